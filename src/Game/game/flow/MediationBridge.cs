using Bonkaroo.Game.BonkarooArena;
using TallowbrookMediation;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// Connects the game's two seams (the splash's start-up and the arena's ad requests) to the ad facade.
/// Every call goes to the live <see cref="CustomAdsScript.Instance"/> and is skipped while there is none, so
/// the game plays on (without ads) if the mediation is missing or has been torn down.
/// </summary>
public sealed class MediationBridge : IMediationStartup, IArenaAdFacade
{
    // Process-wide: the bridge holds nothing, every call goes to the current world's facade.
    public static readonly MediationBridge Shared = new();

    /// <summary>Publishes the bridge in both seams.</summary>
    public static void Install()
    {
        MediationStartup.Facade = Shared;
        ArenaAdFacade.Instance = Shared;
    }

    private static CustomAdsScript? Facade => CustomAdsScript.Instance is { IsDestroyed: false } f ? f : null;

    // ---------------------------------------------------------------- start-up

    public void StartMediationPlugin() => Facade?.StartMediationPlugin();

    private static readonly Func<bool> NoFacadeReady = static () => true;

    public Func<bool> IsPluginInitialized() => Facade?.IsPluginInitialized() ?? NoFacadeReady;

    public void GameStartEvent() => Facade?.GameStartEvent();

    /// <summary>The random interstitial timer is not part of this build yet; nothing to start.</summary>
    public void InitializeRandomAds() { }

    // ---------------------------------------------------------------- the arena

    public bool ShowOnlyRandomAds => Facade?.ShowOnlyRandomAds ?? false;

    public bool showAdBreakUI => Facade?.showAdBreakUI ?? false;

    public bool IsInterstitialShowing() => Facade?.IsInterstitialShowing() ?? false;

    public void ShowIntersitial(string placement, bool WithTimer, bool ResetTimer) =>
        Facade?.ShowIntersitial(placement, InterstitialType.Mediation, WithTimer, ResetTimer);

    public bool CanShowAds() => Facade?.CanShowAds() ?? false;

    public void SendLevelActions(string mode, string levelno, List<string> actions) =>
        Facade?.SendLevelActions(mode, levelno, actions);

    public void ShowRewardedVideo(string EventTextToSend, Action RewardCallBack) =>
        Facade?.ShowRewardedVideo(EventTextToSend, RewardCallBack);

    public void SendLevel_Start(int levelno, string LevelType) => Facade?.SendLevel_Start(levelno, LevelType);

    public void SendLevel_EndWin(string LevelType) => Facade?.SendLevel_EndWin(LevelType);

    public void SendLevel_EndLose(string LevelType) => Facade?.SendLevel_EndLose(LevelType);

    public long RateUsLevel => Facade?.RateUsLevel ?? IArenaAdFacade.DefaultRateUsLevel;
}
