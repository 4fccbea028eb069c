namespace Bonkaroo.Engine.Storage;

/// <summary>Where the game keeps the player's files.</summary>
public static class DataPaths
{
    /// <summary>The data folder's own name: the product's (<see cref="Application.ProductName"/>).</summary>
    public static string AppFolderName => Application.ProductName;

    public const string PreferencesFileName = "prefs.json";
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// The per-user data folder, named <see cref="AppFolderName"/>: <c>$XDG_DATA_HOME/NAME</c> or
    /// <c>~/.local/share/NAME</c> on Linux, <c>%LOCALAPPDATA%\NAME</c> on Windows,
    /// <c>~/Library/Application Support/NAME</c> on macOS.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";

        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderName);

        return Path.Combine(XdgDataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home), AppFolderName);
    }

    /// <summary>
    /// The XDG data home: the variable when it is set to an absolute path (relative values are
    /// invalid and ignored), otherwise <c>~/.local/share</c>.
    /// </summary>
    public static string XdgDataHome(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");

    public static string PreferencesFile(string dataDir) => Path.Combine(dataDir, PreferencesFileName);

    public static string SettingsFile(string dataDir) => Path.Combine(dataDir, SettingsFileName);
}
