using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Platform.Consent;
using PC = Bonkaroo.Platform.Consent;

namespace TallowbrookMediation;

/// <summary>
/// Obtains privacy consent through the consent-form service and hands it to the analytics hub. Every answer of
/// the service is queued to the main thread. The hub gets the consent once per run, by whichever of the consent
/// handling and the start-up sequence finishes later.
/// </summary>
public class GDPRConsentHandler : Component
{
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const int PurposeCount = 11;

    /// <summary>Purposes 1, 2, 3, 4, 7, 9 and 10: all consented allows personalised ads.</summary>
    private static readonly int[] PersonalisedPurposes = [0, 1, 2, 3, 6, 8, 9];
    /// <summary>Purposes 1, 2, 7, 9 and 10: all consented (without the personalisation ones) gives non-personalised ads.</summary>
    private static readonly int[] BasicPurposes = [0, 1, 6, 8, 9];

    public bool initialized;
    public bool IsInitialized => initialized;

    public IConsentForm? _consentForm;
    public char[] purposeConsentsDefault = new char[PurposeCount];
    public char purposeOneString;
    public char ispersonlizd;

    /// <summary>The consent-form service; the platform's when not set.</summary>
    public IConsentService? Service;

    private IConsentService ServiceOrDefault => Service ??= new PlatformConsentService(ConsentFormService.Shared);

    private static IStartupDevice? Device => SDKManager.Instance?.DeviceOrDefault;

    private static void Log(params string[] parts)
    {
        if (!Print.IsEnabled()) return;
        var all = new string[parts.Length + 1];
        all[0] = Print.gdpr;
        parts.CopyTo(all, 1);
        Print.DisplayMessage(all);
    }

    public void StartGDPRConsentInitialization()
    {
        var device = Device;
        if (device == null || !device.IsInternetReachable) return;
        GetGDPRStatus();
    }

    public void GetGDPRStatus()
    {
        Log("Getting Status...");
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        bool testing = SDKManager.Instance is { InTestingMode: true };
        if (testing)
        {
            string id = (Device?.DeviceUniqueIdentifier ?? "").ToUpperInvariant();
            Log("ID", id);
            var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.Eea };
            debug.TestDeviceHashedIds.Add(id);
            request.ConsentDebugSettings = debug;
        }
        else
        {
            request.ConsentDebugSettings = new ConsentDebugSettings();
        }
        ServiceOrDefault.RequestConsentInfoUpdate(request, error => ThreadDispatcher.Enqueue(() => OnConsentInfoUpdated(error)));
        if (!testing) Log("Update");
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        Log("OnConsentInfoUpdated");
        if (error != null)
        {
            Log(error.Message);
            return;
        }
        if (ServiceOrDefault.IsConsentFormAvailable())
        {
            Log("Consent Form Is Available");
            LoadConsentForm();
        }
        else
        {
            Log("Consent Form Is Not Available");
            Finish();
        }
    }

    public void LoadConsentForm()
    {
        Log("LoadConsentForm");
        ServiceOrDefault.LoadConsentForm((form, error) => ThreadDispatcher.Enqueue(() => OnLoadConsentForm(form, error)));
    }

    public void OnLoadConsentForm(IConsentForm? form, FormError? error)
    {
        Log("OnLoadConsentForm");
        if (error != null)
        {
            Log(error.Message);
            return;
        }
        _consentForm = form;
        var status = ServiceOrDefault.ConsentStatus;
        if (status == PC.ConsentStatus.Required && form != null)
        {
            Log("Show");
            form.Show(e => ThreadDispatcher.Enqueue(() => OnShowForm(e)));
            return;
        }
        Log("Consent Status", status.ToString());
        Finish();
    }

    public void OnShowForm(FormError? error)
    {
        if (error != null)
        {
            Log(error.Message);
            return;
        }
        initialized = true;
        Log("Consent Status", ServiceOrDefault.ConsentStatus.ToString());
        try
        {
            var prefs = Device?.DefaultPreferences ?? PreferenceStore.InMemory();
            string purposeConsents = prefs.GetString(PurposeConsentsKey, "");
            int gdprApplies = prefs.GetInt(GdprAppliesKey, 0);
            Array.Fill(purposeConsentsDefault, '0');
            if (!string.IsNullOrEmpty(purposeConsents))
            {
                for (int i = 0; i < purposeConsents.Length && i < PurposeCount; i++)
                {
                    purposeConsentsDefault[i] = purposeConsents[i];
                    Log("purposeConsents values", i.ToString(System.Globalization.CultureInfo.InvariantCulture), purposeConsents[i].ToString());
                }
                purposeOneString = purposeConsentsDefault[0];
            }
            ispersonlizd = PersonalisedAdsChoice(purposeConsents, ispersonlizd);
            AnalyticsManager.Instance?.SetConsentParameters(gdprApplies == 1, ispersonlizd == '1');
            if (SDKManager.AllSDKInitialized) SDKManager.Instance?.HandOverConsent();
            Log("GdprApplies", gdprApplies.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "purposeConsents", purposeConsents, "ispersonalized ads", ispersonlizd.ToString());
        }
        catch (Exception ex)
        {
            AnalyticsManager.Instance?.SendErrorsEvent("On OnShowForm : " + ex.Message);
        }
    }

    /// <summary>
    /// The personalised-ads choice from the purpose-consent text (purpose 1 first): '1' when the text is empty or
    /// absent or consents purposes 1, 2, 3, 4, 7, 9 and 10; '0' when it consents only 1, 2, 7, 9 and 10;
    /// otherwise <paramref name="current"/>. A purpose past the end of the text counts as not consented.
    /// </summary>
    public static char PersonalisedAdsChoice(string? purposeConsents, char current)
    {
        if (string.IsNullOrEmpty(purposeConsents)) return '1';
        bool Consented(int i) => i < purposeConsents.Length && purposeConsents[i] == '1';
        if (PersonalisedPurposes.All(Consented)) return '1';
        if (BasicPurposes.All(Consented)) return '0';
        return current;
    }

    /// <summary>Consent handling is over without a new choice; the stored values go to the services.</summary>
    private void Finish()
    {
        initialized = true;
        if (SDKManager.AllSDKInitialized) SDKManager.Instance?.HandOverConsent();
    }

    /// <summary>Asks the consent-form service to forget its stored consent.</summary>
    public void ResetConsentInformation() => ServiceOrDefault.Reset();
}
