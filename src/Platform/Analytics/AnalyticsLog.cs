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
/// <remarks>
/// The files are rotated so they stop growing: a write that would take <c>&lt;service&gt;.jsonl</c> past
/// <see cref="MaxFileBytes"/> first renames it <c>&lt;service&gt;.1.jsonl</c> (the older ones move up to
/// <c>.2</c>, <c>.3</c>, …, and the one past <see cref="KeptFiles"/> is deleted), then starts a fresh file. Lines are
/// never split: a batch bigger than the limit goes whole into a fresh file.
/// </remarks>
public sealed class AnalyticsLog
{
    public const string FolderName = "analytics";

    /// <summary>
    /// A play session writes about 430 KB an hour over the four services, so 1 MiB holds a few hours of the busiest
    /// one; with three old files a service keeps at most 4 MiB, the four together 16 MiB.
    /// </summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    public const int DefaultKeptFiles = 3;
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly RecentAnalyticsEvents.Ring _recent;
    private readonly LogThrottle _throttle;
    private readonly string _failureKey;
    private bool _failing;

    /// <param name="throttle">Holds back repeats of the write-failure warning; <see cref="LogThrottle.Shared"/> by default.</param>
    /// <param name="maxFileBytes">Size past which the file is rotated (<see cref="DefaultMaxFileBytes"/>).</param>
    /// <param name="keptFiles">Rotated files kept beside the current one (<see cref="DefaultKeptFiles"/>; 0 keeps none).</param>
    public AnalyticsLog(string dataDir, string service, Func<DateTime>? utcNow = null, LogThrottle? throttle = null,
        long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
        Service = service;
        FilePath = Path.Combine(dataDir, FolderName, service + ".jsonl");
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _recent = RecentAnalyticsEvents.Current;
        _throttle = throttle ?? LogThrottle.Shared;
        _failureKey = "analytics write " + FilePath;
    }

    public string Service { get; }
    public string FilePath { get; }
    public long MaxFileBytes { get; }
    public int KeptFiles { get; }

    /// <summary>The <paramref name="n"/>-th rotated file: <c>&lt;service&gt;.&lt;n&gt;.jsonl</c>, 1 the newest.</summary>
    public string RotatedPath(int n) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, Service + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jsonl");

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
                long incoming = 0;
                foreach (var line in lines) incoming += Utf8.GetByteCount(line) + Environment.NewLine.Length;
                var current = new FileInfo(FilePath);
                if (current.Exists && current.Length > 0 && current.Length + incoming > MaxFileBytes) Rotate();
                File.AppendAllLines(FilePath, lines, Utf8);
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

    private static readonly UTF8Encoding Utf8 = new(false);

    private void Rotate()
    {
        if (KeptFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }
        File.Delete(RotatedPath(KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
            if (File.Exists(RotatedPath(n))) File.Move(RotatedPath(n), RotatedPath(n + 1));
        File.Move(FilePath, RotatedPath(1));
    }

    /// <summary>A short one-way fingerprint for values that must not be stored in the clear.</summary>
    public static string Fingerprint(string value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value ?? "")))[..16].ToLowerInvariant();

    internal static string DataDir => Application.PersistentDataPath;
}
