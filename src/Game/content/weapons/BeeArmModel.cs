using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built bee arm that the weapon wires up.</summary>
public sealed record BeeArmParts(Entity Root, Animator Animator, Transform BeeStartPos, Entity Hive);

/// <summary>
/// The player's bee arm: the glove holding up a straw skep (a domed, ringed beehive) with its dark doorway to the
/// front and a bee resting on top. Every "Shoot" puffs the hive once and lets a bee out (<c>ShootBee</c> at
/// <see cref="ShootTime"/>); the puff is short enough for fifteen a second.
/// </summary>
public static class BeeArmModel
{
    public const string Trigger = "Shoot";
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string IdleEvent = "IdleBee";
    public const string ShootEvent = "ShootBee";
    public const string HivePath = "Recoil/Hive";

    public const float IdleLength = 2f;
    /// <summary>Seconds of one puff and where in it the bee leaves; again from 40 % of it, so 1/15 s apart works.</summary>
    public const float ShootLength = 0.1f;
    public const float ShootTime = 0.01f;
    public const float ShootAgainFrom = 0.4f;

    private static readonly Material Straw = new(Color.FromHex("#F4B63C"), "Hive Straw") { Smoothness = 0.3f, Specular = 0.15f };
    private static readonly Material StrawDark = new(Color.FromHex("#D98E1F"), "Hive Straw Dark") { Smoothness = 0.3f, Specular = 0.15f };
    private static readonly Material Doorway = new(Color.FromHex("#2A1606"), "Hive Doorway") { Unlit = true };
    private static readonly Material Honey = new(new Color(1f, 0.62f, 0.05f, 0.9f), "Honey") { Smoothness = 0.95f, Specular = 0.8f };

    private static readonly Lazy<AnimatorController> _controller = new(() =>
        TapController("Bee Arm", Trigger, IdleState, ThrownWeaponKit.IdleSway("Bee Idle", IdleEvent, IdleLength), ShootState, ShootClip(), ShootAgainFrom));

    public static AnimatorController Controller => _controller.Value;

    public static BeeArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var (root, recoil) = ArmRoot("Bee Arm", parent, localPosition, scale);

        // The skep sits on the fist, its rings narrowing up to a knob; its doorway faces where the bees go.
        var hive = Child("Hive", recoil);
        hive.Transform.LocalPosition = new Vector3(0, 0.0f, -0.04f);
        float[] ringY = { -0.045f, 0.0f, 0.045f, 0.088f };
        float[] ringW = { 0.23f, 0.225f, 0.19f, 0.13f };
        for (int i = 0; i < ringY.Length; i++)
            Part("Ring " + i, hive, Mesh.Sphere, i % 2 == 0 ? Straw : StrawDark, new Vector3(0, ringY[i], 0), new Vector3(ringW[i], 0.07f, ringW[i]), Vector3.Zero);
        Part("Knob", hive, Mesh.Sphere, StrawDark, new Vector3(0, 0.125f, 0), new Vector3(0.06f, 0.05f, 0.06f), Vector3.Zero);
        Part("Doorway", hive, Mesh.Sphere, Doorway, new Vector3(0, -0.035f, 0.105f), new Vector3(0.08f, 0.05f, 0.03f), Vector3.Zero);
        Part("Honey Drip", hive, Mesh.Capsule, Honey, new Vector3(0.05f, -0.07f, 0.09f), new Vector3(0.022f, 0.016f, 0.022f), Vector3.Zero);
        var sitter = BeeModels.BuildBee(hive.Transform);
        sitter.Transform.LocalPosition = new Vector3(0.035f, 0.115f, 0.03f);
        sitter.Transform.LocalRotation = VectorMath.Euler(0f, 30f, 0f);
        sitter.Transform.LocalScale = new Vector3(0.4f);

        Hand(recoil);

        var start = Child("Bee Start", root);
        start.Transform.LocalPosition = new Vector3(0, -0.03f, 0.2f);

        var animator = Finish(root, Controller);
        return new BeeArmParts(root, animator, start.Transform, hive);
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength;
        var clip = new AnimationClip("Bee Shoot", l);
        // The hive squeezes and bulges once, the hand nudged back by it.
        clip.AddScaleKey(HivePath, 0f, Vector3.One)
            .AddScaleKey(HivePath, 0.03f, new Vector3(1.1f, 0.9f, 1.1f))
            .AddScaleKey(HivePath, 0.065f, new Vector3(0.97f, 1.04f, 0.97f))
            .AddScaleKey(HivePath, l, Vector3.One)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, 0.025f, new Vector3(0, 0.004f, -0.022f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0.025f, new Vector3(-4f, 0, 0))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddEvent(ShootTime, ShootEvent);
        return clip;
    }
}
