using Bonkaroo.Platform.Ads.NetworkA;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;

namespace TallowbrookMediation;

/// <summary>Network A's rewarded interstitial: one ad at a time, reloaded after every show.</summary>
public class AdmobRewardedInterstitialScript : AdmobRewardedAdapter
{
    public int rewardedInterstitialRetryAttempt;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public override void Load()
    {
        // Loads also before the SDK reports itself started.
        Destroy();
        var request = new AdRequest();
        LoadRequests++;
        Sdk.LoadRewardedInterstitial(ADID, request, OnLoaded);
    }

    /// <summary>SDK load result (any thread).</summary>
    public void OnLoaded(RewardedInterstitialAd? ad, LoadAdError? error) => ThreadDispatcher.Enqueue(() =>
    {
        callbackreceived = true;
        if (error == null && ad != null)
        {
            rewardedInterstitialAd = ad;
            ad.OnAdFullScreenContentFailed += OnOpenedFailed;
            ad.OnAdFullScreenContentClosed += OnClosed;
            ad.OnAdPaid += OnPaidEvent;
            Log(Print.servercallback, adName, " Video Loaded event received");
        }
        else
        {
            rewardedInterstitialRetryAttempt++;
            ScheduleRetry(rewardedInterstitialRetryAttempt);
            LogLoadFailure(adName, " FailedToLoad event received with message", error);
        }
    });

    public override bool IsLoaded() => rewardedInterstitialAd != null && rewardedInterstitialAd.CanShowAd();

    public override void Show()
    {
        // The ads manager checks review mode and memory.
        var ad = rewardedInterstitialAd;
        if (ad == null) return;
        bool canShow = ad.CanShowAd();
        if (canShow && !AdsManager.IsAdShowing)
        {
            AdsManager.IsAdShowing = true;
            Log(Print.adcall, adName, B(canShow));
            ad.Show(OnRewarded);
        }
    }

    protected override void RaiseRewarded() => Owner?.RaiseRewardedInterstitialRewarded();

    protected override void RaiseClosed() => Owner?.RaiseRewardedInterstitialClosed();

    protected override string RewardErrorPrefix => "GiveRewardInterstitial_Admob : ";

    public void OnPaidEvent(SdkAdValue value) => ThreadDispatcher.Enqueue(() =>
        AnalyticsManager.Instance?.RewardedInterstitialAdmobEvent(ToHub(value), ADID, Ads?.RewardedIntersititialPlacement ?? ""));

    public override void Destroy()
    {
        rewardedInterstitialAd?.Destroy();
        rewardedInterstitialAd = null;
    }
}
