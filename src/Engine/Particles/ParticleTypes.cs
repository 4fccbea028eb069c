using System.Numerics;

namespace Bonkaroo.Engine.Particles;

public enum ParticleShape
{
    /// <summary>Out from the centre in every direction; starts inside the radius (or on it, with shell emission).</summary>
    Sphere,
    /// <summary>The upper half of a sphere (local +Y).</summary>
    Hemisphere,
    /// <summary>Up the local +Y axis within the cone's half-angle, from a disc of the radius.</summary>
    Cone,
    /// <summary>Outwards in the local XZ plane, from a disc (or ring) of the radius: a ring of dust on the ground.</summary>
    Circle,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted while the system moves on (trails).</summary>
    World,
}

public enum ParticleStopAction
{
    None,
    /// <summary>Deactivates the entity when it has finished.</summary>
    Disable,
    /// <summary>Destroys the entity when it has finished: spawn-and-forget effects.</summary>
    Destroy,
}

public enum ParticleRenderMode
{
    /// <summary>Camera-facing quads, turned by the particle's rotation.</summary>
    Billboard,
    /// <summary>Quads stretched along the velocity (sparks, streaks).</summary>
    Stretched,
}

public enum ParticleSprite
{
    /// <summary>A round dot with a soft edge (fire, smoke, dust).</summary>
    SoftDot,
    /// <summary>A hard-edged square (confetti, debris chips).</summary>
    Square,
}

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value);

    public float Pick(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A start colour: one colour, a random blend between two, or one of a palette.</summary>
public readonly struct ColorRange
{
    private readonly Color _a, _b;
    private readonly Color[]? _palette;

    private ColorRange(Color a, Color b, Color[]? palette)
    {
        _a = a;
        _b = b;
        _palette = palette;
        IsSet = true;
    }

    public ColorRange(Color color) : this(color, color, null) { }

    public static ColorRange Between(Color a, Color b) => new(a, b, null);

    /// <summary>One of the colours, picked at random for each particle (confetti).</summary>
    public static ColorRange OneOf(params Color[] palette)
    {
        if (palette == null || palette.Length == 0) throw new ArgumentException("A palette needs at least one colour.", nameof(palette));
        return new ColorRange(palette[0], palette[0], (Color[])palette.Clone());
    }

    public static implicit operator ColorRange(Color color) => new(color);

    /// <summary>False for the default value, which picks white.</summary>
    public bool IsSet { get; }

    public Color Pick(RandomSource random)
    {
        if (!IsSet) return Color.White;
        if (_palette != null) return _palette[random.Range(0, _palette.Length)];
        return _a == _b ? _a : Color.Lerp(_a, _b, random.Value);
    }
}

/// <summary>Colour over a particle's life (0 at birth, 1 at death), by two or three keys, multiplied with its start colour.</summary>
public readonly struct ColorGradient
{
    private readonly Color _start, _middle, _end;
    private readonly float _middleTime;
    private readonly bool _hasMiddle;

    public ColorGradient(Color start, Color end)
    {
        _start = _middle = start;
        _end = end;
        _middleTime = 0.5f;
        _hasMiddle = false;
        IsSet = true;
    }

    public ColorGradient(Color start, Color middle, float middleTime, Color end)
    {
        _start = start;
        _middle = middle;
        _end = end;
        _middleTime = Math.Clamp(middleTime, 1e-4f, 1f - 1e-4f);
        _hasMiddle = true;
        IsSet = true;
    }

    /// <summary>White all along (no change).</summary>
    public static ColorGradient None => default;

    /// <summary>Full colour, fading out over the last part of the life.</summary>
    public static ColorGradient FadeOut(float fadeFrom = 0.6f) => new(Color.White, Color.White, fadeFrom, Color.White.WithAlpha(0f));

    public bool IsSet { get; }

    public Color Evaluate(float t)
    {
        if (!IsSet) return Color.White;
        if (!_hasMiddle) return Color.Lerp(_start, _end, t);
        return t < _middleTime
            ? Color.Lerp(_start, _middle, t / _middleTime)
            : Color.Lerp(_middle, _end, (t - _middleTime) / (1f - _middleTime));
    }
}

/// <summary>A multiplier over a particle's life by two or three keys (size over lifetime).</summary>
public readonly struct LifetimeCurve
{
    private readonly float _start, _middle, _end, _middleTime;
    private readonly bool _hasMiddle;

    public LifetimeCurve(float start, float end)
    {
        _start = _middle = start;
        _end = end;
        _middleTime = 0.5f;
        _hasMiddle = false;
        IsSet = true;
    }

    public LifetimeCurve(float start, float middle, float middleTime, float end)
    {
        _start = start;
        _middle = middle;
        _end = end;
        _middleTime = Math.Clamp(middleTime, 1e-4f, 1f - 1e-4f);
        _hasMiddle = true;
        IsSet = true;
    }

    /// <summary>1 all along (no change).</summary>
    public static LifetimeCurve None => default;

    public bool IsSet { get; }

    public float Evaluate(float t)
    {
        if (!IsSet) return 1f;
        t = Mathf.Clamp01(t);
        if (!_hasMiddle) return _start + (_end - _start) * t;
        return t < _middleTime
            ? _start + (_middle - _start) * (t / _middleTime)
            : _middle + (_end - _middle) * ((t - _middleTime) / (1f - _middleTime));
    }
}

/// <summary>Particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int MinCount, int MaxCount)
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }
}

/// <summary>One live particle, in the system's simulation space (see <see cref="ParticleSystem.SimulationToWorld"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>The size now (start size times size over lifetime).</summary>
    public float Size;
    public Color StartColor;
    /// <summary>The colour now (start colour times colour over lifetime).</summary>
    public Color Color;
    /// <summary>Degrees, about the view axis when drawn.</summary>
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
