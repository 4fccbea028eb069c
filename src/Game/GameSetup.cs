using Bonkaroo.Engine;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game;

/// <summary>Puts the game into a world: its numbered scenes and the engine services it uses.</summary>
public static class GameSetup
{
    public static void Install(World world)
    {
        GameGlyphs.Declare();
        world.Scenes.Register((int)SceneNames.Splash, nameof(SceneNames.Splash), SplashScene.Build);
        world.Scenes.Register((int)SceneNames.MainMenu, nameof(SceneNames.MainMenu), MainMenuScene.Build);
        world.Scenes.Register((int)SceneNames.GameArea_Ragdoll, nameof(SceneNames.GameArea_Ragdoll), RagdollArenaScene.Build);
        world.Scenes.Register((int)SceneNames.GameArea_Bonkaroo, nameof(SceneNames.GameArea_Bonkaroo), BonkarooArenaScene.Build);
        world.Scenes.Register(9, "PhysicsPlayground", PhysicsPlayground.Build);
    }
}
