namespace Bonkaroo.Engine.Storage;

/// <summary>
/// The preferences the game code reads and writes. Everything forwards to the current world's
/// <see cref="Store"/>, which the app points at the player's prefs file at start; a world that was given none
/// (a test) starts with an empty in-memory store of its own.
/// </summary>
public static class PlayerPrefs
{
    private static readonly WorldLocal<PreferenceStore> StoreOf = new(PreferenceStore.InMemory);

    public static PreferenceStore Store
    {
        get => StoreOf.Value;
        set => StoreOf.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now (the runtime also does this at the end of every frame).</summary>
    public static void Save() => Store.Save();
}
