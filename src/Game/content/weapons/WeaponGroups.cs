using Bonkaroo.Engine;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The shooting arena's twelve weapon groups, in the order of the weapon index table (<see cref="ArenaWeapon"/>).
/// The ball cannon's group is the built cannon; the other weapons each get their group's root entity, to be
/// filled as they are built.
/// </summary>
public static class WeaponGroups
{
    /// <summary>
    /// One list of entities per weapon index. Also adds the autoplay bot to the scene when autoplay is on; it
    /// stays outside every group, so it plays whichever weapon is switched on.
    /// </summary>
    public static List<WeaponSelectorData> Build(CannonRig cannon)
    {
        var groups = new List<WeaponSelectorData>(ArenaWeapons.Count);
        for (int i = 0; i < ArenaWeapons.Count; i++)
        {
            var data = new WeaponSelectorData();
            if (i == (int)ArenaWeapon.BallCannon) data.WeaponData.AddRange(cannon.Group);
            else data.WeaponData.Add(new Entity(ArenaWeapons.GroupNames[i]));
            groups.Add(data);
        }
        if (AutoPlayBot.Enabled) new Entity("Auto Play Bot").AddComponent<AutoPlayBot>();
        return groups;
    }
}
