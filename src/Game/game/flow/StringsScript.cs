namespace Bonkaroo.Game.Flow;

/// <summary>Strings shared by both arenas: tags, camera-shake triggers, placements and preference keys.</summary>
public static class StringsScript
{
    /// <summary>Tag of floors.</summary>
    public const string Ground = "Ground";

    /// <summary>Camera-shake trigger after an explosive kill in the drag arena.</summary>
    public const string OnRagDollKilledExplode = "OnRagDollKilledExplode";

    /// <summary>Camera-shake trigger after a plain kill in the drag arena.</summary>
    public const string OnRagDollKilled = "OnRagDollKilled";

    /// <summary>Tag of surfaces a drag-arena ragdoll may touch without harm.</summary>
    public const string SafeCollider = "SafeCollider";

    /// <summary>Interstitial placement of a won drag-arena level.</summary>
    public const string LevelComplete = "LevelComplete_Ragdoll";

    public const string IsFreeSkipUsed = PrefKeys.IsFreeSkipUsed;
    public const string Pref_SelectedSkin = PrefKeys.SelectedSkin;
    public const string Pref_SkinData = PrefKeys.SkinDataPrefix;

    /// <summary>Sent with the rewarded video that unlocks a skin, followed by the skin's name.</summary>
    public const string Rewarded_CharacterSkin = "Rewarded Skin Given : ";
}

/// <summary>Strings of the shooting arena and its weapons: animation triggers, tags, placements, pool labels.</summary>
public static class StringsScript_Bonkaroo
{
    public const string Anim_Shoot = "Shoot";
    public const string Anim_Throw = "Throw";
    public const string Anim_Charge = "Charge";
    public const string Anim_Pull = "Pull";
    public const string Anim_Idle = "Idle";

    public const string Tag_Ground = "Ground";
    public const string Tag_Glass = "Glass";

    /// <summary>Interstitial placement of a won shooting-arena level.</summary>
    public const string AdOnLevelWon = "LevelComplete_Bonkaroo";

    /// <summary>Pooled copies are named template + LabelStart + index + LabelEnd, e.g. "Ball (3)".</summary>
    public const string LabelStart = " (";
    public const string LabelEnd = ")";

    public const string PlayerPref_BallTypeInUse = PrefKeys.BallTypeInUse;
}
