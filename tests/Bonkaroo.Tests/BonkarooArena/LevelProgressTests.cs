/*
 * Covers how a stored level number becomes a spawned level and how winning moves that number on.
 * Some tests load a whole arena through ArenaFixture; others build a bare World with just the
 * component or level list they need. The number goes from PlayerPrefs through
 * GameDataHandler_Bonkaroo to LevelsManager, which picks a template from the holder and spawns a
 * copy of it. Level numbers start at 1 and list indexes at 0. Stored values and developer switches
 * must be in place before loading, so tests that set them by hand create the fixture with load:
 * false.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Flow;
using Xunit;

namespace Bonkaroo.Tests.BonkarooArena;

public class LevelProgressTests
{
    /// <summary>
    /// A missing key reads as -1, which cannot match the positive levels the tests expect.
    /// </summary>
    private static int StoredLevel => PlayerPrefs.GetInt(PrefKeys.Level_BonkarooGame, -1);

    private static LevelData Stub(string name)
    {
        using (Templates.BuildScope())
        {
            var e = new Entity(name);
            return e.AddComponent<LevelData>();
        }
    }

    /// <summary>
    /// Names carry the list and the position, F0 upwards for fixed and R0 upwards for repeating, so
    /// a test can tell from the name alone which entry was picked.
    /// </summary>
    private static LevelsDataHolderScriptable Holder(int fixedCount, int repeatingCount)
    {
        var h = new LevelsDataHolderScriptable();
        for (int i = 0; i < fixedCount; i++) h.AllLevelDatas.Add(Stub("F" + i));
        for (int i = 0; i < repeatingCount; i++) h.AllRepeatingLevelDatas.Add(Stub("R" + i));
        return h;
    }

    /// <summary>
    /// With 50 fixed and 20 repeating levels, index 50 gives 50 mod 20 = 10, so R10; counting on
    /// from the end of the fixed list would give R0. Index 60 gives 60 mod 20 = 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, "F0")]
    [InlineData(3, 2, 2, "F2")]
    [InlineData(3, 2, 3, "R1")]   // the whole index, 3 mod 2, not the first repeating one
    [InlineData(3, 2, 4, "R0")]
    [InlineData(50, 20, 50, "R10")]
    [InlineData(50, 20, 60, "R0")]
    public void Past_the_fixed_levels_the_repeating_list_is_indexed_by_the_whole_index(int fixedCount, int repeating, int index, string expected)
    {
        var h = Holder(fixedCount, repeating);
        var picked = h.Pick(index, out int inList, out bool isRepeating);
        Assert.Equal(expected, picked.Entity.Name);
        // The expected name also holds the expected out values: R10 means the repeating list,
        // position 10.
        Assert.Equal(expected[0] == 'R', isRepeating);
        Assert.Equal(int.Parse(expected[1..]), inList);
    }

    /// <summary>
    /// The level is reduced by one before the lookup. Level 20 is index 19, the last fixed entry;
    /// level 23 is index 22, and 22 mod 5 = 2; level 27 is index 26, and 26 mod 5 = 1.
    /// </summary>
    [Theory]
    [InlineData(20, false, 19, "Grand Finale")]
    [InlineData(21, true, 0, "Target Practice")]
    [InlineData(23, true, 2, "Carousel")]
    [InlineData(27, true, 1, "Barrel Party")]
    public void The_arena_spawns_the_catalogue_entry_of_the_stored_level(int level, bool repeating, int index, string template)
    {
        using var a = new ArenaFixture(storedLevel: level);
        Assert.Equal(repeating, a.Levels.IsRepeatingLevels);
        Assert.Equal(index, a.Levels.CurrentLevelIndex);
        Assert.Equal(template, a.Levels.ToSpawnLevelData!.Entity.Name);
        // ToSpawnLevelData is the template; the level in play is a separate object that hangs
        // under the manager.
        Assert.Same(a.Levels.Transform, a.Level.Transform.Parent);
        Assert.Contains(Bonkaroo.Engine.Diagnostics.Trace.Lines, l => l.Contains("\"event\":\"level_started\"") && l.Contains($"\"level\":{level}") && l.Contains(template));
    }

    [Fact]
    public void A_first_run_stores_level_one_and_plays_the_first_level()
    {
        using var a = new ArenaFixture();
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.IniSystemsValues, 0));
        Assert.Equal(1, StoredLevel);
        Assert.Same(LevelCatalogue.Holder.AllLevelDatas[0], a.Levels.ToSpawnLevelData);
        Assert.Equal(a.Level.GoalScore, a.GM.GameplayDatas.GoalScore);
    }

    [Fact]
    public void A_stored_level_below_one_plays_the_first_level()
    {
        using var a = new ArenaFixture(storedLevel: 0);
        Assert.Equal("First Bonk", a.Levels.ToSpawnLevelData!.Entity.Name);
    }

    /// <summary>
    /// The writes are held as actions because they must run after the fixture exists and before it
    /// loads. A win at the maximum leaves the maximum stored, so the number never climbs past it.
    /// </summary>
    public static TheoryData<string, Action, int, int, bool> StoredLevels => new()
    {
        // what is stored, how, the level played, the level stored after a win, warned
        { "nothing", () => { }, 1, 2, false },
        { "a string", () => PlayerPrefs.SetString(PrefKeys.Level_BonkarooGame, "5"), 1, 2, true },
        { "a float", () => PlayerPrefs.SetFloat(PrefKeys.Level_BonkarooGame, 5f), 1, 2, true },
        { "zero", () => PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, 0), 1, 2, true },
        { "negative", () => PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, -4), 1, 2, true },
        { "int.MinValue", () => PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, int.MinValue), 1, 2, true },
        { "the maximum", () => PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, GameDataHandler_Bonkaroo.MaxLevel), GameDataHandler_Bonkaroo.MaxLevel, GameDataHandler_Bonkaroo.MaxLevel, false },
        { "int.MaxValue", () => PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, int.MaxValue), GameDataHandler_Bonkaroo.MaxLevel, GameDataHandler_Bonkaroo.MaxLevel, true },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_stored_level_is_read_with_a_default_of_one_clamped_and_an_unusable_one_is_reported_once(
        string what, Action store, int played, int afterWin, bool warned)
    {
        using var a = new ArenaFixture(load: false);
        // A first run sets this key to 1 and stores level one. Setting it beforehand presents the
        // store as already initialised, so the value under test is the one that gets read.
        PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
        store();
        var warnings = new List<string>();
        // The sink goes in before Load, since the first read of the level happens there. The lock
        // keeps the list intact if a line is logged from another thread.
        Bonkaroo.Engine.Diagnostics.Log.SetSink((lvl, text) => { if (lvl == Bonkaroo.Engine.Diagnostics.LogLevel.Warning) lock (warnings) warnings.Add(text); });
        a.Load();

        Assert.Equal(played, a.GM.gameDataHandler!.CurrentLevelNumber);
        Assert.Equal(played, GameDataHandler_Bonkaroo.GetCurrentLevelStatic());
        Assert.Equal(played, LevelsManager.GetTotalLevelsPlayed()); // the label, with nothing stored for the drag arena
        // The comma after the number matters: without it, level 1 would also match a line for
        // level 10.
        Assert.Contains(Bonkaroo.Engine.Diagnostics.Trace.Lines, l => l.Contains("\"event\":\"level_started\"") && l.Contains($"\"level\":{played},"));
        a.Levels.ResetLevel(); // a retry reads it again
        a.Frames(2);
        // The level has now been read at load and again by the retry, yet a bad value may be
        // reported only once.
        Assert.Equal(warned ? 1 : 0, warnings.Count(w => w.Contains(PrefKeys.Level_BonkarooGame)));

        a.GM.LevelWon();
        a.Seconds(1.1f);
        Assert.Equal(afterWin, StoredLevel);
        Assert.Equal(afterWin, a.GM.gameDataHandler!.CurrentLevelNumber);
        Assert.True(warnings.Count <= 1, what + ": " + string.Join(" | ", warnings));
    }

    [Fact]
    public void In_locked_test_mode_winning_stores_the_next_number_but_the_test_level_plays_again()
    {
        // Loading is put off so that the lock is set before the level is chosen.
        using var a = new ArenaFixture(storedLevel: 9, load: false);
        GameDataHandler_Bonkaroo.DevLockedLevel = 3;
        a.Load();
        Assert.Equal("Shelf Life", a.Levels.ToSpawnLevelData!.Entity.Name);
        a.Levels.LoadNextLevel();
        a.Frames(2);
        // The lock replaces the stored 9 as the starting point: 3 + 1 = 4 is written, not 10.
        Assert.Equal(4, StoredLevel);
        Assert.Equal("Shelf Life", a.Levels.ToSpawnLevelData!.Entity.Name);
        Assert.Equal(3, a.GM.gameDataHandler!.GetCurrentLevel());
        Assert.Equal(4, GameDataHandler_Bonkaroo.GetCurrentLevelStatic()); // the static reader ignores the lock
    }

    /// <summary>
    /// From level 7, a jump of 3 stores 10. A jump of 1 or -1 stores 8, the same as with the switch
    /// off, so a negative jump does not take the player back.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 1)]
    [InlineData(true, 1, 1)]
    [InlineData(true, -1, 1)]
    [InlineData(true, 3, 3)]
    public void Advancing_adds_one_level_unless_the_jump_switch_asks_for_more(bool jumpMode, int jumpTo, int added)
    {
        var w = new World(1);
        w.MakeCurrent();
        var handler = new Entity("Data").AddComponent<GameDataHandler_Bonkaroo>();
        handler.TestLevelJumpNextMode = jumpMode;
        handler.TestLevelJumpNextTo = jumpTo;
        handler.CurrentLevelNumber = 7;
        handler.GotoNextLevel(1);
        Assert.Equal(7 + added, StoredLevel);
        Assert.Equal(7 + added, handler.GetCurrentLevel());
    }

    [Fact]
    public void The_static_level_reader_gives_one_when_nothing_is_stored()
    {
        using var world = new Bonkaroo.Tests.Core.TestWorld();
        Assert.Equal(1, GameDataHandler_Bonkaroo.GetCurrentLevelStatic());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(10, true)] // the tower: the player stands higher
    public void A_level_with_a_standpoint_moves_the_player_there(int level, bool moved)
    {
        using var a = new ArenaFixture(storedLevel: level);
        var player = a.Levels.PlayerToMoveObject!;
        // A level without a standpoint leaves the player at the origin, so any other position
        // means the player was moved.
        Assert.Equal(moved, player.Position != Vector3.Zero);
        if (moved) Assert.Equal(a.Level.PlayerPosition!.Position, player.Position);
    }

    [Fact]
    public void A_dim_level_switches_the_sun_off_changes_the_sky_and_puts_its_outline_on_the_camera()
    {
        using var a = new ArenaFixture(storedLevel: 14);
        Assert.False(a.Levels.GameAreaDirectionalLight!.ActiveSelf);
        Assert.Same(a.Level.SkyBoxToChange, RenderSettings.Current.Skybox);
        var cam = a.Levels.PlayerCamera!;
        var filter = cam.GetComponent<CameraOutlineFilter>();
        Assert.NotNull(filter);
        // The camera must carry its own filter component, not the instance that belongs to the
        // level.
        Assert.NotSame(a.Level.CameraFiltersToAdd[0], filter);
        Assert.True(cam.OutlineEffect);
    }

    [Fact]
    public void A_level_without_a_sky_keeps_the_scene_sky_and_test_mode_picks_its_own_level()
    {
        var w = new World(1);
        w.MakeCurrent();
        var holder = Holder(2, 1);
        // The stub levels carry no sky, so this null must survive the load; any other value would
        // mean the manager had changed it.
        RenderSettings.Current.Skybox = null;
        var m = new Entity("Levels").AddComponent<LevelsManager>();
        m.levelsDataHolder = holder;
        m.IsTestMode = true;
        // Test level numbers start at 1 as well, so 2 picks index 1, the stub F1.
        m.TestLevelNumber = 2;
        w.Frame(0.02f);
        Assert.Equal("F1", m.ToSpawnLevelData!.Entity.Name);
        Assert.Null(RenderSettings.Current.Skybox);
        Assert.NotNull(m.GetComponent<AudioListener>());

        // Outside test mode and without the level store nothing is spawned.
        var idle = new Entity("Idle Levels").AddComponent<LevelsManager>();
        idle.levelsDataHolder = holder;
        w.Frame(0.02f);
        Assert.Null(idle.CurrentLevelData);
    }

    /// <summary>
    /// Has one public and one private field; the two accessors let a test set and read the private
    /// one from outside.
    /// </summary>
    private sealed class Settings : Component
    {
        public float Strength = 1f;
        private int _hidden = 2;
        public int Hidden => _hidden;
        public void SetHidden(int v) => _hidden = v;
    }

    [Fact]
    public void A_copied_component_has_the_source_type_and_every_field_including_private_ones()
    {
        var w = new World(1);
        w.MakeCurrent();
        var src = new Entity("Source").AddComponent<Settings>();
        // Both values differ from the defaults of 1 and 2, so a new component whose fields were
        // not copied would fail.
        src.Strength = 7f;
        src.SetHidden(9);
        var dst = new Entity("Camera");
        var copy = LevelsManager.CopyComponent(src, dst);
        var typed = Assert.IsType<Settings>(copy);
        Assert.Same(dst, copy.Entity);
        Assert.Equal(7f, typed.Strength);
        Assert.Equal(9, typed.Hidden);
    }
}
