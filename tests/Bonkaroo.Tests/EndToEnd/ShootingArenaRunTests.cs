using System.Text.Json;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.Flow;
using Bonkaroo.Tests.Window;
using Xunit;

namespace Bonkaroo.Tests.EndToEnd;

/// <summary>The shooting arena played by the bot through the player's touch input, headless.</summary>
[Collection(ChildProcessCollection.Name)]
public class ShootingArenaRunTests
{
    private static List<JsonElement> Events(IEnumerable<string> lines, string name) =>
        lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    [Fact]
    public void Fresh_install_bot_wins_level_1_stores_level_2_and_the_reloaded_scene_builds_level_2()
    {
        var dir = AppProcess.TempDir("arena");
        var trace = Path.Combine(dir, "t.jsonl");
        var data = Path.Combine(dir, "data");
        var r = AppProcess.Run(new[] { "--headless", "--scene", "3", "--autoplay", "--frames", "1200", "--seed", "7", "--trace", trace, "--data-dir", data },
            TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, r.Stderr);

        var lines = File.ReadAllLines(trace);
        var started = Events(lines, "level_started");
        var won = Events(lines, "level_won");
        Assert.True(started.Count >= 2, "level 2 was never built");
        Assert.Equal(1, started[0].GetProperty("level").GetInt32());
        Assert.Equal(2, started[1].GetProperty("level").GetInt32());
        Assert.Equal(1, won[0].GetProperty("level").GetInt32());
        // Won before the second level started, and the scene was reloaded in between.
        Assert.True(won[0].GetProperty("frame").GetInt32() < started[1].GetProperty("frame").GetInt32());
        Assert.True(Events(lines, "scene_loaded").Count(e => e.GetProperty("scene").GetInt32() == 3) >= 2);
        Assert.True(Events(lines, "kill").Count >= 1);

        var store = new PreferenceStore(Path.Combine(data, "prefs.json"));
        Assert.True(store.GetInt(PrefKeys.Level_BonkarooGame, 0) >= 2);
    }

    [Fact]
    public void A_quit_three_frames_after_the_first_win_keeps_the_next_level()
    {
        // Same seed, same frames: the second run repeats the first up to its --frames, three frames past the
        // win and so well inside the second before the next level loads.
        string[] Args(string dir, int frames) =>
            ["--headless", "--scene", "3", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--seed", "11", "--trace", Path.Combine(dir, "t.jsonl"), "--data-dir", Path.Combine(dir, "data")];

        var first = AppProcess.TempDir("win-quit-1");
        var r1 = AppProcess.Run(Args(first, 1200), TimeSpan.FromMinutes(3));
        Assert.True(r1.ExitCode == 0, r1.Stderr);
        var won = Events(File.ReadAllLines(Path.Combine(first, "t.jsonl")), "level_won");
        Assert.NotEmpty(won);
        int wonFrame = won[0].GetProperty("frame").GetInt32();

        var second = AppProcess.TempDir("win-quit-2");
        var r2 = AppProcess.Run(Args(second, wonFrame + 3), TimeSpan.FromMinutes(3));
        Assert.True(r2.ExitCode == 0, r2.Stderr);
        var lines = File.ReadAllLines(Path.Combine(second, "t.jsonl"));
        Assert.Equal(wonFrame, Assert.Single(Events(lines, "level_won")).GetProperty("frame").GetInt32());
        Assert.Single(Events(lines, "level_started")); // quit before the next level was built

        var store = new PreferenceStore(Path.Combine(second, "data", "prefs.json"));
        Assert.Equal(2, store.GetInt(PrefKeys.Level_BonkarooGame, 0));
    }

    // Every template of the catalogue beaten by the bot: Weapons/AutoPlayTests.
}
