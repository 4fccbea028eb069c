/*
 * Simulates the SDK of one ad network: AdNetworkASdk loads ads, and the ad and banner objects show
 * them and raise their events. Each load passes through RollLoad, which settles the result at once
 * and delivers it after the configured latency. A full-screen ad reaches the caller only in a
 * filled answer and can be shown once, through ShowCore and a FullScreenAdSession. A banner loads
 * itself, repeats the load on a timer until it is destroyed, and draws through a BannerOverlay. Ad
 * answers and events leave through RaiseOn, which uses the lane of the ad, banner or SDK, so
 * handlers must expect them on another thread.
 */
using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Platform.Ads.NetworkA;

/// <summary>Start-up result of network A.</summary>
public sealed record InitializationStatus(bool Ready, string Description);

/// <summary>A request for one ad; carries nothing the stand-in needs but keeps the calls' shape.</summary>
public sealed class AdRequest
{
    /// <summary>
    /// Keys compare ordinally, so two keys that differ only in case are two entries.
    /// </summary>
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>What one impression earned, in micro-units of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

public sealed record Reward(string Type, double Amount);

/// <summary>Error of network A; codes are <see cref="AdNetworkASdk.ErrorInternal"/> and the others there.</summary>
public class AdError(int code, string message, string domain = AdNetworkASdk.ErrorDomain)
{
    /// <summary>
    /// GetCode and GetMessage return the same values as these properties.
    /// </summary>
    public int Code { get; } = code;
    public string Message { get; } = message;
    public string Domain { get; } = domain;
    public int GetCode() => Code;
    public string GetMessage() => Message;
    public override string ToString() => $"{Domain} {Code}: {Message}";
}

/// <summary>Facts about the request that answered a load.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterName)
{
    public override string ToString() => $"{{ \"ResponseId\": \"{ResponseId}\", \"Adapter\": \"{AdapterName}\" }}";
}

/// <summary>
/// Passes no domain on, so load errors carry the default ErrorDomain and print like "network-a.ads
/// 3: No fill."
/// </summary>
public sealed class LoadAdError(int code, string message, ResponseInfo response) : AdError(code, message)
{
    public ResponseInfo GetResponseInfo() => response;
}

public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>Banner sizes in device points.</summary>
public sealed record AdSize(int Width, int Height, bool Adaptive = false)
{
    /// <summary>Width that means "the whole screen".</summary>
    public const int FullWidth = -1;
    /// <summary>
    /// BannerOverlay multiplies points by three, so this size is drawn as 960 by 150 canvas units.
    /// </summary>
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive banner for the current orientation; <see cref="FullWidth"/> takes the screen's width.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        // Zero and negative widths, FullWidth among them, become 360 points.
        int w = width > 0 ? width : 360;
        var world = World.CurrentOrNull;
        // Without a current world the layout counts as portrait. The orientation is read once, so
        // a size made before a rotation keeps its old height.
        bool landscape = world != null && world.Screen.Width > world.Screen.Height;
        // Integer division, then a clamp: in portrait 360 gives 60 and 728 gives 121, cut to 90;
        // in landscape 360 gives 36 and 300 gives 30, raised to 32.
        int h = landscape ? Math.Clamp(w / 10, 32, 90) : Math.Clamp(w / 6, 50, 90);
        return new AdSize(w, h, Adaptive: true);
    }
}

/// <summary>What all of network A's full-screen ads share.</summary>
public abstract class FullScreenAd
{
    private readonly AdNetworkASdk _sdk;
    /// <summary>
    /// Set by the first show attempt that finds the ad usable and never cleared, even when that
    /// attempt fails.
    /// </summary>
    private bool _shown;
    private bool _destroyed;

    private protected FullScreenAd(AdNetworkASdk sdk, string unitId, string format)
    {
        _sdk = sdk; AdUnitId = unitId; Format = format;
        Lane = sdk.Scheduler.NewLane();
    }

    public string AdUnitId { get; }
    public string Format { get; }
    /// <summary>
    /// The starting value has empty strings rather than null, so it can be read at any time.
    /// </summary>
    public ResponseInfo ResponseInfo { get; internal set; } = new("", "");

