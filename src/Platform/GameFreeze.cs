using Bonkaroo.Engine;

namespace Bonkaroo.Platform;

/// <summary>
/// Game time held still by the stand-ins' screens (a full-screen ad, the no-internet dialog). Holds nest: the
/// time scale is saved by the first hold and given back by the last release, so two screens over each other
/// never hand back each other's zero. Main thread only.
/// </summary>
public static class GameFreeze
{
    private static readonly HashSet<object> Holders = new(ReferenceEqualityComparer.Instance);
    private static float _saved = 1f;
    private static World? _world;

    /// <summary>Stops game time for <paramref name="holder"/> (again holding is harmless).</summary>
    public static void Hold(object holder)
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        if (_world != world)
        {
            // A new world (a restart, a test) starts with nothing held.
            Holders.Clear();
            _world = world;
        }
        if (!Holders.Add(holder) || Holders.Count > 1) return;
        _saved = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    /// <summary>Ends <paramref name="holder"/>'s hold; the last one out restores the time scale.</summary>
    public static void Release(object holder)
    {
        if (World.CurrentOrNull != _world || !Holders.Remove(holder) || Holders.Count > 0) return;
        // A time scale someone set while the game was held (not zero any more) is theirs to keep.
        if (Time.TimeScale == 0f) Time.TimeScale = _saved;
    }
}
