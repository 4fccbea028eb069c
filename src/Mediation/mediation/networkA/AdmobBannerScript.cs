using Bonkaroo.Engine;
using Bonkaroo.Platform.Ads.NetworkA;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;

namespace TallowbrookMediation;

/// <summary>Network A's simple banner: created hidden at the bottom, hidden again at every loaded event.</summary>
public class AdmobBannerScript : AdmobAdapter
{
    private static readonly WorldLocal<bool> SimpleBannerIsShowing_ = new();

    /// <summary>This world's banner is on screen.</summary>
    public static bool SimpleBannerIsShowing { get => SimpleBannerIsShowing_.Value; set => SimpleBannerIsShowing_.Value = value; }

    public BannerView? _bannerView;
    public AdPosition banneradposition;
    public AdRequest? _adrequest;
    public int bannerRetryAttempt;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public override void Load()
    {
        if (!SdkReady) return;
        Destroy();
        var size = Ads?.SimpleBannerSize == BannerSize.Simple_320x50
            ? AdSize.Banner
            : AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var view = Sdk.CreateBanner(ADID, size, AdPosition.Bottom);
        _bannerView = view;
        view.OnBannerAdLoaded += OnLoaded;
        view.OnBannerAdLoadFailed += OnFailedToLoad;
        view.OnAdPaid += OnPaidEvent;
        _adrequest = new AdRequest();
        LoadRequests++;
        view.LoadAd(_adrequest);
        view.Hide();
    }

    public void OnLoaded() => ThreadDispatcher.Enqueue(() =>
    {
        Log(Print.servercallback, adName, " Loaded event received");
        callbackreceived = true;
        HideOnLoadedCallback();
    });

    public void HideOnLoadedCallback()
    {
        try
        {
            SimpleBannerIsShowing = false;
            _bannerView?.Hide();
        }
        catch (Exception ex)
        {
            SendError("Error On HideBanner: " + ex.Message);
        }
    }

    public void OnFailedToLoad(LoadAdError error) => ThreadDispatcher.Enqueue(() =>
    {
        callbackreceived = true;
        bannerRetryAttempt++;
        ScheduleRetry(bannerRetryAttempt);
        LogLoadFailure(adName, " Failed To Load", error);
    });

    public void Show(int position)
    {
        if (ReviewOrLowMemory || _bannerView == null) return;
        if (!SimpleBannerIsShowing)
        {
            try
            {
                SimpleBannerIsShowing = true;
                banneradposition = (AdPosition)position;
                var ads = Ads;
                if (ads is { UseSimpleBannerFixedPosition: true })
                    _bannerView.SetPosition((int)ads.SimpleBannerPosition.X, (int)ads.SimpleBannerPosition.Y);
                else _bannerView.SetPosition(banneradposition);
                _bannerView.Show();
                Log(Print.adcall, adName, B(callbackreceived), "Position", banneradposition.ToString());
            }
            catch (Exception ex)
            {
                SendError("Error On ShowBanner: " + ex.Message);
            }
        }
        else Log(Print.adcall, adName, " is not ready");
    }

    public void Hide()
    {
        if (_bannerView == null || !SimpleBannerIsShowing) return;
        try
        {
            SimpleBannerIsShowing = false;
            _bannerView.Hide();
        }
        catch (Exception ex)
        {
            SendError("Error On HideBanner: " + ex.Message);
        }
    }

    public override bool IsLoaded() => _bannerView != null;

    public void OnPaidEvent(SdkAdValue value) => ThreadDispatcher.Enqueue(() =>
        AnalyticsManager.Instance?.BannerAdmobEvent(ToHub(value), ADID));

    public void Destroy()
    {
        _bannerView?.Destroy();
        _bannerView = null;
        SimpleBannerIsShowing = false;
    }

    protected override void OnDestroy() => Destroy();
}
