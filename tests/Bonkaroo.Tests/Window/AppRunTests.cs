using System.Text.Json;
using Xunit;

namespace Bonkaroo.Tests.Window;

/// <summary>The built game run as a player or CI would run it.</summary>
[Collection(ChildProcessCollection.Name)]
public class AppRunTests
{
    private static List<JsonElement> ReadTrace(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void Headless_run_goes_from_the_splash_to_the_menu_and_exits_cleanly()
    {
        var dir = AppProcess.TempDir("headless");
        var trace = Path.Combine(dir, "t.jsonl");
        var r = AppProcess.Run(new[] { "--headless", "--frames", "600", "--trace", trace, "--data-dir", Path.Combine(dir, "data") }, TimeSpan.FromMinutes(2));

        Assert.True(r.ExitCode == 0, r.Stderr);
        var loads = ReadTrace(trace).Where(e => e.GetProperty("event").GetString() == "scene_loaded").ToList();
        Assert.Equal(new[] { 0, 1 }, loads.Select(e => e.GetProperty("scene").GetInt32()));
        Assert.Equal(new[] { "Splash", "MainMenu" }, loads.Select(e => e.GetProperty("name").GetString()));
        Assert.All(ReadTrace(trace), e =>
        {
            Assert.True(e.TryGetProperty("frame", out _));
            Assert.True(e.TryGetProperty("t", out _));
        });
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--window", "540")]
    [InlineData("--no-such-flag")]
    public void Bad_flags_print_usage_and_exit_2(params string[] args)
    {
        var r = AppProcess.Run(args.Append("--headless"), TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("error:", r.Stderr);
        Assert.Contains("--headless", r.Stderr); // the usage text
    }

    [Fact]
    public void Without_a_display_the_window_build_says_so_in_one_line_and_exits_2()
    {
        var dir = AppProcess.TempDir("nodisplay");
        var r = AppProcess.Run(new[] { "--frames", "5", "--data-dir", dir }, TimeSpan.FromMinutes(1),
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }
}
