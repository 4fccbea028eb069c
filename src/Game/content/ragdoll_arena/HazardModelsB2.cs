using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;
using Herd = Bonkaroo.Game.RagdollArena.ZombieHerd;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The zombie herd and the bomb-dropping helicopter of the drag levels, ready to place under a level's root in the
/// x-y play plane (z = 0, the camera looks along +z).
/// A zombie: green skin, a torn purple shirt and ripped jeans, one big eye and one small, arms stretched forward; it
/// sways while it waits and, once the herd attacks, shambles (one leg dragging) and claws with both arms, groaning.
/// Its hands carry a bite volume and its body is solid, so it bites a ragdoll it reaches and kills one flung into it.
/// The helicopter: a yellow cabin with a glass bubble, a spinning main and tail rotor and two finned bombs under its
/// belly; it flies back and forth over the level, turning at each end, and lets a bomb go on each pass. A bomb
/// whistles down and blows up where it lands.
/// </summary>
public static class HazardModelsB2
{
    // ------------------------------------------------------------------ looks (process-wide, never changed after)

    private static Material Mat(string hex, string name, float smooth = 0.35f, float specular = 0.25f) =>
        new(Color.FromHex(hex), name) { Smoothness = smooth, Specular = specular };

    public static readonly Material ZombieSkin = Mat("#8FD14F", "Zombie Skin", 0.45f, 0.3f);
    public static readonly Material ZombieSkinDark = Mat("#5E9C2E", "Zombie Bruise", 0.3f, 0.15f);
    public static readonly Material ZombieShirt = Mat("#8E6CCF", "Zombie Shirt", 0.2f, 0.1f);
    public static readonly Material ZombieJeans = Mat("#3D6FB6", "Zombie Jeans", 0.2f, 0.1f);
    public static readonly Material ZombieShoe = Mat("#5A3A22", "Zombie Shoe", 0.4f, 0.2f);
    public static readonly Material ZombieEye = Mat("#FFFDE8", "Zombie Eye", 0.8f, 0.6f);
    public static readonly Material ZombiePupil = Mat("#1B1B2F", "Zombie Pupil", 0.9f, 0.8f);
    public static readonly Material ZombieMouth = Mat("#7A1E2C", "Zombie Mouth", 0.6f, 0.3f);
    public static readonly Material ZombieTooth = Mat("#FFF6D5", "Zombie Tooth", 0.6f, 0.4f);
    public static readonly Material ZombieHair = Mat("#2F3A1F", "Zombie Hair", 0.2f, 0.1f);

    public static readonly Material HeliBody = Mat("#FFC300", "Heli Body", 0.75f, 0.55f);
    public static readonly Material HeliTrim = Mat("#FF6B35", "Heli Trim", 0.7f, 0.5f);
    public static readonly Material HeliGlass = Mat("#7FD4FF", "Heli Glass", 0.95f, 0.9f);
    public static readonly Material HeliMetal = Mat("#4A4E69", "Heli Metal", 0.6f, 0.4f);
    public static readonly Material RotorBlur = new(new Color(1f, 1f, 1f, 0.22f), "Rotor Blur") { Unlit = true };

    public static readonly Material BombShell = Mat("#3D405B", "Heli Bomb Shell", 0.85f, 0.7f);
    public static readonly Material BombBand = Mat("#E63946", "Heli Bomb Band", 0.7f, 0.5f);
    public static readonly Material BombFin = Mat("#FFD23F", "Heli Bomb Fin", 0.5f, 0.3f);

    private static readonly Lazy<AnimatorController> _zombieController = new(BuildZombieController);
    private static readonly Lazy<AnimationClip> _bombDrop = new(BuildBombDropClip);

    /// <summary>The zombies' state machine: "Idle" (sway, arms out) and "Attack" (shamble and claw) on the bool "Attack".</summary>
    public static AnimatorController ZombieController => _zombieController.Value;

    // ------------------------------------------------------------------ zombie herd

    /// <summary>
    /// A herd of <paramref name="count"/> zombies standing on the floor at <paramref name="at"/> (the first there, the
    /// others <paramref name="spacing"/> apart away from <paramref name="target"/>), all facing it, walking at
    /// <paramref name="moveSpeed"/> once the level calls <see cref="Herd.AttackTarget"/>. Each
    /// zombie's hands bite <paramref name="biteRate"/> per part per step: a ragdoll in the arms of one zombie (four
    /// parts in reach) dies in a little over a second. <paramref name="attackAfter"/> ≥ 0: the herd sets off by itself
    /// that many seconds after the level starts (a <see cref="ZombieHerdCue"/>); otherwise the level's events start it.
    /// </summary>
    public static Herd ZombieHerd(Transform parent, Vector3 at, RagDollHandler? target, int count = 3, float spacing = 0.75f,
        float moveSpeed = 1f, float biteRate = 0.45f, float attackAfter = -1f)
    {
        var root = Node("Zombie Herd", parent, at);
        var herd = root.Entity.AddComponent<Herd>();
        herd.ragdoll = target;
        herd.moveSpeed = moveSpeed;
        // Away from the target: the herd comes at it in a file.
        float away = target?.RootBone != null && target.RootBone.Position.X > root.Position.X ? -1f : 1f;
        for (int i = 0; i < Math.Max(0, count); i++)
        {
            var z = Zombie(root, new Vector3(away * spacing * i, 0f, 0.04f * (i % 2 == 0 ? -1 : 1) * (i > 0 ? 1 : 0)), -away * 90f, i, biteRate);
            herd.zombies.Add(z.GetComponent<Rigidbody>()!);
            herd.zombiesAnimators.Add(z.GetComponent<Animator>()!);
        }
        if (attackAfter >= 0f)
        {
            var cue = root.Entity.AddComponent<ZombieHerdCue>();
            cue.herd = herd;
            cue.delay = attackAfter;
        }
        return herd;
    }

