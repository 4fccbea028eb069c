using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Platform.Ads;
using Bonkaroo.Platform.Consent;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// Plays the shooting arena by itself, through the same touch a player makes: it picks a target (a barrel next to
/// living ragdolls, a living ragdoll it can see, a prop tied to one, an unused 3D button), puts finger 0 on the
/// target's place on screen, holds when a charged shot pays (several ragdolls close together, or a target it
/// keeps missing), follows the target while it holds, leads it a little when it moves, and lets go. It waits
/// between shots and stops once the level is won. A level <see cref="AutoPlayTours"/> marks for a skip or for the way
/// home gets a shot or two first; then the bot taps the skip buttons, or pause and home (or presses the back key).
/// </summary>
public sealed class AutoPlayBot : Component
{
    private static readonly WorldLocal<bool> Enabled_ = new();

    /// <summary>Switched on by the app's autoplay flag; the bot does nothing while it is off.</summary>
    public static new bool Enabled { get => Enabled_.Value; set => Enabled_.Value = value; }

    /// <summary>Seconds before the first shot of a level (targets pop in, the arm settles).</summary>
    public float FirstShotDelay = 0.6f;

    /// <summary>Seconds between letting go and the next press.</summary>
    public float TimeBetweenShots = 0.4f;

    /// <summary>Seconds a target is watched before the press, to see how it moves.</summary>
    public float WatchTime = 0.08f;

    /// <summary>Extra seconds held after the charge starts, so the charge builds up.</summary>
    public float ChargeBuildTime = 0.9f;

    /// <summary>Seconds a streaming weapon (bees, paint balls) is held on a target.</summary>
    public float StreamHoldTime = 0.6f;

    /// <summary>Extra seconds the bow is held after its pull starts.</summary>
    public float PullHoldTime = 0.25f;

    /// <summary>Seconds a hooked body is dragged before the fling, and how fast the finger moves meanwhile (pixels a second, upwards).</summary>
    public float HookHoldTime = 0.35f;
    public float HookDragSpeed = 500f;

    /// <summary>Shots at one barrel, prop or button before the bot stops counting on it.</summary>
    public int GiveUpAfter = 3;

    /// <summary>Ragdolls this close to the target make a charged spread worth it.</summary>
    public float GroupRadius = 2.2f;

    /// <summary>Shots fired on a level marked for a skip or the way home before the bot goes for the buttons.</summary>
    public int ShotsBeforeErrand = 2;

    /// <summary>Seconds between two taps of an errand (a panel opens, then its button is tapped).</summary>
    public float TapInterval = 0.4f;

    /// <summary>Seconds an errand may take; a button that never shows up sends the bot back to playing the level.</summary>
    public float ErrandPatience = 6f;

    private enum Phase { Waiting, Watching, Holding }

    [NotCopied] private Phase _phase;
    [NotCopied] private float _timer;
    [NotCopied] private Transform? _target;
    [NotCopied] private Vector3 _lastTargetPos;
    [NotCopied] private Vector3 _targetVelocity;
    [NotCopied] private bool _charge;
    [NotCopied] private Vector2 _pointer;
    [NotCopied] private WeaponInputKind _kind;
    [NotCopied] private bool _down;
    [NotCopied] private RagdollData? _targetRagdoll;
    [NotCopied] private object? _targetKey;
    [NotCopied] private readonly Dictionary<object, int> _attempts = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private readonly List<RagdollData> _ragdolls = new();
    [NotCopied] private readonly List<Explosive> _barrels = new();
    [NotCopied] private readonly List<EnviromentObjectHitScript> _props = new();
    [NotCopied] private readonly List<Button3D> _buttons = new();
    [NotCopied] private readonly List<WeaponTouchInput> _inputs = new();

    // An errand: taps on the screen's buttons in order (each step: the first of its names that is showing), or the back key.
    private static readonly string[][] SkipTaps = [["Skip Button"], ["Free Skip Button", "Ad Skip Button"]];
    private static readonly string[][] HomeTaps = [["Pause Button"], ["Home Button"]];
    private static readonly string[][] BackKey = [[]];

    [NotCopied] private AutoPlayLevelPlan _plan;
    [NotCopied] private string[][]? _errand;
    [NotCopied] private int _errandStep;
    [NotCopied] private float _errandLeft;
    [NotCopied] private bool _tapDown;

