/*
 * Checks how network B's adapters turn SDK events into retries, rewards, showing state and revenue
 * reports. Tests build a NetworkBRig, usually raise events from a second thread, and then step
 * frames by hand, because an event takes effect when the main thread runs a frame. Elapsed time is
 * therefore frame count times frame length, 0.25 s unless a call passes another length.
 * LoadRequests, the log lines and the recorded service calls show what the adapters did in
 * response.
 */
using Bonkaroo.Platform.Ads.NetworkB;
using TallowbrookMediation;
using Xunit;
using static Bonkaroo.Tests.Mediation.NetworkBRig;

namespace Bonkaroo.Tests.Mediation;

public class NetworkBAdapterTests
{
    public enum Format { Interstitial, Rewarded }

    private static MaxAdapterBase Adapter(NetworkBRig r, Format f) => f == Format.Interstitial ? r.Inter : r.Video;

    /// <summary>
    /// Reports a no-fill failure for the adapter's own unit, then runs one frame so the queued
    /// handler executes. That frame lasts 0.01 s, far below the shortest retry delay of 2 s, so the
    /// retry it schedules is still pending on return.
    /// </summary>
    private static void Fail(NetworkBRig r, Format f)
    {
        if (f == Format.Interstitial) OffThread(() => r.Inter.OnFailed(r.Inter.ADID, Error()));
        else OffThread(() => r.Video.OnFailed(r.Video.ADID, Error()));
        r.Frames(1, 0.01f);
    }

    /// <summary>
    /// Takes the same route as Fail with a loaded event. Info labels the unit "REWARDED" by
    /// default, which is why only the interstitial passes a format.
    /// </summary>
    private static void Succeed(NetworkBRig r, Format f)
    {
        if (f == Format.Interstitial) OffThread(() => r.Inter.OnLoaded(r.Inter.ADID, Info(r.Inter.ADID, "INTER")));
        else OffThread(() => r.Video.OnLoaded(r.Video.ADID, Info(r.Video.ADID)));
        r.Frames(1, 0.01f);
    }

