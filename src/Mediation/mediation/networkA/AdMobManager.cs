/*
 * Starts network A's SDK and passes requests for each ad format on to the adapter that serves it.
 * InitializeAdmob binds the adapters, settles their unit identifiers and starts the SDK; the
 * completion is queued on ThreadDispatcher, where it marks the network as started, loads the
 * splash interstitial and schedules the app-open ad. The other formats load when their request
 * methods are called. Requests and readiness tests go through Use, which turns an adapter that is
 * null or switched off into null, so callers need no checks of their own.
 */
using Bonkaroo.Engine;
using Bonkaroo.Platform.Ads.NetworkA;

namespace TallowbrookMediation;

/// <summary>
/// Network A's manager: starts the SDK and holds one adapter per format. Every operation on an adapter that
/// is not in use does nothing. Reward and close events of the rewarded formats are raised for the ads manager,
/// which delays the reward and calls the game's callback.
/// </summary>
public class AdMobManager : Component, IAdMobManager, IAdMobStartup
{
    public const string InitializeErrorText = "Error On InitializeAdmob: ";

    /// <summary>The network's application identifier (not read by the code).</summary>
    public string AdmobAppId = "";
    /// <summary>
    /// Any of these adapters may be left null; the format then behaves like one that is not in use.
    /// </summary>
    public AdmobAppOpenScript? appOpenScript;
    public AdmobBannerScript? bannerScript;
    public AdmobSqaureBannerScript? sqaureBannerScript;
    public AdmobIntersititialScript? intersititialScript;
    public AdmobIntersititialScript? splashInterstitialScript;
    public AdmobRewardedVideoScript? rewardedVideoScript;
    public AdmobRewardedInterstitialScript? rewardedInterstitialScript;

    private AdNetworkASdk? _sdk;

    /// <summary>The SDK in use; the shared one unless set.</summary>
    public AdNetworkASdk Sdk
    {
        // The fallback is looked up on each read and not stored. A replacement has to be set
        // before InitializeAdmob, which starts whichever instance this returns.
        get => _sdk ?? AdNetworkASdk.Shared;
        set => _sdk = value;
    }

    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedInterstitialRewarded;
    public event Action? RewardedInterstitialClosed;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so other classes of the assembly raise
    /// these four through the methods here. Handlers run on the calling thread, and without a
    /// subscriber nothing happens.
    /// </summary>
    internal void RaiseRewardedVideoRewarded() => RewardedVideoRewarded?.Invoke();
    internal void RaiseRewardedVideoClosed() => RewardedVideoClosed?.Invoke();
    internal void RaiseRewardedInterstitialRewarded() => RewardedInterstitialRewarded?.Invoke();
    internal void RaiseRewardedInterstitialClosed() => RewardedInterstitialClosed?.Invoke();

    /// <summary>Creates a manager on <paramref name="entity"/> with the seven adapters on child entities.</summary>
    public static AdMobManager CreateWithAdapters(Entity entity)
    {
        var m = entity.AddComponent<AdMobManager>();
        // Makes one child entity with its adapter and binds the adapter to the new manager
        // straight away, so the later ??= assignments leave that owner as it is.
        T Child<T>(string name) where T : AdmobAdapter, new()
        {
            var e = new Entity(name);
            e.Transform.SetParent(entity.Transform);
            var a = e.AddComponent<T>();
            a.adName = name;
            a.Owner = m;
            return a;
        }
        m.appOpenScript = Child<AdmobAppOpenScript>("Admob AppOpen");
        m.bannerScript = Child<AdmobBannerScript>("Admob Banner");
        m.sqaureBannerScript = Child<AdmobSqaureBannerScript>("Admob SqaureBanner");
        m.intersititialScript = Child<AdmobIntersititialScript>("Admob Interstitial");
        m.splashInterstitialScript = Child<AdmobIntersititialScript>("Admob Splash Interstitial");
        m.rewardedVideoScript = Child<AdmobRewardedVideoScript>("Admob RewardedVideo");
        m.rewardedInterstitialScript = Child<AdmobRewardedInterstitialScript>("Admob RewardedInterstitial");
        return m;
    }

    /// <summary>
    /// Gives the adapters that are set, in use or not, so InitializeAdmob also binds those that are
    /// switched off at that moment.
    /// </summary>
    private IEnumerable<AdmobAdapter> Adapters()
    {
        foreach (var a in new AdmobAdapter?[] { appOpenScript, bannerScript, sqaureBannerScript, intersititialScript,
                     splashInterstitialScript, rewardedVideoScript, rewardedInterstitialScript })
            if (a != null) yield return a;
    }

