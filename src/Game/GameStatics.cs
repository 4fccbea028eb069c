namespace Bonkaroo.Game;

/// <summary>
/// Where the run state behind the game's static names lives. Every one of them is kept per world
/// (<see cref="Bonkaroo.Engine.WorldLocal{T}"/>): a new world — a launch of the app, a test — starts from the
/// values below without anything being reset, and worlds running side by side never see each other's.
///
/// Mediation: <c>CustomAdsScript.Instance</c> and <c>GameLinks</c>, <c>SDKManager.Instance</c> and
/// <c>AllSDKInitialized</c>, <c>AdsManager.IsSplashAdShown</c> and <c>IsAdShowing</c> (and the ads manager tracing
/// the world's full-screen ads), <c>AnalyticsManager.Instance</c> and <c>LevelStartEventIsSent</c>,
/// <c>AppmetricaAnalytics.Service</c>, <c>LoadingScript.Instance</c>, <c>InternetChecker.StartCheckingInternetConnection</c>,
/// the script behind <c>RemoteValuesScript.GetKey</c>, the four banner flags (<c>AdmobBannerScript.SimpleBannerIsShowing</c>,
/// <c>AdmobSqaureBannerScript.SqaureBannerIsShowing</c>, <c>MaxBannerScript.SimpleBannerIsShowing</c>,
/// <c>MaxSqaureBannerScript.SqaureBannerIsShowing</c>: all false), and <c>ThreadDispatcher</c>'s queue and dispatcher.
///
/// Game: <c>MediationStartup.Facade</c>, <c>ArenaAdFacade.Instance</c>, <c>CharacterSelectionManager.instance</c>, <c>GameManager.instance</c> and
/// <c>IsFromSplash</c>, <c>HitParticlesManager.instance</c>, <c>WeaponSelectorHandler.WeaponToActivate</c> (0),
/// <c>AutoPlayBot.Enabled</c>, the bot's tour knobs and counters in <c>AutoPlayTours</c> (0, off), <c>GameDataHandler_Bonkaroo.DevLockedLevel</c> and <c>DevJumpNextTo</c> (-1, off),
/// <c>SplashScene.WithMediation</c> (true), the drag arena's <c>CameraControllerManager.instance</c>,
/// <c>LevelCameraRigs.instance</c> and <c>CameraHandler.TouchInput</c>. Everything else starts null, false or 0. The app sets the developer
/// switches on its world after creating it; a test sets what it needs after making its world.
///
/// Process-wide, because they are content that play only reads: the level catalogue, the animation clips and
/// controllers, meshes, materials, synthesised sounds and the template builders (each built once, thread-safely; the
/// templates they build belong to the world that loads them), and the
/// stateless <c>MediationBridge.Shared</c>. The free skip (<c>HomeAndMainMenu.IsFreeSkipUsed</c>) is a
/// preference, not a static.
/// </summary>
public static class GameStatics
{
}
