using System.Numerics;
using System.Text;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform.Ui;

namespace Bonkaroo.Platform.Consent;

public enum DebugGeography { Disabled, Eea, NotEea }
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }
public enum ConsentChoice { AcceptAll, RejectAll, Manage }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    /// <summary>Devices the debug geography applies to (the device bridge's advertising id, any case).</summary>
    public List<string> TestDeviceHashedIds { get; } = [];
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public sealed record FormError(int ErrorCode, string Message);

/// <summary>
/// The privacy-consent service. It decides whether consent is needed (by the <c>consentRegion</c>
/// setting, or a debug geography for test devices), offers a consent form drawn over the game and
/// writes the IAB keys the ad networks read into the app's default preferences. Answers arrive
/// on pool threads.
/// </summary>
public sealed class ConsentFormService
{
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const int PurposeCount = 11;
    internal const string StatusKey = "Bonkaroo.ConsentStatus";

    public const int ErrorNoInternet = 1;
    public const int ErrorNotUpdated = 2;
    public const int ErrorUnderAge = 3;
    public const int ErrorAlreadyShowing = 4;

    private static readonly WorldLocal<ConsentFormService?> SharedSlot = new();
    private static readonly object SharedGate = new();
    private readonly EventLane _lane;
    private readonly object _gate = new();
    private bool _updated;
    private bool _eea;

    /// <param name="scheduler">Raises the answers; the current world's <see cref="ServiceScheduler.Current"/> by default.</param>
    public ConsentFormService(PlatformSettings settings, DeviceBridge device, IServiceScheduler? scheduler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Device = device ?? throw new ArgumentNullException(nameof(device));
        Scheduler = scheduler ?? ServiceScheduler.Current;
        _lane = Scheduler.NewLane();
    }

    /// <summary>The current world's service, built from <see cref="PlatformSettings.Current"/> on first use.</summary>
    public static ConsentFormService Shared
    {
        get
        {
            if (SharedSlot.Value is { } made) return made;
            lock (SharedGate) return SharedSlot.Value ??= new ConsentFormService(PlatformSettings.Current, DeviceBridge.Shared);
        }
        set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current world's service if something has used it, without creating it.</summary>
    public static ConsentFormService? SharedOrNull => SharedSlot.Value;

    public PlatformSettings Settings { get; }
    public DeviceBridge Device { get; }
    public IServiceScheduler Scheduler { get; }

    /// <summary>Unknown until an update succeeds; then required / not required / obtained.</summary>
    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>A form can be loaded (consent applies to this user).</summary>
    public bool IsConsentFormAvailable() { lock (_gate) return _updated && _eea; }

    /// <summary>The form on screen, if any.</summary>
    public ConsentForm? OpenForm { get; internal set; }

    /// <summary>Works out whether consent is needed; <paramref name="onUpdated"/> gets null on success.</summary>
    public void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        if (Device.Offline) { _lane.Raise(Settings.LoadLatencySeconds, () => onUpdated(new FormError(ErrorNoInternet, "No internet connection."))); return; }
        if (request.TagForUnderAgeOfConsent) { _lane.Raise(0, () => onUpdated(new FormError(ErrorUnderAge, "Consent cannot be asked of a user under the age of consent."))); return; }
        bool eea = Settings.ConsentRegion == "eea";
        var debug = request.ConsentDebugSettings;
        if (debug is { DebugGeography: not DebugGeography.Disabled } && IsTestDevice(debug))
            eea = debug.DebugGeography == DebugGeography.Eea;
        var prefs = Device.DefaultPreferences;
        lock (_gate)
        {
            _updated = true;
            _eea = eea;
            if (!eea)
            {
                ConsentStatus = ConsentStatus.NotRequired;
                prefs.SetInt(GdprAppliesKey, 0);
                prefs.DeleteKey(PurposeConsentsKey);
            }
            else
            {
                ConsentStatus = prefs.GetInt(StatusKey) == (int)ConsentStatus.Obtained ? ConsentStatus.Obtained : ConsentStatus.Required;
            }
        }
        prefs.Save();
        _lane.Raise(Settings.LoadLatencySeconds, () => onUpdated(null));
    }

