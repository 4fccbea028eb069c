using Bonkaroo.Engine;

namespace Bonkaroo.Game.Weapons;

/// <summary>The entities that make up one weapon of the arena.</summary>
[CopiedByValue]
public sealed class WeaponSelectorData
{
    public List<Entity> WeaponData = new();

    public void SetActive(bool value)
    {
        foreach (var e in WeaponData)
            if (e != null && !e.IsDestroyed) e.SetActive(value);
    }
}

/// <summary>
/// Switches on exactly one weapon group when the arena starts: the one the run's index names.
/// The index survives scene loads, so the next level and a reset keep the weapon.
/// </summary>
public sealed class WeaponSelectorHandler : Component
{
    private static readonly WorldLocal<int> WeaponToActivate_ = new();

    /// <summary>The weapon to switch on in the arena; set by the menu and the offers before they load scene 3.</summary>
    public static int WeaponToActivate { get => WeaponToActivate_.Value; set => WeaponToActivate_.Value = value; }

    public List<WeaponSelectorData> WeaponsSelectionDatas = new();
    public int ActivatedWeaponIs;

    public static void SetWeaponToUse(int WeaponToUse) => WeaponToActivate = WeaponToUse;

    protected override void Start()
    {
        ActivatedWeaponIs = WeaponToActivate;
        SelectWeaponCall(WeaponToActivate);
    }

    public void SelectWeaponCall(int WeaponIndex)
    {
        foreach (var data in WeaponsSelectionDatas) data?.SetActive(false);
        // An index the list does not hold leaves every weapon off.
        if (WeaponIndex >= 0 && WeaponIndex < WeaponsSelectionDatas.Count) WeaponsSelectionDatas[WeaponIndex]?.SetActive(true);
    }
}
