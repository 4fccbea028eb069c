/*
 * Gives the throwing star and the bow their own input, arm relay, pool and projectile detector. A
 * release on an input sets a trigger on the arm's animator; the relay's shoot method then calls
 * Release, and a projectile is bound to its relay through Setup. The relay joins the parts: it
 * holds the input, the pool and the start position, and a projectile reaches the aiming ray
 * through it. Star and arrow share their sticking and their return, but the bow keeps its own
 * hold-and-draw state.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Input;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

// The throwing star and the bow's arrows: they stay stuck in what they strike (a ragdoll part, or any loose body
// that is not the ground), riding on it, until they are returned.

public sealed class ThrowingStarInputManager : TapProjectileInput
{
    /// <summary>
    /// Forwards to the base's Fired, so there is one flag and no second copy to keep in step.
    /// </summary>
    public bool IsStarThrown { get => Fired; set => Fired = value; }
    protected override string FireTrigger => StringsScript_Bonkaroo.Anim_Throw;
    protected override bool HasTutorialHook => false;
    public void ReadyStar() => Ready();
    public void ThrowStar() => Fire();
}

public sealed class ThrowingStarAnimHelper : ProjectileArmRelay
{
    public Transform? StarStartPos { get => StartPos; set => StartPos = value; }
    /// <summary>
    /// A cast view of the base's Input: it reads null when none is set or when the input is of
    /// another type.
    /// </summary>
    public ThrowingStarInputManager? throwingStarInputManager { get => Input as ThrowingStarInputManager; set => Input = value; }
    public ThrowingStarToShootManager? throwingStarToShootManager { get => Pool as ThrowingStarToShootManager; set => Pool = value; }
    public void ShootThrowingStar() => Release();
    public void IdleHand() { }
}

public sealed class ThrowingStarToShootManager : ProjectilePoolManager
{
    public int MaxThrowingStarsToUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> ThrowingStarsToUsePool => Pool.Items;
    public int ThrowingStarsToUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
}

/// <summary>The star and the arrow: the field names and the return they share, and the sticking.</summary>
public abstract class StuckShotDetector : ProjectileDetector
{
    public List<Entity> ThrowingStarTrailEffects => Trails;
    public float DeActiveThrowingStarDelay { get => ReturnDelay; set => ReturnDelay = value; }
    public float IniMoveThrowingStarMoveForce { get => LaunchForce; set => LaunchForce = value; }

    protected override bool Sticks => true;
    protected override bool ModelGoesWithFlight => false;
    /// <summary>
    /// The return is passed on by method name, so that method must exist on this class; nameof
    /// keeps the two together through a rename.
    /// </summary>
    protected override string ReturnCall => nameof(DeActiveThrowingStar);

    public void DeActiveThrowingStar() => Return();
}

public sealed class ThrowingStarDetector : StuckShotDetector
{
    /// <summary>Spins the star in flight.</summary>
    public AutoRotater_Bonkaroo? autoRotater;

    public ThrowingStarAnimHelper? throwingStarAnimHelper => Relay as ThrowingStarAnimHelper;

    /// <summary>The star's input, whose aiming ray it flies along and pushes along.</summary>
    private WeaponTouchInput? Aim => Relay?.Input;

    /// <summary>
    /// The ray's direction is not normalised here, so its length scales the impulse along with
    /// LaunchForce. With no relay or no input the star flies along StartForward instead.
    /// </summary>
    protected override Vector3 LaunchImpulse() => (Aim != null ? Aim.ray.Direction : StartForward) * LaunchForce;

    protected override Vector3 PushDirection() => Aim != null ? Aim.ray.Direction : StartForward;

    protected override void OnLaunched()
    {
        if (autoRotater != null) autoRotater.Enabled = true;
    }

    protected override void OnStruck(StrikeResult result, Collision collision)
    {
        // A stuck star rides on what it struck without spinning; the next launch turns the rotater
        // on again.
        if (autoRotater != null) autoRotater.Enabled = false;
    }

    public void SetupThrowingStarData(ThrowingStarAnimHelper relay) => Setup(relay);
    public void ResetActiveThrowingStar() => ReturnNow();
}

/// <summary>
/// The bow: a touch in the area makes a shot pending; held past the pull delay the bow is drawn (and the vignette
/// fades in); lifting the finger (or sliding out) looses the arrow, drawn or not.
/// </summary>
public sealed class BowInputManager : ChargingWeaponInput
{
    public Animator? PlayerArmAnimator;

    /// <summary>The relay the arm calls, for the arrow's speed.</summary>
    public BowAnimHelper? Relay;

    public float ChargingStartDelay = 0.5f;
    public AudioSource? myFireAudioSource;
    public bool CanUseChargePower = true;

    /// <summary>
    /// True while no shot is pending. A touch clears it and the loosing sets it, which is how a
    /// late PullBow knows the finger has gone.
    /// </summary>
    public bool IsArrowShot;
    public bool CanStartCharging;
    public bool IsBowPulled;

    protected override bool IsShowingCharge => IsBowPulled && !IsArrowShot;

    public override WeaponInputKind InputKind => WeaponInputKind.Pull;
    public override bool CanChargeNow => CanUseChargePower;
    public override float ChargeDelay => ChargingStartDelay;
    /// <summary>
    /// The relay's launch speed serves drawn and undrawn shots alike; the base's value stands in
    /// when there is no relay.
    /// </summary>
    public override float ShotSpeed(bool charged) => Relay?.LaunchSpeed ?? base.ShotSpeed(charged);

    protected override void Start()
    {
        // Starts as already shot, so no release is pending before the first touch.
        IsArrowShot = true;
        CanStartCharging = true;
    }

    protected override void Update()
    {
        // Touch goes first, so an arrow loosed this frame has already cleared the drawn state when
        // the vignette is checked.
        TouchCall();
        CheckForChargingVignette();
    }

    public void TouchCall() => HoldAndReleaseTouchStep(tutorialHook: false);

    protected override void OnHold() => StartBowPullCheck();
    protected override void OnRelease() => ShootArrow();
    protected override bool IsReleasePending => !IsArrowShot;

    public void StartBowPullCheck()
    {
        // Set before the charge checks: a release must still loose an arrow when drawing is off or
        // already booked.
        IsArrowShot = false;
        if (!CanUseChargePower || !CanStartCharging) return;
        // Closes the gate until ShootArrow opens it, so repeated calls during one hold book a
        // single PullBow.
        CanStartCharging = false;
        Invoke(nameof(PullBow), ChargingStartDelay);
    }

    public void PullBow()
    {
        // The booked call also arrives after a short tap: released at 0.2 s, it comes at 0.5 s,
        // finds the arrow shot and leaves the bow undrawn.
        if (IsBowPulled || IsArrowShot) return;
        // Set ahead of the animator check, so the charge still shows on a bow without an animator.
        IsBowPulled = true;
        if (PlayerArmAnimator == null) return;
        PlayerArmAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Pull);
        PlayerArmAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
    }

    public void ShootArrow()
    {
        IsArrowShot = true;
        CanStartCharging = true;
        IsBowPulled = false;
        myFireAudioSource?.Play();
        if (PlayerArmAnimator == null) return;
        PlayerArmAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        // Clears a pull the animator has not used yet, which could otherwise draw the bow after
        // the shot.
        PlayerArmAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Pull);
    }
}

public sealed class BowAnimHelper : ProjectileArmRelay
{
    public Transform? ArrowStartPos { get => StartPos; set => StartPos = value; }
    public BowInputManager? bowInputManager { get => Input as BowInputManager; set => Input = value; }
    public ArrowToShootManager? arrowToShootManager { get => Pool as ArrowToShootManager; set => Pool = value; }
    public void ShootArrow() => Release();
    public void IdleBow() { }
}

public sealed class ArrowToShootManager : ProjectilePoolManager
{
    public int MaxArrowToShootUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> ArrowsToShootUsePool => Pool.Items;
    public int ArrowsToShootUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
}

/// <summary>
/// Adds no launch or push of its own, unlike the star: the arrow keeps the base's, and takes its
/// sticking and return from StuckShotDetector.
/// </summary>
public sealed class ArrowDetector : StuckShotDetector
{
    public Transform? ArrowGfxObject { get => Gfx; set => Gfx = value; }
    public BowAnimHelper? bowAnimHelper => Relay as BowAnimHelper;

    public void SetupArrowData(BowAnimHelper relay) => Setup(relay);
    public void ResetActiveArrow() => ReturnNow();
}
