using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.Content.Effects;
using Kestel.Audio;
using RagDollControl;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>
/// The settings card, for any screen: sound, music and vibration switches on a cream card over a dimmer, with a
/// close button. Each switch is stored and applied the moment it flips (the effects' and the music's levels 1 or 0
/// through <see cref="AudioManager"/>, the vibration under "_$CanVibrate" and on the haptics service). Built hidden;
/// <see cref="AddGearButton"/> puts the round gear that opens it.
/// </summary>
public static class SettingsPanel
{
    private static readonly Color Ink = Color.FromHex("#1B2A41");
    private static readonly Color Cream = Color.FromHex("#FFFDF5");
    private static readonly Color Orange = Color.FromHex("#FF8A3D");
    private static readonly Color Green = Color.FromHex("#3BC46A");
    private static readonly Color Blue = Color.FromHex("#3A86FF");
    private static readonly Color Grey = Color.FromHex("#B8C2CC");
    private static readonly Color Row = Color.FromHex("#F1ECE0");

    /// <summary>The card under <paramref name="parent"/> (a canvas or a full-screen panel), hidden; its <see cref="Settings"/>.</summary>
    public static Settings Build(Transform parent)
    {
        var dim = UiBuilder.Dimmer("Settings Panel", parent, Ink.WithAlpha(0.6f));
        var card = UiBuilder.Rect("Settings Card", dim.Transform, new Vector2(0.5f, 0.52f), new Vector2(800, 900));
        UiBuilder.Image(card, Cream, 70).RaycastTarget = true;
        UiBuilder.Title(UiBuilder.Rect("Settings Title", card.Transform, new Vector2(0.5f, 0.87f), new Vector2(720, 150)), "Settings", 104, Orange, Ink);

        var settings = dim.Entity.AddComponent<Settings>();
        settings.panel = dim.Entity;
        settings.clickSfx = UiSounds.PlayClick;

        (settings.soundToggle, settings.soundOnIcon, settings.soundOffIcon) = Switch(card.Transform, "Sound", 0.67f, SpeakerGlyph);
        (settings.musicToggle, settings.musicOnIcon, settings.musicOffIcon) = Switch(card.Transform, "Music", 0.47f, NoteGlyph);
        (settings.vibrationToggle, settings.vibrationOnIcon, settings.vibrationOffIcon) = Switch(card.Transform, "Vibration", 0.27f, PhoneGlyph);
        // The card's vibration switch is stored as well as applied (the settings component only applies it).
        settings.vibrationToggle.OnValueChanged.AddListener(StoreVibration);

        var close = UiBuilder.Button("Settings Close", card.Transform, new Vector2(0.5f, 0.09f), new Vector2(420, 120), Blue, "Done", 58, Cream);
        Audio_OnClick.On(close, ClickType.BackBtn);
        settings.closeButton = close;

        dim.Entity.SetActive(false);
        return settings;
    }

    /// <summary>
    /// The round gear that opens <paramref name="settings"/>, at <paramref name="anchor"/> of <paramref name="parent"/>
    /// (0..1 each way) moved by <paramref name="offset"/> canvas units; a new card on <paramref name="parent"/>'s canvas
    /// when none is given. The menu's call: <c>SettingsPanel.AddGearButton(safe.Transform)</c> (top right).
    /// </summary>
    public static Button AddGearButton(Transform parent, Settings? settings = null, Vector2? anchor = null, Vector2? offset = null)
    {
        settings ??= Build(CanvasOf(parent));
        var gear = UiBuilder.Button("Settings Button", parent, anchor ?? new Vector2(1f, 1f), new Vector2(124, 124), Blue, "", 40, Cream,
            offset ?? new Vector2(-100, -90));
        GearGlyph(gear.Transform, 84, Cream, Blue);
        Audio_OnClick.On(gear, ClickType.PlayBtn);
        var panel = settings;
        gear.OnClick.AddListener(() => panel.ShowPanel());
        return gear;
    }

