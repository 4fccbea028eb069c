/*
 * Checks when delayed calls and coroutines fire, counted in frames, and what stops, pauses or
 * drops them. Setup runs one frame and then sets the time scale, so every wait begins at frame 1
 * with 0.1 s on the clock. The Timed component notes a name and Time.FrameCount whenever something
 * fires, and FrameOf or the Fired list is compared with frame numbers worked out by hand.
 */
using System.Collections;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

public class TimingTests
{
    private const float Dt = 0.1f; // real seconds per frame in these tests

    private sealed class Timed : Component
    {
        public readonly List<(string What, int Frame)> Fired = new();
        public void Ping() => Fired.Add(("Ping", Time.FrameCount));
        public void Tick() => Fired.Add(("Tick", Time.FrameCount));

        public IEnumerator WaitScaled(float s)
        {
            yield return new WaitForSeconds(s);
            Fired.Add(("scaled", Time.FrameCount));
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Fired.Add(("real", Time.FrameCount));
        }

        public IEnumerator WaitFlag(Func<bool> flag)
        {
            yield return new WaitUntil(flag);
            Fired.Add(("until", Time.FrameCount));
        }

        public IEnumerator NextFrame()
        {
            Fired.Add(("start", Time.FrameCount));
            yield return null;
            Fired.Add(("next", Time.FrameCount));
        }

        public IEnumerator AfterFixed()
        {
            yield return WaitForFixedUpdate.Instance;
            Fired.Add(("fixed", Time.FrameCount));
        }

        public IEnumerator Outer()
        {
            // Yielding another routine makes this one wait until that routine has ended.
            yield return Inner();
            Fired.Add(("outer", Time.FrameCount));
        }

