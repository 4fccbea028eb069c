using System.Collections;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

/// <summary>
/// Routines that stop or start routines while a pass is running, handles kept after their routine ended,
/// and what a steady stream of short routines costs in allocations.
/// </summary>
public class CoroutineRunnerTests
{
    // 0.02 s frames hold exactly one fixed step at the default step, so every wait kind resumes once a frame.
    private const float Dt = 0.02f;

    private sealed class Host : Component
    {
    }

    private static Host NewHost(string name) => new Entity(name).AddComponent<Host>();

    private static object? WaitOf(string kind) => kind switch
    {
        "next frame" => null,
        "end of frame" => WaitForEndOfFrame.Instance,
        "fixed step" => WaitForFixedUpdate.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static TheoryData<string> WaitKinds => new() { "next frame", "end of frame", "fixed step" };

    /// <summary>Notes the frame of every step; runs <paramref name="act"/> on step <paramref name="actAt"/> (0 is the start).</summary>
    private static IEnumerator Steps(List<(string Name, int Frame)> log, string name, object? wait, int actAt = -1, Action? act = null)
    {
        for (int step = 0; ; step++)
        {
            log.Add((name, Time.FrameCount));
            if (step == actAt) act!();
            yield return wait;
        }
    }

    private static int[] FramesOf(List<(string Name, int Frame)> log, string name) =>
        log.Where(s => s.Name == name).Select(s => s.Frame).ToArray();

