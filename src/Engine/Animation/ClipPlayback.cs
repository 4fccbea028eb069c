using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Animation;

/// <summary>
/// The transforms one player's clips drive, found by path below the player's entity on first use and kept.
/// A clone has its own binder (the field is not copied), so it binds to its own children.
/// </summary>
internal sealed class ClipBinder
{
    private sealed class Binding
    {
        public int Version;
        public Transform?[] Targets = Array.Empty<Transform?>();
    }

    private readonly Dictionary<AnimationClip, Binding> _bound = new(ReferenceEqualityComparer.Instance);
    private Transform? _root;

    /// <summary>Forgets every binding; the next sample finds the paths again.</summary>
    public void Reset() => _bound.Clear();

    /// <summary>Poses the transforms at <paramref name="time"/> seconds of the clip, blended over the current pose by <paramref name="weight"/>.</summary>
    public void Sample(Transform root, AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var targets = Bind(root, clip);
        var curves = clip.Curves;
        bool full = weight >= 1f;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t == null || t.Entity.IsDestroyed) continue;
            var curve = curves[i];
            var v = curve.Evaluate(time);
            switch (curve.Property)
            {
                case CurveProperty.LocalPosition:
                {
                    var p = new Vector3(v.X, v.Y, v.Z);
                    t.LocalPosition = full ? p : Vector3.Lerp(t.LocalPosition, p, weight);
                    break;
                }
                case CurveProperty.LocalRotation:
                {
                    var q = ClipCurve.ToQuaternion(v);
                    t.LocalRotation = full ? q : Quaternion.Slerp(t.LocalRotation, q, weight);
                    break;
                }
                case CurveProperty.LocalScale:
                {
                    var s = new Vector3(v.X, v.Y, v.Z);
                    t.LocalScale = full ? s : Vector3.Lerp(t.LocalScale, s, weight);
                    break;
                }
                case CurveProperty.Active:
                    if (weight >= 0.5f) t.Entity.SetActive(v.X > 0.5f);
                    break;
            }
        }
    }

    private Transform?[] Bind(Transform root, AnimationClip clip)
    {
        if (!ReferenceEquals(root, _root))
        {
            _bound.Clear();
            _root = root;
        }
        if (_bound.TryGetValue(clip, out var b) && b.Version == clip.Version) return b.Targets;
        b ??= new Binding();
        var curves = clip.Curves;
        b.Targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var path = curves[i].Path;
            b.Targets[i] = path.Length == 0 ? root : root.Find(path);
        }
        b.Version = clip.Version;
        _bound[clip] = b;
        return b.Targets;
    }
}

/// <summary>A player whose clip events are being fired: lets a firing stop when a handler changes what plays.</summary>
internal interface IClipEventSink
{
    /// <summary>Changes whenever the player jumps to another state or clip.</summary>
    int PlaybackSerial { get; }
    void Dispatch(AnimationEvent e);
}

internal static class AnimationEvents
{
    private const int MaxPassesPerStep = 1000;

