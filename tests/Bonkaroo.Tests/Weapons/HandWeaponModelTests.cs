/*
 * Checks the punch, web hand, whip and snake arm models, along with the hook markers, multiplier
 * portals and weapon sounds, against what the weapon logic relies on. Tables keyed by name hold
 * the builders and expectations, and the theories take their cases from those keys. For animation,
 * a test builds an arm in a fresh TestWorld, adds HandArmCalls to its root to receive the clip
 * events, sets triggers and steps frames, then compares the logged events and poses. The remaining
 * tests look at the built hierarchy, the strand's motion or the raw samples.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>
/// Takes the clip events of the punch and snake arms on the arm's root, as the weapons' relays will, and notes the
/// watched transform's local position on the frame each came (after that frame's pose is written).
/// </summary>
public sealed class HandArmCalls : Component
{
    /// <summary>
    /// When left null, events are still logged, with a zero pose.
    /// </summary>
    public Transform? Watch;
    public readonly List<(string Name, int Frame, Vector3 Pose)> Log = new();
    /// <summary>
    /// Names wait here from the event until LateUpdate, since reading the pose inside the event
    /// could catch the one from the frame before.
    /// </summary>
    private readonly List<string> _pending = new();

    private void Note(string name) => _pending.Add(name);

    /// <summary>
    /// The clips call these by function name, so each method must be spelled exactly as the event
    /// is; nameof then logs that same spelling for the tests to compare.
    /// </summary>
    public void IdlePunch() => Note(nameof(IdlePunch));
    public void PunchOut() => Note(nameof(PunchOut));
    public void PunchBack() => Note(nameof(PunchBack));
    public void IdleSnake() => Note(nameof(IdleSnake));
    public void SnakeBite() => Note(nameof(SnakeBite));

    protected override void LateUpdate()
    {
        // Events that came in the same frame share one frame number and pose and keep their order.
        // Clearing the list afterwards keeps them from being logged again next frame.
        foreach (var n in _pending) Log.Add((n, Time.FrameCount, Watch?.LocalPosition ?? Vector3.Zero));
        _pending.Clear();
    }
}

public class HandWeaponModelTests
{
    private const float Dt = 0.02f;

    /// <summary>What every arm hands the logic, seen the same way: the root, its animator, the launch point and one moving part to watch.</summary>
    private sealed record Arm(Entity Root, Animator Animator, Transform StartPos, Transform Watch);

    /// <summary>
    /// Build is a function because entities belong to the current world: each test needs an arm
    /// made in its own. Controller is the shared instance the built animator must use, and States
    /// lists the expected clips with their looping and their events in time order.
    /// </summary>
    private sealed record ArmCase(
        Func<Arm> Build,
        AnimatorController Controller,
        string[] Triggers,
        (string State, bool Loops, (string Event, float Time)[] Events)[] States);

    /// <summary>
    /// The keys double as test case names and are looked up again from ScenarioSteps, so a scenario
    /// needs an entry of the same name here. The web hand and whip clips have no events, so what
    /// those two arms watch never reaches the log.
    /// </summary>
    private static readonly Dictionary<string, ArmCase> Arms = new()
    {
        ["punch"] = new(() =>
            {
                var p = PunchArmModel.Build(null, Vector3.Zero);
                return new Arm(p.Root, p.Animator, p.StartPos, p.Fist);
            },
            PunchArmModel.Controller, ["Charge", "Throw"],
            [("Idle", true, [("IdlePunch", 0f)]), ("Charge", true, []), ("Throw", false, [("PunchOut", 0f), ("PunchBack", 0.4f)])]),
        ["web hand"] = new(() =>
            {
                var p = WebHandArmModel.Build(null, Vector3.Zero);
                return new Arm(p.Root, p.Animator, p.StartPos, p.Root.Transform.Find("Recoil")!);
            },
            WebHandArmModel.Controller, ["Shoot", "Idle"], [("Idle", true, []), ("Shoot", false, [])]),
        ["whip"] = new(() =>
            {
                var p = WhipArmModel.Build(null, Vector3.Zero);
                return new Arm(p.Root, p.Animator, p.StartPos, p.Root.Transform.Find("Recoil")!);
            },
            WhipArmModel.Controller, ["Shoot", "Idle"], [("Idle", true, []), ("Shoot", false, [])]),
        ["snake"] = new(() =>
            {
                var p = SnakeArmModel.Build(null, Vector3.Zero);
                return new Arm(p.Root, p.Animator, p.StartPos, p.Head);
            },
            SnakeArmModel.Controller, ["Shoot"], [("Idle", true, [("IdleSnake", 0f)]), ("Shoot", false, [("SnakeBite", 0.25f)])]),
    };

    public static TheoryData<string> ArmNames => new(Arms.Keys);

    [Theory]
    [MemberData(nameof(ArmNames))]
    public void The_controller_has_the_triggers_states_and_events_the_logic_calls(string arm)
    {
        using var tw = new TestWorld();
        var c = Arms[arm];
        var built = c.Build();
        // Same instance, not just an equal one: building an arm must reuse the model's controller.
        Assert.Same(c.Controller, built.Animator.Controller);
        Assert.Equal("Idle", c.Controller.DefaultState?.Name);
        foreach (var t in c.Triggers)
        {
            // SingleOrDefault gives null for a missing trigger and throws if two parameters share
            // the name, so both mistakes fail the test.
            var p = c.Controller.Parameters.SingleOrDefault(x => x.Name == t);
            Assert.True(p != null && p.Type == AnimatorParameterType.Trigger, $"{arm}: no trigger \"{t}\"");
        }
        foreach (var (name, loops, events) in c.States)
        {
            var state = c.Controller.FindState(name);
            Assert.True(state?.Clip != null, $"{arm}: no state \"{name}\" with a clip");
            Assert.Equal(loops, state!.Clip!.Loop);
            // Compares names, times and order together; rounding to a millisecond absorbs float
            // error in the event times.
            Assert.Equal(events.Select(e => (e.Event, MathF.Round(e.Time, 3))),
                state.Clip.Events.Select(e => (e.FunctionName, MathF.Round(e.Time, 3))));
            // A curve on a path that is not there animates nothing, silently.
            foreach (var curve in state.Clip.Curves)
                Assert.True(built.Root.Transform.Find(curve.Path) != null, $"{arm}: clip {state.Clip.Name} drives a missing \"{curve.Path}\"");
        }
    }

    /// <summary>A step of play: set a trigger (or not), run for some seconds, then the state and the events that came.</summary>
    private readonly record struct Step(string? Trigger, float Seconds, string State, string[] Events);

    public static TheoryData<string> Scenarios => new(ScenarioSteps.Keys);

    /// <summary>
    /// Steps run on from one another in the same world, so each starts in the state the last one
    /// left. State is what must hold at the end of the step, and Events are just those that came
    /// during it. For the snake, a Shoot step of 0.3 s covers the bite at 0.25 s, and the following
    /// 0.5 s sees it return to Idle and raise IdleSnake again.
    /// </summary>
    private static readonly Dictionary<string, Step[]> ScenarioSteps = new()
    {
        ["punch"] =
        [
            new(null, 0.1f, "Idle", ["IdlePunch"]),
            new("Charge", 0.3f, "Charge", []),
            new("Throw", 0.1f, "Throw", ["PunchOut"]),
            // A tap early in the throw waits until 70 % of it (0.315 s) before throwing again.
            new("Throw", 0.2f, "Throw", []),
            new(null, 0.04f, "Throw", ["PunchOut"]),
            new(null, 0.7f, "Idle", ["PunchBack", "IdlePunch"]),
            new("Charge", 0.2f, "Charge", []),
        ],
        ["web hand"] =
        [
            new(null, 0.1f, "Idle", []),
            new("Shoot", 0.1f, "Shoot", []),
            new(null, 2f, "Shoot", []), // held for as long as the strand is out
            new("Idle", 0.3f, "Idle", []),
            new("Shoot", 0.1f, "Shoot", []),
        ],
        ["whip"] =
        [
            new(null, 0.1f, "Idle", []),
            new("Shoot", 0.1f, "Shoot", []),
            new(null, 2f, "Shoot", []),
            new("Idle", 0.3f, "Idle", []),
            new("Shoot", 0.1f, "Shoot", []),
        ],
        ["snake"] =
        [
            new(null, 0.1f, "Idle", ["IdleSnake"]),
            new("Shoot", 0.3f, "Shoot", ["SnakeBite"]),
            new(null, 0.5f, "Idle", ["IdleSnake"]),
            new("Shoot", 0.3f, "Shoot", ["SnakeBite"]),
        ],
    };

    /// <summary>
    /// Plays the arm's scenario step by step. The launch point's pose is taken before the first
    /// frame and compared after every step, because shots start there and must not shift with the
    /// recoil.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Triggers_drive_the_states_the_events_reach_the_root_and_the_launch_point_stays_put(string arm)
    {
        using var tw = new TestWorld();
        var built = Arms[arm].Build();
        var calls = built.Root.AddComponent<HandArmCalls>();
        calls.Watch = built.Watch;
        // Every arm therefore needs a child called Recoil directly under its root, and the launch
        // point must sit beside it rather than beneath it.
        Assert.False(built.StartPos.IsChildOf(built.Root.Transform.Find("Recoil")!), "the launch point rides the animation");
        Assert.True(built.StartPos.IsChildOf(built.Root.Transform));
        var startPos = built.StartPos.Position;
        var startRot = built.StartPos.Rotation;

        int seen = 0;
        foreach (var step in ScenarioSteps[arm])
        {
            if (step.Trigger != null) built.Animator.SetTrigger(step.Trigger);
            // Rounding matters because a float division such as 0.3 / 0.02 may fall just short of
            // 15, and a plain cast would then drop a frame.
            tw.Frames((int)MathF.Round(step.Seconds / Dt), Dt);
            Assert.Equal(step.State, built.Animator.GetCurrentStateName());
            // Skips what earlier steps already logged, so an extra or late event is blamed on the
            // step in which it came.
            Assert.Equal(step.Events, calls.Log.Skip(seen).Select(l => l.Name).ToArray());
            seen = calls.Log.Count;
            Assert.True(Vector3.Distance(startPos, built.StartPos.Position) < 1e-4f, "the launch point moved");
            // A quaternion and its negative are the same turn, hence the absolute value; 0.99999
            // allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(startRot, built.StartPos.Rotation)) > 0.99999f, "the launch point turned");
        }
        Assert.DoesNotContain(tw.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_fist_is_home_when_it_leaves_and_comes_back_and_far_out_in_between()
    {
        using var tw = new TestWorld();
        var arm = PunchArmModel.Build(null, Vector3.Zero);
        var calls = arm.Root.AddComponent<HandArmCalls>();
        calls.Watch = arm.Fist;
        // Five idle frames let the arm settle in Idle before the throw.
        tw.Frames(5, Dt);
        arm.Animator.SetTrigger("Throw");
        float farthest = 0f;
        // 30 frames are 0.6 s, past the PunchBack event at 0.4 s. The farthest point is sampled
        // once a frame, so it is the peak among the 20 ms poses.
        for (int i = 0; i < 30; i++)
        {
            tw.Frames(1, Dt);
            farthest = MathF.Max(farthest, arm.Fist.LocalPosition.Z);
        }
        // Single also fails if the event came twice, so one trigger must give exactly one throw.
        var fistOut = calls.Log.Single(l => l.Name == "PunchOut");
        var fistBack = calls.Log.Single(l => l.Name == "PunchBack");
        // The first 20 ms frame of the throw is already a sixth of the way out.
        Assert.InRange(fistOut.Pose.Z, -0.2f, 0.25f * PunchArmModel.Reach);
        // By the return event the fist must be nearly home: at most 0.3 along local Z, against
        // roughly 8 to 10.7 at its farthest.
        Assert.InRange(fistBack.Pose.Z, -0.2f, 0.3f);
        // 6–8 m out at the arena's arm scale of 0.75.
        Assert.InRange(farthest * 0.75f, 6f, 8f);
    }

    [Fact]
    public void The_snake_bites_with_its_head_far_out()
    {
        using var tw = new TestWorld();
        var arm = SnakeArmModel.Build(null, Vector3.Zero);
        var calls = arm.Root.AddComponent<HandArmCalls>();
        calls.Watch = arm.Head;
        tw.Frames(5, Dt);
        // Taken while idling, as the pose the head has to come back to after the bite.
        var rest = arm.Head.LocalPosition;
        arm.Animator.SetTrigger("Shoot");
        // 0.8 s covers the bite at 0.25 s and the way back to Idle.
        tw.Frames(40, Dt);
        var bite = calls.Log.Single(l => l.Name == "SnakeBite");
        // The pose is in the arm's own units, so over 4 m at a scale of 0.75 means a local Z above
        // about 5.33.
        Assert.True(bite.Pose.Z * 0.75f > 4f, $"head at {bite.Pose.Z} when the jaws close");
        Assert.True(Vector3.Distance(rest, arm.Head.LocalPosition) < 0.02f, "the head is not back on the hand");
    }

    /// <summary>
    /// The searches include inactive children, so a piece hidden until a shot is held to the same
    /// rule. Shadows are checked on the receiving side: with ReceiveShadows off, no part of the arm
    /// can darken another.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmNames))]
    public void Arms_cast_no_shadow_on_themselves_and_carry_no_physics(string arm)
    {
        using var tw = new TestWorld();
        var root = Arms[arm].Build().Root;
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.ReceiveShadows, r.Entity.Name));
        Assert.Empty(root.GetComponentsInChildren<Collider>(true));
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(true));
    }

    [Fact]
    public void The_punch_line_joins_two_points_of_the_arm()
    {
        using var tw = new TestWorld();
        var arm = PunchArmModel.Build(null, Vector3.Zero, 0.75f);
        var line = arm.Line.GetComponent<LineRenderer>();
        Assert.NotNull(line);
        Assert.Equal(2, line!.PositionCount);
        Assert.True(line.StartWidth > 0f && line.SharedMaterial != null);
        // The end has to hang under the fist to travel with a punch, while the start and the line
        // object stay out of it; otherwise both ends would move together and the line would not
        // stretch.
        Assert.True(arm.LineEnd.IsChildOf(arm.Fist), "the line's end does not fly with the glove");
        Assert.False(arm.LineStart.IsChildOf(arm.Fist));
        Assert.False(arm.Line.Transform.IsChildOf(arm.Fist));
    }

    public static TheoryData<string> StrandArms => new() { "web hand", "whip" };

    /// <summary>
    /// Brings the two arms' differently named parts into one shape so a single test can serve both.
    /// Any name other than "whip" gives the web hand.
    /// </summary>
    private static (Entity Root, Transform LineStart, Entity LineObject, LineRenderer Line, LineBetween Follow, Transform End) Strand(string arm)
    {
        if (arm == "whip")
        {
            var w = WhipArmModel.Build(null, Vector3.Zero);
            return (w.Root, w.LineStart, w.WhipLineObject, w.WhipLine, w.WhipLineFollow, w.WhipLineEndPos);
        }
        var h = WebHandArmModel.Build(null, Vector3.Zero);
        return (h.Root, h.LineStart, h.WebLineObject, h.WebLine, h.WebLineFollow, h.WebLineEndPos);
    }

    [Theory]
    [MemberData(nameof(StrandArms))]
    public void A_strand_runs_from_the_hand_to_its_end_sags_and_its_wobble_dies_out(string arm)
    {
        using var tw = new TestWorld();
        var s = Strand(arm);
        // Before a shot the end point is parked directly under the arm's root, and the strand
        // hangs between it and the hand's line start.
        Assert.Same(s.Root.Transform, s.End.Parent);
        Assert.Same(s.LineObject, s.Line.Entity);
        Assert.Same(s.LineStart, s.Follow.From);
        Assert.Same(s.End, s.Follow.To);
        Assert.True(s.Line.PositionCount >= 8 && s.Line.SharedMaterial != null);
        Assert.False(s.LineObject.ActiveSelf, "the strand shows before a shot");

        s.LineObject.SetActive(true);
        // Detaching with the world pose kept frees the end from the arm, as for a hook in flight;
        // it is then set 8 units ahead of the hand.
        s.End.SetParent(null, true);
        s.End.Position = s.LineStart.Position + new Vector3(0, 0, 8f);
        tw.Frames(3, Dt);
        int n = s.Line.PositionCount;
        Assert.True(Vector3.Distance(s.Line.GetPosition(0), s.LineStart.Position) < 1e-3f);
        Assert.True(Vector3.Distance(s.Line.GetPosition(n - 1), s.End.Position) < 1e-3f);

        // Let it settle: the middle then hangs below the straight line, still.
        tw.Frames(30, Dt);
        var middle = s.Line.GetPosition(n / 2);
        // The chord is taken at the same fraction as the point, not at one half: with 16 points,
        // index 8 is 8/15 of the way along. Comparing against 0.5 would put the two at different
        // places on the strand.
        var chord = Vector3.Lerp(s.LineStart.Position, s.End.Position, (n / 2) / (float)(n - 1));
        Assert.True(middle.Y < chord.Y - 0.05f, $"no sag: {middle.Y} vs {chord.Y}");
        // Both ends share the same X here, so any sideways offset in the middle can only be
        // wobble.
        Assert.True(MathF.Abs(middle.X - chord.X) < 0.01f, "still wobbling after 0.6 s");

        // The end jumps (a hook lands): a wobble starts and has all but gone 0.3 s later.
        s.End.Position += new Vector3(1.5f, 0, 0);
        tw.Frames(2, Dt);
        Assert.True(s.Follow.Energy > 0.5f, $"no wobble after the end moved ({s.Follow.Energy})");
        tw.Frames(15, Dt);
        Assert.True(s.Follow.Energy < 0.1f, $"still wobbling after 0.3 s ({s.Follow.Energy})");
    }

    [Fact]
    public void Hook_markers_and_portals_are_looks_only_with_their_pieces()
    {
        using var tw = new TestWorld();
        var holder = new Entity("Hooked Part");
        foreach (var marker in new[] { WebHandModels.BuildHookMarker(holder.Transform), WhipModels.BuildHookMarker(holder.Transform) })
        {
            Assert.Same(holder.Transform, marker.Transform.Parent);
            Assert.NotEmpty(marker.GetComponentsInChildren<MeshRenderer>(true));
        }

        // Three and five are the counts the portal can be built for; four is shown to be refused
        // below.
        foreach (int count in new[] { 3, 5 })
        {
            var portal = MultiplierPortalModels.Build(holder.Transform, count);
            Assert.Equal(count, portal.Count);
            Assert.Same(holder.Transform, portal.Root.Transform.Parent);
            // IsChildOf also holds for the transform itself, so the second condition makes sure
            // the piece is a separate child that can be moved without the root.
            foreach (var piece in new[] { portal.Ring, portal.Swirl.Transform, portal.Number.Transform })
                Assert.True(piece.IsChildOf(portal.Root.Transform) && piece != portal.Root.Transform);
            Assert.NotEmpty(portal.Number.GetComponentsInChildren<MeshRenderer>(true));
            var burst = MultiplierPortalModels.BuildBurst(portal.Root.Transform, count);
            // The burst is built ahead of time and stays inactive until it is switched on.
            Assert.False(burst.ActiveSelf);
            Assert.NotEmpty(burst.GetComponentsInChildren<ParticleSystem>(true));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => MultiplierPortalModels.Build(holder.Transform, 4));
        // Markers, portals and bursts all hang under the holder, so one search at the end covers
        // every piece, inactive ones included.
        Assert.Empty(holder.GetComponentsInChildren<Collider>(true));
        Assert.Empty(holder.GetComponentsInChildren<Rigidbody>(true));
    }

    [Fact]
    public void The_portals_number_is_different_for_three_and_five()
    {
        using var tw = new TestWorld();
        var holder = new Entity("Holder");
        // Describes a number by the sorted names of its mesh pieces, so the order of children has
        // no effect. Digits made of equally named pieces in other places would count as the same.
        string Shape(MultiplierPortalParts p) => string.Join(",", p.Number.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => r.Entity.Name).OrderBy(n => n));
        Assert.NotEqual(Shape(MultiplierPortalModels.Build(holder.Transform, 3)), Shape(MultiplierPortalModels.Build(holder.Transform, 5)));
    }

    public static TheoryData<string> SoundNames => new(Sounds.Keys);

    /// <summary>
    /// Functions rather than clips, so a sound is fetched only when its own case runs and can be
    /// asked for twice to show it is cached.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Sounds = new()
    {
        ["punch fire"] = () => PunchSounds.Fire,
        ["punch thwack"] = () => PunchSounds.Thwack,
        ["punch charge"] = () => PunchSounds.ChargeUp,
        ["web fire"] = () => WebHandSounds.Fire,
        ["web release"] = () => WebHandSounds.Release,
        ["whip fire"] = () => WhipSounds.Fire,
        ["whip release"] = () => WhipSounds.Release,
        ["snake hiss"] = () => SnakeSounds.Hiss,
        ["snake bite"] = () => SnakeSounds.Bite,
        ["portal pass"] = () => MultiplierPortalSounds.Pass,
    };

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sounds_are_short_loud_as_the_cannon_and_start_and_end_quiet(string name)
    {
        var clip = Sounds[name]();
        Assert.Same(clip, Sounds[name]()); // made once
        Assert.Equal(22050, clip.SampleRate);
        // The lower bound also guarantees Loudest at least about one full window to measure.
        Assert.InRange(clip.Length, 0.1f, 1f);
        // The peak has to be clearly audible yet stay short of full scale at 1.
        Assert.InRange(clip.Peak, 0.6f, 0.95f);
        var s = clip.Samples;
        Assert.All(s.ToArray(), v => Assert.True(float.IsFinite(v)));
        // A clip that starts or stops away from zero makes a jump in the output, heard as a click.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "the clip clicks at an end");
        // Heard over the rest: its loudest tenth of a second carries at least 40 % of the cannon shot's.
        Assert.True(Loudest(clip) > 0.4f * Loudest(WeaponSounds.CannonFire), $"too quiet: {Loudest(clip):0.00} vs {Loudest(WeaponSounds.CannonFire):0.00}");
    }

    /// <summary>The highest RMS over a 100 ms window, in half-window hops.</summary>
    private static float Loudest(AudioClip clip)
    {
        var s = clip.Samples;
        // A tenth of a second of samples: 2205 at 22050 Hz, with hops of 1102. The overlap keeps a
        // short burst from being split evenly between two windows and read as quieter.
        int w = clip.SampleRate / 10;
        double best = 0;
        // Only full windows count, so a clip shorter than 100 ms would give 0, and a tail shorter
        // than a hop may go unmeasured.
        for (int i = 0; i + w <= s.Length; i += w / 2)
        {
            double sum = 0;
            for (int k = 0; k < w; k++) sum += s[i + k] * s[i + k];
            best = Math.Max(best, sum / w);
        }
        // The root can wait until the end because the window with the largest mean square also has
        // the largest RMS.
        return (float)Math.Sqrt(best);
    }
}
