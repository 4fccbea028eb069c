using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A steel bear trap: the first living body part to touch its plate snaps the jaws shut. The open trap's colliders
/// go off and the shut jaws' come on (they grip the leg and, in the levels, carry the bite's damage volume), with
/// the snap's sound and animation. With <see cref="resetAfterDelay"/> it opens again after <see cref="resetDelay"/>
/// seconds, but only while the ragdoll it caught is alive; once that one is dead (or the last thing it touched was
/// not a body part) it stays shut for good. The trap itself never kills: the jaws and their bite do.
/// Its colliders sit on its own entity, so it hears every contact they make.
/// </summary>
public sealed class BearTrap : Component, IRagdollHazard
{
    public ClipPlayer? trapAnimation;
    public List<Collider> colliders = new();
    public List<Collider> jawColliders = new();
    public AudioSource? sfx;
    public bool isTriggered;
    public bool resetAfterDelay;
    public float resetDelay = 1f;

    /// <summary>The body part of the last contact, or null when that contact was not a body part.</summary>
    public RagDollBodyPoint? ragdollPart;

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision.Collider);

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>A contact starting with <paramref name="other"/>.</summary>
    public void OnContact(Collider? other)
    {
        if (other == null) return;
        ragdollPart = other.Entity.GetComponent<RagDollBodyPoint>();
        if (ragdollPart != null && ragdollPart.IsAlive) TriggerBearTrap();
    }

    public void TriggerBearTrap()
    {
        if (isTriggered) return;
        isTriggered = true;
        if (trapAnimation != null && !trapAnimation.IsDestroyed)
        {
            trapAnimation.Enabled = true;
            trapAnimation.Play();
        }
        SetAll(colliders, false);
        SetAll(jawColliders, true);
        if (sfx != null && !sfx.IsDestroyed) sfx.Play();
        if (resetAfterDelay) Invoke(nameof(ResetTrap), resetDelay);
    }

    public void ResetTrap()
    {
        if (ragdollPart == null || ragdollPart.IsDestroyed || !ragdollPart.IsAlive) return;
        isTriggered = false;
        SetAll(colliders, true);
        SetAll(jawColliders, false);
        // Back to the open pose: the snap clip's first frame.
        if (trapAnimation is { IsDestroyed: false, Clip: { } clip })
        {
            trapAnimation.Stop();
            trapAnimation.SampleAt(clip, 0f);
        }
    }

    private static void SetAll(List<Collider> list, bool on)
    {
        foreach (var c in list)
            if (c != null && !c.IsDestroyed) c.Enabled = on;
    }
}
