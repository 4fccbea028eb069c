/*
 * Builds a portal's look and sound under a given transform: a ring of beads, a thin see-through
 * disc, a row of pips that shows the count, a particle burst and an audio source. Build makes new
 * materials on each call and hands them to Part, which creates the mesh children. Only the burst
 * and the sound are returned, both idle, for the caller to set off when needed. The sound clip is
 * created on first use and then shared by all portals.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Effects;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>What a multiplier portal looks and sounds like: its ring, its pass burst and its shimmer.</summary>
public static class PortalLooks
{
    /// <summary>Width of the ring's opening (m): the trigger is this wide and high.</summary>
    public const float Opening = 1.4f;

    public sealed record Parts(Entity Burst, AudioSource Sound);

    // Process-wide: synthesised once, only read by play.
    private static readonly Lazy<AudioClip> Shimmer = new(() => SoundSynth.Pop(1.6f));

    private static readonly Color Cyan = Color.FromHex("#2EE6FF");
    private static readonly Color Magenta = Color.FromHex("#FF3DF5");

    public static Parts Build(Transform parent, int count)
    {
        // A count of 4 gives cyan and 5 gives magenta; the ring, disc, pips and burst all take
        // their tint from this choice.
        var colour = count >= 5 ? Magenta : Cyan;
        var glow = new Material(colour, "Portal Ring") { Emission = colour * 0.6f, Smoothness = 0.8f, Specular = 0.6f };
        var inside = new Material(colour.WithAlpha(0.22f), "Portal Inside") { Unlit = true, DoubleSided = true };
        const int beads = 20;
        for (int i = 0; i < beads; i++)
        {
            // Twenty beads sit 18 degrees apart, the first at (0.8, 0, 0); i stops at 19, so no
            // bead lands on the first again.
            float a = i * MathF.Tau / beads;
            var bead = Part("Ring", parent, Mesh.Sphere, glow, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.8f, new Vector3(0.2f));
            bead.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        }
        var disc = Part("Inside", parent, Mesh.Cylinder, inside, Vector3.Zero, new Vector3(1.5f, 0.01f, 1.5f));
        // The cylinder is thin along its local Y, so a quarter turn about X lays the disc in the
        // ring's XY plane.
        disc.Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        disc.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        // Subtracting half of count - 1 centres the row: 3 pips sit at x = -0.22, 0 and 0.22, and
        // 2 at -0.11 and 0.11. A count of zero draws none.
        for (int i = 0; i < count; i++)
            Part("Pip", parent, Mesh.Sphere, glow, new Vector3((i - (count - 1) / 2f) * 0.22f, 1.08f, 0), new Vector3(0.15f));

        var burst = new Entity("Pass Burst") { Layer = parent.Entity.Layer };
        burst.Transform.SetParent(parent, false);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.3f;
        // With no steady rate, the particles come only from the burst of 30, which fits under the
        // cap of 40.
        ps.RateOverTime = 0f;
        ps.AddBurst(0f, 30);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.3f;
        ps.StartSpeed = new FloatRange(2f, 5f);
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.StartSize = new FloatRange(0.06f, 0.14f);
        ps.StartColor = ColorRange.Between(colour, Color.White);
        ps.ColorOverLifetime = ColorGradient.FadeOut();
        ps.MaxParticles = 40;
        ps.PlayOnAwake = true;
        // Left inactive so nothing shows until the caller activates the returned entity.
        burst.SetActive(false);

        var sound = parent.Entity.AddComponent<AudioSource>();
        sound.Clip = Shimmer.Value;
        sound.Volume = 0.6f;
        sound.PlayOnAwake = false;
        return new Parts(burst, sound);
    }

    private static Entity Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var e = new Entity(name) { Layer = parent.Entity.Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return e;
    }
}
