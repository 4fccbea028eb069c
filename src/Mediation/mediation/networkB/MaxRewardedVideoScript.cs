/*
 * Keeps one rewarded ad in stock and reports its reward and its closing as two separate events.
 * Load and HookCallBacks start the cycle, after which the failure, close and display-error
 * handlers request the next ad. A granted reward goes from OnReceivedReward through GiveReward to
 * the Rewarded listeners, and OnDismissed raises Closed. SDK callbacks are queued through
 * ThreadDispatcher and ignored for other units.
 */
using Bonkaroo.Platform.Ads.NetworkB;

namespace TallowbrookMediation;

/// <summary>Network B's rewarded video: one unit, retried with a growing back-off until it fills.</summary>
public class MaxRewardedVideoScript : MaxAdapterBase
{
    public string ADID = "5c1f0a9b3e7d2c48";
    public bool IsUsing;
    public string adName = "Max Rewarded Video";
    public int rewardedRetryAttempt;
    /// <summary>
    /// Tells that the SDK has answered at all, not that an ad is available; use IsLoaded for that.
    /// </summary>
    public bool callbackreceived;

    /// <summary>The SDK granted the reward of the shown ad (main thread).</summary>
    public event Action? Rewarded;
    /// <summary>The shown ad was closed (main thread).</summary>
    public event Action? Closed;

    public bool IsAnyCallBackReceived => callbackreceived;

    public void Load()
    {
        if (!SdkStarted) return;
        LoadRequests++;
        Sdk.LoadRewardedAd(ADID);
    }

    public void HookCallBacks()
    {
        // Subscribing twice would raise Rewarded twice for a single ad.
        if (IsHooked) return;
        IsHooked = true;
        var e = Sdk.Rewarded;
        e.OnAdLoadedEvent += OnLoaded;
        e.OnAdLoadFailedEvent += OnFailed;
        e.OnAdDisplayFailedEvent += OnAdFailedToDisplay;
        e.OnAdHiddenEvent += OnDismissed;
        e.OnAdReceivedRewardEvent += OnReceivedReward;
        e.OnAdRevenuePaidEvent += OnPaid;
    }

    public bool IsLoaded() => Sdk.IsRewardedAdReady(ADID);

    public void Show()
    {
        // Readiness is asked once, and a call without a ready ad leaves IsAdShowing untouched.
        bool ready = IsLoaded();
        if (!ready) return;
        Say(Print.adcall, adName, " is", ready.ToString());
        // Goes up before the SDK opens the ad. The reward, close and display-failed handlers each
        // schedule DisableAdsShowingBool one second later.
        AdsManager.IsAdShowing = true;
        Sdk.ShowRewardedAd(ADID, Ads?.RewardedVideoPlacement ?? "");
    }

    public void OnLoaded(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        callbackreceived = true;
        Say(Print.servercallback, adName, " loaded");
        // A filled request starts the back-off count afresh.
        rewardedRetryAttempt = 0;
    });

    public void OnFailed(string unit, ErrorInfo error) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        callbackreceived = true;
        // Increment first, then delay: the first failure is attempt 1, not 0. The delayed Load
        // leads back here if it fails again, with a higher count.
        rewardedRetryAttempt++;
        Say(Print.servercallback, adName, " failed to load with error code", error.Code.ToString());
        LastRetryDelay = RetryDelaySeconds(rewardedRetryAttempt);
        After(LastRetryDelay, Load);
    });

    public void OnReceivedReward(string unit, Reward reward, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        Say(adName, " received reward");
        // Scheduled before the listeners run, so their work does not decide whether the reset is
        // queued.
        After(1f, DisableAdsShowingBool);
        GiveReward();
    });

    /// <summary>Tells the ads manager the reward was granted; it delays and calls the game's callback.</summary>
    public void GiveReward()
    {
        // A throwing listener is reported as an error event instead of breaking the queued action.
        // Listeners after it in the same Invoke are not called.
        try
        {
            Rewarded?.Invoke();
        }
        catch (Exception ex)
        {
            AnalyticsManager.Instance?.SendErrorsEvent("GiveReward_Max : " + ex.Message);
        }
    }

    /// <summary>
    /// Says nothing about the reward, which has its own callback; a listener that needs both must
    /// combine Rewarded and Closed.
    /// </summary>
    public void OnDismissed(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        Say(adName, " dismissed");
        Load();
        After(1f, DisableAdsShowingBool);
        // Raised last, when the next ad has been requested and the reset scheduled, so a listener
        // that throws cannot prevent either.
        Closed?.Invoke();
    });

    /// <summary>
    /// Show had already set IsAdShowing, so the reset is scheduled here too, and a replacement is
    /// requested without back-off.
    /// </summary>
    public void OnAdFailedToDisplay(string unit, ErrorInfo error, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        Say(adName, " failed to display with error code", error.Code.ToString());
        After(1f, DisableAdsShowingBool);
        Load();
    });

    /// <summary>
    /// Reports the impression with the placement name and leaves the retry and showing state alone;
    /// without an AnalyticsManager nothing is sent.
    /// </summary>
    public void OnPaid(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        AnalyticsManager.Instance?.RewardedMaxEvent(Impression(info), Ads?.RewardedVideoPlacement ?? "");
    });
}
