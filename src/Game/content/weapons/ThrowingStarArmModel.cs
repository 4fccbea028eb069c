using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ShotArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built throwing star arm that the weapon wires up.</summary>
public sealed record ThrowingStarArmParts(Entity Root, Animator Animator, Transform StarStartPos, Entity StarInHand);

/// <summary>
/// The throwing star arm, seen from behind the camera: the cannon's white glove, fist up, pinching a steel
/// shuriken with a red centre above the knuckles, face to the player, two spares fanned behind it. Its forward
/// (+Z) is the throw. The state machine plays an idle sway and a flick of the wrist on the "Recoil" child; the
/// star in the hand goes at the release and is back by the end. The events call <c>IdleHand</c> and
/// <c>ShootThrowingStar</c> on the root's components.
/// </summary>
public static class ThrowingStarArmModel
{
    public const string ThrowTrigger = "Throw";
    public const string IdleState = "Idle";
    public const string ThrowState = "Throw";
    public const string IdleEvent = "IdleHand";
    public const string ThrowEvent = "ShootThrowingStar";

    /// <summary>The animated child; everything visible hangs below it.</summary>
    public const string RecoilPath = "Recoil";
    public const string StarInHandPath = "Recoil/Star In Hand";

    public const float IdleLength = 2f;

    /// <summary>Seconds of the flick, and the release in it (the wrist at its fastest).</summary>
    public const float ThrowLength = 0.3f;
    public const float ReleaseTime = 0.08f;

    /// <summary>Share of the flick after which a tap throws again (0.18 s: the follow-through is over).</summary>
    public const float RethrowExitTime = 0.6f;

    /// <summary>Where the star leaves: in front of the fist, on the arm's root.</summary>
    public static readonly Vector3 StartPosition = new(0, 0.06f, 0.22f);

    // Process-wide content, only read by play: the controller (each animator keeps its own state).
    private static readonly Lazy<AnimatorController> _controller = new(BuildController);

    /// <summary>The arm's state machine, shared by every throwing star arm.</summary>
    public static AnimatorController Controller => _controller.Value;

    /// <summary>Builds the arm under <paramref name="parent"/> at <paramref name="localPosition"/>, looking along the parent's forward.</summary>
    public static ThrowingStarArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Throwing Star Arm", parent, localPosition, scale);
        var recoil = Child(RecoilPath, root);

        // The spares first, tucked lower in the fist and fanned out to the sides.
        for (int i = 0; i < 2; i++)
        {
            var spare = Child("Spare Star " + i, recoil);
            spare.Transform.LocalPosition = new Vector3(i == 0 ? -0.06f : 0.06f, 0.06f, 0.005f);
            spare.Transform.LocalRotation = VectorMath.Euler(0f, 0f, i == 0 ? 35f : -35f) * VectorMath.Euler(-80f, 0f, 0f);
            spare.Transform.LocalScale = new Vector3(0.19f);
            ThrowingStarModels.BuildStar(spare.Transform);
        }
        // The star pinched between the fingers, its face to the player.
        var held = Child("Star In Hand", recoil);
        held.Transform.LocalPosition = new Vector3(0, 0.12f, 0.03f);
        held.Transform.LocalRotation = VectorMath.Euler(-75f, 0f, 0f) * VectorMath.Euler(0f, 45f, 0f);
        held.Transform.LocalScale = new Vector3(0.24f);
        ThrowingStarModels.BuildStar(held.Transform);

        Hand(recoil, new Vector3(0, 0.02f, 0.0f), new Vector3(-15f, 0f, 0f));

        // The launch point hangs off the arm itself, not the animated recoil, so the flick never throws the aim off.
        var start = Child("Star Start", root);
        start.Transform.LocalPosition = StartPosition;

        var animator = Finish(root, Controller);
        return new ThrowingStarArmParts(root, animator, start.Transform, held);
    }

    // ---------------------------------------------------------------- the state machine and its clips

    private static AnimatorController BuildController() =>
        TapController("Throwing Star Arm", ThrowTrigger, IdleState, IdleClip(), ThrowState, ThrowClip(), RethrowExitTime, 0.12f);

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        return Sway("Throwing Star Idle", l, new Vector3(0, 0.01f, 0.004f), new Vector3(-2f, 1.5f, 1.5f))
            .AddActiveKey(StarInHandPath, 0f, true)
            .AddEvent(0f, IdleEvent);
    }

    private static AnimationClip ThrowClip()
    {
        float l = ThrowLength;
        // Cocked back, whipped forward and over to the release, a follow-through, then an easy return.
        return new AnimationClip("Throwing Star Throw", l)
            .AddPositionKey(RecoilPath, 0f, new Vector3(0.01f, 0.01f, -0.05f))
            .AddPositionKey(RecoilPath, ReleaseTime, new Vector3(-0.01f, 0.02f, 0.07f))
            .AddPositionKey(RecoilPath, 0.15f, new Vector3(-0.02f, -0.02f, 0.06f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, new Vector3(28f, 8f, -10f))
            .AddEulerKey(RecoilPath, ReleaseTime, new Vector3(-28f, -4f, 8f))
            .AddEulerKey(RecoilPath, 0.15f, new Vector3(-40f, -6f, 10f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddActiveKey(StarInHandPath, 0f, true)
            .AddActiveKey(StarInHandPath, ReleaseTime, false)
            .AddActiveKey(StarInHandPath, l, true)
            .AddEvent(ReleaseTime, ThrowEvent);
    }
}
