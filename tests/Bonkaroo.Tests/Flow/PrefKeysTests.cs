/*
 * Pins the exact texts under which progress and settings are stored, along with a few shared
 * strings and the scene numbers. A value is found only by its exact key, so a changed text would
 * make saved progress read as missing and fall back to the caller's default. The expected texts
 * are therefore written out as literals and not built from the constants they check.
 */
using Bonkaroo.Game.Flow;
using Xunit;

namespace Bonkaroo.Tests.Flow;

public class PrefKeysTests
{
    [Theory]
    [InlineData(0, "PlayerPref_Weapon_0", "PlayerPref_Weapon_Rewarded_ 0", "Pref_SkinData_0")]
    [InlineData(4, "PlayerPref_Weapon_4", "PlayerPref_Weapon_Rewarded_ 4", "Pref_SkinData_4")]
    [InlineData(10, "PlayerPref_Weapon_10", "PlayerPref_Weapon_Rewarded_ 10", "Pref_SkinData_10")]
    [InlineData(123, "PlayerPref_Weapon_123", "PlayerPref_Weapon_Rewarded_ 123", "Pref_SkinData_123")]
    public void Indexed_keys_append_the_plain_decimal_index(int index, string weapon, string rewarded, string skin)
    {
        Assert.Equal(weapon, PrefKeys.WeaponState(index));
        Assert.Equal(rewarded, PrefKeys.WeaponRewarded(index));
        Assert.Equal(skin, PrefKeys.SkinData(index));
        // The rewarded key keeps its blank: without it, it would be another key.
        Assert.NotEqual("PlayerPref_Weapon_Rewarded_" + index, PrefKeys.WeaponRewarded(index));
    }

    [Fact]
    public void Catalogue_texts_are_exact_and_distinct()
    {
        // Each pair holds the constant and its literal text. A new key belongs in this list, or
        // neither the text check nor the distinctness check will cover it.
        var keys = new[]
        {
            (PrefKeys.IniSystemsValues, "IniSystemsValues"),
            (PrefKeys.Level_BonkarooGame, "_Level_BonkarooGame_"),
            (PrefKeys.Level_Ragdoll, "_Level"),
            (PrefKeys.WeaponActive, "PlayerPref_Weapon_Active_"),
            (PrefKeys.IsFreeSkipUsed, "IsFreeSkipUsed"),
            (PrefKeys.BallTypeInUse, "PlayerPref_BallTypeInUse"),
            (PrefKeys.SelectedSkin, "Pref_SelectedSkin_"),
            (PrefKeys.CanVibrate, "_$CanVibrate"),
            (PrefKeys.IniAudioPref, "_IniAudioPref"),
            (PrefKeys.Sound, "_Sound"),
            (PrefKeys.MixerVolume("Sfx"), "SfxVolume"),
        };
        foreach (var (actual, expected) in keys) Assert.Equal(expected, actual);
        // Two constants with one text would overwrite each other's value in the store; the count
        // after Distinct drops below the length if that happens.
        Assert.Equal(keys.Length, keys.Select(k => k.Item1).Distinct().Count());
    }

    [Fact]
    public void Shared_strings_hold_the_texts_the_game_relies_on()
    {
        Assert.Equal("LevelComplete_Ragdoll", StringsScript.LevelComplete);
        Assert.Equal("LevelComplete_Bonkaroo", StringsScript_Bonkaroo.AdOnLevelWon);
        Assert.Equal("Rewarded Skin Given : ", StringsScript.Rewarded_CharacterSkin);
        Assert.Equal(" (", StringsScript_Bonkaroo.LabelStart);
        Assert.Equal(")", StringsScript_Bonkaroo.LabelEnd);
        Assert.Equal(StringsScript.Ground, StringsScript_Bonkaroo.Tag_Ground);
        // Scenes are loaded by casting these names to int, so reordering the enum would open the
        // wrong scene.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { SceneNames.Splash, SceneNames.MainMenu, SceneNames.GameArea_Ragdoll, SceneNames.GameArea_Bonkaroo }.Select(s => (int)s));
    }
}
