using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this entity: plays the current state's clip on the children the
/// clip's paths name, takes transitions when their conditions and exit times are met, and crossfades.
///
/// Each frame (in the animation phase): transitions are checked, the playing states advance and fire the events
/// they pass, transitions are checked again (for exit times reached by this step), then the pose is written.
/// One transition at most is taken per frame, and none while a crossfade runs. A transition that fires turns
/// off the triggers it tested, so a trigger set once is used once.
/// During a crossfade both clips fire their events; the destination is blended over the source by the fade.
/// A copy made by cloning starts from its controller's default state and binds to its own children.
/// </summary>
public sealed class Animator : Component, IAnimated, IClipEventSink
{
    private AnimatorController? _controller;
    private float[] _values = Array.Empty<float>();

    [NotCopied] private AnimatorState? _current;
    [NotCopied] private AnimatorState? _next;
    [NotCopied] private double _time, _prevTime, _nextTime;
    [NotCopied] private bool _currentFresh, _nextFresh;
    [NotCopied] private float _fadeElapsed, _fadeDuration;
    [NotCopied] private int _serial;
    [NotCopied] private AnimationClip? _firing;
    [NotCopied] private readonly ClipBinder _binder = new();
    [NotCopied] private HashSet<string>? _warnedEvents;
    [NotCopied] private HashSet<string>? _warnedParameters;
    [NotCopied] private int _activeSlot = -1;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _values = Array.Empty<float>();
            _current = _next = null;
            _binder.Reset();
            _serial++;
        }
    }

    /// <summary>Multiplies every state's playback rate; zero or more (zero holds the pose).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    int IActiveSetMember.ActiveSlot { get => _activeSlot; set => _activeSlot = value; }
    int IClipEventSink.PlaybackSerial => _serial;

    // ---------------------------------------------------------------- state

    public AnimatorState? CurrentState => _current;

    /// <summary>The state being faded into, or null.</summary>
    public AnimatorState? NextState => _next;

    public bool IsInTransition => _next != null;

    /// <summary>The current state's name ("" before the first step when nothing was played).</summary>
    public string GetCurrentStateName() => _current?.Name ?? "";

    public string GetNextStateName() => _next?.Name ?? "";

    public bool IsInState(string stateName) => _current != null && _current.Name == stateName;

    /// <summary>Time in the current state over its clip's length: 1 is the end of the first pass, 2.5 the middle of the third.</summary>
    public float GetCurrentNormalizedTime() => _current == null ? 0f : (float)(_time / _current.Length);

    /// <summary>Jumps to the state at once (no fade), at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindStateOrWarn(stateName);
        if (s != null) Enter(s, normalizedTime);
    }

    /// <summary>Fades from what plays now into the state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedOffset = 0f)
    {
        var s = FindStateOrWarn(stateName);
        if (s == null) return;
        if (_current == null || seconds <= 0f) Enter(s, normalizedOffset);
        else BeginFade(s, seconds, normalizedOffset);
    }

    /// <summary>Finds the clips' targets again (after children were added, renamed or replaced).</summary>
    public void Rebind() => _binder.Reset();

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public bool GetBool(string name) => Get(name) != 0f;
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)MathF.Round(Get(name));

    /// <summary>Whether the trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    public bool HasParameter(string name) => _controller != null && _controller.IndexOfParameter(name) >= 0;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        int i = IndexOrWarn(name);
        if (i < 0) return;
        var p = _controller!.Parameters[i];
        bool boolish = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        bool targetBoolish = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (boolish != targetBoolish || (!boolish && p.Type != type))
            WarnParameter(name, $"Animator on '{Name}': parameter '{name}' is a {p.Type}, set as a {type}.");
        _values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : targetBoolish ? (value != 0f ? 1f : 0f) : value;
    }

    private float Get(string name)
    {
        int i = IndexOrWarn(name);
        return i < 0 ? 0f : _values[i];
    }

    private int IndexOrWarn(string name)
    {
        if (_controller == null)
        {
            WarnParameter(name, $"Animator on '{Name}' has no controller; parameter '{name}' is ignored.");
            return -1;
        }
        EnsureValues();
        int i = _controller.IndexOfParameter(name);
        if (i < 0) WarnParameter(name, $"Animator on '{Name}': controller '{_controller.Name}' has no parameter '{name}'.");
        return i;
    }

    private void WarnParameter(string name, string message)
    {
        _warnedParameters ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warnedParameters.Add(name)) Log.Warning(message);
    }

    private void EnsureValues()
    {
        var ps = _controller!.Parameters;
        if (_values.Length == ps.Count) return;
        var old = _values;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = i < old.Length ? old[i] : ps[i].DefaultValue;
    }

    // ---------------------------------------------------------------- stepping

    void IAnimated.Tick(float scaledDeltaTime, float unscaledDeltaTime) =>
        Evaluate(UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : scaledDeltaTime);

    /// <summary>Steps the state machine by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and writes the pose.</summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller == null || !(deltaTime >= 0)) return;
        EnsureValues();
        if (_current == null)
        {
            var start = _controller.DefaultState;
            if (start == null) return;
            Enter(start, 0f);
        }
        float d = deltaTime * MathF.Max(0f, Speed);
        bool moved = _next == null && TryTransition();
        Advance(d);
        if (IsDestroyed || _current == null) return;
        if (!moved && _next == null) TryTransition();
        WritePose();
    }

    private void Advance(float d)
    {
        int serial = _serial;
        var cur = _current!;
        _prevTime = _time;
        _time += d * (double)cur.Speed;
        bool fresh = _currentFresh;
        _currentFresh = false;
        if (cur.Clip != null)
        {
            FireEvents(cur.Clip, _prevTime, _time, fresh);
            if (_serial != serial) return;
        }
        if (_next == null) return;
        var next = _next;
        double from = _nextTime;
        _nextTime += d * (double)next.Speed;
        bool nextFresh = _nextFresh;
        _nextFresh = false;
        if (next.Clip != null)
        {
            FireEvents(next.Clip, from, _nextTime, nextFresh);
            if (_serial != serial) return;
        }
        _fadeElapsed += d;
        if (_fadeElapsed >= _fadeDuration)
        {
            _current = next;
            _prevTime = from;
            _time = _nextTime;
            _next = null;
        }
    }

    private void FireEvents(AnimationClip clip, double from, double to, bool includeFrom)
    {
        if (clip.Events.Count == 0) return;
        var previous = _firing;
        _firing = clip;
        try
        {
            AnimationEvents.Fire(clip, from, to, includeFrom, this);
        }
        finally
        {
            _firing = previous;
        }
    }

    void IClipEventSink.Dispatch(AnimationEvent e) => AnimationEvents.SendOrWarn(this, e, _firing!, ref _warnedEvents);

    private bool TryTransition()
    {
        var controller = _controller!;
        var any = controller.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Destination, _current) && !t.CanTransitionToSelf) continue;
            if (CanTake(t))
            {
                Take(t);
                return true;
            }
        }
        var own = _current!.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (CanTake(own[i]))
            {
                Take(own[i]);
                return true;
            }
        }
        return false;
    }

    private bool CanTake(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        if (!t.HasExitTime && conditions.Count == 0) return false;
        if (t.HasExitTime && !ExitReached(t.ExitTime)) return false;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private bool ExitReached(float exit)
    {
        var s = _current!;
        double len = s.Length;
        double now = _time / len;
        if (!s.Loops || exit >= 1f) return now >= exit;
        // On a looping state an exit time below 1 comes round on every pass.
        if (now - Math.Floor(now) >= exit) return true;
        double before = _prevTime / len;
        return Math.Floor(now - exit) > Math.Floor(before - exit);
    }

    private bool Holds(AnimatorCondition c)
    {
        int i = IndexOrWarn(c.Parameter);
        if (i < 0) return false;
        float v = _values[i];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == MathF.Round(c.Threshold),
            AnimatorConditionMode.NotEqual => v != MathF.Round(c.Threshold),
            _ => false,
        };
    }

    private void Take(AnimatorTransition t)
    {
        var ps = _controller!.Parameters;
        foreach (var c in t.Conditions)
        {
            int i = _controller.IndexOfParameter(c.Parameter);
            if (i >= 0 && ps[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
        }
        if (t.Duration <= 0f) Enter(t.Destination, t.Offset);
        else BeginFade(t.Destination, t.Duration, t.Offset);
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        if (float.IsNaN(normalizedTime)) normalizedTime = 0f;
        _current = s;
        _time = _prevTime = normalizedTime * (double)s.Length;
        _currentFresh = true;
        _next = null;
        _serial++;
    }

    private void BeginFade(AnimatorState s, float seconds, float normalizedOffset)
    {
        if (float.IsNaN(normalizedOffset)) normalizedOffset = 0f;
        _next = s;
        _nextTime = normalizedOffset * (double)s.Length;
        _nextFresh = true;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
        _serial++;
    }

    private void WritePose()
    {
        var root = Transform;
        if (_current!.Clip is { } clip) _binder.Sample(root, clip, SampleTime(clip, _time), 1f);
        if (_next?.Clip is { } nextClip)
            _binder.Sample(root, nextClip, SampleTime(nextClip, _nextTime), Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f));
    }

    internal static float SampleTime(AnimationClip clip, double time)
    {
        double len = clip.Length;
        if (!clip.Loop) return (float)Math.Clamp(time, 0.0, len);
        return (float)(time - Math.Floor(time / len) * len);
    }

    private AnimatorState? FindStateOrWarn(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) Log.Warning($"Animator on '{Name}': no state '{stateName}'{(_controller == null ? " (no controller)" : $" in '{_controller.Name}'")}.");
        return s;
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable() => AnimationSystem.Of(Entity.World!).Add(this);
    protected internal override void OnDisable() => Entity.World?.GetSystem<AnimationSystem>()?.Remove(this);
    protected internal override void OnDestroy() => Entity.World?.GetSystem<AnimationSystem>()?.Remove(this);
}
