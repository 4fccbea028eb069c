using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Effects;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// A flying bomb's looks: the spinning bomb with its sparking fuse, a smoke trail, and two blasts (switched off;
/// each plays from the start when switched on): the plain one, and a bigger, pinker one for a kill.
/// </summary>
public sealed record BombProjectile(Entity Root, Entity Spinner, Entity Trail, Entity ImpactEffect, Entity ImpactEffectOnDeath);

/// <summary>The cartoon bomb: a glossy black ball with a steel cap and a lit, curling fuse.</summary>
public static class BombModels
{
    /// <summary>Across the ball, in metres.</summary>
    public const float Diameter = 0.32f;

    /// <summary>Seconds the blasts last.</summary>
    public const float BlastLength = 1f;

    private static readonly Material Shell = new(Color.FromHex("#23222B"), "Bomb Shell") { Smoothness = 0.88f, Specular = 0.75f };
    private static readonly Material Cap = new(Color.FromHex("#8C93A3"), "Bomb Cap") { Smoothness = 0.8f, Specular = 0.7f };
    private static readonly Material Fuse = new(Color.FromHex("#D6B27A"), "Bomb Fuse") { Smoothness = 0.15f, Specular = 0.05f };
    private static readonly Material Ember = new(Color.FromHex("#FFD34D"), "Fuse Ember") { Unlit = true, Emission = new Color(1f, 0.6f, 0.1f) };
    private static readonly Material Flash = new(new Color(1f, 0.95f, 0.7f, 0.8f), "Blast Flash") { Unlit = true };
    private static readonly Material DeathFlash = new(new Color(1f, 0.55f, 0.85f, 0.75f), "Blast Flash Kill") { Unlit = true };

    private static readonly Lazy<Mesh> _fuse = new(() =>
    {
        // A short cord curling up and over from the cap.
        var c = new Vector3[9];
        var r = new float[9];
        var col = new Color[9];
        for (int i = 0; i < c.Length; i++)
        {
            float k = i / (float)(c.Length - 1);
            c[i] = new Vector3(0.03f * MathF.Sin(k * 2.2f), 0.09f * k, -0.035f * k * k);
            r[i] = i == 0 || i == c.Length - 1 ? 0.004f : 0.011f;
            col[i] = Color.White;
        }
        return Sweep("Bomb Fuse", c, r, col, 8, Vector3.UnitZ);
    });

    /// <summary>The bomb, its sparks and smoke, and the two blasts under <paramref name="parent"/>.</summary>
    public static BombProjectile BuildProjectile(Transform parent)
    {
        var root = Child("Bomb", parent);
        var spinner = BuildBomb(root.Transform);
        spinner.Name = "Spinner";
        var trail = Trail(root.Transform, ColorRange.Between(Color.FromHex("#8A8794"), Color.FromHex("#C9C6CF")), 0.16f, 0.45f, 30f);
        var impact = BuildBlast(root.Transform, "Impact Effect", 0.5f, Flash, false);
        var death = BuildBlast(root.Transform, "Impact Effect On Death", 0.8f, DeathFlash, true);
        return new BombProjectile(root, spinner, trail, impact, death);
    }

