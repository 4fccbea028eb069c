/*
 * Covers the way from process start to the main menu: the arena warm-up, the splash's wait, the
 * hand-over from the mediation plugin, and the fitting of UI to the screen's safe area. The splash
 * tests build a world through one helper, advance it by frames of fixed length and read the active
 * scene. Static settings decide whether the splash waits for a facade, so they are set in the
 * helper's callback, before the splash scene is loaded.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Flow;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Flow;

public class StartupTests
{
    /// <summary>
    /// Logs each call by name, so a test can compare both the calls made and their order.
    /// </summary>
    private sealed class FakeFacade : IMediationStartup
    {
        public readonly List<string> Calls = new();
        public bool Ready;
        public void StartMediationPlugin() => Calls.Add("start");
        public Func<bool> IsPluginInitialized()
        {
            Calls.Add("ask");
            // The returned delegate reads the field each time it runs, so setting Ready later is
            // seen by a caller that already holds it. Only the request for the delegate is logged,
            // not the polls.
            return () => Ready;
        }
        public void GameStartEvent() => Calls.Add("gameStart");
        public void InitializeRandomAds() => Calls.Add("randomAds");
    }

    /// <summary>A fresh world in the splash; <paramref name="setUp"/> runs in it before the splash is built.</summary>
    private static TestWorld GameWorld(Action? setUp = null)
    {
        var t = new TestWorld();
        // Runs once the new world exists but before the splash loads; a setting changed after this
        // helper returns would come too late for the splash's construction.
        setUp?.Invoke();
        GameSetup.Install(t.World);
        t.World.Scenes.LoadNow((int)SceneNames.Splash);
        return t;
    }

    [Fact]
    public void The_arena_warm_up_plays_in_a_world_of_its_own_and_leaves_the_callers_untouched()
    {
        using var t = GameWorld(() => SplashScene.WithMediation = false);
        // Keeps trace lines in memory and empties them, so the check at the end can show that the
        // warm-up wrote none.
        Bonkaroo.Engine.Diagnostics.Trace.KeepInMemory = true;
        Bonkaroo.Engine.Diagnostics.Trace.ClearMemory();
        // Values unlike the warm-up's own levels (4, 2 and 6, 1), so a level leaking into the
        // caller's store would show.
        Bonkaroo.Engine.Storage.PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, 7);
        int roots = t.World.Roots.Count;

        Bonkaroo.Engine.Storage.PlayerPrefs.SetInt(PrefKeys.Level_Ragdoll, 3);
        // A barrel level, then a reload into another; then two drag levels.
        int played = ArenaWarmup.Run(rounds: 1, levels: new[] { 4, 2 }, dragLevels: new[] { 6, 1 });

        // One round of two shooting levels and two drag levels: 1 x (2 + 2) = 4.
        Assert.Equal(4, played);
        Assert.Same(t.World, World.Current);
        Assert.Equal(roots, t.World.Roots.Count);
        Assert.Equal((int)SceneNames.Splash, SceneManager.ActiveSceneIndex);
        Assert.Null(Bonkaroo.Game.BonkarooArena.GameManager.instance);
        Assert.Equal(7, Bonkaroo.Engine.Storage.PlayerPrefs.GetInt(PrefKeys.Level_BonkarooGame, 0));
        Assert.Equal(3, Bonkaroo.Engine.Storage.PlayerPrefs.GetInt(PrefKeys.Level_Ragdoll, 0));
        Assert.Null(Bonkaroo.Game.RagdollArena.GameplayManager.Instance);
        Assert.Empty(Bonkaroo.Engine.Diagnostics.Trace.Lines);
        Assert.Empty(t.LogLines);
    }

    [Fact]
    public void Without_a_facade_the_menu_follows_the_opening_wait()
    {
        using var t = GameWorld(() => SplashScene.WithMediation = false);
        // Rounds the wait up to whole frames of 0.02 s; a wait of 1 s would make 50. The test
        // stops one frame short, where the splash must still be active.
        int framesOfWait = (int)MathF.Ceiling(SplashScene.AnimationDelay / 0.02f);
        t.Frames(framesOfWait - 1, 0.02f);
        Assert.Equal((int)SceneNames.Splash, SceneManager.ActiveSceneIndex);
        Assert.Equal(300, Application.TargetFrameRate);
        Assert.False(t.World.Input.MultiTouchEnabled);

        t.Frames(3, 0.02f); // the wait ends within a frame or two of its nominal length
        Assert.Equal((int)SceneNames.MainMenu, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void The_splash_waits_for_the_mediation_as_long_as_it_takes_then_reports_and_opens_the_menu()
    {
        var facade = new FakeFacade();
        using var t = GameWorld(() => MediationStartup.Facade = facade);
        t.Frames(3000, 0.02f); // a minute of start-up that never completes
        Assert.Equal((int)SceneNames.Splash, SceneManager.ActiveSceneIndex);
        // After 3000 frames "ask" appears once: the splash requests the delegate a single time and
        // keeps polling that one.
        Assert.Equal(new[] { "start", "ask" }, facade.Calls);

        facade.Ready = true;
        t.Frames(2, 0.02f);
        // The start event and the ads come only after the plugin is ready, in this order.
        Assert.Equal(new[] { "start", "ask", "gameStart", "randomAds" }, facade.Calls);
        Assert.Equal((int)SceneNames.MainMenu, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void Time_scale_zero_holds_the_opening_wait()
    {
        using var t = GameWorld();
        Time.TimeScale = 0f;
        // 500 frames of 0.02 s are 10 s of real time, but at scale zero no game time passes, so
        // the wait never ends.
        t.Frames(500, 0.02f);
        Assert.Equal((int)SceneNames.Splash, SceneManager.ActiveSceneIndex);
    }

    // Screen 1080×2340; a notch of 80 px at the top and a 40 px gesture bar at the bottom.
    [Theory]
    [InlineData(1080, 2340, 0, 0, 1080, 2340, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 2340, 0, 40, 1080, 2220, 0f, 40f / 2340f, 1f, 2260f / 2340f)]
    [InlineData(2340, 1080, 80, 0, 2180, 1080, 80f / 2340f, 0f, 2260f / 2340f, 1f)]
    public void Safe_area_becomes_the_anchors(int w, int h, float sx, float sy, float sw, float sh,
        float minX, float minY, float maxX, float maxY)
    {
        using var t = new TestWorld();
        t.World.Screen.Width = w;
        t.World.Screen.Height = h;
        // The full-screen row leaves SafeArea unset, and so also checks that the default covers
        // the whole screen.
        if (sw != w || sh != h) t.World.Screen.SafeArea = new Rect(sx, sy, sw, sh);

        var canvas = new Entity("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new Entity("panel");
        panel.Transform.SetParent(canvas.Transform, false);
        SafeAreaScript script;
        // Holds the callbacks back until the block closes, so the panel is already stretched over
        // the canvas when the script does its work.
        using (t.World.DeferCallbacks())
        {
            panel.AddComponent<RectTransform>().Stretch();
            script = panel.AddComponent<SafeAreaScript>();
        }

        Assert.Equal(new Vector2(minX, minY), script.minAnchor);
        // The anchors are the safe area's edges divided by the screen size. In the second row the
        // top edge is (40 + 2220) / 2340 = 2260 / 2340, about 0.966.
        Assert.Equal(new Vector2(maxX, maxY), script.maxAnchor);
        // Goes the other way, from anchors to pixels: the third row spans 80 to 2260 of 2340,
        // which gives back a width of 2180.
        var rect = panel.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(sx, rect.X, 2);
        Assert.Equal(sy, rect.Y, 2);
        Assert.Equal(sw, rect.Width, 2);
        Assert.Equal(sh, rect.Height, 2);
    }

    [Fact]
    public void Safe_area_script_without_a_ui_rectangle_does_nothing()
    {
        using var t = new TestWorld();
        // The entity gets no RectTransform, so the script finds none, must not throw, and leaves
        // its anchors at zero.
        var script = new Entity("plain").AddComponent<SafeAreaScript>();
        Assert.Null(script.rectTransform);
        Assert.Equal(Vector2.Zero, script.maxAnchor);
    }
}
