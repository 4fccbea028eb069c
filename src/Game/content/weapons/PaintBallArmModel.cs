using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ShotArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built paint ball arm that the weapon wires up.</summary>
public sealed record PaintBallArmParts(Entity Root, Animator Animator, Transform PaintBallStartPos);

/// <summary>
/// The paint ball arm, seen from behind the camera: the cannon's white glove gripping a chunky lime paintball
/// marker with a long dark barrel, a gas bottle at the back and a clear hopper on top, heaped with balls of every
/// paint. Its forward (+Z) is the barrel. The state machine plays an idle sway and a very short kick on the
/// "Recoil" child; their events call <c>IdlePaintBall</c> and <c>ShootPaintBall</c> on the root's components.
/// </summary>
public static class PaintBallArmModel
{
    public const string ShootTrigger = "Shoot";
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string IdleEvent = "IdlePaintBall";
    public const string ShootEvent = "ShootPaintBall";

    /// <summary>The animated child; everything visible hangs below it.</summary>
    public const string RecoilPath = "Recoil";

    /// <summary>Seconds of one pass of the idle sway.</summary>
    public const float IdleLength = 2f;

    /// <summary>Seconds of the kick, and where in it the ball leaves.</summary>
    public const float ShootLength = 0.1f;
    public const float ShootTime = 0.01f;

    /// <summary>
    /// Share of the kick after which a held finger fires again: 0.04 s, so the marker keeps up with a stream of
    /// 15 shots a second (one every 0.067 s) with room to spare for a slow frame.
    /// </summary>
    public const float RefireExitTime = 0.4f;

    /// <summary>Where the ball leaves: just past the muzzle, on the arm's root.</summary>
    public static readonly Vector3 StartPosition = new(0, 0.01f, 0.47f);

    // Process-wide content, only read by play: the controller (each animator keeps its own state) and the materials.
    private static readonly Lazy<AnimatorController> _controller = new(BuildController);

    private static readonly Material Body = new(Color.FromHex("#7ED321"), "Marker Body") { Smoothness = 0.7f, Specular = 0.45f };
    private static readonly Material BodyDark = new(Color.FromHex("#4E9A12"), "Marker Trim") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Barrel = new(Color.FromHex("#2B3140"), "Marker Barrel") { Smoothness = 0.8f, Specular = 0.6f };
    private static readonly Material Steel = new(Color.FromHex("#C9D3E0"), "Marker Steel") { Smoothness = 0.9f, Specular = 0.8f };
    private static readonly Material Bottle = new(Color.FromHex("#2F7DE1"), "Marker Bottle") { Smoothness = 0.8f, Specular = 0.6f };
    private static readonly Material Hopper = new(new Color(0.82f, 0.93f, 1f, 0.38f), "Marker Hopper") { Smoothness = 0.95f, Specular = 0.9f };
    private static readonly Material Lid = new(Color.FromHex("#FFD319"), "Marker Lid") { Smoothness = 0.6f, Specular = 0.4f };

    /// <summary>The arm's state machine, shared by every paint ball arm.</summary>
    public static AnimatorController Controller => _controller.Value;

    /// <summary>Builds the arm under <paramref name="parent"/> at <paramref name="localPosition"/>, looking along the parent's forward.</summary>
    public static PaintBallArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Paint Ball Arm", parent, localPosition, scale);
        var recoil = Child(RecoilPath, root);