    /// <summary>Shots fired this level.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>What the bot does with this level (from <see cref="AutoPlayTours.BeginLevel"/>).</summary>
    public AutoPlayLevelPlan Plan => _plan;

    protected override void Start()
    {
        _phase = Phase.Waiting;
        _timer = FirstShotDelay;
        _plan = Enabled ? AutoPlayTours.BeginLevel() : AutoPlayLevelPlan.Play;
    }

    protected override void OnDisable() => Lift();

    private bool WatchAd()
    {
        if (!AutoPlayOverlays.Busy()) return false;
        Lift();
        return true;
    }

    protected override void Update()
    {
        if (!Enabled) { Lift(); return; }
        if (WatchAd()) return;
        var camera = Camera.Main;
        if (camera == null) return;
        if (GameManager.instance is { IsGameWon: true })
        {
            Lift();
            return;
        }
        float dt = Time.DeltaTime;
        if (_plan != AutoPlayLevelPlan.Play && _phase == Phase.Waiting && ShotsFired >= ShotsBeforeErrand)
        {
            RunErrand(Time.UnscaledDeltaTime);
            return;
        }
        switch (_phase)
        {
            case Phase.Waiting:
                _timer -= dt;
                if (_timer > 0f) return;
                if (!ChooseTarget(camera))
                {
                    _timer = 0.25f;
                    return;
                }
                _lastTargetPos = _target!.Position;
                _targetVelocity = Vector3.Zero;
                _phase = Phase.Watching;
                _timer = WatchTime;
                return;

            case Phase.Watching:
                if (!TargetAlive())
                {
                    _phase = Phase.Waiting;
                    return;
                }
                Track(dt);
                _timer -= dt;
                if (_timer > 0f) return;
                var input = ActiveInput();
                _kind = input?.InputKind ?? WeaponInputKind.Tap;
                _charge = _kind == WeaponInputKind.Charge ? _charge && input!.CanChargeNow : _kind == WeaponInputKind.Pull;
                if (!AimPoint(camera, out _pointer))
                {
                    _phase = Phase.Waiting;
                    _timer = 0.1f;
                    return;
                }
                Press(_pointer);
                ShotsFired++;
                if (Trace.Enabled) Trace.Write("autoplay_shot", ("target", _target!.Entity.Name), ("charged", _charge),
                    ("weapon", input != null ? (int)input.Weapon : -1), ("x", MathF.Round(_pointer.X)), ("y", MathF.Round(_pointer.Y)));
                Count(_targetKey!);
                _phase = Phase.Holding;
                _timer = HoldTime(input);
                return;

            case Phase.Holding:
                Track(dt);
                if (_kind == WeaponInputKind.HookAndFling)
                {
                    // What the line hooked follows the finger: drag it up and away, then let go to fling it.
                    _pointer.Y = MathF.Min(_pointer.Y + HookDragSpeed * dt, World.Current.Screen.Height - 2f);
                }
                else if (TargetAlive() && AimPoint(camera, out var p))
                {
                    _pointer = p;
                }
                Press(_pointer);
                _timer -= dt;
                if (_timer > 0f) return;
                Lift();
                _phase = Phase.Waiting;
                _timer = MathF.Max(TimeBetweenShots, (ActiveInput()?.ShotInterval ?? 0f) + 0.05f);
                return;
        }
    }

    /// <summary>How long the finger stays down for one shot of this weapon, the way a player works it.</summary>
    private float HoldTime(WeaponTouchInput? input) => _kind switch
    {
        WeaponInputKind.Charge when _charge => input!.ChargeDelay + ChargeBuildTime,
        WeaponInputKind.Pull => (input?.ChargeDelay ?? 0f) + PullHoldTime,
        WeaponInputKind.Stream => StreamHoldTime,
        WeaponInputKind.HookAndFling => HookHoldTime,
        _ => 0.05f,
    };

    // ---------------------------------------------------------------- errands

