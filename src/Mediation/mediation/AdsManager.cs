/*
 * Every show request is traced, checked against the block rules, given to the first suitable
 * network that has an ad loaded, and turned into an error report if the network throws. Rewards
 * come back through network events, are moved to the main thread and are paid from a pending
 * callback stored when the ad was requested. Start-up runs as coroutines: StartLoadingAds waits
 * for the SDKs, then StartRequestingAds loads one format at a time with a time limit. Update
 * counts down the interstitial pause and re-subscribes if a network manager was swapped. The
 * splash and showing flags are static but held per world, so adapters and the facade can reach
 * them without a reference to this component.
 */
using System.Collections;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads;

namespace TallowbrookMediation;

/// <summary>
/// Decides which ad network serves each request of the game: the interstitial pacing timer, the remove-ads
/// and review-mode blocks, the memory rules, the ordered start-up loading, the splash ad and the routing of
/// every show request to network A (<see cref="AdmobManager"/>) or network B (<see cref="maxAds"/>).
/// </summary>
public class AdsManager : Component, IAdsManager
{
    public const float RewardDelaySeconds = 0.5f;

    /// <summary>
    /// Polled through IAdsManager.SplashAdShown by the facade's IsPluginInitialized, so the game's
    /// start waits until this becomes true.
    /// </summary>
    private static readonly WorldLocal<bool> IsSplashAdShown_ = new();
    private static readonly WorldLocal<bool> IsAdShowing_ = new();

    /// <summary>The ads manager that traces this world's full-screen ads (the one woken last).</summary>
    private static readonly WorldLocal<AdsManager?> Tracer = new();

    /// <summary>The splash-ad step of this run is over.</summary>
    public static bool IsSplashAdShown { get => IsSplashAdShown_.Value; set => IsSplashAdShown_.Value = value; }

    /// <summary>A full-screen ad of this run is up (set by the adapters when they show one, cleared after it closes).</summary>
    public static bool IsAdShowing { get => IsAdShowing_.Value; set => IsAdShowing_.Value = value; }

    /// <summary>
    /// Either network may be null. Every use tests for that, and a missing network counts as having
    /// nothing loaded.
    /// </summary>
    public IMaxManager? maxAds;
    public IAdMobManager? AdmobManager;
    /// <summary>
    /// The order in which StartRequestingAds loads formats. An entry starts only after the one
    /// before it has answered, timed out or been skipped.
    /// </summary>
    public AdsLoadingOrder[] AdsLoadingOrder = [];
    /// <summary>
    /// The time limit given to each load step's timer. It applies per step, so the worst-case
    /// start-up wait grows with the number of entries.
    /// </summary>
    public int AdRequestTimeOutValue;
    public BannerSize SimpleBannerSize = BannerSize.Adaptive;
    public bool UseSimpleBannerFixedPosition;
    public Vector2 SimpleBannerPosition;
    public bool UseSqaureBannerFixPosition;
    public Vector2 SqaureBannerPosition;
    /// <summary>
    /// Turns the 2 GB test on. When false, IsDeviceAbove2GB reports true whatever the memory is.
    /// </summary>
    public bool DeviceAbove2GB = true;
    /// <summary>
    /// The placement of the last interstitial that passed the checks. The trace reads it back when
    /// the ad opens and closes.
    /// </summary>
    public string InterstitialPlacement = "";
    /// <summary>
    /// Seconds left of the interstitial pause. It keeps falling below zero once the pause is over,
    /// and zero or less means an ad may show.
    /// </summary>
    public double AdTimeExtra;
    /// <summary>
    /// Refreshed once per Update, so it can lag behind a timer reset made earlier in the same
    /// frame.
    /// </summary>
    public bool CanShowAdNow { get; private set; } = true;
    public string RewardedVideoPlacement = "";
    /// <summary>
    /// Holds the callback of the request in progress. OnVideoRewarded replaces the whole object
    /// when a reward arrives, so don't keep a reference to it elsewhere.
    /// </summary>
    public GameEvent RewardedVideoCallBack = new();
    public string RewardedIntersititialPlacement = "";
    public GameEvent RewardedIntersititialCallBack = new();

