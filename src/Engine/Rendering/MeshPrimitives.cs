using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

// The procedural primitives. Each is centred on the origin; round shapes have smooth normals, boxes flat ones.
public sealed partial class Mesh
{
    // Declared before the primitives: static initialisers run in text order.
    // Each face: outward normal n and in-face axes u (right) and v (up) as seen from outside; Cross(v, u) = n.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Box { get; } = CreateBox(Vector3.One).Named("Box").Freeze();

    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere { get; } = CreateSphere(0.5f, 32, 16).Named("Sphere").Freeze();

    /// <summary>Capsule of radius 0.5 and total height 2 along Y.</summary>
    public static Mesh Capsule { get; } = CreateCapsule(0.5f, 2f, 24).Named("Capsule").Freeze();

    /// <summary>Cylinder of diameter 1 and height 2 along Y, with flat caps.</summary>
    public static Mesh Cylinder { get; } = CreateCylinder(0.5f, 2f, 32).Named("Cylinder").Freeze();

    /// <summary>10 × 10 in the XZ plane, facing +Y.</summary>
    public static Mesh Plane { get; } = CreatePlane(10f, 10f, 10).Named("Plane").Freeze();

    /// <summary>1 × 1 in the XY plane, facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad { get; } = CreateQuad(1f, 1f).Named("Quad").Freeze();

    private Mesh Named(string name)
    {
        Name = name;
        return this;
    }

