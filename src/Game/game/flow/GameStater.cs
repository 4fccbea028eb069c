using System.Collections;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using EngineInput = Bonkaroo.Engine.Input.Input;

namespace Bonkaroo.Game.Flow;

/// <summary>What the splash needs from the ad facade. The facade publishes itself in <see cref="Facade"/>.</summary>
public interface IMediationStartup
{
    /// <summary>Counts the launch and starts the ad and analytics plugins.</summary>
    void StartMediationPlugin();

    /// <summary>A check that holds once every plugin is up and the splash ad is done.</summary>
    Func<bool> IsPluginInitialized();

    /// <summary>Reports the start of a game session.</summary>
    void GameStartEvent();

    /// <summary>Starts the random interstitial timer, which then lives across scene loads.</summary>
    void InitializeRandomAds();
}

public static class MediationStartup
{
    private static readonly WorldLocal<IMediationStartup?> Facade_ = new();

    /// <summary>This world's facade, or null in a build without advertising.</summary>
    public static IMediationStartup? Facade { get => Facade_.Value; set => Facade_.Value = value; }
}

/// <summary>
/// The splash scene's start routine: frame rate and single touch, a short wait, then the mediation start-up
/// (waiting, once per frame, until it reports itself ready), the game-start report and the random-ad timer,
/// and finally the main menu. Without a facade the menu follows the wait directly.
/// </summary>
public sealed class GameStater : Component
{
    /// <summary>Seconds of scaled time before the mediation is started.</summary>
    public float animationDelay = 0.1f;

    /// <summary>Where the start-up is, for the splash's loading bar (0 waiting, 1 starting plugins, 2 done).</summary>
    public int Stage { get; private set; }

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        Application.TargetFrameRate = 300;
        EngineInput.MultiTouchEnabled = false;

        yield return new WaitForSeconds(animationDelay);

        var facade = MediationStartup.Facade;
        if (facade != null)
        {
            Stage = 1;
            facade.StartMediationPlugin();
            var ready = facade.IsPluginInitialized();
            while (!SafeCheck(ready)) yield return null;
            facade.GameStartEvent();
            facade.InitializeRandomAds();
        }

        Stage = 2;
        SceneManager.LoadScene((int)SceneNames.MainMenu);
    }

    private static bool SafeCheck(Func<bool> ready)
    {
        try
        {
            return ready();
        }
        catch (Exception ex)
        {
            Log.Exception("Mediation start-up check", ex);
            return false;
        }
    }
}
