using System.Collections;
using Bonkaroo.Engine;
using Bonkaroo.Platform;

namespace TallowbrookMediation;

/// <summary>
/// The start-up component of the mediation. <see cref="StartMediationPlugin"/> starts the services one second
/// apart (remote values, consent, network A, product analytics, network B), then runs the splash-ad step.
/// It also holds the device operations (no-internet dialog, notices, network settings, advertising id, ping)
/// and flushes the usage-analytics buffer when the app is paused, resumed or quits.
/// </summary>
public class SDKManager : Component
{
    private static readonly WorldLocal<SDKManager?> Instance_ = new();
    private static readonly WorldLocal<bool> AllSDKInitialized_ = new();

    /// <summary>The first start-up component created in this world; later ones do not replace it.</summary>
    public static SDKManager? Instance { get => Instance_.Value; internal set => Instance_.Value = value; }

    /// <summary>The start-up sequence has run through all its steps.</summary>
    public static bool AllSDKInitialized { get => AllSDKInitialized_.Value; set => AllSDKInitialized_.Value = value; }

    /// <summary>Scene data; not read.</summary>
    public Entity? InternetDialogue;

    /// <summary>The notice entity shown when no rewarded video is available.</summary>
    public Entity? NoVideoToast;

    /// <summary>The ads manager, when the build has one.</summary>
    public IAdsManager? adsManager;

    public GDPRConsentHandler? gDPRConsentHandler;

    public RemoteValuesScript? remotevaluesManager;

    public LowMemoryScript? lowMemoryScript;

    /// <summary>Remote values fetched and applied.</summary>
    public bool FirebaseInitialized;

    public bool AdmobIsInitialized;
    public bool MaxMediationIsInitialized;

    /// <summary>The product-analytics service has been started.</summary>
    public bool GameAnalyticsInitialization;

    /// <summary>Test build switch; also turns the mediation's log lines on.</summary>
    public bool InTestingMode;

    /// <summary>Where short notices go; by default the log.</summary>
    public Action<string, Entity?>? ToastPresenter;

    /// <summary>The device operations; the platform's device bridge when not set.</summary>
    public IStartupDevice? Device;

    /// <summary>Starts network A (step 3); when not set, network A's manager is started if it is an <see cref="IAdMobStartup"/>.</summary>
    public Action? AdmobInitializer;

    /// <summary>Starts network B (step 5); when not set, network B's manager is started if it is an <see cref="IMaxStartup"/>.</summary>
    public Action? MaxInitializer;

    /// <summary>Starts the product-analytics service and subscribes it to network B's impressions (step 4).</summary>
    public Action? ProductAnalyticsStarter;

    /// <summary>Flushes the usage-analytics buffer; the platform's usage service when not set.</summary>
    public Action? UsageAnalyticsFlush;

    /// <summary>Forces a garbage collection (replaceable so tests can count).</summary>
    public Action Collect = static () => GC.Collect();

    /// <summary>The consent has been handed to the services in this run.</summary>
    public bool ConsentHandedOver { get; private set; }

    /// <summary>The services' verbose logging, as last set by <see cref="SetVerbose"/>.</summary>
    public bool VerboseLogging { get; private set; }

    internal IStartupDevice DeviceOrDefault => Device ??= new PlatformStartupDevice(DeviceBridge.Shared);

    private AdsManager? Ads => adsManager as AdsManager;

    private static void Log(params string[] parts) => Print.IfEnabled(parts);

    /// <summary>Shows a short notice through the current start-up component's presenter.</summary>
    public static void ShowToast(string text, Entity? toast)
    {
        var presenter = Instance?.ToastPresenter;
        if (presenter != null) presenter(text, toast);
        else Print.IfEnabled("Toast", text);
    }

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>Starts the plugin sequence and the ads manager's ordered loading together.</summary>
    public virtual void StartMediationPlugin()
    {
        StartCoroutine(StartInitializingPlugins());
        var ads = Ads;
        if (ads != null && !ads.IsDestroyed) ads.StartCoroutine(ads.StartLoadingAds());
    }

    public IEnumerator StartInitializingPlugins()
    {
        AllSDKInitialized = false;
        ConsentHandedOver = false;
        Log(Print.sdk, "Initializing.......");
        InitialzeFirebase();
        yield return new WaitForSeconds(1f);
        InitializeGDPR();
        yield return new WaitForSeconds(1f);
        InitialzeAdmob();
        yield return new WaitForSeconds(1f);
        InitialzeGameAnalytics();
        yield return new WaitForSeconds(1f);
        InitialzeMaxMediation();
        yield return new WaitForSeconds(1f);
        AllSDKInitialized = true;
        StartCoroutine(CheckSDKStatusToProceed());
        Collect();
    }

