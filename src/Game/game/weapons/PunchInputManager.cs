using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Input;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The punch's input: a touch in the area aims the arm, holding it winds the punch up (the arm draws back and the
/// vignette creeps in), and lifting it (or sliding out of the area) throws the fist through the arm's "Throw"
/// animation. Winding up changes only the looks: a punch pushes as hard charged or not. Charging is the punch's
/// own, on every level; the level loop does not switch it.
/// </summary>
public sealed class PunchInputManager : ChargingWeaponInput
{
    /// <summary>The arm's state machine, with the triggers "Charge" and "Throw".</summary>
    public Animator? PlayerArmAnimator;

    /// <summary>Seconds of hold before the wind-up starts.</summary>
    public float ChargingStartDelay = 0.5f;

    /// <summary>The whoosh of the fist flying out.</summary>
    public AudioSource? myFireAudioSource;

    /// <summary>Whether holding winds the punch up.</summary>
    public bool CanUseChargePower = true;

    public bool IsPunchThrown;
    public bool CanStartCharging;
    public bool IsCharged;

    /// <summary>Whether the last punch thrown had been wound up (the arm relay reports it when the fist leaves).</summary>
    public bool LastPunchCharged;

    /// <summary>
    /// How fast the fist gets to what it was aimed at, for leading a moving target: the arm's throw takes about
    /// 0.13 s from the release to full reach, and targets stand 9–17 m from the camera, so about 90 m/s.
    /// </summary>
    public float FistSpeed = 90f;

    protected override bool IsShowingCharge => IsCharged && !IsPunchThrown;

    public override WeaponInputKind InputKind => WeaponInputKind.Charge;
    public override bool CanChargeNow => CanUseChargePower;
    public override float ChargeDelay => ChargingStartDelay;
    public override bool ChargeFollowsLevel => false;
    public override float ShotSpeed(bool charged) => FistSpeed;

    protected override void Start()
    {
        IsPunchThrown = true;
        CanStartCharging = true;
    }

    protected override void Update()
    {
        TouchCall();
        CheckForChargingVignette();
    }

    public void TouchCall() => HoldAndReleaseTouchStep(tutorialHook: false);

    protected override void OnHold() => StartChargeCheck();
    protected override void OnRelease() => ThrowPunch();
    protected override bool IsReleasePending => !IsPunchThrown;

    /// <summary>A finger is on the weapon: a punch is pending, and the wind-up is booked once per hold.</summary>
    public void StartChargeCheck()
    {
        IsPunchThrown = false;
        if (!CanUseChargePower || !CanStartCharging) return;
        CanStartCharging = false;
        Invoke(nameof(ChargePunch), ChargingStartDelay);
    }

    /// <summary>The hold lasted: the arm draws back. A punch already thrown (a short tap) is left alone.</summary>
    public void ChargePunch()
    {
        if (IsCharged || IsPunchThrown) return;
        IsCharged = true;
        if (PlayerArmAnimator != null)
        {
            PlayerArmAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Charge);
            PlayerArmAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Throw);
        }
    }

    /// <summary>The finger left: the fist flies (the arm's throw clip sends it out and brings it back).</summary>
    public void ThrowPunch()
    {
        LastPunchCharged = IsCharged;
        IsPunchThrown = true;
        CanStartCharging = true;
        IsCharged = false;
        myFireAudioSource?.Play();
        if (PlayerArmAnimator != null)
        {
            PlayerArmAnimator.SetTrigger(StringsScript_Bonkaroo.Anim_Throw);
            PlayerArmAnimator.ResetTrigger(StringsScript_Bonkaroo.Anim_Charge);
        }
    }
}
