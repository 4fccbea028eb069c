/*
 * Runs the remote-configuration exchange as a chain of callbacks, where each service call starts
 * from the continuation of the one before: dependency check, defaults, fetch, activation, copy
 * into the facade. ConfigFireBase enters the chain and needs Service to be set by then. A step
 * that fails or finds no service ends the chain without a retry. The outcome is left in the
 * start-up component's FirebaseInitialized, while GetKey reaches the service through the script
 * held per world.
 */
using System.Globalization;
using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>
/// Once per app start: registers the facade's current values as the remote-configuration defaults, fetches the
/// server's values, activates them and copies them back into the facade. Any failure leaves the start values in
/// place for the run and <see cref="SDKManager.FirebaseInitialized"/> false.
/// </summary>
public class RemoteValuesScript : Component
{
    /// <summary>The remote-configuration service.</summary>
    public IRemoteConfigService? Service;

    /// <summary>The service's application handle, kept once its dependencies are available.</summary>
    public object? app;

    /// <summary>Where the event-analytics collection is switched on.</summary>
    public FirebaseAnalyticsEventsScript? firebaseAnalyticsEventsScript;

    /// <summary>The script <see cref="GetKey"/> reads through, one per world.</summary>
    private static readonly WorldLocal<RemoteValuesScript?> _current = new();

    protected override void Awake() => _current.Value = this;

    protected override void OnDestroy()
    {
        // A script that woke later may have taken the slot, so only the current holder clears it.
        if (_current.Value == this) _current.Value = null;
    }

    private static void SetFirebaseInitialized(bool value)
    {
        if (SDKManager.Instance != null) SDKManager.Instance.FirebaseInitialized = value;
    }

    private static void Line(params string[] parts)
    {
        if (!Print.IsEnabled()) return;
        // The tag goes in front of the parts: Line("Key", "a") is written as "FirebaseTag : Key :
        // a".
        var all = new string[parts.Length + 1];
        all[0] = Print.firebase;
        parts.CopyTo(all, 1);
        Print.DisplayMessage(all);
    }

    public void ConfigFireBase()
    {
        // Makes GetKey read through the script being started, even if another one woke after it.
        _current.Value = this;
        SetFirebaseInitialized(false);
        if (Service == null) return;
        Service.CheckAndFixDependencies(OnCheckAndFixDependenciesAsyncCallBack);
    }

    public void OnCheckAndFixDependenciesAsyncCallBack(DependencyStatus status)
    {
        // With UnavailableUpdating, for example, the flag stays false, an error event ending in
        // that name is sent and no fetch takes place.
        if (status != DependencyStatus.Available)
        {
            SetFirebaseInitialized(false);
            AnalyticsManager.Instance?.SendErrorsEvent("ConfigFireBase : " +
                string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            return;
        }
        app = Service?.DefaultApp;
        InitializeAnalytics();
    }

    public void InitializeAnalytics()
    {
        var facade = CustomAdsScript.Instance;
        if (Service == null || facade == null) return;
        (firebaseAnalyticsEventsScript ?? AnalyticsManager.Instance?.firebaseAnalyticsEventsScript)?.EnableDataCollection();
        var defaults = facade.AddRemoteConfigDefaultValues();
        Line("Default Values");
        // The fetch waits in the continuation, so the defaults are registered before server values
        // are requested.
        Service.SetDefaults(defaults, () =>
        {
            Line("Default Values Are Set");
            if (Print.IsEnabled())
                foreach (var (key, value) in defaults)
                    Line("Key", key, "Value", Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
            FetchDataAsync();
        });
    }

    public void FetchDataAsync()
    {
        Line("Fetching data");
        // A maximum cache age of zero asks for fresh values instead of accepting cached ones.
        Service?.Fetch(TimeSpan.Zero, FetchComplete);
    }

    public void FetchComplete(FetchResult fetchTask)
    {
        // There is no return here, because the service's last fetch status decides what follows. A
        // faulted fetch whose status still reads Success goes on to activation, which sets the
        // flag to true again.
        if (!fetchTask.IsCompleted)
        {
            SetFirebaseInitialized(false);
            Line("Fetch Failed", fetchTask.ErrorMessage ?? "");
        }
        if (Service == null) return;
        var info = Service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Service.Activate(() =>
                {
                    Line("Remote data loaded and ready in", info.FetchTime.ToString(CultureInfo.InvariantCulture));
                    InitializeFirebaseVariables();
                });
                break;
            case LastFetchStatus.Failure:
                SetFirebaseInitialized(false);
                // The reason only selects the log line; Invalid writes none.
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Line("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Line("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                SetFirebaseInitialized(false);
                Line("Latest Fetch call still pending.");
                break;
        }
    }

    public void InitializeFirebaseVariables()
    {
        // Set ahead of the facade check, so the flag turns true even without a facade and is
        // already true while GetServerValues runs.
        SetFirebaseInitialized(true);
        var facade = CustomAdsScript.Instance;
        if (facade == null) return;
        facade.GetServerValues();
        // Comes after GetServerValues so that the services get the switch as it stands after the
        // copy.
        SDKManager.Instance?.SetVerbose(facade.SHOW_VERBOSE);
    }

    /// <summary>The service's current value for <paramref name="key"/>.</summary>
    public static ConfigValue GetKey(string key) =>
        _current.Value?.Service?.GetValue(key) ?? throw new InvalidOperationException("Initialize First!");
}
