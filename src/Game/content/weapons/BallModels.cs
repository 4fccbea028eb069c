using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The cannon's four balls, each a sphere of diameter 1 with a painted texture: a glossy candy-red bowling ball
/// with its three finger holes (the basic ball), a black-and-white football, a red leather cricket ball with its
/// stitched seam and a dimpled white golf ball. Built once per process and shared.
/// </summary>
public static class BallModels
{
    private const int TextureWidth = 512;
    private const int TextureHeight = 256;

    // Process-wide content, only read by play: the sphere mesh, and the materials made under Gate (never changed after).
    private static readonly object Gate = new();
    private static readonly Lazy<Mesh> _sphere = new(() => Mesh.CreateSphere(0.5f, 48, 24));
    private static readonly Dictionary<BallsToShootType, Material> Materials = new();

    /// <summary>The ball sphere mesh (diameter 1, equirectangular texture coordinates).</summary>
    public static Mesh Sphere => _sphere.Value;

    public static Material MaterialFor(BallsToShootType type)
    {
        lock (Gate)
        {
            if (Materials.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                BallsToShootType.FootBall => Make("Ball FootBall", FootBall, 0.45f, 0.3f),
                BallsToShootType.CricketBall => Make("Ball CricketBall", CricketBall, 0.75f, 0.45f),
                BallsToShootType.GolfBall => Make("Ball GolfBall", GolfBall, 0.55f, 0.35f),
                _ => Make("Ball BasicBall", BowlingBall, 0.92f, 0.7f),
            };
            Materials[type] = m;
            return m;
        }
    }

    /// <summary>A model entity of the ball under <paramref name="parent"/>.</summary>
    public static Entity Build(BallsToShootType type, Transform parent)
    {
        var e = new Entity(type.ToString()) { Layer = parent.Entity.Layer };
        e.Transform.SetParent(parent, false);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Sphere;
        r.SharedMaterial = MaterialFor(type);
        return e;
    }

    private static Material Make(string name, Func<Vector3, Color> paint, float smoothness, float specular)
    {
        var tex = new Texture2D(TextureWidth, TextureHeight, name);
        for (int y = 0; y < TextureHeight; y++)
        {
            float lat = ((y + 0.5f) / TextureHeight - 0.5f) * MathF.PI;
            float c = MathF.Cos(lat), s = MathF.Sin(lat);
            for (int x = 0; x < TextureWidth; x++)
            {
                float phi = (x + 0.5f) / TextureWidth * MathF.Tau;
                tex.SetPixel(x, y, paint(new Vector3(c * MathF.Cos(phi), s, c * MathF.Sin(phi))));
            }
        }
        tex.Apply();
        return new Material(Color.White, name) { Texture = tex, Smoothness = smoothness, Specular = specular };
    }

    // ---------------------------------------------------------------- paints (d is the unit direction on the ball)

    private static readonly Color BowlingRed = Color.FromHex("#FF2D55");
    private static readonly Color BowlingPink = Color.FromHex("#FF7AA8");
    private static readonly Color BowlingDeep = Color.FromHex("#B0103A");

    private static readonly Vector3[] FingerHoles =
    {
        Vector3.Normalize(new Vector3(-0.16f, 1f, 0.12f)),
        Vector3.Normalize(new Vector3(0.16f, 1f, 0.12f)),
        Vector3.Normalize(new Vector3(0f, 1f, -0.28f)),
    };

    /// <summary>Swirled candy-red resin with three finger holes (a dark hole in a lighter rim).</summary>
    private static Color BowlingBall(Vector3 d)
    {
        float swirl = MathF.Sin(d.X * 6.3f + MathF.Sin(d.Y * 4.1f + d.Z * 2.7f) * 2.2f)
                      * MathF.Cos(d.Z * 5.1f - d.Y * 3.3f);
        var col = swirl > 0 ? Color.Lerp(BowlingRed, BowlingPink, swirl * 0.55f) : Color.Lerp(BowlingRed, BowlingDeep, -swirl * 0.6f);
        for (int i = 0; i < FingerHoles.Length; i++)
        {
            float a = Angle(d, FingerHoles[i]);
            float r = i == 2 ? 0.15f : 0.11f;
            if (a < r) return Color.Lerp(Color.FromHex("#1A0610"), Color.FromHex("#3A0A1C"), a / r);
            if (a < r + 0.035f) return Color.FromHex("#FFD0DC");
        }
        return col;
    }

    private static readonly Vector3[] IcosaVertices = Icosahedron();
    private static readonly Vector3[] IcosaFaceCentres = IcosaFaces();

