using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>
/// Builds one shooting level template: the root with its <see cref="LevelData"/> and pop-in cycle, and the
/// pieces levels are made of (targets, stages, shelves, glass, barrels, hanging props, bumpers, buttons,
/// boulders, spinners). Positions are in the level's space: the player stands at the origin looking down +Z.
/// </summary>
public sealed class LevelBuilder
{
    public readonly Entity Root;
    public readonly LevelData Data;
    public readonly CharacterPopInHelper PopIn;
    private AutoRotater_Bonkaroo? _spinners;
    private int _targets;

    public LevelBuilder(string name, int goal, Sky sky, bool light = true, BallsToShootType ball = BallsToShootType.BasicBall)
    {
        Root = new Entity(name);
        Data = Root.AddComponent<LevelData>();
        Data.GoalScore = goal;
        Data.SkyBoxToChange = sky.Material;
        Data.CanShowLight = light;
        Data.BallToUse = ball;
        PopIn = Root.AddComponent<CharacterPopInHelper>();
        PopIn.DelayToStartNext = 1.3f;
    }

    public Transform T => Root.Transform;

    // ------------------------------------------------------------------ targets

    public RagdollData Target(Vector3 at, float yaw = 0f, TargetPose pose = TargetPose.Standing, TargetHat hat = TargetHat.None,
        Transform? parent = null, int? skin = null)
    {
        int n = _targets++;
        var data = ArenaCharacter.Build(parent ?? T, at, yaw, skin ?? n, pose, hat, $"Target {n + 1}");
        Data.RagdollsInUse.Add(data);
        var member = data.GetComponent<PopInMember>()!;
        member.helper = PopIn;
        if (member.player != null) PopIn.RagdollPopInAnimations.Add(member.player);
        return data;
    }

    /// <summary>
    /// A target sitting on a seat whose top is at <paramref name="seat"/> (y is the seat's height). Without a yaw,
    /// sitters turn a little to one side or the other, so that from the player's side the pose reads as sitting.
    /// </summary>
    public RagdollData Sitter(Vector3 seat, float yaw = float.NaN, TargetHat hat = TargetHat.None, Transform? parent = null)
    {
        if (float.IsNaN(yaw)) yaw = _sitters++ % 2 == 0 ? 26f : -26f;
        return Target(seat - new Vector3(0, ArenaCharacter.SeatHeight, 0), yaw, TargetPose.Sitting, hat, parent);
    }

    private int _sitters;

    // ------------------------------------------------------------------ stage pieces

    /// <summary>A static block tagged as ground (projectiles raise dust on it); <paramref name="at"/> is its centre.</summary>
    public Entity Block(string name, Vector3 at, Vector3 size, Color colour, Transform? parent = null, float round = 0.06f)
    {
        var e = new Entity(name) { Tag = StringsScript_Bonkaroo.Tag_Ground };
        e.Transform.SetParent(parent ?? T, false);
        e.Transform.LocalPosition = at;
        e.AddComponent<BoxCollider>().Size = size;
        LevelArt.Box(e, size, colour, round);
        return e;
    }

    /// <summary>A stage on four legs; <paramref name="top"/> is the centre of its top face.</summary>
    public Entity Stage(Vector3 top, Vector3 size, Color colour, Transform? parent = null)
    {
        var e = Block("Stage", top - new Vector3(0, size.Y / 2f, 0), size, colour, parent);
        return e;
    }

    /// <summary>A bookcase: side boards and <paramref name="boards"/> shelves <paramref name="spacing"/> apart, the lowest at <paramref name="at"/>.y.</summary>
    public List<Vector3> Shelf(Vector3 at, float width, int boards, float spacing, Color wood)
    {
        var tops = new List<Vector3>();
        float height = spacing * (boards - 1) + 0.3f;
        var sideSize = new Vector3(0.12f, height + 0.2f, 0.9f);
        Block("Shelf Side", at + new Vector3(-width / 2f - 0.06f, height / 2f - 0.1f, 0), sideSize, LevelArt.Darker(wood));
        Block("Shelf Side", at + new Vector3(width / 2f + 0.06f, height / 2f - 0.1f, 0), sideSize, LevelArt.Darker(wood));
        Block("Shelf Back", at + new Vector3(0, height / 2f - 0.1f, 0.42f), new Vector3(width, height + 0.2f, 0.06f), LevelArt.Lighter(wood));
        for (int i = 0; i < boards; i++)
        {
            var top = at + new Vector3(0, i * spacing, 0);
            Block("Shelf Board", top - new Vector3(0, 0.06f, 0), new Vector3(width, 0.12f, 0.9f), wood);
            tops.Add(top);
        }
        return tops;
    }

