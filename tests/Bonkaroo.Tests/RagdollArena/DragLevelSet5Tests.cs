using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>
/// The wiring of the machine levels, on copies made as the arena makes them: the finale's late cannon and helicopter,
/// the gas chamber's slow-motion moment and the crate factory's patrolling saw.
/// </summary>
public sealed class DragLevelSet5Tests
{
    private sealed class LevelCopy : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly Entity Level;

        public LevelCopy(string name, Func<Entity> build)
        {
            var path = $"DragLevelSet5Tests/{name}";
            if (!Templates.Exists(path)) Templates.Register(path, build);
            Level = Templates.Instantiate(Templates.Load(path)!);
            F.Step();
        }

        public void Dispose()
        {
            Time.TimeScale = 1f;
            F.Dispose();
        }
    }

    [Fact]
    public void The_finale_keeps_its_cannon_and_helicopter_quiet_until_their_cues()
    {
        using var l = new LevelCopy("Finale", DragLevelSet5.Level30);
        var cannon = l.Level.GetComponentInChildren<Cannon>()!;
        var heli = l.Level.GetComponentInChildren<HeliBombDrop>()!.Transform.Find("Heli")!;
        var parked = heli.Position;

        l.F.Step(990); // 19.8 s
        Assert.Null(cannon.shotCannonBall);
        Assert.True(Vector3.Distance(parked, heli.Position) < 1e-3f, $"the helicopter left at {heli.Position} before its cue");

        l.F.Step(120); // 22.2 s: flying, the fuse lit but no shot yet
        Assert.True(Vector3.Distance(parked, heli.Position) > 0.2f, "the helicopter never set off");
        Assert.Null(cannon.shotCannonBall);

        l.F.Step(80); // 23.8 s: the first shot is out
        Assert.NotNull(cannon.shotCannonBall);
        Assert.Empty(l.F.Errors);
    }

    [Fact]
    public void The_first_ragdoll_into_the_gas_chamber_slows_time_for_a_moment_once()
    {
        using var l = new LevelCopy("GasStation", DragLevelSet5.Level27);
        var cue = l.Level.GetComponentInChildren<SlowMotionMoment>()!;
        var zone = cue.GetComponent<BoxCollider>()!.Bounds.Center;
        var chest = l.Level.GetComponentsInChildren<RagDollHandler>()[0].GetComponent<Ragdoll>()![RagdollPart.Chest];
        Assert.Equal(1f, Time.TimeScale);

        // The lever opens the gate; then the ragdoll is hauled in by its chest as a finger would.
        l.Level.GetComponentInChildren<PullSwitch>()!.Toggle();
        l.F.Step(60);
        var home = chest.Position;
        Haul(l, chest, zone);
        Assert.True(Time.TimeScale < 1f, $"the chest got to {chest.Position}, the gas cue is at {zone}: time never slowed");
        Assert.Equal(SlowmoToggler.SlowScale, Time.TimeScale);

        // A second and a half of real time later it is over, and going in again does not start it afresh.
        l.F.Step(80);
        Assert.Equal(1f, Time.TimeScale);
        Haul(l, chest, home);
        Haul(l, chest, zone);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>Pulls <paramref name="body"/> towards <paramref name="to"/> at up to 4 m/s for a second, or until time slows.</summary>
    private static void Haul(LevelCopy l, Rigidbody body, Vector3 to)
    {
        float scale = Time.TimeScale;
        for (int i = 0; i < 50 && Time.TimeScale == scale; i++)
        {
            var d = to - body.Position;
            body.Velocity = d.Length() > 0.1f ? Vector3.Normalize(d) * MathF.Min(4f, d.Length() * 8f) : Vector3.Zero;
            l.F.Step();
        }
    }

    [Fact]
    public void The_saw_takes_its_cutting_volume_round_its_loop_and_comes_back()
    {
        using var l = new LevelCopy("CrateFactory", DragLevelSet5.Level25);
        var path = l.Level.GetComponentInChildren<SimplePathFollower>()!;
        var cut = path.Entity.GetComponentInChildren<DealDamageOverTime>()!.GetComponent<SphereCollider>()!;
        var start = path.Transform.Position;
        var seen = new List<Vector3>();
        // The loop is 7.2 m round at 1.4 m/s: some 5.1 s a lap.
        for (int i = 0; i < 6; i++)
        {
            l.F.Step(25);
            Assert.True(Vector3.Distance(cut.Bounds.Center, path.Transform.Position) < 0.05f,
                $"the cutting volume stayed at {cut.Bounds.Center} while the saw went to {path.Transform.Position}");
            seen.Add(path.Transform.Position);
        }
        Assert.True(seen.Max(p => p.Y) > start.Y + 1f, "the saw never climbed its loop");
        l.F.Step(106); // a lap done (257 steps in all)
        Assert.True(Vector3.Distance(start, path.Transform.Position) < 0.3f, $"after a lap the saw is at {path.Transform.Position}, not {start}");
    }
}
