using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>What the whip leaves on what it hooks.</summary>
public static class WhipModels
{
    private static Mesh Coil => Cached("Whip Hook Coil", () =>
    {
        // Three turns round a part about 0.16 m thick, the lash thinning as it winds.
        var path = Helix(0.095f, 0.12f, 3f, 18);
        for (int i = 0; i < path.Length; i++) path[i].Z -= 0.06f;
        return Tube("Whip Hook Coil", path, s => 0.016f - 0.006f * s, 8);
    });

    /// <summary>
    /// A coil of lash wound three times round the hooked part (the coil's axis along local Z, 0.22 m across), the
    /// lash leaving it from the first turn towards -Y. Visual only.
    /// </summary>
    public static Entity BuildHookMarker(Transform parent)
    {
        var root = Child("Whip Hook Marker", parent);
        Part("Coil", root, Coil, WhipArmModel.Leather, Vector3.Zero, Vector3.One, Vector3.Zero);
        Bone("Tail", root, WhipArmModel.LeatherDark, new Vector3(0.095f, 0f, -0.06f), new Vector3(0.1f, -0.09f, -0.1f), 0.02f);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return root;
    }
}

/// <summary>The whip's own sounds (its hits use <see cref="WeaponSounds"/>'), made once per process.</summary>
public static class WhipSounds
{
    private static readonly Lazy<AudioClip> _fire = new(Crack);
    private static readonly Lazy<AudioClip> _release = new(Flap);

    /// <summary>A whip crack: a short rising swish into a sharp, bright snap at 0.16 s, 0.4 s in all.</summary>
    public static AudioClip Fire => _fire.Value;

    /// <summary>The lash let go: a soft leathery flap and a swish, 0.25 s.</summary>
    public static AudioClip Release => _release.Value;

    private static AudioClip Crack()
    {
        const float at = 0.16f;
        var noise = new Noise(61);
        var band = new OnePole();
        var band2 = new OnePole();
        var hp = new OnePole();
        return RenderClipped("Whip Crack", 0.4f, t =>
        {
            float n = noise.Next();
            float swish = 0f;
            if (t < at)
            {
                float x = t / at;
                swish = band2.Low(band.Low(n, 400f + 3000f * x * x), 400f + 3000f * x * x) * x * x * 0.6f;
            }
            float age = t - at;
            float snap = 0f;
            if (age >= 0f)
            {
                float h = hp.High(n, 1500f);
                snap = h * MathF.Exp(-age / 0.006f) * 2.2f + h * 0.35f * MathF.Exp(-age / 0.05f);
            }
            return MathF.Tanh(2f * (swish + snap));
        }, 0.9f, 3f);
    }

    private static AudioClip Flap()
    {
        var noise = new Noise(67);
        var lp = new OnePole();
        var lp2 = new OnePole();
        return RenderClipped("Whip Release", 0.25f, t =>
        {
            float n = lp2.Low(lp.Low(noise.Next(), 1400f), 1400f);
            float flaps = MathF.Exp(-t / 0.02f) + 0.6f * (t > 0.06f ? MathF.Exp(-(t - 0.06f) / 0.03f) : 0f);
            float swish = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.25f)) * 0.3f;
            return n * (flaps + swish);
        }, 0.9f, 2.5f);
    }
}
