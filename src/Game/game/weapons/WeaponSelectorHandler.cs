using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Weapons;

/// <summary>What builds one weapon's group: its entities, and the input that works it.</summary>
public readonly record struct WeaponGroupParts(List<Entity> Entities, WeaponTouchInput? Input);

/// <summary>
/// The entities that make up one weapon of the arena. A weapon may be built on first use: then its entities are
/// made the first time the group is switched on, so a level builds only the weapon it plays with (each weapon is
/// an arm, its input and its pools of projectiles: making all twelve on every level load would be most of a load).
/// </summary>
[CopiedByValue]
public sealed class WeaponSelectorData
{
    public List<Entity> WeaponData = new();

    /// <summary>The input of the weapon; null for a group with no weapon (yet).</summary>
    public WeaponTouchInput? Input;

    /// <summary>Builds the group the first time it is switched on; null once built, or for a group built up front.</summary>
    public Func<WeaponGroupParts>? Builder;

    /// <summary>Whether the group's entities exist (built up front, or switched on once).</summary>
    public bool IsBuilt => Builder == null;

    /// <summary>Builds the group now if it waits to be built (the arena builds the weapon it starts with up front).</summary>
    public void EnsureBuilt()
    {
        if (Builder is not { } build) return;
        Builder = null;
        WeaponGroupParts parts;
        // The rig's Awake and OnEnable calls wait until its whole hierarchy is wired, as in a scene build.
        using (World.Current.DeferCallbacks()) parts = build();
        WeaponData.AddRange(parts.Entities);
        Input ??= parts.Input;
    }

    public void SetActive(bool value)
    {
        if (value) EnsureBuilt();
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

    /// <summary>
    /// Builds the group the run's index names while the scene is being built, so it adopts what the last reload kept
    /// (its pools) before the load lets go of anything unclaimed.
    /// </summary>
    public void BuildWeaponToActivate()
    {
        int i = WeaponToActivate;
        if (i >= 0 && i < WeaponsSelectionDatas.Count) WeaponsSelectionDatas[i]?.EnsureBuilt();
    }

    protected override void Start()
    {
        ActivatedWeaponIs = WeaponToActivate;
        SelectWeaponCall(WeaponToActivate);
    }

    public void SelectWeaponCall(int WeaponIndex)
    {
        foreach (var data in WeaponsSelectionDatas) data?.SetActive(false);
        // An index the list does not hold leaves every weapon off.
        WeaponSelectorData? on = WeaponIndex >= 0 && WeaponIndex < WeaponsSelectionDatas.Count ? WeaponsSelectionDatas[WeaponIndex] : null;
        on?.SetActive(true);
        // The game manager and the tutorials talk to whichever weapon is on.
        GameManager.instance?.SetActiveWeapon(on?.Input);
    }

    /// <summary>The input of the weapon switched on, if any.</summary>
    public WeaponTouchInput? ActiveInput =>
        ActivatedWeaponIs >= 0 && ActivatedWeaponIs < WeaponsSelectionDatas.Count ? WeaponsSelectionDatas[ActivatedWeaponIs]?.Input : null;
}
