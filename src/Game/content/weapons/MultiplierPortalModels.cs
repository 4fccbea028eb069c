using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The parts of a built multiplier portal: <paramref name="Ring"/> (the glowing hoop, 1.6 m across, its axis along
/// local Z), <paramref name="Swirl"/> (the spinning inside and its sparkles), <paramref name="Number"/> (the "3×" or
/// "5×" sign above it) and the <paramref name="Count"/> it multiplies a ball into.
/// </summary>
public sealed record MultiplierPortalParts(Entity Root, Transform Ring, Entity Swirl, Entity Number, int Count);

/// <summary>
/// The multiplier portal: an upright glowing ring a ball is shot through to come out as three or five, a colour
/// per count (cyan for 3, magenta for 5) so the two are told apart before the sign is read. Visual only: the
/// logic adds the trigger. The sign is built from chunky bars (there is no text in 3D), 0.5 m tall so it reads
/// from 10 m.
/// </summary>
public static class MultiplierPortalModels
{
    public const float Diameter = 1.6f;
    private const float Major = 0.74f;
    private const float Tube = 0.065f;
    private const int TextureSize = 128;

    public static readonly Color Cyan = Color.FromHex("#2EE6FF");
    public static readonly Color Magenta = Color.FromHex("#FF3DD8");

    // Process-wide: per count, the materials and the swirl texture, made once under Gate and never changed after.
    private static readonly object Gate = new();
    private static readonly Dictionary<int, Look> Looks = new();

    private static readonly Material Frame = new(Color.FromHex("#24345C"), "Portal Frame") { Smoothness = 0.7f, Specular = 0.5f };
    private static readonly Material Bulb = new(Color.FromHex("#FFFFFF"), "Portal Bulb") { Unlit = true };
    private static readonly Material Plate = new(Color.FromHex("#1B2444"), "Portal Sign") { Smoothness = 0.6f, Specular = 0.4f };

    private static Mesh RingMesh => Cached("Portal Ring", () => Torus("Portal Ring", Major, Tube, 48, 14));
    private static Mesh InnerMesh => Cached("Portal Inner", () => Torus("Portal Inner", Major - Tube - 0.01f, 0.02f, 48, 8));
    private static Mesh HaloMesh => Cached("Portal Halo", () => Torus("Portal Halo", Major, Tube * 2.2f, 40, 10));
    private static Mesh FrameMesh => Cached("Portal Frame", () => Torus("Portal Frame", Major + Tube * 0.9f, 0.03f, 48, 8));

    private sealed record Look(Material Glow, Material Halo, Material Swirl, Material SwirlBack, Material Digit, Color Colour);

    private static Look LookFor(int count)
    {
        lock (Gate)
        {
            if (Looks.TryGetValue(count, out var look)) return look;
            var c = count == 5 ? Magenta : Cyan;
            var name = count == 5 ? "Magenta" : "Cyan";
            var tex = SwirlTexture(c, 3, name);
            look = new Look(
                new Material(c, "Portal Glow " + name) { Unlit = true, Emission = c },
                new Material(c.WithAlpha(0.22f), "Portal Halo " + name) { Unlit = true },
                new Material(Color.White.WithAlpha(0.85f), "Portal Swirl " + name) { Unlit = true, Texture = tex, DoubleSided = true },
                new Material(Color.White.WithAlpha(0.5f), "Portal Swirl Back " + name) { Unlit = true, Texture = tex, DoubleSided = true },
                new Material(Color.Lerp(c, Color.White, 0.25f), "Portal Digit " + name) { Unlit = true, Emission = c },
                c);
            Looks[count] = look;
            return look;
        }
    }

    /// <summary>A portal for <paramref name="count"/> (3 or 5) under <paramref name="parent"/>, its middle at the parent's origin.</summary>
    public static MultiplierPortalParts Build(Transform parent, int count)
    {
        if (count != 3 && count != 5) throw new ArgumentOutOfRangeException(nameof(count), count, "A portal makes 3 or 5 balls.");
        var look = LookFor(count);
        var root = Child("Multiplier Portal " + count, parent);

        var ring = Child("Ring", root);
        Part("Glow Ring", ring, RingMesh, look.Glow, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part("Inner Line", ring, InnerMesh, Bulb, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part("Frame", ring, FrameMesh, Frame, Vector3.Zero, Vector3.One, Vector3.Zero);
        var halo = Part("Halo", ring, HaloMesh, look.Halo, Vector3.Zero, Vector3.One, Vector3.Zero);
        halo.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            Part("Bulb " + i, ring, Mesh.Sphere, Bulb, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (Major + Tube * 0.9f) + new Vector3(0, 0, -0.03f), new Vector3(0.05f), Vector3.Zero);
        }
        // The glow pulses gently.
        ring.AddComponent<PortalSpin>().Pulse = 0.03f;

        // The inside: two spiral discs turning opposite ways, sparkles drawn into the middle.
        var swirl = Child("Swirl", root);
        var front = Part("Swirl Front", swirl, Mesh.Quad, look.Swirl, Vector3.Zero, new Vector3(2f * (Major - Tube)), Vector3.Zero);
        front.AddComponent<PortalSpin>().DegreesPerSecond = -140f;
        var back = Part("Swirl Back", swirl, Mesh.Quad, look.SwirlBack, new Vector3(0, 0, 0.02f), new Vector3(2f * (Major - Tube)), new Vector3(0, 0, 60));
        back.AddComponent<PortalSpin>().DegreesPerSecond = 90f;
        foreach (var r in swirl.GetComponentsInChildren<MeshRenderer>(true)) r.ShadowCasting = false;
        var sparkles = Child("Sparkles", swirl);
        sparkles.Transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f); // the emitter's circle into the ring's plane
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 30f;
        ps.Shape = ParticleShape.Circle;
        ps.Radius = Major - Tube;
        ps.EmitFromShell = true;
        ps.StartSpeed = new FloatRange(-1.4f, -0.9f);
        ps.StartLifetime = new FloatRange(0.35f, 0.5f);
        ps.StartSize = new FloatRange(0.04f, 0.08f);
        ps.StartColor = ColorRange.Between(Color.White, look.Colour);
        ps.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0f));
        ps.MaxParticles = 48;

        // The sign above: "3×" or "5×" in glowing bars on a dark plate.
        var number = Child("Number", root);
        number.Transform.LocalPosition = new Vector3(0f, Major + Tube + 0.42f, 0f);
        Part("Plate", number, RoundedBox(new Vector3(0.86f, 0.64f, 0.06f), 0.06f), Plate, new Vector3(0, 0, 0.04f), Vector3.One, Vector3.Zero);
        var plateRim = Part("Plate Rim", number, RoundedBox(new Vector3(0.92f, 0.7f, 0.04f), 0.07f), look.Glow, new Vector3(0, 0, 0.06f), Vector3.One, Vector3.Zero);
        plateRim.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        Glyph(number, count == 5 ? '5' : '3', new Vector3(-0.16f, 0f, -0.01f), 0.5f, look.Digit);
        Glyph(number, 'x', new Vector3(0.2f, -0.05f, -0.01f), 0.34f, look.Digit);

        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return new MultiplierPortalParts(root, ring.Transform, swirl, number, count);
    }

    /// <summary>
    /// The flash when a ball goes through: a ring of sparkles thrown out in the portal's plane and a puff at the
    /// middle, 0.5 s. Made inactive; switching it on plays it once, and it switches itself off when done.
    /// </summary>
    public static Entity BuildBurst(Transform parent, int count = 3)
    {
        var look = LookFor(count == 5 ? 5 : 3);
        var root = Child("Multiplier Burst", parent);
        root.Transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
        var ring = root.AddComponent<ParticleSystem>();
        ring.ClearBursts();
        ring.AddBurst(0f, 36);
        ring.RateOverTime = 0f;
        ring.Duration = 0.5f;
        ring.Looping = false;
        ring.PlayOnAwake = true;
        ring.StopAction = ParticleStopAction.Disable;
        ring.Shape = ParticleShape.Circle;
        ring.Radius = 0.3f;
        ring.EmitFromShell = true;
        ring.StartSpeed = new FloatRange(3f, 5f);
        ring.StartLifetime = new FloatRange(0.3f, 0.5f);
        ring.StartSize = new FloatRange(0.08f, 0.16f);
        ring.StartColor = ColorRange.Between(Color.White, look.Colour);
        ring.ColorOverLifetime = new ColorGradient(Color.White, look.Colour, 0.4f, look.Colour.WithAlpha(0f));
        ring.SizeOverLifetime = new LifetimeCurve(1f, 0.2f);
        ring.Drag = 4f;
        ring.RenderMode = ParticleRenderMode.Stretched;
        ring.VelocityScale = 0.05f;
        ring.MaxParticles = 40;

        var puff = Child("Puff", root).AddComponent<ParticleSystem>();
        puff.ClearBursts();
        puff.AddBurst(0f, 8);
        puff.RateOverTime = 0f;
        puff.Duration = 0.4f;
        puff.Looping = false;
        puff.PlayOnAwake = true;
        puff.Shape = ParticleShape.Sphere;
        puff.Radius = 0.15f;
        puff.StartSpeed = new FloatRange(0.5f, 1.5f);
        puff.StartLifetime = new FloatRange(0.25f, 0.4f);
        puff.StartSize = new FloatRange(0.35f, 0.6f);
        puff.StartColor = ColorRange.Between(look.Colour.WithAlpha(0.8f), Color.White.WithAlpha(0.8f));
        puff.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0f));
        puff.SizeOverLifetime = new LifetimeCurve(0.6f, 1.4f);
        puff.Drag = 3f;
        puff.MaxParticles = 8;

        root.SetActive(false);
        return root;
    }

    /// <summary>A disc of <paramref name="arms"/> spiral arms in <paramref name="colour"/> fading to clear at the rim, white at the eye.</summary>
    private static Texture2D SwirlTexture(Color colour, int arms, string name)
    {
        var tex = new Texture2D(TextureSize, TextureSize, "Portal Swirl " + name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float u = (x + 0.5f) / TextureSize * 2f - 1f, v = (y + 0.5f) / TextureSize * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = MathF.Atan2(v, u);
                float arm = 0.5f + 0.5f * MathF.Cos(arms * a + 9f * r);
                float rim = Math.Clamp((1f - r) / 0.12f, 0f, 1f);
                float eye = Math.Clamp(1f - r / 0.3f, 0f, 1f);
                float alpha = rim * MathF.Min(1f, 0.25f + 0.75f * arm * arm + eye);
                var c = Color.Lerp(colour * 0.8f, Color.White, MathF.Max(eye, arm * arm * 0.45f));
                tex.SetPixel(x, y, c.WithAlpha(alpha));
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>Turns a portal's swirl about its axis (local Z) and, if asked, pulses its scale a little.</summary>
public sealed class PortalSpin : Component
{
    public float DegreesPerSecond;
    public float Pulse;

    private Quaternion _rest;
    private Vector3 _scale;
    private float _angle;
    private float _time;

    protected override void Start()
    {
        _rest = Transform.LocalRotation;
        _scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        // Its own clock, so a retried level's portal pulses as its first copy did.
        _time += Time.DeltaTime;
        if (DegreesPerSecond != 0f) Transform.LocalRotation = _rest * VectorMath.Euler(0f, 0f, _angle);
        if (Pulse != 0f) Transform.LocalScale = _scale * (1f + Pulse * MathF.Sin(_time * MathF.Tau * 1.5f));
    }
}

/// <summary>The portal's own sound, made once per process.</summary>
public static class MultiplierPortalSounds
{
    private static readonly Lazy<AudioClip> _pass = new(Shimmer);

    /// <summary>A ball through the portal: a bright shimmer of partials gliding up an octave, 0.6 s.</summary>
    public static AudioClip Pass => _pass.Value;

    private static AudioClip Shimmer()
    {
        const float seconds = 0.6f;
        float[] ratios = { 1f, 1.5f, 2f, 2.52f, 3f };
        var phases = new float[ratios.Length];
        var noise = new Noise(307);
        var hp = new OnePole();
        return RenderClipped("Portal Pass", seconds, t =>
        {
            float x = t / seconds;
            float glide = 520f * MathF.Pow(2f, x); // up an octave over the clip
            float s = 0f;
            for (int i = 0; i < ratios.Length; i++)
            {
                phases[i] += MathF.Tau * glide * ratios[i] * (1f + 0.004f * MathF.Sin(MathF.Tau * (5f + i) * t)) / SampleRate;
                s += MathF.Sin(phases[i]) / (1f + i * 0.6f);
            }
            float trem = 0.7f + 0.3f * MathF.Sin(MathF.Tau * 16f * t);
            float env = MathF.Min(1f, t / 0.03f) * (1f - x) * (1f - x * 0.5f);
            float sparkle = hp.High(noise.Next(), 5000f) * 0.25f * (1f - x);
            return (s * trem + sparkle) * env;
        }, 0.75f, 1.5f);
    }
}