    private static Transform CanvasOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.Entity.GetComponent<Canvas>() != null) return p;
        return t.Root;
    }

    private static void StoreVibration(bool isOn) => PlayerPrefs.SetInt(VibrationManager.CanVibrate_String, isOn ? 1 : 0);

    /// <summary>A row: icon, name, and a pill switch whose "on" look (green, knob right) and "off" look (grey, knob left) are the icons.</summary>
    private static (Toggle Toggle, Entity On, Entity Off) Switch(Transform card, string name, float y, Action<Transform, Color> glyph)
    {
        var row = UiBuilder.Rect(name + " Row", card, new Vector2(0.5f, y), new Vector2(680, 150));
        UiBuilder.Image(row, Row, 50);
        var icon = UiBuilder.Rect(name + " Icon", row.Transform, new Vector2(0f, 0.5f), new Vector2(104, 104), new Vector2(80, 0));
        UiBuilder.Image(icon, Orange, 52);
        glyph(icon.Transform, Cream);
        UiBuilder.Label(UiBuilder.Rect(name + " Label", row.Transform, new Vector2(0f, 0.5f), new Vector2(300, 100), new Vector2(300, 0)),
            name, 58, Ink, TextAnchor.MiddleLeft);

        var sw = UiBuilder.Rect(name + " Switch", row.Transform, new Vector2(1f, 0.5f), new Vector2(190, 96), new Vector2(-120, 0));
        var track = UiBuilder.Image(sw, Grey, 48);
        track.RaycastTarget = true;
        track.OutlineColor = Color.Lerp(Grey, Ink, 0.25f);
        track.OutlineWidth = 5f;
        var toggle = sw.Entity.AddComponent<Toggle>();
        toggle.TargetGraphic = track;

        var on = UiBuilder.Panel("On", sw.Transform);
        var fill = UiBuilder.Image(on, Green, 48);
        fill.OutlineColor = Color.Lerp(Green, Ink, 0.3f);
        fill.OutlineWidth = 5f;
        UiBuilder.Label(UiBuilder.Rect("On Text", on.Transform, new Vector2(0.32f, 0.5f), new Vector2(90, 70)), "ON", 36, Cream).RaycastTarget = false;
        Knob(on.Transform, new Vector2(1f, 0.5f), new Vector2(-46, 0));

        var off = UiBuilder.Panel("Off", sw.Transform);
        UiBuilder.Label(UiBuilder.Rect("Off Text", off.Transform, new Vector2(0.68f, 0.5f), new Vector2(90, 70)), "OFF", 32, Ink.WithAlpha(0.7f)).RaycastTarget = false;
        Knob(off.Transform, new Vector2(0f, 0.5f), new Vector2(46, 0));
        off.Entity.SetActive(false);

        // A switch is no button: its click is the settings' own (clickSfx).
        return (toggle, on.Entity, off.Entity);
    }

    private static void Knob(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var k = UiBuilder.Rect("Knob", parent, anchor, new Vector2(78, 78), offset);
        var img = UiBuilder.Image(k, Cream, 39);
        img.OutlineColor = Ink.WithAlpha(0.25f);
        img.OutlineWidth = 4f;
    }

    private static Image Bit(Transform parent, string name, Vector2 size, Vector2 offset, Color colour, float radius = 4f) =>
        UiBuilder.Image(UiBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), size, offset), colour, radius);

    /// <summary>A speaker: the box, the cone and two sound bars.</summary>
    private static void SpeakerGlyph(Transform t, Color c)
    {
        Bit(t, "Box", new Vector2(16, 24), new Vector2(-20, 0), c, 3);
        Bit(t, "Cone", new Vector2(14, 44), new Vector2(-8, 0), c, 5);
        Bit(t, "Sound", new Vector2(7, 22), new Vector2(8, 0), c, 3);
        Bit(t, "Sound", new Vector2(7, 38), new Vector2(21, 0), c, 3);
    }

    /// <summary>Two beamed quavers.</summary>
    private static void NoteGlyph(Transform t, Color c)
    {
        Bit(t, "Head", new Vector2(24, 20), new Vector2(-14, -18), c, 10);
        Bit(t, "Head", new Vector2(24, 20), new Vector2(18, -12), c, 10);
        Bit(t, "Stem", new Vector2(7, 42), new Vector2(-5, 4), c, 2);
        Bit(t, "Stem", new Vector2(7, 42), new Vector2(27, 10), c, 2);
        Bit(t, "Beam", new Vector2(39, 10), new Vector2(11, 26), c, 3);
    }

    /// <summary>A phone between buzz marks.</summary>
    private static void PhoneGlyph(Transform t, Color c)
    {
        var body = Bit(t, "Phone", new Vector2(30, 52), Vector2.Zero, Color.Clear, 7);
        body.OutlineColor = c;
        body.OutlineWidth = 6f;
        Bit(t, "Button", new Vector2(8, 5), new Vector2(0, -17), c, 2);
        for (int s = -1; s <= 1; s += 2)
        {
            Bit(t, "Buzz", new Vector2(6, 30), new Vector2(s * 27, 0), c, 3);
            Bit(t, "Buzz", new Vector2(6, 18), new Vector2(s * 37, 0), c, 3);
        }
    }

    /// <summary>A cog: a ring with eight teeth and a hole in the middle.</summary>
    private static void GearGlyph(Transform t, float size, Color c, Color hole)
    {
        float tooth = size * 0.22f;
        Bit(t, "Teeth", new Vector2(size, tooth), Vector2.Zero, c, 4);
        Bit(t, "Teeth", new Vector2(tooth, size), Vector2.Zero, c, 4);
        float d = size * 0.33f;
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -d : d, i < 2 ? -d : d);
            Bit(t, "Tooth", new Vector2(tooth, tooth), at, c, 4);
        }
        Bit(t, "Wheel", new Vector2(size * 0.74f, size * 0.74f), Vector2.Zero, c, size * 0.37f);
        Bit(t, "Hole", new Vector2(size * 0.3f, size * 0.3f), Vector2.Zero, hole, size * 0.15f);
    }
}
