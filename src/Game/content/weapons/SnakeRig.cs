using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The snake as built into a scene: its weapon group and the pieces tests and the bot look at.</summary>
public sealed class SnakeRig
{
    public required List<Entity> Group { get; init; }
    public required SnakeInputManager Input { get; init; }
    public required SnakeAnimHelper Arm { get; init; }
    public required Animator Animator { get; init; }
    public required Transform AimTarget { get; init; }

    /// <summary>How far the finger's ray reaches (the arena's targets stand 6 to 15 m away, the cannon's ray is as long).</summary>
    public const float Reach = 40f;

    /// <summary>The snake's entry in the weapon table.</summary>
    public static WeaponGroupParts BuildGroup(WeaponRigContext ctx)
    {
        var rig = Build(ctx.Camera, ctx.TouchArea);
        return new WeaponGroupParts(rig.Group, rig.Input);
    }

    /// <summary>
    /// Builds the snake at the player's standpoint: the arm in front of <paramref name="camera"/> where the cannon's
    /// sits (it moves with the camera and turns to the aim), its relay for the bite clip's event, and the input
    /// reading touches in <paramref name="touchArea"/>.
    /// </summary>
    public static SnakeRig Build(Camera camera, RectTransform? touchArea)
    {
        var root = new Entity(ArenaWeapons.GroupNames[(int)ArenaWeapon.Snake]);

        var aim = new Entity("Snake Aim Target");
        aim.Transform.SetParent(root.Transform, false);
        aim.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 20f;

        var arm = SnakeArmModel.Build(camera.Transform, CannonRig.ArmOffset, CannonRig.ArmScale);
        var armRoot = arm.Root;
        var animator = arm.Animator;
        var look = armRoot.AddComponent<LookAtObject_Bonkaroo>();
        look.ToLookAtObject = aim;
        look.Enabled = false;

        var inputEntity = new Entity("Snake Input");
        inputEntity.Transform.SetParent(root.Transform, false);
        var input = inputEntity.AddComponent<SnakeInputManager>();
        input.PlayerCamera = camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = aim.Transform;
        input.TouchInputArea = touchArea;
        input.PlayerArmAnimator = animator;
        input.MaxDistanceFromCamera = Reach;
        // The bite pushes from where the snake strikes from (on the arm, not on the stretching neck).
        input.SnakeHandler = arm.StartPos;
        input.FireRate = 1f;
        input.PushForceValue = 200f;
        input.myGlassBreakAudioSource = WeaponSounds.AddSource(inputEntity, WeaponSounds.GlassHit, 0.8f);
        input.myObjectBreakAudioSource = WeaponSounds.AddSource(inputEntity, WeaponSounds.ObjectHit, 0.7f);
        input.myHissAudioSource = WeaponSounds.AddSource(inputEntity, SnakeSounds.Hiss, 0.5f);
        input.myBiteAudioSource = WeaponSounds.AddSource(inputEntity, SnakeSounds.Bite, 0.8f);
        input.Weapon = ArenaWeapon.Snake;

        var helper = armRoot.AddComponent<SnakeAnimHelper>();
        helper.snakeInputManager = input;

        return new SnakeRig
        {
            Group = new List<Entity> { root, armRoot },
            Input = input,
            Arm = helper,
            Animator = animator,
            AimTarget = aim.Transform,
        };
    }
}
