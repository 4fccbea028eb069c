using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The parts of a built whip arm. <paramref name="LineStart"/> is the tip of the handle;
/// <paramref name="WhipLineObject"/> carries the lash's <see cref="LineRenderer"/> and its <see cref="LineBetween"/>
/// (from <paramref name="LineStart"/> to <paramref name="WhipLineEndPos"/>), switched off until a lash;
/// <paramref name="WhipLineEndPos"/> is made under the root for the logic to move or re-parent;
/// <paramref name="StartPos"/> is where the lash leaves from, its forward the direction it flies.
/// </summary>
public sealed record WhipArmParts(Entity Root, Animator Animator, Transform LineStart, Entity WhipLineObject,
    LineRenderer WhipLine, LineBetween WhipLineFollow, Transform WhipLineEndPos, Transform StartPos);

/// <summary>
/// The whip: the player's glove gripping a brown leather whip handle (wrapped grip, brass pommel, a leather loop
/// round the wrist), its tip forward. "Shoot" cocks the wrist up and cracks it forward (a 0.14 s lead-in), then
/// holds until "Idle". The clips play on "Recoil".
/// </summary>
public static class WhipArmModel
{
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string ShootTrigger = "Shoot";
    public const string IdleTrigger = "Idle";

    public const string RecoilPath = ArmKit.RecoilPath;

    public const float IdleLength = 2f;

    /// <summary>The shoot clip: a lead-in of <see cref="LeadIn"/> s, then the hold from there to the end loops until "Idle".</summary>
    public const float ShootLength = 0.6f;
    public const float LeadIn = 0.14f;

    /// <summary>Points along the lash: more than the web's, for its quicker, double wave.</summary>
    public const int LashPoints = 20;

    private static readonly Lazy<AnimatorController> _controller = new(BuildController);

    internal static readonly Material Leather = new(Color.FromHex("#7A4524"), "Whip Leather") { Smoothness = 0.45f, Specular = 0.25f };
    internal static readonly Material LeatherDark = new(Color.FromHex("#4E2A14"), "Whip Leather Dark") { Smoothness = 0.4f, Specular = 0.2f };
    private static readonly Material Brass = new(Color.FromHex("#FFC83D"), "Whip Brass") { Smoothness = 0.85f, Specular = 0.7f };
    // Lines are drawn in their own colour times the material's, so the material stays white.
    private static readonly Material LashMaterial = new(Color.White, "Whip Lash") { Unlit = true };

    private static Mesh Loop => Cached("Whip Loop", () => Torus("Whip Loop", 0.075f, 0.008f, 28, 6));
    private static Mesh Wrap => Cached("Whip Wrap", () => Tube("Whip Wrap", Helix(0.0215f, 0.16f, 6f, 12), _ => 0.004f, 5));

    public static AnimatorController Controller => _controller.Value;

    public static WhipArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Whip Arm", parent, localPosition, scale);
        var recoil = Child("Recoil", root.Transform);

        // The handle through the fist, tilted a little up, its tip ahead.
        var grip = new Vector3(0f, -0.09f, -0.03f);
        var axis = Vector3.Normalize(new Vector3(0f, 0.4f, 1f));
        var handleAt = grip + axis * 0.08f;
        var handle = Part("Handle", recoil, Mesh.Cylinder, Leather, handleAt, new Vector3(0.042f, 0.165f, 0.042f), Vector3.Zero);
        handle.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, axis);
        var wrap = Part("Grip Wrap", recoil, Wrap, LeatherDark, grip - axis * 0.07f, Vector3.One, Vector3.Zero);
        wrap.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitZ, axis);
        Part("Pommel", recoil, Mesh.Sphere, Brass, grip - axis * 0.085f, new Vector3(0.052f), Vector3.Zero);
        var collar = Part("Collar", recoil, Mesh.Cylinder, Brass, grip + axis * 0.24f, new Vector3(0.05f, 0.014f, 0.05f), Vector3.Zero);
        collar.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, axis);
        var tip = grip + axis * 0.29f;
        Bone("Tip", recoil, LeatherDark, grip + axis * 0.24f, tip, 0.028f);

        var wrist = Fist(recoil, grip + new Vector3(0f, -0.01f, 0f));
        Forearm(recoil, wrist);
        // The loop from the pommel round the wrist.
        Part("Wrist Loop", recoil, Loop, LeatherDark, wrist + new Vector3(0.0f, 0.0f, -0.02f), Vector3.One, new Vector3(-20, 0, 0));
        Bone("Loop Tail", recoil, LeatherDark, grip - axis * 0.09f, wrist + new Vector3(0, 0.06f, -0.02f), 0.014f);

        // The lash: brown, fat at the handle and tapering to a thread, a livelier, snappier wobble than the web.
        var rig = Line(root, recoil, "Whip", tip, new Vector3(0, 0, 0.5f), LashPoints, LashMaterial);
        var (line, follow) = (rig.Renderer, rig.Follow);
        line.StartWidth = 0.04f * scale;
        line.EndWidth = 0.01f * scale;
        line.StartColor = Color.FromHex("#6B3A1E");
        line.EndColor = Color.FromHex("#B07A48");
        follow.Sag = 0.05f;
        follow.Wobble = 0.09f;
        follow.MaxWobble = 0.8f;
        follow.WobbleRate = 13f;
        follow.Waves = 2f;
        follow.WobbleFade = 0.22f;
        rig.Line.SetActive(false);

        var animator = Finish(root, Controller);
        return new WhipArmParts(root, animator, rig.LineStart.Transform, rig.Line, line, follow, rig.End.Transform, rig.Start.Transform);
    }

    private static AnimatorController BuildController() =>
        HoldController("Whip Arm", ShootTrigger, IdleTrigger, IdleState, IdleClip(), ShootState, ShootClip(), LeadIn / ShootLength);

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        return Sway("Whip Idle", l, new Vector3(0.004f, 0.01f, 0f), new Vector3(-3f, 2f, 3f));
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength, h = LeadIn;
        var held = new Vector3(0, 0.01f, 0.06f);
        // Cocked up and back, then cracked down and forward past the hold, settling into it.
        return new AnimationClip("Whip Shoot", l)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, h * 0.4f, new Vector3(0, 0.04f, -0.04f))
            .AddPositionKey(RecoilPath, h * 0.8f, held + new Vector3(0, -0.01f, 0.03f))
            .AddPositionKey(RecoilPath, h, held)
            .AddPositionKey(RecoilPath, h + (l - h) * 0.5f, held + new Vector3(0.002f, 0.003f, 0))
            .AddPositionKey(RecoilPath, l, held)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, h * 0.4f, new Vector3(-40f, 0, 6f))
            .AddEulerKey(RecoilPath, h * 0.8f, new Vector3(18f, 0, -4f))
            .AddEulerKey(RecoilPath, h, new Vector3(8f, 0, -2f))
            .AddEulerKey(RecoilPath, h + (l - h) * 0.5f, new Vector3(9f, 1f, -2f))
            .AddEulerKey(RecoilPath, l, new Vector3(8f, 0, -2f));
    }
}
