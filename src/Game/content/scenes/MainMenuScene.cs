using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>The main menu screen. For now: the title, a play button into the shooting arena, and a line that the weapon menu is on its way.</summary>
public static class MainMenuScene
{
    public static readonly Color Background = Color.FromHex("#2EC4B6");

    /// <summary>Opens the shooting arena with the ball cannon (weapon group 0).</summary>
    public static void PlayShootingArena() => PlayShootingArena(ArenaWeapon.BallCannon);

    /// <summary>Opens the shooting arena with <paramref name="weapon"/> switched on.</summary>
    public static void PlayShootingArena(ArenaWeapon weapon)
    {
        WeaponSelectorHandler.WeaponToActivate = (int)weapon;
        SceneManager.LoadScene((int)SceneNames.GameArea_Bonkaroo);
    }

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("Menu Canvas");
        var root = canvas.Transform;
        UiBuilder.Image(UiBuilder.Panel("Background", root), Background);
        UiBuilder.Blob(root, new Vector2(0.95f, 0.95f), 700, Color.FromHex("#3DD1C3"));
        UiBuilder.Blob(root, new Vector2(0.0f, 0.35f), 560, Color.FromHex("#26B3A6"));

        var safe = UiBuilder.Panel("Safe Area", root);
        safe.Entity.AddComponent<SafeAreaScript>();

        var title = UiBuilder.Label(UiBuilder.Rect("Title", safe.Transform, new Vector2(0.5f, 0.8f), new Vector2(1000, 220)),
            "Bonkaroo", 170, Color.FromHex("#FFFDF5"));
        title.ShadowColor = Color.FromHex("#137A70").WithAlpha(0.85f);
        title.ShadowOffset = new Vector2(0, -12);
        title.OutlineColor = Color.FromHex("#137A70");
        title.OutlineWidth = 7;

        var play = UiBuilder.Button("Play Button", safe.Transform, new Vector2(0.5f, 0.5f), new Vector2(620, 190),
            Color.FromHex("#FF9F1C"), "PLAY", 96, Color.FromHex("#FFFDF5"));
        play.OnClick.AddListener(PlayShootingArena);
        UiBuilder.Label(UiBuilder.Rect("Play Caption", safe.Transform, new Vector2(0.5f, 0.5f), new Vector2(900, 70), new Vector2(0, -150)),
            "Ball cannon · shooting arena", 42, Color.FromHex("#E8FFFB"));

        var card = UiBuilder.Rect("Notice Card", safe.Transform, new Vector2(0.5f, 0.24f), new Vector2(880, 260));
        UiBuilder.Image(card, Color.FromHex("#FFFDF5"), 48);
        UiBuilder.Label(UiBuilder.Rect("Notice", card.Transform, new Vector2(0.5f, 0.66f), new Vector2(800, 100)),
            "The weapon menu is on its way!", 54, Color.FromHex("#1B3A4B"));
        UiBuilder.Label(UiBuilder.Rect("Notice Detail", card.Transform, new Vector2(0.5f, 0.3f), new Vector2(800, 100)),
            "Bees, bananas, bombs and more are being unpacked.", 36, Color.FromHex("#4F6D7A"));

        UiBuilder.Label(UiBuilder.Rect("Hint", safe.Transform, new Vector2(0.5f, 0.06f), new Vector2(1000, 60)),
            "Esc quits", 34, Color.FromHex("#E8FFFB").WithAlpha(0.8f));
        SettingsPanel.AddGearButton(safe.Transform);

        new Entity("Back Key").AddComponent<BackKeyHandler>();
        new Entity("Autoplay").AddComponent<AutoPlayMenu>();
    }
}
