using Bonkaroo.Engine;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The drag arena's levels in play order: each builder makes one level's template (its root carries the level's
/// data). The level catalogue registers them by path.
/// </summary>
public static class DragLevels
{
    private static readonly Func<Entity>[] Builders =
    [
        DragLevelSet1.Level01, DragLevelSet1.Level02, DragLevelSet1.Level03, DragLevelSet1.Level04, DragLevelSet1.Level05,
    ];

    public static IReadOnlyList<Func<Entity>> All => Builders;
}
