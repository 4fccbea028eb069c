/*
 * Requests and shows a rewarded interstitial and writes its SDK events to the log. HookEvents is
 * the entry point: it subscribes once and sends the first request. After that, failures retry with
 * a delay, while a close or display error requests the next ad at once. Handlers pass through
 * Main, which filters by ad unit and queues the work. A granted reward is only logged.
 */
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Platform.Ads.NetworkB;

namespace TallowbrookMediation;

/// <summary>Network B's rewarded interstitial. Not held by the manager, so nothing starts it; it delivers no reward.</summary>
public class MaxRewardedInterstitialScript : MaxAdapterBase
{
    public string ADID = "";
    public bool IsUsing;
    public string adName = "Max Rewarded Interstitial";
    public int rewardedInterstitialRetryAttempt;
    /// <summary>
    /// Set by the first load or failure and not cleared afterwards.
    /// </summary>
    private bool _iscallbackreceived;

    public bool IsCallBackReceived => _iscallbackreceived;

    public void HookEvents()
    {
        // Guards the Load at the end as well, so a repeated call neither doubles the handlers nor
        // sends another request.
        if (IsHooked) return;
        IsHooked = true;
        var e = Sdk.RewardedInterstitial;
        e.OnAdLoadedEvent += (u, i) => Main(u, () =>
        {
            Log.Info("Rewarded interstitial ad loaded");
            _iscallbackreceived = true;
            rewardedInterstitialRetryAttempt = 0;
        });
        e.OnAdLoadFailedEvent += (u, err) => Main(u, () =>
        {
            Log.Info("Rewarded interstitial ad failed to load with error code: " + err.Code);
            _iscallbackreceived = true;
            // Counted before the delay is worked out: two failures in a row pass 1 and then 2, and
            // a load sets the count back to 0.
            rewardedInterstitialRetryAttempt++;
            LastRetryDelay = RetryDelaySeconds(rewardedInterstitialRetryAttempt);
            After(LastRetryDelay, Load);
        });
        e.OnAdDisplayFailedEvent += (u, err, i) => Main(u, () =>
        {
            Log.Info("Rewarded interstitial ad failed to display with error code: " + err.Code);
            Load();
        });
        e.OnAdDisplayedEvent += (u, i) => Main(u, () => Log.Info("Rewarded interstitial ad displayed"));
        e.OnAdClickedEvent += (u, i) => Main(u, () => Log.Info("Rewarded interstitial ad clicked"));
        e.OnAdHiddenEvent += (u, i) => Main(u, () =>
        {
            Log.Info("Rewarded interstitial ad dismissed");
            Load();
        });
        e.OnAdReceivedRewardEvent += (u, r, i) => Main(u, () => Log.Info("Rewarded interstitial ad received reward"));
        e.OnAdRevenuePaidEvent += (u, i) => Main(u, () => Log.Info("Rewarded interstitial ad revenue paid"));
        // Last, so that the handlers are in place before an answer to this request can arrive.
        Load();
    }

    /// <summary>
    /// Compares the unit when the event arrives and queues only matching ones, so events of other
    /// units never enter the dispatcher's queue.
    /// </summary>
    private void Main(string unit, Action action)
    {
        if (unit == ADID) ThreadDispatcher.Enqueue(action);
    }

    public void Load()
    {
        LoadRequests++;
        Sdk.LoadRewardedInterstitialAd(ADID);
    }

    public void Show()
    {
        // Without a ready ad the call has no effect and requests nothing; new requests come from
        // the event handlers.
        if (IsLoaded()) Sdk.ShowRewardedInterstitialAd(ADID);
    }

    public bool IsLoaded() => Sdk.IsRewardedInterstitialAdReady(ADID);
}