    /// <summary>Loads the form; fails before a successful update or when consent does not apply.</summary>
    public void LoadConsentForm(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!IsConsentFormAvailable()) { _lane.Raise(0, () => onLoaded(null, new FormError(ErrorNotUpdated, "No consent form is available."))); return; }
        var form = new ConsentForm(this);
        _lane.Raise(Settings.LoadLatencySeconds, () => onLoaded(form, null));
    }

    /// <summary>Forgets the stored consent and the IAB keys, as on a fresh install.</summary>
    public void Reset()
    {
        var prefs = Device.DefaultPreferences;
        prefs.DeleteKey(StatusKey);
        prefs.DeleteKey(GdprAppliesKey);
        prefs.DeleteKey(PurposeConsentsKey);
        prefs.Save();
        lock (_gate) { _updated = false; _eea = false; ConsentStatus = ConsentStatus.Unknown; }
    }

    /// <summary>Records a choice: purposes as 11 characters of 0/1 (purpose 1 first).</summary>
    internal void Record(string purposes)
    {
        var prefs = Device.DefaultPreferences;
        prefs.SetInt(GdprAppliesKey, 1);
        prefs.SetString(PurposeConsentsKey, purposes);
        prefs.SetInt(StatusKey, (int)ConsentStatus.Obtained);
        prefs.Save();
        ConsentStatus = ConsentStatus.Obtained;
    }

    internal void Answer(Action a) => _lane.Raise(0, a);

    private bool IsTestDevice(ConsentDebugSettings debug)
    {
        var id = Device.GetAdvertisingId();
        return debug.TestDeviceHashedIds.Any(t => string.Equals(t, id, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>
/// The consent form: a dialog over everything with "Accept all", "Reject all" and "Manage"; manage
/// lists the purposes as switches with a "Save". It closes only through those choices.
/// </summary>
public sealed class ConsentForm
{
    private static readonly string[] PurposeNames =
    [
        "Store and access information on a device", "Use limited data to select advertising",
        "Create profiles for personalised advertising", "Use profiles to select personalised advertising",
        "Create profiles to personalise content", "Use profiles to select personalised content",
        "Measure advertising performance", "Measure content performance",
        "Understand audiences through statistics", "Develop and improve services", "Use limited data to select content",
    ];

    private readonly ConsentFormService _service;
    private Action<FormError?>? _onDismissed;
    private Canvas? _canvas;
    private readonly char[] _draft = new string('1', ConsentFormService.PurposeCount).ToCharArray();

    internal ConsentForm(ConsentFormService service) => _service = service;

    public bool IsShowing => _onDismissed != null;
    /// <summary>The manage screen is open.</summary>
    public bool IsManaging { get; private set; }
    /// <summary>The dialog's buttons in order: Accept all, Reject all, Manage (for the window and for tests).</summary>
    public IReadOnlyList<Button> Buttons { get; private set; } = [];

    /// <summary>Shows the form (main thread); <paramref name="onDismissed"/> gets null once a choice is made.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (_onDismissed != null || _service.OpenForm != null)
        {
            _service.Answer(() => onDismissed(new FormError(ConsentFormService.ErrorAlreadyShowing, "The consent form is already on screen.")));
            return;
        }
        _onDismissed = onDismissed;
        _service.OpenForm = this;
        if (World.CurrentOrNull == null) return;
        var (canvas, buttons) = Overlay.Modal("ConsentForm", "Your privacy",
            "Bonkaroo and its partners use data to show ads and measure how the game is used. Choose what you allow.",
            "Accept all", "Reject all", "Manage");
        _canvas = canvas;
        Buttons = buttons;
        buttons[0].OnClick.AddListener(() => Choose(ConsentChoice.AcceptAll));
        buttons[1].OnClick.AddListener(() => Choose(ConsentChoice.RejectAll));
        buttons[2].OnClick.AddListener(() => Choose(ConsentChoice.Manage));
    }

    /// <summary>
    /// Applies a choice of the dialog. Manage opens the purpose switches (or, without a window,
    /// saves <paramref name="managedPurposes"/> straight away).
    /// </summary>
    public void Choose(ConsentChoice choice, string? managedPurposes = null)
    {
        if (_onDismissed == null) return;
        switch (choice)
        {
            case ConsentChoice.AcceptAll: Finish(new string('1', ConsentFormService.PurposeCount)); break;
            case ConsentChoice.RejectAll: Finish(new string('0', ConsentFormService.PurposeCount)); break;
            default:
                if (managedPurposes != null || _canvas == null) Finish(Normalise(managedPurposes ?? new string(_draft)));
                else OpenManage();
                break;
        }
    }

    /// <summary>Flips one purpose (1-based) on the manage screen.</summary>
    public void TogglePurpose(int purpose)
    {
        if (purpose < 1 || purpose > ConsentFormService.PurposeCount) throw new ArgumentOutOfRangeException(nameof(purpose));
        _draft[purpose - 1] = _draft[purpose - 1] == '1' ? '0' : '1';
    }

    /// <summary>Saves the manage screen's switches.</summary>
    public void SaveManaged() { if (_onDismissed != null) Finish(new string(_draft)); }

    private static string Normalise(string purposes)
    {
        var sb = new StringBuilder(ConsentFormService.PurposeCount);
        for (int i = 0; i < ConsentFormService.PurposeCount; i++)
            sb.Append(i < purposes.Length && purposes[i] == '1' ? '1' : '0');
        return sb.ToString();
    }

    private void OpenManage()
    {
        IsManaging = true;
        Overlay.Close(_canvas);
        _canvas = Overlay.Canvas("ConsentManage", 10);
        Overlay.Dimmer(_canvas.Transform);
        var card = Overlay.Rect("Card", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(980, 1640));
        Overlay.Image(card, Overlay.Card, 40f, blocks: true);
        Overlay.Label(Overlay.Rect("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(900, 110), new Vector2(0, -80)), "Manage purposes", 54f, Overlay.Accent);
        for (int i = 0; i < ConsentFormService.PurposeCount; i++)
        {
            int purpose = i + 1;
            var b = Overlay.Button($"Purpose{purpose}", card.Transform, new Vector2(0.5f, 1f), new Vector2(900, 100), "", new Vector2(0, -200 - i * 115));
            var label = b.Entity.GetComponentInChildren<Text>()!;
            label.FontSize = 30f;
            void Refresh() => label.Value = $"{purpose}. {PurposeNames[purpose - 1]}: {(_draft[purpose - 1] == '1' ? "ON" : "OFF")}";
            Refresh();
            b.OnClick.AddListener(() => { TogglePurpose(purpose); Refresh(); });
        }
        Overlay.Button("Save", card.Transform, new Vector2(0.5f, 0f), new Vector2(600, 130), "Save", new Vector2(0, 100)).OnClick.AddListener(SaveManaged);
    }

    private void Finish(string purposes)
    {
        var done = _onDismissed;
        _onDismissed = null;
        IsManaging = false;
        if (_canvas != null && World.CurrentOrNull != null) Overlay.Close(_canvas);
        _canvas = null;
        if (_service.OpenForm == this) _service.OpenForm = null;
        _service.Record(purposes);
        if (done != null) _service.Answer(() => done(null));
    }
}
