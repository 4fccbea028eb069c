using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// What the banana, bee, bomb and music arms share beyond <see cref="ArmKit"/>: their idle sway, projectile trails, and swept meshes. Meshes here are only read by play.
/// </summary>
internal static class ThrownWeaponKit
{
    /// <summary>A slow breathing sway of the hand, with the idle event at its start.</summary>
    public static AnimationClip IdleSway(string name, string idleEvent, float length = 2f) =>
        Sway(name, length, new Vector3(0, 0.01f, 0.004f), new Vector3(-1.5f, 0.8f, 1f)).AddEvent(0f, idleEvent);

    /// <summary>A soft looping stream of dots left behind in the world as the parent flies: a projectile's trail.</summary>
    public static Entity Trail(Transform parent, ColorRange colour, float size, float lifetime = 0.25f, float rate = 45f)
    {
        var e = Child("Trail", parent);
        var ps = e.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = rate;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = size * 0.3f;
        ps.StartSpeed = new FloatRange(0f, 0.15f);
        ps.StartLifetime = new FloatRange(lifetime * 0.7f, lifetime);
        ps.StartSize = new FloatRange(size * 0.7f, size);
        ps.StartColor = colour;
        ps.ColorOverLifetime = new ColorGradient(Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f));
        ps.SizeOverLifetime = new LifetimeCurve(1f, 0.2f);
        ps.MaxParticles = (int)MathF.Ceiling(rate * lifetime) + 8;
        return e;
    }

    /// <summary>Makes every system on and under <paramref name="e"/> start over each time the entity is switched on.</summary>
    public static void PlayOnActivate(Entity e)
    {
        foreach (var ps in e.GetComponentsInChildren<ParticleSystem>(true)) ps.PlayOnAwake = true;
    }

    // ---------------------------------------------------------------- swept meshes

    /// <summary>
    /// A closed tube along <paramref name="centres"/> with a radius per centre (zero at the ends closes them),
    /// a colour per centre, <paramref name="sides"/> round. <paramref name="up"/> fixes which way the sides face.
    /// </summary>
    public static Mesh Sweep(string name, Vector3[] centres, float[] radii, Color[] colours, int sides, Vector3 up, Vector2 squash = default)
    {
        if (squash == default) squash = Vector2.One;
        int rings = centres.Length;
        var v = new Vector3[rings * (sides + 1)];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        for (int j = 0; j < rings; j++)
        {
            var along = j == 0 ? centres[1] - centres[0] : j == rings - 1 ? centres[j] - centres[j - 1] : centres[j + 1] - centres[j - 1];
            along = Vector3.Normalize(along);
            var side = Vector3.Normalize(Vector3.Cross(up, along));
            var top = Vector3.Cross(along, side);
            // Where the radius changes fast (the closed ends) the surface leans along the axis.
            float dr = j == 0 ? radii[1] - radii[0] : j == rings - 1 ? radii[j] - radii[j - 1] : (radii[j + 1] - radii[j - 1]) * 0.5f;
            float step = j == 0 ? Vector3.Distance(centres[1], centres[0]) : Vector3.Distance(centres[j], centres[j - 1]);
            float lean = -dr / MathF.Max(1e-4f, step);
            for (int i = 0; i <= sides; i++)
            {
                float a = i / (float)sides * MathF.Tau;
                var radial = side * (MathF.Cos(a) * squash.X) + top * (MathF.Sin(a) * squash.Y);
                var k = j * (sides + 1) + i;
                v[k] = centres[j] + radial * radii[j];
                var rn = Vector3.Normalize(side * (MathF.Cos(a) / squash.X) + top * (MathF.Sin(a) / squash.Y));
                n[k] = Vector3.Normalize(rn + along * lean);
                c[k] = colours[j];
            }
        }
        var tri = new List<int>();
        for (int j = 0; j < rings - 1; j++)
            for (int i = 0; i < sides; i++)
            {
                int p00 = j * (sides + 1) + i, p10 = p00 + 1, p01 = p00 + sides + 1, p11 = p01 + 1;
                AddFacing(tri, v, p00, p01, p10, n[p00] + n[p01] + n[p10]);
                AddFacing(tri, v, p10, p01, p11, n[p10] + n[p01] + n[p11]);
            }
        var m = new Mesh(name);
        m.SetData(v, n, tri.ToArray(), null, c);
        return m;
    }

    /// <summary>A solid of revolution about +Z: the profile gives (z, radius) pairs from back to front.</summary>
    public static Mesh Lathe(string name, Vector2[] profile, int sides)
    {
        var centres = profile.Select(p => new Vector3(0, 0, p.X)).ToArray();
        var radii = profile.Select(p => p.Y).ToArray();
        var colours = profile.Select(_ => Color.White).ToArray();
        return Sweep(name, centres, radii, colours, sides, Vector3.UnitY);
    }

}

/// <summary>
/// Shows a banana, bee, bomb or music arm at work in the weapon showcase: it pulls the arm's trigger in a loop
/// (the bee in bursts, as a held finger would) and receives the clips' events, which do nothing here.
/// </summary>
public sealed class ThrownArmShowcaseLoop : Component
{
    public Animator? Animator;
    public string Trigger = "Shoot";
    /// <summary>Seconds between pulls.</summary>
    public float Period = 1.2f;
    /// <summary>Pulls in one burst, each <see cref="BurstSpacing"/> apart (1 is a single tap).</summary>
    public int Burst = 1;
    public float BurstSpacing = 1f / 15f;

    private float _clock;

    protected override void Update()
    {
        float before = _clock;
        _clock = (_clock + Time.DeltaTime) % Period;
        for (int k = 0; k < Burst; k++)
        {
            float at = 0.3f + k * BurstSpacing;
            bool crossed = before <= _clock ? before < at && at <= _clock : before < at || at <= _clock;
            if (crossed) Animator?.SetTrigger(Trigger);
        }
    }

    public void IdleBanana() { }
    public void ShootBanana() { }
    public void IdleBee() { }
    public void ShootBee() { }
    public void IdleHand() { }
    public void ShootBomb() { }
    public void IdleMusic() { }
    public void ShootMusic() { }
}

/// <summary>Switches an effect off and on again every <see cref="Period"/> seconds so the showcase shows it playing.</summary>
public sealed class ThrownShowcaseEffectLoop : Component
{
    public Entity? Effect;
    public float Period = 1.6f;
    private float _clock;

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_clock < Period || Effect == null) return;
        _clock = 0f;
        Effect.SetActive(false);
        Effect.SetActive(true);
    }
}
