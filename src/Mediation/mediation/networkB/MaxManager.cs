/*
 * Sits between the ads manager and the adapters for banner, square banner, interstitial and
 * rewarded video. InitializeMaxMediation configures and starts the SDK; its completion callback
 * then marks mediation as initialized and hooks the adapters in use. Load, show and hide requests
 * go to an adapter only when it exists and has IsUsing set, after Link has given it the current
 * SDK. Reward and close events travel the other way, from the rewarded adapter through this class
 * to its own listeners. The query methods combine adapter state with the initialized flag on
 * SDKManager.
 */
using Bonkaroo.Platform.Ads.NetworkB;

namespace TallowbrookMediation;

/// <summary>
/// Network B's manager: starts the mediation SDK and forwards the ads manager's requests to its four adapters.
/// The SDK key is a setting of the build; it is handed to the SDK only and never logged.
/// </summary>
public class MaxManager : Bonkaroo.Engine.Component, IMaxManager, IMaxStartup
{
    /// <summary>Fixed text of the error event sent when starting the SDK fails.</summary>
    public const string StartFailedText = "Error On MaxManager.InitializeMaxMediation : ";

    public string MaxSdkKey = "";
    public MaxBannerScript? maxBannerScript;
    public MaxSqaureBannerScript? maxSqaureBannerScript;
    public MaxIntersititialScript? maxIntersititialScript;
    public MaxRewardedVideoScript? maxRewardedVideoScript;

    private AdNetworkBSdk? _sdk;
    /// <summary>
    /// The adapter that currently holds this manager's two handlers; kept so they can be removed
    /// when the field is changed.
    /// </summary>
    private MaxRewardedVideoScript? _linkedVideo;

    /// <summary>The network B SDK; the shared one unless a test sets another. The adapters get the same one.</summary>
    public AdNetworkBSdk Sdk
    {
        // The first read settles on the shared SDK if none was set. Set another one before
        // InitializeMaxMediation, because the completion handler is attached to whichever SDK is
        // current then.
        get => _sdk ??= AdNetworkBSdk.Shared;
        set => _sdk = value;
    }

    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;

    /// <summary>
    /// False as well when there is no SDKManager.
    /// </summary>
    private static bool Started => SDKManager.Instance is { MaxMediationIsInitialized: true };

    /// <summary>Hands the SDK to the adapters and listens to the rewarded adapter's reward and close.</summary>
    private void Link()
    {
        // Slots may be empty; those are skipped. Running this repeatedly is harmless, since it
        // assigns the same SDK again.
        foreach (var a in new MaxAdapterBase?[] { maxBannerScript, maxSqaureBannerScript, maxIntersititialScript, maxRewardedVideoScript })
            if (a != null) a.Sdk = Sdk;
        LinkVideo();
    }

    /// <summary>Listens to the current rewarded adapter (also each frame, in case the scene data changed it).</summary>
    private void LinkVideo()
    {
        // Does nothing while the adapter is the same object, so calling it each frame adds no
        // second subscription and one reward is forwarded once.
        if (!ReferenceEquals(_linkedVideo, maxRewardedVideoScript))
        {
            // The old adapter is released before the field moves on; otherwise its rewards would
            // still be forwarded next to those of the new one.
            if (_linkedVideo != null) { _linkedVideo.Rewarded -= OnVideoRewarded; _linkedVideo.Closed -= OnVideoClosed; }
            _linkedVideo = maxRewardedVideoScript;
            if (_linkedVideo != null) { _linkedVideo.Rewarded += OnVideoRewarded; _linkedVideo.Closed += OnVideoClosed; }
        }
    }

    /// <summary>
    /// Catches a swapped adapter even when no request comes in to trigger Link.
    /// </summary>
    protected override void Update() => LinkVideo();

    private void OnVideoRewarded() => RewardedVideoRewarded?.Invoke();
    private void OnVideoClosed() => RewardedVideoClosed?.Invoke();

    public void InitializeMaxMediation()
    {
        var sdkManager = SDKManager.Instance;
        // Cleared first, so the loaded queries answer false from here until the completion
        // callback has run, also when starting a second time.
        if (sdkManager != null) sdkManager.MaxMediationIsInitialized = false;
        Link();
        // Removing before adding keeps a single subscription however often this method runs.
        // Removing a handler that is not attached does nothing.
        Sdk.OnSdkInitializedEvent -= OnSdkInitializedCallBack;
        Sdk.OnSdkInitializedEvent += OnSdkInitializedCallBack;
        try
        {
            string gadId = SDKManager.GetAndroidAdvertiserId();
            Print.IfEnabled(Print.analytics, "gadId", gadId);
            // Needs both testing mode and a known advertising id; otherwise no test device is
            // registered. It comes before InitializeSdk, like the other settings.
            if (sdkManager is { InTestingMode: true } && !string.IsNullOrEmpty(gadId))
                Sdk.SetTestDeviceAdvertisingIdentifiers([gadId]);
            Sdk.SetSdkKey(MaxSdkKey);
            // Events may then arrive off the main thread, which is why the callbacks here and in
            // the adapters queue their work through ThreadDispatcher.
            Sdk.InvokeEventsOnMainThread = false;
            Sdk.SetVerboseLogging(CustomAdsScript.Instance?.SHOW_VERBOSE ?? false);
            Sdk.InitializeSdk();
        }
        catch (Exception ex)
        {
            // An exception during start does not reach the caller: the flag stays false and the
            // error event carries the message.
            if (SDKManager.Instance != null) SDKManager.Instance.MaxMediationIsInitialized = false;
            AnalyticsManager.Instance?.SendErrorsEvent(StartFailedText + ex.Message);
        }
    }

