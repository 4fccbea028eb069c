/*
 * Exercises the command-line flag table with contributed flags: parsing, range and value checks,
 * usage text, refused declarations, settings sections and, last, the real game run through its
 * host. One shared table joins two contributor lists to the engine's own flags. The tests parse a
 * line into a result, then either read typed values back through the same spec objects or have the
 * result report to writers. The specs serve as both declaration and lookup key. The last test
 * changes process-wide statics and restores them itself.
 */
using System.Globalization;
using Bonkaroo.App;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Hosting;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;
using Bonkaroo.Tests.Storage;
using Xunit;

namespace Bonkaroo.Tests.Hosting;

/// <summary>Flags contributed to the engine's table by its callers: parsed, checked, listed, read back, and kept apart.</summary>
public sealed class FlagTableTests
{
    // The usage names the product, which the game declares once per process; declared before any test here, another
    // test declaring it at the same moment changes nothing between a report and the text it is compared with.
    public FlagTableTests() => Bonkaroo.Game.GameSetup.Declare();

    // Two made-up contributors, so the table is tried with flags the engine has never heard of.
    private static readonly FlagSpec<int> Lives = FlagSpec.Int("--lives", "N", "Start with N lives.", 1, 9);
    /// <summary>
    /// Has a short form, so "-t" and "--turbo" set the same value.
    /// </summary>
    private static readonly FlagSpec<bool> Turbo = FlagSpec.Switch("--turbo", "Everything twice as fast.", shortName: "-t");

    /// <summary>
    /// The converter returns null when the text is accepted, or else the error message. The value
    /// must be assigned in both cases because it is an out parameter, hence the empty text for
    /// null.
    /// </summary>
    private static readonly FlagSpec<string> Colour = FlagSpec.Of("--colour", "NAME", "Paint the ball.", "red|green",
        (string? text, out string value) =>
        {
            value = text ?? "";
            return text is "red" or "green" ? null : $"expected red or green, got '{text}'";
        });

    /// <summary>
    /// Each use takes one KEY=VALUE and writes it into the "knobs" section of the settings.
    /// </summary>
    private static readonly FlagSpec<SettingOverride> Knob = FlagSpec.SectionValues("--knob", "knobs", "Set one knob.");

    /// <summary>
    /// Two separate lists, as from two callers. Their order is the order of the rows in the usage
    /// text.
    /// </summary>
    private static readonly FlagTable Table = new([Lives, Turbo], [Colour, Knob]);

    /// <summary>
    /// Reads the flags in three ways: TryGet tells an absent flag ("-") from a given one, Get falls
    /// back to a default, and GetAll returns every occurrence in order. Thus "--lives 1 ... --lives
    /// 4" gives 4, the last one, while both colours are kept as "red,green".
    /// </summary>
    private static string Summary(LaunchOptions o) => string.Join(" ",
        $"lives={(o.TryGet(Lives, out var lives) ? lives.ToString(CultureInfo.InvariantCulture) : "-")}",
        $"turbo={o.Get(Turbo, false)}",
        $"colours={string.Join(",", o.GetAll(Colour))}",
        $"headless={o.Headless}");

