/*
 * Runs the mediation code against the platform's own services instead of recording doubles. The
 * first class sends reports through the hub and facade, then reads back the JSON lines that the
 * services wrote to a temporary directory. The second fetches remote values from a local file and
 * steps frames until the outcome has returned through the main-thread queue, both online and
 * offline.
 */
using System.Text.Json;
using Bonkaroo.Tests.Storage;
using TallowbrookMediation;
using Xunit;
using PA = Bonkaroo.Platform.Analytics;

namespace Bonkaroo.Tests.Mediation;

public class PlatformServicesTests
{
    /// <summary>
    /// Parses each line of the log as a JSON document of its own. Clone detaches the root element,
    /// so it stays valid independently of the document it came from.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Hub_reports_land_in_the_platform_services_records()
    {
        using var dir = new TempDir();
        using var f = new MediationFixture();
        var usage = new PA.UsageAnalyticsService(dir.Path);
        var product = new PA.ProductAnalyticsService(dir.Path);
        var attribution = new PA.AttributionService(dir.Path);
        product.Initialize();
        PlatformServices.Connect(f.Hub, attribution, usage, new PA.EventAnalyticsService(dir.Path), product);

        f.Hub.SendLevelStart(12, "Bonkaroo Game");
        f.Facade.SendLevelActions("Bonkaroo Game", "12", new[] { "AdOnLevelComplete" });
        f.Hub.InterstitialAdmobEvent(new AdValue(1_234_567), "unit-a", "LevelComplete_Bonkaroo");
        // The usage service is told to send its buffered events before its file is read; the other
        // two logs are read without such a step.
        usage.SendEventsBuffer();

        var usageLines = Lines(usage.Log.FilePath);
        var designs = usageLines.Where(l => l.GetProperty("kind").GetString() == "event").ToList();
        Assert.All(designs, d => Assert.Equal("GameData", d.GetProperty("name").GetString()));
        // The parameters nest by mode, then level, then action: "Bonkaroo Game", "Level_12",
        // "Start". Comparing the sequence also checks that the level start comes before the level
        // action.
        Assert.Equal(new[] { "Start", "AdOnLevelComplete" },
            designs.Select(d => d.GetProperty("parameters").GetProperty("Bonkaroo Game").GetProperty("Level_12").GetString()));

        var revenue = usageLines.Single(l => l.GetProperty("kind").GetString() == "ad_revenue");
        // The usage record holds the placement in lower case, although the hub was given
        // "LevelComplete_Bonkaroo".
        Assert.Equal("levelcomplete_bonkaroo", revenue.GetProperty("adPlacementName").GetString());
        Assert.Equal("Interstitial", revenue.GetProperty("adType").GetString());

        var progression = Lines(product.Log.FilePath).Single(l => l.GetProperty("kind").GetString() == "progression");
        Assert.Equal("Start_Level_12_Bonkaroo Game", progression.GetProperty("name").GetString());
        var paid = Lines(attribution.Log.FilePath).Single();
        // The amount is given in millionths and divided as a float, then widened, so the expected
        // value repeats those steps. Dividing as double would give a slightly different number and
        // fail this exact comparison.
        Assert.Equal((double)(1_234_567f / 1_000_000f), paid.GetProperty("revenue").GetDouble());
    }
}

public class PlatformRemoteConfigTests
{
    // The platform's tasks finish on pool threads in the frame they fall due; frames are stepped until the outcome
    // is back on the main thread. Returns the frames it took.
    private static int RunUntil(MediationFixture f, Func<bool> done)
    {
        // The condition is tested before each frame, so an outcome that is already there returns
        // 0, and one that never comes returns 60. Both fall outside the range of 1 to 4 that the
        // caller accepts.
        int frames = 0;
        for (; frames < 60 && !done(); frames++) f.Frames(1);
        return frames;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Values_from_the_platform_service_come_back_through_the_main_thread_queue(bool offline)
    {
        using var dir = new TempDir();
        using var f = new MediationFixture();
        var file = dir.File("remote.json");
        File.WriteAllText(file, "{\"AdTime\": 45, \"ShowInternetDialogue\": true, \"RateUsLevel\": 8}");
        var service = new Bonkaroo.Platform.RemoteConfigService(
            new Bonkaroo.Platform.PlatformSettings { RemoteConfigAddress = file }, () => offline);
        var remote = new Bonkaroo.Engine.Entity("Remote").AddComponent<RemoteValuesScript>();
        remote.Service = new PlatformRemoteConfig(service, f.World.MainThread);

        remote.ConfigFireBase();
        // Waits for either outcome: the initialized flag when online, or the logged failure line
        // when offline.
        int frames = RunUntil(f, () => f.Sdk.FirebaseInitialized || f.LogLines.Contains("FirebaseTag : Fetch failed for unknown reason"));

        // One frame per step (dependencies, defaults, fetch with its file read, activation): a headless run has the
        // remote values a few frames after asking.
        Assert.InRange(frames, 1, 4);
        Assert.Equal(!offline, f.Sdk.FirebaseInitialized);
        // Offline, the start values 20, 5 and false stay in place even though the file holds
        // others.
        Assert.Equal(offline ? 20 : 45, f.Facade.AD_TIME);
        Assert.Equal(offline ? 5 : 8, f.Facade.RateUsLevel);
        Assert.Equal(!offline, f.Facade.ShowInternetDialogue);
    }
}
