using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

using static Bonkaroo.Game.Content.RagdollArena.PropKit;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The drag levels' props and hazards, each a ready entity under a level's root: the draggable wooden crate (it
/// bursts into planks), the round bomb with its lit fuse, the finned missile (it floats until dragged), the TNT
/// barrel (barrels set each other off), and the hazards: the spike bed, the spinning saw blade, the glowing
/// acid or lava pool (damage volumes) and the springy push pad. Every prop lies in the x-y play plane (z = 0);
/// a dragged prop keeps to it (its body may not move along z or tip out of the plane) until it blows up.
/// </summary>
public static class DragProps
{
    /// <summary>Layer of everything here: the default one, which the ragdolls' ground probe and the finger's ray see.</summary>
    public const int Layer = 0;

    /// <summary>
    /// Layer of the hazards' trigger volumes: "Ignore Raycast", so a finger reaching for a ragdoll lying in the acid
    /// or among the spikes picks the ragdoll, not the volume around it.
    /// </summary>
    public const int VolumeLayer = 2;

    /// <summary>Keeps a prop in the play plane: no movement along z, turning only about z.</summary>
    public const RigidbodyConstraints InPlane =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    // ------------------------------------------------------------------ looks (process-wide, never changed after)

    private static Material Mat(string hex, string name, float smooth = 0.35f, float specular = 0.25f) =>
        new(Color.FromHex(hex), name) { Smoothness = smooth, Specular = specular };

    public static readonly Material WoodLight = Mat("#E0A458", "Crate Wood", 0.2f, 0.1f);
    public static readonly Material WoodDark = Mat("#A8672E", "Crate Plank", 0.25f, 0.12f);
    public static readonly Material BombBlack = Mat("#2B2D42", "Bomb Shell", 0.85f, 0.7f);
    public static readonly Material BombShine = new(new Color(1f, 1f, 1f, 0.55f), "Bomb Shine") { Unlit = true };
    public static readonly Material Brass = Mat("#FFC83D", "Brass", 0.8f, 0.6f);
    public static readonly Material Fuse = Mat("#D9B77E", "Fuse", 0.15f, 0.05f);
    public static readonly Material SparkGlow = new(Color.FromHex("#FFE45C"), "Fuse Spark") { Unlit = true, Emission = Color.FromHex("#FF9F1C") };
    public static readonly Material MissileWhite = Mat("#F4F4F8", "Missile Body", 0.7f, 0.5f);
    public static readonly Material MissileRed = Mat("#E63946", "Missile Red", 0.7f, 0.5f);
    public static readonly Material MissileWindow = Mat("#4EA8DE", "Missile Window", 0.9f, 0.8f);
    public static readonly Material Flame = new(new Color(1f, 0.62f, 0.15f, 0.85f), "Missile Flame") { Unlit = true, Emission = Color.FromHex("#FF7A1A") };
    public static readonly Material BarrelRed = Mat("#E23B3B", "TNT Barrel", 0.55f, 0.35f);
    public static readonly Material BarrelRim = Mat("#8E1B1B", "TNT Rim", 0.5f, 0.3f);
    public static readonly Material Hazard = Mat("#FFD23F", "Hazard Yellow", 0.4f, 0.25f);
    public static readonly Material Steel = Mat("#C9D1DC", "Steel", 0.9f, 0.85f);
    public static readonly Material SteelDark = Mat("#5C6270", "Steel Dark", 0.6f, 0.4f);
    public static readonly Material SpikeBase = Mat("#4A4E69", "Spike Base", 0.3f, 0.2f);
    public static readonly Material PadPink = Mat("#FF5DA2", "Pad Top", 0.6f, 0.4f);
    public static readonly Material PadWhite = Mat("#FFFFFF", "Pad Stripe", 0.5f, 0.3f);
    public static readonly Material Spring = Mat("#B8C0CC", "Pad Spring", 0.85f, 0.8f);

    private static readonly Lazy<Mesh> _cone = new(() => BuildCone(16));
    private static readonly Lazy<Mesh> _disc = new(() => BuildSawDisc(24));
    private static readonly Lazy<Material> _tntLabel = new(() => new Material(Color.White, "TNT Label") { Texture = TntTexture(), Smoothness = 0.3f, Specular = 0.2f });
    private static readonly Lazy<Material> _acid = new(() => Liquid("#7CFF4F", "#2DBE45", "Acid"));
    private static readonly Lazy<Material> _lava = new(() => Liquid("#FF8A1F", "#F2461B", "Lava"));
    private static readonly Lazy<AnimationClip> _padBoing = new(() => new AnimationClip("Pad Boing", 0.4f)
        .AddScaleKey("Spring", 0f, Vector3.One)
        .AddScaleKey("Spring", 0.06f, new Vector3(1.1f, 0.45f, 1.1f))
        .AddScaleKey("Spring", 0.18f, new Vector3(0.95f, 1.25f, 0.95f))
        .AddScaleKey("Spring", 0.3f, new Vector3(1.02f, 0.92f, 1.02f))
        .AddScaleKey("Spring", 0.4f, Vector3.One)
        .AddPositionKey("Spring/Top", 0f, new Vector3(0, 0.5f, 0))
        .AddPositionKey("Spring/Top", 0.4f, new Vector3(0, 0.5f, 0)));

    /// <summary>A cone of base diameter 1 on y = 0 and its tip at y = 1 (drawn from both sides).</summary>
    public static Mesh Cone => _cone.Value;
    public static Material TntLabel => _tntLabel.Value;
    public static Material AcidLiquid => _acid.Value;
    public static Material LavaLiquid => _lava.Value;

    // ------------------------------------------------------------------ draggable props

    /// <summary>
    /// A wooden crate, <paramref name="size"/> on a side, standing with its base centre at <paramref name="at"/>.
    /// Flung into a ragdoll (or a ragdoll flung into it) above 2.5 m/s it kills, and bursts: its boards fly off.
    /// </summary>
    public static DragToucableScript Crate(Transform parent, Vector3 at, float size = 0.8f, float mass = 4f)
    {
        var e = Body("Crate", parent, at + new Vector3(0, size / 2f, 0), mass);
        e.AddComponent<BoxCollider>().Size = new Vector3(size);
        var prop = e.AddComponent<DragToucableScript>();
        prop.gfx.Add(Look(e, "Crate Core", LevelKitMesh.Box(new Vector3(size * 0.96f), 0.03f), WoodLight, Vector3.Zero));
        // The boards: top and bottom rails, two uprights and a diagonal brace on the front, loose once it bursts.
        float h = size * 0.16f, z = -size / 2f - 0.005f;
        prop.parts.Add(Board(e, "Board Top", new Vector3(size, h, size), new Vector3(0, size / 2f - h / 2f, 0), 0f));
        prop.parts.Add(Board(e, "Board Bottom", new Vector3(size, h, size), new Vector3(0, -size / 2f + h / 2f, 0), 0f));
        prop.parts.Add(Board(e, "Board Left", new Vector3(h, size * 0.7f, size * 1.01f), new Vector3(-size / 2f + h / 2f, 0, 0), 0f));
        prop.parts.Add(Board(e, "Board Right", new Vector3(h, size * 0.7f, size * 1.01f), new Vector3(size / 2f - h / 2f, 0, 0), 0f));
        prop.parts.Add(Board(e, "Board Brace", new Vector3(size * 0.95f, h * 0.9f, 0.04f), new Vector3(0, 0, z), 45f));
        prop.isExplodeable = true;
        prop.disableGfx = true;
        prop.disableThisObjCollider = true;
        prop.disableThisObjRigidbody = true;
        prop.deparent = true;
        prop.explosionForce = 2.2f;
        prop.explosionRadius = size * 2f;
        prop.explodeUpwardsModifier = 0.4f;
        prop.ShowParticle = Burst(e, "Crate Splinters", size, ParticleKind.Splinters, DragPropSounds.CrateCrack, 0.8f);
        // The boards are still bodies under the crate's body, which the physics leaves where they are when only their
        // parent moves: they ride along until the burst frees them.
        e.AddComponent<CarryLoosePieces>().prop = prop;
        return prop;
    }

    /// <summary>
    /// A round cartoon bomb (0.6 m) with a brass cap and a fizzing fuse, its centre at <paramref name="at"/>. It kills
    /// the ragdoll it strikes with an exploding death and blows up every ragdoll within <paramref name="blastRadius"/>.
    /// </summary>
    public static DragToucableScript Bomb(Transform parent, Vector3 at, float blastRadius = 2.2f)
    {
        const float d = 0.6f;
        var e = Body("Bomb", parent, at, 3f);
        e.AddComponent<SphereCollider>().Radius = d / 2f;
        var prop = e.AddComponent<DragToucableScript>();
        prop.gfx.Add(Look(e, "Shell", Mesh.Sphere, BombBlack, Vector3.Zero, new Vector3(d)));
        prop.gfx.Add(NoShadow(Look(e, "Shine", Mesh.Sphere, BombShine, new Vector3(-0.12f, 0.13f, -0.22f), new Vector3(0.1f, 0.07f, 0.04f))));
        prop.gfx.Add(Look(e, "Cap", Mesh.Cylinder, Brass, new Vector3(0, d / 2f + 0.02f, 0), new Vector3(0.2f, 0.05f, 0.2f)));
        // The fuse: a rope curling up and over, its tip glowing, sparks fizzing off it.
        var fuse = Child(e, "Fuse", new Vector3(0, d / 2f + 0.06f, 0));
        var p = Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            float bend = i * 14f;
            var seg = Look(fuse, "Fuse Piece", Mesh.Cylinder, Fuse, p + new Vector3(0.012f * i, 0.03f, 0), new Vector3(0.035f, 0.035f, 0.035f));
            seg.Transform.LocalRotation = VectorMath.Euler(0, 0, -bend);
            prop.gfx.Add(seg);
            p += Vector3.Transform(new Vector3(0, 0.055f, 0), VectorMath.Euler(0, 0, -bend));
        }
        var spark = Look(fuse, "Fuse Spark", Mesh.Sphere, SparkGlow, p + new Vector3(0.01f, 0.02f, 0), new Vector3(0.07f));
        prop.gfx.Add(NoShadow(spark));
        FuseSparks(spark);
        Explosive(prop, blastRadius, 1.2f, 4f);
        prop.explosionForce = 6f;
        return prop;
    }

    /// <summary>
    /// A red and white missile (1.3 m) with four fins and a porthole, its centre at <paramref name="at"/>, nose turned
    /// <paramref name="angleZ"/> degrees from +x. A <paramref name="floating"/> missile hangs in the air until it is
    /// dragged; its gravity comes on a moment later. It explodes like the bomb.
    /// </summary>
    public static DragToucableScript Missile(Transform parent, Vector3 at, float angleZ = 0f, bool floating = true, float blastRadius = 2.4f)
    {
        var e = Body("Missile", parent, at, 4f);
        e.Transform.LocalRotation = VectorMath.Euler(0, 0, angleZ);
        var rb = e.GetComponent<Rigidbody>()!;
        var col = e.AddComponent<CapsuleCollider>();
        col.Direction = CapsuleDirection.XAxis;
        col.Radius = 0.17f;
        col.Height = 1.3f;
        var prop = e.AddComponent<DragToucableScript>();
        var sideways = new Vector3(0, 0, -90);
        prop.gfx.Add(Turned(Look(e, "Body", Mesh.Cylinder, MissileWhite, Vector3.Zero, new Vector3(0.32f, 0.4f, 0.32f)), sideways));
        prop.gfx.Add(Turned(Look(e, "Nose", Cone, MissileRed, new Vector3(0.4f, 0, 0), new Vector3(0.32f, 0.28f, 0.32f)), sideways));
        prop.gfx.Add(Turned(Look(e, "Band", Mesh.Cylinder, MissileRed, new Vector3(-0.1f, 0, 0), new Vector3(0.335f, 0.04f, 0.335f)), sideways));
        prop.gfx.Add(Turned(Look(e, "Tail", Mesh.Cylinder, SteelDark, new Vector3(-0.45f, 0, 0), new Vector3(0.26f, 0.06f, 0.26f)), sideways));
        prop.gfx.Add(Look(e, "Porthole", Mesh.Sphere, MissileWindow, new Vector3(0.18f, 0.03f, -0.14f), new Vector3(0.11f, 0.11f, 0.05f)));
        for (int i = 0; i < 4; i++)
        {
            var fin = Child(e, "Fin", new Vector3(-0.33f, 0, 0));
            fin.Transform.LocalRotation = VectorMath.Euler(i * 90f + 45f, 0, 0);
            prop.gfx.Add(Look(fin, "Fin Blade", LevelKitMesh.Box(new Vector3(0.24f, 0.2f, 0.03f), 0.01f), MissileRed, new Vector3(0, 0.2f, 0)));
        }
        var flame = Turned(Look(e, "Flame", Cone, Flame, new Vector3(-0.5f, 0, 0), new Vector3(0.18f, 0.3f, 0.18f)), new Vector3(0, 0, 90));
        prop.gfx.Add(NoShadow(flame));
        Explosive(prop, blastRadius, 1.3f, 4f);
        prop.explosionForce = 8f;
        if (floating)
        {
            rb.UseGravity = false;
            prop.enableGravityOnDrag = true;
            prop.enableGravityDelay = 0.4f;
            // A body left floating falls asleep; gravity coming on alone would not wake it.
            prop.OnEnableGravity.AddListener(rb.WakeUp);
        }
        return prop;
    }

    /// <summary>
    /// A red TNT barrel (0.7 m wide, 1 m tall) standing with its base centre at <paramref name="at"/>. Its blast kills
    /// ragdolls within <paramref name="blastRadius"/> and sets off every barrel within <paramref name="chainRadius"/>.
    /// </summary>
    public static DragToucableScript TntBarrel(Transform parent, Vector3 at, float blastRadius = 2.2f, float chainRadius = 2.3f)
    {
        const float w = 0.7f, h = 1f;
        var e = Body("TNT Barrel", parent, at + new Vector3(0, h / 2f, 0), 8f);
        var col = e.AddComponent<CapsuleCollider>();
        col.Radius = w / 2f;
        col.Height = h;
        var prop = e.AddComponent<DragToucableScript>();
        prop.gfx.Add(Look(e, "Drum", Mesh.Cylinder, BarrelRed, Vector3.Zero, new Vector3(w, h / 2f, w)));
        prop.gfx.Add(Look(e, "Hoop Top", Mesh.Cylinder, Hazard, new Vector3(0, 0.3f, 0), new Vector3(w * 1.04f, 0.05f, w * 1.04f)));
        prop.gfx.Add(Look(e, "Hoop Bottom", Mesh.Cylinder, Hazard, new Vector3(0, -0.3f, 0), new Vector3(w * 1.04f, 0.05f, w * 1.04f)));
        prop.gfx.Add(Look(e, "Lid", Mesh.Cylinder, BarrelRim, new Vector3(0, h / 2f, 0), new Vector3(w * 0.86f, 0.02f, w * 0.86f)));
        prop.gfx.Add(Look(e, "Label", Mesh.Box, TntLabel, new Vector3(0, 0, -w / 2f + 0.02f), new Vector3(0.5f, 0.36f, 0.04f)));
        // A barrel takes a harder knock than a bomb: toppled off a crate (about 3 m/s) it stays whole.
        Explosive(prop, blastRadius, 1.5f, 5.5f);
        prop.explosionForce = 10f;
        prop.effectOthersOnExplode = true;
        prop.explosionRadius = chainRadius;
        return prop;
    }

    /// <summary>
    /// What the bomb, missile and barrel share: an exploding kill with the parts blown from the blast, the blast's
    /// fireball and boom as <see cref="DragToucableScript.ShowParticle"/>, the prop gone once it has gone off, and
    /// the ragdolls near it killed by the blast, and a fuse that sets it off when it is thrown hard at anything else.
    /// </summary>
    private static void Explosive(DragToucableScript prop, float blastRadius, float fireScale, float fuseSpeed)
    {
        prop.isExplodeable = true;
        prop.ExplodeAllBodyParts = true;
        // Impulses per part, N·s, falling off to nothing at the radius: a 1 kg forearm 1.5 m from the blast leaves at
        // about 17 m/s, the 4.5 kg chest at 4 (at 14 N·s the torn parts of a ragdoll on a deck above a barrel hardly moved).
        prop.ExplotionForce = 30f;
        prop.ExplotionRadius = blastRadius + 2f;
        prop.ExplotionUpwards = 0.6f;
        prop.ExplotionType = ForceMode.Impulse;
        prop.CopyEffectToBodyParts = true;
        prop.ShowParticleOnBodySize = 0.35f;
        prop.disableGfx = true;
        prop.disableThisObjCollider = true;
        prop.disableThisObjRigidbody = true;
        prop.explosionRadius = blastRadius;
        prop.explodeUpwardsModifier = 0.5f;
        // The boom belongs to the blast, not to its look: the look is copied onto a quarter of a blown-up ragdoll's
        // parts, and each copy would boom again.
        prop.ShowParticle = Burst(prop.Entity, "Blast", fireScale, ParticleKind.Blast, null, 1f);
        var blast = prop.Entity.AddComponent<PropBlast>();
        blast.prop = prop;
        blast.radius = blastRadius;
        blast.sound = ArenaSounds.Source(prop.Entity, DragPropSounds.Blast, 1f);
        prop.OnExplodeSelf.AddListener(blast.Blow);
        var fuse = prop.Entity.AddComponent<ImpactFuse>();
        fuse.prop = prop;
        fuse.speed = fuseSpeed;
    }

    // ------------------------------------------------------------------ hazards

    /// <summary>
    /// A bed of steel spikes <paramref name="width"/> wide, its base centre at <paramref name="at"/>, pointing along the
    /// bed's up, turned <paramref name="angleZ"/> degrees (0 up from a floor, 180 down from a ceiling, ±90 off a wall).
    /// A living part among the spikes takes <paramref name="damageRate"/> a step: a body lying on it dies in about half a second.
    /// </summary>
    public static DealDamageOverTime SpikeBed(Transform parent, Vector3 at, float width, float angleZ = 0f, float damageRate = 2.5f)
    {
        var root = Static("Spike Bed", parent, at, angleZ);
        var baseBlock = Child(root, "Spike Base", new Vector3(0, 0.1f, 0));
        baseBlock.AddComponent<BoxCollider>().Size = new Vector3(width, 0.2f, 1.2f);
        Look(baseBlock, "Base", LevelKitMesh.Box(new Vector3(width, 0.2f, 1.2f), 0.04f), SpikeBase, Vector3.Zero);
        Look(baseBlock, "Stripe", LevelKitMesh.Box(new Vector3(width * 1.002f, 0.06f, 1.21f), 0.02f), Hazard, Vector3.Zero);
        int n = Math.Max(2, (int)MathF.Round(width / 0.28f));
        float step = width / n;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n; i++)
            {
                float x = -width / 2f + step * (i + 0.5f) + (row == 1 ? step * 0.5f : 0f);
                if (x > width / 2f - step * 0.3f) continue;
                float tall = 0.42f + 0.06f * ((i * 7 + row * 3) % 3);
                Look(root, "Spike", Cone, Steel, new Vector3(x, 0.2f, row == 0 ? -0.18f : 0.18f), new Vector3(0.2f, tall, 0.2f));
            }
        var volume = Volume(root, "Spike Zone", new Vector3(0, 0.45f, 0));
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width, 0.55f, 1.2f);
        trigger.IsTrigger = true;
        var hurt = volume.AddComponent<DealDamageOverTime>();
        hurt.damageRate = damageRate;
        hurt.forceToApply = 0.35f;
        return hurt;
    }

    /// <summary>
    /// A spinning saw blade of <paramref name="radius"/> on a steel arm, its centre at <paramref name="centre"/>; the
    /// arm reaches towards <paramref name="armAngleZ"/> (degrees from +x) to the wall it is bolted to. Cuts fast:
    /// <paramref name="damageRate"/> per part per step.
    /// </summary>
    public static DealDamageOverTime SawBlade(Transform parent, Vector3 centre, float radius = 0.7f, float armAngleZ = 90f, float armLength = 1f,
        float damageRate = 4f)
    {
        var root = Static("Saw Blade", parent, centre, 0f);
        var arm = Child(root, "Saw Arm", Vector3.Zero);
        arm.Transform.LocalRotation = VectorMath.Euler(0, 0, armAngleZ - 90f);
        Look(arm, "Arm", LevelKitMesh.Box(new Vector3(0.18f, armLength, 0.12f), 0.04f), SteelDark, new Vector3(0, armLength / 2f, 0.2f));
        Look(arm, "Bolt Plate", LevelKitMesh.Box(new Vector3(0.4f, 0.12f, 0.3f), 0.03f), Hazard, new Vector3(0, armLength, 0.2f));
        var spin = Child(root, "Blade", Vector3.Zero);
        Look(spin, "Disc", _disc.Value, Steel, Vector3.Zero, new Vector3(radius * 2f, radius * 2f, 1f));
        Look(spin, "Hub", Mesh.Cylinder, Hazard, new Vector3(0, 0, -0.02f), new Vector3(0.3f, 0.05f, 0.3f)).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        Look(spin, "Hub Dot", Mesh.Sphere, SteelDark, new Vector3(0, 0, -0.05f), new Vector3(0.1f));
        for (int i = 0; i < 3; i++)
            Look(spin, "Slot", LevelKitMesh.Box(new Vector3(0.06f, radius * 0.45f, 0.05f), 0.02f), SteelDark, Vector3.Zero)
                .Transform.LocalRotation = VectorMath.Euler(0, 0, i * 120f);
        var spinner = root.AddComponent<PropSpinner>();
        spinner.target = spin.Transform;
        spinner.degreesPerSecond = new Vector3(0, 0, -540f);
        var hub = Child(root, "Saw Hub Body", Vector3.Zero);
        hub.AddComponent<SphereCollider>().Radius = 0.15f;
        var zone = Volume(root, "Saw Zone", Vector3.Zero);
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.Radius = radius + 0.05f;
        trigger.IsTrigger = true;
        var hurt = zone.AddComponent<DealDamageOverTime>();
        hurt.damageRate = damageRate;
        hurt.forceToApply = 0.6f;
        return hurt;
    }

    /// <summary>
    /// A tub of glowing acid (or lava) <paramref name="width"/> wide with its rim's top at <paramref name="at"/>.y and
    /// <paramref name="depth"/> deep; the liquid's top is just under the rim. A ragdoll dropped in dissolves in about a second.
    /// </summary>
    public static DealDamageOverTime Pool(Transform parent, Vector3 at, float width, float depth = 0.9f, bool lava = false, float damageRate = 1.6f)
    {
        var root = Static(lava ? "Lava Pool" : "Acid Pool", parent, at, 0f);
        var wallMat = lava ? SteelDark : SpikeBase;
        Solid(root, "Pool Floor", new Vector3(0, -depth - 0.1f, 0), new Vector3(width + 0.4f, 0.2f, 1.4f), wallMat);
        Solid(root, "Pool Wall Left", new Vector3(-width / 2f - 0.1f, -depth / 2f, 0), new Vector3(0.2f, depth, 1.4f), wallMat);
        Solid(root, "Pool Wall Right", new Vector3(width / 2f + 0.1f, -depth / 2f, 0), new Vector3(0.2f, depth, 1.4f), wallMat);
        Look(root, "Rim Left", LevelKitMesh.Box(new Vector3(0.26f, 0.08f, 1.44f), 0.03f), Hazard, new Vector3(-width / 2f - 0.1f, 0.02f, 0));
        Look(root, "Rim Right", LevelKitMesh.Box(new Vector3(0.26f, 0.08f, 1.44f), 0.03f), Hazard, new Vector3(width / 2f + 0.1f, 0.02f, 0));
        var liquid = lava ? LavaLiquid : AcidLiquid;
        NoShadow(Look(root, "Liquid", LevelKitMesh.Box(new Vector3(width, depth * 0.85f, 1.3f), 0.02f), liquid, new Vector3(0, -depth * 0.85f / 2f - 0.08f, 0)));
        // A bright skin on top, broken into blobs, so the surface reads as liquid and not as a block.
        var foam = lava ? _lavaCrust.Value : _acidFoam.Value;
        int blobs = Math.Max(3, (int)(width / 0.35f));
        for (int i = 0; i < blobs; i++)
        {
            float x = -width / 2f + width * (i + 0.5f) / blobs;
            float w = width / blobs * (0.55f + 0.3f * ((i * 5) % 3) / 2f);
            NoShadow(Look(root, "Surface", LevelKitMesh.Box(new Vector3(w, 0.05f, 1.1f), 0.02f), foam, new Vector3(x, -0.07f, -0.05f)));
        }
        int spots = Math.Max(1, (int)MathF.Round(width / 1.2f));
        for (int i = 0; i < spots; i++)
        {
            var bubbles = Child(root, "Bubbles", new Vector3(-width / 2f + width * (i + 0.5f) / spots, -0.12f, -0.2f));
            var ps = bubbles.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.Duration = 1f;
            ps.RateOverTime = 7f;
            ps.Shape = ParticleShape.Cone;
            ps.Angle = 8f;
            ps.Radius = MathF.Min(0.45f, width / spots * 0.4f);
            ps.StartSpeed = new FloatRange(0.25f, 0.55f);
            ps.StartLifetime = new FloatRange(0.35f, 0.7f);
            ps.StartSize = new FloatRange(0.06f, 0.16f);
            ps.StartColor = lava ? ColorRange.Between(Color.FromHex("#FFE066"), Color.FromHex("#FF7A1A")) : ColorRange.Between(Color.FromHex("#E4FFB0"), Color.FromHex("#8CFF5A"));
            ps.MaxParticles = 24;
            ps.SimulationSpace = ParticleSimulationSpace.World;
        }
        var glow = Child(root, "Glow", new Vector3(0, 0.6f, -0.8f)).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = lava ? Color.FromHex("#FF8A1F") : Color.FromHex("#7CFF4F");
        glow.Intensity = 1.3f;
        glow.Range = width + 2.5f;
        glow.Shadows = false;
        var zone = Volume(root, "Pool Zone", new Vector3(0, -depth / 2f, 0));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width, depth, 1.3f);
        trigger.IsTrigger = true;
        var hurt = zone.AddComponent<DealDamageOverTime>();
        hurt.damageRate = damageRate;
        hurt.forceToApply = 0.25f;
        return hurt;
    }

    /// <summary>
    /// A springy push pad <paramref name="width"/> wide standing on <paramref name="at"/>: a pink bumper on a steel
    /// spring that boings and shoves a ragdoll landing on it by <paramref name="force"/> (a velocity change, every part).
    /// </summary>
    public static AddForceOnContact PushPad(Transform parent, Vector3 at, Vector3 force, float width = 1.2f, float angleZ = 0f)
    {
        var root = Static("Push Pad", parent, at, angleZ);
        Solid(root, "Pad Base", new Vector3(0, 0.06f, 0), new Vector3(width * 0.8f, 0.12f, 0.9f), SteelDark);
        var spring = Child(root, "Spring", new Vector3(0, 0.12f, 0));
        for (int i = 0; i < 4; i++)
            Look(spring, "Coil", Mesh.Cylinder, Spring, new Vector3(0, 0.06f + i * 0.1f, 0), new Vector3(width * 0.45f, 0.025f, 0.45f));
        var top = Child(spring, "Top", new Vector3(0, 0.5f, 0));
        Look(top, "Pad", LevelKitMesh.Box(new Vector3(width, 0.2f, 0.9f), 0.08f), PadPink, Vector3.Zero);
        Look(top, "Pad Stripe", LevelKitMesh.Box(new Vector3(width * 0.6f, 0.205f, 0.91f), 0.05f), PadWhite, Vector3.Zero);
        var surface = Child(root, "Pad Surface", new Vector3(0, 0.62f, 0));
        var col = surface.AddComponent<BoxCollider>();
        col.Size = new Vector3(width, 0.2f, 0.9f);
        col.Material = LevelArt.Bouncy;
        var push = surface.AddComponent<AddForceOnContact>();
        push.force = force;
        push.forceMode = ForceMode.VelocityChange;
        var anim = root.AddComponent<ClipPlayer>();
        anim.Clip = _padBoing.Value;
        anim.PlayAutomatically = false;
        var boing = surface.AddComponent<PadBoing>();
        boing.player = anim;
        boing.sound = ArenaSounds.Source(surface, ArenaSounds.Boing, 0.7f);
        return push;
    }

    /// <summary>A hook in the ceiling at <paramref name="hook"/> with a rope hanging <paramref name="ropeLength"/> down to the ragdoll's head.</summary>
    public static Entity Hook(Transform parent, Vector3 hook, float ropeLength)
    {
        var root = Static("Hook", parent, hook, 0f);
        Look(root, "Hook Plate", LevelKitMesh.Box(new Vector3(0.5f, 0.14f, 0.5f), 0.04f), SteelDark, new Vector3(0, 0.07f, 0));
        Look(root, "Rope", Mesh.Cylinder, LevelArt.Material(LevelArt.Rope), new Vector3(0, -ropeLength / 2f, 0), new Vector3(0.05f, ropeLength / 2f, 0.05f));
        Look(root, "Knot", Mesh.Sphere, LevelArt.Material(LevelArt.Rope), new Vector3(0, -ropeLength, 0), new Vector3(0.1f));
        return root;
    }

    // ------------------------------------------------------------------ pieces

    private enum ParticleKind { Blast, Splinters }

    private static Entity Body(string name, Transform parent, Vector3 at, float mass)
    {
        var e = new Entity(name) { Layer = Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.Constraints = InPlane;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous; // thrown hard at walls
        return e;
    }

    /// <summary>A loose board of the crate: its own still body with its collider off until the crate bursts.</summary>
    private static Rigidbody Board(Entity crate, string name, Vector3 size, Vector3 at, float angleZ)
    {
        var e = Child(crate, name, at);
        e.Transform.LocalRotation = VectorMath.Euler(0, 0, angleZ);
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.Enabled = false;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 0.4f;
        rb.IsKinematic = true;
        rb.Constraints = InPlane;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = LevelKitMesh.Box(size, 0.02f);
        r.SharedMaterial = WoodDark;
        return rb;
    }

    /// <summary>The effect switched on when the prop goes off: particles and a sound that play as it comes on.</summary>
    private static Entity Burst(Entity prop, string name, float scale, ParticleKind kind, AudioClip? clip, float volume)
    {
        var fx = Child(prop, name, Vector3.Zero);
        ParticleSystem ps;
        if (kind == ParticleKind.Blast) ps = ParticlePresets.Explosion(fx, scale);
        else
        {
            ps = ParticlePresets.Debris(fx.AddComponent<ParticleSystem>(), 18, scale * 1.2f);
            ps.StartColor = ColorRange.Between(Color.FromHex("#E0A458"), Color.FromHex("#8A5225"));
            ParticlePresets.DustPuff(ChildSystem(fx, "Dust"), 10, scale);
        }
        ps.PlayOnAwake = true;
        foreach (var child in fx.GetComponentsInChildren<ParticleSystem>()) child.PlayOnAwake = true;
        if (clip != null)
        {
            var sound = fx.AddComponent<AudioSource>();
            sound.Clip = clip;
            sound.Volume = volume;
            sound.PlayOnAwake = true;
        }
        fx.SetActive(false);
        return fx;
    }

    private static ParticleSystem ChildSystem(Entity parent, string name) => Child(parent, name, Vector3.Zero).AddComponent<ParticleSystem>();

    private static void FuseSparks(MeshRenderer spark)
    {
        var ps = spark.Entity.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 0.5f;
        ps.RateOverTime = 30f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.02f;
        ps.StartSpeed = new FloatRange(0.4f, 1.1f);
        ps.StartLifetime = new FloatRange(0.12f, 0.3f);
        ps.StartSize = new FloatRange(0.02f, 0.045f);
        ps.StartColor = ColorRange.Between(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        ps.GravityModifier = 0.4f;
        ps.MaxParticles = 32;
        ps.SimulationSpace = ParticleSimulationSpace.World;
    }

    // Unlit: the liquid is its own light, as bright in a dark level as in a sunny one.
    // Its emission is what its glow light shines with (an unlit surface shows its colour plus its emission, so the
    // material's own emission stays black and the colour is the glow).
    private static Material Liquid(string glow, string deep, string name) =>
        new(Color.FromHex(deep), name) { Unlit = true, Emission = Color.Black, Smoothness = 0.9f } ;

    private static readonly Lazy<Material> _acidFoam = new(() => new Material(Color.FromHex("#A8F25C"), "Acid Foam") { Unlit = true, Emission = Color.Black });
    private static readonly Lazy<Material> _lavaCrust = new(() => new Material(Color.FromHex("#FFB02E"), "Lava Crust") { Unlit = true, Emission = Color.Black });

    /// <summary>A cone, base diameter 1 at y = 0, tip at y = 1, with its base closed.</summary>
    private static Mesh BuildCone(int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i / (float)segments * MathF.Tau, a1 = (i + 1) / (float)segments * MathF.Tau, am = (a0 + a1) / 2f;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            int b = v.Count;
            v.Add(p0); n.Add(Vector3.Normalize(new Vector3(MathF.Cos(a0), 0.5f, MathF.Sin(a0))));
            v.Add(p1); n.Add(Vector3.Normalize(new Vector3(MathF.Cos(a1), 0.5f, MathF.Sin(a1))));
            v.Add(new Vector3(0, 1, 0)); n.Add(Vector3.Normalize(new Vector3(MathF.Cos(am), 0.5f, MathF.Sin(am))));
            tri.Add(b); tri.Add(b + 2); tri.Add(b + 1);
            int c = v.Count;
            v.Add(p0); n.Add(-Vector3.UnitY);
            v.Add(p1); n.Add(-Vector3.UnitY);
            v.Add(Vector3.Zero); n.Add(-Vector3.UnitY);
            tri.Add(c); tri.Add(c + 1); tri.Add(c + 2);
        }
        var m = new Mesh("Spike Cone");
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }

    /// <summary>A saw disc of diameter 1 in the x-y plane, 0.06 thick, with hooked teeth round its edge.</summary>
    private static Mesh BuildSawDisc(int teeth)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            float a = i / (float)teeth * MathF.Tau, next = (i + 1) / (float)teeth * MathF.Tau;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.41f);
            float tip = a + (next - a) * 0.8f;
            outline.Add(new Vector2(MathF.Cos(tip), MathF.Sin(tip)) * 0.5f);
        }
        const float half = 0.03f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        // Front (-z) and back (+z) faces as fans round the centre.
        foreach (float side in new[] { -1f, 1f })
        {
            int c = v.Count;
            v.Add(new Vector3(0, 0, side * half)); n.Add(new Vector3(0, 0, side));
            foreach (var p in outline) { v.Add(new Vector3(p.X, p.Y, side * half)); n.Add(new Vector3(0, 0, side)); }
            for (int i = 0; i < outline.Count; i++)
            {
                int a = c + 1 + i, b = c + 1 + (i + 1) % outline.Count;
                if (side < 0) { tri.Add(c); tri.Add(b); tri.Add(a); }
                else { tri.Add(c); tri.Add(a); tri.Add(b); }
            }
        }
        // The rim.
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            var edge = q - p;
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            int b = v.Count;
            v.Add(new Vector3(p.X, p.Y, -half)); v.Add(new Vector3(q.X, q.Y, -half));
            v.Add(new Vector3(q.X, q.Y, half)); v.Add(new Vector3(p.X, p.Y, half));
            for (int k = 0; k < 4; k++) n.Add(normal);
            tri.Add(b); tri.Add(b + 1); tri.Add(b + 2);
            tri.Add(b); tri.Add(b + 2); tri.Add(b + 3);
        }
        var m = new Mesh("Saw Disc");
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }

    /// <summary>Red with a white band and "TNT" in bold black-outlined letters.</summary>
    private static Texture2D TntTexture()
    {
        const int w = 128, h = 96;
        var tex = new Texture2D(w, h, "TNT Label");
        var red = Color.FromHex("#C81D25");
        var band = Color.FromHex("#FFF4E0");
        var ink = Color.FromHex("#1B1B2F");
        // 5×7 letters T, N, T, each cell 5 px.
        string[] t = { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." };
        string[] nn = { "#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#" };
        var glyphs = new[] { t, nn, t };
        const int cell = 6, gap = 4;
        int textW = 3 * 5 * cell + 2 * gap, x0 = (w - textW) / 2, y0 = (h - 7 * cell) / 2;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool inBand = y > h * 0.18f && y < h * 0.82f;
                tex.SetPixel(x, y, inBand ? band : red);
            }
        for (int g = 0; g < 3; g++)
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (glyphs[g][row][col] != '#') continue;
                    int px = x0 + g * (5 * cell + gap) + col * cell, py = y0 + (6 - row) * cell;
                    for (int dy = 0; dy < cell; dy++)
                        for (int dx = 0; dx < cell; dx++) tex.SetPixel(px + dx, py + dy, ink);
                }
        tex.Apply();
        return tex;
    }
}

