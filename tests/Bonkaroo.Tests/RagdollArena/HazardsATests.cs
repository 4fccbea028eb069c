/*
 * Tests the drag arena's hazards in a small physics world that advances in steps of 0.02 s. Most
 * tests make a Yard, build a hazard from HazardModelsA in it, place a ragdoll in its reach, step
 * the world and then check the body, the hazard's state or the one kill line in the trace. Step
 * counts therefore stand for times: 50 steps are one second. Bare components with nothing wired
 * are run as well, and must log no error. The last test uses neither Yard nor its fixture, but
 * plays a whole registered scene with the bot in its own world.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The laser, the lightning, the tornado and fan volumes, the recovery force and the brain-shock machine.</summary>
public sealed class HazardsATests
{
    /// <summary>A world with a floor tagged "Ground", a level root, the deaths counted and the trace kept.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly List<RagDollHandler> Deaths = new();
        public readonly Entity Root = new("Yard");

        public Yard()
        {
            // The trace is shared by the whole process, so it is emptied here. A kill line left by
            // an earlier test would break the check for a single one.
            Trace.KeepInMemory = true;
            Trace.ClearMemory();
            RagdollArenaHooks.RagdollKilled += Deaths.Add;
        }

        /// <summary>
        /// The tag is the one RagDollHandler names as ground. Only tests that need something to
        /// stand on call this.
        /// </summary>
        public void Floor() => F.Floor().Tag = RagDollHandler.GroundTag;

        /// <summary>Builds as a level does: the components wake with their fields set.</summary>
        public T Build<T>(Func<Transform, T> builder)
        {
            // The builder finishes before the scope closes, so the held-back callbacks run only
            // once the whole hazard has been put together.
            using (F.World.DeferCallbacks()) return builder(Root.Transform);
        }

        /// <summary>A limp ragdoll floating still (no gravity) with its feet at <paramref name="feet"/>.</summary>
        public RagDollHandler Floater(Vector3 feet)
        {
            var r = RagdollBuilder.Build(RagdollKind.Limp, feet, VectorMath.Euler(0, 180, 0));
            var body = DragRagdoll.Attach(r, false);
            // Without gravity the body stays where it was put, so its death comes from the hazard
            // and not from a fall.
            body.SetGravity(false);
            return body;
        }

        /// <summary>
        /// Fails on no kill as well as on two, so a body must die exactly once.
        /// </summary>
        public string KillLine() => Assert.Single(Trace.Lines, l => l.Contains("\"event\":\"ragdoll_killed\""));

        public void Dispose()
        {
            Trace.KeepInMemory = false;
            F.Dispose();
        }
    }

    // ------------------------------------------------------------------ laser

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_laser_scrolls_its_own_material_once_a_frame_however_many_share_the_template(int beams)
    {
        using var y = new Yard();
        var lasers = new List<StaticLaserBeam>();
        // Each beam lies one metre above the last and runs from x = -2 to x = 4, which gives the
        // length of 6 checked below.
        for (int i = 0; i < beams; i++)
            lasers.Add(y.Build(t => HazardModelsA.Laser(t, new Vector3(-2, 1 + i, 0), new Vector3(4, 1 + i, 0))));
        var template = HazardModelsA.LaserBeamMaterial;
        var templateOffset = template.TextureOffset;
        // The first step lets the lasers start up and make their own materials, so the offsets
        // read next belong to those.
        y.F.Step();
        var before = lasers.Select(l => l.beamMaterial!.TextureOffset.X).ToArray();
        y.F.Step(); // one 0.02 s frame

        for (int i = 0; i < beams; i++)
        {
            var l = lasers[i];
            Assert.NotSame(template, l.beamMaterial);
            Assert.Same(l.beamMaterial, l.line!.SharedMaterial);
            // The offset decreases as the beam scrolls. If it goes from 0.01 to 0.99, the
            // difference is -0.98, and adding 1 gives the true 0.02.
            float moved = before[i] - l.beamMaterial!.TextureOffset.X;
            if (moved < 0f) moved += 1f; // wrapped into [0, 1)
            Assert.Equal(0.02f * l.textureScrollSpeed, moved, 4);
            Assert.Equal(6f, l.distance, 4);
            // The texture repeats in proportion to the beam's length, so a longer beam is not
            // drawn with a stretched pattern.
            Assert.Equal(new Vector2(6f / l.textureLengthScale, 1f), l.beamMaterial.TextureScale);
            Assert.Equal(2, l.line.PositionCount);
            Assert.Equal(new Vector3(-2, 1 + i, 0), l.line.GetPosition(0));
            Assert.Equal(new Vector3(4, 1 + i, 0), l.line.GetPosition(1));
            Assert.Equal(l.beamThickness, l.line.StartWidth);
        }
        // The shared template must stay untouched; if the lasers scrolled it directly, three beams
        // would move it three times a frame.
        Assert.Equal(templateOffset, template.TextureOffset);
        Assert.Equal(beams, lasers.Select(l => l.beamMaterial).Distinct().Count());
    }

    [Fact]
    public void A_laser_switched_off_and_on_shows_the_same_three_clones_facing_each_other()
    {
        using var y = new Yard();
        var laser = y.Build(t => HazardModelsA.Laser(t, new Vector3(-2, 1, 0), new Vector3(3, 1, 0)));
        // Set after the build but before the first step, so that the start clone takes this size.
        laser.beamStartSize = 1.5f;
        y.F.Step();
        var clones = (laser.beamStart!, laser.beamEnd!, laser.beam!);
        var material = laser.beamMaterial;
        // Inactive objects are counted too, so a clone left behind by a restart would show up even
        // when switched off.
        int entities = y.Root.GetComponentsInChildren<Transform>(true).Count();
        for (int i = 0; i < 3; i++)
        {
            laser.Entity.SetActive(false);
            // ActiveSelf is checked instead of ActiveInHierarchy, so the clones must be switched
            // off themselves and not merely hidden by a parent.
            Assert.False(laser.beam!.ActiveSelf);
            Assert.False(laser.beamStart!.ActiveSelf);
            laser.Entity.SetActive(true);
            y.F.Step();
        }
        Assert.Equal(clones, (laser.beamStart!, laser.beamEnd!, laser.beam!));
        Assert.Same(material, laser.beamMaterial);
        Assert.Equal(entities, y.Root.GetComponentsInChildren<Transform>(true).Count());
        Assert.True(laser.beam!.ActiveInHierarchy);
        // The emitter looks along +x at the receiver, the receiver back along -x.
        Assert.True(Vector3.Distance(Vector3.UnitX, laser.beamStart!.Transform.Forward) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, laser.beamEnd!.Transform.Forward) < 1e-3f);
        Assert.Equal(new Vector3(1.5f), laser.beamStart.Transform.LocalScale);
    }

    [Fact]
    public void A_laser_without_an_end_point_or_templates_draws_nothing_and_reports_nothing()
    {
        using var y = new Yard();
        var bare = new Entity("Bare").AddComponent<StaticLaserBeam>();
        // This one has an end point but no templates, while the first has neither, so both early
        // ways out are covered.
        var noTemplates = new Entity("No Templates").AddComponent<StaticLaserBeam>();
        noTemplates.endPoint = new Entity("End").Transform;
        y.F.Step(10);
        // Switching off must also cope with clones that were never made.
        bare.Entity.SetActive(false);
        noTemplates.Entity.SetActive(false);
        Assert.Null(bare.beam);
        Assert.Null(noTemplates.line);
        Assert.Empty(y.F.Errors);
    }

    [Fact]
    public void A_ragdoll_held_across_the_laser_burns_to_death_traced_as_the_laser()
    {
        using var y = new Yard();
        // The beam runs 1.1 m above the ragdoll's feet, so it crosses the body. The 40 steps below
        // give it 0.8 s to burn.
        y.Build(t => HazardModelsA.Laser(t, new Vector3(-2, 1.3f, 0), new Vector3(2, 1.3f, 0)));
        var body = y.Floater(new Vector3(0, 0.2f, 0));
        y.F.Step(40);
        Assert.False(body.IsAlive);
        var line = y.KillLine();
        Assert.Contains("\"cause\":\"hazard\"", line);
        Assert.Contains($"\"by\":\"{nameof(StaticLaserBeam)}\"", line);
    }

    // ------------------------------------------------------------------ lightning

    [Fact]
    public void Lightning_strikes_every_two_seconds_from_one_second_its_collider_on_from_a_tenth_to_one_second_after()
    {
        using var y = new Yard();
        var strike = y.Build(t => HazardModelsA.Lightning(t, Vector3.Zero, height: 4f));
        var collider = strike.colliderToEnable!;
        var on = new List<int>();
        var flashes = new List<int>();
        bool wasPlaying = false;
        for (int step = 1; step <= 300; step++) // 6 s of 0.02 s frames
        {
            y.F.Step();
            if (collider.Enabled) on.Add(step);
            bool playing = strike.bolt!.IsPlaying;
            // A flash counts only on the step where the bolt goes from not playing to playing, so
            // one that lasts several steps is counted once.
            if (playing && !wasPlaying) flashes.Add(step);
            wasPlaying = playing;
        }
        // Strikes at 1, 3 and 5 s fall within the six seconds; the next would come at 7 s.
        Assert.Equal(3, flashes.Count);
        Assert.InRange(flashes[0], 50, 52); // a second after the start
        Assert.Equal(100, flashes[1] - flashes[0]);
        Assert.Equal(100, flashes[2] - flashes[1]);
        // On from 0.1 s after each flash up to 1 s after it (a step or so either way: the clock sums 0.02 s in floats), off otherwise.
        foreach (int f in flashes)
        {
            var window = on.Where(s => s >= f && s < f + 100).ToArray();
            Assert.InRange(window[0] - f, 5, 6);
            Assert.InRange(window[^1] - f, 48, 50);
            // The span equals the count only without gaps: steps 5 to 49 make 45 entries, and one
            // missing step would leave 44.
            Assert.Equal(window[^1] - window[0] + 1, window.Length); // one stretch, no flicker
        }
        Assert.DoesNotContain(on, s => s < flashes[0]);
    }

    [Fact]
    public void A_ragdoll_under_the_cloud_is_killed_by_the_strike_traced_as_the_lightning()
    {
        using var y = new Yard();
        y.Build(t => HazardModelsA.Lightning(t, Vector3.Zero, height: 4f));
        var body = y.Floater(new Vector3(0, 0.3f, 0));
        // About 1.04 s: the bolt has flashed, but its collider comes on only a tenth of a second
        // later.
        y.F.Step(52);
        Assert.True(body.IsAlive); // the flash itself burns nothing
        // Brings the time to 2 s, which covers the collider's whole window and ends before the
        // second strike at 3 s.
        y.F.Step(48);
        Assert.False(body.IsAlive);
        var line = y.KillLine();
        Assert.Contains("\"cause\":\"hazard\"", line);
        Assert.Contains($"\"by\":\"{nameof(LightiningStrike)}\"", line);
    }

    [Fact]
    public void A_strike_with_nothing_wired_only_keeps_time()
    {
        using var y = new Yard();
        var strike = new Entity("Bare Strike").AddComponent<LightiningStrike>();
        // 3.2 s take in the strikes at 1 s and 3 s, and the direct calls below then repeat each
        // stage once more.
        y.F.Step(160);
        strike.EnableLightining();
        strike.EnableCollider();
        strike.DisableCollider();
        Assert.Empty(y.F.Errors);
        // The repeating strike is still scheduled, so running with nothing wired has not ended it.
        Assert.True(strike.IsInvoking(nameof(LightiningStrike.EnableLightining)));
    }

    // ------------------------------------------------------------------ tornado and fan

    public static TheoryData<SpecialCaseEnum> Cases => new() { SpecialCaseEnum.None, SpecialCaseEnum.Tornado, SpecialCaseEnum.Fans };

    [Theory, MemberData(nameof(Cases))]
    public void A_fan_unsticks_a_ragdoll_on_every_entry_and_a_tornado_top_raises_its_kill_speed_to_seven_once(SpecialCaseEnum kind)
    {
        using var y = new Yard();
        var body = y.Floater(new Vector3(0, 3f, 0));
        var trigger = new Entity("Volume").AddComponent<SpecialCaseTrigger>();
        trigger.SpecialCaseIs = kind;
        y.F.Step();
        // The kill speed is held by the body and by its parts, so a raise has to reach both.
        var part = body.RagDollBodyPoints[(int)RagdollPart.Chest];
        var partCollider = part.Entity.GetComponent<Collider>()!;
        // A collider that belongs to no ragdoll; its entry must change nothing.
        var stranger = new Entity("Crate").AddComponent<BoxCollider>();

        for (int entry = 0; entry < 2; entry++)
        {
            // The values are put back before each entry, so the second pass shows whether the
            // trigger acts again or only once.
            body.IsGrounded = true;
            body.KillOnRelativeVelocityMagnitude = 5f;
            part.KillOnRelativeVelocityMagnitude = 5f;
            trigger.Entered(stranger);
            Assert.True(body.IsGrounded);
            trigger.Entered(partCollider);
            // On a tornado's first entry 5 becomes 7. On the second the body's IsSpecialCaseCalled
            // is already set, so the reset 5 stays.
            bool raised = kind == SpecialCaseEnum.Tornado && entry == 0;
            Assert.Equal(raised ? 7f : 5f, body.KillOnRelativeVelocityMagnitude);
            Assert.Equal(raised ? 7f : 5f, part.KillOnRelativeVelocityMagnitude);
            // A fan clears the grounded flag on both entries and a tornado only on its first,
            // while None leaves it set.
            Assert.Equal(kind == SpecialCaseEnum.None || (kind == SpecialCaseEnum.Tornado && entry == 1), body.IsGrounded);
        }
        Assert.Equal(kind == SpecialCaseEnum.Tornado, body.IsSpecialCaseCalled);
        Assert.True(body.IsAlive);
    }

    [Fact]
    public void The_tornado_lifts_a_ragdoll_to_its_top_and_throws_it_out_sideways()
    {
        using var y = new Yard();
        y.Floor();
        y.Build(t => HazardModelsA.Tornado(t, Vector3.Zero, height: 4.2f));
        // Built without Floater, so gravity acts on the body and the tornado has to lift it
        // against its weight.
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.1f, 0), VectorMath.Euler(0, 180, 0));
        var body = DragRagdoll.Attach(r, false);
        float top = 0f, right = 0f;
        for (int i = 0; i < 250; i++)
        {
            y.F.Step();
            // The highest and farthest points are kept over five seconds, because the body can
            // fall back after it is thrown.
            top = MathF.Max(top, body.RootBone!.Position.Y);
            right = MathF.Max(right, body.RootBone.Position.X);
        }
        Assert.True(top > 3f, $"rose only to {top}");
        // The flag shows that the ragdoll entered the trigger volume and was not just pushed
        // upwards.
        Assert.True(body.IsSpecialCaseCalled);
        Assert.True(right > 1.5f, $"thrown only {right} m");
    }

    [Fact]
    public void A_fan_blows_a_ragdoll_standing_in_its_stream_away_along_it()
    {
        using var y = new Yard();
        y.Floor();
        y.Build(t => HazardModelsA.Fan(t, Vector3.Zero, blowAngleZ: 0f, reach: 3f));
        // The ragdoll starts at x = 1.2, inside the 3 m stream. After two seconds it must be
        // beyond the stream's end, not merely shifted within it.
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(1.2f, 0.05f, 0), VectorMath.Euler(0, 180, 0));
        var body = DragRagdoll.Attach(r, false);
        y.F.Step(100);
        Assert.True(body.RootBone!.Position.X > 3f, $"still at {body.RootBone.Position.X}");
    }

    // ------------------------------------------------------------------ recovery force

    [Theory]
    [InlineData(0.1f, 0.5f)] // 5 m/s × 0.1 s: half a metre a frame
    [InlineData(0.3f, 1.5f)] // and the rotation all the way home at once
    public void Recovery_moves_home_at_its_speed_and_lands_there_without_overshooting(float dt, float firstStep)
    {
        using var y = new Yard();
        var e = new Entity("Paddle");
        e.Transform.Position = new Vector3(1, 2, 0);
        e.Transform.Rotation = Quaternion.Identity;
        var home = e.AddComponent<RecoveryForce>();
        // A short frame lets the component record its home before anything is moved; otherwise the
        // displaced position would become home.
        y.F.World.Frame(0.01f);
        Assert.Equal(new Vector3(1, 2, 0), home.startPosition);
        var turned = VectorMath.Euler(0, 0, 90);
        e.Transform.Position = new Vector3(1, 5, 0);
        e.Transform.Rotation = turned;
        y.F.World.Frame(dt);
        Assert.Equal(5f - firstStep, e.Transform.Position.Y, 3);
        // The rotation blends by dt × 5 of the way.
        var expected = Quaternion.Slerp(turned, Quaternion.Identity, MathF.Min(1f, dt * 5f));
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        // At 0.1 s the blend is 0.5, or 45 of the 90 degrees; at 0.3 s the 1.5 is capped at 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, e.Transform.Rotation)) > 0.9999f);
        // At 0.1 s the 3 m take six frames, so most of these run after arrival and would reveal
        // any swing past home. The position must then match exactly.
        for (int i = 0; i < 20; i++) y.F.World.Frame(dt);
        Assert.Equal(new Vector3(1, 2, 0), e.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, e.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_punching_bag_dragged_away_comes_back_to_where_it_hung()
    {
        using var y = new Yard();
        var home = y.Build(t => HazardModelsA.PunchingBag(t, new Vector3(0, 5, 0), drop: 2f));
        y.F.Step();
        // Read after one step, so the bag is compared with where it hung before it was moved.
        var rest = home.Transform.Position;
        home.Transform.Position = rest + new Vector3(1.5f, -1f, 0);
        y.F.Step(100);
        Assert.True(Vector3.Distance(rest, home.Transform.Position) < 0.05f, $"{home.Transform.Position}");
    }

    // ------------------------------------------------------------------ brain-shock machine

    [Fact]
    public void The_button_press_plays_its_clip_and_zaps_the_helmet_for_a_moment()
    {
        using var y = new Yard();
        var machine = y.Build(t => HazardModelsA.BrainShock(t, Vector3.Zero));
        var zap = machine.Entity.GetComponent<ShockZap>()!;
        // Nothing may play or zap until the button is pressed, even though the machine has
        // started.
        y.F.Step();
        Assert.False(machine.btnAnimation!.IsPlaying);
        Assert.False(zap.zone!.Enabled);
        machine.OnBtnToggle();
        Assert.True(machine.btnAnimation.IsPlaying);
        Assert.Equal(HazardModelsA.ButtonClipName, machine.btnAnimation.CurrentClip!.Name);
        // Six steps are 0.12 s. The zap is tied to the bottom of the press and not to the call, so
        // it is checked only now.
        y.F.Step(6); // past the bottom of the press (0.08 s)
        Assert.True(zap.zone.Enabled);
        Assert.True(zap.bolt!.IsPlaying);
        // About 0.9 s after the press both the zone and the clip must be over, so one press gives
        // one short shock.
        y.F.Step(40);
        Assert.False(zap.zone.Enabled);
        Assert.False(machine.btnAnimation.IsPlaying);

        // A machine without animation or zap must accept the press without an error.
        var bare = new Entity("Bare Machine").AddComponent<BrainShockMachine>();
        bare.OnBtnToggle();
        Assert.Empty(y.F.Errors);
    }

    [Fact]
    public void A_ragdoll_under_the_helmet_when_the_button_is_pressed_dies_of_the_shock()
    {
        using var y = new Yard();
        var machine = y.Build(t => HazardModelsA.BrainShock(t, Vector3.Zero, reach: 1.4f));
        var helmet = machine.Transform.Find("Helmet Arm/Helmet")!;
        // The feet go 1.75 m below the helmet, which brings the head up to it.
        var body = y.Floater(helmet.Position - new Vector3(0, 1.75f, 0));
        y.F.Step(5);
        // Being under the helmet is harmless by itself; only the press may kill.
        Assert.True(body.IsAlive);
        machine.OnBtnToggle();
        y.F.Step(40);
        Assert.False(body.IsAlive);
        // The kill is credited to the machine, although the zone that does the harm belongs to its
        // ShockZap.
        Assert.Contains($"\"by\":\"{nameof(BrainShockMachine)}\"", y.KillLine());
    }

    // ------------------------------------------------------------------ the playground

    [Fact]
    public void The_drag_bot_clears_the_hazard_playground_without_a_logged_error()
    {
        var world = new World(12);
        world.MakeCurrent();
        var errors = new List<string>();
        // Collects only errors and worse, so warnings do not fail the run.
        Log.SetSink((level, text) => { if (level >= LogLevel.Error) errors.Add(text); });
        try
        {
            world.Screen.Width = 540;
            world.Screen.Height = 960;
            Bonkaroo.Game.Weapons.AutoPlayBot.Enabled = true;
            world.Scenes.Register(Bonkaroo.Game.Content.Scenes.HazardPlaygroundA.SceneNumber, "HazardPlaygroundA", Bonkaroo.Game.Content.Scenes.HazardPlaygroundA.Build);
            SceneManager.LoadScene(Bonkaroo.Game.Content.Scenes.HazardPlaygroundA.SceneNumber);
            // One frame lets the requested scene load, so that its ragdolls can be found.
            world.Frame(1f / 60f);
            var ragdolls = world.FindObjectsOfType<RagDollHandler>();
            // The exact count matters, because the loop and Assert.All below would both pass on an
            // empty list.
            Assert.Equal(3, ragdolls.Count);
            // Runs for at most 2400 frames, or 40 s of play, and stops as soon as the last ragdoll
            // is dead. A bot that gets stuck therefore fails the test instead of hanging it.
            for (int i = 0; i < 60 * 40 && ragdolls.Any(r => r.IsAlive); i++) world.Frame(1f / 60f);
            Assert.All(ragdolls, r => Assert.False(r.IsAlive));
            Assert.Empty(errors);
        }
        finally
        {
            // The log sink is static, so it is taken off even when an assertion fails, or later
            // tests would write into this list.
            Log.SetSink(null);
        }
    }
}
