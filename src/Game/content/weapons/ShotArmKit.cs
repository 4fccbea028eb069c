using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// Building blocks the paint ball, throwing star and bow arms share beyond <see cref="ArmKit"/>: rods, and small
/// mesh builders for the flat, extruded shapes and the bow's limbs.
/// </summary>
internal static class ShotArmKit
{
    // Process-wide, only read by play.
    public static readonly Material Hole = new(Color.FromHex("#070A12"), "Weapon Hole") { Unlit = true };

    /// <summary>A cylinder (the primitive is 1 across and 2 long on Y) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Entity Rod(string name, Entity parent, Material material, Vector3 a, Vector3 b, float diameter, Mesh? mesh = null)
    {
        var e = Part(name, parent, mesh ?? Mesh.Cylinder, material, (a + b) * 0.5f, new Vector3(diameter, Vector3.Distance(a, b) * 0.5f, diameter), Vector3.Zero);
        e.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, Vector3.Normalize(b - a));
        return e;
    }

    /// <summary>
    /// A flat slab in the XZ plane, <paramref name="thickness"/> thick on Y, between an inner circle of
    /// <paramref name="innerRadius"/> (0 for none) and an outer rim at <paramref name="outer"/>(angle) from the centre.
    /// Angle 0 is +Z, turning towards +X. Top and bottom faces are flat-shaded, the rims smooth.
    /// </summary>
    public static Mesh FlatRing(string name, int segments, float innerRadius, Func<float, float> outer, float thickness)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        float h = thickness * 0.5f;
        Vector3 Dir(float a) => new(MathF.Sin(a), 0, MathF.Cos(a));
        void Tri(int a, int b, int c, Vector3 outward) => AddFacing(tri, p, a, b, c, outward);
        int V(Vector3 pos, Vector3 normal) { p.Add(pos); n.Add(normal); return p.Count - 1; }

        // The faces, then the outer and inner rims, each with its own vertices so the edges stay crisp.
        foreach (float side in new[] { 1f, -1f })
        {
            var up = new Vector3(0, side, 0);
            int centre = innerRadius <= 0f ? V(new Vector3(0, side * h, 0), up) : -1;
            int first = p.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                V(Dir(a) * outer(a) + up * h, up);
                if (centre < 0) V(Dir(a) * innerRadius + up * h, up);
            }
            for (int i = 0; i < segments; i++)
            {
                if (centre >= 0) Tri(centre, first + i, first + i + 1, up);
                else
                {
                    int o0 = first + i * 2, i0 = o0 + 1, o1 = o0 + 2, i1 = o0 + 3;
                    Tri(o0, o1, i0, up);
                    Tri(i0, o1, i1, up);
                }
            }
        }
        void Rim(Func<float, float> radius, bool outward)
        {
            int first = p.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                float e = 0.5f / segments * MathF.Tau;
                // The normal across the rim, from the rim's direction between the neighbours.
                var tangent = Dir(a + e) * radius(a + e) - Dir(a - e) * radius(a - e);
                var normal = Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitY));
                if (outward != (Vector3.Dot(normal, Dir(a)) > 0)) normal = -normal;
                var at = Dir(a) * radius(a);
                V(at + new Vector3(0, h, 0), normal);
                V(at - new Vector3(0, h, 0), normal);
            }
            for (int i = 0; i < segments; i++)
            {
                int t0 = first + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
                var mid = (p[t0] + p[b1]) * 0.5f;
                var dir = outward ? mid with { Y = 0 } : -(mid with { Y = 0 });
                Tri(t0, b0, t1, dir);
                Tri(t1, b0, b1, dir);
            }
        }
        Rim(outer, true);
        if (innerRadius > 0f) Rim(_ => innerRadius, false);
        var m = new Mesh(name);
        m.SetData(p.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }

    /// <summary>
    /// A smooth tube along <paramref name="path"/> (a curve in the YZ plane), its section an ellipse
    /// <paramref name="halfWidth"/>[i].X across (on X) and .Y thick, closed at both ends: a bow's limb.
    /// </summary>
    public static Mesh Tube(string name, Vector3[] path, Vector2[] halfWidth, int around = 12)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        int count = path.Length;
        for (int i = 0; i < count; i++)
        {
            var t = Vector3.Normalize(path[Math.Min(count - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            var x = Vector3.UnitX;
            var y = Vector3.Normalize(Vector3.Cross(t, x));
            for (int k = 0; k < around; k++)
            {
                float a = k / (float)around * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                p.Add(path[i] + x * (c * halfWidth[i].X) + y * (s * halfWidth[i].Y));
                n.Add(Vector3.Normalize(x * (c / halfWidth[i].X) + y * (s / halfWidth[i].Y)));
            }
        }
        for (int i = 0; i + 1 < count; i++)
            for (int k = 0; k < around; k++)
            {
                int a = i * around + k, b = i * around + (k + 1) % around, c = a + around, d = b + around;
                AddFacing(tri, p, a, b, c, n[a] + n[c]);
                AddFacing(tri, p, b, d, c, n[b] + n[d]);
            }
        foreach (int end in new[] { 0, count - 1 })
        {
            var outward = Vector3.Normalize(path[end] - path[end == 0 ? 1 : count - 2]);
            int centre = p.Count;
            p.Add(path[end]);
            n.Add(outward);
            int first = p.Count;
            for (int k = 0; k < around; k++) { p.Add(p[end * around + k]); n.Add(outward); }
            for (int k = 0; k < around; k++) AddFacing(tri, p, centre, first + k, first + (k + 1) % around, outward);
        }
        var m = new Mesh(name);
        m.SetData(p.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }

    /// <summary>The outline of a <paramref name="points"/>-pointed star: tips at <paramref name="tip"/>, the notches between at <paramref name="notch"/>.</summary>
    public static Func<float, float> StarOutline(int points, float tip, float notch)
    {
        float sector = MathF.Tau / points;
        var tipAt = new Vector2(0, tip);
        var notchAt = new Vector2(MathF.Sin(sector * 0.5f), MathF.Cos(sector * 0.5f)) * notch;
        return a =>
        {
            // Fold the angle into the first half sector; the edge runs straight from the tip to the notch.
            float f = a - sector * MathF.Floor(a / sector);
            if (f > sector * 0.5f) f = sector - f;
            var d = new Vector2(MathF.Sin(f), MathF.Cos(f));
            var e = notchAt - tipAt;
            // Ray from the centre along d meets the edge tip + s e: solve d t = tip + s e.
            float den = d.X * e.Y - d.Y * e.X;
            float s = (tipAt.X * d.Y - tipAt.Y * d.X) / den;
            var hit = tipAt + e * s;
            return hit.Length();
        };
    }
}
