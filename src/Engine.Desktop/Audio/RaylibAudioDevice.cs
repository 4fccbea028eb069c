using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Raylib_cs;

namespace Bonkaroo.Engine.Desktop.Audio;

/// <summary>
/// Plays the audio system's sounds through raylib. Each clip becomes one raylib sound, built once from the
/// clip's float samples; sounds that overlap use aliases of it (which share its data), kept and reused.
/// Raylib sounds do not loop, so short loops are started again here when they end (a gap of up to a frame); loops
/// of <see cref="StreamedLoopSeconds"/> or more (the music) are streamed instead, fed here chunk by chunk with the
/// clip read round and round, so the last sample is followed by the first with nothing between.
///
/// Without a working audio device (no sound card) every call does nothing. Dispose it before
/// <c>CloseAudioDevice</c>: sounds cannot be unloaded after the device is gone.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Most copies of one clip playing at once; further plays of it are dropped.</summary>
    public const int MaxInstancesPerClip = 12;

    private sealed class ClipSounds
    {
        public Sound Main;
        public bool Valid;
        public readonly List<Sound> Instances = new(); // Instances[0] is Main
        public readonly List<bool> InUse = new();
    }

    /// <summary>Loops at least this long are streamed (sample-exact wrap) rather than restarted.</summary>
    public const float StreamedLoopSeconds = 4f;

    /// <summary>Frames per chunk of a streamed loop: 8192 at 22 050 Hz is 0.37 s; two chunks are queued, so a frame may take that long before it runs dry.</summary>
    public const int StreamChunk = 8192;

    private struct Voice
    {
        public bool Live;
        public bool Streamed;
        public AudioStream Stream;
        public AudioClip? Source;
        public int Cursor;
        public ClipSounds Clip;
        public int Instance;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<int, ClipSounds> _clips = new();
    private Voice[] _voices = new Voice[32];
    private readonly Stack<int> _free = new();
    private int _high;
    private bool _disposed;
    private bool _warnedFull;

    public bool IsReady => !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>Sounds built so far (one per clip played).</summary>
    public int LoadedClipCount => _clips.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsReady || clip == null || clip.SampleCount == 0) return -1;
        if (loop && clip.Length >= StreamedLoopSeconds) return PlayStreamed(clip, volume, pitch);
        var sounds = SoundsOf(clip);
        if (!sounds.Valid) return -1;
        int instance = FreeInstance(sounds, clip);
        if (instance < 0) return -1;
        var s = sounds.Instances[instance];
        sounds.InUse[instance] = true;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);

        int h = _free.Count > 0 ? _free.Pop() : _high++;
        if (h >= _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        _voices[h] = new Voice { Live = true, Clip = sounds, Instance = instance, Loop = loop };
        return h;
    }

    private int PlayStreamed(AudioClip clip, float volume, float pitch)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning($"Sound '{clip.Name}' could not be streamed; it plays silently.");
            return -1;
        }
        Raylib.SetAudioStreamVolume(stream, volume);
        Raylib.SetAudioStreamPitch(stream, pitch);
        int h = _free.Count > 0 ? _free.Pop() : _high++;
        if (h >= _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        _voices[h] = new Voice { Live = true, Streamed = true, Stream = stream, Source = clip, Loop = true };
        Feed(ref _voices[h]);
        Feed(ref _voices[h]);
        Raylib.PlayAudioStream(stream);
        return h;
    }

    private readonly float[] _chunk = new float[StreamChunk];

    /// <summary>Queues the next chunk of a streamed loop, reading the clip round from its end to its start.</summary>
    private void Feed(ref Voice v)
    {
        var samples = v.Source!.Samples;
        int n = samples.Length;
        for (int i = 0; i < StreamChunk; i++)
        {
            _chunk[i] = samples[v.Cursor];
            if (++v.Cursor == n) v.Cursor = 0;
        }
        fixed (float* data = _chunk) Raylib.UpdateAudioStream(v.Stream, data, StreamChunk);
    }

    public void Stop(int handle)
    {
        if (!TryVoice(handle, out var v)) return;
        if (IsReady && v.Streamed) Raylib.StopAudioStream(v.Stream);
        else if (IsReady) Raylib.StopSound(v.Clip.Instances[v.Instance]);
        Release(handle);
    }

    public void SetPaused(int handle, bool paused)
    {
        if (!TryVoice(handle, out var v) || !IsReady) return;
        if (v.Streamed)
        {
            if (paused) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
            _voices[handle].Paused = paused;
            return;
        }
        var s = v.Clip.Instances[v.Instance];
        if (paused) Raylib.PauseSound(s);
        else Raylib.ResumeSound(s);
        _voices[handle].Paused = paused;
    }

    public void SetVolume(int handle, float volume)
    {
        if (!TryVoice(handle, out var v) || !IsReady) return;
        if (v.Streamed) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Clip.Instances[v.Instance], volume);
    }

    public void SetPitch(int handle, float pitch)
    {
        if (!TryVoice(handle, out var v) || !IsReady) return;
        if (v.Streamed) Raylib.SetAudioStreamPitch(v.Stream, pitch);
        else Raylib.SetSoundPitch(v.Clip.Instances[v.Instance], pitch);
    }

    public void Update()
    {
        if (!IsReady) return;
        for (int h = 0; h < _high; h++)
        {
            ref var v = ref _voices[h];
            if (!v.Live || v.Paused) continue;
            if (v.Streamed)
            {
                for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(v.Stream); k++) Feed(ref v);
                continue;
            }
            var s = v.Clip.Instances[v.Instance];
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.Loop) Raylib.PlaySound(s);
            else Release(h);
        }
    }

    private bool TryVoice(int handle, out Voice v)
    {
        if (handle >= 0 && handle < _high && _voices[handle].Live)
        {
            v = _voices[handle];
            return true;
        }
        v = default;
        return false;
    }

    private void Release(int handle)
    {
        ref var v = ref _voices[handle];
        if (!v.Live) return;
        if (v.Streamed)
        {
            if (!_disposed && Raylib.IsAudioDeviceReady()) Raylib.UnloadAudioStream(v.Stream);
        }
        else v.Clip.InUse[v.Instance] = false;
        v = default;
        _free.Push(handle);
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var cs)) return cs;
        cs = new ClipSounds();
        var samples = clip.Samples;
        fixed (float* data = samples)
        {
            // raylib copies (and converts) the data into the sound's own buffer, so the managed samples stay ours.
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames; one sample a frame in mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            cs.Main = Raylib.LoadSoundFromWave(wave);
        }
        cs.Valid = Raylib.IsSoundValid(cs.Main);
        if (cs.Valid)
        {
            cs.Instances.Add(cs.Main);
            cs.InUse.Add(false);
        }
        else Log.Warning($"Sound '{clip.Name}' could not be loaded; it plays silently.");
        _clips[clip.Id] = cs;
        return cs;
    }

    private int FreeInstance(ClipSounds cs, AudioClip clip)
    {
        for (int i = 0; i < cs.Instances.Count; i++)
            if (!cs.InUse[i]) return i;
        if (cs.Instances.Count >= MaxInstancesPerClip)
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Log.Warning($"'{clip.Name}' already plays {MaxInstancesPerClip} times at once; more plays of it are dropped.");
            }
            return -1;
        }
        var alias = Raylib.LoadSoundAlias(cs.Main);
        if (!Raylib.IsSoundValid(alias)) return -1;
        cs.Instances.Add(alias);
        cs.InUse.Add(false);
        return cs.Instances.Count - 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        bool ready = Raylib.IsAudioDeviceReady();
        _disposed = true;
        if (!ready) return; // the device is gone (or never was): nothing can be unloaded safely
        for (int h = 0; h < _high; h++)
        {
            if (!_voices[h].Live || !_voices[h].Streamed) continue;
            Raylib.StopAudioStream(_voices[h].Stream);
            Raylib.UnloadAudioStream(_voices[h].Stream);
            _voices[h] = default;
        }
        foreach (var cs in _clips.Values)
        {
            if (!cs.Valid) continue;
            for (int i = cs.Instances.Count - 1; i >= 1; i--)
            {
                Raylib.StopSound(cs.Instances[i]);
                Raylib.UnloadSoundAlias(cs.Instances[i]);
            }
            Raylib.StopSound(cs.Main);
            Raylib.UnloadSound(cs.Main);
        }
        _clips.Clear();
    }
}
