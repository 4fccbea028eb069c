using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>What every weapon's builder is given: the arena's camera, touch area, charge vignette and managers.</summary>
public sealed class WeaponRigContext
{
    public required Camera Camera { get; init; }
    public RectTransform? TouchArea { get; init; }
    public CanvasGroup? Vignette { get; init; }
    public LevelsManager? Levels { get; init; }
    public GameManager? GameManager { get; init; }
}

/// <summary>One row of the weapon table: the weapon's index, its name, and what builds its group (null: not built yet).</summary>
public sealed record WeaponKit(ArenaWeapon Weapon, string Name, Func<WeaponRigContext, WeaponGroupParts>? Build);

/// <summary>
/// The shooting arena's twelve weapons, in the order of the weapon index table (<see cref="ArenaWeapon"/>): one row
/// each, so adding a weapon is a row and its builder. Each group is built the first time it is switched on.
/// </summary>
public static class WeaponGroups
{
    public static readonly WeaponKit[] Table =
    [
        new(ArenaWeapon.BallCannon, "Ball Cannon", CannonRig.BuildGroup),
        new(ArenaWeapon.Punch, "Punch", PunchRig.BuildGroup),
        new(ArenaWeapon.ThrowingStar, "Throwing Star", ProjectileRigs.ThrowingStar),
        new(ArenaWeapon.Bow, "Bow", ProjectileRigs.Bow),
        new(ArenaWeapon.Banana, "Banana", ProjectileRigs.Banana),
        new(ArenaWeapon.Bee, "Bee", ProjectileRigs.Bee),
        new(ArenaWeapon.Bomb, "Bomb", ProjectileRigs.Bomb),
        new(ArenaWeapon.MusicNotes, "Music Notes", ProjectileRigs.MusicNotes),
        new(ArenaWeapon.PaintBall, "Paint Ball", ProjectileRigs.PaintBall),
        new(ArenaWeapon.WebHand, "Web Hand", LineWeaponRig.BuildWebHandGroup),
        new(ArenaWeapon.Whip, "Whip", LineWeaponRig.BuildWhipGroup),
        new(ArenaWeapon.Snake, "Snake", SnakeRig.BuildGroup),
    ];

    /// <summary>
    /// One group per weapon index, each built on first use from its row. Also adds the autoplay bot to the scene when
    /// autoplay is on; it stays outside every group, so it plays whichever weapon is switched on.
    /// </summary>
    public static List<WeaponSelectorData> Build(WeaponRigContext ctx)
    {
        var groups = new List<WeaponSelectorData>(Table.Length);
        foreach (var kit in Table)
        {
            var data = new WeaponSelectorData();
            if (kit.Build is { } build)
            {
                var weapon = kit.Weapon;
                data.Builder = () =>
                {
                    var parts = build(ctx);
                    if (parts.Input != null) parts.Input.Weapon = weapon;
                    return parts;
                };
            }
            else
            {
                data.WeaponData.Add(new Entity(ArenaWeapons.GroupNames[(int)kit.Weapon]));
            }
            groups.Add(data);
        }
        if (AutoPlayBot.Enabled) new Entity("Auto Play Bot").AddComponent<AutoPlayBot>();
        return groups;
    }
}
