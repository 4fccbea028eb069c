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

    private static readonly WorldLocal<string?> DataPathOf = new();
    private static readonly WorldLocal<bool> HeadlessOf = new(static () => true);

    /// <summary>
    /// The folder where the current world keeps its data (preferences, analytics logs). The app sets the player's
    /// data folder; a world given none (a test) gets a scratch folder of its own (<see cref="ScratchFolders"/>).
    /// </summary>
    public static string PersistentDataPath
    {
        get => DataPathOf.Value ??= ScratchFolders.NewWorldFolder();
        set => DataPathOf.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when running without a window (tests, soak runs).</summary>
    public static bool IsHeadless
    {
        get => HeadlessOf.Value;
        set => HeadlessOf.Value = value;
    }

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
