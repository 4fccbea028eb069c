namespace Bonkaroo.Game.Flow;

/// <summary>The game's scenes; the value is the scene number every load uses.</summary>
public enum SceneNames
{
    Splash = 0,
    MainMenu = 1,
    GameArea_Ragdoll = 2,
    GameArea_Bonkaroo = 3,
}
