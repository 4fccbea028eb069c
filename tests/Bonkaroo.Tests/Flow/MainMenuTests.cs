using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game;
using Bonkaroo.Game.Flow;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Flow;

public class MainMenuTests
{
    [Fact]
    public void Tapping_play_opens_the_shooting_arena_and_esc_there_comes_back()
    {
        using var t = new TestWorld();
        GameSetup.Install(t.World);
        t.World.Scenes.LoadNow((int)SceneNames.MainMenu);
        t.Frames(2);

        var play = t.World.Find("Play Button")!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        t.World.Input.SetPointer(0, true, play);
        t.Frames(1);
        Assert.Equal((int)SceneNames.MainMenu, SceneManager.ActiveSceneIndex); // a press alone does nothing
        t.World.Input.SetPointer(0, false, play);
        t.Frames(1);
        Assert.Equal((int)SceneNames.GameArea_Bonkaroo, SceneManager.ActiveSceneIndex);

        t.Frames(5);
        t.World.Input.TapKey(Bonkaroo.Engine.Input.Key.Escape);
        t.Frames(1);
        Assert.Equal((int)SceneNames.MainMenu, SceneManager.ActiveSceneIndex);
    }
}
