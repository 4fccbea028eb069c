using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Audio;

/// <summary>
/// Plays clips. <see cref="Play()"/> starts the source's own clip (restarting it if it plays); one-shots
/// play on top, as many as asked, with this source's pitch and volume. <see cref="IsPlaying"/> is true while
/// the clip or a one-shot plays and is not paused. Whether anything is heard depends on the device; the
/// timing does not. Sound is 2D: <see cref="SpatialBlend"/> is kept for later and not used.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    [NotCopied] private VoiceId _main = VoiceId.None;
    [NotCopied] internal int OneShotsAlive;
    [NotCopied] private bool _warnedInactive;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0.01..4: 2 plays an octave up and lasts half as long.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f);
    }

    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing (and counting) silently.</summary>
    public bool Mute { get; set; }

    /// <summary>0 = 2D, 1 = 3D. Kept, not used: the game's sound is 2D.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>The mixer group this source plays into (the mixer's Sfx when null: most sources are effects, and the effects' switch must reach them).</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Keeps playing while the listener is paused (pause-menu music, interface clicks).</summary>
    public bool IgnoreListenerPause { get; set; }

    internal float EffectivePitch => _pitch;

    public bool IsPlaying
    {
        get
        {
            var sys = SystemOrNull;
            if (sys == null) return false;
            if (sys.IsAlive(_main) && !sys.IsPaused(_main)) return true;
            return sys.AnyPlayingOneShot(this);
        }
    }

    /// <summary>Paused with <see cref="Pause"/> (and not stopped since).</summary>
    public bool IsPaused => SystemOrNull?.IsPaused(_main) ?? false;

    /// <summary>Seconds into the clip (0 when it is not playing).</summary>
    public float Time => SystemOrNull?.TimeOf(_main) ?? 0f;

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds; it counts as playing while it waits.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay()) return;
        if (Clip == null)
        {
            Log.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        var sys = AudioSystem.Of(Entity.World!);
        sys.Stop(_main);
        _main = sys.Start(this, Clip, 1f, Loop, oneShot: false, delay);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/> times this source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay()) return;
        AudioSystem.Of(Entity.World!).Start(this, clip, volumeScale, loop: false, oneShot: true, delay: 0f);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        SystemOrNull?.StopAllOf(this);
        _main = VoiceId.None;
    }

    public void Pause() => SystemOrNull?.SetPausedAllOf(this, true);
    public void UnPause() => SystemOrNull?.SetPausedAllOf(this, false);

    private AudioSystem? SystemOrNull => EntityOrNull?.World?.GetSystem<AudioSystem>();

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        if (!_warnedInactive)
        {
            _warnedInactive = true;
            Log.Warning($"AudioSource on '{EntityOrNull?.Name ?? "?"}' cannot play: it is disabled, inactive or not in a world.");
        }
        return false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
