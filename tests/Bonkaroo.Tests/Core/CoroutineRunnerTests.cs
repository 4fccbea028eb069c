using System.Collections;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

/// <summary>Routines that stop or start routines while a pass is running.</summary>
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
}