    /// <summary>A bench (seat top at <paramref name="seat"/>.y).</summary>
    public Vector3 Bench(Vector3 seat, float width, Color colour)
    {
        Block("Bench Seat", seat - new Vector3(0, 0.06f, 0.05f), new Vector3(width, 0.12f, 0.55f), colour);
        Block("Bench Back", seat + new Vector3(0, 0.45f, 0.32f), new Vector3(width, 0.7f, 0.1f), LevelArt.Darker(colour));
        for (int s = -1; s <= 1; s += 2)
            Block("Bench Leg", new Vector3(seat.X + s * (width / 2f - 0.12f), seat.Y / 2f - 0.06f, seat.Z), new Vector3(0.12f, seat.Y - 0.12f, 0.45f), LevelArt.Darker(colour));
        return seat;
    }

    /// <summary>
    /// A pane of glass in a frame: the first hard hit shatters it, and the targets behind are open. A
    /// <paramref name="loose"/> pane stands in its frame on a still (kinematic) body, so the web hand and the whip
    /// can hook it and pull it away too (a line hooks only what has a body); a hit still shatters it as before.
    /// </summary>
    public BreakableGlass Glass(Vector3 at, Vector3 size, bool loose = false)
    {
        var frame = LevelArt.Material(Color.FromHex("#DDE7F0"));
        var f = new Entity("Glass Frame");
        f.Transform.SetParent(T, false);
        f.Transform.LocalPosition = at;
        LevelArt.Box(f, new Vector3(size.X + 0.12f, 0.1f, size.Z + 0.06f), Color.White, 0.03f, frame, new Vector3(0, size.Y / 2f + 0.05f, 0));
        LevelArt.Box(f, new Vector3(0.1f, size.Y, size.Z + 0.06f), Color.White, 0.03f, frame, new Vector3(-size.X / 2f - 0.05f, 0, 0));
        LevelArt.Box(f, new Vector3(0.1f, size.Y, size.Z + 0.06f), Color.White, 0.03f, frame, new Vector3(size.X / 2f + 0.05f, 0, 0));

        var e = new Entity("Glass") { Tag = StringsScript_Bonkaroo.Tag_Glass };
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at;
        e.AddComponent<BoxCollider>().Size = size;
        if (loose)
        {
            var body = e.AddComponent<Rigidbody>();
            body.Mass = 6f;
            body.IsKinematic = true;
        }
        LevelArt.Box(e, size, LevelArt.GlassColour, 0.02f, LevelArt.GlassMaterial);
        // A glint across the pane, so it reads as glass.
        var glint = LevelArt.Box(e, new Vector3(size.X * 0.08f, size.Y * 0.9f, 0.01f), Color.White, 0f, LevelArt.Glint,
            new Vector3(-size.X * 0.25f, 0, -size.Z / 2f - 0.01f));
        glint.Transform.LocalRotation = VectorMath.Euler(0, 0, -20f);

        var shards = new Entity("Glass Shards");
        shards.Transform.SetParent(e.Transform, false);
        var ps = ParticlePresets.Debris(shards.AddComponent<ParticleSystem>(), 40, 1.2f);
        ps.StartColor = ColorRange.Between(Color.FromHex("#DFF6FF"), Color.FromHex("#9ED8F0"));
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = size.X * 0.3f;
        ps.PlayOnAwake = true;
        shards.SetActive(false);

        var glass = e.AddComponent<BreakableGlass>();
        glass.ShardsFX = shards;
        var sound = new Entity("Glass Sound");
        sound.Transform.SetParent(e.Transform, false);
        glass.BreakSound = ArenaSounds.Source(sound, ArenaSounds.Shatter, 0.8f);
        return glass;
    }

