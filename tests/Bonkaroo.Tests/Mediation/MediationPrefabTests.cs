/*
 * Checks what MediationPrefab.Create produces, both within one world and across two. The first
 * test builds the set, runs a frame, compares the returned parts with the static instances and
 * cross-references, and then loads an empty scene to see which entities survive. The second
 * dirties the static run state in one world and expects a second world to start with it reset.
 * Since that state is static, the order in which worlds and prefabs are created matters.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Tests.Core;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

/// <summary>The entity set the splash builds: every piece present, linked, configured and kept across loads.</summary>
public sealed class MediationPrefabTests : IDisposable
{
    // Every test makes its own world, which starts with empty in-memory preferences.
    public void Dispose() { }

    [Fact]
    public void The_set_is_linked_every_format_is_in_use_with_a_real_unit_and_it_outlives_scene_loads()
    {
        using var t = new TestWorld();
        // Scene 0 gets a builder that does nothing, so whatever is alive after it loads must have
        // survived the load and cannot have been rebuilt by it.
        t.World.Scenes.Register(0, "Empty", () => { });
        var p = MediationPrefab.Create(new MediationSceneData { InTestingMode = true, TimeCheckAterTime = 7f });
        t.Frames(1);

        Assert.Same(p.Facade, CustomAdsScript.Instance);
        Assert.Same(p.Sdk, SDKManager.Instance);
        Assert.Same(p.Analytics, AnalyticsManager.Instance);
        Assert.Same(p.Loading, LoadingScript.Instance);
        Assert.Same(p.Ads, p.Sdk.adsManager);
        Assert.Same(p.Consent, p.Sdk.gDPRConsentHandler);
        Assert.Same(p.RemoteValues, p.Sdk.remotevaluesManager);
        Assert.Same(p.LowMemory, p.Sdk.lowMemoryScript);
        Assert.Same(p.NetworkA, p.Ads.AdmobManager);
        Assert.Same(p.NetworkB, p.Ads.maxAds);
        Assert.Same(p.Analytics.firebaseAnalyticsEventsScript, p.RemoteValues.firebaseAnalyticsEventsScript);
        Assert.NotNull(p.Analytics.adjustEventScript?.Service);
        Assert.NotNull(p.Analytics.gameAnalyticsEventScript?.Service);
        Assert.NotNull(p.Analytics.mediationConsent);
        Assert.True(p.Sdk.InTestingMode);
        Assert.Equal(7f, p.InternetChecker.TimeCheckAterTime);
        Assert.NotEmpty(p.Ads.AdsLoadingOrder);
        Assert.NotNull(p.Root.GetComponent<MediationDebugger>());

        var a = p.NetworkA;
        // The elements are declared nullable so that a missing adapter fails at the NotNull check
        // for its own turn; adName is passed as the message to show which adapter broke the later
        // checks.
        foreach (var adapter in new AdmobAdapter?[] { a.appOpenScript, a.bannerScript, a.sqaureBannerScript, a.intersititialScript,
                     a.splashInterstitialScript, a.rewardedVideoScript, a.rewardedInterstitialScript })
        {
            Assert.NotNull(adapter);
            Assert.True(adapter!.IsUsing, adapter.adName);
            Assert.False(string.IsNullOrEmpty(adapter.ADID), adapter.adName);
        }
        var b = p.NetworkB;
        // Network B units are judged by IsConfiguredUnit, where the network A loop only asks for a
        // non-empty id.
        Assert.True(b.maxBannerScript!.IsUsing && MaxAdapterBase.IsConfiguredUnit(b.maxBannerScript.ADID));
        Assert.True(b.maxSqaureBannerScript!.IsUsing && MaxAdapterBase.IsConfiguredUnit(b.maxSqaureBannerScript.ADID));
        Assert.True(b.maxIntersititialScript!.IsUsing && MaxAdapterBase.IsConfiguredUnit(b.maxIntersititialScript.ADID));
        Assert.True(b.maxRewardedVideoScript!.IsUsing && MaxAdapterBase.IsConfiguredUnit(b.maxRewardedVideoScript.ADID));

        // The load happens inside this call, and the extra frame gives any destruction it caused
        // time to take effect before the IsDestroyed checks.
        t.World.Scenes.LoadNow(0);
        t.Frames(1);
        Assert.False(p.Root.IsDestroyed);
        Assert.False(p.NetworkB.maxRewardedVideoScript!.IsDestroyed);
        Assert.False(p.Analytics.IsDestroyed);
    }

    [Fact]
    public void A_new_world_builds_the_mediation_from_clean_run_state()
    {
        // Still undisposed when the second world is created, so the reset seen below has to come
        // from building the new world and not from disposing the old one.
        using var old = new TestWorld();
        MediationPrefab.Create();
        SDKManager.AllSDKInitialized = true;
        AdsManager.IsSplashAdShown = true;
        AdsManager.IsAdShowing = true;
        InternetChecker.StartCheckingInternetConnection = true;
        AnalyticsManager.LevelStartEventIsSent = true;
        // Proves the state really is dirty before the switch; without it the False checks at the
        // end could pass without any reset. IsPluginInitialized returns a delegate, hence the
        // second pair of parentheses.
        Assert.True(CustomAdsScript.Instance!.IsPluginInitialized()());

        using var t = new TestWorld();
        var p = MediationPrefab.Create();

        // The statics must now point at the second set; a leftover instance from the first world
        // would fail here.
        Assert.Same(p.Facade, CustomAdsScript.Instance);
        Assert.Same(p.Sdk, SDKManager.Instance);
        Assert.False(SDKManager.AllSDKInitialized);
        Assert.False(AdsManager.IsSplashAdShown);
        Assert.False(AdsManager.IsAdShowing);
        Assert.False(InternetChecker.StartCheckingInternetConnection);
        Assert.False(AnalyticsManager.LevelStartEventIsSent);
        Assert.False(CustomAdsScript.Instance!.IsPluginInitialized()());
    }
}
