using Bonkaroo.Engine;
using Bonkaroo.Platform;
using SdkAdValue = Bonkaroo.Platform.Ads.NetworkA.AdValue;
using Bonkaroo.Platform.Ads.NetworkA;

namespace TallowbrookMediation;

/// <summary>
/// What every network A format adapter shares: its scene data, the SDK it talks to, the retry back-off,
/// the review / memory guard and the log and error helpers. SDK handlers only queue their work onto the
/// main thread through <see cref="ThreadDispatcher"/>.
/// </summary>
public abstract class AdmobAdapter : Component
{
    /// <summary>The network's ad unit identifier.</summary>
    public string ADID = "";
    /// <summary>The format is used at all.</summary>
    public bool IsUsing;
    /// <summary>The adapter's label in log lines.</summary>
    public string adName = "";

    /// <summary>The manager that holds this adapter (gives the SDK and raises the reward events).</summary>
    public AdMobManager? Owner;

    /// <summary>Delay, in seconds, of the last scheduled reload after a failed load (0 before any failure).</summary>
    public float LastRetryDelay { get; private set; }

    /// <summary>Number of loads handed to the SDK so far.</summary>
    public int LoadRequests { get; protected set; }

    protected AdNetworkASdk Sdk => Owner?.Sdk ?? AdNetworkASdk.Shared;

    protected static AdsManager? Ads => SDKManager.Instance?.adsManager as AdsManager;

    protected static bool SdkReady => SDKManager.Instance is { AdmobIsInitialized: true };

    protected static int MemoryMb => Ads?.SystemMemoryMb() ?? DeviceBridge.Shared.SystemMemoryMb;

    /// <summary>Review mode is on or the device has 1024 MB of memory or less.</summary>
    protected static bool ReviewOrLowMemory => (CustomAdsScript.Instance?.REVIEW_BOOL ?? false) || MemoryMb <= 1024;

    /// <summary>Reload delay after the given number of failed loads: 2, 4, 8 … up to 64 seconds.</summary>
    public static float RetryDelaySeconds(int attempt) => MathF.Pow(2, Math.Min(6, Math.Max(0, attempt)));

    public abstract void Load();
    public abstract bool IsLoaded();

    protected void ScheduleRetry(int attempt)
    {
        LastRetryDelay = RetryDelaySeconds(attempt);
        if (!IsDestroyed) Invoke(nameof(Load), LastRetryDelay);
    }

    protected static void Log(params string[] parts) => Print.IfEnabled(parts);
    protected static string B(bool b) => b ? "True" : "False";
    protected static void SendError(string text) => AnalyticsManager.Instance?.SendErrorsEvent(text);
    protected static AdValue ToHub(SdkAdValue v) => new(v.Value, v.CurrencyCode);

    protected static void LogLoadFailure(string adName, string text, LoadAdError? error) =>
        Log(Print.servercallback, adName, text, error?.GetMessage() ?? "",
            "Response", error?.GetResponseInfo()?.ToString() ?? "", "Code", (error?.GetCode() ?? -1).ToString());
}

/// <summary>What the full-screen adapters share: clearing the ad-on-screen flag.</summary>
public abstract class AdmobFullScreenAdapter : AdmobAdapter
{
    public void DisableAdsShowingBool() => AdsManager.IsAdShowing = false;

    public abstract void Show();
    public abstract void Destroy();

    protected void DisableAdsShowingLater()
    {
        if (!IsDestroyed) Invoke(nameof(DisableAdsShowingBool), 1f);
    }
}

/// <summary>
/// What the two rewarded formats share once an ad is on screen: the reward, close and show-failure callbacks.
/// Each format says how its reward and close reach the ads manager and what a failed reward reports.
/// </summary>
public abstract class AdmobRewardedAdapter : AdmobFullScreenAdapter
{
    /// <summary>Tells the ads manager that the shown ad granted its reward.</summary>
    protected abstract void RaiseRewarded();

    protected abstract void RaiseClosed();

    /// <summary>The error event's prefix when handing the reward over fails.</summary>
    protected abstract string RewardErrorPrefix { get; }

    /// <summary>SDK reward callback (any thread): the reward is raised to the ads manager, which delays it.</summary>
    public void OnRewarded(Reward reward) => ThreadDispatcher.Enqueue(() =>
    {
        Log(Print.servercallback, adName, " Rewarded event received for ", reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), reward.Type);
        GiveReward();
        DisableAdsShowingLater();
    });

    public void GiveReward()
    {
        try
        {
            RaiseRewarded();
        }
        catch (Exception ex)
        {
            SendError(RewardErrorPrefix + ex.Message);
        }
    }

    public void OnClosed() => ThreadDispatcher.Enqueue(() =>
    {
        Load();
        Log(Print.servercallback, adName, " Closed event received");
        DisableAdsShowingLater();
        RaiseClosed();
    });

    public void OnOpenedFailed(AdError error) => ThreadDispatcher.Enqueue(() =>
    {
        Load();
        Log(Print.servercallback, adName, " Open Failed event received");
        DisableAdsShowingLater();
    });
}
