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

    public void SetIniChargeShowPower(bool value) => CanUseChargePower = value;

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

    public void TouchCall()
    {
        if (IsInValidTouchArea())
        {
            switch (touchPhase)
            {
                case TouchPhase.Began:
                case TouchPhase.Moved:
                    StartChargeCheck();
                    PointToTouchDirection();
                    break;
                case TouchPhase.Stationary:
                    StartChargeCheck();
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ThrowBall();
                    break;
            }
            CheckFirstTouchTutorial();
        }
        else if (!IsBallShot)
        {
            ThrowBall();
        }
    }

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
        GameManager.instance?.CheckAndSetShootChargeTutorial();
    }

    public void ThrowBall()
    {
        IsBallShot = true;
        if (IsCharged) GameManager.instance?.CheckAndEndChargeTutorial();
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
