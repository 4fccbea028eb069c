/*
 * Checks how GameSettings.Load layers the shipped settings file under the player's copy, and how
 * GameHost.Flags.FromCommandLine lays command-line flags over both. Tests write JSON into an exe
 * folder and a data folder under one temporary directory, load it, and compare the typed values,
 * the raw JSON, the Sources list and the captured warnings. A CapturedLog has to be opened before
 * the load it observes. Bad input is expected to end in a single warning plus fallback values, not
 * in an exception.
 */
using System.Text.Json;
using Bonkaroo.App;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Hosting;
using Bonkaroo.Tests.Storage;
using Xunit;

namespace Bonkaroo.Tests.Hosting;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor and Dispose give every case
/// its own pair of folders and no settings file leaks from one case into the next.
/// </summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _exeDir;
    private readonly string _dataDir;

    public GameSettingsTests()
    {
        _exeDir = Directory.CreateDirectory(Path.Combine(_dir.Path, "exe")).FullName;
        _dataDir = Directory.CreateDirectory(Path.Combine(_dir.Path, "data")).FullName;
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Only a path: the file does not exist until a test writes it, and a test that skips the write
    /// is testing a missing file.
    /// </summary>
    private string ExeFile => Path.Combine(_exeDir, "settings.json");
    private string DataFile => Path.Combine(_dataDir, "settings.json");

    /// <summary>
    /// Null in Seed, Trace and Antialias means that nothing was chosen, which a zero, an empty text
    /// or a false could not express.
    /// </summary>
    private static void AssertBuiltInDefaults(GameSettings s)
    {
        Assert.Equal(new WindowSize(540, 960), s.Window);
        // Exact float equality holds because the expected value comes from the same
        // single-precision division; a rounded literal such as 0.0167 would fail.
        Assert.Equal(1f / 60f, s.Dt);
        Assert.Equal(60, s.Fps);
        Assert.False(s.Headless);
        Assert.Null(s.Seed);
        Assert.Null(s.Trace);
        Assert.Equal(LogLevel.Info, s.LogLevel);
        Assert.False(s.Fullscreen);
        Assert.Null(s.Antialias); // "auto": the window decides, off on a software renderer
    }

    [Fact]
    public void No_files_gives_built_in_defaults()
    {
        using var log = new CapturedLog();
        var s = GameSettings.Load(ExeFile, DataFile);
        AssertBuiltInDefaults(s);
        // Raw is a JSON object even when no file was found, so it can be queried for properties
        // without checking Sources first.
        Assert.Equal(JsonValueKind.Object, s.Raw.ValueKind);
        Assert.Null(s.GetSection("adNetworkA"));
        Assert.Empty(s.Sources);
        // Null paths have to behave like paths to missing files. The one log covers both loads, so
        // neither may warn.
        AssertBuiltInDefaults(GameSettings.Load(null, null));
        Assert.Empty(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Ties the shipped JSON to the defaults in code: changing a value in one place but not in the
    /// other fails here.
    /// </summary>
    [Fact]
    public void Shipped_settings_file_holds_the_built_in_defaults()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "settings.json");
        Assert.True(File.Exists(shipped), $"{shipped} missing: the app should copy settings.json to its output");
        using var log = new CapturedLog();
        var s = GameSettings.Load(shipped, null);
        Assert.Empty(log.At(LogLevel.Warning));
        AssertBuiltInDefaults(s);
        // Proves the values were read from the file; the fallback would give the same values, but
        // with an empty Sources.
        Assert.Equal([shipped], s.Sources);
    }

    [Fact]
    public void Every_key_is_read()
    {
        // Each value here differs from its built-in default, so a key that the loader ignored
        // would show up below as the default.
        File.WriteAllText(ExeFile, """
            {
              // comments and trailing commas are fine in a hand-edited file
              "window": "720x1280",
              "dt": 0.02,
              "fps": 144,
              "headless": true,
              "seed": -12,
              "trace": "runs/a.trace",
              "logLevel": "Warning",
              "fullscreen": true,
              "antialias": false,
            }
            """);
        using var log = new CapturedLog();
        var s = GameSettings.Load(ExeFile, DataFile);
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.Equal(new WindowSize(720, 1280), s.Window);
        Assert.Equal(0.02f, s.Dt);
        Assert.Equal(144, s.Fps);
        Assert.True(s.Headless);
        Assert.Equal(-12, s.Seed);
        Assert.Equal("runs/a.trace", s.Trace);
        Assert.Equal(LogLevel.Warning, s.LogLevel);
        Assert.True(s.Fullscreen);
        // Assert.False on a nullable bool fails on null too, so this tells an explicit false from
        // the "auto" default.
        Assert.False(s.Antialias);
    }

    [Fact]
    public void Both_files_saved_with_a_byte_order_mark_are_read()
    {
        // File.WriteAllText adds no mark by default, so the three UTF-8 mark bytes are put in
        // front by hand. System.Text.Json does not accept them when it parses raw bytes, so a
        // loader that ignored them would call a good file malformed.
        byte[] Bom(string json) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)];
        File.WriteAllBytes(ExeFile, Bom("""{"window":"600x1000","fps":30}"""));
        File.WriteAllBytes(DataFile, Bom("""{"fps":90}"""));
        using var log = new CapturedLog();
        var s = GameSettings.Load(ExeFile, DataFile);
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.Equal(new WindowSize(600, 1000), s.Window);
        Assert.Equal(90, s.Fps);
        Assert.Equal([ExeFile, DataFile], s.Sources);
    }

    [Fact]
    public void Data_folder_file_wins_per_top_level_key()
    {
        File.WriteAllText(ExeFile, """{"window":"600x1000","fps":30,"seed":5,"adNetworkA":{"fill":0.9,"latencyMs":200}}""");
        File.WriteAllText(DataFile, """{"fps":90,"seed":null,"adNetworkA":{"fill":0.1}}""");
        using var log = new CapturedLog();
        var s = GameSettings.Load(ExeFile, DataFile);

        Assert.Equal(new WindowSize(600, 1000), s.Window); // only in the shipped file
        Assert.Equal(90, s.Fps);                            // the player's copy wins
        Assert.Null(s.Seed);                                // an explicit null wins too
        var section = s.GetSection("adNetworkA")!.Value;    // a section is replaced whole
        Assert.Equal(0.1, section.GetProperty("fill").GetDouble());
        // The shipped section had latencyMs 200; its absence shows that the two sections are not
        // merged member by member.
        Assert.False(section.TryGetProperty("latencyMs", out _));
        Assert.Equal([ExeFile, DataFile], s.Sources);
    }

    [Fact]
    public void Flags_win_over_both_files_and_data_dir_flag_picks_the_player_file()
    {
        File.WriteAllText(ExeFile, """{"window":"600x1000","fps":30,"headless":true}""");
        File.WriteAllText(DataFile, """{"fps":45,"trace":"data.trace"}""");

        // Both spellings are tried because the folder has to be known before the player's file can
        // be opened, and that file then supplies defaults for the remaining flags.
        foreach (var dataFlag in new[] { new[] { "--data-dir", _dataDir }, new[] { "--data-dir=" + _dataDir } })
        {
            // Window is set in the shipped file and again by the flag, so the flag has something
            // to beat. Fps 45 likewise beats the shipped 30, while headless falls through to the
            // shipped file because the player's file lacks it.
            var options = GameHost.Flags.FromCommandLine([.. dataFlag, "--window", "720x1280"], _exeDir).Options!;
            Assert.Equal(new WindowSize(720, 1280), options.Window); // flag
            Assert.Equal(45, options.DefaultFps);                     // data-folder file
            Assert.Equal("data.trace", options.TracePath);            // data-folder file
            Assert.True(options.Headless);                            // shipped file
            Assert.Equal(_dataDir, options.DataDir);
        }
    }

    /// <summary>
    /// The player's platform section replaces the shipped one before the flags apply. In the first
    /// case pingHost is therefore gone, fillRate goes 0.5, 0, 0.75 in its old position, and offline
    /// is appended. In the second the player's null hides the shipped section, so the flags start
    /// from an empty object. In the third the player has no such key, so the shipped pingHost
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("""{"fps":30,"platform":{"fillRate":0.5,"memoryMb":2048,"realPing":true}}""",
        """{"fillRate":0.75,"memoryMb":2048,"realPing":true,"offline":true}""")]
    [InlineData("""{"fps":30,"platform":null}""", """{"fillRate":0.75,"offline":true}""")]
    [InlineData("""{"fps":30}""", """{"fillRate":0.75,"pingHost":"shipped","offline":true}""")]
    public void Platform_flags_are_set_key_by_key_over_the_files_and_the_last_repeat_wins(string playerFile, string expectedSection)
    {
        File.WriteAllText(ExeFile, """{"platform":{"fillRate":0.1,"pingHost":"shipped"},"window":"600x1000"}""");
        File.WriteAllText(DataFile, playerFile);

        var options = GameHost.Flags.FromCommandLine(
            ["--data-dir", _dataDir, "--platform", "fillRate=0", "--platform=offline=true", "--platform", "fillRate=0.75"], _exeDir).Options!;

        // Comparing raw text also pins the key order and the compact spacing of the rewritten
        // section.
        Assert.Equal(expectedSection, options.Settings.GetSection("platform")!.Value.GetRawText());
        // GetAll keeps each given pair in command-line order, including the fillRate=0 that a
        // later pair overrode.
        Assert.Equal(["fillRate=0", "offline=true", "fillRate=0.75"], options.GetAll(AppFlags.Platform).Select(p => p.Text));
        Assert.Equal(30, options.DefaultFps);                         // the rest of the settings untouched
        Assert.Equal(new WindowSize(600, 1000), options.Window);
        Assert.Equal(30, options.Settings.Raw.GetProperty("fps").GetInt32());
    }

    /// <summary>
    /// Pairs a file's contents with a piece of text its warning must contain: the broken key, or
    /// the kind of fault when no single key is to blame. 4294967296 is 2 to the power 32, too large
    /// for the int seed. A null fullscreen is refused, although a null seed is a valid value.
    /// </summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "{ \"window\": ", "not valid JSON" },
        { "window=540x960", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1, 2]", "object" },
        { "\"540x960\"", "object" },
        { """{"window":"540"}""", "\"window\"" },
        { """{"window":540}""", "\"window\"" },
        { """{"window":"99x960"}""", "\"window\"" },
        { """{"dt":0}""", "\"dt\"" },
        { """{"dt":1.5}""", "\"dt\"" },
        { """{"dt":"fast"}""", "\"dt\"" },
        { """{"fps":0}""", "\"fps\"" },
        { """{"fps":60.5}""", "\"fps\"" },
        { """{"headless":"yes"}""", "\"headless\"" },
        { """{"seed":1.5}""", "\"seed\"" },
        { """{"seed":4294967296}""", "\"seed\"" },
        { """{"trace":3}""", "\"trace\"" },
        { """{"logLevel":"loud"}""", "\"logLevel\"" },
        { """{"fullscreen":null}""", "\"fullscreen\"" },
        { """{"antialias":"yes"}""", "\"antialias\"" },
        { """{"fps":30,"fps":40}""", "twice" },
        // a file is taken whole or not at all: the good window key is dropped with the bad fps
        { """{"window":"720x1280","fps":"fast"}""", "\"fps\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void Malformed_file_gives_one_warning_and_defaults(string contents, string reason)
    {
        File.WriteAllText(ExeFile, contents);
        using var log = new CapturedLog();
        // DataFile is never written here and a missing file is silent, so the single warning must
        // come from ExeFile.
        var s = GameSettings.Load(ExeFile, DataFile);

        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains(ExeFile, warning);
        Assert.Contains(reason, warning);
        // Parser messages or file contents must not split the warning over several log lines.
        Assert.DoesNotContain('\n', warning);
        AssertBuiltInDefaults(s);
        Assert.Empty(s.Sources);
    }

    [Fact]
    public void Malformed_player_file_falls_back_to_the_shipped_file()
    {
        File.WriteAllText(ExeFile, """{"fps":30}""");
        // The good fps 90 stands before the syntax error, so falling back to 30 shows that nothing
        // is kept from a file that breaks halfway.
        File.WriteAllText(DataFile, """{"fps":90, oops}""");
        using var log = new CapturedLog();
        var s = GameSettings.Load(ExeFile, DataFile);
        Assert.Contains(DataFile, Assert.Single(log.At(LogLevel.Warning)));
        Assert.Equal(30, s.Fps);
        Assert.Equal([ExeFile], s.Sources);
    }

    [Fact]
    public void Unreadable_file_gives_one_warning()
    {
        // Unlike a missing path, which is silent, a path that exists but cannot be read as a file
        // has to be reported.
        Directory.CreateDirectory(ExeFile); // a folder where the file should be
        using var log = new CapturedLog();
        AssertBuiltInDefaults(GameSettings.Load(ExeFile, null));
        Assert.Contains(ExeFile, Assert.Single(log.At(LogLevel.Warning)));
    }

    [Fact]
    public void Unknown_keys_are_reported_once_and_kept_raw()
    {
        File.WriteAllText(ExeFile, """{"fps":30,"windw":"720x1280","future":{"x":1}}""");
        using var log = new CapturedLog();
        var s = GameSettings.Load(ExeFile, null);

        // Two unknown keys share one warning, so the count is per file and not per key.
        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains(ExeFile, warning);
        Assert.Contains("\"windw\"", warning);
        Assert.Contains("\"future\"", warning);
        Assert.Equal(30, s.Fps);                          // known keys still apply
        Assert.Equal(new WindowSize(540, 960), s.Window); // the typo does nothing
        Assert.Equal(1, s.GetSection("future")!.Value.GetProperty("x").GetInt32());
    }
}
