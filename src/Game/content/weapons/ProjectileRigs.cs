using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The seven pooled projectile weapons as built into the arena, one builder each for the weapon table: the arm in
/// front of the camera where the cannon's sits, its input, its relay and its pool of projectiles (kept across the
/// arena's reloads, like the ball pool), and the projectile templates ("Weapons/Banana" …).
///
/// Scene data chosen here: every projectile weighs 0.25 kg like a cannon ball, so the launch impulses keep their
/// meaning (5 N·s leaves at 20 m/s, the music notes' 10 at 40 m/s), flies straight (no gravity; the bomb alone is
/// thrown on its arc) and is swept for contacts. The pushes are impulses in N·s for our bodies, scaled the way the
/// cannon's are (its 100 became 14–24 N·s): 16 for a projectile, 6 for a bee (fifteen a second), the bomb 18 and a
/// second 28 for what is not a ragdoll part.
/// </summary>
public static class ProjectileRigs
{
    public const float Mass = 0.25f;

    // ---------------------------------------------------------------- the table's builders

    public static WeaponGroupParts Banana(WeaponRigContext ctx)
    {
        var arm = BananaArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var input = Input<BananaInputManager>(ctx, ArenaWeapon.Banana, arm.Root, arm.Animator, out var group);
        var pool = Pool<BananaToShootManager>(group, "Banana Pool", BananaTemplate, 8);
        var relay = arm.Root.AddComponent<BananaAnimHelper>();
        Wire(relay, arm.BananaStartPos, pool, input, push: 16f);
        return Parts(group, input, arm.Root);
    }

    public static WeaponGroupParts Bee(WeaponRigContext ctx)
    {
        var arm = BeeArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var input = Input<BeeInputManager>(ctx, ArenaWeapon.Bee, arm.Root, arm.Animator, out var group);
        // Fifteen a second for two seconds each: a pool of 24 recycles the oldest bees while the finger stays down.
        var pool = Pool<BeeToShootManager>(group, "Bee Pool", BeeTemplate, 24);
        var relay = arm.Root.AddComponent<BeeAnimHelper>();
        Wire(relay, arm.BeeStartPos, pool, input, push: 6f);
        return Parts(group, input, arm.Root);
    }

    public static WeaponGroupParts Bomb(WeaponRigContext ctx)
    {
        var arm = BombArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var input = Input<BombInputManager>(ctx, ArenaWeapon.Bomb, arm.Root, arm.Animator, out var group);
        var pool = Pool<BombToShootManager>(group, "Bomb Pool", BombTemplate, 6);
        var relay = arm.Root.AddComponent<BombAnimHelper>();
        Wire(relay, arm.BombStartPos, pool, input, push: 18f);
        return Parts(group, input, arm.Root);
    }

    public static WeaponGroupParts MusicNotes(WeaponRigContext ctx)
    {
        var arm = MusicArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var input = Input<MusicInputManager>(ctx, ArenaWeapon.MusicNotes, arm.Root, arm.Animator, out var group);
        var pool = Pool<MusicToShootManager>(group, "Music Pool", MusicTemplate, 10);
        var relay = arm.Root.AddComponent<MusicAnimHelper>();
        Wire(relay, arm.MusicStartPos, pool, input, push: 16f);
        return Parts(group, input, arm.Root);
    }

    public static WeaponGroupParts PaintBall(WeaponRigContext ctx)
    {
        var arm = PaintBallArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var input = Input<PaintBallInputManager>(ctx, ArenaWeapon.PaintBall, arm.Root, arm.Animator, out var group);
        var pool = Pool<PaintBallToShootManager>(group, "Paint Ball Pool", PaintBallTemplate, 30);
        var relay = arm.Root.AddComponent<PaintBallAnimHelper>();
        Wire(relay, arm.PaintBallStartPos, pool, input, push: 8f);
        return Parts(group, input, arm.Root);
    }