/// <summary>The rounded boxes the drag props and levels are made of, one mesh per size (made once, shared).</summary>
public static class LevelKitMesh
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(Vector3, float), Mesh> Boxes = new();

    public static Mesh Box(Vector3 size, float round)
    {
        lock (Gate)
        {
            var key = (size, round);
            if (!Boxes.TryGetValue(key, out var m))
            {
                float r = MathF.Min(round, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.45f);
                Boxes[key] = m = r > 0.005f ? Mesh.CreateRoundedBox(size, r, 2) : Mesh.CreateBox(size);
            }
            return m;
        }
    }
}

/// <summary>
/// The blast of an exploding prop: every living ragdoll with a part within <see cref="radius"/> dies an exploding
/// death (its parts blown away from the prop), and loose bodies near it are shoved. Wired to the prop's
/// <see cref="DragToucableScript.OnExplodeSelf"/>.
/// </summary>
public sealed class PropBlast : Component
{
    public DragToucableScript? prop;
    public float radius = 2.2f;
    public AudioSource? sound;

    /// <summary>Impulse on a loose body at the centre (N·s), falling off to nothing at the radius.</summary>
    public float shove = 6f;

    [NotCopied] private Collider[] _hits = new Collider[64];

    public void Blow()
    {
        var centre = Transform.Position;
        sound?.Play();
        int n = Physics.OverlapSphereNonAlloc(centre, radius, _hits, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var victims = new List<RagDollHandler>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            var point = c.Entity.GetComponent<RagDollBodyPoint>();
            if (point != null && point.IsAlive && !victims.Contains(point.myHandler!)) victims.Add(point.myHandler!);
            var rb = c.AttachedRigidbody;
            if (rb != null && !rb.IsKinematic && rb.Entity != Entity && !bodies.Contains(rb)) bodies.Add(rb);
        }
        Array.Clear(_hits, 0, n);
        foreach (var v in victims) v.RagdollKill(prop, true, "explosion");
        foreach (var rb in bodies) rb.AddExplosionForce(shove, centre, radius, 0.5f, ForceMode.Impulse);
    }
}

