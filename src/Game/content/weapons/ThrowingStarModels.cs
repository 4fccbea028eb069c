using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ShotArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The looks of one throwing star: <see cref="Spinner"/> is the star itself, <see cref="Trail"/> its streak.</summary>
public sealed record ThrowingStarProjectileParts(Entity Spinner, Entity Trail);

/// <summary>
/// Throwing stars: a flat four-pointed steel shuriken 0.34 m across with a bright edge, a darker gunmetal middle, a
/// red centre ring and a hole. The star lies in its local XZ plane (points perpendicular to local Y, 2 cm thick
/// along Y): spun about Y and flying along +Z, it meets a surface edge first, so stuck half into it the other
/// points stand out of the surface in a plane, as a thrown star does.
/// </summary>
public static class ThrowingStarModels
{
    /// <summary>Across the star, tip to tip (m).</summary>
    public const float StarDiameter = 0.34f;

    // Process-wide content, only read by play: the meshes (each a unit-sized flat slab) and the materials.
    private static readonly Lazy<Mesh> _blade = new(() => FlatRing("Star Blade", 96, 0.07f, StarOutline(4, 0.5f, 0.15f), 0.06f));
    private static readonly Lazy<Mesh> _inner = new(() => FlatRing("Star Middle", 96, 0.07f, StarOutline(4, 0.34f, 0.13f), 0.072f));
    private static readonly Lazy<Mesh> _ring = new(() => FlatRing("Star Ring", 48, 0.07f, _ => 0.15f, 0.086f));

    private static readonly Material Edge = new(Color.FromHex("#E6EDF5"), "Star Edge") { Smoothness = 0.95f, Specular = 0.95f };
    private static readonly Material Middle = new(Color.FromHex("#7C8798"), "Star Middle") { Smoothness = 0.9f, Specular = 0.8f };
    private static readonly Material Centre = new(Color.FromHex("#FF3B4E"), "Star Centre") { Smoothness = 0.8f, Specular = 0.6f };
    private static readonly Material Streak = new(new Color(0.85f, 0.95f, 1f, 0.4f), "Star Streak") { Unlit = true, DoubleSided = true };

    /// <summary>
    /// A star of diameter 1 under <paramref name="parent"/> (the arm's stars and the projectile's), lying in the
    /// parent's XZ plane with a tip along +Z.
    /// </summary>
    public static Entity BuildStar(Transform parent)
    {
        var star = Child("Star", parent);
        Part("Blade", star, _blade.Value, Edge, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part("Middle", star, _inner.Value, Middle, Vector3.Zero, Vector3.One, new Vector3(0, 0, 0));
        Part("Centre", star, _ring.Value, Centre, Vector3.Zero, Vector3.One, Vector3.Zero);
        foreach (var r in star.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return star;
    }

    /// <summary>
    /// Builds one throwing star's looks under <paramref name="parent"/>, flying along its +Z. Spin
    /// <see cref="ThrowingStarProjectileParts.Spinner"/> about its local Y; the trail does not spin.
    /// </summary>
    public static ThrowingStarProjectileParts BuildProjectile(Transform parent)
    {
        var spinner = Child("Star Spinner", parent);
        spinner.Transform.LocalScale = new Vector3(StarDiameter);
        BuildStar(spinner.Transform);

        // A flat smear of the spinning blade behind it: a wide, low streak.
        var trail = Child("Trail", parent);
        trail.Transform.LocalRotation = VectorMath.Euler(0, 180, 0);
        trail.Transform.LocalScale = new Vector3(StarDiameter * 0.9f, StarDiameter * 0.18f, 0.8f);
        var streak = trail.AddComponent<MeshRenderer>();
        streak.Mesh = CannonArmModel.StreakCone;
        streak.SharedMaterial = Streak;
        streak.ShadowCasting = false;
        streak.ReceiveShadows = false;
        return new ThrowingStarProjectileParts(spinner, trail);
    }
}

/// <summary>The throwing star's own sounds, synthesised once per process.</summary>
public static class ThrowingStarSounds
{
    // Process-wide: each clip is synthesised once (Lazy, thread-safe) and its samples are never changed.
    private static readonly Lazy<AudioClip> _fire = new(Whistle);
    private static readonly Lazy<AudioClip> _thunk = new(Thock);

    /// <summary>A sharp whistling whoosh as the star leaves the hand.</summary>
    public static Lazy<AudioClip> Fire => _fire;

    /// <summary>A star biting into wood: a hard tock with a short metal ring.</summary>
    public static Lazy<AudioClip> Thunk => _thunk;

    private static AudioClip Whistle()
    {
        const float seconds = 0.32f;
        var noise = new Noise(91);
        var air = new Resonator();
        var hiss = new OnePole();
        float phase = 0f;
        return Render("Throwing Star Whistle", seconds, peak: 0.85f, wave: t =>
        {
            float x = t / seconds;
            // Sharp onset, long tail: the star is at its fastest as it leaves.
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-x * 3.2f);
            float centre = 1800f + 1500f * MathF.Exp(-x * 4f);
            float rush = air.Band(noise.Next(), centre, 3f) * 1.6f + 0.35f * hiss.High(noise.Next(), 4000f);
            // The blades' whistle, wavering as the star spins (about 24 turns a second).
            float f = (1700f + 650f * MathF.Exp(-x * 5f)) * (1f + 0.03f * MathF.Sin(MathF.Tau * 24f * t));
            phase += MathF.Tau * f / SampleRate;
            float whistle = MathF.Sin(phase) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 24f * t));
            return env * (rush + 0.28f * whistle);
        }, drive: 2.5f);
    }

    private static AudioClip Thock()
    {
        var noise = new Noise(92);
        var wood = new Resonator();
        var wood2 = new Resonator();
        float ring = 0f, body = 0f;
        return Render("Throwing Star Thunk", 0.22f, peak: 0.9f, wave: t =>
        {
            float n = noise.Next();
            float knock = n * MathF.Exp(-t / 0.003f);
            float grain = (wood.Band(n, 850f, 5f) + 0.7f * wood2.Band(n, 1900f, 7f)) * MathF.Exp(-t / 0.03f);
            body += MathF.Tau * (300f + 160f * MathF.Exp(-t / 0.01f)) / SampleRate;
            ring += MathF.Tau * 3350f / SampleRate;
            return 0.6f * knock + 2f * grain + 0.8f * MathF.Sin(body) * MathF.Exp(-t / 0.035f)
                   + 0.12f * MathF.Sin(ring) * MathF.Exp(-t / 0.06f);
        }, drive: 3f);
    }
}