    /// <summary>A box of <paramref name="size"/> (full lengths), flat normals, 0..1 texture coordinates on every face.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        foreach (var (n, u, v) in BoxFaces)
        {
            var origin = n * Dot(h, n) - u * Dot(h, u) - v * Dot(h, v);
            b.Grid(1, 1, (s, t) => (origin + u * (2f * Dot(h, u) * s) + v * (2f * Dot(h, v) * t), n));
        }
        return b.Build("Box");
    }

    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded with <paramref name="radius"/>
    /// (clamped to half the smallest side), <paramref name="segments"/> steps per rounded edge.
    /// </summary>
    public static Mesh CreateRoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size * 0.5f;
        float r = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-5f) return CreateBox(size);
        segments = Math.Max(1, segments);
        var inner = h - new Vector3(r);
        var b = new Builder();
        foreach (var (n, u, v) in BoxFaces)
        {
            var su = AxisSamples(Dot(inner, u), r, segments);
            var sv = AxisSamples(Dot(inner, v), r, segments);
            int cols = su.Length - 1, rows = sv.Length - 1;
            var faceOffset = n * Dot(h, n);
            b.Grid(cols, rows, (s, t) =>
            {
                var p = faceOffset + u * su[(int)MathF.Round(s * cols)] + v * sv[(int)MathF.Round(t * rows)];
                var core = Vector3.Clamp(p, -inner, inner);
                var dir = Vector3.Normalize(p - core);
                return (core + dir * r, dir);
            });
        }
        return b.Build("RoundedBox");
    }

    /// <summary>Positions along one axis of a rounded box face: an arc of evenly spaced angles at each end.</summary>
    private static float[] AxisSamples(float innerHalf, float r, int segments)
    {
        var s = new float[2 * segments + 2];
        for (int k = 0; k < segments; k++)
        {
            float off = r * MathF.Tan((segments - k) / (float)segments * MathF.PI / 4f);
            s[k] = -innerHalf - off;
            s[s.Length - 1 - k] = innerHalf + off;
        }
        s[segments] = -innerHalf;
        s[segments + 1] = innerHalf;
        return s;
    }

    /// <summary>A UV sphere of <paramref name="radius"/>; <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh CreateSphere(float radius, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        b.Grid(segments, rings, (s, t) =>
        {
            var n = SpherePoint(s * MathF.Tau, (t - 0.5f) * MathF.PI);
            return (n * radius, n);
        });
        return b.Build("Sphere").MarkRound(false, radius, 2f * radius, segments, rings);
    }

    /// <summary>
    /// A capsule along Y: <paramref name="height"/> is the full length including both caps (as colliders
    /// take it); below 2 × radius it is a sphere.
    /// </summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int capRings = Math.Max(2, segments / 4);
        // Rows: the lower cap from the pole to the equator, then the upper cap from its equator to the pole.
        int rows = 2 * capRings + 1;
        var lat = new float[rows + 1];
        var lift = new float[rows + 1];
        for (int k = 0; k <= capRings; k++)
        {
            lat[k] = -MathF.PI / 2f + MathF.PI / 2f * k / capRings;
            lift[k] = -half;
            lat[capRings + 1 + k] = MathF.PI / 2f * k / capRings;
            lift[capRings + 1 + k] = half;
        }
        float total = 2f * (half + radius);
        var b = new Builder();
        b.Grid(segments, rows, (s, t) =>
        {
            int row = (int)MathF.Round(t * rows);
            var n = SpherePoint(s * MathF.Tau, lat[row]);
            var p = n * radius + new Vector3(0, lift[row], 0);
            return (p, n);
        }, (s, p) => new Vector2(s, total > 0 ? p.Y / total + 0.5f : 0.5f));
        return b.Build("Capsule").MarkRound(true, radius, height, segments, 0);
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 32)
    {
        segments = Math.Max(3, segments);
        float half = height * 0.5f;
        var b = new Builder();
        b.Grid(segments, 1, (s, t) =>
        {
            var n = SpherePoint(s * MathF.Tau, 0f);
            return (n * radius + new Vector3(0, (t - 0.5f) * height, 0), n);
        });
        for (int cap = 0; cap < 2; cap++)
        {
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            var centre = n * half;
            int c = b.Vertex(centre, n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int j = 0; j <= segments; j++)
            {
                var d = SpherePoint(j / (float)segments * MathF.Tau, 0f);
                b.Vertex(centre + d * radius, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int j = 0; j < segments; j++) b.Triangle(c, first + j, first + j + 1, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A <paramref name="width"/> (X) × <paramref name="depth"/> (Z) plane facing +Y, split into <paramref name="subdivisions"/> squares per side.</summary>
    public static Mesh CreatePlane(float width, float depth, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder();
        b.Grid(subdivisions, subdivisions, (s, t) => (new Vector3((s - 0.5f) * width, 0, (t - 0.5f) * depth), Vector3.UnitY));
        return b.Build("Plane");
    }

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> quad in the XY plane facing -Z.</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        var b = new Builder();
        b.Grid(1, 1, (s, t) => (new Vector3((s - 0.5f) * width, (t - 0.5f) * height, 0), -Vector3.UnitZ));
        return b.Build("Quad");
    }

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));

    // Longitude phi from +X towards +Z, latitude from the equator up.
    private static Vector3 SpherePoint(float phi, float latitude)
    {
        if (MathF.Abs(latitude) >= MathF.PI / 2f - 1e-6f) return new Vector3(0, MathF.Sign(latitude), 0); // exact poles
        float c = MathF.Cos(latitude);
        return new Vector3(c * MathF.Cos(phi), MathF.Sin(latitude), c * MathF.Sin(phi));
    }

    /// <summary>Collects vertices and triangles for the primitives.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tri = new();

        public int Count => _p.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        /// <summary>Adds a triangle, wound so that it faces <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            _tri.Add(a);
            _tri.Add(b);
            _tri.Add(c);
        }

        /// <summary>
        /// A (cols+1) × (rows+1) grid of vertices from a surface function of s, t in 0..1. The function must
        /// be oriented so that Cross(d/dt, d/ds) points out of the surface (s runs "right", t "up" seen from outside).
        /// </summary>
        public void Grid(int cols, int rows, Func<float, float, (Vector3 P, Vector3 N)> surface,
            Func<float, Vector3, Vector2>? uvOf = null)
        {
            int first = _p.Count;
            for (int j = 0; j <= rows; j++)
            {
                float t = j / (float)rows;
                for (int i = 0; i <= cols; i++)
                {
                    float s = i / (float)cols;
                    var (p, n) = surface(s, t);
                    Vertex(p, n, uvOf?.Invoke(s, p) ?? new Vector2(s, t));
                }
            }
            int stride = cols + 1;
            for (int j = 0; j < rows; j++)
            {
                for (int i = 0; i < cols; i++)
                {
                    int p00 = first + j * stride + i, p10 = p00 + 1, p01 = p00 + stride, p11 = p01 + 1;
                    _tri.Add(p00); _tri.Add(p01); _tri.Add(p10);
                    _tri.Add(p10); _tri.Add(p01); _tri.Add(p11);
                }
            }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetData(_p.ToArray(), _n.ToArray(), _tri.ToArray(), _uv.ToArray());
            return m;
        }
    }
}