/// <summary>
/// Sets an exploding prop off when it strikes anything but a living ragdoll faster than <see cref="speed"/> (m/s): a
/// bomb thrown at a wall goes off there, and so does a barrel a dead body is slammed into. Strikes on a living
/// ragdoll are the ragdoll's to judge (its parts kill and set the prop off).
/// </summary>
public sealed class ImpactFuse : Component
{
    public DragToucableScript? prop;
    public float speed = 4f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (prop == null || !prop.isExplodeable || collision.RelativeVelocity.Length() <= speed) return;
        var other = collision.Collider;
        if (other == null || other.Entity.GetComponent<RagDollBodyPoint>() is { IsAlive: true }) return;
        prop.Explode();
    }
}

/// <summary>Turns its target about its own axes, degrees per second of game time (a saw blade, a fan).</summary>
public sealed class PropSpinner : Component
{
    public Transform? target;
    public Vector3 degreesPerSecond;

    protected override void Update()
    {
        if (target == null) return;
        target.LocalRotation *= VectorMath.Euler(degreesPerSecond * Time.DeltaTime);
    }
}

/// <summary>The push pad's spring squashes and boings when anything lands on it hard enough to notice (1 m/s).</summary>
public sealed class PadBoing : Component
{
    public ClipPlayer? player;
    public AudioSource? sound;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() < 1f) return;
        player?.Play();
        sound?.Play();
    }
}

