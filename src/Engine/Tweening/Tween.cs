namespace Bonkaroo.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Settings chain (<c>Tweens.MoveTo(t, p, 0.3f).SetEase(Ease.OutBack).OnComplete(Done)</c>)
/// and take effect from the next step. Once the tween ends or is killed the handle is dead: every call on it
/// does nothing, even after the tween's slot has been reused for another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    private TweenCore? Live => _core != null && _core.Version == _version && _core.Alive ? _core : null;

    /// <summary>Not yet finished or killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>Passes finished so far (for endless loops only whether it is odd or even).</summary>
    public int CompletedLoops => Live?.Pass ?? 0;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes in all (-1: forever; 0 and 1: once).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start values are taken when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Started: false } c) c.DelayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs in real time, ignoring the time scale (pause menus, hit-stop).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the last pass ends, or on <see cref="Kill"/> with complete.</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } c) c.OnComplete += action;
        return this;
    }

    /// <summary>What <see cref="Tweens.Kill"/> finds this tween by (transform tweens have their transform already).</summary>
    public Tween SetTarget(object target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    /// <summary>Kills the tween when <paramref name="entity"/> is destroyed (transform tweens are linked to their entity already).</summary>
    public Tween SetLink(Entity entity)
    {
        if (Live is { } c) c.Link = entity;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to its end value and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.System.Kill(c, complete);
    }

    /// <summary>Same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
