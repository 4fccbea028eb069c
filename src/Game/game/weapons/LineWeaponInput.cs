using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// A weapon that throws a line at what the finger touches (the web hand, the whip): the line goes out on the
/// touch and hooks what it meets; while the finger stays down a spring on a kinematic "hand" drags the hooked
/// body after it; lifting the finger (or sliding out of the touch area) lets go and flings the body along the
/// aim. Barrels, buttons and tied props react the moment the line touches them; a ragdoll is only held by the
/// hook (limp but alive) and dies when it is let go.
///
/// The two weapons differ only in names and in the marker a hooked ragdoll part shows, so everything lives
/// here; each weapon is a thin class that names its line, its end and the hit box's hook calls.
/// </summary>
public abstract class LineWeaponInput : WeaponTouchInput
{
    public override WeaponInputKind InputKind => WeaponInputKind.HookAndFling;

    /// <summary>The arm's state machine, with the triggers "Shoot" (line out) and "Idle" (line back).</summary>
    public Animator? PlayerArmAnimator;

    /// <summary>The fling on release, an impulse along the aim (N·s).</summary>
    public float PushForceValue = 100f;

    public AudioSource? myFireAudioSource;
    /// <summary>Wired like every weapon's, but the line never plays it: it only hooks, and the ground is never hooked.</summary>
    public AudioSource? myGroundBreakAudioSource;
    public AudioSource? myGlassBreakAudioSource;
    public AudioSource? myObjectBreakAudioSource;
    /// <summary>The line's snap when it lets go of what it held (not when it comes back empty).</summary>
    public AudioSource? myReleaseAudioSource;

    /// <summary>The spring on the kinematic "hand" entity; while dragging, its connected body is the hooked one.</summary>
    public SpringJoint? HandSpringObject;

    /// <summary>The hit box of the hooked ragdoll part, if what is hooked is one.</summary>
    public RagdollHitBox? InPointerObject_RagdollHitBoxScript;

    /// <summary>The finger's offset from the hand on screen when the hand was attached: x, y in pixels, z the depth (negated).</summary>
    public Vector3 PointerPosition;

    /// <summary>The transform of what is hooked; null while nothing is.</summary>
    public Transform? InPointerObject;

    // The line, its far end and whether no line is out: each weapon names them its own way.
    protected Entity? lineObject;
    protected Transform? lineEndPos;
    protected bool lineThrown;

    /// <summary>Tells the hit box it is hooked (the ragdoll goes limp, the marker shows).</summary>
    protected abstract void OnHooking(RagdollHitBox box);

    /// <summary>The marker the hit box shows while this weapon holds it (built on its first hold).</summary>
    protected abstract Entity? HookMarker(RagdollHitBox box);

    /// <summary>Tells the hit box it is let go (the ragdoll dies).</summary>
    protected abstract void OnUnHooking(RagdollHitBox box);

    /// <summary>The hooked body's rigid body, if it has one.</summary>
    protected Rigidbody? HookedBody => Alive(InPointerObject) ? InPointerObject!.Entity.GetComponent<Rigidbody>() : null;

    private static bool Alive(Transform? t) => t != null && !t.Entity.IsDestroyed;

    private Entity? Hand => HandSpringObject != null && !HandSpringObject.IsDestroyed ? HandSpringObject.Entity : null;

    private ImpactSounds Sounds => new(myGroundBreakAudioSource, myGlassBreakAudioSource, myObjectBreakAudioSource);

    protected override void Start() => lineThrown = true;

    protected override void Update() => TouchCall();

    /// <summary>One frame of the finger: touch throws the line, holding drags, lifting (or leaving the area) lets go.</summary>
    public void TouchCall()
    {
        if (IsInValidTouchArea())
        {
            var p = new Vector3(touchPosition.X, touchPosition.Y, 0f);
            switch (touchPhase)
            {
                case TouchPhase.Began:
                    PointToTouchDirection();
                    ThrowLine(p);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    PointToTouchDirection();
                    MovingLine(p);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ReleaseLine();
                    break;
            }
        }
        else if (!lineThrown)
        {
            ReleaseLine();
        }
    }

    /// <summary>
    /// Aims as every weapon does, then: with nothing hooked, whatever the ray meets may be hooked; the arm and the
    /// line's far end follow what is hooked, or the aim target while nothing is.
    /// </summary>
    public new void PointToTouchDirection()
    {
        base.PointToTouchDirection();
        if (hit.Collider != null && InPointerObject == null) CheckIfAnythingDragable();

        if (Alive(InPointerObject))
        {
            if (PlayerArmLookAt != null && PlayerArmLookAt.ToLookAtObject != InPointerObject!.Entity)
            {
                PlayerArmLookAt.ToLookAtObject = InPointerObject.Entity;
                PutLineEndOn(InPointerObject);
            }
        }
        else
        {
            LookAtAimTarget();
        }
    }