    /// <summary>The adapter when it is in use (and bound to this manager), else none.</summary>
    private T? Use<T>(T? adapter) where T : AdmobAdapter
    {
        // The pattern fails for null as well as for IsUsing being false. It is tested on each
        // call, so a change of IsUsing takes effect with the next request.
        if (adapter is not { IsUsing: true }) return null;
        // Fills in a missing owner for adapters assigned by hand after start-up; an owner that is
        // already set is kept.
        adapter.Owner ??= this;
        return adapter;
    }

    protected override void Awake()
    {
        // The SDK's completion queues its work on this dispatcher, so it is prepared here, ahead
        // of the start.
        ThreadDispatcher.Initialize();
    }

    // ---------------------------------------------------------------- start

    public void InitializeAdmob()
    {
        foreach (var a in Adapters()) a.Owner ??= this;
        var sdkManager = SDKManager.Instance;
        // Cleared before the SDK starts, because the completion sets it to true and a later reset
        // would wipe that out.
        if (sdkManager != null) sdkManager.AdmobIsInitialized = false;
        // Must come before Initialize: the completion begins loading ads, and those loads should
        // find the final identifiers.
        SetAdIDs();
        try
        {
            // With this off the SDK may raise events on its own threads, so a handler that touches
            // entities has to move to the main thread first.
            Sdk.RaiseAdEventsOnMainThread = false;
            Sdk.Initialize(OnMobileSDKInitiazeComplete);
        }
        catch (Exception ex)
        {
            // An exception thrown while starting is reported and goes no further; the network
            // stays marked as not started.
            if (SDKManager.Instance != null) SDKManager.Instance.AdmobIsInitialized = false;
            AnalyticsManager.Instance?.SendErrorsEvent(InitializeErrorText + ex.Message);
        }
    }

    /// <summary>In testing mode every unit identifier becomes the network's sample unit for its format.</summary>
    public void SetAdIDs()
    {
        // A missing SDKManager counts as not testing, so the configured identifiers stay. In
        // testing mode they are overwritten, and nothing in this class puts them back.
        if (SDKManager.Instance is not { InTestingMode: true }) return;
        if (appOpenScript != null) appOpenScript.ADID = AdNetworkASdk.SampleUnits.AppOpen;
        if (bannerScript != null) bannerScript.ADID = AdNetworkASdk.SampleUnits.Banner;
        // The square banner uses the sample unit of the plain banner, just as the splash
        // interstitial below shares the one for interstitials.
        if (sqaureBannerScript != null) sqaureBannerScript.ADID = AdNetworkASdk.SampleUnits.Banner;
        if (intersititialScript != null) intersititialScript.ADID = AdNetworkASdk.SampleUnits.Interstitial;
        if (splashInterstitialScript != null) splashInterstitialScript.ADID = AdNetworkASdk.SampleUnits.Interstitial;
        if (rewardedVideoScript != null) rewardedVideoScript.ADID = AdNetworkASdk.SampleUnits.Rewarded;
        if (rewardedInterstitialScript != null) rewardedInterstitialScript.ADID = AdNetworkASdk.SampleUnits.RewardedInterstitial;
    }

    /// <summary>SDK start-up completion (any thread).</summary>
    public void OnMobileSDKInitiazeComplete(InitializationStatus status) => ThreadDispatcher.Enqueue(() =>
    {
        // Runs later than the SDK's call, from the dispatcher's queue, so the instance is looked
        // up again here.
        if (SDKManager.Instance != null) SDKManager.Instance.AdmobIsInitialized = true;
        Print.IfEnabled(Print.sdk, "Admob Initialized", status.Description);
        // The splash ad is requested at once and the app-open ad half a second later; neither is
        // requested when ads are removed.
        if (Use(splashInterstitialScript) is { } splash && !AdsManager.IsAdsRemoved) splash.Load();
        // The queued action can run after this component was destroyed, hence the IsDestroyed test
        // before Invoke. LoadOpenAd is called by name and goes through Use again when the delay
        // ends.
        if (Use(appOpenScript) != null && !AdsManager.IsAdsRemoved && !IsDestroyed) Invoke(nameof(LoadOpenAd), 0.5f);
    });

    // ---------------------------------------------------------------- forwarders