    /// <summary>One zombie, feet at <paramref name="at"/> (local to <paramref name="parent"/>), turned <paramref name="yaw"/> about up (0 faces +z).</summary>
    public static Entity Zombie(Transform parent, Vector3 at, float yaw, int variant, float biteRate)
    {
        var e = new Entity("Zombie " + (variant + 1)) { Layer = DragProps.Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = VectorMath.Euler(0, yaw, 0);
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 60f;
        var body = e.AddComponent<CapsuleCollider>();
        body.Radius = 0.24f;
        body.Height = 1.7f;
        body.Center = new Vector3(0, 0.88f, 0.05f);

        var rig = Node("Rig", e.Transform, Vector3.Zero);
        // Legs: pivots at the hips; the right trouser leg is ripped off at the knee (a green shin and jagged hem).
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = Node(side < 0 ? "LegL" : "LegR", rig, new Vector3(side * 0.11f, 0.86f, 0));
            bool ripped = side > 0;
            Look(leg, "Thigh", LevelKitMesh.Box(new Vector3(0.17f, ripped ? 0.42f : 0.74f, 0.18f), 0.05f), ZombieJeans,
                new Vector3(0, ripped ? -0.21f : -0.37f, 0));
            if (ripped)
            {
                Look(leg, "Shin", Mesh.Cylinder, ZombieSkin, new Vector3(0, -0.6f, 0), new Vector3(0.12f, 0.17f, 0.12f));
                for (int k = 0; k < 3; k++)
                    Turned(Look(leg, "Rip", DragProps.Cone, ZombieJeans, new Vector3(-0.055f + k * 0.055f, -0.42f, 0.07f), new Vector3(0.07f, 0.09f, 0.07f)), new Vector3(180, 0, 0));
            }
            else Look(leg, "Knee Patch", Mesh.Sphere, ZombieSkinDark, new Vector3(0.02f, -0.45f, 0.085f), new Vector3(0.09f, 0.08f, 0.03f));
            Look(leg, "Shoe", LevelKitMesh.Box(new Vector3(0.16f, 0.1f, 0.27f), 0.04f), ZombieShoe, new Vector3(0, -0.81f, 0.05f));
        }

        var torso = Node("Torso", rig, new Vector3(0, 0.86f, 0));
        torso.LocalRotation = VectorMath.Euler(14, 0, 0);
        Look(torso, "Shirt", LevelKitMesh.Box(new Vector3(0.44f, 0.56f, 0.26f), 0.08f), ZombieShirt, new Vector3(0, 0.3f, 0));
        // Torn: a jagged hem, a rip across the belly and one at the shoulder, green skin showing through.
        for (int k = 0; k < 5; k++)
            Turned(Look(torso, "Hem", DragProps.Cone, ZombieShirt, new Vector3(-0.17f + k * 0.085f, 0.03f, 0.0f), new Vector3(0.1f, 0.1f + 0.04f * (k % 2), 0.27f)),
                new Vector3(180, 0, 0));
        Look(torso, "Belly Rip", Mesh.Sphere, ZombieSkin, new Vector3(0.07f, 0.2f, 0.125f), new Vector3(0.16f, 0.11f, 0.04f));
        Look(torso, "Chest Rip", Mesh.Sphere, ZombieSkin, new Vector3(-0.11f, 0.42f, 0.125f), new Vector3(0.09f, 0.12f, 0.04f));
        Look(torso, "Rib", Mesh.Sphere, ZombieSkinDark, new Vector3(0.07f, 0.2f, 0.142f), new Vector3(0.1f, 0.02f, 0.01f));
        Look(torso, "Neck", Mesh.Cylinder, ZombieSkin, new Vector3(0, 0.6f, 0.01f), new Vector3(0.13f, 0.06f, 0.13f));

        var headPivot = Node("Head", torso, new Vector3(0, 0.78f, 0.03f));
        headPivot.LocalRotation = VectorMath.Euler(0, 0, 10);
        // The face turns towards the camera while the body walks past it in profile (the animation turns "Head").
        var head = Node("Face", headPivot, Vector3.Zero);
        var faceTurn = e.AddComponent<ZombieFaceTurn>();
        faceTurn.face = head;
        Look(head, "Skull", Mesh.Sphere, ZombieSkin, Vector3.Zero, new Vector3(0.36f, 0.38f, 0.35f));
        Look(head, "Brow", LevelKitMesh.Box(new Vector3(0.3f, 0.05f, 0.08f), 0.02f), ZombieSkinDark, new Vector3(0, 0.07f, 0.15f));
        // Odd eyes: a big staring one and a small one.
        Look(head, "Eye Big", Mesh.Sphere, ZombieEye, new Vector3(-0.075f, 0.025f, 0.145f), new Vector3(0.135f));
        Look(head, "Pupil Big", Mesh.Sphere, ZombiePupil, new Vector3(-0.068f, 0.02f, 0.208f), new Vector3(0.045f));
        Look(head, "Eye Small", Mesh.Sphere, ZombieEye, new Vector3(0.08f, 0.035f, 0.152f), new Vector3(0.085f));
        Look(head, "Pupil Small", Mesh.Sphere, ZombiePupil, new Vector3(0.083f, 0.03f, 0.193f), new Vector3(0.03f));
        Look(head, "Mouth", LevelKitMesh.Box(new Vector3(0.16f, 0.06f, 0.05f), 0.02f), ZombieMouth, new Vector3(0.01f, -0.09f, 0.15f));
        Look(head, "Tooth", LevelKitMesh.Box(new Vector3(0.03f, 0.035f, 0.02f), 0.005f), ZombieTooth, new Vector3(-0.03f, -0.07f, 0.175f));
        Look(head, "Tooth", LevelKitMesh.Box(new Vector3(0.03f, 0.03f, 0.02f), 0.005f), ZombieTooth, new Vector3(0.04f, -0.075f, 0.175f));
        Look(head, "Ear", Mesh.Sphere, ZombieSkinDark, new Vector3(0.18f, 0f, -0.03f), new Vector3(0.05f, 0.09f, 0.07f));
        Look(head, "Ear", Mesh.Sphere, ZombieSkinDark, new Vector3(-0.18f, 0f, -0.03f), new Vector3(0.05f, 0.09f, 0.07f));
        for (int k = 0; k < 3; k++)
            Turned(Look(head, "Hair", DragProps.Cone, ZombieHair, new Vector3(-0.07f + k * 0.07f, 0.15f, -0.02f), new Vector3(0.08f, 0.1f + 0.03f * ((k + variant) % 2), 0.08f)),
                new Vector3(0, 0, -20 + k * 20));

        // Arms reach forward (a hanging arm turned up by 80°).
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = Node(side < 0 ? "ArmL" : "ArmR", torso, new Vector3(side * 0.27f, 0.5f, 0));
            arm.LocalRotation = VectorMath.Euler(-80, 0, 0);
            Look(arm, "Sleeve", LevelKitMesh.Box(new Vector3(0.15f, 0.22f, 0.15f), 0.05f), ZombieShirt, new Vector3(0, -0.08f, 0));
            Turned(Look(arm, "Cuff Rip", DragProps.Cone, ZombieShirt, new Vector3(0, -0.19f, 0), new Vector3(0.15f, 0.08f, 0.15f)), new Vector3(180, 0, 0));
            Look(arm, "Forearm", Mesh.Cylinder, ZombieSkin, new Vector3(0, -0.36f, 0), new Vector3(0.1f, 0.17f, 0.1f));
            Look(arm, "Hand", Mesh.Sphere, ZombieSkin, new Vector3(0, -0.56f, 0), new Vector3(0.14f, 0.12f, 0.1f));
            for (int k = -1; k <= 1; k++)
                Look(arm, "Finger", Mesh.Cylinder, ZombieSkin, new Vector3(k * 0.04f, -0.65f, 0.01f), new Vector3(0.03f, 0.045f, 0.03f));
        }

