using Bonkaroo.Engine;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>One entry of the main menu as designed: its card's name and colour, what it opens and how it unlocks.</summary>
public sealed record MenuEntry(string Name, string Caption, Color Colour, SceneNames Scene, ArenaWeapon Weapon, int UnlockLevel, int Videos = -1)
{
    public bool IsVideo => Videos != -1;
}

/// <summary>
/// The main menu's entries in list order; the position is the entry index of the stored keys
/// ("PlayerPref_Weapon_" + index), so the order is fixed once players have progress.
///
/// The ladder: the ball cannon from the start, the drag arena after two levels (a second way to play, early), then
/// a new weapon every two to four levels (levels played across both arenas), the gaps widening as the levels get
/// longer; the bee and the paint ball, the two streams, are bought with rewarded videos instead (2 and 3), so a
/// player can have them at once.
/// </summary>
public static class MenuEntries
{
    public const int DragArenaEntry = 1;

    public static readonly MenuEntry[] All =
    [
        new("Ball Cannon", "Ball cannon", Color.FromHex("#1FB3D6"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.BallCannon, 1),
        new("Drag Arena", "Grab & fling", Color.FromHex("#8E6CEF"), SceneNames.GameArea_Ragdoll, ArenaWeapon.BallCannon, 3),
        new("Punch", "Punch", Color.FromHex("#FF5A5F"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Punch, 4),
        new("Throwing Star", "Throwing star", Color.FromHex("#7C8DA6"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.ThrowingStar, 6),
        new("Bow", "Bow", Color.FromHex("#D64550"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Bow, 8),
        new("Banana", "Banana", Color.FromHex("#FFC93C"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Banana, 10),
        new("Bee", "Bees", Color.FromHex("#F4A300"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Bee, 1, Videos: 2),
        new("Bomb", "Bomb", Color.FromHex("#3D4451"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Bomb, 13),
        new("Music Notes", "Music notes", Color.FromHex("#FF4F9A"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.MusicNotes, 16),
        new("Paint Ball", "Paint balls", Color.FromHex("#7ED957"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.PaintBall, 1, Videos: 3),
        new("Web Hand", "Web hand", Color.FromHex("#5B8DEF"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.WebHand, 20),
        new("Whip", "Whip", Color.FromHex("#A0522D"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Whip, 24),
        new("Snake", "Snake", Color.FromHex("#3FBF5F"), SceneNames.GameArea_Bonkaroo, ArenaWeapon.Snake, 28),
    ];

    /// <summary>The entry that opens <paramref name="weapon"/> in the shooting arena; -1 for none.</summary>
    public static int EntryOf(ArenaWeapon weapon) =>
        Array.FindIndex(All, e => e.Scene == SceneNames.GameArea_Bonkaroo && e.Weapon == weapon);
}
