using Bonkaroo.Engine;
using Bonkaroo.Platform.Ads.NetworkB;

namespace TallowbrookMediation;

/// <summary>What every network B adapter shares: its unit, the SDK it talks to and the paid-impression mapping.</summary>
public abstract class MaxAdapterBase : Component
{
    /// <summary>Longest retry exponent: retries wait 2, 4, 8 … 64 seconds.</summary>
    public const int MaxRetryExponent = 6;

    private AdNetworkBSdk? _sdk;

    /// <summary>The network B SDK; the shared one unless a test or the manager sets another.</summary>
    public AdNetworkBSdk Sdk
    {
        get => _sdk ??= AdNetworkBSdk.Shared;
        set => _sdk = value;
    }

    /// <summary>The adapter's handlers are subscribed to the SDK's events (done once).</summary>
    public bool IsHooked { get; protected set; }

    /// <summary>Times this adapter asked the SDK for an ad (diagnostics).</summary>
    public int LoadRequests { get; protected set; }

    /// <summary>The delay, in seconds, of the retry scheduled after the latest failed load.</summary>
    public float LastRetryDelay { get; protected set; }

    /// <summary>Seconds to wait before the next load after <paramref name="attempt"/> failed loads in a row.</summary>
    public static float RetryDelaySeconds(int attempt) => (float)Math.Pow(2, Math.Clamp(attempt, 0, MaxRetryExponent));

    /// <summary>Network B unit identifiers are 16 hexadecimal digits; anything else is a placeholder.</summary>
    public static bool IsConfiguredUnit(string? id) => id is { Length: 16 } && id.All(Uri.IsHexDigit);

    internal static AdsManager? Ads => SDKManager.Instance?.adsManager as AdsManager;

    internal static bool SdkStarted => SDKManager.Instance is { MaxMediationIsInitialized: true };

    internal static MaxImpression Impression(AdInfo info) =>
        new(info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.AdFormat);

    /// <summary>Clears the full-screen flag of the ads manager.</summary>
    public void DisableAdsShowingBool() => AdsManager.IsAdShowing = false;

    internal static void Say(params string[] parts) => Print.IfEnabled(parts);

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    protected void After(float seconds, Action action)
    {
        if (IsDestroyed) return;
        StartCoroutine(Delay(seconds, action));
    }

    private static System.Collections.IEnumerator Delay(float seconds, Action action)
    {
        // Real time: games often freeze the time scale while a full-screen ad is up.
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}
