using System.Numerics;

namespace Bonkaroo.Engine.Animation;

/// <summary>What a curve drives on the transform (or entity) at its path.</summary>
public enum CurveProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    /// <summary>The entity's active flag; stepped, not blended.</summary>
    Active,
}

/// <summary>Keys of one property of one child, sampled linearly (rotations by slerp, the active flag by step).</summary>
public sealed class ClipCurve
{
    private readonly List<float> _times = new();
    private readonly List<Vector4> _values = new();

    internal ClipCurve(string path, CurveProperty property)
    {
        Path = path;
        Property = property;
    }

    /// <summary>Slash-separated path of child names below the animated entity; "" is the entity itself.</summary>
    public string Path { get; }
    public CurveProperty Property { get; }
    public int KeyCount => _times.Count;
    public float TimeAt(int key) => _times[key];

    internal void AddKey(float time, Vector4 value)
    {
        if (float.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "Key times are zero or more.");
        int i = _times.BinarySearch(time);
        if (i >= 0)
        {
            _values[i] = value; // a second key at the same time replaces the first
            return;
        }
        i = ~i;
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    /// <summary>The value at <paramref name="time"/>: the first key before the first, the last after the last.</summary>
    internal Vector4 Evaluate(float time)
    {
        int n = _times.Count;
        if (n == 0) return default;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        // last key at or before time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var a = _values[lo];
        if (Property == CurveProperty.Active) return a;
        var b = _values[hi];
        float t = (time - _times[lo]) / (_times[hi] - _times[lo]);
        if (Property == CurveProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a, b, t);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>What an animation event passes to the method it calls.</summary>
public enum AnimationEventArgument { None, String, Int, Float }

/// <summary>A call, at a time of a clip, of a named method on the components of the animated entity.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string functionName, AnimationEventArgument argument, string? s, int i, float f)
    {
        Time = time;
        FunctionName = functionName;
        Argument = argument;
        StringParameter = s;
        IntParameter = i;
        FloatParameter = f;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public AnimationEventArgument Argument { get; }
    public string? StringParameter { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }

    public override string ToString() => $"{FunctionName}@{Time:0.###}";
}

/// <summary>
/// A keyframed animation: curves on named child paths relative to the animated entity, and events.
/// Clips are data: build them once and share them between every entity that plays them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; more than zero.</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A clip is longer than zero seconds.");
            _length = value;
        }
    }

    /// <summary>Wraps around at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Bumped when curves are added, so players know to bind again.</summary>
    internal int Version { get; private set; }

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition) =>
        Key(path, CurveProperty.LocalPosition, time, new Vector4(localPosition, 0));

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        var q = Quaternion.Normalize(localRotation);
        // Keep neighbouring keys on the same hemisphere so slerp takes the short way.
        var curve = Find(path, CurveProperty.LocalRotation);
        if (curve != null && curve.KeyCount > 0)
        {
            var near = ClipCurve.ToQuaternion(curve.Evaluate(time));
            if (Quaternion.Dot(near, q) < 0) q = Quaternion.Negate(q);
        }
        return Key(path, CurveProperty.LocalRotation, time, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    /// <summary>A rotation key from Euler angles in degrees (Z, then X, then Y, as <see cref="VectorMath.Euler(Vector3)"/>).</summary>
    public AnimationClip AddEulerKey(string path, float time, Vector3 degrees) => AddRotationKey(path, time, VectorMath.Euler(degrees));

    public AnimationClip AddScaleKey(string path, float time, Vector3 localScale) =>
        Key(path, CurveProperty.LocalScale, time, new Vector4(localScale, 0));

    public AnimationClip AddActiveKey(string path, float time, bool active) =>
        Key(path, CurveProperty.Active, time, new Vector4(active ? 1f : 0f, 0, 0, 0));

    /// <summary>Calls the parameterless method <paramref name="functionName"/> at <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName) =>
        Event(new AnimationEvent(time, functionName, AnimationEventArgument.None, null, 0, 0));

    public AnimationClip AddEvent(float time, string functionName, string argument) =>
        Event(new AnimationEvent(time, functionName, AnimationEventArgument.String, argument, 0, 0));

    public AnimationClip AddEvent(float time, string functionName, int argument) =>
        Event(new AnimationEvent(time, functionName, AnimationEventArgument.Int, null, argument, argument));

    public AnimationClip AddEvent(float time, string functionName, float argument) =>
        Event(new AnimationEvent(time, functionName, AnimationEventArgument.Float, null, (int)argument, argument));

    public ClipCurve? Find(string path, CurveProperty property)
    {
        foreach (var c in _curves)
            if (c.Property == property && c.Path == path) return c;
        return null;
    }

    private AnimationClip Key(string path, CurveProperty property, float time, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(path);
        var curve = Find(path, property);
        if (curve == null)
        {
            curve = new ClipCurve(path, property);
            _curves.Add(curve);
            Version++;
        }
        curve.AddKey(time, value);
        return this;
    }

    private AnimationClip Event(AnimationEvent e)
    {
        if (float.IsNaN(e.Time) || e.Time < 0) throw new ArgumentOutOfRangeException(nameof(e), "Event times are zero or more.");
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("An event needs a method name.");
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###}s{(Loop ? ", loop" : "")})";
}
