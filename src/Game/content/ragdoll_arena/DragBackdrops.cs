using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The drag arena's backgrounds: unlit, painted on the inside of the big dome behind every level (a level names
/// one as its <c>bgMaterial</c>; its <c>bgRotationY</c> turns the dome, and the pattern with it, about the vertical).
/// Gradients run from the dome's bottom to its top, patterns go round it. Built once, shared and never changed.
/// </summary>
public static class DragBackdrops
{
    /// <summary>A warm evening: peach at the floor through coral to a violet top.</summary>
    public static Material Sunset => _sunset.Value;

    /// <summary>A clear day: pale at the horizon, deep blue overhead.</summary>
    public static Material Sky => _sky.Value;

    /// <summary>Pink and cream circus-tent stripes, 36 round the dome.</summary>
    public static Material CandyStripes => _stripes.Value;

    /// <summary>Cream polka dots on teal.</summary>
    public static Material PolkaDots => _dots.Value;

    /// <summary>A lime-and-green checkerboard, a game-show floor turned into a wall.</summary>
    public static Material Checker => _checker.Value;

    /// <summary>A navy night fading to indigo, with scattered stars.</summary>
    public static Material Night => _night.Value;

    /// <summary>Every backdrop, in a fixed order levels may index.</summary>
    public static IReadOnlyList<Material> Materials => _all.Value;

    private static readonly Lazy<Material> _sunset = new(() => Make("Backdrop Sunset",
        Gradient("Sunset", Color.FromHex("#FFD6A5"), Color.FromHex("#FF8FA3"), Color.FromHex("#7B5BD6"))));

    private static readonly Lazy<Material> _sky = new(() => Make("Backdrop Sky",
        Gradient("Sky", Color.FromHex("#F4FBFF"), Color.FromHex("#9ED8FF"), Color.FromHex("#3A86FF"))));

    private static readonly Lazy<Material> _stripes = new(() => Make("Backdrop Candy Stripes",
        Stripes(Color.FromHex("#FF6FA5"), Color.FromHex("#FFF4E6"), 36)));

    private static readonly Lazy<Material> _dots = new(() => Make("Backdrop Polka Dots",
        Dots(Color.FromHex("#2EC4B6"), Color.FromHex("#FFF4D6"), 0.3f, false), new Vector2(24f, 10f)));

    private static readonly Lazy<Material> _checker = new(() => Make("Backdrop Checker",
        Texture2D.CreateChecker(Color.FromHex("#B8F06A"), Color.FromHex("#56C271"), 2, 64), new Vector2(36f, 14f), point: true));

    private static readonly Lazy<Material> _night = new(() => Make("Backdrop Night", NightSky()));

    private static readonly Lazy<IReadOnlyList<Material>> _all = new(() => new[] { Sunset, Sky, CandyStripes, PolkaDots, Checker, Night });

    /// <summary>Draw order of the backdrops: after every opaque mesh (2000), before the transparent ones (3000).</summary>
    public const int BackdropQueue = 2900;

    private static Material Make(string name, Texture2D texture, Vector2? scale = null, bool point = false)
    {
        if (point) texture.FilterMode = FilterMode.Point;
        return new Material(Color.White, name)
        {
            Texture = texture,
            TextureScale = scale ?? Vector2.One,
            Unlit = true,
            DoubleSided = true,
            Smoothness = 0f,
            Specular = 0f,
            // The last of the opaque draws, as the sky is: what stands in front hides much of the dome, and drawn
            // first (its bounds are the nearest) it was shaded under every wall and ragdoll.
            RenderQueue = BackdropQueue,
        };
    }

    /// <summary>
    /// Three colours bottom → middle → top. The camera looks about level and sees some 50° of the dome's 180°, so
    /// the whole change happens within 35° above and below the horizon (v 0.3..0.7), the middle a little below it.
    /// </summary>
    private static Texture2D Gradient(string name, Color bottom, Color middle, Color top)
    {
        const int h = 256;
        var t = new Texture2D(1, h, "Backdrop " + name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            float v = Math.Clamp((y / (h - 1f) - 0.3f) / 0.4f, 0f, 1f);
            const float mid = 0.45f;
            var c = v < mid ? Color.Lerp(bottom, middle, Smooth(v / mid)) : Color.Lerp(middle, top, Smooth((v - mid) / (1f - mid)));
            t.SetPixel(0, y, c);
        }
        t.Apply();
        return t;
    }

    private static Texture2D Stripes(Color a, Color b, int count)
    {
        // Soft edges a few texels wide, so the stripes do not shimmer when the dome turns.
        const int w = 1024;
        var t = new Texture2D(w, 4, "Backdrop Stripes");
        for (int x = 0; x < w; x++)
        {
            float s = x * count / (float)w;
            float f = s - MathF.Floor(s);
            float k = Math.Clamp((MathF.Abs(f - 0.5f) - 0.22f) * 24f + 0.5f, 0f, 1f);
            var c = Color.Lerp(a, b, k);
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>One dot in the middle of a tile (and, <paramref name="offsetRows"/>, quarter dots in its corners).</summary>
    private static Texture2D Dots(Color background, Color dot, float radius, bool offsetRows)
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Backdrop Dots");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n - 0.5f;
                float d = MathF.Sqrt(u * u + v * v);
                if (offsetRows)
                {
                    float cu = 0.5f - MathF.Abs(u), cv = 0.5f - MathF.Abs(v);
                    d = MathF.Min(d, MathF.Sqrt(cu * cu + cv * cv));
                }
                float k = Math.Clamp((radius - d) * n * 0.5f + 0.5f, 0f, 1f);
                t.SetPixel(x, y, Color.Lerp(background, dot, k));
            }
        t.Apply();
        return t;
    }

    private static Texture2D NightSky()
    {
        const int w = 512, h = 256;
        var t = new Texture2D(w, h, "Backdrop Night");
        var low = Color.FromHex("#3D2C8D");
        var high = Color.FromHex("#0B1440");
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(low, high, Smooth((y / (h - 1f) - 0.3f) / 0.4f));
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        var rng = new RandomSource(11);
        for (int i = 0; i < 260; i++)
        {
            int x = rng.Range(0, w), y = rng.Range(h / 3, h);
            var star = Color.Lerp(Color.FromHex("#FFF6C8"), Color.White, rng.Value);
            t.SetPixel(x, y, star);
            if (rng.Value < 0.25f && x + 1 < w) t.SetPixel(x + 1, y, star);
        }
        t.Apply();
        return t;
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
