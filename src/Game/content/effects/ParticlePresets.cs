using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Particles;

namespace Bonkaroo.Game.Content.Effects;

/// <summary>
/// Ready-made effects in the game's bright, chunky look. The configure methods set up a system (one burst,
/// no loop, not playing on awake unless asked) and return it; the spawn methods make a new entity at a point
/// that plays at once and destroys itself when done. Sizes are for a scene in metres (a ragdoll ~1.8 m).
/// </summary>
public static class ParticlePresets
{
    public static readonly Color SparkYellow = Color.FromHex("#FFE45C");
    public static readonly Color SparkOrange = Color.FromHex("#FF9F1C");
    public static readonly Color FireCore = Color.FromHex("#FFF3B0");
    public static readonly Color FireOrange = Color.FromHex("#FF7A1A");
    public static readonly Color FireRed = Color.FromHex("#E0301E");
    public static readonly Color Dust = Color.FromHex("#E8D8B8");
    public static readonly Color Smoke = Color.FromHex("#77737F");

    /// <summary>Confetti colours: pink, yellow, cyan, green, orange, violet.</summary>
    public static readonly Color[] ConfettiPalette =
    {
        Color.FromHex("#FF4F9A"), Color.FromHex("#FFD93D"), Color.FromHex("#3DD6FF"),
        Color.FromHex("#6BE36B"), Color.FromHex("#FF8A3D"), Color.FromHex("#A56BFF"),
    };

    /// <summary>A quick spray of hot streaks that fall: bullet hits, metal bonks.</summary>
    public static ParticleSystem Sparks(ParticleSystem ps, int count = 24, float scale = 1f)
    {
        Burst(ps, count, 0.3f);
        ps.StartLifetime = new FloatRange(0.25f, 0.6f);
        ps.StartSpeed = new FloatRange(4f * scale, 9f * scale);
        ps.StartSize = new FloatRange(0.05f * scale, 0.09f * scale);
        ps.StartColor = ColorRange.Between(SparkYellow, SparkOrange);
        ps.ColorOverLifetime = new ColorGradient(Color.White, SparkOrange, 0.6f, FireRed.WithAlpha(0f));
        ps.SizeOverLifetime = new LifetimeCurve(1f, 0.3f);
        ps.Shape = ParticleShape.Hemisphere;
        ps.Radius = 0.05f * scale;
        ps.GravityModifier = 1f;
        ps.Drag = 1.5f;
        ps.RenderMode = ParticleRenderMode.Stretched;
        ps.VelocityScale = 0.03f;
        ps.SortingFudge = -0.5f;
        ps.Sprite = ParticleSprite.SoftDot;
        return ps;
    }

