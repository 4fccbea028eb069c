using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>A flying banana's looks: the banana model (the logic spins it) and its streak.</summary>
public sealed record BananaProjectile(Entity Root, Entity Gfx, Entity Trail);

/// <summary>The thrown banana: a curved, five-ridged yellow banana with a brown stalk and tip.</summary>
public static class BananaModels
{
    /// <summary>Tip to tip, in metres; the cannon ball is 0.4 across.</summary>
    public const float Length = 0.38f;

    private static readonly Lazy<Mesh> _mesh = new(BuildBananaMesh);

    /// <summary>White so the mesh's own colours (yellow skin, green-tinged neck, brown ends) show as they are.</summary>
    public static readonly Material Peel = new(Color.White, "Banana Peel") { Smoothness = 0.55f, Specular = 0.3f };

    /// <summary>The banana along +Z, bowed towards +Y, centred on its middle, <see cref="Length"/> long.</summary>
    public static Mesh BananaMesh => _mesh.Value;

    /// <summary>The banana and its trail under <paramref name="parent"/>, flying along the parent's +Z.</summary>
    public static BananaProjectile BuildProjectile(Transform parent)
    {
        var root = Child("Banana", parent);
        var gfx = Part("Gfx", root, BananaMesh, Peel, Vector3.Zero, Vector3.One, Vector3.Zero);
        gfx.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        var trail = Trail(root.Transform, ColorRange.Between(Color.FromHex("#FFF27A"), Color.FromHex("#FFD23F")), 0.12f, 0.22f, 50f);
        return new BananaProjectile(root, gfx, trail);
    }

    private static Mesh BuildBananaMesh()
    {
        var yellow = Color.FromHex("#FFE03A");
        var green = Color.FromHex("#C9D63C");
        var brown = Color.FromHex("#5C3A1E");
        float[] u = { 0f, 0.004f, 0.05f, 0.085f, 0.11f, 0.16f, 0.24f, 0.34f, 0.44f, 0.54f, 0.64f, 0.74f, 0.83f, 0.9f, 0.945f, 0.975f, 1f };
        const float arc = 1.75f; // radians of bend
        float bend = Length / arc;
        var centres = new Vector3[u.Length];
        var radii = new float[u.Length];
        var colours = new Color[u.Length];
        for (int i = 0; i < u.Length; i++)
        {
            float a = (u[i] - 0.5f) * arc;
            centres[i] = new Vector3(0, bend * (MathF.Cos(a) - MathF.Cos(arc * 0.5f)) - 0.03f, bend * MathF.Sin(a));
            float x = u[i];
            radii[i] = x switch
            {
                0f => 0f,
                < 0.09f => 0.013f,                                  // the stalk
                >= 1f => 0f,
                > 0.96f => 0.011f,                                  // the dark nub at the tip
                _ => 0.05f * MathF.Pow(MathF.Sin(MathF.PI * (x - 0.06f) / 0.92f), 0.55f) + 0.008f,
            };
            colours[i] = x < 0.1f || x > 0.955f ? brown : x < 0.2f ? Color.Lerp(green, yellow, (x - 0.1f) / 0.1f) : yellow;
        }
        return Sweep("Banana", centres, radii, colours, 5, Vector3.UnitX, new Vector2(1f, 0.9f));
    }
}

/// <summary>The banana's own sounds; ground, glass and object hits stay <see cref="WeaponSounds"/>'.</summary>
public static class BananaSounds
{
    private static readonly Lazy<AudioClip> _fire = new(Toss);
    private static readonly Lazy<AudioClip> _splat = new(Squish);

    /// <summary>A soft whoosh as the banana leaves the hand.</summary>
    public static AudioClip Fire => _fire.Value;

    /// <summary>A wet, squishy splat on a hit.</summary>
    public static AudioClip Splat => _splat.Value;

    private static AudioClip Toss()
    {
        const float seconds = 0.28f;
        var noise = new Noise(401);
        var a = new OnePole();
        var b = new OnePole();
        return Render("Banana Toss", seconds, t =>
        {
            float x = t / seconds;
            // A quick swell and a longer tail, swept up in pitch as the arm comes through.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(x, 0.6f)), 2f);
            float cutoff = 400f + 2600f * env;
            float air = b.Low(a.Low(noise.Next(), cutoff), cutoff);
            return air * env;
        }, 0.75f);
    }

    private static AudioClip Squish()
    {
        const float seconds = 0.3f;
        var noise = new Noise(409);
        var low = new OnePole();
        var wet = new OnePole();
        float phase = 0f;
        return Render("Banana Splat", seconds, t =>
        {
            // A low, falling "thup" under a burst of filtered noise that gurgles (amplitude wobble).
            float f = 90f + 260f * MathF.Exp(-t / 0.03f);
            phase += MathF.Tau * f / SampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.07f);
            float gurgle = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 38f * t + 3f * MathF.Sin(MathF.Tau * 11f * t));
            float n = low.Low(noise.Next(), 1400f * MathF.Exp(-t / 0.12f) + 300f);
            float squelch = wet.High(n, 200f) * gurgle * MathF.Exp(-t / 0.09f) * 2.2f;
            return MathF.Tanh(1.4f * (body + squelch));
        });
    }
}
