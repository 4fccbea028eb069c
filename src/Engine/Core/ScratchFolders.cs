using System.Diagnostics;
using System.Globalization;

namespace Bonkaroo.Engine;

/// <summary>
/// Scratch data folders for worlds that were given no data folder (tests, tools). They live under one folder per
/// process, <c>&lt;temp&gt;/world-scratch/&lt;pid&gt;</c>, which is deleted when the process exits; folders
/// left by processes that died without exiting (a killed test host) are swept the next time one is made.
/// Nothing is created until a world asks for its folder, and a world's folder is only made on disk by whoever
/// writes into it first.
/// </summary>
public static class ScratchFolders
{
    private static readonly object Gate = new();
    private static string? _processRoot;
    private static int _worlds;

    /// <summary>The folder that holds every process's scratch folders.</summary>
    public static string Parent => Path.Combine(Path.GetTempPath(), "world-scratch");

    /// <summary>A new folder path for one world (not created).</summary>
    public static string NewWorldFolder() =>
        Path.Combine(ProcessRoot(), "world-" + Interlocked.Increment(ref _worlds).ToString(CultureInfo.InvariantCulture));

    /// <summary>A new, created folder for one caller (a test's own files), removed with the others at exit.</summary>
    public static string Create(string tag)
    {
        var dir = Path.Combine(ProcessRoot(), tag + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string ProcessRoot()
    {
        lock (Gate)
        {
            if (_processRoot != null) return _processRoot;
            SweepDeadProcesses();
            _processRoot = Path.Combine(Parent, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => TryDelete(_processRoot!);
            return _processRoot;
        }
    }

    private static void SweepDeadProcesses()
    {
        try
        {
            if (!Directory.Exists(Parent)) return;
            foreach (var dir in Directory.EnumerateDirectories(Parent))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid != Environment.ProcessId && !IsAlive(pid)) TryDelete(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone else's folder or a race with another sweeper: leave it.
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open elsewhere; the next sweep takes it.
        }
    }
}
