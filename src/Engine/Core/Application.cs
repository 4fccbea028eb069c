namespace Bonkaroo.Engine;

/// <summary>Process-wide application facts and controls of the current world.</summary>
public static class Application
{
    /// <summary>Frames per second the backend aims for; -1 leaves it to the backend's default.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }

    /// <summary>Ends the loop after the current frame; quit callbacks run and preferences are on disk.</summary>
    public static void Quit() => World.Current.QuitRequested = true;

    public static bool IsPaused => World.Current.IsPaused;

    /// <summary>The folder where the game keeps its data (preferences, analytics logs).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Bonkaroo");

    /// <summary>True when running without a window (tests, soak runs).</summary>
    public static bool IsHeadless { get; set; } = true;

    public static string Version => "1.0.0";
    public static string Identifier => "com.tallowbrook.bonkaroo";
    public static string ProductName => "Bonkaroo";
}
