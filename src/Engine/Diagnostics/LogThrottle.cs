using System.Diagnostics;
using System.Globalization;

namespace Bonkaroo.Engine.Diagnostics;

/// <summary>
/// Says a line that repeats once, then at most once per <see cref="Interval"/> (a minute) with the number of
/// times it came up: "… (repeated 37 times in the last minute)". The caller names what repeats with a key of its
/// own choosing (a file path, say), so one throttle serves any number of call sites.
/// </summary>
/// <remarks>
/// A save that fails every frame in a read-only folder, or an analytics service that cannot write its file, used
/// to log a line per attempt: at 60 frames a second that buried every other line. The count is of the times since
/// the last line that was written, this one included; times that were held back and never followed by another
/// once the minute was over are not reported. The lines go through <see cref="Log"/>, so they reach the sink of
/// the flow that writes them. Safe from any thread.
/// </remarks>
public sealed class LogThrottle
{
    private sealed class Seen
    {
        public TimeSpan LastWritten;
        public int HeldBack;
    }

    private static readonly Stopwatch ProcessClock = Stopwatch.StartNew();

    private readonly object _gate = new();
    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private readonly Func<TimeSpan> _now;

    /// <param name="now">A monotonic clock; by default time since the process started. Tests pass their own.</param>
    /// <param name="interval">The least time between two lines of one key; a minute by default.</param>
    public LogThrottle(Func<TimeSpan>? now = null, TimeSpan? interval = null)
    {
        _now = now ?? (static () => ProcessClock.Elapsed);
        Interval = interval ?? TimeSpan.FromMinutes(1);
        if (Interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), "The interval must be above zero.");
    }

    /// <summary>The one the engine and the platform use unless given another.</summary>
    public static LogThrottle Shared { get; } = new();

    public TimeSpan Interval { get; }

    /// <summary>Writes <paramref name="message"/> now, or counts it when <paramref name="key"/> was written within the interval.</summary>
    /// <returns>True when the line was written.</returns>
    public bool Write(string key, LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(message);
        string line;
        lock (_gate)
        {
            var now = _now();
            if (!_seen.TryGetValue(key, out var seen))
            {
                _seen[key] = new Seen { LastWritten = now };
                line = message;
            }
            else
            {
                var since = now - seen.LastWritten;
                if (since < Interval)
                {
                    seen.HeldBack++;
                    return false;
                }
                int times = seen.HeldBack + 1;
                line = times == 1 ? message : $"{message} (repeated {times} times in the last {Span(since)})";
                seen.LastWritten = now;
                seen.HeldBack = 0;
            }
        }
        Log.Write(level, line);
        return true;
    }

    public bool Warning(string key, string message) => Write(key, LogLevel.Warning, message);

    public bool Error(string key, string message) => Write(key, LogLevel.Error, message);

    /// <summary>The trouble behind <paramref name="key"/> is over: its next line is written at once.</summary>
    /// <returns>True when the key had been seen (a caller can then say that it works again).</returns>
    public bool Reset(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _seen.Remove(key);
    }

    // Lines of one key are a minute apart at the least, so mostly "the last minute"; longer when the repeats had
    // gone quiet for a while before this one.
    private static string Span(TimeSpan since)
    {
        int minutes = (int)Math.Floor(since.TotalMinutes);
        return minutes < 2 ? "minute" : minutes.ToString(CultureInfo.InvariantCulture) + " minutes";
    }
}
