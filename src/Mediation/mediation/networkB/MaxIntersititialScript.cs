/*
 * Keeps one full-screen ad in stock by requesting a new one after each failure, close or display
 * error. HookCallBacks connects the SDK events, Load sends the first request, and from then on the
 * callbacks call Load themselves. Show asks the SDK for readiness instead of keeping a loaded
 * flag. Handlers run as actions queued through ThreadDispatcher and skip other units.
 */
using Bonkaroo.Platform.Ads.NetworkB;

namespace TallowbrookMediation;

/// <summary>Network B's interstitial: one unit, retried with a growing back-off until it fills.</summary>
public class MaxIntersititialScript : MaxAdapterBase
{
    public string ADID = "8e4b27d06a1f93c5";
    public bool IsUsing;
    public string adName = "Max Interstitial";
    public int interstitialRetryAttempt;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public void Load()
    {
        // The retry timer also lands here, so a retry that finds the SDK not started sends nothing
        // and schedules no further one.
        if (SDKManager.Instance == null || !SdkStarted) return;
        LoadRequests++;
        Sdk.LoadInterstitial(ADID);
    }

    public void HookCallBacks()
    {
        if (IsHooked) return;
        IsHooked = true;
        var e = Sdk.Interstitial;
        e.OnAdLoadedEvent += OnLoaded;
        e.OnAdLoadFailedEvent += OnFailed;
        e.OnAdDisplayFailedEvent += OnAdFailedToDisplay;
        e.OnAdHiddenEvent += OnDismissed;
        e.OnAdRevenuePaidEvent += OnPaid;
    }

    public bool IsLoaded() => Sdk.IsInterstitialReady(ADID);

    public void Show()
    {
        // Read once, so the check and the logged value agree.
        bool ready = IsLoaded();
        if (!ready) return;
        Say(Print.adcall, adName, ready.ToString());
        // Set before the SDK call so that it already holds when the ad opens.
        // DisableAdsShowingBool is scheduled from the dismissed and display-failed handlers.
        AdsManager.IsAdShowing = true;
        Sdk.ShowInterstitial(ADID, Ads?.InterstitialPlacement ?? "");
    }

    public void OnLoaded(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        callbackreceived = true;
        Say(Print.servercallback, adName, " loaded");
        // Ends the back-off: the next failure counts as attempt 1 again.
        interstitialRetryAttempt = 0;
    });

    public void OnFailed(string unit, ErrorInfo error) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        callbackreceived = true;
        // Raised before the delay is computed, so the first failure after a load passes 1 to
        // RetryDelaySeconds and the second in a row passes 2.
        interstitialRetryAttempt++;
        Say(Print.servercallback, adName, " failed to load with error code", error.Code.ToString());
        LastRetryDelay = RetryDelaySeconds(interstitialRetryAttempt);
        After(LastRetryDelay, Load);
    });

    public void OnDismissed(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        Say(adName, " dismissed");
        // The next ad is requested at once, while the showing state is kept for one more second.
        Load();
        After(1f, DisableAdsShowingBool);
    });

    /// <summary>
    /// The ad never opened, but Show had already set IsAdShowing, so the same delayed reset is
    /// needed here as after a normal close.
    /// </summary>
    public void OnAdFailedToDisplay(string unit, ErrorInfo error, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        Say(adName, " failed to display with error code: ", error.Code.ToString());
        After(1f, DisableAdsShowingBool);
        Load();
    });

    public void OnPaid(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        AnalyticsManager.Instance?.InterstitialMaxEvent(Impression(info), Ads?.InterstitialPlacement ?? "");
    });
}
