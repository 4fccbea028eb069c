using System.Text;
using System.Text.Json;

namespace Bonkaroo.Engine.Diagnostics;

/// <summary>
/// The game's trace of notable events, as JSON lines: {"frame":…,"t":…,"event":"…", …fields}.
/// Off unless opened (the --trace flag); writes are cheap no-ops then.
/// </summary>
public static class Trace
{
    // A run's trace (its file, its in-memory copy) follows the run's flow of execution like the log's sink:
    // opened on the app's main thread or in a test, it takes the events of everything that flow starts, and two
    // tests side by side keep two traces.
    private sealed class Sink
    {
        public readonly object Gate = new();
        public StreamWriter? Writer;
        public bool KeepInMemory;
        public readonly List<string> Memory = new();
        public Action<string, (string Key, object? Value)[]>? Observer;
    }

    private static readonly AsyncLocal<Sink?> FlowSink = new();

    private static Sink OwnSink() => FlowSink.Value ??= new Sink();

    public static bool Enabled => FlowSink.Value is { } s && (s.Writer != null || s.KeepInMemory || s.Observer != null);

    /// <summary>
    /// Calls <paramref name="onEvent"/> with the name and fields of every event this run writes from now on, on the
    /// writing thread, with or without a file (the soak run counts levels, ads and scene loads this way); null stops it.
    /// </summary>
    public static void Observe(Action<string, (string Key, object? Value)[]>? onEvent)
    {
        var s = OwnSink();
        lock (s.Gate) s.Observer = onEvent;
    }

    /// <summary>Keep lines in memory too (tests read them back through <see cref="Lines"/>).</summary>
    public static bool KeepInMemory
    {
        get => FlowSink.Value?.KeepInMemory ?? false;
        set => OwnSink().KeepInMemory = value;
    }

    public static IReadOnlyList<string> Lines
    {
        get
        {
            var s = FlowSink.Value;
            if (s == null) return Array.Empty<string>();
            lock (s.Gate) return s.Memory.ToArray();
        }
    }

    public static void Open(string path)
    {
        var s = OwnSink();
        lock (s.Gate)
        {
            Close();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            s.Writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void Close()
    {
        var s = FlowSink.Value;
        if (s == null) return;
        lock (s.Gate)
        {
            s.Writer?.Dispose();
            s.Writer = null;
        }
    }

    public static void ClearMemory()
    {
        var s = FlowSink.Value;
        if (s == null) return;
        lock (s.Gate) s.Memory.Clear();
    }

    public static void Write(string evt, params (string Key, object? Value)[] fields)
    {
        var s = FlowSink.Value;
        if (s == null) return;
        if (s.Observer is { } observer)
        {
            lock (s.Gate) observer(evt, fields);
        }
        if (s.Writer == null && !s.KeepInMemory) return;
        var world = World.CurrentOrNull;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", world?.Clock.FrameCount ?? 0);
            w.WriteNumber("t", Math.Round(world?.Clock.UnscaledTime ?? 0, 4));
            w.WriteString("event", evt);
            foreach (var (key, value) in fields) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (s.Gate)
        {
            s.Writer?.WriteLine(line);
            if (s.KeepInMemory) s.Memory.Add(line);
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f: w.WriteNumber(key, Math.Round(f, 4)); break;
            case double d: w.WriteNumber(key, Math.Round(d, 4)); break;
            case System.Numerics.Vector3 v:
                w.WriteStartArray(key);
                w.WriteNumberValue(Math.Round(v.X, 3));
                w.WriteNumberValue(Math.Round(v.Y, 3));
                w.WriteNumberValue(Math.Round(v.Z, 3));
                w.WriteEndArray();
                break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }
}
