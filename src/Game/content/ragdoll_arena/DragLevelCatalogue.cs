using System.Globalization;
using Bonkaroo.Engine;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The drag arena's level templates by path: the builders of <see cref="DragLevels.All"/> in play order, as
/// "Levels/Level01", "Levels/Level02", … (the path the level loop loads, <see cref="GameplayManager.LevelPathFormat"/>).
/// Registered once per process; each world builds its own templates from them on first use.
/// </summary>
public static class DragLevelCatalogue
{
    private static readonly object Gate = new();

    /// <summary>The number of level templates.</summary>
    public static int Count => DragLevels.All.Count;

    /// <summary>The path of level template <paramref name="index"/>, counted from 0 (0 → "Levels/Level01").</summary>
    public static string PathOf(int index) =>
        string.Format(CultureInfo.InvariantCulture, GameplayManager.LevelPathFormat, index + 1);

    /// <summary>Registers every level template that is not registered yet.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            var all = DragLevels.All;
            for (int i = 0; i < all.Count; i++)
                if (!Templates.Exists(PathOf(i))) Templates.Register(PathOf(i), all[i]);
        }
    }
}
