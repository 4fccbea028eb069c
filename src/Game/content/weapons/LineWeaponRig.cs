using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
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
        var a = WebHandArmModel.Build(camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var arm = new LineArm(a.Root, a.Animator, a.WebLineObject, a.WebLineEndPos);
        return Build<WebHandInputManager>(ArenaWeapon.WebHand, "Web", camera, touchArea, arm, WebHandSounds.Fire, WebHandSounds.Release,
            (input, line, end) => { input.WebLineObject = line; input.WebLineEndPos = end; });
    }

    /// <summary>The whip at the player's standpoint, reading touches in <paramref name="touchArea"/>.</summary>
    public static LineWeaponRig BuildWhip(Camera camera, RectTransform? touchArea)
    {
        var a = WhipArmModel.Build(camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var arm = new LineArm(a.Root, a.Animator, a.WhipLineObject, a.WhipLineEndPos);
        return Build<WhipInputManager>(ArenaWeapon.Whip, "Whip", camera, touchArea, arm, WhipSounds.Fire, WhipSounds.Release,
            (input, line, end) => { input.WhipLineObject = line; input.WhipLineEndPos = end; });
    }

    private static LineWeaponRig Build<T>(ArenaWeapon weapon, string name, Camera camera, RectTransform? touchArea,
        LineArm arm, AudioClip fire, AudioClip release, Action<T, Entity, Transform> wireLine) where T : LineWeaponInput, new()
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
        var handEntity = new Entity(name + " Drag Hand");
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
        input.myReleaseAudioSource = WeaponSounds.AddSource(inputEntity, release, 0.7f);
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

/// <summary>What the rig needs of an arm model: its root and animator, and the line with its far end.</summary>
public sealed record LineArm(Entity Root, Animator Animator, Entity Line, Transform LineEnd);
