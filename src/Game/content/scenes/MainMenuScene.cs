using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// The main menu: the title over a scrolling list of cards, one per entry of <see cref="MenuEntries"/> (the twelve
/// weapons and the drag arena), each showing its picture and its state (locked by level or by videos, new, the last
/// pick); a tap opens the entry through <see cref="MainMenuHandler"/>. A slider at the list's side scrolls it.
/// </summary>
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

    private static readonly Color Cream = Color.FromHex("#FFFDF5");
    private static readonly Color Ink = Color.FromHex("#1B3A4B");
    private static readonly Color Shade = Color.FromHex("#137A70");

    /// <summary>Canvas units of a card and of the gaps between cards.</summary>
    public const float CardWidth = 470f, CardHeight = 430f, Gap = 34f;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("Menu Canvas");
        var root = canvas.Transform;
        UiBuilder.Image(UiBuilder.Panel("Background", root), Background);
        UiBuilder.Blob(root, new Vector2(0.95f, 0.95f), 700, Color.FromHex("#3DD1C3"));
        UiBuilder.Blob(root, new Vector2(0.0f, 0.35f), 560, Color.FromHex("#26B3A6"));

        var safe = UiBuilder.Panel("Safe Area", root);
        safe.Entity.AddComponent<SafeAreaScript>();

        var titleRect = UiBuilder.Rect("Title", safe.Transform, new Vector2(0.5f, 1f), new Vector2(1000, 170), new Vector2(0, -140));
        var title = UiBuilder.Label(titleRect, "Bonkaroo", 130, Cream);
        title.ShadowColor = Shade.WithAlpha(0.85f);
        title.ShadowOffset = new Vector2(0, -10);
        title.OutlineColor = Shade;
        title.OutlineWidth = 6;

        // The list: a scroll view between the title and the foot (drag it, roll the wheel, or pull its bar at the
        // right); a slider at the left scrubs it too, the two kept in step by the handler.
        var list = UiFactory.VerticalScrollView("Entry List", safe.Transform, ContentHeight(MenuEntries.All.Length), 34f,
            Shade.WithAlpha(0.45f), Cream);
        var listRect = list.Entity.GetComponent<RectTransform>()!;
        listRect.SizeDelta = new Vector2(1030f, 0f);
        Stretch(listRect, 32f);
        list.MovementType = ScrollMovementType.Elastic;
        var content = list.Content!;

        var handler = new Entity("Main Menu").AddComponent<MainMenuHandler>();
        for (int i = 0; i < MenuEntries.All.Length; i++) handler.SelectionDatas.Add(Card(content.Transform, i, MenuEntries.All[i], handler));
        handler.scrollbarInUse = list.VerticalScrollbar;
        handler.sliderInUse = ListSlider(safe.Transform);

        // The first visit: a bubble over the first card.
        var hint = UiBuilder.Rect("First Visit Hint", safe.Transform, new Vector2(0.5f, 1f), new Vector2(520, 96), new Vector2(-250, -262));
        UiBuilder.Image(hint, Color.FromHex("#FF9F1C"), 60).OutlineWidth = 6;
        UiBuilder.Label(UiBuilder.Panel("Label", hint.Transform), "Tap a weapon to play! ↓", 44, Cream).RaycastTarget = false;
        hint.Entity.AddComponent<HintBob>();
        hint.Entity.SetActive(false);
        handler.TutorialBaseObject = hint.Entity;

        UiBuilder.Label(UiBuilder.Rect("Hint", safe.Transform, new Vector2(0.5f, 0f), new Vector2(1000, 50), new Vector2(0, 45)),
            "Scroll for more · Esc quits", 32, Color.FromHex("#E8FFFB").WithAlpha(0.85f));
        // The settings card and its gear, last, so the card draws over everything else.
        SettingsPanel.AddGearButton(safe.Transform);

        new Entity("Back Key").AddComponent<BackKeyHandler>();
        new Entity("Autoplay").AddComponent<AutoPlayMenu>();
    }

    /// <summary>The picture of an entry: its weapon's, or the drag arena's.</summary>
    private static int IconOf(MenuEntry entry) => entry.Scene == SceneNames.GameArea_Ragdoll ? WeaponIcons.DragArena : (int)entry.Weapon;

    /// <summary>Title space above the list and the foot below it, in canvas units.</summary>
    private const float TitleBand = 280f, FootBand = 90f;

    /// <summary>Stretches <paramref name="rt"/> over the list's band: full height less the title and the foot, centred at <paramref name="x"/>.</summary>
    private static void Stretch(RectTransform rt, float x, float inset = 0f)
    {
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, -(TitleBand + FootBand + 2f * inset));
        rt.AnchoredPosition = new Vector2(x, (FootBand - TitleBand) / 2f);
    }

    private static float ContentHeight(int entries) => (entries + 1) / 2 * (CardHeight + Gap) + Gap;

    /// <summary>One entry's card: its picture, caption and the pieces that show its state; a tap goes to the handler.</summary>
    private static MainMenuSelector Card(Transform content, int index, MenuEntry entry, MainMenuHandler handler)
    {
        int row = index / 2, col = index % 2;
        var offset = new Vector2((col - 0.5f) * (CardWidth + Gap), -Gap - row * (CardHeight + Gap) - CardHeight / 2f);
        // The content is as wide as the viewport: the cards sit either side of its middle, from its top.
        var card = UiBuilder.Rect(entry.Name, content, new Vector2(0.5f, 1f), new Vector2(CardWidth, CardHeight), offset);
        var face = UiBuilder.Image(card, Cream, 46);
        face.RaycastTarget = true;
        face.OutlineColor = Color.Lerp(entry.Colour, Color.Black, 0.2f);
        face.OutlineWidth = 8;
        var button = card.Entity.AddComponent<Button>();
        button.TargetGraphic = face;
        int i = index;
        button.OnClick.AddListener(() => handler.OnSelectWeaponBtn(i));

        // The picture: the weapon (or the drag arena) rendered into its own texture, on a well of its colour.
        var well = UiBuilder.Rect("Picture", card.Transform, new Vector2(0.5f, 0.6f), new Vector2(CardWidth - 60, CardHeight - 150));
        UiBuilder.Image(well, entry.Colour.WithAlpha(0.35f), 34).RaycastTarget = false;
        var picture = UiBuilder.Image(UiBuilder.Rect("Icon", well.Transform, new Vector2(0.5f, 0.5f), new Vector2(CardHeight - 160, CardHeight - 160)), Color.White);
        picture.Texture = WeaponIcons.For(IconOf(entry));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Rect("Caption", card.Transform, new Vector2(0.5f, 0.1f), new Vector2(CardWidth - 40, 70)),
            entry.Caption, 46, Ink).RaycastTarget = false;

        var data = new MainMenuSelectorData
        {
            UnlockLevel = entry.UnlockLevel,
            TotalRewardedVideosToWatch = entry.Videos,
            GameToLoad = entry.Scene,
            WeaponIndexToUseInGame = (int)entry.Weapon,
            SelectAudioBtn = Audio_OnClick.On(button, ClickType.PlayBtn),
        };
        data.UnlockData = Child("Unlocked", card.Transform);
        data.SelectedData = Frame(card.Transform, Color.FromHex("#2EC46B"));
        data.FirstTouchUnlockedData = Ribbon(card.Transform, "NEW", Color.FromHex("#FF3B30"));
        (data.LockedDataLevel, data.UnlockLevelText, data.LockAnimation) = Lock(card.Transform, "Level Lock", video: false);
        (data.LockedDataRewarded, data.UnlockRewardText, _) = Lock(card.Transform, "Video Lock", video: true);
        var selector = card.Entity.AddComponent<MainMenuSelector>();
        selector.mainMenuSelectorData = data;
        return selector;
    }

    private static Entity Child(string name, Transform parent)
    {
        var rt = UiBuilder.Panel(name, parent);
        return rt.Entity;
    }

    /// <summary>The mark on the last pick: a green frame round the card and a tick in its corner.</summary>
    private static Entity Frame(Transform card, Color colour)
    {
        var frame = UiBuilder.Panel("Selected", card);
        var ring = UiBuilder.Image(frame, Color.Clear, 46);
        ring.OutlineColor = colour;
        ring.OutlineWidth = 16;
        ring.RaycastTarget = false;
        var tick = UiBuilder.Rect("Tick", frame.Transform, new Vector2(1f, 1f), new Vector2(90, 90), new Vector2(-40, -40));
        UiBuilder.Image(tick, colour, 45).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Panel("Label", tick.Transform), "✓", 64, Cream).RaycastTarget = false;
        frame.Entity.SetActive(false);
        return frame.Entity;
    }

    private static Entity Ribbon(Transform card, string text, Color colour)
    {
        var badge = UiBuilder.Rect("New Badge", card, new Vector2(0f, 1f), new Vector2(150, 70), new Vector2(70, -20));
        UiBuilder.Image(badge, colour, 35).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Panel("Label", badge.Transform), text, 42, Cream).RaycastTarget = false;
        badge.Transform.LocalRotation = VectorMath.Euler(0, 0, 12f);
        badge.Entity.SetActive(false);
        return badge.Entity;
    }

    /// <summary>
    /// A lock over a card: the card dimmed, a padlock (a level lock: its level, "关卡 N"; a video lock: a play mark and
    /// the videos it takes). The level lock's padlock shakes when the locked card is tapped.
    /// </summary>
    private static (Entity Lock, Text Label, AnimationPlayer? Shake) Lock(Transform card, string name, bool video)
    {
        var dim = UiBuilder.Panel(name, card);
        UiBuilder.Image(dim, Ink.WithAlpha(0.5f), 46).RaycastTarget = false;
        var padlock = UiBuilder.Rect("Padlock", dim.Transform, new Vector2(0.5f, 0.64f), new Vector2(150, 170));
        var shackle = UiBuilder.Rect("Shackle", padlock.Transform, new Vector2(0.5f, 0.78f), new Vector2(96, 110));
        var ring = UiBuilder.Image(shackle, Color.Clear, 48);
        ring.OutlineColor = Color.FromHex("#D9DEE5");
        ring.OutlineWidth = 18;
        ring.RaycastTarget = false;
        var body = UiBuilder.Rect("Body", padlock.Transform, new Vector2(0.5f, 0.32f), new Vector2(150, 112));
        UiBuilder.Image(body, video ? Color.FromHex("#FF9F1C") : Color.FromHex("#FFC83D"), 22).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Panel("Mark", body.Transform), video ? "▶" : "•", 70, Ink).RaycastTarget = false;
        var label = UiBuilder.Label(UiBuilder.Rect("Requirement", dim.Transform, new Vector2(0.5f, 0.3f), new Vector2(CardWidth - 40, 70)),
            "", 50, Cream);
        label.RaycastTarget = false;
        label.OutlineColor = Ink;
        label.OutlineWidth = 4;
        AnimationPlayer? shake = null;
        if (!video)
        {
            shake = dim.Entity.AddComponent<AnimationPlayer>();
            shake.PlayAutomatically = false;
            shake.Clip = LockShake.Value;
        }
        dim.Entity.SetActive(false);
        return (dim.Entity, label, shake);
    }

    private static readonly Lazy<AnimationClip> LockShake = new(() =>
    {
        var clip = new AnimationClip("Lock Shake", 0.45f);
        float[] angles = [0f, -16f, 14f, -10f, 7f, -3f, 0f];
        for (int k = 0; k < angles.Length; k++) clip.AddEulerKey("Padlock", k * 0.075f, new Vector3(0, 0, angles[k]));
        clip.AddScaleKey("Padlock", 0f, Vector3.One).AddScaleKey("Padlock", 0.1f, new Vector3(1.15f)).AddScaleKey("Padlock", 0.45f, Vector3.One);
        return clip;
    });

    /// <summary>
    /// The scrubber at the list's left: its knob at the top shows the top of the list. It runs top to bottom (0 at the
    /// top) because the handler sets the scroll bar (1 at the top) to 1 - its value.
    /// </summary>
    private static Slider ListSlider(Transform parent)
    {
        var track = UiBuilder.Rect("List Slider", parent, new Vector2(0.5f, 0.5f), new Vector2(20, 0));
        Stretch(track, -508f, inset: 80f);
        UiBuilder.Image(track, Shade.WithAlpha(0.35f), 10).RaycastTarget = true;
        var area = UiBuilder.Panel("Handle Area", track.Transform);
        var handle = UiBuilder.Rect("Handle", area.Transform, new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        UiBuilder.Image(handle, Cream, 22).RaycastTarget = false;
        var slider = track.Entity.AddComponent<Slider>();
        slider.Direction = SliderDirection.TopToBottom;
        slider.HandleRect = handle;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