    /// <summary>The device's system memory in MB; the platform's by default.</summary>
    public Func<int> SystemMemoryMb = static () => DeviceBridge.Shared.SystemMemoryMb;

    /// <summary>
    /// The managers whose events are hooked right now. They can differ from the public fields until
    /// SubscribeNetworks next runs, so unsubscribing must go through these.
    /// </summary>
    private IMaxManager? _subscribedMax;
    private IAdMobManager? _subscribedAdmob;

    /// <summary>
    /// Read from the preferences on each call, so a purchase stored by CustomAdsScript.RemoveAds
    /// takes effect at the next request.
    /// </summary>
    public static bool IsAdsRemoved => Bonkaroo.Engine.Storage.PlayerPrefs.GetInt(CustomAdsScript.RemoveAdsKey, 0) != 0;
    /// <summary>
    /// Explicit implementations are needed because a static property cannot implement an instance
    /// member of an interface.
    /// </summary>
    bool IAdsManager.IsAdsRemoved => IsAdsRemoved;
    bool IAdsManager.SplashAdShown => IsSplashAdShown;

    /// <summary>
    /// The limit is exclusive: a device reporting exactly 1024 MB gets no ads, one reporting 1025
    /// MB does.
    /// </summary>
    public bool IsDeviceValid => SystemMemoryMb() > 1024;
    /// <summary>
    /// Decides whether StartLoadingAds also waits for network B. With the test on, 2048 MB gives
    /// false and 2049 MB gives true.
    /// </summary>
    public bool IsDeviceAbove2GB => !DeviceAbove2GB || SystemMemoryMb() > 2048;
    public double AdTimeExtraForDebug => AdTimeExtra;

    /// <summary>
    /// Null when the world has no facade, so each reader supplies its own default, such as review
    /// mode off or a 20 second pause.
    /// </summary>
    private static CustomAdsScript? Facade => CustomAdsScript.Instance;

    public bool IsReviewboolEnabled() => Facade?.REVIEW_BOOL ?? false;
    public bool IsAdsAreRemovedOrReviewboolEnabled() => IsAdsRemoved || IsReviewboolEnabled();

    private static void Log(params string[] parts) => Print.IfEnabled(parts);
    private static string B(bool b) => b ? "True" : "False";

    private static void SendError(string text) => AnalyticsManager.Instance?.SendErrorsEvent(text);

    protected override void Awake()
    {
        Entity.World?.DontDestroyOnLoad(Entity);
        // The reward handlers queue their work on this dispatcher, so it is set up before Start
        // subscribes to any network.
        ThreadDispatcher.Initialize();
        Tracer.Value = this;
        // These events are static and would keep calling, and keep alive, a destroyed manager.
        // OnDestroy must remove both handlers.
        FullScreenAdSession.Opened += OnFullScreenOpened;
        FullScreenAdSession.Closed += OnFullScreenClosed;
    }

    /// <summary>
    /// Done in Start rather than Awake, which leaves time for the network fields to be assigned.
    /// Update repeats it for later changes.
    /// </summary>
    protected override void Start() => SubscribeNetworks();

    protected override void OnDestroy()
    {
        FullScreenAdSession.Opened -= OnFullScreenOpened;
        FullScreenAdSession.Closed -= OnFullScreenClosed;
        // Cleared only while this manager is still the tracer, so destroying an older one does not
        // silence a newer one.
        if (Tracer.Value == this) Tracer.Value = null;
        if (_subscribedMax != null)
        {
            _subscribedMax.RewardedVideoRewarded -= OnVideoRewarded;
            _subscribedMax = null;
        }
        if (_subscribedAdmob != null)
        {
            _subscribedAdmob.RewardedVideoRewarded -= OnVideoRewarded;
            _subscribedAdmob.RewardedInterstitialRewarded -= OnRewardedInterstitialRewarded;
            _subscribedAdmob = null;
        }
    }

