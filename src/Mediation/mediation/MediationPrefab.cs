using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads.NetworkB;
using Bonkaroo.Platform.Analytics;

namespace TallowbrookMediation;

/// <summary>What a game sets on the mediation's entity set: the scene data of its components.</summary>
public sealed record MediationSceneData
{
    /// <summary>Test build: log lines on, network A on its sample units, this device a test device.</summary>
    public bool InTestingMode { get; init; }

    /// <summary>Seconds between two no-internet dialogs while offline.</summary>
    public float TimeCheckAterTime { get; init; } = 10f;

    /// <summary>The splash's loading bar, filled by the loading component.</summary>
    public Image? LoadingFillImage { get; init; }

    /// <summary>Adds a second of real time before the splash-ad step so the bar can be seen to finish.</summary>
    public bool IsUsingLoading { get; init; }

    /// <summary>Seconds the ordered loading waits for each format's first answer.</summary>
    public int AdRequestTimeOutValue { get; init; } = 5;

    /// <summary>The formats loaded at start-up, in order.</summary>
    public AdsLoadingOrder[] AdsLoadingOrder { get; init; } =
    [
        TallowbrookMediation.AdsLoadingOrder.MaxInterstitial,
        TallowbrookMediation.AdsLoadingOrder.AdmobInterstitial,
        TallowbrookMediation.AdsLoadingOrder.MaxRewardedVideo,
        TallowbrookMediation.AdsLoadingOrder.AdmobRewardedVideo,
        TallowbrookMediation.AdsLoadingOrder.AdmobRewardedInterstitial,
        TallowbrookMediation.AdsLoadingOrder.MaxBanner,
        TallowbrookMediation.AdsLoadingOrder.AdmobBanner,
        TallowbrookMediation.AdsLoadingOrder.MaxSqaureBanner,
        TallowbrookMediation.AdsLoadingOrder.AdmobSqaureBanner,
    ];

    /// <summary>Network A's ad units of the release build (testing mode swaps in the sample units).</summary>
    public NetworkAUnits NetworkA { get; init; } = new();

    /// <summary>Network B's ad units (16 hexadecimal digits each).</summary>
    public NetworkBUnits NetworkB { get; init; } = new();

    /// <summary>Network B's SDK key; kept out of the code and the logs, read from the environment by default.</summary>
    public string MaxSdkKey { get; init; } = Environment.GetEnvironmentVariable("BONKAROO_NETWORK_B_SDK_KEY") ?? "";

    /// <summary>Where short notices ("No Video Available") are shown; the device bridge's notice when not set.</summary>
    public Action<string, Entity?>? ToastPresenter { get; init; }
}

