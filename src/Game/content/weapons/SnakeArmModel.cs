using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The parts of a built snake arm. <paramref name="Head"/> is the snake's head (it strikes out along +Z and comes
/// back); <paramref name="StartPos"/> is where it strikes from, its forward the direction of the bite.
/// </summary>
public sealed record SnakeArmParts(Entity Root, Animator Animator, Transform Head, Transform StartPos);

/// <summary>
/// The snake: a green cartoon snake coiled round the player's forearm above the glove, its head resting on the
/// back of the hand looking forward, big eyes, a forked tongue flicking. On "Shoot" it rears back and strikes:
/// its neck stretches out to <see cref="StrikeReach"/> along +Z and the jaws snap shut at
/// <see cref="BiteTime"/>, then it springs back. The clips play on "Recoil" and its children "Recoil/Neck",
/// "Recoil/Head", "Recoil/Head/Jaw" and "Recoil/Head/Tongue"; their events call <c>IdleSnake</c> and <c>SnakeBite</c>.
/// </summary>
public static class SnakeArmModel
{
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string ShootTrigger = "Shoot";

    public const string IdleEvent = "IdleSnake";
    public const string BiteEvent = "SnakeBite";

    public const string RecoilPath = "Recoil";
    public const string NeckPath = "Recoil/Neck";
    public const string HeadPath = "Recoil/Head";
    public const string JawPath = "Recoil/Head/Jaw";
    public const string TonguePath = "Recoil/Head/Tongue";

    /// <summary>
    /// How far the head strikes, in the arm's own units along +Z: 8 is 6 m at the arena arm's scale of 0.75, a
    /// stretchy lunge that reaches well into the targets' 4–12 m (the bite itself is the logic's hit-scan).
    /// </summary>
    public const float StrikeReach = 8f;

    /// <summary>The head grows on the strike so the bite reads at 6 m: 0.29 across out there in the arm's units, 0.21 m in the arena.</summary>
    public const float StrikeScale = 3f;

    /// <summary>The head's size on the hand: a little big for the body, so it reads from behind the arm.</summary>
    public const float HeadSize = 1.3f;

    public const float IdleLength = 2f;

    /// <summary>The strike: reared back by <see cref="RearTime"/>, out by <see cref="OutTime"/>, jaws shut at <see cref="BiteTime"/>.</summary>
    public const float ShootLength = 0.5f;
    public const float RearTime = 0.12f;
    public const float OutTime = 0.22f;
    public const float BiteTime = 0.25f;
    public const float HoldUntil = 0.3f;

    private static readonly Vector3 NeckBase = new(0f, -0.05f, -0.08f);
    private static readonly Vector3 HeadRest = new(0f, -0.038f, 0.025f);

    private static readonly Lazy<AnimatorController> _controller = new(BuildController);

    private static readonly Material Scales = new(Color.FromHex("#4CC84A"), "Snake Green") { Smoothness = 0.7f, Specular = 0.5f };
    private static readonly Material Belly = new(Color.FromHex("#D9F27A"), "Snake Belly") { Smoothness = 0.5f, Specular = 0.3f };
    private static readonly Material Spots = new(Color.FromHex("#2A8A3A"), "Snake Spots") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Mouth = new(Color.FromHex("#9E1B3A"), "Snake Mouth") { Smoothness = 0.3f };
    private static readonly Material Tongue = new(Color.FromHex("#FF2D55"), "Snake Tongue") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Fang = new(Color.FromHex("#FFFFFF"), "Snake Fang") { Smoothness = 0.8f, Specular = 0.5f };

    private static Mesh Body => Cached("Snake Body", BuildBody);

    /// <summary>A round tube of diameter 1 from z = 0 to z = 1, so scaling it along Z sets its length.</summary>
    private static Mesh NeckMesh => Cached("Snake Neck", () => Tube("Snake Neck", [Vector3.Zero, new Vector3(0, 0, 0.5f), Vector3.UnitZ], _ => 0.5f, 12));

    /// <summary>The tongue along +Z: a strip out from the mouth, then the fork, its two tips spreading.</summary>
    private static Mesh TongueMesh => Cached("Snake Tongue", () => Tube("Snake Tongue",
        [Vector3.Zero, new Vector3(0, 0, 0.02f), new Vector3(0, 0, 0.04f)], _ => 0.0055f, 6));