    /// <summary>Listens to the rewards of the current network managers (done at start and whenever they change).</summary>
    public void SubscribeNetworks()
    {
        // Comparing references makes the method cheap to call every frame. Without the check each
        // call would add the handler once more.
        if (!ReferenceEquals(_subscribedMax, maxAds))
        {
            if (_subscribedMax != null) _subscribedMax.RewardedVideoRewarded -= OnVideoRewarded;
            _subscribedMax = maxAds;
            if (maxAds != null) maxAds.RewardedVideoRewarded += OnVideoRewarded;
        }
        if (!ReferenceEquals(_subscribedAdmob, AdmobManager))
        {
            if (_subscribedAdmob != null)
            {
                _subscribedAdmob.RewardedVideoRewarded -= OnVideoRewarded;
                _subscribedAdmob.RewardedInterstitialRewarded -= OnRewardedInterstitialRewarded;
            }
            _subscribedAdmob = AdmobManager;
            if (AdmobManager != null)
            {
                // Both networks report rewarded videos to the same handler, since the pending
                // callback does not depend on which network showed the ad.
                AdmobManager.RewardedVideoRewarded += OnVideoRewarded;
                AdmobManager.RewardedInterstitialRewarded += OnRewardedInterstitialRewarded;
            }
        }
    }

    // ---------------------------------------------------------------- pacing

    protected override void Update()
    {
        // Catches a network manager assigned or replaced after Start, so its rewards are not lost.
        SubscribeNetworks();
        AdTimeExtra -= Time.DeltaTime;
        CanShowAdNow = AdTimeExtra <= 0;
    }

    public void ResetTimerOnStartAdTime()
    {
        double start = Facade?.START_AD_TIME ?? -1;
        int session = Facade?.SeassionNumber ?? 0;
        // A first launch can have its own pause. With START_AD_TIME 45 and session 1 the countdown
        // starts at 45; in session 2, or with the default of -1, it starts at AD_TIME.
        AdTimeExtra = start > 0 && session == 1 ? start : AdTime;
    }

    public void ResetAdTimer() => AdTimeExtra = AdTime;

    /// <summary>
    /// Looked up on each reset, so a new remote value applies from the next reset and not to a
    /// countdown already running.
    /// </summary>
    private static double AdTime => Facade?.AD_TIME ?? 20;

    // ---------------------------------------------------------------- interstitial

    public void ShowIntersitial(string placement, InterstitialType type, bool _withtimer, bool _resettimer)
    {
        // Traced before the checks, so refused requests are recorded too and can be compared with
        // the ads actually shown.
        TraceRequest(TraceInterstitial, placement);
        try
        {
            if (IsAdsAreRemovedOrReviewboolEnabled() || !IsDeviceValid || IsAdShowing) return;
            // The pause is judged on the remaining time, so a reset earlier in this frame already refuses.
            if (_withtimer && (!CanShowAdNow || AdTimeExtra > 0)) return;
            InterstitialPlacement = placement;
            Log(Print.adcall, "Interstitial Placement", placement);
            // Network B is tried only for the Mediation type. If it has nothing loaded the request
            // falls through to network A, which also serves every other type.
            if (type == InterstitialType.Mediation && maxAds != null && maxAds.IsInterstitialLoaded())
                maxAds.ShowInterstitial();
            else if (AdmobManager != null && AdmobManager.IsInterstitialLoaded())
                AdmobManager.ShowInterstitial();
            // Reached only when the checks passed, so a refused request leaves the running pause
            // untouched.
            if (_resettimer) ResetAdTimer();
        }
        catch (Exception ex)
        {
            SendError("Error On ShowMediationAd: " + ex.Message);
        }
    }

    public bool IsInterstitialLoaded() =>
        (AdmobManager?.IsInterstitialLoaded() ?? false) || (maxAds?.IsInterstitialLoaded() ?? false);