    private void RunErrand(float dt)
    {
        if (_errand == null)
        {
            _errand = _plan == AutoPlayLevelPlan.Skip ? SkipTaps : AutoPlayTours.NextWayHomeIsBackKey() ? BackKey : HomeTaps;
            _errandStep = 0;
            _errandLeft = ErrandPatience;
            _timer = 0f;
        }
        _errandLeft -= dt;
        _timer -= dt;
        if (_tapDown)
        {
            // One frame down, then up: the button sees a press and a release on itself, a click.
            Lift();
            _tapDown = false;
            _errandStep++;
            _timer = TapInterval;
        }
        if (_errandStep >= _errand.Length || _errandLeft <= 0f)
        {
            // Done (the skip or the scene load follows), or a button never showed up: back to playing this level.
            _plan = AutoPlayLevelPlan.Play;
            _errand = null;
            _phase = Phase.Waiting;
            _timer = TimeBetweenShots;
            return;
        }
        if (_timer > 0f) return;

        var step = _errand[_errandStep];
        bool last = _errandStep == _errand.Length - 1;
        if (step.Length == 0)
        {
            if (last) TraceHome("back key");
            World.Current.Input.TapKey(Bonkaroo.Engine.Input.Key.Escape);
            _errandStep++;
            _timer = TapInterval;
            return;
        }
        foreach (var name in step)
        {
            var rect = World.Current.Find(name)?.GetComponent<RectTransform>();
            if (rect == null) continue;
            var r = rect.GetScreenRect();
            var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            if (last && _plan == AutoPlayLevelPlan.GoHome) TraceHome("home button");
            Press(at);
            _pointer = at;
            _tapDown = true;
            return;
        }
        _timer = 0.1f; // not showing yet (a panel still opening)
    }

    private void TraceHome(string way) =>
        Trace.Write("autoplay_home", ("way", way), ("level", GameManager.instance?.gameDataHandler?.CurrentLevelNumber ?? -1),
            ("shots", ShotsFired));

    // ---------------------------------------------------------------- the finger

    private void Press(Vector2 screen)
    {
        World.Current.Input.SetPointer(0, true, screen);
        _down = true;
    }

    private void Lift()
    {
        if (!_down) return;
        _down = false;
        World.CurrentOrNull?.Input.SetPointer(0, false, _pointer);
    }

    // ---------------------------------------------------------------- aiming

    private bool TargetAlive()
    {
        if (_target == null || _target.Entity.IsDestroyed || !_target.Entity.ActiveInHierarchy) return false;
        return _targetRagdoll == null || !_targetRagdoll.Dead;
    }

    private void Track(float dt)
    {
        if (_target == null || dt <= 0f) return;
        var now = _target.Position;
        var v = (now - _lastTargetPos) / dt;
        _lastTargetPos = now;
        // Smoothed, so one jolt does not throw the aim off.
        _targetVelocity = Vector3.Lerp(_targetVelocity, v, 0.5f);
    }

    /// <summary>Where on screen to put the finger: the target, led by its motion over the ball's flight.</summary>
    private bool AimPoint(Camera camera, out Vector2 screen)
    {
        var at = _target!.Position;
        float distance = Vector3.Distance(camera.Transform.Position, at);
        float speed = ActiveInput()?.ShotSpeed(_charge) ?? float.PositiveInfinity;
        float flight = float.IsPositiveInfinity(speed) ? 0f : distance / MathF.Max(1f, speed);
        if (_targetVelocity.LengthSquared() > 0.04f) at += _targetVelocity * flight;
        var s = camera.WorldToScreenPoint(at);
        screen = new Vector2(s.X, s.Y);
        return s.Z > camera.NearClipPlane && Touchable(screen);
    }

    private bool Touchable(Vector2 screen)
    {
        var w = World.Current;
        if (screen.X < 1f || screen.Y < 1f || screen.X > w.Screen.Width - 1 || screen.Y > w.Screen.Height - 1) return false;
        var input = ActiveInput();
        if (input?.TouchInputArea is { } area && !area.ContainsScreenPoint(screen)) return false;
        return w.GetSystem<UiSystem>()?.Raycast(screen) == null;
    }

    /// <summary>The weapon switched on: the one the game manager knows, else the first active weapon input in the scene.</summary>
    private WeaponTouchInput? ActiveInput()
    {
        if (GameManager.instance?.ActiveWeapon is { IsDestroyed: false } weapon && weapon.IsActiveAndEnabled) return weapon;
        _inputs.Clear();
        Collect(_inputs);
        return _inputs.Count > 0 ? _inputs[0] : null;
    }

    // ---------------------------------------------------------------- choosing