    /// <summary>An exploding barrel that kills <paramref name="victims"/> (and only them).</summary>
    public Explosive Barrel(Vector3 at, params RagdollData[] victims)
    {
        var e = new Entity("Barrel");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at + new Vector3(0, 0.55f, 0);
        var col = e.AddComponent<CapsuleCollider>();
        col.Radius = 0.38f;
        col.Height = 1.1f;
        LevelArt.Cylinder(e, 0.76f, 1.1f, LevelArt.BarrelRed);
        LevelArt.Cylinder(e, 0.79f, 0.16f, LevelArt.HazardYellow, new Vector3(0, 0.2f, 0));
        LevelArt.Cylinder(e, 0.79f, 0.16f, LevelArt.HazardYellow, new Vector3(0, -0.2f, 0));
        LevelArt.Cylinder(e, 0.6f, 0.04f, LevelArt.Material(Color.FromHex("#8E1B1B")), new Vector3(0, 0.56f, 0));
        var fx = new Entity("Explosion FX");
        fx.Transform.SetParent(e.Transform, false);
        var ps = ParticlePresets.Explosion(fx, 1.6f);
        ps.PlayOnAwake = true;
        fx.SetActive(false);

        var barrel = e.AddComponent<Explosive>();
        barrel.Barrelcollider = col;
        barrel.ExplosionFX = fx;
        barrel.ExplosionForce = 90f;
        barrel.ExplotionRadius = 7f;
        barrel.ExplosionForceUpwards = 1.2f;
        barrel.RagdollsToExplode.AddRange(victims);
        return barrel;
    }

    /// <summary>
    /// A heavy thing on a rope above a target, tied to it: the first hit drops it and kills that target.
    /// <paramref name="at"/> is the prop's centre; the rope runs up to <paramref name="ropeTop"/>.
    /// </summary>
    public EnviromentObjectHitScript HangingProp(Vector3 at, float ropeTop, RagdollData victim, HangingKind kind = HangingKind.Anvil)
    {
        var e = new Entity(kind.ToString());
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        switch (kind)
        {
            case HangingKind.Anvil:
                rb.Mass = 40f;
                e.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.45f);
                LevelArt.Box(e, new Vector3(0.8f, 0.22f, 0.45f), LevelArt.Iron, 0.04f, null, new Vector3(0, 0.14f, 0));
                LevelArt.Box(e, new Vector3(0.4f, 0.2f, 0.3f), LevelArt.Iron, 0.03f, null, new Vector3(0, -0.05f, 0));
                LevelArt.Box(e, new Vector3(0.62f, 0.12f, 0.42f), LevelArt.Iron, 0.03f, null, new Vector3(0, -0.19f, 0));
                break;
            case HangingKind.Piano:
                rb.Mass = 60f;
                e.AddComponent<BoxCollider>().Size = new Vector3(1.3f, 0.9f, 0.6f);
                LevelArt.Box(e, new Vector3(1.3f, 0.9f, 0.6f), Color.FromHex("#2B2D42"), 0.05f);
                LevelArt.Box(e, new Vector3(1.2f, 0.08f, 0.2f), Color.White, 0.01f, null, new Vector3(0, 0.05f, -0.36f));
                break;
            default:
                rb.Mass = 12f;
                var s = e.AddComponent<SphereCollider>();
                s.Radius = 0.35f;
                LevelArt.Sphere(e, 0.7f, Color.FromHex("#C0392B"));
                LevelArt.Cylinder(e, 0.5f, 0.1f, Color.FromHex("#F39C12"), new Vector3(0, 0.32f, 0));
                break;
        }
        float ropeLength = MathF.Max(0.2f, ropeTop - at.Y);
        var rope = LevelArt.Cylinder(e, 0.05f, ropeLength, LevelArt.Rope, new Vector3(0, ropeLength / 2f, 0));
        rope.Transform.LocalPosition = new Vector3(0, ropeLength / 2f + 0.2f, 0);
        Block("Rope Hook", new Vector3(at.X, ropeTop + 0.1f, at.Z), new Vector3(0.6f, 0.2f, 0.6f), LevelArt.Iron);

        var dust = new Entity("Snap Dust");
        dust.Transform.SetParent(e.Transform, false);
        dust.Transform.LocalPosition = new Vector3(0, ropeLength * 0.5f, 0);
        var ps = ParticlePresets.DustPuff(dust.AddComponent<ParticleSystem>(), 10, 0.8f);
        ps.PlayOnAwake = true;
        dust.SetActive(false);