    public IEnumerator CheckSDKStatusToProceed()
    {
        var loading = LoadingScript.Instance;
        if (loading != null && !loading.IsDestroyed && loading.IsUsingLoading)
            yield return new WaitForSecondsRealtime(1f);
        Ads?.ResetTimerOnStartAdTime();
        if (gDPRConsentHandler is { initialized: true }) HandOverConsent();
        int session = CustomAdsScript.Instance?.SeassionNumber ?? 0;
        if (Print.IsEnabled())
        {
            Print.DisplayMessage(Print.sdk, "All Plugins", AllSDKInitialized ? "True" : "False");
            Print.DisplayMessage(Print.sdk, "Session Number", session.ToString(System.Globalization.CultureInfo.InvariantCulture));
            AnalyticsManager.Instance?.gameAnalyticsEventScript?.PrintGAConfigValues();
        }
        yield return new WaitForSeconds(0.5f);
        var ads = Ads;
        if (ads != null) ads.ShowSplashAd(session, CustomAdsScript.Instance?.AdmobInterOnStart ?? false);
        else AdsManager.IsSplashAdShown = true;
        InternetChecker.StartCheckingInternetConnection = true;
    }

    /// <summary>
    /// Hands the consent to the services, at most once per run: by the start-up sequence when consent is
    /// already known, or by the consent handler when it finishes after the start-up sequence.
    /// </summary>
    internal void HandOverConsent()
    {
        if (ConsentHandedOver) return;
        ConsentHandedOver = true;
        AnalyticsManager.Instance?.ConsentCallBack();
    }

    public void InitializeGDPR() => gDPRConsentHandler?.StartGDPRConsentInitialization();

    public void InitialzeFirebase() => remotevaluesManager?.ConfigFireBase();

    public void InitialzeAdmob()
    {
        var ads = Ads;
        if (ads != null && ads.IsDeviceValid)
        {
            if (AdmobInitializer != null) AdmobInitializer();
            else if (ads.AdmobManager is IAdMobStartup a) a.InitializeAdmob();
        }
        else AdmobIsInitialized = false;
    }

    public void InitialzeGameAnalytics()
    {
        try
        {
            ProductAnalyticsStarter?.Invoke();
        }
        catch (Exception ex)
        {
            Log(Print.error, "InitialzeGameAnalytics", ex.Message);
        }
        GameAnalyticsInitialization = true;
    }

    public void InitialzeMaxMediation()
    {
        var ads = Ads;
        if (ads != null && ads.IsDeviceValid && ads.IsDeviceAbove2GB)
        {
            if (MaxInitializer != null) MaxInitializer();
            else if (ads.maxAds is IMaxStartup m) m.InitializeMaxMediation();
        }
        else MaxMediationIsInitialized = false;
    }

    // ---------------------------------------------------------------- device operations

    /// <summary>The no-internet dialog; it closes only through its button, which runs <paramref name="onOkClicked"/>.</summary>
    public void ShowDialog(Action onOkClicked)
    {
        try
        {
            var listener = new PositiveButtonClickListener(onOkClicked);
            DeviceOrDefault.ShowNoInternetDialog(listener.onClick);
        }
        catch (Exception ex)
        {
            Log(Print.error, "Show Internet Dialogue", ex.Message);
        }
    }

    public void OpenInternetSettings()
    {
        try
        {
            DeviceOrDefault.OpenNetworkSettings();
        }
        catch (Exception ex)
        {
            Log(Print.error, "OpenInternetSettings", ex.Message);
        }
    }

    public static string GetAndroidAdvertiserId()
    {
        try
        {
            var device = Instance?.DeviceOrDefault ?? new PlatformStartupDevice(DeviceBridge.Shared);
            return device.GetAdvertisingId();
        }
        catch (Exception ex)
        {
            Print.IfEnabled(Print.error, "GetAndroidAdvertiserId", ex.Message);
            return "";
        }
    }

    /// <summary>Receives the verbose switch: the engine's log output, network B, product analytics, remote configuration.</summary>
    public Action<bool>? VerboseReceivers;

    public virtual void SetVerbose(bool value)
    {
        VerboseLogging = value;
        try
        {
            VerboseReceivers?.Invoke(value);
        }
        catch (Exception ex)
        {
            Log(Print.error, "SetVerbose", ex.Message);
        }
    }

    public void StartRequestTimeOut(string timerName, int _time, Action FinishedCallBack)
    {
        var e = new Entity(timerName);
        e.AddComponent<RequestTimeOut>().StartTimer(_time, FinishedCallBack);
    }

    /// <summary>Pings on a new entity named <paramref name="name"/>: true when an answer under 120 ms comes within 1 second.</summary>
    public void CheckInternetPing(string name, Action<bool, long> callback)
    {
        var e = new Entity(name);
        e.AddComponent<InternetConnectivity>().CheckInternetConnection(1f, 120, callback);
    }

    // ---------------------------------------------------------------- pause and quit

    protected override void OnApplicationPause(bool paused) => FlushUsageAnalytics();

    protected override void OnApplicationQuit() => FlushUsageAnalytics();

    private void FlushUsageAnalytics()
    {
        try
        {
            if (UsageAnalyticsFlush != null) UsageAnalyticsFlush();
            else Bonkaroo.Platform.Analytics.UsageAnalyticsService.Shared.SendEventsBuffer();
        }
        catch (Exception ex)
        {
            Log(Print.error, "SendEventsBuffer", ex.Message);
        }
    }

    /// <summary>The dialog's button listener: runs the callback given to <see cref="ShowDialog"/>.</summary>
    public sealed class PositiveButtonClickListener
    {
        public readonly Action onOkClicked;

        public PositiveButtonClickListener(Action onOkClicked) =>
            this.onOkClicked = onOkClicked ?? throw new ArgumentNullException(nameof(onOkClicked));

        public void onClick() => onOkClicked();
    }
}
