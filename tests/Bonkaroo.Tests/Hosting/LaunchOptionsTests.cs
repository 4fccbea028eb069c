/*
 * Pins the command-line contract of GameHost.Flags: which arguments are accepted, what each bad
 * one is told, and how flags combine with the settings passed in as defaults. Tests turn a command
 * line into an argument array, parse it, and look at the result's Action, which decides whether
 * Options or Error is filled. Successful parses are flattened by Summary into name=value words, so
 * that table rows can list just the options they care about. Report then turns a result into
 * console output and an exit code, and PrescanDataDir is checked on its own because it works on
 * the arguments before any settings exist.
 */
using System.Globalization;
using Bonkaroo.App;
using Bonkaroo.Engine.Hosting;
using Bonkaroo.Game.Flow;
using Xunit;

namespace Bonkaroo.Tests.Hosting;

/// <summary>The program's command line: the engine's flags with the game's and the app's, as <see cref="GameHost"/> parses it.</summary>
public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Splits on spaces with no quoting, so a value containing a space cannot be written this way;
    /// tests that need one build the array themselves. An empty string gives an empty array, the
    /// command line without arguments.
    /// </summary>
    private static string[] Args(string commandLine) =>
        commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Takes the defaults directly and reads no settings file, so results depend only on the
    /// arguments and the settings given.
    /// </summary>
    private static LaunchParseResult Parse(string[] args, GameSettings defaults) => GameHost.Flags.Parse(args, defaults);

    /// <summary>One line per option, so a table row can say which ones it expects.</summary>
    private static string Summary(LaunchOptions o) => string.Join(" ",
        $"headless={o.Headless}",
        $"dt={o.Dt.ToString("R", CultureInfo.InvariantCulture)}",
        $"frames={o.Frames?.ToString(CultureInfo.InvariantCulture) ?? "-"}",
        $"seed={(o.SeedFromClock ? "clock" : o.Seed.ToString(CultureInfo.InvariantCulture))}",
        $"data={o.DataDir ?? "-"}",
        $"trace={o.TracePath ?? "-"}",
        $"scene={o.Scene?.ToString(CultureInfo.InvariantCulture) ?? "-"}",
        $"window={o.Window}",
        $"shot={o.ScreenshotPath ?? "-"}",
        $"fps={o.FpsOverride?.ToString(CultureInfo.InvariantCulture) ?? "-"}",
        $"capfps={o.DefaultFps}",
        $"autoplay={o.Get(GameFlags.Autoplay, false)}",
        $"level={(o.TryGet(GameFlags.TestLevel, out var level) ? level.ToString(CultureInfo.InvariantCulture) : "-")}",
        $"jump={(o.TryGet(GameFlags.TestLevelJump, out var jump) ? jump.ToString(CultureInfo.InvariantCulture) : "-")}");

    /// <summary>
    /// The first row lists the complete summary and so fixes the defaults; later rows name only
    /// what they change. Rows with a repeated flag show that the last one wins. Several rows sit on
    /// a limit that is still accepted: dt 1, frames 1, scene 0 and 99, window 100 and 8192, test
    /// level 100000. The value -7 after --seed is taken as a number, not as another flag.
    /// </summary>
    [Theory]
    [InlineData("", "headless=False dt=0.016666668 frames=- seed=clock data=- trace=- scene=- window=540x960 shot=- fps=- capfps=60 autoplay=False level=- jump=-")]
    [InlineData("--headless", "headless=True")]
    [InlineData("--headless=true", "headless=True")]
    [InlineData("--headless --headless=false", "headless=False")]
    [InlineData("--dt 0.02", "dt=0.02")]
    [InlineData("--dt=1", "dt=1")]
    [InlineData("--dt 1e-3", "dt=0.001")]
    [InlineData("--frames 1", "frames=1")]
    [InlineData("--frames=600", "frames=600")]
    [InlineData("--frames 5 --frames 7", "frames=7")]
    [InlineData("--seed 42", "seed=42")]
    [InlineData("--seed -7", "seed=-7")]
    [InlineData("--seed=-2147483648", "seed=-2147483648")]
    [InlineData("--data-dir /tmp/bk", "data=/tmp/bk")]
    [InlineData("--data-dir=/tmp/a=b", "data=/tmp/a=b")]
    [InlineData("--trace run.trace", "trace=run.trace")]
    [InlineData("--scene 0", "scene=0")]
    [InlineData("--scene=99", "scene=99")]
    [InlineData("--window 720x1280", "window=720x1280")]
    [InlineData("--window=100X8192", "window=100x8192")]
    [InlineData("--screenshot out.png", "shot=out.png")]
    [InlineData("--fps 30", "fps=30 capfps=60")]
    [InlineData("--headless --dt 0.05 --frames 3 --seed 1 --scene 4 --trace t",
        "headless=True dt=0.05 frames=3 seed=1 trace=t scene=4")]
    [InlineData("--autoplay", "autoplay=True level=- jump=-")]
    [InlineData("--autoplay --autoplay=false", "autoplay=False")]
    [InlineData("--test-level 7", "level=7 jump=- autoplay=False")]
    [InlineData("--test-level=100000 --test-level-jump 3", "level=100000 jump=3")]
    [InlineData("--test-level 2 --test-level 5", "level=5")]
    [InlineData("--headless --autoplay --scene 3 --frames 10", "headless=True autoplay=True scene=3 frames=10")]
    public void Good_command_lines(string commandLine, string expected)
    {
        var result = Parse(Args(commandLine), GameSettings.Default);
        Assert.Equal(LaunchAction.Run, result.Action);
        Assert.Null(result.Error);
        // Both sides are split into words and compared as whole words. As plain text, an expected
        // fps=30 would also be found inside capfps=30, and level=1 inside level=100000.
        var summary = Summary(result.Options!).Split(' ');
        foreach (var part in expected.Split(' '))
            Assert.Contains(part, summary);
    }

    /// <summary>
    /// The first string is the command line and the rest must all occur in the error. Rows just
    /// outside a limit mirror the accepted ones: scene 100, window 99 and 8193, test level 100001,
    /// seed 2147483648. A following argument that starts with two dashes is not used up as a value,
    /// so "--frames --headless" reports a missing value, while "--dt -0.1" is read as a number and
    /// refused for its range.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag '--bogus'")]
    [InlineData("--bogus=1", "unknown flag '--bogus'")]
    [InlineData("-x", "unknown flag '-x'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--headless stray", "unexpected argument 'stray'")]
    [InlineData("--headless=maybe", "--headless", "maybe")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames abc", "--frames", "'abc'")]
    [InlineData("--frames=", "--frames", "whole number")]
    [InlineData("--frames 0", "--frames", "out of range")]
    [InlineData("--frames=-3", "--frames", "out of range")]
    [InlineData("--frames 2.5", "--frames", "'2.5'")]
    [InlineData("--frames 99999999999", "--frames", "out of range")]
    [InlineData("--dt", "--dt needs a value")]
    [InlineData("--dt 0", "--dt", "out of range")]
    [InlineData("--dt -0.1", "--dt", "out of range")]
    [InlineData("--dt 1.5", "--dt", "out of range")]
    [InlineData("--dt NaN", "--dt", "'NaN'")]
    [InlineData("--dt Infinity", "--dt", "'Infinity'")]
    [InlineData("--dt 1/60", "--dt", "'1/60'")]
    [InlineData("--seed 1.5", "--seed", "'1.5'")]
    [InlineData("--seed 2147483648", "--seed", "out of range")]
    [InlineData("--scene -1", "--scene", "out of range")]
    [InlineData("--scene 100", "--scene", "out of range")]
    [InlineData("--window 540", "--window", "'540'")]
    [InlineData("--window 540x", "--window", "'540x'")]
    [InlineData("--window x960", "--window", "'x960'")]
    [InlineData("--window 540x960x2", "--window", "'540x960x2'")]
    [InlineData("--window -540x960", "--window", "'-540x960'")]
    [InlineData("--window 99x960", "--window", "'99x960'")]
    [InlineData("--window 540x8193", "--window", "'540x8193'")]
    [InlineData("--fps 0", "--fps", "out of range")]
    [InlineData("--fps fast", "--fps", "'fast'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--trace=", "--trace", "must not be empty")]
    [InlineData("--screenshot a.png --headless", "--screenshot", "headless")]
    [InlineData("--platform", "--platform needs a value")]
    [InlineData("--platform --headless", "--platform needs a value")]
    [InlineData("--platform offline", "--platform", "KEY=VALUE", "'offline'")]
    [InlineData("--platform=", "--platform", "KEY=VALUE")]
    [InlineData("--platform =true", "--platform", "KEY", "'=true'")]
    [InlineData("--platform offline=true --platform fillRate", "--platform", "'fillRate'")]
    [InlineData("--autoplay=maybe", "--autoplay", "'maybe'")]
    [InlineData("--test-level", "--test-level needs a value")]
    [InlineData("--test-level 0", "--test-level", "out of range")]
    [InlineData("--test-level 100001", "--test-level", "out of range")]
    [InlineData("--test-level-jump two", "--test-level-jump", "'two'")]
    [InlineData("--test-levels 3", "unknown flag '--test-levels'")]
    public void Bad_command_lines_name_the_flag(string commandLine, params string[] expectedInMessage)
    {
        var result = Parse(Args(commandLine), GameSettings.Default);
        Assert.Equal(LaunchAction.Error, result.Action);
        // A failed parse hands out no partly filled options, even if earlier arguments were good.
        Assert.Null(result.Options);
        foreach (var part in expectedInMessage)
            Assert.Contains(part, result.Error);
    }

    /// <summary>
    /// Help wins over the other arguments: a valid flag before it does not turn the result into a
    /// run, and an unknown flag after it does not turn it into an error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 5 --help")]
    [InlineData("--help --bogus")]
    public void Help_prints_usage_and_exits_zero(string commandLine)
    {
        var result = Parse(Args(commandLine), GameSettings.Default);
        Assert.Equal(LaunchAction.ShowHelp, result.Action);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Requested help is normal output, so it goes to stdout with exit code 0; usage shown
        // because of an error goes to stderr with code 2.
        Assert.Equal(0, result.Report(stdout, stderr));
        Assert.Equal(GameHost.Flags.UsageText, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void Error_prints_message_and_usage_to_stderr_and_exits_two()
    {
        var result = Parse(["--frames", "abc"], GameSettings.Default);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, result.Report(stdout, stderr));
        Assert.Equal("", stdout.ToString());
        // The message comes first and the usage text last, so both ends of the output are checked
        // without fixing what separates them.
        Assert.StartsWith("error: --frames", stderr.ToString());
        Assert.EndsWith(GameHost.Flags.UsageText, stderr.ToString());

        // A null exit code means there is no reason to exit. Only stdout is checked again, because
        // stderr still holds the text of the error reported above.
        Assert.Null(Parse([], GameSettings.Default).Report(stdout, stderr)); // run: nothing printed
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Usage_lists_every_flag_with_its_value()
    {
        var lines = GameHost.Flags.UsageText.Split('\n');
        foreach (var flag in GameHost.Flags.Flags)
        {
            // The space after the name matters: without it "--test-level" would also match the
            // line of "--test-level-jump" and Assert.Single would fail. A flag with a short name
            // is expected to begin its line with that name and a comma.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith((flag.ShortName is null ? "" : flag.ShortName + ", ") + flag.Name + " ", StringComparison.Ordinal));
            if (flag.ValueName is not null) Assert.Contains(flag.Name + " " + flag.ValueName, line);
            Assert.Contains(flag.Help, line);
        }
    }

    [Fact]
    public void Flags_override_settings_and_unset_flags_keep_them()
    {
        // These values differ from the built-in defaults, so a parse that fell back to the
        // defaults instead of the given settings would be noticed.
        var settings = GameSettings.Default with
        {
            Window = new WindowSize(600, 1000),
            Headless = true,
            Seed = 7,
            Trace = "from-settings.trace",
            Dt = 0.05f,
            Fps = 30,
        };

        var kept = Parse([], settings).Options!;
        // This is one unbroken piece of the summary, so the order of the words in Summary matters
        // here, unlike in the word-by-word comparison of the good command lines.
        Assert.Contains("headless=True dt=0.05 frames=- seed=7 data=- trace=from-settings.trace scene=- window=600x1000 shot=- fps=- capfps=30", Summary(kept));

        // --headless=false has to be able to switch off a true from the settings, so a given false
        // must differ from a flag that was not given. --fps fills FpsOverride and leaves
        // DefaultFps alone, hence fps=144 beside capfps=30.
        var overridden = Parse(Args("--headless=false --window 720x1280 --seed 9 --trace cli.trace --dt 0.1 --fps 144"), settings).Options!;
        Assert.Contains("headless=False dt=0.1 frames=- seed=9 data=- trace=cli.trace scene=- window=720x1280 shot=- fps=144 capfps=30", Summary(overridden));
    }

    /// <summary>
    /// The key ends at the first equals sign, so later ones belong to the value, as in a=b.json. A
    /// value becomes a JSON boolean or number if it reads as one, and otherwise a string. Numbers
    /// keep their text, so 1e3 stays 1e3 and a long integer loses no digits, except that .5 gains
    /// the leading zero JSON requires. The word null becomes text, so a pair cannot set a JSON
    /// null.
    /// </summary>
    [Theory]
    [InlineData("offline=true", "offline", "true")]
    [InlineData("offline=false", "offline", "false")]
    [InlineData("fillRate=0", "fillRate", "0")]
    [InlineData("fillRate=0.25", "fillRate", "0.25")]
    [InlineData("fillRate=.5", "fillRate", "0.5")]
    [InlineData("fakePingMs=-3", "fakePingMs", "-3")]
    [InlineData("lowMemoryAfterSeconds=1e3", "lowMemoryAfterSeconds", "1e3")]
    [InlineData("paidValueMicros=12345678901234567", "paidValueMicros", "12345678901234567")] // no digits lost
    [InlineData("memoryMb=1024", "memoryMb", "1024")]
    [InlineData("consentRegion=other", "consentRegion", "\"other\"")]
    [InlineData("pingHost=8.8.4.4", "pingHost", "\"8.8.4.4\"")]
    [InlineData("pingHost=\"10\"", "pingHost", "\"10\"")]           // quotes force text
    [InlineData("pingHost=\"true\"", "pingHost", "\"true\"")]
    [InlineData("offline=True", "offline", "\"True\"")]               // only lower-case true/false are booleans
    [InlineData("fillRate=NaN", "fillRate", "\"NaN\"")]
    [InlineData("fillRate=1 2", "fillRate", "\"1 2\"")]
    [InlineData("pingHost=null", "pingHost", "\"null\"")]
    [InlineData("remoteConfigAddress=", "remoteConfigAddress", "\"\"")]
    [InlineData("remoteConfigAddress=file:///tmp/a=b.json", "remoteConfigAddress", "\"file:///tmp/a=b.json\"")]
    public void Platform_pairs_are_set_into_the_platform_section_as_json(string pair, string key, string json)
    {
        // The arrays are built directly because a pair such as "fillRate=1 2" has to stay one
        // argument, as it would after shell quoting.
        foreach (var args in new[] { new[] { "--platform", pair }, new[] { "--platform=" + pair } })
        {
            var options = Parse(args, GameSettings.Default).Options!;
            var section = options.Settings.GetSection("platform")!.Value;
            // Raw text is compared, not the parsed value, because only that shows the quotes
            // separating the string "10" from the number 10.
            Assert.Equal(json, section.GetProperty(key).GetRawText());
            var given = Assert.Single(options.GetAll(AppFlags.Platform));
            // Text holds the pair as it was typed, so for fillRate=.5 it differs from the JSON
            // stored in the section.
            Assert.Equal((key, pair), (given.Key, given.Text));
        }
    }

    /// <summary>
    /// The player's settings file lies in the data folder and supplies defaults to the full parse,
    /// so the folder must be found first. This early look reports no errors: a missing value, or
    /// another flag in its place, just gives null, and the full parse is what reports it. The last
    /// of several folders wins, as in the full parse.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /a", "/a")]
    [InlineData("--data-dir=/a", "/a")]
    [InlineData("--headless --data-dir /a --data-dir=/b", "/b")]
    [InlineData("--trace x", null)]
    [InlineData("--data-dir", null)]
    [InlineData("--data-dir --headless", null)]
    public void Data_dir_is_found_before_the_full_parse(string commandLine, string? expected)
    {
        Assert.Equal(expected, LaunchOptions.PrescanDataDir(Args(commandLine)));
    }
}
