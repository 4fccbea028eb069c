/*
 * Checks what network B's manager does when the SDK reports that it has started: which adapters
 * subscribe to events, which load, and which it leaves alone. The tests call
 * OnSdkInitializedCallBack themselves and then run a frame, because the handler's work is queued
 * for the main thread. IsHooked and LoadRequests show the outcome for each adapter.
 */
using Bonkaroo.Engine.Storage;
using Bonkaroo.Platform.Ads.NetworkB;
using TallowbrookMediation;
using Xunit;
using static Bonkaroo.Tests.Mediation.NetworkBRig;

namespace Bonkaroo.Tests.Mediation;

public class NetworkBStartTests
{
    [Theory]
    [InlineData(false, new[] { true, true, true, true })]
    [InlineData(true, new[] { false, false, false, true })]
    public void Once_started_the_adapters_in_use_subscribe_and_with_ads_removed_only_the_rewarded_video(bool adsRemoved, bool[] hooked)
    {
        using var r = new NetworkBRig(started: false);
        // The preference must be stored before the frame that runs the handler, since the adapters
        // subscribe there.
        if (adsRemoved) PlayerPrefs.SetInt(CustomAdsScript.RemoveAdsKey, 1);
        OffThread(() => r.Max.OnSdkInitializedCallBack(new SdkConfiguration(true, "US", false)));
        Assert.False(r.F.Sdk.MaxMediationIsInitialized); // not before the main thread runs the handler
        r.Frames(1, 0.01f);
        Assert.True(r.F.Sdk.MaxMediationIsInitialized);
        Assert.Equal(hooked, new[] { r.Banner.IsHooked, r.Square.IsHooked, r.Inter.IsHooked, r.Video.IsHooked });
    }

    [Fact]
    public void Adapters_not_in_use_neither_subscribe_nor_load_and_report_their_result_as_received()
    {
        using var r = new NetworkBRig();
        r.Banner.IsUsing = r.Square.IsUsing = r.Inter.IsUsing = r.Video.IsUsing = false;
        r.Max.OnSdkInitializedCallBack(new SdkConfiguration(true, "US", false));
        r.Frames(1, 0.01f);
        r.Max.LoadBanner();
        r.Max.LoadMRecAds();
        r.Max.LoadInterstitial();
        r.Max.LoadRewardedAd();
        var adapters = new MaxAdapterBase[] { r.Banner, r.Square, r.Inter, r.Video };
        Assert.All(adapters, a => Assert.False(a.IsHooked));
        Assert.All(adapters, a => Assert.Equal(0, a.LoadRequests));
        // An adapter that is not in use counts as having its result, yet never as loaded, so the
        // two kinds of query must not be treated as one.
        Assert.True(r.Max.IsAnyBannerCallBackReceived() && r.Max.IsAnySqaureBannerCallBackReceived()
            && r.Max.IsAnyInterstitialCallBackReceived() && r.Max.IsAnyRewardedVideoCallBackReceived());
        Assert.False(r.Max.IsBannerLoaded() || r.Max.IsSqaureBannerLoaded() || r.Max.IsInterstitialLoaded() || r.Max.IsVideoLoaded());
    }

    [Fact]
    public void The_rewarded_interstitial_subscribes_and_loads_once_and_is_not_started_by_the_manager()
    {
        using var r = new NetworkBRig(started: false);
        var ri = r.Max.Entity.AddComponent<MaxRewardedInterstitialScript>();
        ri.Sdk = r.Sdk;
        ri.ADID = "00000000000000aa";
        r.Max.OnSdkInitializedCallBack(new SdkConfiguration(true, "US", false));
        r.Frames(1, 0.01f);
        Assert.False(ri.IsHooked);
        // The first call subscribes and asks for an ad at once; the second must do neither, so the
        // count stays at 1. No frame runs afterwards, so no result has been received.
        ri.HookEvents();
        ri.HookEvents();
        Assert.True(ri.IsHooked);
        Assert.Equal(1, ri.LoadRequests);
        Assert.False(ri.IsCallBackReceived);
    }
}
