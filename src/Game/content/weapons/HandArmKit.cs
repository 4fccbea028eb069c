using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// What the punch, web hand, whip and snake arms share beyond <see cref="ArmKit"/>: an open fist and the forearm
/// behind it, bones, tube meshes bent along a path (springs, coils, the snake's body) and chunky digits.
/// </summary>
internal static class HandArmKit
{
    // Process-wide, only read by play.
    public static readonly Material Dark = new(Color.FromHex("#070A12"), "Hand Dark") { Unlit = true };
    public static readonly Material EyeWhite = new(Color.FromHex("#FFFFFF"), "Eye White") { Smoothness = 0.8f, Specular = 0.6f };

    // ---------------------------------------------------------------- entities

    /// <summary>A capsule part lying from <paramref name="a"/> to <paramref name="b"/> (local to the parent), <paramref name="thickness"/> across.</summary>
    public static Entity Bone(string name, Entity parent, Material material, Vector3 a, Vector3 b, float thickness)
    {
        var d = b - a;
        float len = d.Length();
        var e = Part(name, parent, Mesh.Capsule, material, (a + b) * 0.5f, new Vector3(thickness, MathF.Max(len, thickness) * 0.5f, thickness), Vector3.Zero);
        if (len > 1e-5f) e.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, d / len);
        return e;
    }

    /// <summary>
    /// The cuff and the sleeve behind a hand whose wrist is at <paramref name="wrist"/>, going back and down to the
    /// lower right out of view, as on the cannon arm.
    /// </summary>
    public static void Forearm(Entity parent, Vector3 wrist)
    {
        var sleeveDir = Vector3.Normalize(new Vector3(0.12f, -0.18f, -0.5f));
        var cuff = Part("Cuff", parent, Mesh.Cylinder, Cuff, wrist + sleeveDir * 0.03f, new Vector3(0.14f, 0.03f, 0.14f), Vector3.Zero);
        cuff.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, sleeveDir);
        var sleeve = Part("Sleeve", parent, Mesh.Capsule, Sleeve, wrist + sleeveDir * 0.19f, new Vector3(0.13f, 0.22f, 0.13f), Vector3.Zero);
        sleeve.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, sleeveDir);
    }

    /// <summary>
    /// A closed glove, knuckles forward, centred on <paramref name="at"/> (the cannon's grip, without the cannon);
    /// returns where its wrist is, for <see cref="Forearm"/>.
    /// </summary>
    public static Vector3 Fist(Entity parent, Vector3 at)
    {
        Part("Glove", parent, RoundedBox(new Vector3(0.11f, 0.1f, 0.12f), 0.045f), Glove, at, Vector3.One, new Vector3(-10, 0, 0));
        Part("Knuckles", parent, RoundedBox(new Vector3(0.115f, 0.035f, 0.05f), 0.016f), GloveSeam, at + new Vector3(0, 0.02f, 0.07f), Vector3.One, new Vector3(-10, 0, 0));
        Part("Thumb", parent, Mesh.Capsule, Glove, at + new Vector3(-0.062f, 0.045f, 0.03f), new Vector3(0.035f), new Vector3(70, 0, 0));
        return at + new Vector3(0.002f, -0.02f, -0.055f);
    }

    // ---------------------------------------------------------------- line hands

    /// <summary>The entities of a hand that throws a line (the web strand, the whip's lash).</summary>
    public readonly record struct LineRig(Entity LineStart, Entity Start, Entity End, Entity Line, LineRenderer Renderer, LineBetween Follow);

    /// <summary>
    /// The line's ends and the line itself: "Line Start" on the animated <paramref name="recoil"/> at
    /// <paramref name="from"/>, "<paramref name="prefix"/> Start" (where the shot leaves) and
    /// "<paramref name="prefix"/> Line End" (<paramref name="reach"/> ahead of it) on the still root, and the
    /// "<paramref name="prefix"/> Line" drawn in world space between the first and the last. Widths, colours and
    /// wobble are the caller's; the line is left switched on.
    /// </summary>
    public static LineRig Line(Entity root, Entity recoil, string prefix, Vector3 from, Vector3 reach, int points, Material material)
    {
        var lineStart = Child("Line Start", recoil);
        lineStart.Transform.LocalPosition = from;
        var start = Child(prefix + " Start", root);
        start.Transform.LocalPosition = from;
        var end = Child(prefix + " Line End", root);
        end.Transform.LocalPosition = from + reach;
        var e = Child(prefix + " Line", root);
        var line = e.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = points;
        line.SharedMaterial = material;
        var follow = e.AddComponent<LineBetween>();
        follow.From = lineStart.Transform;
        follow.To = end.Transform;
        return new LineRig(lineStart, start, end, e, line, follow);
    }

    /// <summary>
    /// The state machine of a line hand: Idle to Shoot on <paramref name="shootTrigger"/>, back on
    /// <paramref name="idleTrigger"/>; until then the clip's hold (from <paramref name="holdFrom"/> of it to its
    /// end) loops, for as long as the line is out.
    /// </summary>
    public static AnimatorController HoldController(string name, string shootTrigger, string idleTrigger, string idleState, AnimationClip idle,
        string shootState, AnimationClip shoot, float holdFrom)
    {
        var c = new AnimatorController(name);
        c.AddTrigger(shootTrigger);
        c.AddTrigger(idleTrigger);
        var i = c.AddState(idleState, idle);
        var s = c.AddState(shootState, shoot);
        c.DefaultState = i;
        i.AddTransition(s).When(shootTrigger).Fade(0f);
        s.AddTransition(i).When(idleTrigger).Fade(0.15f);
        s.AddTransition(s).AtExitTime(1f).StartAt(holdFrom).Fade(0f);
        return c;
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>A ring in the XY plane (its axis along Z): <paramref name="major"/> to the tube's middle, tube <paramref name="minor"/> thick (radius).</summary>
    public static Mesh Torus(string name, float major, float minor, int segments = 40, int sides = 12)
    {
        var path = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            path[i] = new Vector3(MathF.Cos(a) * major, MathF.Sin(a) * major, 0f);
        }
        return Tube(name, path, _ => minor, sides, closed: true);
    }

    /// <summary>
    /// A round tube along <paramref name="path"/>, its radius at a fraction s (0..1) of the way given by
    /// <paramref name="radius"/>; the ends are capped with a point unless the path is <paramref name="closed"/>.
    /// </summary>
    public static Mesh Tube(string name, Vector3[] path, Func<float, float> radius, int sides = 10, bool closed = false)
    {
        int n = path.Length;
        var v = new List<Vector3>();
        var nor = new List<Vector3>();
        var tri = new List<int>();
        // A frame carried along the path (parallel transport), so the tube never twists.
        var t0 = Vector3.Normalize(path[1] - path[0]);
        var side = Vector3.Cross(t0, MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        for (int i = 0; i < n; i++)
        {
            var tan = i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : path[i + 1] - path[i - 1];
            if (closed && (i == 0 || i == n - 1)) tan = path[1] - path[n - 2];
            tan = Vector3.Normalize(tan);
            side = Vector3.Normalize(side - tan * Vector3.Dot(side, tan));
            var up = Vector3.Cross(tan, side);
            float r = radius(i / (float)(n - 1));
            for (int k = 0; k <= sides; k++)
            {
                float a = k / (float)sides * MathF.Tau;
                var d = side * MathF.Cos(a) + up * MathF.Sin(a);
                v.Add(path[i] + d * r);
                nor.Add(d);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < n - 1; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = i * row + k, b = a + 1, c = a + row, d = c + 1;
                tri.Add(a); tri.Add(b); tri.Add(c);
                tri.Add(b); tri.Add(d); tri.Add(c);
            }
        if (!closed)
        {
            Cap(0, -Vector3.Normalize(path[1] - path[0]), false);
            Cap(n - 1, Vector3.Normalize(path[n - 1] - path[n - 2]), true);
        }
        var m = new Mesh(name);
        m.SetData(v.ToArray(), nor.ToArray(), tri.ToArray());
        return m;

        void Cap(int ring, Vector3 outward, bool end)
        {
            int centre = v.Count;
            v.Add(path[ring]);
            nor.Add(outward);
            for (int k = 0; k < sides; k++)
            {
                int a = ring * row + k, b = a + 1;
                if (end) { tri.Add(a); tri.Add(b); tri.Add(centre); }
                else { tri.Add(b); tri.Add(a); tri.Add(centre); }
            }
        }
    }

    /// <summary>
    /// The middle line of a helix along +Z from z = 0 to <paramref name="length"/>: <paramref name="turns"/> turns
    /// round a circle of <paramref name="radius"/>, starting at angle <paramref name="phase"/> (from +X towards +Y).
    /// </summary>
    public static Vector3[] Helix(float radius, float length, float turns, int pointsPerTurn = 16, float phase = 0f)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(turns * pointsPerTurn) + 1);
        var p = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)(n - 1);
            float a = phase + s * turns * MathF.Tau;
            p[i] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, s * length);
        }
        return p;
    }

    // ---------------------------------------------------------------- digits from meshes

    // Seven segments: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly Dictionary<char, string> Segments = new()
    {
        ['3'] = "abcdg",
        ['5'] = "afgcd",
    };

    /// <summary>
    /// A chunky digit of seven rounded bars, <paramref name="height"/> tall, standing in the XY plane of
    /// <paramref name="parent"/> centred on <paramref name="centre"/>; or a "×" for 'x'.
    /// </summary>
    public static void Glyph(Entity parent, char c, Vector3 centre, float height, Material material)
    {
        float w = height * 0.56f, t = height * 0.17f;
        var horizontal = RoundedBox(new Vector3(w, t, t), t * 0.45f);
        var vertical = RoundedBox(new Vector3(t, height * 0.5f, t), t * 0.45f);
        if (c == 'x')
        {
            var bar = RoundedBox(new Vector3(height * 0.62f, t, t), t * 0.45f);
            Part("Cross A", parent, bar, material, centre, Vector3.One, new Vector3(0, 0, 45));
            Part("Cross B", parent, bar, material, centre, Vector3.One, new Vector3(0, 0, -45));
            return;
        }
        float hx = (w - t) * 0.5f, hy = (height - t) * 0.5f;
        foreach (char s in Segments[c])
        {
            (Vector3 at, Mesh mesh) = s switch
            {
                'a' => (new Vector3(0, hy, 0), horizontal),
                'b' => (new Vector3(hx, hy * 0.5f, 0), vertical),
                'c' => (new Vector3(hx, -hy * 0.5f, 0), vertical),
                'd' => (new Vector3(0, -hy, 0), horizontal),
                'e' => (new Vector3(-hx, -hy * 0.5f, 0), vertical),
                'f' => (new Vector3(-hx, hy * 0.5f, 0), vertical),
                _ => (Vector3.Zero, horizontal),
            };
            Part("Segment " + s, parent, mesh, material, centre + at, Vector3.One, Vector3.Zero);
        }
    }
}
