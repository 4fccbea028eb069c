using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>A pane of glass that shatters when a moving body strikes it hard enough, leaving its shards behind.</summary>
public sealed class BreakableGlass : Component
{
    /// <summary>Impulse (N·s) that breaks the pane.</summary>
    public float BreakImpulse = 0.5f;
    public Entity? ShardsFX;
    public AudioSource? BreakSound;
    public bool IsBroken;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Rigidbody == null) return;
        if (collision.Impulse.Length() < BreakImpulse) return;
        Break();
    }

    public void Break()
    {
        if (IsBroken) return;
        IsBroken = true;
        if (ShardsFX != null)
        {
            ShardsFX.Transform.SetParent(null, true);
            ShardsFX.SetActive(true);
        }
        if (BreakSound != null)
        {
            BreakSound.Transform.SetParent(null, true);
            BreakSound.Play();
        }
        Entity.SetActive(false);
    }
}