    /// <summary>
    /// Mediation counts as initialized only when this queued action runs, not at the moment the SDK
    /// raises the event. The configuration argument is not read.
    /// </summary>
    public void OnSdkInitializedCallBack(SdkConfiguration configuration) => ThreadDispatcher.Enqueue(() =>
    {
        var sdkManager = SDKManager.Instance;
        if (sdkManager != null) sdkManager.MaxMediationIsInitialized = true;
        // Comes before hooking, because HookCallBacks subscribes on the adapter's own Sdk and its
        // IsHooked guard would keep a later call from subscribing on another.
        Link();
        // Removed ads leave banner, square banner and interstitial without callbacks. Rewarded
        // video is hooked regardless.
        bool removed = AdsManager.IsAdsRemoved;
        if (maxBannerScript is { IsUsing: true } b && !removed) b.HookCallBacks();
        if (maxSqaureBannerScript is { IsUsing: true } s && !removed) s.HookCallBacks();
        if (maxIntersititialScript is { IsUsing: true } i && !removed) i.HookCallBacks();
        if (maxRewardedVideoScript is { IsUsing: true } v) v.HookCallBacks();
    });

    // ---------------------------------------------------------------- forwarders

    public void LoadBanner() { if (maxBannerScript is { IsUsing: true } a) { Link(); a.Load(); } }
    /// <summary>
    /// Like the other forwarders, silently does nothing when the adapter is missing or not in use.
    /// Whether an ad can really be shown is decided in the adapter's Show.
    /// </summary>
    public void ShowBanner(int position) { if (maxBannerScript is { IsUsing: true } a) { Link(); a.Show(position); } }
    public void HideBanner() { if (maxBannerScript is { IsUsing: true } a) { Link(); a.Hide(); } }
    public void LoadMRecAds() { if (maxSqaureBannerScript is { IsUsing: true } a) { Link(); a.Load(); } }
    public void ShowSquareBanner(int position) { if (maxSqaureBannerScript is { IsUsing: true } a) { Link(); a.Show(position); } }
    public void HideSquareBanner() { if (maxSqaureBannerScript is { IsUsing: true } a) { Link(); a.Hide(); } }
    public void LoadInterstitial() { if (maxIntersititialScript is { IsUsing: true } a) { Link(); a.Load(); } }
    public void ShowInterstitial() { if (maxIntersititialScript is { IsUsing: true } a) { Link(); a.Show(); } }
    public void LoadRewardedAd() { if (maxRewardedVideoScript is { IsUsing: true } a) { Link(); a.Load(); } }
    public void ShowRewardedAd() { if (maxRewardedVideoScript is { IsUsing: true } a) { Link(); a.Show(); } }

    // ---------------------------------------------------------------- tests

    public bool IsUsingBanner() => maxBannerScript?.IsUsing ?? false;
    public bool IsUsingSqaureBanner() => maxSqaureBannerScript?.IsUsing ?? false;
    public bool IsUsingInterstitial() => maxIntersititialScript?.IsUsing ?? false;
    public bool IsUsingRewardedVideo() => maxRewardedVideoScript?.IsUsing ?? false;

    /// <summary>
    /// Uses the adapter's own flag, since the banner classes record loads themselves; the
    /// full-screen formats below ask the SDK instead.
    /// </summary>
    public bool IsBannerLoaded() => maxBannerScript is { IsUsing: true, isloaded: true } && Started;
    public bool IsSqaureBannerLoaded() => maxSqaureBannerScript is { IsUsing: true, isloaded: true } && Started;
    /// <summary>
    /// Started is tested before IsLoaded, so the SDK is not asked about readiness until it has been
    /// initialized.
    /// </summary>
    public bool IsInterstitialLoaded() => maxIntersititialScript is { IsUsing: true } a && Started && a.IsLoaded();
    public bool IsVideoLoaded() => maxRewardedVideoScript is { IsUsing: true } a && Started && a.IsLoaded();

    /// <summary>
    /// An adapter that is missing or not in use counts as answered, so waiting for it cannot hang.
    /// One in use gives false until its first load or failure, then true: a failed load is an
    /// answer too.
    /// </summary>
    public bool IsAnyBannerCallBackReceived() => maxBannerScript is not { IsUsing: true } a || a.callbackreceived;
    public bool IsAnySqaureBannerCallBackReceived() => maxSqaureBannerScript is not { IsUsing: true } a || a.callbackreceived;
    public bool IsAnyInterstitialCallBackReceived() => maxIntersititialScript is not { IsUsing: true } a || a.callbackreceived;
    public bool IsAnyRewardedVideoCallBackReceived() => maxRewardedVideoScript is not { IsUsing: true } a || a.callbackreceived;

    // ---------------------------------------------------------------- what the ads manager reads

    public bool BannerIsUsing => IsUsingBanner();
    public bool BannerCallbackReceived => IsAnyBannerCallBackReceived();
    public bool SqaureBannerIsUsing => IsUsingSqaureBanner();
    public bool SqaureBannerCallbackReceived => IsAnySqaureBannerCallBackReceived();
    public bool InterstitialIsUsing => IsUsingInterstitial();
    public bool RewardedVideoIsUsing => IsUsingRewardedVideo();
}
