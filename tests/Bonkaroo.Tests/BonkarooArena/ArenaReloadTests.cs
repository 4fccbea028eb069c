using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Xunit;

namespace Bonkaroo.Tests.BonkarooArena;

/// <summary>
/// A reload of the arena keeps its screen and its park; what the player sees after it must be what a fresh load of
/// the same level shows, whatever the screen was showing when the reload came.
/// </summary>
public class ArenaReloadTests
{
    /// <summary>Level 5 is the charge tutorial's: the level with the most screen state of its own.</summary>
    private const int TutorialLevel = 5;

    public static TheoryData<string> Reloads => new()
    {
        "retry from the pause screen",
        "next level with the win banner, the ad break and the charge tutorial's second step up",
        "free skip from the skip choice, the touch area off and the vignette lit",
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_reload_keeps_the_screen_and_park_and_shows_what_a_fresh_load_of_the_level_shows(string reload)
    {
        string[] reloaded, fresh;
        bool next = !reload.StartsWith("retry", StringComparison.Ordinal);
        using (var a = new ArenaFixture(storedLevel: next ? TutorialLevel - 1 : TutorialLevel))
        {
            var screen = a.World.FindObjectOfType<ArenaScreen>()!;
            var park = a.World.Find("Park")!;
            var oldGm = a.GM;
            switch (reload)
            {
                case var r when r.StartsWith("retry", StringComparison.Ordinal):
                    Click(screen.PauseButton);
                    Assert.True(screen.PauseScreen!.ActiveSelf);
                    a.Frames(1);
                    Click(screen.PauseRetryButton);
                    break;
                case var r when r.StartsWith("next", StringComparison.Ordinal):
                    oldGm.SetGoalScore(1);
                    oldGm.AddScore(); // the win: the banner shows, the next level is stored
                    a.Frames(2);
                    Assert.True(screen.WinBanner!.ActiveSelf);
                    screen.AdBreak!.SetActive(true);
                    screen.ChargeTutorialScreen!.SetActive(true);
                    screen.ChargeTutorialShoot!.SetActive(true);
                    a.Levels.LoadNextLevel();
                    break;
                default:
                    Click(screen.SkipButton);
                    Assert.True(screen.SkipChoice!.Panel!.ActiveSelf);
                    screen.TouchAreaPanel!.SetActive(false);
                    screen.Vignette!.Alpha = 0.5f;
                    Click(screen.FreeSkipButton);
                    break;
            }
            a.Frames(2);

            Assert.NotSame(oldGm, a.GM);
            Assert.True(oldGm.IsDestroyed);
            Assert.Same(screen, a.World.FindObjectOfType<ArenaScreen>());
            Assert.Same(park, a.World.Find("Park"));
            Assert.Equal(1, a.World.Roots.Count(r => r.Name == "Park"));
            Assert.Equal(1, a.World.Roots.Count(r => r.Name == screen.Entity.Name));
            Assert.Equal(TutorialLevel, a.GM.gameDataHandler!.CurrentLevelNumber);
            Assert.True(a.GM.IsChargeTutorialShowing);
            reloaded = Seen(a);
            Assert.All(screen.Entity.GetComponentsInChildren<Button>(includeInactive: true), b => Assert.InRange(b.OnClick.ListenerCount, 0, 1));

            // The kept buttons work the new game manager, once each.
            Click(screen.PauseButton);
            Assert.True(a.GM.PauseScreen!.ActiveSelf);
            Assert.False(a.GM.TouchAreaPanal!.ActiveSelf);
            Click(screen.ResumeButton);
            a.Seconds(0.3f);
            Assert.True(a.GM.TouchAreaPanal.ActiveSelf);
            Assert.Empty(a.Errors);

            // Another scene takes the kept roots with it.
            SceneManager.LoadScene((int)SceneNames.MainMenu);
            a.Frames(1);
            Assert.True(screen.IsDestroyed);
            Assert.True(park.IsDestroyed);
        }
        using (var b = new ArenaFixture(storedLevel: TutorialLevel))
            fresh = Seen(b);
        Assert.Equal(string.Join("\n", fresh), string.Join("\n", reloaded));
    }

    private static void Click(Button? button) => button!.OnClick.Invoke();

    /// <summary>
    /// What the player sees and can do on the arena screen: every element on or off, its texts, fills and group
    /// opacities, and how many listeners each button on screen has; the game manager's score, goal and tutorial flags.
    /// </summary>
    private static string[] Seen(ArenaFixture a)
    {
        var lines = new List<string>();
        var gm = a.GM;
        lines.Add($"score {gm.GameplayDatas.CurrentScore}/{gm.GameplayDatas.GoalScore}, label {gm.GameUis.LevelValue}, " +
                  $"won {gm.IsGameWon}, charge tutorial {gm.IsChargeTutorialShowing}, splash tutorial {GameManager.IsFromSplash}");
        Walk(a.World.FindObjectOfType<ArenaScreen>()!.Entity, "", lines);
        return lines.ToArray();
    }

    private static void Walk(Entity e, string path, List<string> lines)
    {
        path += "/" + e.Name;
        var line = $"{path} {(e.ActiveInHierarchy ? "on" : "off")}";
        foreach (var c in e.Components)
            line += c switch
            {
                Text t => $" text '{t.Value}'",
                Image i => $" fill {i.FillAmount:F2}",
                CanvasGroup g => $" alpha {g.Alpha:F2}",
                // A button under a panel never shown has not started yet (the home button adds its listener then).
                Button b when e.ActiveInHierarchy => $" listeners {b.OnClick.ListenerCount}",
                _ => "",
            };
        lines.Add(line);
        foreach (var child in e.Transform.Children) Walk(child.Entity, path, lines);
    }
}
