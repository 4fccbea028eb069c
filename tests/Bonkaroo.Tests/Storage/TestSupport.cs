/*
 * Gives tests a folder of their own and a view of the engine's log. Both helpers take effect in
 * the constructor and are undone in Dispose, so they belong in a using statement or in a class
 * that disposes them.
 */
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Tests.Storage;

/// <summary>Captures log lines for the duration of a test, then puts the default sink back.</summary>
public sealed class CapturedLog : IDisposable
{
    private readonly LogLevel _previousMinimum;
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public CapturedLog()
    {
        _previousMinimum = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        // Log calls may come from several threads, so adding and reading lock the same list.
        Log.SetSink((level, message) => { lock (_lines) _lines.Add((level, message)); });
    }

    public IReadOnlyList<string> At(LogLevel level)
    {
        // ToList copies inside the lock, so a result already returned does not change when more
        // lines arrive.
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    public void Dispose()
    {
        Log.SetSink(null);
        Log.MinimumLevel = _previousMinimum;
    }
}

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Bonkaroo.Engine.ScratchFolders.Create("test");
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Entries() =>
        Directory.GetFileSystemEntries(Path).Select(e => System.IO.Path.GetFileName(e)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed; the folder is
        // then left behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
