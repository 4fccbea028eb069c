using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.RagdollArena;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

using static Bonkaroo.Game.Content.RagdollArena.PropKit;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Drag-level hazards, each a ready entity under a level's root in the x-y play plane (z = 0, the camera looks along
/// +z): the laser (emitter, receiver and a scrolling red beam that burns), the storm cloud that strikes lightning every
/// 2 s, the tornado (a spinning funnel whose updraft lifts a ragdoll and throws it out at the top), the fan (spinning
/// blades behind a cage, a stream of air that blows a ragdoll off its feet), the punching bag that swings back home,
/// and the brain-shock machine (a big red button that zaps the helmet).
/// </summary>
public static class HazardModelsA
{
    // ------------------------------------------------------------------ looks (process-wide, never changed after)

    private static Material Mat(string hex, string name, float smooth = 0.35f, float specular = 0.25f) =>
        new(Color.FromHex(hex), name) { Smoothness = smooth, Specular = specular };

    public static readonly Material Gunmetal = Mat("#3D4250", "Gunmetal", 0.7f, 0.6f);
    public static readonly Material Chrome = Mat("#D7DEE8", "Chrome", 0.92f, 0.9f);
    public static readonly Material LaserRed = new(Color.FromHex("#FF2A3D"), "Laser Lens") { Unlit = true };
    public static readonly Material LensRing = Mat("#FFD23F", "Lens Ring", 0.6f, 0.5f);
    public static readonly Material CloudDark = Mat("#5A5F7A", "Storm Cloud", 0.1f, 0.05f);
    public static readonly Material CloudLight = Mat("#8D93B0", "Storm Cloud Top", 0.1f, 0.05f);
    public static readonly Material Scorch = new(new Color(0.1f, 0.08f, 0.12f, 0.7f), "Scorch") { Smoothness = 0f, Specular = 0f };
    public static readonly Material FanBlue = Mat("#3DA5FF", "Fan Body", 0.6f, 0.45f);
    public static readonly Material FanBlade = Mat("#F4F4F8", "Fan Blade", 0.5f, 0.35f);
    public static readonly Material BladeBlur = new(new Color(1f, 1f, 1f, 0.28f), "Blade Blur") { Unlit = true, DoubleSided = true };
    public static readonly Material AirCone = new(new Color(0.85f, 0.95f, 1f, 0.12f), "Air Stream") { Unlit = true, DoubleSided = true };
    public static readonly Material BagRed = Mat("#E63946", "Bag Leather", 0.55f, 0.4f);
    public static readonly Material BagWhite = Mat("#FFF4E0", "Bag Band", 0.4f, 0.25f);
    public static readonly Material Brass = Mat("#FFC83D", "Brass", 0.8f, 0.6f);
    public static readonly Material Chain = new(Color.FromHex("#9AA3B2"), "Chain") { Unlit = true };
    public static readonly Material MachineMint = Mat("#2EC4B6", "Machine Body", 0.55f, 0.4f);
    public static readonly Material MachineTrim = Mat("#FFFFFF", "Machine Trim", 0.5f, 0.35f);
    public static readonly Material ButtonRed = Mat("#FF3B30", "Button", 0.85f, 0.7f);
    public static readonly Material Copper = Mat("#E07A3F", "Copper Coil", 0.8f, 0.7f);
    public static readonly Material DialFace = Mat("#FFF8E7", "Dial", 0.3f, 0.2f);
    public static readonly Material Needle = Mat("#1B1B2F", "Needle", 0.3f, 0.2f);
    public static readonly Material CableBlack = Mat("#22223B", "Cable", 0.3f, 0.2f);
    public static readonly Material Hazard = Mat("#FFD23F", "Hazard Yellow", 0.4f, 0.25f);
    public static readonly Material Spark = new(Color.FromHex("#BDE0FF"), "Spark Ball") { Unlit = true };

    private static readonly Lazy<Material> _laserBeam = new(() => new Material(Color.White, "Laser Beam") { Unlit = true, Texture = LaserTexture() });
    private static readonly Lazy<Material> _funnel = new(() => new Material(new Color(0.8f, 0.84f, 0.93f, 0.62f), "Tornado Funnel")
    { Texture = SwirlTexture(), DoubleSided = true, Smoothness = 0f, Specular = 0f, TextureScale = new Vector2(3f, 1f) });
    private static readonly Lazy<Material> _funnelCore = new(() => new Material(new Color(0.68f, 0.71f, 0.8f, 0.85f), "Tornado Core")
    { Texture = SwirlTexture(), DoubleSided = true, Smoothness = 0.1f, Specular = 0.05f, TextureScale = new Vector2(2f, 1f) });
    private static readonly Lazy<Mesh> _funnelMesh = new(() => Lathe(y => 0.18f + 1.05f * MathF.Pow(y, 1.7f), 28, 12, "Tornado Funnel"));
    private static readonly Lazy<Mesh> _coreMesh = new(() => Lathe(y => 0.1f + 0.6f * MathF.Pow(y, 1.9f), 24, 10, "Tornado Core"));
    private static readonly Lazy<Mesh> _ring = new(() => Torus(0.5f, 0.035f, 32, 8, "Fan Cage Ring"));
    private static readonly Lazy<Mesh> _airCone = new(() => Lathe(y => 0.32f + 0.28f * y, 20, 2, "Air Cone"));
    private static readonly Lazy<AnimationClip> _tornadoSway = new(() => new AnimationClip("Tornado Sway", 2.4f, loop: true)
        .AddPositionKey("Funnel", 0f, new Vector3(0f, 0f, 0f))
        .AddPositionKey("Funnel", 0.6f, new Vector3(0.12f, 0f, 0f))
        .AddPositionKey("Funnel", 1.2f, new Vector3(0f, 0f, 0f))
        .AddPositionKey("Funnel", 1.8f, new Vector3(-0.12f, 0f, 0f))
        .AddPositionKey("Funnel", 2.4f, new Vector3(0f, 0f, 0f))
        .AddEulerKey("Funnel", 0f, new Vector3(0, 0, 0))
        .AddEulerKey("Funnel", 0.6f, new Vector3(0, 0, -4f))
        .AddEulerKey("Funnel", 1.2f, new Vector3(0, 0, 0))
        .AddEulerKey("Funnel", 1.8f, new Vector3(0, 0, 4f))
        .AddEulerKey("Funnel", 2.4f, new Vector3(0, 0, 0)));

