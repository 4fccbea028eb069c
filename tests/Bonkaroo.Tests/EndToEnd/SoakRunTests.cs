using System.Text.Json;
using Bonkaroo.App;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Tests.Window;
using Xunit;

namespace Bonkaroo.Tests.EndToEnd;

/// <summary>
/// The soak run, short: three game-minutes of the whole game (splash, menu, both arenas' levels and ads, the bot's
/// round trips to the menu and its skips) in a child process, read back from its JSON report and its trace.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class SoakRunTests
{
    private static List<JsonElement> Events(IEnumerable<string> lines, string name) =>
        lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    [Fact]
    public void Three_game_minutes_of_everything_log_no_error_keep_the_entities_flat_and_go_round_the_menu()
    {
        var dir = AppProcess.TempDir("soak");
        var reportPath = Path.Combine(dir, "soak.json");
        var tracePath = Path.Combine(dir, "t.jsonl");
        var r = AppProcess.Run(new[]
        {
            "--soak", "180", "--soak-every", "6", "--seed", "5", "--soak-report", reportPath, "--trace", tracePath,
            "--data-dir", Path.Combine(dir, "data"),
        }, TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(reportPath), r.Stdout + r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var report = doc.RootElement;
        var failures = report.GetProperty("failures").EnumerateArray().Select(f => f.GetProperty("check").GetString()!).ToList();

        // The exit code says what the report says. Speed is measured, not asserted here: a slow frame-time check may fail alone.
        Assert.Equal(failures.Count == 0 ? 0 : 1, r.ExitCode);
        Assert.True(failures.All(f => f == "frame-time"), string.Join(", ", failures));
        Assert.False(report.GetProperty("interrupted").GetBoolean());
        Assert.Equal(180, report.GetProperty("gameSeconds").GetDouble(), 1);

        // No error line, no exception, and no line at error level on standard error either.
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.DoesNotContain("[error]", r.Stderr);

        // Entities flat after warm-up, at moments that look the same each time: the menu at every visit, and a level's
        // template just copied in again (a round trip to the menu or a skip replays a level).
        double warmup = report.GetProperty("warmupGameSeconds").GetDouble();
        var menu = report.GetProperty("menuVisitEntities").EnumerateArray()
            .Where(v => v.GetProperty("gameSeconds").GetDouble() >= warmup).Select(v => v.GetProperty("entities").GetInt32()).ToList();
        Assert.True(menu.Count >= 2, $"only {menu.Count} menu visits after warm-up");
        Assert.True(menu.Max() - menu.Min() <= 2, $"menu entities after warm-up: {string.Join(", ", menu)}");
        var repeats = report.GetProperty("levelStartEntities").EnumerateArray()
            .Where(v => v.GetProperty("gameSeconds").GetDouble() >= warmup)
            .GroupBy(v => v.GetProperty("template").GetString()!, v => v.GetProperty("entities").GetInt32())
            .Where(g => g.Count() >= 2).ToList();
        Assert.True(repeats.Count >= 2, "fewer than two templates were played twice");
        Assert.All(repeats, g => Assert.True(g.Max() - g.Min() <= 2, $"{g.Key}: {string.Join(", ", g)}"));
        Assert.True(report.GetProperty("samples").GetArrayLength() >= 25);

        // The bot won levels, skipped some, and went home and back; the report's counts are the trace's.
        var lines = File.ReadAllLines(tracePath);
        var counts = report.GetProperty("counts");
        Assert.True(counts.GetProperty("levelsWon").GetInt32() >= 5, counts.ToString());
        Assert.Equal(Events(lines, "level_won").Count, counts.GetProperty("levelsWon").GetInt32());
        Assert.Equal(Events(lines, "scene_loaded").Count, counts.GetProperty("sceneLoads").GetInt32());
        Assert.Equal(Events(lines, "ad_shown").Count, counts.GetProperty("adsShown").GetInt32());
        Assert.True(counts.GetProperty("levelsSkipped").GetInt32() >= 1, counts.ToString());
        Assert.True(counts.GetProperty("adsShown").GetInt32() >= 1, counts.ToString());

        // Round trips: the arena left for the menu, by the home button and by the back key, and entered again from it.
        var homes = Events(lines, "autoplay_home");
        Assert.True(homes.Count >= 2, $"{homes.Count} round trips");
        Assert.Contains(homes, h => h.GetProperty("way").GetString() == "home button");
        Assert.Contains(homes, h => h.GetProperty("way").GetString() == "back key");
        var scenes = Events(lines, "scene_loaded").Select(e => e.GetProperty("scene").GetInt32()).ToList();
        static bool Arena(int scene) => scene is 2 or 3;
        int trips = scenes.Zip(scenes.Skip(1), scenes.Skip(2)).Count(t => Arena(t.First) && t.Second == 1 && Arena(t.Third));
        Assert.True(trips >= 2, $"scenes: {string.Join(" ", scenes)}");
        // Both arenas were played, and won in.
        Assert.Contains(2, scenes);
        Assert.Contains(3, scenes);
        var won = Events(lines, "level_won");
        Assert.Contains(won, e => e.GetProperty("arena").GetString() == "Ragdoll");
        Assert.Contains(won, e => e.GetProperty("arena").GetString() != "Ragdoll");
        Assert.Equal(counts.GetProperty("menuRoundTrips").GetInt32(), homes.Count);
    }

    /// <summary>Logs one error line a few frames in, as a broken component would.</summary>
    private sealed class Complainer : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 3) Log.Error("something broke");
        }
    }

    [Fact]
    public void An_error_line_fails_the_soak_and_is_named_in_its_report()
    {
        using var dir = new Bonkaroo.Tests.Storage.TempDir();
        var world = new World(1);
        world.MakeCurrent();
        var output = new StringWriter();
        var reportPath = Path.Combine(dir.Path, "soak.json");
        try
        {
            var soak = new SoakRun(world, 1 / 60f, 2, 1, LogLevel.Error + 1, output);
            new Entity("Complainer").AddComponent<Complainer>();
            Assert.Equal(1, soak.Run(reportPath));
        }
        finally
        {
            Log.SetSink(null);
            Log.MinimumLevel = LogLevel.Info;
            Trace.Observe(null);
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var report = doc.RootElement;
        Assert.Equal(1, report.GetProperty("errors").GetInt32());
        Assert.Contains("something broke", report.GetProperty("problems")[0].GetString());
        Assert.Contains(report.GetProperty("failures").EnumerateArray(), f => f.GetProperty("check").GetString() == "errors");
        Assert.False(report.GetProperty("passed").GetBoolean());
        Assert.Contains("FAILED errors", output.ToString());
    }
}
