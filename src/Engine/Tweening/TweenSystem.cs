using System.Numerics;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes go there and back in turn.</summary>
    Yoyo,
}

internal enum TweenKind { Move, LocalMove, Scale, Rotate, LocalRotate, Shake, Float }

/// <summary>A running tween's data. Pooled: a handle remembers the version it was made for, so a reused core ignores old handles.</summary>
internal sealed class TweenCore
{
    public int Version;
    public bool Alive;
    public TweenSystem System = null!;
    public TweenKind Kind;
    public Transform? Transform;
    public object? Target;
    public Entity? Link;
    public Vector3 From, To;
    public Quaternion QFrom, QTo;
    public float FFrom, FTo;
    public Action<float>? FloatSetter;
    public float Duration, DelayLeft, Elapsed;
    public Ease Ease;
    public int Loops;
    public LoopType LoopType;
    public int Pass;
    public bool Unscaled, Paused, Started;
    public Action? OnComplete;

    // shake
    public Vector3 Strength, SegFrom, SegTo, Direction;
    public float Vibrato, Randomness;
    public bool FadeOut;
    public int Segments, Segment;

    public void Clear()
    {
        Transform = null;
        Target = null;
        Link = null;
        FloatSetter = null;
        OnComplete = null;
        From = To = Strength = SegFrom = SegTo = Direction = Vector3.Zero;
        QFrom = QTo = Quaternion.Identity;
        FFrom = FTo = 0f;
        Duration = DelayLeft = Elapsed = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        Pass = 0;
        Unscaled = Paused = Started = false;
        Vibrato = Randomness = 0f;
        FadeOut = false;
        Segments = Segment = 0;
    }
}