        var prop = e.AddComponent<EnviromentObjectHitScript>();
        prop.ConnectedRagdollData = victim;
        prop.VfxToShow = dust;
        return prop;
    }

    /// <summary>A round bumper that bounces projectiles back into play and boings when struck hard.</summary>
    public Bumper Bumper(Vector3 at, float radius = 0.45f, float height = 1.2f)
    {
        var e = new Entity("Bumper") { Tag = StringsScript_Bonkaroo.Tag_Ground };
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at + new Vector3(0, height / 2f, 0);
        var col = e.AddComponent<CapsuleCollider>();
        col.Radius = radius;
        col.Height = height;
        col.Material = LevelArt.Bouncy;
        var cap = new Entity("Cap");
        cap.Transform.SetParent(e.Transform, false);
        LevelArt.Cylinder(cap, radius * 2f, height, LevelArt.BumperPink);
        LevelArt.Cylinder(cap, radius * 2.08f, 0.14f, LevelArt.Material(Color.White), new Vector3(0, height * 0.3f, 0));
        LevelArt.Sphere(cap, radius * 1.4f, LevelArt.HazardYellow, new Vector3(0, height / 2f, 0));
        var anim = e.AddComponent<ClipPlayer>();
        anim.Clip = LevelArt.BumperPulse;
        anim.PlayAutomatically = false;
        var bumper = e.AddComponent<Bumper>();
        bumper.myAnimation = anim;
        bumper.myAudioSource = ArenaSounds.Source(e, ArenaSounds.Boing, 0.7f);
        return bumper;
    }

    /// <summary>A big one-shot button on a post; projectiles press it by flying into it.</summary>
    public Button3D Button(Vector3 at, float yaw = 0f)
    {
        Block("Button Post", at + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), Color.FromHex("#4A4E69"));
        var e = new Entity("Button 3D");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at + new Vector3(0, 0.9f, 0);
        e.Transform.LocalRotation = VectorMath.Euler(0, yaw, 0);
        var trigger = e.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.9f, 0.6f, 0.9f);
        trigger.Center = new Vector3(0, 0.2f, 0);
        trigger.IsTrigger = true;
        LevelArt.Cylinder(e, 0.56f, 0.08f, LevelArt.Material(Color.FromHex("#22223B")), new Vector3(0, 0.04f, 0));
        var cap = new Entity("Cap");
        cap.Transform.SetParent(e.Transform, false);
        cap.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        LevelArt.Cylinder(cap, 0.44f, 0.16f, LevelArt.ButtonRed);
        var press = e.AddComponent<ClipPlayer>();
        press.Clip = LevelArt.ButtonPress;
        press.PlayAutomatically = false;
        var b = e.AddComponent<Button3D>();
        b.OnTriggedAnimations.Add(press);
        return b;
    }

    /// <summary>A boulder held on a ledge until a level event drops it.</summary>
    public Rigidbody Boulder(Vector3 at, float radius = 0.5f, float mass = 45f)
    {
        var e = new Entity("Boulder");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at;
        e.AddComponent<SphereCollider>().Radius = radius;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        // A hit box of no ragdoll: it sets off barrels it rolls into and shoves what it strikes.
        e.AddComponent<RagdollHitBox>();
        LevelArt.Sphere(e, radius * 2f, Color.FromHex("#8D8A80"));
        LevelArt.Sphere(e, radius * 0.7f, Color.FromHex("#A8A498"), new Vector3(radius * 0.45f, radius * 0.4f, -radius * 0.5f));
        return rb;
    }

    /// <summary>A crate on a dynamic body: shots shove it, and a crate shoved hard into a target kills it.</summary>
    public Rigidbody Crate(Vector3 at, float size = 0.7f, float mass = 6f)
    {
        var e = new Entity("Crate");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at + new Vector3(0, size / 2f, 0);
        e.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        LevelArt.Box(e, new Vector3(size), LevelArt.Wood, 0.03f);
        LevelArt.Box(e, new Vector3(size * 1.02f, size * 0.14f, size * 1.02f), LevelArt.Darker(LevelArt.Wood), 0.02f);
        LevelArt.Box(e, new Vector3(size * 0.14f, size * 1.02f, size * 1.02f), LevelArt.Darker(LevelArt.Wood), 0.02f);
        return rb;
    }

    /// <summary>A level event that drops held bodies with a nudge.</summary>
    public DropBodies Drop(Vector3 nudge, params Rigidbody[] bodies)
    {
        var d = Root.AddComponent<DropBodies>();
        d.Bodies.AddRange(bodies);
        d.Nudge = nudge;
        return d;
    }

    /// <summary>Spins <paramref name="e"/> about its own axes, degrees per frame.</summary>
    public void Spin(Entity e, Vector3 degreesPerFrame, bool scaledTime = true)
    {
        _spinners ??= Root.AddComponent<AutoRotater_Bonkaroo>();
        _spinners.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = e, ObjectSpinSpeed = degreesPerFrame, ScaledTime = scaledTime });
    }

    /// <summary>A turntable (static, turned by a spinner) whose top is at <paramref name="top"/>; put targets under its transform.</summary>
    public Entity Turntable(Vector3 top, float radius, Color colour, Vector3 degreesPerFrame)
    {
        var e = new Entity("Turntable") { Tag = StringsScript_Bonkaroo.Tag_Ground };
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = top;
        var col = e.AddComponent<BoxCollider>();
        col.Size = new Vector3(radius * 1.6f, 0.2f, radius * 1.6f);
        col.Center = new Vector3(0, -0.1f, 0);
        LevelArt.Cylinder(e, radius * 2f, 0.2f, colour, new Vector3(0, -0.1f, 0));
        LevelArt.Cylinder(e, radius * 1.5f, 0.22f, LevelArt.Lighter(colour), new Vector3(0, -0.1f, 0));
        Block("Turntable Base", new Vector3(top.X, (top.Y - 0.2f) / 2f, top.Z), new Vector3(0.5f, MathF.Max(0.05f, top.Y - 0.2f), 0.5f), LevelArt.Iron);
        Spin(e, degreesPerFrame);
        return e;
    }

    /// <summary>A windmill whose blades sweep in front of whatever stands behind it.</summary>
    public Entity Windmill(Vector3 hub, float bladeLength, Vector3 degreesPerFrame, Color colour)
    {
        Block("Windmill Post", new Vector3(hub.X, hub.Y / 2f, hub.Z + 0.3f), new Vector3(0.3f, hub.Y, 0.3f), LevelArt.Iron);
        var e = new Entity("Windmill Hub");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = hub;
        LevelArt.Cylinder(e, 0.4f, 0.3f, LevelArt.HazardYellow).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            var arm = new Entity("Blade") { Tag = StringsScript_Bonkaroo.Tag_Ground };
            arm.Transform.SetParent(e.Transform, false);
            arm.Transform.LocalRotation = VectorMath.Euler(0, 0, i * 90f);
            var blade = new Entity("Blade Body") { Tag = StringsScript_Bonkaroo.Tag_Ground };
            blade.Transform.SetParent(arm.Transform, false);
            blade.Transform.LocalPosition = new Vector3(0, bladeLength / 2f + 0.2f, 0);
            blade.AddComponent<BoxCollider>().Size = new Vector3(0.45f, bladeLength, 0.08f);
            LevelArt.Box(blade, new Vector3(0.45f, bladeLength, 0.08f), i % 2 == 0 ? colour : Color.White, 0.03f);
        }
        Spin(e, degreesPerFrame);
        return e;
    }

    /// <summary>A decorative lamp post (also a light source for the eye in night levels).</summary>
    public void Lamp(Vector3 at, Color glow)
    {
        Block("Lamp Post", at + new Vector3(0, 1.2f, 0), new Vector3(0.14f, 2.4f, 0.14f), LevelArt.Iron);
        var bulb = new Entity("Lamp");
        bulb.Transform.SetParent(T, false);
        bulb.Transform.LocalPosition = at + new Vector3(0, 2.55f, 0);
        LevelArt.Sphere(bulb, 0.36f, glow, default, LevelArt.Glow(glow));
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = glow;
        light.Intensity = 1.4f;
        light.Range = 7f;
        light.Shadows = false;
    }

    /// <summary>Decorations that only look nice: bushes and flowers and such, with no colliders.</summary>
    public void Bush(Vector3 at, float size, Color colour)
    {
        var e = new Entity("Bush");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at;
        LevelArt.Sphere(e, size, colour, new Vector3(0, size * 0.35f, 0));
        LevelArt.Sphere(e, size * 0.7f, LevelArt.Lighter(colour), new Vector3(size * 0.4f, size * 0.25f, -size * 0.1f));
        LevelArt.Sphere(e, size * 0.65f, LevelArt.Darker(colour), new Vector3(-size * 0.42f, size * 0.2f, 0.05f));
    }

    /// <summary>The square a ball has to fly through: the ring's inside (1.6 m across at its glow, 1.35 m inside it) and a little.</summary>
    public const float PortalOpening = 1.4f;

    /// <summary>
    /// A multiplier portal: a ring standing upright across the line of fire, centred at <paramref name="centre"/>,
    /// its axis turned <paramref name="yaw"/> from +Z. A cannon ball flying through it comes out as three or five.
    /// It lives on the "Ignore Raycast" layer, like the balls: the finger's aim and the bot's sight pass through it.
    /// </summary>
    public MultiplierPortal Portal(Vector3 centre, MultiplierPortalType type, float yaw = 0f)
    {
        int layer = PhysicsLayers.IgnoreRaycast;
        var e = new Entity("Multiplier Portal " + (type == MultiplierPortalType.Multi5x ? "5x" : "3x")) { Layer = layer };
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = centre;
        e.Transform.LocalRotation = VectorMath.Euler(0, yaw, 0);
        var portal = e.AddComponent<MultiplierPortal>();
        portal.PortalTypeIs = type;
        MultiplierPortalModels.Build(e.Transform, portal.BallCount);
        // 1.2 m deep along the ring's axis: a ball at 40 m/s moves 0.8 m a physics step, so it cannot skip it.
        var trigger = e.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(PortalOpening, PortalOpening, 1.2f);
        trigger.IsTrigger = true;
        portal.PortalTrigger = trigger;
        portal.PassBurst = MultiplierPortalModels.BuildBurst(e.Transform, portal.BallCount);
        portal.PassSound = WeaponSounds.AddSource(e, MultiplierPortalSounds.Pass, 0.7f);
        var start = new Entity("Multiplied Shot Start") { Layer = layer };
        start.Transform.SetParent(e.Transform, false);
        portal.ShotStart = start.Transform;
        return portal;
    }

    /// <summary>Where the player stands in this level (the camera and the weapon move there).</summary>
    public void Standpoint(Vector3 at, float pitchDegrees = 0f, float yaw = 0f)
    {
        var e = new Entity("Player Position");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = VectorMath.Euler(pitchDegrees, yaw, 0);
        var marker = e.AddComponent<GizmoShow_Bonkaroo>();
        marker.SpwanType = SpwanGizmoType.Player;
        Data.PlayerPosition = e.Transform;
    }

    /// <summary>Draws outlines round everything (for dim levels).</summary>
    public void Outline(Color colour, float width = 3f)
    {
        var e = new Entity("Camera Outline");
        e.Transform.SetParent(T, false);
        var f = e.AddComponent<CameraOutlineFilter>();
        f.OutlineColor = colour;
        f.OutlineWidth = width;
        f.Enabled = false; // only its copy on the camera acts
        Data.CameraFiltersToAdd.Add(f);
    }

    /// <summary>Changes the level's goal score.</summary>
    public void Goal(int goal) => Data.GoalScore = goal;

    /// <summary>
    /// The finished template. Its static decorative pieces (a bush's balls, a shelf's boards) are folded into the
    /// entities they hang under, as the targets' are: a reload copies the whole template.
    /// </summary>
    public Entity Build()
    {
        MeshCombiner.FoldStaticLeaves(Root);
        return Root;
    }
}

