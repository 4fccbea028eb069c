using System.Collections;

namespace Bonkaroo.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Component Owner = null!;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal long ResumeFrame;      // for "next frame" waits
    internal double ResumeAt;       // scaled or real time, per wait kind
    internal bool WaitingFixed;
    internal bool WaitingEndOfFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Waits this many seconds of scaled time (stretched by slow motion, frozen at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits, checking once per frame, until the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Waits, checking once per frame, while the condition holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Waits until just after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the end of this frame (after LateUpdate and the main-thread queue).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Steps coroutines. A routine runs to its first yield when started, then resumes in frame step 4
/// (or after a fixed step, or at the end of the frame, for those waits). Deactivating the entity stops
/// its routines; a disabled component's routines wait; destroying the component drops them.
/// </summary>
/// <remarks>
/// Routines stop routines (their own owner's, another's, or by deactivating an entity) while a pass is
/// walking <see cref="_running"/>. So nothing leaves the list while any routine code is on the stack: an
/// ended routine is only marked done, and the list is compacted once the outermost pass or start has
/// returned. Removing in place shifted the list under the pass and the routine after the gap missed its frame.
/// A routine started during a pass is appended past the pass's end and first resumes in the next pass.
/// </remarks>
internal sealed class CoroutineRunner
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private int _busy;   // passes and starts under way; the list is compacted only at zero
    private bool _ended; // a routine in _running is done and waits for compaction

    public CoroutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        if (owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            // Starting a routine on an inactive entity does nothing, as it would be stopped at once.
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        _busy++;
        try
        {
            Advance(co);
        }
        finally
        {
            _busy--;
        }
        Compact();
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        End(co);
        Compact();
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner && !co.IsDone) End(co);
        Compact();
    }

    public void RunFrame()
    {
        long frame = _world.Clock.FrameCount;
        // Routines started from here on are appended past n: they have just run to their first yield.
        int n = _running.Count;
        _busy++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var co = _running[i];
                if (co.IsDone || co.WaitingFixed || co.WaitingEndOfFrame) continue;
                if (!co.Owner.IsActiveAndEnabled) continue;
                if (IsReady(co, frame)) Advance(co);
            }
        }
        finally
        {
            _busy--;
        }
        Compact();
    }

    public void ResumeFixed() => ResumeFlagged(fixedStep: true);

    public void RunEndOfFrame() => ResumeFlagged(fixedStep: false);

    private void ResumeFlagged(bool fixedStep)
    {
        int n = _running.Count;
        _busy++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var co = _running[i];
                if (co.IsDone || !co.Owner.IsActiveAndEnabled) continue;
                if (fixedStep ? !co.WaitingFixed : !co.WaitingEndOfFrame) continue;
                co.WaitingFixed = false;
                co.WaitingEndOfFrame = false;
                Advance(co);
            }
        }
        finally
        {
            _busy--;
        }
        Compact();
    }

    private void End(Coroutine co)
    {
        co.IsDone = true;
        _ended = true;
    }

    /// <summary>Drops ended routines, keeping the start order of the rest; waits while routine code runs.</summary>
    private void Compact()
    {
        if (_busy > 0 || !_ended) return;
        _ended = false;
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.IsDone) _running[keep++] = co;
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }

    private bool IsReady(Coroutine co, long frame)
    {
        if (frame < co.ResumeFrame) return false;
        switch (co.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _world.Clock.Time + 1e-9 >= co.ResumeAt;
            case WaitForSecondsRealtime:
                return _world.Clock.UnscaledTime + 1e-9 >= co.ResumeAt;
            case WaitUntil u:
                return Check(co, u.Condition, true);
            case WaitWhile w:
                return Check(co, w.Condition, false);
            case Coroutine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private bool Check(Coroutine co, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception ex)
        {
            World.ReportException(co.Owner, ex, "coroutine wait condition");
            End(co);
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                World.ReportException(co.Owner, ex, "coroutine");
                End(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    End(co);
                    return;
                }
                continue; // the caller resumes at once
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            SetWait(co, y);
            return;
        }
    }

    private void SetWait(Coroutine co, object? y)
    {
        var clock = _world.Clock;
        co.Wait = y;
        co.ResumeFrame = clock.FrameCount + 1;
        switch (y)
        {
            case WaitForSeconds s:
                co.ResumeAt = clock.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.ResumeAt = clock.UnscaledTime + r.Seconds;
                break;
            case WaitForFixedUpdate:
                co.WaitingFixed = true;
                break;
            case WaitForEndOfFrame:
                co.WaitingEndOfFrame = true;
                break;
            case Coroutine other when other.IsDone:
                co.Wait = null;
                break;
        }
    }
}