    // ---------------------------------------------------------------- rewarded video

    public void ShowRewardedVideo(string Placement, Action RewardCallBack)
    {
        TraceRequest(TraceRewarded, Placement);
        // Removed ads do not block rewarded videos, because the player asks for them. Only review
        // mode, low memory or an ad already on screen does.
        if (IsReviewboolEnabled() || !IsDeviceValid || IsAdShowing) return;
        // Drops the callback of an earlier request that never earned its reward, so this ad pays
        // out only its own request.
        RewardedVideoCallBack.RemoveAllListeners();
        // Registered before the show call, so the callback is already in place whenever the reward
        // event is raised.
        RewardedVideoCallBack.AddListener(RewardCallBack);
        RewardedVideoPlacement = Placement;
        Log(Print.adcall, "Video Placement", Placement);
        try
        {
            // Network B comes first here, with network A as the fallback.
            if (maxAds != null && maxAds.IsVideoLoaded()) maxAds.ShowRewardedAd();
            else if (AdmobManager != null && AdmobManager.IsVideoLoaded()) AdmobManager.ShowRewardBasedVideo();
            else
            {
                // No ad was started, so the callback is dropped and cannot be paid by an unrelated
                // reward event later.
                RewardedVideoCallBack.RemoveAllListeners();
                SDKManager.ShowToast("No Video Available", SDKManager.Instance?.NoVideoToast);
            }
        }
        catch (Exception ex)
        {
            SendError("Error On ShowRewardedVideo: " + ex.Message);
        }
    }

    public bool IsVideoLoaded() => (AdmobManager?.IsVideoLoaded() ?? false) || (maxAds?.IsVideoLoaded() ?? false);

    // ---------------------------------------------------------------- rewarded interstitial

    public void ShowRewardedInterstitial(string Placement, Action RewardCallBack)
    {
        TraceRequest(TraceRewardedInterstitial, Placement);
        // Unlike rewarded videos, this format is also blocked once ads are removed.
        if (IsAdsAreRemovedOrReviewboolEnabled() || !IsDeviceValid || IsAdShowing) return;
        RewardedIntersititialCallBack.RemoveAllListeners();
        RewardedIntersititialCallBack.AddListener(RewardCallBack);
        RewardedIntersititialPlacement = Placement;
        Log(Print.adcall, "RewardedInterstitial Placement", Placement);
        try
        {
            // Only network A serves this format. With nothing loaded the callback is dropped
            // without a message to the player.
            if (AdmobManager != null && AdmobManager.IsRewardedInterstitialLoaded()) AdmobManager.ShowRewardedInterstitial();
            else RewardedIntersititialCallBack.RemoveAllListeners();
        }
        catch (Exception ex)
        {
            SendError("Error On ShowRewardedInterstitial: " + ex.Message);
        }
    }

    public bool IsRewardedInterstitialLoaded() => AdmobManager?.IsRewardedInterstitialLoaded() ?? false;

    // ---------------------------------------------------------------- rewards

    /// <summary>
    /// A network granted a rewarded-video reward (any thread). The pending callback is taken at once, so a later
    /// request cannot be rewarded for this ad and a repeated reward event rewards nothing; it runs on the main
    /// thread half a second later.
    /// </summary>
    private void OnVideoRewarded() => ThreadDispatcher.Enqueue(() =>
    {
        var pending = RewardedVideoCallBack;
        // The object is swapped, not cleared. A new request calls RemoveAllListeners on the field,
        // which would otherwise wipe the callback still waiting out its delay.
        RewardedVideoCallBack = new GameEvent();
        // A repeated event finds the fresh, empty object and stops here. The destroyed check
        // matters because the queued action can run after this component is gone. The placement is
        // passed now, so a later request cannot change the traced name.
        if (pending.ListenerCount > 0 && !IsDestroyed) StartCoroutine(InvokeLater(pending, RewardedVideoPlacement));
    });

