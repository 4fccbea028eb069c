using System.Globalization;
using System.Text.Json;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Platform;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }
public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>What the last fetch did. Times are UTC; <see cref="FetchTime"/> is the last successful fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>A remote value kept as text, readable as the type the reader wants.</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
        : double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? (long)d : 0;
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    public override string ToString() => StringValue;
}

/// <summary>Raised by a fetch that did not get new values; <see cref="Reason"/> says why.</summary>
public sealed class RemoteConfigFetchException(FetchFailureReason reason, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public FetchFailureReason Reason { get; } = reason;
}

/// <summary>
/// The remote-configuration service: defaults, a fetch from the configured address (http, https
/// or a local file holding one JSON object of key → value), a cache of the last fetch with a
/// maximum age, throttling, activation and typed reads. Every task completes inside a callback of the
/// service's scheduler (on a pool thread), the fetch's file read or http request included, so a headless frame
/// waits for the answer as for any other; callers marshal back to the main thread themselves. Continuations
/// that must hand over their work within that callback run synchronously
/// (<see cref="TaskContinuationOptions.ExecuteSynchronously"/>).
/// </summary>
public sealed class RemoteConfigService
{
    private static readonly HttpClient Http = new();
    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Func<bool> _offline;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime _fetchedAt = DateTime.MinValue;   // last successful real fetch
    private DateTime _lastAttemptAt = DateTime.MinValue;
    private ConfigInfo _info = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    /// <param name="scheduler">Where the tasks complete; the current world's <see cref="ServiceScheduler.Current"/> by default.</param>
    public RemoteConfigService(PlatformSettings settings, Func<bool>? isOffline = null, Func<DateTime>? utcNow = null,
        IServiceScheduler? scheduler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _offline = isOffline ?? (() => settings.Offline);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Scheduler = scheduler ?? ServiceScheduler.Current;
    }

    private static readonly WorldLocal<RemoteConfigService> SharedSlot = new(static () =>
    {
        var device = DeviceBridge.Shared;
        return new RemoteConfigService(PlatformSettings.Current, () => device.Offline);
    });

    /// <summary>The current world's service, built from <see cref="PlatformSettings.Current"/> on first use.</summary>
    public static RemoteConfigService Shared
    {
        get => SharedSlot.Value;
        set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PlatformSettings Settings { get; }

    /// <summary>Where this service's tasks complete.</summary>
    public IServiceScheduler Scheduler { get; }

    /// <summary>Info about the last fetch.</summary>
    public ConfigInfo Info { get { lock (_gate) return _info; } }

    /// <summary>The service is usable when the <c>remoteConfigDependencies</c> setting says "available".</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Answer(() =>
        Settings.RemoteConfigDependencies.ToLowerInvariant() switch
        {
            "available" => DependencyStatus.Available,
            "disabled" => DependencyStatus.UnavailableDisabled,
            "missing" => DependencyStatus.UnavailableMissing,
            _ => DependencyStatus.UnavailableOther,
        });

    /// <summary>Registers default values (bool, numbers, text); numbers are kept in invariant form.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        lock (_gate)
        {
            _defaults.Clear();
            foreach (var (k, v) in defaults) _defaults[k] = ToText(v);
        }
        return Answer(() => true);
    }

    /// <summary>
    /// Fetches the values unless the cached ones are younger than <paramref name="cacheExpiration"/>.
    /// A fetch sooner than the minimum interval after the previous real one is throttled. The task
    /// faults with <see cref="RemoteConfigFetchException"/> when nothing new was fetched.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime now = _utcNow();
        lock (_gate)
        {
            if (_fetched != null && now - _fetchedAt < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success };
                return Answer(() => true);
            }
            var interval = TimeSpan.FromSeconds(Settings.RemoteConfigMinFetchIntervalSeconds);
            if (_lastAttemptAt != DateTime.MinValue && interval > TimeSpan.Zero && now - _lastAttemptAt < interval)
            {
                var end = _lastAttemptAt + interval;
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end };
                return Answer<bool>(() => throw new RemoteConfigFetchException(FetchFailureReason.Throttled, $"Fetch throttled until {end:O}"));
            }
            _lastAttemptAt = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return Answer(() =>
        {
            try
            {
                var values = Download();
                lock (_gate)
                {
                    _fetched = values;
                    _fetchedAt = _utcNow();
                    _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = _fetchedAt };
                }
                return true;
            }
            catch (Exception e) when (e is not RemoteConfigFetchException)
            {
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                throw new RemoteConfigFetchException(FetchFailureReason.Error, "Fetch failed: " + e.Message, e);
            }
        });
    }

    /// <summary>Makes the fetched values the active ones; the result tells whether anything changed.</summary>
    public Task<bool> ActivateAsync()
    {
        bool changed;
        lock (_gate)
        {
            changed = _fetched != null && !ReferenceEquals(_fetched, _active);
            if (_fetched != null) _active = _fetched;
        }
        return Answer(() => changed);
    }

    /// <summary>A task completed inside one scheduler callback by <paramref name="work"/>'s result or exception.</summary>
    private Task<T> Answer<T>(Func<T> work)
    {
        // Continuations asked to run synchronously run inside the callback, so their hand-over is part of it.
        var done = new TaskCompletionSource<T>();
        Scheduler.Raise(0, () =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>The active remote value, else the default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var r)) return new ConfigValue(r, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
            return new ConfigValue("", ValueSource.StaticValue);
        }
    }

    public bool GetBool(string key) => GetValue(key).BooleanValue;
    public long GetLong(string key) => GetValue(key).LongValue;
    public double GetDouble(string key) => GetValue(key).DoubleValue;
    public string GetString(string key) => GetValue(key).StringValue;

    /// <summary>Accepts http and https URLs, file URLs and plain local paths; nothing else.</summary>
    public static bool TryResolveAddress(string address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (Uri.TryCreate(address, UriKind.Absolute, out var u))
        {
            if (u.Scheme is "http" or "https" or "file") { uri = u; return true; }
            if (!(OperatingSystem.IsWindows() && u.Scheme.Length == 1)) return false; // "C:\..." parses as scheme c
        }
        try { uri = new Uri(Path.GetFullPath(address)); return true; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException) { return false; }
    }

    /// <summary>Reads the values, blocking this pool thread for the file or the request (up to its timeout).</summary>
    private Dictionary<string, string> Download()
    {
        if (_offline()) throw new IOException("no internet connection");
        if (!TryResolveAddress(Settings.RemoteConfigAddress, out var uri)) throw new IOException("no remote address configured");
        string text;
        if (uri.IsFile)
        {
            text = File.ReadAllText(uri.LocalPath);
        }
        else
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, Settings.RemoteConfigTimeoutSeconds)));
            using var response = Http.Send(new HttpRequestMessage(HttpMethod.Get, uri), HttpCompletionOption.ResponseContentRead, cts.Token);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token));
            text = reader.ReadToEnd();
        }
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("remote values must be one JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => p.Value.GetRawText(),
            };
        }
        Log.Debug($"remote values fetched from {uri.Scheme}: {values.Count} keys");
        return values;
    }

    private static string ToText(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
