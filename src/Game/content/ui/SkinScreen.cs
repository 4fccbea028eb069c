/*
 * Assembles the skin picker's entity tree in one pass and hands its pieces to a
 * CharacterSelectionManager, which receives the previews, grid buttons and four command buttons
 * through its fields. Build creates the opening button and the card, fills the preview and then
 * the grid, and last connects the events. SkinButton makes one grid cell and its state layers. A
 * skin is identified throughout by its index in SkinOutfits.All, so both manager lists must be
 * filled in that order.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>
/// The drag arena's skin screen: a "SKINS" button in the top left corner opens a card with the previewed skin big at
/// the top (its picture and name), the unlock-by-video or equip button under it, and every skin as a button in a
/// scrolling grid (locked ones dimmed with a play mark, the equipped one framed green, the previewed one ringed
/// yellow). The card's cross closes it again.
/// </summary>
public static class SkinScreen
{
    private static readonly Color Cream = Color.FromHex("#FFFDF5");
    private static readonly Color Ink = Color.FromHex("#1B3A4B");
    private static readonly Color Card = Color.FromHex("#2EC4B6");
    /// <summary>
    /// The card's darker shade, used for outlines and, with reduced alpha, for the preview circle
    /// and the list background.
    /// </summary>
    private static readonly Color Well = Color.FromHex("#137A70");
    private static readonly Color Green = Color.FromHex("#2EC46B");
    private static readonly Color Orange = Color.FromHex("#FF9F1C");
    private static readonly Color Yellow = Color.FromHex("#FFE14D");

    /// <summary>
    /// Cell sizes, gap and column count must fit the list's width together; the position formula in
    /// Build does not shrink cells when one of them grows.
    /// </summary>
    private const int Columns = 3;
    private const float CellWidth = 270f, CellHeight = 330f, Gap = 24f;

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> (a canvas or a panel stretched over it) and returns its
    /// manager, on the screen's root "Skin Screen". The card starts closed.
    /// </summary>
    public static CharacterSelectionManager Build(Transform parent)
    {
        // The root stays active and carries the manager; opening and closing only toggle the area
        // below it. The open button is a sibling of that area, so hiding the card does not hide
        // the button.
        var root = UiBuilder.Panel("Skin Screen", parent);
        var manager = root.Entity.AddComponent<CharacterSelectionManager>();

        var open = UiBuilder.Button("Open Skins", root.Transform, new Vector2(0f, 1f), new Vector2(250, 120), Orange, "SKINS", 54, Cream,
            new Vector2(160, -230), 40f);
        Audio_OnClick.On(open, ClickType.PlayBtn);

        var area = UiBuilder.Panel("Skin Area", root.Transform);
        UiBuilder.Dimmer("Dimmer", area.Transform, Ink.WithAlpha(0.55f));
        var card = UiBuilder.Rect("Card", area.Transform, new Vector2(0.5f, 0.5f), new Vector2(1000, 1640), new Vector2(0, -20));
        var cardImage = UiBuilder.Image(card, Card, 60);
        cardImage.OutlineColor = Well;
        cardImage.OutlineWidth = 10;
        cardImage.RaycastTarget = true;
        UiBuilder.Title(UiBuilder.Rect("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(700, 120), new Vector2(0, -80)),
            "SKINS", 96, Cream, Ink);
        var close = UiBuilder.Button("Close", card.Transform, new Vector2(1f, 1f), new Vector2(110, 110), Color.FromHex("#FF5A5F"), "✕", 60, Cream,
            new Vector2(-70, -70));
        Audio_OnClick.On(close, ClickType.BackBtn);

        // The preview: one picture (with its name) per skin, the previewed one shown.
        var stage = UiBuilder.Rect("Preview", card.Transform, new Vector2(0.5f, 1f), new Vector2(600, 600), new Vector2(0, -470));
        // The corner radius of 300 is half the 600 side, which turns the square into a circle.
        UiBuilder.Image(stage, Well.WithAlpha(0.45f), 300);
        for (int i = 0; i < SkinOutfits.All.Length; i++)
        {
            var shown = UiBuilder.Panel("Preview " + SkinOutfits.All[i].Name, stage.Transform);
            var picture = UiBuilder.Image(UiBuilder.Panel("Picture", shown.Transform), Color.White);
            // Uses the same texture instance as the grid button for this skin. The first request
            // builds the pictures of all skins, so later ones only look up an array.
            picture.Texture = SkinPictures.For(i);
            picture.PreserveAspect = true;
            var name = UiBuilder.Rect("Name", shown.Transform, new Vector2(0.5f, 0f), new Vector2(420, 90), new Vector2(0, 10));
            UiBuilder.Image(name, Ink, 45);
            UiBuilder.Label(UiBuilder.Panel("Label", name.Transform), SkinOutfits.All[i].Name.ToUpperInvariant(), 56, Cream);
            // Each preview starts hidden, so none shows until one is activated through the list.
            // Its position in that list is the skin index.
            shown.Entity.SetActive(false);
            manager.CharacterSkinsToShow.Add(shown.Entity);
        }

        // Unlock and equip share the same position and size, so only one should be active at a
        // time. Equip is the one left visible at the start.
        var unlock = UiBuilder.Button("Unlock", card.Transform, new Vector2(0.5f, 1f), new Vector2(560, 130), Orange, "▶ UNLOCK", 58, Cream,
            new Vector2(0, -870), 50f);
        Audio_OnClick.On(unlock, ClickType.PlayBtn);
        var equip = UiBuilder.Button("Equip", card.Transform, new Vector2(0.5f, 1f), new Vector2(560, 130), Green, "EQUIP", 58, Cream,
            new Vector2(0, -870), 50f);
        Audio_OnClick.On(equip, ClickType.PlayBtn);
        unlock.Entity.SetActive(false);

        // The grid of skins.
        int rows = (SkinOutfits.All.Length + Columns - 1) / Columns;
        float contentHeight = rows * (CellHeight + Gap) + Gap;
        var listRoot = UiBuilder.Rect("Skin List Area", card.Transform, new Vector2(0.5f, 0f), new Vector2(920, 640), new Vector2(0, 360));
        UiBuilder.Image(listRoot, Well.WithAlpha(0.35f), 34);
        var list = UiFactory.VerticalScrollView("Skin List", listRoot.Transform, contentHeight, 26f, Well.WithAlpha(0.5f), Cream);
        for (int i = 0; i < SkinOutfits.All.Length; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Cell centre measured from the content's top centre, hence the subtraction of half of
            // 920 - 26 = 894. The columns land at x = -278, 16 and 310, the last one's right edge
            // at 445, just inside 447. Row 0 is at y = -189 and row 1 at -543. The 920 and 26
            // repeat the list's width and the value passed to the scroll view, so change them
            // together.
            var pos = new Vector2(Gap + col * (CellWidth + Gap) + CellWidth / 2f - (920 - 26) / 2f + 10f, -(Gap + row * (CellHeight + Gap) + CellHeight / 2f));
            var btn = SkinButton(list.Content!, pos, i, manager);
            manager.AllSkinBtns.Add(btn);
        }

        // These wrappers must be assigned before the listeners below are added, since those go
        // through the same fields.
        manager.OpenSkinSelectionArea = new CharacterSelectionScreenButton { ButtonToUse = open };
        manager.CloseSkinSelectionArea = new CharacterSelectionScreenButton { ButtonToUse = close };
        manager.UnlockSkinSelection = new CharacterSelectionScreenButton { ButtonToUse = unlock };
        manager.SelectSkinSelection = new CharacterSelectionScreenButton { ButtonToUse = equip };
        var openButton = open.Entity;
        var areaEntity = area.Entity;
        // Opening and closing are mirror images, each switching the card and the open button in
        // opposite directions, so one replaces the other.
        manager.OpenSkinSelectionArea.OnButtonClicked.AddListener(() => { areaEntity.SetActive(true); openButton.SetActive(false); });
        manager.CloseSkinSelectionArea.OnButtonClicked.AddListener(() => { areaEntity.SetActive(false); openButton.SetActive(true); });
        manager.UnlockSkinSelection.OnButtonClicked.AddListener(manager.OnUnlockSkin);
        manager.SelectSkinSelection.OnButtonClicked.AddListener(manager.OnEquip);
        // Hidden only after everything under it is built; the open button stays active as the way
        // in.
        area.Entity.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Builds one grid cell, with pos as its centre relative to the content's top centre. The
    /// caller adds the result to the manager's list.
    /// </summary>
    private static CharacterSkinBtn SkinButton(RectTransform content, Vector2 pos, int index, CharacterSelectionManager manager)
    {
        var rt = UiBuilder.Rect("Skin " + index, content.Transform, new Vector2(0.5f, 1f), new Vector2(CellWidth, CellHeight), pos);
        var face = UiBuilder.Image(rt, Cream, 36);
        face.RaycastTarget = true;
        face.OutlineColor = Well;
        face.OutlineWidth = 5;
        var button = rt.Entity.AddComponent<Button>();
        button.TargetGraphic = face;
        // The index is this call's own parameter, so each button keeps its own skin number;
        // capturing the caller's loop variable would make all of them report its final value.
        button.OnClick.AddListener(() => manager.OutfitSelectedByIndex(index));
        Audio_OnClick.On(button, ClickType.PlayBtn);

        var skin = rt.Entity.AddComponent<CharacterSkinBtn>();
        skin.CharacterSkinName = SkinOutfits.All[index].Name;
        skin.CharacterSkinSprite = SkinPictures.For(index);
        var picture = UiBuilder.Image(UiBuilder.Rect("Picture", rt.Transform, new Vector2(0.5f, 0.6f), new Vector2(230, 230)), Color.White);
        picture.PreserveAspect = true;
        picture.Texture = skin.CharacterSkinSprite;
        skin.BaseImages.Add(picture);
        var name = UiBuilder.Label(UiBuilder.Rect("Name", rt.Transform, new Vector2(0.5f, 0.1f), new Vector2(CellWidth - 20, 60)), skin.CharacterSkinName, 40, Ink);
        skin.BaseNamesText.Add(name);

        // Locked: dimmed, a play mark in the corner (a video unlocks it); the skin still shows through.
        var locked = UiBuilder.Panel("Locked", rt.Transform);
        UiBuilder.Image(locked, Ink.WithAlpha(0.3f), 36);
        var mark = UiBuilder.Rect("Video", locked.Transform, new Vector2(1f, 1f), new Vector2(84, 84), new Vector2(-30, -30));
        var markImage = UiBuilder.Image(mark, Orange, 42);
        markImage.OutlineColor = Cream;
        markImage.OutlineWidth = 5;
        UiBuilder.Label(UiBuilder.Panel("Mark", mark.Transform), "▶", 44, Cream);
        skin.LockedData = locked.Entity;

        skin.UnlockedData = UiBuilder.Panel("Unlocked", rt.Transform).Entity; // the plain card

        // Equipped: a green frame and a tick.
        var selected = UiBuilder.Panel("Selected", rt.Transform);
        // A clear fill leaves only the outline visible, so the picture and name show through the
        // frame.
        var ring = UiBuilder.Image(selected, Color.Clear, 36);
        ring.OutlineColor = Green;
        ring.OutlineWidth = 14;
        var tick = UiBuilder.Rect("Tick", selected.Transform, new Vector2(1f, 1f), new Vector2(70, 70), new Vector2(-28, -28));
        UiBuilder.Image(tick, Green, 35);
        UiBuilder.Label(UiBuilder.Panel("Label", tick.Transform), "✓", 50, Cream);
        skin.SelectedData = selected.Entity;

        // Previewed: a thick yellow ring outside the card.
        var showing = UiBuilder.Rect("Previewed", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(CellWidth + 22, CellHeight + 22));
        var glow = UiBuilder.Image(showing, Color.Clear, 46);
        glow.OutlineColor = Yellow;
        glow.OutlineWidth = 10;
        showing.Entity.SetActive(false);
        skin.ShowSelectedData = showing.Entity;

        // With all state layers off, the cell shows just its face, picture and name until one is
        // activated through the skin's fields. The unlocked layer has no image, so activating it
        // adds nothing visible.
        locked.Entity.SetActive(false);
        skin.UnlockedData.SetActive(false);
        selected.Entity.SetActive(false);
        return skin;
    }
}