    /// <summary>The bomb model alone, <see cref="Diameter"/> across, the fuse up (the arm holds one).</summary>
    public static Entity BuildBomb(Transform parent)
    {
        var bomb = Child("Bomb Gfx", parent);
        float d = Diameter;
        Part("Shell", bomb, Mesh.Sphere, Shell, Vector3.Zero, new Vector3(d), Vector3.Zero);
        Part("Cap", bomb, Mesh.Cylinder, Cap, new Vector3(0, d * 0.47f, 0), new Vector3(d * 0.34f, d * 0.06f, d * 0.34f), Vector3.Zero);
        Part("Cap Rim", bomb, Mesh.Cylinder, Cap, new Vector3(0, d * 0.53f, 0), new Vector3(d * 0.26f, d * 0.025f, d * 0.26f), Vector3.Zero);
        Part("Fuse", bomb, _fuse.Value, Fuse, new Vector3(0, d * 0.54f, 0), Vector3.One * (d / 0.32f), Vector3.Zero);
        var tip = new Vector3(0.03f * MathF.Sin(2.2f), 0.09f, -0.035f) * (d / 0.32f) + new Vector3(0, d * 0.54f, 0);
        var ember = Part("Ember", bomb, Mesh.Sphere, Ember, tip, new Vector3(0.03f), Vector3.Zero);
        ember.GetComponent<MeshRenderer>()!.ShadowCasting = false;

        // On their own child, not the ember: the ember's tiny scale would shrink the spray with it.
        var sparkPoint = Child("Fuse Sparks", bomb);
        sparkPoint.Transform.LocalPosition = tip;
        var sparks = sparkPoint.AddComponent<ParticleSystem>();
        sparks.Looping = true;
        sparks.Duration = 0.5f;
        sparks.RateOverTime = 45f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.Radius = 0.012f;
        sparks.StartSpeed = new FloatRange(0.4f, 1.1f);
        sparks.StartLifetime = new FloatRange(0.15f, 0.3f);
        sparks.StartSize = new FloatRange(0.02f, 0.045f);
        sparks.StartColor = ColorRange.Between(Color.FromHex("#FFF3A0"), Color.FromHex("#FF8A1C"));
        sparks.ColorOverLifetime = new ColorGradient(Color.White, ParticlePresets.SparkOrange, 0.5f, ParticlePresets.FireRed.WithAlpha(0f));
        sparks.GravityModifier = 0.4f;
        sparks.RenderMode = ParticleRenderMode.Stretched;
        sparks.VelocityScale = 0.05f;
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.MaxParticles = 24;
        foreach (var r in bomb.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return bomb;
    }

    /// <summary>A flash ball that swells and vanishes over the fire, smoke, chunks and sparks of an explosion.</summary>
    private static Entity BuildBlast(Transform parent, string name, float scale, Material flash, bool confetti)
    {
        var blast = Child(name, parent);
        ParticlePresets.Explosion(blast, scale);
        if (confetti) ParticlePresets.Confetti(Child("Confetti", blast).AddComponent<ParticleSystem>(), 40, scale * 0.6f);
        var ball = Part("Flash", blast, Mesh.Sphere, flash, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        var r = ball.GetComponent<MeshRenderer>()!;
        r.ShadowCasting = false;
        r.ReceiveShadows = false;
        var swell = ball.AddComponent<BlastFlash>();
        swell.Size = 1.6f * scale;
        PlayOnActivate(blast);
        blast.SetActive(false);
        return blast;
    }
}

/// <summary>Each time it is switched on: swells its entity to <see cref="Size"/> in a blink, then shrinks it away.</summary>
public sealed class BlastFlash : Component
{
    public float Size = 1f;
    public float Seconds = 0.28f;
    private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float k = _age / Seconds;
        float s = k >= 1f ? 0f : k < 0.18f ? k / 0.18f : 1f - (k - 0.18f) / 0.82f * ((k - 0.18f) / 0.82f);
        Transform.LocalScale = new Vector3(Size * s);
    }
}

/// <summary>The bomb's own sounds; ground, glass and object hits stay <see cref="WeaponSounds"/>'.</summary>
public static class BombSounds
{
    private static readonly Lazy<AudioClip> _fire = new(HissAndToss);
    private static readonly Lazy<AudioClip> _boom = new(Boom);

    /// <summary>The fuse's crackling hiss and the whoosh of the lob.</summary>
    public static AudioClip Fire => _fire.Value;

    /// <summary>A fat cartoon boom: a crack, a deep falling thud and a crackling roar.</summary>
    public static AudioClip Explosion => _boom.Value;

    private static AudioClip HissAndToss()
    {
        const float seconds = 0.42f;
        var noise = new Noise(601);
        var crackle = new Noise(607);
        var hiss = new OnePole();
        var a = new OnePole();
        var b = new OnePole();
        return Render("Bomb Toss", seconds, t =>
        {
            float n = noise.Next();
            // The fuse: bright hiss that pops now and then.
            float pop = crackle.Next() > 0.995f ? 3f : 1f;
            float fuse = hiss.High(n, 4000f) * 0.35f * pop * MathF.Min(1f, t / 0.02f);
            float x = t / seconds;
            float bell = MathF.Pow(MathF.Sin(MathF.PI * x), 2f);
            float cutoff = 300f + 2000f * bell;
            float whoosh = b.Low(a.Low(n, cutoff), cutoff) * bell * 3f;
            return fuse + whoosh;
        }, 0.75f);
    }

    private static AudioClip Boom()
    {
        const float seconds = 1.1f;
        var noise = new Noise(613);
        var roar = new OnePole();
        var roar2 = new OnePole();
        var sparkle = new Noise(617);
        float phase = 0f;
        return Render("Bomb Boom", seconds, t =>
        {
            float f = 38f + 120f * MathF.Exp(-t / 0.06f);
            phase += MathF.Tau * f / SampleRate;
            float n = noise.Next();
            float thud = MathF.Sin(phase) * MathF.Exp(-t / 0.35f) * 1.2f;
            float body = roar2.Low(roar.Low(n, 700f * MathF.Exp(-t / 0.4f) + 150f), 700f) * 3.2f * MathF.Exp(-t / 0.28f);
            float crack = n * MathF.Exp(-t / 0.012f);
            // Embers ticking as it dies away.
            float tick = sparkle.Next() > 0.997f ? n * 0.6f * MathF.Exp(-t / 0.5f) : 0f;
            return MathF.Tanh(2.4f * (thud + body + 0.7f * crack)) + tick;
        });
    }
}