        // The marker: a chunky body, the barrel along +Z, the gas bottle behind, the grip and trigger below.
        Part("Body", recoil, RoundedBox(new Vector3(0.09f, 0.11f, 0.27f), 0.035f), Body, new Vector3(0, 0, 0.01f), Vector3.One, Vector3.Zero);
        Part("Body Stripe", recoil, RoundedBox(new Vector3(0.096f, 0.03f, 0.22f), 0.012f), BodyDark, new Vector3(0, -0.015f, 0.02f), Vector3.One, Vector3.Zero);
        Rod("Barrel", recoil, Barrel, new Vector3(0, 0.01f, 0.12f), new Vector3(0, 0.01f, 0.43f), 0.052f);
        Rod("Barrel Shroud", recoil, Steel, new Vector3(0, 0.01f, 0.13f), new Vector3(0, 0.01f, 0.18f), 0.07f);
        Rod("Muzzle Ring", recoil, Body, new Vector3(0, 0.01f, 0.41f), new Vector3(0, 0.01f, 0.445f), 0.07f);
        Rod("Muzzle Hole", recoil, Hole, new Vector3(0, 0.01f, 0.443f), new Vector3(0, 0.01f, 0.447f), 0.04f);
        Rod("Bottle", recoil, Bottle, new Vector3(0, -0.005f, -0.13f), new Vector3(0, -0.005f, -0.3f), 0.085f, Mesh.Capsule);
        Rod("Bottle Valve", recoil, Steel, new Vector3(0, -0.005f, -0.14f), new Vector3(0, -0.005f, -0.1f), 0.05f);
        Part("Grip", recoil, RoundedBox(new Vector3(0.05f, 0.1f, 0.06f), 0.015f), BodyDark, new Vector3(0, -0.09f, -0.06f), Vector3.One, new Vector3(-12, 0, 0));
        Part("Trigger Guard", recoil, RoundedBox(new Vector3(0.02f, 0.012f, 0.09f), 0.005f), Steel, new Vector3(0, -0.11f, 0.02f), Vector3.One, Vector3.Zero);

        // The hopper: a clear pod on a neck, full of balls of every paint, a yellow lid on top.
        var hopper = Child("Hopper", recoil);
        hopper.Transform.LocalPosition = new Vector3(0, 0.16f, 0.0f);
        Rod("Neck", recoil, Barrel, new Vector3(0, 0.04f, 0.03f), new Vector3(0, 0.11f, 0.02f), 0.05f);
        var colors = PaintBallModels.Colors;
        var heap = new Vector3[]
        {
            new(-0.035f, -0.03f, -0.05f), new(0.035f, -0.03f, -0.04f), new(0f, -0.035f, 0.02f), new(-0.03f, -0.03f, 0.07f),
            new(0.034f, -0.025f, 0.06f), new(0f, 0.01f, -0.02f), new(-0.03f, 0.015f, 0.03f), new(0.03f, 0.02f, 0.0f),
            new(0.0f, 0.02f, 0.08f), new(0.0f, 0.045f, 0.03f),
        };
        for (int i = 0; i < heap.Length; i++)
            Part("Ball " + i, hopper, Mesh.Sphere, PaintBallModels.BallMaterial(i % colors.Length), heap[i], new Vector3(0.05f), Vector3.Zero);
        Part("Pod", hopper, Mesh.Sphere, Hopper, new Vector3(0, 0, 0.01f), new Vector3(0.15f, 0.13f, 0.23f), Vector3.Zero)
            .GetComponent<MeshRenderer>()!.ShadowCasting = false;
        Part("Lid", hopper, Mesh.Sphere, Lid, new Vector3(0, 0.058f, -0.02f), new Vector3(0.1f, 0.03f, 0.12f), Vector3.Zero);

        Hand(recoil, new Vector3(0, -0.09f, -0.06f), Vector3.Zero);

        // The launch point hangs off the arm itself, not the animated recoil, so the kick never throws the aim off.
        var start = Child("Paint Ball Start", root);
        start.Transform.LocalPosition = StartPosition;

        var animator = Finish(root, Controller);
        return new PaintBallArmParts(root, animator, start.Transform);
    }

    // ---------------------------------------------------------------- the state machine and its clips

    // A held finger fires again once the kick has peaked, so the stream keeps its rate.
    private static AnimatorController BuildController() =>
        TapController("Paint Ball Arm", ShootTrigger, IdleState, IdleClip(), ShootState, ShootClip(), RefireExitTime);

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        return Sway("Paint Ball Idle", l, new Vector3(0, 0.008f, 0.004f), new Vector3(-1.2f, -0.6f, -0.8f))
            .AddEvent(0f, IdleEvent);
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength;
        // A small sharp kick: a stream of them reads as a buzzing marker, not a bouncing one.
        return new AnimationClip("Paint Ball Shoot", l)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, 0.02f, new Vector3(0, 0.006f, -0.035f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0.02f, new Vector3(-5f, 0, 1f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddEvent(ShootTime, ShootEvent);
    }
}
