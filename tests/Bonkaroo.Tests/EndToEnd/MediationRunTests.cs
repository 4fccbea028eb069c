using System.Text.Json;
using Bonkaroo.Tests.Window;
using Xunit;

namespace Bonkaroo.Tests.EndToEnd;

/// <summary>
/// A whole session of the app, headless: the bot accepts the consent form, starts the shooting arena from the menu
/// and plays; the remote values shorten the interstitial pause. What the trace and the analytics files hold.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class MediationRunTests
{
    private static List<JsonElement> Json(IEnumerable<string> lines) => lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();

    private static List<JsonElement> Events(List<JsonElement> trace, string name) =>
        trace.Where(e => e.GetProperty("event").GetString() == name).ToList();

    private static (List<JsonElement> Trace, string Data) Play(string dir, int frames, string launch = "first")
    {
        var remote = Path.Combine(dir, "remote.json");
        File.WriteAllText(remote, """{ "StartAdTime": 2, "AdTime": 6 }""");
        var trace = Path.Combine(dir, $"trace-{launch}-{frames}.jsonl");
        var data = Path.Combine(dir, "data");
        var r = AppProcess.Run(new[]
        {
            "--headless", "--autoplay", "--frames", frames.ToString(), "--seed", "7", "--trace", trace, "--data-dir", data,
            "--platform", "remoteConfigAddress=" + remote, "--platform", "fillRate=1", "--platform", "loadLatencySeconds=0", "--platform", "adCountdownSeconds=2",
        }, TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, r.Stderr);
        return (Json(File.ReadAllLines(trace)), data);
    }

    private static List<JsonElement> Analytics(string data, string service) =>
        Json(File.ReadAllLines(Path.Combine(data, "analytics", service + ".jsonl")));

    [Fact]
    public void A_played_session_reports_levels_and_ads_to_the_services_and_shows_level_complete_interstitials()
    {
        var dir = AppProcess.TempDir("mediation-run");
        var (trace, data) = Play(dir, 2400);

        // Splash → menu about six seconds in, then the arena.
        var scenes = Events(trace, "scene_loaded").Select(e => e.GetProperty("scene").GetInt32()).ToList();
        Assert.Equal(new[] { 0, 1, 3 }, scenes.Take(3));
        double menuAt = Events(trace, "scene_loaded")[1].GetProperty("t").GetDouble();
        Assert.InRange(menuAt, 5.6, 6.6);

        // Level-complete interstitials: asked after a win, served by network B first, closed after being watched.
        var requested = Events(trace, "ad_requested");
        Assert.Contains(requested, e => e.GetProperty("placement").GetString() == "LevelComplete_Bonkaroo"
                                        && e.GetProperty("format").GetString() == "interstitial");
        var shown = Events(trace, "ad_shown");
        Assert.NotEmpty(shown);
        Assert.All(shown, e =>
        {
            Assert.Equal("Network B", e.GetProperty("network").GetString());
            Assert.Equal("LevelComplete_Bonkaroo", e.GetProperty("placement").GetString());
        });
        Assert.Contains(Events(trace, "ad_closed"), e => e.GetProperty("watched").GetBoolean());

        // Usage analytics: nested design events per level; product analytics: the game start and progression.
        var usage = Analytics(data, "usage").Where(e => e.GetProperty("kind").GetString() == "event").ToList();
        var gameData = usage.Where(e => e.GetProperty("name").GetString() == "GameData")
            .Select(e => e.GetProperty("parameters").GetProperty("Bonkaroo Game")).ToList();
        var level1 = gameData.Where(e => e.TryGetProperty("Level_1", out _)).Select(e => e.GetProperty("Level_1").GetString()).ToList();
        Assert.Equal("Start", level1.First());
        Assert.Equal("Complete", level1.Last());
        // The action report after a level-complete ad: mode → level → action.
        Assert.Contains(gameData, e => e.EnumerateObject().Any(p => p.Value.ValueKind == JsonValueKind.String
            && p.Value.GetString() == "AdOnLevelComplete"));

        var product = Analytics(data, "product");
        Assert.Contains(product, e => e.GetProperty("kind").GetString() == "design" && e.GetProperty("id").GetString() == "Game_Started");
        Assert.Contains(product, e => e.GetProperty("kind").GetString() == "progression"
            && e.GetProperty("name").GetString() == "Win_Level_1_Bonkaroo Game" && e.GetProperty("status").GetString() == "Complete");
        Assert.Contains(product, e => e.GetProperty("kind").GetString() == "ad" && e.GetProperty("sdk").GetString() == "max"
            && e.GetProperty("placement").GetString() == "LevelComplete_Bonkaroo");
        // Usage analytics gets the revenue with the placement in lower case.
        Assert.Contains(Analytics(data, "usage"), e => e.GetProperty("kind").GetString() == "ad_revenue"
            && e.GetProperty("adType").GetString() == "Interstitial"
            && e.GetProperty("adPlacementName").GetString() == "levelcomplete_bonkaroo");

        // Paid impressions reach attribution and event analytics.
        Assert.Contains(Analytics(data, "attribution"), e => e.GetProperty("source").GetString() == "applovin_max_sdk"
            && e.GetProperty("unit").GetString()!.StartsWith("Interstitial_", StringComparison.Ordinal));
        Assert.Contains(Analytics(data, "events"), e => e.GetProperty("kind").GetString() == "event"
            && e.GetProperty("name").GetString() == "ad_impression");

        // The consent the bot gave was handed over and stored.
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("TallowbrookISGDPRAPPLIES", prefs);
        Assert.Contains("\"SeasionNumber\"", prefs);
    }

    [Fact]
    public void A_later_launch_from_the_same_data_folder_closes_its_app_open_ad_in_the_splash_and_plays_on()
    {
        var dir = AppProcess.TempDir("mediation-relaunch");
        Play(dir, 600);
        var (trace, _) = Play(dir, 1800, "later");

        // The app-open ad holds game time in the splash until the bot closes it, watched, after its countdown.
        var shown = Events(trace, "ad_shown");
        Assert.Equal("app_open", shown[0].GetProperty("format").GetString());
        var closed = Events(trace, "ad_closed")[0];
        Assert.Equal("app_open", closed.GetProperty("format").GetString());
        Assert.True(closed.GetProperty("watched").GetBoolean());
        int closedAt = closed.GetProperty("frame").GetInt32();
        var menu = Assert.Single(Events(trace, "scene_loaded"), e => e.GetProperty("scene").GetInt32() == 1);
        Assert.True(menu.GetProperty("frame").GetInt32() > closedAt);
        Assert.Contains(Events(trace, "level_won"), e => e.GetProperty("frame").GetInt32() > menu.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Two_processes_with_the_same_seed_write_the_same_session_apart_from_the_clock()
    {
        // Half the ad requests fill and the loads take their default half second, so the dice, the stand-ins' clock,
        // the bot and the physics all have to repeat for the two traces to match.
        string[] RunOnce(string tag)
        {
            var dir = AppProcess.TempDir("same-seed-" + tag);
            var trace = Path.Combine(dir, "trace.jsonl");
            var r = AppProcess.Run(new[]
            {
                "--headless", "--autoplay", "--frames", "3000", "--seed", "11", "--trace", trace, "--data-dir", Path.Combine(dir, "data"),
                "--platform", "fillRate=0.5", "--platform", "adCountdownSeconds=2",
            }, TimeSpan.FromMinutes(4));
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllLines(trace).Select(l => System.Text.RegularExpressions.Regex.Replace(l, "\"t\":[0-9.eE+-]+,", "")).ToArray();
        }

        var first = RunOnce("a");
        var second = RunOnce("b");
        var trace = Json(first);
        Assert.NotEmpty(Events(trace, "level_won"));
        Assert.NotEmpty(Events(trace, "ad_shown"));
        Assert.NotEmpty(Events(trace, "kill"));
        for (int i = 0; i < Math.Min(first.Length, second.Length); i++)
            Assert.True(first[i] == second[i], $"line {i + 1} differs:\n{first[i]}\n{second[i]}");
        Assert.Equal(first.Length, second.Length);
    }
}
