using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;

namespace Kestel.Audio;

/// <summary>The mixer groups the settings switch: music and effects.</summary>
public enum ProfileGroup
{
    Bgm = 0,
    Sfx = 1,
}

/// <summary>One switchable group: its mixer group, which it is, and its stored level.</summary>
public sealed class MixerGroupProfile
{
    public AudioMixerGroup? MixerGroup;
    public ProfileGroup ProfileGroup;
    public AudioMixer? Mixer;

    /// <summary>The group's name + "Volume": "BgmVolume", "SfxVolume" (also the mixer's exposed parameter).</summary>
    public string volumeKey => (MixerGroup?.Name ?? ProfileGroup.ToString()) + "Volume";

    /// <summary>The stored level, 0..1 (1 when nothing is stored); setting it clamps, stores and applies it.</summary>
    public float Volume
    {
        get => GroupVolume.Read(ProfileGroup);
        set => SetMixerVolume(GroupVolume.Write(ProfileGroup, value));
    }

    /// <summary>Puts a 0..1 level on the mixer, on the game's one curve (20·log10 v, floored at -80 dB).</summary>
    public void SetMixerVolume(float v)
    {
        var mixer = Mixer ?? MixerGroup?.Mixer ?? GameMixer.Current;
        GroupVolume.Apply(ProfileGroup, v, mixer);
    }
}

/// <summary>
/// The settings' side of the sound: one profile per mixer group, a source for one-shot effects, and the stored
/// levels put on the mixer before the first frame. The newest one made is <see cref="Instance"/>.
/// </summary>
public sealed class AudioManager : Component
{
    private static readonly WorldLocal<AudioManager?> Instance_ = new(static () => null);

    public static AudioManager? Instance
    {
        get => Instance_.Value is { IsDestroyed: false } m ? m : null;
        private set => Instance_.Value = value;
    }

    public List<MixerGroupProfile> profiles = new();
    [NotCopied] public Dictionary<ProfileGroup, MixerGroupProfile> savedProfiles = new();
    public AudioSource? sfxAudioSource;

    /// <summary>The effects are at the floor.</summary>
    public bool IsSfxMute => SfxVolume <= 0f;

    public float SfxVolume => GetVolume(ProfileGroup.Sfx);

    protected override void Awake() => Initialize();

    protected override void Start() => InitializeMixer();

    protected override void OnDestroy()
    {
        if (Instance_.Value == this) Instance_.Value = null;
    }

    public void Initialize()
    {
        Instance = this;
        if (sfxAudioSource == null)
        {
            sfxAudioSource = Entity.GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
            sfxAudioSource.PlayOnAwake = false;
            sfxAudioSource.IgnoreListenerPause = true;
        }
        var sfx = profiles.Find(p => p.ProfileGroup == ProfileGroup.Sfx)?.MixerGroup;
        if (sfx != null && sfxAudioSource.OutputGroup == null) sfxAudioSource.OutputGroup = sfx;
    }

    /// <summary>Each profile's stored level on the mixer; a second profile of one group stops it there, with an error.</summary>
    public void InitializeMixer()
    {
        savedProfiles.Clear();
        foreach (var p in profiles)
        {
            if (savedProfiles.ContainsKey(p.ProfileGroup))
            {
                Log.Error("Avoid duplication and verify Profile enum");
                return;
            }
            savedProfiles[p.ProfileGroup] = p;
            p.SetMixerVolume(p.Volume);
        }
    }

    private MixerGroupProfile ProfileOf(ProfileGroup group)
    {
        if (savedProfiles.TryGetValue(group, out var p)) return p;
        foreach (var q in profiles)
            if (q.ProfileGroup == group) return q;
        return new MixerGroupProfile { ProfileGroup = group };
    }

    public float GetVolume(ProfileGroup profile) => ProfileOf(profile).Volume;

    public void SetVolume(ProfileGroup profile, float v) => ProfileOf(profile).Volume = v;

    public void SetSfxVolume(float v) => SetVolume(ProfileGroup.Sfx, v);

    /// <summary>Plays <paramref name="clip"/> once over whatever plays.</summary>
    public void PlaySfx(AudioClip? clip)
    {
        if (clip == null || sfxAudioSource == null) return;
        sfxAudioSource.PlayOneShot(clip);
    }

    /// <summary>-80 below 0, else min(v, 1)·80 − 80: the old straight-line curve, kept for callers; the mixer uses <see cref="GroupVolume.ToDecibels"/>.</summary>
    public static float UnitRangeToDecibell(float v) => v < 0f ? -80f : MathF.Min(v, 1f) * 80f - 80f;
}
