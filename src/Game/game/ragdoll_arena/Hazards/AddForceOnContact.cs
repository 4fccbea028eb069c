using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Marks a surface that pushes a living ragdoll: each contact start of one of its parts with the surface adds
/// <see cref="force"/> in <see cref="forceMode"/> to every part (the ragdoll's parts apply it). Such a contact never kills.
/// </summary>
public sealed class AddForceOnContact : Component, IRagdollContactForce
{
    public Vector3 force;
    public ForceMode forceMode = ForceMode.VelocityChange;

    /// <summary>Size of the arrow an editor would draw; nothing in play reads it.</summary>
    public float gizmoSize = 2f;

    public Vector3 GetForce() => force;
    public ForceMode GetForceMode() => forceMode;

    Vector3 IRagdollContactForce.force => force;
    ForceMode IRagdollContactForce.forceMode => forceMode;
}
