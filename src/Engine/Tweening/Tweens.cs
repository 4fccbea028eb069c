using System.Numerics;

namespace Bonkaroo.Engine.Tweening;

/// <summary>
/// Starts tweens. Transform tweens belong to the transform's world, are found by the transform for
/// <see cref="Kill"/>, and die with the transform's entity. Start values are read when the tween starts.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Shakes the local position around where it is when the shake starts, and ends back there.
    /// </summary>
    /// <param name="strength">Largest offset on each axis (0 keeps an axis still).</param>
    /// <param name="vibrato">Changes of direction per second.</param>
    /// <param name="randomness">Degrees by which each new direction may stray from straight back (0: a back-and-forth line).</param>
    /// <param name="fadeOut">Shrink the offsets towards zero over the shake.</param>
    public static Tween ShakePosition(Transform transform, float duration, Vector3 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true)
    {
        var c = Make(transform, TweenKind.Shake, duration);
        c.Strength = Vector3.Abs(strength);
        c.Vibrato = MathF.Max(0f, vibrato);
        c.Randomness = Math.Clamp(randomness, 0f, 180f);
        c.FadeOut = fadeOut;
        return new Tween(c);
    }

    public static Tween ShakePosition(Transform transform, float duration, float strength = 1f, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tween MoveTo(Transform transform, Vector3 target, float duration)
    {
        var c = Make(transform, TweenKind.Move, duration);
        c.To = target;
        return new Tween(c);
    }

    public static Tween LocalMoveTo(Transform transform, Vector3 target, float duration)
    {
        var c = Make(transform, TweenKind.LocalMove, duration);
        c.To = target;
        return new Tween(c);
    }

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(Transform transform, Vector3 target, float duration)
    {
        var c = Make(transform, TweenKind.Scale, duration);
        c.To = target;
        return new Tween(c);
    }

    public static Tween ScaleTo(Transform transform, float target, float duration) => ScaleTo(transform, new Vector3(target), duration);

    /// <summary>Turns the world rotation to <paramref name="target"/> the short way.</summary>
    public static Tween RotateTo(Transform transform, Quaternion target, float duration)
    {
        var c = Make(transform, TweenKind.Rotate, duration);
        c.QTo = Quaternion.Normalize(target);
        return new Tween(c);
    }

    public static Tween LocalRotateTo(Transform transform, Quaternion target, float duration)
    {
        var c = Make(transform, TweenKind.LocalRotate, duration);
        c.QTo = Quaternion.Normalize(target);
        return new Tween(c);
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/> (fades, counters).</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Of(World.Current).Rent(TweenKind.Float, duration);
        c.FFrom = from;
        c.FTo = to;
        c.FloatSetter = setter;
        c.Started = true;
        return new Tween(c);
    }

    /// <summary>Kills the current world's tweens of <paramref name="target"/> (a transform, an entity they are linked to, or a target set on them).</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.Of(World.Current).Kill(target, complete);

    public static void KillAll(bool complete = false) => TweenSystem.Of(World.Current).KillAll(complete);

    public static int ActiveCount => TweenSystem.Of(World.Current).ActiveCount;

    private static TweenCore Make(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var world = transform.Entity.World ?? throw new InvalidOperationException($"'{transform.Name}' is a template; tween its instances.");
        var c = TweenSystem.Of(world).Rent(kind, duration);
        c.Transform = transform;
        c.Target = transform;
        c.Link = transform.Entity;
        return c;
    }
}
