using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The drag arena's autoplay bot (on with <see cref="AutoPlayBot.Enabled"/>): it plays a level to the win with the
/// player's finger. It picks a living ragdoll it may grab, takes it by the head, the chest or a hand, drags it up and
/// away, then flings it into the nearest wall, floor or damage volume and lets go (the body keeps the hand's speed).
/// A ragdoll it cannot take hold of, or one that lives through <see cref="FlingsBeforeProp"/> flings, gets a prop
/// (a crate, a bomb) dragged into it fast instead. It never presses on the UI, keeps its hands off the game while a
/// service screen is up or nothing is left alive (a win being celebrated), and looks through whatever camera the
/// touch input does, at any window size. After its lists are gathered its frames allocate nothing.
/// </summary>
public sealed class DragAutoPlayBot : Component
{
    /// <summary>Seconds before the first grab of a level, and between two attempts.</summary>
    public float ThinkTime = 0.5f;

    /// <summary>Seconds of the slow drag up and away, and of the hold at its top while the spring stiffens.</summary>
    public float WindUpTime = 0.55f;
    public float HoldTime = 0.35f;

    /// <summary>Seconds of the fast drag of a fling: about 30 m/s of hand at a 10 m camera distance.</summary>
    public float FlingTime = 0.12f;

    /// <summary>Seconds to watch a fling land before the next attempt.</summary>
    public float WatchTime = 1.1f;

    /// <summary>Flings a ragdoll may survive before the bot throws a prop at it instead.</summary>
    public int FlingsBeforeProp = 3;

    /// <summary>Seconds a ragdoll held in a damage volume is kept there at most.</summary>
    public float SoakTime = 4f;

    /// <summary>Longest reach of the look for a wall or floor to fling into, metres.</summary>
    public float AimRange = 14f;

    /// <summary>The errand of this level (skip or go home), when <see cref="RunErrand"/> took one.</summary>
    public AutoPlayLevelPlan Errand { get; private set; } = AutoPlayLevelPlan.Play;

    /// <summary>Flings and prop throws made since the bot started.</summary>
    public int Attempts { get; private set; }

    private enum Phase { Thinking, Pressed, WindUp, Hold, Fling, Soak, Watch }

    private static readonly RagdollPartName[] PartCycle = [RagdollPartName.Chest, RagdollPartName.Head, RagdollPartName.HandLeft, RagdollPartName.HandRight];

    private enum RagdollPartName { Chest, Head, HandLeft, HandRight }

    private static readonly string[] PartNames = ["chest", "head", "left hand", "right hand"];

    // Parts of a drag ragdoll in the builder's order: pelvis, chest, head, upper/lower left arm, upper/lower right arm, legs.
    private const int ChestIndex = 1, HeadIndex = 2, LowerArmLeftIndex = 4, LowerArmRightIndex = 6;

    [NotCopied] private readonly List<RagDollHandler> _ragdolls = new(8);
    [NotCopied] private readonly List<int> _flings = new(8);
    [NotCopied] private readonly List<DragToucableScript> _props = new(16);
    [NotCopied] private readonly List<Collider> _volumes = new(8);
    [NotCopied] private readonly RaycastHit[] _hits = new RaycastHit[16];
    [NotCopied] private Phase _phase = Phase.Thinking;
    [NotCopied] private float _timer;
    [NotCopied] private float _phaseTime;
    [NotCopied] private float _refreshTimer;
    [NotCopied] private float _sinceStart;
    [NotCopied] private bool _down;
    [NotCopied] private Vector2 _pointer, _from, _to;
    [NotCopied] private int _target = -1;
    [NotCopied] private int _partTurn;
    [NotCopied] private DragToucableScript? _prop;
    [NotCopied] private Collider? _volume;
    [NotCopied] private Vector3 _aimWorld;

    protected override void Start()
    {
        _phase = Phase.Thinking;
        _timer = ThinkTime;
        Gather();
        // In the arena each load is one level: take the tour's plan for it, with the loop's buttons for the errands.
        if (AutoPlayBot.Enabled && GameplayManager.Instance is { } gm)
        {
            ErrandButton ??= plan => plan == AutoPlayLevelPlan.Skip ? SkipButton(gm) : gm.homeBtn;
            RunErrand(AutoPlayTours.BeginLevel());
        }
    }

    private static Button? SkipButton(GameplayManager gm)
    {
        var free = gm.freeSkipBtn;
        if (free != null && free.ActiveInHierarchy) return free.GetComponent<Button>();
        return gm.onAdSkipBtn?.GetComponent<Button>();
    }

