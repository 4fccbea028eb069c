using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The web hand and the whip as built into the arena: the arm in front of the camera (where the cannon's sits), the
/// input, the kinematic hand whose spring drags what the line hooked, and the line with its far end.
/// </summary>
public sealed class LineWeaponRig
{
    public required List<Entity> Group { get; init; }
    public required LineWeaponInput Input { get; init; }
    public required Entity ArmRoot { get; init; }
    public required Transform AimTarget { get; init; }
    public required SpringJoint Hand { get; init; }

    /// <summary>
    /// The drag spring. A 21 kg ragdoll hung by one part from 800 N/m sags about 0.26 m and swings at about 1 Hz as a
    /// whole; the part itself follows the finger within a frame or two. 40 N·s/m keeps it from ringing after a fast
    /// drag without making it feel like it is pulled through syrup.
    /// </summary>
    public const float HandSpring = 800f;
    public const float HandDamper = 40f;

    /// <summary>The fling on release (N·s along the aim): a ragdoll leaves at about 5 m/s as a whole, a 2 kg crate at 50.</summary>
    public const float PushForce = 100f;

    /// <summary>Length of the aiming ray, as the cannon's.</summary>
    public const float Reach = 40f;

    /// <summary>The web hand's row of the weapon table.</summary>
    public static WeaponGroupParts BuildWebHandGroup(WeaponRigContext ctx)
    {
        var rig = BuildWebHand(ctx.Camera, ctx.TouchArea);
        return new WeaponGroupParts(rig.Group, rig.Input);
    }

    /// <summary>The whip's row of the weapon table.</summary>
    public static WeaponGroupParts BuildWhipGroup(WeaponRigContext ctx)
    {
        var rig = BuildWhip(ctx.Camera, ctx.TouchArea);
        return new WeaponGroupParts(rig.Group, rig.Input);
    }

    /// <summary>The web hand at the player's standpoint, reading touches in <paramref name="touchArea"/>.</summary>
    public static LineWeaponRig BuildWebHand(Camera camera, RectTransform? touchArea)
    {
        var arm = LineArmStandIn.Build(camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale, whip: false);
        return Build<WebHandInputManager>(ArenaWeapon.WebHand, "Web", camera, touchArea, arm, WeaponSounds.CannonFire,
            (input, line, end) => { input.WebLineObject = line; input.WebLineEndPos = end; });
    }

    /// <summary>The whip at the player's standpoint, reading touches in <paramref name="touchArea"/>.</summary>
    public static LineWeaponRig BuildWhip(Camera camera, RectTransform? touchArea)
    {
        var arm = LineArmStandIn.Build(camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale, whip: true);
        return Build<WhipInputManager>(ArenaWeapon.Whip, "Whip", camera, touchArea, arm, WeaponSounds.CannonFire,
            (input, line, end) => { input.WhipLineObject = line; input.WhipLineEndPos = end; });
    }

    private static LineWeaponRig Build<T>(ArenaWeapon weapon, string name, Camera camera, RectTransform? touchArea,
        LineArm arm, AudioClip fire, Action<T, Entity, Transform> wireLine) where T : LineWeaponInput, new()
    {
        var root = new Entity(ArenaWeapons.GroupNames[(int)weapon]);

        // The aim target is shown only while a line is out; the line's far end rests under it.
        var aim = new Entity(name + " Aim Target");
        aim.Transform.SetParent(root.Transform, false);
        aim.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 20f;

        var look = arm.Root.AddComponent<LookAtObject_Bonkaroo>();
        look.ToLookAtObject = aim;
        look.Enabled = false;

        // The hand: a kinematic body the finger moves, whose spring pulls what is hooked after it. It has no collider,
        // so nothing bumps into it and the aiming ray passes through.
        var handEntity = new Entity(name + " Hand");
        handEntity.Transform.SetParent(root.Transform, false);
        var handBody = handEntity.AddComponent<Rigidbody>();
        handBody.IsKinematic = true;
        handBody.UseGravity = false;
        var spring = handEntity.AddComponent<SpringJoint>();
        spring.Spring = HandSpring;
        spring.Damper = HandDamper;
        handEntity.SetActive(false);

        // The input sits on the arm, so "this weapon's position" (where the fling pushes from) is the player's hand.
        var inputEntity = new Entity(name + " Input");
        inputEntity.Transform.SetParent(arm.Root.Transform, false);
        var input = inputEntity.AddComponent<T>();
        input.PlayerCamera = camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = aim.Transform;
        input.TouchInputArea = touchArea;
        input.PlayerArmAnimator = arm.Animator;
        input.MaxDistanceFromCamera = Reach;
        input.PushForceValue = PushForce;
        input.HandSpringObject = spring;
        input.myFireAudioSource = WeaponSounds.AddSource(inputEntity, fire, 0.8f);
        input.myGroundBreakAudioSource = WeaponSounds.AddSource(inputEntity, WeaponSounds.GroundHit);
        input.myGlassBreakAudioSource = WeaponSounds.AddSource(inputEntity, WeaponSounds.GlassHit);
        input.myObjectBreakAudioSource = WeaponSounds.AddSource(inputEntity, WeaponSounds.ObjectHit);
        input.Weapon = weapon;

        arm.LineEnd.SetParent(aim.Transform, false);
        arm.LineEnd.LocalPosition = Vector3.Zero;
        wireLine(input, arm.Line, arm.LineEnd);
        arm.Line.SetActive(false);
        aim.SetActive(false);

        return new LineWeaponRig { Group = [root, arm.Root], Input = input, ArmRoot = arm.Root, AimTarget = aim.Transform, Hand = spring };
    }
}

/// <summary>What the rig needs of an arm: its root and animator, and the line with its two ends.</summary>
public sealed record LineArm(Entity Root, Animator Animator, Transform LineStart, Entity Line, Transform LineEnd);

/// <summary>A plain arm for the line weapons until their own models are in.</summary>
internal static class LineArmStandIn
{
    private static readonly Lazy<AnimatorController> _controller = new(() =>
    {
        var c = new AnimatorController("Line Arm");
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Idle);
        var idle = c.AddState("Idle", null);
        var shoot = c.AddState("Shoot", null);
        c.DefaultState = idle;
        idle.AddTransition(shoot).When(StringsScript_Bonkaroo.Anim_Shoot).Fade(0.05f);
        shoot.AddTransition(idle).When(StringsScript_Bonkaroo.Anim_Idle).Fade(0.1f);
        return c;
    });

    private static readonly Material Glove = new(Color.FromHex("#FBFBFF"), "Glove") { Smoothness = 0.35f, Specular = 0.2f };
    private static readonly Material Sleeve = new(Color.FromHex("#FF7A2F"), "Sleeve") { Smoothness = 0.2f, Specular = 0.1f };
    private static readonly Material Web = new(new Color(1f, 1f, 1f, 0.85f), "Web Strand") { Unlit = true };
    private static readonly Material Lash = new(Color.FromHex("#7A4A24"), "Whip Lash") { Unlit = true };

    public static LineArm Build(Transform parent, Vector3 localPosition, float scale, bool whip)
    {
        var root = new Entity(whip ? "Whip Arm" : "Web Hand Arm");
        root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalScale = new Vector3(scale);
        Part("Glove", root, Mesh.Sphere, Glove, new Vector3(0, -0.1f, -0.05f), new Vector3(0.12f, 0.11f, 0.14f));
        Part("Sleeve", root, Mesh.Capsule, Sleeve, new Vector3(0.04f, -0.2f, -0.3f), new Vector3(0.13f, 0.22f, 0.13f));
        var start = new Entity("Line Start");
        start.Transform.SetParent(root.Transform, false);
        start.Transform.LocalPosition = new Vector3(0, -0.08f, 0.05f);

        var line = new Entity(whip ? "Whip Line" : "Web Line");
        var lr = line.AddComponent<LineRenderer>();
        lr.PositionCount = 2;
        lr.StartWidth = whip ? 0.05f : 0.03f;
        lr.EndWidth = whip ? 0.015f : 0.03f;
        lr.SharedMaterial = whip ? Lash : Web;
        lr.Color = whip ? Color.FromHex("#7A4A24") : Color.White;
        var end = new Entity(whip ? "Whip Line End" : "Web Line End");
        end.Transform.SetParent(root.Transform, false);
        var follow = line.AddComponent<TwoPointLine>();
        follow.From = start.Transform;
        follow.To = end.Transform;

        var animator = root.AddComponent<Animator>();
        animator.Controller = _controller.Value;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return new LineArm(root, animator, start.Transform, line, end.Transform);
    }

    private static void Part(string name, Entity parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent.Transform, false);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}

/// <summary>Lays a two-point line from one transform to another every frame.</summary>
public sealed class TwoPointLine : Component
{
    public Transform? From;
    public Transform? To;

    protected override void LateUpdate()
    {
        var lr = GetComponent<LineRenderer>();
        if (lr == null || From == null || To == null) return;
        lr.SetPosition(0, From.Position);
        lr.SetPosition(1, To.Position);
    }
}

/// <summary>Plain hook markers until the weapons' own are in.</summary>
public static class LineHookStandIn
{
    private static readonly Material WebMaterial = new(Color.FromHex("#F4F4F8"), "Web") { Smoothness = 0.6f };
    private static readonly Material WhipMaterial = new(Color.FromHex("#7A4A24"), "Whip") { Smoothness = 0.3f };

    public static Entity BuildWeb(Transform parent) => Marker(parent, "Web Hook", WebMaterial);
    public static Entity BuildWhip(Transform parent) => Marker(parent, "Whip Hook", WhipMaterial);

    private static Entity Marker(Transform parent, string name, Material material)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        e.Transform.LocalScale = new Vector3(0.16f);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterial = material;
        return e;
    }
}