    /// <summary>The big red button's press: down 5 cm in 0.08 s with a squash, the zap at the bottom, back up by 0.45 s.</summary>
    public const string ButtonClipName = "Shock Button Press";

    private static readonly Lazy<AnimationClip> _buttonPress = new(() => new AnimationClip(ButtonClipName, 0.45f)
        .AddPositionKey("Button", 0f, new Vector3(0, 0.62f, -0.05f))
        .AddPositionKey("Button", 0.08f, new Vector3(0, 0.57f, -0.05f))
        .AddPositionKey("Button", 0.25f, new Vector3(0, 0.57f, -0.05f))
        .AddPositionKey("Button", 0.45f, new Vector3(0, 0.62f, -0.05f))
        .AddScaleKey("Button", 0f, Vector3.One)
        .AddScaleKey("Button", 0.08f, new Vector3(1.15f, 0.7f, 1.15f))
        .AddScaleKey("Button", 0.3f, new Vector3(0.95f, 1.08f, 0.95f))
        .AddScaleKey("Button", 0.45f, Vector3.One)
        .AddEulerKey("Dial/Needle Pivot", 0f, new Vector3(0, 0, 60f))
        .AddEulerKey("Dial/Needle Pivot", 0.1f, new Vector3(0, 0, -60f))
        .AddEulerKey("Dial/Needle Pivot", 0.45f, new Vector3(0, 0, 60f))
        .AddEvent(0.08f, nameof(ShockZap.Zap)));

    public static Material LaserBeamMaterial => _laserBeam.Value;

    // ------------------------------------------------------------------ laser

    /// <summary>
    /// A laser from an emitter at <paramref name="from"/> to a receiver at <paramref name="to"/> (both in the parent's
    /// space, keep z = 0): a bright red beam <paramref name="thickness"/> wide whose pulses run from the emitter to the
    /// receiver, humming, and burning <paramref name="damageRate"/> a step into every living part it crosses (a body
    /// held across it dies in under half a second).
    /// </summary>
    public static StaticLaserBeam Laser(Transform parent, Vector3 from, Vector3 to, float thickness = 0.16f, float damageRate = 5f)
    {
        var root = Static("Laser", parent, from, 0f);
        var end = Child(root, "Laser End Point", to - from);
        var templates = Child(root, "Laser Templates", Vector3.Zero);

        var emitter = Child(templates, "Laser Emitter", Vector3.Zero);
        Look(emitter, "Housing", LevelKitMesh.Box(new Vector3(0.42f, 0.42f, 0.5f), 0.08f), Gunmetal, new Vector3(0, 0, -0.12f));
        Look(emitter, "Stripe", LevelKitMesh.Box(new Vector3(0.43f, 0.1f, 0.51f), 0.03f), Hazard, new Vector3(0, 0, -0.12f));
        Turned(Look(emitter, "Barrel", Mesh.Cylinder, Chrome, new Vector3(0, 0, 0.2f), new Vector3(0.22f, 0.1f, 0.22f)), new Vector3(90, 0, 0));
        Turned(Look(emitter, "Lens Ring", Mesh.Cylinder, LensRing, new Vector3(0, 0, 0.3f), new Vector3(0.26f, 0.03f, 0.26f)), new Vector3(90, 0, 0));
        NoShadow(Look(emitter, "Lens", Mesh.Sphere, LaserRed, new Vector3(0, 0, 0.31f), new Vector3(0.17f, 0.17f, 0.1f)));
        Glow(emitter, new Vector3(0, 0, 0.5f), 1.6f);

        var receiver = Child(templates, "Laser Receiver", Vector3.Zero);
        Look(receiver, "Housing", LevelKitMesh.Box(new Vector3(0.36f, 0.36f, 0.3f), 0.07f), Gunmetal, new Vector3(0, 0, -0.05f));
        Turned(Look(receiver, "Dish", Mesh.Cylinder, Chrome, new Vector3(0, 0, 0.12f), new Vector3(0.3f, 0.03f, 0.3f)), new Vector3(90, 0, 0));
        NoShadow(Look(receiver, "Hot Spot", Mesh.Sphere, LaserRed, new Vector3(0, 0, 0.14f), new Vector3(0.12f, 0.12f, 0.05f)));
        var sparks = Child(receiver, "Sizzle", new Vector3(0, 0, 0.16f));
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 14f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.03f;
        ps.StartSpeed = new FloatRange(0.6f, 1.6f);
        ps.StartLifetime = new FloatRange(0.12f, 0.3f);
        ps.StartSize = new FloatRange(0.03f, 0.06f);
        ps.StartColor = ColorRange.Between(Color.FromHex("#FFE0E0"), Color.FromHex("#FF4D5E"));
        ps.GravityModifier = 0.5f;
        ps.MaxParticles = 24;
        ps.SimulationSpace = ParticleSimulationSpace.World;

        var beamTemplate = Child(templates, "Laser Line", Vector3.Zero);
        var line = beamTemplate.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.SharedMaterial = LaserBeamMaterial; // alpha-blended: added light would wash out to white on a bright wall
        line.Color = Color.White;
        templates.SetActive(false);

        var laser = root.AddComponent<StaticLaserBeam>();
        laser.beamStartTemplate = emitter;
        laser.beamEndTemplate = receiver;
        laser.beamLineRendererTemplate = beamTemplate;
        laser.endPoint = end.Transform;
        laser.beamThickness = thickness;
        laser.textureScrollSpeed = 1.6f;
        laser.textureLengthScale = 0.9f;

        // The burn: a thin volume along the beam, a little fatter than it looks so a limb brushing it counts.
        var d = to - from;
        float length = d.Length();
        var zone = Volume(root, "Laser Burn Zone", d / 2f);
        zone.Transform.LocalRotation = VectorMath.Euler(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Max(0.05f, length - 0.3f), MathF.Max(0.2f, thickness * 1.4f), 0.9f);
        box.IsTrigger = true;
        var burn = zone.AddComponent<DealDamageOverTime>();
        burn.damageRate = damageRate;
        burn.forceToApply = 0.3f;
        Sound(root, HazardSoundsA.LaserHum, 0.25f, loop: true);
        return laser;
    }

