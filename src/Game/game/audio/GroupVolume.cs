using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Storage;

namespace Kestel.Audio;

/// <summary>
/// The one stored volume of each mixer group and the one curve that turns it into decibels. The menu's slider
/// (<see cref="Audio_Manager"/>, key "_Sound") and the settings switches (<see cref="AudioManager"/>, key
/// "SfxVolume") both read and write the effects' level here, so they can no longer disagree: they used to store
/// it under two keys and put it on the mixer on two scales (20·log10 v against v·80 − 80), so the same half-way
/// slider gave -6 dB from one and -40 dB from the other, and a slider at 0 sent minus infinity.
/// </summary>
public static class GroupVolume
{
    /// <summary>The quietest level put on the mixer; at or below it a group is silent.</summary>
    public const float FloorDb = AudioMixer.SilentDb;

    public const string SfxKey = "SfxVolume";
    public const string SfxSliderKey = "_Sound";
    public const string BgmKey = "BgmVolume";

    /// <summary>
    /// The stored level of <paramref name="group"/>, 0..1 (<paramref name="fallback"/> when nothing is stored).
    /// The effects' level may sit under either of its keys (older saves have only one); when both are there and
    /// differ, the quieter wins: a player who turned the sound down in either screen does not get it back loud.
    /// </summary>
    public static float Read(ProfileGroup group, float fallback = 1f)
    {
        if (group == ProfileGroup.Bgm) return Clamp(PlayerPrefs.GetFloat(BgmKey, fallback));
        bool a = PlayerPrefs.HasKey(SfxKey), b = PlayerPrefs.HasKey(SfxSliderKey);
        if (!a && !b) return Clamp(fallback);
        if (a && b) return MathF.Min(Clamp(PlayerPrefs.GetFloat(SfxKey, fallback)), Clamp(PlayerPrefs.GetFloat(SfxSliderKey, fallback)));
        return Clamp(PlayerPrefs.GetFloat(a ? SfxKey : SfxSliderKey, fallback));
    }

    /// <summary>Stores <paramref name="value"/> (clamped to 0..1) under every key of the group; returns what was stored.</summary>
    public static float Write(ProfileGroup group, float value)
    {
        float v = Clamp(value);
        if (group == ProfileGroup.Bgm) PlayerPrefs.SetFloat(BgmKey, v);
        else
        {
            PlayerPrefs.SetFloat(SfxKey, v);
            PlayerPrefs.SetFloat(SfxSliderKey, v);
        }
        return v;
    }

    /// <summary>
    /// Decibels of a 0..1 level: 20·log10 v (1 → 0 dB, 0.5 → -6 dB), never below <see cref="FloorDb"/>; 0, negatives
    /// and NaN are the floor (20·log10 0 is minus infinity).
    /// </summary>
    public static float ToDecibels(float value)
    {
        if (!(value > 0f)) return FloorDb;
        float db = 20f * MathF.Log10(MathF.Min(value, 1f));
        return MathF.Max(db, FloorDb);
    }

    /// <summary>The mixer's exposed parameter of the group.</summary>
    public static string ParameterOf(ProfileGroup group) => group == ProfileGroup.Bgm ? BgmKey : SfxKey;

    /// <summary>Puts <paramref name="value"/> on the group's exposed parameter of <paramref name="mixer"/> (the world's when null).</summary>
    public static void Apply(ProfileGroup group, float value, AudioMixer? mixer = null)
    {
        mixer ??= GameMixer.Current;
        mixer.SetFloat(ParameterOf(group), ToDecibels(value));
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>The game's mixer: the engine's tree with a "Bgm" group beside "Sfx", exposing "BgmVolume".</summary>
public static class GameMixer
{
    /// <summary>The current world's mixer with the game's groups in it.</summary>
    public static AudioMixer Current => Prepare(AudioSystem.Of(World.Current).Mixer);

    public static AudioMixer Prepare(AudioMixer mixer)
    {
        if (mixer.FindGroup("Bgm") == null) mixer.AddGroup("Bgm", mixer.Master, GroupVolume.BgmKey);
        return mixer;
    }

    public static AudioMixerGroup Sfx(AudioMixer mixer) => Prepare(mixer).Sfx;
    public static AudioMixerGroup Bgm(AudioMixer mixer) => Prepare(mixer).FindGroup("Bgm")!;
}
