/*
 * Exercises the network A ad adapters from load request to reward, paid event and close. Each test
 * builds its own NetworkARig, requests an ad, lets the network's answers through with Deliver, and
 * steps game time with Frames, so that delayed reloads and flags can be checked just before and
 * just after they are due. Outcomes are read from LoadRequests, the log lines, the current
 * FullScreenAdSession and the journal of fake services. AdsManager.IsAdShowing and the session are
 * static, which is why the rig is held in a using and released after each test.
 */
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads;
using Bonkaroo.Platform.Ads.NetworkA;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class NetworkAAdapterTests
{
    /// <summary>
    /// A ready-made error for tests that inject a failure directly instead of having the simulated
    /// network produce one.
    /// </summary>
    private static LoadAdError NoFill() => new(AdNetworkASdk.ErrorNoFill, "No fill.", new ResponseInfo("r-1", AdNetworkASdk.NetworkName));

    // ---------------------------------------------------------------- retry back-off

    public static TheoryData<AKind, int, float> RetryDelays()
    {
        // Each row is kind, number of failures in a row, and expected delay. The delay is 2 to the
        // power of the failure count: 1 gives 2, 3 gives 8, 6 gives 64. Nine would give 512 and is
        // held at 64, which shows the cap.
        var data = new TheoryData<AKind, int, float>();
        foreach (var kind in Enum.GetValues<AKind>())
        {
            data.Add(kind, 1, 2f);
            data.Add(kind, 2, 4f);
            data.Add(kind, 3, 8f);
            data.Add(kind, 6, 64f);
            data.Add(kind, 9, 64f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RetryDelays))]
    public void Each_failed_load_schedules_the_next_load_after_a_doubling_delay_capped_at_64_seconds(AKind kind, int failures, float expected)
    {
        using var r = new NetworkARig();
        var adapter = r.Adapter(kind);
        // Failures are injected back to back without waiting out the retry delay, so only the
        // failure count drives the back-off.
        for (int i = 0; i < failures; i++)
        {
            r.FailLoad(kind, NoFill());
            r.Deliver();
        }
        Assert.Equal(expected, adapter.LastRetryDelay);
        // The retry is a timed invoke of Load by name, so it must still be pending after the last
        // failure.
        Assert.True(adapter.IsInvoking(nameof(AdmobAdapter.Load)));
    }

    [Theory]
    [InlineData(AKind.RewardedVideo)]
    [InlineData(AKind.Interstitial)]
    [InlineData(AKind.Banner)]
    public void A_real_failed_load_reloads_after_two_seconds_and_not_before(AKind kind)
    {
        using var r = new NetworkARig();
        var adapter = r.Adapter(kind);
        adapter.ADID = ""; // an invalid request: every load fails
        r.Load(kind);
        Assert.Equal(1, adapter.LoadRequests);
        r.Deliver();
        // Nineteen steps of 0.1 s stop just short of the 2 s delay; the two steps below cross it.
        // Larger steps would blur whether the reload came too early.
        r.Frames(19, 0.1f); // 1.9 s
        Assert.Equal(1, adapter.LoadRequests);
        r.Frames(2, 0.1f); // 2.1 s
        Assert.Equal(2, adapter.LoadRequests);
        // Second failure, answered in the frame of the second load: next try 4 s later.
        Assert.Equal(4f, adapter.LastRetryDelay);
        // The second failure only schedules a load; the counter stays at 2 until its 4 s have
        // passed.
        Assert.Equal(2, adapter.LoadRequests);
    }

    // ---------------------------------------------------------------- load error codes

    public enum Cause { Offline, EmptyUnit, NoFill, Internal }

    [Theory]
    [InlineData(Cause.Offline, AdNetworkASdk.ErrorNetwork)]
    [InlineData(Cause.EmptyUnit, AdNetworkASdk.ErrorInvalidRequest)]
    [InlineData(Cause.NoFill, AdNetworkASdk.ErrorNoFill)]
    [InlineData(Cause.Internal, AdNetworkASdk.ErrorInternal)]
    public void A_failed_load_logs_the_network_error_code_and_holds_no_ad(Cause cause, int code)
    {
        // Only the rate belonging to the tested cause is changed. For Offline and EmptyUnit the
        // network would otherwise fill the request, so the code can only come from the missing
        // connection or the empty unit. Zero latency lets one Deliver bring the answer.
        var settings = new PlatformSettings
        {
            FillRate = cause == Cause.NoFill ? 0 : 1, FailureRate = cause == Cause.Internal ? 1 : 0,
            LoadLatencySeconds = 0, BannerRefreshSeconds = 0,
        };
        using var r = new NetworkARig(settings) { Offline = cause == Cause.Offline };
        var video = r.M.rewardedVideoScript!;
        if (cause == Cause.EmptyUnit) video.ADID = "";
        r.M.RequestRewardBasedVideo();
        r.Deliver();

        // A failure counts as an answer: the callback flag turns true although no ad is held, so
        // code waiting for a reply can go on.
        Assert.True(video.callbackreceived);
        Assert.True(r.M.IsAnyRewardedVideoCallBackReceived());
        Assert.False(r.M.IsVideoLoaded());
        Assert.Equal(1, video.rewardedRetryAttempt);
        // Single also demands that one failure is logged once. The line names the format at its
        // start and the numeric code at its end.
        var line = Assert.Single(r.Lines, l => l.Contains(" FailedToLoad event received with message"));
        Assert.StartsWith("Ads Server CallBack : Admob RewardedVideo", line);
        Assert.EndsWith(" : Code : " + code, line);
    }

    // ---------------------------------------------------------------- main thread

    [Theory]
    [InlineData(AKind.RewardedVideo)]
    [InlineData(AKind.RewardedInterstitial)]
    [InlineData(AKind.Interstitial)]
    [InlineData(AKind.AppOpen)]
    [InlineData(AKind.Banner)]
    [InlineData(AKind.SqaureBanner)]
    public void A_load_result_changes_nothing_until_the_main_thread_runs_the_queue(AKind kind)
    {
        using var r = new NetworkARig();
        var adapter = r.Adapter(kind);
        r.Load(kind);
        // Release lets the network answer but leaves the result waiting in the ThreadDispatcher
        // queue; the frame further down is what runs it. Using Deliver here would hide the state
        // in between.
        r.Release();
        Assert.True(ThreadDispatcher.PendingCount >= 1);
        // The formats expose their answered state through different members; for the app-open ad
        // the test reads IsLoaded instead of a callback flag.
        bool Answered() => kind switch
        {
            AKind.AppOpen => adapter.IsLoaded(),
            AKind.Banner => r.M.BannerCallbackReceived,
            AKind.SqaureBanner => r.M.SqaureBannerCallbackReceived,
            AKind.Interstitial => r.M.IsAnyInterstitialCallBackReceived(),
            AKind.RewardedVideo => r.M.IsAnyRewardedVideoCallBackReceived(),
            _ => r.M.IsAnyRewardedInterstitialCallBackReceived(),
        };
        Assert.False(Answered());
        r.Frames(1);
        Assert.True(Answered());
        Assert.True(adapter.IsLoaded());
        Assert.Contains(r.Lines, l => l.Contains(kind == AKind.AppOpen ? "Admob AppOpen Loaded" : "Loaded event received"));
    }

    [Fact]
    public void Nothing_loads_before_network_a_has_started_except_the_rewarded_interstitial()
    {
        // The rig leaves network A unstarted, so a request must be dropped before it is counted.
        // The rewarded interstitial has no such gate and reaches 1.
        using var r = new NetworkARig(started: false);
        foreach (var kind in Enum.GetValues<AKind>()) r.Load(kind);
        Assert.All(Enum.GetValues<AKind>(), k =>
            Assert.Equal(k == AKind.RewardedInterstitial ? 1 : 0, r.Adapter(k).LoadRequests));
    }

    [Fact]
    public void An_adapter_not_in_use_is_left_alone_and_counts_as_answered()
    {
        using var r = new NetworkARig();
        // Switching the adapter off must stop the request, yet the answered check has to return
        // true, or a caller waiting for an answer would wait for a load that was never made.
        r.M.rewardedVideoScript!.IsUsing = false;
        r.M.RequestRewardBasedVideo();
        Assert.Equal(0, r.M.rewardedVideoScript.LoadRequests);
        Assert.True(r.M.IsAnyRewardedVideoCallBackReceived());
        Assert.False(r.M.IsVideoLoaded());
        Assert.False(r.M.RewardedVideoIsUsing);
    }

    // ---------------------------------------------------------------- rewards

    [Theory]
    [InlineData(AKind.RewardedVideo, true)]
    [InlineData(AKind.RewardedVideo, false)]
    [InlineData(AKind.RewardedInterstitial, true)]
    [InlineData(AKind.RewardedInterstitial, false)]
    public void The_reward_is_raised_on_the_main_thread_only_when_the_network_grants_it(AKind kind, bool watched)
    {
        using var r = new NetworkARig();
        // Stores the thread of each reward, so a single comparison below checks both how often it
        // was raised and where.
        var rewards = new List<int>();
        int closed = 0;
        if (kind == AKind.RewardedVideo)
        {
            r.M.RewardedVideoRewarded += () => rewards.Add(Environment.CurrentManagedThreadId);
            r.M.RewardedVideoClosed += () => closed++;
        }
        else
        {
            r.M.RewardedInterstitialRewarded += () => rewards.Add(Environment.CurrentManagedThreadId);
            r.M.RewardedInterstitialClosed += () => closed++;
        }
        var adapter = r.Adapter(kind);
        r.Load(kind);
        r.Deliver();
        Assert.True(adapter.IsLoaded());

        r.Show(kind);
        // The flag goes up with the show itself, before any network event has been delivered.
        Assert.True(AdsManager.IsAdShowing);
        var session = Assert.IsType<FullScreenAdSession>(FullScreenAdSession.Current);
        if (watched) session.Advance(1000); // watched to the end: the network grants the reward
        session.Close();
        r.Deliver(watched ? 3 : 2); // paid, (reward,) closed

        // Watched expects exactly one entry, the main thread's id; skipped expects an empty list,
        // although the close is still reported once.
        Assert.Equal(watched ? [r.MainThread] : [], rewards);
        Assert.Equal(1, closed);
        Assert.Equal(2, adapter.LoadRequests); // the close starts the next load
        Assert.True(AdsManager.IsAdShowing);
        // Nine steps make 0.9 s, when the flag must still hold; two more make 1.1 s, past the
        // one-second delay.
        r.Frames(9, 0.1f);
        Assert.True(AdsManager.IsAdShowing);
        r.Frames(2, 0.1f);
        Assert.False(AdsManager.IsAdShowing); // cleared 1 s after the close
    }

    [Fact]
    public void Through_the_ads_manager_the_game_callback_runs_only_for_a_granted_reward()
    {
        using var r = new NetworkARig();
        r.Frames(1); // the ads manager subscribes to network A
        r.M.RequestRewardBasedVideo();
        r.Deliver();
        int rewarded = 0;
        r.Ads.ShowRewardedVideo("Skip", () => rewarded++);
        FullScreenAdSession.Current!.Close(); // skipped
        r.Deliver(2);
        // Three seconds of frames give a late callback time to show up before its absence is
        // asserted.
        r.Frames(30, 0.1f);
        Assert.Equal(0, rewarded);
        Assert.Contains(r.Lines, l => l.EndsWith("Admob RewardedVideo :  Closed event received"));
        Assert.DoesNotContain(r.Lines, l => l.Contains("Rewarded event received"));
    }

    [Theory]
    [InlineData(AKind.RewardedVideo)]
    [InlineData(AKind.Interstitial)]
    public void A_second_show_while_an_ad_is_on_screen_logs_not_ready_and_shows_nothing(AKind kind)
    {
        using var r = new NetworkARig();
        r.Load(kind);
        r.Deliver();
        // Raised by hand, with no session open, so the refusal can only come from this flag and
        // not from a missing ad.
        AdsManager.IsAdShowing = true;
        r.Show(kind);
        Assert.Null(FullScreenAdSession.Current);
        Assert.Contains(r.Lines, l => l.StartsWith("Ads Call") && l.EndsWith(" is not ready"));
        // A refused show must not use up the ad; it stays loaded for the next attempt.
        Assert.True(r.Adapter(kind).IsLoaded());
    }

    [Fact]
    public void Review_mode_and_small_devices_block_the_rewarded_video()
    {
        using var r = new NetworkARig();
        r.M.RequestRewardBasedVideo();
        r.Deliver();
        // The video is loaded before either block is applied, so a missing ad cannot explain the
        // refusal. Review mode is switched off again before the memory check, so each block is
        // tested alone.
        r.F.Facade.REVIEW_BOOL = true;
        r.M.ShowRewardBasedVideo();
        Assert.Null(FullScreenAdSession.Current);
        r.F.Facade.REVIEW_BOOL = false;
        // The memory reading is a replaceable delegate; 1024 MB is low enough to be refused.
        r.Ads.SystemMemoryMb = () => 1024;
        r.M.ShowRewardBasedVideo();
        Assert.Null(FullScreenAdSession.Current);
        Assert.False(AdsManager.IsAdShowing);
    }

    [Fact]
    public void A_failure_to_show_reloads_and_clears_the_flag_a_second_later()
    {
        // Loading succeeds and showing fails with certainty, which isolates the presentation
        // error.
        var settings = new PlatformSettings { FillRate = 1, LoadLatencySeconds = 0, ShowFailureRate = 1, BannerRefreshSeconds = 0 };
        using var r = new NetworkARig(settings);
        r.M.RequestInterstitial();
        r.Deliver();
        r.M.ShowInterstitial();
        r.Deliver();
        Assert.Contains(r.Lines, l => l.Contains("Admob Interstitial :  Failed To Opened event received : The ad could not be presented. : Code : 0"));
        // One request from the test and one started by the failed show.
        Assert.Equal(2, r.M.intersititialScript!.LoadRequests);
        // Eleven steps of 0.1 s reach 1.1 s, just past the delay after which the flag is cleared.
        r.Frames(11, 0.1f);
        Assert.False(AdsManager.IsAdShowing);
    }

    // ---------------------------------------------------------------- paid events

    [Theory]
    [InlineData(AKind.Interstitial, 2500, "levelend")]
    [InlineData(AKind.RewardedVideo, 2500, "levelend")]
    [InlineData(AKind.RewardedInterstitial, 2500, null)]
    [InlineData(AKind.AppOpen, 2500, null)]
    [InlineData(AKind.Banner, 250, null)]
    [InlineData(AKind.SqaureBanner, 250, null)]
    public void A_paid_impression_reaches_the_hub_with_the_unit_value_and_placement(AKind kind, long micros, string? placement)
    {
        using var r = new NetworkARig();
        // Placements are set in mixed case while the expected value is lower case, so the
        // conversion is covered. The rewarded interstitial gets a placement too but is expected to
        // report null.
        r.Ads.InterstitialPlacement = "LevelEnd";
        r.Ads.RewardedVideoPlacement = "LevelEnd";
        r.Ads.RewardedIntersititialPlacement = "LevelEnd";
        var adapter = r.Adapter(kind);
        r.Load(kind);
        // Banners are paid without a Show call, as part of loading, so two deliveries are enough.
        // Full-screen formats earn only once shown and need a delivery after Show.
        bool banner = kind is AKind.Banner or AKind.SqaureBanner;
        if (banner) r.Deliver(2); // loaded, paid
        else
        {
            r.Deliver();
            r.Show(kind);
            r.Deliver();
        }
        // The paid event comes in the same frame as the opened one.
        Assert.Contains(r.F.Services.Of("usage"), c => c.What == "revenue");

        var usage = Assert.Single(r.F.Services.Of("usage"), c => c.What == "revenue");
        var record = Assert.IsType<UsageAdRevenue>(usage.Payload);
        Assert.Equal(adapter.ADID, record.AdUnitId);
        Assert.Equal("Admob_Native", record.AdNetwork);
        // The network counts in millionths: 2500 becomes 0.0025 and 250 becomes 0.00025. Six
        // decimals still tell these apart.
        Assert.Equal(micros / 1_000_000.0, (double)record.Revenue, 6);
        Assert.Equal(placement, record.AdPlacementName);
        // Single over the whole attribution journal, not just its revenue entries, so any extra
        // attribution call would fail the test.
        var attribution = Assert.IsType<AttributionAdRevenue>(Assert.Single(r.F.Services.Of("attribution")).Payload);
        Assert.Equal("admob_sdk", attribution.Source);
        Assert.Equal(micros / 1_000_000.0, attribution.Revenue, 6);
    }

    // ---------------------------------------------------------------- start and testing mode

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_loads_the_splash_interstitial_at_once_and_the_app_open_ad_half_a_second_later_unless_ads_are_removed(bool removed)
    {
        using var r = new NetworkARig(started: false);
        // The removal flag has to be stored before initialization, because start-up decides from
        // it whether to load.
        if (removed) Bonkaroo.Engine.Storage.PlayerPrefs.SetInt(CustomAdsScript.RemoveAdsKey, 1);
        ((IAdMobStartup)r.M).InitializeAdmob(); // as the start-up sequence calls it
        // Initialization is only requested so far; the flag turns true when the network's answer
        // is delivered.
        Assert.False(r.F.Sdk.AdmobIsInitialized);
        Assert.False(r.Sdk.RaiseAdEventsOnMainThread);
        r.Deliver();
        Assert.True(r.F.Sdk.AdmobIsInitialized);
        Assert.Equal(removed ? 0 : 1, r.M.splashInterstitialScript!.LoadRequests);
        Assert.Equal(0, r.M.appOpenScript!.LoadRequests);
        // Six steps make 0.6 s, just past the half-second wait for the app-open ad.
        r.Frames(6, 0.1f);
        Assert.Equal(removed ? 0 : 1, r.M.appOpenScript.LoadRequests);
        // The regular interstitial is not part of start-up in either case; only the splash one is.
        Assert.Equal(0, r.M.intersititialScript!.LoadRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Testing_mode_replaces_every_unit_with_the_published_sample_unit(bool testing)
    {
        using var r = new NetworkARig(testingMode: testing, started: false);
        // ToArray takes the ids now. A lazy query would read the adapters after SetAdIDs and
        // compare the new ids with themselves.
        var before = r.Adapters.Select(a => a.ADID).ToArray();
        r.M.SetAdIDs();
        // The sequence must follow the order of r.Adapters. The two banner formats share one
        // sample unit, and so do the two interstitial ones, hence the repeats.
        string[] expected = testing
            ? [AdNetworkASdk.SampleUnits.AppOpen, AdNetworkASdk.SampleUnits.Banner, AdNetworkASdk.SampleUnits.Banner,
               AdNetworkASdk.SampleUnits.Interstitial, AdNetworkASdk.SampleUnits.Interstitial,
               AdNetworkASdk.SampleUnits.Rewarded, AdNetworkASdk.SampleUnits.RewardedInterstitial]
            : before;
        Assert.Equal(expected, r.Adapters.Select(a => a.ADID));
    }

    // ---------------------------------------------------------------- app-open age

    [Fact]
    public void An_app_open_ad_older_than_four_hours_is_not_shown_but_replaced()
    {
        using var r = new NetworkARig();
        var now = new DateTime(2026, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        var open = r.M.appOpenScript!;
        // The lambda captures the variable and not its value, so assigning now later moves the
        // adapter's clock without real waiting.
        open.UtcNow = () => now;
        r.M.LoadOpenAd();
        r.Deliver();
        Assert.True(r.M.IsAppOpenLoaded());
        // Exactly four hours after the load, 08:00 to 12:00, already counts as expired; the limit
        // itself is outside the valid range.
        now = now.AddHours(4);
        Assert.False(open.IsAdAvailable);
        Assert.False(r.M.IsAppOpenLoaded());
        r.M.ShowOpenAd();
        Assert.Null(FullScreenAdSession.Current);
        Assert.Contains(r.Lines, l => l.Contains("Admob AppOpen not available : IsAdAvailable : False"));
        // The refused show itself asked for a replacement, which makes this the second request.
        Assert.Equal(2, open.LoadRequests);
        // The replacement is stamped with the moved clock, so it counts as fresh and is available
        // again.
        r.Deliver();
        Assert.True(r.M.IsAppOpenLoaded());
    }

    // ---------------------------------------------------------------- banners

    [Fact]
    public void A_shown_banner_is_hidden_again_by_the_next_loaded_event()
    {
        using var r = new NetworkARig();
        r.M.LoadBanner();
        r.Deliver(2);
        var view = r.M.bannerScript!._bannerView!;
        // Loading alone never reveals the banner; ShowBanner has to be called.
        Assert.False(view.IsVisible);
        r.M.ShowBanner((int)AdPosition.Top);
        Assert.True(view.IsVisible);
        Assert.True(AdmobBannerScript.SimpleBannerIsShowing);
        Assert.Equal(AdPosition.Top, view.Position);
        // Showing a banner that is already visible is refused and logged as not ready.
        r.M.ShowBanner((int)AdPosition.Top);
        Assert.Contains(r.Lines, l => l == "Ads Call : Admob Banner :  is not ready");

        ThreadDispatcher.Enqueue(null); // nothing but a frame
        // Calling the handler directly only queues its work, so the banner stays up until the next
        // frame runs the queue.
        r.M.bannerScript.OnLoaded(); // the network's refresh
        r.Frames(1);
        Assert.False(view.IsVisible);
        Assert.False(AdmobBannerScript.SimpleBannerIsShowing);
    }

    [Theory]
    [InlineData(BannerSize.Simple_320x50, 320, 50, false)]
    [InlineData(BannerSize.Adaptive, 360, 60, true)]
    public void The_banner_is_created_hidden_at_the_bottom_with_the_chosen_size(BannerSize size, int width, int height, bool adaptive)
    {
        using var r = new NetworkARig();
        // Chosen before LoadBanner because the view is created with its size during that call; a
        // later change would not affect this view.
        r.Ads.SimpleBannerSize = size;
        r.M.LoadBanner();
        // The view exists right after the request, before any answer is delivered, so these checks
        // describe its initial state.
        var view = r.M.bannerScript!._bannerView!;
        Assert.Equal(new AdSize(width, height, adaptive), view.Size);
        Assert.Equal(AdPosition.Bottom, view.Position);
        Assert.False(view.IsVisible);
        r.M.LoadSqaureBanners();
        var square = r.M.sqaureBannerScript!.sqaurebannerView!;
        Assert.Equal(AdSize.MediumRectangle, square.Size);
        Assert.Equal(AdPosition.Top, square.Position);
        Assert.False(square.IsVisible);
        // Lets the loaded and paid events of both banners through, two for each, so none is left
        // pending when the rig is disposed.
        r.Deliver(4);
    }

    [Theory]
    [InlineData(AKind.RewardedVideo, "GiveReward_Admob : boom")]
    [InlineData(AKind.RewardedInterstitial, "GiveRewardInterstitial_Admob : boom")]
    public void A_failure_while_delivering_the_reward_is_sent_as_an_error_event(AKind kind, string text)
    {
        using var r = new NetworkARig();
        if (kind == AKind.RewardedVideo)
        {
            // The throwing subscriber stands for game code that fails while handing out the
            // reward. GiveReward must catch it, since nothing in the test does.
            r.M.RewardedVideoRewarded += () => throw new InvalidOperationException("boom");
            r.M.rewardedVideoScript!.GiveReward();
        }
        else
        {
            r.M.RewardedInterstitialRewarded += () => throw new InvalidOperationException("boom");
            r.M.rewardedInterstitialScript!.GiveReward();
        }
        var error = Assert.Single(r.F.Services.Of("product"), c => c.What == "error");
        // The message is a fixed prefix joined without a separator to the method tag and the
        // exception text, ending in "GiveReward_Admob : boom" for the rewarded video.
        Assert.Equal("all_try_catch_erros" + text, error.Payload);
    }

    [Theory]
    [InlineData(false, AdPosition.Bottom)]
    [InlineData(true, AdPosition.Top)]
    public void The_square_banner_goes_to_the_fixed_position_when_asked_and_hides_on_request(bool fixedPosition, AdPosition placed)
    {
        using var r = new NetworkARig();
        // Both settings precede the load, so they are in place when the view is created and when
        // it is shown.
        r.Ads.UseSqaureBannerFixPosition = fixedPosition;
        r.Ads.SqaureBannerPosition = new System.Numerics.Vector2(12.7f, 40.2f);
        r.M.LoadSqaureBanners();
        r.Deliver(2);
        var view = r.M.sqaureBannerScript!.sqaurebannerView!;
        r.M.ShowSquareBanner((int)AdPosition.Bottom);
        Assert.True(view.IsVisible);
        Assert.True(AdmobSqaureBannerScript.SqaureBannerIsShowing);
        Assert.Equal(placed, view.Position); // fixed: placed by coordinates, the code is not applied
        // The log names the requested position, Bottom, even in the fixed case where the view
        // stays at Top.
        Assert.Contains(r.Lines, l => l == "Ads Call : Admob SqaureBanner : True : Position : Bottom");
        r.M.HideSquareBanner();
        Assert.False(view.IsVisible);
        Assert.False(AdmobSqaureBannerScript.SqaureBannerIsShowing);
        r.M.ShowSquareBanner((int)AdPosition.Bottom); // a show after a hide succeeds
        Assert.True(view.IsVisible);
    }
}
