/*
 * Stands in for the ad service, so a test can steer the arena's ad decisions through settable
 * properties and then read back what it was asked as plain strings in call order. No ad plays
 * here: a rewarded request just parks its callback until the test runs it. The recorded strings
 * are compared by exact text or prefix in the tests, so their wording and spacing are part of the
 * contract.
 */
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Tests.BonkarooArena;

/// <summary>An ad facade that records what the arena asks of it, with switchable answers.</summary>
public sealed class FakeAdFacade : IArenaAdFacade
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until a rewarded video is requested, and replaced by each later request. Invoking it
    /// plays the part of a video watched to the end; leaving it alone is a video abandoned.
    /// </summary>
    public Action? PendingReward;

    public bool ShowOnlyRandomAds { get; set; }
    public bool showAdBreakUI { get; set; } = true;
    public bool IntervalOver { get; set; } = true;
    public bool AdsAllowed { get; set; } = true;
    public long RateUsLevel { get; set; } = 5;

    /// <summary>
    /// Answers with IntervalOver, so true here makes the arena treat an ad break as due.
    /// </summary>
    public bool IsInterstitialShowing() => IntervalOver;
    public void ShowIntersitial(string placement, bool WithTimer, bool ResetTimer) => Calls.Add($"interstitial {placement} {WithTimer} {ResetTimer}");
    public bool CanShowAds() => AdsAllowed;
    public void SendLevelActions(string mode, string levelno, List<string> actions) => Calls.Add($"actions {mode} {levelno} {string.Join(",", actions)}");

    public void ShowRewardedVideo(string EventTextToSend, Action RewardCallBack)
    {
        Calls.Add($"rewarded {EventTextToSend}");
        PendingReward = RewardCallBack;
    }

    public void SendLevel_Start(int levelno, string LevelType) => Calls.Add($"start {levelno} {LevelType}");
    public void SendLevel_EndWin(string LevelType) => Calls.Add($"win {LevelType}");
    public void SendLevel_EndLose(string LevelType) => Calls.Add($"lose {LevelType}");
}
