using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ShotArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The looks of one paint ball. <see cref="PaintBallColors"/> are the ball in each paint, under
/// <see cref="PaintBallGfxObject"/> (show one at a time); <see cref="PaintBallImpactColors"/> are the splats in the
/// same order and paints, under the inactive <see cref="PaintBallImpactBase"/>; <see cref="Trail"/> is the streak.
/// </summary>
public sealed record PaintBallProjectileParts(
    Entity PaintBallGfxObject,
    IReadOnlyList<Entity> PaintBallColors,
    Entity PaintBallImpactBase,
    IReadOnlyList<Entity> PaintBallImpactColors,
    Entity Trail);

/// <summary>
/// Paint balls: a glossy 0.26 m ball with a paler seam in one of five bright paints, a short streak behind it, and
/// where it lands a flat splat with flecks around it and a burst of droplets in the same paint.
/// </summary>
public static class PaintBallModels
{
    /// <summary>Diameter of a ball in play (m): a cannon ball is 0.4, this one is fired fifteen a second.</summary>
    public const float BallDiameter = 0.26f;

    /// <summary>Across a splat (m), about two and a half balls.</summary>
    public const float SplatDiameter = 0.62f;

    /// <summary>The paints, in the order of the ball and splat lists: hot pink, yellow, sky blue, violet, orange.</summary>
    public static readonly Color[] Colors =
    {
        Color.FromHex("#FF2E93"),
        Color.FromHex("#FFD319"),
        Color.FromHex("#1EC8FF"),
        Color.FromHex("#9B5CFF"),
        Color.FromHex("#FF6A13"),
    };

    // Process-wide content, only read by play: the splat meshes and the materials of each paint (all made once).
    private static readonly Lazy<Material[]> _balls = new(() => Colors.Select((c, i) =>
        new Material(c, "Paint Ball " + i) { Smoothness = 0.9f, Specular = 0.7f }).ToArray());
    private static readonly Lazy<Material[]> _seams = new(() => Colors.Select((c, i) =>
        new Material(Color.Lerp(c, Color.White, 0.55f), "Paint Ball Seam " + i) { Smoothness = 0.8f, Specular = 0.5f }).ToArray());
    private static readonly Lazy<Material[]> _paints = new(() => Colors.Select((c, i) =>
        new Material(c, "Paint Splat " + i) { Smoothness = 0.85f, Specular = 0.6f }).ToArray());
    private static readonly Lazy<Mesh> _splat = new(() => FlatRing("Paint Splat", 72, 0f, Blob, 0.02f));
    private static readonly Lazy<Mesh> _fleck = new(() => FlatRing("Paint Fleck", 20, 0f, a => 0.5f + 0.06f * MathF.Sin(3f * a + 0.7f), 0.04f));
    private static readonly Material Streak = new(new Color(1f, 1f, 1f, 0.42f), "Paint Ball Streak") { Unlit = true, DoubleSided = true };

    /// <summary>The glossy material of the ball in paint <paramref name="index"/> (also the balls in the hopper).</summary>
    public static Material BallMaterial(int index) => _balls.Value[index % Colors.Length];