/// <summary>The props' sounds, synthesised once per process.</summary>
public static class DragPropSounds
{
    private static readonly Lazy<AudioClip> _blast = new(BuildBlast);
    private static readonly Lazy<AudioClip> _crack = new(BuildCrack);

    /// <summary>A cartoon kaboom: a sharp crack, a deep boom and crackling debris.</summary>
    public static AudioClip Blast => _blast.Value;

    /// <summary>Wood splitting: a knock and a few splintering snaps.</summary>
    public static AudioClip CrateCrack => _crack.Value;

    private static AudioClip BuildBlast()
    {
        var noise = new SoundSynth.Noise(91);
        var low = new SoundSynth.OnePole();
        var low2 = new SoundSynth.OnePole();
        var crackle = new SoundSynth.Noise(92);
        float phase = 0f;
        return SoundSynth.Render("Blast", 1.3f, t =>
        {
            float f = 38f + 90f * MathF.Exp(-t / 0.06f);
            phase += MathF.Tau * f / SoundSynth.SampleRate;
            float n = noise.Next();
            float boom = MathF.Sin(phase) * MathF.Exp(-t / 0.35f);
            float roar = low2.Low(low.Low(n, 700f), 700f) * 3.2f * MathF.Exp(-t / 0.28f);
            float crack = n * MathF.Exp(-t / 0.012f);
            float pops = crackle.Unit() > 0.997f - 0.004f * MathF.Exp(-t / 0.4f) ? 0.8f * MathF.Exp(-t / 0.5f) : 0f;
            return MathF.Tanh(2f * (boom + roar + 0.7f * crack + pops));
        }, drive: 1.4f);
    }

