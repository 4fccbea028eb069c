/*
 * Checks when clip events call methods on the animated entity's components, and with which
 * argument. Each test opens a TestWorld, builds a CannonRig around a small controller and moves
 * time on, either through whole world frames or by calling Evaluate directly. The rig's
 * CannonCalls logs the name, argument and frame of each call, and the assertions read that log.
 * Thrower and Jumper are extra receivers for handlers that fail or change state.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// With a single state and no transitions, the animator enters the state by itself and nothing
    /// but the clip's own time decides which events are due.
    /// </summary>
    private static AnimatorController OneState(AnimationClip clip)
    {
        var c = new AnimatorController();
        c.AddState("Only", clip);
        return c;
    }

    [Fact]
    public void Events_fire_once_on_the_frame_the_playhead_reaches_them()
    {
        using var tw = new TestWorld();
        var clip = new AnimationClip("Shoot", 1f)
            .AddEvent(0f, "ChargeUp")
            .AddEvent(0.3f, "ShootBall")
            .AddEvent(0.5f, "Mark", 7)
            .AddEvent(1f, "IdleCannon");
        var rig = new CannonRig(OneState(clip));
        tw.Frames(12, 0.125f); // well past the end of a clip that does not loop

        // At 0.125 s a frame, 0.3 is first passed on frame 3 (0.375 s), while 0.5 and 1 are hit
        // exactly on frames 4 and 8. The event at 0 belongs to the first frame, and frames 9 to 12
        // must add nothing.
        Assert.Equal(new[] { ("ChargeUp", 1), ("ShootBall", 3), ("Mark", 4), ("IdleCannon", 8) },
            rig.Calls.Log.Select(l => (l.Name, l.Frame)).ToArray());
        Assert.Equal(7, rig.Calls.Log.Single(l => l.Name == "Mark").Arg);
    }

    [Theory]
    [InlineData(0.125f, 28)] // many small steps
    [InlineData(0.3f, 12)]   // steps that straddle the loop point
    [InlineData(3.5f, 1)]    // one step over three and a half passes
    public void A_looping_clip_fires_each_event_once_per_pass_whatever_the_step(float dt, int steps)
    {
        using var tw = new TestWorld();
        var clip = new AnimationClip("Spin", 1f, loop: true)
            .AddEvent(0f, "ChargeUp")    // at every pass's start: 0, 1, 2, 3
            .AddEvent(0.4f, "ShootBall") // 0.4, 1.4, 2.4, 3.4
            .AddEvent(1f, "IdleCannon"); // at every pass's end: 1, 2, 3
        var rig = new CannonRig(OneState(clip));
        for (int i = 0; i < steps; i++) rig.Animator.Evaluate(dt);
        // Guards the rows: the total must lie past the fourth ShootBall at 3.4 s and before the
        // fourth pass ends at 4 s, or the counts below would not hold.
        Assert.InRange(dt * steps, 3.49f, 3.61f);

        Assert.Equal(4, rig.Calls.Count("ChargeUp"));
        Assert.Equal(4, rig.Calls.Count("ShootBall"));
        Assert.Equal(3, rig.Calls.Count("IdleCannon"));
    }

    [Fact]
    public void Events_pass_their_argument_and_fall_back_to_a_parameterless_method()
    {
        using var tw = new TestWorld();
        var clip = new AnimationClip("Talk", 1f)
            .AddEvent(0.1f, "Say", "ouch")
            .AddEvent(0.2f, "Power", 2.5f)
            .AddEvent(0.3f, "Mark", 3)
            .AddEvent(0.4f, "ShootBall", "ignored")  // no string overload: the parameterless one is called
            .AddEvent(0.5f, "Hidden");               // private methods are receivers too
        var rig = new CannonRig(OneState(clip));
        tw.Frames(5, 0.125f);
        // Five frames reach 0.625 s, past the last event. The log keeps each argument with its
        // type, and null marks a call to a parameterless method.
        Assert.Equal(new object?[] { "ouch", 2.5f, 3, null, null }, rig.Calls.Log.Select(l => l.Arg).ToArray());
        Assert.Equal(new[] { "Say", "Power", "Mark", "ShootBall", "Hidden" }, rig.Calls.Log.Select(l => l.Name).ToArray());
    }

    [Fact]
    public void A_missing_receiver_is_reported_once_and_a_throwing_one_does_not_stop_the_animation()
    {
        using var tw = new TestWorld();
        var clip = new AnimationClip("Loop", 0.5f, loop: true)
            .AddEvent(0.1f, "NoSuchMethod")
            .AddEvent(0.2f, "Explode")
            .AddEvent(0.3f, "ShootBall");
        var rig = new CannonRig(OneState(clip));
        rig.Root.AddComponent<Thrower>();
        tw.Frames(8, 0.125f); // two passes
        // NoSuchMethod comes due at 0.1 s and again at 0.6 s but may be logged only once, whereas
        // each throw is logged. ShootBall follows Explode in the clip, so its two calls show that
        // the rest of the pass still runs.
        Assert.Single(tw.LogLines, l => l.Text.Contains("NoSuchMethod"));
        Assert.Equal(2, tw.LogLines.Count(l => l.Text.Contains("boom")));
        Assert.Equal(2, rig.Calls.Count("ShootBall"));
    }

    [Fact]
    public void A_handler_that_jumps_to_another_state_ends_the_old_states_events_for_that_step()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController();
        c.AddState("Wind", new AnimationClip("Wind", 1f).AddEvent(0.1f, "Jump").AddEvent(0.2f, "ShootBall"));
        c.AddState("Rest", new AnimationClip("Rest", 1f).AddEvent(0f, "IdleCannon"));
        var rig = new CannonRig(c);
        rig.Root.AddComponent<Jumper>();
        // One step covers both Jump at 0.1 and ShootBall at 0.2, so the second event is already
        // due when the first handler leaves the state.
        rig.Animator.Evaluate(0.5f);
        Assert.True(rig.Animator.IsInState("Rest"));
        Assert.Equal(0, rig.Calls.Count("ShootBall"));
        rig.Animator.Evaluate(0.1f);
        Assert.Equal(1, rig.Calls.Count("IdleCannon"));
    }

    private sealed class Thrower : Component
    {
        public void Explode() => throw new InvalidOperationException("boom");
    }

    private sealed class Jumper : Component
    {
        /// <summary>
        /// Runs from inside Evaluate, so Play changes the state while the animator is still working
        /// through that step's events.
        /// </summary>
        public void Jump() => GetComponent<Animator>()!.Play("Rest");
    }
}
