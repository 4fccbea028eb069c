/*
 * Covers how BallsToShootManager hands out balls and how CannonAnimHelper charges and fires them.
 * A shot takes the slots after the last one used, wrapping at the end of the pool, and sets the
 * place, angle, size and model of each ball. Some tests call the pool directly to choose the slot
 * and pattern, while others go through ChargeUp and ShootBall, where the helper's charge values
 * are copied to the ball and then reset. The chosen pattern lives in PlayerPrefs, so a test that
 * needs a saved value writes it before the launcher is built.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.Tweening;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

public sealed class BallPoolTests
{
    /// <summary>
    /// Holds the chosen pattern as the number of its BallsToShootChargedType value.
    /// </summary>
    private const string Key = StringsScript_Bonkaroo.PlayerPref_BallTypeInUse;

    [Fact]
    public void The_pool_is_made_once_of_inactive_numbered_copies_under_the_manager()
    {
        using var f = new CannonFixture();
        var (pool, _, _) = f.Launcher(poolSize: 4);

        Assert.Equal(new[] { "Ball (0)", "Ball (1)", "Ball (2)", "Ball (3)" }, pool.BallsToUsePool.Select(b => b.Name));
        Assert.All(pool.BallsToUsePool, b =>
        {
            Assert.False(b.ActiveSelf);
            Assert.Same(pool.Transform, b.Transform.Parent);
        });
        // The index names the last slot used; -1 means none yet, so the first shot takes slot 0.
        Assert.Equal(-1, pool.BallsToUsePoolIndex);
    }

    /// <summary>
    /// For k = 2 this gives an offset of (2, y, 0), a turn of 20° and a scale of 0.3. The y
    /// argument sets the triangle's offsets apart from the line's, so reading the wrong list is
    /// noticed.
    /// </summary>
    private static BallsToShootChargedInfo Info(int n, float y = 0f) => new()
    {
        // Offsets along world X (1 m apart) and turns about Y (10° apart), so each ball can be told from the others.
        Position = Enumerable.Range(0, n).Select(k => new Vector3(k, y, 0)).ToList(),
        Rotation = Enumerable.Range(0, n).Select(k => new Vector3(0, 10f * k, 0)).ToList(),
        Scale = Enumerable.Range(0, n).Select(k => new Vector3(0.1f * (k + 1))).ToList(),
    };

    /// <summary>
    /// Columns are the case name, the pattern, whether the shot is charged, the last slot used, the
    /// slots expected in pattern order, and the last slot afterwards. With six slots, three balls
    /// after slot 4 take 5, 0 and 1, and the index ends at 1. An uncharged shot uses one ball
    /// whatever the pattern.
    /// </summary>
    public static TheoryData<string, BallsToShootChargedType, bool, int, int[], int> Shots => new()
    {
        { "plain shot from the start", BallsToShootChargedType.Inc3InLine, false, -1, new[] { 0 }, 0 },
        { "plain shot wraps", BallsToShootChargedType.Inc3InLine, false, 5, new[] { 0 }, 0 },
        { "one big ball", BallsToShootChargedType.ScaleUpBall, true, 2, new[] { 3 }, 3 },
        { "three in a line across the end", BallsToShootChargedType.Inc3InLine, true, 4, new[] { 5, 0, 1 }, 1 },
        { "three in a triangle", BallsToShootChargedType.Inc3InTri, true, 0, new[] { 1, 2, 3 }, 3 },
        { "five in a line across the end", BallsToShootChargedType.Inc5InLine, true, 3, new[] { 4, 5, 0, 1, 2 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_takes_the_next_slots_in_turn_and_places_each_ball_of_its_pattern(string what, BallsToShootChargedType pattern,
        bool charged, int lastSlot, int[] slots, int lastAfter)
    {
        using var f = new CannonFixture();
        var (pool, helper, muzzle) = f.Launcher(poolSize: 6);
        var data = pool.BallChargedData;
        data.OnBallCharged = pattern;
        data.NormalBallScale = new Vector3(0.4f);
        data.ChargedBallScale = new Vector3(0.9f);
        data.ChargedBall3LineOffset = Info(3);
        data.ChargedBall3TriOffset = Info(3, y: 0.5f);
        data.ChargedBall5LineOffset = Info(5);
        // The muzzle is turned: pattern offsets stay in world axes, the turns add to the muzzle's angles.
        muzzle.Rotation = VectorMath.Euler(0, 90f, 0);

        pool.SetAndUsePoolObject(lastSlot, muzzle, helper, BallsToShootType.BasicBall, charged);

        Assert.Equal(lastAfter, pool.BallsToUsePoolIndex);
        // Sorted on both sides, since this checks just which slots are in use; the loop below
        // checks that slot slots[k] received entry k of the pattern.
        var active = pool.BallsToUsePool.Select((b, i) => (b, i)).Where(x => x.b.ActiveSelf).Select(x => x.i).OrderBy(i => i);
        Assert.Equal(slots.OrderBy(i => i), active);
        bool spread = slots.Length > 1;
        for (int k = 0; k < slots.Length; k++)
        {
            var t = pool.BallsToUsePool[slots[k]].Transform;
            // For a single ball this choice has no effect, because the offsets are read only when
            // the shot is spread.
            var info = pattern == BallsToShootChargedType.Inc3InTri ? data.ChargedBall3TriOffset : data.ChargedBall3LineOffset;
            if (pattern == BallsToShootChargedType.Inc5InLine) info = data.ChargedBall5LineOffset;
            var offset = spread ? info.Position[k] : Vector3.Zero;
            // The pattern's turn adds to the muzzle's 90°, so the second ball of a spread faces
            // 100°.
            var yaw = 90f + (spread ? info.Rotation[k].Y : 0f);
            var scale = spread ? info.Scale[k] : charged ? data.ChargedBallScale : data.NormalBallScale;
            Assert.True(Vector3.Distance(muzzle.Position + offset, t.Position) < 1e-3f, $"{what}: ball {k} at {t.Position}");
            Assert.True(VectorMath.Angle(VectorMath.Euler(0, yaw, 0), t.Rotation) < 0.1f, $"{what}: ball {k} turned wrongly");
            Assert.Equal(scale, t.LocalScale);
            var ball = t.Entity.GetComponent<BallDetector>()!;
            Assert.Equal(charged, ball.IsChargedBall);
            Assert.True(ball.CanShowTrail);
        }
    }

    [Theory]
    [InlineData(false, BallsToShootType.FootBall, BallsToShootType.FootBall)]
    [InlineData(true, BallsToShootType.FootBall, BallsToShootType.BasicBall)]
    public void A_charged_ball_always_shows_the_basic_model(bool charged, BallsToShootType levelBall, BallsToShootType shown)
    {
        using var f = new CannonFixture();
        var (pool, helper, muzzle) = f.Launcher(poolSize: 6);
        pool.BallChargedData.OnBallCharged = BallsToShootChargedType.ScaleUpBall;

        pool.SetAndUsePoolObject(-1, muzzle, helper, levelBall, charged);

        var ball = pool.BallsToUsePool[0].GetComponent<BallDetector>()!;
        Assert.Equal(shown, ball.BallTypeIs);
        // The models are indexed by the ball type's number, and exactly one of them may be
        // showing.
        Assert.Equal(new[] { (int)shown }, ball.BallsToShow.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i));
    }

    /// <summary>
    /// Null stands for a first run with nothing saved. The other rows pin the stored numbers to the
    /// patterns, 0 to ScaleUpBall and 3 to Inc5InLine, so renumbering the enum would change what
    /// existing saves mean.
    /// </summary>
    [Theory]
    [InlineData(null, BallsToShootChargedType.Inc3InLine)]
    [InlineData(0, BallsToShootChargedType.ScaleUpBall)]
    [InlineData(3, BallsToShootChargedType.Inc5InLine)]
    public void The_saved_pattern_is_loaded_at_start_and_three_in_a_line_on_the_first_run(int? saved, BallsToShootChargedType expected)
    {
        using var f = new CannonFixture();
        if (saved is int s) PlayerPrefs.SetInt(Key, s);
        var (pool, _, _) = f.Launcher(poolSize: 2);

        Assert.Equal(expected, pool.BallChargedData.OnBallCharged);
        // The first run must also write its default: had nothing been stored, the fallback of -1
        // would come back here.
        Assert.Equal((int)expected, PlayerPrefs.GetInt(Key, -1));
    }

    [Fact]
    public void A_new_choice_is_saved_and_a_test_switch_is_not()
    {
        using var f = new CannonFixture();
        var (pool, _, _) = f.Launcher(poolSize: 2);

        pool.NewBallTypeChoiceMade(BallsToShootChargedType.Inc3InTri);
        Assert.Equal((int)BallsToShootChargedType.Inc3InTri, PlayerPrefs.GetInt(Key, -1));

        // Changes the live pattern while the stored number stays at the earlier choice, as the
        // last assertion shows.
        pool.TESTING_CHANGING_BALLMODE((int)BallsToShootChargedType.ScaleUpBall);
        Assert.Equal(BallsToShootChargedType.ScaleUpBall, pool.BallChargedData.OnBallCharged);
        Assert.Equal((int)BallsToShootChargedType.Inc3InTri, PlayerPrefs.GetInt(Key, -1));
    }

    [Fact]
    public void Charging_steps_the_launch_by_the_sum_of_its_bounds_and_the_shot_carries_it_then_resets()
    {
        using var f = new CannonFixture();
        var (pool, helper, _) = f.Launcher(poolSize: 6);
        pool.BallChargedData.OnBallCharged = BallsToShootChargedType.ScaleUpBall;
        helper.PushForceValueMin = 20f;
        helper.PushForceValueMax = 30f;
        // Called once the bounds are set, so that charging starts from the new minimum of 20
        // rather than an earlier value.
        helper.IdleCannon();

        var launch = new List<float>();
        var push = new List<float>();
        // Three steps are needed to show the clamp: launch goes from 5 to 8, would reach 11 but
        // stops at 10, then stays there. Push already meets its limit of 30 on the first step.
        for (int i = 0; i < 3; i++)
        {
            helper.ChargeUp();
            launch.Add(helper.IniMoveBallMoveForce);
            push.Add(helper.PushForceValue);
        }
        Assert.Equal(new[] { 8f, 10f, 10f }, launch);   // 5 + (5 + 10) / 5, clamped at 10
        Assert.Equal(new[] { 30f, 30f, 30f }, push);    // 20 + (20 + 30) / 5, clamped at 30
        Assert.True(helper.IsChargedBall);

        helper.ShootBall();

        // The ball keeps its own copy of the charged values, so the helper can fall back to its
        // minimums of 5 and 20 without slowing the ball in flight.
        var ball = pool.BallsToUsePool[0].GetComponent<BallDetector>()!;
        Assert.True(ball.IsChargedBall);
        Assert.Equal(10f, ball.IniMoveBallMoveForce);
        Assert.Equal(30f, ball.PushForceValue);
        Assert.False(helper.IsChargedBall);
        Assert.Equal(5f, helper.IniMoveBallMoveForce);
        Assert.Equal(20f, helper.PushForceValue);
    }

    [Fact]
    public void The_level_ball_is_read_on_the_first_shot_only()
    {
        using var f = new CannonFixture();
        var (pool, helper, _) = f.Launcher(poolSize: 6);
        var levels = new Entity("Levels").AddComponent<LevelsManager>();
        var level = new Entity("Level").AddComponent<LevelData>();
        level.BallToUse = BallsToShootType.FootBall;
        levels.CurrentLevelData = level;
        helper.levelsManager = levels;
        f.Frames(1);

        helper.ShootBall();
        // Changing the level's ball between the shots must have no effect, because the helper
        // keeps the type it read for the first one. Both balls, in slots 0 and 1, are therefore
        // footballs.
        level.BallToUse = BallsToShootType.GolfBall;
        helper.ShootBall();

        Assert.All(pool.BallsToUsePool.Take(2), b => Assert.Equal(BallsToShootType.FootBall, b.GetComponent<BallDetector>()!.BallTypeIs));
    }

    [Fact]
    public void Without_a_pool_a_shot_fires_nothing_but_still_resets_and_shakes_the_camera()
    {
        using var f = new CannonFixture();
        // Built by hand instead of through Launcher, so the helper has no pool to fire from.
        var helper = new Entity("Cannon Arm").AddComponent<CannonAnimHelper>();
        helper.CameraShake = f.Camera.Entity.AddComponent<CameraShakePlayer>();
        var charge = new Entity("Charge Up");
        helper.ChargeUpParticleBase = charge;
        f.Frames(1);
        helper.ChargeUp();
        Assert.True(charge.ActiveSelf);

        helper.ShootBall();

        Assert.False(helper.IsChargedBall);
        Assert.Equal(helper.IniMoveBallMoveForceMin, helper.IniMoveBallMoveForce);
        Assert.False(charge.ActiveSelf);
        // The one running tween is the camera shake.
        Assert.Equal(1, Tweens.ActiveCount);
        // Read before any frame has run since the shake began, so this is still the resting
        // position. If the second shake took a displaced position as its rest, the camera would
        // end up away from here.
        var rest = f.Camera.Transform.LocalPosition;
        helper.ShootBall(); // a second shake ends the first where the camera rests
        f.Seconds(1f);
        Assert.Equal(rest, f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_slot_that_comes_round_while_its_ball_still_flies_is_launched_afresh_with_a_fresh_return_time()
    {
        using var f = new CannonFixture();
        // A pool of one forces the second shot to reuse the ball that is still flying.
        var (pool, helper, muzzle) = f.Launcher(poolSize: 1);
        var ball = pool.BallsToUsePool[0];
        var body = ball.GetComponent<BallDetector>()!.myRigidbody!;

        pool.UsePool(muzzle, helper, BallsToShootType.BasicBall, false);
        f.Seconds(1f);
        Assert.True(body.Velocity.Z > 10f);
        // Turned so the old flight and a new launch point different ways.
        muzzle.Rotation = VectorMath.Euler(0f, 90f, 0f);

        pool.UsePool(muzzle, helper, BallsToShootType.BasicBall, false);
        Assert.True(ball.ActiveSelf);
        f.Seconds(0.1f);
        Assert.True(body.Velocity.X > 10f, $"relaunched along the muzzle, velocity {body.Velocity}");
        // The old speed along Z must be gone: the relaunch replaces the earlier velocity instead
        // of adding to it.
        Assert.True(MathF.Abs(body.Velocity.Z) < 1f);

        f.Seconds(2.1f); // 3.2 s after the first shot, 2.2 s after the second: still out
        Assert.True(ball.ActiveSelf);
        // Now 3.2 s after the second shot, the ball is back. It was still out 3.2 s after the
        // first, so the relaunch must have dropped the first pending return and started the delay
        // again.
        f.Seconds(1f);
        Assert.False(ball.ActiveSelf);
    }
}
