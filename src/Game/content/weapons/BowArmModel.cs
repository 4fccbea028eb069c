using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ShotArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built bow arm that the weapon wires up.</summary>
public sealed record BowArmParts(Entity Root, Animator Animator, Transform ArrowStartPos, Transform StringNock, Entity NockedArrow, BowString BowString);

/// <summary>
/// The bow arm, seen from behind the camera: the cannon's white glove gripping a red recurve bow upright (canted a
/// little, as archers hold it), its string drawn through a "String Nock" point and an arrow with pink feathers
/// nocked on it. Its forward (+Z) is the arrow. The state machine plays idle, a looping trembling draw and the
/// release on the "Recoil" child; the nock (and the arrow on it) goes back in the draw and the limbs bend. The events
/// call <c>IdleBow</c> and <c>ShootArrow</c> on the root's components.
/// </summary>
public static class BowArmModel
{
    public const string PullTrigger = "Pull";
    public const string ShootTrigger = "Shoot";
    public const string IdleState = "Idle";
    public const string PullState = "Pull";
    public const string ShootState = "Shoot";
    public const string IdleEvent = "IdleBow";
    public const string ShootEvent = "ShootArrow";

    /// <summary>The animated child and the animated pieces under it.</summary>
    public const string RecoilPath = "Recoil";
    public const string NockPath = "Recoil/Bow/String Nock";
    public const string NockedArrowPath = "Recoil/Bow/String Nock/Nocked Arrow";
    public const string UpperLimbPath = "Recoil/Bow/Upper Limb";
    public const string LowerLimbPath = "Recoil/Bow/Lower Limb";

    /// <summary>The nocked arrow's size against the flying one (the arm is drawn at 0.75 near the camera).</summary>
    private const float NockedArrowScale = 0.8f;

    public const float IdleLength = 2f;

    /// <summary>Seconds of one pass of the trembling hold at full draw.</summary>
    public const float PullLoopLength = 0.4f;

    /// <summary>Seconds the draw takes (the fade into the hold, which moves the nock back).</summary>
    public const float DrawSeconds = 0.3f;

    /// <summary>Seconds of the release, and where in it the arrow leaves.</summary>
    public const float ShootLength = 0.3f;
    public const float ShootTime = 0.02f;

    /// <summary>Share of the release after which the next pull or shot may start (0.18 s, the string has settled).</summary>
    public const float ReloadExitTime = 0.6f;

    /// <summary>The nock at rest and at full draw, in the recoil's space (the grip is the origin).</summary>
    public static readonly Vector3 NockRest = new(0, 0, -0.055f);
    public static readonly Vector3 NockDrawn = new(0, 0, -0.27f);

    /// <summary>Where the arrow leaves: at the bow's grip on the arm's root, ahead of the hand.</summary>
    public static readonly Vector3 StartPosition = new(0, 0, 0.12f);

    /// <summary>How far the bow leans (degrees about its forward): the top towards the middle of the screen. Seen from
    /// behind, an upright bow is edge-on, a red stick; laid well over, its curves and string show.</summary>
    public const float Cant = 62f;

    // Process-wide content, only read by play: the controller (each animator keeps its own state) and the materials.
    private static readonly Lazy<AnimatorController> _controller = new(BuildController);
    private static readonly Lazy<Mesh> _upperLimb = new(() => LimbMesh(1f));
    private static readonly Lazy<Mesh> _lowerLimb = new(() => LimbMesh(-1f));

    /// <summary>(height above the limb's pivot, depth) along a limb: back towards the archer, the tip curling forward.</summary>
    private static readonly Vector2[] LimbPath =
    {
        new(0f, 0f), new(0.04f, -0.01f), new(0.08f, -0.025f), new(0.12f, -0.045f), new(0.16f, -0.064f),
        new(0.2f, -0.078f), new(0.228f, -0.078f), new(0.248f, -0.066f), new(0.262f, -0.046f),
    };

