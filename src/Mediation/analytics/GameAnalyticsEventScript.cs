/*
 * Builds the event names and texts for the product-analytics service and sends them through one
 * gate, Ready, which stays closed until the SDK manager reports that service as initialised.
 * Printing the configuration goes around the gate and needs only a service.
 */
using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>Progression, ad, error, design and purchase events for the product-analytics service.</summary>
public class GameAnalyticsEventScript : Component
{
    /// <summary>The product-analytics service; nothing is sent without one.</summary>
    public IProductAnalyticsService? Service;

    /// <summary>
    /// Evaluated on each call, so events start to flow as soon as the flag turns true. Until then
    /// they are dropped, not queued, and the null-conditional calls don't even build their texts.
    /// </summary>
    private IProductAnalyticsService? Ready =>
        SDKManager.Instance is { GameAnalyticsInitialization: true } ? Service : null;

    public virtual void GameStartEvent() => Ready?.AddDesignEvent("Game_Started");

    /// <summary>
    /// Level 5 in mode "Classic" gives "Start_Level_5_Classic"; wins and losses differ in the
    /// prefix and the status.
    /// </summary>
    public virtual void MissionStart_Game_Analytic_calls(int MissionNumber, string mode) =>
        Ready?.AddProgressionEvent(ProgressionStatus.Start, "Start_Level_" + MissionNumber + "_" + mode);

    public virtual void MissionWin_Game_Analytic_calls(int MissionNumber, string mode) =>
        Ready?.AddProgressionEvent(ProgressionStatus.Complete, "Win_Level_" + MissionNumber + "_" + mode);

    public virtual void MissionLose_Game_Analytic_calls(int MissionNumber, string mode) =>
        Ready?.AddProgressionEvent(ProgressionStatus.Fail, "Lose_Level_" + MissionNumber + "_" + mode);

    /// <summary>
    /// The first argument is the ad source, passed on unchanged; the hub gives "admob" or "max". A
    /// null placement becomes an empty text, as the service takes a non-null one.
    /// </summary>
    public virtual void GARewardedVideoEvent(string adsounrce, string? type) =>
        Ready?.AddAdEvent(AdAction.RewardReceived, ProductAdType.RewardedVideo, adsounrce, type ?? "");

    /// <summary>
    /// Mediation is reported as "max" and any other ads type as "admob", matching the source names
    /// the hub uses for rewarded videos.
    /// </summary>
    public virtual void GAInterstitialEvent(AdsType adsType, string? _placement) =>
        Ready?.AddAdEvent(AdAction.Show, ProductAdType.Interstitial, adsType == AdsType.Mediation ? "max" : "admob", _placement ?? "");

    /// <summary>
    /// The prefix is joined without a separator: "timeout" is sent as "all_try_catch_errostimeout".
    /// </summary>
    public virtual void GAErrorEvent(string error) =>
        Ready?.AddErrorEvent(ErrorSeverity.Critical, "all_try_catch_erros" + error);

    public void IAPDesignEventsForGA(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        Ready?.AddBusinessEvent(currency, amount, itemType, itemId, cartType, receipt, signature);

    public void PrintGAConfigValues()
    {
        // Uses Service rather than Ready, so the settings can be printed before initialisation has
        // finished.
        if (!Print.IsEnabled() || Service == null) return;
        var s = Service.Settings;
        // Only the exact text "Android" is accepted; null or any other platform prints the
        // warning.
        Print.DisplayMessage(Print.sdk, s.Platform == "Android" ? "GA Platform: " + s.Platform : "GA Platform: Is either not set or have incorrect platform");
        Print.DisplayMessage(Print.sdk, string.IsNullOrEmpty(s.Organization) ? "GA Organization: Is Not Set" : "GA Organization: " + s.Organization);
        Print.DisplayMessage(Print.sdk, string.IsNullOrEmpty(s.Studio) ? "GA Studio: Is Not Set" : "GA Studio: " + s.Studio);
        Print.DisplayMessage(Print.sdk, string.IsNullOrEmpty(s.GameName) ? "GA GameName: Is Not Set" : "GA GameName: " + s.GameName);
        Print.DisplayMessage(Print.sdk, string.IsNullOrEmpty(s.Build) ? "GA Version: -" : "GA Version: " + s.Build);
    }
}
