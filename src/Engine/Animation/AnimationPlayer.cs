using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Animation;

/// <summary>
/// Plays clips on this entity without a state machine: one clip at a time, an optional queue after it, and
/// simple crossfades. A clip that does not loop holds its last pose when it ends and the next queued clip starts.
/// Events fire as with the <see cref="Animator"/>.
/// </summary>
public sealed class AnimationPlayer : Component, IAnimated, IClipEventSink
{
    private readonly List<AnimationClip> _clips = new();

    [NotCopied] private AnimationClip? _playing;
    [NotCopied] private AnimationClip? _fadingOut;
    [NotCopied] private double _time, _fadeOutTime;
    [NotCopied] private bool _fresh;
    [NotCopied] private float _fadeElapsed, _fadeDuration;
    [NotCopied] private bool _isPlaying;
    [NotCopied] private int _serial;
    [NotCopied] private readonly Queue<AnimationClip> _queue = new();
    [NotCopied] private readonly ClipBinder _binder = new();
    [NotCopied] private HashSet<string>? _warnedEvents;
    [NotCopied] private AnimationClip? _firing;
    [NotCopied] private int _activeSlot = -1;

    /// <summary>The clip <see cref="Play()"/> plays, and that plays on enable with <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>True from Play until a clip that does not loop ends with nothing queued, or Stop.</summary>
    public bool IsPlaying => _isPlaying;

    public AnimationClip? CurrentClip => _playing;

    /// <summary>Seconds played of the current clip (not wrapped for loops).</summary>
    public float Time => (float)_time;

    /// <summary>Clips known by name to <see cref="Play(string)"/>.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    int IActiveSetMember.ActiveSlot { get => _activeSlot; set => _activeSlot = value; }
    int IClipEventSink.PlaybackSerial => _serial;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.Contains(clip)) _clips.Add(clip);
    }

    public bool Play()
    {
        if (Clip == null) return false;
        Play(Clip);
        return true;
    }

    public bool Play(string clipName)
    {
        var c = FindClip(clipName);
        if (c == null)
        {
            Log.Warning($"AnimationPlayer on '{Name}': no clip '{clipName}'.");
            return false;
        }
        Play(c);
        return true;
    }

    /// <summary>Starts <paramref name="clip"/> from its beginning now, dropping the queue.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _queue.Clear();
        _fadingOut = null;
        Start(clip);
    }

    /// <summary>Plays <paramref name="clip"/> after what plays (and what is queued) ends; at once when nothing plays.</summary>
    public void PlayQueued(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_isPlaying) Start(clip);
        else _queue.Enqueue(clip);
    }

    /// <summary>Starts <paramref name="clip"/> blended in over <paramref name="seconds"/> from the current pose.</summary>
    public void CrossFade(AnimationClip clip, float seconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _queue.Clear();
        if (_playing != null && seconds > 0f)
        {
            _fadingOut = _playing;
            _fadeOutTime = _time;
            _fadeElapsed = 0f;
            _fadeDuration = seconds;
        }
        else _fadingOut = null;
        Start(clip);
    }

    /// <summary>Stops playing; the pose stays where it is.</summary>
    public void Stop()
    {
        _queue.Clear();
        _isPlaying = false;
        _fadingOut = null;
        _serial++;
    }

    /// <summary>Poses the entity at <paramref name="seconds"/> of <paramref name="clip"/> without playing it.</summary>
    public void SampleAt(AnimationClip clip, float seconds) => _binder.Sample(Transform, clip, Animator.SampleTime(clip, seconds), 1f);

    public void Rebind() => _binder.Reset();

    private AnimationClip? FindClip(string name)
    {
        foreach (var c in _clips)
            if (c.Name == name) return c;
        return Clip != null && Clip.Name == name ? Clip : null;
    }

    private void Start(AnimationClip clip)
    {
        _playing = clip;
        _time = 0;
        _fresh = true;
        _isPlaying = true;
        _serial++;
    }

    void IAnimated.Tick(float scaledDeltaTime, float unscaledDeltaTime) =>
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : scaledDeltaTime);

    private void Step(float dt)
    {
        if (!_isPlaying || _playing == null || !(dt >= 0)) return;
        int serial = _serial;
        var clip = _playing;
        double d = dt * (double)MathF.Max(0f, Speed);
        double from = _time;
        _time += d;
        bool fresh = _fresh;
        _fresh = false;
        if (clip.Events.Count > 0)
        {
            _firing = clip;
            AnimationEvents.Fire(clip, from, _time, fresh, this);
            _firing = null;
            if (_serial != serial || IsDestroyed) return;
        }
        if (_fadingOut != null)
        {
            _fadeOutTime += d;
            _fadeElapsed += (float)d;
            _binder.Sample(Transform, _fadingOut, Animator.SampleTime(_fadingOut, _fadeOutTime), 1f);
            float w = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            _binder.Sample(Transform, clip, Animator.SampleTime(clip, _time), w);
            if (w >= 1f) _fadingOut = null;
        }
        else _binder.Sample(Transform, clip, Animator.SampleTime(clip, _time), 1f);

        if (!clip.Loop && _time >= clip.Length)
        {
            if (_queue.Count > 0) Start(_queue.Dequeue());
            else _isPlaying = false;
        }
    }

    void IClipEventSink.Dispatch(AnimationEvent e) => AnimationEvents.SendOrWarn(this, e, _firing!, ref _warnedEvents);

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(Entity.World!).Add(this);
        if (PlayAutomatically && Clip != null && !_isPlaying) Play(Clip);
    }

    protected internal override void OnDisable() => Entity.World?.GetSystem<AnimationSystem>()?.Remove(this);
    protected internal override void OnDestroy() => Entity.World?.GetSystem<AnimationSystem>()?.Remove(this);
}
