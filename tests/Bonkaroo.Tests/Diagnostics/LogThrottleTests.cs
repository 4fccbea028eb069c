using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Tests.Storage;
using Xunit;

namespace Bonkaroo.Tests.Diagnostics;

public class LogThrottleTests
{
    /// <summary>A clock the test moves by hand.</summary>
    public sealed class ManualClock
    {
        public TimeSpan Now;
        public void Advance(double seconds) => Now += TimeSpan.FromSeconds(seconds);
    }

    public static TheoryData<string, double[], string[]> Schedules => new()
    {
        // name, seconds at which "disk full" comes up, the lines written
        { "one burst", [0, 0.1, 1, 30, 59.9], ["disk full"] },
        // Every frame for a minute: the line at 60 s is the 3600th since the first.
        { "every frame for a minute", [.. Enumerable.Range(0, 3600).Select(i => i / 60.0), 60],
            ["disk full", "disk full (repeated 3600 times in the last minute)"] },
        // 0 written; 1..36 held back; 60 is the 37th since the first line.
        { "37 in the minute", [0, .. Enumerable.Range(1, 36).Select(i => i * 1.5), 60],
            ["disk full", "disk full (repeated 37 times in the last minute)"] },
        { "once a minute is never held back", [0, 60, 120], ["disk full", "disk full", "disk full"] },
        { "quiet for a while", [0, 30, 330], ["disk full", "disk full (repeated 2 times in the last 5 minutes)"] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_repeated_line_is_said_once_then_at_most_once_a_minute_with_a_count(string name, double[] seconds, string[] expected)
    {
        var clock = new ManualClock();
        var throttle = new LogThrottle(() => clock.Now);
        using var log = new CapturedLog();
        foreach (var t in seconds)
        {
            clock.Now = TimeSpan.FromSeconds(t);
            throttle.Warning("disk", "disk full");
        }
        Assert.True(expected.SequenceEqual(log.At(LogLevel.Warning)), name + ": " + string.Join(" | ", log.At(LogLevel.Warning)));
    }

    [Fact]
    public void Keys_are_counted_apart_and_a_reset_key_is_said_again_at_once()
    {
        var clock = new ManualClock();
        var throttle = new LogThrottle(() => clock.Now);
        using var log = new CapturedLog();
        Assert.True(throttle.Warning("a", "a failed"));
        Assert.True(throttle.Error("b", "b failed"));
        Assert.False(throttle.Warning("a", "a failed"));
        clock.Advance(10);
        Assert.False(throttle.Warning("a", "a failed"));

        Assert.True(throttle.Reset("a"));
        Assert.False(throttle.Reset("never seen"));
        Assert.True(throttle.Warning("a", "a failed"));   // its trouble was over; this is news
        Assert.False(throttle.Error("b", "b failed"));    // b was not reset

        Assert.Equal(["a failed", "a failed"], log.At(LogLevel.Warning));
        Assert.Equal(["b failed"], log.At(LogLevel.Error));
    }
}