    public void LoadOpenAd() => Use(appOpenScript)?.Load();
    public void ShowOpenAd() => Use(appOpenScript)?.Show();
    public void LoadBanner() => Use(bannerScript)?.Load();
    /// <summary>
    /// The position is handed to the adapter unchanged, as the plain number the interface uses.
    /// </summary>
    public void ShowBanner(int position) => Use(bannerScript)?.Show(position);
    public void HideBanner() => Use(bannerScript)?.Hide();
    public void LoadSqaureBanners() => Use(sqaureBannerScript)?.Load();
    public void ShowSquareBanner(int position) => Use(sqaureBannerScript)?.Show(position);
    public void HideSquareBanner() => Use(sqaureBannerScript)?.Hide();
    public void RequestInterstitial() => Use(intersititialScript)?.Load();
    public void ShowInterstitial() => Use(intersititialScript)?.Show();
    public void ShowSplashInterstitial() => Use(splashInterstitialScript)?.Show();
    public void RequestRewardBasedVideo() => Use(rewardedVideoScript)?.Load();
    public void ShowRewardBasedVideo() => Use(rewardedVideoScript)?.Show();
    public void LoadRewardedInterstitial() => Use(rewardedInterstitialScript)?.Load();
    public void ShowRewardedInterstitial() => Use(rewardedInterstitialScript)?.Show();

    // ---------------------------------------------------------------- tests

    public bool IsUsingAppOpen() => appOpenScript is { IsUsing: true };
    /// <summary>
    /// These tests read the adapter directly and so, unlike Use, do not bind an owner.
    /// </summary>
    public bool IsUsingBanner() => bannerScript is { IsUsing: true };
    public bool IsUsingSqaureBanner() => sqaureBannerScript is { IsUsing: true };
    public bool IsUsingInterstitial() => intersititialScript is { IsUsing: true };
    public bool IsUsingSplashInterstitial() => splashInterstitialScript is { IsUsing: true };
    public bool IsUsingRewardedVideo() => rewardedVideoScript is { IsUsing: true };
    public bool IsUsingRewardedIntersitial() => rewardedInterstitialScript is { IsUsing: true };

    /// <summary>In use and an ad that may still be shown (younger than 4 hours) is held.</summary>
    public bool IsAppOpenLoaded() => Use(appOpenScript) is { IsAdAvailable: true };
    /// <summary>
    /// An adapter that is null or not in use makes the left side null, which ?? turns into "not
    /// loaded".
    /// </summary>
    public bool IsBannerLoaded() => Use(bannerScript)?.IsLoaded() ?? false;
    public bool IsSqaureBannerLoaded() => Use(sqaureBannerScript)?.IsLoaded() ?? false;
    public bool IsInterstitialLoaded() => Use(intersititialScript)?.IsLoaded() ?? false;
    public bool IsSplashInterstitialLoaded() => Use(splashInterstitialScript)?.IsLoaded() ?? false;
    public bool IsVideoLoaded() => Use(rewardedVideoScript)?.IsLoaded() ?? false;
    public bool IsRewardedInterstitialLoaded() => Use(rewardedInterstitialScript)?.IsLoaded() ?? false;

    /// <summary>
    /// A format that is not in use counts as answered, so code waiting for all callbacks is not
    /// held up by one that will not load. With bannerScript null the left test is already true and
    /// the right side is not evaluated.
    /// </summary>
    public bool IsAnyBannerCallBackReceived() => bannerScript is not { IsUsing: true } || bannerScript.callbackreceived;
    public bool IsAnySqaureBannerCallBackReceived() => sqaureBannerScript is not { IsUsing: true } || sqaureBannerScript.callbackreceived;
    public bool IsAnyInterstitialCallBackReceived() => intersititialScript is not { IsUsing: true } || intersititialScript.callbackreceived;
    public bool IsAnyRewardedVideoCallBackReceived() => rewardedVideoScript is not { IsUsing: true } || rewardedVideoScript.callbackreceived;
    public bool IsAnyRewardedInterstitialCallBackReceived() => rewardedInterstitialScript is not { IsUsing: true } || rewardedInterstitialScript.callbackreceived;

    // ---------------------------------------------------------------- what the ads manager reads

    public bool BannerIsUsing => IsUsingBanner();
    public bool BannerCallbackReceived => IsAnyBannerCallBackReceived();
    /// <summary>
    /// Having a view is taken to mean that the banner adapter is in use and reports itself loaded.
    /// </summary>
    public bool HasBannerView => IsBannerLoaded();
    public bool SqaureBannerIsUsing => IsUsingSqaureBanner();
    public bool SqaureBannerCallbackReceived => IsAnySqaureBannerCallBackReceived();
    public bool HasSqaureBannerView => IsSqaureBannerLoaded();
    public bool InterstitialIsUsing => IsUsingInterstitial();
    public bool RewardedVideoIsUsing => IsUsingRewardedVideo();
    public bool RewardedInterstitialIsUsing => IsUsingRewardedIntersitial();
    public bool AppOpenIsUsing => IsUsingAppOpen();
}
