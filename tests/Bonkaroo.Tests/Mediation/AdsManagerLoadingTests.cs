/*
 * Checks the order and timing in which the ads manager requests ads, and the time-out helper it
 * exposes. An AdsRig supplies the manager, both fake networks and a world whose frames advance
 * only when Frames is called, a quarter of a second each. Tests set the loading order and
 * time-out, start a coroutine, step frames, and read the requests from the fakes' Calls and the
 * status lines from the log.
 */
using Bonkaroo.Engine;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class AdsManagerLoadingTests
{
    /// <summary>
    /// Network A's requests come before network B's whatever their real order, so a sequence within
    /// one network is reliable but one across both is not.
    /// </summary>
    private static IEnumerable<string> Loads(AdsRig r) => r.A.Calls.Concat(r.B.Calls).Where(c => c.Contains(" load "));

    /// <summary>
    /// Memory decides whether network B counts: at 4096 both networks must be ready, while at 2048
    /// network A alone is enough.
    /// </summary>
    [Theory]
    [InlineData(4096, true, false, false)]
    [InlineData(4096, true, true, true)]
    [InlineData(2048, true, false, true)] // network B is not started on this device, so not waited for
    [InlineData(4096, false, true, false)]
    public void Loading_waits_for_the_networks_the_device_starts(int memory, bool admobReady, bool maxReady, bool loads)
    {
        using var r = new AdsRig();
        r.MemoryMb = memory;
        r.Ads.AdsLoadingOrder = [AdsLoadingOrder.AdmobInterstitial];
        r.Ads.AdRequestTimeOutValue = 5;
        r.F.Sdk.AdmobIsInitialized = admobReady;
        r.F.Sdk.MaxMediationIsInitialized = maxReady;
        r.Ads.StartCoroutine(r.Ads.StartLoadingAds());
        r.Frames(3);
        Assert.Equal(loads, Loads(r).Contains("A load interstitial"));
    }

    [Fact]
    public void Each_step_waits_for_its_load_result_or_its_time_out()
    {
        using var r = new AdsRig();
        r.Ads.AdsLoadingOrder = [AdsLoadingOrder.AdmobInterstitial, AdsLoadingOrder.MaxInterstitial, AdsLoadingOrder.AdmobRewardedVideo];
        r.Ads.AdRequestTimeOutValue = 5;
        r.Ads.StartCoroutine(r.Ads.StartRequestingAds());
        // No frame has run yet: the coroutine issues its first request as soon as it is started.
        Assert.Equal(["A load interstitial"], Loads(r));

        r.Frames(10);
        Assert.Equal(["A load interstitial"], Loads(r));
        // The result ends the wait. Loaded only decides the first value in the status line, here
        // True.
        r.A.InterstitialResult = r.A.InterstitialLoaded = true; // loaded
        r.Frames(1);
        Assert.Equal(["A load interstitial", "B load interstitial"], Loads(r));
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : AdmobIntersitial : True : TimedOut : False"));

        // Nineteen frames stay just under the five-second limit of 20 frames; the two after them
        // cross it with one to spare.
        r.Frames(19); // 4.75 s, no answer from network B
        Assert.Equal(2, Loads(r).Count());
        r.Frames(2);
        Assert.Equal(3, Loads(r).Count());
        // Checked in A's own list because Loads would place this third request before B's second
        // one.
        Assert.Equal("A load video", r.A.Calls[^1]);
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : MaxIntersitial : False : TimedOut : True"));
    }

    [Fact]
    public void Remove_ads_and_unused_adapters_skip_their_steps_but_rewarded_videos_still_load()
    {
        using var r = new AdsRig();
        r.RemoveAds();
        r.B.RewardedVideoIsUsing = false;
        r.Ads.AdsLoadingOrder =
        [
            AdsLoadingOrder.AdmobBanner, AdsLoadingOrder.AdmobSqaureBanner, AdsLoadingOrder.AdmobInterstitial,
            AdsLoadingOrder.AdmobRewardedVideo, AdsLoadingOrder.AdmobRewardedInterstitial, AdsLoadingOrder.MaxBanner,
            AdsLoadingOrder.MaxSqaureBanner, AdsLoadingOrder.MaxInterstitial, AdsLoadingOrder.MaxRewardedVideo,
        ];
        r.Ads.AdRequestTimeOutValue = 0;
        r.Ads.StartCoroutine(r.Ads.StartRequestingAds());
        r.Frames(5);
        // Each of the other eight steps is skipped: MaxRewardedVideo because its adapter is off,
        // the rest because ads were removed. That includes the rewarded interstitial, which does
        // not count as a rewarded video here.
        Assert.Equal(["A load video"], Loads(r));
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : AdmobIntersitial : IsUsing : True : IsRemoveAds : True"));
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : MaxRewardedVideo : IsUsing : False : IsRemoveAds : True"));
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : Ads Loading Started With Strategy waituntill Delay"));
    }

    [Fact]
    public void A_zero_time_out_ends_each_step_in_its_first_frame_unless_the_result_is_there()
    {
        using var r = new AdsRig();
        r.Ads.AdsLoadingOrder = [AdsLoadingOrder.MaxBanner, AdsLoadingOrder.MaxSqaureBanner, AdsLoadingOrder.MaxRewardedVideo];
        r.B.BannerCallbackReceived = true; // answered at once
        r.Ads.AdRequestTimeOutValue = 0;
        r.Ads.StartCoroutine(r.Ads.StartRequestingAds());
        Assert.Equal(["B load banner"], Loads(r));
        r.Frames(1);
        Assert.Equal(["B load banner", "B load square"], Loads(r));
        r.Frames(1);
        Assert.Equal(["B load banner", "B load square", "B load video"], Loads(r));
        // The first value is False although the callback arrived, because BannerLoaded was never
        // set; TimedOut is False because the answer was there in time.
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : MaxBanner : False : TimedOut : False"));
        Assert.Contains(r.F.LogLines, l => l.Contains("Ads Status : MaxSqaureBanner : False : TimedOut : True"));
    }

    [Fact]
    public void Loading_without_network_B_ends_its_steps_by_their_time_out()
    {
        using var r = new AdsRig(withMax: false);
        r.Ads.AdsLoadingOrder = [AdsLoadingOrder.MaxInterstitial, AdsLoadingOrder.AdmobRewardedVideo];
        r.Ads.AdRequestTimeOutValue = 1;
        r.Ads.StartCoroutine(r.Ads.StartRequestingAds());
        // Two frames are half a second, less than the one-second time-out, so the absent network
        // must not hold up the next step for the full time.
        r.Frames(2);
        Assert.Equal(["A load video"], Loads(r));
    }
}

