using System.Diagnostics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Platform;

/// <summary>
/// When and on which thread the stand-ins raise their callbacks: always on a pool thread, never on the game's main
/// thread (receivers marshal back themselves, as with the real services), after a latency counted on the
/// scheduler's own clock. Every stand-in receives one (constructor parameter); by default the current world's
/// <see cref="ServiceScheduler.Current"/>.
/// </summary>
public interface IServiceScheduler
{
    /// <summary>Runs <paramref name="callback"/> on a pool thread once <paramref name="delaySeconds"/> have passed.</summary>
    void Raise(double delaySeconds, Action callback);

    /// <summary>A new lane: what is raised on it runs one callback at a time, in the order it was raised.</summary>
    EventLane NewLane();
}

/// <summary>
/// Callbacks of one source raised in order, so the events of one ad (loaded, shown, rewarded, closed) arrive in the
/// order they happened. Each waits for its own latency, counted from when it was raised, and never runs before the
/// one in front of it has finished.
/// </summary>
public abstract class EventLane
{
    public abstract void Raise(double delaySeconds, Action callback);
}

/// <summary>The scheduler each world's stand-ins use.</summary>
public static class ServiceScheduler
{
    private static readonly WorldLocal<IServiceScheduler> Slot = new(static () =>
        World.CurrentOrNull is { } world ? new RunClockScheduler(world) : RealTimeScheduler.Instance);

    /// <summary>
    /// The current world's scheduler: the run-clock one unless something installed another (the app's window
    /// installs <see cref="RealTimeScheduler"/>). Without any world, the real-time one. Stand-ins take it when they
    /// are made, so install a different one before the services are first used.
    /// </summary>
    public static IServiceScheduler Current
    {
        get => World.CurrentOrNull == null ? RealTimeScheduler.Instance : Slot.Value;
        set => Slot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Runs one callback; one that throws is logged and the next ones still run.</summary>
    internal static void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception("platform callback", e); }
    }
}

/// <summary>
/// The window's scheduler: pool threads and real-time latencies, as on a phone. It keeps nothing per run, so one
/// instance serves every world.
/// </summary>
public sealed class RealTimeScheduler : IServiceScheduler
{
    public static RealTimeScheduler Instance { get; } = new();

    public void Raise(double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = Task.Run(async () =>
        {
            if (delaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
            ServiceScheduler.Invoke(callback);
        });
    }

    public EventLane NewLane() => new Lane();

    private sealed class Lane : EventLane
    {
        private readonly object _gate = new();
        private Task _tail = Task.CompletedTask;

        public override void Raise(double delaySeconds, Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
            lock (_gate)
            {
                _tail = _tail.ContinueWith(async _ =>
                {
                    var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                    if (left > TimeSpan.Zero) await Task.Delay(left).ConfigureAwait(false);
                    ServiceScheduler.Invoke(callback);
                }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            }
        }
    }
}

/// <summary>
/// The scheduler of headless runs and tests. Latencies count on the world's real-time clock
/// (<see cref="Time.RealtimeSinceStartup"/>, the sum of the fixed frame times when headless), and each frame
/// releases the callbacks that have fallen due, one at a time in (due time, order raised) order, each on a pool
/// thread, waiting for it to finish before the next. So the answers a run sees, and the order in which their work
/// reaches the main thread's queues, are the same every run however fast the frames go or however busy the machine
/// is. A callback raised by a released one and already due runs in the same frame.
///
/// The world drives it as an engine system in the Animate phase (frame step 5): that is the last system phase
/// before the components' LateUpdate, where the mediation's <c>ThreadDispatcher</c> runs what its SDK callbacks
/// queued, and before the world's main-thread queue (step 7); work that callbacks hand over is run in the frame in
/// which they fell due. Callbacks raised later in a frame (from LateUpdate or the main-thread queue) are released
/// in the next one.
/// </summary>
public sealed class RunClockScheduler : EngineSystem, IServiceScheduler
{
    // Frame times are floats summed into a double: 30 frames of 1/60 s land a hair either side of 0.5 s.
    private const double Tolerance = 1e-6;

    // A callback that raises itself again with no latency would otherwise keep one frame busy for ever.
    private const int MaxPerFrame = 100_000;

    private readonly World _world;
    private readonly object _gate = new();
    private readonly PriorityQueue<Entry, (double Due, long Sequence)> _queue = new();
    private readonly ManualResetEventSlim _finished = new();
    private long _sequence;

    /// <summary>Makes the scheduler of <paramref name="world"/> and attaches it to the world's frame (main thread).</summary>
    public RunClockScheduler(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        world.AddSystem(this);
    }

    public override int Order => int.MaxValue;

    /// <summary>The scheduler's clock: the world's real seconds since start.</summary>
    public double Now => _world.Clock.UnscaledTime;

    /// <summary>Callbacks raised and not yet released.</summary>
    public int Pending { get { lock (_gate) return _queue.Count; } }

    public void Raise(double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) Enqueue(Now + Math.Max(0, delaySeconds), callback);
    }

    public EventLane NewLane() => new Lane(this);

    /// <summary>
    /// Releases every callback due by now, one at a time on a pool thread, and returns when the last has finished;
    /// returns how many ran. The frame calls it; a test may call it between frames (main thread only).
    /// </summary>
    public int ReleaseDue()
    {
        double now = Now + Tolerance;
        int released = 0;
        while (released < MaxPerFrame)
        {
            Entry entry;
            lock (_gate)
            {
                if (!_queue.TryPeek(out entry!, out var key) || key.Due > now) break;
                _queue.Dequeue();
            }
            _finished.Reset();
            entry.Done = _finished;
            // Not the calling thread's local queue, so the callback never runs inline on the main thread.
            ThreadPool.UnsafeQueueUserWorkItem(entry, preferLocal: false);
            _finished.Wait();
            released++;
        }
        if (released == MaxPerFrame) Log.Warning($"platform callbacks: {MaxPerFrame} released in one frame; the rest wait for the next");
        return released;
    }

    protected override void Animate(float dt) => ReleaseDue();

    private void Enqueue(double due, Action callback) =>
        // The raiser's flow (its world, log sink and trace) goes with the callback, as Task.Run would carry it.
        _queue.Enqueue(new Entry(callback, ExecutionContext.Capture()), (due, _sequence++));

    private sealed class Entry(Action callback, ExecutionContext? context) : IThreadPoolWorkItem
    {
        public ManualResetEventSlim? Done;

        public void Execute()
        {
            try
            {
                if (context == null) ServiceScheduler.Invoke(callback);
                else ExecutionContext.Run(context, static state => ServiceScheduler.Invoke((Action)state!), callback);
            }
            finally
            {
                Done!.Set();
            }
        }
    }

    private sealed class Lane(RunClockScheduler owner) : EventLane
    {
        private double _last = double.NegativeInfinity;

        public override void Raise(double delaySeconds, Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            lock (owner._gate)
            {
                // Never ahead of the one in front: equal due times keep the order raised.
                _last = Math.Max(owner.Now + Math.Max(0, delaySeconds), _last);
                owner.Enqueue(_last, callback);
            }
        }
    }
}
