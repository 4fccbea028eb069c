using Bonkaroo.Platform.Ads.NetworkA;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;

namespace TallowbrookMediation;

/// <summary>Network A's rewarded video: one ad at a time, reloaded after every show.</summary>
public class AdmobRewardedVideoScript : AdmobRewardedAdapter
{
    public int rewardedRetryAttempt;
    public RewardedAd? rewardBasedVideo;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public override void Load()
    {
        if (!SdkReady) return;
        Destroy();
        var request = new AdRequest();
        LoadRequests++;
        Sdk.LoadRewarded(ADID, request, OnLoaded);
    }

    /// <summary>SDK load result (any thread).</summary>
    public void OnLoaded(RewardedAd? ad, LoadAdError? error) => ThreadDispatcher.Enqueue(() =>
    {
        callbackreceived = true;
        if (error == null && ad != null)
        {
            rewardBasedVideo = ad;
            ad.OnAdFullScreenContentFailed += OnOpenedFailed;
            ad.OnAdFullScreenContentClosed += OnClosed;
            ad.OnAdPaid += OnPaidEvent;
            Log(Print.servercallback, adName, " Loaded event received");
        }
        else
        {
            rewardedRetryAttempt++;
            ScheduleRetry(rewardedRetryAttempt);
            LogLoadFailure(adName, " FailedToLoad event received with message", error);
        }
    });

    public override bool IsLoaded() => rewardBasedVideo != null && rewardBasedVideo.CanShowAd();

    public override void Show()
    {
        if (ReviewOrLowMemory) return;
        var ad = rewardBasedVideo;
        if (ad == null) return;
        bool canShow = ad.CanShowAd();
        if (canShow && !AdsManager.IsAdShowing)
        {
            AdsManager.IsAdShowing = true;
            Log(Print.adcall, adName, B(canShow));
            ad.Show(OnRewarded);
        }
        else Log(Print.adcall, adName, " is not ready");
    }

    protected override void RaiseRewarded() => Owner?.RaiseRewardedVideoRewarded();

    protected override void RaiseClosed() => Owner?.RaiseRewardedVideoClosed();

    protected override string RewardErrorPrefix => "GiveReward_Admob : ";

    public void OnPaidEvent(SdkAdValue value) => ThreadDispatcher.Enqueue(() =>
        AnalyticsManager.Instance?.RewardedAdmobEvent(ToHub(value), ADID, Ads?.RewardedVideoPlacement ?? ""));

    public override void Destroy()
    {
        rewardBasedVideo?.Destroy();
        rewardBasedVideo = null;
    }
}
