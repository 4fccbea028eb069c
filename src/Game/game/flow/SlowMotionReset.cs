using Bonkaroo.Engine;
using Bonkaroo.Platform;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// A level's slow motion belongs to that level: every scene load (the menu, either arena, the next level) starts at
/// normal speed. A full-screen ad that holds the game still across the load keeps it still; its release gives back
/// normal speed, not the slow motion it found.
/// </summary>
public static class SlowMotionReset
{
    public static void Install(World world) => world.Scenes.SceneLoaded += (_, _) => GameFreeze.SetScaleAfterHolds(world, 1f);
}