    private static AudioClip BuildCrack()
    {
        var noise = new SoundSynth.Noise(61);
        var band = new SoundSynth.Resonator();
        float phase = 0f;
        float[] snaps = { 0f, 0.05f, 0.11f, 0.16f };
        return SoundSynth.Render("CrateCrack", 0.45f, t =>
        {
            phase += MathF.Tau * (140f + 80f * MathF.Exp(-t / 0.03f)) / SoundSynth.SampleRate;
            float knock = MathF.Sin(phase) * MathF.Exp(-t / 0.06f);
            float n = noise.Next();
            float s = 0f;
            foreach (float at in snaps)
            {
                float age = t - at;
                if (age >= 0f) s += MathF.Exp(-age / 0.015f);
            }
            return knock + band.Band(n, 1800f, 3f) * s * 1.6f;
        });
    }
}

/// <summary>
/// Keeps a falling prop's loose pieces (the crate's boards: still bodies under it until it bursts) with it. The
/// physics leaves a still body where it was when only its parent moves, so a crate dropped from the pipe fell out
/// of its own boards and left them hanging in the air under the pipe. Each step, every piece still under the prop
/// and still is moved to its place on it.
/// </summary>
public sealed class CarryLoosePieces : Component
{
    public DragToucableScript? prop;

    [NotCopied] private readonly List<(Rigidbody piece, Vector3 at, Quaternion turn)> _places = new();

    protected override void Start()
    {
        if (prop == null) return;
        foreach (var piece in prop.parts)
            if (piece != null) _places.Add((piece, piece.Transform.LocalPosition, piece.Transform.LocalRotation));
    }

    protected override void FixedUpdate()
    {
        var t = Transform;
        foreach (var (piece, at, turn) in _places)
        {
            if (piece.IsDestroyed || !piece.IsKinematic || piece.Transform.Parent != t) continue;
            piece.MovePosition(t.TransformPoint(at));
            piece.MoveRotation(t.Rotation * turn);
        }
    }
}
