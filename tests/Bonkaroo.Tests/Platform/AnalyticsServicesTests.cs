/*
 * Checks the analytics services by what they leave on disk: one JSON object per line, in a file
 * per service under the analytics folder of the fixture's data directory. A test calls a service
 * and reads the file back through Lines. The order of calls matters, since the event and product
 * services drop records until switched on, and the usage service holds its records until the app
 * pauses or shuts down. AnalyticsLog is also driven directly, with a clock and limits set by the
 * test, for failed writes and file rotation.
 */
using System.Text.Json;
using Bonkaroo.Platform.Ads.NetworkB;
using Bonkaroo.Platform.Analytics;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Platform;

public sealed class AnalyticsServicesTests : IDisposable
{
    private readonly PlatformFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private string FileOf(string service) => Path.Combine(_fx.DataDir, "analytics", service + ".jsonl");

    /// <summary>
    /// A missing file counts as no records, so tests can check for silence without asking whether
    /// the file exists. Each line is parsed on its own, so a cut line throws. Clone frees the
    /// element from the JsonDocument it was parsed from.
    /// </summary>
    private List<JsonElement> Lines(string service) =>
        File.Exists(FileOf(service))
            ? File.ReadAllLines(FileOf(service)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    [Fact]
    public void Each_service_writes_what_it_receives_to_its_own_file()
    {
        var attribution = new AttributionService(_fx.DataDir);
        var events = new EventAnalyticsService(_fx.DataDir);
        var product = new ProductAnalyticsService(_fx.DataDir);
        // Both calls have to come before the first event, or the two services would drop it.
        events.SetAnalyticsCollectionEnabled(true);
        product.Initialize();

        attribution.TrackAdRevenue("network_a", 1.234567, "USD");
        events.LogEvent("Level_Finished", ("Complete", 4));
        product.AddProgressionEvent(ProgressionStatus.Start, "Start_Level_3_Arena");

        Assert.Equal(1.234567, Lines("attribution").Single().GetProperty("revenue").GetDouble());
        // Records are picked by kind, which leaves room for others in the same file, while Single
        // still demands exactly one event.
        var e = Lines("events").Single(l => l.GetProperty("kind").GetString() == "event");
        Assert.Equal(4, e.GetProperty("parameters").GetProperty("Complete").GetInt32());
        var p = Lines("product").Single(l => l.GetProperty("kind").GetString() == "progression");
        Assert.Equal(("Start", "Start_Level_3_Arena"), (p.GetProperty("status").GetString(), p.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_log_that_cannot_write_warns_once_then_once_a_minute_with_a_count()
    {
        // A file where the analytics folder should be: every write fails (a read-only folder is no obstacle to root).
        File.WriteAllText(Path.Combine(_fx.DataDir, "analytics"), "not a folder");
        // The throttle reads this variable through the lambda, so setting it moves time on without
        // waiting.
        var clock = TimeSpan.Zero;
        var log = new AnalyticsLog(_fx.DataDir, "usage", throttle: new Bonkaroo.Engine.Diagnostics.LogThrottle(() => clock));
        using var captured = new Bonkaroo.Tests.Storage.CapturedLog();

        // The first failure warns and the other 99 are only counted. The write at 61 s is past the
        // minute and warns again, which makes the count 99 + 1 = 100.
        for (int i = 0; i < 100; i++) log.Write("event", ("i", i));
        clock = TimeSpan.FromSeconds(61);
        log.Write("event", ("i", 100));

        var warnings = captured.At(Bonkaroo.Engine.Diagnostics.LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(log.FilePath, warnings[0]);
        Assert.EndsWith("(repeated 100 times in the last minute)", warnings[1]);

        // Writable again: the records go on, and the next failure is news again.
        File.Delete(Path.Combine(_fx.DataDir, "analytics"));
        // The log has to create the folder itself here. Finding a single line shows that the
        // records from the failed writes are gone and not written late.
        log.Write("event", ("i", 101));
        Assert.Single(Lines("usage"));
        Directory.Delete(Path.Combine(_fx.DataDir, "analytics"), recursive: true);
        File.WriteAllText(Path.Combine(_fx.DataDir, "analytics"), "not a folder");
        // The clock still stands at 61 s, so the minute alone would hold this warning back. The
        // successful write in between is what lets it through as the third.
        log.Write("event", ("i", 102));
        Assert.Equal(3, captured.At(Bonkaroo.Engine.Diagnostics.LogLevel.Warning).Count);
    }

    [Theory]
    [InlineData(400, 2, 60, 1)]  // a few records a file, two old files kept
    [InlineData(400, 0, 60, 1)]  // no old files: only the newest records
    [InlineData(1, 1, 5, 1)]     // every record over the limit: one record a file
    [InlineData(400, 2, 60, 12)] // batches larger than the limit go whole into a fresh file
    public void The_files_rotate_at_the_size_limit_keeping_the_newest_records_whole(long maxBytes, int kept, int records, int batch)
    {
        // A fixed clock keeps the passing of time from changing the files between runs.
        var stamp = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        var log = new AnalyticsLog(_fx.DataDir, "usage", () => stamp, maxFileBytes: maxBytes, keptFiles: kept);
        // Each pass hands over one batch, and Math.Min trims the last one. With 60 records in
        // batches of 12 the passes start at 0, 12, 24, 36 and 48.
        for (int i = 0; i < records; i += batch)
            log.WriteLines(Enumerable.Range(i, Math.Min(batch, records - i)).Select(n => log.Line("event", [new("i", n)])).ToList());

        var folder = Path.Combine(_fx.DataDir, "analytics");
        // The folder must hold exactly the live file and the kept old ones: for kept = 2 these are
        // usage.jsonl, usage.1.jsonl and usage.2.jsonl. Both sides are sorted because GetFiles
        // promises no order.
        var expectedFiles = new[] { "usage.jsonl" }.Concat(Enumerable.Range(1, kept).Select(n => $"usage.{n}.jsonl")).Order(StringComparer.Ordinal);
        Assert.Equal(expectedFiles, Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));

        // Oldest to newest, the kept records are the last ones written, in order, with no line cut.
        var files = Enumerable.Range(1, kept).Reverse().Select(log.RotatedPath).Append(log.FilePath).ToList();
        var kept_ = files.SelectMany(File.ReadAllLines).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("i").GetInt32()).ToList();
        // In the row with a limit of 1 byte and 5 records, two files of one record each remain, so
        // the list must be 3, 4: a range of 2 starting at 5 - 2.
        Assert.Equal(Enumerable.Range(records - kept_.Count, kept_.Count), kept_);
        // Guards the test itself: without lost records the limit was never put to work.
        Assert.True(kept_.Count < records, "nothing was rotated away");
        foreach (var f in files)
        {
            var lines = File.ReadAllLines(f);
            // A file may pass the limit only if it holds no more than one batch, since a batch is
            // never split. A single record is already longer than 1 byte.
            Assert.True(new FileInfo(f).Length <= maxBytes || lines.Length <= batch, $"{Path.GetFileName(f)} holds {new FileInfo(f).Length} bytes");
        }
    }

    [Fact]
    public void Services_drop_events_until_they_are_switched_on()
    {
        var events = new EventAnalyticsService(_fx.DataDir);
        var product = new ProductAnalyticsService(_fx.DataDir);
        // Neither service has been switched on, so both records must vanish.
        events.LogEvent("ad_impression", ("value", 0.1));
        product.AddDesignEvent("Game_Started");

        Assert.Empty(Lines("events"));
        Assert.Empty(Lines("product"));
    }

    [Fact]
    public void Usage_analytics_buffers_until_the_app_pauses_or_quits()
    {
        using var world = new TestWorld();
        var usage = new UsageAnalyticsService(_fx.DataDir);
        // This component ties the service to the world's pause and shutdown; without it nothing
        // here would write the buffer out.
        new Bonkaroo.Engine.Entity("Flush").AddComponent<FlushOnPauseAndQuit>().Service = usage;
        usage.ReportEvent("GameData", """{"Bonkaroo Game":{"Level_12":"AdOnLevelComplete"}}""");
        usage.ReportAdRevenue(new AdRevenueRecord(0.5m, "USD") { AdType = UsageAdType.Interstitial, AdPlacementName = "levelcomplete" });
        // A running frame must not flush, so the file is still empty after it.
        world.Frames(1);
        Assert.Empty(Lines("usage"));

        // The flush has to finish within this call, as the file is read right after it.
        world.World.SetPaused(true);
        var lines = Lines("usage");
        Assert.Equal(2, lines.Count);
        // The payload text was valid JSON, so it is stored as nested objects that can be walked,
        // not as a quoted string.
        Assert.Equal("AdOnLevelComplete", lines[0].GetProperty("parameters").GetProperty("Bonkaroo Game").GetProperty("Level_12").GetString());
        Assert.Equal("Interstitial", lines[1].GetProperty("adType").GetString());

        usage.ReportEvent("Extras", "not json");
        world.World.Shutdown();
        // Text that is not JSON is kept as a plain string. Index 2 shows that the second flush
        // appends after the two earlier lines and does not repeat them.
        Assert.Equal("not json", Lines("usage")[2].GetProperty("parameters").GetString());
    }

    [Fact]
    public void Purchase_tokens_are_kept_only_as_fingerprints()
    {
        var attribution = new AttributionService(_fx.DataDir);
        var verified = new TaskCompletionSource<PurchaseVerification>();
        attribution.VerifyAndTrackPurchase("tok", 1.99, "USD", "coins_100", "secret-purchase-token", "android", v => verified.SetResult(v));

        Assert.Equal("Accepted", PlatformFixture.Await(verified).Status);
        // ReadAllText throws if there is no file, so this also requires that the purchase left a
        // record, just not with the token in it.
        Assert.DoesNotContain("secret-purchase-token", File.ReadAllText(FileOf("attribution")));
    }

    [Fact]
    public void Product_analytics_records_network_b_impressions()
    {
        var product = new ProductAnalyticsService(_fx.DataDir);
        product.Initialize();
        var sdk = new AdNetworkBSdk(PlatformFixture.Quick() with { PaidValueMicros = 2000 });
        product.SubscribeToImpressions(sdk);
        var paid = new TaskCompletionSource();
        // Added after the service has subscribed: handlers run in the order they were added, so a
        // service listening to this same event has written its record by the time the wait ends.
        sdk.Banner.OnAdRevenuePaidEvent += (_, _) => paid.TrySetResult();
        sdk.CreateBanner("0123456789abcdef", BannerPosition.TopCenter);
        PlatformFixture.Await(paid);

        var imp = Lines("product").Single(l => l.GetProperty("kind").GetString() == "impression");
        Assert.Equal("BANNER", imp.GetProperty("format").GetString());
        sdk.DestroyBanner("0123456789abcdef");
    }
}
