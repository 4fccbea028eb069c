namespace TallowbrookMediation;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>The remote-configuration service's information on its last fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>The outcome of a fetch request: whether it completed, and its error message when it did not.</summary>
public sealed record FetchResult(bool IsCompleted, string? ErrorMessage = null);

/// <summary>One remote value, readable as a boolean, a double or a 64-bit integer.</summary>
public readonly record struct ConfigValue(bool BooleanValue, double DoubleValue, long LongValue)
{
    public static ConfigValue Of(bool b) => new(b, b ? 1 : 0, b ? 1 : 0);
    public static ConfigValue Of(double d) => new(d != 0, d, (long)d);
    public static ConfigValue Of(long l) => new(l != 0, l, l);
}

/// <summary>
/// The remote-configuration service. Every continuation is called on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    void CheckAndFixDependencies(Action<DependencyStatus> done);
    object DefaultApp { get; }
    void SetDefaults(IDictionary<string, object> defaults, Action done);
    void Fetch(TimeSpan maxCacheAge, Action<FetchResult> done);
    ConfigInfo Info { get; }
    void Activate(Action done);
    ConfigValue GetValue(string key);
}
