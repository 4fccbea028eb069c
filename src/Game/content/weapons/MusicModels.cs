using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// A flying note's looks. <see cref="MusicTypeColor"/> holds the note shapes, each in its own colour, under
/// <see cref="MusicGfxObject"/> (the first is shown, the rest hidden: show exactly one). <see cref="MusicImpactBase"/>
/// (switched off) holds <see cref="MusicImpactColors"/>, a burst per note in the same order and colour.
/// </summary>
public sealed record MusicProjectile(Entity Root, Entity MusicGfxObject, IReadOnlyList<Entity> MusicTypeColor,
    Entity MusicImpactBase, IReadOnlyList<Entity> MusicImpactColors, Entity Trail);

/// <summary>The music notes: an eighth note, beamed eighths, a quarter note and beamed sixteenths, in party colours.</summary>
public static class MusicModels
{
    /// <summary>The notes' colours, in the order of <see cref="Shapes"/>: pink, cyan, yellow, green.</summary>
    public static readonly Color[] Colors =
    {
        Color.FromHex("#FF4F9A"), Color.FromHex("#3DD6FF"), Color.FromHex("#FFD93D"), Color.FromHex("#6BE36B"),
    };

    /// <summary>The note shapes, in the order of <see cref="MusicProjectile.MusicTypeColor"/>.</summary>
    public static readonly string[] Shapes = { "Eighth Note", "Beamed Eighths", "Quarter Note", "Beamed Sixteenths" };

    private static readonly Material[] Inks = Colors.Select((c, i) => new Material(c, "Note " + i) { Smoothness = 0.75f, Specular = 0.5f }).ToArray();

    /// <summary>The notes, bursts and trail under <paramref name="parent"/>, flying along the parent's +Z, faces to -Z (back to the player).</summary>
    public static MusicProjectile BuildProjectile(Transform parent)
    {
        var root = Child("Music Note", parent);
        var gfx = Child("Music Gfx", root);
        var notes = new List<Entity>();
        for (int i = 0; i < Shapes.Length; i++)
        {
            var note = BuildNote(gfx.Transform, i);
            note.SetActive(i == 0);
            notes.Add(note);
        }
        var impact = Child("Music Impact", root);
        var bursts = new List<Entity>();
        for (int i = 0; i < Colors.Length; i++)
        {
            var b = Burst(impact.Transform, i);
            b.SetActive(i == 0);
            bursts.Add(b);
        }
        PlayOnActivate(impact);
        impact.SetActive(false);
        var trail = Trail(root.Transform, ColorRange.OneOf(Colors[0], Colors[1], Colors[2], Colors[3], Color.White), 0.07f, 0.3f, 40f);
        return new MusicProjectile(root, gfx, notes, impact, bursts, trail);
    }

