using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Storage;

/// <summary>
/// The player's saved preferences: a typed key/value store kept in memory and written atomically
/// to one JSON file.
/// </summary>
/// <remarks>
/// <para>File format (version 1), UTF-8, keys sorted ordinally so the file is stable:</para>
/// <code>
/// {
///   "format": 1,
///   "values": {
///     "BestScore": { "int": 1200 },
///     "Volume":    { "float": "0x3F400000" },
///     "Name":      { "string": "Kiki" }
///   }
/// }
/// </code>
/// <para>A leading UTF-8 byte-order mark (as Windows editors save) is accepted when reading; the store never writes one.</para>
/// <para>Each entry holds exactly one of <c>int</c> (a JSON number in the 32-bit range),
/// <c>float</c> (the IEEE-754 single bits as a <c>0x</c> + 8 hex digits string, so every value,
/// including NaN payloads, infinities and -0, comes back bit for bit; a plain JSON number is also
/// accepted when reading, for hand-edited files) or <c>string</c>.</para>
/// <para>A file that cannot be read or does not have this shape is renamed to
/// <c>&lt;name&gt;.damaged-&lt;UTC time&gt;</c> and the store starts empty, as on a fresh install.</para>
/// <para>Keys and string values must be well-formed UTF-16 (no lone surrogates), because JSON
/// cannot carry them; setters reject such text with <see cref="ArgumentException"/>.</para>
/// <para>Every member is safe to call from any thread.</para>
/// </remarks>
public sealed class PreferenceStore
{
    public const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public static Entry OfInt(int v) => new(Kind.Int, v, 0f, null);
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, null);
        public static Entry OfString(string v) => new(Kind.String, 0, 0f, v);

        // Floats compare by bits so NaN == NaN and 0 != -0, matching what the file keeps.
        public bool SameAs(Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    private readonly object _gate = new();
    private readonly object _writeGate = new(); // one writer at a time; never held while _gate waits on it
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private long _version;      // bumped on every change
    private long _savedVersion; // version that is known to be on disk
    private bool _lastWriteFailed;
    private readonly LogThrottle _throttle;
    private readonly string _saveFailureKey;

    /// <summary>Opens the store backed by <paramref name="filePath"/>, loading it if it exists.</summary>
    /// <param name="throttle">Holds back repeats of the failed-save line; <see cref="LogThrottle.Shared"/> by default.</param>
    public PreferenceStore(string filePath, LogThrottle? throttle = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (filePath.Length == 0) throw new ArgumentException("Preference file path is empty.", nameof(filePath));
        FilePath = Path.GetFullPath(filePath);
        _throttle = throttle ?? LogThrottle.Shared;
        _saveFailureKey = "prefs save " + FilePath;
        Load();
    }

    private PreferenceStore()
    {
        FilePath = null;
        _throttle = LogThrottle.Shared;
        _saveFailureKey = "";
    }

    /// <summary>A store that lives only in memory and never touches the disk.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when something changed since the last successful write.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _version != _savedVersion; }
    }

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>True, with the value, when <paramref name="key"/> holds an int (false when missing or of another type).</summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var found = _values.TryGetValue(key, out var e) && e.Kind == Kind.Int;
            value = found ? e.Int : 0;
            return found;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>A sorted snapshot of the keys (for tools and debugging).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, Entry.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, Entry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Put(key, Entry.OfString(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _version++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _version++;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _values[key] = entry;
            _version++;
        }
    }

    // ---- persistence ----

    /// <summary>Writes the values to disk now if anything changed. Never throws for IO trouble.</summary>
    public void Save() => FlushIfDirty();

    /// <summary>
    /// Called by the runtime at the end of every frame: if anything changed, the file is rewritten
    /// before this returns. A failed write is logged (once, then at most once a minute with a count) and
    /// the store stays dirty, so the next call retries.
    /// </summary>
    public void FlushIfDirty()
    {
        lock (_writeGate)
        {
            long version;
            byte[] bytes;
            lock (_gate)
            {
                if (_version == _savedVersion) return;
                version = _version;
                if (FilePath is null)
                {
                    _savedVersion = version;
                    return;
                }
                bytes = Serialize();
            }

            try
            {
                WriteAtomically(FilePath, bytes);
            }
            catch (Exception ex)
            {
                // Retried every frame that changes something: said once, then once a minute with a count.
                _throttle.Error(_saveFailureKey, $"Could not save preferences to {FilePath}: {ex.GetType().Name}: {ex.Message} (will retry)");
                _lastWriteFailed = true;
                return;
            }

            if (_lastWriteFailed)
            {
                Log.Info($"Preferences saved to {FilePath} again after earlier failures");
                _throttle.Reset(_saveFailureKey);
                _lastWriteFailed = false;
            }
            lock (_gate)
            {
                if (_savedVersion < version) _savedVersion = version;
            }
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        // Fixed temp name beside the target: a crash mid-write leaves at most this one file, and the
        // next save simply overwrites it. The rename is atomic within one folder.
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            throw;
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private byte[] Serialize()
    {
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in keys)
            {
                var e = _values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("float", "0x" + BitConverter.SingleToUInt32Bits(e.Float).ToString("X8", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path) && !Directory.Exists(path)) return; // fresh install

        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder is in the way of the preference file");
            var bytes = File.ReadAllBytes(path);
            var loaded = Parse(bytes);
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception ex)
        {
            _values.Clear();
            MoveAside(path, ex);
        }
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(Utf8Bom.Skip(bytes));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var version))
            throw new FormatException("missing \"format\"");
        if (version != FormatVersion) throw new FormatException($"unsupported format {version}");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("missing \"values\" object");

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var prop in values.EnumerateObject())
        {
            var key = prop.Name;
            if (result.ContainsKey(key)) throw new FormatException($"key \"{key}\" appears twice");
            var v = prop.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{key}\" is not an object");
            Entry? entry = null;
            foreach (var typed in v.EnumerateObject())
            {
                if (entry is not null) throw new FormatException($"entry \"{key}\" has more than one value");
                entry = typed.Name switch
                {
                    "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) => Entry.OfInt(i),
                    "float" => Entry.OfFloat(ReadFloat(typed.Value, key)),
                    "string" when typed.Value.ValueKind == JsonValueKind.String => Entry.OfString(typed.Value.GetString()!),
                    _ => throw new FormatException($"entry \"{key}\" has a bad \"{typed.Name}\" value"),
                };
            }
            result[key] = entry ?? throw new FormatException($"entry \"{key}\" is empty");
        }
        return result;
    }

    private static float ReadFloat(JsonElement value, string key)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var s = value.GetString()!;
            if (s.Length == 10 && s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                return BitConverter.UInt32BitsToSingle(bits);
        }
        else if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }
        throw new FormatException($"entry \"{key}\" has a bad \"float\" value");
    }

    private static void MoveAside(string path, Exception reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            Log.Warning($"Preference file {path} is damaged ({reason.Message}); moved it to {target} and started with empty preferences");
        }
        catch (Exception ex)
        {
            // Could not even rename it: start empty anyway; the next save replaces it if it can.
            Log.Warning($"Preference file {path} is damaged ({reason.Message}) and could not be moved to {target} ({ex.Message}); started with empty preferences");
        }
    }

    private static void RequireWellFormed(string text, string paramName)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c))
                throw new ArgumentException($"Text has a lone UTF-16 surrogate at index {i} and cannot be saved.", paramName);
        }
    }
}