    private bool ChooseTarget(Camera camera)
    {
        _target = null;
        _targetRagdoll = null;
        _targetKey = null;
        _charge = false;
        _ragdolls.Clear();
        _barrels.Clear();
        _props.Clear();
        _buttons.Clear();
        Collect(_ragdolls);
        Collect(_barrels);
        Collect(_props);
        Collect(_buttons);
        var eye = camera.Transform.Position;
        int mask = ActiveInput()?.Mask ?? Physics.DefaultRaycastLayers;

        // A barrel that takes living ragdolls with it is the best shot there is.
        float best = float.MaxValue;
        foreach (var barrel in _barrels)
        {
            if (barrel.IsUsed || Attempts(barrel) >= GiveUpAfter) continue;
            int victims = 0;
            foreach (var r in barrel.RagdollsToExplode)
                if (r != null && !r.Dead) victims++;
            if (victims == 0 || !Visible(eye, barrel.Transform, mask, barrel.Entity, null)) continue;
            float score = Vector3.Distance(eye, barrel.Transform.Position) - victims * 4f + Attempts(barrel) * 6f;
            if (score < best && OnScreen(camera, barrel.Transform.Position)) { best = score; _target = barrel.Transform; _targetKey = barrel; }
        }
        if (_target != null) return true;

        // A living ragdoll in sight, the part nearest its middle (or another part after misses).
        best = float.MaxValue;
        foreach (var ragdoll in _ragdolls)
        {
            if (ragdoll.Dead) continue;
            int tries = Attempts(ragdoll);
            var part = VisiblePart(camera, ragdoll, eye, mask, tries);
            if (part == null) continue;
            float score = Vector3.Distance(eye, part.Position) + tries * 3f - Neighbours(ragdoll) * 2f;
            if (score < best)
            {
                best = score;
                _target = part;
                _targetRagdoll = ragdoll;
                _targetKey = ragdoll;
            }
        }
        if (_target != null)
        {
            int tries = Attempts(_targetRagdoll!);
            _charge = Neighbours(_targetRagdoll!) >= 1 || tries >= 2;
            return true;
        }

        // A prop whose hit kills its ragdoll, then a button that may set things going.
        foreach (var prop in _props)
        {
            if (prop.IsUsed || prop.ConnectedRagdollData == null || prop.ConnectedRagdollData.Dead) continue;
            if (Attempts(prop) >= GiveUpAfter || !OnScreen(camera, prop.Transform.Position)) continue;
            _target = prop.Transform;
            _targetKey = prop;
            return true;
        }
        foreach (var button in _buttons)
        {
            if (button.IsUsed || Attempts(button) >= GiveUpAfter || !OnScreen(camera, button.Transform.Position)) continue;
            _target = button.Transform;
            _targetKey = button;
            return true;
        }

        // Nothing in clear sight: shoot at the nearest living ragdoll anyway, charged when allowed, to knock cover away.
        best = float.MaxValue;
        foreach (var ragdoll in _ragdolls)
        {
            if (ragdoll.Dead) continue;
            var part = MiddlePart(ragdoll, Attempts(ragdoll));
            if (part == null || !OnScreen(camera, part.Position)) continue;
            float d = Vector3.Distance(eye, part.Position);
            if (d < best)
            {
                best = d;
                _target = part;
                _targetRagdoll = ragdoll;
                _targetKey = ragdoll;
            }
        }
        _charge = _target != null;
        return _target != null;
    }

    private Transform? VisiblePart(Camera camera, RagdollData ragdoll, Vector3 eye, int mask, int tries)
    {
        var parts = ragdoll.ragdollbodyparts;
        int n = parts.Count;
        if (n == 0) return Visible(eye, ragdoll.Transform, mask, null, ragdoll) && OnScreen(camera, ragdoll.Transform.Position) ? ragdoll.Transform : null;
        var first = MiddlePart(ragdoll, tries);
        if (first != null && Visible(eye, first, mask, null, ragdoll) && OnScreen(camera, first.Position)) return first;
        for (int i = 0; i < n; i++)
        {
            var p = parts[(i + tries) % n];
            if (p == null || !p.Entity.ActiveInHierarchy) continue;
            if (Visible(eye, p.Transform, mask, null, ragdoll) && OnScreen(camera, p.Transform.Position)) return p.Transform;
        }
        return null;
    }

