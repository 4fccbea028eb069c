using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The punch as built into a scene: its weapon group and the pieces tests and tools reach for.</summary>
public sealed class PunchRig
{
    /// <summary>The entities of the punch's weapon group, for the weapon selector.</summary>
    public required List<Entity> Group { get; init; }
    public required PunchInputManager Input { get; init; }
    public required PunchAnimHelper Relay { get; init; }
    public required FistDetector Fist { get; init; }
    public required PunchArmParts Arm { get; init; }
    public required Transform AimTarget { get; init; }

    /// <summary>
    /// Radius of the glove's trigger in the arm's units: a little more than the mitt (0.22 × 0.2 × 0.24 across), so a
    /// punch that grazes a forearm still lands. 0.12 m at the arm's scale at rest; the glove grows on its way out.
    /// </summary>
    public const float FistRadius = 0.16f;

    /// <summary>
    /// Impulse of the push (N·s). 60 sends a 4.5 kg chest off at 13 m/s and a 6 kg crate at 10 m/s: a cartoon
    /// knock-out that clears what stood beside the target too, the punch's one shot having no spread. 100 (22 and
    /// 17 m/s) flung bodies so hard that their tumbling made the busiest level's median frame twice the cannon's
    /// (0.83–1.05 against 0.33–0.46 ms in the same runs); at 60 it is the cannon's (0.42–0.49 against 0.43).
    /// </summary>
    public const float PushForce = 60f;

    /// <summary>The punch's entry in the weapon table.</summary>
    public static WeaponGroupParts BuildGroup(WeaponRigContext ctx)
    {
        var rig = Build(ctx.Camera, ctx.TouchArea, ctx.Vignette);
        return new WeaponGroupParts(rig.Group, rig.Input);
    }

    /// <summary>
    /// Builds the punch at the player's standpoint: the arm in front of <paramref name="camera"/> where the cannon's
    /// sits (it moves and shakes with it), the input reading touches in <paramref name="touchArea"/>, the glove's
    /// trigger and strike, the relay of the arm's clip events, the spring line, and the charge vignette when one is
    /// given.
    /// </summary>
    public static PunchRig Build(Camera camera, RectTransform? touchArea, CanvasGroup? vignette = null)
    {
        var root = new Entity(ArenaWeapons.GroupNames[(int)ArenaWeapon.Punch]);

        var aim = new Entity("Punch Aim Target");
        aim.Transform.SetParent(root.Transform, false);
        aim.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 20f;

        var arm = PunchArmModel.Build(camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var look = arm.Root.AddComponent<LookAtObject_Bonkaroo>();
        look.ToLookAtObject = aim;
        look.Enabled = false;

        var inputEntity = new Entity("Punch Input");
        inputEntity.Transform.SetParent(root.Transform, false);
        var input = inputEntity.AddComponent<PunchInputManager>();
        input.PlayerCamera = camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = aim.Transform;
        input.TouchInputArea = touchArea;
        input.PlayerArmAnimator = arm.Animator;
        input.MaxDistanceFromCamera = 40f;
        input.ChargingVignette = vignette;
        input.CanUseChargingVignette = vignette != null;
        input.myFireAudioSource = WeaponSounds.AddSource(inputEntity, PunchSounds.Fire, 0.8f);

        // The glove: on "Ignore Raycast", so neither the aiming ray nor the bot's sight lines meet it.
        var glove = arm.Fist.Entity;
        glove.Layer = PhysicsLayers.NameToLayer("Ignore Raycast");
        var trigger = glove.AddComponent<SphereCollider>();
        trigger.Radius = FistRadius;
        trigger.IsTrigger = true;
        trigger.Enabled = false; // the volume of the glove's own sweep, never in the physics (FistDetector.FistTrigger)
        var fist = glove.AddComponent<FistDetector>();
        fist.punchInputManager = input;
        fist.FistTrigger = trigger;
        fist.PushForceValue = PushForce;
        fist.myGroundBreakAudioSource = WeaponSounds.AddSource(glove, WeaponSounds.GroundHit, 0.7f);
        fist.myGlassBreakAudioSource = WeaponSounds.AddSource(glove, WeaponSounds.GlassHit, 0.8f);
        fist.myObjectBreakAudioSource = WeaponSounds.AddSource(glove, WeaponSounds.ObjectHit, 0.8f);
        fist.myThwackAudioSource = WeaponSounds.AddSource(glove, PunchSounds.Thwack, 0.9f);
        fist.CameraShake = camera.GetComponent<CameraShakePlayer>() ?? camera.Entity.AddComponent<CameraShakePlayer>();

        var relay = arm.Root.AddComponent<PunchAnimHelper>();
        relay.punchInputManager = input;
        relay.fistDetector = fist;
        relay.PlayerArmAnimator = arm.Animator;
        relay.ThrowState = PunchArmModel.ThrowState;
        relay.Fist = arm.Fist;
        relay.StartPos = arm.StartPos;
        relay.AimTarget = aim.Transform;
        relay.ClipReach = PunchArmModel.Reach;

        // The spring from the wrist to the back of the flying glove, laid after the arm has turned.
        var follow = arm.Line.AddComponent<LineRenderPointFollow>();
        follow.lineRenderer = arm.Line.GetComponent<LineRenderer>();
        follow.StartPos = arm.LineStart;
        follow.EndPos = arm.LineEnd;

        input.Weapon = ArenaWeapon.Punch;

        var group = new List<Entity> { root, arm.Root };
        if (vignette != null) group.Add(vignette.Entity);
        return new PunchRig { Group = group, Input = input, Relay = relay, Fist = fist, Arm = arm, AimTarget = aim.Transform };
    }
}
