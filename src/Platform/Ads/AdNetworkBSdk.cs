/*
 * Simulates an ad mediation SDK: loads and shows are decided locally by dice and settings, and
 * results come back as events rather than return values. Full-screen ads go through Load, which
 * rolls an outcome and marks the unit ready after a delay, and Show, which uses up the ready ad
 * and opens a session. Banners load on creation and reload on a timer until destroyed. Events pass
 * through Raise, which picks the thread, while the dictionaries of units and banners hold the
 * shared state. Callers subscribe first, then initialise, load, and show.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Platform.Ads.NetworkB;

/// <summary>Error codes of network B; receivers log their names.</summary>
public enum ErrorCode
{
    /// <summary>
    /// Raised by Show when the ShowFailureRate roll goes against an ad that was ready.
    /// </summary>
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = 500,
    NetworkError = 1000,
    NoNetwork = 1009,
    FullscreenAdAlreadyShowing = 23,
    FullscreenAdNotReady = 24,
    /// <summary>
    /// Comes from Roll for a blank id, before the dice are thrown. A null id never gets that far,
    /// because Load and Create throw on it.
    /// </summary>
    InvalidAdUnitId = 400,
}

public sealed record ErrorInfo(ErrorCode Code, string Message);

/// <summary>One impression or loaded ad of network B; <see cref="Revenue"/> in USD.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement,
    string Placement, double Revenue, string RevenuePrecision);

public sealed record Reward(string Label, int Amount);

/// <summary>Start-up answer of network B.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode, bool IsTestModeEnabled);

public enum BannerPosition { TopLeft, TopCenter, TopRight, Centered, CenterLeft, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>Events of one full-screen format; every one carries the ad unit identifier first.</summary>
public sealed class FullScreenEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    /// <summary>
    /// The AdInfo here carries the same revenue as a successful show would, so count money from
    /// OnAdRevenuePaidEvent only.
    /// </summary>
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    /// <summary>Rewarded formats only: the ad was watched to the end.</summary>
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// C# lets only the declaring class raise its events, so the SDK goes through these internal
    /// methods. With no subscriber the call does nothing; a handler that throws keeps later
    /// handlers from running.
    /// </summary>
    internal void Loaded(string u, AdInfo i) => OnAdLoadedEvent?.Invoke(u, i);
    internal void LoadFailed(string u, ErrorInfo e) => OnAdLoadFailedEvent?.Invoke(u, e);
    internal void Displayed(string u, AdInfo i) => OnAdDisplayedEvent?.Invoke(u, i);
    internal void DisplayFailed(string u, ErrorInfo e, AdInfo i) => OnAdDisplayFailedEvent?.Invoke(u, e, i);
    internal void Clicked(string u, AdInfo i) => OnAdClickedEvent?.Invoke(u, i);
    internal void Hidden(string u, AdInfo i) => OnAdHiddenEvent?.Invoke(u, i);
    internal void Rewarded(string u, Reward r, AdInfo i) => OnAdReceivedRewardEvent?.Invoke(u, r, i);
    internal void RevenuePaid(string u, AdInfo i) => OnAdRevenuePaidEvent?.Invoke(u, i);
}

/// <summary>Events of banners and medium rectangles.</summary>
public sealed class BannerEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    /// <summary>
    /// Follows OnAdLoadedEvent in the same callback, so a successful banner load or refresh counts
    /// as one paid impression.
    /// </summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    internal void Loaded(string u, AdInfo i) => OnAdLoadedEvent?.Invoke(u, i);
    internal void LoadFailed(string u, ErrorInfo e) => OnAdLoadFailedEvent?.Invoke(u, e);
    internal void RevenuePaid(string u, AdInfo i) => OnAdRevenuePaidEvent?.Invoke(u, i);
    internal void Clicked(string u, AdInfo i) => OnAdClickedEvent?.Invoke(u, i);
}

/// <summary>
/// Network B's mediation SDK, as a stand-in. It keeps one ad per unit identifier and is addressed
/// by that identifier in every call; its events are global per format. Every event is raised on
/// a pool thread by its <see cref="Scheduler"/> unless <see cref="InvokeEventsOnMainThread"/> is switched on.
/// Banners refresh themselves every <c>bannerRefreshSeconds</c>.
/// </summary>
public sealed class AdNetworkBSdk
{
    public const string NetworkName = "Network B";

    private sealed class FullScreenUnit(EventLane lane)
    {
        /// <summary>
        /// Ready and Loading change only under a lock on the unit and are never both true: Load
        /// sets Loading only when both are false, and its answer clears Loading in the step that
        /// sets Ready.
        /// </summary>
        public bool Ready;
        public bool Loading;
        public readonly EventLane Lane = lane;
    }

    private sealed class BannerUnit(string id, string format, BannerOverlay overlay, EventLane lane)
    {
        public readonly string Id = id;
        public readonly string Format = format;
        public readonly BannerOverlay Overlay = overlay;
        public readonly EventLane Lane = lane;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        public int Width;
        /// <summary>
        /// Volatile because it is set by the caller's thread and read in load and refresh callbacks
        /// that may run on another. Once true it stays true.
        /// </summary>
        public volatile bool Destroyed;
    }

    /// <summary>
    /// Offline is handed over as a delegate, so connectivity is read again at each roll instead of
    /// being fixed when the SDK is built.
    /// </summary>
    private static readonly WorldLocal<AdNetworkBSdk> SharedSlot = new(static () =>
    {
        var device = DeviceBridge.Shared;
        return new AdNetworkBSdk(PlatformSettings.Current, () => device.Offline);
    });
    private readonly Func<double> _random;
    private readonly Func<bool> _offline;
    /// <summary>
    /// Keyed by format and id together, so one id can hold an interstitial and a rewarded ad side
    /// by side with separate state.
    /// </summary>
    private readonly ConcurrentDictionary<(string Format, string Unit), FullScreenUnit> _units = new();
    /// <summary>
    /// Keyed by id alone and shared by banners and medium rectangles, so an id holds at most one of
    /// the two.
    /// </summary>
    private readonly ConcurrentDictionary<string, BannerUnit> _banners = new(StringComparer.Ordinal);
    private readonly EventLane _sdkLane;
    private string[] _testDevices = [];

    /// <param name="random">The dice in [0, 1); the current world's <see cref="StandInRandom.Current"/> by default.</param>
    /// <param name="scheduler">Raises every event; the current world's <see cref="ServiceScheduler.Current"/> by default.</param>
    public AdNetworkBSdk(PlatformSettings settings, Func<bool>? isOffline = null, Func<double>? random = null, IServiceScheduler? scheduler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _offline = isOffline ?? (() => settings.Offline);
        // The method group binds to the generator that is current now; a later change of
        // StandInRandom.Current does not reach this SDK.
        _random = random ?? StandInRandom.Current.NextDouble;
        Scheduler = scheduler ?? ServiceScheduler.Current;
        // Needs Scheduler, so it must stay below that assignment.
        _sdkLane = Scheduler.NewLane();
    }

    /// <summary>The current world's SDK, built from <see cref="PlatformSettings.Current"/> on first use.</summary>
    public static AdNetworkBSdk Shared
    {
        get => SharedSlot.Value;
        set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PlatformSettings Settings { get; }

    /// <summary>Where this SDK's events are raised.</summary>
    public IServiceScheduler Scheduler { get; }
    public bool IsInitialized { get; private set; }
    public bool VerboseLogging { get; private set; }
    public bool InvokeEventsOnMainThread { get; set; }
    /// <summary>Set (length only is kept visible) before <see cref="InitializeSdk"/>.</summary>
    public bool HasSdkKey { get; private set; }
    public IReadOnlyList<string> TestDeviceAdvertisingIdentifiers => _testDevices;

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;
    /// <summary>Every paid impression of every format, for the product-analytics service.</summary>
    public event Action<AdInfo>? OnAdImpressionData;

    public FullScreenEvents Interstitial { get; } = new();
    public FullScreenEvents Rewarded { get; } = new();
    public FullScreenEvents RewardedInterstitial { get; } = new();
    public BannerEvents Banner { get; } = new();
    public BannerEvents MRec { get; } = new();

    // The key is a secret of the publisher account: it is only checked, never logged or stored.
    public void SetSdkKey(string key) => HasSdkKey = !string.IsNullOrWhiteSpace(key);
    /// <summary>
    /// Takes a copy, so later changes to the caller's array have no effect; null clears the list.
    /// Call it before the initialisation answer, which reports test mode when the list is not
    /// empty.
    /// </summary>
    public void SetTestDeviceAdvertisingIdentifiers(string[] ids) => _testDevices = [.. ids ?? []];
    public void SetVerboseLogging(bool on) => VerboseLogging = on;

    /// <summary>The user's consent to personalised ads, as last handed over (null before any).</summary>
    public bool? HasUserConsent { get; private set; }
    /// <summary>The user opted out of the sale of their data, as last handed over (null before any).</summary>
    public bool? DoNotSell { get; private set; }
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    /// <summary>
    /// Returns at once; IsInitialized turns true only after InitLatencySeconds, in the callback. It
    /// is set before the event so that handlers already see an initialised SDK.
    /// </summary>
    public void InitializeSdk() => Raise(_sdkLane, Settings.InitLatencySeconds, () =>
    {
        IsInitialized = true;
        OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true, "US", _testDevices.Length > 0));
    });

    // ------------------------------------------------------------ full-screen formats

    public void LoadInterstitial(string adUnitId) => Load(Interstitial, "INTER", adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady("INTER", adUnitId);
    public void ShowInterstitial(string adUnitId, string placement = "") => Show(Interstitial, "INTER", "Interstitial", adUnitId, placement, false);

    public void LoadRewardedAd(string adUnitId) => Load(Rewarded, "REWARDED", adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady("REWARDED", adUnitId);
    public void ShowRewardedAd(string adUnitId, string placement = "") => Show(Rewarded, "REWARDED", "Rewarded", adUnitId, placement, true);

    public void LoadRewardedInterstitialAd(string adUnitId) => Load(RewardedInterstitial, "REWARDED_INTER", adUnitId);
    public bool IsRewardedInterstitialAdReady(string adUnitId) => IsReady("REWARDED_INTER", adUnitId);
    public void ShowRewardedInterstitialAd(string adUnitId, string placement = "") =>
        Show(RewardedInterstitial, "REWARDED_INTER", "Rewarded Interstitial", adUnitId, placement, true);

    /// <summary>
    /// Under a race the factory may run twice, but GetOrAdd gives both callers the one stored unit,
    /// which is what makes locking on it work.
    /// </summary>
    private FullScreenUnit Unit(string format, string id) => _units.GetOrAdd((format, id), static (_, self) => new FullScreenUnit(self.Scheduler.NewLane()), this);

    /// <summary>
    /// False until the initialisation answer has arrived, whatever the unit's state, and false for
    /// a unit that was never loaded. Asking does not create a unit.
    /// </summary>
    private bool IsReady(string format, string id) => IsInitialized && _units.TryGetValue((format, id), out var u) && u.Ready;

    private void Load(FullScreenEvents events, string format, string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var u = Unit(format, id);
        lock (u)
        {
            // The call ends silently here: no event follows for a unit that already has an ad, and
            // a load under way answers once for all its callers.
            if (u.Ready || u.Loading) return; // one ad per unit
            u.Loading = true;
        }
        // The outcome is fixed at the call, not when the answer arrives, so losing the connection
        // during the latency does not change it.
        var error = Roll(id);
        Raise(u.Lane, Settings.LoadLatencySeconds, () =>
        {
            // The flags change before the event so that a handler can show the ad, or retry a
            // failed load, straight away. The lock is released first, so handlers run outside it.
            lock (u) { u.Loading = false; u.Ready = error == null; }
            if (error == null) events.Loaded(id, Info(id, format, "", 0));
            else events.LoadFailed(id, error);
        });
    }

    /// <summary>
    /// Tries in order: no ad ready, a rolled failure, another ad on screen, success. The first
    /// three raise DisplayFailed and stop. Apart from the first, they have already used up the ad,
    /// so the unit must be loaded again.
    /// </summary>
    private void Show(FullScreenEvents events, string format, string title, string id, string placement, bool rewarded)
    {
        var u = Unit(format, id);
        // Micros to USD; the double divisor keeps the fraction: 12,500 micros become 0.0125. The
        // same object goes to every event of this show.
        var info = Info(id, format, placement, Settings.PaidValueMicros / 1_000_000.0);
        bool ready;
        // Test and clear in one lock, so two simultaneous calls cannot both show the same ad.
        lock (u) { ready = u.Ready; u.Ready = false; }
        if (!ready)
        {
            Raise(u.Lane, 0, () => events.DisplayFailed(id, new ErrorInfo(ErrorCode.FullscreenAdNotReady, "No ad is ready for this unit."), info));
            return;
        }
        // At rate 0 no number is drawn, which leaves the random sequence untouched. At 0.25 a draw
        // of 0.1 fails and one of 0.25 shows the ad.
        if (Settings.ShowFailureRate > 0 && _random() < Settings.ShowFailureRate)
        {
            Raise(u.Lane, 0, () => events.DisplayFailed(id, new ErrorInfo(ErrorCode.Unspecified, "The ad could not be presented."), info));
            return;
        }
        // The session's callbacks only queue events on the unit's lane. The reward comes from
        // onWatched and Hidden from onClosed, so a handler must not take Hidden as proof of a
        // reward.
        var session = FullScreenAdSession.TryOpen(NetworkName, title, id, placement, Settings.AdCountdownSeconds, rewarded,
            onWatched: () => { if (rewarded) Raise(u.Lane, 0, () => events.Rewarded(id, new Reward("coins", 1), info)); },
            onClosed: _ => Raise(u.Lane, 0, () => events.Hidden(id, info)));
        if (session == null)
        {
            Raise(u.Lane, 0, () => events.DisplayFailed(id, new ErrorInfo(ErrorCode.FullscreenAdAlreadyShowing, "Another full-screen ad is on screen."), info));
            return;
        }
        // One callback keeps the order displayed, paid, impression data. An exception in an
        // earlier handler would keep the later events from being raised.
        Raise(u.Lane, 0, () =>
        {
            events.Displayed(id, info);
            events.RevenuePaid(id, info);
            OnAdImpressionData?.Invoke(info);
        });
    }

    // ------------------------------------------------------------ banners and medium rectangles

    public void CreateBanner(string adUnitId, BannerPosition position) => Create(adUnitId, "BANNER", 320, 50, position);
    public void ShowBanner(string adUnitId) => WithBanner(adUnitId, b => b.Overlay.Show());
    public void HideBanner(string adUnitId) => WithBanner(adUnitId, b => b.Overlay.Hide());
    public void DestroyBanner(string adUnitId) => DestroyUnit(adUnitId);
    public void UpdateBannerPosition(string adUnitId, BannerPosition position) => WithBanner(adUnitId, b => b.Overlay.SetAnchor(Anchor(position)));
    /// <summary>
    /// The casts cut toward zero: 12.9 becomes 12 and -0.5 becomes 0.
    /// </summary>
    public void UpdateBannerPosition(string adUnitId, float x, float y) => WithBanner(adUnitId, b => b.Overlay.SetPixelPosition((int)x, (int)y));
    public void SetBannerWidth(string adUnitId, float width) => WithBanner(adUnitId, b => b.Width = (int)width);
    public void SetBannerExtraParameter(string adUnitId, string key, string value) => WithBanner(adUnitId, b => b.Extras[key] = value);
    public bool IsBannerShowing(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Overlay.Visible;
    /// <summary>
    /// 0 means no such banner; a fresh one starts at its format's width, 320 or 300.
    /// </summary>
    public int GetBannerWidth(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Width : 0;

    public void CreateMRec(string adUnitId, BannerPosition position) => Create(adUnitId, "MREC", 300, 250, position);
    /// <summary>
    /// The medium-rectangle calls can reuse the banner ones because both formats live in the same
    /// dictionary.
    /// </summary>
    public void ShowMRec(string adUnitId) => ShowBanner(adUnitId);
    public void HideMRec(string adUnitId) => HideBanner(adUnitId);
    public void DestroyMRec(string adUnitId) => DestroyUnit(adUnitId);
    public void UpdateMRecPosition(string adUnitId, BannerPosition position) => UpdateBannerPosition(adUnitId, position);
    public void UpdateMRecPosition(string adUnitId, float x, float y) => UpdateBannerPosition(adUnitId, x, y);

    /// <summary>
    /// Replaces whatever banner or medium rectangle holds the id. The old one goes first, so its
    /// overlay is removed and its pending callbacks fall silent before the new unit starts its own
    /// load and refresh chain.
    /// </summary>
    private void Create(string id, string format, int w, int h, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(id);
        DestroyUnit(id);
        var overlay = new BannerOverlay($"{NetworkName} {(format == "MREC" ? "MREC" : "banner")} {w}x{h}", w, h);
        overlay.SetAnchor(Anchor(position));
        var b = new BannerUnit(id, format, overlay, Scheduler.NewLane()) { Width = w };
        _banners[id] = b;
        LoadBanner(b);
        // Zero or less means a single load with no refresh. With a refresh of 30 s and a latency
        // of 0.5 s, answers arrive 0.5, 30.5 and 60.5 s after creation.
        if (Settings.BannerRefreshSeconds > 0) RefreshLater(b);
    }

    // Each refresh is one callback on the scheduler, so refreshes keep the run's clock too.
    private void RefreshLater(BannerUnit b) => Scheduler.Raise(Settings.BannerRefreshSeconds, () =>
    {
        // Ends the chain: the next refresh is scheduled only from here, so a destroyed banner
        // stops after at most one more wake-up. The test is on the unit, not the id, so a
        // successor under the same id is unaffected.
        if (b.Destroyed) return;
        LoadBanner(b);
        RefreshLater(b);
    });

    private void LoadBanner(BannerUnit b)
    {
        var events = b.Format == "MREC" ? MRec : Banner;
        var error = Roll(b.Id);
        Raise(b.Lane, Settings.LoadLatencySeconds, () =>
        {
            // The banner may have been destroyed during the latency; then neither success nor
            // failure is reported.
            if (b.Destroyed) return;
            if (error != null) { events.LoadFailed(b.Id, error); return; }
            // A banner impression earns a tenth of a full-screen one: 12,500 micros give 1,250, or
            // 0.00125 USD.
            var info = Info(b.Id, b.Format, "", Settings.PaidValueMicros / 10 / 1_000_000.0);
            events.Loaded(b.Id, info);
            events.RevenuePaid(b.Id, info);
            OnAdImpressionData?.Invoke(info);
        });
    }

    /// <summary>
    /// Unknown or destroyed ids are ignored without an error, so show, hide and move calls may come
    /// late or before creation.
    /// </summary>
    private void WithBanner(string id, Action<BannerUnit> action)
    {
        if (_banners.TryGetValue(id, out var b) && !b.Destroyed) action(b);
    }

    private void DestroyUnit(string id)
    {
        // TryRemove hands the unit to one caller only, so its overlay is destroyed once, and a
        // repeated or unknown id does nothing.
        if (!_banners.TryRemove(id, out var b)) return;
        b.Destroyed = true;
        b.Overlay.Destroy();
    }

    /// <summary>
    /// Fractions of the screen with y growing upward: (0, 1) is top left, (1, 0) bottom right.
    /// BottomCenter and undefined values take the default arm.
    /// </summary>
    private static Vector2 Anchor(BannerPosition p) => p switch
    {
        BannerPosition.TopLeft => new(0f, 1f),
        BannerPosition.TopCenter => new(0.5f, 1f),
        BannerPosition.TopRight => new(1f, 1f),
        BannerPosition.Centered => new(0.5f, 0.5f),
        BannerPosition.CenterLeft => new(0f, 0.5f),
        BannerPosition.CenterRight => new(1f, 0.5f),
        BannerPosition.BottomLeft => new(0f, 0f),
        BannerPosition.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0f),
    };

    // ------------------------------------------------------------ shared

    private ErrorInfo? Roll(string id)
    {
        // Null from this method means the ad was filled. A blank id is refused before the dice, so
        // it draws no random number.
        if (string.IsNullOrWhiteSpace(id)) return new ErrorInfo(ErrorCode.InvalidAdUnitId, "The ad unit id is empty.");
        return AdDice.Roll(Settings, _offline(), _random) switch
        {
            LoadOutcome.Filled => null,
            LoadOutcome.NoFill => new ErrorInfo(ErrorCode.NoFill, "No fill."),
            LoadOutcome.NoNetwork => new ErrorInfo(ErrorCode.NoNetwork, "No internet connection."),
            _ => new ErrorInfo(ErrorCode.AdLoadFailed, "Internal error."),
        };
    }

    private static AdInfo Info(string id, string format, string placement, double revenue) =>
        new(id, format, NetworkName, "stand-in", placement, revenue, "estimated");

    /// <summary>
    /// The flag is read when the event is queued, so switching it later leaves pending events where
    /// they were. On the main-thread path the whole callback moves there, state changes included,
    /// after the delay. The banner refresh timer does not pass through here.
    /// </summary>
    private void Raise(EventLane lane, double delay, Action a)
    {
        if (InvokeEventsOnMainThread) lane.Raise(delay, () => DeviceBridge.PostToMain(a));
        else lane.Raise(delay, a);
    }
}