public class AdsManagerTimeOutTests
{
    /// <summary>
    /// At a quarter of a second per frame, 1 second takes 4 frames and 2 seconds take 8. Zero still
    /// needs one frame and does not fire inside the call.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 8)]
    public void A_time_out_fires_once_after_its_seconds_and_removes_its_entity(int seconds, int framesToFire)
    {
        using var r = new AdsRig();
        int fired = 0;
        r.Ads.StartRequestTimeOut("MaxBannerTimeOut", seconds, () => fired++);
        // The pending time-out lives in the world as an entity found by the given name, and it is
        // gone once the callback has run.
        Assert.NotNull(r.World.Find("MaxBannerTimeOut"));
        r.Frames(framesToFire - 1);
        Assert.Equal(0, fired);
        r.Frames(1);
        Assert.Equal(1, fired);
        Assert.Null(r.World.Find("MaxBannerTimeOut"));
        r.Frames(10);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_time_out_freezes_at_time_scale_zero()
    {
        using var r = new AdsRig();
        int fired = 0;
        r.Ads.StartRequestTimeOut("AdmobBannerTimeOut", 1, () => fired++);
        Time.TimeScale = 0f;
        // A hundred frames would be 25 seconds at normal speed. That the callback then needs four
        // full frames shows that none of this time was counted.
        r.Frames(100);
        Assert.Equal(0, fired);
        Time.TimeScale = 1f;
        r.Frames(4);
        Assert.Equal(1, fired);
    }
}
