namespace Bonkaroo.Engine.Audio;

/// <summary>A bus sources play into; its volume multiplies that of its parent.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? exposedParameter)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        ExposedParameter = exposedParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The name <see cref="AudioMixer.SetFloat"/> sets this group's volume by, or null.</summary>
    public string? ExposedParameter { get; }

    /// <summary>Decibels, -80 (silent) to +20; 0 leaves the level as it is.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.SilentDb, AudioMixer.MaxDb);
            if (v == _volumeDb) return;
            _volumeDb = v;
            Mixer.Version++;
        }
    }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.Parent) v *= AudioMixer.DbToLinear(g._volumeDb);
            return v;
        }
    }

    public override string ToString() => $"AudioMixerGroup({Name}, {_volumeDb:0.#} dB)";
}

/// <summary>
/// The volume tree of a world's sound: Master, with Sfx and Music under it, each with an exposed volume
/// parameter in decibels ("MasterVolume", "SfxVolume", "MusicVolume") for the settings screen.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this, a group is silent.</summary>
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer()
    {
        Master = AddGroup("Master", null, "MasterVolume");
        Sfx = AddGroup("Sfx", Master, "SfxVolume");
        Music = AddGroup("Music", Master, "MusicVolume");
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Sfx { get; }
    public AudioMixerGroup Music { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Bumped whenever a volume changes, so players know to update what they sent.</summary>
    public int Version { get; internal set; }

    /// <summary>A new group under <paramref name="parent"/> (under Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent, string? exposedParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"The mixer already has a group '{name}'.");
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.");
        if (exposedParameter != null && FindExposed(exposedParameter) != null)
            throw new ArgumentException($"The mixer already exposes '{exposedParameter}'.");
        var g = new AudioMixerGroup(this, name, parent ?? (_groups.Count > 0 ? _groups[0] : null), exposedParameter);
        _groups.Add(g);
        Version++;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Sets an exposed volume in decibels; false when no group exposes <paramref name="name"/>.</summary>
    public bool SetFloat(string name, float decibels)
    {
        var g = FindExposed(name);
        if (g == null) return false;
        g.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        var g = FindExposed(name);
        decibels = g?.VolumeDb ?? 0f;
        return g != null;
    }

    /// <summary>Puts an exposed volume back to 0 dB.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);

    private AudioMixerGroup? FindExposed(string name)
    {
        foreach (var g in _groups)
            if (g.ExposedParameter == name) return g;
        return null;
    }

    /// <summary>Linear gain of a level in decibels: 0 dB → 1, -6 dB → about 0.5, -80 dB or less → 0.</summary>
    public static float DbToLinear(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilentDb) return 0f;
        return MathF.Pow(10f, MathF.Min(decibels, MaxDb) / 20f);
    }

    /// <summary>Decibels of a linear gain: 1 → 0 dB, 0.5 → about -6 dB, 0 (or anything below -80 dB) → -80 dB.</summary>
    public static float LinearToDb(float linear)
    {
        if (float.IsNaN(linear) || linear <= 1e-4f) return SilentDb;
        return Math.Clamp(20f * MathF.Log10(linear), SilentDb, MaxDb);
    }
}