    /// <summary>
    /// Works like OnVideoRewarded but on its own pending callback, so the two rewarded formats
    /// cannot pay each other's requests.
    /// </summary>
    private void OnRewardedInterstitialRewarded() => ThreadDispatcher.Enqueue(() =>
    {
        var pending = RewardedIntersititialCallBack;
        RewardedIntersititialCallBack = new GameEvent();
        if (pending.ListenerCount > 0 && !IsDestroyed) StartCoroutine(InvokeLater(pending, RewardedIntersititialPlacement));
    });

    private static IEnumerator InvokeLater(GameEvent pending, string placement)
    {
        // Real time: games often freeze the time scale while a full-screen ad is up.
        yield return new WaitForSecondsRealtime(RewardDelaySeconds);
        // Written before the callback runs, so the grant is on record even if the game's code
        // throws.
        if (Trace.Enabled) Trace.Write("reward_granted", ("placement", placement));
        pending.Invoke();
    }

    // ---------------------------------------------------------------- trace

    private const string TraceInterstitial = "interstitial";
    private const string TraceRewarded = "rewarded";
    private const string TraceRewardedInterstitial = "rewarded_interstitial";
    private const string TraceAppOpen = "app_open";

    private static void TraceRequest(string format, string placement)
    {
        if (Trace.Enabled) Trace.Write("ad_requested", ("format", format), ("placement", placement));
    }

    /// <summary>The trace's name of a full-screen ad's format.</summary>
    private static string TraceFormat(string sdkFormat) => sdkFormat switch
    {
        "Rewarded Interstitial" => TraceRewardedInterstitial,
        "Rewarded" => TraceRewarded,
        "App Open" => TraceAppOpen,
        _ => TraceInterstitial,
    };

    /// <summary>The placement this manager reported for an ad of the given trace format.</summary>
    private string PlacementFor(string traceFormat) => traceFormat switch
    {
        TraceRewarded => RewardedVideoPlacement,
        TraceRewardedInterstitial => RewardedIntersititialPlacement,
        TraceAppOpen => "AppOpen",
        _ => InterstitialPlacement,
    };

    // Full-screen ads are opened and closed on the main thread of the world showing them; only that world's
    // tracing ads manager writes the lines.
    private bool TracesThisWorld => Trace.Enabled && Tracer.Value == this && !IsDestroyed;

    private void OnFullScreenOpened(FullScreenAdSession s)
    {
        if (!TracesThisWorld) return;
        // A format name without its own case counts as an interstitial and is reported with
        // InterstitialPlacement.
        string format = TraceFormat(s.Format);
        Trace.Write("ad_shown", ("network", s.Network), ("format", format), ("placement", PlacementFor(format)));
    }

    private void OnFullScreenClosed(FullScreenAdSession s)
    {
        if (!TracesThisWorld) return;
        string format = TraceFormat(s.Format);
        // The placement is looked up again at closing. ShowIntersitial and the two rewarded
        // methods return before changing their placement while IsAdShowing is set, which keeps
        // this line matching the ad_shown line.
        Trace.Write("ad_closed", ("network", s.Network), ("format", format), ("placement", PlacementFor(format)),
            ("watched", s.Watched));
    }

    // ---------------------------------------------------------------- splash and app-open

    public void ShowSplashAd(int sessionnumber, bool serverValue)
    {
        // Ends the splash step at once when no ad may show. The flag has to become true on each
        // path, or IsPluginInitialized would never hold.
        if (sessionnumber == 1 || IsAdsAreRemovedOrReviewboolEnabled() || !IsDeviceValid)
        {
            IsSplashAdShown = true;
            return;
        }
        try
        {
            // The server value enables the splash interstitial. When it is off, or that ad is not
            // loaded, a loaded app-open ad is shown instead.
            if (serverValue && AdmobManager != null && AdmobManager.IsSplashInterstitialLoaded())
            {
                // Set before the show call, so the trace names this placement when the ad opens.
                InterstitialPlacement = "AdmobSplashIntersitial";
                AdmobManager.ShowSplashInterstitial();
            }
            else if (IsAppOpenLoaded())
            {
                ShowAppOpen();
            }
        }
        catch (Exception ex)
        {
            SendError("Error On ShowMediationAd: " + ex.Message);
        }
        // Outside the try block on purpose of order: it runs after a shown ad, with no ad loaded
        // and after an exception, so the game never waits on the ad network.
        Invoke(nameof(SplashAdIsShown), 1f);
    }

