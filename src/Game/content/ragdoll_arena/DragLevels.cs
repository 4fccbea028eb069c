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
        DragLevelSet2.Level06, DragLevelSet2.Level07, DragLevelSet2.Level08, DragLevelSet2.Level09, DragLevelSet2.Level10,
        DragLevelSet3.Level11, DragLevelSet3.Level12, DragLevelSet3.Level13, DragLevelSet3.Level14, DragLevelSet3.Level15,
        DragLevelSet4.Level16, DragLevelSet4.Level17, DragLevelSet4.Level18, DragLevelSet4.Level19,
        DragLevelSet4.Level20, DragLevelSet4.Level21, DragLevelSet4.Level22, DragLevelSet4.Level23,
        DragLevelSet5.Level24, DragLevelSet5.Level25, DragLevelSet5.Level26, DragLevelSet5.Level27, DragLevelSet5.Level28,
        DragLevelSet5.Level29, DragLevelSet5.Level30,
    ];

    public static IReadOnlyList<Func<Entity>> All => Builders;
}
