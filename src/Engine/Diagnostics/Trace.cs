using System.Text;
using System.Text.Json;

namespace Bonkaroo.Engine.Diagnostics;

/// <summary>
/// The game's trace of notable events, as JSON lines: {"frame":…,"t":…,"event":"…", …fields}.
/// Off unless opened (the --trace flag); writes are cheap no-ops then.
/// </summary>
public static class Trace
{
    private static readonly object Gate = new();
    private static StreamWriter? _writer;
    private static readonly List<string> Memory = new();

    public static bool Enabled => _writer != null || KeepInMemory;

    /// <summary>Keep lines in memory too (tests read them back through <see cref="Lines"/>).</summary>
    public static bool KeepInMemory { get; set; }

    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Memory.ToArray(); }
    }

    public static void Open(string path)
    {
        lock (Gate)
        {
            Close();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    public static void ClearMemory()
    {
        lock (Gate) Memory.Clear();
    }

    public static void Write(string evt, params (string Key, object? Value)[] fields)
    {
        if (!Enabled) return;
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
        lock (Gate)
        {
            _writer?.WriteLine(line);
            if (KeepInMemory) Memory.Add(line);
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