    /// <summary>
    /// Called by name through Invoke in ShowSplashAd, so it must stay a method without parameters.
    /// </summary>
    public void SplashAdIsShown() => IsSplashAdShown = true;

    public bool IsSplashInterstitialLoaded() => AdmobManager?.IsSplashInterstitialLoaded() ?? false;

    public void ShowAppOpen()
    {
        if (IsAdsAreRemovedOrReviewboolEnabled() || !IsDeviceValid || IsAdShowing) return;
        if (!IsAppOpenLoaded()) return;
        try
        {
            // The null-forgiving mark holds because IsAppOpenLoaded is true only when AdmobManager
            // is not null.
            AdmobManager!.ShowOpenAd();
        }
        catch (Exception ex)
        {
            SendError("Error On ShowMediationAd: " + ex.Message);
        }
    }

    public bool IsAppOpenLoaded() => AdmobManager is { AppOpenIsUsing: true } a && a.IsAppOpenLoaded();

    // ---------------------------------------------------------------- banners

    public void ShowBanners(BannerType bannerType, BannerPosition bannerPosition, BannerPosition mrecPosition)
    {
        // A blocked request also hides both banners, so a banner already up disappears at the
        // first call after ads are removed.
        if (IsAdsAreRemovedOrReviewboolEnabled() || !IsDeviceValid)
        {
            HideBanner();
            HideSqaureBanner();
            return;
        }
        switch (bannerType)
        {
            case BannerType.SimpleBanner:
                ShowBanner(true, bannerPosition);
                HideSqaureBanner();
                break;
            case BannerType.SqaureBanner:
                HideBanner();
                ShowSqaureBanner(true, mrecPosition);
                break;
            case BannerType.Both:
                ShowBanner(true, bannerPosition);
                ShowSqaureBanner(true, mrecPosition);
                break;
            default:
                HideBanner();
                HideSqaureBanner();
                break;
        }
    }

    public void ShowBanner(bool status, BannerPosition adPosition)
    {
        // Hides the banners of both networks first. Otherwise a switch of network could leave the
        // old banner up beside the new one.
        HideBanner();
        if (!status) return;
        // The last argument picks the position numbering of the network that will show the banner,
        // so it must match the branch.
        if (maxAds != null && maxAds.IsBannerLoaded())
            maxAds.ShowBanner(ConvertBannerPosition(adPosition, false, true));
        else if (AdmobManager is { BannerIsUsing: true, HasBannerView: true })
            AdmobManager.ShowBanner(ConvertBannerPosition(adPosition, false, false));
    }

    public void HideBanner()
    {
        maxAds?.HideBanner();
        AdmobManager?.HideBanner();
    }

    public void ShowSqaureBanner(bool status, BannerPosition adPosition)
    {
        // Same pattern as ShowBanner: clear both networks, then show from network B if loaded,
        // else from network A if it has a view.
        HideSqaureBanner();
        if (!status) return;
        if (maxAds != null && maxAds.IsSqaureBannerLoaded())
            maxAds.ShowSquareBanner(ConvertBannerPosition(adPosition, true, true));
        else if (AdmobManager is { SqaureBannerIsUsing: true, HasSqaureBannerView: true })
            AdmobManager.ShowSquareBanner(ConvertBannerPosition(adPosition, true, false));
    }

    public void HideSqaureBanner()
    {
        maxAds?.HideSquareBanner();
        AdmobManager?.HideSquareBanner();
    }