    private static Mesh ForkMesh => Cached("Snake Tongue Fork", () => Tube("Snake Tongue Fork",
        [new Vector3(-0.014f, 0.002f, 0.064f), new Vector3(-0.005f, 0f, 0.047f), new Vector3(0, 0, 0.038f),
         new Vector3(0.005f, 0f, 0.047f), new Vector3(0.014f, 0.002f, 0.064f)], _ => 0.0045f, 6));

    public static AnimatorController Controller => _controller.Value;

    public static SnakeArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Snake Arm", parent, localPosition, scale);
        var recoil = Child("Recoil", root.Transform);

        var wrist = Fist(recoil, new Vector3(0f, -0.12f, -0.07f));
        Forearm(recoil, wrist);
        Part("Body", recoil, Body, Scales, Vector3.Zero, Vector3.One, Vector3.Zero);
        // The coils' top rises into the neck behind the knuckles.
        Bone("Neck Rise", recoil, Scales, BodyStart, NeckBase, 0.05f);

        // The neck: a tube from its base to the head, scaled along Z by the clips so the strike can stretch it.
        var neck = Child("Neck", recoil);
        neck.Transform.LocalPosition = NeckBase;
        neck.Transform.LocalScale = new Vector3(1f, 1f, RestNeck);
        // (Its pieces are not turned: a scaled parent stretches its children along their own axes.)
        Part("Neck Tube", neck, NeckMesh, Scales, Vector3.Zero, new Vector3(0.046f, 0.046f, 1f), Vector3.Zero);
        Part("Neck Belly", neck, NeckMesh, Belly, new Vector3(0, -0.009f, 0), new Vector3(0.034f, 0.034f, 1f), Vector3.Zero);

        // The head: a round wedge, big eyes on top, nostrils, a hinged jaw with two fangs, the tongue.
        var head = Child("Head", recoil);
        head.Transform.LocalPosition = HeadRest;
        head.Transform.LocalScale = new Vector3(HeadSize);
        Part("Skull", head, Mesh.Sphere, Scales, new Vector3(0, 0.008f, 0.01f), new Vector3(0.095f, 0.055f, 0.12f), Vector3.Zero);
        Part("Crown Spot", head, Mesh.Sphere, Spots, new Vector3(0, 0.03f, -0.01f), new Vector3(0.05f, 0.015f, 0.05f), Vector3.Zero);
        foreach (float side in new[] { -1f, 1f })
        {
            Part(side < 0 ? "Eye L" : "Eye R", head, Mesh.Sphere, EyeWhite, new Vector3(side * 0.03f, 0.035f, 0.02f), new Vector3(0.038f), Vector3.Zero);
            Part(side < 0 ? "Pupil L" : "Pupil R", head, Mesh.Sphere, Dark, new Vector3(side * 0.033f, 0.04f, 0.036f), new Vector3(0.014f, 0.022f, 0.012f), Vector3.Zero);
            Part(side < 0 ? "Nostril L" : "Nostril R", head, Mesh.Sphere, Dark, new Vector3(side * 0.014f, 0.02f, 0.068f), new Vector3(0.007f), Vector3.Zero);
        }
        var jaw = Child("Jaw", head);
        jaw.Transform.LocalPosition = new Vector3(0, -0.008f, -0.025f);
        Part("Jaw Bone", jaw, Mesh.Sphere, Belly, new Vector3(0, -0.008f, 0.035f), new Vector3(0.08f, 0.028f, 0.1f), Vector3.Zero);
        Part("Mouth", head, Mesh.Sphere, Mouth, new Vector3(0, -0.004f, 0.02f), new Vector3(0.075f, 0.02f, 0.09f), Vector3.Zero);
        foreach (float side in new[] { -1f, 1f })
            Part("Fang", head, Mesh.Capsule, Fang, new Vector3(side * 0.02f, -0.012f, 0.05f), new Vector3(0.008f, 0.01f, 0.008f), Vector3.Zero);
        var tongue = Child("Tongue", head);
        tongue.Transform.LocalPosition = new Vector3(0, -0.005f, 0.06f);
        Part("Tongue Strip", tongue, TongueMesh, Tongue, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part("Tongue Fork", tongue, ForkMesh, Tongue, Vector3.Zero, Vector3.One, Vector3.Zero);
        tongue.Transform.LocalScale = new Vector3(1f, 1f, 0.05f);

        var start = Child("Bite Start", root);
        start.Transform.LocalPosition = HeadRest + new Vector3(0, 0, 0.07f);

        var animator = Finish(root, Controller);
        return new SnakeArmParts(root, animator, head.Transform, start.Transform);
    }

