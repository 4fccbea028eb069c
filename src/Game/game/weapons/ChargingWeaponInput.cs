using Bonkaroo.Engine;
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