    /// <summary>Note shape <paramref name="index"/> (see <see cref="Shapes"/>), about 0.3 m tall, centred.</summary>
    public static Entity BuildNote(Transform parent, int index)
    {
        var note = Child(Shapes[index], parent);
        var ink = Inks[index];
        void Head(float x, float y) =>
            Part("Head", note, Mesh.Sphere, ink, new Vector3(x, y, 0), new Vector3(0.13f, 0.095f, 0.07f), new Vector3(0, 0, 22));
        void Stem(float x, float y0, float y1) =>
            Part("Stem", note, RoundedBox(new Vector3(0.024f, y1 - y0, 0.03f), 0.01f), ink, new Vector3(x, (y0 + y1) * 0.5f, 0), Vector3.One, Vector3.Zero);
        void Beam(float x0, float x1, float y, string name = "Beam") =>
            Part(name, note, RoundedBox(new Vector3(x1 - x0 + 0.024f, 0.04f, 0.034f), 0.012f), ink, new Vector3((x0 + x1) * 0.5f, y, 0), Vector3.One, new Vector3(0, 0, 8));
        switch (index)
        {
            case 0: // ♪
                Head(-0.03f, -0.1f);
                Stem(0.025f, -0.1f, 0.15f);
                Part("Flag", note, RoundedBox(new Vector3(0.024f, 0.12f, 0.03f), 0.01f), ink, new Vector3(0.058f, 0.1f, 0), Vector3.One, new Vector3(0, 0, 38));
                Part("Flag Tip", note, RoundedBox(new Vector3(0.024f, 0.07f, 0.03f), 0.01f), ink, new Vector3(0.085f, 0.035f, 0), Vector3.One, new Vector3(0, 0, -10));
                break;
            case 1: // ♫
                Head(-0.1f, -0.11f);
                Head(0.07f, -0.085f);
                Stem(-0.045f, -0.11f, 0.12f);
                Stem(0.125f, -0.085f, 0.145f);
                Beam(-0.045f, 0.125f, 0.133f);
                break;
            case 2: // ♩
                Head(-0.03f, -0.1f);
                Stem(0.025f, -0.1f, 0.16f);
                break;
            default: // ♬
                Head(-0.1f, -0.11f);
                Head(0.07f, -0.085f);
                Stem(-0.045f, -0.11f, 0.12f);
                Stem(0.125f, -0.085f, 0.145f);
                Beam(-0.045f, 0.125f, 0.133f);
                Beam(-0.045f, 0.125f, 0.075f, "Beam 2");
                break;
        }
        foreach (var r in note.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return note;
    }

    /// <summary>A pop of dots in note <paramref name="index"/>'s colour with white glints.</summary>
    private static Entity Burst(Transform parent, int index)
    {
        var e = Child(Shapes[index] + " Burst", parent);
        var dots = e.AddComponent<ParticleSystem>();
        OneShot(dots, 18);
        dots.StartLifetime = new FloatRange(0.35f, 0.6f);
        dots.StartSpeed = new FloatRange(1.8f, 3.6f);
        dots.StartSize = new FloatRange(0.08f, 0.15f);
        dots.StartColor = ColorRange.Between(Colors[index], Color.Lerp(Colors[index], Color.White, 0.4f));
        dots.ColorOverLifetime = ColorGradient.FadeOut(0.5f);
        dots.SizeOverLifetime = new LifetimeCurve(1f, 0.3f);
        dots.Shape = ParticleShape.Sphere;
        dots.Radius = 0.08f;
        dots.Drag = 3f;
        var glints = Child("Glints", e).AddComponent<ParticleSystem>();
        OneShot(glints, 10);
        glints.StartLifetime = new FloatRange(0.25f, 0.45f);
        glints.StartSpeed = new FloatRange(2.5f, 4.5f);
        glints.StartSize = new FloatRange(0.04f, 0.07f);
        glints.StartColor = Color.White;
        glints.ColorOverLifetime = ColorGradient.FadeOut(0.4f);
        glints.StartRotation = new FloatRange(0f, 90f);
        glints.AngularVelocity = new FloatRange(-360f, 360f);
        glints.Shape = ParticleShape.Sphere;
        glints.Radius = 0.05f;
        glints.Drag = 2f;
        glints.Sprite = ParticleSprite.Square;
        return e;
    }

    private static void OneShot(ParticleSystem ps, int count)
    {
        ps.ClearBursts();
        ps.AddBurst(0f, count);
        ps.RateOverTime = 0f;
        ps.Duration = 0.6f;
        ps.Looping = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = count;
    }
}

/// <summary>The notes' own sounds; ground, glass and object hits stay <see cref="WeaponSounds"/>'.</summary>
public static class MusicSounds
{
    // Two quick notes a toot, each pair a step of a major chord, so shots in a row make a little tune.
    private static readonly (float First, float Second)[] Pairs =
    {
        (523.25f, 659.25f), (587.33f, 783.99f), (659.25f, 880f), (783.99f, 1046.5f),
    };

    private static readonly Lazy<AudioClip>[] _fire = Pairs.Select((p, i) => new Lazy<AudioClip>(() => Toot(i, p.First, p.Second))).ToArray();
    private static readonly Lazy<IReadOnlyList<AudioClip>> _variants = new(() => _fire.Select(f => f.Value).ToArray());
    private static readonly Lazy<AudioClip> _hit = new(Plink);

    /// <summary>The first toot.</summary>
    public static AudioClip Fire => _fire[0].Value;

    /// <summary>Four toots, rising: play them in turn or at random.</summary>
    public static IReadOnlyList<AudioClip> FireVariants => _variants.Value;

    /// <summary>A bright glassy "plink" on a hit.</summary>
    public static AudioClip Hit => _hit.Value;

    private static AudioClip Toot(int index, float first, float second)
    {
        const float seconds = 0.26f, split = 0.09f;
        var low = new OnePole();
        float phase = 0f;
        return Render("Music Toot " + index, seconds, t =>
        {
            bool late = t >= split;
            float age = late ? t - split : t;
            float f = (late ? second : first) * (1f + 0.012f * MathF.Sin(MathF.Tau * 6f * t));
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            // A brassy pulse that opens up as each note speaks, then closes as it fades.
            float pulse = phase < 0.3f ? 1f : -0.43f;
            float env = MathF.Min(1f, age / 0.012f) * (late ? MathF.Exp(-age / 0.09f) : MathF.Min(1f, (split - age) / 0.01f));
            float bright = 900f + 2600f * env;
            return low.Low(pulse, bright) * env;
        }, 0.8f);
    }

    private static AudioClip Plink()
    {
        const float seconds = 0.3f;
        return Render("Music Plink", seconds, t =>
        {
            float a = MathF.Sin(MathF.Tau * 1760f * t) * MathF.Exp(-t / 0.08f);
            float b = 0.5f * MathF.Sin(MathF.Tau * 2637f * t) * MathF.Exp(-t / 0.05f);
            float c = 0.25f * MathF.Sin(MathF.Tau * 5274f * t) * MathF.Exp(-t / 0.02f);
            return a + b + c;
        });
    }
}
