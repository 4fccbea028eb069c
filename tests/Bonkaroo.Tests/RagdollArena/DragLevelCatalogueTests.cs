/*
 * Checks the level catalogue from both ends: the path and template lookups in a bare world, and
 * the finished levels inside the full arena. The lookup tests make a world current before they
 * create entities or load templates. The arena tests leave that to DragArenaFixture, told not to
 * use its test levels, and then read the gameplay manager it exposes. Expected counts come from
 * the catalogue itself, so adding a level needs no change here.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag arena's catalogue: its paths, its once-only registration, and every level it holds played in scene 2.</summary>
public sealed class DragLevelCatalogueTests
{
    [Theory]
    [InlineData(0, "Levels/Level01")]
    [InlineData(6, "Levels/Level07")]
    [InlineData(9, "Levels/Level10")]
    [InlineData(99, "Levels/Level100")]
    public void Paths_count_from_1_with_at_least_two_digits(int index, string path)
    {
        // PathOf counts from 0 and TemplatePath from 1, so index 6 and level 7 must both give
        // "Levels/Level07". Two digits are a minimum, not a limit: index 99 gives "Level100".
        new World(1).MakeCurrent();
        Assert.Equal(path, DragLevelCatalogue.PathOf(index));
        Assert.Equal(path, new Entity("Loop").AddComponent<GameplayManager>().TemplatePath(index + 1));
    }

    [Fact]
    public void Registering_again_keeps_each_world_s_built_templates()
    {
        var world = new World(1);
        world.MakeCurrent();
        DragLevelCatalogue.Register();
        // ToArray makes the loads happen now. Left lazy, they would run after the second Register,
        // and the comparison would prove nothing.
        var first = Enumerable.Range(0, DragLevelCatalogue.Count).Select(i => Templates.Load(DragLevelCatalogue.PathOf(i))).ToArray();
        DragLevelCatalogue.Register();
        for (int i = 0; i < DragLevelCatalogue.Count; i++)
            Assert.Same(first[i], Templates.Load(DragLevelCatalogue.PathOf(i)));
        Assert.Equal(DragLevels.All.Count, DragLevelCatalogue.Count);
    }

    [Fact]
    public void Every_catalogue_level_sets_itself_up_in_the_arena_with_as_many_ragdolls_as_it_counts()
    {
        for (int level = 1; level <= DragLevelCatalogue.Count; level++)
        {
            int l = level;
            // Declared inside the loop, so each arena is disposed before the next level's is
            // built.
            using var a = new DragArenaFixture(l, useTestLevels: false);
            var gm = a.GM;
            Assert.Equal(DragLevelCatalogue.Count, gm.totalLevels);
            Assert.Equal(l, gm.CurrentTemplate);
            Assert.NotNull(gm.activeLevel);
            Assert.NotNull(gm.activeLevel!.LevelCameraPoint);
            // The manager's count is held against the ragdolls the fixture found, and the next
            // check rules out both being zero.
            Assert.Equal(a.Dolls.Length, gm.RagDollsAlive);
            Assert.True(gm.RagDollsAlive > 0);
            Assert.Empty(a.Errors);
        }
    }

    [Fact]
    public void The_arena_as_shipped_loads_its_screen_without_errors_whatever_the_catalogue_holds()
    {
        using var a = new DragArenaFixture(1, useTestLevels: false);
        Assert.Empty(a.Errors);
        var gm = a.GM;
        Assert.Equal(DragLevelCatalogue.Count, gm.totalLevels);
        Assert.NotNull(gm.validator);
        Assert.NotNull(gm.cameraRigs);
        Assert.NotNull(gm.bgRenderer);
        Assert.NotNull(gm.LevelNumberText);
        Assert.NotNull(gm.RestartBtn);
        Assert.NotNull(gm.homeBtn);
        Assert.NotNull(gm.freeSkipBtn?.GetComponent<Bonkaroo.Engine.UI.Button>());
        Assert.NotNull(gm.onAdSkipBtn?.GetComponent<Bonkaroo.Engine.UI.Button>());
        // The label is the Chinese word for level followed by the number, here for level 1.
        Assert.Equal("关卡1", gm.LevelNumberText!.Value);
        Assert.True(gm.CharacterSelectionManager!.ActiveSelf);
        Assert.NotNull(CharacterSelectionManager.instance);
        Assert.Equal(SceneNames.GameArea_Ragdoll, a.GM.homeBtn!.GetComponent<HomeAndMainMenu>()!.GameplaySceneIs);
        Assert.All(DragBackdrops.Materials, m => Assert.True(m.Unlit && m.Texture != null));
    }
}
