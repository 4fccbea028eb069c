using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built cannon arm that the rig wires up.</summary>
public sealed record CannonArmParts(Entity Root, Animator Animator, Transform Muzzle, Entity ChargeUp);

/// <summary>
/// The player's cannon arm, seen from behind the camera: a white cartoon glove gripping a chunky teal hand
/// cannon with gold bands, coming out of an orange sleeve. Its forward (+Z) is the barrel. The animation
/// state machine plays idle, charge and throw clips on the "Recoil" child; their events call the cannon's
/// <c>ChargeUp</c>, <c>ShootBall</c> and <c>IdleCannon</c>.
/// </summary>
public static class CannonArmModel
{
    public const string IdleState = "Idle";
    public const string ChargeState = "Charge";
    public const string ThrowState = "Throw";

    /// <summary>The animated child; everything visible hangs below it.</summary>
    public const string RecoilPath = ArmKit.RecoilPath;
    public const string ChargeUpPath = "Recoil/Charge Up";

    /// <summary>Seconds of the throw clip, and where in it the ball leaves.</summary>
    public const float ThrowLength = 0.3f;
    public const float ShootTime = 0.03f;

    /// <summary>Seconds of one pass of the looping charge clip; each pass steps the charge once.</summary>
    public const float ChargeLoopLength = 0.4f;

    // Process-wide content, built once and only read by play: the controller (each animator keeps its own
    // state), the streak cone and the materials below; the hand and the rounded boxes come from ArmKit.
    private static readonly Lazy<AnimatorController> _controller = new(BuildController);
    private static readonly Lazy<Mesh> _cone = new(() => BuildCone(20));

    private static readonly Material Barrel = new(Color.FromHex("#1FB3D6"), "Cannon Barrel") { Smoothness = 0.75f, Specular = 0.5f };
    private static readonly Material BarrelDark = new(Color.FromHex("#1381A8"), "Cannon Breech") { Smoothness = 0.7f, Specular = 0.45f };
    private static readonly Material Gold = new(Color.FromHex("#FFC83D"), "Cannon Gold") { Smoothness = 0.85f, Specular = 0.7f };
    private static readonly Material Rim = new(Color.FromHex("#24345C"), "Cannon Rim") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Hole = new(Color.FromHex("#070A12"), "Cannon Hole") { Unlit = true };
    private static readonly Material Glow = new(new Color(1f, 0.85f, 0.3f, 0.55f), "Charge Glow") { Unlit = true, Emission = new Color(1f, 0.7f, 0.2f) };
    private static readonly Material GlowCore = new(new Color(1f, 0.98f, 0.8f, 0.85f), "Charge Core") { Unlit = true };

    /// <summary>The arm's state machine, shared by every cannon arm.</summary>
    public static AnimatorController Controller => _controller.Value;

    /// <summary>Builds the arm under <paramref name="parent"/> at <paramref name="localPosition"/>, looking along the parent's forward.</summary>
    public static CannonArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var (root, recoil) = ArmRoot("Cannon Arm", parent, localPosition, scale);

        // The cannon, its barrel along +Z.
        Part("Barrel", recoil, Mesh.Cylinder, Barrel, new Vector3(0, 0, 0.09f), new Vector3(0.14f, 0.26f, 0.14f), new Vector3(90, 0, 0));
        Part("Band Front", recoil, Mesh.Cylinder, Gold, new Vector3(0, 0, 0.22f), new Vector3(0.158f, 0.018f, 0.158f), new Vector3(90, 0, 0));
        Part("Band Back", recoil, Mesh.Cylinder, Gold, new Vector3(0, 0, -0.02f), new Vector3(0.158f, 0.018f, 0.158f), new Vector3(90, 0, 0));
        Part("Muzzle Rim", recoil, Mesh.Cylinder, Rim, new Vector3(0, 0, 0.35f), new Vector3(0.19f, 0.035f, 0.19f), new Vector3(90, 0, 0));
        Part("Muzzle Hole", recoil, Mesh.Cylinder, Hole, new Vector3(0, 0, 0.3855f), new Vector3(0.12f, 0.004f, 0.12f), new Vector3(90, 0, 0));
        Part("Breech", recoil, Mesh.Sphere, BarrelDark, new Vector3(0, 0, -0.16f), new Vector3(0.15f, 0.15f, 0.14f), Vector3.Zero);
        Part("Breech Knob", recoil, Mesh.Sphere, Gold, new Vector3(0, 0, -0.225f), new Vector3(0.045f), Vector3.Zero);
        Part("Sight", recoil, RoundedBox(new Vector3(0.026f, 0.04f, 0.08f), 0.01f), Gold, new Vector3(0, 0.08f, 0.27f), Vector3.One, Vector3.Zero);

        // The glove gripping the handle under the cannon, the cuff and the sleeve going back out of view.
        Part("Handle", recoil, RoundedBox(new Vector3(0.05f, 0.09f, 0.06f), 0.015f), Rim, new Vector3(0, -0.09f, -0.08f), Vector3.One, new Vector3(-12, 0, 0));
        Hand(recoil);

