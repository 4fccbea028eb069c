using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The cannon ball template ("Weapons/CannonBall"): a light, bouncy sphere of diameter 1 (the pool scales it per
/// shot) with the four ball models, a faint sheen when plain, a coloured aura for each kind of charged shot and a
/// speed streak. It lives on the "Ignore Raycast" layer so the aiming ray passes through flying balls.
/// </summary>
public static class CannonBallTemplate
{
    public const string Path = "Weapons/CannonBall";
    public const string TemplateName = "Ball";

    /// <summary>Mass in kilograms: the launch impulse over this is the ball's speed (5 N·s gives 20 m/s).</summary>
    public const float Mass = 0.25f;

    // Process-wide content: registered once under Gate, built once by the template store, only copied by the pools.
    private static readonly object Gate = new();

    /// <summary>Aura colours of the charged shots, by <see cref="BallsToShootChargedType"/>.</summary>
    public static readonly Color[] ChargedColors =
    {
        Color.FromHex("#FF8A1F"), // one big ball: fire orange
        Color.FromHex("#2EE6FF"), // three in a line: cyan
        Color.FromHex("#8CFF3A"), // three in a triangle: lime
        Color.FromHex("#FF3DF5"), // five in a line: magenta
    };

    /// <summary>The template, registered and built on first use.</summary>
    public static Entity Load()
    {
        lock (Gate)
        {
            if (!Templates.Exists(Path)) Templates.Register(Path, Build);
        }
        return Templates.Load(Path)!;
    }

    private static Entity Build()
    {
        int layer = PhysicsLayers.IgnoreRaycast;
        var root = new Entity(TemplateName) { Layer = layer };
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Material = new PhysicMaterial { Bounciness = 0.45f, Friction = 0.5f };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularDrag = 0.3f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var detector = root.AddComponent<BallDetector>();
        detector.myRigidbody = body;
        detector.DeActiveBallDelay = 3f;
        detector.myFireAudioSource = WeaponSounds.AddSource(root, WeaponSounds.CannonFire, 0.45f);
        detector.myGroundBreakAudioSource = WeaponSounds.AddSource(root, WeaponSounds.GroundHit, 0.5f);
        detector.myGlassBreakAudioSource = WeaponSounds.AddSource(root, WeaponSounds.GlassHit, 0.8f);
        detector.myObjectBreakAudioSource = WeaponSounds.AddSource(root, WeaponSounds.ObjectHit, 0.7f);

        var models = Child("Models", root, layer);
        foreach (BallsToShootType type in Enum.GetValues<BallsToShootType>())
        {
            var m = BallModels.Build(type, models.Transform);
            m.SetActive(type == BallsToShootType.BasicBall);
            detector.BallsToShow.Add(m);
        }

        var sheen = Shell("Normal Effect", root, layer, new Color(1f, 1f, 1f, 0.16f), 1.1f);
        detector.NormalBallEffect = sheen;

        var charged = Child("Charged Effects", root, layer);
        for (int i = 0; i < ChargedColors.Length; i++)
        {
            var c = ChargedColors[i];
            var aura = Shell(((BallsToShootChargedType)i).ToString(), charged, layer, c.WithAlpha(0.16f), 1.5f);
            var sparks = Child("Sparks", aura, layer).AddComponent<ParticleSystem>();
            sparks.Looping = true;
            sparks.SimulationSpace = ParticleSimulationSpace.World;
            sparks.RateOverTime = 70f;
            sparks.Shape = ParticleShape.Sphere;
            sparks.Radius = 0.35f;
            sparks.StartSpeed = new FloatRange(0.2f, 0.8f);
            sparks.StartLifetime = new FloatRange(0.2f, 0.35f);
            sparks.StartSize = new FloatRange(0.04f, 0.09f);
            sparks.StartColor = ColorRange.Between(c, Color.White);
            sparks.ColorOverLifetime = ColorGradient.FadeOut();
            sparks.MaxParticles = 48;
            aura.SetActive(false);
            detector.ChargedBallEffect.Add(aura);
        }

        var trail = Child("Trail", root, layer);
        var tr = trail.AddComponent<MeshRenderer>();
        tr.Mesh = CannonArmModel.StreakCone;
        tr.SharedMaterial = new Material(new Color(1f, 0.96f, 0.85f, 0.5f), "Ball Streak") { Unlit = true, DoubleSided = true };
        tr.ShadowCasting = false;
        trail.AddComponent<BallTrail>();
        trail.SetActive(false);
        detector.BallTrailEffects.Add(trail);

        root.SetActive(false);
        return root;
    }

    private static Entity Child(string name, Entity parent, int layer)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.SetParent(parent.Transform, false);
        return e;
    }

    private static Entity Shell(string name, Entity parent, int layer, Color color, float scale)
    {
        var e = Child(name, parent, layer);
        e.Transform.LocalScale = new Vector3(scale);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterial = new Material(color, name + " Glow") { Unlit = true };
        r.ShadowCasting = false;
        return e;
    }
}