    /// <summary>
    /// What the ray met: a ragdoll part is hooked (held, not killed); a barrel goes off, a button is pressed, a tied
    /// prop reports its kill; any other body that is not the ground is hooked (glass rings as the line hits it).
    /// </summary>
    public void CheckIfAnythingDragable()
    {
        var collider = hit.Collider;
        if (collider == null || collider.IsDestroyed) return;
        var entity = collider.Entity;

        var box = entity.GetComponent<RagdollHitBox>();
        if (box != null)
        {
            InPointerObject_RagdollHitBoxScript = box;
            InPointerObject = entity.Transform;
        }

        WeaponImpact.Strike(ImpactRule.LineHook, StrikeInfo.Of(collider, Transform.Position));

        // A barrel that just went off is switched off with its body: nothing is left to hook.
        var body = collider.AttachedRigidbody;
        if (!entity.CompareTag(StringsScript_Bonkaroo.Tag_Ground) && body != null && body.Entity.ActiveInHierarchy)
        {
            InPointerObject = body.Transform;
            if (entity.CompareTag(StringsScript_Bonkaroo.Tag_Glass) && myGlassBreakAudioSource is { IsPlaying: false })
                myGlassBreakAudioSource.Play();
        }

        if (InPointerObject_RagdollHitBoxScript != null)
        {
            OnHooking(InPointerObject_RagdollHitBoxScript);
            // The marker sits where the line struck, facing back along it: at the part's middle it would be hidden
            // inside the limb.
            if (HookMarker(InPointerObject_RagdollHitBoxScript) is { ActiveSelf: true } marker && ray.Direction.LengthSquared() > 0f)
            {
                marker.Transform.Position = hit.Point;
                marker.Transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(ray.Direction));
            }
        }
    }

    /// <summary>The finger went down: the line goes out (once per touch), and the hand takes hold of what it hooked.</summary>
    public void ThrowLine(Vector3 p)
    {
        if (lineThrown)
        {
            lineThrown = false;
            lineObject?.SetActive(true);
            TargetObjectPos?.Entity.SetActive(true);
            myFireAudioSource?.Play();
            if (PlayerArmAnimator != null)
            {
                PlayerArmAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
                PlayerArmAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Idle);
            }
            ReportFired();
        }

        var hand = Hand;
        if (InPointerObject != null && hand != null && !hand.ActiveSelf)
        {
            AttachHand(p);
        }
        else if (InPointerObject == null && hand != null && hand.ActiveSelf)
        {
            HandSpringObject!.ConnectedBody = null;
            hand.SetActive(false);
        }
    }

    /// <summary>The finger moved (or held still): the hand goes where the finger is, at the hooked body's depth.</summary>
    public void MovingLine(Vector3 p)
    {
        if (InPointerObject == null) return;
        var hand = Hand;
        if (hand == null) return;
        if (!hand.ActiveSelf) AttachHand(p);
        if (PlayerCamera == null || PlayerCamera.IsDestroyed) return;
        hand.Transform.Position = PlayerCamera.ScreenToWorldPoint(p - PointerPosition);
    }

    /// <summary>The finger lifted: the line goes back, and what was hooked is flung along the aim and let go.</summary>
    public void ReleaseLine()
    {
        lineThrown = true;
        lineObject?.SetActive(false);
        TargetObjectPos?.Entity.SetActive(false);
        if (PlayerArmAnimator != null)
        {
            PlayerArmAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Idle);
            PlayerArmAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        }
        if (InPointerObject == null) return;

        if (HookedBody is { } body)
        {
            var strike = new StrikeInfo
            {
                Other = InPointerObject.Entity,
                Body = body,
                ContactPoint = InPointerObject.Position,
                Source = Transform.Position,
                PushDirection = ray.Direction.LengthSquared() > 0f ? Vector3.Normalize(ray.Direction) : Vector3.Zero,
                PushForce = PushForceValue,
                Sounds = Sounds,
            };
            WeaponImpact.Strike(ImpactRule.LineFling, strike);
        }

        myReleaseAudioSource?.Play();
        InPointerObject = null;
        if (InPointerObject_RagdollHitBoxScript != null)
        {
            if (!InPointerObject_RagdollHitBoxScript.IsDestroyed) OnUnHooking(InPointerObject_RagdollHitBoxScript);
            InPointerObject_RagdollHitBoxScript = null;
        }

        var hand = Hand;
        if (hand != null && hand.ActiveSelf)
        {
            HandSpringObject!.ConnectedBody = null;
            hand.SetActive(false);
        }
        LookAtAimTarget();
    }

    /// <summary>Puts the hand on the hooked body, springs it to it, and notes the finger's offset from it on screen.</summary>
    private void AttachHand(Vector3 p)
    {
        var hand = Hand!;
        hand.SetActive(true);
        hand.Transform.Position = InPointerObject!.Position;
        HandSpringObject!.ConnectedBody = HookedBody;
        if (PlayerCamera != null && !PlayerCamera.IsDestroyed)
            PointerPosition = p - PlayerCamera.WorldToScreenPoint(hand.Transform.Position);
    }

    private void LookAtAimTarget()
    {
        if (!Alive(TargetObjectPos)) return;
        if (PlayerArmLookAt != null) PlayerArmLookAt.ToLookAtObject = TargetObjectPos!.Entity;
        PutLineEndOn(TargetObjectPos!);
    }

    private void PutLineEndOn(Transform parent)
    {
        if (!Alive(lineEndPos) || lineEndPos!.Parent == parent) return;
        lineEndPos.SetParent(parent, false);
        lineEndPos.LocalPosition = Vector3.Zero;
    }
}
