using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Storage;
using Kestel.Audio;

namespace Bonkaroo.Game.Audio;

/// <summary>What an entry of <see cref="Audio_Manager.Audios"/> is: an effect or a piece of music.</summary>
public enum TypeOfAudio
{
    Sound = 0,
    Music = 1,
}

/// <summary>Which click a button makes.</summary>
public enum ClickType
{
    BackBtn = 0,
    PlayBtn = 1,
    Error = 2,
}

/// <summary>One named sound of <see cref="Audio_Manager"/>; its <see cref="source"/> is made when the manager wakes.</summary>
public sealed class Audio_Variables
{
    public string name = "";
    public AudioClip? clip;
    public float vloume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool awake;
    public TypeOfAudio AudioType = TypeOfAudio.Sound;
    public AudioSource? source;
}

/// <summary>
/// The table of the game's named sounds, one source each, and the effects' slider. The first live one is
/// <see cref="instance"/>; a second one made while it lives stays out of the way.
/// </summary>
public sealed class Audio_Manager : Component
{
    public const string SoundPref = "_Sound";
    public const string IniAudioPref = "_IniAudioPref";
    public const string MIXER_SFX = "SfxVolume";
    public const string BtnClick = "BtnClick";

    private static readonly WorldLocal<Audio_Manager?> Instance_ = new(static () => null);

    /// <summary>The live manager, or null.</summary>
    public static Audio_Manager? instance
    {
        get => Instance_.Value is { IsDestroyed: false } m ? m : null;
        private set => Instance_.Value = value;
    }

    public List<Audio_Variables> Audios = new();
    public AudioMixerGroup? audioMixerForSound;
    public AudioMixerGroup? audioMixerForMusic;
    public AudioClip? BackBtnSound;
    public AudioClip? PlayBtnSound;
    public AudioClip? ErrorSound;

    /// <summary>The effects' level, 0..1, as the slider shows it.</summary>
    public float SoundSliderValue = 1f;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        foreach (var a in Audios)
        {
            var e = new Entity(a.name.Length > 0 ? a.name : "Sound");
            e.Transform.SetParent(Transform, false);
            var s = e.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = a.clip;
            s.Volume = a.vloume;
            s.Pitch = a.pitch;
            s.Loop = a.loop;
            s.PlayOnAwake = a.awake;
            var group = a.AudioType == TypeOfAudio.Sound ? audioMixerForSound : audioMixerForMusic;
            if (group != null) s.OutputGroup = group;
            // Interface sounds carry on under the pause screen.
            s.IgnoreListenerPause = true;
            a.source = s;
            if (a.awake && a.clip != null) s.Play();
        }
    }

    protected override void Start() => IniVolumes();

    protected override void OnDestroy()
    {
        if (Instance_.Value == this) Instance_.Value = null;
    }

    private Audio_Variables? Find(string name)
    {
        foreach (var a in Audios)
            if (a.name == name) return a;
        return null;
    }

    public void PlaySound(string name)
    {
        var a = Find(name);
        if (a?.source == null || a.source.Clip == null) return;
        a.source.Play();
    }

    public void StopSound(string name) => Find(name)?.source?.Stop();

    public void StopSound_All()
    {
        foreach (var a in Audios) a.source?.Stop();
    }

    public void SetSoundClip(string name, AudioClip? clip)
    {
        var a = Find(name);
        if (a == null || clip == null) return;
        a.clip = clip;
        if (a.source != null) a.source.Clip = clip;
    }

    public void PlaySound_Clip(string name, AudioClip? clip, bool Check_If_Playing, float Pitch)
    {
        var a = Find(name);
        if (a?.source == null) return;
        if (Check_If_Playing && a.source.IsPlaying) return;
        if (clip != null)
        {
            a.clip = clip;
            a.source.Clip = clip;
        }
        a.source.Pitch = Pitch;
        if (a.source.Clip != null) a.source.Play();
    }

    public void OnClickSound(ClickType type)
    {
        StopSound(BtnClick);
        var clip = type switch
        {
            ClickType.BackBtn => BackBtnSound,
            ClickType.PlayBtn => PlayBtnSound,
            ClickType.Error => ErrorSound,
            _ => null,
        };
        SetSoundClip(BtnClick, clip);
        PlaySound(BtnClick);
    }

    /// <summary>Sets the effects' level: the slider, the mixer's "SfxVolume" (20·log10 v, floored at -80 dB) and the store.</summary>
    public void SetSoundValue(float v)
    {
        SoundSliderValue = GroupVolume.Write(ProfileGroup.Sfx, v);
        GroupVolume.Apply(ProfileGroup.Sfx, SoundSliderValue);
    }

    /// <summary>
    /// The stored level on the mixer; on the very first start only the slider's default is stored (with the
    /// first-start mark) and the mixer is left as it is.
    /// </summary>
    public void IniVolumes()
    {
        if (PlayerPrefs.GetInt(IniAudioPref, 0) != 0)
            SetSoundValue(GroupVolume.Read(ProfileGroup.Sfx, SoundSliderValue));
        else
        {
            PlayerPrefs.SetInt(IniAudioPref, 1);
            GroupVolume.Write(ProfileGroup.Sfx, SoundSliderValue);
        }
    }
}
