/*
 * Starts the game through dotnet, optionally inside a wrapper command, and returns its exit code
 * and output once it ends. Also finds programs on PATH and makes scratch folders.
 */
using System.Diagnostics;

namespace Bonkaroo.Tests.Window;

/// <summary>Runs the built game (Bonkaroo.dll beside the tests) as a child process.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Bonkaroo.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The order matters: wrapper W with argument a gives "W a dotnet Bonkaroo.dll" and then
        // the game's own arguments.
        if (wrapperArgs != null) foreach (var a in wrapperArgs) psi.ArgumentList.Add(a);
        if (wrapper != null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                // A null value removes a variable the child would otherwise inherit.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both streams are read before waiting, because a child that fills an unread pipe blocks
        // and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Takes the whole tree, since under a wrapper the game is a grandchild.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout}: {string.Join(' ', psi.ArgumentList)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none.
    /// </summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static string TempDir(string tag)
    {
        // Under this test run's scratch folder, which goes when the run ends.
        return Bonkaroo.Engine.ScratchFolders.Create(tag);
    }
}