public enum HangingKind { Anvil, Piano, Pot }

/// <summary>A level's sky.</summary>
public sealed record Sky(Color Top, Color Horizon, Color Bottom)
{
    public SkyboxMaterial Material { get; } = new(Top, Horizon, Bottom, "Level Sky");

    public static readonly Sky Noon = new(Color.FromHex("#3A8DF0"), Color.FromHex("#CFEAFF"), Color.FromHex("#A7C7A2"));
    public static readonly Sky Morning = new(Color.FromHex("#6EC6FF"), Color.FromHex("#FFF1D6"), Color.FromHex("#B5D99C"));
    public static readonly Sky Sunset = new(Color.FromHex("#5B4BB7"), Color.FromHex("#FF9E6D"), Color.FromHex("#C77D8A"));
    public static readonly Sky Candy = new(Color.FromHex("#FF8FC7"), Color.FromHex("#FFE5F2"), Color.FromHex("#C9B6F2"));
    public static readonly Sky Mint = new(Color.FromHex("#2EC4B6"), Color.FromHex("#E0FFF8"), Color.FromHex("#9ED9C5"));
    public static readonly Sky Night = new(Color.FromHex("#1B2A6B"), Color.FromHex("#5C6BC0"), Color.FromHex("#2A2F4F"));
    public static readonly Sky Lemon = new(Color.FromHex("#F9C74F"), Color.FromHex("#FFF8DC"), Color.FromHex("#D4C27A"));
    public static readonly Sky Storm = new(Color.FromHex("#4A5A7A"), Color.FromHex("#B8C4D6"), Color.FromHex("#7A8596"));
}