    public event Action? OnAdFullScreenContentOpened;
    /// <summary>
    /// Raised when the session closes, whether the ad was watched to the end or skipped; it says
    /// nothing about the reward.
    /// </summary>
    public event Action? OnAdFullScreenContentClosed;
    /// <summary>
    /// Reports failed attempts to show. Failed loads go to the onLoaded callback instead.
    /// </summary>
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;

    /// <summary>The ad can still be shown: loaded, not shown yet, not destroyed.</summary>
    public bool CanShowAd() => !_shown && !_destroyed;

    /// <summary>
    /// Only blocks later shows; a card already on screen stays until its session closes.
    /// </summary>
    public void Destroy() => _destroyed = true;

    /// <summary>
    /// Runs the checks in order: usable ad, simulated show failure, free screen. Each failure
    /// raises one failed event and returns, so callers learn the result from events, not from Show.
    /// A non-null onReward makes the session a rewarded one, with a skip button.
    /// </summary>
    private protected void ShowCore(Action<Reward>? onReward, string placement = "")
    {
        if (!CanShowAd())
        {
            _sdk.Raise(this, () => OnAdFullScreenContentFailed?.Invoke(new AdError(AdNetworkASdk.ErrorAdReused, "The ad was already shown or destroyed.")));
            return;
        }
        // Marked before the failure roll and before the screen is claimed, so an ad that fails at
        // either step is used up and a new one must be loaded.
        _shown = true;
        // A rate of zero draws no number, which leaves the random sequence for later loads
        // unchanged. The comparison is strict: at 0.25 a draw of 0.24 fails and 0.25 does not.
        if (_sdk.Settings.ShowFailureRate > 0 && _sdk.NextRandom() < _sdk.Settings.ShowFailureRate)
        {
            _sdk.Raise(this, () => OnAdFullScreenContentFailed?.Invoke(new AdError(AdNetworkASdk.ErrorInternal, "The ad could not be presented.")));
            return;
        }
        // TryOpen runs on the caller's thread: with a current world it builds the card and pauses
        // the game before Show returns. The reward and closed callbacks only queue events on this
        // ad's lane.
        var session = FullScreenAdSession.TryOpen(AdNetworkASdk.NetworkName, Format, AdUnitId, placement,
            _sdk.Settings.AdCountdownSeconds, onReward != null,
            onWatched: () => { if (onReward != null) _sdk.Raise(this, () => onReward(new Reward("coins", 1))); },
            onClosed: _ => _sdk.Raise(this, () => OnAdFullScreenContentClosed?.Invoke()));
        // Null means another ad, possibly one from another network, already holds this world's
        // screen.
        if (session == null)
        {
            _sdk.Raise(this, () => OnAdFullScreenContentFailed?.Invoke(new AdError(AdNetworkASdk.ErrorAlreadyShowing, "Another full-screen ad is on screen.")));
            return;
        }
        var value = new AdValue(_sdk.Settings.PaidValueMicros, "USD", AdValuePrecision.Estimated);
        // One queued callback raises all three, so listeners see opened, then impression, then
        // paid.
        _sdk.Raise(this, () =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    /// <summary>
    /// Carries the load answer as well as the later show events of this ad.
    /// </summary>
    internal EventLane Lane { get; }
}

public sealed class InterstitialAd : FullScreenAd
{
    /// <summary>
    /// The format string is the text shown on the card.
    /// </summary>
    internal InterstitialAd(AdNetworkASdk sdk, string unitId) : base(sdk, unitId, "Interstitial") { }
    public void Show() => ShowCore(null);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdNetworkASdk sdk, string unitId) : base(sdk, unitId, "App Open") { }
    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdNetworkASdk sdk, string unitId) : base(sdk, unitId, "Rewarded") { }
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only when it is watched to the end.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward ?? throw new ArgumentNullException(nameof(onUserEarnedReward)));
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(AdNetworkASdk sdk, string unitId) : base(sdk, unitId, "Rewarded Interstitial") { }
    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward ?? throw new ArgumentNullException(nameof(onUserEarnedReward)));
}

