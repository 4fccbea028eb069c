using Bonkaroo.Engine;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game;

/// <summary>
/// Puts the game into the engine: what the game is and the content the engine's tables need
/// (<see cref="Declare"/>), and into a world its numbered scenes (<see cref="Install"/>). The game's flags are
/// <see cref="GameFlags"/>.
/// </summary>
public static class GameSetup
{
    /// <summary>The product: its name titles the window, heads the usage text and names the data folder.</summary>
    public static ProductInfo Product { get; } = new("Bonkaroo", "com.tallowbrook.bonkaroo", "1.0.0");

    /// <summary>
    /// Fills the engine's process-wide tables: <see cref="Application.Product"/>, the UI font and its characters.
    /// The app calls it first (the data folder and the usage text need the name); <see cref="Install"/> calls it
    /// too, so a world with the game in it always has them. Repeating it changes nothing.
    /// </summary>
    public static void Declare()
    {
        Application.Product = Product;
        GameGlyphs.Declare();
    }

    public static void Install(World world)
    {
        Declare();
        world.Scenes.Register((int)SceneNames.Splash, nameof(SceneNames.Splash), SplashScene.Build);
        world.Scenes.Register((int)SceneNames.MainMenu, nameof(SceneNames.MainMenu), MainMenuScene.Build);
        world.Scenes.Register((int)SceneNames.GameArea_Ragdoll, nameof(SceneNames.GameArea_Ragdoll), RagdollArenaScene.Build);
        world.Scenes.Register((int)SceneNames.GameArea_Bonkaroo, nameof(SceneNames.GameArea_Bonkaroo), BonkarooArenaScene.Build);
        world.Scenes.Register(4, "CameraPlayground", CameraPlayground.Build);
        world.Scenes.Register(SkinPlayground.SceneNumber, "SkinPlayground", SkinPlayground.Build);
        world.Scenes.Register(6, "IconSheet", IconSheet.Build);
        world.Scenes.Register(7, "UiPlayground", UiPlayground.Build);
        world.Scenes.Register(8, "WeaponShowcase", WeaponShowcase.Build);
        world.Scenes.Register(9, "PhysicsPlayground", PhysicsPlayground.Build);
        world.Scenes.Register(DragPlayground.SceneNumber, "DragPlayground", DragPlayground.Build);
        world.Scenes.Register(DragLevelViewer.SceneNumber, "DragLevelViewer", DragLevelViewer.Build);
        world.Scenes.Register(HazardPlaygroundC.SceneNumber, "HazardPlaygroundC", HazardPlaygroundC.Build);
        world.Scenes.Register(HazardPlaygroundB.SceneNumber, "HazardPlaygroundB", HazardPlaygroundB.Build);
        world.Scenes.Register(HazardPlaygroundA.SceneNumber, "HazardPlaygroundA", HazardPlaygroundA.Build);
        world.Scenes.Register(MoverPlayground.SceneNumber, "MoverPlayground", MoverPlayground.Build);
        Bonkaroo.Game.Audio.GameAudio.Install(world);
        SlowMotionReset.Install(world);
    }
}