/// <summary>
/// Steps every running tween of a world in the animation phase, after the animation system (so a tween on a
/// transform wins over a clip). Tweens run in game time unless made unscaled. Finished and killed tweens go
/// back to a pool: once warm, running tweens allocate nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenCore> _running = new();
    private readonly Stack<TweenCore> _pool = new();
    private bool _hasDead;

    public override int Order => 10;

    public static TweenSystem Of(World world) => world.GetOrAddSystem<TweenSystem>();

    /// <summary>Tweens alive (running, delayed or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _running)
                if (c.Alive) n++;
            return n;
        }
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        core.Clear();
        core.Version++;
        core.Alive = true;
        core.System = this;
        core.Kind = kind;
        core.Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        _running.Add(core);
        return core;
    }

    protected internal override void Animate(float dt) => Step(dt, AnimationSystem.UnscaledStep(World.Clock));

    /// <summary>Kills every tween whose target (or linked entity) is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Alive) continue;
            if (ReferenceEquals(c.Target, target) || ReferenceEquals(c.Link, target))
            {
                Kill(c, complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Alive) Kill(_running[i], complete);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (complete && !LinkGone(c))
        {
            if (!c.Started) Begin(c);
            int last = c.Loops > 0 ? c.Loops - 1 : c.Pass;
            ApplyEnd(c, last);
            Retire(c);
            Notify(c);
        }
        else Retire(c);
    }

    private void Retire(TweenCore c)
    {
        c.Alive = false;
        _hasDead = true;
    }

    private static void Notify(TweenCore c)
    {
        var done = c.OnComplete;
        c.OnComplete = null;
        if (done == null) return;
        try
        {
            done();
        }
        catch (Exception ex)
        {
            Log.Exception("Tween OnComplete", ex);
        }
    }

    private void Step(float scaled, float unscaled)
    {
        int n = _running.Count; // tweens made by callbacks during the step start next frame
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (!c.Alive) continue;
            try
            {
                Advance(c, c.Unscaled ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                Log.Exception("Tween", ex);
                Retire(c);
            }
        }
        if (_hasDead) Sweep();
    }

    private void Sweep()
    {
        _hasDead = false;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.Alive)
            {
                _running[w++] = c;
                continue;
            }
            c.Clear();
            _pool.Push(c);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    private static bool LinkGone(TweenCore c) => c.Link != null && c.Link.IsDestroyed;

    private void Advance(TweenCore c, float dt)
    {
        if (LinkGone(c))
        {
            Retire(c);
            return;
        }
        if (c.Paused) return;
        if (c.DelayLeft > 0f)
        {
            c.DelayLeft -= dt;
            if (c.DelayLeft > 0f) return;
            dt = -c.DelayLeft;
            c.DelayLeft = 0f;
        }
        if (!c.Started) Begin(c);
        c.Elapsed += dt;
        if (c.Elapsed >= c.Duration)
        {
            long passes = c.Duration > 0f ? (long)MathF.Floor(c.Elapsed / c.Duration) : 1;
            if (c.Loops > 0 && c.Pass + passes >= c.Loops)
            {
                ApplyEnd(c, c.Loops - 1);
                Retire(c);
                Notify(c);
                return;
            }
            // Endless loops keep only what matters of the count: whether this pass runs backwards.
            long pass = c.Pass + passes;
            c.Pass = c.Loops > 0 ? (int)pass : (int)(pass % 2);
            c.Elapsed = c.Duration > 0f ? c.Elapsed - passes * c.Duration : 0f;
            if (c.Kind == TweenKind.Shake) RestartShake(c);
        }
        Apply(c, c.Duration > 0f ? c.Elapsed / c.Duration : 1f);
    }

    /// <summary>Takes the start values from the target when the tween starts (after its delay).</summary>
    private void Begin(TweenCore c)
    {
        c.Started = true;
        var t = c.Transform;
        switch (c.Kind)
        {
            case TweenKind.Move: c.From = t!.Position; break;
            case TweenKind.LocalMove: c.From = t!.LocalPosition; break;
            case TweenKind.Scale: c.From = t!.LocalScale; break;
            case TweenKind.Rotate: c.QFrom = t!.Rotation; break;
            case TweenKind.LocalRotate: c.QFrom = t!.LocalRotation; break;
            case TweenKind.Shake:
                c.From = t!.LocalPosition;
                c.Segments = Math.Max(2, (int)MathF.Round(c.Vibrato * c.Duration));
                RestartShake(c);
                break;
        }
    }

    private void Apply(TweenCore c, float progress)
    {
        if (c.Kind == TweenKind.Shake)
        {
            Shake(c, progress);
            return;
        }
        bool backwards = c.LoopType == LoopType.Yoyo && (c.Pass & 1) == 1;
        Set(c, Easing.Evaluate(c.Ease, backwards ? 1f - progress : progress));
    }

    /// <summary>The value at the end of pass <paramref name="pass"/>: the end value, or the start for a backwards pass.</summary>
    private void ApplyEnd(TweenCore c, int pass)
    {
        if (c.Kind == TweenKind.Shake)
        {
            c.Transform!.LocalPosition = c.From;
            return;
        }
        bool backwards = c.LoopType == LoopType.Yoyo && (pass & 1) == 1;
        Set(c, backwards ? 0f : 1f);
    }

    private static void Set(TweenCore c, float e)
    {
        var t = c.Transform;
        switch (c.Kind)
        {
            case TweenKind.Move: t!.Position = Vector3.Lerp(c.From, c.To, e); break;
            case TweenKind.LocalMove: t!.LocalPosition = Vector3.Lerp(c.From, c.To, e); break;
            case TweenKind.Scale: t!.LocalScale = Vector3.Lerp(c.From, c.To, e); break;
            case TweenKind.Rotate: t!.Rotation = Quaternion.Slerp(c.QFrom, c.QTo, e); break;
            case TweenKind.LocalRotate: t!.LocalRotation = Quaternion.Slerp(c.QFrom, c.QTo, e); break;
            case TweenKind.Float: c.FloatSetter!(c.FFrom + (c.FTo - c.FFrom) * e); break;
        }
    }

    // ---------------------------------------------------------------- shake

    private static void RestartShake(TweenCore c)
    {
        c.Segment = -1;
        c.SegTo = Vector3.Zero;
        c.Direction = Vector3.Zero;
    }

    /// <summary>
    /// Straight runs between offsets: each new offset points roughly opposite the last (turned by up to the
    /// randomness), reaches the strength on each axis at most, shrinks towards the end with fade-out, and the
    /// last run comes back to zero, so the shake ends where it started.
    /// </summary>
    private void Shake(TweenCore c, float progress)
    {
        float seg = progress * c.Segments;
        int index = Math.Min((int)seg, c.Segments - 1);
        while (c.Segment < index) NextSegment(c);
        float local = Math.Clamp(seg - index, 0f, 1f);
        c.Transform!.LocalPosition = c.From + Vector3.Lerp(c.SegFrom, c.SegTo, local);
    }

    private void NextSegment(TweenCore c)
    {
        c.Segment++;
        c.SegFrom = c.SegTo;
        if (c.Segment >= c.Segments - 1)
        {
            c.SegTo = Vector3.Zero;
            return;
        }
        c.Direction = NextDirection(c);
        float decay = c.FadeOut ? (c.Segments - c.Segment) / (float)c.Segments : 1f;
        c.SegTo = c.Direction * c.Strength * decay;
    }

    private Vector3 NextDirection(TweenCore c)
    {
        var rng = World.Random;
        var mask = new Vector3(c.Strength.X != 0 ? 1 : 0, c.Strength.Y != 0 ? 1 : 0, c.Strength.Z != 0 ? 1 : 0);
        var prev = c.Direction;
        Vector3 dir;
        if (prev == Vector3.Zero) dir = rng.OnUnitSphere * mask;
        else
        {
            var axis = VectorMath.SafeNormalize(Vector3.Cross(prev, rng.OnUnitSphere));
            float degrees = 180f + rng.Range(-c.Randomness, c.Randomness);
            dir = axis == Vector3.Zero ? -prev : Vector3.Transform(prev, Quaternion.CreateFromAxisAngle(axis, degrees * Mathf.Deg2Rad));
            dir *= mask;
        }
        dir = VectorMath.SafeNormalize(dir);
        if (dir == Vector3.Zero) dir = prev != Vector3.Zero ? -prev : VectorMath.SafeNormalize(mask);
        return dir;
    }
}
