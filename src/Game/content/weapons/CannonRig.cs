using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The ball cannon as built into a scene: its weapon group and the pieces other builders wire to.</summary>
public sealed class CannonRig
{
    /// <summary>The entities of the cannon's weapon group, for the weapon selector.</summary>
    public required List<Entity> Group { get; init; }
    public required CannonInputManager Input { get; init; }
    public required CannonAnimHelper Arm { get; init; }
    public required BallsToShootManager Pool { get; init; }
    public required Transform AimTarget { get; init; }

    /// <summary>Where the arm sits in front of the camera (camera space: right, down, forward).</summary>
    public static readonly Vector3 ArmOffset = new(0.19f, -0.33f, 1.05f);

    /// <summary>Size of the arm model.</summary>
    public const float ArmScale = 0.75f;

    /// <summary>The cannon's entry in the weapon table: built with the pool the last reload kept, if any, and tracked for the next.</summary>
    public static WeaponGroupParts BuildGroup(WeaponRigContext ctx)
    {
        var rig = Build(ctx.Camera, ctx.TouchArea, ctx.Vignette, ctx.Levels, ctx.GameManager, ArenaReload.TakeKeptBallPool());
        ArenaReload.Track(rig.Pool);
        return new WeaponGroupParts(rig.Group, rig.Input);
    }

    /// <summary>
    /// Builds the cannon at the player's standpoint: the arm in front of <paramref name="camera"/> (it moves and
    /// shakes with it), the input reading touches in <paramref name="touchArea"/>, the ball pool, and the charge
    /// vignette when one is given. <paramref name="levelsManager"/> gives the level's ball; the game manager, when
    /// given, is not wired here: the weapon selector names the weapon switched on to it. A <paramref name="keptPool"/>
    /// (an arena reload's, already made and recalled) becomes the rig's ball pool instead of a new one.
    /// </summary>
    public static CannonRig Build(Camera camera, RectTransform? touchArea, CanvasGroup? vignette = null,
        LevelsManager? levelsManager = null, GameManager? gameManager = null, BallsToShootManager? keptPool = null)
    {
        var root = new Entity(ArenaWeapons.GroupNames[(int)ArenaWeapon.BallCannon]);

        var aim = new Entity("Cannon Aim Target");
        aim.Transform.SetParent(root.Transform, false);
        aim.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 20f;

        var arm = CannonArmModel.Build(camera.Transform, ArmOffset, ArmScale);
        var look = arm.Root.AddComponent<LookAtObject_Bonkaroo>();
        look.ToLookAtObject = aim;
        look.Enabled = false;

        BallsToShootManager pool;
        if (keptPool is { IsDestroyed: false })
        {
            pool = keptPool;
            pool.Transform.SetParent(root.Transform, false);
        }
        else
        {
            var poolEntity = new Entity("Ball Pool");
            poolEntity.Transform.SetParent(root.Transform, false);
            pool = poolEntity.AddComponent<BallsToShootManager>();
            pool.TemplatesToPoolFrom.Add(CannonBallTemplate.Load());
            pool.MaxBallsToUsePoolSize = 16;
            pool.BallChargedData = ShotData();
        }

        var inputEntity = new Entity("Cannon Input");
        inputEntity.Transform.SetParent(root.Transform, false);
        var input = inputEntity.AddComponent<CannonInputManager>();
        input.PlayerCamera = camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = aim.Transform;
        input.TouchInputArea = touchArea;
        input.PlayerAnimator = arm.Animator;
        input.MaxDistanceFromCamera = 40f;
        input.ChargingVignette = vignette;
        input.CanUseChargingVignette = vignette != null;
        input.ChargeStartAudioSound = WeaponSounds.AddSource(inputEntity, WeaponSounds.ChargeUp, 0.6f);

        var shake = camera.GetComponent<CameraShakePlayer>() ?? camera.Entity.AddComponent<CameraShakePlayer>();

        var helper = arm.Root.AddComponent<CannonAnimHelper>();
        helper.BallStartPos = arm.Muzzle;
        helper.ChargeUpParticleBase = arm.ChargeUp;
        helper.BallsToShootManager = pool;
        helper.cannonInputManager = input;
        helper.levelsManager = levelsManager;
        helper.CameraShake = shake;
        helper.IniMoveBallMoveForceMin = 5f;
        helper.IniMoveBallMoveForceMax = 10f;
        helper.IniMoveBallMoveForceIncBy = 5f;
        helper.PushForceValueMin = 14f;
        helper.PushForceValueMax = 24f;
        helper.PushForceValueBy = 5f;

        input.Relay = helper;
        input.Weapon = ArenaWeapon.BallCannon;

        var group = new List<Entity> { root, arm.Root };
        if (vignette != null) group.Add(vignette.Entity);
        return new CannonRig { Group = group, Input = input, Arm = helper, Pool = pool, AimTarget = aim.Transform };
    }

    /// <summary>The cannon's shots: a plain ball, the big charged ball, and the three spreads.</summary>
    public static BallsToShootChargedData ShotData() => new()
    {
        NormalBallScale = new Vector3(0.4f),
        NormalBallCanUseGravity = false,
        ChargedBallScale = new Vector3(0.8f),
        ChargedBallScaleCanUseGravity = false,
        ChargedBall3LineOffset = Spread(
            (new Vector3(0, 0, 0), new Vector3(0, 0, 0)),
            (new Vector3(-0.35f, 0, 0), new Vector3(0, -5f, 0)),
            (new Vector3(0.35f, 0, 0), new Vector3(0, 5f, 0))),
        ChargedBall3TriOffset = Spread(
            (new Vector3(0, 0.26f, 0), new Vector3(-3f, 0, 0)),
            (new Vector3(-0.3f, -0.15f, 0), new Vector3(2f, -4f, 0)),
            (new Vector3(0.3f, -0.15f, 0), new Vector3(2f, 4f, 0))),
        ChargedBall5LineOffset = Spread(
            (new Vector3(0, 0, 0), new Vector3(0, 0, 0)),
            (new Vector3(-0.3f, 0, 0), new Vector3(0, -4f, 0)),
            (new Vector3(0.3f, 0, 0), new Vector3(0, 4f, 0)),
            (new Vector3(-0.6f, 0, 0), new Vector3(0, -8f, 0)),
            (new Vector3(0.6f, 0, 0), new Vector3(0, 8f, 0))),
    };

    private static BallsToShootChargedInfo Spread(params (Vector3 Offset, Vector3 Turn)[] balls)
    {
        var info = new BallsToShootChargedInfo();
        float scale = balls.Length >= 5 ? 0.32f : 0.36f;
        foreach (var (offset, turn) in balls)
        {
            info.Position.Add(offset);
            info.Rotation.Add(turn);
            info.Scale.Add(new Vector3(scale));
        }
        return info;
    }
}