    /// <summary>
    /// Fires the events the playhead passes going from <paramref name="from"/> to <paramref name="to"/> seconds of play
    /// (not wrapped: a looping clip's second pass starts at its length). An event exactly at <paramref name="from"/>
    /// fires only with <paramref name="includeFrom"/> (the first step after a start); one exactly at <paramref name="to"/> fires now.
    /// Each pass of a loop fires its events once, however many passes one step covers.
    /// </summary>
    public static void Fire(AnimationClip clip, double from, double to, bool includeFrom, IClipEventSink sink)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from || (to == from && !includeFrom)) return;
        int serial = sink.PlaybackSerial;
        double length = clip.Length;
        long firstPass = 0, lastPass = 0;
        if (clip.Loop)
        {
            firstPass = (long)Math.Floor(from / length);
            lastPass = (long)Math.Floor(to / length);
            if (lastPass - firstPass > MaxPassesPerStep) firstPass = lastPass - MaxPassesPerStep;
        }
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            double start = pass * length;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = start + e.Time;
                if (at > to) break;
                if (at < from || (at == from && !includeFrom)) continue;
                sink.Dispatch(e);
                if (sink.PlaybackSerial != serial) return; // a handler jumped elsewhere: the rest of this range is not played
            }
        }
    }

    // ---- calling the receivers ----

    private abstract class Invoker
    {
        public abstract void Invoke(Component target, AnimationEvent e);
    }

    private sealed class NoArgument<T> : Invoker where T : class
    {
        private readonly Action<T> _call;
        public NoArgument(MethodInfo m) => _call = m.CreateDelegate<Action<T>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)(object)target);
    }

    private sealed class StringArgument<T> : Invoker where T : class
    {
        private readonly Action<T, string> _call;
        public StringArgument(MethodInfo m) => _call = m.CreateDelegate<Action<T, string>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)(object)target, e.StringParameter ?? "");
    }

    private sealed class IntArgument<T> : Invoker where T : class
    {
        private readonly Action<T, int> _call;
        public IntArgument(MethodInfo m) => _call = m.CreateDelegate<Action<T, int>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)(object)target, e.IntParameter);
    }

    private sealed class FloatArgument<T> : Invoker where T : class
    {
        private readonly Action<T, float> _call;
        public FloatArgument(MethodInfo m) => _call = m.CreateDelegate<Action<T, float>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)(object)target, e.FloatParameter);
    }

    private static readonly ConcurrentDictionary<(Type, string, AnimationEventArgument), Invoker?> Invokers = new();

    /// <summary>
    /// Calls the event's method on every active and enabled component of <paramref name="entity"/> that has it.
    /// An event with an argument prefers an overload taking that argument and falls back to a parameterless one.
    /// Returns false when no component of the entity has the method at all.
    /// </summary>
    public static bool Send(Entity entity, AnimationEvent e)
    {
        bool found = false;
        var list = entity.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var invoker = Invokers.GetOrAdd((c.GetType(), e.FunctionName, e.Argument), static key => Build(key.Item1, key.Item2, key.Item3));
            if (invoker == null) continue;
            found = true;
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                invoker.Invoke(c, e);
            }
            catch (Exception ex)
            {
                World.ReportException(c, ex, $"animation event {e.FunctionName}");
            }
        }
        return found;
    }

    private static Invoker? Build(Type type, string name, AnimationEventArgument argument)
    {
        MethodInfo? m;
        Type? kind = null;
        switch (argument)
        {
            case AnimationEventArgument.String:
                m = FindMethod(type, name, typeof(string));
                if (m != null) kind = typeof(StringArgument<>);
                break;
            case AnimationEventArgument.Int:
                m = FindMethod(type, name, typeof(int));
                if (m != null) kind = typeof(IntArgument<>);
                else if ((m = FindMethod(type, name, typeof(float))) != null) kind = typeof(FloatArgument<>);
                break;
            case AnimationEventArgument.Float:
                m = FindMethod(type, name, typeof(float));
                if (m != null) kind = typeof(FloatArgument<>);
                break;
            default:
                m = null;
                break;
        }
        if (m == null)
        {
            m = FindMethod(type, name, null);
            if (m != null) kind = typeof(NoArgument<>);
        }
        if (m == null || kind == null) return null;
        return (Invoker)Activator.CreateInstance(kind.MakeGenericType(type), m)!;
    }

    /// <summary>An instance method returning void, with no parameter or the one given; private ones of base classes too.</summary>
    private static MethodInfo? FindMethod(Type type, string name, Type? parameter)
    {
        var wanted = parameter == null ? Type.EmptyTypes : new[] { parameter };
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, wanted, null);
            if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters) return m;
        }
        return null;
    }

    /// <summary>Sends the event and warns once per player and method when nothing on the entity can receive it.</summary>
    public static void SendOrWarn(Component player, AnimationEvent e, AnimationClip clip, ref HashSet<string>? warned)
    {
        if (Send(player.Entity, e)) return;
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(e.FunctionName))
            Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{player.Name}' has no receiver: no component there has that method.");
    }
}
