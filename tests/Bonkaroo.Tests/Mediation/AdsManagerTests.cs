/*
 * Tests AdsManager against two fake networks: when an interstitial may show, which network gets a
 * request, how the splash step ends and how a full-screen ad is traced. AdsRig wires the manager
 * into the mediation fixture, and the pacing, routing and splash classes drive it the same way:
 * set loaded flags and settings, make a request, then read the fakes' show logs. Pacing depends on
 * frames, so time moves through Frames, by default 0.25 s a step. Review mode, the remove-ads
 * preference and device memory are set before the request, as they decide whether it is refused.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Platform.Ads;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

/// <summary>The mediation fixture plus an ads manager over the two fake networks, on a 4 GB device.</summary>
public sealed class AdsRig : IDisposable
{
    public readonly MediationFixture F;
    public readonly AdsManager Ads;
    public readonly FakeAdMob A = new();
    public readonly FakeMax B = new();
    public readonly List<string> Toasts = new();
    public int MemoryMb = 4096;

    public AdsRig(bool withMax = true)
    {
        F = new MediationFixture();
        Ads = new Entity("Ads").AddComponent<AdsManager>();
        Ads.AdmobManager = A;
        // A null second network is a supported setup: a banner test runs the manager with network
        // A alone.
        Ads.maxAds = withMax ? B : null;
        // The lambda reads the field at call time, so a test may change MemoryMb after the rig is
        // built.
        Ads.SystemMemoryMb = () => MemoryMb;
        F.Sdk.adsManager = Ads;
        F.Sdk.ToastPresenter = (text, _) => Toasts.Add(text);
    }

    public World World => F.World;

    /// <summary>Steps the world n frames of dt seconds.</summary>
    public void Frames(int n, float dt = 0.25f) => F.Frames(n, dt);

    /// <summary>
    /// Network A's log comes first whatever the real order, so this sequence cannot prove which
    /// network showed earlier.
    /// </summary>
    public IEnumerable<string> Shows => A.Shows.Concat(B.Shows);

    public void RemoveAds() => PlayerPrefs.SetInt("RemoveAds", 1);

    public void Dispose() => F.Dispose();
}

public class AdsManagerPacingTests
{
    [Fact]
    public void Before_any_reset_an_interstitial_may_show()
    {
        using var r = new AdsRig();
        // The flag is read before and after the first frame, since it is refreshed once a frame
        // and must be true in its initial state too.
        Assert.True(r.Ads.CanShowAdNow);
        r.Frames(1);
        Assert.True(r.Ads.CanShowAdNow);
        r.A.InterstitialLoaded = true;
        // The third argument makes the request timed, so the pause can refuse it; the fourth
        // restarts the pause.
        r.Ads.ShowIntersitial("Home", InterstitialType.Admob, true, false);
        Assert.Equal(["A show interstitial"], r.A.Shows);
    }

    [Theory]
    [InlineData(1, 40.0, 20.0, 40.0)] // first launch with a positive start pause
    [InlineData(2, 40.0, 20.0, 20.0)] // later launches use the interval
    [InlineData(1, -1.0, 20.0, 20.0)] // no start pause configured
    [InlineData(1, 0.0, 15.0, 15.0)]  // a zero start pause is not positive
    public void The_start_up_reset_picks_the_first_launch_pause(int session, double startAdTime, double adTime, double expected)
    {
        using var r = new AdsRig();
        r.F.Facade.SeassionNumber = session;
        r.F.Facade.START_AD_TIME = startAdTime;
        r.F.Facade.AD_TIME = adTime;
        r.Ads.ResetTimerOnStartAdTime();
        Assert.Equal(expected, r.Ads.AdTimeExtraForDebug);

        // 40 s at 0.25 s a frame is 160 frames: after 159 (39.75 s) the flag is still false and
        // the next frame opens it. A quarter second is exact in binary, so summing it adds no
        // rounding error.
        int frames = (int)(expected / 0.25);
        r.Frames(frames - 1);
        Assert.False(r.Ads.CanShowAdNow);
        r.Frames(1);
        Assert.True(r.Ads.CanShowAdNow);
    }

    [Fact]
    public void A_timed_request_is_refused_within_the_pause_after_a_shown_interstitial()
    {
        using var r = new AdsRig();
        r.F.Facade.AD_TIME = 20;
        r.A.InterstitialLoaded = true;
        r.Ads.ShowIntersitial("Level End", InterstitialType.Admob, true, true);
        Assert.Single(r.A.Shows);

        r.Frames(79); // 19.75 s
        r.Ads.ShowIntersitial("Level End", InterstitialType.Admob, true, true);
        Assert.Single(r.A.Shows);
        Assert.Equal("Level End", r.Ads.InterstitialPlacement);

        // An untimed request is not held by the pause.
        r.Ads.ShowIntersitial("Home", InterstitialType.Admob, false, false);
        Assert.Equal(2, r.A.Shows.Count());
        Assert.Equal("Home", r.Ads.InterstitialPlacement);

        // The show at 20 s works because the untimed request passed false for the reset; had it
        // restarted the pause at 19.75 s, this request would be refused.
        r.Frames(1); // 20 s
        r.Ads.ShowIntersitial("Level End", InterstitialType.Admob, true, true);
        Assert.Equal(3, r.A.Shows.Count());
    }

    [Fact]
    public void A_reset_request_restarts_the_pause_even_when_nothing_was_shown()
    {
        using var r = new AdsRig();
        r.F.Facade.AD_TIME = 10;
        r.Frames(1);
        // Nothing is loaded, yet the fourth argument still restarts the pause at 10 s.
        r.Ads.ShowIntersitial("Level End", InterstitialType.Mediation, true, true);
        Assert.Empty(r.Shows);
        Assert.Equal(10, r.Ads.AdTimeExtraForDebug);

        r.Frames(1);
        Assert.False(r.Ads.CanShowAdNow);
        // With both networks loaded, the running pause is the sole reason left for a refusal.
        r.A.InterstitialLoaded = r.B.InterstitialLoaded = true;
        r.Ads.ShowIntersitial("Level End", InterstitialType.Mediation, true, false);
        Assert.Empty(r.Shows);
    }

    [Fact]
    public void The_pause_counts_scaled_time_and_freezes_at_time_scale_zero()
    {
        using var r = new AdsRig();
        r.F.Facade.AD_TIME = 5;
        r.Ads.ResetAdTimer();
        Time.TimeScale = 0f;
        // 400 frames are 100 s of unscaled time, twenty times the pause, and none of it counts.
        r.Frames(400);
        Assert.Equal(5, r.Ads.AdTimeExtraForDebug);
        Assert.False(r.Ads.CanShowAdNow);

        Time.TimeScale = 0.5f;
        r.Frames(39); // 39 * 0.125 s = 4.875 s
        Assert.False(r.Ads.CanShowAdNow);
        r.Frames(1);
        Assert.True(r.Ads.CanShowAdNow);
    }

    [Fact]
    public void After_a_reset_the_flag_changes_at_the_next_frame_but_a_timed_request_is_refused_at_once()
    {
        using var r = new AdsRig();
        r.Frames(1);
        Assert.True(r.Ads.CanShowAdNow);
        // The flag is a value computed once a frame, while a timed request looks at the timer
        // itself, so the two disagree until the next frame. Code that resets and then reads the
        // flag in the same frame gets the old answer.
        r.Ads.ResetAdTimer();
        Assert.True(r.Ads.CanShowAdNow); // same-frame read: still the old value

        // Within the same frame the pause already holds for timed requests.
        r.A.InterstitialLoaded = true;
        r.Ads.ShowIntersitial("Level End", InterstitialType.Admob, true, false);
        Assert.Empty(r.Shows);

        r.Frames(1);
        Assert.False(r.Ads.CanShowAdNow);
    }
}

/// <summary>
/// The order of preference is network B, then network A, except where a kind is tied to network A:
/// the Admob interstitial type, rewarded interstitials and app open ads. Blocking rules differ by
/// kind: remove-ads stops interstitials, banners, rewarded interstitials and app open ads, but not
/// rewarded videos.
/// </summary>
public class AdsManagerRoutingTests
{
    /// <summary>
    /// Memory has a sharp edge: 1024 MB is refused and 1025 MB passes. In the Admob rows a loaded
    /// network B is no fallback: with network A empty nothing shows.
    /// </summary>
    [Theory]
    [InlineData(InterstitialType.Mediation, true, true, false, false, 4096, "B show interstitial")]
    [InlineData(InterstitialType.Mediation, true, false, false, false, 4096, "A show interstitial")]
    [InlineData(InterstitialType.Mediation, false, true, false, false, 4096, "B show interstitial")]
    [InlineData(InterstitialType.Admob, true, true, false, false, 4096, "A show interstitial")]
    [InlineData(InterstitialType.Admob, false, true, false, false, 4096, "")]
    [InlineData(InterstitialType.Mediation, false, false, false, false, 4096, "")]
    [InlineData(InterstitialType.Mediation, true, true, true, false, 4096, "")]
    [InlineData(InterstitialType.Mediation, true, true, false, true, 4096, "")]
    [InlineData(InterstitialType.Mediation, true, true, false, false, 1024, "")]
    [InlineData(InterstitialType.Mediation, true, true, false, false, 1025, "B show interstitial")]
    public void Interstitials_go_to_the_expected_network(InterstitialType type, bool aLoaded, bool bLoaded,
        bool removed, bool review, int memory, string expected)
    {
        using var r = new AdsRig();
        r.A.InterstitialLoaded = aLoaded;
        r.B.InterstitialLoaded = bLoaded;
        if (removed) r.RemoveAds();
        r.F.Facade.REVIEW_BOOL = review;
        r.MemoryMb = memory;
        r.Ads.ShowIntersitial("Home", type, false, false);
        Assert.Equal(expected, string.Join(",", r.Shows));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Loaded_tests_ask_either_network(bool aLoaded, bool bLoaded, bool expected)
    {
        using var r = new AdsRig();
        r.A.InterstitialLoaded = r.A.VideoLoaded = aLoaded;
        r.B.InterstitialLoaded = r.B.VideoLoaded = bLoaded;
        Assert.Equal(expected, r.Ads.IsInterstitialLoaded());
        Assert.Equal(expected, r.Ads.IsVideoLoaded());
        Assert.Equal(expected, r.F.Facade.IsInterstitialLoaded());
        Assert.Equal(expected, r.F.Facade.IsRewardedVideoLoaded());
    }

    [Fact]
    public void No_full_screen_ad_starts_while_one_is_on_screen()
    {
        using var r = new AdsRig();
        r.A.InterstitialLoaded = r.A.VideoLoaded = r.A.RewardedInterstitialLoaded = r.A.AppOpenLoaded = true;
        // The flag is set by hand in place of a running ad; with the formats loaded above, it
        // alone can explain why nothing shows.
        AdsManager.IsAdShowing = true;
        bool rewarded = false;
        r.Ads.ShowIntersitial("Home", InterstitialType.Admob, false, false);
        r.Ads.ShowRewardedVideo("Skip", () => rewarded = true);
        r.Ads.ShowRewardedInterstitial("Pause", () => rewarded = true);
        r.Ads.ShowAppOpen();
        Assert.Empty(r.Shows);
        // This refusal is silent, unlike a request that finds no video, which raises the notice.
        Assert.Empty(r.Toasts);
        Assert.False(rewarded);
    }

    [Theory]
    [InlineData(true, true, false, false, 4096, "B show video")]
    [InlineData(true, false, false, false, 4096, "A show video")]
    [InlineData(false, true, false, false, 4096, "B show video")]
    [InlineData(true, true, true, false, 4096, "B show video")] // remove-ads does not block rewarded videos
    [InlineData(true, true, false, true, 4096, "")]
    [InlineData(true, true, false, false, 1024, "")]
    public void Rewarded_videos_prefer_network_B(bool aLoaded, bool bLoaded, bool removed, bool review, int memory, string expected)
    {
        using var r = new AdsRig();
        r.A.VideoLoaded = aLoaded;
        r.B.VideoLoaded = bLoaded;
        if (removed) r.RemoveAds();
        r.F.Facade.REVIEW_BOOL = review;
        r.MemoryMb = memory;
        r.Ads.ShowRewardedVideo("SkipLevel", () => { });
        Assert.Equal(expected, string.Join(",", r.Shows));
        Assert.Empty(r.Toasts);
        // The placement is stored once a request has passed the checks, so a refused one does not
        // change it.
        Assert.Equal(expected == "" ? "" : "SkipLevel", r.Ads.RewardedVideoPlacement);
    }

    [Fact]
    public void Without_any_video_the_notice_shows_and_the_callback_is_dropped()
    {
        // Both fakes start with no video loaded, so the request gets past the blocking rules and
        // fails on supply.
        using var r = new AdsRig();
        r.Ads.ShowRewardedVideo("SkipLevel", () => { });
        Assert.Empty(r.Shows);
        Assert.Equal(["No Video Available"], r.Toasts);
        // Keeping the callback would let a later reward event pay for an ad that was not shown.
        Assert.Equal(0, r.Ads.RewardedVideoCallBack.ListenerCount);
    }

    [Theory]
    [InlineData(true, false, false, "A show rewarded interstitial")]
    [InlineData(false, false, false, "")]
    [InlineData(true, true, false, "")]
    [InlineData(true, false, true, "")]
    public void Rewarded_interstitials_come_from_network_A_only(bool aLoaded, bool removed, bool review, string expected)
    {
        using var r = new AdsRig();
        r.A.RewardedInterstitialLoaded = aLoaded;
        // Network B has its other formats ready, so a wrong fallback to them would appear in
        // Shows.
        r.B.VideoLoaded = r.B.InterstitialLoaded = true;
        if (removed) r.RemoveAds();
        r.F.Facade.REVIEW_BOOL = review;
        r.Ads.ShowRewardedInterstitial("Pause", () => { });
        Assert.Equal(expected, string.Join(",", r.Shows));
        Assert.Empty(r.Toasts);
        // The callback is registered when the ad shows, so blocked or unloaded requests leave no
        // listener behind.
        Assert.Equal(aLoaded && expected != "" ? 1 : 0, r.Ads.RewardedIntersititialCallBack.ListenerCount);
        // The loaded test reports the network's state alone: with ads removed or in review mode it
        // still returns true for a loaded ad.
        Assert.Equal(aLoaded, r.Ads.IsRewardedInterstitialLoaded());
    }

    [Theory]
    [InlineData(true, true, false, "A show app open")]
    [InlineData(false, true, false, "")] // adapter not in use
    [InlineData(true, false, false, "")]
    [InlineData(true, true, true, "")]
    public void App_open_ads_need_the_adapter_in_use_and_no_block(bool inUse, bool loaded, bool removed, string expected)
    {
        using var r = new AdsRig();
        r.A.AppOpenIsUsing = inUse;
        r.A.AppOpenLoaded = loaded;
        if (removed) r.RemoveAds();
        r.Ads.ShowAppOpen();
        Assert.Equal(expected, string.Join(",", r.Shows));
    }

    /// <summary>
    /// The number is the position converted for the network: BottomCenter is 1 on A and 7 on B,
    /// Center is 6 on A and 3 on B. In the Both row with nothing available, neither network is
    /// asked to show.
    /// </summary>
    [Theory]
    [InlineData(BannerType.SimpleBanner, true, true, false, "B show banner 7")]
    [InlineData(BannerType.SimpleBanner, true, false, false, "A show banner 1")]
    [InlineData(BannerType.SqaureBanner, true, true, false, "B show square 3")]
    [InlineData(BannerType.SqaureBanner, true, false, false, "A show square 6")]
    [InlineData(BannerType.Both, true, true, false, "B show banner 7,B show square 3")]
    [InlineData(BannerType.Both, false, false, false, "")]
    [InlineData(BannerType.NONE, true, true, false, "")]
    [InlineData(BannerType.Both, true, true, true, "")]
    public void Banners_prefer_network_B_and_hide_what_is_not_asked_for(BannerType type, bool aViews, bool bLoaded, bool removed, string expected)
    {
        using var r = new AdsRig();
        r.A.HasBannerView = r.A.HasSqaureBannerView = aViews;
        r.B.BannerLoaded = r.B.SqaureLoaded = bLoaded;
        if (removed) r.RemoveAds();
        r.Ads.ShowBanners(type, BannerPosition.BottomCenter, BannerPosition.Center);
        Assert.Equal(expected, string.Join(",", r.Shows));
        // The "or" belongs to the pattern, so this reads as not removed and (SimpleBanner or
        // Both); the Both case does not bypass the removed test.
        bool bannerAsked = !removed && type is BannerType.SimpleBanner or BannerType.Both;
        bool squareAsked = !removed && type is BannerType.SqaureBanner or BannerType.Both;
        // Every kind is hidden on both networks first (or for good when not asked for).
        Assert.Contains("A hide banner", r.A.Calls);
        Assert.Contains("B hide square", r.B.Calls);
        Assert.Contains("A hide square", r.A.Calls);
        Assert.Contains("B hide banner", r.B.Calls);
        if (!bannerAsked) Assert.DoesNotContain(r.Shows, s => s.Contains("banner"));
        if (!squareAsked) Assert.DoesNotContain(r.Shows, s => s.Contains("square"));
    }

    [Fact]
    public void A_banner_view_of_an_adapter_not_in_use_is_not_shown_and_banners_work_without_network_B()
    {
        using var r = new AdsRig(withMax: false);
        r.A.HasBannerView = true;
        r.A.BannerIsUsing = false;
        r.Ads.ShowBanner(true, BannerPosition.TopLeft);
        Assert.Empty(r.Shows);
        r.A.BannerIsUsing = true;
        r.Ads.ShowBanner(true, BannerPosition.TopLeft);
        Assert.Equal(["A show banner 2"], r.Shows);
        // False turns the request into a hide, and checking the last call proves no show follows
        // it.
        r.Ads.ShowBanner(false, BannerPosition.TopLeft);
        Assert.Equal("A hide banner", r.A.Calls[^1]);
    }

    /// <summary>
    /// An undefined value falls back to 0 on both networks, which is TopCenter's number on A but
    /// TopLeft's on B.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.TopCenter, 0, 1)]
    [InlineData(BannerPosition.BottomCenter, 1, 7)]
    [InlineData(BannerPosition.TopLeft, 2, 0)]
    [InlineData(BannerPosition.TopRight, 3, 2)]
    [InlineData(BannerPosition.Center, 6, 3)]
    [InlineData((BannerPosition)99, 0, 0)]
    public void Banner_positions_convert_per_network(BannerPosition position, int networkA, int networkB)
    {
        using var r = new AdsRig();
        foreach (bool square in new[] { false, true })
        {
            // The last argument picks the network: false converts for A, true for B. Squares and
            // banners convert alike.
            Assert.Equal(networkA, r.Ads.ConvertBannerPosition(position, square, false));
            Assert.Equal(networkB, r.Ads.ConvertBannerPosition(position, square, true));
        }
    }

    [Fact]
    public void A_failing_network_is_reported_and_the_game_goes_on()
    {
        using var r = new AdsRig();
        var failing = new ThrowingMax();
        r.Ads.maxAds = failing;
        // The exception must be caught inside the manager; if it escaped, the test would end here
        // and the video request below would not run.
        r.Ads.ShowIntersitial("Home", InterstitialType.Mediation, false, false);
        r.Ads.ShowRewardedVideo("Skip", () => { });
        var errors = r.F.Services.Calls.Where(c => c.What == "error").Select(c => (string)c.Payload!).ToList();
        Assert.Contains(errors, e => e.Contains("Error On ShowMediationAd: network down"));
        Assert.Contains(errors, e => e.Contains("Error On ShowRewardedVideo: network down"));
    }

    /// <summary>
    /// Claims a loaded interstitial and video so that the manager prefers it, then throws from
    /// those show calls, which puts the failure inside the manager's own show path. Banners report
    /// not loaded.
    /// </summary>
    private sealed class ThrowingMax : IMaxManager
    {
        public bool BannerIsUsing => true;
        public bool BannerCallbackReceived => true;
        public void LoadBanner() { }
        public bool IsBannerLoaded() => false;
        public void ShowBanner(int position) { }
        public void HideBanner() { }
        public bool SqaureBannerIsUsing => true;
        public bool SqaureBannerCallbackReceived => true;
        public void LoadMRecAds() { }
        public bool IsSqaureBannerLoaded() => false;
        public void ShowSquareBanner(int position) { }
        public void HideSquareBanner() { }
        public bool InterstitialIsUsing => true;
        public void LoadInterstitial() { }
        public bool IsAnyInterstitialCallBackReceived() => true;
        public bool IsInterstitialLoaded() => true;
        public void ShowInterstitial() => throw new InvalidOperationException("network down");
        public bool RewardedVideoIsUsing => true;
        public void LoadRewardedAd() { }
        public bool IsAnyRewardedVideoCallBackReceived() => true;
        public bool IsVideoLoaded() => true;
        public void ShowRewardedAd() => throw new InvalidOperationException("network down");
        /// <summary>
        /// Empty accessors let the manager subscribe and unsubscribe although these events are not
        /// raised.
        /// </summary>
        public event Action? RewardedVideoRewarded { add { } remove { } }
        public event Action? RewardedVideoClosed { add { } remove { } }
    }
}

public class AdsManagerSplashTests
{
    [Fact]
    public void On_first_launch_there_is_no_splash_ad_and_the_step_is_over_at_once()
    {
        using var r = new AdsRig();
        r.A.SplashLoaded = r.A.AppOpenLoaded = true;
        r.Ads.ShowSplashAd(1, true);
        Assert.True(AdsManager.IsSplashAdShown);
        // The interface property and the static flag must agree, since callers may read either.
        Assert.True(((IAdsManager)r.Ads).SplashAdShown);
        Assert.Empty(r.Shows);
    }

    /// <summary>
    /// The splash interstitial needs both the server value and a loaded ad; if either is missing
    /// the app open ad is tried. The step ends even when nothing could show, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "A show splash")]
    [InlineData(false, true, true, "A show app open")]
    [InlineData(true, false, true, "A show app open")]
    [InlineData(true, false, false, "")]
    public void Later_launches_show_the_splash_interstitial_or_the_app_open_ad_and_end_the_step_a_second_later(
        bool serverValue, bool splashLoaded, bool appOpenLoaded, string expected)
    {
        using var r = new AdsRig();
        r.A.SplashLoaded = splashLoaded;
        r.A.AppOpenLoaded = appOpenLoaded;
        r.Ads.ShowSplashAd(3, serverValue);
        Assert.Equal(expected, string.Join(",", r.Shows));
        if (expected == "A show splash") Assert.Equal("AdmobSplashIntersitial", r.Ads.InterstitialPlacement);
        // The checks fall at 0.75 s and then 1.25 s in total, so they stand clear of the
        // one-second mark.
        r.Frames(3);
        Assert.False(AdsManager.IsSplashAdShown);
        r.Frames(2);
        Assert.True(AdsManager.IsSplashAdShown);
    }

    [Fact]
    public void With_ads_removed_the_splash_step_is_skipped()
    {
        using var r = new AdsRig();
        r.RemoveAds();
        r.A.SplashLoaded = true;
        r.Ads.ShowSplashAd(3, true);
        Assert.True(AdsManager.IsSplashAdShown);
        Assert.Empty(r.Shows);
    }
}

public class AdsManagerTraceTests
{
    [Fact]
    public void A_full_screen_ad_is_traced_once_by_the_ads_manager_of_the_world_showing_it()
    {
        Trace.KeepInMemory = true;
        Trace.ClearMemory();
        try
        {
            // Two worlds hold a manager at once, the second being current. If both managers traced
            // the session, two ad_shown lines would appear and Assert.Single would fail.
            var other = new World(2);
            other.MakeCurrent();
            new Entity("Ads").AddComponent<AdsManager>().InterstitialPlacement = "Elsewhere";

            var world = new World(1);
            world.MakeCurrent();
            new Entity("Ads").AddComponent<AdsManager>().InterstitialPlacement = "Here";
            var ad = FullScreenAdSession.TryOpen("A", "Interstitial", "unit", "Here", 5, false, () => { }, _ => { });
            Assert.NotNull(ad);
            ad!.Close();

            var shown = Assert.Single(Trace.Lines, l => l.Contains("\"ad_shown\"", StringComparison.Ordinal));
            Assert.Contains("\"placement\":\"Here\"", shown, StringComparison.Ordinal);
            Assert.Single(Trace.Lines, l => l.Contains("\"ad_closed\"", StringComparison.Ordinal));
        }
        finally
        {
            // Trace keeps these lines in static memory shared with other tests, so it is switched
            // off and emptied even if a check fails.
            Trace.KeepInMemory = false;
            Trace.ClearMemory();
        }
    }
}
