using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Audio;

/// <summary>A playing sound's slot in the audio system; the generation tells a reused slot from the old sound.</summary>
internal readonly record struct VoiceId(int Index, int Generation)
{
    public static readonly VoiceId None = new(-1, 0);
    public bool IsNone => Index < 0;
}

/// <summary>
/// Keeps track of every sound playing in a world and hands starts, stops, pauses, volumes and pitches to the
/// <see cref="Device"/>. Time is tracked here, in real time (the time scale does not slow sound), times the
/// pitch, so whether a source is playing is known with no sound card at all. Steps after LateUpdate, so
/// everything asked for during a frame starts together as the frame ends; a sound started in a frame begins
/// to count from the next.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private struct Voice
    {
        public bool Alive;
        public int Generation;
        public AudioSource? Owner;
        public AudioMixerGroup? Group; // for sounds without a source
        public AudioClip Clip;
        public float VolumeScale;
        public double Time;
        public float Delay;
        public bool Loop, OneShot, Paused, Pending;
        public int Handle;
        public float SentVolume, SentPitch;
        public bool SentPaused;
    }

    private Voice[] _voices = new Voice[32];
    private int _high; // slots in use are below this
    private readonly Stack<int> _free = new();
    private IAudioDevice _device = NullAudioDevice.Instance;
    private AudioListener? _listener;
    private bool _warnedListeners;

    public override int Order => 30;

    public static AudioSystem Of(World world) => world.GetOrAddSystem<AudioSystem>();

    public AudioMixer Mixer { get; } = new();

    /// <summary>
    /// The sound output (the null device unless the backend installs one). On a change, loops carry on from
    /// their start on the new device; other sounds finish silently.
    /// </summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            var next = value ?? NullAudioDevice.Instance;
            if (ReferenceEquals(next, _device)) return;
            for (int i = 0; i < _high; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Alive) continue;
                if (v.Handle >= 0) _device.Stop(v.Handle);
                v.Handle = -1;
                if (v.Loop) v.Pending = true;
            }
            _device = next;
        }
    }

    /// <summary>Gain over everything (after the mixer).</summary>
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>Pauses every sound except those of sources that ignore the listener's pause.</summary>
    public bool ListenerPaused { get; set; }

    public AudioListener? Listener => _listener;

    /// <summary>Sounds playing, waiting for their delay, or paused.</summary>
    public int VoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _high; i++)
                if (_voices[i].Alive) n++;
            return n;
        }
    }

    /// <summary>Plays a clip that belongs to no source (interface clicks, a sound where something was destroyed).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, AudioMixerGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = Start(null, clip, volume, loop: false, oneShot: true, delay: 0f);
        _voices[id.Index].Group = group;
    }

    // ---------------------------------------------------------------- for sources

    internal VoiceId Start(AudioSource? owner, AudioClip clip, float volumeScale, bool loop, bool oneShot, float delay)
    {
        int i;
        if (_free.Count > 0) i = _free.Pop();
        else
        {
            if (_high == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
            i = _high++;
        }
        ref var v = ref _voices[i];
        int generation = v.Generation + 1;
        v = new Voice
        {
            Alive = true,
            Generation = generation,
            Owner = owner,
            Clip = clip,
            VolumeScale = MathF.Max(0f, volumeScale),
            Loop = loop,
            OneShot = oneShot,
            Pending = true,
            Delay = MathF.Max(0f, delay),
            Handle = -1,
        };
        if (owner != null && oneShot) owner.OneShotsAlive++;
        return new VoiceId(i, generation);
    }

    internal bool IsAlive(VoiceId id) => !id.IsNone && id.Index < _high && _voices[id.Index].Alive && _voices[id.Index].Generation == id.Generation;

    internal bool IsPaused(VoiceId id) => IsAlive(id) && _voices[id.Index].Paused;

    /// <summary>Seconds into the clip (wrapped for loops).</summary>
    internal float TimeOf(VoiceId id)
    {
        if (!IsAlive(id)) return 0f;
        ref var v = ref _voices[id.Index];
        double len = v.Clip.Length;
        return (float)(v.Loop ? v.Time - Math.Floor(v.Time / len) * len : Math.Min(v.Time, len));
    }

    internal void Stop(VoiceId id)
    {
        if (IsAlive(id)) End(id.Index);
    }

    /// <summary>Stops every sound of the source.</summary>
    internal void StopAllOf(AudioSource owner)
    {
        for (int i = 0; i < _high; i++)
            if (_voices[i].Alive && ReferenceEquals(_voices[i].Owner, owner)) End(i);
    }

    internal void SetPausedAllOf(AudioSource owner, bool paused)
    {
        for (int i = 0; i < _high; i++)
            if (_voices[i].Alive && ReferenceEquals(_voices[i].Owner, owner)) _voices[i].Paused = paused;
    }

    internal bool AnyPlayingOneShot(AudioSource owner)
    {
        if (owner.OneShotsAlive == 0) return false;
        for (int i = 0; i < _high; i++)
        {
            ref var v = ref _voices[i];
            if (v.Alive && v.OneShot && !v.Paused && ReferenceEquals(v.Owner, owner)) return true;
        }
        return false;
    }

    internal void ListenerEnabled(AudioListener l)
    {
        if (_listener != null && _listener != l && _listener.IsActiveAndEnabled && !_warnedListeners)
        {
            _warnedListeners = true;
            Log.Warning($"There are two audio listeners ('{_listener.Name}' and '{l.Name}'); the last enabled one is used.");
        }
        _listener = l;
    }

    internal void ListenerDisabled(AudioListener l)
    {
        if (_listener == l) _listener = null;
    }

    private void End(int i)
    {
        ref var v = ref _voices[i];
        if (v.Handle >= 0) _device.Stop(v.Handle);
        if (v.Owner != null && v.OneShot) v.Owner.OneShotsAlive--;
        int generation = v.Generation;
        v = default;
        v.Generation = generation;
        _free.Push(i);
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void LateUpdate()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _high; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Alive) continue;
            var owner = v.Owner;
            if (owner != null && owner.IsDestroyed)
            {
                End(i);
                continue;
            }
            bool paused = v.Paused || (ListenerPaused && !(owner?.IgnoreListenerPause ?? false));
            float pitch = owner?.EffectivePitch ?? 1f;
            float volume = VolumeOf(ref v);
            if (v.Pending)
            {
                if (paused) continue;
                if (v.Delay > 0f)
                {
                    v.Delay -= dt;
                    if (v.Delay > 0f) continue;
                }
                v.Pending = false;
                v.Handle = _device.IsReady ? _device.Play(v.Clip, volume, pitch, v.Loop) : -1;
                v.SentVolume = volume;
                v.SentPitch = pitch;
                v.SentPaused = false;
                continue;
            }
            if (paused != v.SentPaused)
            {
                if (v.Handle >= 0) _device.SetPaused(v.Handle, paused);
                v.SentPaused = paused;
            }
            if (paused) continue;
            v.Time += dt * (double)pitch;
            if (!v.Loop && v.Time >= v.Clip.Length)
            {
                End(i);
                continue;
            }
            if (v.Handle >= 0)
            {
                if (volume != v.SentVolume) _device.SetVolume(v.Handle, volume);
                if (pitch != v.SentPitch) _device.SetPitch(v.Handle, pitch);
            }
            v.SentVolume = volume;
            v.SentPitch = pitch;
        }
        try
        {
            _device.Update();
        }
        catch (Exception ex)
        {
            Log.Exception("Audio device", ex);
        }
    }

    private float VolumeOf(ref Voice v)
    {
        float gain = v.VolumeScale * ListenerVolume;
        var owner = v.Owner;
        if (owner != null)
        {
            if (owner.Mute) return 0f;
            gain *= owner.Volume * (owner.OutputGroup ?? Mixer.Sfx).EffectiveVolume;
        }
        else gain *= (v.Group ?? Mixer.Sfx).EffectiveVolume;
        return MathF.Max(0f, gain);
    }

    protected internal override void SceneUnloaded()
    {
        // Sources of the old scene are destroyed; their sounds end now rather than next frame.
        for (int i = 0; i < _high; i++)
            if (_voices[i].Alive && _voices[i].Owner is { IsDestroyed: true }) End(i);
    }
}
