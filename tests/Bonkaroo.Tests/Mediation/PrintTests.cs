/*
 * Checks the text and the gating of the log lines. Print.Join builds a line from its parts, the
 * logging setting and the verbose switch decide whether it is written, and the product analytics
 * settings are printed through the same log.
 */
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class PrintTests
{
    [Theory]
    [InlineData(new[] { "x" }, "x")]
    [InlineData(new[] { "Ads Call", "Interstitial Placement", "Home Btn" }, "Ads Call : Interstitial Placement : Home Btn")]
    [InlineData(new[] { "", "a", "b" }, "a : b")]        // parts go in directly while the line is still empty
    [InlineData(new[] { "a", "", "b" }, "a :  : b")]
    public void Parts_are_joined_with_colons(string[] parts, string line) => Assert.Equal(line, Print.Join(parts));

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Lines_are_written_only_in_testing_mode_or_with_the_verbose_switch(bool testing, bool verbose, bool written)
    {
        // Either switch is enough on its own; the line is suppressed only when both are off.
        using var f = new MediationFixture(logging: testing);
        f.Facade.SHOW_VERBOSE = verbose;
        f.Hub.SendLevelStart(1, "normal");
        Assert.Equal(written, f.LogLines.Contains("Analytics Call : Level_Started : 1 : Mode : normal"));
    }

    [Fact]
    public void Product_analytics_settings_are_printed_with_fallbacks()
    {
        using var f = new MediationFixture();
        f.Hub.gameAnalyticsEventScript!.PrintGAConfigValues();
        // Comparing the whole log requires these five lines in this order and nothing else. The
        // studio shows the fallback text for a value that is not set.
        Assert.Equal(new[]
        {
            "SDK Initialization : GA Platform: Android",
            "SDK Initialization : GA Organization: Org",
            "SDK Initialization : GA Studio: Is Not Set",
            "SDK Initialization : GA GameName: Bonkaroo",
            "SDK Initialization : GA Version: 1.0",
        }, f.LogLines);
    }
}
