namespace Bonkaroo.Tests;

/// <summary>
/// The small probe programs the tests start as child processes (tests/Bonkaroo.*Probe). The test project references
/// each only to build it first, so its dll is not copied here: it sits in a sibling folder,
/// tests/&lt;probe&gt;/bin/... in a normal build, or &lt;artifacts&gt;/bin/&lt;probe&gt;/... with --artifacts-path.
/// </summary>
internal static class ProbeBuilds
{
    /// <summary>The dotnet host running the tests, to start a probe with.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The probe's dll, preferring the build of the tests' own configuration, then the newest.</summary>
    public static string Dll(string name)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Name.StartsWith("net", StringComparison.OrdinalIgnoreCase) ? here.Parent?.Name : here.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var root = Path.Combine(dir.FullName, name);
            if (!Directory.Exists(root)) continue;
            var candidates = Directory.EnumerateFiles(root, name + ".dll", SearchOption.AllDirectories)
                .Where(p => !p.Split(Path.DirectorySeparatorChar).Contains("obj"))
                .Where(p => File.Exists(Path.ChangeExtension(p, ".runtimeconfig.json")))
                .OrderByDescending(p => configuration is not null && p.Split(Path.DirectorySeparatorChar)
                    .Any(part => string.Equals(part, configuration, StringComparison.OrdinalIgnoreCase)))
                .ThenByDescending(File.GetLastWriteTimeUtc)
                .ToList();
            if (candidates.Count > 0) return candidates[0];
        }
        throw new FileNotFoundException($"{name}.dll not found near {AppContext.BaseDirectory}; is the probe project built?");
    }
}
