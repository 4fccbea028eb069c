/*
 * Checks the arm models, projectile models and sounds of the paint ball, throwing star and bow
 * against what the weapon logic relies on. The arm tests make a fresh World current, build an arm,
 * put a ShotArmCalls on its root, then alternate setting animator triggers with stepping frames of
 * Dt. Clip events land in the ShotArmCalls log, and the tests count them by name to tell how often
 * a shot really went off. The projectile tests inspect hierarchy, colours and bounds without
 * stepping a frame, and the sound tests read raw samples.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>Takes the shot arms' clip events, as the weapons' relay components will, and notes each with its time.</summary>
public sealed class ShotArmCalls : Component
{
    /// <summary>
    /// Filled in the order the events fire. An event that fires twice gives two entries, which is
    /// how the tests tell a repeated shot from a single one.
    /// </summary>
    public readonly List<(string Name, float Time)> Log = new();

    private void Note(string name) => Log.Add((name, Time.TimeSinceStart));

    /// <summary>
    /// These method names must equal the FunctionName strings in the clips, because that string is
    /// what picks the method to call. Renaming one on either side leaves its count at zero and
    /// fails the tests below.
    /// </summary>
    public void IdlePaintBall() => Note(nameof(IdlePaintBall));
    public void ShootPaintBall() => Note(nameof(ShootPaintBall));
    public void IdleHand() => Note(nameof(IdleHand));
    public void ShootThrowingStar() => Note(nameof(ShootThrowingStar));
    public void IdleBow() => Note(nameof(IdleBow));
    public void ShootArrow() => Note(nameof(ShootArrow));

    public int Count(string name) => Log.Count(l => l.Name == name);
}

/// <summary>
/// The contract the paint ball, throwing star and bow logic wires against: triggers, states, event names and times,
/// events reaching the root, launch points off the animated child, and the projectiles' named pieces.
/// </summary>
public class ShotWeaponModelTests
{
    /// <summary>
    /// One frame at 50 a second. Frame counts below turn into seconds through it: 5 frames are 0.1
    /// s, 40 frames are 0.8 s.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>One arm: its build, triggers, and each state's expected events (name, seconds into the clip).</summary>
    private sealed record ArmCase(
        Func<(Entity Root, Animator Animator, Transform Start)> Build,
        AnimatorController Controller,
        string[] Triggers,
        (string State, (string Event, float Time)[] Events)[] States);

    /// <summary>
    /// The builders are lambdas, so no entity is made until a test has its own world. They also
    /// flatten three different result types into one tuple, which lets the same theories run on the
    /// three arms. The trigger that fires the shot must stand last in its list, since the launch
    /// point test takes Triggers[^1]; for the bow that means "Pull" before "Shoot".
    /// </summary>
    private static readonly Dictionary<string, ArmCase> Arms = new()
    {
        ["paint ball"] = new(() => { var p = PaintBallArmModel.Build(null, Vector3.Zero); return (p.Root, p.Animator, p.PaintBallStartPos); },
            PaintBallArmModel.Controller, ["Shoot"],
            [("Idle", [("IdlePaintBall", 0f)]), ("Shoot", [("ShootPaintBall", 0.01f)])]),
        ["throwing star"] = new(() => { var p = ThrowingStarArmModel.Build(null, Vector3.Zero); return (p.Root, p.Animator, p.StarStartPos); },
            ThrowingStarArmModel.Controller, ["Throw"],
            [("Idle", [("IdleHand", 0f)]), ("Throw", [("ShootThrowingStar", 0.08f)])]),
        ["bow"] = new(() => { var p = BowArmModel.Build(null, Vector3.Zero); return (p.Root, p.Animator, p.ArrowStartPos); },
            BowArmModel.Controller, ["Pull", "Shoot"],
            [("Idle", [("IdleBow", 0f)]), ("Pull", []), ("Shoot", [("ShootArrow", 0.02f)])]),
    };

    /// <summary>
    /// Only the key travels through the theory, so xUnit can list the arms as separate named cases;
    /// the test looks the ArmCase up again from it.
    /// </summary>
    public static TheoryData<string> ArmNames => new(Arms.Keys);

    /// <summary>
    /// Entity constructors and the model builders are given no world, so the new one has to be
    /// current before anything is built.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(7);
        world.MakeCurrent();
        return world;
    }

    [Theory]
    [MemberData(nameof(ArmNames))]
    public void Controller_has_the_triggers_and_states_with_their_events_by_exact_name_and_time(string arm)
    {
        NewWorld();
        var c = Arms[arm];
        // Only presence is checked here, so a controller may hold further parameters without
        // failing.
        foreach (var t in c.Triggers)
            Assert.Contains(c.Controller.Parameters, p => p.Name == t && p.Type == AnimatorParameterType.Trigger);
        Assert.Equal("Idle", c.Controller.DefaultState?.Name);
        // Both sides are sorted, so the order of states in the controller is free, but a missing,
        // extra or doubled state fails.
        Assert.Equal(c.States.Select(s => s.State).OrderBy(s => s), c.Controller.States.Select(s => s.Name).OrderBy(s => s));
        foreach (var (state, events) in c.States)
        {
            var clip = c.Controller.FindState(state)!.Clip!;
            // Compares names in clip order, and the count with them, so the loop below can index
            // clip.Events safely. For the bow's "Pull" the expected list is empty, which asserts
            // that drawing raises no event.
            Assert.Equal(events.Select(e => e.Event), clip.Events.Select(e => e.FunctionName));
            // Precision 3 compares after rounding to thousandths of a second, enough to tell the
            // paint ball's 0.01 s from the bow's 0.02 s.
            for (int i = 0; i < events.Length; i++) Assert.Equal(events[i].Time, clip.Events[i].Time, 3);
        }
    }

    [Theory]
    [MemberData(nameof(ArmNames))]
    public void Launch_point_hangs_off_the_root_and_stays_put_while_the_arm_animates(string arm)
    {
        var world = NewWorld();
        var (root, animator, start) = Arms[arm].Build();
        Assert.Same(root.Transform, start.Parent);
        // A dot product above 0.999 keeps the launch direction within about 2.6 degrees of the
        // root's forward.
        Assert.True(Vector3.Dot(start.Forward, root.Transform.Forward) > 0.999f);
        // Passing true takes in renderers on inactive children too, so pieces that are hidden at
        // rest are held to the same rule.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) Assert.False(r.ReceiveShadows, r.Entity.Name);

        root.AddComponent<ShotArmCalls>();
        // The animated child is found by name, so an arm whose child is called anything else stops
        // the test here.
        var recoil = root.Transform.Find("Recoil")!;
        // Aim and rest pose are both read before the first frame, while nothing has animated yet,
        // so they are the built pose that the checks at the end compare against.
        var at = start.Position;
        var rest = recoil.LocalPosition;
        world.Frame(Dt);
        animator.SetTrigger(Arms[arm].Triggers[^1]); // the shot
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.NotEqual(rest, recoil.LocalPosition); // the kick did move the arm...
        Assert.Equal(at, start.Position);            // ...and not the aim
    }

    [Fact]
    public void Paint_ball_streams_fifteen_a_second_and_settles_back_to_idle()
    {
        var world = NewWorld();
        var arm = PaintBallArmModel.Build(null, Vector3.Zero);
        // The log has to be on the root before the first frame: the idle clip's event sits at 0 s
        // and would otherwise pass unheard, and the count of 1 below would fail.
        var calls = arm.Root.AddComponent<ShotArmCalls>();
        world.Frame(Dt);
        Assert.Equal(1, calls.Count("IdlePaintBall"));

        // A held finger: the weapon asks for a shot every 1/15 s for a second.
        float next = 0f, t = 0f;
        // Fifty frames cover t = 0 to 0.98 s. Asks fall due at 0, 0.067, 0.133 and so on up to
        // 0.933 s, which is fifteen; the next, at 1.0 s, is never reached. The last one goes out
        // on the frame at t = 0.94 s.
        for (int i = 0; i < 50; i++)
        {
            if (t >= next) { arm.Animator.SetTrigger("Shoot"); next += 1f / 15f; }
            world.Frame(Dt);
            t += Dt;
        }
        // One shot of slack either way, because asks are rounded up to whole frames and a trigger
        // may be taken up slightly after it is set.
        Assert.InRange(calls.Count("ShootPaintBall"), 14, 16);
        // The last ask is only three frames old, so the arm must still be in the shot and not have
        // dropped to idle between shots.
        Assert.Equal("Shoot", arm.Animator.GetCurrentStateName());

        // With no more asks, 0.4 s is enough to fall back to idle. The count is held to the same
        // band again, so the return may not add a run of shots.
        for (int i = 0; i < 20; i++) world.Frame(Dt);
        Assert.True(arm.Animator.IsInState("Idle"));
        Assert.InRange(calls.Count("ShootPaintBall"), 14, 16);
    }

    [Fact]
    public void Throwing_star_leaves_the_hand_at_the_release_and_is_back_by_the_end()
    {
        var world = NewWorld();
        var arm = ThrowingStarArmModel.Build(null, Vector3.Zero);
        var calls = arm.Root.AddComponent<ShotArmCalls>();
        world.Frame(Dt);
        Assert.Equal(1, calls.Count("IdleHand"));

        arm.Animator.SetTrigger("Throw");
        world.Frame(Dt);
        Assert.True(arm.Animator.IsInState("Throw"));
        // One frame into the throw is 0.02 s, before the release at 0.08 s, so the star must still
        // show in the hand.
        Assert.True(arm.StarInHand.ActiveSelf);
        for (int i = 0; i < 5; i++) world.Frame(Dt); // past the release at 0.08 s
        Assert.Equal(1, calls.Count("ShootThrowingStar"));
        // The star in the hand has to vanish with the release, or it would be seen both in the
        // hand and in flight.
        Assert.False(arm.StarInHand.ActiveSelf);

        // A second tap during the follow-through throws again once 60 % of the flick is over.
        arm.Animator.SetTrigger("Throw");
        // The trigger stays set until the animator can take it. Twelve frames, 0.24 s, leave room
        // for the first flick to reach 60 % and for the second one to pass its own release at 0.08
        // s.
        for (int i = 0; i < 12; i++) world.Frame(Dt);
        Assert.Equal(2, calls.Count("ShootThrowingStar"));

        // A further 0.6 s without a trigger lets the second throw finish; the star must then be
        // back in the hand for the next one.
        for (int i = 0; i < 30; i++) world.Frame(Dt);
        Assert.True(arm.Animator.IsInState("Idle"));
        Assert.True(arm.StarInHand.ActiveSelf);
    }

    [Fact]
    public void Bow_draws_back_holds_and_looses_with_the_string_through_the_nock()
    {
        var world = NewWorld();
        var arm = BowArmModel.Build(null, Vector3.Zero);
        var calls = arm.Root.AddComponent<ShotArmCalls>();
        // The bow string is drawn by a LineRenderer whose middle point, index 1, should follow the
        // animated nock.
        var line = arm.BowString.Entity.GetComponent<LineRenderer>()!;
        world.Frame(Dt);
        Assert.Equal(1, calls.Count("IdleBow"));
        // Taken after a frame of idle, this is the undrawn string; the draw moves the nock towards
        // negative Z from here.
        float restZ = arm.StringNock.LocalPosition.Z;

        arm.Animator.SetTrigger("Pull");
        for (int i = 0; i < 40; i++) world.Frame(Dt); // the draw, then a few passes of the hold
        Assert.True(arm.Animator.IsInState("Pull"));
        // At least 0.15 units of draw, so a clip that barely moves the string fails.
        Assert.True(arm.StringNock.LocalPosition.Z < restZ - 0.15f, $"nock at {arm.StringNock.LocalPosition.Z}");
        // Compares world positions. It breaks if the line is not updated after the animator has
        // moved the nock in the same frame, since the string would then trail one frame behind.
        Assert.True(Vector3.Distance(line.GetPosition(1), arm.StringNock.Position) < 1e-4f);
        Assert.True(arm.NockedArrow.ActiveSelf);
        Assert.Equal(0, calls.Count("ShootArrow"));

        arm.Animator.SetTrigger("Shoot");
        // Three frames are 0.06 s, past the event at 0.02 s but well inside the release, so the
        // state is still "Shoot" and the arrow already hidden.
        for (int i = 0; i < 3; i++) world.Frame(Dt);
        Assert.True(arm.Animator.IsInState("Shoot"));
        Assert.Equal(1, calls.Count("ShootArrow"));
        Assert.False(arm.NockedArrow.ActiveSelf);

        // Pulled again during the release: back to the draw from 60 % of it, the arrow back on the string.
        arm.Animator.SetTrigger("Pull");
        for (int i = 0; i < 30; i++) world.Frame(Dt);
        Assert.True(arm.Animator.IsInState("Pull"));
        Assert.True(arm.NockedArrow.ActiveSelf);

        // Loosed from the hold, then let be: back to idle, the string at rest.
        arm.Animator.SetTrigger("Shoot");
        // No trigger follows, so 0.8 s must carry the bow through the release to idle. The total
        // of 2 shows that neither the second draw nor the settling loosed an arrow.
        for (int i = 0; i < 40; i++) world.Frame(Dt);
        Assert.Equal(2, calls.Count("ShootArrow"));
        Assert.True(arm.Animator.IsInState("Idle"));
        Assert.Equal(restZ, arm.StringNock.LocalPosition.Z, 3);
        Assert.True(arm.NockedArrow.ActiveSelf);
    }

    [Fact]
    public void A_bow_tap_without_a_draw_still_shoots_and_a_held_shot_repeats_from_sixty_percent()
    {
        var world = NewWorld();
        var arm = BowArmModel.Build(null, Vector3.Zero);
        var calls = arm.Root.AddComponent<ShotArmCalls>();
        world.Frame(Dt);
        arm.Animator.SetTrigger("Shoot");
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.Equal(1, calls.Count("ShootArrow"));
        arm.Animator.SetTrigger("Shoot");
        // The second ask waits as a set trigger. With the two frames before it, six more make 0.16
        // s, short of 60 % of 0.3 s, which is 0.18 s; the four after that reach 0.24 s, enough for
        // the repeat and its event 0.02 s in.
        for (int i = 0; i < 6; i++) world.Frame(Dt); // 0.16 s: still before 60 % of the 0.3 s release
        Assert.Equal(1, calls.Count("ShootArrow"));
        for (int i = 0; i < 4; i++) world.Frame(Dt);
        Assert.Equal(2, calls.Count("ShootArrow"));
    }

    [Fact]
    public void Paint_ball_projectile_has_a_ball_and_a_matching_splat_for_each_paint()
    {
        NewWorld();
        var parent = new Entity("Shot").Transform;
        var p = PaintBallModels.BuildProjectile(parent);
        Assert.True(p.PaintBallColors.Count >= 4);
        // The lists are paired by index, so a ball and its splat must share a position; the last
        // assertion checks that their colours agree in that same order.
        Assert.Equal(p.PaintBallColors.Count, p.PaintBallImpactColors.Count);
        Assert.All(p.PaintBallColors, b => Assert.Same(p.PaintBallGfxObject.Transform, b.Transform.Parent));
        Assert.All(p.PaintBallImpactColors, s => Assert.Same(p.PaintBallImpactBase.Transform, s.Transform.Parent));
        // A single ball is showing and the impact group is off, so a fresh projectile looks like a
        // ball in flight.
        Assert.Single(p.PaintBallColors, b => b.ActiveSelf);
        Assert.False(p.PaintBallImpactBase.ActiveSelf);
        Assert.True(p.Trail.ActiveSelf);
        foreach (var e in new[] { p.PaintBallGfxObject, p.PaintBallImpactBase, p.Trail }) Assert.Same(parent, e.Transform.Parent);

        // Includes inactive children, because the other balls and the splats are switched off at
        // this point. The first renderer found stands for the whole piece.
        static Color PaintOf(Entity e) => e.GetComponentsInChildren<MeshRenderer>(true)[0].SharedMaterial!.Color;
        var balls = p.PaintBallColors.Select(PaintOf).ToArray();
        Assert.Equal(balls.Length, balls.Distinct().Count());
        Assert.Equal(balls, p.PaintBallImpactColors.Select(PaintOf).ToArray());
    }

    [Fact]
    public void Star_and_arrow_projectiles_have_their_pieces_and_the_star_lies_flat_across_its_Y()
    {
        NewWorld();
        var parent = new Entity("Shot").Transform;
        var star = ThrowingStarModels.BuildProjectile(parent);
        var arrow = ArrowModels.BuildProjectile(parent);
        foreach (var e in new[] { star.Spinner, star.Trail, arrow.ArrowGfxObject, arrow.Trail }) Assert.Same(parent, e.Transform.Parent);
        Assert.NotEmpty(star.Spinner.GetComponentsInChildren<MeshRenderer>());
        Assert.NotEmpty(arrow.ArrowGfxObject.GetComponentsInChildren<MeshRenderer>());

        // Flat in XZ: the logic spins it about Y and sticks it in edge first.
        var size = star.Spinner.GetComponentsInChildren<MeshRenderer>().Select(r => r.Bounds)
            .Aggregate((a, b) => a.Encapsulate(b)).Size;
        // The bounds are world space and cover the star's renderers together. At 0.4 wide, the
        // thickness check below allows less than 0.06.
        Assert.InRange(size.X, 0.25f, 0.5f);
        Assert.InRange(size.Z, 0.25f, 0.5f);
        Assert.True(size.Y < size.X * 0.15f, $"star {size}");

        // The arrow points along +Z with its tip where the builder says.
        var a = arrow.ArrowGfxObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Bounds)
            .Aggregate((x, y) => x.Encapsulate(y));
        // World bounds are compared directly with the builder's own constant, which only works
        // while the parent is left unmoved and unturned. Precision 2 rounds to hundredths; the
        // length below is matched to tenths.
        Assert.Equal(ArrowModels.TipOffset, a.Max.Z, 2);
        Assert.Equal(ArrowModels.Length, a.Size.Z, 1);
        Assert.True(a.Size.Z > 4f * MathF.Max(a.Size.X, a.Size.Y), $"arrow {a.Size}");
    }

    /// <summary>
    /// The number is the longest length allowed, in seconds; the test adds 0.005 s of tolerance to
    /// it.
    /// </summary>
    public static TheoryData<string, float> Sounds => new()
    {
        { "paint ball fire", 0.067f }, // one 1/15 s shot to the next: a stream must not pile up
        { "paint ball splat", 0.5f },
        { "star fire", 0.5f },
        { "star thunk", 0.5f },
        { "bow fire", 0.8f },
        { "bow thunk", 0.5f },
        { "bow pull", 1f },
    };

    /// <summary>
    /// The last arm catches any name not listed above it, so a new row in Sounds needs its own arm
    /// here or it would test the bow's pull instead.
    /// </summary>
    private static AudioClip SoundNamed(string name) => name switch
    {
        "paint ball fire" => PaintBallSounds.Fire.Value,
        "paint ball splat" => PaintBallSounds.Splat.Value,
        "star fire" => ThrowingStarSounds.Fire.Value,
        "star thunk" => ThrowingStarSounds.Thunk.Value,
        "bow fire" => BowSounds.Fire.Value,
        "bow thunk" => BowSounds.Thunk.Value,
        _ => BowSounds.Pull.Value,
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_are_short_loud_enough_and_start_and_end_silent(string name, float longest)
    {
        var clip = SoundNamed(name);
        var s = clip.Samples;
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, longest + 0.005f);
        float peak = 0f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.InRange(peak, 0.6f, 0.95f); // about the cannon's 0.9, never clipping
        // A waveform that jumps from or to silence is heard as a click, so the first and last
        // samples must be within 0.01 of zero.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "clicks at the ends");
    }
}