    /// <summary>A classic football: twelve black pentagons among white hexagons, thin grey seams.</summary>
    private static Color FootBall(Vector3 d)
    {
        // The pentagons of a truncated icosahedron sit on the icosahedron's vertices.
        const float pentagon = 0.365f; // angular radius to a corner (rad)
        float best = float.MaxValue;
        Vector3 centre = default;
        for (int i = 0; i < IcosaVertices.Length; i++)
        {
            float a = Angle(d, IcosaVertices[i]);
            if (a < best) { best = a; centre = IcosaVertices[i]; }
        }
        float edge = PentagonDistance(d, centre) - pentagon;
        if (edge < -0.012f) return Color.FromHex("#16181D");
        if (edge < 0.012f) return Color.FromHex("#5D6470");
        // Seams between hexagons: where two hexagon centres (the icosahedron's face centres) are about equally near.
        float first = float.MaxValue, second = float.MaxValue;
        for (int i = 0; i < IcosaFaceCentres.Length; i++)
        {
            float a = Angle(d, IcosaFaceCentres[i]);
            if (a < first) { second = first; first = a; }
            else if (a < second) second = a;
        }
        if (second - first < 0.02f) return Color.FromHex("#A9AFB8");
        float shade = 0.96f + 0.04f * MathF.Sin(d.X * 40f) * MathF.Sin(d.Z * 40f);
        return new Color(shade, shade, shade * 1.01f);
    }

    /// <summary>Distance to a pentagon's centre that is the same all along a regular pentagon around it.</summary>
    private static float PentagonDistance(Vector3 d, Vector3 centre)
    {
        var up = MathF.Abs(centre.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(up, centre));
        var v = Vector3.Cross(centre, u);
        float a = Angle(d, centre);
        float theta = MathF.Atan2(Vector3.Dot(d, v), Vector3.Dot(d, u));
        const float sector = MathF.Tau / 5f;
        float local = theta - sector * MathF.Floor(theta / sector) - sector / 2f;
        return a * MathF.Cos(local) / MathF.Cos(sector / 2f);
    }

    /// <summary>Glossy red leather with a cream seam round the middle and two rows of stitches.</summary>
    private static Color CricketBall(Vector3 d)
    {
        float y = d.Y;
        float phi = MathF.Atan2(d.Z, d.X);
        float ay = MathF.Abs(y);
        if (ay < 0.022f) return Color.FromHex("#F3E6C8");
        if (ay > 0.045f && ay < 0.085f)
        {
            // Stitches: short slanted dashes.
            float k = phi * 28f / MathF.PI + (y > 0 ? 0.5f : 0f) + ay * 14f;
            if (k - MathF.Floor(k) < 0.45f) return Color.FromHex("#FFF4DA");
        }
        float grain = 0.93f + 0.07f * MathF.Sin(d.X * 23f + d.Y * 17f) * MathF.Cos(d.Z * 19f);
        var leather = Color.FromHex("#C8102E");
        return new Color(leather.R * grain, leather.G * grain, leather.B * grain);
    }

    private static readonly Vector3[] Dimples = Fibonacci(260);

    /// <summary>White with a field of shallow dimples (a soft shadowed ring in each).</summary>
    private static Color GolfBall(Vector3 d)
    {
        float best = float.MaxValue;
        for (int i = 0; i < Dimples.Length; i++)
        {
            float dot = Vector3.Dot(d, Dimples[i]);
            if (dot < 0.95f) continue;
            float a = MathF.Acos(MathF.Min(1f, dot));
            if (a < best) best = a;
        }
        const float r = 0.085f;
        float shade = 1f;
        if (best < r)
        {
            float t = best / r;
            shade = 0.86f + 0.1f * t * t;
        }
        return new Color(shade * 0.98f, shade * 0.99f, shade);
    }

    // ---------------------------------------------------------------- geometry helpers

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));

    private static Vector3[] Icosahedron()
    {
        float p = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>();
        foreach (var s1 in new[] { -1f, 1f })
            foreach (var s2 in new[] { -p, p })
            {
                v.Add(new Vector3(0, s1, s2));
                v.Add(new Vector3(s1, s2, 0));
                v.Add(new Vector3(s2, 0, s1));
            }
        return v.Select(Vector3.Normalize).ToArray();
    }

    private static Vector3[] IcosaFaces()
    {
        var v = Icosahedron();
        float edge = float.MaxValue;
        for (int i = 1; i < v.Length; i++) edge = MathF.Min(edge, Vector3.Distance(v[0], v[i]));
        var faces = new List<Vector3>();
        for (int i = 0; i < v.Length; i++)
            for (int j = i + 1; j < v.Length; j++)
                for (int k = j + 1; k < v.Length; k++)
                {
                    bool near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < edge * 1.01f;
                    if (near(v[i], v[j]) && near(v[j], v[k]) && near(v[i], v[k]))
                        faces.Add(Vector3.Normalize(v[i] + v[j] + v[k]));
                }
        return faces.ToArray();
    }

    private static Vector3[] Fibonacci(int n)
    {
        var pts = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - (i + 0.5f) / n * 2f;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            pts[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return pts;
    }
}
