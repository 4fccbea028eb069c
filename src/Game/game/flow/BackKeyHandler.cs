using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using EngineInput = Bonkaroo.Engine.Input.Input;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// The back key (Esc on a desktop): in an arena it does what the home button does, from the main menu it leaves the
/// game.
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
                // As the home button: the interstitial, the level-lost report, the menu.
                var home = HomeAndMainMenu.InScene();
                if (home != null) home.OnHomeBtn();
                else SceneManager.LoadScene((int)SceneNames.MainMenu);
                break;
            case SceneNames.MainMenu:
                Application.Quit();
                break;
        }
    }
}
