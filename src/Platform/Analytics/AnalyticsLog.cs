using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Platform.Analytics;

/// <summary>
/// Where the analytics stand-ins put what they receive: one JSON object per line in
/// <c>analytics/&lt;service&gt;.jsonl</c> under the data folder. Safe from any thread.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FolderName = "analytics";
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly RecentAnalyticsEvents.Ring _recent;
    private readonly LogThrottle _throttle;
    private readonly string _failureKey;
    private bool _failing;

    /// <param name="throttle">Holds back repeats of the write-failure warning; <see cref="LogThrottle.Shared"/> by default.</param>
    public AnalyticsLog(string dataDir, string service, Func<DateTime>? utcNow = null, LogThrottle? throttle = null)
    {
        Service = service;
        FilePath = Path.Combine(dataDir, FolderName, service + ".jsonl");
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _recent = RecentAnalyticsEvents.Current;
        _throttle = throttle ?? LogThrottle.Shared;
        _failureKey = "analytics write " + FilePath;
    }

    public string Service { get; }
    public string FilePath { get; }

    /// <summary>
    /// Builds the line for one record: time, service, kind, then the fields in order. The record also joins
    /// <see cref="RecentAnalyticsEvents"/> of the world the log was made in, which the mediation debugger lists.
    /// </summary>
    public string Line(string kind, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var now = _utcNow();
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["time"] = now.ToString("O"),
            ["service"] = Service,
            ["kind"] = kind,
        };
        foreach (var (k, v) in fields) record[k] = v;
        _recent.Add(now, Service, kind, record);
        return JsonSerializer.Serialize(record, Json);
    }

    public void Write(string kind, params (string Key, object? Value)[] fields) =>
        WriteLines([Line(kind, fields.Select(f => new KeyValuePair<string, object?>(f.Key, f.Value)))]);

    public void WriteLines(IReadOnlyCollection<string> lines)
    {
        if (lines.Count == 0) return;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllLines(FilePath, lines, new UTF8Encoding(false));
                if (_failing)
                {
                    _failing = false;
                    _throttle.Reset(_failureKey);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Every record tries again; in a read-only folder that was a warning per record.
                _failing = true;
                _throttle.Warning(_failureKey, $"analytics {Service}: could not write {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>A short one-way fingerprint for values that must not be stored in the clear.</summary>
    public static string Fingerprint(string value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value ?? "")))[..16].ToLowerInvariant();

    internal static string DataDir => Application.PersistentDataPath;
}