    // ------------------------------------------------------------------ lightning

    /// <summary>
    /// A storm cloud <paramref name="height"/> above <paramref name="at"/> (the ground it strikes) that flashes a bolt down
    /// every 2 s with a crack of thunder and a shower of sparks; for 0.9 s after each flash the column under it burns
    /// <paramref name="damageRate"/> a step into every living part inside (two parts die in about 0.3 s).
    /// </summary>
    public static LightiningStrike Lightning(Transform parent, Vector3 at, float height = 4f, float damageRate = 8f)
    {
        var root = Static("Lightning", parent, at, 0f);
        var cloud = Child(root, "Storm Cloud", new Vector3(0, height, 0.15f));
        (Vector3 p, float s, Material m)[] puffs =
        {
            (new(0, 0.1f, 0), 1.0f, CloudDark), (new(-0.6f, -0.02f, 0.05f), 0.75f, CloudDark), (new(0.62f, 0f, 0.05f), 0.8f, CloudDark),
            (new(-0.25f, 0.42f, 0.1f), 0.72f, CloudLight), (new(0.3f, 0.38f, 0.12f), 0.66f, CloudLight), (new(-1.0f, -0.1f, 0.1f), 0.5f, CloudDark),
            (new(1.02f, -0.08f, 0.1f), 0.52f, CloudDark), (new(0f, -0.18f, -0.1f), 0.7f, CloudDark),
        };
        foreach (var (p, s, m) in puffs) Look(cloud, "Puff", Mesh.Sphere, m, p, new Vector3(s * 1.15f, s * 0.85f, s));
        var boltFrom = Child(cloud, "Bolt Start", new Vector3(0, -0.35f, -0.3f));
        var boltTo = Child(root, "Bolt End", new Vector3(0, 0.02f, -0.1f));
        NoShadow(Look(root, "Scorch", Mesh.Cylinder, Scorch, new Vector3(0, 0.01f, 0), new Vector3(0.9f, 0.01f, 0.5f)));

        var boltEntity = Child(root, "Bolt", Vector3.Zero);
        var bolt = boltEntity.AddComponent<LightningBolt>();
        bolt.StartPoint = boltFrom.Transform;
        bolt.EndPoint = boltTo.Transform;
        bolt.Duration = 0.45f;
        bolt.Reforks = 4;
        bolt.Jaggedness = 0.12f;
        bolt.CoreWidth = 0.13f;
        bolt.GlowWidth = 0.8f;
        bolt.CoreColor = Color.FromHex("#FFFBD6");
        // A deep blue halo: by day the bolt has to stand out from pale walls and sky, not only from a night.
        bolt.GlowColor = new Color(0.25f, 0.45f, 1f, 0.95f);
        var flash = Child(root, "Flash", new Vector3(0, height * 0.5f, -1.2f)).AddComponent<Light>();
        flash.Type = LightType.Point;
        flash.Color = Color.FromHex("#CFE3FF");
        flash.Range = height + 3f;
        flash.Shadows = false;
        flash.Intensity = 0f;
        bolt.Flash = flash;
        bolt.FlashIntensity = 3.5f;

        var sparks = ParticlePresets.Sparks(Child(root, "Strike Sparks", new Vector3(0, 0.05f, -0.1f)).AddComponent<ParticleSystem>(), 26, 0.8f);
        sparks.PlayOnAwake = false;
        sparks.StartColor = ColorRange.Between(Color.White, Color.FromHex("#9CCBFF"));

        var zone = Volume(root, "Strike Zone", new Vector3(0, height / 2f, 0));
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, height, 1.2f);
        box.IsTrigger = true;
        box.Enabled = false;
        var burn = zone.AddComponent<DealDamageOverTime>();
        burn.damageRate = damageRate;
        burn.forceToApply = 0.9f;

