using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The parts of a built punch arm. <paramref name="Fist"/> is the flying glove (the logic's trigger volume goes
/// there); <paramref name="LineStart"/> (the wrist) and <paramref name="LineEnd"/> (the back of the glove) are what
/// the spring <paramref name="Line"/> is drawn between; <paramref name="StartPos"/> is where the fist leaves from,
/// its forward the direction it flies.
/// </summary>
public sealed record PunchArmParts(Entity Root, Animator Animator, Transform Fist, Transform LineStart, Transform LineEnd,
    Entity Line, Transform StartPos);

/// <summary>
/// The punch: a big red boxing glove pulled over the player's white glove, on a yellow spring coiled at the wrist.
/// Hold and the arm draws back trembling; let go and the glove shoots out along the arm's +Z to
/// <see cref="Reach"/>, hangs there a moment and springs back. The clips play on "Recoil" (the arm) and
/// "Recoil/Fist" (the glove); their events call <c>IdlePunch</c>, <c>PunchOut</c> and <c>PunchBack</c>.
/// </summary>
public static class PunchArmModel
{
    public const string IdleState = "Idle";
    public const string ChargeState = "Charge";
    public const string ThrowState = "Throw";
    public const string ChargeTrigger = "Charge";
    public const string ThrowTrigger = "Throw";

    public const string IdleEvent = "IdlePunch";
    public const string OutEvent = "PunchOut";
    public const string BackEvent = "PunchBack";

    public const string RecoilPath = "Recoil";
    public const string FistPath = "Recoil/Fist";

    /// <summary>
    /// How far out the fist flies, in the arm's own units along +Z: 9.3 is 7 m at the arena arm's scale of 0.75,
    /// past the middle of the 4–12 m the targets stand at (the logic stops it at the first thing it hits).
    /// </summary>
    public const float Reach = 9.3f;

    /// <summary>The glove grows on its way out so it still reads at 7 m: 0.22 across at rest, 0.4 out there in the arm's units (0.3 m in the arena).</summary>
    public const float OutScale = 1.8f;

    public const float IdleLength = 2f;
    public const float ChargeLoopLength = 0.4f;

    /// <summary>The throw: out by <see cref="OutTime"/>, held until <see cref="HoldUntil"/>, back at <see cref="BackTime"/>.</summary>
    public const float ThrowLength = 0.45f;
    public const float OutEventTime = 0f;
    public const float OutTime = 0.15f;
    public const float HoldUntil = 0.22f;
    public const float BackTime = 0.4f;
    public const float BackEventTime = BackTime;

    /// <summary>Normalised time of the throw from which a new tap throws again or starts a charge.</summary>
    public const float RethrowExitTime = 0.7f;

    private static readonly Vector3 FistRest = new(0f, -0.05f, 0.13f);

    private static readonly Lazy<AnimatorController> _controller = new(BuildController);

    private static readonly Material GloveRed = new(Color.FromHex("#E8202A"), "Boxing Glove") { Smoothness = 0.85f, Specular = 0.6f };
    private static readonly Material GloveRedDark = new(Color.FromHex("#B3121C"), "Boxing Glove Dark") { Smoothness = 0.75f, Specular = 0.5f };
    private static readonly Material Lace = new(Color.FromHex("#FFFFFF"), "Boxing Glove Band") { Smoothness = 0.5f, Specular = 0.3f };
    private static readonly Material Spring = new(Color.FromHex("#FFC83D"), "Punch Spring") { Smoothness = 0.85f, Specular = 0.7f };
    private static readonly Material Mount = new(Color.FromHex("#24345C"), "Punch Mount") { Smoothness = 0.6f, Specular = 0.4f };
    // Lines are drawn in their own colour times the material's, so the material stays white.
    private static readonly Material LineMaterial = new(Color.White, "Punch Line") { Unlit = true };

    private static Mesh Coil => Cached("Punch Coil", () => Tube("Punch Coil", Helix(0.045f, 0.12f, 5f, 14), _ => 0.009f, 6));

    /// <summary>The arm's state machine, shared by every punch arm.</summary>
    public static AnimatorController Controller => _controller.Value;

    public static PunchArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Punch Arm", parent, localPosition, scale);
        var recoil = Child("Recoil", root.Transform);

        // The wrist: a dark mount strapped on over the cuff, the spring coiled forward from it.
        var wrist = new Vector3(0f, -0.06f, -0.13f);
        Forearm(recoil, wrist);
        Part("Mount", recoil, Mesh.Cylinder, Mount, wrist + new Vector3(0, 0, 0.03f), new Vector3(0.13f, 0.025f, 0.13f), new Vector3(90, 0, 0));
        Part("Spring", recoil, Coil, Spring, wrist + new Vector3(0, 0, 0.045f), Vector3.One, Vector3.Zero);
        var lineStart = Child("Line Start", recoil);
        lineStart.Transform.LocalPosition = wrist + new Vector3(0, 0, 0.05f);

        // The boxing glove, its knuckles forward: a fat round mitt, the thumb lying along its left side, a white
        // band and the cuff at the back.
        var fist = Child("Fist", recoil);
        fist.Transform.LocalPosition = FistRest;
        Part("Mitt", fist, Mesh.Sphere, GloveRed, new Vector3(0, 0.005f, 0.015f), new Vector3(0.22f, 0.2f, 0.24f), Vector3.Zero);
        Part("Knuckle Roll", fist, Mesh.Sphere, GloveRed, new Vector3(0, 0.045f, 0.06f), new Vector3(0.2f, 0.12f, 0.14f), Vector3.Zero);
        Part("Thumb", fist, Mesh.Capsule, GloveRedDark, new Vector3(-0.1f, -0.02f, 0.02f), new Vector3(0.07f, 0.065f, 0.07f), new Vector3(75, 0, -15));
        Part("Band", fist, Mesh.Cylinder, Lace, new Vector3(0, -0.005f, -0.08f), new Vector3(0.17f, 0.02f, 0.17f), new Vector3(90, 0, 0));
        Part("Glove Cuff", fist, Mesh.Cylinder, GloveRed, new Vector3(0, -0.005f, -0.11f), new Vector3(0.15f, 0.03f, 0.15f), new Vector3(90, 0, 0));
        Part("Shine", fist, Mesh.Sphere, Lace, new Vector3(0.05f, 0.075f, 0.07f), new Vector3(0.045f, 0.02f, 0.03f), new Vector3(0, 0, -30));
        var lineEnd = Child("Line End", fist);
        lineEnd.Transform.LocalPosition = new Vector3(0, -0.005f, -0.13f);

        // The spring stretched out behind the flying glove: drawn by the logic from the wrist to the glove's back.
        var lineEntity = Child("Punch Line", root);
        var line = lineEntity.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.StartWidth = 0.05f * scale;
        line.EndWidth = 0.04f * scale;
        line.Color = Color.FromHex("#FFC83D");
        line.SharedMaterial = LineMaterial;
        line.SetPosition(0, lineStart.Transform.Position);
        line.SetPosition(1, lineEnd.Transform.Position);

        // Where the fist leaves from, off the root so the recoil never throws the aim.
        var start = Child("Punch Start", root);
        start.Transform.LocalPosition = FistRest;

        var animator = Finish(root, Controller);
        return new PunchArmParts(root, animator, fist.Transform, lineStart.Transform, lineEnd.Transform, lineEntity, start.Transform);
    }

    // ---------------------------------------------------------------- the state machine and its clips

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Punch Arm");
        c.AddTrigger(ChargeTrigger);
        c.AddTrigger(ThrowTrigger);
        var idle = c.AddState(IdleState, IdleClip());
        var charge = c.AddState(ChargeState, ChargeClip());
        var thr = c.AddState(ThrowState, ThrowClip());
        c.DefaultState = idle;

        idle.AddTransition(thr).When(ThrowTrigger).Fade(0f);
        idle.AddTransition(charge).When(ChargeTrigger).Fade(0.08f);
        charge.AddTransition(thr).When(ThrowTrigger).Fade(0f);
        // A tap while the glove is on its way home throws again (or charges) from there.
        thr.AddTransition(thr).When(ThrowTrigger).AtExitTime(RethrowExitTime).Fade(0f);
        thr.AddTransition(charge).When(ChargeTrigger).AtExitTime(RethrowExitTime).Fade(0.06f);
        thr.AddTransition(idle).AtExitTime(1f).Fade(0.1f);
        return c;
    }

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        return Sway("Punch Idle", l, new Vector3(0, 0.01f, 0.004f), new Vector3(-1.5f, 0.8f, 1.2f))
            .AddPositionKey(FistPath, 0f, FistRest)
            .AddPositionKey(FistPath, l, FistRest)
            .AddScaleKey(FistPath, 0f, Vector3.One)
            .AddScaleKey(FistPath, l, Vector3.One)
            .AddEulerKey(FistPath, 0f, Vector3.Zero)
            .AddEulerKey(FistPath, l, Vector3.Zero)
            .AddEvent(0f, IdleEvent);
    }

    private static AnimationClip ChargeClip()
    {
        float l = ChargeLoopLength;
        var back = FistRest + new Vector3(0, 0, -0.035f);
        // Drawn back and cocked, trembling with the spring squeezed.
        return new AnimationClip("Punch Charge", l, loop: true)
            .AddPositionKey(RecoilPath, 0f, new Vector3(0, -0.01f, -0.07f))
            .AddPositionKey(RecoilPath, l * 0.25f, new Vector3(0.005f, -0.007f, -0.075f))
            .AddPositionKey(RecoilPath, l * 0.5f, new Vector3(-0.004f, -0.012f, -0.07f))
            .AddPositionKey(RecoilPath, l * 0.75f, new Vector3(0.003f, -0.008f, -0.078f))
            .AddPositionKey(RecoilPath, l, new Vector3(0, -0.01f, -0.07f))
            .AddEulerKey(RecoilPath, 0f, new Vector3(6f, -4f, 0))
            .AddEulerKey(RecoilPath, l * 0.5f, new Vector3(7f, -3f, -1.5f))
            .AddEulerKey(RecoilPath, l, new Vector3(6f, -4f, 0))
            .AddPositionKey(FistPath, 0f, back)
            .AddPositionKey(FistPath, l, back)
            .AddScaleKey(FistPath, 0f, Vector3.One)
            .AddScaleKey(FistPath, l * 0.5f, new Vector3(1.06f))
            .AddScaleKey(FistPath, l, Vector3.One)
            .AddEulerKey(FistPath, 0f, new Vector3(-10f, 0, 8f))
            .AddEulerKey(FistPath, l, new Vector3(-10f, 0, 8f));
    }

    private static AnimationClip ThrowClip()
    {
        float l = ThrowLength;
        var outThere = new Vector3(0f, FistRest.Y, Reach);
        var overshoot = new Vector3(0f, FistRest.Y, Reach * 1.02f);
        return new AnimationClip("Punch Throw", l)
            // The arm jabs forward with the release and settles.
            .AddPositionKey(RecoilPath, 0f, new Vector3(0, -0.005f, -0.03f))
            .AddPositionKey(RecoilPath, 0.05f, new Vector3(0, 0.005f, 0.05f))
            .AddPositionKey(RecoilPath, HoldUntil, new Vector3(0, 0.004f, 0.03f))
            .AddPositionKey(RecoilPath, BackTime, new Vector3(0, 0, -0.015f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, new Vector3(3f, 0, 0))
            .AddEulerKey(RecoilPath, 0.05f, new Vector3(-6f, 0, 0))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            // The glove: out fast, a little overshoot, a beat out there, springs home.
            .AddPositionKey(FistPath, 0f, FistRest)
            .AddPositionKey(FistPath, OutTime * 0.8f, overshoot)
            .AddPositionKey(FistPath, OutTime, outThere)
            .AddPositionKey(FistPath, HoldUntil, outThere)
            .AddPositionKey(FistPath, BackTime, FistRest)
            .AddPositionKey(FistPath, l, FistRest)
            .AddScaleKey(FistPath, 0f, Vector3.One)
            .AddScaleKey(FistPath, OutTime, new Vector3(OutScale))
            .AddScaleKey(FistPath, HoldUntil, new Vector3(OutScale))
            .AddScaleKey(FistPath, BackTime, Vector3.One)
            .AddScaleKey(FistPath, BackTime + 0.025f, new Vector3(1.12f, 0.9f, 0.9f))
            .AddScaleKey(FistPath, l, Vector3.One)
            .AddEulerKey(FistPath, 0f, Vector3.Zero)
            .AddEulerKey(FistPath, OutTime, new Vector3(0, 0, -25f))
            .AddEulerKey(FistPath, HoldUntil, new Vector3(0, 0, -20f))
            .AddEulerKey(FistPath, BackTime, Vector3.Zero)
            .AddEvent(OutEventTime, OutEvent)
            .AddEvent(BackEventTime, BackEvent);
    }
}