    [Theory]
    [InlineData("", "lives=- turbo=False colours= headless=False")]
    [InlineData("--lives 3", "lives=3 turbo=False colours= headless=False")]
    [InlineData("--lives=9 --turbo --colour green", "lives=9 turbo=True colours=green headless=False")]
    [InlineData("-t --turbo=false", "lives=- turbo=False colours= headless=False")]
    [InlineData("--colour red --lives 1 --colour green --lives 4", "lives=4 turbo=False colours=red,green headless=False")]
    [InlineData("--headless --lives 2", "lives=2 turbo=False colours= headless=True")]
    public void Contributed_flags_are_parsed_beside_the_engine_ones(string commandLine, string expected)
    {
        // Removing empty entries turns the "" row into no arguments at all; a plain split would
        // pass one empty argument.
        var result = Table.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), GameSettings.Default);
        Assert.Equal(LaunchAction.Run, result.Action);
        Assert.Equal(expected, Summary(result.Options!));
    }

    [Theory]
    [InlineData("--lives 0", "--lives: 0 is out of range (allowed 1..9)")]
    [InlineData("--lives three", "--lives: expected a whole number, got 'three'")]
    [InlineData("--lives", "--lives needs a value (N)")]
    [InlineData("--colour blue", "--colour: expected red or green, got 'blue'")]
    [InlineData("--turbo=2", "--turbo: takes no value (or =true/=false), got '2'")]
    [InlineData("--knob loud", "--knob: expected KEY=VALUE, got 'loud'")]
    [InlineData("--lives 2 --speed 3", "unknown flag '--speed'")]
    public void Bad_contributed_values_print_the_table_usage_and_exit_two(string commandLine, string error)
    {
        var result = Table.Parse(commandLine.Split(' '), GameSettings.Default);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // A bad value ends in exit code 2, with the error line and the usage on the error writer
        // and nothing on the output writer.
        Assert.Equal(2, result.Report(stdout, stderr));
        Assert.Equal(error, result.Error);
        Assert.Equal($"error: {error}{Environment.NewLine}{Table.UsageText}", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Usage_lists_the_engine_flags_then_each_contribution_in_order_then_help()
    {
        var lines = Table.UsageText.Split(Environment.NewLine);
        Assert.Equal($"Usage: {Application.ProductName} [options]", lines[0]);

        // Finds the usage line of a flag, or -1 if there is none. The space after the name keeps a
        // flag from matching a longer one that starts the same way.
        int Row(string start) => Array.FindIndex(lines, l => l.StartsWith("  " + start + " ", StringComparison.Ordinal));
        var rows = new[] { "--headless", "--no-antialias", "--lives N", "-t, --turbo", "--colour NAME", "--knob KEY=VALUE", "-h, --help" }
            .Select(Row).ToArray();
        // Checked first, because a missing row's -1 could otherwise pass the order check below
        // when it comes first.
        Assert.DoesNotContain(-1, rows);
        // The names are listed in the expected order, so their line numbers must already be
        // sorted.
        Assert.Equal(rows.Order(), rows);
        Assert.EndsWith("Start with N lives. [1..9]", lines[Row("--lives N")]);
        Assert.EndsWith("Paint the ball. [red|green]", lines[Row("--colour NAME")]);

        // Help wins even after a valid flag, and it is a success: exit code 0, with the usage on
        // the output writer.
        var help = Table.Parse(["--lives", "2", "-h"], GameSettings.Default);
        var stdout = new StringWriter();
        Assert.Equal(0, help.Report(stdout, new StringWriter()));
        Assert.Equal(Table.UsageText, stdout.ToString());
    }

    /// <summary>
    /// Holds factories and not tables, since making the table is the step that throws. The rows
    /// clash with an engine flag, across two contributors, within one list, on a short name, and on
    /// a settings section; the text beside each must appear in the message.
    /// </summary>
    public static TheoryData<string, Func<FlagTable>> Clashes => new()
    {
        { "--seed", () => new FlagTable([FlagSpec.Int("--seed", "N", "A second seed.", 0, 9)]) },
        { "--lives", () => new FlagTable([Lives], [FlagSpec.Switch("--lives", "Lives again.")]) },
        { "--lives", () => new FlagTable([Lives, Lives]) },
        { "-h", () => new FlagTable([FlagSpec.Switch("--hyper", "Hyper mode.", shortName: "-h")]) },
        { "-t", () => new FlagTable([Turbo], [FlagSpec.Switch("--tilt", "Tilt.", shortName: "-t")]) },
        { "\"window\"", () => new FlagTable([FlagSpec.SectionValues("--win", "window", "Window knobs.")]) },
        { "\"knobs\"", () => new FlagTable([Knob], [FlagSpec.SectionValues("--knob2", "knobs", "More knobs.")]) },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_name_or_section_declared_twice_is_refused_when_the_table_is_made(string name, Func<FlagTable> make)
    {
        // The exception comes from the constructor, so a clash is found before any command line is
        // parsed.
        var ex = Assert.Throws<ArgumentException>(make);
        Assert.Contains(name, ex.Message);
    }

    [Theory]
    [InlineData("lives")]
    [InlineData("-lives")]
    [InlineData("--")]
    [InlineData("--lives=3")]
    [InlineData("--li ves")]
    [InlineData("---lives")]
    public void A_flag_needs_a_double_dash_name(string name)
    {
        Assert.Throws<ArgumentException>(() => FlagSpec.Switch(name, "Something."));
        // The same texts are refused as short names too, this time beside a valid long name, so
        // the short one must be the cause.
        Assert.Throws<ArgumentException>(() => FlagSpec.Switch("--ok", "Something.", shortName: name));
    }

    [Fact]
    public void A_section_flag_makes_its_section_a_known_settings_key_and_sets_it_key_by_key()
    {
        using var dir = new TempDir();
        var exeDir = Directory.CreateDirectory(Path.Combine(dir.Path, "exe")).FullName;
        var dataDir = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        // The settings file sits beside the executable, while the data directory is a separate,
        // empty one. The section starts with a = 1 and b = "x".
        File.WriteAllText(Path.Combine(exeDir, "settings.json"), """{"fps":30,"knobs":{"a":1,"b":"x"}}""");

        using (var log = new CapturedLog())
        {
            var options = Table.FromCommandLine(["--data-dir", dataDir, "--knob", "b=2", "--knob=c=true"], exeDir).Options!;
            Assert.Empty(log.At(LogLevel.Warning));
            // Flags are laid over the file key by key: b changes from text to the number 2, c is
            // added as a boolean, and a, which no flag names, stays. Replacing the whole section
            // would lose it.
            Assert.Equal("""{"a":1,"b":2,"c":true}""", options.Settings.GetSection("knobs")!.Value.GetRawText());
            Assert.Equal(["b=2", "c=true"], options.GetAll(Knob).Select(p => p.Text));
            Assert.Equal(30, options.DefaultFps);
        }

        using (var log = new CapturedLog())
        {
            // The same file is read with a table that lacks the section flag, so "knobs" is now an
            // unknown key and gives exactly one warning.
            new FlagTable().FromCommandLine(["--data-dir", dataDir], exeDir);
            Assert.Contains("\"knobs\"", Assert.Single(log.At(LogLevel.Warning))); // not a key without the flag
        }
    }

    [Fact]
    public void The_game_flags_reach_the_game_through_the_app()
    {
        using var data = new TempDir();
        // The host changes process-wide platform settings, so the current ones are kept for the
        // finally block.
        var platformBefore = Bonkaroo.Platform.PlatformSettings.Current;
        try
        {
            // One headless frame is enough to show that the flags arrive, and lets each run end by
            // itself.
            string[] common = ["--headless", "--frames", "1", "--data-dir", data.Path, "--scene", "1"];
            Assert.Equal(0, GameHost.Run([.. common, "--autoplay", "--test-level", "4", "--test-level-jump=2"], new StringWriter(), new StringWriter()));
            Assert.Equal((true, 4, 2), (AutoPlayBot.Enabled, GameDataHandler_Bonkaroo.DevLockedLevel, GameDataHandler_Bonkaroo.DevJumpNextTo));

            // The second run omits the game flags and must reset the statics to false, -1 and -1,
            // not inherit the first run's values.
            Assert.Equal(0, GameHost.Run(common, new StringWriter(), new StringWriter()));
            Assert.Equal((false, -1, -1), (AutoPlayBot.Enabled, GameDataHandler_Bonkaroo.DevLockedLevel, GameDataHandler_Bonkaroo.DevJumpNextTo));
        }
        finally
        {
            Bonkaroo.Platform.PlatformSettings.Configure(null);
            // Assigned after Configure, so that the saved settings are what remains for other
            // tests.
            Bonkaroo.Platform.PlatformSettings.Current = platformBefore;
            AutoPlayBot.Enabled = false;
            GameDataHandler_Bonkaroo.DevLockedLevel = -1;
            GameDataHandler_Bonkaroo.DevJumpNextTo = -1;
        }
    }
}
