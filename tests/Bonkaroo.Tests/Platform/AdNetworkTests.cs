/*
 * Drives two ad SDKs whose fill rate, failure rate and reachability are set by each test, and
 * checks what they report on load, show, reward, payment and close. Results arrive through
 * callbacks that may run on another thread, so a test passes them into a TaskCompletionSource and
 * blocks in PlatformFixture.Await. Network A takes a callback per load and hands out ad objects;
 * network B raises events per ad format, looks ads up by unit id, and is started before the loads
 * here. Both put a shown full-screen ad in the static FullScreenAdSession.Current, which the
 * reward tests read right after showing to run the countdown or close the ad.
 */
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads;
using Bonkaroo.Platform.Ads.NetworkA;
using Bonkaroo.Tests.Core;
using Bonkaroo.Engine.UI;
using Xunit;
using B = Bonkaroo.Platform.Ads.NetworkB;

namespace Bonkaroo.Tests.Platform;

public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test gets its own fixture, and Dispose
    /// ends it afterwards.
    /// </summary>
    private readonly PlatformFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Network_a_raises_start_and_load_callbacks_off_the_calling_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var sdk = new AdNetworkASdk(PlatformFixture.Quick());
        var init = new TaskCompletionSource<int>();
        sdk.Initialize(_ => init.SetResult(Environment.CurrentManagedThreadId));
        var load = new TaskCompletionSource<int>();
        // The load is requested without first waiting for the start callback, and both must still
        // arrive.
        sdk.LoadInterstitial("unit", new AdRequest(), (_, _) => load.SetResult(Environment.CurrentManagedThreadId));

        Assert.NotEqual(main, PlatformFixture.Await(init));
        Assert.NotEqual(main, PlatformFixture.Await(load));
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void Network_b_raises_start_and_load_events_off_the_calling_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var sdk = new B.AdNetworkBSdk(PlatformFixture.Quick());
        var init = new TaskCompletionSource<int>();
        // The handler is attached before the start call, because the event comes from another
        // thread and could otherwise be missed.
        sdk.OnSdkInitializedEvent += _ => init.SetResult(Environment.CurrentManagedThreadId);
        sdk.InitializeSdk();
        Assert.NotEqual(main, PlatformFixture.Await(init));

        var load = new TaskCompletionSource<int>();
        sdk.Rewarded.OnAdLoadedEvent += (_, _) => load.SetResult(Environment.CurrentManagedThreadId);
        sdk.LoadRewardedAd("0123456789abcdef");
        Assert.NotEqual(main, PlatformFixture.Await(load));
        Assert.True(sdk.IsRewardedAdReady("0123456789abcdef"));
    }

    /// <summary>
    /// The -1 in the first row means that an ad is expected, as the branch on expectedCode below
    /// reads it. Rows three and four keep fill at 1.0, so a failure or a lost connection must win
    /// over a certain fill.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, false, -1)]
    [InlineData(0.0, 0.0, false, AdNetworkASdk.ErrorNoFill)]
    [InlineData(1.0, 1.0, false, AdNetworkASdk.ErrorInternal)]
    [InlineData(1.0, 0.0, true, AdNetworkASdk.ErrorNetwork)]
    public void Network_a_load_outcome_follows_fill_failure_and_reachability(double fill, double failure, bool offline, int expectedCode)
    {
        // The second argument is a delegate that answers whether the device is offline; it takes
        // the place of a real connection check.
        var sdk = new AdNetworkASdk(PlatformFixture.Quick(fill) with { FailureRate = failure }, () => offline);
        var done = new TaskCompletionSource<(RewardedAd? Ad, LoadAdError? Error)>();
        sdk.LoadRewarded("nwa-app-pub-1234567890123456/1234567890", new AdRequest(), (ad, e) => done.SetResult((ad, e)));
        var (ad, error) = PlatformFixture.Await(done);

        if (expectedCode < 0)
        {
            Assert.Null(error);
            Assert.True(ad!.CanShowAd());
        }
        else
        {
            Assert.Null(ad);
            Assert.Equal(expectedCode, error!.GetCode());
            // A failed load must still carry response info that can be printed.
            Assert.False(string.IsNullOrEmpty(error.GetResponseInfo().ToString()));
        }
    }

    /// <summary>
    /// The same four cases as for network A, with null standing for a loaded ad instead of -1.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, false, null)]
    [InlineData(0.0, 0.0, false, B.ErrorCode.NoFill)]
    [InlineData(1.0, 1.0, false, B.ErrorCode.AdLoadFailed)]
    [InlineData(1.0, 0.0, true, B.ErrorCode.NoNetwork)]
    public void Network_b_load_outcome_follows_fill_failure_and_reachability(double fill, double failure, bool offline, B.ErrorCode? expected)
    {
        var sdk = new B.AdNetworkBSdk(PlatformFixture.Quick(fill) with { FailureRate = failure }, () => offline);
        Init(sdk);
        var done = new TaskCompletionSource<B.ErrorCode?>();
        // Loaded and failed are separate events here, so both feed one result: null or the error
        // code. TrySetResult lets the first one decide and ignores a later one.
        sdk.Interstitial.OnAdLoadedEvent += (_, _) => done.TrySetResult(null);
        sdk.Interstitial.OnAdLoadFailedEvent += (_, e) => done.TrySetResult(e.Code);
        sdk.LoadInterstitial("fedcba9876543210");

        Assert.Equal(expected, PlatformFixture.Await(done));
        // Readiness has to agree with the event: true in the first row, false in the three rows
        // with an error code.
        Assert.Equal(expected == null, sdk.IsInterstitialReady("fedcba9876543210"));
    }

    /// <summary>Half the loads of both networks fill, by the dice of a world of <paramref name="seed"/>.</summary>
    private static string Fills(int seed)
    {
        // The world of this seed has to exist before the SDKs load anything, as their dice follow
        // its seed.
        using var world = new TestWorld(seed);
        // Fill at 0.5 and failures at 0.2 leave room for loaded, unfilled and failed loads in one
        // short run.
        var settings = PlatformFixture.Quick(fill: 0.5) with { FailureRate = 0.2 };
        var a = new AdNetworkASdk(settings);
        var b = new B.AdNetworkBSdk(settings);
        Init(b);
        var outcomes = new System.Text.StringBuilder();
        b.Interstitial.OnAdLoadedEvent += (_, _) => outcomes.Append('B');
        b.Interstitial.OnAdLoadFailedEvent += (_, e) => outcomes.Append(e.Code == B.ErrorCode.NoFill ? 'b' : 'x');
        // Each round asks both networks once and then runs a frame, so 12 rounds should leave 24
        // letters.
        for (int i = 0; i < 12; i++)
        {
            // A capital letter is a loaded ad, a small one is no fill, and x is another error of
            // either network. A round where A fills and B does not adds "A" and "b".
            a.LoadInterstitial("unit", new AdRequest(), (ad, e) => outcomes.Append(ad != null ? 'A' : e!.GetCode() == AdNetworkASdk.ErrorNoFill ? 'a' : 'x'));
            b.LoadInterstitial($"unit{i:00}");
            world.Frames(1);
        }
        // The game's own dice are untouched: its next draw is a fresh world's first.
        Assert.Equal(new Bonkaroo.Engine.RandomSource(seed).NextUInt(), world.World.Random.NextUInt());
        return outcomes.ToString();
    }

    [Fact]
    public void The_ad_dice_come_from_the_world_seed_and_leave_the_game_random_alone()
    {
        var first = Fills(seed: 7);

        Assert.Equal(first, Fills(seed: 7));
        Assert.NotEqual(first, Fills(seed: 8));
        // 12 rounds times 2 networks gives 24; a lost or doubled callback would change the length.
        Assert.Equal(24, first.Length);
        // These three hold for the draws of seed 7, so a change to the rates, the round count or
        // the order of draws can break them. The x may come from either network.
        Assert.Contains('A', first);
        Assert.Contains('a', first);
        Assert.Contains('x', first);
    }

    [Fact]
    public void Sample_units_of_network_a_fill_even_at_zero_fill_rate()
    {
        // With fill at 0 an ordinary unit ends in ErrorNoFill, as the second row of the outcome
        // test shows; the sample unit must give a null error instead.
        var sdk = new AdNetworkASdk(PlatformFixture.Quick(fill: 0));
        var done = new TaskCompletionSource<LoadAdError?>();
        sdk.LoadInterstitial(AdNetworkASdk.SampleUnits.Interstitial, new AdRequest(), (_, e) => done.SetResult(e));
        Assert.Null(PlatformFixture.Await(done));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Network_a_rewarded_pays_only_when_watched_to_the_end(bool watchToEnd)
    {
        using var world = new TestWorld();
        var sdk = new AdNetworkASdk(PlatformFixture.Quick(countdown: 1));
        var loaded = new TaskCompletionSource<RewardedAd?>();
        sdk.LoadRewarded(AdNetworkASdk.SampleUnits.Rewarded, new AdRequest(), (ad, _) => loaded.SetResult(ad));
        var ad = PlatformFixture.Await(loaded)!;
        var events = new List<string>();
        var closed = new TaskCompletionSource();
        long paid = 0;
        ad.OnAdPaid += v => paid = v.Value;
        // The entry is added before the result is set, so the list is complete once Await returns.
        // The lock is there because callbacks may run off the test thread.
        ad.OnAdFullScreenContentClosed += () => { lock (events) events.Add("closed"); closed.SetResult(); };

        ad.Show(_ => { lock (events) events.Add("reward"); });
        // The session is read straight after Show, so Show has to open it before returning.
        var session = FullScreenAdSession.Current!;
        Assert.False(session.CloseButtonVisible);
        if (watchToEnd)
        {
            world.Frames(70); // the countdown runs on real frame time
            Assert.True(session.CloseButtonVisible);
        }
        // Closing works even while the close button is hidden, which is how the unwatched case
        // ends early.
        session.Close();
        PlatformFixture.Await(closed);

        // The order counts too: the reward has to come before the close.
        Assert.Equal(watchToEnd ? ["reward", "closed"] : new[] { "closed" }, events);
        // The paid value is expected in both cases, so revenue hangs on the showing and not on the
        // reward.
        Assert.Equal(sdk.Settings.PaidValueMicros, paid);
        Assert.False(ad.CanShowAd());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Network_b_rewarded_pays_only_when_watched_to_the_end(bool watchToEnd)
    {
        var sdk = new B.AdNetworkBSdk(PlatformFixture.Quick(countdown: 3));
        Init(sdk);
        const string unit = "00112233aabbccdd";
        var loaded = new TaskCompletionSource();
        sdk.Rewarded.OnAdLoadedEvent += (_, _) => loaded.TrySetResult();
        sdk.LoadRewardedAd(unit);
        PlatformFixture.Await(loaded);
        var events = new List<string>();
        var hidden = new TaskCompletionSource();
        sdk.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => { lock (events) events.Add("reward"); };
        sdk.Rewarded.OnAdHiddenEvent += (_, _) => { lock (events) events.Add("hidden"); hidden.SetResult(); };

        sdk.ShowRewardedAd(unit, "Revive");
        var session = FullScreenAdSession.Current!;
        Assert.Equal("Revive", session.Placement);
        // The session is advanced by hand, so no world or frames are needed. 3 reaches the
        // countdown of 3 and earns the reward; 2.5 stops 0.5 short and must not.
        session.Advance(watchToEnd ? 3 : 2.5);
        session.Close();
        PlatformFixture.Await(hidden);

        Assert.Equal(watchToEnd ? ["reward", "hidden"] : new[] { "hidden" }, events);
        // Showing uses the ad up, whether or not it paid a reward.
        Assert.False(sdk.IsRewardedAdReady(unit));
    }

    [Fact]
    public void A_second_full_screen_ad_fails_to_show_while_one_is_on_screen()
    {
        var sdk = new AdNetworkASdk(PlatformFixture.Quick(countdown: 5));
        var ads = new List<InterstitialAd>();
        // Both ads are loaded before either is shown, so the second can only fail because the
        // first is on screen.
        for (int i = 0; i < 2; i++)
        {
            var t = new TaskCompletionSource<InterstitialAd?>();
            sdk.LoadInterstitial("unit", new AdRequest(), (ad, _) => t.SetResult(ad));
            ads.Add(PlatformFixture.Await(t)!);
        }
        var failed = new TaskCompletionSource<int>();
        ads[1].OnAdFullScreenContentFailed += e => failed.SetResult(e.Code);

        ads[0].Show();
        // The refusal is reported through the failed event rather than thrown from Show.
        ads[1].Show();

        Assert.Equal(AdNetworkASdk.ErrorAlreadyShowing, PlatformFixture.Await(failed));
    }

    [Fact]
    public void Network_a_banner_is_drawn_only_between_show_and_hide_at_its_size()
    {
        using var world = new TestWorld();
        var sdk = new AdNetworkASdk(PlatformFixture.Quick());
        var view = sdk.CreateBanner(AdNetworkASdk.SampleUnits.Banner, AdSize.MediumRectangle, AdPosition.Top);
        var loaded = new TaskCompletionSource<long>();
        // The paid event doubles as the sign that the banner has loaded. It comes while the view
        // is still hidden, so loading alone must not draw it.
        view.OnAdPaid += v => loaded.TrySetResult(v.Value);
        view.LoadAd(new AdRequest());
        Assert.True(PlatformFixture.Await(loaded) > 0);

        Assert.False(view.IsVisible);
        view.Show();
        // The banner is found by the size in its text, and Single fails if there are none or
        // several. The same object is kept to check that Hide switches it off.
        var strip = world.World.FindObjectsOfType<Text>().Single(t => t.Value.Contains("300x250"));
        Assert.True(strip.Entity.ActiveInHierarchy);
        view.Hide();
        Assert.False(strip.Entity.ActiveInHierarchy);
    }

    /// <summary>
    /// Turns the start event into a blocking call: subscribe, start, wait. TrySetResult puts up
    /// with a repeated event.
    /// </summary>
    private static void Init(B.AdNetworkBSdk sdk)
    {
        var init = new TaskCompletionSource();
        sdk.OnSdkInitializedEvent += _ => init.TrySetResult();
        sdk.InitializeSdk();
        PlatformFixture.Await(init);
    }
}
