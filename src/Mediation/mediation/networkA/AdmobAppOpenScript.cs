using Bonkaroo.Platform.Ads.NetworkA;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;

namespace TallowbrookMediation;

/// <summary>Network A's app-open ad; an ad older than 4 hours is no longer shown.</summary>
public class AdmobAppOpenScript : AdmobFullScreenAdapter
{
    public const double MaxAgeHours = 4;

    public AppOpenAd? request_appOpenAd;
    public int appopenRetryAttempt;
    public DateTime loadTime;

    /// <summary>The clock used for the ad's age (UTC).</summary>
    public Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>An ad is held and was loaded less than 4 hours ago.</summary>
    public bool IsAdAvailable => request_appOpenAd != null && (UtcNow() - loadTime).TotalHours < MaxAgeHours;

    public override void Load()
    {
        if (!SdkReady) return;
        Destroy();
        var request = new AdRequest();
        LoadRequests++;
        Sdk.LoadAppOpen(ADID, request, OnLoaded);
    }

    public void OnLoaded(AppOpenAd? ad, LoadAdError? error) => ThreadDispatcher.Enqueue(() =>
    {
        if (error == null && ad != null)
        {
            request_appOpenAd = ad;
            loadTime = UtcNow();
            ad.OnAdFullScreenContentFailed += OnOpenedFailed;
            ad.OnAdFullScreenContentClosed += OnClosed;
            ad.OnAdPaid += OnPaidEvent;
            Log(Print.servercallback, adName + " Loaded");
        }
        else
        {
            appopenRetryAttempt++;
            ScheduleRetry(appopenRetryAttempt);
            Log(Print.servercallback, adName + " Is Not Loaded", "Error", error?.GetMessage() ?? "");
        }
    });

    /// <summary>An ad is held (it may have aged past showing; see <see cref="IsAdAvailable"/>).</summary>
    public override bool IsLoaded() => request_appOpenAd != null;

    public override void Show()
    {
        var ad = request_appOpenAd;
        if (ad != null && IsAdAvailable && !AdsManager.IsAdShowing)
        {
            try
            {
                Log(Print.adcall, adName + " shown");
                AdsManager.IsAdShowing = true;
                ad.Show();
            }
            catch (Exception ex)
            {
                SendError("Error On ShowOpenAd: " + ex.Message);
            }
            return;
        }
        Log(Print.adcall, adName + " not available", "IsAdAvailable", B(IsAdAvailable), "isShowingAd", B(AdsManager.IsAdShowing));
        // An aged ad would otherwise be held for good and never shown: replace it.
        if (ad != null && !IsAdAvailable) Load();
    }

    public void OnClosed() => ThreadDispatcher.Enqueue(() =>
    {
        request_appOpenAd = null;
        DisableAdsShowingLater();
        Load();
    });

    public void OnOpenedFailed(AdError error) => ThreadDispatcher.Enqueue(() =>
    {
        Log(Print.servercallback, adName + " Failed To Open", error.GetMessage());
        request_appOpenAd = null;
        DisableAdsShowingLater();
        Load();
    });

    public void OnPaidEvent(SdkAdValue value) => ThreadDispatcher.Enqueue(() =>
        AnalyticsManager.Instance?.AppOpenAdmobEvent(ToHub(value), ADID));

    public override void Destroy()
    {
        request_appOpenAd?.Destroy();
        request_appOpenAd = null;
    }
}
