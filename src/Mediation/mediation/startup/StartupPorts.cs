using Bonkaroo.Platform;
using PC = Bonkaroo.Platform.Consent;

namespace TallowbrookMediation;

/// <summary>Network A's manager can be started by the start-up sequence.</summary>
public interface IAdMobStartup
{
    void InitializeAdmob();
}

/// <summary>Network B's manager can be started by the start-up sequence.</summary>
public interface IMaxStartup
{
    void InitializeMaxMediation();
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> gets null once the user has chosen.</summary>
    void Show(Action<PC.FormError?> onDismissed);
}

/// <summary>What the consent handler needs of the consent-form service. Answers may come on any thread.</summary>
public interface IConsentService
{
    void RequestConsentInfoUpdate(PC.ConsentRequestParameters request, Action<PC.FormError?> onUpdated);
    bool IsConsentFormAvailable();
    PC.ConsentStatus ConsentStatus { get; }
    void LoadConsentForm(Action<IConsentForm?, PC.FormError?> onLoaded);
    void Reset();
}

/// <summary>The platform's consent-form service behind <see cref="IConsentService"/>.</summary>
public sealed class PlatformConsentService : IConsentService
{
    private readonly PC.ConsentFormService _service;

    public PlatformConsentService(PC.ConsentFormService service) =>
        _service = service ?? throw new ArgumentNullException(nameof(service));

    public void RequestConsentInfoUpdate(PC.ConsentRequestParameters request, Action<PC.FormError?> onUpdated) =>
        _service.RequestConsentInfoUpdate(request, onUpdated);

    public bool IsConsentFormAvailable() => _service.IsConsentFormAvailable();
    public PC.ConsentStatus ConsentStatus => _service.ConsentStatus;

    public void LoadConsentForm(Action<IConsentForm?, PC.FormError?> onLoaded) =>
        _service.LoadConsentForm((form, error) => onLoaded(form == null ? null : new Form(form), error));

    public void Reset() => _service.Reset();

    private sealed class Form(PC.ConsentForm form) : IConsentForm
    {
        public void Show(Action<PC.FormError?> onDismissed) => form.Show(onDismissed);
    }
}

/// <summary>The device operations the start-up uses; the platform's device bridge by default.</summary>
public interface IStartupDevice
{
    bool IsInternetReachable { get; }
    string DeviceUniqueIdentifier { get; }
    void ShowNoInternetDialog(Action onOk);
    void OpenNetworkSettings();
    string GetAdvertisingId();
    Task<PingResult> PingAsync(string host);
    Bonkaroo.Engine.Storage.PreferenceStore DefaultPreferences { get; }
}

/// <summary>The platform's device bridge behind <see cref="IStartupDevice"/>.</summary>
public sealed class PlatformStartupDevice : IStartupDevice
{
    private readonly DeviceBridge _bridge;

    public PlatformStartupDevice(DeviceBridge bridge) => _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));

    public bool IsInternetReachable => _bridge.IsInternetReachable;
    public string DeviceUniqueIdentifier => _bridge.GetAdvertisingId();
    public void ShowNoInternetDialog(Action onOk) => _bridge.ShowNoInternetDialog(onOk);
    public void OpenNetworkSettings() => _bridge.OpenNetworkSettings();
    public string GetAdvertisingId() => _bridge.GetAdvertisingId();
    public Task<PingResult> PingAsync(string host) => _bridge.PingAsync(host, TimeSpan.FromSeconds(1));
    public Bonkaroo.Engine.Storage.PreferenceStore DefaultPreferences => _bridge.DefaultPreferences;
}
