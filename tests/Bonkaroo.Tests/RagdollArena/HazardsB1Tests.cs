/*
 * Checks the bear trap, the swallowing ball, the cannon and the crate pipe with its bin by
 * building each through HazardModelsB1 in a fresh Yard and stepping the physics in 0.02 s steps.
 * Some tests pass a collider straight to OnContact or OnEnter, or call Fire, so that the moment of
 * the event is exact; others let bodies fall or fly into the hazard. Deaths are read two ways:
 * from the Deaths list that the kill hook fills, and from the trace line that Killed parses. The
 * Yard has to exist before anything else is built, because its constructor sets up the world and
 * clears the trace.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The bear trap, the swallowing ball, the cannon and the crate pipe with its bin.</summary>
public sealed class HazardsB1Tests
{
    /// <summary>A floor tagged "Ground" in a fresh world, the deaths counted and traced.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly List<RagDollHandler> Deaths = new();
        public readonly Entity Root;

        public Yard(bool floor = true)
        {
            // The trace is static and shared between tests, so keeping lines is switched on and
            // old ones are dropped before anything can die. Killed counts lines, and one left from
            // an earlier test would break it.
            Trace.KeepInMemory = true;
            Trace.ClearMemory();
            RagdollArenaHooks.RagdollKilled += Deaths.Add;
            Root = new Entity("Yard");
            if (floor) F.Floor().Tag = RagDollHandler.GroundTag;
        }

        public RagDollHandler Doll(Vector3 feet, string name = "Doll") =>
            DragRagdoll.Build(feet, VectorMath.Euler(0, 180, 0), name: name);

        /// <summary>
        /// Rounds to whole steps because a float quotient can land just under an integer, and a
        /// bare cast would then lose a step. 0.9 s becomes 45 steps and 1.46 s becomes 73.
        /// </summary>
        public void Seconds(float s) => F.Step((int)MathF.Round(s / 0.02f));

        /// <summary>The one death traced: its cause and the hazard it names.</summary>
        public (string cause, string by) Killed()
        {
            // Single fails on no match as well as on two, so calling Killed also asserts that
            // exactly one death was traced.
            var line = Assert.Single(Trace.Lines, l => l.Contains("\"event\":\"ragdoll_killed\""));
            string Field(string key)
            {
                // The search text is the key with its two quotes, a colon and the opening quote of
                // the value, which is key.Length + 4 characters: 6 for "by". Skipping them lands
                // on the value, which runs to the next quote. A key that is absent, or whose value
                // is not a string, gives an empty string.
                int i = line.IndexOf($"\"{key}\":\"", StringComparison.Ordinal);
                if (i < 0) return "";
                i += key.Length + 4;
                return line[i..line.IndexOf('"', i)];
            }
            return (Field("cause"), Field("by"));
        }

        public void Dispose()
        {
            Trace.KeepInMemory = false;
            F.Dispose();
        }
    }

    private static Collider PartCollider(RagDollHandler doll, int i = 0) => doll.RagDollBodyPoints[i].GetComponent<Collider>()!;

    /// <summary>
    /// Walks down from the roots and counts inactive entities too, as it never looks at ActiveSelf.
    /// Hidden leftovers therefore still show up in the tests that compare two counts.
    /// </summary>
    private static int CountEntities(World world)
    {
        int n = 0;
        void Walk(Entity e)
        {
            n++;
            foreach (var c in e.Transform.Children) Walk(c.Entity);
        }
        foreach (var r in world.Roots) Walk(r);
        return n;
    }

    // ------------------------------------------------------------------ bear trap

    public static TheoryData<string, bool> TrapTouches => new()
    {
        // what touches the pan, whether the jaws shut
        { "living part", true },
        { "dead part", false },
        { "plain box", false },
    };

    [Theory, MemberData(nameof(TrapTouches))]
    public void A_bear_trap_shuts_only_on_a_living_body_part(string what, bool shuts)
    {
        using var y = new Yard();
        var trap = HazardModelsB1.BearTrap(y.Root.Transform, new Vector3(3f, 0f, 0f));
        // The doll stands 6 m from the trap, so the contact made by hand below is what decides the
        // outcome.
        var doll = y.Doll(new Vector3(-3f, 0f, 0f));
        y.F.Step();
        // Killing the doll first leaves the same collider on the same part, so being alive is the
        // one thing that differs from the "living part" row.
        if (what == "dead part") doll.RagdollKill(null, false);
        var toucher = what == "plain box" ? y.F.Box(new Vector3(0, 5, 0), Vector3.One).GetComponent<Collider>()! : PartCollider(doll);
        trap.OnContact(toucher);

        Assert.Equal(shuts, trap.isTriggered);
        // The two collider sets swap: the first is on while the trap is open, the second while it
        // is shut.
        Assert.All(trap.colliders, c => Assert.Equal(!shuts, c.Enabled));
        Assert.All(trap.jawColliders, c => Assert.Equal(shuts, c.Enabled));
        Assert.Equal(shuts, trap.trapAnimation!.IsPlaying);
    }

    public static TheoryData<string, bool> Resets => new()
    {
        // what happened to the catch before the delay ran out, whether the trap opens again
        { "alive", true },
        { "died", false },
        { "last contact not a body part", false },
    };

    /// <summary>
    /// The delay is 1 s, or 50 steps. The trap is looked at after 45 steps, when it must be shut in
    /// all three cases, and again after 55, when only the living catch has let it open.
    /// </summary>
    [Theory, MemberData(nameof(Resets))]
    public void A_resetting_bear_trap_opens_after_its_delay_only_while_its_catch_lives(string what, bool opens)
    {
        using var y = new Yard();
        var trap = HazardModelsB1.BearTrap(y.Root.Transform, new Vector3(3f, 0f, 0f), resetAfterDelay: true, resetDelay: 1f);
        var doll = y.Doll(new Vector3(-3f, 0f, 0f));
        y.F.Step();
        trap.OnContact(PartCollider(doll));
        Assert.True(trap.isTriggered);
        if (what == "died") doll.RagdollKill(null, false);
        // The doll stays alive here, yet the trap must remain shut. What counts when the delay
        // ends is the latest thing touched, even if that contact came after the jaws had closed.
        if (what == "last contact not a body part") trap.OnContact(y.F.Box(new Vector3(0, 5, 0), Vector3.One).GetComponent<Collider>()!);

        y.Seconds(0.9f);
        Assert.True(trap.isTriggered);
        y.Seconds(0.2f);
        Assert.Equal(!opens, trap.isTriggered);
        Assert.All(trap.colliders, c => Assert.Equal(opens, c.Enabled));
        Assert.All(trap.jawColliders, c => Assert.Equal(!opens, c.Enabled));
        // Open again, it catches the next foot.
        if (opens)
        {
            trap.OnContact(PartCollider(doll, 1));
            Assert.True(trap.isTriggered);
        }
    }

    [Fact]
    public void A_ragdoll_dropped_on_a_bear_trap_is_caught_and_bitten_to_death_by_the_trap()
    {
        using var y = new Yard();
        var trap = HazardModelsB1.BearTrap(y.Root.Transform, Vector3.Zero);
        var doll = y.Doll(new Vector3(0f, 0.5f, 0f));
        // The feet start 0.5 m up, and 15 steps are enough for the jaws to be touched. The bite
        // then gets another 150 steps to kill.
        y.Seconds(0.3f);
        Assert.True(trap.isTriggered);
        Assert.True(doll.IsAlive); // the snap alone does not kill
        y.Seconds(3f);
        Assert.False(doll.IsAlive);
        Assert.Equal(("hazard", nameof(BearTrap)), y.Killed());
    }

    // ------------------------------------------------------------------ swallowing ball

    [Fact]
    public void The_ball_pulls_its_catch_in_shrinks_it_and_swallows_it_in_three_quarters_of_a_second_then_spins()
    {
        using var y = new Yard();
        var ball = HazardModelsB1.SwallowBall(y.Root.Transform, new Vector3(3f, 0f, 0f), 0.8f);
        var doll = y.Doll(new Vector3(0f, 0f, 0f));
        y.F.Step();
        ball.OnContact(PartCollider(doll));

        Assert.True(ball.isTriggered);
        Assert.False(ball._collider!.Enabled);
        // The catch is frozen at once: with its parts kinematic, gravity and joints no longer move
        // them while the ball draws them in.
        Assert.All(doll.RagDollBodyPoints, p => Assert.True(p._rigidbody!.IsKinematic));
        Assert.Same(HazardSoundsB1.Slurp, ball.sfx!.Clip);
        Assert.True(ball._animation!.IsPlaying);
        Assert.Equal(Pockeball.TrapClipName, ball._animation.CurrentClip!.Name);

        // Measured before any step has run since the catch, so this is the distance at full size.
        var head = doll.RagDollBodyPoints.Single(p => p.Name == "Head").Transform;
        float headToRoot = Vector3.Distance(head.Position, doll.RootBone!.Transform.Position);
        // 35 steps, just short of the 0.75 s swallow. The doll's scale ends at 0.5, so shortly
        // before the end the head should sit at a little over half its first distance from the
        // root bone. A body whose pelvis alone moved would fall outside the range.
        y.Seconds(0.7f);
        Assert.True(doll.IsAlive);
        // The whole body comes along and shrinks, not the pelvis alone.
        Assert.InRange(Vector3.Distance(head.Position, doll.RootBone.Transform.Position), headToRoot * 0.45f, headToRoot * 0.6f);
        // Brings the total to 0.8 s, or 40 steps, which is past the 37.5 steps that 0.75 s makes.
        y.Seconds(0.1f);
        Assert.False(doll.IsAlive);
        Assert.Equal(("hazard", nameof(Pockeball)), y.Killed());
        Assert.All(doll.RagDollBodyPoints, p => Assert.False(p.Entity.ActiveSelf));
        var root = doll.RootBone!.Transform;
        Assert.True(Vector3.Distance(root.Position, ball.target!.Position) < 1e-3f);
        Assert.Equal(0.5f, doll.Transform.LocalScale.X, 3);
        Assert.Same(HazardSoundsB1.Gulp, ball.sfx.Clip);
        Assert.False(ball._animation.Enabled);
        // The body must be dynamic by now, or it could not take up the spin that is read after the
        // next step.
        Assert.False(ball.rb!.IsKinematic);
        y.F.Step();
        var w = ball.rb.AngularVelocity;
        // The spin has to be about the vertical axis only: over 3 rad/s on Y, within maxSpinSpeed
        // overall, and next to nothing on X and Z.
        Assert.True(w.Y > 3f && w.Length() <= ball.maxSpinSpeed + 1e-3f, $"spin {w}");
        Assert.True(MathF.Abs(w.X) < 1e-3f && MathF.Abs(w.Z) < 1e-3f);
        Assert.Single(y.Deaths);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    public void A_ragdoll_flung_into_the_ball_is_swallowed_however_hard_it_strikes(float speed)
    {
        using var y = new Yard();
        var ball = HazardModelsB1.SwallowBall(y.Root.Transform, new Vector3(1.6f, 0f, 0f), 0.8f);
        var doll = y.Doll(new Vector3(0f, 0.3f, 0f));
        y.F.Step();
        // Giving the parts one common velocity makes the doll fly as a whole instead of being
        // pulled along by its joints.
        foreach (var p in doll.RagDollBodyPoints) p._rigidbody!.Velocity = new Vector3(speed, 1f, 0f);
        int caught = -1, died = -1;
        for (int step = 0; step < 100; step++)
        {
            y.F.Step();
            // The guards on -1 keep the first step at which each thing was seen; later steps do
            // not overwrite it.
            if (caught < 0 && ball.isTriggered) caught = step;
            if (died < 0 && !doll.IsAlive) died = step;
        }
        // Alive when caught (the knock on the ball does not kill), dead when swallowed, 0.75 s later.
        Assert.True(caught >= 0);
        // 0.75 s is 37.5 steps, and the range leaves about a step of slack on either side. If the
        // doll never died, died stays -1 and the difference is negative or zero, so the check
        // fails then too.
        Assert.InRange(died - caught, 36, 39);
        Assert.Same(doll, ball.ragdoll);
        Assert.Equal(("hazard", nameof(Pockeball)), y.Killed());
        Assert.All(doll.RagDollBodyPoints, p => Assert.False(p.Entity.ActiveSelf));
    }

    [Fact]
    public void A_second_ragdoll_touching_the_ball_in_the_same_step_is_left_alone_and_the_first_is_still_swallowed()
    {
        using var y = new Yard();
        var ball = HazardModelsB1.SwallowBall(y.Root.Transform, new Vector3(3f, 0f, 0f), 0.8f);
        var first = y.Doll(new Vector3(-1f, 0f, 0f), "First");
        var second = y.Doll(new Vector3(1f, 0f, 0f), "Second");
        y.F.Step();
        ball.OnContact(PartCollider(first));
        ball.OnContact(PartCollider(second));
        // The first doll touches again with another part, after the second one has tried. Neither
        // contact may change the catch or start the swallowing over.
        ball.OnContact(PartCollider(first, 2));

        Assert.Same(first, ball.ragdoll);
        y.Seconds(1f);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Single(y.Deaths);
        // A caught doll has its parts made kinematic, so one part that is still dynamic shows that
        // the second doll was not frozen.
        Assert.Contains(second.RagDollBodyPoints, p => !p._rigidbody!.IsKinematic);
    }

    [Fact]
    public void A_dead_part_touching_the_ball_is_not_swallowed()
    {
        using var y = new Yard();
        var ball = HazardModelsB1.SwallowBall(y.Root.Transform, new Vector3(3f, 0f, 0f), 0.8f);
        var doll = y.Doll(Vector3.Zero);
        y.F.Step();
        doll.RagdollKill(null, false);
        ball.OnContact(PartCollider(doll));
        // Longer than the 0.75 s a swallow takes, so a catch that had wrongly begun would have
        // hidden the parts by now.
        y.Seconds(1f);
        Assert.False(ball.isTriggered);
        Assert.True(ball._collider!.Enabled);
        Assert.All(doll.RagDollBodyPoints, p => Assert.True(p.Entity.ActiveSelf));
    }

    // ------------------------------------------------------------------ cannon

    [Fact]
    public void The_cannon_hides_a_ball_per_shot_and_shows_all_three_again_on_the_shot_that_empties_the_stack()
    {
        using var y = new Yard();
        var cannon = HazardModelsB1.Cannon(y.Root.Transform, Vector3.Zero, stackRows: 2);
        Assert.Equal(3, cannon.cannonBalls.Count);
        y.F.Step();
        Assert.Equal(3, cannon.stackSize);
        // Two rows hold 2 + 1 = 3 balls. Shots hide them from the end of the list, 3 to 2 to 1,
        // and the third shot would leave 0, so the stack goes straight back to 3 with each ball
        // shown. The fourth shot proves that the count carries on from there.
        var expected = new[] { (2, "TTF"), (1, "TFF"), (3, "TTT"), (2, "TTF") };
        foreach (var (size, shown) in expected)
        {
            cannon.Fire();
            Assert.Equal(size, cannon.stackSize);
            Assert.Equal(shown, string.Concat(cannon.cannonBalls.Select(b => b.ActiveSelf ? 'T' : 'F')));
            y.F.Step();
            // One shot at a time: each one removes the one before.
            Assert.Single(cannon.Transform.Children, c => c.Entity.Name == "Cannon Shot" && !c.Entity.IsDestroyed);
        }
    }

    /// <summary>
    /// The rows sit two steps to either side of the firing times: 73 and 77 steps around 75, then
    /// 148 and 152 around 150. Three rows hold 3 + 2 + 1 = 6 balls, so the shots can be read off as
    /// 6 less the stack.
    /// </summary>
    [Theory]
    [InlineData(1.46f, 0)]
    [InlineData(1.54f, 1)]
    [InlineData(2.96f, 1)]
    [InlineData(3.04f, 2)]
    public void The_cannon_fires_every_one_and_a_half_seconds_from_the_start(float seconds, int shots)
    {
        using var y = new Yard();
        var cannon = HazardModelsB1.Cannon(y.Root.Transform, new Vector3(0, 0, 5f), stackRows: 3);
        y.Seconds(seconds);
        Assert.Equal(6 - shots, cannon.stackSize);
        Assert.Equal(shots > 0, cannon.shotCannonBall != null);
    }

    [Fact]
    public void A_shot_leaves_at_one_step_of_its_force_not_fifty_times_that()
    {
        // With no floor and the muzzle high up, nothing can touch the ball before its velocity is
        // read.
        using var y = new Yard(floor: false);
        var cannon = HazardModelsB1.Cannon(y.Root.Transform, new Vector3(0, 10f, 0), elevation: 0f, shootForceForward: 500f, shootForceUp: 200f);
        y.F.Step();
        cannon.Fire();
        y.F.Step();
        var v = cannon.shotCannonBall!.Velocity;
        // 500 N and 200 N for one 0.02 s step on 1 kg: 10 m/s along the barrel (+x), 4 m/s up (less a step of gravity).
        Assert.Equal(10f, v.X, 1);
        // 4 m/s less about 0.2 m/s for a step of gravity is 3.8. A force left acting for longer,
        // or multiplied by the step rate, would be far outside the range.
        Assert.InRange(v.Y, 3.4f, 4.1f);
        Assert.Equal(0f, v.Z, 3);
    }

    [Fact]
    public void A_cannon_ball_kills_the_ragdoll_it_strikes_and_the_death_is_the_cannons()
    {
        using var y = new Yard();
        var cannon = HazardModelsB1.Cannon(y.Root.Transform, new Vector3(-3f, 0f, 0f), elevation: 0f, shootForceUp: 0f);
        var doll = y.Doll(new Vector3(0.5f, 0f, 0f));
        // The first shot goes at 1.5 s and the second would go at 3 s, so a single ball has 0.7 s
        // to cross the 3.5 m to the doll.
        y.Seconds(2.2f);
        Assert.NotNull(cannon.shotCannonBall);
        Assert.False(doll.IsAlive);
        Assert.Equal(("hazard", nameof(Cannon)), y.Killed());
    }

    [Fact]
    public void A_cannon_without_balls_or_muzzle_fires_nothing_and_reports_nothing()
    {
        using var y = new Yard();
        var cannon = new Entity("Bare Cannon").AddComponent<Cannon>();
        // Long enough for two timed shots to come due, and the call to Fire adds one by hand. All
        // must pass quietly with no balls and no muzzle set.
        y.Seconds(3.1f);
        cannon.Fire();
        Assert.Null(cannon.shotCannonBall);
        Assert.Empty(y.F.Errors);
    }

    // ------------------------------------------------------------------ crate pipe and bin

    [Fact]
    public void The_pipe_drops_a_crate_every_few_seconds_with_the_delay_taken_once_at_the_start()
    {
        using var y = new Yard();
        var pipe = HazardModelsB1.CratePipe(y.Root.Transform, new Vector3(0, 6f, 0), delay: 3f, maxAlive: 0);
        y.Seconds(2.9f);
        Assert.Equal(0, pipe.AliveCount);
        y.Seconds(0.2f);
        Assert.Equal(1, pipe.AliveCount);
        // The next check falls at 5.9 s. A delay of 0.5 s picked up here would have produced more
        // crates by then, whereas the running 3 s interval gives the second one at 6 s.
        pipe.NextSpawnObjectDelay = 0.5f; // too late: the routine has its length
        y.Seconds(2.8f);
        Assert.Equal(1, pipe.AliveCount);
        y.Seconds(0.2f);
        Assert.Equal(2, pipe.AliveCount);
        // Copies land at the scene root, not under the pipe.
        Assert.Equal(2, World.Current.Roots.Count(e => e.Name.StartsWith("Crate", StringComparison.Ordinal) && e.GetComponent<DragToucableScript>() != null));
    }

    /// <summary>
    /// Just over 60 s at one crate per 3 s is 20 spawns. A bound of 0 means no bound, so 20 stay,
    /// while a bound of 6 means 14 must have gone.
    /// </summary>
    [Theory]
    [InlineData(0, 20)] // unbounded, as the level data alone has it: one more every 3 s
    [InlineData(6, 6)]
    public void The_pipe_keeps_no_more_than_its_bound_of_crates(int maxAlive, int aliveAfterAMinute)
    {
        using var y = new Yard();
        var pipe = HazardModelsB1.CratePipe(y.Root.Transform, new Vector3(0, 6f, 0), delay: 3f, maxAlive: maxAlive);
        y.Seconds(60.1f);
        Assert.Equal(aliveAfterAMinute, pipe.AliveCount);
        // Counted in the world as well as through the pipe, so that a crate the pipe has merely
        // dropped from its own count would still be found.
        int crates = World.Current.Roots.Count(e => e.GetComponent<DragToucableScript>() != null);
        Assert.Equal(aliveAfterAMinute, crates);
    }

    [Fact]
    public void A_level_crate_dropped_or_dragged_keeps_its_boards_with_it()
    {
        using var y = new Yard();
        var crate = DragProps.Crate(y.Root.Transform, new Vector3(0, 3f, 0), 0.8f);
        y.Seconds(1.5f); // falls and lands
        var rb = crate.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 25; i++)
        {
            // Set again before each step, since gravity and friction would otherwise slow the
            // crate. 25 steps at 3 m/s carry it about 1.5 m, enough for the check on 1 m.
            rb.Velocity = new Vector3(3f, 0.5f, 0f); // pulled sideways, as the hand does
            y.F.Step();
        }
        Assert.True(crate.Transform.Position.X > 1f, $"crate at {crate.Transform.Position}");
        // The crate is more than 1 m from where it landed, so a board that had stayed behind would
        // be well beyond 0.6 m from its centre.
        Assert.All(crate.parts, b => Assert.True(Vector3.Distance(b.Transform.Position, crate.Transform.Position) < 0.6f,
            $"{b.Name} at {b.Transform.Position}, crate at {crate.Transform.Position}"));
    }

    [Fact]
    public void A_crate_from_the_pipe_falls_with_its_boards_and_bursts_into_them_where_it_landed()
    {
        using var y = new Yard();
        var pipe = HazardModelsB1.CratePipe(y.Root.Transform, new Vector3(0, 6f, 0), delay: 1f, crateSize: 0.7f);
        // 51 steps, one past the 50 of the delay, so exactly one crate is out and Single can pick
        // it. The pipe goes on dropping others, but the variable keeps to this one.
        y.Seconds(1.02f);
        var crate = World.Current.Roots.Select(e => e.GetComponent<DragToucableScript>()).Single(p => p != null)!;
        y.Seconds(2f);
        Assert.True(crate.Transform.Position.Y < 1f, $"crate at {crate.Transform.Position}");
        Assert.All(crate.parts, b => Assert.True(Vector3.Distance(b.Transform.Position, crate.Transform.Position) < 0.6f,
            $"{b.Name} at {b.Transform.Position}, crate at {crate.Transform.Position}"));
        crate.Explode();
        y.F.Step();
        // The pipe is at 6 m. Boards below 1.5 m one step after the burst must have started from
        // the landed crate and not from the height of the spawn.
        Assert.All(crate.parts, b => Assert.True(b.Transform.Position.Y < 1.5f));
    }

    [Fact]
    public void Burst_crates_and_their_planks_go_when_the_pipe_retires_them()
    {
        using var y = new Yard();
        var pipe = HazardModelsB1.CratePipe(y.Root.Transform, new Vector3(0, 6f, 0), delay: 1f, maxAlive: 3);
        var world = World.Current;
        // Taken after five rounds, when five crates have been dropped and the bound of 3 is
        // already at work. Seven more rounds must leave the total unchanged, which planks
        // outliving their crate would raise.
        int baseline = -1;
        for (int i = 0; i < 12; i++)
        {
            y.Seconds(1f);
            // The list is copied because a burst may change the world's roots while they are being
            // walked.
            foreach (var root in world.Roots.ToList())
                root.GetComponent<DragToucableScript>()?.Explode();
            y.F.Step();
            if (i == 4) baseline = CountEntities(world);
        }
        Assert.Equal(3, pipe.AliveCount);
        Assert.Equal(baseline, CountEntities(world));
    }

    [Fact]
    public void An_hour_of_the_pipe_and_its_bin_leaves_as_many_entities_and_bodies_as_its_first_minutes()
    {
        using var y = new Yard();
        var pipe = HazardModelsB1.CratePipe(y.Root.Transform, new Vector3(-2f, 6f, 0), delay: 3f);
        // The bin catches only a part of what falls: the crates that bounce clear of it pile up beside it.
        HazardModelsB1.CrateBin(y.Root.Transform, new Vector3(-2.4f, 0f, 0f), 1.4f);
        var world = World.Current;
        var physics = PhysicsSystem.Of(world);
        // 5 × 60 × 5 is 1500 frames of 0.2 s, or 300 s. The second loop adds 16500 frames, which
        // brings the total to 3600 s.
        for (int i = 0; i < 5 * 60 * 5; i++) world.Frame(0.2f); // five minutes, ten physics steps a frame
        int entities = CountEntities(world), bodies = physics.BodyCount;
        for (int i = 0; i < 55 * 60 * 5; i++) world.Frame(0.2f);
        // An upper bound and not an equality: how many crates lie in the bin or beside it varies
        // from moment to moment, so the later count may well be lower.
        Assert.True(CountEntities(world) <= entities, $"{CountEntities(world)} entities after an hour, {entities} after five minutes");
        Assert.True(physics.BodyCount <= bodies, $"{physics.BodyCount} bodies after an hour, {bodies} after five minutes");
        Assert.InRange(pipe.AliveCount, 1, pipe.maxAlive);
    }

    [Fact]
    public void A_prop_entering_the_bin_twice_is_removed_once_two_seconds_after_its_first_entry()
    {
        using var y = new Yard(floor: false);
        var bin = HazardModelsB1.CrateBin(y.Root.Transform, new Vector3(10f, 0f, 0f));
        var crate = DragProps.Crate(y.Root.Transform, new Vector3(-5f, 20f, 0f));
        var rb = crate.GetComponent<Rigidbody>()!;
        // Kinematic and far from the bin, the crate hangs where it is. It enters the bin only
        // through the OnEnter calls below, which fixes the time of each entry.
        rb.IsKinematic = true;
        var col = crate.GetComponent<Collider>()!;
        var stone = y.F.Box(new Vector3(5f, 20f, 0f), Vector3.One, kinematic: true); // no prop: not the bin's
        y.F.Step();
        bin.OnEnter(col);
        bin.OnEnter(stone.GetComponent<Collider>());
        Assert.True(crate.HasTriggeredNewObjectForSpawning);
        y.Seconds(1f);
        bin.OnEnter(col);
        Assert.Equal(1, bin.PendingCount);
        // 98 steps after the first entry, with the removal due at 100; the next wait reaches 101.
        // Had the second entry at 1 s restarted the clock, the crate would last until 3 s.
        y.Seconds(0.96f);
        Assert.False(crate.Entity.IsDestroyed);
        y.Seconds(0.06f);
        Assert.True(crate.Entity.IsDestroyed);
        Assert.False(stone.IsDestroyed);
        Assert.Equal(0, bin.PendingCount);
    }

    [Fact]
    public void A_crate_dropped_into_the_bin_is_gone_two_seconds_after_it_lands_there()
    {
        using var y = new Yard();
        HazardModelsB1.CrateBin(y.Root.Transform, Vector3.Zero, 1.6f, 0.8f);
        var crate = DragProps.Crate(y.Root.Transform, new Vector3(0f, 1.2f, 0f), 0.6f);
        // The flag shows that the crate has entered the bin within these 25 steps. The 2 s that
        // follow therefore cover the whole wait, whenever in that time it went in.
        y.Seconds(0.5f);
        Assert.True(crate.HasTriggeredNewObjectForSpawning);
        Assert.False(crate.Entity.IsDestroyed);
        y.Seconds(2f);
        Assert.True(crate.Entity.IsDestroyed);
    }
}