    protected override void OnDisable() => Lift();

    /// <summary>
    /// The level loop's button that carries an errand out (for a skip: the free skip, else the video skip; for the way
    /// home: the home button), or null while none shows. Without it the bot takes no errand and plays every level.
    /// </summary>
    public Func<AutoPlayLevelPlan, Button?>? ErrandButton;

    /// <summary>Attempts made on a level before its errand, as a player who gives up would.</summary>
    public int AttemptsBeforeErrand = 2;

    /// <summary>Seconds between two taps of an errand, and how long to wait for its button before playing on.</summary>
    public float TapInterval = 0.4f;
    public float ErrandPatience = 6f;

    /// <summary>
    /// The seam for the skip and home errands of <see cref="AutoPlayTours"/>: the level loop hands the bot the level's
    /// plan as the level begins (<c>bot.RunErrand(AutoPlayTours.BeginLevel())</c>, with autoplay on). Play plays on
    /// (false). An errand (true) is carried out after <see cref="AttemptsBeforeErrand"/> attempts: a tap on
    /// <see cref="ErrandButton"/>'s button, or for every other way home the back key. With no button source wired an
    /// errand cannot be done, and the bot plays on (false).
    /// </summary>
    public bool RunErrand(AutoPlayLevelPlan plan)
    {
        if (ErrandButton == null) plan = AutoPlayLevelPlan.Play;
        Errand = plan;
        _errandBegun = false;
        return plan != AutoPlayLevelPlan.Play;
    }

    [NotCopied] private bool _errandBegun, _homeByKey, _tapDown;
    [NotCopied] private float _errandLeft;