/// <summary>A banner view of network A. Created hidden until <see cref="LoadAd"/> answers and <see cref="Show"/> is called.</summary>
public sealed class BannerView
{
    private readonly AdNetworkASdk _sdk;
    private readonly BannerOverlay _overlay;
    /// <summary>
    /// Checked when an answer or refresh arrives, because those already queued are not withdrawn by
    /// Destroy.
    /// </summary>
    private bool _destroyed;

    internal BannerView(AdNetworkASdk sdk, string unitId, AdSize size, AdPosition position)
    {
        _sdk = sdk; AdUnitId = unitId; Size = size; Position = position;
        _overlay = new BannerOverlay($"{AdNetworkASdk.NetworkName} banner {size.Width}x{size.Height}", size.Width, size.Height);
        // No rectangle exists yet, so this only stores the anchor that the first Show will use.
        _overlay.SetAnchor(Anchor(position));
        Lane = sdk.Scheduler.NewLane();
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsVisible => _overlay.Visible;
    public bool IsDestroyed => _destroyed;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;

    internal EventLane Lane { get; }
    /// <summary>
    /// Stays true once the refresh chain has started, so a second LoadAd loads again at once but
    /// does not start a second chain.
    /// </summary>
    private bool _refreshing;

    /// <summary>Loads the banner; afterwards it refreshes itself every <c>bannerRefreshSeconds</c>, raising the loaded event again.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The first load does not wait for the refresh interval, and it also happens when
        // refreshing is off.
        LoadOnce();
        if (!_refreshing && _sdk.Settings.BannerRefreshSeconds > 0)
        {
            _refreshing = true;
            RefreshLater();
        }
    }

    // Each refresh is one callback on the SDK's scheduler, so refreshes keep the run's clock too.
    private void RefreshLater() => _sdk.Scheduler.Raise(_sdk.Settings.BannerRefreshSeconds, () =>
    {
        // Ends the chain, as nothing is scheduled after this return. Hiding the banner does not
        // end it.
        if (_destroyed) return;
        LoadOnce();
        // Schedules the next round without waiting for the load's answer, so a failed load does
        // not stop refreshing.
        RefreshLater();
    });

    /// <summary>
    /// Makes one load and reports it through the events; a filled one counts as an impression and
    /// also raises the paid event.
    /// </summary>
    private void LoadOnce()
    {
        _sdk.RollLoad(AdUnitId, Lane,
            onFilled: () =>
            {
                if (_destroyed) return;
                OnBannerAdLoaded?.Invoke();
                // A banner earns a tenth of a full-screen ad, in integer division: 2505 micros
                // become 250, and anything below 10 becomes 0.
                OnAdPaid?.Invoke(new AdValue(_sdk.Settings.PaidValueMicros / 10, "USD", AdValuePrecision.Estimated));
            },
            onFailed: e => { if (!_destroyed) OnBannerAdLoadFailed?.Invoke(e); });
    }

    /// <summary>
    /// Does not check whether a load was filled; only a destroyed banner ignores the call.
    /// </summary>
    public void Show() { if (!_destroyed) _overlay.Show(); }
    public void Hide() => _overlay.Hide();
    public void Destroy()
    {
        // Set before the overlay is removed, so a later Show cannot build the strip again.
        _destroyed = true;
        _overlay.Destroy();
    }
    /// <summary>
    /// Drops any pixel position set earlier, since SetAnchor clears it.
    /// </summary>
    public void SetPosition(AdPosition position) { Position = position; _overlay.SetAnchor(Anchor(position)); }
    /// <summary>
    /// Takes device points from the top left; 10, 20 becomes 30 right and 60 down in canvas units.
    /// Position keeps the last named value.
    /// </summary>
    public void SetPosition(int x, int y) => _overlay.SetPixelPosition(x, y);

