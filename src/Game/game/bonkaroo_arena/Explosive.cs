using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// An exploding barrel: explodes once, killing the ragdolls on its list (and pushing those already dead).
/// The radius only shapes the push; who dies is the list's business.
/// </summary>
public sealed class Explosive : Component
{
    public List<RagdollData> RagdollsToExplode = new();
    public Collider? Barrelcollider;
    public float ExplotionRadius = 5f;
    public float ExplosionForce = 5f;
    public float ExplosionForceUpwards = 0.25f;
    public Entity? ExplosionFX;
    public bool IsUsed;

    public void ExplodeObject()
    {
        if (IsUsed) return;
        IsUsed = true;
        if (Barrelcollider != null) Barrelcollider.Enabled = false;

        if (ExplosionFX != null)
        {
            ExplosionFX.SetActive(true);
            ExplosionFX.Transform.SetParent(null, true);
        }

        var at = Transform.Position;
        foreach (var ragdoll in RagdollsToExplode)
        {
            if (ragdoll == null || ragdoll.IsDestroyed) continue;
            if (ragdoll.Dead)
            {
                ragdoll.ExplosiveEffect(this);
                continue;
            }
            ragdoll.RagdollIsHit(this);
            GameManager.instance?.OnRagdollIsKilled(at, true);
        }

        Entity.SetActive(false);
    }
}