/// <summary>Network A's ad unit identifiers, one per adapter.</summary>
public sealed record NetworkAUnits
{
    public string AppOpen { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000101";
    public string Banner { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000102";
    public string SqaureBanner { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000103";
    public string Interstitial { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000104";
    public string SplashInterstitial { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000105";
    public string Rewarded { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000106";
    public string RewardedInterstitial { get; init; } = "nwa-app-pub-4d1c7e2b90a35f68/2210000107";
}

/// <summary>Network B's ad unit identifiers, one per adapter.</summary>
public sealed record NetworkBUnits
{
    public string Banner { get; init; } = "3a9d5e0c7b2f6148";
    public string SqaureBanner { get; init; } = "b41e7c90d2a65f83";
    public string Interstitial { get; init; } = "8e4b27d06a1f93c5";
    public string Rewarded { get; init; } = "5c1f0a9b3e7d2c48";
}

/// <summary>The mediation's entity set as built by <see cref="MediationPrefab.Create"/>.</summary>
public sealed record MediationParts(
    Entity Root,
    CustomAdsScript Facade,
    SDKManager Sdk,
    AdsManager Ads,
    AdMobManager NetworkA,
    MaxManager NetworkB,
    AnalyticsManager Analytics,
    RemoteValuesScript RemoteValues,
    GDPRConsentHandler Consent,
    InternetChecker InternetChecker,
    LoadingScript Loading,
    LowMemoryScript LowMemory);

/// <summary>
/// Builds the whole mediation in the current scene: a root entity "Mediation" (kept across scene loads) with
/// the facade, the start-up, the remote values, the ads manager, the consent handler, the internet checker,
/// the low-memory and loading components; the analytics hub with its four service scripts; network A's
/// manager with its seven adapters and network B's manager with its four. Every piece is connected to the
/// platform's services.
/// </summary>
public static class MediationPrefab
{
    public static MediationParts Create(MediationSceneData? data = null)
    {
        data ??= new MediationSceneData();

        var root = new Entity("Mediation");
        World.Current.DontDestroyOnLoad(root);
        var facade = root.AddComponent<CustomAdsScript>();
        var sdk = root.AddComponent<SDKManager>();
        sdk.InTestingMode = data.InTestingMode;
        var remote = root.AddComponent<RemoteValuesScript>();
        var ads = root.AddComponent<AdsManager>();
        ads.AdsLoadingOrder = [.. data.AdsLoadingOrder];
        ads.AdRequestTimeOutValue = data.AdRequestTimeOutValue;
        var consent = root.AddComponent<GDPRConsentHandler>();
        var checker = root.AddComponent<InternetChecker>();
        checker.TimeCheckAterTime = data.TimeCheckAterTime;
        var lowMemory = root.AddComponent<LowMemoryScript>();
        var loading = root.AddComponent<LoadingScript>();
        loading.LoadingFillImage = data.LoadingFillImage;
        loading.IsUsingLoading = data.IsUsingLoading;

        var hubEntity = Child(root, "Analytics");
        var hub = hubEntity.AddComponent<AnalyticsManager>();
        hub.adjustEventScript = hubEntity.AddComponent<AdjustEventScript>();
        hub.appmetricaEventScript = hubEntity.AddComponent<AppmetricaEventScript>();
        hub.firebaseAnalyticsEventsScript = hubEntity.AddComponent<FirebaseAnalyticsEventsScript>();
        hub.gameAnalyticsEventScript = hubEntity.AddComponent<GameAnalyticsEventScript>();
        PlatformServices.Connect(hub);
        PlatformServices.Connect(remote);
        remote.firebaseAnalyticsEventsScript = hub.firebaseAnalyticsEventsScript;

        var networkA = AdMobManager.CreateWithAdapters(Child(root, "Admob"));
        SetUnits(networkA, data.NetworkA);

        var maxEntity = Child(root, "Max Mediation");
        var networkB = maxEntity.AddComponent<MaxManager>();
        networkB.MaxSdkKey = data.MaxSdkKey;
        networkB.maxBannerScript = Child(maxEntity, "Max Banner").AddComponent<MaxBannerScript>();
        networkB.maxSqaureBannerScript = Child(maxEntity, "Max SqaureBanner").AddComponent<MaxSqaureBannerScript>();
        networkB.maxIntersititialScript = Child(maxEntity, "Max Interstitial").AddComponent<MaxIntersititialScript>();
        networkB.maxRewardedVideoScript = Child(maxEntity, "Max RewardedVideo").AddComponent<MaxRewardedVideoScript>();
        networkB.maxBannerScript.ADID = data.NetworkB.Banner;
        networkB.maxSqaureBannerScript.ADID = data.NetworkB.SqaureBanner;
        networkB.maxIntersititialScript.ADID = data.NetworkB.Interstitial;
        networkB.maxRewardedVideoScript.ADID = data.NetworkB.Rewarded;
        networkB.maxBannerScript.IsUsing = true;
        networkB.maxSqaureBannerScript.IsUsing = true;
        networkB.maxIntersititialScript.IsUsing = true;
        networkB.maxRewardedVideoScript.IsUsing = true;
        hub.mediationConsent = new PlatformMediationConsent(AdNetworkBSdk.Shared);

        ads.AdmobManager = networkA;
        ads.maxAds = networkB;
        sdk.adsManager = ads;
        sdk.gDPRConsentHandler = consent;
        sdk.remotevaluesManager = remote;
        sdk.lowMemoryScript = lowMemory;
        sdk.ToastPresenter = data.ToastPresenter ?? DefaultToast;
        sdk.ProductAnalyticsStarter = StartProductAnalytics;
        sdk.VerboseReceivers = SetServicesVerbose;

        MediationDebugger.Attach(root);

        return new MediationParts(root, facade, sdk, ads, networkA, networkB, hub, remote, consent, checker, loading, lowMemory);
    }

    private static Entity Child(Entity parent, string name)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent.Transform, false);
        return e;
    }

    private static void SetUnits(AdMobManager m, NetworkAUnits u)
    {
        void Use(AdmobAdapter? a, string unit)
        {
            if (a == null) return;
            a.ADID = unit;
            a.IsUsing = true;
        }
        Use(m.appOpenScript, u.AppOpen);
        Use(m.bannerScript, u.Banner);
        Use(m.sqaureBannerScript, u.SqaureBanner);
        Use(m.intersititialScript, u.Interstitial);
        Use(m.splashInterstitialScript, u.SplashInterstitial);
        Use(m.rewardedVideoScript, u.Rewarded);
        Use(m.rewardedInterstitialScript, u.RewardedInterstitial);
    }

    private static void DefaultToast(string message, Entity? _) => DeviceBridge.Shared.ShowNotice(message);

    private static void StartProductAnalytics()
    {
        var product = ProductAnalyticsService.Shared;
        if (product.IsInitialized) return;
        product.Initialize();
        product.SubscribeToImpressions(AdNetworkBSdk.Shared);
    }

    private static void SetServicesVerbose(bool on)
    {
        AdNetworkBSdk.Shared.SetVerboseLogging(on);
        var product = ProductAnalyticsService.Shared;
        product.InfoLogging = on;
        product.VerboseLogging = on;
    }
}
