using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>A flying bee's looks: the bee (wings flapping on their own) and its trail.</summary>
public sealed record BeeProjectile(Entity Root, Entity BeeGfxObject, Entity Trail);

/// <summary>The bee: a round yellow-and-black striped body, a black head with big white eyes, a sting, glassy wings.</summary>
public static class BeeModels
{
    /// <summary>Head to sting, in metres.</summary>
    public const float Length = 0.34f;

    private static readonly Lazy<Material> _stripes = new(StripedBody);
    private static readonly Material Black = new(Color.FromHex("#1C1A22"), "Bee Black") { Smoothness = 0.7f, Specular = 0.5f };
    private static readonly Material Eye = new(Color.FromHex("#FFFFFF"), "Bee Eye") { Smoothness = 0.8f, Specular = 0.6f };
    private static readonly Material Wing = new(new Color(0.86f, 0.95f, 1f, 0.55f), "Bee Wing") { Smoothness = 0.9f, Specular = 0.8f, DoubleSided = true };

    /// <summary>The bee and its trail under <paramref name="parent"/>, flying along the parent's +Z.</summary>
    public static BeeProjectile BuildProjectile(Transform parent)
    {
        var root = Child("Bee", parent);
        var bee = BuildBee(root.Transform);
        var trail = Trail(root.Transform, ColorRange.Between(Color.FromHex("#FFFFFF"), Color.FromHex("#FFF3A8")), 0.07f, 0.3f, 35f);
        return new BeeProjectile(root, bee, trail);
    }