    // The neck's rest length (its scale along Z): from its base to the back of the resting head.
    private static float RestNeck => HeadRest.Z - NeckBase.Z - 0.02f;

    private static readonly Vector3 SleeveDir = Vector3.Normalize(new Vector3(0.12f, -0.18f, -0.5f));
    private static readonly Vector3 Wrist = new(0.002f, -0.14f, -0.125f);
    private static Vector3 BodyStart => BodyPoint(0f);

    private static Vector3 BodyPoint(float s)
    {
        // Two and a half turns round the sleeve, starting on top behind the wrist.
        var u = Vector3.Normalize(Vector3.UnitY - SleeveDir * Vector3.Dot(Vector3.UnitY, SleeveDir));
        var w = Vector3.Cross(SleeveDir, u);
        float a = s * 2.5f * MathF.Tau;
        float r = 0.082f;
        return Wrist + SleeveDir * (0.04f + 0.3f * s) + (u * MathF.Cos(a) + w * MathF.Sin(a)) * r;
    }

    private static Mesh BuildBody()
    {
        var path = new Vector3[61];
        for (int i = 0; i < path.Length; i++) path[i] = BodyPoint(i / (float)(path.Length - 1));
        return Tube("Snake Body", path, s => 0.026f * (1f - 0.7f * s * s), 10);
    }