    /// <summary>
    /// The point serves as both anchor and pivot, which keeps the banner's edge on the screen's
    /// edge. Bottom and undefined values fall to the last arm, bottom centre.
    /// </summary>
    private static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new(0.5f, 1f),
        AdPosition.TopLeft => new(0f, 1f),
        AdPosition.TopRight => new(1f, 1f),
        AdPosition.BottomLeft => new(0f, 0f),
        AdPosition.BottomRight => new(1f, 0f),
        AdPosition.Center => new(0.5f, 0.5f),
        _ => new(0.5f, 0f),
    };
}

/// <summary>
/// Network A's SDK, as a stand-in: it starts, loads ads with the configured latency and fill
/// rate, shows them over the game and reports paid events. Every callback and event is raised on
/// a pool thread by its <see cref="Scheduler"/> unless <see cref="RaiseAdEventsOnMainThread"/> is switched on.
/// </summary>
public sealed class AdNetworkASdk
{
    public const string NetworkName = "Network A";
    public const string ErrorDomain = "network-a.ads";
    /// <summary>
    /// Zero is a real error code here; success is shown by a null error, never by a code.
    /// </summary>
    public const int ErrorInternal = 0;
    public const int ErrorInvalidRequest = 1;
    public const int ErrorNetwork = 2;
    public const int ErrorNoFill = 3;
    public const int ErrorNotReady = 4;
    public const int ErrorAdReused = 5;
    public const int ErrorAlreadyShowing = 6;

    /// <summary>Sample units for testing mode; they always fill.</summary>
    public static class SampleUnits
    {
        public const string AppOpen = "nwa-app-pub-0000000000000000/0000000001";
        public const string Banner = "nwa-app-pub-0000000000000000/0000000002";
        public const string Interstitial = "nwa-app-pub-0000000000000000/0000000003";
        public const string Rewarded = "nwa-app-pub-0000000000000000/0000000004";
        public const string RewardedInterstitial = "nwa-app-pub-0000000000000000/0000000005";
        /// <summary>
        /// Matches the whole id with case; null gives false.
        /// </summary>
        public static bool Contains(string unitId) => unitId is AppOpen or Banner or Interstitial or Rewarded or RewardedInterstitial;
    }

    /// <summary>
    /// The bridge is fetched once, when a world first needs its SDK, but its Offline flag is read
    /// afresh for each check, so going offline affects the next load.
    /// </summary>
    private static readonly WorldLocal<AdNetworkASdk> SharedSlot = new(static () =>
    {
        var device = DeviceBridge.Shared;
        return new AdNetworkASdk(PlatformSettings.Current, () => device.Offline);
    });
    private readonly Func<double> _random;
    private readonly Func<bool> _offline;
    /// <summary>
    /// Used for the initialization callback; ads and banners have lanes of their own.
    /// </summary>
    private readonly EventLane _sdkLane;
    /// <summary>
    /// Changed only through Interlocked, since refreshes and callers may load on different threads.
    /// </summary>
    private int _responseCounter;

    /// <param name="random">The dice in [0, 1); the current world's <see cref="StandInRandom.Current"/> by default.</param>
    /// <param name="scheduler">Raises every callback; the current world's <see cref="ServiceScheduler.Current"/> by default.</param>
    public AdNetworkASdk(PlatformSettings settings, Func<bool>? isOffline = null, Func<double>? random = null, IServiceScheduler? scheduler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _offline = isOffline ?? (() => settings.Offline);
        // Binds to the random source current at construction, so later draws from another thread
        // keep using it.
        _random = random ?? StandInRandom.Current.NextDouble;
        Scheduler = scheduler ?? ServiceScheduler.Current;
        _sdkLane = Scheduler.NewLane();
    }