        var strike = root.AddComponent<LightiningStrike>();
        strike.pfx = sparks;
        strike.bolt = bolt;
        strike.colliderToEnable = box;
        strike.sfx = Sound(root, HazardSoundsA.Thunder, 0.8f, loop: false);
        return strike;
    }

    // ------------------------------------------------------------------ tornado

    /// <summary>
    /// A spinning grey funnel <paramref name="height"/> tall standing on <paramref name="at"/>, swaying, with bits of
    /// junk whirling round it. Its updraft lifts a ragdoll that wanders in (about 20 m/s² net, up to 6 m/s) and at the
    /// top (the <see cref="SpecialCaseEnum.Tornado"/> volume, returned) flings it out sideways by
    /// <paramref name="throwSpeed"/>: the landing from that height finishes it.
    /// </summary>
    public static SpecialCaseTrigger Tornado(Transform parent, Vector3 at, float height = 4.2f, float throwSpeed = 5f)
    {
        var root = Static("Tornado", parent, at, 0f);
        var funnel = Child(root, "Funnel", Vector3.Zero);
        var outer = Child(funnel, "Outer Spin", Vector3.Zero);
        NoShadow(Look(outer, "Funnel Skin", _funnelMesh.Value, _funnel.Value, Vector3.Zero, new Vector3(1f, height, 1f)));
        Spin(outer, new Vector3(0, -420f, 0));
        var inner = Child(funnel, "Inner Spin", Vector3.Zero);
        NoShadow(Look(inner, "Funnel Core", _coreMesh.Value, _funnelCore.Value, Vector3.Zero, new Vector3(1f, height * 0.96f, 1f)));
        Spin(inner, new Vector3(0, -640f, 0));
        // Junk in the wind: a plank, a leaf, a pebble, a can, on arms of different lengths and heights.
        var junk = Child(funnel, "Junk", Vector3.Zero);
        (float h, float r, Vector3 size, Material m)[] bits =
        {
            (0.3f, 0.55f, new(0.28f, 0.06f, 0.1f), DragProps.WoodLight), (0.55f, 0.9f, new(0.16f, 0.02f, 0.12f), Mat("#6BE36B", "Leaf")),
            (0.75f, 1.1f, new(0.1f, 0.1f, 0.1f), DragProps.SteelDark), (0.45f, 0.75f, new(0.08f, 0.14f, 0.08f), DragProps.MissileRed),
        };
        for (int i = 0; i < bits.Length; i++)
        {
            var arm = Child(junk, "Junk Arm", new Vector3(0, bits[i].h * height, 0));
            arm.Transform.LocalRotation = VectorMath.Euler(0, i * 97f, 0);
            Turned(Look(arm, "Junk Bit", LevelKitMesh.Box(bits[i].size, 0.02f), bits[i].m, new Vector3(bits[i].r, 0, 0)), new Vector3(i * 40f, 0, 30f));
            Spin(arm, new Vector3(0, -300f - 60f * i, 0));
        }
        // The storm it hangs from: a flat grey cloud cap over the funnel's mouth.
        var cap = Child(funnel, "Cloud Cap", new Vector3(0, height + 0.05f, 0.1f));
        (Vector3 p, float s)[] capPuffs = { (new(0, 0, 0), 1.2f), (new(-0.8f, -0.05f, 0.05f), 0.8f), (new(0.8f, -0.05f, 0.05f), 0.85f), (new(-0.3f, 0.2f, 0.15f), 0.7f), (new(0.35f, 0.18f, 0.15f), 0.7f) };
        foreach (var (p, sz) in capPuffs) Look(cap, "Cap Puff", Mesh.Sphere, CloudLight, p, new Vector3(sz * 1.2f, sz * 0.5f, sz * 0.9f));
        var dust = Child(root, "Dust", new Vector3(0, 0.05f, 0)).AddComponent<ParticleSystem>();
        dust.Looping = true;
        dust.Duration = 1f;
        dust.RateOverTime = 16f;
        dust.Shape = ParticleShape.Circle;
        dust.Radius = 0.35f;
        dust.StartSpeed = new FloatRange(0.8f, 1.6f);
        dust.StartLifetime = new FloatRange(0.5f, 0.9f);
        dust.StartSize = new FloatRange(0.15f, 0.35f);
        dust.StartColor = ColorRange.Between(ParticlePresets.Dust, Color.FromHex("#B8A98C"));
        dust.GravityModifier = -0.1f;
        dust.MaxParticles = 32;
        dust.SimulationSpace = ParticleSimulationSpace.World;
        var sway = root.AddComponent<ClipPlayer>();
        sway.Clip = _tornadoSway.Value;
        sway.PlayAutomatically = true;

        var updraft = Volume(root, "Updraft", new Vector3(0, height * 0.42f, 0));
        var box = updraft.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, height * 0.84f, 1.4f);
        box.IsTrigger = true;
        var lift = updraft.AddComponent<WindStream>();
        lift.direction = Vector3.UnitY;
        lift.strength = 30f;
        lift.maxSpeed = 6f;
        lift.centring = 6f;

        var top = Volume(root, "Tornado Top", new Vector3(0, height * 0.92f, 0));
        var topBox = top.AddComponent<BoxCollider>();
        topBox.Size = new Vector3(2.2f, height * 0.16f, 1.4f);
        topBox.IsTrigger = true;
        var fling = top.AddComponent<WindStream>();
        fling.direction = Vector3.UnitX;
        fling.strength = 40f;
        fling.maxSpeed = throwSpeed;
        var special = top.AddComponent<SpecialCaseTrigger>();
        special.SpecialCaseIs = SpecialCaseEnum.Tornado;
        Sound(root, HazardSoundsA.TornadoRoar, 0.35f, loop: true);
        return special;
    }

    // ------------------------------------------------------------------ fan

    /// <summary>
    /// A blue electric fan on a stand at <paramref name="at"/> blowing towards <paramref name="blowAngleZ"/> degrees from
    /// +x (90 blows up), its face turned a little to the camera: white blades spin behind a chrome cage and streaks of
    /// air rush out <paramref name="reach"/> metres. The stream (the <see cref="SpecialCaseEnum.Fans"/> volume, returned)
    /// lifts a ragdoll off its feet and pushes it along at up to <paramref name="windSpeed"/> m/s.
    /// </summary>
    public static SpecialCaseTrigger Fan(Transform parent, Vector3 at, float blowAngleZ = 0f, float reach = 3f, float windSpeed = 7f)
    {
        var root = Static("Fan", parent, at, 0f);
        Look(root, "Fan Foot", LevelKitMesh.Box(new Vector3(0.7f, 0.1f, 0.5f), 0.04f), Gunmetal, new Vector3(0, 0.05f, 0));
        Look(root, "Fan Post", Mesh.Cylinder, Chrome, new Vector3(0, 0.35f, 0), new Vector3(0.08f, 0.3f, 0.08f));
        var aim = Child(root, "Fan Aim", new Vector3(0, 0.75f, 0));
        aim.Transform.LocalRotation = VectorMath.Euler(0, 0, blowAngleZ);
        // The head points along the aim's +x; turned 35° about the aim's y so the camera sees its face.
        var head = Child(aim, "Fan Head", Vector3.Zero);
        head.Transform.LocalRotation = VectorMath.Euler(0, 35f, 0);
        Turned(Look(head, "Motor", Mesh.Capsule, FanBlue, new Vector3(-0.22f, 0, 0), new Vector3(0.3f, 0.16f, 0.3f)), new Vector3(0, 0, 90));
        Look(head, "Motor Band", Mesh.Cylinder, Hazard, new Vector3(-0.2f, 0, 0), new Vector3(0.32f, 0.03f, 0.32f)).Transform.LocalRotation = VectorMath.Euler(0, 0, 90);
        var blades = Child(head, "Blades", new Vector3(0.02f, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            var pivot = Child(blades, "Blade Arm", Vector3.Zero);
            pivot.Transform.LocalRotation = VectorMath.Euler(i * 90f, 0, 0);
            Turned(Look(pivot, "Blade", Mesh.Sphere, FanBlade, new Vector3(0, 0.2f, 0), new Vector3(0.04f, 0.36f, 0.18f)), new Vector3(0, 20f, 0));
        }
        Look(blades, "Hub", Mesh.Sphere, FanBlue, new Vector3(0.04f, 0, 0), new Vector3(0.12f));
        Spin(blades, new Vector3(-1080f, 0, 0));
        NoShadow(Turned(Look(head, "Blade Blur", Mesh.Cylinder, BladeBlur, new Vector3(0.03f, 0, 0), new Vector3(0.8f, 0.004f, 0.8f)), new Vector3(0, 0, 90)));
        // The cage: a front and a back ring and spokes between them.
        foreach (float x in new[] { 0.12f, -0.08f })
            Turned(Look(head, "Cage Ring", _ring.Value, Chrome, new Vector3(x, 0, 0), new Vector3(0.9f)), new Vector3(0, 0, 90));
        for (int i = 0; i < 8; i++)
        {
            var spoke = Child(head, "Cage Spoke Arm", new Vector3(0.02f, 0, 0));
            spoke.Transform.LocalRotation = VectorMath.Euler(i * 45f, 0, 0);
            Look(spoke, "Spoke", Mesh.Box, Chrome, new Vector3(0.02f, 0.43f, 0), new Vector3(0.22f, 0.02f, 0.02f));
        }
        Look(head, "Cage Badge", Mesh.Sphere, Hazard, new Vector3(0.13f, 0, 0), new Vector3(0.07f));

        // The air: a faint widening cone and white streaks rushing along it (both along the aim, in the play plane).
        NoShadow(Turned(Look(aim, "Air Cone", _airCone.Value, AirCone, new Vector3(0.2f, 0, 0), new Vector3(1f, reach, 1f)), new Vector3(0, 0, -90)));
        var streaks = Child(aim, "Air Streaks", new Vector3(0.2f, 0, -0.2f));
        streaks.Transform.LocalRotation = VectorMath.Euler(0, 0, -90); // the cone shape blows along its +y
        var ps = streaks.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 22f;
        ps.Shape = ParticleShape.Cone;
        ps.Angle = 9f;
        ps.Radius = 0.3f;
        ps.StartSpeed = new FloatRange(4.5f, 6.5f);
        ps.StartLifetime = new FloatRange(reach / 6.5f, reach / 5f);
        ps.StartSize = new FloatRange(0.04f, 0.07f);
        ps.StartColor = ColorRange.Between(new Color(1f, 1f, 1f, 0.85f), new Color(0.8f, 0.93f, 1f, 0.6f));
        ps.RenderMode = ParticleRenderMode.Stretched;
        ps.VelocityScale = 0.08f;
        ps.MaxParticles = 48;
        ps.SimulationSpace = ParticleSimulationSpace.World;

        var stream = Volume(aim, "Fan Stream", new Vector3(0.25f + reach / 2f, 0, 0));
        var box = stream.AddComponent<BoxCollider>();
        box.Size = new Vector3(reach, 1.1f, 1.4f);
        box.IsTrigger = true;
        var wind = stream.AddComponent<WindStream>();
        wind.direction = Vector3.UnitX;
        wind.strength = 28f;
        wind.maxSpeed = windSpeed;
        wind.centring = 2f;
        var special = stream.AddComponent<SpecialCaseTrigger>();
        special.SpecialCaseIs = SpecialCaseEnum.Fans;
        Sound(root, HazardSoundsA.FanHum, 0.3f, loop: true);
        return special;
    }

    // ------------------------------------------------------------------ punching bag

    /// <summary>
    /// A red punching bag hanging on a chain from a ceiling plate at <paramref name="hook"/>, the bag's middle
    /// <paramref name="drop"/> below it. Drag it or slam a ragdoll into it: it floats back to where it hung (its
    /// <see cref="RecoveryForce"/>, returned) at <paramref name="speed"/> m/s. Thrown hard (above 6 m/s) it kills.
    /// </summary>
    public static RecoveryForce PunchingBag(Transform parent, Vector3 hook, float drop = 1.5f, float speed = 2.5f)
    {
        var root = Static("Punching Bag", parent, hook, 0f);
        Look(root, "Ceiling Plate", LevelKitMesh.Box(new Vector3(0.5f, 0.12f, 0.5f), 0.04f), Gunmetal, new Vector3(0, 0.06f, 0));
        var bag = Child(root, "Bag", new Vector3(0, -drop, 0));
        var rb = bag.AddComponent<Rigidbody>();
        rb.Mass = 6f;
        rb.UseGravity = false;
        rb.Drag = 2.5f;
        rb.AngularDrag = 3f;
        rb.Constraints = DragProps.InPlane;
        var col = bag.AddComponent<CapsuleCollider>();
        col.Radius = 0.3f;
        col.Height = 1.2f;
        Look(bag, "Leather", Mesh.Capsule, BagRed, Vector3.Zero, new Vector3(0.6f, 0.3f, 0.6f));
        Look(bag, "Band Top", Mesh.Cylinder, BagWhite, new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.05f, 0.62f));
        Look(bag, "Band Bottom", Mesh.Cylinder, BagWhite, new Vector3(0, -0.3f, 0), new Vector3(0.62f, 0.05f, 0.62f));
        Look(bag, "Cap", Mesh.Cylinder, Brass, new Vector3(0, 0.6f, 0), new Vector3(0.24f, 0.04f, 0.24f));
        Look(bag, "Ring", _ring.Value, Chrome, new Vector3(0, 0.7f, 0), new Vector3(0.2f)).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        var prop = bag.AddComponent<DragToucableScript>();
        prop.BreakingRelativeVelocity = 6f;
        var chain = root.AddComponent<LineRenderer>();
        chain.UseWorldSpace = true;
        chain.Width = 0.05f;
        chain.SharedMaterial = Chain;
        chain.PositionCount = 2;
        var rope = root.AddComponent<ChainLine>();
        rope.line = chain;
        rope.bag = bag.Transform;
        rope.offset = new Vector3(0, 0.72f, 0);
        var home = bag.AddComponent<RecoveryForce>();
        home.positionRecoverySpeed = speed;
        home.rotationRecoverySpeed = 3f;
        return home;
    }

    // ------------------------------------------------------------------ brain-shock machine

    /// <summary>
    /// A mint console on <paramref name="at"/> with a dial, a copper coil and a big red button, and a colander
    /// helmet on an arm reaching <paramref name="reach"/> metres to the right. Pressing the button (tap it, or the
    /// level's event calls <see cref="BrainShockMachine.OnBtnToggle"/>) squashes it down, swings the needle and zaps
    /// a bolt from the coil to the helmet: for 0.6 s a living part under the helmet takes <paramref name="damageRate"/> a step.
    /// A ragdoll standing with its feet level with the console, <paramref name="reach"/> + 0.35 m to its right, wears it.
    /// </summary>
    public static BrainShockMachine BrainShock(Transform parent, Vector3 at, float reach = 1.4f, float damageRate = 8f)
    {
        var root = Static("Brain Shock Machine", parent, at, 0f);
        Solid(root, "Console", new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.6f, 0.7f), MachineMint);
        Look(root, "Console Trim", LevelKitMesh.Box(new Vector3(0.82f, 0.08f, 0.72f), 0.03f), MachineTrim, new Vector3(0, 0.56f, 0));
        Look(root, "Hazard Plate", LevelKitMesh.Box(new Vector3(0.5f, 0.14f, 0.02f), 0.02f), Hazard, new Vector3(0, 0.2f, -0.36f));
        // The big red button on its yellow collar.
        Look(root, "Button Collar", Mesh.Cylinder, Hazard, new Vector3(0, 0.6f, -0.05f), new Vector3(0.36f, 0.03f, 0.36f));
        var button = Child(root, "Button", new Vector3(0, 0.62f, -0.05f));
        Look(button, "Cap", Mesh.Sphere, ButtonRed, new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.16f, 0.3f));
        var tap = button.AddComponent<SphereCollider>();
        tap.Radius = 0.17f;
        // The dial on the front, its needle swung by the press.
        var dial = Child(root, "Dial", new Vector3(0.22f, 0.38f, -0.36f));
        NoShadow(Turned(Look(dial, "Dial Face", Mesh.Cylinder, DialFace, Vector3.Zero, new Vector3(0.24f, 0.01f, 0.24f)), new Vector3(90, 0, 0)));
        var needlePivot = Child(dial, "Needle Pivot", new Vector3(0, 0, -0.015f));
        needlePivot.Transform.LocalRotation = VectorMath.Euler(0, 0, 60f);
        Look(needlePivot, "Needle", Mesh.Box, Needle, new Vector3(0, 0.05f, 0), new Vector3(0.015f, 0.1f, 0.01f));
        // The coil tower with its spark ball.
        var coil = Child(root, "Coil", new Vector3(-0.25f, 0.6f, 0.1f));
        for (int i = 0; i < 5; i++)
            Look(coil, "Coil Turn", _ring.Value, Copper, new Vector3(0, 0.06f + i * 0.08f, 0), new Vector3(0.2f, 0.6f, 0.2f));
        Look(coil, "Coil Core", Mesh.Cylinder, Gunmetal, new Vector3(0, 0.2f, 0), new Vector3(0.06f, 0.22f, 0.06f));
        var ball = Look(coil, "Spark Ball", Mesh.Sphere, Spark, new Vector3(0, 0.5f, 0), new Vector3(0.16f));
        // The helmet on its arm: a steel colander with a red bulb, a cable back to the console.
        // High enough that the helmet comes down over the head of a ragdoll standing under it (1.75 m tall).
        var arm = Child(root, "Helmet Arm", new Vector3(0.35f, 2.05f, 0.15f));
        Look(arm, "Arm Post", Mesh.Cylinder, Gunmetal, new Vector3(0, -0.74f, 0), new Vector3(0.07f, 0.74f, 0.07f));
        Look(arm, "Arm Beam", LevelKitMesh.Box(new Vector3(reach, 0.08f, 0.08f), 0.02f), Gunmetal, new Vector3(reach / 2f, 0, 0));
        var helmet = Child(arm, "Helmet", new Vector3(reach, -0.22f, -0.15f));
        Look(helmet, "Colander", Mesh.Sphere, Chrome, Vector3.Zero, new Vector3(0.46f, 0.3f, 0.46f));
        Look(helmet, "Rim", Mesh.Cylinder, Hazard, new Vector3(0, -0.05f, 0), new Vector3(0.48f, 0.025f, 0.48f));
        NoShadow(Look(helmet, "Bulb", Mesh.Sphere, LaserRed, new Vector3(0, 0.17f, 0), new Vector3(0.08f)));
        Look(helmet, "Stalk", Mesh.Cylinder, Gunmetal, new Vector3(0, 0.2f, 0), new Vector3(0.04f, 0.06f, 0.04f));
        var helmetTarget = Child(helmet, "Zap Point", new Vector3(0, 0.12f, -0.2f));
        var zone = Volume(helmet, "Shock Zone", new Vector3(0, -0.25f, 0));
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.6f, 1.2f);
        box.IsTrigger = true;
        box.Enabled = false;
        var burn = zone.AddComponent<DealDamageOverTime>();
        burn.damageRate = damageRate;
        burn.forceToApply = 0.15f; // a buzz, not a shove: a harder one pushed a standing ragdoll out from under the helmet

        var boltEntity = Child(root, "Zap Bolt", Vector3.Zero);
        var bolt = boltEntity.AddComponent<LightningBolt>();
        bolt.StartPoint = ball.Transform;
        bolt.EndPoint = helmetTarget.Transform;
        bolt.Duration = 0.6f;
        bolt.Reforks = 6;
        bolt.Jaggedness = 0.14f;
        bolt.Forks = 1;
        bolt.CoreWidth = 0.07f;
        bolt.GlowWidth = 0.4f;
        bolt.GlowColor = new Color(0.25f, 0.45f, 1f, 0.95f);

        var anim = root.AddComponent<ClipPlayer>();
        anim.Clip = _buttonPress.Value;
        anim.PlayAutomatically = false;
        var zap = root.AddComponent<ShockZap>();
        zap.bolt = bolt;
        zap.zone = box;
        zap.sound = Sound(root, HazardSoundsA.ShockZap, 0.7f, loop: false);
        zap.click = Sound(button, HazardSoundsA.ButtonClick, 0.8f, loop: false);
        var machine = root.AddComponent<BrainShockMachine>();
        machine.btnAnimation = anim;
        // A tap on the button presses it (a prop with no spring only hears the finger).
        var press = button.AddComponent<DragToucableScript>();
        press.DragToucableSpringValue = 0f;
        press.DragToucableSpringValue_Max = 0f;
        press.BreakingRelativeVelocity = 1e6f; // a button, not a weapon
        press.OnTouch.AddListener(machine.OnBtnToggle);
        return machine;
    }

    // ------------------------------------------------------------------ pieces

    private static Entity Solid(Entity parent, string name, Vector3 at, Vector3 size, Material material) =>
        PropKit.Solid(parent, name, at, size, material, 0.05f);

    private static void Spin(Entity e, Vector3 degreesPerSecond)
    {
        var s = e.AddComponent<PropSpinner>();
        s.target = e.Transform;
        s.degreesPerSecond = degreesPerSecond;
    }

    private static void Glow(Entity parent, Vector3 at, float range)
    {
        var l = Child(parent, "Lens Glow", at).AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = Color.FromHex("#FF4D5E");
        l.Intensity = 1.2f;
        l.Range = range;
        l.Shadows = false;
    }

    private static AudioSource Sound(Entity on, AudioClip clip, float volume, bool loop)
    {
        var s = on.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        s.PlayOnAwake = loop;
        return s;
    }

    /// <summary>
    /// A surface of revolution about y from y = 0 to 1, radius <paramref name="radius"/>(y), open at both ends; u runs
    /// round it (0 → 1), v up it, so a stripe texture shows it spinning.
    /// </summary>
    private static Mesh Lathe(Func<float, float> radius, int segments, int rings, string name)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        for (int j = 0; j <= rings; j++)
        {
            float y = j / (float)rings;
            float r = radius(y);
            float slope = (radius(MathF.Min(1f, y + 0.01f)) - radius(MathF.Max(0f, y - 0.01f))) / 0.02f;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                v.Add(new Vector3(c * r, y, s * r));
                n.Add(Vector3.Normalize(new Vector3(c, -slope, s)));
                uv.Add(new Vector2(i / (float)segments, y));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                tri.Add(a); tri.Add(c); tri.Add(b);
                tri.Add(b); tri.Add(c); tri.Add(d);
            }
        var m = new Mesh(name);
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray(), uv.ToArray());
        return m;
    }

    /// <summary>A ring in the x-z plane: centre radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    private static Mesh Torus(float major, float minor, int segments, int sides, string name)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var centre = new Vector3(MathF.Cos(a) * major, 0, MathF.Sin(a) * major);
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float b = k / (float)sides * MathF.Tau;
                var dir = outward * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                v.Add(centre + dir * minor);
                n.Add(dir);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = i * row + k, b = a + 1, c = a + row, d = c + 1;
                tri.Add(a); tri.Add(b); tri.Add(c);
                tri.Add(b); tri.Add(d); tri.Add(c);
            }
        var m = new Mesh(name);
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }

    /// <summary>The beam's texture: a white-hot core band inside red, with brighter pulses every quarter of a tile.</summary>
    private static Texture2D LaserTexture()
    {
        const int w = 64, h = 16;
        var tex = new Texture2D(w, h, "Laser Beam");
        for (int y = 0; y < h; y++)
        {
            float v = MathF.Abs((y + 0.5f) / h * 2f - 1f); // 0 in the middle, 1 at the edges
            for (int x = 0; x < w; x++)
            {
                float pulse = 0.5f + 0.5f * MathF.Cos((x / (float)w) * MathF.Tau * 2f);
                float core = MathF.Exp(-v * v / 0.06f) * (0.65f + 0.35f * pulse);
                float halo = MathF.Exp(-v * v / 0.35f) * (0.55f + 0.45f * pulse);
                var c = new Color(1f, 0.16f + 0.84f * core, 0.2f + 0.8f * core, MathF.Min(1f, halo + core));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Soft diagonal streaks of white on grey: the tornado's wind bands.</summary>
    private static Texture2D SwirlTexture()
    {
        const int w = 64, h = 64;
        var tex = new Texture2D(w, h, "Tornado Swirl");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float s = (x / (float)w + y / (float)h * 0.8f) * 3f;
                float band = 0.5f + 0.5f * MathF.Sin(s * MathF.Tau);
                float k = 0.55f + 0.45f * band * band * band;
                tex.SetPixel(x, y, new Color(k, k * 1.02f, MathF.Min(1f, k * 1.1f), 0.55f + 0.45f * band));
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>Keeps a hanging thing's chain drawn from its mount (this entity) to its top.</summary>
public sealed class ChainLine : Component
{
    public LineRenderer? line;
    public Transform? bag;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (line == null || bag == null || bag.Entity.IsDestroyed) return;
        line.SetPosition(0, Transform.Position);
        line.SetPosition(1, Vector3.Transform(offset, bag.LocalToWorldMatrix));
    }
}

/// <summary>
/// The brain-shock machine's zap, fired by its button clip at the bottom of the press: a bolt from the coil to the
/// helmet, the crackle, and the helmet's shock volume on for <see cref="shockTime"/>.
/// </summary>
public sealed class ShockZap : Component
{
    public LightningBolt? bolt;
    public Collider? zone;
    public AudioSource? sound;
    public AudioSource? click;
    public float shockTime = 0.6f;

    public void Zap()
    {
        click?.Play();
        bolt?.Play();
        sound?.Play();
        if (zone != null) zone.Enabled = true;
        CancelInvoke(nameof(EndZap));
        Invoke(nameof(EndZap), shockTime);
    }

    public void EndZap()
    {
        if (zone != null && !zone.IsDestroyed) zone.Enabled = false;
    }
}

/// <summary>The hazards' sounds, synthesised once each.</summary>
public static class HazardSoundsA
{
    private const float Tau = MathF.PI * 2f;

    private static readonly Lazy<AudioClip> _laserHum = new(() =>
    {
        // 1 s loop: a 110 Hz buzz with its octave, wobbling 6 times a second (whole cycles, so the loop is seamless).
        return SoundSynth.Render("Laser Hum", 1f, t =>
        {
            float wob = 0.75f + 0.25f * MathF.Sin(Tau * 6f * t);
            float buzz = MathF.Sin(Tau * 110f * t) + 0.5f * MathF.Sin(Tau * 220f * t) + 0.25f * MathF.Sin(Tau * 330f * t + 0.4f);
            return 0.4f * wob * MathF.Tanh(1.8f * buzz);
        });
    });

    private static readonly Lazy<AudioClip> _thunder = new(() =>
    {
        var noise = new SoundSynth.Noise(41);
        var low = new SoundSynth.OnePole();
        var rumble = new SoundSynth.OnePole();
        return SoundSynth.Render("Thunder Crack", 1.4f, t =>
        {
            // The crack: a few ms of bright noise; then a rolling low rumble that swells and dies.
            float n = noise.Next();
            float crack = n * MathF.Exp(-t / 0.04f);
            float roll = rumble.Low(n, 180f) * 3f * (1f - MathF.Exp(-t / 0.05f)) * MathF.Exp(-t / 0.45f) * (0.7f + 0.3f * MathF.Sin(Tau * 3f * t));
            return MathF.Tanh(1.5f * (crack + low.Low(n, 1800f) * 0.8f * MathF.Exp(-t / 0.12f) + roll));
        });
    });

    private static readonly Lazy<AudioClip> _roar = new(() =>
    {
        var noise = new SoundSynth.Noise(77);
        var band = new SoundSynth.Resonator();
        var low = new SoundSynth.OnePole();
        return SoundSynth.Render("Tornado Roar", 2f, t =>
        {
            // Wind: noise through a band that howls up and down twice in the loop.
            float n = noise.Next();
            float centre = 320f + 160f * MathF.Sin(Tau * 1f * t);
            return 0.6f * band.Band(n, centre, 3f) + 0.5f * low.Low(n, 140f);
        });
    });

    private static readonly Lazy<AudioClip> _fanHum = new(() =>
    {
        var noise = new SoundSynth.Noise(13);
        var air = new SoundSynth.OnePole();
        return SoundSynth.Render("Fan Hum", 1f, t =>
        {
            // Motor at 120 Hz, the blades beating the air 18 times a second, and a hiss of air.
            float motor = 0.3f * MathF.Sin(Tau * 120f * t) + 0.12f * MathF.Sin(Tau * 240f * t);
            float beat = 0.6f + 0.4f * MathF.Sin(Tau * 18f * t);
            return motor + 0.7f * beat * air.Low(noise.Next(), 900f);
        });
    });

    private static readonly Lazy<AudioClip> _zap = new(() =>
    {
        var noise = new SoundSynth.Noise(29);
        return SoundSynth.Render("Shock Zap", 0.6f, t =>
        {
            // A crackling buzz: a 90 Hz square chopped by random snaps, fading.
            float sq = MathF.Sign(MathF.Sin(Tau * 90f * t));
            float snap = noise.Unit() > 0.92f ? noise.Next() : 0f;
            return (0.45f * sq * (0.6f + 0.4f * noise.Unit()) + 0.8f * snap) * MathF.Exp(-t / 0.35f);
        });
    });

    private static readonly Lazy<AudioClip> _click = new(() => SoundSynth.Render("Button Click", 0.12f, t =>
        MathF.Sin(Tau * (900f + 1200f * MathF.Exp(-t / 0.01f)) * t) * MathF.Exp(-t / 0.02f)));

    public static AudioClip LaserHum => _laserHum.Value;
    public static AudioClip Thunder => _thunder.Value;
    public static AudioClip TornadoRoar => _roar.Value;
    public static AudioClip FanHum => _fanHum.Value;
    public static AudioClip ShockZap => _zap.Value;
    public static AudioClip ButtonClick => _click.Value;
}
