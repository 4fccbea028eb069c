using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// A weapon input that can be held to charge: the charge vignette fades in while the weapon is charged and no
/// shot is pending release, and out otherwise. The steps are per frame, not per second.
/// </summary>
public abstract class ChargingWeaponInput : WeaponTouchInput
{
    /// <summary>The vignette overlay; its group opacity is the fade.</summary>
    public CanvasGroup? ChargingVignette;

    public float ChargingVignetteAlphaMax = 0.5f;
    public float ChargingVignetteAlphaIncBy = 0.05f;
    public float ChargingVignetteAlphaMin;
    public float ChargingVignetteAlphaDecBy = 0.2f;
    public bool CanUseChargingVignette = true;

    /// <summary>Charged and not yet released.</summary>
    protected abstract bool IsShowingCharge { get; }

    /// <summary>A touch is held: the shot becomes pending and the charge (or the pull) is booked.</summary>
    protected abstract void OnHold();

    /// <summary>The touch is gone: the shot leaves.</summary>
    protected abstract void OnRelease();

    /// <summary>A shot waits for its release.</summary>
    protected abstract bool IsReleasePending { get; }

    /// <summary>
    /// The hold-and-release touch step the cannon, the bow and the punch share: a finger that lands or moves in the
    /// area holds and aims, a still one only holds (no re-aim), a lift releases; a finger that leaves the area (or is
    /// lifted over a button) with a shot pending releases it too. <paramref name="tutorialHook"/>: the weapon's
    /// touches clear the first-play tutorial.
    /// </summary>
    protected void HoldAndReleaseTouchStep(bool tutorialHook)
    {
        if (IsInValidTouchArea())
        {
            switch (touchPhase)
            {
                case TouchPhase.Began:
                case TouchPhase.Moved:
                    OnHold();
                    PointToTouchDirection();
                    break;
                case TouchPhase.Stationary:
                    OnHold();
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    OnRelease();
                    break;
            }
            if (tutorialHook) CheckFirstTouchTutorial();
        }
        else if (IsReleasePending)
        {
            OnRelease();
        }
    }

    public void CheckForChargingVignette()
    {
        if (ChargingVignette == null || ChargingVignette.IsDestroyed) return;
        var overlay = ChargingVignette.Entity;
        if (!CanUseChargingVignette)
        {
            if (overlay.ActiveSelf) overlay.SetActive(false);
            return;
        }
        if (!overlay.ActiveSelf) overlay.SetActive(true);
        float alpha = ChargingVignette.Alpha;
        alpha += IsShowingCharge ? ChargingVignetteAlphaIncBy : -ChargingVignetteAlphaDecBy;
        ChargingVignette.Alpha = Mathf.Clamp(alpha, ChargingVignetteAlphaMin, ChargingVignetteAlphaMax);
    }
}
