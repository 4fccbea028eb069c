/*
 * Steps tweens frame by frame in a TestWorld and checks the values they write, the callbacks they
 * raise and what their handles report. A typical test starts a tween through Tweens, advances the
 * world with Frames, then reads the transform or the handle. Durations are often multiples of Dt,
 * so the expected value at each frame can be worked out by hand. A handle can outlive its tween,
 * and several tests check that using it afterwards has no effect. The last two tests measure
 * allocations and sample the easing curves directly.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Tweening;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Tween;

public class TweenTests
{
    private const float Dt = 0.125f; // exact in binary, so pass ends fall on frames

    public enum Kind { Move, LocalMove, Scale, Rotate, LocalRotate }

    [Theory]
    [InlineData(Kind.Move)]
    [InlineData(Kind.LocalMove)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Rotate)]
    [InlineData(Kind.LocalRotate)]
    public void Transform_tweens_end_exactly_on_their_target_and_complete_once(Kind kind)
    {
        using var tw = new TestWorld();
        var parent = new Entity("Parent").Transform;
        // The parent is moved and turned so that world and local values differ; a tween that wrote
        // to the wrong space would miss its goal.
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = VectorMath.Euler(0, 30, 0);
        var t = new Entity("Box").Transform;
        t.SetParent(parent, false);
        var goalV = new Vector3(4, -1, 2);
        var goalQ = VectorMath.Euler(10, 80, -20);
        int done = 0;
        var tween = kind switch
        {
            Kind.Move => Tweens.MoveTo(t, goalV, 0.5f),
            Kind.LocalMove => Tweens.LocalMoveTo(t, goalV, 0.5f),
            Kind.Scale => Tweens.ScaleTo(t, goalV, 0.5f),
            Kind.Rotate => Tweens.RotateTo(t, goalQ, 0.5f),
            _ => Tweens.LocalRotateTo(t, goalQ, 0.5f),
        };
        // OutBack overshoots before it settles, so the target is passed once before the end and
        // must still be hit exactly.
        tween.SetEase(Ease.OutBack).OnComplete(() => done++);

        // Two frames are 0.25 of the 0.5 seconds, so the tween is half done. The ten that follow
        // run well past its end at frame 4, where a second completion would be counted.
        tw.Frames(2, Dt);
        Assert.True(tween.IsActive);
        Assert.Equal(0, done);
        tw.Frames(10, Dt);
        Assert.False(tween.IsActive);
        Assert.Equal(1, done);
        // Kinds that do not apply fall back to the goal itself, so their check passes by design
        // and one body serves both vectors and rotations.
        var actualV = kind switch { Kind.Move => t.Position, Kind.LocalMove => t.LocalPosition, Kind.Scale => t.LocalScale, _ => goalV };
        Assert.True(Vector3.Distance(goalV, actualV) < 1e-4f, $"{actualV}");
        var actualQ = kind switch { Kind.Rotate => t.Rotation, Kind.LocalRotate => t.LocalRotation, _ => goalQ };
        Assert.True(VectorMath.Angle(goalQ, actualQ) < 0.05f);
    }

    [Theory]
    [InlineData(1, LoopType.Restart, new[] { 0.5f, 1f })]
    [InlineData(2, LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]        // back to the start at each new pass
    [InlineData(2, LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]           // there and back
    [InlineData(3, LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    public void Loops_play_the_passes_asked_for_and_complete_once_at_the_end(int loops, LoopType type, float[] xAtEachFrame)
    {
        using var tw = new TestWorld();
        var t = new Entity("Box").Transform;
        int done = 0;
        // One pass lasts two frames. When frame 2 ends the first of two passes, Restart has
        // already jumped back and shows 0, while Yoyo turns round at 1. Only the final pass of
        // Restart is seen to end at 1.
        var tween = Tweens.LocalMoveTo(t, Vector3.UnitX, 2 * Dt).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        foreach (var x in xAtEachFrame)
        {
            // Checked before each frame, the last included, so completion has to fall in the final
            // frame and not earlier.
            Assert.Equal(0, done);
            tw.Frames(1, Dt);
            Assert.Equal(x, t.LocalPosition.X, 4);
        }
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        // The extra frames show that a finished tween neither moves the box again nor repeats its
        // callback.
        tw.Frames(4, Dt);
        Assert.Equal(xAtEachFrame[^1], t.LocalPosition.X, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_loops_never_complete_until_killed_with_complete()
    {
        using var tw = new TestWorld();
        var t = new Entity("Box").Transform;
        int done = 0;
        var tween = Tweens.LocalMoveTo(t, Vector3.UnitX, 2 * Dt).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        // Odd passes run from 0 to 1 and even ones from 1 to 0. Frame 303 is the middle of pass
        // 152, an even one, so its end is 0.
        tw.Frames(303, Dt); // 151 and a half passes: on the way back
        Assert.True(tween.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(0.5f, t.LocalPosition.X, 4);
        tween.Kill(complete: true); // the end of the pass under way, which runs backwards
        Assert.Equal(0f, t.LocalPosition.X, 4);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_leaves_the_value_or_completes_it(bool complete, float x, int completions)
    {
        using var tw = new TestWorld();
        var t = new Entity("Box").Transform;
        int done = 0;
        var tween = Tweens.LocalMoveTo(t, Vector3.UnitX, 4 * Dt).SetEase(Ease.Linear).OnComplete(() => done++);
        // Half of a four-frame tween, so x is 0.5 if the kill leaves the value and 1 if it
        // completes it.
        tw.Frames(2, Dt);
        tween.Kill(complete);
        tween.Kill(complete); // a second kill of a dead handle does nothing
        // Enough frames to finish a tween that was still running; an x that stays at 0.5 shows
        // that it really stopped.
        tw.Frames(4, Dt);
        Assert.Equal(x, t.LocalPosition.X, 4);
        Assert.Equal(completions, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_dead_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        using var tw = new TestWorld();
        var t = new Entity("Box").Transform;
        var first = Tweens.LocalMoveTo(t, Vector3.UnitX, Dt);
        tw.Frames(2, Dt); // done, back in the pool
        var second = Tweens.LocalMoveTo(t, new Vector3(0, 0, 5), 4 * Dt);
        // If handles were matched by slot alone, these calls would stop or pause the second tween
        // once it had taken over the first one's slot.
        first.Kill();
        first.Pause();
        Assert.True(second.IsPlaying);
        Assert.NotEqual(first, second);
        tw.Frames(4, Dt);
        Assert.Equal(5f, t.LocalPosition.Z, 4);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        using var tw = new TestWorld();
        var a = new Entity("A").Transform;
        var b = new Entity("B").Transform;
        var sa1 = Tweens.LocalMoveTo(a, Vector3.One, 1f);
        var sa2 = Tweens.ScaleTo(a, 2f, 1f);
        var sb = Tweens.LocalMoveTo(b, Vector3.One, 1f);
        var marker = new object();
        float v = 0;
        // Tweens.To is given only a setter and no object, so it has to be told its target. Any
        // object will do, not just a transform.
        var sv = Tweens.To(0, 1, 1f, x => v = x).SetTarget(marker);
        // Kill returns how many tweens it stopped: the move and the scale on a, then the single
        // one on marker.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(1, Tweens.Kill(marker));
        Assert.False(sa1.IsActive || sa2.IsActive || sv.IsActive);
        Assert.True(sb.IsActive);
    }

    [Fact]
    public void Tweens_die_with_their_entity()
    {
        using var tw = new TestWorld();
        var e = new Entity("Crate");
        var move = Tweens.MoveTo(e.Transform, Vector3.One, 1f);
        float v = 0;
        // MoveTo ends with the entity of its transform unasked, while a plain value tween needs
        // SetLink to be tied to one.
        var linked = Tweens.To(0, 1, 1f, x => v = x).SetLink(e);
        tw.Frames(1, Dt);
        tw.World.Destroy(e);
        tw.Frames(2, Dt);
        Assert.False(move.IsActive);
        Assert.False(linked.IsActive);
        // Losing the entity is a normal end for a tween, so it must leave no error in the log.
        Assert.DoesNotContain(tw.LogLines, l => l.Level == Bonkaroo.Engine.Diagnostics.LogLevel.Error);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Time_scale_zero_freezes_scaled_tweens_only(bool unscaled, float x)
    {
        using var tw = new TestWorld();
        var t = new Entity("Box").Transform;
        // With a time scale of 0 the scaled tween stays at 0. The unscaled one still advances two
        // of its four frames, to 0.5.
        Tweens.LocalMoveTo(t, Vector3.UnitX, 4 * Dt).SetEase(Ease.Linear).SetUnscaledTime(unscaled);
        tw.World.Clock.TimeScale = 0f;
        tw.Frames(2, Dt);
        Assert.Equal(x, t.LocalPosition.X, 4);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_read_when_the_tween_starts()
    {
        using var tw = new TestWorld();
        var t = new Entity("Box").Transform;
        // Frames 1 and 2 are the delay, and the four-frame move follows. Two frames into it x is 6
        // + (10 - 6) / 2 = 8; a start value read at creation would give 5.
        Tweens.LocalMoveTo(t, new Vector3(10, 0, 0), 4 * Dt).SetEase(Ease.Linear).SetDelay(2 * Dt);
        tw.Frames(1, Dt);
        t.LocalPosition = new Vector3(6, 0, 0); // moved while the tween waits
        tw.Frames(1, Dt);
        Assert.Equal(6f, t.LocalPosition.X, 4);
        tw.Frames(2, Dt); // half way from 6 to 10
        Assert.Equal(8f, t.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 10f, 90f, true)]
    [InlineData(0.5f, 0f, 0.2f, 25f, 90f, false)] // an axis with no strength stays still
    [InlineData(2f, 0f, 0f, 12f, 0f, true)]       // a straight back-and-forth
    public void A_shake_stays_within_its_strength_and_ends_where_it_started(float sx, float sy, float sz, float vibrato, float randomness, bool fadeOut)
    {
        using var tw = new TestWorld();
        var cam = new Entity("Camera").Transform;
        var start = new Vector3(0, 5, -10);
        cam.LocalPosition = start;
        var strength = new Vector3(sx, sy, sz);
        bool done = false;
        Tweens.ShakePosition(cam, 0.6f, strength, vibrato, randomness, fadeOut).OnComplete(() => done = true);
        var largest = Vector3.Zero;
        // A shake of 0.6 seconds takes about 36 frames. The limit of 60 ends the loop if
        // completion never comes, and the assert after it then fails.
        for (int i = 0; i < 60 && !done; i++)
        {
            tw.Frames(1, 1f / 60f);
            var off = Vector3.Abs(cam.LocalPosition - start);
            // The bound holds for each axis by itself. Where the strength is 0, only rounding of
            // up to 0.0001 is allowed.
            Assert.True(off.X <= sx + 1e-4f && off.Y <= sy + 1e-4f && off.Z <= sz + 1e-4f, $"offset {off} beyond {strength}");
            largest = Vector3.Max(largest, off);
        }
        Assert.True(done);
        // Compared without tolerance: the end has to put back the remembered start, since adding
        // and removing offsets could leave a rounding error.
        Assert.Equal(start, cam.LocalPosition);
        // Without a lower bound, a shake that never moved the camera would pass everything above.
        Assert.True(largest.X > sx * 0.3f, $"it hardly shook: {largest}");
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame_once_warm()
    {
        using var tw = new TestWorld();
        var boxes = Enumerable.Range(0, 50).Select(i => new Entity($"Box{i}").Transform).ToArray();
        // The lesser of two runs: a per-frame allocation shows in both, a one-off elsewhere in the process (a type's
        // first use by a test running beside this one) in at most one.
        long Measure(int frames)
        {
            long best = long.MaxValue;
            for (int run = 0; run < 2; run++)
            {
                // The counter covers this thread only, so work on other threads is left out of the
                // difference.
                long before = GC.GetAllocatedBytesForCurrentThread();
                tw.Frames(frames);
                best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return best;
        }
        // The first frames may pay for one-time setup, so they run before the baseline is taken.
        tw.Frames(5);
        long idle = Measure(60); // what a frame of this world costs without tweens

        for (int round = 0; round < 2; round++) // the second round runs on recycled tweens
        {
            foreach (var b in boxes)
            {
                Tweens.LocalMoveTo(b, Vector3.One, 10f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
                Tweens.ShakePosition(b, 10f, 0.3f);
            }
            // These frames let the new tweens start, which keeps the cost of creating and starting
            // them out of the measurement.
            tw.Frames(5);
            long busy = Measure(60);
            // Compared with the idle cost and not with zero, because a frame of the world may
            // allocate by itself.
            Assert.Equal(idle, busy);
            // All tweens are killed and one more frame runs before the next round, so that its
            // tweens can reuse the freed ones.
            Tweens.KillAll();
            tw.Frames(1);
        }
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_runs_from_zero_to_one_without_jumps(Ease ease)
    {
        // Both ends are compared exactly, because any error here would become an offset at the
        // start or goal of a tween.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            // A linear curve moves 0.001 per step, so 0.05 leaves room for steep parts and still
            // catches a break between segments. The range is not checked, since the Back and
            // Elastic curves go outside 0 to 1.
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps at {i / 1000f}: {prev} → {v}");
            prev = v;
        }
    }
}