    /// <summary>The part nearest the middle of the body; after two misses on a part, the next nearest.</summary>
    private Transform? MiddlePart(RagdollData ragdoll, int tries)
    {
        var parts = ragdoll.ragdollbodyparts;
        if (parts.Count == 0) return ragdoll.Transform;
        var centre = Vector3.Zero;
        _byDistance.Clear();
        foreach (var p in parts)
            if (p != null && p.Entity.ActiveInHierarchy) centre += p.Transform.Position;
        foreach (var p in parts)
            if (p != null && p.Entity.ActiveInHierarchy) _byDistance.Add((0f, p.Transform));
        if (_byDistance.Count == 0) return null;
        centre /= _byDistance.Count;
        for (int i = 0; i < _byDistance.Count; i++)
            _byDistance[i] = (Vector3.DistanceSquared(_byDistance[i].Part.Position, centre), _byDistance[i].Part);
        _byDistance.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return _byDistance[tries / 2 % _byDistance.Count].Part;
    }

    [NotCopied] private readonly List<(float Distance, Transform Part)> _byDistance = new();

    /// <summary>The straight line from the eye reaches the thing (or something a ball can knock away) before any wall.</summary>
    private static bool Visible(Vector3 eye, Transform target, int mask, Entity? thing, RagdollData? ragdoll)
    {
        var to = target.Position - eye;
        float d = to.Length();
        if (d < 1e-3f) return true;
        if (!Physics.Raycast(eye, to / d, out var hit, d + 0.5f, mask)) return true;
        var e = hit.Rigidbody?.Entity ?? hit.Entity;
        if (thing != null && (e == thing || hit.Entity == thing)) return true;
        if (ragdoll != null && (e.GetComponent<RagdollHitBox>()?.myRagdollData == ragdoll || hit.Entity.GetComponent<RagdollHitBox>()?.myRagdollData == ragdoll))
            return true;
        if (e.GetComponent<Explosive>() != null || e.GetComponent<EnviromentObjectHitScript>() != null) return true;
        // A loose body in the way gets shoved aside by the ball.
        return hit.Rigidbody is { IsKinematic: false } && e.GetComponent<RagdollHitBox>() == null;
    }

    private static bool OnScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        var screen = World.Current.Screen;
        return s.Z > camera.NearClipPlane && s.X > 2 && s.Y > 2 && s.X < screen.Width - 2 && s.Y < screen.Height - 2;
    }

    private int Neighbours(RagdollData ragdoll)
    {
        int n = 0;
        var at = ragdoll.Transform.Position;
        foreach (var r in _ragdolls)
            if (r != ragdoll && !r.Dead && Vector3.Distance(r.Transform.Position, at) < GroupRadius) n++;
        return n;
    }

    private int Attempts(object o) => _attempts.TryGetValue(o, out int n) ? n : 0;

    private void Count(object o) => _attempts[o] = Attempts(o) + 1;

    /// <summary>Active components of type T in the current world.</summary>
    private static void Collect<T>(List<T> into) where T : class
    {
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into);
    }
}

/// <summary>
/// What the autoplay bot does with the screens the services put over the game, as a player would: it accepts
/// the consent form, and watches a full-screen ad to its end before closing it.
/// </summary>
public static class AutoPlayOverlays
{
    /// <summary>True while such a screen is up (the bot keeps its hands off the game meanwhile).</summary>
    public static bool Busy()
    {
        var form = ConsentFormService.SharedOrNull?.OpenForm;
        if (form is { IsShowing: true })
        {
            form.Choose(ConsentChoice.AcceptAll);
            return true;
        }
        var ad = FullScreenAdSession.Current;
        if (ad == null) return false;
        if (ad.Watched) ad.Close();
        return true;
    }
}

/// <summary>
/// With autoplay on, deals with the services' screens in a scene that has no bot of its own: the splash, where a
/// later launch's app-open ad would otherwise hold game time, and the start-up with it, for ever.
/// </summary>
public sealed class AutoPlayOverlayWatcher : Component
{
    protected override void Update()
    {
        if (AutoPlayBot.Enabled) AutoPlayOverlays.Busy();
    }
}

/// <summary>
/// With autoplay on, the bot picks its next tour in the menu as a player would, after a short look: it rolls the
/// wheel over the list until the tour's card is in view and taps it (a video entry once per video, watching each);
/// an entry still locked by level is passed over for the next tour. The drag arena joins the tours once it can be
/// played.
/// </summary>
public sealed class AutoPlayMenu : Component
{
    public float Delay = 1f;