    // The routines start after frame 1 and step once a frame; step 2 falls in frame 3.
    public static TheoryData<string, string> StopEarlierCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var wait in new[] { "next frame", "end of frame", "fixed step" })
            foreach (var how in new[] { "StopCoroutine", "StopAllCoroutines", "deactivate its entity" })
                data.Add(wait, how);
        return data;
    }

    [Theory]
    [MemberData(nameof(StopEarlierCases))]
    public void A_routine_that_stops_an_earlier_one_does_not_make_a_later_one_miss_the_frame(string waitKind, string how)
    {
        using var t = new TestWorld();
        var (a, b, c) = (NewHost("a"), NewHost("b"), NewHost("c"));
        t.World.Frame(Dt);
        var log = new List<(string, int)>();
        var wait = WaitOf(waitKind);
        Coroutine? first = null;
        Action stopFirst = how switch
        {
            "StopCoroutine" => () => b.StopCoroutine(first),
            "StopAllCoroutines" => () => a.StopAllCoroutines(),
            _ => () => a.Entity.SetActive(false),
        };

        first = a.StartCoroutine(Steps(log, "A", wait));
        var second = b.StartCoroutine(Steps(log, "B", wait, actAt: 2, act: stopFirst));
        var third = c.StartCoroutine(Steps(log, "C", wait));
        t.Frames(4, Dt); // frames 2..5

        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(log, "A")); // A stepped in frame 3 before B stopped it
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, FramesOf(log, "B"));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, FramesOf(log, "C"));
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        Assert.False(third.IsDone);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void StopAllCoroutines_from_inside_one_of_the_owners_routines(string waitKind)
    {
        using var t = new TestWorld();
        var (x, y) = (NewHost("x"), NewHost("y"));
        t.World.Frame(Dt);
        var log = new List<(string, int)>();
        var wait = WaitOf(waitKind);

        var x1 = x.StartCoroutine(Steps(log, "X1", wait));
        var x2 = x.StartCoroutine(Steps(log, "X2", wait, actAt: 2, act: () => x.StopAllCoroutines()));
        var x3 = x.StartCoroutine(Steps(log, "X3", wait));
        var y1 = y.StartCoroutine(Steps(log, "Y1", wait));
        t.Frames(4, Dt); // frames 2..5

        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(log, "X1"));
        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(log, "X2")); // stopped itself, then never resumed
        Assert.Equal(new[] { 1, 2 }, FramesOf(log, "X3"));    // later in the pass: stopped before its turn
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, FramesOf(log, "Y1"));
        Assert.True(x1.IsDone && x2.IsDone && x3.IsDone);
        Assert.False(y1.IsDone);

        // The owner starts afresh normally.
        x.StartCoroutine(Steps(log, "X4", wait));
        t.Frames(2, Dt);
        Assert.Equal(new[] { 5, 6, 7 }, FramesOf(log, "X4"));
    }

    public static TheoryData<string, bool> StartInPassCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var wait in new[] { "next frame", "end of frame", "fixed step" })
        {
            data.Add(wait, false);
            data.Add(wait, true);
        }
        return data;
    }

    // A routine started in a pass has already run to its first yield; whatever else the pass does, it is not
    // stepped again in that pass.
    [Theory]
    [MemberData(nameof(StartInPassCases))]
    public void A_routine_started_during_a_pass_waits_for_the_next_one(string waitKind, bool starterStopsAnEarlierRoutineFirst)
    {
        using var t = new TestWorld();
        var (a, p, c) = (NewHost("a"), NewHost("p"), NewHost("c"));
        t.World.Frame(Dt);
        var log = new List<(string, int)>();
        var wait = WaitOf(waitKind);
        Coroutine? first = null;

        first = a.StartCoroutine(Steps(log, "A", wait));
        p.StartCoroutine(Steps(log, "P", wait, actAt: 2, act: () =>
        {
            if (starterStopsAnEarlierRoutineFirst) p.StopCoroutine(first);
            p.StartCoroutine(Steps(log, "Q", wait));
        }));
        c.StartCoroutine(Steps(log, "C", wait));
        t.Frames(4, Dt); // frames 2..5

        Assert.Equal(new[] { 3, 4, 5 }, FramesOf(log, "Q"));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, FramesOf(log, "C"));
    }

    private static IEnumerator OneFrame(List<(string Name, int Frame)> log, string name)
    {
        log.Add((name, Time.FrameCount));
        yield return null;
        log.Add((name, Time.FrameCount));
    }

    private static IEnumerator WaitFor(List<(string Name, int Frame)> log, string name, Coroutine other)
    {
        yield return other;
        log.Add((name, Time.FrameCount));
    }

    // Routines reuse the runner's bookkeeping once they end; a handle to an ended routine must stay ended
    // however many routines have run since.
    [Theory]
    [InlineData("ran to its end")]
    [InlineData("was stopped")]
    [InlineData("was started on an inactive entity")]
    public void A_kept_handle_of_an_ended_routine_does_not_reach_the_routines_after_it(string howItEnded)
    {
        using var t = new TestWorld();
        var h = NewHost("h");
        t.World.Frame(Dt);
        var log = new List<(string, int)>();

        Coroutine old;
        if (howItEnded == "was started on an inactive entity")
        {
            var off = NewHost("off");
            off.Entity.SetActive(false);
            old = off.StartCoroutine(OneFrame(log, "old"));
        }
        else if (howItEnded == "was stopped")
        {
            old = h.StartCoroutine(Steps(log, "old", null));
            h.StopCoroutine(old);
        }
        else old = h.StartCoroutine(OneFrame(log, "old"));
        t.World.Frame(Dt); // frame 2: a one-frame routine ends here
        for (int i = 0; i < 3; i++)
        {
            // Several generations of short routines, each able to take over what `old` used.
            h.StartCoroutine(OneFrame(log, "short"));
            t.World.Frame(Dt);
        }
        var current = h.StartCoroutine(Steps(log, "current", null));
        t.World.Frame(Dt); // frame 6

        Assert.True(old.IsDone);
        h.StopCoroutine(old);
        h.StartCoroutine(WaitFor(log, "waiter", old));
        t.Frames(2, Dt); // frames 7, 8

        Assert.False(current.IsDone);
        Assert.Equal(new[] { 5, 6, 7, 8 }, FramesOf(log, "current"));
        Assert.Equal(new[] { 7 }, FramesOf(log, "waiter")); // an ended routine is not waited for: like a null yield
        Assert.Equal(6, FramesOf(log, "short").Length);

        h.StopCoroutine(current);
        t.World.Frame(Dt);
        Assert.True(current.IsDone);
        Assert.Equal(4, FramesOf(log, "current").Length);
    }

    /// <summary>A routine object that can be run again: yields null <c>frames</c> times, optionally through a nested one first.</summary>
    private sealed class Blink : IEnumerator
    {
        private readonly Blink? _inner;
        private int _left;
        private bool _innerGiven;

        public Blink(Blink? inner = null) => _inner = inner;

        public Blink Arm(int frames)
        {
            _left = frames;
            _innerGiven = false;
            _inner?.Arm(1);
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_inner != null && !_innerGiven)
            {
                _innerGiven = true;
                Current = _inner;
                return true;
            }
            Current = null;
            return _left-- > 0;
        }

        public void Reset() => Arm(0);
    }

    // What a steady game does: a handful of short routines start every frame and finish a frame or two later,
    // half of them through a nested routine. Before pooling each one cost about 160 bytes (the routine object, its stack of
    // enumerators and the stack's array). Now only the handle given back to the caller is new: 32 bytes on a
    // 64-bit runtime (object header, method table pointer, the link to the pooled state, IsDone).
    [Fact]
    public void A_steady_stream_of_routines_allocates_only_their_handles()
    {
        using var t = new TestWorld();
        var h = NewHost("h");
        const int PerFrame = 8;
        var blinks = new Blink[3 * PerFrame];
        for (int i = 0; i < blinks.Length; i++) blinks[i] = new Blink(i % 2 == 0 ? new Blink() : null);
        int frame = 0;
        void Run(int frames, bool start)
        {
            for (int f = 0; f < frames; f++, frame++)
            {
                if (start)
                    for (int j = 0; j < PerFrame; j++)
                        h.StartCoroutine(blinks[frame % 3 * PerFrame + j].Arm(1));
                t.World.Frame(Dt);
            }
        }

        Run(60, start: true); // warm-up: the pool and the runner's lists reach their steady size
        Run(60, start: false);
        const int Frames = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(Frames, start: false);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        Run(10, start: true);
        before = GC.GetAllocatedBytesForCurrentThread();
        Run(Frames, start: true);
        long busy = GC.GetAllocatedBytesForCurrentThread() - before;

        double perRoutine = (double)(busy - idle) / (Frames * PerFrame);
        Assert.True(perRoutine <= 32, $"{perRoutine:0.#} bytes per routine ({busy} busy, {idle} idle over {Frames} frames)");
    }
}