    /// <summary>
    /// Builds one paint ball's looks under <paramref name="parent"/>, flying along its +Z. The first paint is on,
    /// the others off; the impact is off. A splat lies flat in its local XZ plane with +Y out of the surface, so
    /// the logic turns <see cref="PaintBallProjectileParts.PaintBallImpactBase"/>'s up to the hit normal.
    /// </summary>
    public static PaintBallProjectileParts BuildProjectile(Transform parent)
    {
        var gfx = Child("Paint Ball Gfx", parent);
        gfx.Transform.LocalScale = new Vector3(BallDiameter);
        var balls = new List<Entity>();
        for (int i = 0; i < Colors.Length; i++)
        {
            var ball = Child("Paint " + i, gfx);
            Part("Ball", ball, Mesh.Sphere, _balls.Value[i], Vector3.Zero, Vector3.One, Vector3.Zero);
            // The seam runs round the ball across the flight, so it shows from behind as a ring.
            Part("Seam", ball, Mesh.Cylinder, _seams.Value[i], Vector3.Zero, new Vector3(1.025f, 0.035f, 1.025f), new Vector3(0, 0, 90));
            ball.SetActive(i == 0);
            balls.Add(ball);
        }

        var trail = Child("Trail", parent);
        trail.Transform.LocalRotation = VectorMath.Euler(0, 180, 0);
        trail.Transform.LocalScale = new Vector3(BallDiameter * 0.85f, BallDiameter * 0.85f, 0.9f);
        var streak = trail.AddComponent<MeshRenderer>();
        streak.Mesh = CannonArmModel.StreakCone;
        streak.SharedMaterial = Streak;
        streak.ShadowCasting = false;

        var impact = Child("Paint Ball Impact", parent);
        var splats = new List<Entity>();
        for (int i = 0; i < Colors.Length; i++)
        {
            var splat = BuildSplat(impact, i);
            splat.SetActive(i == 0);
            splats.Add(splat);
        }
        impact.SetActive(false);

        foreach (var r in gfx.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return new PaintBallProjectileParts(gfx, balls, impact, splats, trail);
    }

    /// <summary>A splat in paint <paramref name="index"/>: the blob, flecks flung round it and a burst of droplets.</summary>
    private static Entity BuildSplat(Entity impact, int index)
    {
        var splat = Child("Splat " + index, impact);
        var paint = _paints.Value[index];
        var blob = Part("Blob", splat, _splat.Value, paint, new Vector3(0, 0.012f, 0), new Vector3(SplatDiameter), new Vector3(0, index * 47f, 0));
        blob.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        // Flecks: the same seven for every paint (turned with the blob), further out the smaller.
        for (int k = 0; k < 7; k++)
        {
            float a = (k * 2.399f + index * 0.821f) % MathF.Tau;
            float r = SplatDiameter * (0.48f + 0.05f * (k % 3) + 0.03f * k);
            float s = SplatDiameter * (0.16f - 0.014f * k);
            var f = Part("Fleck " + k, splat, _fleck.Value, paint, new Vector3(MathF.Sin(a) * r, 0.014f, MathF.Cos(a) * r), new Vector3(s, 0.5f, s * 0.8f), new Vector3(0, a * 57.3f, 0));
            f.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        }
        var drops = Child("Droplets", splat).AddComponent<ParticleSystem>();
        drops.Looping = false;
        drops.Duration = 0.6f;
        drops.RateOverTime = 0f;
        drops.AddBurst(0f, 16, 22);
        drops.Shape = ParticleShape.Cone;
        drops.Angle = 55f;
        drops.Radius = 0.06f;
        drops.StartSpeed = new FloatRange(1.4f, 3.2f);
        drops.StartLifetime = new FloatRange(0.35f, 0.6f);
        drops.StartSize = new FloatRange(0.035f, 0.08f);
        drops.StartColor = ColorRange.Between(Colors[index], Color.Lerp(Colors[index], Color.White, 0.3f));
        drops.GravityModifier = 1f;
        drops.SizeOverLifetime = new LifetimeCurve(1f, 0.4f);
        drops.SimulationSpace = ParticleSimulationSpace.World;
        drops.MaxParticles = 24;
        foreach (var r in splat.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return splat;
    }

    /// <summary>A wobbly blob outline, radius about 0.5: a few lobes, like paint thrown flat.</summary>
    private static float Blob(float a) =>
        0.4f + 0.055f * MathF.Sin(5f * a + 0.4f) + 0.035f * MathF.Sin(9f * a + 2.1f) + 0.025f * MathF.Sin(13f * a + 0.9f)
        + 0.06f * MathF.Pow(MathF.Max(0f, MathF.Sin(3f * a + 1.3f)), 8f);
}

/// <summary>The paint ball's own sounds, synthesised once per process.</summary>
public static class PaintBallSounds
{
    // Process-wide: each clip is synthesised once (Lazy, thread-safe) and its samples are never changed.
    private static readonly Lazy<AudioClip> _fire = new(Thup);
    private static readonly Lazy<AudioClip> _splat = new(Squelch);

    /// <summary>A short pneumatic "thup"; 70 ms, so fifteen a second do not smear into each other.</summary>
    public static Lazy<AudioClip> Fire => _fire;

    /// <summary>A wet splat.</summary>
    public static Lazy<AudioClip> Splat => _splat;

    private static AudioClip Thup()
    {
        var noise = new Noise(81);
        var air = new OnePole();
        var airHigh = new OnePole();
        float phase = 0f;
        // Peak below the cannon's 0.9: a stream of these overlaps a little.
        return Render("Paint Ball Thup", 0.07f, peak: 0.75f, wave: t =>
        {
            float f = 95f + 170f * MathF.Exp(-t / 0.012f);
            phase += MathF.Tau * f / SampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.022f);
            float puff = airHigh.High(air.Low(noise.Next(), 2600f), 500f) * MathF.Exp(-t / 0.01f);
            return MathF.Tanh(1.8f * (body + 0.9f * puff));
        });
    }

    private static AudioClip Squelch()
    {
        var noise = new Noise(82);
        var wet = new Resonator();
        var wet2 = new Resonator();
        var low = new OnePole();
        float phase = 0f;
        return Render("Paint Ball Splat", 0.24f, peak: 0.85f, wave: t =>
        {
            float n = noise.Next();
            // A slap, then a gurgle whose pitch falls as the paint spreads.
            float slap = low.Low(n, 3200f) * MathF.Exp(-t / 0.012f);
            float centre = 380f + 900f * MathF.Exp(-t / 0.04f);
            float gurgle = (wet.Band(n, centre, 4f) + 0.6f * wet2.Band(n, centre * 1.9f, 6f)) * MathF.Exp(-t / 0.07f);
            phase += MathF.Tau * (140f + 120f * MathF.Exp(-t / 0.03f)) / SampleRate;
            float plop = MathF.Sin(phase) * MathF.Exp(-t / 0.04f);
            return 0.9f * slap + 2.2f * gurgle + 0.5f * plop;
        }, drive: 3f);
    }
}
