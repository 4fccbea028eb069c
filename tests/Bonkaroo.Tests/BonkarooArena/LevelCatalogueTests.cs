/*
 * Checks the built-in level catalogue, first as plain lists and then by loading level numbers into
 * an ArenaFixture and playing them. One theory inspects a loaded level's layout and wins it by
 * direct hits; the other wins it with cannon shots. Both take their numbers from the same
 * generated range, so a level added to the catalogue's counts is tested without new data rows.
 */
using System.Numerics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Xunit;

namespace Bonkaroo.Tests.BonkarooArena;

public class LevelCatalogueTests
{
    /// <summary>
    /// Level numbers start at 1, and the counts of 20 and 5 give 1 to 25. Level 21 is index 20, and
    /// 20 mod 5 is 0, so 21 to 25 reach the five repeating levels once each.
    /// </summary>
    public static IEnumerable<object[]> AllLevels() =>
        Enumerable.Range(1, LevelCatalogue.FixedCount + LevelCatalogue.RepeatingCount).Select(l => new object[] { l });

    [Fact]
    public void The_catalogue_holds_twenty_fixed_levels_then_five_repeating_ones()
    {
        var h = LevelCatalogue.Holder;
        Assert.Equal(20, h.AllLevelDatas.Count);
        Assert.Equal(5, h.AllRepeatingLevelDatas.Count);
        Assert.Equal(h.AllLevelDatas.Count + h.AllRepeatingLevelDatas.Count,
            h.AllLevelDatas.Concat(h.AllRepeatingLevelDatas).Select(l => l.Entity.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_is_well_formed_and_can_be_won(int level)
    {
        using var a = new ArenaFixture(storedLevel: level);
        Assert.Empty(a.Errors);
        var data = a.Level;
        Assert.InRange(data.GoalScore, 1, data.RagdollsInUse.Count);

        // Distances are measured from where the player stands after loading, because a level may
        // move the player.
        var stand = a.Levels.PlayerToMoveObject!.Position;
        foreach (var t in data.RagdollsInUse)
        {
            Assert.Equal(11, t.ragdollbodyparts.Count);
            Assert.All(t.ragdollbodyparts, p => Assert.Same(t, p.myRagdollData));
            var ahead = t.ragdollbodyparts[0].Transform.Position - stand;
            Assert.InRange(ahead.Z, 6f, 15f);
            Assert.InRange(MathF.Abs(ahead.X), 0f, 3.2f);
        }
        foreach (var barrel in a.World.FindObjectsOfType<Explosive>())
            Assert.All(barrel.RagdollsToExplode, r => Assert.Contains(r, data.RagdollsInUse));
        foreach (var prop in a.World.FindObjectsOfType<EnviromentObjectHitScript>())
            Assert.Contains(prop.ConnectedRagdollData!, data.RagdollsInUse);

        // Targets stand still while alive: a few seconds of play later they are where they were.
        var before = data.RagdollsInUse.Select(t => t.ragdollbodyparts[0].Transform.Position.Y).ToList();
        a.Seconds(2f);
        for (int i = 0; i < before.Count; i++)
            Assert.InRange(data.RagdollsInUse[i].ragdollbodyparts[0].Transform.Position.Y, before[i] - 0.5f, before[i] + 0.5f);

        foreach (var t in data.RagdollsInUse)
        {
            // RagdollIsHit kills without scoring, so the test reports the kill itself, and only
            // when the hit was accepted.
            var chest = t.ragdollbodyparts[1];
            if (chest.RagdollIsHit()) a.GM.OnRagdollIsKilled(chest.Transform.Position, false);
        }
        Assert.True(a.GM.IsGameWon);
        // Play runs on past the win so that errors raised afterwards are caught too.
        a.Seconds(1.2f);
        Assert.Empty(a.Errors);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_can_be_won_by_shooting_the_cannon_at_its_targets(int level)
    {
        using var a = new ArenaFixture(storedLevel: level);
        int shots = a.ShootAllTargets(maxShots: 30);
        Assert.True(a.GM.IsGameWon, $"level {level}: {a.GM.GameplayDatas.CurrentScore}/{a.GM.GameplayDatas.GoalScore} after {shots} shots; {a.Describe()}");
        Assert.Empty(a.Errors);
    }
}