        private IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.25f);
            Fired.Add(("inner", Time.FrameCount));
        }
    }

    /// <summary>
    /// The scale is set only after frame 1, so that frame has the same length in each test. The
    /// caller must dispose the returned TestWorld.
    /// </summary>
    private static (TestWorld T, Timed C) Setup(float timeScale)
    {
        var t = new TestWorld();
        var c = new Entity("timed").AddComponent<Timed>();
        t.World.Frame(Dt); // frame 1: started, time = 0.1
        Time.TimeScale = timeScale;
        return (t, c);
    }

    /// <summary>
    /// The frame of the first entry with this name, or null if it never fired. FirstOrDefault gives
    /// a tuple with a null What when nothing matches, which tells "never" apart from a real frame
    /// number.
    /// </summary>
    private static int? FrameOf(Timed c, string what) => c.Fired.FirstOrDefault(f => f.What == what) is var f && f.What != null ? f.Frame : null;

    // At 0.1 s per frame: a 1 s scaled wait started after frame 1 lasts 10 frames at scale 1, 40 at 0.25, forever at 0;
    // a real-time wait lasts 10 frames at any scale.
    [Theory]
    [InlineData(1f, 11, 11)]
    [InlineData(0.25f, 41, 11)]
    [InlineData(0f, null, 11)]
    public void Scaled_waits_stretch_real_waits_do_not(float scale, int? scaledFrame, int? realFrame)
    {
        var (t, c) = Setup(scale);
        using var _ = t;
        c.Invoke(nameof(Timed.Ping), 1f);
        c.StartCoroutine(c.WaitScaled(1f));
        c.StartCoroutine(c.WaitReal(1f));
        t.Frames(60, Dt);

        Assert.Equal(scaledFrame, FrameOf(c, "Ping"));
        Assert.Equal(scaledFrame, FrameOf(c, "scaled"));
        Assert.Equal(realFrame, FrameOf(c, "real"));
    }

    [Theory]
    [InlineData(1f, new[] { 6, 11, 16 })]
    [InlineData(0.25f, new[] { 21, 41 })]
    [InlineData(0f, new int[0])]
    public void Repeating_calls_follow_scaled_time(float scale, int[] frames)
    {
        var (t, c) = Setup(scale);
        using var _ = t;
        // At scale 1, 0.5 s is 5 frames, so ticks come at 6, 11 and 16. At 0.25 it takes 2 s of
        // real time, 20 frames, giving 21 and 41.
        c.InvokeRepeating(nameof(Timed.Tick), 0.5f, 0.5f);
        t.Frames(50, Dt); // up to frame 51
        // Only the first ticks are compared, since at scale 1 they go on to the end of the run.
        // With an empty expected list this proves nothing, hence the separate check for scale 0.
        Assert.Equal(frames, c.Fired.Where(f => f.What == "Tick").Select(f => f.Frame).Take(frames.Length).ToArray());
        if (scale == 0f) Assert.Empty(c.Fired);
    }

    [Fact]
    public void Cancelled_and_stopped_never_fire()
    {
        var (t, c) = Setup(1f);
        using var _ = t;
        c.Invoke(nameof(Timed.Ping), 0.5f);
        // Left alone as the control: cancelling by name must not touch another call due at the
        // same time.
        c.Invoke(nameof(Timed.Tick), 0.5f);
        var co = c.StartCoroutine(c.WaitScaled(0.5f));
        c.CancelInvoke(nameof(Timed.Ping));
        c.StopCoroutine(co);
        t.Frames(20, Dt);
        Assert.Equal(new[] { "Tick" }, c.Fired.Select(f => f.What));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Other_wait_kinds_resume_when_they_should()
    {
        var (t, c) = Setup(1f);
        using var _ = t;
        bool flag = false;
        c.StartCoroutine(c.NextFrame());     // runs to its first yield at once (frame 1)
        c.StartCoroutine(c.WaitFlag(() => flag));
        // The inner 0.25 s wait starts at 0.1 s and is up at 0.35 s. The clock reads 0.31 s in
        // frame 5 and 0.41 s in frame 6, so it ends in frame 6.
        c.StartCoroutine(c.Outer());
        t.World.Frame(0.005f);               // frame 2: no fixed step in so short a frame
        c.StartCoroutine(c.AfterFixed());
        t.World.Frame(0.005f);               // frame 3: still no fixed step (0.01 s accumulated)
        t.Frames(2, Dt);                     // frames 4, 5
        // Set between frames 5 and 6, so frame 6 is the first whose check can pass.
        flag = true;
        t.Frames(2, Dt);                     // frames 6, 7

        Assert.Equal(1, FrameOf(c, "start"));
        Assert.Equal(2, FrameOf(c, "next"));
        Assert.Equal(4, FrameOf(c, "fixed"));
        Assert.Equal(6, FrameOf(c, "until"));
        // Nested routine: the outer one resumes in the same frame as the inner one ends.
        Assert.Equal(FrameOf(c, "inner"), FrameOf(c, "outer"));
        // Without this, the comparison above would also hold if neither routine had finished, as
        // null equals null.
        Assert.NotNull(FrameOf(c, "outer"));
    }

    [Fact]
    public void Deactivation_stops_routines_disable_pauses_them_destroy_and_scene_load_drop_calls()
    {
        var (t, c) = Setup(1f);
        using var _ = t;
        c.StartCoroutine(c.WaitScaled(0.3f));
        c.Entity.SetActive(false);
        // Reactivating at once must not bring the routine back; the 1 s that follows is well past
        // its 0.3 s wait.
        c.Entity.SetActive(true);
        t.Frames(10, Dt);
        Assert.Null(FrameOf(c, "scaled")); // stopped by the deactivation

        c.Invoke(nameof(Timed.Ping), 0.3f);
        c.Enabled = false;
        t.Frames(10, Dt);
        Assert.Null(FrameOf(c, "Ping"));   // waits while disabled
        c.Enabled = true;
        // One frame is enough because the delay ran out while the component was disabled. Had it
        // stopped counting, 0.3 s would need three frames.
        t.World.Frame(Dt);
        Assert.NotNull(FrameOf(c, "Ping"));

        t.World.Scenes.Register(0, "Empty", () => { });
        c.Invoke(nameof(Timed.Tick), 0.3f);
        c.StartCoroutine(c.WaitReal(0.3f));
        // The load destroys the component along with the old scene, so both its call and its
        // real-time wait must be dropped.
        t.World.Scenes.LoadNow(0);
        t.Frames(10, Dt);
        Assert.Null(FrameOf(c, "Tick"));
        Assert.Null(FrameOf(c, "real"));
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_reported_not_thrown()
    {
        var (t, c) = Setup(1f);
        using var _ = t;
        c.Invoke("NoSuchMethod", 0.1f);
        // No frame has been stepped, so the report must come from Invoke itself and not from the
        // moment the call falls due.
        Assert.Contains(t.LogLines, l => l.Text.Contains("NoSuchMethod"));
    }
}
