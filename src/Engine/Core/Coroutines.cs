using System.Collections;

namespace Bonkaroo.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
/// <remarks>
/// This is only the caller's handle: one per start, never reused. What the runner needs to step the routine
/// lives in a pooled <see cref="RoutineState"/> that the handle points at while the routine runs; the link is
/// cut when the routine ends, before that state can go back to the pool.
/// </remarks>
public sealed class Coroutine
{
    internal RoutineState? State;
    public bool IsDone { get; internal set; }
}

/// <summary>The runner's bookkeeping for one running routine; recycled when the routine has ended.</summary>
internal sealed class RoutineState
{
    public Component Owner = null!;
    public Coroutine? Handle;
    public readonly Stack<IEnumerator> Stack = new();
    public object? Wait;
    public long ResumeFrame;      // for "next frame" waits
    public double ResumeAt;       // scaled or real time, per wait kind
    public bool WaitingFixed;
    public bool WaitingEndOfFrame;
    public bool Done;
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
///
/// Pooling. The states of ended routines are reused, so starting a routine costs its 32-byte handle and
/// nothing else (it cost about 160 bytes: the routine, its enumerator stack and the stack's array). The
/// handle itself is not pooled: <c>StartCoroutine</c> gives it to game code, which may keep it as long as it
/// likes (a ragdoll keeps its look-at routine's handle and stops it at death, long after the look may have
/// ended), and nothing tells the runner when the last copy is dropped. A recycled handle would let such a late
/// <c>StopCoroutine</c> stop whichever routine got the object next, and make <c>yield return</c> of it wait
/// for that routine. A generation number would have to travel in the caller's reference, which means a
/// struct handle: a change to the public API, and <c>yield return</c> would box it anyway.
///
/// Why reusing a state is safe: a state is only reached through <see cref="_running"/> and through the handle
/// of its own routine. <see cref="End"/> marks it done and cuts the handle's link (the handle keeps
/// <c>IsDone</c>, true for good) in one step; only <see cref="Compact"/> puts states back in the pool, only
/// done ones, and only when no routine code is running, so no pass, no <see cref="Advance"/> further up the
/// stack and no handle still refers to a state when it is handed to a new routine.
/// </remarks>
internal sealed class CoroutineRunner
{
    private readonly World _world;
    private readonly List<RoutineState> _running = new();
    private readonly Stack<RoutineState> _pool = new();
    private int _busy;   // passes and starts under way; the list is compacted only at zero
    private bool _ended; // a routine in _running is done and waits for compaction

    public CoroutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Coroutine();
        if (owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            // Starting a routine on an inactive entity does nothing, as it would be stopped at once.
            handle.IsDone = true;
            return handle;
        }
        var co = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        co.Owner = owner;
        co.Handle = handle;
        co.Stack.Push(routine);
        co.Wait = null;
        co.ResumeFrame = 0;
        co.ResumeAt = 0;
        co.WaitingFixed = false;
        co.WaitingEndOfFrame = false;
        co.Done = false;
        handle.State = co;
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
        return handle;
    }

    public void Stop(Coroutine handle)
    {
        // Null once the routine has ended: an old handle reaches nothing.
        var co = handle.State;
        if (co == null) return;
        End(co);
        Compact();
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner && !co.Done) End(co);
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
                if (co.Done || co.WaitingFixed || co.WaitingEndOfFrame) continue;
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
                if (co.Done || !co.Owner.IsActiveAndEnabled) continue;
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

    private void End(RoutineState co)
    {
        if (co.Done) return;
        co.Done = true;
        var handle = co.Handle;
        co.Handle = null;
        if (handle != null)
        {
            handle.IsDone = true;
            handle.State = null;
        }
        _ended = true;
    }

    /// <summary>
    /// Drops ended routines, keeping the start order of the rest, and pools their states; waits while
    /// routine code runs.
    /// </summary>
    private void Compact()
    {
        if (_busy > 0 || !_ended) return;
        _ended = false;
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.Done)
            {
                _running[keep++] = co;
                continue;
            }
            // Let go of what the routine referenced: its enumerators, what it waited on, its owner.
            co.Stack.Clear();
            co.Wait = null;
            co.Owner = null!;
            _pool.Push(co);
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }

    private bool IsReady(RoutineState co, long frame)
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

    private bool Check(RoutineState co, Func<bool> condition, bool want)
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

    private void Advance(RoutineState co)
    {
        while (!co.Done)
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
            if (co.Done) return; // stopped from inside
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

    private void SetWait(RoutineState co, object? y)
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
