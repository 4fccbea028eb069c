using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Weapons;
using Bonkaroo.Tests.BonkarooArena;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>Every weapon of the table in the real arena: switched on alone, known to the game manager, firing, kept across reloads.</summary>
public sealed class ArenaWeaponTableTests
{
    public static TheoryData<int> BuiltWeapons()
    {
        var data = new TheoryData<int>();
        foreach (var kit in WeaponGroups.Table)
            if (kit.Build != null) data.Add((int)kit.Weapon);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuiltWeapons))]
    public void The_weapon_picked_is_the_only_one_built_and_on_and_the_game_manager_talks_to_it(int weapon)
    {
        using var arena = new ArenaFixture(storedLevel: 1, weapon: weapon);
        var selector = arena.World.FindObjectOfType<WeaponSelectorHandler>()!;
        for (int i = 0; i < selector.WeaponsSelectionDatas.Count; i++)
        {
            var data = selector.WeaponsSelectionDatas[i];
            if (i == weapon)
            {
                Assert.True(data.IsBuilt);
                Assert.All(data.WeaponData, e => Assert.True(e.ActiveSelf, e.Name));
            }
            else
            {
                // Not built, or built up front as an empty group, and off either way.
                Assert.All(data.WeaponData, e => Assert.False(e.ActiveSelf, e.Name));
            }
        }
        var input = arena.GM.ActiveWeapon;
        Assert.NotNull(input);
        Assert.Equal(weapon, (int)input!.Weapon);
        Assert.Same(selector.WeaponsSelectionDatas[weapon].Input, input);
        Assert.Single(arena.World.FindObjectsOfType<WeaponTouchInput>());
    }

    [Theory]
    [MemberData(nameof(BuiltWeapons))]
    public void A_tap_on_a_target_fires_the_weapon_and_a_reload_keeps_its_pools(int weapon)
    {
        using var arena = new ArenaFixture(storedLevel: 1, weapon: weapon);
        // The hand and line weapons have none; every projectile weapon has one.
        var pools = PoolsOf(arena.World);
        Assert.Equal(HasPool(weapon), pools.Count > 0);
        int fired = arena.TraceCount("weapon_fired");

        var target = arena.Targets[0].Transform.Position + new Vector3(0, 1, 0);
        // Long enough for a charge, a pull, a stream or a hook; a tap weapon fires on the release all the same.
        arena.TapAt(target, holdFrames: 40);
        arena.Seconds(1f);
        Assert.True(arena.TraceCount("weapon_fired") > fired, "the weapon fired");
        Assert.Contains(Trace.Lines, l => l.Contains("\"event\":\"weapon_fired\"", StringComparison.Ordinal)
                                          && l.Contains($"\"weapon\":{weapon},", StringComparison.Ordinal));

        arena.Levels.ResetLevel();
        arena.Frames(2);
        var after = PoolsOf(arena.World);
        Assert.Equal(pools.Select(p => p.Entity), after.Select(p => p.Entity));
        foreach (var copy in after.SelectMany(Items)) Assert.False(copy.ActiveSelf, copy.Name + " is back in its pool");
        Assert.Empty(arena.Errors);
    }

    private static bool HasPool(int weapon) => (ArenaWeapon)weapon is not (ArenaWeapon.Punch or ArenaWeapon.WebHand or ArenaWeapon.Whip or ArenaWeapon.Snake);

    private static List<Component> PoolsOf(World world) =>
    [
        .. world.FindObjectsOfType<ProjectilePoolManager>(includeInactive: true),
        .. world.FindObjectsOfType<BallsToShootManager>(includeInactive: true),
    ];

    private static IEnumerable<Entity> Items(Component pool) => pool switch
    {
        ProjectilePoolManager p => p.Pool.Items,
        BallsToShootManager b => b.BallsToUsePool,
        _ => [],
    };
}
