/*
 * Checks the mediation debugger through its two outputs: the text that Snapshot returns, read with
 * Row and Section, and the labels of the open panel, read with Shown. A test attaches the debugger
 * to an entity, changes the mediation state through a fixture or a network rig, steps frames where
 * the change or the panel needs them, and compares rows as exact text. Further tests cover the
 * ring of recent analytics records behind the events section, setups with pieces left out, and the
 * buttons that request ads by hand. Wording, separators and row order are therefore part of what
 * is pinned.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform.Ads.NetworkA;
using Bonkaroo.Platform.Analytics;
using TallowbrookMediation;
using Xunit;
using Xunit.Sdk;

namespace Bonkaroo.Tests.Mediation;

public sealed class MediationDebuggerTests
{
    /// <summary>The value of the snapshot row whose key is <paramref name="key"/>.</summary>
    private static string Row(string snapshot, string key)
    {
        // A row matches when it starts with the key followed by at least two spaces, which is the
        // column padding. For "AD_TIME" the row "AD_TIME  20" gives "20", while a START_AD_TIME
        // row does not match because it starts differently.
        foreach (var line in snapshot.Split('\n'))
            if (line.StartsWith(key + "  ", StringComparison.Ordinal)) return line[key.Length..].Trim();
        // A missing row fails the test with the whole snapshot in the message, so a renamed key is
        // not mistaken for an empty value.
        throw new XunitException($"no row '{key}' in:\n{snapshot}");
    }

    /// <summary>The rows of one section of the snapshot, in order.</summary>
    private static string[] Section(string snapshot, string title)
    {
        var lines = snapshot.Split('\n');
        // The title line must equal the bracketed title exactly, without padding.
        int start = Array.IndexOf(lines, "[" + title + "]");
        Assert.True(start >= 0, $"no section '{title}' in:\n{snapshot}");
        // A section runs to the first empty line or to the end of the snapshot, so a blank line
        // inside a section would cut it short.
        return lines.Skip(start + 1).TakeWhile(l => l.Length > 0).ToArray();
    }

    /// <summary>
    /// Gives null while the panel is closed; the tests use that to tell a closed panel from an open
    /// one.
    /// </summary>
    private static Entity? PanelOf(World world) => world.Find("MediationDebugger");

    /// <summary>What a section's two labels show, as "key = value" lines.</summary>
    private static string[] Shown(World world, string title)
    {
        // Needs an open panel: a closed one has no canvas, and the lookup would throw here.
        var canvas = PanelOf(world)!.Transform;
        var keys = canvas.FindDeep(title + " keys")!.Entity.GetComponent<Text>()!.Value.Split('\n');
        var values = canvas.FindDeep(title + " values")!.Entity.GetComponent<Text>()!.Value.Split('\n');
        // Pairs the two labels line by line. Zip stops at the shorter list, so a surplus line in
        // one label is dropped from the result.
        return keys.Zip(values, (k, v) => k + " = " + v).ToArray();
    }

    /// <summary>
    /// Press and release get a frame each; set within one frame, the press would be overwritten
    /// before the input was ever read.
    /// </summary>
    private static void Tap(World world, Vector2 at)
    {
        world.Input.SetPointer(0, true, at);
        world.Frame(1f / 60f);
        world.Input.SetPointer(0, false, at);
        world.Frame(1f / 60f);
    }

    // ---------------------------------------------------------------- opening and closing

    [Fact]
    public void F2_toggles_the_panel_once_per_press_and_the_panel_outlives_a_scene_load()
    {
        using var f = new MediationFixture();
        var host = new Entity("Debug host"); // not kept by anyone else
        var d = MediationDebugger.Attach(host);
        // Attaching twice to one host gives back the first component, so a repeated call does not
        // create a second debugger reacting to the same key.
        Assert.Same(d, MediationDebugger.Attach(host));
        f.Frames(1);
        Assert.False(d.IsOpen);
        Assert.Null(PanelOf(f.World));

        f.World.Input.SetKey(Key.F2, true);
        f.Frames(5); // held down: still one press
        f.World.Input.SetKey(Key.F2, false);
        f.Frames(1);
        Assert.True(d.IsOpen);
        Assert.NotNull(PanelOf(f.World));

        // The debugger was attached to a plain entity, so if it lives through this load, attaching
        // it must have made it persist. The panel has to stay open as well, not just the
        // component.
        f.World.Scenes.Register(4, "Other", () => new Entity("Scenery"));
        SceneManager.LoadScene(4);
        f.Frames(2);
        Assert.False(d.IsDestroyed);
        Assert.True(d.IsOpen);
        Assert.NotNull(PanelOf(f.World));

        f.World.Input.TapKey(Key.F2);
        f.Frames(1);
        Assert.False(d.IsOpen);
        Assert.Null(PanelOf(f.World));

        f.Frames(1); // a tap on the very next frame would be the same press
        f.World.Input.TapKey(Key.F2);
        f.Frames(1);
        Assert.True(d.IsOpen);
    }

    /// <summary>
    /// The game button lies on a canvas below the panel and counts its clicks, which shows where
    /// each tap ended up.
    /// </summary>
    [Fact]
    public void The_panel_lets_touches_through_to_what_is_under_it_except_on_its_close_button()
    {
        using var f = new MediationFixture();
        var game = UiFactory.Canvas("Game", 0);
        var under = UiFactory.Panel("Game button", game.Transform);
        under.Entity.AddComponent<Image>();
        int gameClicks = 0;
        under.Entity.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        var d = MediationDebugger.Attach(f.Sdk.Entity);
        d.Toggle();
        f.Frames(1);

        var card = PanelOf(f.World)!.Transform.FindDeep("Card")!.Entity.GetComponent<RectTransform>()!.GetScreenRect();
        // The raycast at the middle of the card must find the game's button, so the card itself
        // must not catch pointers. The tap that follows proves that the click is delivered too.
        Assert.Equal("Game button", UiSystem.ForWorld(f.World).Raycast(card.Center)?.Entity.Name);
        Tap(f.World, card.Center);
        Assert.Equal(1, gameClicks);
        Assert.True(d.IsOpen);

        Tap(f.World, d.CloseButton!.Entity.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.False(d.IsOpen);
        // Still 1: the close button takes its tap and does not pass it on to the game.
        Assert.Equal(1, gameClicks);
        Assert.Null(PanelOf(f.World));
    }

    // ---------------------------------------------------------------- what the panel shows

    public static TheoryData<AKind, string> NetworkAFormats() => new()
    {
        { AKind.AppOpen, "A  App open" },
        { AKind.Banner, "A  Banner" },
        { AKind.SqaureBanner, "A  Square banner" },
        { AKind.Interstitial, "A  Interstitial" },
        { AKind.RewardedVideo, "A  Rewarded video" },
        { AKind.RewardedInterstitial, "A  Rewarded interstitial" },
    };

    [Theory]
    [MemberData(nameof(NetworkAFormats))]
    public void A_network_A_format_row_shows_its_own_failed_loads_and_retry_delay(AKind kind, string row)
    {
        using var r = new NetworkARig();
        var d = MediationDebugger.Attach(r.F.Sdk.Entity);
        // Before any failure the row ends at the count; the delay part appears once a load has
        // failed.
        Assert.Equal("in use · empty · retry 0", Row(d.Snapshot(), row));

        var error = new LoadAdError(AdNetworkASdk.ErrorNoFill, "No fill.", new ResponseInfo("r-1", AdNetworkASdk.NetworkName));
        // Two failures, each delivered before the next, give "retry 2 · 4 s". Together with the
        // network B case of three failures and 8 s, this fits a delay of 2 to the power of the
        // count.
        for (int i = 0; i < 2; i++)
        {
            r.FailLoad(kind, error);
            r.Deliver();
        }
        var snapshot = d.Snapshot();
        Assert.Equal("in use · empty · retry 2 · 4 s", Row(snapshot, row));
        // Only that format failed.
        foreach (var (_, other) in NetworkAFormats().Select(x => ((AKind)x[0], (string)x[1])).Where(x => x.Item2 != row))
            Assert.Equal("in use · empty · retry 0", Row(snapshot, other));
    }

    public enum BKind { Banner, Square, Interstitial, Rewarded }

    /// <summary>
    /// Raises one load result for the chosen format through NetworkBRig.OffThread, using that
    /// format's own ad id, and then steps a frame so that the result is handled before the caller
    /// takes a snapshot.
    /// </summary>
    private static void RaiseB(NetworkBRig r, BKind kind, bool success)
    {
        switch (kind)
        {
            case BKind.Banner:
                NetworkBRig.OffThread(() => { if (success) r.Banner.OnLoaded(r.Banner.ADID, NetworkBRig.Info(r.Banner.ADID, "BANNER")); else r.Banner.OnFailed(r.Banner.ADID, NetworkBRig.Error()); });
                break;
            case BKind.Square:
                NetworkBRig.OffThread(() => { if (success) r.Square.OnLoaded(r.Square.ADID, NetworkBRig.Info(r.Square.ADID, "MREC")); else r.Square.OnFailed(r.Square.ADID, NetworkBRig.Error()); });
                break;
            case BKind.Interstitial:
                NetworkBRig.OffThread(() => { if (success) r.Inter.OnLoaded(r.Inter.ADID, NetworkBRig.Info(r.Inter.ADID, "INTER")); else r.Inter.OnFailed(r.Inter.ADID, NetworkBRig.Error()); });
                break;
            // Stands for Rewarded. A new BKind value without its own case would land here and
            // raise rewarded video events.
            default:
                NetworkBRig.OffThread(() => { if (success) r.Video.OnLoaded(r.Video.ADID, NetworkBRig.Info(r.Video.ADID)); else r.Video.OnFailed(r.Video.ADID, NetworkBRig.Error()); });
                break;
        }
        // The frame is kept short so the clock barely moves: the longest sequence, "FFFS", takes
        // 0.04 s, far below the retry delays of several seconds.
        r.Frames(1, 0.01f);
    }

    // F = a failed load, S = a loaded event. Banners keep no retry count; the full-screen formats start it
    // again after a load but keep the last delay.
    [Theory]
    [InlineData(BKind.Interstitial, "B  Interstitial", "FF", "in use · empty · retry 2 · 4 s")]
    [InlineData(BKind.Rewarded, "B  Rewarded video", "FFFS", "in use · empty · retry 0 · 8 s")]
    [InlineData(BKind.Banner, "B  Banner", "S", "in use · loaded · retry —")]
    [InlineData(BKind.Square, "B  Square banner", "SF", "in use · empty · retry —")]
    public void A_network_B_format_row_follows_its_load_results(BKind kind, string row, string results, string expected)
    {
        using var r = new NetworkBRig();
        var d = MediationDebugger.Attach(r.F.Sdk.Entity);
        // Compares the beginning only, because the last part differs by format: banners show a
        // dash there and full-screen formats a number.
        Assert.StartsWith("in use · empty · retry ", Row(d.Snapshot(), row));
        // Any letter other than S counts as a failure. For "FFFS" the count goes 1, 2, 3 and back
        // to 0 while the delay stays at 8 s, and the row still says "empty": unlike for a banner,
        // the loaded event alone does not turn a rewarded video to "loaded".
        foreach (var c in results) RaiseB(r, kind, c == 'S');
        Assert.Equal(expected, Row(d.Snapshot(), row));
    }

    [Fact]
    public void The_pause_row_counts_down_and_the_interstitial_row_names_what_stops_one()
    {
        using var r = new NetworkARig();
        var d = MediationDebugger.Attach(r.F.Sdk.Entity);
        // The pause is set before the frame, so that frame's 0.1 s already comes off: 3 - 0.1 =
        // 2.9.
        r.Ads.AdTimeExtra = 3;
        r.Frames(1, 0.1f);
        var s = d.Snapshot();
        Assert.Equal("2.9 s", Row(s, "Pause left"));
        Assert.Equal("no", Row(s, "Pause over"));
        Assert.Equal("no · pause", Row(s, "Interstitial now"));

        // Ten frames of 0.1 s take off one more second, from 2.9 to 1.9.
        r.Frames(10, 0.1f);
        Assert.Equal("1.9 s", Row(d.Snapshot(), "Pause left"));

        // Two more seconds bring the total to 3.1 s, past the 3 s pause, so the row has to stop at
        // 0.0 and not go negative. With the pause over, the next obstacle is named: no
        // interstitial is loaded.
        r.Frames(20, 0.1f);
        s = d.Snapshot();
        Assert.Equal("0.0 s", Row(s, "Pause left"));
        Assert.Equal("yes", Row(s, "Pause over"));
        Assert.Equal("no · none loaded", Row(s, "Interstitial now"));

        // Review mode is named ahead of the missing ad, although still nothing is loaded, so the
        // order in which the reasons are tested matters.
        r.F.Facade.REVIEW_BOOL = true;
        Assert.Equal("no · review mode", Row(d.Snapshot(), "Interstitial now"));
    }

    [Fact]
    public void The_open_panel_shows_every_remote_value_in_force_within_a_refresh()
    {
        using var f = new MediationFixture();
        var d = MediationDebugger.Attach(f.Sdk.Entity);
        d.Toggle();
        f.Frames(1);
        // Two starting values are checked first, so the later match must come from a refresh and
        // not from what the panel showed when it opened.
        Assert.Contains("AD_TIME = 20", Shown(f.World, "Remote values"));
        Assert.Contains("START_AD_TIME = -1", Shown(f.World, "Remote values"));

        var c = f.Facade;
        c.REVIEW_BOOL = true;
        c.SHOW_VERBOSE = true;
        c.START_AD_TIME = 7.5;
        c.AD_TIME = 35;
        c.DIRECT_IN_GAME = true;
        c.ADS_LOADING_STRATEGY = 2;
        c.AdmobInterOnStart = true;
        c.RewardedInterTimer = 45;
        c.ShowInternetDialogue = true;
        c.RateUsLevel = 9;
        c.SpecialOfferPopupLevel = 31;
        c.showAdBreakUI = true;
        c.RandomAdsTime = 75;
        c.ShowOnlyRandomAds = true;
        // The comparison is ordered, so this also fixes the row order. Booleans appear in lower
        // case, and numbers without needless decimals: 7.5 but 35.
        string[] expected =
        [
            "REVIEW_BOOL = true", "SHOW_VERBOSE = true", "START_AD_TIME = 7.5", "AD_TIME = 35", "DIRECT_IN_GAME = true",
            "ADS_LOADING_STRATEGY = 2", "AdmobInterOnStart = true", "RewardedInterTimer = 45", "ShowInternetDialogue = true",
            "RateUsLevel = 9", "SpecialOfferPopupLevel = 31", "showAdBreakUI = true", "RandomAdsTime = 75", "ShowOnlyRandomAds = true",
        ];

        f.Frames(20); // a third of a second, no snapshot asked for
        // Read before Snapshot is called, so the labels can only have changed through the panel's
        // own refresh.
        Assert.Equal(expected, Shown(f.World, "Remote values"));
        var rows = Section(d.Snapshot(), "Remote values");
        // Splits on the column padding and joins again, so "AD_TIME    35" becomes "AD_TIME = 35".
        // This works because no key or value in this section contains a space.
        Assert.Equal(expected, rows.Select(l => string.Join(" = ", l.Split(' ', StringSplitOptions.RemoveEmptyEntries))));
    }

    [Fact]
    public void The_plugin_rows_follow_the_start_up_sequence()
    {
        using var r = new StartupRig(previousLaunches: 3);
        var d = MediationDebugger.Attach(r.F.Sdk.Entity);
        var s = d.Snapshot();
        Assert.Equal("present", Row(s, "Start-up component"));
        Assert.Equal("no", Row(s, "All plugins started"));
        Assert.Equal("no", Row(s, "Product analytics"));
        Assert.Equal("no", Row(s, "Consent initialised"));
        // The three earlier launches are shown before this one starts; StartMediationPlugin then
        // raises the session to 4.
        Assert.Equal("3", Row(s, "Session"));

        r.F.Facade.StartMediationPlugin();
        r.RunUntil(2.5f); // product analytics starts at 3 s, the sequence ends at 5 s
        s = d.Snapshot();
        Assert.Equal("no", Row(s, "Product analytics"));
        Assert.Equal("no", Row(s, "All plugins started"));
        Assert.Equal("4", Row(s, "Session"));

        // Past the end of the sequence at 5 s, so both rows must have turned to "yes".
        r.RunUntil(5.5f);
        s = d.Snapshot();
        Assert.Equal("yes", Row(s, "Product analytics"));
        Assert.Equal("yes", Row(s, "All plugins started"));
    }

    // ---------------------------------------------------------------- analytics events

    [Fact]
    public void The_newest_eight_analytics_records_are_listed_newest_first_as_the_services_receive_them()
    {
        using var f = new MediationFixture();
        var dir = Bonkaroo.Engine.ScratchFolders.Create("debugger");
        try
        {
            var events = new EventAnalyticsService(dir);
            events.SetAnalyticsCollectionEnabled(true);
            // Nine records here and three more below make twelve for eight rows, so level_0 to
            // level_3 must drop out and level_8 down to level_4 remain.
            for (int i = 0; i < 9; i++) events.LogEvent("level_" + i, ("level", i));
            var product = new ProductAnalyticsService(dir);
            product.Initialize();
            product.AddDesignEvent("tutorial_done");
            var usage = new UsageAnalyticsService(dir);
            usage.ReportEvent("ad_break", "{\"placement\":\"menu\"}"); // buffered, not written yet

            // The debugger is attached after the events were logged, so they must be collected
            // whether or not a debugger exists.
            var rows = Section(MediationDebugger.Attach(f.Sdk.Entity).Snapshot(), "Last analytics events");
            Assert.Equal(8, rows.Length);
            // The newest record comes first, with its time, service, name and parameters; the time
            // is matched by its form alone because it varies from run to run.
            Assert.Matches(@"^\d\d:\d\d:\d\d  usage\s+ad_break  parameters=\{""placement"":""menu""\}$", rows[0]);
            Assert.Matches(@"  product\s+design tutorial_done$", rows[1]);
            Assert.Matches(@"  product\s+start  platform=", rows[2]);
            for (int i = 0; i < 5; i++)
                Assert.Matches($@"  events\s+level_{8 - i}  parameters={{level={8 - i}}}$", rows[3 + i]);
        }
        finally
        {
            // Runs after a failed assertion too, so the scratch folder does not stay behind.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases are an empty ring, fewer records than the eight asked for, an exactly full ring,
    /// and one that has been overwritten twice and stands three records into its third round.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(RecentAnalyticsEvents.Capacity)]
    [InlineData(RecentAnalyticsEvents.Capacity * 2 + 3)]
    public void The_ring_hands_back_the_newest_records_newest_first_across_its_wrap(int added)
    {
        using var world = new Bonkaroo.Tests.Core.TestWorld(); // a fresh world starts with an empty ring
        for (int i = 0; i < added; i++) RecentAnalyticsEvents.Add(DateTime.UnixEpoch, "events", "e" + i, "");
        // For 5 added records this gives e4, e3, e2, e1, e0; for more than eight, the last eight.
        var expected = Enumerable.Range(0, added).Reverse().Take(8).Select(i => "e" + i);
        Assert.Equal(expected, RecentAnalyticsEvents.Newest(8).Select(e => e.Name));
        // Version counts all additions, including records already overwritten, so it can exceed
        // Capacity.
        Assert.Equal(added, RecentAnalyticsEvents.Version);
    }

    [Fact]
    public void Records_added_from_many_threads_are_all_counted_and_none_is_torn()
    {
        using var world = new Bonkaroo.Tests.Core.TestWorld();
        // Each thread writes its own number into the service, name and detail, so a record mixed
        // from two threads would show two different numbers.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 2000; i++) RecentAnalyticsEvents.Add(DateTime.UnixEpoch, "s" + t, "n" + t, "x" + t);
        })).ToList();
        threads.ForEach(t => t.Start());
        // All writers must have ended before the totals are read, or the count could still be
        // rising.
        threads.ForEach(t => t.Join());
        Assert.Equal(8000, RecentAnalyticsEvents.Version);
        var newest = RecentAnalyticsEvents.Newest(RecentAnalyticsEvents.Capacity);
        // The sequence numbers must run 8000, 7999, 7998 and so on without a gap or repeat, which
        // also means that numbering starts at 1.
        Assert.Equal(Enumerable.Range(0, newest.Length).Select(i => 8000L - i), newest.Select(e => e.Sequence));
        // Compares what follows the first letter: "s2" belongs with "n2", while "s2" with "n3"
        // would be a torn record.
        Assert.All(newest, e => Assert.Equal(e.Service[1..], e.Name[1..]));
    }

    // ---------------------------------------------------------------- absent pieces

    public enum Setup { NoMediation, NoAdsManager, NoNetworkManagers, OtherNetworkManagers, ManagersWithoutAdapters }

    /// <summary>
    /// A missing piece says "absent" in its own row, and rows that depend on a missing owner show a
    /// dash. Without an ads manager, "Pause left" is a dash; with one but no network managers, "A
    /// Interstitial" says "absent".
    /// </summary>
    [Theory]
    [InlineData(Setup.NoMediation, "Start-up component", "absent")]
    [InlineData(Setup.NoMediation, "Network A started", "—")]
    [InlineData(Setup.NoMediation, "AD_TIME", "—")]
    [InlineData(Setup.NoMediation, "A  Interstitial", "—")]
    [InlineData(Setup.NoAdsManager, "Consent initialised", "absent")]
    [InlineData(Setup.NoAdsManager, "Pause left", "—")]
    [InlineData(Setup.NoAdsManager, "B  Rewarded video", "—")]
    [InlineData(Setup.NoNetworkManagers, "A  Interstitial", "absent")]
    [InlineData(Setup.NoNetworkManagers, "Interstitial now", "no · none loaded")]
    [InlineData(Setup.OtherNetworkManagers, "A  App open", "not inspectable")]
    [InlineData(Setup.ManagersWithoutAdapters, "A  Rewarded video", "absent")]
    public void Missing_pieces_of_the_mediation_show_as_absent_or_a_dash(Setup setup, string row, string expected)
    {
        using var f = new MediationFixture();
        switch (setup)
        {
            case Setup.NoMediation:
                // Clears the static references; the objects themselves still exist in the fixture,
                // so the debugger has to look them up through the statics to report them missing.
                SDKManager.Instance = null;
                CustomAdsScript.Instance = null;
                break;
            case Setup.NoAdsManager:
                // Nothing to do: the fixture starts without an ads manager.
                break;
            default:
                // Shared by the remaining three setups. NoNetworkManagers stops after this block,
                // with neither network manager assigned.
                var ads = new Entity("Ads").AddComponent<AdsManager>();
                // A fixed memory size keeps the result independent of the machine running the
                // test.
                ads.SystemMemoryMb = () => 4096;
                f.Sdk.adsManager = ads;
                if (setup == Setup.OtherNetworkManagers)
                {
                    // These fill the same slots with other types than the AdMobManager and
                    // MaxManager used below, whose state the debugger cannot read, hence "not
                    // inspectable".
                    var journal = new StartupJournal();
                    ads.AdmobManager = new StartupAdMob(journal);
                    ads.maxAds = new StartupMax(journal);
                }
                else if (setup == Setup.ManagersWithoutAdapters)
                {
                    ads.AdmobManager = new Entity("Admob").AddComponent<AdMobManager>();
                    ads.maxAds = new Entity("Max").AddComponent<MaxManager>();
                }
                break;
        }
        var d = MediationDebugger.Attach(new Entity("Debug host"));
        d.Toggle();
        f.Frames(30); // refreshes while open
        var s = d.Snapshot();
        // No row may fall back to the "unreadable" text; a missing piece has to be recognised as
        // missing.
        Assert.DoesNotContain("unreadable", s);
        Assert.Equal(expected, Row(s, row));
        // Closing must still work after the refreshes, in every one of these setups.
        d.Toggle();
        f.Frames(1);
        Assert.False(d.IsOpen);
    }
    // ---------------------------------------------------------------- trying the formats by hand

    [Fact]
    public void The_action_buttons_ask_for_each_format_past_the_pause_and_the_placement_filter_and_step_aside()
    {
        using var f = new MediationFixture();
        // Pacing refuses ads and the filter below is on, so a request that reaches the manager has
        // passed both.
        var ads = new FakeAdsManager { CanShowAdNow = false };
        f.Sdk.adsManager = ads;
        f.Facade.ShowOnlyRandomAds = true; // would drop any game placement but the random ad
        var dbg = MediationDebugger.Attach(f.Sdk.Entity);
        f.Frames(1);

        dbg.Open();
        dbg.ShowInterstitialNow();
        Assert.False(dbg.IsOpen);
        // The interstitial request closed the panel, so it is opened again before the rewarded
        // request.
        dbg.Open();
        dbg.ShowRewardedNow();
        // The two switches are independent, and each press sends the combined state: simple on
        // gives SimpleBanner, square added gives Both, simple off leaves SqaureBanner, and square
        // off gives NONE.
        dbg.ToggleBanner();
        dbg.ToggleSquareBanner();
        dbg.ToggleBanner();
        dbg.ToggleSquareBanner();

        Assert.Equal(new[]
        {
            "inter Debugger Mediation False False",
            "video Debugger",
            "banners SimpleBanner BottomCenter Center",
            "banners Both BottomCenter Center",
            "banners SqaureBanner BottomCenter Center",
            "banners NONE BottomCenter Center",
        }, ads.Calls);
    }
}
