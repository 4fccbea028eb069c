using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built bomb arm that the weapon wires up.</summary>
public sealed record BombArmParts(Entity Root, Animator Animator, Transform BombStartPos, Entity HeldBomb);

/// <summary>
/// The player's bomb arm: the glove holding up a round black cartoon bomb, its fuse lit and spitting sparks.
/// "Throw" lobs it underarm; the bomb in the hand is gone at the release (<c>ShootBomb</c> at
/// <see cref="ShootTime"/>) and a new one is back by the end of the clip.
/// </summary>
public static class BombArmModel
{
    public const string Trigger = "Throw";
    public const string IdleState = "Idle";
    public const string ThrowState = "Throw";
    public const string IdleEvent = "IdleHand";
    public const string ShootEvent = "ShootBomb";
    public const string HeldBombPath = "Recoil/Bomb";

    public const float IdleLength = 2f;
    /// <summary>Seconds of the lob, and where in it the bomb leaves the hand.</summary>
    public const float ThrowLength = 0.4f;
    public const float ShootTime = 0.18f;
    public const float ThrowAgainFrom = 0.6f;

    /// <summary>The held bomb is a little smaller than the flying one, so the fist still shows round it.</summary>
    private const float HeldScale = 0.75f;

    private static readonly Lazy<AnimatorController> _controller = new(() =>
        TapController("Bomb Arm", Trigger, IdleState, IdleClip(), ThrowState, ThrowClip(), ThrowAgainFrom));

    public static AnimatorController Controller => _controller.Value;

    public static BombArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var (root, recoil) = ArmRoot("Bomb Arm", parent, localPosition, scale);
        var bomb = BombModels.BuildBomb(recoil.Transform);
        bomb.Name = "Bomb";
        bomb.Transform.LocalPosition = new Vector3(0, 0.02f, -0.05f);
        bomb.Transform.LocalRotation = VectorMath.Euler(-15f, 0f, -20f);
        bomb.Transform.LocalScale = new Vector3(HeldScale);
        Hand(recoil);

        var start = Child("Bomb Start", root);
        start.Transform.LocalPosition = new Vector3(0, 0.06f, 0.28f);

        var animator = Finish(root, Controller);
        return new BombArmParts(root, animator, start.Transform, bomb);
    }

    private static AnimationClip IdleClip()
    {
        var clip = IdleSway("Bomb Idle", IdleEvent, IdleLength);
        clip.AddScaleKey(HeldBombPath, 0f, new Vector3(HeldScale)).AddScaleKey(HeldBombPath, IdleLength, new Vector3(HeldScale));
        return clip;
    }

    private static AnimationClip ThrowClip()
    {
        float l = ThrowLength;
        var held = new Vector3(HeldScale);
        var clip = new AnimationClip("Bomb Throw", l);
        // Swung down and back, then up and out in a lob; the hand follows through high and settles.
        clip.AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, 0.1f, new Vector3(0, -0.07f, -0.09f))
            .AddPositionKey(RecoilPath, ShootTime, new Vector3(0, 0.05f, 0.07f))
            .AddPositionKey(RecoilPath, 0.26f, new Vector3(0, 0.07f, 0.08f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0.1f, new Vector3(22f, 0, 3f))
            .AddEulerKey(RecoilPath, ShootTime, new Vector3(-28f, 0, -2f))
            .AddEulerKey(RecoilPath, 0.26f, new Vector3(-36f, 0, -4f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddScaleKey(HeldBombPath, 0f, held)
            .AddScaleKey(HeldBombPath, ShootTime, held)
            .AddScaleKey(HeldBombPath, ShootTime + 0.005f, Vector3.Zero)
            .AddScaleKey(HeldBombPath, 0.3f, Vector3.Zero)
            .AddScaleKey(HeldBombPath, 0.37f, held * 1.1f)
            .AddScaleKey(HeldBombPath, l, held)
            .AddEvent(ShootTime, ShootEvent);
        return clip;
    }
}
