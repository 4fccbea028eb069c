/*
 * Checks how PlatformSettings gets its values: first from a JSON section handed straight to
 * PlatformSettings.Load, then from --platform pairs that go through a whole GameHost.Run over a
 * settings.json. The second set writes that file before each test, starts headless for one frame,
 * and judges the result by exit code, the two output writers and PlatformSettings.Current. The two
 * paths treat a bad value differently: in a section it costs a warning and the default stands,
 * while on the command line it refuses the start with exit code 2.
 */
using System.Globalization;
using System.Text.Json;
using Bonkaroo.App;
using Bonkaroo.Engine.Hosting;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Bonkaroo.Tests.Storage;
using Xunit;

namespace Bonkaroo.Tests.Platform;

public sealed class PlatformSettingsTests
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the result does not depend on how long
    /// the document lives.
    /// </summary>
    private static JsonElement Section(string json) => JsonDocument.Parse(json).RootElement.Clone();

    [Fact]
    public void A_missing_section_gives_the_documented_defaults()
    {
        // Settings compare by value, so a single property off its default fails the test. Null
        // stands for no section at all, and an array where an object belongs gets the same
        // defaults instead of an exception.
        Assert.Equal(new PlatformSettings(), PlatformSettings.Load(null));
        Assert.Equal(new PlatformSettings(), PlatformSettings.Load(Section("[]")));
    }

    [Fact]
    public void Known_keys_are_read()
    {
        var s = PlatformSettings.Load(Section("""
            { "fillRate": 0.25, "offline": true, "memoryMb": 1024, "consentRegion": "other",
              "remoteConfigAddress": "https://example.com/v.json", "adCountdownSeconds": 3, "testingMode": true }
            """));
        Assert.Equal((0.25, true, 1024, "other", "https://example.com/v.json", 3.0, true),
            (s.FillRate, s.Offline, s.MemoryMb, s.ConsentRegion, s.RemoteConfigAddress, s.AdCountdownSeconds, s.TestingMode));
    }

    /// <summary>
    /// The second string is raw JSON, so "\"yes\"" arrives as text and "1.5" as a number. The rows
    /// cover a wrong type, a right type outside its range or allowed set, and a key that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("fillRate", "1.5")]
    [InlineData("offline", "\"yes\"")]
    [InlineData("memoryMb", "-4")]
    [InlineData("consentRegion", "\"mars\"")]
    [InlineData("remoteConfigAddress", "\"ftp://example.com/x\"")]
    [InlineData("loadLatencySeconds", "\"fast\"")]
    [InlineData("testingMode", "\"yes\"")]
    [InlineData("paidValueMicros", "\"lots\"")]
    [InlineData("noSuchKnob", "1")]
    public void A_bad_value_warns_once_and_keeps_the_default(string key, string value)
    {
        // The world has to exist before Load runs, because the warning is looked up in its
        // LogLines.
        using var world = new TestWorld();
        // With $$ only doubled braces interpolate, so the single ones stay JSON. The valid
        // fakePingMs beside the bad key shows that one bad value does not discard its neighbours.
        var s = PlatformSettings.Load(Section($$"""{ "{{key}}": {{value}}, "fakePingMs": 77 }"""));

        Assert.Equal(new PlatformSettings() with { FakePingMs = 77 }, s);
        Assert.Single(world.LogLines, l => l.Level == Bonkaroo.Engine.Diagnostics.LogLevel.Warning && l.Text.Contains(key));
    }
}

/// <summary><c>--platform KEY=VALUE</c> through the whole start-up, over a settings.json in the data folder.</summary>
public sealed class PlatformSettingsFlagTests : IDisposable
{
    private readonly TempDir _data = new();
    private readonly TestWorld _world = new(); // the world current before the start, whose settings a refused start leaves alone

    public PlatformSettingsFlagTests() =>
        File.WriteAllText(_data.File("settings.json"),
            """{ "platform": { "fillRate": 0.5, "memoryMb": 2048, "offline": false, "consentRegion": "eea" } }""");

