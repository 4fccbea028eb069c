namespace Bonkaroo.Engine;

/// <summary>
/// The product the engine runs, as <see cref="Application.Product"/>. <see cref="Name"/> titles the window, heads
/// the usage text and names the data folder, so it must be usable as a folder name.
/// </summary>
public sealed record ProductInfo
{
    // Invalid on Windows, and the separators everywhere: a name must mean the same folder on every desktop.
    // (Declared first: Unnamed below is built with it.)
    private static readonly char[] NotInFolderNames = ['/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0'];

    public ProductInfo(string name, string identifier, string version)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        if (name != name.Trim() || name is "." or ".." || name.IndexOfAny(NotInFolderNames) >= 0)
            throw new ArgumentException($"the product name names the data folder, so '{name}' will not do", nameof(name));
        Name = name;
        Identifier = identifier;
        Version = version;
    }

    public string Name { get; }

    /// <summary>Reverse-domain identifier, such as <c>com.example.game</c>.</summary>
    public string Identifier { get; }

    public string Version { get; }

    /// <summary>What an engine that was not told otherwise reports.</summary>
    public static ProductInfo Unnamed { get; } = new("Game", "com.example.game", "0.0.0");
}
