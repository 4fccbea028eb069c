namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The weapon index table of the shooting arena: the position of each weapon's group in the arena's weapon
/// selector. The main menu's weapon entries and the special offers point at these numbers; the order is fixed.
/// </summary>
public enum ArenaWeapon
{
    BallCannon = 0,
    Punch = 1,
    ThrowingStar = 2,
    Bow = 3,
    Banana = 4,
    Bee = 5,
    Bomb = 6,
    MusicNotes = 7,
    PaintBall = 8,
    WebHand = 9,
    Whip = 10,
    Snake = 11,
}

public static class ArenaWeapons
{
    /// <summary>Number of weapon groups in the arena.</summary>
    public const int Count = 12;

    /// <summary>Entity names of the groups, by index.</summary>
    public static readonly string[] GroupNames =
    {
        "Weapon 00 Ball Cannon",
        "Weapon 01 Punch",
        "Weapon 02 Throwing Star",
        "Weapon 03 Bow",
        "Weapon 04 Banana",
        "Weapon 05 Bee",
        "Weapon 06 Bomb",
        "Weapon 07 Music Notes",
        "Weapon 08 Paint Ball",
        "Weapon 09 Web Hand",
        "Weapon 10 Whip",
        "Weapon 11 Snake",
    };
}
