using Bonkaroo.Engine;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Marks a trigger volume that hurts ragdolls: every physics step, each living body part inside it takes
/// <see cref="damageRate"/> and a random sideways shove of <see cref="forceToApply"/> (the ragdoll's parts apply both).
/// A ragdoll dies at 100 damage, so a rate of 1 with two parts inside kills in 50 steps (one second).
/// </summary>
public sealed class DealDamageOverTime : Component, IRagdollDamageVolume
{
    /// <summary>Damage per physics step per body part inside.</summary>
    public float damageRate;

    /// <summary>Strength of the random shove each hurt part gets per step (N·s).</summary>
    public float forceToApply = 25f;

    public float GetDamageRate() => damageRate;
    public float GetForceToApply() => forceToApply;

    float IRagdollDamageVolume.damageRate => damageRate;
    float IRagdollDamageVolume.forceToApply => forceToApply;
}
