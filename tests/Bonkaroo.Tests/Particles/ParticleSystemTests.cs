/*
 * Steps a small world and checks what a ParticleSystem emits, how its particles move, age and die,
 * and when it allocates. Each test makes a TestWorld first, because Quiet builds its entity in
 * whichever world is current. Quiet turns off what emits by itself, and a test's configure
 * callback switches on just what it needs. Play, Emit or PlayOnAwake then starts the particles,
 * and Frames or Simulate moves time on. The expected numbers follow from the step length, so a
 * changed step or duration means working them out again.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so sums of it land exactly on 0.25,
    /// 0.5 and 1. Tests rely on that where a burst, a death or the end of a cycle falls on a frame
    /// boundary.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>A system that emits only what a test asks for: no rate, no bursts, long still particles.</summary>
    private static ParticleSystem Quiet(string name = "Fx", Action<ParticleSystem>? configure = null)
    {
        var e = new Entity(name);
        ParticleSystem ps;
        // The settings are made inside the deferral scope, so PlayOnAwake and the rest have their
        // final values before the component's callbacks run. The configure callback comes last and
        // so overrides the defaults.
        using (World.Current.DeferCallbacks())
        {
            ps = e.AddComponent<ParticleSystem>();
            ps.RateOverTime = 0f;
            ps.StartLifetime = 100f;
            ps.StartSpeed = 0f;
            ps.Shape = ParticleShape.Sphere;
            ps.Radius = 0f;
            ps.PlayOnAwake = false;
            configure?.Invoke(ps);
        }
        return ps;
    }

    /// <summary>
    /// The first frame bears the burst without ageing it, so it takes five frames, not four, to
    /// reach the life of 4 × 0.125 = 0.5 s. A particle dies on reaching its lifetime, not only on
    /// passing it.
    /// </summary>
    [Fact]
    public void A_burst_emits_its_count_and_particles_die_at_the_end_of_their_lifetime()
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.AddBurst(0f, 10);
            p.Duration = Dt;
            p.StartLifetime = 4 * Dt;
            p.PlayOnAwake = true;
        });
        tw.Frames(1, Dt);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        tw.Frames(3, Dt); // age 3/8 s of 1/2 s
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        tw.Frames(1, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// At 20 a second, 0.5 s gives 10 particles and 1 s gives 20. That completes the single cycle,
    /// and as the particles live 100 s, anything emitted later would show in the count.
    /// </summary>
    [Fact]
    public void Rate_over_time_emits_steadily_through_one_cycle_and_then_stops()
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.RateOverTime = 20f;
            p.Duration = 1f;
        });
        ps.Play();
        tw.Frames(4, Dt);
        Assert.Equal(10, ps.ParticleCount);
        tw.Frames(4, Dt);
        Assert.Equal(20, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        tw.Frames(8, Dt);
        Assert.Equal(20, ps.ParticleCount);
    }

    /// <summary>
    /// The rows cover the same 1.25 s: 10 × 0.125, 4 × 0.3125 and 1 × 1.25. A step may span several
    /// bursts or whole cycles, and none may be skipped or fired twice.
    /// </summary>
    [Theory]
    [InlineData(Dt, 10)]
    [InlineData(0.3125f, 4)]
    [InlineData(1.25f, 1)] // one step over two and a half cycles
    public void A_looping_system_fires_its_bursts_every_cycle_whatever_the_step(float dt, int steps)
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.Looping = true;
            p.Duration = 0.5f;
            p.AddBurst(0f, 3).AddBurst(0.25f, 1);
        });
        ps.Play();
        for (int i = 0; i < steps; i++) ps.Simulate(dt);
        // bursts at 0, 0.25, 0.5, 0.75, 1.0 and (the last step ends exactly on it) 1.25 → 3 + 1 + 3 + 1 + 3 + 1
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void The_pool_caps_the_particles_and_is_reused()
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.MaxParticles = 16;
            // The pool holds 16, so the other 84 are dropped rather than queued: once the 16 have
            // died, the count stays at 0 until the next cycle.
            p.AddBurst(0f, 100);
            p.StartLifetime = 2 * Dt;
            p.Looping = true;
            p.Duration = 4 * Dt;
        });
        ps.Play();
        tw.Frames(1, Dt);
        Assert.Equal(16, ps.ParticleCount);
        tw.Frames(2, Dt);
        Assert.Equal(0, ps.ParticleCount);
        tw.Frames(1, Dt); // the next cycle starts as this frame ends
        Assert.Equal(16, ps.ParticleCount);
        // Bursts come as frames 4, 8 and 12 end and live two frames, so the pool is empty after 6
        // and 10 and full after 8 and 12. A slot not given back on death would leave a later burst
        // short of 16.
        for (int cycle = 0; cycle < 2; cycle++)
        {
            tw.Frames(2, Dt);
            Assert.Equal(0, ps.ParticleCount);
            tw.Frames(2, Dt);
            Assert.Equal(16, ps.ParticleCount);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, -4.905f)]   // ½ g t² after one second
    [InlineData(-0.5f, 0f, 2.45f)]  // negative floats up
    [InlineData(1f, 2f, -2.785f)]   // drag holds it back: (g/k)(t − (1 − e^(−kt))/k)
    public void Gravity_pulls_by_its_modifier_and_drag_slows(float modifier, float drag, float expectedY)
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.GravityModifier = modifier;
            p.Drag = drag;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Emit(1);
        tw.Frames(60, 1f / 60f);
        var y = ps.Particles[0].Position.Y;
        // Sixty steps only approximate the formulas, so 5 % is allowed, about 0.25 on 4.905. The
        // fixed 0.01 keeps the row that expects 0 from demanding an exact match.
        Assert.True(MathF.Abs(y - expectedY) <= 0.05f * MathF.Abs(expectedY) + 0.01f, $"y = {y}");
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow(ParticleSimulationSpace space, float expectedX)
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p => p.SimulationSpace = space);
        ps.Emit(1);
        tw.Frames(1, Dt);
        ps.Transform.Position = new Vector3(5, 0, 0);
        tw.Frames(1, Dt);
        // Positions are kept in simulation space. SimulationToWorld brings both rows into world
        // coordinates, so one assertion serves them: the local particle is carried to x = 5, the
        // world one stays at 0.
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(expectedX, world.X, 4);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Circle)]
    public void Shapes_start_particles_inside_the_radius_heading_the_way_the_shape_points(ParticleShape shape)
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.Shape = shape;
            p.Radius = 0.5f;
            p.Angle = 20f;
            p.StartSpeed = 1f;
            p.MaxParticles = 400;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        // At the origin and without rotation, a shape that ignored the emitter's transform would
        // pass too.
        ps.Transform.Position = new Vector3(10, 0, 0);
        ps.Transform.Rotation = VectorMath.Euler(0, 0, 90); // local +Y now points along world -X
        ps.Emit(400);
        var axis = Vector3.Transform(Vector3.UnitY, ps.Transform.Rotation);
        float spread = 0f;
        foreach (var p in ps.Particles)
        {
            Assert.True(Vector3.Distance(p.Position, ps.Transform.Position) <= 0.5f + 1e-4f);
            Assert.Equal(1f, p.Velocity.Length(), 4);
            float along = Vector3.Dot(p.Velocity, axis);
            // Sphere has no case because it may head any way. A circle's directions lie in the
            // plane across the axis, so their part along it is 0.
            switch (shape)
            {
                case ParticleShape.Hemisphere: Assert.True(along >= -1e-5f); break;
                case ParticleShape.Cone: Assert.True(VectorMath.Angle(p.Velocity, axis) <= 20.01f); break;
                case ParticleShape.Circle: Assert.Equal(0f, along, 4); break;
            }
            spread = MathF.Max(spread, VectorMath.Angle(p.Velocity, axis));
        }
        // Without this, a shape that sent its particles straight along the axis would pass the
        // hemisphere and cone checks. The widest of the 400 angles has to pass 15° of the cone's
        // 20°, or 80° for the others.
        Assert.True(spread > (shape == ParticleShape.Cone ? 15f : 80f), $"directions hardly spread: {spread}");
    }

    [Fact]
    public void Size_and_colour_follow_their_lifetime_curves()
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Color(1f, 0.5f, 0f);
            // As the assertions below show, this runs from 0 at birth to 1 at a quarter of the
            // life, then down to 0.5 at its end.
            p.SizeOverLifetime = new LifetimeCurve(0f, 1f, 0.25f, 0.5f);
            p.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0f));
        });
        ps.Emit(1);
        Assert.Equal(0f, ps.Particles[0].Size);
        tw.Frames(2, Dt); // a quarter of its life: the middle key
        Assert.Equal(2f, ps.Particles[0].Size, 4);
        tw.Frames(2, Dt); // half: between 1 and 0.5
        var p = ps.Particles[0];
        // Half of the life is a third of the way from 0.25 to 1, so the curve has lost a third of
        // 0.5: 2 × 0.8333 ≈ 1.667.
        Assert.Equal(2f * (1f - 0.5f / 3f), p.Size, 4);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), p.Color);
    }

    [Fact]
    public void Stop_keeps_the_live_particles_unless_cleared_and_play_does_not_restart_a_running_cycle()
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.Looping = true;
            p.Duration = 1f;
            p.AddBurst(0f, 5);
        });
        ps.Play();
        tw.Frames(2, Dt);
        ps.Play(); // already emitting: no new burst
        // The cycle is now at 0.375 of 1 s, so its next burst is not due, and a count of 10 would
        // mean that Play had restarted it.
        tw.Frames(1, Dt);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop();
        // An explicit stop ends IsPlaying at once, although five particles are alive. A cycle that
        // runs out by itself keeps it true until they die.
        Assert.False(ps.IsPlaying);
        tw.Frames(2, Dt);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(3); // emitting by hand works while stopped
        tw.Frames(1, Dt);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void Time_scale_zero_freezes_systems_in_game_time(bool unscaled, int expected)
    {
        using var tw = new TestWorld();
        var ps = Quiet(configure: p =>
        {
            p.RateOverTime = 8f;
            p.UseUnscaledTime = unscaled;
        });
        ps.Play();
        // Four frames are 0.5 s, which at 8 a second gives 4 particles on unscaled time. On game
        // time no time passes, so none appear.
        tw.World.Clock.TimeScale = 0f;
        tw.Frames(4, Dt);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void A_spawned_explosion_destroys_itself_only_after_its_last_child_is_done()
    {
        using var tw = new TestWorld();
        var ps = ParticlePresets.SpawnExplosion(new Vector3(0, 1, 0));
        var root = ps.Entity;
        var smoke = root.Transform.Find("Smoke")!.Entity.GetComponent<ParticleSystem>()!;
        tw.Frames(1);
        Assert.Equal(4, ParticleSystemUpdater.Of(tw.World).Count);
        Assert.True(ParticleSystemUpdater.Of(tw.World).ParticleCount > 50);

        int frames = 0;
        while (!root.IsDestroyed && frames < 600)
        {
            // Taken before the frame, because the frame may destroy the root. Smoke still alive as
            // that frame began means the effect ended too early.
            bool smokeAlive = smoke.IsAlive(false);
            tw.Frames(1);
            frames++;
            if (!root.IsDestroyed) continue;
            Assert.False(smokeAlive, "destroyed while smoke was still up");
        }
        Assert.True(root.IsDestroyed);
        Assert.InRange(frames, 60, 180); // the smoke lives one to one and a half seconds
        Assert.Equal(0, ParticleSystemUpdater.Of(tw.World).Count);
    }

    /// <summary>
    /// A name added here needs its own arm in the switch below, as an unknown name falls to the
    /// default arm and runs Confetti.
    /// </summary>
    public static TheoryData<string> Presets => new() { "Sparks", "DustPuff", "Fireball", "SmokeCloud", "Debris", "Confetti" };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_burst_bright_finite_particles_and_finish(string preset)
    {
        using var tw = new TestWorld();
        Func<ParticleSystem, ParticleSystem> configure = preset switch
        {
            "Sparks" => p => ParticlePresets.Sparks(p),
            "DustPuff" => p => ParticlePresets.DustPuff(p),
            "Fireball" => p => ParticlePresets.Fireball(p),
            "SmokeCloud" => p => ParticlePresets.SmokeCloud(p),
            "Debris" => p => ParticlePresets.Debris(p),
            _ => p => ParticlePresets.Confetti(p),
        };
        var ps = ParticlePresets.Spawn(Vector3.Zero, configure, preset);
        int most = 0;
        for (int i = 0; i < 240 && !ps.Entity.IsDestroyed; i++)
        {
            tw.Frames(1);
            most = Math.Max(most, ps.ParticleCount);
            foreach (var p in ps.Particles)
            {
                // A NaN or infinity in one term makes the whole sum non-finite, so a single check
                // covers all five values.
                Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Size + p.Color.A), "a particle went bad");
                Assert.True(p.Size >= 0f);
            }
        }
        Assert.True(most >= 10, $"only {most} particles");
        Assert.True(ps.Entity.IsDestroyed, "still alive after four seconds");
    }

    /// <summary>
    /// An idle world may allocate by itself, so the test compares with that cost rather than with
    /// zero: 120 frames with four busy systems must allocate exactly as many bytes as 120 without
    /// them.
    /// </summary>
    [Fact]
    public void A_busy_looping_system_allocates_nothing_per_frame_once_warm()
    {
        using var tw = new TestWorld();
        long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            tw.Frames(120);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        tw.Frames(5);
        long idle = Measure();
        var fx = Enumerable.Range(0, 4).Select(i => Quiet($"Fx{i}", p =>
        {
            p.MaxParticles = 300;
            p.Looping = true;
            p.Duration = 0.5f;
            // With lives around 0.4 s, about 160 particles are alive from the rate alone: enough
            // for the check below and under the cap of 300.
            p.RateOverTime = 400f;
            p.AddBurst(0.1f, 40);
            p.StartLifetime = new FloatRange(0.2f, 0.6f);
            p.StartSpeed = new FloatRange(1f, 3f);
            p.GravityModifier = 1f;
            p.Drag = 0.5f;
            p.ColorOverLifetime = ColorGradient.FadeOut();
            p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
            p.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
        })).ToArray();
        foreach (var ps in fx) ps.Play();
        // These frames let the systems make their pools before anything is measured.
        tw.Frames(30);
        Assert.True(fx[0].ParticleCount > 100);
        Assert.Equal(idle, Measure());
    }

    [Fact]
    public void The_particle_pool_is_made_by_the_first_emission_not_by_creating_or_playing()
    {
        using var tw = new TestWorld();
        const int max = 20_000; // 1.6 MB of particles a system: unmistakable in the allocation count
        long before = GC.GetAllocatedBytesForCurrentThread();
        var fx = Enumerable.Range(0, 3).Select(i => Quiet($"Fx{i}", p =>
        {
            p.MaxParticles = max;
            p.PlayOnAwake = true;
            p.StartDelay = 1f;
            p.AddBurst(0f, 5);
        })).ToArray();
        tw.Frames(30); // half a second: played, still waiting out the delay
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(fx, ps => Assert.True(ps.IsPlaying));
        Assert.All(fx, ps => Assert.Equal(0, ps.ParticleCount));
        // Three pools of 20 000 particles at 80 bytes would take 4.8 MB. The limit of 200 000
        // bytes leaves room for entities and frames, but not for even one pool.
        Assert.True(waiting < max * 10, $"{waiting} bytes before any particle was emitted");

        // Seventy frames in all are about 1.17 s, past the delay of 1 s, so the burst at time 0
        // has fired.
        tw.Frames(40);
        long emitted = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(fx, ps => Assert.Equal(5, ps.ParticleCount));
        Assert.True(emitted > 3L * max * 40, $"{emitted} bytes: the pools were not made at the first emission");
    }

    [Fact]
    public void A_clone_of_an_effect_template_has_the_settings_but_its_own_particles()
    {
        using var tw = new TestWorld();
        Entity template;
        using (Templates.BuildScope())
        {
            template = new Entity("Puff");
            ParticlePresets.DustPuff(template.AddComponent<ParticleSystem>(), count: 9);
        }
        var a = Templates.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = Templates.Instantiate(template).GetComponent<ParticleSystem>()!;
        a.Play();
        tw.Frames(1, Dt);
        Assert.Equal(9, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);
        Assert.Equal(a.Bursts, b.Bursts);
        // Equal compares the bursts one by one, NotSame the references: with a shared list, a
        // change to one clone's bursts would alter the other's.
        Assert.NotSame(a.Bursts, b.Bursts);
        b.Play();
        tw.Frames(1, Dt);
        Assert.Equal(9, b.ParticleCount);
        Assert.Equal(9, a.ParticleCount);
        Assert.Equal(0, template.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void A_destroyed_systems_particle_array_serves_the_next_system_of_its_size_in_its_world_only()
    {
        using var tw = new TestWorld();
        var first = Quiet("First", p => { p.MaxParticles = 120; p.SimulationSpace = ParticleSimulationSpace.World; });
        first.Transform.Position = new Vector3(5, 5, 5);
        first.Emit(100);
        // Destroyed at once, so the array is free before the next system asks for one.
        tw.World.DestroyImmediate(first.Entity);

        // A reload's fresh copy of the same effect: its first burst takes the array back, and sees none of the old particles.
        var again = Quiet("Again", p => { p.MaxParticles = 120; p.SimulationSpace = ParticleSimulationSpace.World; });
        again.Transform.Position = new Vector3(-3, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        again.Emit(4);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A new array takes 120 × 80 = 9600 bytes, so staying under 4800 shows that none was made.
        Assert.True(bytes < 120 * 80 / 2, $"the second burst allocated {bytes} bytes: no array was reused");
        Assert.Equal(4, again.ParticleCount);
        Assert.All(again.Particles.ToArray(), p => Assert.Equal(new Vector3(-3, 0, 0), p.Position));

        // Another size, and another world, make their own.
        var other = Quiet("Other", p => p.MaxParticles = 64);
        before = GC.GetAllocatedBytesForCurrentThread();
        other.Emit(1);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before >= 64 * 80);
        // The system named Again still holds the first array, so another of the same size has to
        // be left free in this world. Without it the last check would pass even if worlds shared
        // their arrays.
        var spare = Quiet("Spare", p => p.MaxParticles = 120);
        spare.Emit(1);
        tw.World.DestroyImmediate(spare.Entity);
        using var second = new TestWorld(2);
        var there = Quiet("There", p => p.MaxParticles = 120);
        before = GC.GetAllocatedBytesForCurrentThread();
        there.Emit(1);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before >= 120 * 80);
    }
}