    /// <summary>
    /// The networks number positions differently: BottomCenter becomes 1 for network A and 7 for
    /// network B. An unlisted position gives 0, which is top centre for A but top left for B.
    /// </summary>
    public int ConvertBannerPosition(BannerPosition bannerPosition, bool IsSqaureBanner, bool IsMediationBanners) =>
        (bannerPosition, IsMediationBanners) switch
        {
            (BannerPosition.TopCenter, false) => 0,
            (BannerPosition.BottomCenter, false) => 1,
            (BannerPosition.TopLeft, false) => 2,
            (BannerPosition.TopRight, false) => 3,
            (BannerPosition.Center, false) => 6,
            (BannerPosition.TopCenter, true) => 1,
            (BannerPosition.BottomCenter, true) => 7,
            (BannerPosition.TopLeft, true) => 0,
            (BannerPosition.TopRight, true) => 2,
            (BannerPosition.Center, true) => 3,
            _ => 0,
        };

    // ---------------------------------------------------------------- ordered loading

    private sealed record LoadStep(string TimerName, string LogName, bool SkippedByRemoveAds,
        Func<bool> IsUsing, Action Load, Func<bool> ResultReceived, Func<bool> Loaded);

    /// <summary>
    /// Describes one loading entry as a set of delegates, so the loop in StartRequestingAds treats
    /// all formats alike. The flag after the two names says whether removed ads skip the step; it
    /// is false only for the two rewarded-video steps.
    /// </summary>
    private LoadStep? StepFor(AdsLoadingOrder entry)
    {
        // Captured once, so a step starts, polls and reports on the same manager even if the
        // public field changes while it waits.
        var a = AdmobManager;
        var m = maxAds;
        // The enum is written with its namespace because the array field of the same name hides it
        // here. With a null manager IsUsing is false and ResultReceived is true, so a missing
        // network cannot stall the loop.
        return entry switch
        {
            TallowbrookMediation.AdsLoadingOrder.AdmobBanner => new("AdmobBannerTimeOut", "AdmobBanner CallBack", true,
                () => a?.BannerIsUsing ?? false, () => a?.LoadBanner(),
                () => a == null || !a.BannerIsUsing || a.BannerCallbackReceived, () => a is { BannerIsUsing: true, HasBannerView: true }),
            TallowbrookMediation.AdsLoadingOrder.AdmobSqaureBanner => new("AdmobSqaureBannerTimeOut", "AdmobSqaureBanner", true,
                () => a?.SqaureBannerIsUsing ?? false, () => a?.LoadSqaureBanners(),
                () => a == null || !a.SqaureBannerIsUsing || a.SqaureBannerCallbackReceived, () => a is { SqaureBannerIsUsing: true, HasSqaureBannerView: true }),
            TallowbrookMediation.AdsLoadingOrder.AdmobInterstitial => new("AdmobIntersitialTimeOut", "AdmobIntersitial", true,
                () => a?.InterstitialIsUsing ?? false, () => a?.RequestInterstitial(),
                () => a?.IsAnyInterstitialCallBackReceived() ?? true, () => a?.IsInterstitialLoaded() ?? false),
            TallowbrookMediation.AdsLoadingOrder.AdmobRewardedVideo => new("AdmobRewardedVideoTimeOut", "AdmobRewardedVideo", false,
                () => a?.RewardedVideoIsUsing ?? false, () => a?.RequestRewardBasedVideo(),
                () => a?.IsAnyRewardedVideoCallBackReceived() ?? true, () => a?.IsVideoLoaded() ?? false),
            TallowbrookMediation.AdsLoadingOrder.AdmobRewardedInterstitial => new("AdmobRewardedInterstitialTimeOut", "AdmobRewardedInterstitial", true,
                () => a?.RewardedInterstitialIsUsing ?? false, () => a?.LoadRewardedInterstitial(),
                () => a?.IsAnyRewardedInterstitialCallBackReceived() ?? true, () => a?.IsRewardedInterstitialLoaded() ?? false),
            TallowbrookMediation.AdsLoadingOrder.MaxBanner => new("MaxBannerTimeOut", "MaxBanner", true,
                () => m?.BannerIsUsing ?? false, () => m?.LoadBanner(),
                () => m == null || !m.BannerIsUsing || m.BannerCallbackReceived, () => m?.IsBannerLoaded() ?? false),
            TallowbrookMediation.AdsLoadingOrder.MaxSqaureBanner => new("MaxSquareBannerTimeOut", "MaxSqaureBanner", true,
                () => m?.SqaureBannerIsUsing ?? false, () => m?.LoadMRecAds(),
                () => m == null || !m.SqaureBannerIsUsing || m.SqaureBannerCallbackReceived, () => m?.IsSqaureBannerLoaded() ?? false),
            TallowbrookMediation.AdsLoadingOrder.MaxInterstitial => new("MaxIntersitialTimeOut", "MaxIntersitial", true,
                () => m?.InterstitialIsUsing ?? false, () => m?.LoadInterstitial(),
                () => m?.IsAnyInterstitialCallBackReceived() ?? true, () => m?.IsInterstitialLoaded() ?? false),
            TallowbrookMediation.AdsLoadingOrder.MaxRewardedVideo => new("MaxRewardedVideoTimeOut", "MaxRewardedVideo", false,
                () => m?.RewardedVideoIsUsing ?? false, () => m?.LoadRewardedAd(),
                () => m?.IsAnyRewardedVideoCallBackReceived() ?? true, () => m?.IsVideoLoaded() ?? false),
            _ => null,
        };
    }

