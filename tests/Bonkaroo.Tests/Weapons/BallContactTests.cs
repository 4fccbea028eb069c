/*
 * Follows a cannon ball from launch through contact to its return to the pool, and checks what it
 * does to the things it strikes. Fire builds the cannon, pool and muzzle in a CannonFixture and
 * sends one ball along +Z, while the aim ray that steers the push can point elsewhere. Obstacles
 * are placed a few metres ahead on that line before firing, then the fixture's clock is stepped
 * and velocities, flags and the score are read. Kills are counted by the game manager that
 * KillCounter sets up, so it has to exist before the ball lands.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

public sealed class BallContactTests
{
    /// <summary>A plain shot from the muzzle at (0, 1, 0) along +Z, aimed (for the push) along <paramref name="aim"/>.</summary>
    private static (BallDetector Ball, CannonInputManager Input) Fire(CannonFixture f, Vector3 aim, float push = 4f)
    {
        var input = f.Cannon(canCharge: false);
        var (pool, helper, muzzle) = f.Launcher(poolSize: 4, input);
        input.ray = new Ray(new Vector3(0, 1, -1), Vector3.Normalize(aim));
        // Equal bounds leave a single possible push, so a test can work out the exact speed it
        // expects. They are set before IdleCannon and UsePool, which start the shot from them.
        helper.PushForceValueMin = helper.PushForceValueMax = push;
        helper.IdleCannon();
        pool.UsePool(muzzle, helper, BallsToShootType.BasicBall, false);
        // The pool is new, so its first shot comes from slot 0.
        return (pool.BallsToUsePool[0].GetComponent<BallDetector>()!, input);
    }

    [Fact]
    public void A_ball_leaves_along_its_forward_at_launch_impulse_over_mass_and_goes_back_after_its_delay()
    {
        using var f = new CannonFixture();
        var (ball, _) = Fire(f, Vector3.UnitZ);
        f.Frames(1);

        // The launch impulse is 5, so the speed is 5 divided by the ball's mass, with nothing
        // sideways; gravity stays off until the ball strikes something.
        var v = ball.myRigidbody!.Velocity;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5f / CannonBallTemplate.Mass), v) < 0.05f, $"launched at {v}");
        Assert.False(ball.myRigidbody.UseGravity);
        Assert.True(ball.BallTrailEffects.All(t => t.ActiveSelf));
        Assert.True(ball.NormalBallEffect!.ActiveSelf);

        // Brackets the return: about 0.1 s before the delay the ball is still out, and 0.2 s later
        // it is gone.
        f.Seconds(ball.DeActiveBallDelay - 0.1f);
        Assert.True(ball.Entity.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(ball.Entity.ActiveSelf);
    }

    [Fact]
    public void Resetting_a_ball_returns_it_at_once_and_drops_its_pending_return()
    {
        using var f = new CannonFixture();
        var (ball, _) = Fire(f, Vector3.UnitZ);
        f.Seconds(0.5f);

        ball.ResetActiveBall();
        Assert.False(ball.Entity.ActiveSelf);
        // A return left pending would later switch off a ball that had meanwhile been fired again
        // from the same slot.
        Assert.False(ball.IsInvoking(nameof(BallDetector.DeActiveBall)));
    }

    /// <summary>
    /// The ball flies along +Z but the aim is +X, so sideways speed shows which direction the push
    /// took. On a first strike a push of 40 on a mass of 2 gives 20 m/s along X. With IsUsed set
    /// beforehand that push is withheld, and X must stay between 0.2 and 6.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // first strike: the shot's push, and a kinematic body is let go first
    [InlineData(false, true)]  // the ball already struck something: only the contact's own impulse
    public void A_struck_body_is_shoved_along_the_aim_not_along_the_ball_path(bool kinematic, bool alreadyUsed)
    {
        using var f = new CannonFixture();
        var crate = f.Crate(new Vector3(0, 1, 4), kinematic, mass: 2f);
        var body = crate.GetComponent<Rigidbody>()!;
        var (ball, _) = Fire(f, aim: Vector3.UnitX, push: 40f);
        ball.IsUsed = alreadyUsed;

        bool struck = false;
        for (int i = 0; i < 50 && !struck; i++)
        {
            f.Frames(1);
            // IsUsed is already true in the second case, so contact is recognised there by the
            // body moving; in the first case it is recognised by the body no longer being
            // kinematic. Stopping at that frame reads the velocity before later steps can change
            // it.
            struck = ball.IsUsed && (alreadyUsed ? body.Velocity.LengthSquared() > 0.01f : !body.IsKinematic);
        }

        Assert.True(struck);
        Assert.False(body.IsKinematic);
        Assert.True(ball.myRigidbody!.UseGravity);
        var v = body.Velocity;
        if (!alreadyUsed) Assert.True(MathF.Abs(v.X - 40f / 2f) < 1f, $"crate moves at {v}");
        else Assert.True(v.X > 0.2f && v.X < 6f, $"crate moves at {v}");
    }

    [Fact]
    public void Striking_the_ground_first_leaves_the_first_push_for_the_next_body()
    {
        using var f = new CannonFixture();
        // The tag makes this upright slab count as ground, although it stands across the ball's
        // path with its near face at z = 2.75.
        var ground = new Entity("Ground") { Tag = StringsScript_Bonkaroo.Tag_Ground };
        ground.Transform.Position = new Vector3(0, 1, 3);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        var (ball, _) = Fire(f, Vector3.UnitX);

        f.Seconds(0.5f);

        Assert.False(ball.IsUsed);
        // Gravity coming on proves that the ball did touch the slab, so IsUsed being false is not
        // just a miss.
        Assert.True(ball.myRigidbody!.UseGravity);
    }

    /// <summary>
    /// Each row names a scene built by the switch in the test below and the score expected after
    /// one ball.
    /// </summary>
    public static TheoryData<string, int> StruckThings => new()
    {
        { "living target", 1 },
        { "target already dead", 0 },
        { "prop tied to a living target", 1 },
        { "barrel next to a living target", 1 },
        { "prop tied to a dead target", 0 },
    };

    [Theory]
    [MemberData(nameof(StruckThings))]
    public void What_the_ball_strikes_decides_the_kills_reported(string what, int kills)
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        // Stands well off the ball's line, so in the prop and barrel cases it can die only through
        // its link to the thing that was struck.
        var aside = f.Target(new Vector3(5, 1, 5), "Aside");
        RagdollData? front = null;
        var at = new Vector3(0, 1, 4);
        switch (what)
        {
            case "living target":
            case "target already dead":
                front = f.Target(at);
                break;
            case "prop tied to a living target":
            case "prop tied to a dead target":
            {
                var prop = new Entity("Prop");
                prop.Transform.Position = at;
                prop.AddComponent<BoxCollider>().Size = Vector3.One;
                prop.AddComponent<EnviromentObjectHitScript>().ConnectedRagdollData = aside;
                break;
            }
            case "barrel next to a living target":
            {
                var barrel = new Entity("Barrel");
                barrel.Transform.Position = at;
                var col = barrel.AddComponent<BoxCollider>();
                col.Size = Vector3.One;
                var e = barrel.AddComponent<Explosive>();
                e.Barrelcollider = col;
                e.RagdollsToExplode.Add(aside);
                break;
            }
        }
        f.Frames(1);
        // These deaths happen before the shot and add nothing to the score, so a row expecting 0
        // would show a second kill being counted.
        if (what == "target already dead") front!.RagdollIsHit(null);
        if (what == "prop tied to a dead target") aside.RagdollIsHit(null);
        var (ball, _) = Fire(f, Vector3.UnitZ);

        f.Seconds(0.6f);

        Assert.Equal(kills, gm.GameplayDatas.CurrentScore);
        // The target concerned ends up dead in all five cases; the score is what separates a new
        // kill from an old one.
        if (front != null) Assert.True(front.Dead, what);
        else Assert.True(aside.Dead, what);
        if (what == "living target")
        {
            // A kill takes the charge glow and the trail off the ball.
            Assert.True(ball.BallTrailEffects.All(t => !t.ActiveSelf));
            Assert.True(ball.NormalBallEffect!.ActiveSelf);
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_second_ball_on_a_dead_target_scores_nothing_but_still_shoves_it()
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var target = f.Target(new Vector3(0, 1, 4));
        f.Frames(1);
        Fire(f, Vector3.UnitZ);
        f.Seconds(0.6f);
        Assert.Equal(1, gm.GameplayDatas.CurrentScore);

        // Puts one body part of the dead target back in the line of fire, at rest and without
        // gravity, so that forward speed afterwards comes from the second ball.
        var part = target.ragdollbodyparts[0].Body!;
        part.UseGravity = false;
        part.Transform.Position = new Vector3(0, 1, 4);
        part.Velocity = Vector3.Zero;
        part.AngularVelocity = Vector3.Zero;
        f.Frames(1);
        // Reuses the launcher already in the world; calling Fire again would build a second cannon
        // and pool.
        var pool = f.World.FindObjectOfType<BallsToShootManager>()!;
        var helper = f.World.FindObjectOfType<CannonAnimHelper>()!;
        pool.UsePool(helper.BallStartPos!, helper, BallsToShootType.BasicBall, false);
        f.Seconds(0.6f);

        Assert.Equal(1, gm.GameplayDatas.CurrentScore);
        Assert.True(part.Velocity.Z > 0.2f, $"part moves at {part.Velocity}");
    }
}