        // The bite: a trigger ball where the hands reach, on the volume layer so the finger picks through it.
        var bite = new Entity("Bite Zone") { Layer = DragProps.VolumeLayer };
        bite.Transform.SetParent(e.Transform, false);
        bite.Transform.LocalPosition = new Vector3(0, 1.3f, 0.62f);
        var trigger = bite.AddComponent<SphereCollider>();
        trigger.Radius = 0.42f;
        trigger.IsTrigger = true;
        var hurt = bite.AddComponent<DealDamageOverTime>();
        hurt.damageRate = biteRate;
        hurt.forceToApply = 0.5f;

        var animator = e.AddComponent<Animator>();
        animator.Controller = ZombieController;
        // Not in step: each zombie of a herd sways and lurches at its own pace.
        animator.Speed = 0.88f + 0.09f * (variant % 3);
        var voice = e.AddComponent<ZombieVoice>();
        voice.sound = ArenaSounds.Source(e, HazardSoundsB2.Groan(variant % 3), 0.55f);
        return e;
    }

    // ------------------------------------------------------------------ helicopter and its bombs

    /// <summary>
    /// A helicopter flying back and forth <paramref name="span"/> either side of <paramref name="at"/> (its cabin's
    /// centre), one round trip every <paramref name="period"/> seconds, dropping <paramref name="bombsPerPass"/> bombs
    /// (1 or 2) on each pass, evenly along it. A bomb blows up every ragdoll within <paramref name="blastRadius"/> where
    /// it lands, and kills the one it falls on.
    /// </summary>
    public static HeliBombDrop Helicopter(Transform parent, Vector3 at, float span = 1.8f, float period = 7f, int bombsPerPass = 1,
        float blastRadius = 1.6f)
    {
        var root = Node("Helicopter", parent, at);
        var heli = Node("Heli", root, new Vector3(-span, 0, 0));
        var frame = Node("Airframe", heli, Vector3.Zero);
        // Body: the nose points +x.
        Look(frame, "Cabin", Mesh.Sphere, HeliBody, Vector3.Zero, new Vector3(1.25f, 0.85f, 0.8f));
        Look(frame, "Stripe", Mesh.Sphere, HeliTrim, new Vector3(-0.02f, -0.12f, 0), new Vector3(1.2f, 0.22f, 0.82f));
        Look(frame, "Bubble", Mesh.Sphere, HeliGlass, new Vector3(0.3f, 0.1f, 0), new Vector3(0.62f, 0.55f, 0.66f));
        Look(frame, "Bubble Shine", Mesh.Sphere, DragProps.BombShine, new Vector3(0.42f, 0.24f, -0.3f), new Vector3(0.14f, 0.08f, 0.04f)).ShadowCasting = false;
        Turned(Look(frame, "Tail Boom", DragProps.Cone, HeliBody, new Vector3(-0.45f, 0.08f, 0), new Vector3(0.32f, 1.35f, 0.28f)), new Vector3(0, 0, 90));
        Look(frame, "Tail Fin", LevelKitMesh.Box(new Vector3(0.3f, 0.42f, 0.05f), 0.03f), HeliTrim, new Vector3(-1.62f, 0.28f, 0))
            .Transform.LocalRotation = VectorMath.Euler(0, 0, 20);
        Look(frame, "Tail Wing", LevelKitMesh.Box(new Vector3(0.2f, 0.04f, 0.42f), 0.015f), HeliTrim, new Vector3(-1.4f, 0.08f, 0));
        Look(frame, "Mast", Mesh.Cylinder, HeliMetal, new Vector3(0, 0.48f, 0), new Vector3(0.09f, 0.08f, 0.09f));
        Look(frame, "Engine Hump", LevelKitMesh.Box(new Vector3(0.5f, 0.16f, 0.36f), 0.07f), HeliTrim, new Vector3(-0.08f, 0.38f, 0));
        // Skids on struts.
        for (int side = -1; side <= 1; side += 2)
        {
            Turned(Look(frame, "Skid", Mesh.Cylinder, HeliMetal, new Vector3(0.02f, -0.6f, side * 0.3f), new Vector3(0.06f, 0.58f, 0.06f)), new Vector3(0, 0, 90));
            Look(frame, "Skid Tip", Mesh.Sphere, HeliMetal, new Vector3(0.6f, -0.58f, side * 0.3f), new Vector3(0.07f));
            for (int k = -1; k <= 1; k += 2)
                Turned(Look(frame, "Strut", Mesh.Cylinder, HeliMetal, new Vector3(k * 0.26f, -0.47f, side * 0.24f), new Vector3(0.04f, 0.13f, 0.04f)),
                    new Vector3(side * 25f, 0, 0));
        }
        // Main rotor: two long blades (four tips), a see-through blur disc and a hub; spins about up.
        var rotor = Node("Main Rotor", frame, new Vector3(0, 0.58f, 0));
        Look(rotor, "Blade", LevelKitMesh.Box(new Vector3(2.4f, 0.035f, 0.13f), 0.015f), HeliMetal, Vector3.Zero);
        Look(rotor, "Blade", LevelKitMesh.Box(new Vector3(0.13f, 0.035f, 2.4f), 0.015f), HeliMetal, Vector3.Zero);
        Look(rotor, "Hub", Mesh.Sphere, HeliTrim, new Vector3(0, 0.03f, 0), new Vector3(0.14f, 0.1f, 0.14f));
        Look(frame, "Rotor Blur", Mesh.Cylinder, RotorBlur, new Vector3(0, 0.58f, 0), new Vector3(2.4f, 0.004f, 2.4f)).ShadowCasting = false;
        Spin(frame, rotor, new Vector3(0, 1080f, 0));
        // Tail rotor: on the camera's side of the tail, spins about the view axis.
        var tail = Node("Tail Rotor", frame, new Vector3(-1.66f, 0.25f, -0.08f));
        Look(tail, "Blade", LevelKitMesh.Box(new Vector3(0.06f, 0.56f, 0.02f), 0.01f), HeliMetal, Vector3.Zero);
        Look(tail, "Blade", LevelKitMesh.Box(new Vector3(0.56f, 0.06f, 0.02f), 0.01f), HeliMetal, Vector3.Zero);
        Look(tail, "Hub", Mesh.Sphere, HeliTrim, new Vector3(0, 0, -0.02f), new Vector3(0.08f));
        Spin(frame, tail, new Vector3(0, 0, 1600f));
        // Solid to a ragdoll flung into it.
        var hull = Node("Hull", frame, Vector3.Zero);
        var hullBody = hull.Entity.AddComponent<Rigidbody>();
        hullBody.IsKinematic = true;
        hullBody.UseGravity = false;
        hull.Entity.AddComponent<SphereCollider>().Radius = 0.42f;

        var drop = root.Entity.AddComponent<HeliBombDrop>();
        drop.bombLeft = Bomb(frame, "Bomb Left", new Vector3(-0.2f, -0.56f, -0.1f), blastRadius).Entity;
        drop.bombRight = Bomb(frame, "Bomb Right", new Vector3(0.2f, -0.56f, 0.1f), blastRadius).Entity;

        var route = root.Entity.AddComponent<ClipPlayer>();
        route.Clip = RouteClip(span, MathF.Max(1f, period), Math.Clamp(bombsPerPass, 1, 2));
        route.PlayAutomatically = true;
        var chop = ArenaSounds.Source(root.Entity, HazardSoundsB2.RotorChop, 0.35f);
        chop.Loop = true;
        chop.PlayOnAwake = true;
        return drop;
    }

    /// <summary>
    /// A finned bomb hanging nose down under the helicopter, its centre at <paramref name="at"/>: the template each
    /// drop copies. Its collider is off until it is dropped; dropped, it is a draggable prop that blows up like the bomb.
    /// </summary>
    public static HeliBomb Bomb(Transform parent, string name, Vector3 at, float blastRadius = 1.6f)
    {
        var e = new Entity(name) { Layer = DragProps.Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        var col = e.AddComponent<SphereCollider>();
        col.Radius = 0.17f;
        col.Center = new Vector3(0, -0.06f, 0);
        col.Enabled = false;
        var prop = e.AddComponent<DragToucableScript>();
        var look = Node("Look", e.Transform, Vector3.Zero);
        prop.gfx.Add(Look(look, "Shell", Mesh.Sphere, BombShell, new Vector3(0, -0.04f, 0), new Vector3(0.32f, 0.46f, 0.32f)));
        prop.gfx.Add(Look(look, "Nose", Mesh.Sphere, BombBand, new Vector3(0, -0.2f, 0), new Vector3(0.2f, 0.16f, 0.2f)));
        prop.gfx.Add(Look(look, "Band", Mesh.Cylinder, BombBand, new Vector3(0, 0.06f, 0), new Vector3(0.33f, 0.025f, 0.33f)));
        prop.gfx.Add(Look(look, "Shine", Mesh.Sphere, DragProps.BombShine, new Vector3(-0.07f, 0.02f, -0.13f), new Vector3(0.05f, 0.1f, 0.03f)));
        prop.gfx.Add(Look(look, "Tail", Mesh.Cylinder, BombShell, new Vector3(0, 0.22f, 0), new Vector3(0.12f, 0.08f, 0.12f)));
        for (int i = 0; i < 4; i++)
        {
            var fin = Node("Fin", look, new Vector3(0, 0.25f, 0));
            fin.LocalRotation = VectorMath.Euler(0, i * 90f + 45f, 0);
            prop.gfx.Add(Look(fin, "Fin Blade", LevelKitMesh.Box(new Vector3(0.2f, 0.16f, 0.025f), 0.01f), BombFin, new Vector3(0.09f, 0, 0)));
        }
        prop.gfx.Add(Look(look, "Hook", Mesh.Cylinder, HeliMetal, new Vector3(0, 0.34f, 0), new Vector3(0.04f, 0.05f, 0.04f)));

        // The same blast as the drag bomb: an exploding kill, the parts blown away, the props' boom.
        prop.isExplodeable = true;
        prop.ExplodeAllBodyParts = true;
        prop.ExplotionForce = 30f;
        prop.ExplotionRadius = blastRadius + 2f;
        prop.ExplotionUpwards = 0.6f;
        prop.ExplotionType = ForceMode.Impulse;
        prop.CopyEffectToBodyParts = true;
        prop.ShowParticleOnBodySize = 0.35f;
        prop.disableGfx = true;
        prop.disableThisObjCollider = true;
        prop.disableThisObjRigidbody = true;
        prop.explosionForce = 6f;
        prop.explosionRadius = blastRadius;
        prop.explodeUpwardsModifier = 0.5f;
        var fx = new Entity("Blast") { Layer = e.Layer };
        fx.Transform.SetParent(e.Transform, false);
        ParticlePresets.Explosion(fx, 1.2f).PlayOnAwake = true;
        foreach (var child in fx.GetComponentsInChildren<Engine.Particles.ParticleSystem>()) child.PlayOnAwake = true;
        fx.SetActive(false);
        prop.ShowParticle = fx;
        var blast = e.AddComponent<PropBlast>();
        blast.prop = prop;
        blast.radius = blastRadius;
        blast.sound = ArenaSounds.Source(e, DragPropSounds.Blast, 1f);
        prop.OnExplodeSelf.AddListener(blast.Blow);
        var fuse = e.AddComponent<ImpactFuse>();
        fuse.prop = prop;
        fuse.speed = 4f;

        var clip = e.AddComponent<ClipPlayer>();
        clip.Clip = _bombDrop.Value;
        clip.PlayAutomatically = false;
        var whistle = e.AddComponent<HeliBombWhistle>();
        whistle.sound = ArenaSounds.Source(e, HazardSoundsB2.Whistle, 0.45f);
        return e.AddComponent<HeliBomb>();
    }

    /// <summary>
    /// The flight: out along +x for 42 % of the period, a turn about up at the far end, back along −x, a turn home;
    /// the cabin leans into its flight and bobs. The drops are clip events, evenly along each pass.
    /// </summary>
    public static AnimationClip RouteClip(float span, float period, int bombsPerPass)
    {
        float pass = period * 0.42f, turn = period * 0.08f;
        float t1 = pass, t2 = pass + turn, t3 = t2 + pass;
        var c = new AnimationClip("Heli Route", period, loop: true)
            .AddPositionKey("Heli", 0f, new Vector3(-span, 0, 0))
            .AddPositionKey("Heli", t1 * 0.5f, new Vector3(0, -0.08f, 0))
            .AddPositionKey("Heli", t1, new Vector3(span, 0, 0))
            .AddPositionKey("Heli", t1 + turn * 0.5f, new Vector3(span + 0.15f, 0.1f, 0))
            .AddPositionKey("Heli", t2, new Vector3(span, 0, 0))
            .AddPositionKey("Heli", t2 + pass * 0.5f, new Vector3(0, -0.08f, 0))
            .AddPositionKey("Heli", t3, new Vector3(-span, 0, 0))
            .AddPositionKey("Heli", t3 + turn * 0.5f, new Vector3(-span - 0.15f, 0.1f, 0))
            .AddPositionKey("Heli", period, new Vector3(-span, 0, 0))
            // Nose down while it flies, level in the turns; yaw 0 flying +x, 180 flying −x.
            .AddEulerKey("Heli/Airframe", 0f, new Vector3(0, 0, 0))
            .AddEulerKey("Heli/Airframe", pass * 0.15f, new Vector3(0, 0, -9))
            .AddEulerKey("Heli/Airframe", pass * 0.85f, new Vector3(0, 0, -9))
            .AddEulerKey("Heli/Airframe", t1, new Vector3(0, 0, 0))
            .AddEulerKey("Heli/Airframe", t1 + turn * 0.5f, new Vector3(0, 90, 4))
            .AddEulerKey("Heli/Airframe", t2, new Vector3(0, 180, 0))
            .AddEulerKey("Heli/Airframe", t2 + pass * 0.15f, new Vector3(0, 180, -9))
            .AddEulerKey("Heli/Airframe", t2 + pass * 0.85f, new Vector3(0, 180, -9))
            .AddEulerKey("Heli/Airframe", t3, new Vector3(0, 180, 0))
            .AddEulerKey("Heli/Airframe", t3 + turn * 0.5f, new Vector3(0, 270, 4))
            .AddEulerKey("Heli/Airframe", period, new Vector3(0, 360, 0));
        for (int i = 0; i < bombsPerPass; i++)
        {
            float along = (i + 0.5f) / bombsPerPass;
            // Out: the right bomb first; back: the left one first.
            c.AddEvent(t1 * along, nameof(HeliBombDrop.DropBomb), i == 0 ? 0 : 1);
            c.AddEvent(t2 + pass * along, nameof(HeliBombDrop.DropBomb), i == 0 ? 1 : 0);
        }
        return c;
    }

    private static AnimationClip BuildBombDropClip()
    {
        // The fins wobble as it falls; the whistle starts as it lets go.
        return new AnimationClip("Heli Bomb Drop", 0.6f, loop: true)
            .AddEulerKey("Look", 0f, new Vector3(0, 0, 0))
            .AddEulerKey("Look", 0.15f, new Vector3(6, 30, -6))
            .AddEulerKey("Look", 0.3f, new Vector3(0, 60, 0))
            .AddEulerKey("Look", 0.45f, new Vector3(-6, 90, 6))
            .AddEulerKey("Look", 0.6f, new Vector3(0, 120, 0))
            .AddEvent(0f, nameof(HeliBombWhistle.Whistle));
    }

    private static AnimatorController BuildZombieController()
    {
        // Waiting: a slow sway, head lolling, arms bobbing out in front.
        var idle = new AnimationClip("Zombie Idle", 2.4f, loop: true)
            .AddEulerKey("Rig", 0f, new Vector3(0, 0, -3))
            .AddEulerKey("Rig", 1.2f, new Vector3(0, 0, 3))
            .AddEulerKey("Rig", 2.4f, new Vector3(0, 0, -3))
            .AddEulerKey("Rig/Torso", 0f, new Vector3(14, 0, 0))
            .AddEulerKey("Rig/Torso", 1.2f, new Vector3(18, 0, 0))
            .AddEulerKey("Rig/Torso", 2.4f, new Vector3(14, 0, 0))
            .AddEulerKey("Rig/Torso/Head", 0f, new Vector3(0, 0, 12))
            .AddEulerKey("Rig/Torso/Head", 1.2f, new Vector3(8, 0, -6))
            .AddEulerKey("Rig/Torso/Head", 2.4f, new Vector3(0, 0, 12))
            .AddEulerKey("Rig/Torso/ArmL", 0f, new Vector3(-84, 0, 0))
            .AddEulerKey("Rig/Torso/ArmL", 1.2f, new Vector3(-72, 0, 0))
            .AddEulerKey("Rig/Torso/ArmL", 2.4f, new Vector3(-84, 0, 0))
            .AddEulerKey("Rig/Torso/ArmR", 0f, new Vector3(-72, 0, 0))
            .AddEulerKey("Rig/Torso/ArmR", 1.2f, new Vector3(-84, 0, 0))
            .AddEulerKey("Rig/Torso/ArmR", 2.4f, new Vector3(-72, 0, 0))
            .AddEvent(1.0f, nameof(ZombieVoice.Groan));
        // Attacking: a lurching shamble (the right leg drags, short steps), a lunge, both arms clawing in turn.
        var attack = new AnimationClip("Zombie Attack", 1.0f, loop: true)
            .AddEulerKey("Rig/LegL", 0f, new Vector3(26, 0, 0))
            .AddEulerKey("Rig/LegL", 0.5f, new Vector3(-22, 0, 0))
            .AddEulerKey("Rig/LegL", 1.0f, new Vector3(26, 0, 0))
            .AddEulerKey("Rig/LegR", 0f, new Vector3(-10, 0, 4))
            .AddEulerKey("Rig/LegR", 0.5f, new Vector3(14, 0, 4))
            .AddEulerKey("Rig/LegR", 1.0f, new Vector3(-10, 0, 4))
            .AddPositionKey("Rig", 0f, Vector3.Zero)
            .AddPositionKey("Rig", 0.25f, new Vector3(0, 0.05f, 0))
            .AddPositionKey("Rig", 0.5f, new Vector3(0, -0.02f, 0))
            .AddPositionKey("Rig", 0.75f, new Vector3(0, 0.03f, 0))
            .AddPositionKey("Rig", 1.0f, Vector3.Zero)
            .AddEulerKey("Rig", 0f, new Vector3(0, 0, -7))
            .AddEulerKey("Rig", 0.5f, new Vector3(0, 0, 6))
            .AddEulerKey("Rig", 1.0f, new Vector3(0, 0, -7))
            .AddEulerKey("Rig/Torso", 0f, new Vector3(14, 0, 0))
            .AddEulerKey("Rig/Torso", 0.3f, new Vector3(26, 6, 0))
            .AddEulerKey("Rig/Torso", 0.55f, new Vector3(12, 0, 0))
            .AddEulerKey("Rig/Torso", 0.8f, new Vector3(26, -6, 0))
            .AddEulerKey("Rig/Torso", 1.0f, new Vector3(14, 0, 0))
            .AddEulerKey("Rig/Torso/Head", 0f, new Vector3(-10, 0, 14))
            .AddEulerKey("Rig/Torso/Head", 0.5f, new Vector3(10, 0, 2))
            .AddEulerKey("Rig/Torso/Head", 1.0f, new Vector3(-10, 0, 14))
            .AddEulerKey("Rig/Torso/ArmL", 0f, new Vector3(-130, 0, 8))
            .AddEulerKey("Rig/Torso/ArmL", 0.3f, new Vector3(-45, 0, -8))
            .AddEulerKey("Rig/Torso/ArmL", 0.5f, new Vector3(-70, 0, 0))
            .AddEulerKey("Rig/Torso/ArmL", 1.0f, new Vector3(-130, 0, 8))
            .AddEulerKey("Rig/Torso/ArmR", 0f, new Vector3(-70, 0, 0))
            .AddEulerKey("Rig/Torso/ArmR", 0.5f, new Vector3(-130, 0, -8))
            .AddEulerKey("Rig/Torso/ArmR", 0.8f, new Vector3(-45, 0, 8))
            .AddEulerKey("Rig/Torso/ArmR", 1.0f, new Vector3(-70, 0, 0))
            .AddEvent(0.3f, nameof(ZombieVoice.Groan));
        var c = new AnimatorController("Zombie");
        c.AddBool(Herd.attackAnimationName);
        var idleState = c.AddState("Idle", idle);
        var attackState = c.AddState("Attack", attack);
        idleState.AddTransition(attackState).When(Herd.attackAnimationName).Fade(0.2f);
        attackState.AddTransition(idleState).WhenNot(Herd.attackAnimationName).Fade(0.3f);
        return c;
    }

    // ------------------------------------------------------------------ pieces

    private static Transform Node(string name, Transform parent, Vector3 at)
    {
        var e = new Entity(name) { Layer = parent.Entity.Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        return e.Transform;
    }

    private static MeshRenderer Look(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var e = new Entity(name) { Layer = parent.Entity.Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        if (scale is { } s) e.Transform.LocalScale = s;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static MeshRenderer Turned(MeshRenderer r, Vector3 euler)
    {
        r.Transform.LocalRotation = VectorMath.Euler(euler);
        return r;
    }

    private static void Spin(Transform owner, Transform target, Vector3 degreesPerSecond)
    {
        var s = owner.Entity.AddComponent<PropSpinner>();
        s.target = target;
        s.degreesPerSecond = degreesPerSecond;
    }
}

/// <summary>Starts a herd's attack <see cref="delay"/> seconds (game time) after the level begins.</summary>
public sealed class ZombieHerdCue : Component
{
    public ZombieHerd? herd;
    public float delay;

    protected override void Start() => Invoke(nameof(Cue), Math.Max(0f, delay));

    public void Cue() => herd?.AttackTarget();
}

/// <summary>
/// Turns a zombie's face (a node under its animated head) towards the main camera about the head's up, by at most
/// <see cref="maxDegrees"/>: walking across the view in profile, it still shows both its odd eyes and its teeth.
/// </summary>
public sealed class ZombieFaceTurn : Component
{
    public Transform? face;
    public float maxDegrees = 60f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (face == null || cam == null || face.Parent is not { } head) return;
        var local = head.InverseTransformDirection(cam.Transform.Position - face.Position);
        if (local.X * local.X + local.Z * local.Z < 1e-8f) return;
        float yaw = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        face.LocalRotation = VectorMath.Euler(0, Math.Clamp(yaw, -maxDegrees, maxDegrees), 0);
    }
}

/// <summary>
/// A zombie's groan, called by its animation: now and then (a third of the calls), at a pitch of its own, so a herd
/// moans without droning in chorus.
/// </summary>
public sealed class ZombieVoice : Component
{
    public AudioSource? sound;
    public float chance = 0.35f;

    public void Groan()
    {
        if (sound == null || sound.IsPlaying) return;
        var r = World.Current.Random;
        if (r.Value > chance) return;
        sound.Pitch = r.Range(0.85f, 1.15f);
        sound.Play();
    }
}

/// <summary>The herd's and the helicopter's sounds, synthesised once per process.</summary>
public static class HazardSoundsB2
{
    private static readonly Lazy<AudioClip>[] _groans = { new(() => BuildGroan(0)), new(() => BuildGroan(1)), new(() => BuildGroan(2)) };
    private static readonly Lazy<AudioClip> _chop = new(BuildChop);
    private static readonly Lazy<AudioClip> _whistle = new(BuildWhistle);

    /// <summary>A hungry moan, "uuuhhhrr": one of three voices.</summary>
    public static AudioClip Groan(int voice) => _groans[((voice % 3) + 3) % 3].Value;

    /// <summary>The rotor's whup-whup-whup with a turbine whine: one second, seamless as a loop (14 chops).</summary>
    public static AudioClip RotorChop => _chop.Value;

    /// <summary>A falling bomb's whistle, high to low.</summary>
    public static AudioClip Whistle => _whistle.Value;

    private static AudioClip BuildGroan(int voice)
    {
        var f1 = new SoundSynth.Resonator();
        var f2 = new SoundSynth.Resonator();
        var breath = new SoundSynth.Noise((uint)(301 + voice));
        float phase = 0f;
        float basePitch = 88f + 14f * voice;
        float length = 1.1f + 0.15f * voice;
        return SoundSynth.Render("ZombieGroan" + voice, length, t =>
        {
            float u = t / length;
            // Rises into the moan, sags at the end, with a slow wobble.
            float f = basePitch * (1f + 0.25f * MathF.Sin(MathF.PI * u) - 0.2f * u * u) * (1f + 0.03f * MathF.Sin(MathF.Tau * 5.5f * t));
            phase += MathF.Tau * f / SoundSynth.SampleRate;
            // A buzzy throat: a clipped sine rich in harmonics.
            float throat = MathF.Tanh(3f * MathF.Sin(phase)) + 0.3f * MathF.Sin(2f * phase);
            float src = throat + 0.25f * breath.Next();
            // "uh" to "ur": the formants slide down.
            float vowel = f1.Band(src, 560f - 120f * u, 4f) * 1.4f + f2.Band(src, 1050f - 250f * u, 5f);
            float env = MathF.Min(1f, t / 0.12f) * MathF.Min(1f, (length - t) / 0.25f);
            float tremolo = 0.8f + 0.2f * MathF.Sin(MathF.Tau * 7f * t);
            return vowel * env * tremolo;
        }, drive: 1.2f);
    }

    private static AudioClip BuildChop()
    {
        const float length = 1f;
        const int chops = 14;
        var noise = new SoundSynth.Noise(77);
        var low = new SoundSynth.OnePole();
        var low2 = new SoundSynth.OnePole();
        float phase = 0f;
        return SoundSynth.Render("RotorChop", length, t =>
        {
            float age = t * chops % 1f / chops;
            float env = MathF.Exp(-age / 0.018f);
            // The blade's slap: low, thick noise and a thump that dips in pitch.
            float slap = low2.Low(low.Low(noise.Next(), 500f), 500f) * 4f * env;
            phase += MathF.Tau * (70f + 60f * env) / SoundSynth.SampleRate;
            float thump = MathF.Sin(phase) * env;
            // A faint whine under it, a whole number of cycles in the loop.
            float whine = 0.05f * MathF.Sin(MathF.Tau * 880f * t);
            return MathF.Tanh(1.5f * (slap + 0.8f * thump)) + whine;
        });
    }

    private static AudioClip BuildWhistle()
    {
        const float length = 1.5f;
        var air = new SoundSynth.Noise(88);
        var band = new SoundSynth.Resonator();
        float phase = 0f;
        return SoundSynth.Render("BombWhistle", length, t =>
        {
            float u = t / length;
            float f = 2100f * MathF.Pow(650f / 2100f, u) * (1f + 0.006f * MathF.Sin(MathF.Tau * 6f * t));
            phase += MathF.Tau * f / SoundSynth.SampleRate;
            float tone = MathF.Sin(phase) + 0.15f * band.Band(air.Next(), f, 8f);
            float env = MathF.Min(1f, t / 0.2f) * (0.6f + 0.4f * u) * MathF.Min(1f, (length - t) / 0.05f);
            return tone * env;
        });
    }
}