    /// <summary>A soft ring of dust rolling out along the ground: landings, footfalls, things dropped.</summary>
    public static ParticleSystem DustPuff(ParticleSystem ps, int count = 14, float scale = 1f)
    {
        Burst(ps, count, 0.2f);
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSpeed = new FloatRange(0.8f * scale, 1.8f * scale);
        ps.StartSize = new FloatRange(0.25f * scale, 0.45f * scale);
        ps.StartColor = ColorRange.Between(Dust, Dust.WithAlpha(0.7f));
        ps.ColorOverLifetime = new ColorGradient(Color.White.WithAlpha(0.85f), Color.White.WithAlpha(0f));
        ps.SizeOverLifetime = new LifetimeCurve(0.6f, 1.5f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.Shape = ParticleShape.Circle;
        ps.Radius = 0.2f * scale;
        ps.GravityModifier = -0.03f;
        ps.Drag = 3f;
        return ps;
    }

    /// <summary>The hot core of an explosion: big bright puffs that swell and cool.</summary>
    public static ParticleSystem Fireball(ParticleSystem ps, int count = 22, float scale = 1f)
    {
        Burst(ps, count, 0.2f);
        ps.StartLifetime = new FloatRange(0.4f, 0.65f);
        ps.StartSpeed = new FloatRange(2f * scale, 5.5f * scale);
        ps.StartSize = new FloatRange(0.8f * scale, 1.4f * scale);
        ps.StartColor = ColorRange.Between(FireCore, FireOrange);
        ps.ColorOverLifetime = new ColorGradient(Color.White, new Color(1f, 0.78f, 0.45f), 0.35f, new Color(0.95f, 0.35f, 0.2f, 0f));
        ps.SizeOverLifetime = new LifetimeCurve(0.6f, 1.3f, 0.35f, 1f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.25f * scale;
        ps.GravityModifier = -0.3f;
        ps.Drag = 4f;
        ps.SortingFudge = -0.3f;
        return ps;
    }

    /// <summary>Grey smoke that rises and spreads behind the fire.</summary>
    public static ParticleSystem SmokeCloud(ParticleSystem ps, int count = 14, float scale = 1f)
    {
        Burst(ps, count, 0.3f);
        ps.StartDelay = 0.05f;
        ps.StartLifetime = new FloatRange(0.9f, 1.5f);
        ps.StartSpeed = new FloatRange(1f * scale, 2.5f * scale);
        ps.StartSize = new FloatRange(0.7f * scale, 1.2f * scale);
        ps.StartColor = ColorRange.Between(Smoke, Smoke.WithAlpha(0.8f));
        ps.ColorOverLifetime = new ColorGradient(Color.White.WithAlpha(0f), Color.White.WithAlpha(0.7f), 0.2f, Color.White.WithAlpha(0f));
        ps.SizeOverLifetime = new LifetimeCurve(0.7f, 1.8f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.3f * scale;
        ps.GravityModifier = -0.15f;
        ps.Drag = 2.5f;
        ps.SortingFudge = 0.5f;
        return ps;
    }

    /// <summary>Chunks thrown out that tumble and fall.</summary>
    public static ParticleSystem Debris(ParticleSystem ps, int count = 14, float scale = 1f)
    {
        Burst(ps, count, 0.2f);
        ps.StartLifetime = new FloatRange(0.8f, 1.3f);
        ps.StartSpeed = new FloatRange(5f * scale, 9f * scale);
        ps.StartSize = new FloatRange(0.1f * scale, 0.18f * scale);
        ps.StartColor = ColorRange.OneOf(Color.FromHex("#7A5230"), Color.FromHex("#4E4E58"), Color.FromHex("#A0703C"));
        ps.ColorOverLifetime = ColorGradient.FadeOut(0.8f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.AngularVelocity = new FloatRange(-720f, 720f);
        ps.Shape = ParticleShape.Hemisphere;
        ps.Radius = 0.2f * scale;
        ps.GravityModifier = 1.2f;
        ps.Drag = 0.3f;
        ps.Sprite = ParticleSprite.Square;
        return ps;
    }

    /// <summary>A party popper of tumbling paper squares: wins, unlocks, three stars.</summary>
    public static ParticleSystem Confetti(ParticleSystem ps, int count = 60, float scale = 1f)
    {
        Burst(ps, count, 0.2f);
        ps.StartLifetime = new FloatRange(1.5f, 2.5f);
        ps.StartSpeed = new FloatRange(6f * scale, 10f * scale);
        ps.StartSize = new FloatRange(0.08f * scale, 0.14f * scale);
        ps.StartColor = ColorRange.OneOf(ConfettiPalette);
        ps.ColorOverLifetime = ColorGradient.FadeOut(0.8f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.AngularVelocity = new FloatRange(-540f, 540f);
        ps.Shape = ParticleShape.Cone;
        ps.Angle = 30f;
        ps.Radius = 0.1f * scale;
        ps.GravityModifier = 0.35f;
        ps.Drag = 1.5f;
        ps.Sprite = ParticleSprite.Square;
        return ps;
    }

    /// <summary>
    /// An explosion on <paramref name="root"/>: the fireball on the root itself, with "Smoke", "Debris" and "Sparks"
    /// child systems. Playing the root plays them all. Returns the root's system.
    /// </summary>
    public static ParticleSystem Explosion(Entity root, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(root);
        var fire = Fireball(root.GetComponent<ParticleSystem>() ?? root.AddComponent<ParticleSystem>(), 22, scale);
        SmokeCloud(Child(root, "Smoke"), 14, scale);
        Debris(Child(root, "Debris"), 14, scale);
        Sparks(Child(root, "Sparks"), 30, scale * 1.2f);
        return fire;
    }

    /// <summary>Makes an effect entity at <paramref name="position"/>, configured by <paramref name="configure"/>, playing, and destroyed when finished.</summary>
    public static ParticleSystem Spawn(Vector3 position, Func<ParticleSystem, ParticleSystem> configure, string name = "Effect")
    {
        ArgumentNullException.ThrowIfNull(configure);
        var e = new Entity(name);
        e.Transform.Position = position;
        ParticleSystem ps;
        using (World.Current.DeferCallbacks())
        {
            ps = configure(e.AddComponent<ParticleSystem>());
            ps.StopAction = ParticleStopAction.Destroy;
        }
        ps.Play();
        return ps;
    }

    public static ParticleSystem SpawnExplosion(Vector3 position, float scale = 1f)
    {
        var e = new Entity("Explosion");
        e.Transform.Position = position;
        ParticleSystem ps;
        using (World.Current.DeferCallbacks())
        {
            ps = Explosion(e, scale);
            ps.StopAction = ParticleStopAction.Destroy;
        }
        ps.Play();
        return ps;
    }

    private static void Burst(ParticleSystem ps, int count, float duration)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ps.ClearBursts();
        ps.AddBurst(0f, Math.Max(0, count));
        ps.RateOverTime = 0f;
        ps.Duration = duration;
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = Math.Max(count, 8);
    }

    private static ParticleSystem Child(Entity root, string name)
    {
        var t = root.Transform.Find(name);
        Entity e;
        if (t != null) e = t.Entity;
        else
        {
            e = new Entity(name);
            e.Transform.SetParent(root.Transform, false);
        }
        return e.GetComponent<ParticleSystem>() ?? e.AddComponent<ParticleSystem>();
    }
}
