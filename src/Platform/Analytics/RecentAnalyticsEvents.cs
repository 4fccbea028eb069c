using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bonkaroo.Engine;

namespace Bonkaroo.Platform.Analytics;

/// <summary>One record an analytics stand-in received, as the debug overlay lists it.</summary>
/// <param name="Sequence">Running number of the record in its world (1 for the first).</param>
/// <param name="Time">When the record was made (UTC, the service log's clock).</param>
/// <param name="Service">The service that received it (attribution, usage, events, product).</param>
/// <param name="Name">The event's name: its name, id or token, or the kind of record when it has none.</param>
/// <param name="Summary">A short, truncated text of the other fields; empty when there are none.</param>
public readonly record struct RecentAnalyticsEvent(long Sequence, DateTime Time, string Service, string Name, string Summary);

/// <summary>
/// The last records the analytics stand-ins received, newest last, in a fixed ring per world. Every
/// <see cref="AnalyticsLog"/> adds the records it builds to the ring of the world it was made in, so the buffered
/// usage events show when reported, not when flushed. The static calls read and write the current world's ring.
/// Safe from any thread.
/// </summary>
public static class RecentAnalyticsEvents
{
    public const int Capacity = 32;
    public const int MaxSummaryLength = 48;

    private static readonly WorldLocal<Ring> Slot = new(static () => new Ring());

    /// <summary>The current world's ring.</summary>
    internal static Ring Current => Slot.Value;

    /// <summary>Records added in this world since it started; changes whenever one is added.</summary>
    public static long Version => Current.Version;

    /// <summary>Adds one record built by a service log: its kind and fields (time, service and kind are skipped).</summary>
    public static void Add(DateTime time, string service, string kind, IReadOnlyDictionary<string, object?> record) =>
        Current.Add(time, service, kind, record);

    /// <summary>Adds a record with its name and summary already made.</summary>
    public static void Add(DateTime time, string service, string name, string summary) => Current.Add(time, service, name, summary);

    /// <summary>
    /// Copies the newest records into <paramref name="into"/>, newest first, as many as fit; returns how many.
    /// Allocation-free, so an overlay can poll it.
    /// </summary>
    public static int CopyNewest(Span<RecentAnalyticsEvent> into) => Current.CopyNewest(into);

    /// <summary>The newest records, newest first.</summary>
    public static RecentAnalyticsEvent[] Newest(int max)
    {
        var buffer = new RecentAnalyticsEvent[Math.Clamp(max, 0, Capacity)];
        int n = CopyNewest(buffer);
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>One world's records.</summary>
    internal sealed class Ring
    {
        private readonly object _gate = new();
        private readonly RecentAnalyticsEvent[] _ring = new RecentAnalyticsEvent[Capacity];
        private long _count;

        public long Version
        {
            get { lock (_gate) return _count; }
        }

        public void Add(DateTime time, string service, string kind, IReadOnlyDictionary<string, object?> record)
        {
            string name = kind;
            string? nameKey = null;
            foreach (var key in NameKeys)
            {
                if (Field(record, key) is not { } n) continue;
                // A plain event is known by its name; other kinds keep the kind in front ("design level_up").
                name = kind == "event" ? n : kind + " " + n;
                nameKey = key;
                break;
            }
            Add(time, service, name, Summarise(record, nameKey));
        }

        public void Add(DateTime time, string service, string name, string summary)
        {
            lock (_gate)
            {
                long sequence = ++_count;
                _ring[(sequence - 1) % Capacity] = new RecentAnalyticsEvent(sequence, time, service ?? "", name ?? "", summary ?? "");
            }
        }

        public int CopyNewest(Span<RecentAnalyticsEvent> into)
        {
            lock (_gate)
            {
                int n = (int)Math.Min(Math.Min(_count, Capacity), into.Length);
                for (int i = 0; i < n; i++)
                    into[i] = _ring[(_count - 1 - i) % Capacity];
                return n;
            }
        }
    }

    private static string? Field(IReadOnlyDictionary<string, object?> record, string key) =>
        record.TryGetValue(key, out var v) && v is string s && s.Length > 0 ? s : null;

    private static readonly string[] NameKeys = ["name", "id", "token"];

    private static bool IsHeader(string key) => key is "time" or "service" or "kind";

    private static string Summarise(IReadOnlyDictionary<string, object?> record, string? nameKey)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in record)
        {
            if (IsHeader(key) || value == null || key == nameKey) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(key).Append('=');
            AppendValue(sb, value, 0);
            if (sb.Length > MaxSummaryLength) break;
        }
        if (sb.Length > MaxSummaryLength)
        {
            sb.Length = MaxSummaryLength - 1;
            sb.Append('…');
        }
        return sb.ToString();
    }

    private static void AppendValue(StringBuilder sb, object value, int depth)
    {
        switch (value)
        {
            case string s:
                sb.Append(s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case JsonElement json:
                sb.Append(json.ValueKind == JsonValueKind.String ? json.GetString() : json.GetRawText());
                break;
            case IDictionary dict when depth < 2:
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in dict)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)).Append('=');
                    if (entry.Value != null) AppendValue(sb, entry.Value, depth + 1);
                    if (sb.Length > MaxSummaryLength) break;
                }
                sb.Append('}');
                break;
            case IFormattable f:
                sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(value);
                break;
        }
    }
}
