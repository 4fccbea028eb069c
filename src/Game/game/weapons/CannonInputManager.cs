using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Input;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The ball cannon's input: a touch in the area aims the arm, holding it charges (once the level allows
/// charging), and lifting it (or sliding out of the area) fires through the arm's "Throw" animation.
/// </summary>
public sealed class CannonInputManager : ChargingWeaponInput
{
    /// <summary>The arm's state machine, with the triggers "Charge" and "Throw".</summary>
    public Animator? PlayerAnimator;

    /// <summary>Seconds of hold before the charge starts.</summary>
    public float ChargingStartDelay = 0.5f;

    public AudioSource? ChargeStartAudioSound;

    /// <summary>Whether holding charges; set by the level loop from the level number.</summary>
    public bool CanUseChargePower;

    public bool IsBallShot;
    public bool CanStartCharging;
    public bool IsCharged;

    protected override bool IsShowingCharge => IsCharged && !IsBallShot;

    public override WeaponInputKind InputKind => WeaponInputKind.Charge;
    public override bool CanChargeNow => CanUseChargePower;
    public override float ChargeDelay => ChargingStartDelay;
    public override bool ChargeFollowsLevel => true;
    public override void SetIniChargeShowPower(bool value) => CanUseChargePower = value;

    /// <summary>The arm relay this input drives, for the ball's speed.</summary>
    public CannonAnimHelper? Relay;

    public override float ShotSpeed(bool charged)
    {
        var pool = Relay?.BallsToShootManager;
        if (Relay == null || pool == null || pool.BallsToUsePool.Count == 0) return base.ShotSpeed(charged);
        var body = pool.BallsToUsePool[0].GetComponent<BallDetector>()?.myRigidbody;
        if (body == null || body.Mass <= 0f) return base.ShotSpeed(charged);
        return (charged ? Relay.IniMoveBallMoveForceMax : Relay.IniMoveBallMoveForceMin) / body.Mass;
    }

    protected override void Start()
    {
        IsBallShot = true;
        CanStartCharging = true;
    }

    protected override void Update()
    {
        TouchCall();
        CheckForChargingVignette();
    }

    public void TouchCall() => HoldAndReleaseTouchStep(tutorialHook: true);

    protected override void OnHold() => StartChargeCheck();
    protected override void OnRelease() => ThrowBall();
    protected override bool IsReleasePending => !IsBallShot;

    public void StartChargeCheck()
    {
        if (!CanUseChargePower || !CanStartCharging) return;
        IsBallShot = false;
        CanStartCharging = false;
        Invoke(nameof(ChargeCannon), ChargingStartDelay);
    }

    public void ChargeCannon()
    {
        if (IsCharged || IsBallShot) return;
        IsCharged = true;
        if (PlayerAnimator != null)
        {
            PlayerAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Charge);
            PlayerAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Throw);
        }
        ChargeStartAudioSound?.Play();
        OnChargeStarted.Invoke();
    }

    public void ThrowBall()
    {
        IsBallShot = true;
        if (IsCharged) OnChargedRelease.Invoke();
        CanStartCharging = true;
        IsCharged = false;
        if (PlayerAnimator != null)
        {
            PlayerAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Throw);
            PlayerAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Charge);
        }
        if (ChargeStartAudioSound is { IsPlaying: true }) ChargeStartAudioSound.Stop();
    }
}