    // F = a failed load, S = a successful load; the delays are those of the retries after each failure.
    [Theory]
    [InlineData(Format.Interstitial, "FFFFFFFF", new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f })]
    [InlineData(Format.Rewarded, "FFFFFFFF", new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f })]
    [InlineData(Format.Interstitial, "FFFSF", new[] { 2f, 4f, 8f, 2f })]
    [InlineData(Format.Rewarded, "FFSFFSF", new[] { 2f, 4f, 2f, 4f, 2f })]
    [InlineData(Format.Rewarded, "SSF", new[] { 2f })]
    public void Failed_loads_back_off_doubling_up_to_64_seconds_and_restart_after_a_success(Format f, string results, float[] delays)
    {
        using var r = new NetworkBRig();
        var seen = new List<float>();
        // For "FFFSF" the three failures record 2, 4 and 8, the success records nothing but resets
        // the count, and the last failure records 2 again. The whole run takes a few hundredths of
        // a second, so no pending retry fires in between and disturbs the sequence.
        foreach (var c in results)
        {
            if (c == 'S') { Succeed(r, f); continue; }
            Fail(r, f);
            seen.Add(Adapter(r, f).LastRetryDelay);
        }
        Assert.Equal(delays, seen);
    }

    [Theory]
    [InlineData(Format.Interstitial, 1, 2f)]
    [InlineData(Format.Rewarded, 1, 2f)]
    [InlineData(Format.Rewarded, 3, 8f)]
    public void The_retry_loads_again_only_when_its_delay_has_passed(Format f, int failures, float delay)
    {
        using var r = new NetworkBRig();
        var a = Adapter(r, f);
        for (int i = 1; i <= failures; i++)
        {
            Fail(r, f);
            // With three failures, the 2 s delay is 8 frames and the extra one makes 2.25 s, so
            // the first retry runs; the second wait is 17 frames, or 4.25 s. The last failure gets
            // no wait here, because its delay is the one measured below.
            if (i < failures) r.Frames((int)(MaxAdapterBase.RetryDelaySeconds(i) / 0.25f) + 1); // that retry runs and fails again
        }
        int before = a.LoadRequests;
        // Stops one frame short of the delay: for 8 s that is 31 frames, or 7.75 s, and the count
        // must not have moved. The two frames after the check reach 8.25 s, which clears the delay
        // with a frame to spare.
        r.Frames((int)(delay / 0.25f) - 1);
        Assert.Equal(before, a.LoadRequests);
        r.Frames(2);
        Assert.True(a.LoadRequests > before);
    }

    [Fact]
    public void The_reward_is_raised_only_when_the_sdk_grants_it_and_reaches_the_game_through_the_ads_manager()
    {
        using var r = new NetworkBRig();
        int mainThread = Environment.CurrentManagedThreadId;
        var raised = new List<int>();
        // Recording the thread id lets one assertion check both that the reward was raised exactly
        // once and that it was raised on the main thread.
        r.Max.RewardedVideoRewarded += () => raised.Add(Environment.CurrentManagedThreadId);
        int closed = 0;
        r.Max.RewardedVideoClosed += () => closed++;
        int granted = 0;
        r.Ads.RewardedVideoCallBack.AddListener(() => granted++);
        // The flag is static, so it is put by hand into the state it has while a video is on
        // screen.
        AdsManager.IsAdShowing = true;

        // Closed without the reward: nothing is granted.
        OffThread(() => r.Video.OnDismissed(r.Video.ADID, Info(r.Video.ADID)));
        // Eight default frames are 2 s, the same wait that lets a granted reward reach the game at
        // the end of this test, so a wrongly granted one would have shown up by now.
        r.Frames(8);
        Assert.Empty(raised);
        Assert.Equal(0, granted);
        Assert.Equal(1, closed);

        // A reward for another unit is not this adapter's.
        OffThread(() => r.Video.OnReceivedReward("ffffffffffffffff", new Reward("coins", 1), Info("ffffffffffffffff")));
        r.Frames(8);
        Assert.Empty(raised);

        OffThread(() => r.Video.OnReceivedReward(r.Video.ADID, new Reward("coins", 1), Info(r.Video.ADID)));
        Assert.Empty(raised); // not before the main thread has run a frame
        r.Frames(1, 0.1f);
        Assert.Equal([mainThread], raised);
        Assert.Equal(0, granted); // the ads manager delays the game's callback
        r.Frames(8);
        Assert.Equal(1, granted);
    }

    [Theory]
    [InlineData(Format.Interstitial, true)]
    [InlineData(Format.Interstitial, false)]
    [InlineData(Format.Rewarded, true)]
    [InlineData(Format.Rewarded, false)]
    public void The_showing_flag_clears_one_second_after_the_ad_closes_or_fails_to_display_and_a_new_ad_loads(Format f, bool closes)
    {
        using var r = new NetworkBRig();
        var a = Adapter(r, f);
        AdsManager.IsAdShowing = true;
        string id = f == Format.Interstitial ? r.Inter.ADID : r.Video.ADID;
        // Closing and failing to display must end in the same state, so both events run through
        // the same checks for both formats.
        OffThread(() =>
        {
            if (f == Format.Interstitial && closes) r.Inter.OnDismissed(id, Info(id));
            else if (f == Format.Interstitial) r.Inter.OnAdFailedToDisplay(id, Error(ErrorCode.FullscreenAdNotReady), Info(id));
            else if (closes) r.Video.OnDismissed(id, Info(id));
            else r.Video.OnAdFailedToDisplay(id, Error(ErrorCode.FullscreenAdNotReady), Info(id));
        });
        // The handler is still queued here. The next frame runs it, which asks for one new ad and
        // starts the one-second wait.
        Assert.Equal(0, a.LoadRequests);
        r.Frames(1, 0.1f);
        Assert.Equal(1, a.LoadRequests);
        r.Frames(7, 0.1f); // 0.8 s
        Assert.True(AdsManager.IsAdShowing);
        // Four more frames bring the total to 1.2 s, so the flag is checked 0.2 s before and 0.2 s
        // after the one-second mark, clear of rounding in the summed frame times.
        r.Frames(4, 0.1f);
        Assert.False(AdsManager.IsAdShowing);
    }

    [Fact]
    public void Sdk_events_touch_the_adapters_only_on_the_main_thread_after_a_frame()
    {
        using var r = new NetworkBRig();
        // The interstitial gets a failure while the others load, which shows that a failed load
        // also counts as a received callback and that its retry count moves only with the frame.
        OffThread(() =>
        {
            r.Banner.OnLoaded(r.Banner.ADID, Info(r.Banner.ADID, "BANNER"));
            r.Square.OnLoaded(r.Square.ADID, Info(r.Square.ADID, "MREC"));
            r.Inter.OnFailed(r.Inter.ADID, Error());
            r.Video.OnLoaded(r.Video.ADID, Info(r.Video.ADID));
        });
        Assert.False(r.Max.IsBannerLoaded());
        Assert.False(r.Max.IsSqaureBannerLoaded());
        Assert.False(r.Max.IsAnyInterstitialCallBackReceived());
        Assert.False(r.Max.IsAnyRewardedVideoCallBackReceived());
        Assert.Equal(0, r.Inter.interstitialRetryAttempt);

        r.Frames(1, 0.01f);
        Assert.True(r.Max.IsBannerLoaded());
        Assert.True(r.Max.IsSqaureBannerLoaded());
        Assert.True(r.Max.IsAnyInterstitialCallBackReceived());
        Assert.True(r.Max.IsAnyRewardedVideoCallBackReceived());
        Assert.Equal(1, r.Inter.interstitialRetryAttempt);
    }

    public enum Paid { Banner, Square, Interstitial, Rewarded }

    [Theory]
    [InlineData(Paid.Banner, "Max Banner On Paid Event Sent")]
    [InlineData(Paid.Square, "Max Sqaure Banner On Paid Event Sent")]
    [InlineData(Paid.Interstitial, "Max Interstitial On Paid Event Sent")]
    [InlineData(Paid.Rewarded, "Max Rewarded On Paid Event Sent")]
    public void A_paid_impression_reaches_the_analytics_hub_with_the_placement(Paid format, string hubLine)
    {
        using var r = new NetworkBRig();
        // The placement is taken from the ads manager and not from the SDK event, so it has to be
        // set before the event is handled.
        r.Ads.InterstitialPlacement = "LevelEnd";
        r.Ads.RewardedVideoPlacement = "SkipLevel";
        OffThread(() =>
        {
            switch (format)
            {
                case Paid.Banner: r.Banner.OnPaid(r.Banner.ADID, Info(r.Banner.ADID, "BANNER")); break;
                case Paid.Square: r.Square.OnPaid(r.Square.ADID, Info(r.Square.ADID, "MREC")); break;
                case Paid.Interstitial: r.Inter.OnPaid(r.Inter.ADID, Info(r.Inter.ADID, "INTER")); break;
                default: r.Video.OnPaid(r.Video.ADID, Info(r.Video.ADID)); break;
            }
        });
        // The event has been raised but its handler has not run, so the hub must not have logged
        // anything yet.
        Assert.DoesNotContain(r.F.LogLines, l => l.Contains(hubLine));
        r.Frames(1, 0.01f);
        Assert.Single(r.F.LogLines, l => l.Contains(hubLine));
        // Single also guards against double reporting: one paid event must leave one revenue
        // record, carrying the 0.0015 that Info uses by default.
        var revenue = Assert.Single(r.F.Services.Of("attribution"), c => c.What == "revenue");
        Assert.Equal(0.0015, ((AttributionAdRevenue)revenue.Payload!).Revenue, 6);
        if (format is Paid.Interstitial or Paid.Rewarded)
        {
            var ad = Assert.Single(r.F.Services.Of("product"), c => c.What == "ad");
            // The payload is a boxed tuple, and unboxing needs exactly these element types, so a
            // change to the recorded tuple breaks this cast. Item4 holds the placement.
            var placement = ((AdAction, ProductAdType, string, string))ad.Payload!;
            Assert.Equal(format == Paid.Interstitial ? "LevelEnd" : "SkipLevel", placement.Item4);
        }
    }

    [Fact]
    public void A_banner_that_fails_after_loading_reports_not_loaded_and_does_not_retry_by_itself()
    {
        using var r = new NetworkBRig();
        OffThread(() => r.Banner.OnLoaded(r.Banner.ADID, Info(r.Banner.ADID, "BANNER")));
        r.Frames(1, 0.01f);
        Assert.True(r.Max.IsBannerLoaded());

        OffThread(() => r.Banner.OnFailed(r.Banner.ADID, Error(ErrorCode.NoNetwork)));
        r.Frames(1, 0.01f);
        Assert.False(r.Max.IsBannerLoaded());
        // The received flag says that a result came, good or bad, while the loaded flag follows
        // the latest result.
        Assert.True(r.Max.IsAnyBannerCallBackReceived());
        // 100 s exceeds the 64 s cap on the full-screen adapters' retry delay, so a retry on that
        // schedule would have run. The count stays at 0 because the loaded event was raised
        // directly, without a load request.
        r.Frames(400); // 100 s
        Assert.Equal(0, r.Banner.LoadRequests);
        Assert.Contains(r.F.LogLines, l => l.Contains("failed to load with error code:  : NoNetwork"));
    }

    [Fact]
    public void Nothing_loads_before_the_sdk_has_started()
    {
        // The rig marks all four adapters as in use, so the missing SDK start is what holds the
        // loads back.
        using var r = new NetworkBRig(started: false);
        r.Max.LoadBanner();
        r.Max.LoadMRecAds();
        r.Max.LoadInterstitial();
        r.Max.LoadRewardedAd();
        Assert.Equal([0, 0, 0, 0], new[] { r.Banner.LoadRequests, r.Square.LoadRequests, r.Inter.LoadRequests, r.Video.LoadRequests });
    }

    [Fact]
    public void The_square_banner_placeholder_unit_is_never_requested()
    {
        using var r = new NetworkBRig();
        // Both calls go through the same manager method and differ only in the unit id, so the id
        // alone decides whether a request is made.
        r.Square.ADID = "ENTER_MREC_AD_UNIT_ID_HERE";
        r.Max.LoadMRecAds();
        Assert.Equal(0, r.Square.LoadRequests);
        r.Square.ADID = "0123456789abcdef";
        r.Max.LoadMRecAds();
        Assert.Equal(1, r.Square.LoadRequests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banner_is_created_hidden_shows_once_when_loaded_and_hides_once(bool square)
    {
        using var r = new NetworkBRig();
        string id = square ? r.Square.ADID : r.Banner.ADID;
        if (square) r.Max.LoadMRecAds(); else r.Max.LoadBanner();
        Assert.False(r.Sdk.IsBannerShowing(id));

        int bottom = r.Ads.ConvertBannerPosition(TallowbrookMediation.BannerPosition.BottomCenter, square, true);
        // Asking to show before a loaded event leaves the banner hidden. The same call is repeated
        // after the load, and that is the one whose effect is checked.
        if (square) r.Max.ShowSquareBanner(bottom); else r.Max.ShowBanner(bottom);
        Assert.False(r.Sdk.IsBannerShowing(id)); // nothing loaded yet

        OffThread(() => { if (square) r.Square.OnLoaded(id, Info(id, "MREC")); else r.Banner.OnLoaded(id, Info(id, "BANNER")); });
        r.Frames(1, 0.01f);
        if (square) r.Max.ShowSquareBanner(bottom); else r.Max.ShowBanner(bottom);
        Assert.True(r.Sdk.IsBannerShowing(id));
        // The static showing flag of the banner class has to agree with the SDK's own state, both
        // after showing and after hiding.
        Assert.True(square ? MaxSqaureBannerScript.SqaureBannerIsShowing : MaxBannerScript.SimpleBannerIsShowing);

        if (square) r.Max.HideSquareBanner(); else r.Max.HideBanner();
        Assert.False(r.Sdk.IsBannerShowing(id));
        Assert.False(square ? MaxSqaureBannerScript.SqaureBannerIsShowing : MaxBannerScript.SimpleBannerIsShowing);
    }
}
