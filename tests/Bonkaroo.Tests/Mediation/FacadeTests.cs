/*
 * Drives the mediation facade through a MediationFixture, which holds the facade, the start-up
 * component, the services and a world stepped frame by frame. Where an ads manager is needed, the
 * test puts a FakeAdsManager into f.Sdk.adsManager, and whatever the facade forwards can be read
 * back as text from its Calls list. Tests that leave the slot empty check how the facade answers
 * without one. The launch counter and the ads-removed flag live in PlayerPrefs, so the order of
 * calls inside a test matters.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

/// <summary>
/// Writes each show request as one line of text in call order, so a single list comparison checks
/// arguments and sequence together. The loaded queries answer true and leave no entry.
/// </summary>
public sealed class FakeAdsManager : IAdsManager
{
    public readonly List<string> Calls = new();
    public bool SplashAdShown { get; set; }
    public bool CanShowAdNow { get; set; }
    /// <summary>
    /// Reads the stored flag on each access instead of keeping a field, so a removal written by the
    /// facade is visible here at once.
    /// </summary>
    public bool IsAdsRemoved => PlayerPrefs.GetInt("RemoveAds", 0) != 0;
    public void ShowBanners(BannerType bannerType, BannerPosition bannerPosition, BannerPosition mrecPosition) => Calls.Add($"banners {bannerType} {bannerPosition} {mrecPosition}");
    public void ShowIntersitial(string placement, InterstitialType type, bool _withtimer, bool _resettimer) => Calls.Add($"inter {placement} {type} {_withtimer} {_resettimer}");
    public bool IsInterstitialLoaded() => true;
    /// <summary>
    /// Runs the reward before returning, so a test can assert on it without stepping a frame.
    /// </summary>
    public void ShowRewardedVideo(string Placement, Action RewardCallBack) { Calls.Add("video " + Placement); RewardCallBack(); }
    public bool IsVideoLoaded() => true;
}

public class FacadeTests
{
    [Fact]
    public void The_launch_counter_counts_each_start_and_persists()
    {
        using var f = new MediationFixture();
        Assert.Equal(0, f.Facade.SeassionNumber);
        f.Facade.StartMediationPlugin();
        // Pins the stored key itself, whose spelling differs from the property's. Changing the key
        // would make saved counts start again from zero.
        Assert.Equal(1, PlayerPrefs.GetInt("SeasionNumber"));
        f.Facade.StartMediationPlugin();
        Assert.Equal(2, f.Facade.SeassionNumber);
    }

    [Fact]
    public void Without_an_ads_manager_every_ad_call_is_skipped()
    {
        using var f = new MediationFixture();
        bool rewarded = false;
        f.Facade.ShowIntersitial("Home Btn", InterstitialType.Mediation, false, true);
        // The callback must not run when nobody can show the video, otherwise the player would get
        // a reward for free.
        f.Facade.ShowRewardedVideo("SkipLevel Ragdoll", () => rewarded = true);
        f.Facade.ShowBanner(BannerType.Both, BannerPosition.BottomCenter, BannerPosition.BottomCenter);
        Assert.False(rewarded);
        Assert.False(f.Facade.IsInterstitialLoaded() || f.Facade.IsRewardedVideoLoaded() || f.Facade.CanShowAds() || f.Facade.IsInterstitialShowing());
        // Removing ads works without a manager, because the answer comes back from the facade
        // alone.
        f.Facade.RemoveAds();
        Assert.True(f.Facade.IsAdsRemoved());
    }

    [Fact]
    public void Without_a_hub_reports_are_skipped()
    {
        using var f = new MediationFixture(withHub: false);
        f.Facade.SendLevel_Start(1, "normal");
        f.Facade.SendLevel_EndWin("normal");
        f.Facade.SendLevelActions("normal", "1", new[] { "AdOnLevelComplete" });
        f.Facade.GameStartEvent();
        f.Facade.TrackAdjustLevelEvent(1);
        Assert.Empty(f.Services.Calls);
        // The flag must stay false although a level start was requested above: a skipped report
        // does not count as sent.
        Assert.False(AnalyticsManager.LevelStartEventIsSent);
    }

    [Fact]
    public void Start_up_predicate_waits_for_the_plugins_and_the_splash_ad()
    {
        using var f = new MediationFixture();
        var ads = new FakeAdsManager();
        f.Sdk.adsManager = ads;
        var ready = f.Facade.IsPluginInitialized();
        // Repeated calls hand out the same delegate, so a caller may fetch it once and poll it or
        // fetch it again.
        Assert.Same(ready, f.Facade.IsPluginInitialized());
        Assert.False(ready());
        f.Facade.StartMediationPlugin();
        Assert.False(ready());
        f.Frames(360); // the plugins start one second apart: six seconds covers them all
        Assert.False(ready()); // every plugin is up, but the splash ad is not done
        ads.SplashAdShown = true;
        Assert.True(ready());
    }

    [Fact]
    public void Without_a_start_up_component_there_is_nothing_to_wait_for()
    {
        using var f = new MediationFixture();
        f.World.Destroy(f.Sdk);
        // The frame lets the destruction take effect before the static Instance is checked.
        f.Frames(1);
        Assert.Null(SDKManager.Instance);
        f.Facade.StartMediationPlugin();
        // True straight after the start, with no frames stepped; the launch is still counted.
        Assert.True(f.Facade.IsPluginInitialized()());
        Assert.Equal(1, f.Facade.SeassionNumber);
    }

    /// <summary>
    /// With the switch off, "RandomAds" is dropped and the level placement passes; with it on,
    /// "RandomAds" passes and "Home Btn" is dropped. A dropped request leaves Calls empty.
    /// </summary>
    [Theory]
    [InlineData(false, "LevelComplete_Ragdoll", true)]
    [InlineData(false, "RandomAds", false)]
    [InlineData(true, "RandomAds", true)]
    [InlineData(true, "Home Btn", false)]
    public void Interstitial_placements_pass_by_the_random_ads_switch(bool onlyRandom, string placement, bool forwarded)
    {
        using var f = new MediationFixture();
        var ads = new FakeAdsManager();
        f.Sdk.adsManager = ads;
        f.Facade.ShowOnlyRandomAds = onlyRandom;
        f.Facade.ShowIntersitial(placement, InterstitialType.Mediation, true, true);
        Assert.Equal(forwarded ? new[] { $"inter {placement} Mediation True True" } : Array.Empty<string>(), ads.Calls);
    }

    [Fact]
    public void Ad_requests_and_pacing_reach_the_ads_manager()
    {
        using var f = new MediationFixture();
        var ads = new FakeAdsManager { CanShowAdNow = true };
        f.Sdk.adsManager = ads;
        bool rewarded = false;
        f.Facade.ShowRewardedVideo("SpecialOffer : 3", () => rewarded = true);
        f.Facade.ShowBanner(BannerType.SqaureBanner, BannerPosition.TopLeft, BannerPosition.BottomCenter);
        Assert.True(rewarded);
        Assert.Equal(new[] { "video SpecialOffer : 3", "banners SqaureBanner TopLeft BottomCenter" }, ads.Calls);
        Assert.True(f.Facade.IsInterstitialShowing() && f.Facade.CanShowAds());
        f.Facade.RemoveAds();
        // The second removal shows that the stored value is a flag: it stays 1 and does not count
        // up.
        f.Facade.RemoveAds();
        Assert.Equal(1, PlayerPrefs.GetInt("RemoveAds"));
        Assert.True(f.Facade.IsAdsRemoved());
    }

    [Fact]
    public void The_facade_and_the_dispatcher_survive_scene_loads()
    {
        using var f = new MediationFixture();
        Assert.Same(f.Facade, CustomAdsScript.Instance);
        // Checks the keep flag on the entity; no scene is loaded here.
        Assert.True(f.Facade.Entity.KeepAcrossLoads);
        Assert.Single(f.World.FindObjectsOfType<ThreadDispatcher>());
    }
}
