using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>A level event: lets held bodies go (boulders on a ledge, a cage on a hook) with a nudge.</summary>
public sealed class DropBodies : Component
{
    public List<Rigidbody> Bodies = new();

    /// <summary>Impulse given to each body as it is let go (N·s, world axes).</summary>
    public Vector3 Nudge;

    public bool IsUsed;

    public void Release()
    {
        if (IsUsed) return;
        IsUsed = true;
        foreach (var rb in Bodies)
        {
            if (rb == null || rb.IsDestroyed) continue;
            if (!rb.Entity.ActiveSelf) rb.Entity.SetActive(true);
            rb.IsKinematic = false;
            rb.WakeUp();
            if (Nudge != Vector3.Zero) rb.AddForce(Nudge, ForceMode.Impulse);
        }
    }
}