        // The launch point hangs off the arm itself, not the animated recoil, so the kick never throws the aim off.
        var muzzle = Child("Ball Start", root);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.42f);

        // The charge-up: a hot glow swelling at the muzzle, with sparks drawn in.
        var charge = Child("Charge Up", recoil);
        charge.Transform.LocalPosition = new Vector3(0, 0, 0.42f);
        Part("Glow", charge, Mesh.Sphere, Glow, Vector3.Zero, new Vector3(0.2f), Vector3.Zero).GetComponent<MeshRenderer>()!.ShadowCasting = false;
        Part("Core", charge, Mesh.Sphere, GlowCore, Vector3.Zero, new Vector3(0.1f), Vector3.Zero).GetComponent<MeshRenderer>()!.ShadowCasting = false;
        var sparks = Child("Sparks", charge).AddComponent<ParticleSystem>();
        sparks.Looping = true;
        sparks.Duration = 0.5f;
        sparks.RateOverTime = 40f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.Radius = 0.18f;
        sparks.EmitFromShell = true;
        sparks.StartSpeed = new FloatRange(-0.9f, -0.5f);
        sparks.StartLifetime = new FloatRange(0.15f, 0.25f);
        sparks.StartSize = new FloatRange(0.015f, 0.03f);
        sparks.StartColor = ColorRange.Between(Color.FromHex("#FFE066"), Color.FromHex("#FF9F1C"));
        sparks.MaxParticles = 64;
        charge.SetActive(false);

        var animator = Finish(root, Controller);
        return new CannonArmParts(root, animator, muzzle.Transform, charge);
    }

    // ---------------------------------------------------------------- the state machine and its clips

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Cannon Arm");
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Charge);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Throw);
        var idle = c.AddState(IdleState, IdleClip());
        var charge = c.AddState(ChargeState, ChargeClip());
        var thr = c.AddState(ThrowState, ThrowClip());
        c.DefaultState = idle;

        idle.AddTransition(thr).When(StringsScript_Bonkaroo.Anim_Throw).Fade(0f);
        idle.AddTransition(charge).When(StringsScript_Bonkaroo.Anim_Charge).Fade(0.08f);
        charge.AddTransition(thr).When(StringsScript_Bonkaroo.Anim_Throw).Fade(0f);
        // A tap during the recoil fires again once the kick is mostly over.
        thr.AddTransition(thr).When(StringsScript_Bonkaroo.Anim_Throw).AtExitTime(0.6f).Fade(0f);
        thr.AddTransition(charge).When(StringsScript_Bonkaroo.Anim_Charge).AtExitTime(0.6f).Fade(0.06f);
        thr.AddTransition(idle).AtExitTime(1f).Fade(0.12f);
        return c;
    }

    private static AnimationClip IdleClip()
    {
        return Sway("Cannon Idle", 2f, new Vector3(0, 0.008f, 0.004f), new Vector3(-1.2f, 0.6f, 0.8f))
            .AddEvent(0f, nameof(CannonAnimHelper.IdleCannon));
    }

    private static AnimationClip ChargeClip()
    {
        float l = ChargeLoopLength;
        var clip = new AnimationClip("Cannon Charge", l, loop: true);
        // Pulled back and trembling, the glow swelling once per pass.
        clip.AddPositionKey(RecoilPath, 0f, new Vector3(0, -0.004f, -0.045f))
            .AddPositionKey(RecoilPath, l * 0.25f, new Vector3(0.004f, -0.002f, -0.05f))
            .AddPositionKey(RecoilPath, l * 0.5f, new Vector3(-0.003f, -0.005f, -0.046f))
            .AddPositionKey(RecoilPath, l * 0.75f, new Vector3(0.002f, -0.001f, -0.052f))
            .AddPositionKey(RecoilPath, l, new Vector3(0, -0.004f, -0.045f))
            .AddEulerKey(RecoilPath, 0f, new Vector3(2f, 0, 0))
            .AddEulerKey(RecoilPath, l * 0.5f, new Vector3(2.6f, 0.5f, -0.6f))
            .AddEulerKey(RecoilPath, l, new Vector3(2f, 0, 0))
            .AddScaleKey(ChargeUpPath, 0f, new Vector3(0.75f))
            .AddScaleKey(ChargeUpPath, l * 0.5f, new Vector3(1.2f))
            .AddScaleKey(ChargeUpPath, l, new Vector3(0.75f))
            .AddEvent(l * 0.15f, nameof(CannonAnimHelper.ChargeUp));
        return clip;
    }

    private static AnimationClip ThrowClip()
    {
        float l = ThrowLength;
        var clip = new AnimationClip("Cannon Throw", l);
        // A sharp kick back and up when the ball leaves, then an easy return.
        clip.AddPositionKey(RecoilPath, 0f, new Vector3(0, 0, -0.02f))
            .AddPositionKey(RecoilPath, 0.05f, new Vector3(0, 0.018f, -0.11f))
            .AddPositionKey(RecoilPath, 0.14f, new Vector3(0, 0.006f, -0.04f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, new Vector3(-2f, 0, 0))
            .AddEulerKey(RecoilPath, 0.05f, new Vector3(-16f, 0, 2f))
            .AddEulerKey(RecoilPath, 0.14f, new Vector3(-5f, 0, 0.5f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddEvent(ShootTime, nameof(CannonAnimHelper.ShootBall));
        return clip;
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>A cone from a disc of diameter 1 at z = 0 to a point at z = 1, fading out towards the tip (vertex alpha).</summary>
    public static Mesh StreakCone => _cone.Value;

    private static Mesh BuildCone(int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var col = new List<Color>();
        var tri = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var normal = Vector3.Normalize(d + new Vector3(0, 0, 0.5f));
            v.Add(d * 0.5f);
            n.Add(normal);
            col.Add(Color.White);
            v.Add(new Vector3(0, 0, 1f));
            n.Add(normal);
            col.Add(Color.White.WithAlpha(0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2;
            tri.Add(b0); tri.Add(b1); tri.Add(t0);
        }
        var m = new Mesh("Streak Cone");
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray(), null, col.ToArray());
        return m;
    }
}
