/*
 * Replaces the outside services that plugin start-up talks to, so that tests decide when each one
 * answers. The fakes write what was asked of them into one shared journal stamped with game time,
 * which makes the order and spacing of steps comparable across services. The consent, dialog and
 * ping fakes hold callbacks or delegates that a test invokes or swaps. The rig builds the
 * mediation fixture first, adds the ads manager, consent handler and remote values script to the
 * SDK entity, and then wires the fakes in. A test builds a rig, starts the plugins through the
 * facade, steps the world and finally disposes the rig.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Consent;
using TallowbrookMediation;
using PC = Bonkaroo.Platform.Consent;

namespace Bonkaroo.Tests.Mediation;

/// <summary>What happened at which game time, across all start-up fakes.</summary>
public sealed class StartupJournal
{
    /// <summary>
    /// Kept in the order of the calls, so tests can compare the sequence as well as the times.
    /// </summary>
    public readonly List<(string What, float At)> Entries = new();
    public void Add(string what) => Entries.Add((what, Time.TimeSinceStart));
    /// <summary>
    /// Single throws when the entry is missing or was recorded twice, so asking for a time also
    /// checks that the step ran exactly once. Use Count where zero or several entries are allowed.
    /// </summary>
    public float At(string what) => Entries.Single(e => e.What == what).At;
    public int Count(string what) => Entries.Count(e => e.What == what);
}

/// <summary>
/// Leaves each callback it is given uncalled, so the remote values step is seen to begin but
/// receives no answer from this fake during a test.
/// </summary>
public sealed class StartupRemoteConfig(StartupJournal journal) : IRemoteConfigService
{
    public void CheckAndFixDependencies(Action<TallowbrookMediation.DependencyStatus> done) => journal.Add("remote values");
    public object DefaultApp => this;
    public void SetDefaults(IDictionary<string, object> defaults, Action done) { }
    public void Fetch(TimeSpan maxCacheAge, Action<FetchResult> done) { }
    /// <summary>
    /// Pending with the earliest possible dates describes a service that has not completed a fetch.
    /// </summary>
    public TallowbrookMediation.ConfigInfo Info => new(TallowbrookMediation.LastFetchStatus.Pending, TallowbrookMediation.FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    public void Activate(Action done) { }
    public TallowbrookMediation.ConfigValue GetValue(string key) => default;
}

public sealed class StartupConsentForm(StartupJournal journal) : IConsentForm
{
    /// <summary>
    /// Null until Show has run. A test closes the form by invoking it, with null for a dismissal
    /// without an error.
    /// </summary>
    public Action<FormError?>? Dismiss;
    public void Show(Action<FormError?> onDismissed) { journal.Add("form shown"); Dismiss = onDismissed; }
}

/// <summary>Consent service whose answers are held until the test releases them.</summary>
public sealed class StartupConsentService(StartupJournal journal) : IConsentService
{
    /// <summary>
    /// Set to false to make the service report that there is no form, before the pending update is
    /// released.
    /// </summary>
    public bool FormAvailable = true;
    public PC.ConsentStatus ConsentStatus { get; set; } = PC.ConsentStatus.Required;
    public ConsentRequestParameters? LastRequest;
    /// <summary>
    /// Holds the callback of the latest request and stays null until one is made. Invoking it with
    /// null means success, with a FormError failure.
    /// </summary>
    public Action<FormError?>? PendingUpdate;
    public Action<IConsentForm?, FormError?>? PendingLoad;
    public int Resets;

    public void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        journal.Add("consent");
        LastRequest = request;
        PendingUpdate = onUpdated;
    }

    public bool IsConsentFormAvailable() => FormAvailable;
    /// <summary>
    /// Only stores the callback and writes nothing to the journal; the form appears there once it
    /// is shown.
    /// </summary>
    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded) => PendingLoad = onLoaded;
    public void Reset() => Resets++;
}

public sealed class StartupDevice : IStartupDevice
{
    public bool IsInternetReachable { get; set; } = true;
    public string DeviceUniqueIdentifier => "abc-device";
    /// <summary>
    /// One OK callback per dialog shown, so the count is the number of dialogs and invoking an
    /// entry presses OK on that one.
    /// </summary>
    public readonly List<Action> Dialogs = new();
    public int SettingsOpened;
    public void ShowNoInternetDialog(Action onOk) => Dialogs.Add(onOk);
    public void OpenNetworkSettings() => SettingsOpened++;
    public string GetAdvertisingId() => "ad-id";
    /// <summary>
    /// Answers at once with 40 ms unless a test replaces it, for example with a task that does not
    /// complete.
    /// </summary>
    public Func<Task<PingResult>> Ping = () => Task.FromResult(new PingResult(true, 40));
    public readonly List<string> PingedHosts = new();
    /// <summary>
    /// The host is noted before the answer is produced, so it is recorded even when the ping stays
    /// unanswered.
    /// </summary>
    public Task<PingResult> PingAsync(string host) { PingedHosts.Add(host); return Ping(); }
    public PreferenceStore DefaultPreferences { get; } = PreferenceStore.InMemory();
}

/// <summary>Network A manager that only records being started.</summary>
public sealed class StartupAdMob(StartupJournal journal) : IAdMobManager, IAdMobStartup
{
    /// <summary>
    /// Lets a test claim that a splash ad is ready; the regular interstitial reports not loaded
    /// throughout.
    /// </summary>
    public bool SplashLoaded;
    public readonly List<string> Shows = new();
    public void InitializeAdmob() => journal.Add("network A");
    public bool BannerIsUsing => false;
    public bool BannerCallbackReceived => false;
    public bool HasBannerView => false;
    public void LoadBanner() { }
    public void ShowBanner(int position) { }
    public void HideBanner() { }
    public bool SqaureBannerIsUsing => false;
    public bool SqaureBannerCallbackReceived => false;
    public bool HasSqaureBannerView => false;
    public void LoadSqaureBanners() { }
    public void ShowSquareBanner(int position) { }
    public void HideSquareBanner() { }
    public bool InterstitialIsUsing => false;
    public void RequestInterstitial() { }
    public bool IsAnyInterstitialCallBackReceived() => false;
    public bool IsInterstitialLoaded() => false;
    public void ShowInterstitial() => Shows.Add("interstitial");
    public bool IsSplashInterstitialLoaded() => SplashLoaded;
    public void ShowSplashInterstitial() => Shows.Add("splash");
    public bool RewardedVideoIsUsing => false;
    public void RequestRewardBasedVideo() { }
    public bool IsAnyRewardedVideoCallBackReceived() => false;
    public bool IsVideoLoaded() => false;
    public void ShowRewardBasedVideo() { }
    public bool RewardedInterstitialIsUsing => false;
    public void LoadRewardedInterstitial() { }
    public bool IsAnyRewardedInterstitialCallBackReceived() => false;
    public bool IsRewardedInterstitialLoaded() => false;
    public void ShowRewardedInterstitial() { }
    public bool AppOpenIsUsing => false;
    public bool IsAppOpenLoaded() => false;
    public void ShowOpenAd() { }
    /// <summary>
    /// The empty accessors accept and drop subscribers, so the interface is met without a backing
    /// field and the event cannot be raised.
    /// </summary>
    public event Action? RewardedVideoRewarded { add { } remove { } }
    public event Action? RewardedVideoClosed { add { } remove { } }
    public event Action? RewardedInterstitialRewarded { add { } remove { } }
    public event Action? RewardedInterstitialClosed { add { } remove { } }
}

/// <summary>Network B manager that only records being started.</summary>
public sealed class StartupMax(StartupJournal journal) : IMaxManager, IMaxStartup
{
    public void InitializeMaxMediation() => journal.Add("network B");
    public bool BannerIsUsing => false;
    public bool BannerCallbackReceived => false;
    public void LoadBanner() { }
    public bool IsBannerLoaded() => false;
    public void ShowBanner(int position) { }
    public void HideBanner() { }
    public bool SqaureBannerIsUsing => false;
    public bool SqaureBannerCallbackReceived => false;
    public void LoadMRecAds() { }
    public bool IsSqaureBannerLoaded() => false;
    public void ShowSquareBanner(int position) { }
    public void HideSquareBanner() { }
    public bool InterstitialIsUsing => false;
    public void LoadInterstitial() { }
    public bool IsAnyInterstitialCallBackReceived() => false;
    public bool IsInterstitialLoaded() => false;
    public void ShowInterstitial() { }
    public bool RewardedVideoIsUsing => false;
    public void LoadRewardedAd() { }
    public bool IsAnyRewardedVideoCallBackReceived() => false;
    public bool IsVideoLoaded() => false;
    public void ShowRewardedAd() { }
    public event Action? RewardedVideoRewarded { add { } remove { } }
    public event Action? RewardedVideoClosed { add { } remove { } }
}

/// <summary>The mediation fixture plus the start-up entity set: ads manager, consent handler, fakes for every service.</summary>
public sealed class StartupRig : IDisposable
{
    /// <summary>
    /// Fifty frames make one second of game time. RunUntil stops half a step early to absorb
    /// rounding in the summed time: for a target of 1 s it loops while the time is below 0.99,
    /// which avoids an extra frame when the sum lands just under 1.
    /// </summary>
    public const float Dt = 0.02f;
    public readonly MediationFixture F;
    public readonly StartupJournal Journal = new();
    public readonly StartupDevice Device = new();
    public readonly StartupConsentService Consent;
    public readonly StartupAdMob AdMob;
    public readonly StartupMax Max;
    public readonly AdsManager Ads;
    public readonly GDPRConsentHandler Gdpr;
    public readonly RemoteValuesScript Remote;
    /// <summary>
    /// Counts the collections requested through the SDK's Collect delegate, which replaces a real
    /// one here.
    /// </summary>
    public int Collections;
    public int Flushes;

    /// <summary>
    /// The defaults describe a device with enough memory for both networks and a second launch.
    /// Pass 0 previous launches to get first-launch behaviour.
    /// </summary>
    public StartupRig(int memoryMb = 4096, bool deviceAbove2GB = true, int previousLaunches = 1)
    {
        // Has to come first, because the components below are added to the entity of the SDK
        // manager that the fixture creates.
        F = new MediationFixture();
        Consent = new StartupConsentService(Journal);
        AdMob = new StartupAdMob(Journal);
        Max = new StartupMax(Journal);
        var root = F.Sdk.Entity;
        Ads = root.AddComponent<AdsManager>();
        Ads.SystemMemoryMb = () => memoryMb;
        Ads.DeviceAbove2GB = deviceAbove2GB;
        Ads.AdmobManager = AdMob;
        Ads.maxAds = Max;
        Gdpr = root.AddComponent<GDPRConsentHandler>();
        Gdpr.Service = Consent;
        Remote = root.AddComponent<RemoteValuesScript>();
        Remote.Service = new StartupRemoteConfig(Journal);
        var sdk = F.Sdk;
        // Starts out false so that a test finding it true afterwards knows the start-up run set
        // it.
        sdk.GameAnalyticsInitialization = false;
        sdk.adsManager = Ads;
        sdk.gDPRConsentHandler = Gdpr;
        sdk.remotevaluesManager = Remote;
        sdk.Device = Device;
        sdk.ProductAnalyticsStarter = () => Journal.Add("product analytics");
        sdk.UsageAnalyticsFlush = () => Flushes++;
        sdk.Collect = () => Collections++;
        // The stored count of launches before this one; starting the plugins raises it by one.
        F.Facade.SeassionNumber = previousLaunches;
    }

    /// <summary>Steps the world until <paramref name="seconds"/> of game time have passed since the world began.</summary>
    public void RunUntil(float seconds)
    {
        while (Time.TimeSinceStart < seconds - Dt / 2) F.World.Frame(Dt);
    }

    /// <summary>
    /// Consent reaches network B through the fixture's recorded service calls, not the journal, so
    /// the handovers are counted there.
    /// </summary>
    public int ConsentHandovers => F.Services.Calls.Count(c => c.Service == "networkB" && c.What == "consent");

    public void Dispose() => F.Dispose();
}
