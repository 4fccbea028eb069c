using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using EngineInput = Bonkaroo.Engine.Input.Input;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// The back key (Esc on a desktop): from an arena back to the main menu, from the main menu out of the game.
/// The splash ignores it. Screens with a pause panel replace this with their own handling.
/// </summary>
public sealed class BackKeyHandler : Component
{
    protected override void Update()
    {
        if (!EngineInput.GetKeyDown(Key.Escape)) return;
        switch ((SceneNames)SceneManager.ActiveSceneIndex)
        {
            case SceneNames.GameArea_Ragdoll:
            case SceneNames.GameArea_Bonkaroo:
                SceneManager.LoadScene((int)SceneNames.MainMenu);
                break;
            case SceneNames.MainMenu:
                Application.Quit();
                break;
        }
    }
}
