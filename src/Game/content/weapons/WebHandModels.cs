using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>What the web hand leaves on what it hooks.</summary>
public static class WebHandModels
{
    private static readonly Material Splat = new(new Color(0.97f, 0.98f, 1f, 0.92f), "Web Splat") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Strand = new(Color.FromHex("#FFFFFF"), "Web Splat Strand") { Smoothness = 0.5f, Specular = 0.3f };

    private static Mesh Ring(float r) => Cached("Web Ring " + r, () => Torus("Web Ring", r, 0.011f, 28, 6));

    /// <summary>
    /// A web splat 0.26 m across, lying in the XY plane (it faces -Z, towards where the strand came from): a sticky
    /// blob with eight strands out from it and two rings of web across them. Visual only.
    /// </summary>
    public static Entity BuildHookMarker(Transform parent)
    {
        var root = Child("Web Hook Marker", parent);
        Part("Blob", root, Mesh.Sphere, Splat, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.045f), Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau + 0.2f * MathF.Sin(i * 2.3f);
            float len = 0.11f + 0.02f * MathF.Sin(i * 1.7f);
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            Bone("Strand " + i, root, Strand, d * 0.02f, d * len - new Vector3(0, 0, 0.005f), 0.02f);
        }
        Part("Ring Inner", root, Ring(0.055f), Strand, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part("Ring Outer", root, Ring(0.09f), Strand, new Vector3(0, 0, 0.003f), Vector3.One, Vector3.Zero);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) { r.ReceiveShadows = false; r.ShadowCasting = false; }
        return root;
    }
}

/// <summary>The web hand's own sounds (its hits use <see cref="WeaponSounds"/>'), made once per process.</summary>
public static class WebHandSounds
{
    private static readonly Lazy<AudioClip> _fire = new(Thwip);
    private static readonly Lazy<AudioClip> _release = new(Snap);

    /// <summary>"Thwip": a breathy zip that drops in pitch as the strand leaves, 0.2 s.</summary>
    public static AudioClip Fire => _fire.Value;

    /// <summary>A stretchy snap: a rubbery twang falling in pitch with a wobble, 0.3 s.</summary>
    public static AudioClip Release => _release.Value;

    private static AudioClip Thwip()
    {
        var noise = new Noise(91);
        var hp = new OnePole();
        var lp = new OnePole();
        float phase = 0f;
        return RenderClipped("Web Thwip", 0.2f, t =>
        {
            float f = 700f + 2600f * MathF.Exp(-t / 0.035f);
            phase += MathF.Tau * f / SampleRate;
            float n = lp.Low(hp.High(noise.Next(), 1800f), 6500f);
            float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.05f);
            return (0.55f * MathF.Sin(phase) + 0.9f * n * (0.6f + 0.4f * MathF.Sin(phase * 0.5f))) * env;
        }, 0.9f, 3f);
    }

    private static AudioClip Snap()
    {
        var noise = new Noise(17);
        float phase = 0f;
        return RenderClipped("Web Release", 0.3f, t =>
        {
            float f = (140f + 260f * MathF.Exp(-t / 0.06f)) * (1f + 0.06f * MathF.Sin(MathF.Tau * 24f * t));
            phase += MathF.Tau * f / SampleRate;
            float twang = (MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase)) * MathF.Exp(-t / 0.09f);
            float click = noise.Next() * MathF.Exp(-t / 0.004f);
            return MathF.Tanh(1.4f * (twang + 0.8f * click));
        }, 0.9f, 1.5f);
    }
}
