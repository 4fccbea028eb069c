using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform.Ui;

namespace Bonkaroo.Platform.Ads;

/// <summary>How a simulated ad request ends.</summary>
public enum LoadOutcome { Filled, NoFill, InternalError, NoNetwork }

/// <summary>The dice of both ad networks: offline, failure rate, then fill rate (drawn from <see cref="StandInRandom"/> unless a test gives its own).</summary>
public static class AdDice
{
    public static LoadOutcome Roll(PlatformSettings s, bool offline, Func<double> random)
    {
        if (offline) return LoadOutcome.NoNetwork;
        if (s.FailureRate > 0 && random() < s.FailureRate) return LoadOutcome.InternalError;
        return random() < s.FillRate ? LoadOutcome.Filled : LoadOutcome.NoFill;
    }
}

/// <summary>
/// One full-screen ad on screen: a card with the network's name, the format and placement, a
/// countdown and a close button that appears when the countdown ends. Rewarded formats also offer
/// "Skip" during the countdown, which closes without the reward. Only one can be open at a time in a world; each
/// world has its own ad on screen and its own listeners.
/// </summary>
public sealed class FullScreenAdSession
{
    /// <summary>One world's ad on screen and the listeners to its ads.</summary>
    private sealed class Screen
    {
        public readonly object Gate = new();
        public FullScreenAdSession? Current;
        public Action<FullScreenAdSession>? Opened;
        public Action<FullScreenAdSession>? Closed;
    }

    private static readonly WorldLocal<Screen> Screens = new(static () => new Screen());

    private readonly Screen _screen;
    private readonly Action _onWatched;
    private readonly Action<bool> _onClosed;
    private Canvas? _canvas;
    private Text? _countdownText;
    private Button? _closeButton;
    private Button? _skipButton;

    private FullScreenAdSession(Screen screen, string network, string format, string unitId, string placement, double countdown,
        bool rewarded, Action onWatched, Action<bool> onClosed)
    {
        _screen = screen;
        Network = network; Format = format; UnitId = unitId; Placement = placement;
        Remaining = Math.Max(0, countdown); Rewarded = rewarded;
        _onWatched = onWatched; _onClosed = onClosed;
    }

    /// <summary>A full-screen ad came on screen in the current world (main thread).</summary>
    public static event Action<FullScreenAdSession>? Opened
    {
        add { var s = Screens.Value; lock (s.Gate) s.Opened += value; }
        remove { var s = Screens.Value; lock (s.Gate) s.Opened -= value; }
    }

    /// <summary>A full-screen ad left the screen in the current world (main thread); <see cref="Watched"/> tells whether it ran to the end.</summary>
    public static event Action<FullScreenAdSession>? Closed
    {
        add { var s = Screens.Value; lock (s.Gate) s.Closed += value; }
        remove { var s = Screens.Value; lock (s.Gate) s.Closed -= value; }
    }

    /// <summary>The ad on screen in the current world, or null.</summary>
    public static FullScreenAdSession? Current
    {
        get { var s = Screens.Value; lock (s.Gate) return s.Current; }
    }

    public string Network { get; }
    public string Format { get; }
    public string UnitId { get; }
    public string Placement { get; }
    public bool Rewarded { get; }
    public double Remaining { get; private set; }
    /// <summary>The countdown ran out: the ad was watched to the end.</summary>
    public bool Watched { get; private set; }
    public bool IsClosed { get; private set; }
    public bool CloseButtonVisible => _closeButton?.Entity.ActiveSelf ?? Watched;

    /// <summary>Opens a session, or returns null when another ad is already on screen.</summary>
    public static FullScreenAdSession? TryOpen(string network, string format, string unitId, string placement,
        double countdown, bool rewarded, Action onWatched, Action<bool> onClosed)
    {
        FullScreenAdSession s;
        var screen = Screens.Value;
        lock (screen.Gate)
        {
            // A card destroyed without its close (its entity torn down) no longer blocks new ads.
            if (screen.Current is { _canvas: { } c } && c.Entity.IsDestroyed) screen.Current = null;
            if (screen.Current != null) return null;
            s = new FullScreenAdSession(screen, network, format, unitId, placement, countdown, rewarded, onWatched, onClosed);
            screen.Current = s;
        }
        if (World.CurrentOrNull != null)
        {
            s.BuildCard();
            s.FreezeGame();
        }
        Notify(screen.Opened, s);
        if (s.Remaining <= 0) s.Finish();
        return s;
    }

    /// <summary>Runs the countdown; the window's ticker calls it with real time.</summary>
    public void Advance(double seconds)
    {
        if (IsClosed || Watched) return;
        Remaining = Math.Max(0, Remaining - seconds);
        if (_countdownText != null) _countdownText.Value = $"{Math.Ceiling(Remaining):0}";
        if (Remaining <= 0) Finish();
    }