    protected override void Update()
    {
        if (!AutoPlayBot.Enabled)
        {
            Lift();
            return;
        }
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of the bot's work: the finger pressed, moved or lifted for this frame.</summary>
    public void Step(float dt)
    {
        _sinceStart += dt;
        if (AutoPlayOverlays.Busy() || GameplayManager.Instance is { IsGameWon: true })
        {
            Abandon();
            return;
        }
        if (Errand != AutoPlayLevelPlan.Play && Attempts >= AttemptsBeforeErrand && _phase is Phase.Thinking or Phase.Watch)
        {
            DoErrand(dt);
            return;
        }
        var input = TouchInputManager.instance;
        var camera = input?.MainCamera;
        if (input == null || camera == null || !input.CanCheckForTouch)
        {
            Abandon();
            return;
        }

        // The level's template may come in after the scene: look again now and then while there is nothing to play.
        _refreshTimer -= dt;
        if (_refreshTimer <= 0f && (_sinceStart < 3f || !AnyAlive()))
        {
            _refreshTimer = _sinceStart < 3f ? 0.5f : 2f;
            if (_phase is Phase.Thinking or Phase.Watch) Gather();
        }

        _timer -= dt;
        _phaseTime += dt;
        switch (_phase)
        {
            case Phase.Thinking:
                if (_timer > 0f) return;
                Begin(input, camera);
                break;
            case Phase.Pressed:
                // The press was read this frame: did the touch input take hold of what was aimed at?
                if (input.InPointerObject == null)
                {
                    Lift();
                    Next(Phase.Thinking, ThinkTime * 0.5f);
                    return;
                }
                Next(_volume != null && _prop == null ? Phase.Soak : Phase.WindUp, WindUpTime);
                if (_phase == Phase.Soak)
                {
                    _from = _pointer;
                    _to = ScreenOf(camera, _volume!.Bounds.Center);
                    _timer = SoakTime;
                }
                break;
            case Phase.WindUp:
                Move(Vector2.Lerp(_from, _to, Smooth(_phaseTime / WindUpTime)));
                if (_timer <= 0f) Next(Phase.Hold, HoldTime);
                break;
            case Phase.Hold:
                if (input.InPointerObject == null) { Lift(); Next(Phase.Watch, WatchTime); return; }
                Move(_to);
                if (_timer <= 0f) StartFling(camera);
                break;
            case Phase.Fling:
                Move(Vector2.Lerp(_from, _to, MathF.Min(1f, _phaseTime / FlingTime)));
                if (_timer <= 0f)
                {
                    Lift();
                    Next(Phase.Watch, WatchTime);
                }
                break;
            case Phase.Soak:
                // Into the volume slowly (a slam would only bounce off it), then held there until the damage kills.
                Move(Vector2.Lerp(_from, _to, Smooth(MathF.Min(1f, _phaseTime / 0.8f))));
                if (_timer <= 0f || !TargetAlive() || input.InPointerObject == null)
                {
                    Lift();
                    Next(Phase.Watch, WatchTime * 0.5f);
                }
                break;
            case Phase.Watch:
                if (_timer <= 0f) Next(Phase.Thinking, ThinkTime);
                break;
        }
    }

    // ---------------------------------------------------------------- errands

    private void DoErrand(float dt)
    {
        if (!_errandBegun)
        {
            _errandBegun = true;
            Lift();
            _errandLeft = ErrandPatience;
            _homeByKey = Errand == AutoPlayLevelPlan.GoHome && AutoPlayTours.NextWayHomeIsBackKey();
            _timer = 0f;
        }
        if (_tapDown)
        {
            // One frame down, then up on the same spot: the button sees its click.
            Lift();
            _tapDown = false;
            _timer = TapInterval;
            return;
        }
        _errandLeft -= dt;
        _timer -= dt;
        if (_errandLeft <= 0f)
        {
            // Its button never came (or its scene load never did): play the level after all.
            Errand = AutoPlayLevelPlan.Play;
            Next(Phase.Thinking, ThinkTime);
            return;
        }
        if (_timer > 0f) return;
        if (_homeByKey)
        {
            TraceErrand("back key");
            World.Current.Input.TapKey(Engine.Input.Key.Escape);
            _timer = TapInterval * 3f;
            return;
        }
        var button = ErrandButton?.Invoke(Errand);
        var rect = button != null && !button.IsDestroyed && button.IsActiveAndEnabled && button.Interactable ? button.GetComponent<RectTransform>() : null;
        if (rect == null)
        {
            _timer = 0.1f; // not showing yet (a panel still opening)
            return;
        }
        TraceErrand(button!.Entity.Name);
        Press(rect.GetScreenRect().Center);
        _tapDown = true;
    }

    private void TraceErrand(string way)
    {
        if (Engine.Diagnostics.Trace.Enabled)
            Engine.Diagnostics.Trace.Write("bot_errand", ("errand", Errand == AutoPlayLevelPlan.Skip ? "skip" : "home"), ("way", way));
    }

    // ---------------------------------------------------------------- choosing

    private void Begin(TouchInputManager input, Camera camera)
    {
        _prop = null;
        _volume = null;
        _target = PickTarget();
        if (_target < 0) return; // nothing left alive: a win (or a level still to come)
        var ragdoll = _ragdolls[_target];
        bool useProp = !ragdoll.canPlayerGrab || _flings[_target] >= FlingsBeforeProp;
        if (useProp && (_prop = PickProp(camera, ragdoll)) != null)
        {
            var at = ScreenOf(camera, _prop.Transform.Position);
            var aim = Chest(ragdoll);
            _aimWorld = aim;
            Press(at);
            _from = at;
            // Lift the prop a little above where it lies, on the far side from the ragdoll, then throw it through the ragdoll.
            var toward = ScreenOf(camera, aim) - at;
            _to = ClampToScreen(at - SafeDir(toward) * 0.12f * Screen.Height + new Vector2(0f, 0.1f * Screen.Height));
            Trace(ragdoll.Entity.Name, "prop", aim, _prop.Entity.Name);
            Next(Phase.Pressed, 0f);
            _flings[_target]++;
            if (_flings[_target] >= FlingsBeforeProp * 2) _flings[_target] = 0; // props failed too: flings again
            Attempts++;
            return;
        }
        if (!ragdoll.canPlayerGrab)
        {
            Next(Phase.Thinking, ThinkTime);
            return;
        }
        var part = PickPart(camera, ragdoll, out var partName);
        if (part == null)
        {
            _flings[_target]++;
            Next(Phase.Thinking, ThinkTime);
            return;
        }
        var start = ScreenOf(camera, part.Transform.Position);
        _volume = NearestVolume(part.Transform.Position);
        _aimWorld = _volume != null ? _volume.Bounds.Center : AimPoint(part.Transform.Position, ragdoll);
        Press(start);
        _from = start;
        var aimScreen = ScreenOf(camera, _aimWorld);
        // Up and away from the aim, so the fling has room to build up speed.
        var away = -SafeDir(aimScreen - start);
        _to = ClampToScreen(start + away * 0.18f * Screen.Height + new Vector2(0f, 0.2f * Screen.Height));
        Trace(ragdoll.Entity.Name, PartNames[(int)partName], _aimWorld, _volume != null ? "volume" : "surface");
        _flings[_target]++;
        Attempts++;
        Next(Phase.Pressed, 0f);
    }

    private void StartFling(Camera camera)
    {
        var aim = ScreenOf(camera, _aimWorld);
        _from = _pointer;
        // Aim past the surface: the release comes as the hand reaches it, with the body still at full speed behind.
        var through = aim + SafeDir(aim - _from) * 0.25f * Screen.Height;
        _to = ClampToScreen(through);
        Next(Phase.Fling, FlingTime);
    }

    private int PickTarget()
    {
        int best = -1;
        for (int i = 0; i < _ragdolls.Count; i++)
        {
            var r = _ragdolls[i];
            if (!Alive(r)) continue;
            if (best < 0 || _flings[i] < _flings[best]) best = i;
        }
        return best;
    }

    /// <summary>A head, chest or hand of <paramref name="ragdoll"/> on screen, off the UI, that a ray from the camera meets first.</summary>
    private RagDollBodyPoint? PickPart(Camera camera, RagDollHandler ragdoll, out RagdollPartName name)
    {
        for (int k = 0; k < PartCycle.Length; k++)
        {
            name = PartCycle[(_partTurn + k) % PartCycle.Length];
            var part = PartOf(ragdoll, name);
            if (part == null || part.IsDestroyed || !part.Entity.ActiveInHierarchy || part.myHandler != ragdoll) continue;
            if (!Pickable(camera, part.Transform.Position, part.Entity, out _)) continue;
            _partTurn = (_partTurn + k + 1) % PartCycle.Length;
            return part;
        }
        // None of the favourite parts can be reached: any part that can.
        name = RagdollPartName.Chest;
        foreach (var p in ragdoll.RagDollBodyPoints)
        {
            if (p == null || p.IsDestroyed || !p.Entity.ActiveInHierarchy || p.myHandler != ragdoll) continue;
            if (Pickable(camera, p.Transform.Position, p.Entity, out _)) return p;
        }
        return null;
    }

    private static RagDollBodyPoint? PartOf(RagDollHandler ragdoll, RagdollPartName name)
    {
        var points = ragdoll.RagDollBodyPoints;
        int i = name switch
        {
            RagdollPartName.Head => HeadIndex,
            RagdollPartName.HandLeft => LowerArmLeftIndex,
            RagdollPartName.HandRight => LowerArmRightIndex,
            _ => ChestIndex,
        };
        return i < points.Count ? points[i] : points.Count > 0 ? points[0] : null;
    }

    private static Vector3 Chest(RagDollHandler ragdoll)
    {
        var p = PartOf(ragdoll, RagdollPartName.Chest);
        if (p != null && !p.IsDestroyed) return p.Transform.Position;
        return ragdoll.RootBone != null && !ragdoll.RootBone.IsDestroyed ? ragdoll.RootBone.Position : ragdoll.Transform.Position;
    }

    /// <summary>The prop nearest the ragdoll that the finger can take: a body to pull, a spring above 0, on screen and in reach.</summary>
    private DragToucableScript? PickProp(Camera camera, RagDollHandler ragdoll)
    {
        var near = Chest(ragdoll);
        DragToucableScript? best = null;
        float bestD = float.MaxValue;
        foreach (var p in _props)
        {
            if (p == null || p.IsDestroyed || !p.Entity.ActiveInHierarchy || p.HasExploded || p.DragToucableSpringValue <= 0f) continue;
            if (p.GetComponent<Rigidbody>() == null) continue;
            if (!Pickable(camera, p.Transform.Position, p.Entity, out _)) continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, near);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The nearest damage volume that is on, within <see cref="AimRange"/>.</summary>
    private Collider? NearestVolume(Vector3 from)
    {
        Collider? best = null;
        float bestD = AimRange * AimRange;
        foreach (var v in _volumes)
        {
            if (v == null || v.IsDestroyed || !v.IsActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(v.Bounds.Center, from);
            if (d < bestD)
            {
                bestD = d;
                best = v;
            }
        }
        return best;
    }

    // In the play plane: down, down-left, down-right, left, right, up-left, up-right.
    private static readonly Vector3[] AimDirections =
    [
        new(0f, -1f, 0f), new(-0.7071f, -0.7071f, 0f), new(0.7071f, -0.7071f, 0f), new(-1f, 0f, 0f), new(1f, 0f, 0f),
        new(-0.7071f, 0.7071f, 0f), new(0.7071f, 0.7071f, 0f),
    ];

    /// <summary>The nearest solid surface round the part (not a ragdoll), from the body's middle: where the fling goes.</summary>
    private Vector3 AimPoint(Vector3 from, RagDollHandler ragdoll)
    {
        float best = float.MaxValue;
        var aim = from + new Vector3(0f, -3f, 0f);
        foreach (var dir in AimDirections)
        {
            int n = Physics.RaycastNonAlloc(new Ray(from, dir), _hits, AimRange, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var h = _hits[i];
                if (h.Collider == null || h.Distance < 0.4f || h.Distance >= best) continue;
                if (IsRagdoll(h.Collider) || h.Collider.AttachedRigidbody is { IsKinematic: false }) continue;
                best = h.Distance;
                aim = h.Point;
            }
        }
        Array.Clear(_hits);
        return aim;
    }

    private static bool IsRagdoll(Collider c) =>
        c.Entity.GetComponent<RagDollBodyPoint>() != null || c.AttachedRigidbody?.Entity.GetComponent<RagDollBodyPoint>() != null;

    /// <summary>The point is on screen, away from the edges, not under the UI, and the camera's ray there meets <paramref name="entity"/> first.</summary>
    private bool Pickable(Camera camera, Vector3 world, Entity entity, out Vector2 screen)
    {
        var s = camera.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        float margin = 0.03f * MathF.Min(Screen.Width, Screen.Height);
        if (s.Z <= 0f || s.X < margin || s.Y < margin || s.X > Screen.Width - margin || s.Y > Screen.Height - margin) return false;
        if (World.Current.GetSystem<UiSystem>()?.Raycast(screen) != null) return false;
        var input = TouchInputManager.instance;
        float range = input?.Range ?? 100f;
        int mask = input?.Mask ?? Physics.DefaultRaycastLayers;
        if (!Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, range, mask, QueryTriggerInteraction.Ignore) || hit.Collider == null) return false;
        return hit.Collider.Entity == entity || hit.Collider.AttachedRigidbody?.Entity == entity;
    }

    // ---------------------------------------------------------------- the level's things

    private void Gather()
    {
        _ragdolls.Clear();
        _flings.Clear();
        _props.Clear();
        _volumes.Clear();
        foreach (var r in World.Current.FindObjectsOfType<RagDollHandler>())
        {
            _ragdolls.Add(r);
            _flings.Add(0);
        }
        _props.AddRange(World.Current.FindObjectsOfType<DragToucableScript>());
        foreach (var v in World.Current.FindObjectsOfType<IRagdollDamageVolume>())
            if (v is Component c && c.GetComponent<Collider>() is { IsTrigger: true } col) _volumes.Add(col);
    }

    private bool AnyAlive()
    {
        foreach (var r in _ragdolls)
            if (Alive(r)) return true;
        return false;
    }

    private static bool Alive(RagDollHandler r) => r != null && !r.IsDestroyed && r.IsAlive && r.Entity.ActiveInHierarchy;

    private bool TargetAlive() => _target >= 0 && _target < _ragdolls.Count && Alive(_ragdolls[_target]);

    // ---------------------------------------------------------------- the finger

    private void Next(Phase phase, float time)
    {
        _phase = phase;
        _timer = time;
        _phaseTime = 0f;
    }

    private void Press(Vector2 screen)
    {
        _pointer = screen;
        World.Current.Input.SetPointer(0, true, screen);
        _down = true;
    }

    private void Move(Vector2 screen)
    {
        if (!_down) return;
        _pointer = screen;
        World.Current.Input.SetPointer(0, true, screen);
    }

    private void Lift()
    {
        if (!_down) return;
        _down = false;
        World.CurrentOrNull?.Input.SetPointer(0, false, _pointer);
    }

    private void Abandon()
    {
        Lift();
        if (_phase != Phase.Thinking) Next(Phase.Thinking, ThinkTime);
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 ClampToScreen(Vector2 p)
    {
        float margin = 0.02f * MathF.Min(Screen.Width, Screen.Height);
        return new Vector2(Math.Clamp(p.X, margin, Screen.Width - margin), Math.Clamp(p.Y, margin, Screen.Height - margin));
    }

    private static Vector2 SafeDir(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : new Vector2(0f, -1f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The choice of an attempt: whom, by which part (or "prop"), where to, and what (a surface, a volume, the prop's name).</summary>
    private static void Trace(string target, string part, Vector3 aim, string with)
    {
        if (Engine.Diagnostics.Trace.Enabled)
            Engine.Diagnostics.Trace.Write("bot_drag", ("target", target), ("part", part), ("with", with),
                ("aim", $"{aim.X:0.0},{aim.Y:0.0},{aim.Z:0.0}"));
    }
}
