/*
 * Checks how AdsManager pays out rewarded ads when the network reports from a thread of its own. A
 * test builds a started AdsRig, shows an ad with a callback, raises the reward or close event off
 * the main thread and then steps frames. The event waits for the next frame to reach the main
 * thread, and the callback follows half a second later. Started must run before an event is
 * raised, because the manager subscribes to the networks during its first frame.
 */
using Bonkaroo.Engine;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class AdsManagerRewardTests
{
    public enum Net { A, B }

    private static AdsRig Started(Net net)
    {
        var r = new AdsRig();
        // Loading a single network decides the route, since a rewarded video goes to whichever
        // network has one.
        if (net == Net.A) r.A.VideoLoaded = true; else r.B.VideoLoaded = true;
        r.Frames(1, 0.1f); // the manager starts listening to the networks
        return r;
    }

    private static void OffThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        // Waiting here means the event has been fully raised before the test goes on, so a check
        // that nothing has run yet is not a race.
        t.Join();
    }

    private static void RaiseReward(AdsRig r, Net net)
    {
        // Networks report from their own threads.
        OffThread(() => { if (net == Net.A) r.A.RaiseVideoReward(); else r.B.RaiseVideoReward(); });
    }

    [Theory]
    [InlineData(Net.A)]
    [InlineData(Net.B)]
    public void The_reward_runs_once_on_the_main_thread_half_a_second_after_the_reward_event(Net net)
    {
        using var r = Started(net);
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<int>();
        r.Ads.ShowRewardedVideo("SkipLevel", () => calls.Add(Environment.CurrentManagedThreadId));
        Assert.Single(r.Shows);

        RaiseReward(r, net);
        Assert.Empty(calls);
        r.Frames(1, 0.1f); // the event reaches the main thread
        r.Frames(4, 0.1f); // 0.4 s later
        // The checks sit at 0.4 s and 0.6 s, either side of the half second, so float rounding of
        // the 0.1 s steps cannot tip them.
        Assert.Empty(calls);
        r.Frames(2, 0.1f); // 0.6 s later
        Assert.Equal([mainThread], calls);
        // Paying removes the listener, so a later reward event finds no callback to run.
        Assert.Equal(0, r.Ads.RewardedVideoCallBack.ListenerCount);

        r.Frames(20, 0.1f);
        Assert.Single(calls);
    }

    [Fact]
    public void The_reward_arrives_while_game_time_is_frozen()
    {
        using var r = Started(Net.B);
        int calls = 0;
        r.Ads.ShowRewardedVideo("SkipLevel", () => calls++);
        Time.TimeScale = 0f;
        RaiseReward(r, Net.B);
        // 0.8 s of unscaled frames covers the hop to the main thread and the half second; a delay
        // counted in scaled time would stay at zero here.
        r.Frames(8, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Closing_without_a_reward_never_rewards()
    {
        using var r = Started(Net.B);
        int calls = 0;
        r.Ads.ShowRewardedVideo("SkipLevel", () => calls++);
        OffThread(r.B.RaiseVideoClosed);
        r.Frames(20, 0.1f);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(false, false)] // nothing loaded: the request is dropped
    [InlineData(true, true)]   // review mode: the request is refused
    public void A_request_that_showed_nothing_is_never_rewarded_by_a_later_reward_event(bool loaded, bool review)
    {
        using var r = Started(Net.B);
        // Started loads network B, so this line is what makes the unloaded row.
        r.B.VideoLoaded = loaded;
        r.F.Facade.REVIEW_BOOL = review;
        int calls = 0;
        r.Ads.ShowRewardedVideo("SkipLevel", () => calls++);
        Assert.Empty(r.Shows);
        RaiseReward(r, Net.B);
        r.Frames(20, 0.1f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_second_request_replaces_the_first_callback()
    {
        using var r = Started(Net.B);
        var rewarded = new List<string>();
        r.Ads.ShowRewardedVideo("First", () => rewarded.Add("first"));
        OffThread(r.B.RaiseVideoClosed);
        r.Frames(2, 0.1f);
        r.Ads.ShowRewardedVideo("Second", () => rewarded.Add("second"));
        Assert.Equal(1, r.Ads.RewardedVideoCallBack.ListenerCount);
        Assert.Equal("Second", r.Ads.RewardedVideoPlacement);

        RaiseReward(r, Net.B);
        r.Frames(10, 0.1f);
        Assert.Equal(["second"], rewarded);
    }

    [Fact]
    public void The_reward_goes_to_the_request_pending_when_it_was_granted_and_a_repeated_event_adds_nothing()
    {
        using var r = Started(Net.B);
        var rewarded = new List<string>();
        r.Ads.ShowRewardedVideo("First", () => rewarded.Add("first"));
        RaiseReward(r, Net.B);
        RaiseReward(r, Net.B);
        // 0.2 s is enough to pick the event up and fix which callback gets paid, but not enough to
        // pay it.
        r.Frames(2, 0.1f);
        // A new request during the half second is not paid for the first ad.
        r.Ads.ShowRewardedVideo("Second", () => rewarded.Add("second"));
        r.Frames(10, 0.1f);
        Assert.Equal(["first"], rewarded);
    }

    [Fact]
    public void Rewarded_interstitial_rewards_follow_the_same_rules()
    {
        using var r = Started(Net.A);
        r.A.RewardedInterstitialLoaded = true;
        var rewarded = new List<string>();
        r.Ads.ShowRewardedInterstitial("Pause1", () => rewarded.Add("first"));
        r.Ads.ShowRewardedInterstitial("Pause2", () => rewarded.Add("second"));
        Assert.Equal("Pause2", r.Ads.RewardedIntersititialPlacement);
        OffThread(r.A.RaiseRewardedInterstitialReward);
        // One frame for the event plus 0.4 s of waiting; the two frames below pass the half
        // second.
        r.Frames(5, 0.1f);
        Assert.Empty(rewarded);
        r.Frames(2, 0.1f);
        Assert.Equal(["second"], rewarded);
        // A rewarded-video reward does not pay a rewarded interstitial, nor the other way round.
        r.Ads.ShowRewardedInterstitial("Pause3", () => rewarded.Add("third"));
        RaiseReward(r, Net.A);
        r.Frames(10, 0.1f);
        Assert.Equal(["second"], rewarded);
    }
}
