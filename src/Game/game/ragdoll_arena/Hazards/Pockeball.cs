using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Tweening;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A big ball that swallows a ragdoll: the first living body part to touch it opens its lid with a slurp, the
/// ragdoll goes stiff and is drawn into the mouth, shrinking to half its size in 0.75 s; then it dies, vanishes,
/// the lid claps shut and the ball spins. One ragdoll, once.
/// </summary>
public sealed class Pockeball : Component, IRagdollHazard
{
    public const string TrapClipName = "pokeball-trap";

    /// <summary>How long the pull and the shrink take, seconds.</summary>
    public const float SwallowTime = 0.75f;

    /// <summary>The torque impulse that spins the ball once it has shut (N·m·s, about world up).</summary>
    public const float SpinImpulse = 1000f;

    public ClipPlayer? _animation;
    public Collider? _collider;
    public Rigidbody? rb;
    public AudioSource? sfx;
    public bool isTriggered;
    public AudioClip? closeSound;
    public AudioClip? attractSound;
    public RagDollHandler? ragdoll;
    public Transform? target;

    /// <summary>
    /// Top spin speed, rad/s. The impulse above is sized for a physics that caps spin at 7 rad/s; ours does not, and
    /// on the 60 kg ball it would whirl at some 40 rad/s (a grey blur), so the cap is kept here.
    /// </summary>
    public float maxSpinSpeed = 7f;

    [NotCopied] private bool _swallowing;

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision.Collider);

    /// <summary>A contact starting with <paramref name="other"/>: a living body part is swallowed.</summary>
    public void OnContact(Collider? other)
    {
        // Several parts (of one ragdoll or two) may touch in the same step: only the first catch counts, or a
        // second ragdoll would take the first one's place and leave it stiff in the air for ever.
        if (isTriggered || other == null) return;
        var part = other.Entity.GetComponent<RagDollBodyPoint>();
        if (part == null || !part.IsAlive) return;
        ragdoll = part.myHandler;
        TriggerTrap();
        TrapAndKillRagdoll();
    }

    public void TriggerTrap()
    {
        if (isTriggered) return;
        isTriggered = true;
        if (sfx != null && !sfx.IsDestroyed)
        {
            sfx.Clip = attractSound;
            if (attractSound != null) sfx.Play();
        }
        if (_animation != null && !_animation.IsDestroyed) _animation.Play(TrapClipName);
        if (_collider != null && !_collider.IsDestroyed) _collider.Enabled = false;
        if (ragdoll != null && !ragdoll.IsDestroyed) ragdoll.SetKinematic(true);
    }

    public void TrapAndKillRagdoll()
    {
        if (_swallowing) return;
        var victim = ragdoll;
        var root = victim?.RootBone;
        if (victim == null || victim.IsDestroyed || root == null || root.IsDestroyed || target == null) return;
        _swallowing = true;
        // The root bone goes to the target and the body shrinks to half, in 0.75 s, no snapping. Our ragdoll's parts
        // are the root bone's siblings, not its children, so moving the root bone alone would pull the pelvis out of
        // a body left standing: the whole body (the parts' common parent) moves and shrinks, carried so that its
        // root bone travels in a straight line to the target.
        var body = victim.Transform;
        var startRoot = root.Transform.Position;
        var rootInBody = body.InverseTransformPoint(startRoot);
        var startScale = body.LocalScale;
        var end = target.Position;
        Tweens.To(0f, 1f, SwallowTime, u =>
        {
            if (victim.IsDestroyed) return;
            float s = 1f + (0.5f - 1f) * u;
            body.LocalScale = startScale * s;
            var rootNow = startRoot + (end - startRoot) * u;
            body.Position += rootNow - body.TransformPoint(rootInBody);
        }).SetLink(victim.Entity).OnComplete(() => Swallowed(victim));
    }

    private void Swallowed(RagDollHandler victim)
    {
        if (IsDestroyed || victim.IsDestroyed) return;
        victim.RagdollKill_Simple(null, this);
        victim.HideAllParts();
        if (rb != null && !rb.IsDestroyed)
        {
            rb.IsKinematic = false;
            rb.AddTorque(Vector3.UnitY * SpinImpulse, ForceMode.Impulse);
            var w = rb.AngularVelocity;
            if (w.Length() > maxSpinSpeed) rb.AngularVelocity = Vector3.Normalize(w) * maxSpinSpeed;
        }
        if (_animation != null && !_animation.IsDestroyed) _animation.Enabled = false;
        if (sfx != null && !sfx.IsDestroyed)
        {
            sfx.Clip = closeSound;
            if (closeSound != null) sfx.Play();
        }
    }
}