    // ---------------------------------------------------------------- the state machine and its clips

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Snake Arm");
        c.AddTrigger(ShootTrigger);
        var idle = c.AddState(IdleState, IdleClip());
        var shoot = c.AddState(ShootState, ShootClip());
        c.DefaultState = idle;
        idle.AddTransition(shoot).When(ShootTrigger).Fade(0f);
        shoot.AddTransition(idle).AtExitTime(1f).Fade(0.1f);
        return c;
    }

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        var neck = new Vector3(1f, 1f, RestNeck);
        var tongueIn = new Vector3(1f, 1f, 0.05f);
        var clip = Sway("Snake Idle", l, new Vector3(0, 0.008f, 0.003f), new Vector3(-1.2f, 0.6f, 0.8f))
            .AddScaleKey(NeckPath, 0f, neck)
            .AddScaleKey(NeckPath, l, neck)
            .AddScaleKey(HeadPath, 0f, new Vector3(HeadSize))
            .AddScaleKey(HeadPath, l, new Vector3(HeadSize))
            .AddEulerKey(JawPath, 0f, new Vector3(4f, 0, 0))
            .AddEulerKey(JawPath, l, new Vector3(4f, 0, 0))
            // The head sways side to side and bobs, looking about.
            .AddPositionKey(HeadPath, 0f, HeadRest)
            .AddPositionKey(HeadPath, l * 0.25f, HeadRest + new Vector3(0.012f, 0.006f, 0))
            .AddPositionKey(HeadPath, l * 0.5f, HeadRest)
            .AddPositionKey(HeadPath, l * 0.75f, HeadRest + new Vector3(-0.012f, 0.006f, 0))
            .AddPositionKey(HeadPath, l, HeadRest)
            .AddEulerKey(HeadPath, 0f, Vector3.Zero)
            .AddEulerKey(HeadPath, l * 0.25f, new Vector3(-6f, 12f, -5f))
            .AddEulerKey(HeadPath, l * 0.5f, Vector3.Zero)
            .AddEulerKey(HeadPath, l * 0.75f, new Vector3(-6f, -12f, 5f))
            .AddEulerKey(HeadPath, l, Vector3.Zero)
            .AddScaleKey(TonguePath, 0f, tongueIn);
        // Two quick flicks of the tongue.
        foreach (float f in new[] { 0.3f, 1.25f })
            clip.AddScaleKey(TonguePath, f, tongueIn)
                .AddScaleKey(TonguePath, f + 0.05f, Vector3.One)
                .AddScaleKey(TonguePath, f + 0.09f, new Vector3(1f, 1f, 0.7f))
                .AddScaleKey(TonguePath, f + 0.13f, Vector3.One)
                .AddScaleKey(TonguePath, f + 0.19f, tongueIn);
        clip.AddScaleKey(TonguePath, l, tongueIn).AddEvent(0f, IdleEvent);
        return clip;
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength;
        float rest = RestNeck;
        var reared = HeadRest + new Vector3(0, 0.07f, -0.05f);
        var outHead = new Vector3(0, NeckBase.Y, NeckBase.Z + StrikeReach);
        var tongueIn = new Vector3(1f, 1f, 0.05f);
        return new AnimationClip("Snake Strike", l)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, RearTime, new Vector3(0, 0, -0.03f))
            .AddPositionKey(RecoilPath, OutTime, new Vector3(0, 0.005f, 0.04f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, RearTime, new Vector3(4f, 0, 0))
            .AddEulerKey(RecoilPath, OutTime, new Vector3(-5f, 0, 0))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            // Reared up and back, then the neck shoots out to full reach and snaps home.
            .AddPositionKey(HeadPath, 0f, HeadRest)
            .AddPositionKey(HeadPath, RearTime, reared)
            .AddPositionKey(HeadPath, OutTime, outHead)
            .AddPositionKey(HeadPath, HoldUntil, outHead)
            .AddPositionKey(HeadPath, l - 0.04f, HeadRest + new Vector3(0, 0.01f, -0.01f))
            .AddPositionKey(HeadPath, l, HeadRest)
            .AddEulerKey(HeadPath, 0f, Vector3.Zero)
            .AddEulerKey(HeadPath, RearTime, new Vector3(-35f, 0, 0))
            .AddEulerKey(HeadPath, OutTime, new Vector3(5f, 0, 0))
            .AddEulerKey(HeadPath, HoldUntil, Vector3.Zero)
            .AddEulerKey(HeadPath, l, Vector3.Zero)
            .AddScaleKey(HeadPath, 0f, new Vector3(HeadSize))
            .AddScaleKey(HeadPath, RearTime, new Vector3(HeadSize * 1.1f))
            .AddScaleKey(HeadPath, OutTime, new Vector3(StrikeScale))
            .AddScaleKey(HeadPath, BiteTime, new Vector3(StrikeScale * 1.1f, StrikeScale * 0.9f, StrikeScale))
            .AddScaleKey(HeadPath, HoldUntil, new Vector3(StrikeScale))
            .AddScaleKey(HeadPath, l - 0.04f, new Vector3(HeadSize))
            .AddScaleKey(HeadPath, l, new Vector3(HeadSize))
            .AddScaleKey(NeckPath, 0f, new Vector3(1f, 1f, rest))
            .AddScaleKey(NeckPath, RearTime, new Vector3(1f, 1f, 0.02f))
            .AddScaleKey(NeckPath, OutTime, new Vector3(2f, 2f, StrikeReach - 0.05f))
            .AddScaleKey(NeckPath, HoldUntil, new Vector3(2f, 2f, StrikeReach - 0.05f))
            .AddScaleKey(NeckPath, l - 0.04f, new Vector3(1f, 1f, rest))
            .AddScaleKey(NeckPath, l, new Vector3(1f, 1f, rest))
            // The jaws: wide open as it flies, shut at the bite.
            .AddEulerKey(JawPath, 0f, new Vector3(4f, 0, 0))
            .AddEulerKey(JawPath, RearTime, new Vector3(40f, 0, 0))
            .AddEulerKey(JawPath, OutTime, new Vector3(45f, 0, 0))
            .AddEulerKey(JawPath, BiteTime, new Vector3(-2f, 0, 0))
            .AddEulerKey(JawPath, l, new Vector3(4f, 0, 0))
            .AddScaleKey(TonguePath, 0f, tongueIn)
            .AddScaleKey(TonguePath, l, tongueIn)
            .AddEvent(BiteTime, BiteEvent);
    }
}
