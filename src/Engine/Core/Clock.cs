namespace Bonkaroo.Engine;

/// <summary>The game clock of one world. Read through <see cref="Time"/>.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private double _accumulator;

    public float DeltaTimeScaled { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame counted, so a stall does not turn into a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Where between the last two fixed steps this frame is (0..1), for smooth render poses.</summary>
    public float FixedStepAlpha => (float)Math.Clamp(_accumulator / FixedDeltaTime, 0.0, 1.0);

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>The scaled frame time, or the fixed step while physics steps run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : DeltaTimeScaled;

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        float capped = MathF.Min(unscaledDt, MaximumDeltaTime);
        DeltaTimeScaled = capped * _timeScale;
        Time += DeltaTimeScaled;
        _accumulator += DeltaTimeScaled;
    }

    internal int ConsumeFixedSteps()
    {
        // A tiny tolerance so that 50 frames of 0.02 s give exactly 50 steps despite rounding.
        int n = 0;
        while (_accumulator + 1e-7 >= FixedDeltaTime && n < 64)
        {
            _accumulator -= FixedDeltaTime;
            n++;
        }
        if (_accumulator < 0) _accumulator = 0;
        return n;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

/// <summary>Game time of the current world, in the shape game code reads it.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    /// <summary>Real seconds since start (frame times summed; in headless runs, the fixed frame times).</summary>
    public static float RealtimeSinceStartup => (float)C.UnscaledTime;
    public static float FixedTime => (float)C.FixedTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int FrameCount => C.FrameCount;
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
}