    public void Dispose()
    {
        _world.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Turns each entry into command-line arguments: "offline=true" becomes the two arguments
    /// --platform and offline=true, while an entry that already starts with "--" is passed on as it
    /// stands, which lets a row test the joined form --platform=KEY=VALUE.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Run(params string[] pairs)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--data-dir", _data.Path };
        foreach (var p in pairs)
            args.AddRange(p.StartsWith("--", StringComparison.Ordinal) ? [p] : ["--platform", p]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameHost.Run([.. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Looks the property up by name and formats it in the invariant culture, so 2.5 reads "2.5" on
    /// any machine and a true boolean reads "True".
    /// </summary>
    private static string Read(PlatformSettings s, string property) =>
        Convert.ToString(typeof(PlatformSettings).GetProperty(property)!.GetValue(s), CultureInfo.InvariantCulture)!;

    /// <summary>
    /// Pairs are split at spaces, so no value here may contain one. The quotes in pingHost="10"
    /// make it text; a bare 10 is refused below. 12345678901234567 is beyond a 32-bit integer and
    /// has no exact double, so it survives only if read as a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("fillRate=0", "FillRate", "0")]                                // over the file's 0.5
    [InlineData("memoryMb=1024", "MemoryMb", "1024")]                          // over the file's 2048
    [InlineData("offline=true", "Offline", "True")]
    [InlineData("consentRegion=other", "ConsentRegion", "other")]
    [InlineData("consentRegion=\"other\"", "ConsentRegion", "other")]
    [InlineData("remoteConfigAddress=/tmp/rc.json", "RemoteConfigAddress", "/tmp/rc.json")]
    [InlineData("remoteConfigAddress=", "RemoteConfigAddress", "")]
    [InlineData("testingMode=true", "TestingMode", "True")]
    [InlineData("pingHost=\"10\"", "PingHost", "10")]
    [InlineData("paidValueMicros=12345678901234567", "PaidValueMicros", "12345678901234567")]
    [InlineData("--platform=adCountdownSeconds=2.5", "AdCountdownSeconds", "2.5")]
    [InlineData("fillRate=0.2 fillRate=0.7", "FillRate", "0.7")]               // the last repeat wins
    [InlineData("fillRate=0.2 memoryMb=512 fillRate=1", "FillRate", "1")]
    public void Good_pairs_reach_the_settings_in_use(string pairs, string property, string expected)
    {
        var (code, _, stderr) = Run(pairs.Split(' '));

        // Passing stderr as the message shows the reason for the refusal when the start fails.
        Assert.True(code == 0, stderr);
        Assert.Equal(expected, Read(PlatformSettings.Current, property));
    }

    [Fact]
    public void Keys_without_a_flag_keep_the_file_value()
    {
        var (code, _, stderr) = Run("offline=true", "fakePingMs=7");

        Assert.True(code == 0, stderr);
        var s = PlatformSettings.Current;
        // Offline replaces the file's false, fakePingMs is added though the file lacks it, and the
        // other three are the file's own values.
        Assert.Equal((true, 7, 0.5, 2048, "eea"), (s.Offline, s.FakePingMs, s.FillRate, s.MemoryMb, s.ConsentRegion));
    }

    /// <summary>
    /// Strings after the pair are collected in reason, and the error line must contain all of them.
    /// </summary>
    [Theory]
    [InlineData("fillRat=0.5", "unknown key", "fillRate")]
    [InlineData("FillRate=0.5", "did you mean fillRate")]
    [InlineData("fillRate=1.5", "between 0 and 1")]
    [InlineData("fillRate=-0.1", "between 0 and 1")]
    [InlineData("fillRate=lots", "must be a number")]
    [InlineData("offline=yes", "true or false")]
    [InlineData("offline=1", "true or false")]
    [InlineData("testingMode=on", "true or false")]
    [InlineData("memoryMb=0", "whole number")]
    [InlineData("memoryMb=1.5", "whole number")]
    [InlineData("memoryMb=99999999999", "whole number")]
    [InlineData("fakePingMs=-1", "whole number")]
    [InlineData("consentRegion=mars", "\"eea\" or \"other\"")]
    [InlineData("pingHost=", "non-empty")]
    [InlineData("pingHost=10", "text")]
    [InlineData("loadLatencySeconds=4000", "0..3600")]
    [InlineData("remoteConfigAddress=ftp://example.com/x", "http, https or file")]
    public void Bad_pairs_stop_the_start_with_one_line_naming_the_flag(string pair, params string[] reason)
    {
        // A recognisable instance, compared by reference below, so even an equal copy put in its
        // place would be noticed.
        var sentinel = PlatformSettings.Current = new PlatformSettings { FakePingMs = 999 };

        // The bad pair is tried alone and then between two good ones, which must not be applied
        // either. The second round relies on the first having left the sentinel in place.
        foreach (var pairs in new[] { new[] { pair }, new[] { "offline=true", pair, "fillRate=0.3" } })
        {
            var (code, stdout, stderr) = Run(pairs);

            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"error: --platform {pair}: ", line);
            foreach (var part in reason) Assert.Contains(part, line);
            Assert.Same(sentinel, PlatformSettings.Current); // nothing configured, no default slipped in
        }
    }

    [Fact]
    public void A_bad_pair_is_refused_even_when_a_later_repeat_is_good()
    {
        // The last repeat wins only among valid pairs: the 0.5 does not rescue the 2 before it.
        var (code, _, stderr) = Run("fillRate=2", "fillRate=0.5");
        Assert.Equal(2, code);
        Assert.StartsWith("error: --platform fillRate=2: ", stderr);
    }

    [Theory]
    [InlineData("offline", "'offline'")]
    [InlineData("=true", "'=true'")]
    [InlineData("--platform=", "KEY=VALUE")]
    public void Malformed_pairs_print_the_usage_and_exit_two(string pair, string inMessage)
    {
        var (code, _, stderr) = Run(pair);

        Assert.Equal(2, code);
        // Without a usable KEY=VALUE the message names only the flag, not the pair, and the usage
        // text follows, unlike the single line for a bad value.
        Assert.StartsWith("error: --platform: ", stderr);
        Assert.Contains(inMessage, stderr.Split('\n')[0]);
        Assert.EndsWith(GameHost.Flags.UsageText, stderr);
    }
}