    /// <summary>Closes the ad (the close or skip button, or the app going away).</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        lock (_screen.Gate) if (_screen.Current == this) _screen.Current = null;
        if (_canvas != null && !_canvas.Entity.IsDestroyed) _canvas.Entity.World?.Destroy(_canvas.Entity);
        _canvas = null;
        ResumeGame();
        _onClosed(Watched);
        Notify(_screen.Closed, this);
    }

    private World? _frozenWorld;

    /// <summary>
    /// A full-screen ad covers the game as another app would on a phone: the app is paused and game time stands
    /// still until the ad leaves the screen (the countdown runs on real time).
    /// </summary>
    private void FreezeGame()
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        _frozenWorld = world;
        GameFreeze.Hold(world, this);
        world.SetPaused(true);
    }

    private void ResumeGame()
    {
        var world = _frozenWorld;
        _frozenWorld = null;
        if (world == null) return;
        GameFreeze.Release(world, this);
        world.SetPaused(false);
    }

    private static void Notify(Action<FullScreenAdSession>? handlers, FullScreenAdSession session)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<FullScreenAdSession>)h)(session);
            }
            catch (Exception ex)
            {
                Bonkaroo.Engine.Diagnostics.Log.Exception("Full-screen ad listener", ex);
            }
        }
    }

    private void Finish()
    {
        Watched = true;
        if (_countdownText != null) _countdownText.Value = Rewarded ? "Reward earned!" : "";
        _closeButton?.Entity.SetActive(true);
        // Watched to the end: nothing left to skip.
        _skipButton?.Entity.SetActive(false);
        _onWatched();
    }

    private void BuildCard()
    {
        _canvas = Overlay.Canvas($"{Network} {Format}", 5);
        Overlay.Image(Overlay.Panel("Backdrop", _canvas.Transform), Overlay.Card, 0f, blocks: true);
        var t = _canvas.Transform;
        Overlay.Label(Overlay.Rect("Network", t, new Vector2(0.5f, 0.7f), new Vector2(1000, 160)), Network, 90f, Overlay.Accent);
        Overlay.Label(Overlay.Rect("Format", t, new Vector2(0.5f, 0.6f), new Vector2(1000, 100)), Format, 56f);
        Overlay.Label(Overlay.Rect("Placement", t, new Vector2(0.5f, 0.54f), new Vector2(1000, 80)),
            Placement.Length > 0 ? Placement : UnitId, 36f, new Color(0.7f, 0.7f, 0.75f));
        _countdownText = Overlay.Label(Overlay.Rect("Countdown", t, new Vector2(0.5f, 0.42f), new Vector2(800, 140)),
            $"{Math.Ceiling(Remaining):0}", 80f);
        _closeButton = Overlay.Button("Close", t, new Vector2(0.9f, 0.95f), new Vector2(140, 140), "X");
        _closeButton.OnClick.AddListener(Close);
        _closeButton.Entity.SetActive(false);
        if (Rewarded)
        {
            _skipButton = Overlay.Button("Skip", t, new Vector2(0.5f, 0.15f), new Vector2(560, 130), "Skip (no reward)");
            _skipButton.OnClick.AddListener(Close);
        }
        _canvas.Entity.AddComponent<RealTimeTicker>().Tick = dt => Advance(dt);
    }
}

/// <summary>A banner drawn as a labelled strip; positions use the canvas' 1080×1920 layout.</summary>
public sealed class BannerOverlay
{
    private readonly string _label;
    private readonly Vector2 _size;
    private Canvas? _canvas;
    private RectTransform? _rect;
    private Vector2 _anchor = new(0.5f, 0f);
    private Vector2? _pixelPosition;

    public BannerOverlay(string label, int width, int height)
    {
        _label = label;
        // Ad sizes are in device points; the canvas is roughly three units per point.
        _size = new Vector2(width * 3f, height * 3f);
    }

    public bool Visible { get; private set; }

    /// <summary>Anchors the banner at a point of the screen (0..1, y up), its edge flush with the screen edge.</summary>
    public void SetAnchor(Vector2 anchor) { _anchor = anchor; _pixelPosition = null; Place(); }

    /// <summary>Places the banner's top-left corner at a point measured from the top-left of the screen.</summary>
    public void SetPixelPosition(int x, int y) { _pixelPosition = new Vector2(x, y); Place(); }

    public void Show()
    {
        Visible = true;
        if (World.CurrentOrNull == null) return;
        if (_canvas == null || _canvas.Entity.IsDestroyed)
        {
            _canvas = Overlay.Canvas("Banner " + _label, 1);
            _rect = Overlay.Rect("Strip", _canvas.Transform, _anchor, _size);
            Overlay.Image(_rect, new Color(0.95f, 0.95f, 0.97f), 8f, blocks: true);
            Overlay.Label(Overlay.Panel("Label", _rect.Transform), _label, 34f, Overlay.Card);
        }
        _canvas.Entity.SetActive(true);
        Place();
    }

    public void Hide()
    {
        Visible = false;
        if (_canvas != null && !_canvas.Entity.IsDestroyed) _canvas.Entity.SetActive(false);
    }

    public void Destroy()
    {
        Visible = false;
        if (World.CurrentOrNull != null) Overlay.Close(_canvas);
        _canvas = null;
        _rect = null;
    }

    private void Place()
    {
        if (_rect == null) return;
        if (_pixelPosition is { } p)
        {
            _rect.AnchorMin = _rect.AnchorMax = new Vector2(0f, 1f);
            _rect.Pivot = new Vector2(0f, 1f);
            _rect.AnchoredPosition = new Vector2(p.X * 3f, -p.Y * 3f);
        }
        else
        {
            _rect.AnchorMin = _rect.AnchorMax = _anchor;
            _rect.Pivot = _anchor;
            _rect.AnchoredPosition = Vector2.Zero;
        }
    }
}
