/*
 * Draws a developer panel that reports the state of the ad mediation and lets its user fire test
 * ads. Update polls the key and, while the panel is open, calls Refresh on a real-time interval;
 * Refresh runs one filler per section into two string builders and then copies changed text to the
 * labels. Show builds the canvas when there is none and refreshes at once, Close hides it for
 * reuse, and Snapshot returns the same text without needing a canvas. The fillers look the
 * managers up again on each pass, so one destroyed in between shows up as missing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform.Analytics;
using Bonkaroo.Platform.Ui;
using EngineInput = Bonkaroo.Engine.Input.Input;

namespace TallowbrookMediation;

/// <summary>
/// A developer panel over the game, toggled with F2: the start-up plugin states, every ad format of both
/// networks (in use, loaded, retries), the interstitial pause, the remote values in force and the last analytics
/// records. It only reads; every piece of the mediation may be missing and then shows "—" or "absent".
/// The text is rebuilt a few times a second into reused builders and handed to the labels only when it changed.
/// The panel never takes touches except on its own close button, so ad cards under it stay usable.
/// </summary>
public sealed class MediationDebugger : Component
{
    public const Key ToggleKey = Key.F2;
    public const string Title = "Mediation debugger";
    public const string Caption = "F2 to close";
    /// <summary>
    /// Absent says that the piece itself is not there; Missing says that a value cannot be read
    /// because the object that would give it is not there.
    /// </summary>
    public const string Absent = "absent";
    public const string Missing = "—";

    /// <summary>Seconds of real time between two refreshes while open.</summary>
    public const float RefreshInterval = 0.25f;

    /// <summary>Analytics records listed, newest first.</summary>
    public const int EventRows = 8;

    /// <summary>Above the stand-ins' ad cards, dialogs and notices; it blocks no touches but its close button.</summary>
    public const int CanvasOrder = 30;

    private const float RowFont = 24f;
    private const float HeaderFont = 28f;
    /// <summary>
    /// 24 × 1.25 = 30 units a row; PlaceSection multiplies this by a section's row number to
    /// reserve its height.
    /// </summary>
    private const float RowHeight = RowFont * 1.25f;
    private const float HeaderHeight = 46f;
    private const float SectionGap = 18f;
    /// <summary>
    /// Counts the event name, the two spaces, the summary and the closing ellipsis together, in
    /// characters.
    /// </summary>
    private const int MaxEventTextLength = 50;

    private static readonly Color CardColor = new(0.06f, 0.07f, 0.10f, 0.9f);
    private static readonly Color KeyColor = new(0.68f, 0.71f, 0.78f);
    private static readonly Color ValueColor = new(0.95f, 0.96f, 0.98f);
    private static readonly Color CaptionColor = new(0.55f, 0.58f, 0.65f);

    /// <summary>
    /// One block of the panel. Its two builders pair up by line, so line n of Keys belongs to line
    /// n of Values, and a newline inside a key or value would put the rows after it out of step.
    /// </summary>
    private sealed class Section(string title, int rows)
    {
        public readonly string Title = title;
        /// <summary>
        /// Rows of height that PlaceSection reserves; it does not limit how many rows a filler
        /// writes.
        /// </summary>
        public readonly int Rows = rows;
        public readonly StringBuilder Keys = new();
        public readonly StringBuilder Values = new();
        public int RowCount;
        /// <summary>
        /// Both labels are null until Build has placed the section. Apply skips a null label, so
        /// the builders can be filled before that.
        /// </summary>
        public Text? KeysText;
        public Text? ValuesText;

        public void Clear()
        {
            Keys.Clear();
            Values.Clear();
            RowCount = 0;
        }

        /// <summary>Starts a row; the caller appends its key to <see cref="Keys"/> and its value to <see cref="Values"/>.</summary>
        public void NextRow()
        {
            // The separator goes in front of each row but the first: three rows give two newlines,
            // and neither builder ends in an empty line.
            if (RowCount++ > 0)
            {
                Keys.Append('\n');
                Values.Append('\n');
            }
        }

        /// <summary>Starts a row with <paramref name="key"/> and gives the builder for its value.</summary>
        public StringBuilder Row(string key)
        {
            NextRow();
            Keys.Append(key);
            return Values;
        }
    }

    private readonly Section _plugins = new("Plugins", 12);
    private readonly Section _pacing = new("Interstitial pause", 3);
    private readonly Section _remote = new("Remote values", 14);
    private readonly Section _formats = new("Ad formats", 11);
    private readonly Section _events = new("Last analytics events", EventRows);
    /// <summary>
    /// Refresh hands _sections[i] to _fillers[i], so the two arrays must keep the same order. This
    /// order is also that of the blocks in Snapshot's text.
    /// </summary>
    private readonly Section[] _sections;
    private readonly Action<Section>[] _fillers;
    /// <summary>
    /// Reused between refreshes. Only as many entries as CopyNewest reports belong to the current
    /// pass; those behind them may be left from an earlier one.
    /// </summary>
    private readonly RecentAnalyticsEvent[] _recent = new RecentAnalyticsEvent[EventRows];

    /// <summary>
    /// Null until the first Show, and other code may destroy it later, so its users test
    /// IsDestroyed as well as null.
    /// </summary>
    [NotCopied] private Canvas? _canvas;
    [NotCopied] private Button? _closeButton;
    private float _sinceRefresh;
    /// <summary>
    /// What was asked for, kept apart from what is visible: OnDisable hides the canvas but leaves
    /// this set, and OnEnable then brings the panel back.
    /// </summary>
    private bool _open;

    public MediationDebugger()
    {
        _sections = [_plugins, _pacing, _remote, _formats, _events];
        _fillers = [FillPlugins, FillPacing, FillRemoteValues, FillFormats, FillEvents];
    }

    /// <summary>The panel is shown.</summary>
    public bool IsOpen => _open;

    /// <summary>The panel's close button, while the panel has been built.</summary>
    public Button? CloseButton => _closeButton;

    /// <summary>Adds the debugger to <paramref name="host"/> (the mediation's root entity), or returns the one it has.</summary>
    public static MediationDebugger Attach(Entity host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A second call on the same host finds the first component, so the host does not end up
        // with two panels answering one key.
        return host.GetComponent<MediationDebugger>() ?? host.AddComponent<MediationDebugger>();
    }

    /// <summary>
    /// Keeps the host entity across scene loads. The canvas is an entity of its own, which is why
    /// OnDestroy has to remove it separately.
    /// </summary>
    protected override void Awake() => Entity.World?.DontDestroyOnLoad(Entity);

    protected override void OnEnable()
    {
        if (_open) Show();
    }

    protected override void OnDisable()
    {
        if (_canvas is { IsDestroyed: false }) _canvas.Entity.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // An entity that has already left its world has nothing to destroy it through, so that
        // case is passed over; the references are dropped either way.
        if (_canvas is { IsDestroyed: false } c && c.Entity.World is { } world) world.Destroy(c.Entity);
        _canvas = null;
        _closeButton = null;
    }

    protected override void Update()
    {
        // The key is read before the test of _open, because it must also work while the panel is
        // closed.
        if (EngineInput.GetKeyDown(ToggleKey)) Toggle();
        if (!_open) return;
        if (_canvas is not { IsDestroyed: false }) Show(); // someone closed our canvas: build it again
        // Unscaled time keeps the panel live while the game's time scale is zero. At 60 frames a
        // second a refresh falls about every 15 frames.
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh >= RefreshInterval) Refresh();
    }

    public void Toggle()
    {
        if (_open) Close();
        else Open();
    }

    public void Open()
    {
        // On a disabled component this records the wish alone, and OnEnable shows the panel later.
        _open = true;
        if (IsActiveAndEnabled) Show();
    }

    /// <summary>
    /// Deactivates the canvas instead of destroying it, so the next Open finds the labels and
    /// buttons still in place.
    /// </summary>
    public void Close()
    {
        _open = false;
        if (_canvas is { IsDestroyed: false }) _canvas.Entity.SetActive(false);
    }

    /// <summary>Reads the mediation now, updates the panel if it is built, and returns the panel's text as plain lines.</summary>
    public string Snapshot()
    {
        Refresh();
        var sb = new StringBuilder();
        sb.Append(Title).Append("  (").Append(Caption).Append(")\n");
        foreach (var s in _sections)
        {
            sb.Append('\n').Append("[").Append(s.Title).Append("]\n");
            var keys = s.Keys.ToString().Split('\n');
            var values = s.Values.ToString().Split('\n');
            // Split gives at least one element even for an empty builder, so Max has something to
            // work on. Among the remote values the longest key, SpecialOfferPopupLevel, has 22
            // characters, so the values there start 24 characters in.
            int width = keys.Max(k => k.Length) + 2;
            for (int i = 0; i < keys.Length; i++)
                sb.Append(keys[i].PadRight(width)).Append(i < values.Length ? values[i] : "").Append('\n');
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- refresh

    private void Refresh()
    {
        // Reset here and not in Update, so that a refresh made by Show or Snapshot also restarts
        // the interval.
        _sinceRefresh = 0f;
        // All builders are filled before the canvas is tested, because Snapshot reads them even
        // when no panel was built.
        for (int i = 0; i < _sections.Length; i++) Fill(_sections[i], _fillers[i]);
        if (_canvas is not { IsDestroyed: false }) return;
        foreach (var s in _sections)
        {
            Apply(s.KeysText, s.Keys);
            Apply(s.ValuesText, s.Values);
        }
    }

    private static void Apply(Text? text, StringBuilder content)
    {
        // Comparing the builder with the label's text as a span creates no string; one is
        // allocated only when the two differ.
        if (text == null || content.Equals(text.Value.AsSpan())) return;
        text.Value = content.ToString();
    }

    /// <summary>Fills one section; a read that throws leaves the section with one row saying what failed.</summary>
    private static void Fill(Section s, Action<Section> fill)
    {
        s.Clear();
        try
        {
            fill(s);
        }
        catch (Exception ex)
        {
            // The filler may have stopped in the middle of a row. Clearing drops its partial
            // output and resets RowCount, so the error row comes first and its key and value line
            // up. The other sections are filled as usual.
            s.Clear();
            s.Row("unreadable").Append(ex.GetType().Name).Append(": ").Append(ex.Message);
        }
    }

    /// <summary>
    /// Turns a destroyed instance into null, so the fillers can read through ?. and let null end in
    /// the Missing text.
    /// </summary>
    private static SDKManager? Sdk => SDKManager.Instance is { IsDestroyed: false } s ? s : null;

    /// <summary>
    /// Needs the concrete AdsManager, since the fillers read members of that class; another
    /// implementation counts as none here.
    /// </summary>
    private static AdsManager? Ads => Sdk?.adsManager is AdsManager { IsDestroyed: false } a ? a : null;

    private static CustomAdsScript? Facade => CustomAdsScript.Instance is { IsDestroyed: false } f ? f : null;

    private static void FillPlugins(Section s)
    {
        var sdk = Sdk;
        s.Row("Start-up component").Append(sdk != null ? "present" : Absent);
        // Read on the type, not on an instance, so this row has an answer even when the start-up
        // component is gone. The splash, showing and removed rows below work the same way.
        YesNo(s.Row("All plugins started"), SDKManager.AllSDKInitialized);
        YesNo(s.Row("Remote values applied"), sdk?.FirebaseInitialized);
        var consent = sdk?.gDPRConsentHandler;
        // Three cases: a live handler gives yes or no, a start-up component without one gives
        // "absent", and no start-up component gives "—".
        if (consent is { IsDestroyed: false }) YesNo(s.Row("Consent initialised"), consent.initialized);
        else s.Row("Consent initialised").Append(sdk != null ? Absent : Missing);
        YesNo(s.Row("Consent handed over"), sdk?.ConsentHandedOver);
        YesNo(s.Row("Network A started"), sdk?.AdmobIsInitialized);
        YesNo(s.Row("Network B started"), sdk?.MaxMediationIsInitialized);
        YesNo(s.Row("Product analytics"), sdk?.GameAnalyticsInitialization);
        YesNo(s.Row("Testing mode"), sdk?.InTestingMode);
        YesNo(s.Row("Splash ad done"), AdsManager.IsSplashAdShown);
        YesNo(s.Row("Ad showing"), AdsManager.IsAdShowing);
        YesNo(s.Row("Ads removed"), AdsManager.IsAdsRemoved);
        var facade = Facade;
        var session = s.Row("Session");
        if (facade != null) session.Append(facade.SeassionNumber);
        else session.Append(Missing);
    }

    private static void FillPacing(Section s)
    {
        var ads = Ads;
        var left = s.Row("Pause left");
        // A value below zero is shown as zero: -3.2 gives "0.0 s" and 12.34 gives "12.3 s". The
        // invariant culture keeps the decimal point on every device.
        if (ads != null) left.Append(CultureInfo.InvariantCulture, $"{Math.Max(0, ads.AdTimeExtra):0.0} s");
        else left.Append(Missing);
        YesNo(s.Row("Pause over"), ads?.CanShowAdNow);
        var now = s.Row("Interstitial now");
        if (ads == null) now.Append(Missing);
        else if (WhyNoInterstitial(ads) is { } reason) now.Append("no · ").Append(reason);
        else now.Append("yes");
    }

    /// <summary>What stops a timed interstitial right now, in the order the ads manager checks; null when one may show.</summary>
    private static string? WhyNoInterstitial(AdsManager ads)
    {
        // The first match wins, so one reason is reported at a time. With an ad on screen and the
        // pause still running the answer is "ad on screen", and "pause" appears once the ad is
        // gone.
        if (AdsManager.IsAdsRemoved) return "ads removed";
        if (ads.IsReviewboolEnabled()) return "review mode";
        if (!ads.IsDeviceValid) return "low memory";
        if (AdsManager.IsAdShowing) return "ad on screen";
        // Both readings must agree that the pause is over: the flag has to be set and no time may
        // be left.
        if (!ads.CanShowAdNow || ads.AdTimeExtra > 0) return "pause";
        if (!ads.IsInterstitialLoaded()) return "none loaded";
        return null;
    }

    private static void FillRemoteValues(Section s)
    {
        // Without a live facade each read below yields null, and the rows keep their keys but show
        // "—". The compiler picks the Value overload from the type of each member.
        var f = Facade;
        Value(s.Row("REVIEW_BOOL"), f?.REVIEW_BOOL);
        Value(s.Row("SHOW_VERBOSE"), f?.SHOW_VERBOSE);
        Value(s.Row("START_AD_TIME"), f?.START_AD_TIME);
        Value(s.Row("AD_TIME"), f?.AD_TIME);
        Value(s.Row("DIRECT_IN_GAME"), f?.DIRECT_IN_GAME);
        Value(s.Row("ADS_LOADING_STRATEGY"), f?.ADS_LOADING_STRATEGY);
        Value(s.Row("AdmobInterOnStart"), f?.AdmobInterOnStart);
        Value(s.Row("RewardedInterTimer"), f?.RewardedInterTimer);
        Value(s.Row("ShowInternetDialogue"), f?.ShowInternetDialogue);
        Value(s.Row("RateUsLevel"), f?.RateUsLevel);
        Value(s.Row("SpecialOfferPopupLevel"), f?.SpecialOfferPopupLevel);
        Value(s.Row("showAdBreakUI"), f?.showAdBreakUI);
        Value(s.Row("RandomAdsTime"), f?.RandomAdsTime);
        Value(s.Row("ShowOnlyRandomAds"), f?.ShowOnlyRandomAds);
    }

    private static void FillFormats(Section s)
    {
        var ads = Ads;
        // The adapters are fields of the concrete class and not part of the interface, hence the
        // cast.
        var a = ads?.AdmobManager as AdMobManager;
        if (a is { IsDestroyed: true }) a = null;
        // The text for rows without a manager to read: "—" when there is no ads manager, "absent"
        // when it holds no manager, and "not inspectable" when it holds one of another type.
        string noA = ads == null ? Missing : ads.AdmobManager == null ? Absent : "not inspectable";
        AFormat(s, "A  App open", a, a?.appOpenScript, noA);
        AFormat(s, "A  Banner", a, a?.bannerScript, noA);
        AFormat(s, "A  Square banner", a, a?.sqaureBannerScript, noA);
        AFormat(s, "A  Interstitial", a, a?.intersititialScript, noA);
        AFormat(s, "A  Splash interstitial", a, a?.splashInterstitialScript, noA);
        AFormat(s, "A  Rewarded video", a, a?.rewardedVideoScript, noA);
        AFormat(s, "A  Rewarded interstitial", a, a?.rewardedInterstitialScript, noA);

        var b = ads?.maxAds as MaxManager;
        if (b is { IsDestroyed: true }) b = null;
        string noB = ads == null ? Missing : ads.maxAds == null ? Absent : "not inspectable";
        BFormat(s, "B  Banner", b, b?.maxBannerScript, noB);
        BFormat(s, "B  Square banner", b, b?.maxSqaureBannerScript, noB);
        BFormat(s, "B  Interstitial", b, b?.maxIntersititialScript, noB);
        BFormat(s, "B  Rewarded video", b, b?.maxRewardedVideoScript, noB);
    }

    private static void AFormat(Section s, string key, AdMobManager? manager, AdmobAdapter? adapter, string noManager)
    {
        var v = s.Row(key);
        if (manager == null) { v.Append(noManager); return; }
        // A missing manager was dealt with first, so "absent" here means that the manager exists
        // but this one adapter is null or destroyed.
        if (adapter is not { IsDestroyed: false }) { v.Append(Absent); return; }
        v.Append(adapter.IsUsing ? "in use" : "off").Append(" · ");
        bool loaded = adapter.IsLoaded();
        // An app-open ad can be held and yet be too old to show; IsLoaded is then true while
        // IsAdAvailable is false, and the row reads "aged".
        if (adapter is AdmobAppOpenScript { IsAdAvailable: false } && loaded) v.Append("aged");
        else v.Append(loaded ? "loaded" : "empty");
        // Each adapter class keeps its counter under a different name, so a new class needs its
        // own arm here. Without one it gets -1, which Retries prints as "—". The timed and the
        // splash interstitial share a class and so an arm.
        int attempts = adapter switch
        {
            AdmobAppOpenScript x => x.appopenRetryAttempt,
            AdmobBannerScript x => x.bannerRetryAttempt,
            AdmobSqaureBannerScript x => x.sqaurebannerRetryAttempt,
            AdmobIntersititialScript x => x.interstitialRetryAttempt,
            AdmobRewardedVideoScript x => x.rewardedRetryAttempt,
            AdmobRewardedInterstitialScript x => x.rewardedInterstitialRetryAttempt,
            _ => -1,
        };
        Retries(v, attempts, adapter.LastRetryDelay);
    }

    /// <summary>
    /// Works like AFormat for network B. The two banner classes pass -1, so their retry count reads
    /// "—". The ReferenceEquals tests make sure that the manager's answer is about this very
    /// adapter and not another one.
    /// </summary>
    private static void BFormat(Section s, string key, MaxManager? manager, MaxAdapterBase? adapter, string noManager)
    {
        var v = s.Row(key);
        if (manager == null) { v.Append(noManager); return; }
        if (adapter is not { IsDestroyed: false }) { v.Append(Absent); return; }
        // Readiness goes through the manager, which asks the SDK only once network B has started.
        var (used, loaded, attempts) = adapter switch
        {
            MaxBannerScript x => (x.IsUsing, x.isloaded, -1),
            MaxSqaureBannerScript x => (x.IsUsing, x.isloaded, -1),
            MaxIntersititialScript x => (x.IsUsing, ReferenceEquals(manager.maxIntersititialScript, x) && manager.IsInterstitialLoaded(), x.interstitialRetryAttempt),
            MaxRewardedVideoScript x => (x.IsUsing, ReferenceEquals(manager.maxRewardedVideoScript, x) && manager.IsVideoLoaded(), x.rewardedRetryAttempt),
            _ => (false, false, -1),
        };
        v.Append(used ? "in use" : "off").Append(" · ").Append(loaded ? "loaded" : "empty");
        Retries(v, attempts, adapter.LastRetryDelay);
    }

    /// <summary>" · retry 3 · 8 s": failed loads counted by the adapter and the delay of the last reload it scheduled.</summary>
    private static void Retries(StringBuilder v, int attempts, float lastDelay)
    {
        v.Append(" · retry ");
        // A negative count stands for an adapter without a known counter; zero is a real count and
        // is printed.
        if (attempts >= 0) v.Append(attempts);
        else v.Append(Missing);
        // A delay of zero is left out. 8 prints as "8 s" and 2.5 as "2.5 s", so an adapter with
        // three failures can read "in use · empty · retry 3 · 8 s".
        if (lastDelay > 0) v.Append(CultureInfo.InvariantCulture, $" · {lastDelay:0.#} s");
    }

    private void FillEvents(Section s)
    {
        int n = RecentAnalyticsEvents.CopyNewest(_recent);
        if (n == 0)
        {
            s.Row("none yet");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var e = _recent[i];
            // NextRow is used in place of Row so that the time and service can be formatted
            // straight into Keys, without a string in between.
            s.NextRow();
            s.Keys.Append(CultureInfo.InvariantCulture, $"{e.Time.ToLocalTime():HH:mm:ss}  ").Append(e.Service);
            // Values already holds the earlier rows, so the length of this row's text is measured
            // from here, behind the separator that NextRow added.
            int start = s.Values.Length;
            s.Values.Append(e.Name);
            if (e.Summary.Length > 0) s.Values.Append("  ").Append(e.Summary);
            if (s.Values.Length - start > MaxEventTextLength)
            {
                // One character is given up for the ellipsis: a text of 60 is cut to 49 and
                // becomes 50 with it, while a text of exactly 50 is left whole.
                s.Values.Length = start + MaxEventTextLength - 1;
                s.Values.Append('…');
            }
        }
    }

    private static void YesNo(StringBuilder sb, bool? value) =>
        sb.Append(value switch { true => "yes", false => "no", null => Missing });

    private static void Value(StringBuilder sb, bool? value) =>
        sb.Append(value switch { true => "true", false => "false", null => Missing });

    /// <summary>
    /// Takes float and double members; invariant formatting prints a point as the decimal sign.
    /// </summary>
    private static void Value(StringBuilder sb, double? value)
    {
        if (value is { } d) sb.Append(CultureInfo.InvariantCulture, $"{d}");
        else sb.Append(Missing);
    }

    /// <summary>
    /// Takes int and long members, because C# prefers the conversion to long over the one to
    /// double.
    /// </summary>
    private static void Value(StringBuilder sb, long? value)
    {
        if (value is { } l) sb.Append(l);
        else sb.Append(Missing);
    }

    // ---------------------------------------------------------------- the panel

    private void Show()
    {
        // Covers both the first opening and a canvas that was destroyed from outside.
        if (_canvas is not { IsDestroyed: false }) Build();
        _canvas!.Entity.SetActive(true);
        // Fills the labels at once; new ones start empty and would stay so until the next
        // interval.
        Refresh();
    }

    private void Build()
    {
        // After a rebuild the old labels belong to a destroyed canvas. Dropping them first keeps
        // Apply from writing to them if the building stops early.
        foreach (var s in _sections) s.KeysText = s.ValuesText = null;
        _canvas = Overlay.Canvas("MediationDebugger", CanvasOrder);
        // The offset of 810 is half the card's height of 1580 plus a margin of 20 from the top
        // edge.
        var card = Overlay.Rect("Card", _canvas.Transform, new Vector2(0.5f, 1f), new Vector2(1040, 1580), new Vector2(0, -810));
        Overlay.Image(card, CardColor, 28f, blocks: false);
        var t = card.Transform;

        var title = Overlay.Label(TopLeft("Title", t, 30, 22, 700, 64), Title, 46f, Overlay.Accent);
        title.Alignment = TextAnchor.MiddleLeft;
        var caption = Overlay.Label(TopRight("Caption", t, 30, 30, 320, 48), Caption, 26f, CaptionColor);
        caption.Alignment = TextAnchor.MiddleRight;

        // Two columns on top (plugins and the pause | remote values), then the formats and the events across.
        float top = 110f;
        // Each call returns where its section ends. The plugins run from 110 to 110 + 46 + 12 × 30
        // + 4 = 520, so the pause starts at 538 and ends at 678; the remote values end at 580, and
        // the formats start below the longer column, at 696.
        float left = PlaceSection(_plugins, t, 30, top, 310, 210);
        left = PlaceSection(_pacing, t, 30, left + SectionGap, 240, 280);
        float right = PlaceSection(_remote, t, 560, top, 330, 120);
        float y = MathF.Max(left, right) + SectionGap;
        y = PlaceSection(_formats, t, 30, y, 340, 640);
        PlaceSection(_events, t, 30, y + SectionGap, 310, 670);

        // The offsets are margins plus half the button's size: 30 + 110 across and 22 + 42 up from
        // the card's lower left corner.
        _closeButton = Overlay.Button("Close", t, new Vector2(0f, 0f), new Vector2(220, 84), "Close", new Vector2(30 + 110, 22 + 42));
        _closeButton.OnClick.AddListener(Close);

        // Try the formats by hand: each goes through the facade like a game request, under the placement "Debugger".
        ActionButton(t, 0, "Inter", ShowInterstitialNow);
        ActionButton(t, 1, "Video", ShowRewardedNow);
        ActionButton(t, 2, "Banner", ToggleBanner);
        ActionButton(t, 3, "MREC", ToggleSquareBanner);
    }

    private static void ActionButton(Transform card, int slot, string label, Action onClick)
    {
        // Slots are 190 apart for buttons 170 wide, which leaves gaps of 20. Slot 0 is centred at
        // 355 and slot 3 at 925, ending at 1010 on a card 1040 wide, so a fifth button would not
        // fit.
        var b = Overlay.Button(label, card, new Vector2(0f, 0f), new Vector2(170, 84), label, new Vector2(355 + slot * 190, 22 + 42));
        b.OnClick.AddListener(onClick);
    }

    // ---------------------------------------------------------------- actions

    /// <summary>The placement the debugger's own requests report.</summary>
    public const string DebugPlacement = "Debugger";

    /// <summary>
    /// The state last asked for with the panel's buttons, not read back from the networks. Both
    /// flags outlast closing the panel.
    /// </summary>
    private bool _bannerOn;
    private bool _squareOn;

    /// <summary>Asks for an interstitial now, ignoring the pause; the panel steps aside so the ad can be seen.</summary>
    public void ShowInterstitialNow()
    {
        var facade = CustomAdsScript.Instance;
        // Without a facade the request is dropped and the panel stays open.
        if (facade == null) return;
        Close();
        // Straight to the ads manager: the facade's placement filter would drop it under "only random ads".
        SDKManager.Instance?.adsManager?.ShowIntersitial(DebugPlacement, InterstitialType.Mediation, false, false);
    }

    /// <summary>Asks for a rewarded video; a granted reward shows a notice.</summary>
    public void ShowRewardedNow()
    {
        var facade = CustomAdsScript.Instance;
        if (facade == null) return;
        Close();
        // The notice hangs on the reward callback alone, and the panel is not opened again
        // afterwards.
        facade.ShowRewardedVideo(DebugPlacement, static () => SDKManager.ShowToast("Reward granted", null));
    }

    public void ToggleBanner()
    {
        _bannerOn = !_bannerOn;
        ApplyBanners();
    }

    public void ToggleSquareBanner()
    {
        _squareOn = !_squareOn;
        ApplyBanners();
    }

    private void ApplyBanners()
    {
        // One request describes both banners, so changing one has to restate the other. With the
        // banner on, pressing MREC gives Both; pressing Banner after that gives SqaureBanner.
        var type = (_bannerOn, _squareOn) switch
        {
            (true, true) => BannerType.Both,
            (true, false) => BannerType.SimpleBanner,
            (false, true) => BannerType.SqaureBanner,
            _ => BannerType.NONE,
        };
        CustomAdsScript.Instance?.ShowBanner(type, BannerPosition.BottomCenter, BannerPosition.Center);
    }

    /// <summary>Lays out a section's header and its two columns from <paramref name="top"/> down; returns where it ends.</summary>
    private static float PlaceSection(Section s, Transform card, float x, float top, float keyWidth, float valueWidth)
    {
        var header = Overlay.Label(TopLeft(s.Title, card, x, top, keyWidth + valueWidth, HeaderHeight), s.Title, HeaderFont, Overlay.Accent);
        header.Alignment = TextAnchor.MiddleLeft;
        float body = top + HeaderHeight;
        float height = s.Rows * RowHeight + 4f;
        // The keys are indented by 12 and made narrower by the same 12, so their column still ends
        // where the values begin.
        s.KeysText = Column(TopLeft(s.Title + " keys", card, x + 12, body, keyWidth - 12, height), KeyColor);
        s.ValuesText = Column(TopLeft(s.Title + " values", card, x + keyWidth, body, valueWidth, height), ValueColor);
        return body + height;
    }

    private static Text Column(RectTransform rt, Color color)
    {
        var text = Overlay.Label(rt, "", RowFont, color);
        text.Alignment = TextAnchor.UpperLeft;
        // A wrapped line would take two lines in one column and one in the other, and the keys
        // would no longer stand beside their values.
        text.Wrap = false;
        return text;
    }

    /// <summary>A rectangle whose top-left corner is <paramref name="x"/>, <paramref name="y"/> units in from the card's top-left.</summary>
    private static RectTransform TopLeft(string name, Transform parent, float x, float y, float width, float height)
    {
        var rt = Overlay.Rect(name, parent, new Vector2(0f, 1f), new Vector2(width, height));
        // With pivot and anchor both at the top left, the position is the distance between the two
        // corners, whatever the size. Y is negated because it grows upwards.
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    private static RectTransform TopRight(string name, Transform parent, float x, float y, float width, float height)
    {
        var rt = Overlay.Rect(name, parent, new Vector2(1f, 1f), new Vector2(width, height));
        rt.Pivot = new Vector2(1f, 1f);
        // Mirrors TopLeft: x is the distance from the card's right edge, so it is negated too.
        rt.AnchoredPosition = new Vector2(-x, -y);
        return rt;
    }
}