    private static readonly Material Limb = new(Color.FromHex("#E8344A"), "Bow Limb") { Smoothness = 0.75f, Specular = 0.5f };
    private static readonly Material LimbEdge = new(Color.FromHex("#A8182E"), "Bow Limb Edge") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Riser = new(Color.FromHex("#8B5A2B"), "Bow Riser") { Smoothness = 0.55f, Specular = 0.35f };
    private static readonly Material Gold = new(Color.FromHex("#FFC83D"), "Bow Gold") { Smoothness = 0.85f, Specular = 0.7f };
    private static readonly Material StringMat = new(Color.FromHex("#FFF6E0"), "Bow String") { Unlit = true };

    /// <summary>The arm's state machine, shared by every bow arm.</summary>
    public static AnimatorController Controller => _controller.Value;

    /// <summary>Builds the arm under <paramref name="parent"/> at <paramref name="localPosition"/>, looking along the parent's forward.</summary>
    public static BowArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Bow Arm", parent, localPosition, scale);
        var recoil = Child(RecoilPath, root);
        // The bow leans as a whole; the recoil itself is left to the clips.
        var bow = Child("Bow", recoil);
        bow.Transform.LocalRotation = VectorMath.Euler(0, 0, Cant);

        // The riser through the fist, gold caps where the limbs start.
        Part("Riser", bow, RoundedBox(new Vector3(0.04f, 0.2f, 0.05f), 0.016f), Riser, new Vector3(0, 0, 0.012f), Vector3.One, Vector3.Zero);
        Part("Riser Shelf", bow, RoundedBox(new Vector3(0.03f, 0.02f, 0.06f), 0.008f), Gold, new Vector3(0, 0.05f, 0.02f), Vector3.One, Vector3.Zero);
        Rod("Cap Top", bow, Gold, new Vector3(0, 0.09f, 0.01f), new Vector3(0, 0.11f, 0.01f), 0.05f);
        Rod("Cap Bottom", bow, Gold, new Vector3(0, -0.09f, 0.01f), new Vector3(0, -0.11f, 0.01f), 0.05f);

        // The limbs back towards the archer, then curling forward at the tips: the recurve.
        var upperTip = Limb2("Upper Limb", bow, 1f);
        var lowerTip = Limb2("Lower Limb", bow, -1f);

        // The string's middle follows the nock; the arrow rides on it, its head past the riser.
        var nock = Child("String Nock", bow);
        nock.Transform.LocalPosition = NockRest;
        var arrow = Child("Nocked Arrow", nock);
        arrow.Transform.LocalRotation = VectorMath.Euler(0, 0, -Cant); // keep its fletching upright, like the flying one
        arrow.Transform.LocalPosition = new Vector3(0, 0, ArrowModels.Length * NockedArrowScale * 0.5f);
        arrow.Transform.LocalScale = new Vector3(NockedArrowScale);
        ArrowModels.BuildArrow(arrow.Transform);

        Hand(bow, new Vector3(0.0f, 0.035f, 0.0f), new Vector3(-8f, 0f, 0f));

        var line = Child("String", bow);
        var lr = line.AddComponent<LineRenderer>();
        lr.SharedMaterial = StringMat;
        lr.Color = StringMat.Color;
        var bowString = line.AddComponent<BowString>();
        bowString.Top = upperTip;
        bowString.Nock = nock.Transform;
        bowString.Bottom = lowerTip;
        bowString.Line = lr;
        bowString.Thickness = 0.008f;
        bowString.Refresh();

        // The launch point hangs off the arm itself, not the animated recoil, so the release never throws the aim off.
        var start = Child("Arrow Start", root);
        start.Transform.LocalPosition = StartPosition;

