using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>
/// The start-up component of the mediation: it holds the ads manager and the start-up flags that the facade,
/// the remote values and the analytics scripts read. The plugin start-up sequence itself is run by
/// <see cref="StartMediationPlugin"/>; until the sequence is in place it only marks the plugins as started.
/// </summary>
public class SDKManager : Component
{
    /// <summary>The first start-up component created; later ones do not replace it.</summary>
    public static SDKManager? Instance { get; internal set; }

    /// <summary>The start-up sequence has run through all its steps.</summary>
    public static bool AllSDKInitialized;

    /// <summary>The ads manager, when the build has one.</summary>
    public IAdsManager? adsManager;

    public RemoteValuesScript? remotevaluesManager;

    /// <summary>Remote values fetched and applied.</summary>
    public bool FirebaseInitialized;

    public bool AdmobIsInitialized;
    public bool MaxMediationIsInitialized;

    /// <summary>The product-analytics service has been started.</summary>
    public bool GameAnalyticsInitialization;

    /// <summary>Test build switch; also turns the mediation's log lines on.</summary>
    public bool InTestingMode;

    /// <summary>The notice entity shown when no rewarded video is available.</summary>
    public Entity? NoVideoToast;

    /// <summary>Where short notices go; by default the log.</summary>
    public Action<string, Entity?>? ToastPresenter;

    /// <summary>Shows a short notice through the current start-up component's presenter.</summary>
    public static void ShowToast(string text, Entity? toast)
    {
        var presenter = Instance?.ToastPresenter;
        if (presenter != null) presenter(text, toast);
        else Print.IfEnabled("Toast", text);
    }

    /// <summary>The services' verbose logging, as last set by <see cref="SetVerbose"/>.</summary>
    public bool VerboseLogging { get; private set; }

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed || Instance.Entity.World != Entity.World)
            Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the plugins. The remote values are fetched first.</summary>
    public virtual void StartMediationPlugin()
    {
        AllSDKInitialized = false;
        Print.IfEnabled(Print.sdk, "Initializing.......");
        remotevaluesManager?.ConfigFireBase();
        AllSDKInitialized = true;
    }

    public virtual void SetVerbose(bool value) => VerboseLogging = value;
}