    /// <summary>The bee model alone, its head to +Z (the arm's hive has one sitting on top).</summary>
    public static Entity BuildBee(Transform parent)
    {
        var bee = Child("Bee Gfx", parent);
        // The body's sphere turned so its stripes (painted by latitude) ring the body front to back.
        Part("Body", bee, Mesh.Sphere, _stripes.Value, new Vector3(0, 0, -0.03f), new Vector3(0.2f, 0.26f, 0.2f), new Vector3(90, 0, 0));
        Part("Head", bee, Mesh.Sphere, Black, new Vector3(0, 0.01f, 0.12f), new Vector3(0.13f), Vector3.Zero);
        Part("Eye L", bee, Mesh.Sphere, Eye, new Vector3(-0.035f, 0.035f, 0.165f), new Vector3(0.05f), Vector3.Zero);
        Part("Eye R", bee, Mesh.Sphere, Eye, new Vector3(0.035f, 0.035f, 0.165f), new Vector3(0.05f), Vector3.Zero);
        Part("Pupil L", bee, Mesh.Sphere, Black, new Vector3(-0.035f, 0.038f, 0.186f), new Vector3(0.022f), Vector3.Zero);
        Part("Pupil R", bee, Mesh.Sphere, Black, new Vector3(0.035f, 0.038f, 0.186f), new Vector3(0.022f), Vector3.Zero);
        Part("Antenna L", bee, Mesh.Capsule, Black, new Vector3(-0.03f, 0.09f, 0.15f), new Vector3(0.01f, 0.025f, 0.01f), new Vector3(30, 0, 20));
        Part("Antenna R", bee, Mesh.Capsule, Black, new Vector3(0.03f, 0.09f, 0.15f), new Vector3(0.01f, 0.025f, 0.01f), new Vector3(30, 0, -20));
        Part("Sting", bee, Mesh.Capsule, Black, new Vector3(0, 0, -0.17f), new Vector3(0.018f, 0.025f, 0.018f), new Vector3(90, 0, 0));

        var left = Child("Wing Hinge L", bee);
        left.Transform.LocalPosition = new Vector3(-0.03f, 0.085f, 0f);
        Part("Wing L", left, Mesh.Sphere, Wing, new Vector3(-0.07f, 0.01f, -0.01f), new Vector3(0.15f, 0.008f, 0.09f), new Vector3(0, 15, 0)).GetComponent<MeshRenderer>()!.ShadowCasting = false;
        var right = Child("Wing Hinge R", bee);
        right.Transform.LocalPosition = new Vector3(0.03f, 0.085f, 0f);
        Part("Wing R", right, Mesh.Sphere, Wing, new Vector3(0.07f, 0.01f, -0.01f), new Vector3(0.15f, 0.008f, 0.09f), new Vector3(0, -15, 0)).GetComponent<MeshRenderer>()!.ShadowCasting = false;
        var flap = bee.AddComponent<BeeWingFlap>();
        flap.Left = left.Transform;
        flap.Right = right.Transform;
        foreach (var r in bee.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return bee;
    }

    private static Material StripedBody()
    {
        var yellow = Color.FromHex("#FFCE1F");
        var black = Color.FromHex("#1C1A22");
        // Bands by latitude, bottom (the sting) to top (the head): black tail, then yellow and black alternating.
        float[] edges = { 0.16f, 0.34f, 0.47f, 0.62f, 0.74f };
        var tex = new Texture2D(4, 64, "Bee Stripes");
        for (int y = 0; y < 64; y++)
        {
            float v = (y + 0.5f) / 64f;
            int band = 0;
            while (band < edges.Length && v > edges[band]) band++;
            var c = band % 2 == 0 ? black : yellow;
            if (band == edges.Length) c = yellow; // the front, next to the head, stays yellow
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Material(Color.White, "Bee Body") { Texture = tex, Smoothness = 0.6f, Specular = 0.35f };
    }
}

/// <summary>Flaps a bee's two wings up and down about their hinges, a blur of a few beats a second on screen.</summary>
public sealed class BeeWingFlap : Component
{
    public Transform? Left;
    public Transform? Right;
    /// <summary>Beats a second; kept under half the frame rate so each frame catches a different pose.</summary>
    public float Rate = 11f;
    public float Amplitude = 38f;

    private float _phase;

    protected override void Update()
    {
        _phase = (_phase + Time.DeltaTime * Rate) % 1f;
        float a = 10f + MathF.Sin(_phase * MathF.Tau) * Amplitude;
        if (Left != null) Left.LocalRotation = VectorMath.Euler(0f, 0f, -a);
        if (Right != null) Right.LocalRotation = VectorMath.Euler(0f, 0f, a);
    }
}

/// <summary>The bee's own sounds; ground, glass and object hits stay <see cref="WeaponSounds"/>'.</summary>
public static class BeeSounds
{
    private static readonly Lazy<AudioClip> _fire = new(Buzz);
    private static readonly Lazy<AudioClip> _sting = new(Zip);

    /// <summary>A short, soft buzz; 80 ms, so fifteen a second join into one hum rather than a rattle.</summary>
    public static AudioClip Fire => _fire.Value;

    /// <summary>A quick "bzzip!" on a hit.</summary>
    public static AudioClip Sting => _sting.Value;

    private static AudioClip Buzz()
    {
        const float seconds = 0.08f;
        var low = new OnePole();
        float phase = 0f;
        return Render("Bee Buzz", seconds, t =>
        {
            float f = 230f + 25f * MathF.Sin(MathF.Tau * 30f * t);
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            float saw = 2f * phase - 1f;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (seconds - t) / 0.03f);
            // The saw's top rounded off, so a stream of them is a hum, not a rasp.
            return low.Low(saw, 1300f) * env;
        }, 0.45f);
    }

    private static AudioClip Zip()
    {
        const float seconds = 0.22f;
        var low = new OnePole();
        var noise = new Noise(503);
        float phase = 0f;
        return Render("Bee Sting", seconds, t =>
        {
            float x = t / seconds;
            float f = 300f + 900f * x * x;
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            float buzz = low.Low(2f * phase - 1f, 2200f) * MathF.Min(1f, t / 0.01f) * (1f - x);
            float prick = noise.Next() * MathF.Exp(-MathF.Abs(t - 0.15f) / 0.006f) * 0.8f;
            return buzz + prick;
        });
    }
}
