/*
 * Tests the animator's state machine, its blending and clip sampling, and the simpler
 * AnimationPlayer. Most tests build a controller, hang it on a CannonRig inside a TestWorld, set
 * parameters, step a few frames and then read the state name or the pose of the arm. HoldArm clips
 * keep the arm at a fixed x, so its position tells which state is driving it. Frame steps and clip
 * lengths are picked together, so changing one usually means recomputing the expected frame
 * counts.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Idle (looping) → Shoot on the Fire trigger, Shoot (0.5 s, once) → Idle at its exit time; any state → Hurt on Hit.</summary>
    private static AnimatorController CannonController(float shootExit = 1f)
    {
        var c = new AnimatorController("Cannon").AddTrigger("Fire").AddTrigger("Hit");
        // Idle is added first and is the state the animator starts in. The arm's x tells the
        // states apart: 0 in Idle, 1 in Shoot, -1 in Hurt.
        var idle = c.AddState("Idle", Clips.HoldArm("Idle", 0f));
        var shoot = c.AddState("Shoot", Clips.HoldArm("Shoot", 1f, 0.5f, loop: false));
        var hurt = c.AddState("Hurt", Clips.HoldArm("Hurt", -1f, 0.5f, loop: false));
        // Fade(0) makes the switch immediate, so a test can check the new state and its pose on
        // the very frame the transition is taken.
        idle.AddTransition(shoot).When("Fire").Fade(0);
        shoot.AddTransition(idle).AtExitTime(shootExit).Fade(0);
        hurt.AddTransition(idle).AtExitTime().Fade(0);
        c.AddAnyStateTransition(hurt).When("Hit").Fade(0);
        return c;
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        using var tw = new TestWorld();
        var rig = new CannonRig(CannonController());
        tw.Frames(1, 0.1f);
        Assert.True(rig.Animator.IsInState("Idle"));

        rig.Animator.SetTrigger("Fire");
        rig.Animator.SetTrigger("Fire"); // setting it twice is still one shot
        tw.Frames(1, 0.1f);
        Assert.Equal("Shoot", rig.Animator.GetCurrentStateName());
        Assert.False(rig.Animator.IsTriggerSet("Fire"));
        Assert.Equal(1f, rig.Arm.LocalPosition.X);

        tw.Frames(5, 0.1f); // Shoot ends, back to Idle, and stays: the trigger is gone
        Assert.True(rig.Animator.IsInState("Idle"));
        // Another full second in Idle would expose a leftover trigger, since Idle would go to
        // Shoot again at once.
        tw.Frames(10, 0.1f);
        Assert.True(rig.Animator.IsInState("Idle"));
        Assert.Equal(0f, rig.Arm.LocalPosition.X);
    }

    [Fact]
    public void A_trigger_set_while_no_transition_can_use_it_waits_for_one()
    {
        using var tw = new TestWorld();
        var rig = new CannonRig(CannonController());
        rig.Animator.Play("Shoot");
        rig.Animator.SetTrigger("Fire"); // Shoot has no Fire transition
        tw.Frames(4, 0.125f);            // Shoot ends → Idle, whose transition then takes the waiting trigger
        // Four frames make up Shoot's 0.5 s, and the fourth ends in Idle with Fire still set. The
        // waiting trigger is taken only on the next frame, so the two transitions do not chain
        // within one.
        Assert.True(rig.Animator.IsInState("Idle"));
        tw.Frames(1, 0.125f);
        Assert.True(rig.Animator.IsInState("Shoot"));
        Assert.False(rig.Animator.IsTriggerSet("Fire"));
    }

    /// <summary>
    /// Exit times are fractions of the clip's length, not seconds. With a 0.5 s clip, 0.375 means
    /// 0.1875 s, which lies between frame 1 (0.125 s) and frame 2 (0.25 s), and 2 means 1 s, or 8
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]     // 0.5 s of a 0.5 s clip at 0.125 s a frame
    [InlineData(0.5f, 2)]
    [InlineData(0.375f, 2)] // reached inside the second frame
    [InlineData(0.25f, 1)]
    [InlineData(2f, 8)]     // past the end of a clip that holds its last pose
    public void Exit_time_switches_on_the_frame_it_is_reached(float exit, int framesInShoot)
    {
        using var tw = new TestWorld();
        var rig = new CannonRig(CannonController(exit));
        rig.Animator.Play("Shoot");
        // For the row with one frame this runs none, and the next assertion then only checks that
        // Play took effect straight away.
        tw.Frames(framesInShoot - 1, 0.125f);
        Assert.True(rig.Animator.IsInState("Shoot"));
        tw.Frames(1, 0.125f);
        Assert.True(rig.Animator.IsInState("Idle"));
    }

    [Fact]
    public void An_exit_time_below_one_on_a_looping_state_comes_round_every_pass()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController().AddBool("Ready");
        var spin = c.AddState("Spin", Clips.HoldArm("Spin", 0f));
        var stop = c.AddState("Stop", Clips.HoldArm("Stop", 1f));
        spin.AddTransition(stop).AtExitTime(0.9f).When("Ready").Fade(0);
        var rig = new CannonRig(c);
        tw.Frames(3, 0.25f);            // 0.75 s
        // Ready is set only now, so the transition could not have been taken earlier. The step
        // ends 0.05 into the second pass, so comparing just the end position with 0.9 would miss
        // the exit.
        rig.Animator.SetBool("Ready", true);
        // One long step from 0.75 s over the wrap to 1.05 s: 0.9 was passed inside the step.
        rig.Animator.Evaluate(0.3f);
        Assert.True(rig.Animator.IsInState("Stop"));
    }

    [Fact]
    public void Any_state_transitions_win_over_a_states_own_and_do_not_restart_their_destination()
    {
        using var tw = new TestWorld();
        var rig = new CannonRig(CannonController());
        tw.Frames(1, 0.1f);
        rig.Animator.SetTrigger("Fire");
        rig.Animator.SetTrigger("Hit");
        // Both triggers are ready on the same frame, and the any-state transition to Hurt is
        // chosen over Idle's own to Shoot.
        tw.Frames(1, 0.1f);
        Assert.True(rig.Animator.IsInState("Hurt"));
        Assert.True(rig.Animator.IsTriggerSet("Fire")); // not used: Idle → Shoot was never taken

        rig.Animator.SetTrigger("Hit");
        tw.Frames(2, 0.1f);
        Assert.True(rig.Animator.IsInState("Hurt"));
        // The frame that entered Hurt counts too, so three steps of 0.1 s over a 0.5 s clip give
        // 0.6. A restart by the second Hit would leave only 0.2 s, or 0.4.
        Assert.InRange(rig.Animator.GetCurrentNormalizedTime(), 0.55f, 0.65f); // 0.3 s in: not restarted
    }

    /// <summary>
    /// Columns are parameter type, condition mode, threshold, value set, and whether the transition
    /// should be taken. The rows where value and threshold are both 0.5 pin down that Greater and
    /// Less are strict. Bools travel as 0 and 1 to share the float column.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> ConditionCases => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 4f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 4f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Conditions_test_parameters(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        using var tw = new TestWorld();
        // The IfNot case starts the parameter at true, so the condition holds only because SetBool
        // turned it off. Starting from false, it would pass even if the set did nothing.
        var c = new AnimatorController().AddParameter("P", type, type == AnimatorParameterType.Bool && mode == AnimatorConditionMode.IfNot ? 1f : 0f);
        var a = c.AddState("A", Clips.HoldArm("A", 0f));
        var b = c.AddState("B", Clips.HoldArm("B", 1f));
        a.AddTransition(b).AddCondition(mode, "P", threshold).Fade(0);
        var rig = new CannonRig(c);
        // The value is set before the first frame, so the initial value never gets a chance to
        // trigger the transition. Any type other than Float and Int goes through SetBool.
        switch (type)
        {
            case AnimatorParameterType.Float: rig.Animator.SetFloat("P", value); break;
            case AnimatorParameterType.Int: rig.Animator.SetInteger("P", (int)value); break;
            default: rig.Animator.SetBool("P", value != 0); break;
        }
        tw.Frames(2, 0.1f);
        Assert.Equal(taken ? "B" : "A", rig.Animator.GetCurrentStateName());
    }

    [Fact]
    public void Unknown_parameters_and_states_are_reported_once_and_change_nothing()
    {
        using var tw = new TestWorld();
        var rig = new CannonRig(CannonController());
        rig.Animator.SetTrigger("Nope");
        rig.Animator.SetTrigger("Nope");
        rig.Animator.Play("Nowhere");
        tw.Frames(2, 0.1f);
        Assert.True(rig.Animator.IsInState("Idle"));
        // The name is matched with its quotes, and two SetTrigger calls with the same unknown name
        // must still give one line.
        Assert.Single(tw.LogLines, l => l.Text.Contains("'Nope'"));
        Assert.Single(tw.LogLines, l => l.Text.Contains("'Nowhere'"));
    }

    [Fact]
    public void A_crossfade_blends_the_destination_over_the_source_by_the_fade()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController().AddTrigger("Go");
        // Each clip has one key per track, so its pose is constant and the fade weight alone moves
        // the arm between the two.
        var a = c.AddState("A", new AnimationClip("A", 1f, true)
            .AddPositionKey("Arm", 0f, Vector3.Zero)
            .AddEulerKey("Arm", 0f, Vector3.Zero));
        var b = c.AddState("B", new AnimationClip("B", 1f, true)
            .AddPositionKey("Arm", 0f, new Vector3(10, 0, 0))
            .AddEulerKey("Arm", 0f, new Vector3(0, 90, 0)));
        a.AddTransition(b).When("Go").Fade(1f);
        var rig = new CannonRig(c);
        tw.Frames(1, 0.25f);
        rig.Animator.SetTrigger("Go");

        tw.Frames(2, 0.25f); // half way through the fade
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal("B", rig.Animator.GetNextStateName());
        // Two steps of 0.25 in a fade of 1 give a weight of 0.5: x is half of 10 and the turn half
        // of 90 degrees. The frame that takes the trigger already counts towards the fade.
        Assert.Equal(5f, rig.Arm.LocalPosition.X, 3);
        Assert.Equal(45f, VectorMath.Angle(Quaternion.Identity, rig.Arm.LocalRotation), 1);

        tw.Frames(2, 0.25f);
        // After four steps the fade is complete, so B stops being the next state and becomes the
        // current one.
        Assert.False(rig.Animator.IsInTransition);
        Assert.True(rig.Animator.IsInState("B"));
        Assert.Equal(10f, rig.Arm.LocalPosition.X, 4);
    }

    /// <summary>
    /// Position runs from 0 to 4 over one second, so x is four times the time; rotation is 90
    /// degrees times the time and scale is 1 plus the time. The clip does not loop, so at 2 s these
    /// stay at their values for 1 s. The active flag is not blended: it is still true at 0.5 and
    /// false from its key at 0.7.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f, 0f, 1f, true)]
    [InlineData(0.5f, 2f, 45f, 1.5f, true)]  // half way: linear position and scale, slerped rotation
    [InlineData(0.75f, 3f, 67.5f, 1.75f, false)] // the active flag steps at its key
    [InlineData(2.0f, 4f, 90f, 2f, false)]   // after the last key the last value holds
    public void Clips_sample_position_rotation_scale_and_active_flag(float time, float x, float degrees, float scale, bool active)
    {
        using var tw = new TestWorld();
        var clip = new AnimationClip("Swing", 1f)
            .AddPositionKey("Arm", 0f, Vector3.Zero).AddPositionKey("Arm", 1f, new Vector3(4, 0, 0))
            .AddEulerKey("Arm", 0f, Vector3.Zero).AddEulerKey("Arm", 1f, new Vector3(0, 90, 0))
            .AddScaleKey("Arm/Barrel", 0f, Vector3.One).AddScaleKey("Arm/Barrel", 1f, new Vector3(2))
            .AddActiveKey("Arm/Barrel", 0f, true).AddActiveKey("Arm/Barrel", 0.7f, false);
        // Without a controller the rig's own Animator has no states to play, which leaves the pose
        // to the AnimationPlayer. Track paths such as Arm/Barrel are followed from the entity that
        // holds the player.
        var rig = new CannonRig();
        var player = rig.Root.AddComponent<AnimationPlayer>();
        player.SampleAt(clip, time);
        Assert.Equal(x, rig.Arm.LocalPosition.X, 4);
        Assert.Equal(degrees, VectorMath.Angle(Quaternion.Identity, rig.Arm.LocalRotation), 1);
        Assert.Equal(scale, rig.Barrel.LocalScale.Y, 4);
        Assert.Equal(active, rig.Barrel.Entity.ActiveSelf);
    }

    [Fact]
    public void A_clone_animates_its_own_children_and_not_the_originals()
    {
        using var tw = new TestWorld();
        var original = new CannonRig(CannonController());
        tw.Frames(2, 0.1f); // the original has bound its clips to its own arm

        var copy = Templates.Instantiate(original.Root);
        var copyArm = copy.Transform.Find("Arm")!;
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.NotSame(original.Arm, copyArm);

        // Only the copy is triggered. If it had kept the original's bindings, the original's arm
        // would move to -1 and its own would stay at 0.
        copyAnimator.SetTrigger("Hit");
        tw.Frames(1, 0.1f);
        Assert.True(copyAnimator.IsInState("Hurt"));
        Assert.True(original.Animator.IsInState("Idle"));
        Assert.Equal(-1f, copyArm.LocalPosition.X);
        Assert.Equal(0f, original.Arm.LocalPosition.X);
    }

    [Fact]
    public void Clones_of_a_template_each_bind_to_their_own_rig()
    {
        using var tw = new TestWorld();
        Entity template;
        // The rig is built inside the scope so that it becomes a template; the two instances are
        // made after the scope has closed.
        using (Templates.BuildScope()) template = new CannonRig(CannonController(), "CannonTemplate").Root;
        var a = Templates.Instantiate(template);
        var b = Templates.Instantiate(template);
        b.GetComponent<Animator>()!.Play("Shoot");
        tw.Frames(1, 0.1f);
        Assert.Equal(0f, a.Transform.Find("Arm")!.LocalPosition.X);
        Assert.Equal(1f, b.Transform.Find("Arm")!.LocalPosition.X);
        // If b were still bound to the template's arm, Shoot would have moved that arm to 1 and
        // left b's own at 0.
        Assert.Equal(0f, template.Transform.Find("Arm")!.LocalPosition.X);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Time_scale_zero_freezes_normal_animators_but_not_unscaled_ones(AnimatorUpdateMode mode, float expectedSeconds)
    {
        using var tw = new TestWorld();
        var rig = new CannonRig(CannonController());
        rig.Animator.UpdateMode = mode;
        tw.World.Clock.TimeScale = 0f;
        tw.Frames(5, 0.1f);
        // Idle's clip is 1 s long, so normalized time equals seconds here: five unscaled frames of
        // 0.1 s give 0.5, and a frozen animator stays at 0.
        Assert.Equal(expectedSeconds, rig.Animator.GetCurrentNormalizedTime(), 4);
    }

    [Fact]
    public void The_clip_player_plays_a_queue_and_stops_after_a_clip_that_does_not_loop()
    {
        using var tw = new TestWorld();
        var rig = new CannonRig();
        var player = rig.Root.AddComponent<AnimationPlayer>();
        player.Play(Clips.HoldArm("Up", 2f, 0.375f, loop: false));
        player.PlayQueued(Clips.HoldArm("Down", 3f, 0.375f, loop: false));
        // A clip of 0.375 s lasts three frames of 0.125 s. Up is therefore still current after
        // two, and the third must hand over to Down within the same frame.
        tw.Frames(2, 0.125f);
        Assert.Equal("Up", player.CurrentClip!.Name);
        tw.Frames(1, 0.125f);
        Assert.Equal("Down", player.CurrentClip!.Name);
        Assert.True(player.IsPlaying);
        tw.Frames(3, 0.125f);
        Assert.False(player.IsPlaying);
        // The last pose stays in place once playing has stopped; the arm is not put back to its
        // starting position.
        Assert.Equal(3f, rig.Arm.LocalPosition.X);
    }

    [Fact]
    public void Animating_with_events_fades_and_look_at_allocates_nothing_per_frame_once_warm()
    {
        using var tw = new TestWorld();
        // The lesser of two runs: a per-frame allocation shows in both, a one-off elsewhere in the process (a type's
        // first use by a test running beside this one) in at most one.
        long Measure()
        {
            long best = long.MaxValue;
            for (int run = 0; run < 2; run++)
            {
                // This counter covers the calling thread only, so allocations by tests running on
                // other threads do not disturb the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                tw.Frames(120);
                best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return best;
        }
        tw.Frames(5);
        // The baseline is what a world without rigs allocates over the same 120 frames, which need
        // not be zero. The final assertion demands the same number with twenty rigs running.
        long idle = Measure();

        // The two looping states hand over to each other at half their 0.25 s clips with a fade of
        // 0.1, so transitions and blends keep happening while memory is measured. The Tick events
        // carry an int, a string and a float to cover each kind of argument.
        var c = new AnimatorController().AddTrigger("Go");
        var a = c.AddState("A", new AnimationClip("A", 0.25f, loop: true)
            .AddPositionKey("Arm", 0f, Vector3.Zero).AddPositionKey("Arm", 0.25f, Vector3.One)
            .AddEulerKey("Arm/Barrel", 0f, Vector3.Zero).AddEulerKey("Arm/Barrel", 0.25f, new Vector3(0, 90, 0))
            .AddEvent(0.1f, "Tick", 3).AddEvent(0.2f, "Tick", "s"));
        var b = c.AddState("B", new AnimationClip("B", 0.25f, loop: true).AddPositionKey("Arm", 0f, Vector3.UnitZ).AddEvent(0f, "Tick", 1.5f));
        a.AddTransition(b).AtExitTime(0.5f).Fade(0.1f);
        b.AddTransition(a).AtExitTime(0.5f).Fade(0.1f);
        var rigs = Enumerable.Range(0, 20).Select(_ => new CannonRig(c)).ToArray();
        foreach (var r in rigs)
        {
            var counter = r.Root.AddComponent<TickCounter>();
            var look = r.Root.AddComponent<LookAtIK>();
            look.HeadPath = "Arm/Barrel";
            look.LookAt(new Vector3(3, 2, 5));
        }
        // Warm-up: first-time costs such as binding clips to the rigs must be over before
        // measuring, or they would count as per-frame allocations.
        tw.Frames(60);
        // Proves that events really reach the receiver; otherwise the memory check could pass with
        // nothing running.
        Assert.True(rigs[0].Root.GetComponent<TickCounter>()!.Count > 5);
        Assert.Equal(idle, Measure());
    }

    private sealed class TickCounter : Component
    {
        public int Count;
        /// <summary>
        /// An int event adds its argument, 3, while the string and float overloads add 1, so two
        /// int events are already enough to pass the check for more than 5.
        /// </summary>
        public void Tick(int i) => Count += i;
        public void Tick(string s) => Count++;
        public void Tick(float f) => Count++;
    }
}