    public static WeaponGroupParts ThrowingStar(WeaponRigContext ctx)
    {
        var arm = ThrowingStarArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var input = Input<ThrowingStarInputManager>(ctx, ArenaWeapon.ThrowingStar, arm.Root, arm.Animator, out var group);
        var pool = Pool<ThrowingStarToShootManager>(group, "Throwing Star Pool", StarTemplate, 10);
        var relay = arm.Root.AddComponent<ThrowingStarAnimHelper>();
        Wire(relay, arm.StarStartPos, pool, input, push: 16f);
        return Parts(group, input, arm.Root);
    }

    public static WeaponGroupParts Bow(WeaponRigContext ctx)
    {
        var arm = BowArmModel.Build(ctx.Camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var (group, aim, look) = Frame(ctx, ArenaWeapon.Bow, arm.Root);
        var inputEntity = Child("Bow Input", group);
        var input = inputEntity.AddComponent<BowInputManager>();
        Aim(input, ctx, aim, look);
        input.PlayerArmAnimator = arm.Animator;
        input.ChargingVignette = ctx.Vignette;
        input.CanUseChargingVignette = ctx.Vignette != null;
        input.myFireAudioSource = WeaponSounds.AddSource(inputEntity, BowSounds.Fire.Value, 0.7f);
        var pool = Pool<ArrowToShootManager>(group, "Arrow Pool", ArrowTemplate, 10);
        var relay = arm.Root.AddComponent<BowAnimHelper>();
        Wire(relay, arm.ArrowStartPos, pool, null, push: 16f);
        relay.Input = input;
        input.Relay = relay;
        var parts = Parts(group, input, arm.Root);
        if (ctx.Vignette != null) parts.Entities.Add(ctx.Vignette.Entity);
        return parts;
    }

    // ---------------------------------------------------------------- the arm, the input, the pool

    /// <summary>The group's root with the aim target the arm looks at, and the arm's look-at (off until the first aim).</summary>
    private static (Entity Group, Transform Aim, LookAtObject_Bonkaroo Look) Frame(WeaponRigContext ctx, ArenaWeapon weapon, Entity armRoot)
    {
        var group = new Entity(ArenaWeapons.GroupNames[(int)weapon]);
        var aim = Child(ArenaWeapons.GroupNames[(int)weapon].Substring(10) + " Aim Target", group);
        aim.Transform.Position = ctx.Camera.Transform.Position + ctx.Camera.Transform.Forward * 20f;
        var look = armRoot.AddComponent<LookAtObject_Bonkaroo>();
        look.ToLookAtObject = aim;
        look.Enabled = false;
        return (group, aim.Transform, look);
    }

    private static T Input<T>(WeaponRigContext ctx, ArenaWeapon weapon, Entity armRoot, Engine.Animation.Animator animator, out Entity group)
        where T : WeaponTouchInput, new()
    {
        var (root, aim, look) = Frame(ctx, weapon, armRoot);
        group = root;
        var input = Child(ArenaWeapons.GroupNames[(int)weapon].Substring(10) + " Input", root).AddComponent<T>();
        Aim(input, ctx, aim, look);
        switch (input)
        {
            case TapProjectileInput tap: tap.PlayerAnimator = animator; break;
            case StreamProjectileInput stream: stream.PlayerAnimator = animator; break;
        }
        return input;
    }

    private static void Aim(WeaponTouchInput input, WeaponRigContext ctx, Transform aim, LookAtObject_Bonkaroo look)
    {
        input.PlayerCamera = ctx.Camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = aim;
        input.TouchInputArea = ctx.TouchArea;
        input.MaxDistanceFromCamera = 40f;
    }

    private static void Wire(ProjectileArmRelay relay, Transform start, ProjectilePoolManager pool, WeaponTouchInput? input, float push)
    {
        relay.StartPos = start;
        relay.Pool = pool;
        relay.PushForceValue = push;
        relay.Input = input;
        switch (input)
        {
            case TapProjectileInput tap: tap.Relay = relay; break;
            case StreamProjectileInput stream: stream.Relay = relay; break;
        }
    }

    /// <summary>
    /// The weapon's pool under the group: the one the last reload kept (every projectile back), or a new one of
    /// <paramref name="size"/> copies of the template; tracked so the next reload keeps it.
    /// </summary>
    private static T Pool<T>(Entity group, string key, Func<Entity> template, int size) where T : ProjectilePoolManager, new()
    {
        var kept = ArenaReload.TakeKeptPool(key)?.GetComponent<T>();
        T pool;
        if (kept != null)
        {
            pool = kept;
            pool.Transform.SetParent(group.Transform, false);
        }
        else
        {
            pool = Child(key, group).AddComponent<T>();
            pool.TemplatesToPoolFrom.Add(template());
            pool.Pool.Size = size;
        }
        ArenaReload.TrackPool(key, pool.Entity, static e => e.GetComponent<ProjectilePoolManager>()?.RecallAll());
        return pool;
    }

    private static WeaponGroupParts Parts(Entity group, WeaponTouchInput input, Entity armRoot) => new([group, armRoot], input);

    // ---------------------------------------------------------------- the projectile templates

    private static readonly object Gate = new();

    private static Entity Load(string path, Func<Entity> build)
    {
        lock (Gate)
        {
            if (!Templates.Exists(path)) Templates.Register(path, build);
        }
        return Templates.Load(path)!;
    }

    /// <summary>
    /// A projectile's root: a 0.25 kg body swept for contacts, flying straight unless <paramref name="gravity"/>, on the
    /// "Ignore Raycast" layer (the aiming ray passes through what is in flight), with its detector and sounds.
    /// </summary>
    private static (Entity Root, T Detector) Body<T>(string name, float radius, bool gravity, AudioClip? fire, AudioClip hit, float fireVolume = 0.5f)
        where T : ProjectileDetector, new()
    {
        int layer = PhysicsLayers.IgnoreRaycast;
        var root = new Entity(name) { Layer = layer };
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = radius;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.UseGravity = gravity;
        body.AngularDrag = 0.3f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var d = root.AddComponent<T>();
        d.myRigidbody = body;
        d.myCollider = collider;
        if (fire != null) d.myFireAudioSource = WeaponSounds.AddSource(root, fire, fireVolume);
        d.myGroundBreakAudioSource = WeaponSounds.AddSource(root, WeaponSounds.GroundHit, 0.45f);
        d.myGlassBreakAudioSource = WeaponSounds.AddSource(root, WeaponSounds.GlassHit, 0.8f);
        d.myObjectBreakAudioSource = WeaponSounds.AddSource(root, hit, 0.7f);
        return (root, d);
    }

    private static Entity Done(Entity root)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true)) t.Entity.Layer = root.Layer;
        root.SetActive(false);
        return root;
    }

    private static Entity BananaTemplate() => Load("Weapons/Banana", () =>
    {
        var (root, d) = Body<BananaDetector>("Banana", 0.14f, false, BananaSounds.Fire, BananaSounds.Splat);
        var looks = BananaModels.BuildProjectile(root.Transform);
        d.Gfx = looks.Gfx.Transform;
        d.Trails.Add(looks.Trail);
        d.ReturnDelay = 3f;
        return Done(root);
    });

    private static Entity BeeTemplate() => Load("Weapons/Bee", () =>
    {
        var (root, d) = Body<BeeDetector>("Bee", 0.1f, false, BeeSounds.Fire, BeeSounds.Sting, 0.3f);
        var looks = BeeModels.BuildProjectile(root.Transform);
        // A stream keeps a bee or two right in front of the camera: a little smaller, they leave the targets in sight.
        looks.Root.Transform.LocalScale = new Vector3(0.75f);
        d.Gfx = looks.BeeGfxObject.Transform;
        d.Trails.Add(looks.Trail);
        d.ReturnDelay = 2f;
        return Done(root);
    });

    private static Entity BombTemplate() => Load("Weapons/Bomb", () =>
    {
        var (root, d) = Body<BombDetector>("Bomb", 0.16f, true, BombSounds.Fire, BombSounds.Explosion, 0.6f);
        d.myGroundBreakAudioSource!.Clip = BombSounds.Explosion; // a bomb goes off on the ground too
        var looks = BombModels.BuildProjectile(root.Transform);
        d.Gfx = looks.Spinner.Transform;
        d.Trails.Add(looks.Trail);
        d.ImpactEffect = looks.ImpactEffect;
        d.ImpactEffectOnDeath = looks.ImpactEffectOnDeath;
        d.autoRotater = looks.Spinner.AddComponent<AutoRotater_Bonkaroo>();
        d.autoRotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = looks.Spinner, ObjectSpinSpeed = new Vector3(7f, 0f, 4f), ScaledTime = true });
        d.SecondPushForce = 28f;
        d.ReturnDelay = 3f;
        return Done(root);
    });

    private static Entity MusicTemplate() => Load("Weapons/Music Note", () =>
    {
        var (root, d) = Body<MusicDetector>("Music Note", 0.14f, false, MusicSounds.Fire, MusicSounds.Hit);
        var looks = MusicModels.BuildProjectile(root.Transform);
        d.Gfx = looks.MusicGfxObject.Transform;
        d.MusicTypeColor.AddRange(looks.MusicTypeColor);
        d.MusicImpactBase = looks.MusicImpactBase;
        d.MusicImpactColors.AddRange(looks.MusicImpactColors);
        d.Trails.Add(looks.Trail);
        return Done(root);
    });

    private static Entity PaintBallTemplate() => Load("Weapons/Paint Ball", () =>
    {
        var (root, d) = Body<PaintBallDetector>("Paint Ball", 0.13f, false, PaintBallSounds.Fire.Value, PaintBallSounds.Splat.Value, 0.35f);
        var looks = PaintBallModels.BuildProjectile(root.Transform);
        d.Gfx = looks.PaintBallGfxObject.Transform;
        d.PaintBallColors.AddRange(looks.PaintBallColors);
        d.PaintBallImpactBase = looks.PaintBallImpactBase;
        d.PaintBallImpactColors.AddRange(looks.PaintBallImpactColors);
        d.Trails.Add(looks.Trail);
        return Done(root);
    });

    private static Entity StarTemplate() => Load("Weapons/Throwing Star", () =>
    {
        var (root, d) = Body<ThrowingStarDetector>("Throwing Star", 0.15f, false, ThrowingStarSounds.Fire.Value, ThrowingStarSounds.Thunk.Value);
        var looks = ThrowingStarModels.BuildProjectile(root.Transform);
        d.Gfx = looks.Spinner.Transform;
        d.Trails.Add(looks.Trail);
        d.autoRotater = looks.Spinner.AddComponent<AutoRotater_Bonkaroo>();
        // The star's points lie across its local Y: it spins about Y and strikes edge first.
        d.autoRotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = looks.Spinner, ObjectSpinSpeed = new Vector3(0f, 28f, 0f), ScaledTime = true });
        d.ReturnDelay = 3f;
        return Done(root);
    });

    private static Entity ArrowTemplate() => Load("Weapons/Arrow", () =>
    {
        var (root, d) = Body<ArrowDetector>("Arrow", 0.08f, false, null, BowSounds.Thunk.Value); // the bow itself twangs
        var looks = ArrowModels.BuildProjectile(root.Transform);
        // The collider sits at the head, so the arrow strikes tip first and stays stuck with its shaft out.
        ((SphereCollider)d.myCollider!).Center = new Vector3(0f, 0f, ArrowModels.TipOffset - 0.06f);
        d.Gfx = looks.ArrowGfxObject.Transform;
        d.Trails.Add(looks.Trail);
        d.ReturnDelay = 3f;
        return Done(root);
    });

    private static Entity Child(string name, Entity parent)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent.Transform, false);
        return e;
    }
}
