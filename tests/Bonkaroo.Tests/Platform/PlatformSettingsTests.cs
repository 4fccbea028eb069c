using System.Text.Json;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Platform;

public sealed class PlatformSettingsTests
{
    private static JsonElement Section(string json) => JsonDocument.Parse(json).RootElement.Clone();

    [Fact]
    public void A_missing_section_gives_the_documented_defaults()
    {
        Assert.Equal(new PlatformSettings(), PlatformSettings.Load(null));
        Assert.Equal(new PlatformSettings(), PlatformSettings.Load(Section("[]")));
    }

    [Fact]
    public void Known_keys_are_read()
    {
        var s = PlatformSettings.Load(Section("""
            { "fillRate": 0.25, "offline": true, "memoryMb": 1024, "consentRegion": "other",
              "remoteConfigAddress": "https://example.com/v.json", "adCountdownSeconds": 3 }
            """));
        Assert.Equal((0.25, true, 1024, "other", "https://example.com/v.json", 3.0),
            (s.FillRate, s.Offline, s.MemoryMb, s.ConsentRegion, s.RemoteConfigAddress, s.AdCountdownSeconds));
    }

    [Theory]
    [InlineData("fillRate", "1.5")]
    [InlineData("offline", "\"yes\"")]
    [InlineData("memoryMb", "-4")]
    [InlineData("consentRegion", "\"mars\"")]
    [InlineData("remoteConfigAddress", "\"ftp://example.com/x\"")]
    [InlineData("loadLatencySeconds", "\"fast\"")]
    [InlineData("noSuchKnob", "1")]
    public void A_bad_value_warns_once_and_keeps_the_default(string key, string value)
    {
        using var world = new TestWorld();
        var s = PlatformSettings.Load(Section($$"""{ "{{key}}": {{value}}, "fakePingMs": 77 }"""));

        Assert.Equal(new PlatformSettings() with { FakePingMs = 77 }, s);
        Assert.Single(world.LogLines, l => l.Level == Bonkaroo.Engine.Diagnostics.LogLevel.Warning && l.Text.Contains(key));
    }
}
