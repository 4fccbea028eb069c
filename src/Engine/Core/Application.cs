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

    /// <summary>The folder where the game keeps its data (preferences, analytics logs); until the app sets it, a
    /// folder named after the product in the temporary folder.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? Path.Combine(Path.GetTempPath(), ProductName);
        set => _persistentDataPath = value;
    }

    private static string? _persistentDataPath;

    /// <summary>True when running without a window (tests, soak runs).</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>What is running: set by the game (or the app) at start; <see cref="ProductInfo.Unnamed"/> until then.</summary>
    public static ProductInfo Product
    {
        get => _product;
        set => _product = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static volatile ProductInfo _product = ProductInfo.Unnamed;

    public static string Version => Product.Version;
    public static string Identifier => Product.Identifier;
    public static string ProductName => Product.Name;
}
