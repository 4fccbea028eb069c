using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// What the shooting arena asks of the ad facade. The facade publishes itself in <see cref="ArenaAdFacade.Instance"/>;
/// while nothing is published the arena plays without advertising (no ad break, no ad skip, no level reports).
/// </summary>
public interface IArenaAdFacade
{
    /// <summary>Only the random timed interstitials are shown; a won level never asks for one.</summary>
    bool ShowOnlyRandomAds { get; }

    /// <summary>Show the ad-break overlay before the level-complete interstitial.</summary>
    bool showAdBreakUI { get; }

    /// <summary>True when the minimum interval between interstitials has run out.</summary>
    bool IsInterstitialShowing();

    /// <summary>Asks for a mediation interstitial at <paramref name="placement"/>.</summary>
    void ShowIntersitial(string placement, bool WithTimer, bool ResetTimer);

    bool CanShowAds();

    void SendLevelActions(string mode, string levelno, List<string> actions);

    /// <summary>Shows a rewarded video; <paramref name="RewardCallBack"/> runs when the reward is granted.</summary>
    void ShowRewardedVideo(string EventTextToSend, Action RewardCallBack);

    void SendLevel_Start(int levelno, string LevelType);

    void SendLevel_EndWin(string LevelType);

    void SendLevel_EndLose(string LevelType);

    /// <summary>The level (of the drag arena) that asks for an in-app review; the remote value's default is 5.</summary>
    long RateUsLevel => DefaultRateUsLevel;

    const long DefaultRateUsLevel = 5;
}

public static class ArenaAdFacade
{
    private static readonly WorldLocal<IArenaAdFacade?> Instance_ = new();

    /// <summary>This world's facade, or null in a build without advertising.</summary>
    public static IArenaAdFacade? Instance { get => Instance_.Value; set => Instance_.Value = value; }
}
