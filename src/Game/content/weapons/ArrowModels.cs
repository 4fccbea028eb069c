using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ShotArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The looks of one arrow: <see cref="ArrowGfxObject"/> is the arrow itself, <see cref="Trail"/> its streak.</summary>
public sealed record ArrowProjectileParts(Entity ArrowGfxObject, Entity Trail);

/// <summary>
/// Arrows: a chunky 0.6 m wooden shaft with a steel broadhead, three hot pink vanes (the cock vane yellow, up) and
/// a pink nock. Centred on its origin, the point at <see cref="TipOffset"/> along +Z. Stuck into a body, the head
/// goes in and the shaft and bright vanes stand out of it, which reads from across the arena.
/// </summary>
public static class ArrowModels
{
    /// <summary>Nock to point (m).</summary>
    public const float Length = 0.6f;

    /// <summary>How far ahead of the arrow's origin its point is (m): push the arrow this far less the depth to bury.</summary>
    public const float TipOffset = Length * 0.5f;

    /// <summary>Length of the steel head (m): bury about this much for the arrow to look stuck.</summary>
    public const float HeadLength = 0.09f;

    private const float Shaft = 0.026f;

    // Process-wide content, only read by play: the head's mesh and the materials.
    private static readonly Lazy<Mesh> _head = new(BuildHead);

    private static readonly Material Wood = new(Color.FromHex("#D9A05B"), "Arrow Shaft") { Smoothness = 0.45f, Specular = 0.25f };
    private static readonly Material Steel = new(Color.FromHex("#D5DEEA"), "Arrow Head") { Smoothness = 0.95f, Specular = 0.9f };
    private static readonly Material Vane = new(Color.FromHex("#FF2E93"), "Arrow Vane") { Smoothness = 0.5f, Specular = 0.3f, DoubleSided = true };
    private static readonly Material CockVane = new(Color.FromHex("#FFD319"), "Arrow Cock Vane") { Smoothness = 0.5f, Specular = 0.3f, DoubleSided = true };
    private static readonly Material Band = new(Color.FromHex("#1EC8FF"), "Arrow Band") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Streak = new(new Color(1f, 0.98f, 0.9f, 0.4f), "Arrow Streak") { Unlit = true, DoubleSided = true };

    /// <summary>An arrow <see cref="Length"/> long under <paramref name="parent"/>, centred, pointing along +Z (the nocked one and the flying one).</summary>
    public static Entity BuildArrow(Transform parent)
    {
        var arrow = Child("Arrow", parent);
        float back = -Length * 0.5f, front = Length * 0.5f;
        Rod("Shaft", arrow, Wood, new Vector3(0, 0, back + 0.01f), new Vector3(0, 0, front - HeadLength + 0.01f), Shaft);
        Rod("Band", arrow, Band, new Vector3(0, 0, back + 0.16f), new Vector3(0, 0, back + 0.18f), Shaft * 1.25f);
        Part("Head", arrow, _head.Value, Steel, new Vector3(0, 0, front - HeadLength), Vector3.One, Vector3.Zero);
        Rod("Ferrule", arrow, Steel, new Vector3(0, 0, front - HeadLength - 0.012f), new Vector3(0, 0, front - HeadLength + 0.004f), Shaft * 1.35f);
        Rod("Nock", arrow, Vane, new Vector3(0, 0, back - 0.005f), new Vector3(0, 0, back + 0.02f), Shaft * 1.3f);
        // The vanes: three swept fins round the back of the shaft, the yellow one up.
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f;
            var fin = Child("Vane " + i, arrow);
            fin.Transform.LocalRotation = VectorMath.Euler(0, 0, a);
            Part("Fin", fin, RoundedBox(new Vector3(0.005f, 0.05f, 0.13f), 0.0025f), i == 0 ? CockVane : Vane,
                new Vector3(0, Shaft * 0.5f + 0.022f, back + 0.095f), Vector3.One, new Vector3(-8f, 0, 0));
        }
        foreach (var r in arrow.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return arrow;
    }

    /// <summary>
    /// Builds one arrow's looks under <paramref name="parent"/>, flying along its +Z. The logic re-parents
    /// <see cref="ArrowProjectileParts.ArrowGfxObject"/> onto what it hits.
    /// </summary>
    public static ArrowProjectileParts BuildProjectile(Transform parent)
    {
        var gfx = Child("Arrow Gfx", parent);
        BuildArrow(gfx.Transform);

        var trail = Child("Trail", parent);
        trail.Transform.LocalPosition = new Vector3(0, 0, -Length * 0.5f);
        trail.Transform.LocalRotation = VectorMath.Euler(0, 180, 0);
        trail.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.8f);
        var streak = trail.AddComponent<MeshRenderer>();
        streak.Mesh = CannonArmModel.StreakCone;
        streak.SharedMaterial = Streak;
        streak.ShadowCasting = false;
        streak.ReceiveShadows = false;
        return new ArrowProjectileParts(gfx, trail);
    }

    /// <summary>A four-sided broadhead: a diamond section swept from the ferrule (z = 0) to a point at <see cref="HeadLength"/>, barbs flared at the back.</summary>
    private static Mesh BuildHead()
    {
        const float w = 0.032f; // half the width across the barbs
        var ring = new Vector3[] { new(w, 0, 0.012f), new(0, w * 0.45f, 0.02f), new(-w, 0, 0.012f), new(0, -w * 0.45f, 0.02f) };
        var tip = new Vector3(0, 0, HeadLength);
        var back = new Vector3(0, 0, -0.004f);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        void Face(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3f;
            if (Vector3.Dot(normal, centre with { Z = 0 }) < 0) // every face looks away from the axis
            {
                (b, c) = (c, b);
                normal = -normal;
            }
            int i = p.Count;
            p.Add(a); p.Add(b); p.Add(c);
            n.Add(normal); n.Add(normal); n.Add(normal);
            tri.Add(i); tri.Add(i + 1); tri.Add(i + 2);
        }
        for (int k = 0; k < 4; k++)
        {
            var a = ring[k];
            var b = ring[(k + 1) % 4];
            Face(a, b, tip);
            Face(b, a, back);
        }
        var m = new Mesh("Arrow Head");
        m.SetData(p.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }
}

