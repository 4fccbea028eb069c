using System.Globalization;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// Every preference key the game side reads or writes, in one place. Readers and writers use these and
/// nothing else. Indexed keys append the plain decimal index (entry 10 → "…10", no padding); the rewarded
/// key keeps its trailing blank before the index.
/// The mediation keeps its own keys ("RemoveAds", "SeasionNumber", …) next to its own code.
/// </summary>
public static class PrefKeys
{
    /// <summary>int; 1 once the shooting arena's level storage has been initialised.</summary>
    public const string IniSystemsValues = "IniSystemsValues";

    /// <summary>int; the shooting arena's current level, from 1.</summary>
    public const string Level_BonkarooGame = "_Level_BonkarooGame_";

    /// <summary>int; the drag arena's current level, from 1.</summary>
    public const string Level_Ragdoll = "_Level";

    /// <summary>int per menu entry: -1 (or missing) locked, 0 unlocked and new, 2 opened at least once.</summary>
    public const string WeaponStatePrefix = "PlayerPref_Weapon_";

    /// <summary>int per menu entry: rewarded videos watched towards it. The blank before the index is part of the key.</summary>
    public const string WeaponRewardedPrefix = "PlayerPref_Weapon_Rewarded_ ";

    /// <summary>int; index of the menu entry picked last.</summary>
    public const string WeaponActive = "PlayerPref_Weapon_Active_";

    /// <summary>int 0/1; the one free level skip of the whole game has been used (both arenas).</summary>
    public const string IsFreeSkipUsed = "IsFreeSkipUsed";

    /// <summary>int; the ball launcher's charged-shot pattern.</summary>
    public const string BallTypeInUse = "PlayerPref_BallTypeInUse";

    /// <summary>int; index of the selected character skin.</summary>
    public const string SelectedSkin = "Pref_SelectedSkin_";

    /// <summary>int per skin: 1 when unlocked.</summary>
    public const string SkinDataPrefix = "Pref_SkinData_";

    /// <summary>int; 1 vibration on, 0 off.</summary>
    public const string CanVibrate = "_$CanVibrate";

    /// <summary>int; 1 once the sound volume has been stored the first time.</summary>
    public const string IniAudioPref = "_IniAudioPref";

    /// <summary>float 0..1; the sound-effects slider.</summary>
    public const string Sound = "_Sound";

    /// <summary>Suffix of a mixer group's volume key: group name + "Volume" ("SfxVolume").</summary>
    public const string MixerVolumeSuffix = "Volume";

    public static string WeaponState(int entryIndex) => WeaponStatePrefix + Index(entryIndex);
    public static string WeaponRewarded(int entryIndex) => WeaponRewardedPrefix + Index(entryIndex);
    public static string SkinData(int skinIndex) => SkinDataPrefix + Index(skinIndex);
    public static string MixerVolume(string groupName) => groupName + MixerVolumeSuffix;

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
