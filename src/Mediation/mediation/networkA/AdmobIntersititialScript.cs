using Bonkaroo.Platform.Ads.NetworkA;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;

namespace TallowbrookMediation;

/// <summary>Network A's interstitial (used twice: the normal and the splash interstitial).</summary>
public class AdmobIntersititialScript : AdmobFullScreenAdapter
{
    public InterstitialAd? interstitial;
    public AdRequest? request_Inter;
    public int interstitialRetryAttempt;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public override void Load()
    {
        if (!SdkReady) return;
        Destroy();
        request_Inter = new AdRequest();
        LoadRequests++;
        Sdk.LoadInterstitial(ADID, request_Inter, OnLoaded);
    }

    public void OnLoaded(InterstitialAd? ad, LoadAdError? error) => ThreadDispatcher.Enqueue(() =>
    {
        callbackreceived = true;
        if (error == null && ad != null)
        {
            interstitial = ad;
            ad.OnAdFullScreenContentFailed += OnOpenedFailed;
            ad.OnAdFullScreenContentClosed += OnClosed;
            ad.OnAdPaid += OnPaidEvent;
            Log(Print.servercallback, adName, " Loaded event received");
        }
        else
        {
            interstitialRetryAttempt++;
            ScheduleRetry(interstitialRetryAttempt);
            LogLoadFailure(adName, " Failed To Load", error);
        }
    });

    public override bool IsLoaded() => interstitial != null && interstitial.CanShowAd();

    public override void Show()
    {
        if (ReviewOrLowMemory) return;
        var ad = interstitial;
        if (ad == null) return;
        bool canShow = ad.CanShowAd();
        if (canShow && !AdsManager.IsAdShowing)
        {
            AdsManager.IsAdShowing = true;
            Log(Print.adcall, adName, B(canShow));
            ad.Show();
        }
        else Log(Print.adcall, adName, " is not ready");
    }

    public void OnClosed() => ThreadDispatcher.Enqueue(() =>
    {
        Log(Print.servercallback, adName, " Closed event received");
        DisableAdsShowingLater();
        Load();
    });

    public void OnOpenedFailed(AdError error) => ThreadDispatcher.Enqueue(() =>
    {
        Log(Print.servercallback, adName, " Failed To Opened event received", error.GetMessage(), "Code", error.GetCode().ToString());
        DisableAdsShowingLater();
        Load();
    });

    public void OnPaidEvent(SdkAdValue value) => ThreadDispatcher.Enqueue(() =>
        AnalyticsManager.Instance?.InterstitialAdmobEvent(ToHub(value), ADID, Ads?.InterstitialPlacement ?? ""));

    public override void Destroy()
    {
        interstitial?.Destroy();
        interstitial = null;
    }
}
