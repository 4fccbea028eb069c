using Bonkaroo.Engine;
using Bonkaroo.Platform.Ads.NetworkA;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;

namespace TallowbrookMediation;

/// <summary>Network A's square banner (300x250 medium rectangle): created hidden at the top, hidden again at every loaded event.</summary>
public class AdmobSqaureBannerScript : AdmobAdapter
{
    private static readonly WorldLocal<bool> SqaureBannerIsShowing_ = new();

    /// <summary>This world's banner is on screen.</summary>
    public static bool SqaureBannerIsShowing { get => SqaureBannerIsShowing_.Value; set => SqaureBannerIsShowing_.Value = value; }

    public BannerView? sqaurebannerView;
    public AdPosition sqaurebanneradposition;
    public AdRequest? request_Banner2;
    public int sqaurebannerRetryAttempt;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public override void Load()
    {
        if (!SdkReady) return;
        Detroy();
        var view = Sdk.CreateBanner(ADID, AdSize.MediumRectangle, AdPosition.Top);
        sqaurebannerView = view;
        view.OnBannerAdLoaded += OnLoaded;
        view.OnBannerAdLoadFailed += OnFailedToLoad;
        view.OnAdPaid += OnPaidEvent;
        request_Banner2 = new AdRequest();
        LoadRequests++;
        view.LoadAd(request_Banner2);
        view.Hide();
    }

    public void OnLoaded() => ThreadDispatcher.Enqueue(() =>
    {
        Log(Print.servercallback, adName, " Loaded event received");
        callbackreceived = true;
        HideOnLoadedCallBack();
    });

    public void HideOnLoadedCallBack()
    {
        try
        {
            SqaureBannerIsShowing = false;
            sqaurebannerView?.Hide();
        }
        catch (Exception ex)
        {
            SendError("Error On HideSquareBanner: " + ex.Message);
        }
    }

    public void OnFailedToLoad(LoadAdError error) => ThreadDispatcher.Enqueue(() =>
    {
        callbackreceived = true;
        sqaurebannerRetryAttempt++;
        ScheduleRetry(sqaurebannerRetryAttempt);
        LogLoadFailure(adName, " Failed To Load", error);
    });

    public void Show(int position)
    {
        if (ReviewOrLowMemory || sqaurebannerView == null) return;
        if (!SqaureBannerIsShowing)
        {
            try
            {
                SqaureBannerIsShowing = true;
                sqaurebanneradposition = (AdPosition)position;
                var ads = Ads;
                if (ads is { UseSqaureBannerFixPosition: true })
                    sqaurebannerView.SetPosition((int)ads.SqaureBannerPosition.X, (int)ads.SqaureBannerPosition.Y);
                else sqaurebannerView.SetPosition(sqaurebanneradposition);
                sqaurebannerView.Show();
                Log(Print.adcall, adName, B(sqaurebannerView != null), "Position", sqaurebanneradposition.ToString());
            }
            catch (Exception ex)
            {
                SendError("Error On ShowSquareBanner: " + ex.Message);
            }
        }
        else Log(Print.adcall, adName, " is not ready");
    }

    public void Hide()
    {
        if (sqaurebannerView == null || !SqaureBannerIsShowing) return;
        try
        {
            SqaureBannerIsShowing = false;
            sqaurebannerView.Hide();
        }
        catch (Exception ex)
        {
            SendError("Error On HideSquareBanner: " + ex.Message);
        }
    }

    public override bool IsLoaded() => sqaurebannerView != null;

    public void OnPaidEvent(SdkAdValue value) => ThreadDispatcher.Enqueue(() =>
        AnalyticsManager.Instance?.SqaureBannerAdmobEvent(ToHub(value), ADID));

    public void Detroy()
    {
        sqaurebannerView?.Destroy();
        sqaurebannerView = null;
        SqaureBannerIsShowing = false;
    }

    protected override void OnDestroy() => Detroy();
}
