using System.Diagnostics;
using System.Security.Cryptography;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Platform;

/// <summary>
/// The stand-ins' scheduler. Headless and in tests it counts latencies on the world's own clock and each frame
/// releases what fell due, one callback at a time on a pool thread, waiting for each, so a run repeats; the
/// window's keeps real time.
/// </summary>
public sealed class ServiceSchedulerTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _w.Dispose();

    private static RunClockScheduler Scheduler => Assert.IsType<RunClockScheduler>(ServiceScheduler.Current);

    private Action Note(string what) => () => { lock (_ran) _ran.Add(what); };

    private string[] Ran() { lock (_ran) return [.. _ran]; }

    [Theory]
    [InlineData(0.0, 1f / 60f, 1)]
    [InlineData(0.5, 1f / 60f, 30)]
    [InlineData(0.5, 0.02f, 25)]  // 25 float frames of 0.02 s sum to a hair under 0.5 s: still that frame
    [InlineData(0.3, 0.25f, 2)]   // due between two frames: the first frame past it
    [InlineData(2.0, 0.25f, 8)]
    public void A_callback_runs_on_a_pool_thread_in_the_frame_its_latency_ends_on_the_run_clock(double latency, float dt, int dueFrame)
    {
        int main = Environment.CurrentManagedThreadId;
        int ranInFrame = -1, ranOn = main;
        bool poolThread = false;
        Scheduler.Raise(latency, () =>
        {
            ranInFrame = _w.World.Clock.FrameCount;
            ranOn = Environment.CurrentManagedThreadId;
            poolThread = Thread.CurrentThread.IsThreadPoolThread;
        });

        for (int frame = 1; frame < dueFrame; frame++)
        {
            _w.World.Frame(dt);
            Assert.Equal(-1, ranInFrame);
        }
        _w.Frames(3, dt);

        Assert.Equal(dueFrame, ranInFrame);
        Assert.NotEqual(main, ranOn);
        Assert.True(poolThread);
    }

    [Fact]
    public void Callbacks_due_in_one_frame_run_one_at_a_time_by_due_time_then_in_the_order_raised_and_hand_over_in_that_order()
    {
        int running = 0, mostAtOnce = 0;
        var handedOver = new List<string>();
        void Raise(double latency, string name) => Scheduler.Raise(latency, () =>
        {
            mostAtOnce = Math.Max(mostAtOnce, Interlocked.Increment(ref running));
            Note(name)();
            Busy();
            _w.World.MainThread.Post(() => handedOver.Add(name));
            Interlocked.Decrement(ref running);
        });
        Raise(0.05, "c");
        Raise(0.01, "a");
        Raise(0.05, "d");   // same due time as c, raised after it
        Raise(0.25, "f");   // the next frame
        Raise(0.01, "b");
        Raise(0.0, "0");

        _w.World.Frame(0.1f);
        Assert.Equal(["0", "a", "b", "c", "d"], Ran());
        Assert.Equal(["0", "a", "b", "c", "d"], handedOver);
        _w.World.Frame(0.2f);
        Assert.Equal(["0", "a", "b", "c", "d", "f"], handedOver);
        Assert.Equal(1, mostAtOnce);
    }

    [Fact]
    public void A_lane_keeps_its_order_when_a_later_callback_has_a_shorter_latency_and_holds_back_nothing_else()
    {
        var lane = Scheduler.NewLane();
        lane.Raise(0.5, Note("loaded"));
        lane.Raise(0, Note("shown"));      // due at once, but never before the one in front
        Scheduler.Raise(0.1, Note("other"));
        lane.Raise(0.2, Note("closed"));

        _w.Frames(10, 0.02f); // 0.2 s
        Assert.Equal(["other"], Ran());
        _w.Frames(15, 0.02f); // 0.5 s
        Assert.Equal(["other", "loaded", "shown", "closed"], Ran());
    }

    [Fact]
    public void The_frame_waits_for_released_callbacks_and_for_what_they_raise_already_due()
    {
        var handedOver = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            Scheduler.Raise(0, () =>
            {
                Busy();
                _w.World.MainThread.Post(() => handedOver.Add(n));
                Scheduler.Raise(0, () => _w.World.MainThread.Post(() => handedOver.Add(10 + n)));
            });
        }

        _w.World.Frame(1f / 60f);

        // All handed over before the frame's main-thread queue ran, in release order.
        Assert.Equal([0, 1, 2, 10, 11, 12], handedOver);
        Assert.Equal(0, Scheduler.Pending);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var lane = Scheduler.NewLane();
        Scheduler.Raise(0, Note("before"));
        Scheduler.Raise(0, () => throw new InvalidOperationException("boom one"));
        Scheduler.Raise(0, Note("after"));
        lane.Raise(0, () => throw new InvalidOperationException("boom two"));
        lane.Raise(0, Note("lane after"));

        _w.Frames(1);

        Assert.Equal(["before", "after", "lane after"], Ran());
        // Logged through the run's own log, which goes with the callback to its pool thread.
        Assert.Equal(2, _w.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("platform callback") && l.Text.Contains("boom")));
        _w.Frames(1);
        Assert.Equal(3, Ran().Length);
    }

    [Fact]
    public void Each_world_releases_only_its_own_callbacks()
    {
        var first = Scheduler;
        first.Raise(0, Note("first"));
        using var other = new TestWorld();
        var second = Scheduler;
        second.Raise(0, Note("second"));

        Assert.NotSame(first, second);
        other.Frames(1);
        Assert.Equal(["second"], Ran());
        _w.Frames(1);
        Assert.Equal(["second", "first"], Ran());
    }

    [Fact]
    public async Task The_real_time_scheduler_answers_on_a_pool_thread_after_its_latency_without_any_frame()
    {
        // No thread-id comparison with the test's own thread: with tests in parallel that may itself be a pool
        // thread, free again while the test awaits, and the callback may get it.
        var clock = Stopwatch.StartNew();
        var single = new TaskCompletionSource<(bool Pool, TimeSpan At)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lane = RealTimeScheduler.Instance.NewLane();
        var laneDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        RealTimeScheduler.Instance.Raise(0.1, () =>
            single.SetResult((Thread.CurrentThread.IsThreadPoolThread, clock.Elapsed)));
        lane.Raise(0.1, Note("first"));
        lane.Raise(0, () => { Note("second")(); laneDone.SetResult(); });

        // A generous bound only so a broken scheduler fails instead of hanging.
        var (pool, at) = await single.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await laneDone.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(pool);
        Assert.True(at >= TimeSpan.FromSeconds(0.09), $"answered after {at.TotalSeconds:0.000} s of a 0.1 s latency");
        Assert.Equal(["first", "second"], Ran());
        Assert.Equal(0, _w.World.Clock.FrameCount);
    }

    // A few milliseconds of real work, so a frame that did not wait would run ahead of the callback.
    private static void Busy()
    {
        var data = new byte[1 << 20];
        for (int i = 0; i < 4; i++) data[i] = SHA256.HashData(data)[0];
    }
}
