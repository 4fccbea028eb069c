using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Carries a camera holder after a point of the level (a spot riding with a ragdoll). Every physics step while
/// <see cref="player"/> is set, the holder swings towards the point plus <see cref="offset"/> by the fraction
/// <see cref="smoothspeed"/>: 1 snaps onto it, 0 never moves.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>What is followed; null: the holder stays where it is.</summary>
    public Transform? player;
    public Vector3 offset;

    /// <summary>Share of the way covered each physics step (0.02 s): 0.1 closes 90 % of a gap in 22 steps.</summary>
    public float smoothspeed = 0.1f;

    protected override void FixedUpdate()
    {
        var target = player;
        if (target == null || target.Entity.IsDestroyed) return;
        Transform.Position = Slerp(Transform.Position, target.Position + offset, smoothspeed);
    }

    /// <summary>
    /// Spherical interpolation of two points taken as vectors from the world origin: the direction turns by the
    /// share <paramref name="t"/> of the angle between them and the length goes linearly. The ends are exact.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        if (!(t > 0f)) return from;
        if (t >= 1f) return to;
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (angle < 1e-4f) return Vector3.Lerp(from, to, t);
        Vector3 dir;
        if (MathF.PI - angle < 1e-4f)
        {
            // Opposite directions: any plane through both serves; turn about an axis square to the start.
            var axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            dir = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        else
        {
            float s = MathF.Sin(angle);
            dir = (MathF.Sin((1f - t) * angle) * a + MathF.Sin(t * angle) * b) / s;
        }
        return dir * length;
    }
}