        var animator = Finish(root, Controller);
        return new BowArmParts(root, animator, start.Transform, nock.Transform, arrow, bowString);
    }

    /// <summary>One limb on a pivot at the riser's end (so the draw can bend it); returns the string's end at its tip.</summary>
    private static Transform Limb2(string name, Entity bow, float side)
    {
        var pivot = Child(name, bow);
        pivot.Transform.LocalPosition = new Vector3(0, 0.1f * side, 0.01f);
        // (height above the pivot, depth) along the limb; the string leaves the last point.
        // Limbs are broad across the bow and thin along the draw, so they read from behind, as the player sees them.
        Part("Limb", pivot, side > 0 ? _upperLimb.Value : _lowerLimb.Value, Limb, Vector3.Zero, Vector3.One, Vector3.Zero);
        // A dark stripe down the belly of each limb, the side the player looks at.
        Rod("Limb Stripe", pivot, LimbEdge, new Vector3(0, 0.03f * side, -0.016f), new Vector3(0, 0.17f * side, -0.07f), 0.012f, Mesh.Capsule);
        var last = LimbPath[^1];
        var tip = Child("String End", pivot);
        tip.Transform.LocalPosition = new Vector3(0, last.X * side, last.Y);
        Part("Tip", pivot, Mesh.Sphere, Gold, tip.Transform.LocalPosition, new Vector3(0.032f), Vector3.Zero);
        return tip.Transform;
    }

    private static Mesh LimbMesh(float side)
    {
        var points = LimbPath.Select(q => new Vector3(0, q.X * side, q.Y)).ToArray();
        // Broad at the riser, narrowing to the tips.
        var widths = LimbPath.Select((_, i) => new Vector2(0.028f - 0.0022f * i, 0.012f - 0.0006f * i)).ToArray();
        return Tube(side > 0 ? "Bow Upper Limb" : "Bow Lower Limb", points, widths);
    }

    // ---------------------------------------------------------------- the state machine and its clips

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Bow Arm");
        c.AddTrigger(PullTrigger);
        c.AddTrigger(ShootTrigger);
        var idle = c.AddState(IdleState, IdleClip());
        var pull = c.AddState(PullState, PullClip());
        var shoot = c.AddState(ShootState, ShootClip());
        c.DefaultState = idle;
        // The draw is the fade into the hold: the nock slides back over DrawSeconds.
        idle.AddTransition(pull).When(PullTrigger).Fade(DrawSeconds);
        idle.AddTransition(shoot).When(ShootTrigger).Fade(0f);
        pull.AddTransition(shoot).When(ShootTrigger).Fade(0f);
        shoot.AddTransition(shoot).When(ShootTrigger).AtExitTime(ReloadExitTime).Fade(0f);
        shoot.AddTransition(pull).When(PullTrigger).AtExitTime(ReloadExitTime).Fade(DrawSeconds);
        shoot.AddTransition(idle).AtExitTime(1f).Fade(0.12f);
        return c;
    }

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        return Sway("Bow Idle", l, new Vector3(0, 0.008f, 0.004f), new Vector3(-1.2f, 0.6f, 0.8f))
            .AddPositionKey(NockPath, 0f, NockRest)
            .AddEulerKey(UpperLimbPath, 0f, Vector3.Zero)
            .AddEulerKey(LowerLimbPath, 0f, Vector3.Zero)
            .AddActiveKey(NockedArrowPath, 0f, true)
            .AddEvent(0f, IdleEvent);
    }

    private static AnimationClip PullClip()
    {
        float l = PullLoopLength;
        // Held at full draw, the arm trembling a little with the strain.
        return new AnimationClip("Bow Pull", l, loop: true)
            .AddPositionKey(RecoilPath, 0f, new Vector3(0, -0.004f, -0.02f))
            .AddPositionKey(RecoilPath, l * 0.25f, new Vector3(0.003f, -0.002f, -0.024f))
            .AddPositionKey(RecoilPath, l * 0.5f, new Vector3(-0.003f, -0.005f, -0.021f))
            .AddPositionKey(RecoilPath, l * 0.75f, new Vector3(0.002f, -0.001f, -0.025f))
            .AddPositionKey(RecoilPath, l, new Vector3(0, -0.004f, -0.02f))
            .AddEulerKey(RecoilPath, 0f, new Vector3(1.5f, 0, 0))
            .AddEulerKey(RecoilPath, l * 0.5f, new Vector3(2f, 0.5f, -0.5f))
            .AddEulerKey(RecoilPath, l, new Vector3(1.5f, 0, 0))
            .AddPositionKey(NockPath, 0f, NockDrawn)
            .AddPositionKey(NockPath, l * 0.5f, NockDrawn + new Vector3(0.002f, -0.002f, 0.004f))
            .AddPositionKey(NockPath, l, NockDrawn)
            .AddEulerKey(UpperLimbPath, 0f, new Vector3(-14f, 0, 0))
            .AddEulerKey(LowerLimbPath, 0f, new Vector3(14f, 0, 0))
            .AddActiveKey(NockedArrowPath, 0f, true);
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength;
        // The string snaps forward past rest and rings out; the bow kicks forward and down in the hand.
        return new AnimationClip("Bow Shoot", l)
            .AddPositionKey(RecoilPath, 0f, new Vector3(0, -0.004f, -0.02f))
            .AddPositionKey(RecoilPath, 0.04f, new Vector3(0, -0.01f, 0.03f))
            .AddPositionKey(RecoilPath, 0.14f, new Vector3(0, -0.003f, 0.008f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, new Vector3(1.5f, 0, 0))
            .AddEulerKey(RecoilPath, 0.04f, new Vector3(8f, 0, -3f))
            .AddEulerKey(RecoilPath, 0.14f, new Vector3(2f, 0, -0.5f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddPositionKey(NockPath, 0f, NockDrawn)
            .AddPositionKey(NockPath, 0.03f, NockRest + new Vector3(0, 0, 0.03f))
            .AddPositionKey(NockPath, 0.07f, NockRest - new Vector3(0, 0, 0.018f))
            .AddPositionKey(NockPath, 0.11f, NockRest + new Vector3(0, 0, 0.008f))
            .AddPositionKey(NockPath, 0.16f, NockRest)
            .AddPositionKey(NockPath, l, NockRest)
            .AddEulerKey(UpperLimbPath, 0f, new Vector3(-14f, 0, 0))
            .AddEulerKey(UpperLimbPath, 0.04f, new Vector3(3f, 0, 0))
            .AddEulerKey(UpperLimbPath, 0.1f, Vector3.Zero)
            .AddEulerKey(LowerLimbPath, 0f, new Vector3(14f, 0, 0))
            .AddEulerKey(LowerLimbPath, 0.04f, new Vector3(-3f, 0, 0))
            .AddEulerKey(LowerLimbPath, 0.1f, Vector3.Zero)
            .AddActiveKey(NockedArrowPath, 0f, true)
            .AddActiveKey(NockedArrowPath, ShootTime, false)
            .AddActiveKey(NockedArrowPath, l, true)
            .AddEvent(ShootTime, ShootEvent);
    }
}

/// <summary>
/// Keeps the bow's string a line from the top limb's tip through the nock to the bottom tip, after the animation
/// has moved them this frame.
/// </summary>
public sealed class BowString : Component
{
    public Transform? Top;
    public Transform? Nock;
    public Transform? Bottom;
    public LineRenderer? Line;

    /// <summary>Width of the string in the arm's own units (scaled with the arm).</summary>
    public float Thickness = 0.008f;

    private readonly Vector3[] _points = new Vector3[3];

    protected override void LateUpdate() => Refresh();

    /// <summary>Puts the line's three points on the tips and the nock (world space).</summary>
    public void Refresh()
    {
        if (Top == null || Nock == null || Bottom == null || Line == null) return;
        _points[0] = Top.Position;
        _points[1] = Nock.Position;
        _points[2] = Bottom.Position;
        Line.UseWorldSpace = true;
        Line.SetPositions(_points);
        Line.Width = Thickness * Transform.LossyScale.X;
    }
}