    /// <summary>Seconds between taps on a video entry (the ad in between is watched by <see cref="AutoPlayOverlays"/>).</summary>
    public float TapInterval = 0.5f;

    [NotCopied] private float _waited;
    [NotCopied] private AutoPlayTour? _tour;
    [NotCopied] private int _taps;

    protected override void Update()
    {
        if (!AutoPlayBot.Enabled) return;
        if (AutoPlayOverlays.Busy()) return;
        _waited += Time.UnscaledDeltaTime;
        if (_waited < Delay) return;
        var handler = World.Current.FindObjectOfType<MainMenuHandler>();
        if (_tour == null)
        {
            _tour = PickTour(handler);
            Trace.Write("autoplay_menu", ("choice", _tour.Name), ("visit", AutoPlayTours.Visits), ("entry", _tour.Entry));
        }
        if (handler == null || (uint)_tour.Entry >= (uint)handler.SelectionDatas.Count)
        {
            // No menu list (a test's bare scene): open the arena as the entry would.
            Enabled = false;
            WeaponSelectorHandler.WeaponToActivate = (int)(_tour.Scene == SceneNames.GameArea_Bonkaroo ? WeaponOf(_tour) : 0);
            SceneManager.LoadScene((int)_tour.Scene);
            return;
        }
        if (_pressed)
        {
            // The second half of the tap: the finger comes up on the card, which clicks it.
            World.Current.Input.SetPointer(0, false, _at);
            _pressed = false;
            _waited = Delay - TapInterval; // a video entry's tap shows its video; the reward after the last one opens it
            return;
        }
        if (_taps > 16)
        {
            // A video that never pays (no fill, no ads at all): another tour instead of tapping for ever.
            _tour = null;
            _taps = 0;
            return;
        }
        var card = handler.SelectionDatas[_tour.Entry].GetComponent<RectTransform>();
        var list = World.Current.FindObjectOfType<ScrollRect>();
        if (card == null || list?.Viewport == null)
        {
            _taps++;
            handler.OnSelectWeaponBtn(_tour.Entry);
            return;
        }
        // As a player: roll the wheel over the list until the card is in full view, then tap it.
        var view = list.Viewport.GetScreenRect();
        var r = card.GetScreenRect();
        var centre = new Vector2(view.X + view.Width / 2f, view.Y + view.Height / 2f);
        if (r.Y < view.Y || r.Y + r.Height > view.Y + view.Height)
        {
            World.Current.Input.SetPointer(0, false, centre);
            // Screen y grows upwards: a card below the view needs the wheel rolled down (negative notches).
            World.Current.Input.AddScroll(new Vector2(0f, r.Y < view.Y ? -1f : 1f));
            return;
        }
        _at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        World.Current.Input.SetPointer(0, true, _at);
        _pressed = true;
        _taps++;
    }

    [NotCopied] private bool _pressed;
    [NotCopied] private Vector2 _at;

    private static ArenaWeapon WeaponOf(AutoPlayTour tour) =>
        (uint)tour.Entry < (uint)Content.Ui.MenuEntries.All.Length ? Content.Ui.MenuEntries.All[tour.Entry].Weapon : ArenaWeapon.BallCannon;

    /// <summary>The next tour whose entry is open or can be opened by videos; the first tour if none is.</summary>
    private static AutoPlayTour PickTour(MainMenuHandler? handler)
    {
        int played = MainMenuHandler.GetTotalLevelsPlayed();
        for (int tries = 0; tries < AutoPlayTours.All.Count * AutoPlayTours.VisitsPerTour; tries++)
        {
            var tour = AutoPlayTours.NextTour();
            if (handler == null || (uint)tour.Entry >= (uint)handler.SelectionDatas.Count) return tour;
            var data = handler.SelectionDatas[tour.Entry].mainMenuSelectorData;
            bool open = data.IsVideoEntry
                ? data.CheckIfRewardedUnlocked(Engine.Storage.PlayerPrefs.GetInt(PrefKeys.WeaponRewarded(tour.Entry), 0)) || ArenaAdFacade.Instance != null
                : played >= data.UnlockLevel;
            if (open) return tour;
        }
        return AutoPlayTours.All[0];
    }
}
