using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built banana arm that the weapon wires up.</summary>
public sealed record BananaArmParts(Entity Root, Animator Animator, Transform BananaStartPos, Entity HeldBanana);

/// <summary>
/// The player's banana arm: the cannon's white glove and orange sleeve, a ripe banana gripped upright in the fist,
/// ready to be hurled overarm. The "Shoot" clip whips the hand forward; the banana in the fist vanishes at the
/// release (<see cref="ShootTime"/>, event <c>ShootBanana</c>) and grows back before the clip ends.
/// </summary>
public static class BananaArmModel
{
    public const string Trigger = "Shoot";
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string IdleEvent = "IdleBanana";
    public const string ShootEvent = "ShootBanana";
    public const string HeldBananaPath = "Recoil/Banana";

    public const float IdleLength = 2f;
    /// <summary>Seconds of the throw, and where in it the banana leaves the hand.</summary>
    public const float ShootLength = 0.35f;
    public const float ShootTime = 0.12f;
    /// <summary>A tap during the throw throws again from this fraction of it.</summary>
    public const float ShootAgainFrom = 0.6f;

    private static readonly Lazy<AnimatorController> _controller = new(() =>
        TapController("Banana Arm", Trigger, IdleState, IdleClip(), ShootState, ShootClip(), ShootAgainFrom));

    public static AnimatorController Controller => _controller.Value;

    public static BananaArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var (root, recoil) = ArmRoot("Banana Arm", parent, localPosition, scale);
        // Gripped by its lower third, the tip up and leaning forward, so from behind the whole curve shows.
        var banana = Part("Banana", recoil, BananaModels.BananaMesh, BananaModels.Peel, new Vector3(0, -0.03f, -0.05f), new Vector3(0.95f), new Vector3(-62, 0, 8));
        Hand(recoil);

        // Off the root, not the animated child, so the throw never swings the aim.
        var start = Child("Banana Start", root);
        start.Transform.LocalPosition = new Vector3(0, 0.08f, 0.3f);

        var animator = Finish(root, Controller);
        return new BananaArmParts(root, animator, start.Transform, banana);
    }

    private static AnimationClip IdleClip()
    {
        var clip = IdleSway("Banana Idle", IdleEvent, IdleLength);
        clip.AddScaleKey(HeldBananaPath, 0f, Vector3.One).AddScaleKey(HeldBananaPath, IdleLength, Vector3.One);
        return clip;
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength;
        var clip = new AnimationClip("Banana Shoot", l);
        // Wound back over the shoulder, whipped forward through the release, a follow-through down, then home.
        clip.AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, 0.06f, new Vector3(0.01f, 0.06f, -0.1f))
            .AddPositionKey(RecoilPath, ShootTime, new Vector3(0, 0.05f, 0.09f))
            .AddPositionKey(RecoilPath, 0.2f, new Vector3(-0.01f, -0.04f, 0.06f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0.06f, new Vector3(-38f, 0, 4f))
            .AddEulerKey(RecoilPath, ShootTime, new Vector3(28f, 0, -4f))
            .AddEulerKey(RecoilPath, 0.2f, new Vector3(36f, 0, -6f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            // Gone the frame it leaves the fist; a fresh one grows back in before the clip is over.
            .AddScaleKey(HeldBananaPath, 0f, Vector3.One)
            .AddScaleKey(HeldBananaPath, ShootTime, Vector3.One)
            .AddScaleKey(HeldBananaPath, ShootTime + 0.005f, Vector3.Zero)
            .AddScaleKey(HeldBananaPath, 0.25f, Vector3.Zero)
            .AddScaleKey(HeldBananaPath, 0.32f, new Vector3(1.1f))
            .AddScaleKey(HeldBananaPath, l, Vector3.One)
            .AddEvent(ShootTime, ShootEvent);
        return clip;
    }
}
