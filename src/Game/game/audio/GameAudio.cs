using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Flow;
using Kestel.Audio;

namespace Bonkaroo.Game.Audio;

/// <summary>
/// The game's sound managers under one root, "Audio", kept across scene loads: the named sounds
/// (<see cref="Audio_Manager"/>, with the buttons' clicks), the settings' profiles (<see cref="AudioManager"/>), the
/// vibration (<see cref="VibrationManager"/>) and the music (<see cref="GameMusic"/>). Built by the first scene
/// loaded (the splash in a normal start, any scene with --scene), after it is built; later loads find it and only
/// switch the music.
/// </summary>
public static class GameAudio
{
    /// <summary>The music's source volume: the loops peak at 0.9 like the effects, and this sits them under them (-10 dB).</summary>
    public const float MusicVolume = 0.32f;

    private static readonly WorldLocal<Entity?> Root_ = new(static () => null);

    public static Entity? Root => Root_.Value is { IsDestroyed: false } r ? r : null;

    /// <summary>Hooks the managers to every scene load of <paramref name="world"/>.</summary>
    public static void Install(World world) => world.Scenes.SceneLoaded += (index, _) => OnSceneLoaded(index);

    public static void OnSceneLoaded(int index)
    {
        Ensure();
        Root?.GetComponentInChildren<GameMusic>()?.PlayFor(index);
        GiveClicks();
    }

    /// <summary>
    /// Every game button that has no click sound yet gets one: back for the ones that go back, close or pause, play
    /// for the rest. The builders give their buttons theirs; this catches the screens that do not (yet). The
    /// platform's own screens (canvases from <see cref="Bonkaroo.Platform.Ui.Overlay.SortingOrder"/> up) keep their sounds.
    /// </summary>
    public static void GiveClicks()
    {
        foreach (var b in World.Current.FindObjectsOfType<Button>(includeInactive: true))
        {
            if (b.Entity.GetComponent<Audio_OnClick>() != null) continue;
            var canvas = CanvasOf(b.Entity);
            if (canvas == null || canvas.SortingOrder >= Bonkaroo.Platform.Ui.Overlay.SortingOrder) continue;
            Audio_OnClick.On(b, ClickTypeOf(b.Entity.Name));
        }
    }

    /// <summary>Back for a button whose name says it goes back, closes, pauses or leaves; play otherwise.</summary>
    public static ClickType ClickTypeOf(string buttonName)
    {
        foreach (var word in BackWords)
            if (buttonName.Contains(word, StringComparison.OrdinalIgnoreCase)) return ClickType.BackBtn;
        return ClickType.PlayBtn;
    }

    private static readonly string[] BackWords = { "back", "close", "home", "pause", "exit", "quit", "cancel", "no thanks", "not now" };

    private static Canvas? CanvasOf(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
            if (t.Entity.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The managers, built when missing.</summary>
    public static Entity Ensure()
    {
        if (Root is { } live) return live;
        // In the window the loops render off the main thread; headless runs take them at once (same frames every run).
        if (!Application.IsHeadless) UiSounds.PrepareMusicInBackground();
        var mixer = GameMixer.Current;
        var root = new Entity("Audio");
        World.Current.DontDestroyOnLoad(root);
        using (World.Current.DeferCallbacks())
        {
            var named = Child(root, "Audio_Manager").AddComponent<Audio_Manager>();
            named.audioMixerForSound = GameMixer.Sfx(mixer);
            named.audioMixerForMusic = GameMixer.Bgm(mixer);
            named.PlayBtnSound = UiSounds.PlayClick;
            named.BackBtnSound = UiSounds.BackClick;
            named.ErrorSound = UiSounds.ErrorClick;
            named.Audios.Add(Sound(Audio_Manager.BtnClick, UiSounds.PlayClick, 0.8f));
            named.Audios.Add(Sound("LevelWin", SoundSynth.WinJingle(), 0.8f));
            named.Audios.Add(Sound("Coin", SoundSynth.Coin(), 0.7f));
            named.Audios.Add(Sound("Pop", SoundSynth.Pop(), 0.8f));
            named.Audios.Add(Sound("Squeak", SoundSynth.Squeak(), 0.8f));
            named.Audios.Add(Sound("Whoosh", SoundSynth.Whoosh(), 0.7f));

            var settings = Child(root, "AudioManager").AddComponent<AudioManager>();
            settings.profiles.Add(new MixerGroupProfile { MixerGroup = GameMixer.Bgm(mixer), ProfileGroup = ProfileGroup.Bgm, Mixer = mixer });
            settings.profiles.Add(new MixerGroupProfile { MixerGroup = GameMixer.Sfx(mixer), ProfileGroup = ProfileGroup.Sfx, Mixer = mixer });

            Child(root, "Vibration").AddComponent<VibrationManager>();

            var musicEntity = Child(root, "Music");
            var source = musicEntity.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Loop = true;
            source.Volume = MusicVolume;
            source.OutputGroup = GameMixer.Bgm(mixer);
            source.IgnoreListenerPause = true;
            musicEntity.AddComponent<GameMusic>().Source = source;
        }
        Root_.Value = root;
        return root;
    }

    private static Entity Child(Entity root, string name)
    {
        var e = new Entity(name);
        e.Transform.SetParent(root.Transform, false);
        return e;
    }

    private static Audio_Variables Sound(string name, AudioClip clip, float volume) =>
        new() { name = name, clip = clip, vloume = volume, AudioType = TypeOfAudio.Sound };
}

/// <summary>Plays the loop that goes with the scene: the menu's for the splash and the menu, the arenas' for both arenas.</summary>
public sealed class GameMusic : Component
{
    public AudioSource? Source;

    [NotCopied] private int _waitingFor = -1;

    /// <summary>The loop of scene <paramref name="index"/>, or null for the development scenes (silence).</summary>
    public static AudioClip? TrackFor(int index) => index switch
    {
        (int)SceneNames.Splash or (int)SceneNames.MainMenu => UiSounds.MenuMusic,
        (int)SceneNames.GameArea_Ragdoll or (int)SceneNames.GameArea_Bonkaroo => UiSounds.ArenaMusic,
        _ => null,
    };

    public void PlayFor(int index)
    {
        if (!Application.IsHeadless && !UiSounds.MusicReady && TrackIndex(index))
        {
            _waitingFor = index; // started by Update once rendered
            Source?.Stop();
            return;
        }
        _waitingFor = -1;
        Play(TrackFor(index));
    }

    private static bool TrackIndex(int index) => index is >= 0 and <= 3;

    protected override void Update()
    {
        if (_waitingFor >= 0 && UiSounds.MusicReady) PlayFor(_waitingFor);
    }

    /// <summary>Switches to <paramref name="clip"/> (from its start); the same loop carries on where it is.</summary>
    public void Play(AudioClip? clip)
    {
        if (Source == null) return;
        if (clip == null)
        {
            Source.Stop();
            Source.Clip = null;
            return;
        }
        if (Source.Clip == clip && Source.IsPlaying) return;
        Source.Clip = clip;
        Source.Play();
    }
}
