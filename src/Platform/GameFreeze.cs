using Bonkaroo.Engine;

namespace Bonkaroo.Platform;

/// <summary>
/// Game time held still by the stand-ins' screens (a full-screen ad, the no-internet dialog). Holds nest: the
/// time scale is saved by the first hold and given back by the last release, so two screens over each other
/// never hand back each other's zero. Each world keeps its own holds. Main thread only.
/// </summary>
public static class GameFreeze
{
    private sealed class Holds
    {
        public readonly HashSet<object> Holders = new(ReferenceEqualityComparer.Instance);
        public float Saved = 1f;
    }

    private static readonly WorldLocal<Holds> State = new(static () => new Holds());

    /// <summary>Stops the current world's game time for <paramref name="holder"/> (again holding is harmless).</summary>
    public static void Hold(object holder)
    {
        if (World.CurrentOrNull is { } world) Hold(world, holder);
    }

    /// <summary>Stops <paramref name="world"/>'s game time for <paramref name="holder"/>.</summary>
    public static void Hold(World world, object holder)
    {
        var holds = State.Get(world);
        if (!holds.Holders.Add(holder) || holds.Holders.Count > 1) return;
        holds.Saved = world.Clock.TimeScale;
        world.Clock.TimeScale = 0f;
    }

    /// <summary>Ends <paramref name="holder"/>'s hold on the current world; the last one out restores the time scale.</summary>
    public static void Release(object holder)
    {
        if (World.CurrentOrNull is { } world) Release(world, holder);
    }

    /// <summary>Ends <paramref name="holder"/>'s hold on <paramref name="world"/>.</summary>
    public static void Release(World world, object holder)
    {
        var holds = State.Get(world);
        if (!holds.Holders.Remove(holder) || holds.Holders.Count > 0) return;
        // A time scale someone set while the game was held (not zero any more) is theirs to keep.
        if (world.Clock.TimeScale == 0f) world.Clock.TimeScale = holds.Saved;
    }

    /// <summary>
    /// Puts <paramref name="world"/>'s time back at <paramref name="scale"/>: at once while nothing holds it, else as
    /// the scale the last release gives back (the screen over the game keeps it still until then).
    /// </summary>
    public static void SetScaleAfterHolds(World world, float scale)
    {
        var holds = State.Get(world);
        if (holds.Holders.Count > 0) holds.Saved = scale;
        else world.Clock.TimeScale = scale;
    }
}
