namespace Bonkaroo.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float samples in -1..1. Clips are immutable data: make them once (they are
/// usually synthesised, for instance with <see cref="Synthesize"/>) and share them. Backends cache their own copy by <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly float[] _samples;

    /// <summary>Takes the samples as they are (a copy); NaN and infinities become silence, peaks beyond ±1 are clipped.</summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < 1000 || sampleRate > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rates are 1 000 to 192 000 Hz.");
        Name = name;
        SampleRate = sampleRate;
        _samples = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    /// <summary>Unique per clip made in this process.</summary>
    public int Id { get; }

    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => _samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in _samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>A clip from 16-bit signed samples.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, f);
    }

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t). The function
    /// is called once per sample in time order, so it may keep state (filters, phase). Results are clipped to ±1.
    /// </summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> wave, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(wave);
        if (!(seconds > 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), "A clip lasts more than zero and at most 600 seconds.");
        int n = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        var buffer = new float[n];
        float dt = 1f / sampleRate;
        for (int i = 0; i < n; i++) buffer[i] = wave(i * dt);
        return new AudioClip(name, sampleRate, buffer);
    }

    /// <summary>The samples as 16-bit signed integers.</summary>
    public short[] ToPcm16()
    {
        var r = new short[_samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp((int)MathF.Round(_samples[i] * 32767f), -32768, 32767);
        return r;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s @ {SampleRate} Hz)";
}