/// <summary>The bow's own sounds, synthesised once per process.</summary>
public static class BowSounds
{
    // Process-wide: each clip is synthesised once (Lazy, thread-safe) and its samples are never changed.
    private static readonly Lazy<AudioClip> _fire = new(Twang);
    private static readonly Lazy<AudioClip> _thunk = new(Thunk_);
    private static readonly Lazy<AudioClip> _pull = new(Creak);

    /// <summary>The string's twang as it lets go, and the arrow's whoosh.</summary>
    public static Lazy<AudioClip> Fire => _fire;

    /// <summary>An arrow driving in: a dull thud and the shaft's buzz.</summary>
    public static Lazy<AudioClip> Thunk => _thunk;

    /// <summary>The limbs creaking under the draw (about as long as the draw and a little hold).</summary>
    public static Lazy<AudioClip> Pull => _pull;

    private static AudioClip Twang()
    {
        const float seconds = 0.5f;
        var noise = new Noise(101);
        var air = new Resonator();
        var thump = new OnePole();
        var phases = new float[5];
        return Render("Bow Twang", seconds, peak: 0.9f, wave: t =>
        {
            // A plucked string: a few harmonics, the high ones dying first, the pitch dropping a touch as it slackens.
            float f0 = 150f * (1f + 0.12f * MathF.Exp(-t / 0.03f));
            float s = 0f;
            for (int h = 0; h < phases.Length; h++)
            {
                phases[h] += MathF.Tau * f0 * (h + 1) / SampleRate;
                s += MathF.Sin(phases[h]) * MathF.Exp(-t * (9f + 14f * h)) / (h + 1);
            }
            float n = noise.Next();
            float knock = thump.Low(n, 600f) * MathF.Exp(-t / 0.015f) * 3f;
            float x = t / seconds;
            float whoosh = air.Band(n, 900f + 1400f * MathF.Exp(-x * 3f), 1.5f) * MathF.Min(1f, t / 0.03f) * MathF.Exp(-x * 4f);
            return MathF.Tanh(1.4f * (s + knock + 0.9f * whoosh));
        });
    }

    private static AudioClip Thunk_()
    {
        var noise = new Noise(102);
        var low = new OnePole();
        var wood = new Resonator();
        float phase = 0f, buzz = 0f;
        return Render("Bow Thunk", 0.3f, peak: 0.9f, wave: t =>
        {
            float n = noise.Next();
            phase += MathF.Tau * (85f + 90f * MathF.Exp(-t / 0.015f)) / SampleRate;
            float thud = MathF.Sin(phase) * MathF.Exp(-t / 0.05f);
            float hit = low.Low(n, 1500f) * MathF.Exp(-t / 0.008f) * 2f + wood.Band(n, 700f, 5f) * MathF.Exp(-t / 0.025f) * 2f;
            // The shaft quivering: a rattle at about 38 Hz that fades.
            buzz += MathF.Tau * 38f / SampleRate;
            float quiver = (0.5f + 0.5f * MathF.Sin(buzz)) * MathF.Sin(phase * 2.7f) * 0.35f * MathF.Exp(-t / 0.1f);
            return MathF.Tanh(1.5f * (thud + hit + quiver));
        });
    }

    private static AudioClip Creak()
    {
        const float seconds = 0.55f;
        var noise = new Noise(103);
        var r1 = new Resonator();
        var r2 = new Resonator();
        float pulse = 0f;
        return Render("Bow Creak", seconds, peak: 0.7f, wave: t =>
        {
            float x = t / seconds;
            // Stick-slip: a train of ticks whose rate climbs as the limbs load, each ringing the wood.
            float rate = 38f + 70f * x + 8f * MathF.Sin(MathF.Tau * 3f * t);
            pulse += rate / SampleRate;
            float tick = 0f;
            if (pulse >= 1f)
            {
                pulse -= 1f;
                tick = 1f;
            }
            float e = tick + 0.04f * noise.Next();
            float s = r1.Band(e, 520f + 160f * x, 14f) + 0.6f * r2.Band(e, 1250f + 300f * x, 18f);
            float env = MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (seconds - t) / 0.12f);
            return s * env;
        }, drive: 2f);
    }
}
