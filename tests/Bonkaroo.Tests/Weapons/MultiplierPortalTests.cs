/*
 * Checks that a ball crossing a portal is replaced by three or five balls taken from the same
 * pool. The first two tests put hand-built portals in front of a launcher, fire through
 * BallsToShootManager.UsePool and read which pool slots are active and how their balls move. The
 * last one loads real levels and lets the bot play, so the portal's place in the level is tested
 * too. It sets up its own world and static services instead of using CannonFixture, and clears the
 * trace and the log sink at the end.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

public sealed class MultiplierPortalTests
{
    /// <summary>A portal standing across the muzzle's line of fire (+Z from (0, 1, 0)), its centre at <paramref name="z"/>.</summary>
    private static MultiplierPortal Portal(MultiplierPortalType type, float z)
    {
        // The same layer the levels' portals carry, which the last test checks.
        var e = new Entity("Portal") { Layer = PhysicsLayers.IgnoreRaycast };
        e.Transform.Position = new Vector3(0, 1, z);
        var trigger = e.AddComponent<BoxCollider>();
        // The trigger is 1.2 m deep along the flight. A ball at 20 m/s moves 0.4 m in a 0.02 s
        // frame, so it stays inside for about three frames.
        trigger.Size = new Vector3(LevelBuilder.PortalOpening, LevelBuilder.PortalOpening, 1.2f);
        trigger.IsTrigger = true;
        var portal = e.AddComponent<MultiplierPortal>();
        portal.PortalTypeIs = type;
        portal.PortalTrigger = trigger;
        var burst = new Entity("Burst");
        burst.Transform.SetParent(e.Transform, false);
        // Starts switched off, so finding it active after a pass shows that the portal turned it
        // on.
        burst.SetActive(false);
        portal.PassBurst = burst;
        return portal;
    }

    /// <summary>
    /// Lists the active slots in rising order. Expected lists must therefore be sorted as well:
    /// births in slots 3, 0, 1 are written 0, 1, 3.
    /// </summary>
    private static List<int> ActiveSlots(BallsToShootManager pool) =>
        Enumerable.Range(0, pool.BallsToUsePool.Count).Where(i => pool.BallsToUsePool[i].ActiveSelf).ToList();

    [Theory]
    [InlineData(MultiplierPortalType.Multi3x, 8, 0, new[] { 1, 2, 3 })]
    [InlineData(MultiplierPortalType.Multi5x, 8, 0, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(MultiplierPortalType.Multi3x, 4, 2, new[] { 0, 1, 3 })] // the ball took slot 2 (after two earlier turns): the shot wraps round to 3, 0, 1
    public void A_ball_through_the_portal_comes_out_as_its_count_from_the_next_slots_along_its_flight(
        MultiplierPortalType type, int poolSize, int turnsBefore, int[] bornSlots)
    {
        using var f = new CannonFixture();
        var portal = Portal(type, 4f);
        var (pool, helper, muzzle) = f.Launcher(poolSize);
        // Moves the pool on by the given number of turns without firing. The modulo keeps the
        // index inside the pool.
        pool.BallsToUsePoolIndex = (pool.BallsToUsePoolIndex + turnsBefore) % poolSize;
        pool.UsePool(muzzle, helper, BallsToShootType.FootBall, false);
        // Read straight after the shot, while the index still names the slot the ball took. The
        // births at the portal use further slots.
        int shotSlot = pool.BallsToUsePoolIndex;

        // Stops on the frame of the first pass, before the new balls have travelled. Thirty frames
        // are 0.6 s or about 12 m, ample for a ring 4 m away.
        for (int i = 0; i < 30 && portal.Passes == 0; i++) f.Frames(1);

        Assert.Equal(1, portal.Passes);
        Assert.Equal(bornSlots, ActiveSlots(pool));
        Assert.DoesNotContain(shotSlot, bornSlots); // the ball that passed is taken in
        Assert.True(portal.PassBurst!.ActiveSelf);
        f.Frames(1); // launched by the next physics step
        foreach (int slot in bornSlots)
        {
            var ball = pool.BallsToUsePool[slot].GetComponent<BallDetector>()!;
            Assert.True(ball.IsFromPortal);
            Assert.False(ball.CanShowTrail);
            // Out of the ring, on along the ball's flight (+Z, spread a few degrees) at its speed, 20 m/s.
            var v = ball.myRigidbody!.Velocity;
            // At 20 m/s a forward share above 19 allows a spread of roughly 18 degrees.
            Assert.True(MathF.Abs(v.Length() - 20f) < 1f && v.Z > 19f, $"slot {slot} moves at {v}");
            // Accepts 3.9 to 4.9 m, so the balls must start at the ring centred on 4 m and not
            // back at the muzzle.
            Assert.True(MathF.Abs(ball.Transform.Position.Z - 4.4f) < 0.5f, $"slot {slot} at {ball.Transform.Position}");
        }
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The portals stand in a row. Had the second one multiplied as well, three balls would have
    /// become fifteen births and its pass count would not be 0.
    /// </summary>
    [Fact]
    public void Balls_born_of_a_portal_fly_through_the_next_portal_without_multiplying_again()
    {
        using var f = new CannonFixture();
        var first = Portal(MultiplierPortalType.Multi3x, 3f);
        var second = Portal(MultiplierPortalType.Multi5x, 7f);
        var (pool, helper, muzzle) = f.Launcher(12);
        pool.UsePool(muzzle, helper, BallsToShootType.BasicBall, false);

        f.Seconds(0.8f); // 16 m at 20 m/s: well past both rings

        Assert.Equal(1, first.Passes);
        Assert.Equal(0, second.Passes);
        // Just the three born balls are out; the ball that was fired went back at the first ring.
        Assert.Equal(3, ActiveSlots(pool).Count);
        Assert.All(ActiveSlots(pool), s => Assert.True(pool.BallsToUsePool[s].Transform.Position.Z > 8f));

        // A plain shot later still multiplies: the mark goes with the born balls, not with their slots.
        pool.UsePool(muzzle, helper, BallsToShootType.BasicBall, false);
        // 0.3 s carries the new ball about 6 m, past the first ring at 3 m.
        f.Seconds(0.3f);
        Assert.Equal(2, first.Passes);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(14, MultiplierPortalType.Multi3x)]
    [InlineData(17, MultiplierPortalType.Multi5x)]
    [InlineData(21, MultiplierPortalType.Multi3x)]
    [InlineData(25, MultiplierPortalType.Multi5x)]
    public void The_levels_portal_stands_in_the_line_of_fire_and_the_bot_shoots_balls_through_it(int level, MultiplierPortalType type)
    {
        var world = new World(level);
        world.MakeCurrent();
        // Store, log sink and trace are static. The in-memory store lets the test choose the level
        // without touching saved preferences.
        PlayerPrefs.Store = PreferenceStore.InMemory();
        PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
        PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, level);
        var errors = new List<string>();
        Log.SetSink((l, text) => { if (l >= LogLevel.Error) errors.Add(text); });
        Trace.KeepInMemory = true;
        Trace.ClearMemory();
        try
        {
            // Weapon and bot are chosen before the scene loads, so both settings are in place when
            // the level is set up.
            WeaponSelectorHandler.WeaponToActivate = (int)ArenaWeapon.BallCannon;
            AutoPlayBot.Enabled = true;
            GameSetup.Install(world);
            world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
            world.Frame(1f / 60f);

            var portal = Assert.Single(world.FindObjectsOfType<MultiplierPortal>());
            Assert.Equal(type, portal.PortalTypeIs);
            Assert.True(portal.PortalTrigger is { IsTrigger: true });
            // The finger's ray and the bot's sight go through the ring, as through the balls.
            Assert.Equal(PhysicsLayers.IgnoreRaycast, portal.Entity.Layer);

            // Runs at most 30 s of game time, about 1800 frames, and ends early on a win. The
            // pattern also keeps going while there is no manager yet.
            for (float t = 0f; t < 30f && GameManager.instance is not { IsGameWon: true }; t += 1f / 60f) world.Frame(1f / 60f);

            Assert.True(GameManager.instance!.IsGameWon);
            Assert.True(portal.Passes > 0, "no ball went through the portal");
            Assert.Contains(Trace.Lines, l => l.Contains("\"portal_pass\""));
            Assert.Empty(errors);
        }
        finally
        {
            Trace.KeepInMemory = false;
            Trace.ClearMemory();
            Log.SetSink(null);
        }
    }
}