    /// <summary>The current world's SDK, built from <see cref="PlatformSettings.Current"/> on first use.</summary>
    public static AdNetworkASdk Shared
    {
        get => SharedSlot.Value;
        // Replaces the SDK of the current world only. Ads and banners already created keep the
        // instance that made them.
        set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PlatformSettings Settings { get; }

    /// <summary>Where this SDK's callbacks are raised.</summary>
    public IServiceScheduler Scheduler { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>When on, events are posted to the game's main thread; the mediation keeps it off.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>
    /// Returns at once and answers after InitLatencySeconds, always with Ready true. Each call gets
    /// its own answer, and loading does not check for it.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        RaiseOn(_sdkLane, Settings.InitLatencySeconds, () =>
        {
            // Set first, so onComplete already sees IsInitialized as true.
            IsInitialized = true;
            onComplete(new InitializationStatus(true, NetworkName + " ready"));
        });
    }

    /// <summary>
    /// A null or blank unit id does not throw here; it comes back as ErrorInvalidRequest in the
    /// callback.
    /// </summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(new InterstitialAd(this, adUnitId), request, onLoaded);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(new RewardedAd(this, adUnitId), request, onLoaded);

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(new RewardedInterstitialAd(this, adUnitId), request, onLoaded);

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(new AppOpenAd(this, adUnitId), request, onLoaded);

    /// <summary>
    /// Unlike the full-screen loads, a null id throws. A blank one is accepted and fails at LoadAd
    /// through the load-failed event.
    /// </summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new(this, adUnitId ?? throw new ArgumentNullException(nameof(adUnitId)), size ?? throw new ArgumentNullException(nameof(size)), position);

    private void LoadFullScreen<T>(T ad, AdRequest request, Action<T?, LoadAdError?> onLoaded) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        // Exactly one of the two arguments is null: the ad on failure, the error when filled.
        RollLoad(ad.AdUnitId, ad.Lane, () => onLoaded(ad, null), e => onLoaded(null, e));
    }

    /// <summary>
    /// Decides the result now and only delays its delivery, so a change of network or settings
    /// during the latency does not alter it. Runs exactly one of the two callbacks.
    /// </summary>
    internal void RollLoad(string unitId, EventLane lane, Action onFilled, Action<LoadAdError> onFailed)
    {
        // Failed loads take a number too, so response ids can have gaps among filled ads.
        var response = new ResponseInfo($"nwa-{Interlocked.Increment(ref _responseCounter)}", NetworkName);
        // Online sample units skip the dice and draw no number. Offline they go through AdDice,
        // which answers NoNetwork. Other units roll for failure, then fill: with no failure rate
        // and a fill rate of 0.8, a draw of 0.75 fills and 0.8 does not.
        LoadOutcome outcome = string.IsNullOrWhiteSpace(unitId)
            ? LoadOutcome.InternalError
            : SampleUnits.Contains(unitId) && !_offline() ? LoadOutcome.Filled
            : AdDice.Roll(Settings, _offline(), _random);
        // Blank ids are tested again because their InternalError outcome would otherwise give the
        // general error instead of ErrorInvalidRequest.
        LoadAdError? error = string.IsNullOrWhiteSpace(unitId)
            ? new LoadAdError(ErrorInvalidRequest, "Invalid request: the ad unit id is empty.", response)
            : outcome switch
            {
                LoadOutcome.Filled => null,
                LoadOutcome.NoFill => new LoadAdError(ErrorNoFill, "No fill.", response),
                LoadOutcome.NoNetwork => new LoadAdError(ErrorNetwork, "Network error: no internet connection.", response),
                _ => new LoadAdError(ErrorInternal, "Internal error.", response),
            };
        RaiseOn(lane, Settings.LoadLatencySeconds, error == null ? onFilled : () => onFailed(error));
    }

    internal double NextRandom() => _random();

    /// <summary>
    /// Show events have no delay of their own but still go through the lane, not straight to the
    /// handlers.
    /// </summary>
    internal void Raise(FullScreenAd ad, Action a) => RaiseOn(ad.Lane, 0, a);

    private void RaiseOn(EventLane lane, double delay, Action a)
    {
        // The switch is read when the callback is queued, so changing it does not affect callbacks
        // already waiting. With it on, the delay runs first and the action is then posted to the
        // main thread.
        if (RaiseAdEventsOnMainThread) lane.Raise(delay, () => DeviceBridge.PostToMain(a));
        else lane.Raise(delay, a);
    }
}