    /// <summary>Waits for the networks the start-up starts on this device, then runs the ordered loading.</summary>
    public IEnumerator StartLoadingAds()
    {
        // A missing SDKManager keeps this waiting. Network B is waited for only when
        // IsDeviceAbove2GB is true.
        yield return new WaitUntil(() =>
            SDKManager.Instance is { AdmobIsInitialized: true } sdk && (!IsDeviceAbove2GB || sdk.MaxMediationIsInitialized));
        // Started separately and not awaited, so this coroutine ends when loading begins, not when
        // it finishes.
        StartCoroutine(StartRequestingAds());
    }

    public IEnumerator StartRequestingAds()
    {
        Log(Print.adstatus, "Ads Loading Started With Strategy waituntill Delay");
        foreach (var entry in AdsLoadingOrder)
        {
            var step = StepFor(entry);
            // An entry StepFor does not know is passed over without stopping the rest.
            if (step == null) continue;
            // Declared inside the loop so each step has its own flag. A timer that fires late
            // changes only its own step, not the one now waiting.
            bool timedout = false;
            bool isUsing = step.IsUsing();
            // With ads removed, banner and interstitial steps are skipped while rewarded videos
            // still load, matching what ShowRewardedVideo allows.
            if (!isUsing || (step.SkippedByRemoveAds && IsAdsRemoved))
            {
                Log(Print.adstatus, step.LogName, "IsUsing", B(isUsing), "IsRemoveAds", B(IsAdsRemoved));
                continue;
            }
            step.Load();
            StartRequestTimeOut(step.TimerName, AdRequestTimeOutValue, () =>
            {
                // The timer is not cancelled when an answer arrives, so it checks again and marks
                // a timeout only if the answer is still missing.
                if (!step.ResultReceived()) timedout = true;
            });
            // Any answer ends the wait, a failed load included. Whether an ad is really available
            // is read separately for the log line below.
            yield return new WaitUntil(() => step.ResultReceived() || timedout);
            Log(Print.adstatus, step.LogName, B(step.Loaded()), "TimedOut", B(timedout));
        }
    }

    /// <summary>
    /// Each timer gets an entity of its own, so timers left from earlier steps can run beside the
    /// current one.
    /// </summary>
    public void StartRequestTimeOut(string timerName, int _time, Action FinishedCallBack)
    {
        var e = new Entity(timerName);
        e.AddComponent<RequestTimeOut>().StartTimer(_time, FinishedCallBack);
    }
}
