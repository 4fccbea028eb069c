using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine;

/// <summary>
/// Scenes are numbered and built by code. A load requested during a frame happens at its end:
/// everything not kept across loads is destroyed (with its delayed calls and routines), then the new scene is built.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action Build)> _scenes = new();
    private int? _pending;
    private int _handle;

    internal SceneRegistry(World world) => _world = world;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }
    public int? PendingLoad => _pending;
    public IEnumerable<int> Indices => _scenes.Keys;

    /// <summary>Raised after a scene has been built and its components woken (index, name).</summary>
    public event Action<int, string>? SceneLoaded;

    public void Register(int index, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _scenes[index] = (name, build);
    }

    public bool Has(int index) => _scenes.ContainsKey(index);

    public string NameOf(int index) => _scenes.TryGetValue(index, out var s) ? s.Name : "";

    /// <summary>Asks for scene <paramref name="index"/> to be loaded at the end of this frame. The last request of a frame wins.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            Log.Error($"LoadScene: there is no scene {index}.");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads at once; for start-up and tests. Game code uses <see cref="LoadScene"/>.</summary>
    public void LoadNow(int index)
    {
        _pending = index;
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _scenes[index];
        _world.UnloadSceneEntities();
        ActiveSceneIndex = index;
        ActiveSceneName = name;
        LoadCount++;
        _handle++;
        using (_world.DeferCallbacks())
        {
            try
            {
                build();
            }
            catch (Exception ex)
            {
                Log.Exception($"Building scene {index} ({name})", ex);
            }
        }
        Trace.Write("scene_loaded", ("scene", index), ("name", name));
        SceneLoaded?.Invoke(index, name);
    }
}

/// <summary>The current world's scenes, in the shape game code calls them.</summary>
public static class SceneManager
{
    public static void LoadScene(int index) => World.Current.Scenes.LoadScene(index);
    public static int ActiveSceneIndex => World.Current.Scenes.ActiveSceneIndex;
    public static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;
}
