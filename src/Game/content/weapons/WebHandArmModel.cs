using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The parts of a built web hand arm. <paramref name="LineStart"/> is the shooter's nozzle on the wrist;
/// <paramref name="WebLineObject"/> carries the strand's <see cref="LineRenderer"/> and its <see cref="LineBetween"/>
/// (from <paramref name="LineStart"/> to <paramref name="WebLineEndPos"/>), switched off until a shot;
/// <paramref name="WebLineEndPos"/> is made under the root for the logic to move or re-parent;
/// <paramref name="StartPos"/> is where the strand leaves from, its forward the direction it flies.
/// </summary>
public sealed record WebHandArmParts(Entity Root, Animator Animator, Transform LineStart, Entity WebLineObject,
    LineRenderer WebLine, LineBetween WebLineFollow, Transform WebLineEndPos, Transform StartPos);

/// <summary>
/// The web hand: the player's glove held up palm forward, middle and ring fingers folded, with a chunky
/// web-shooter strapped on the wrist. "Shoot" thrusts the hand out (a 0.1 s lead-in) and holds it there,
/// trembling, until "Idle". The clips play on "Recoil".
/// </summary>
public static class WebHandArmModel
{
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string ShootTrigger = "Shoot";
    public const string IdleTrigger = "Idle";

    public const string RecoilPath = ArmKit.RecoilPath;

    public const float IdleLength = 2f;

    /// <summary>The shoot clip: a lead-in of <see cref="LeadIn"/> s, then the hold from there to the end loops until "Idle".</summary>
    public const float ShootLength = 0.7f;
    public const float LeadIn = 0.1f;

    /// <summary>Points along the strand, enough for a smooth sag and one wobble.</summary>
    public const int WebPoints = 12;

    private static readonly Lazy<AnimatorController> _controller = new(BuildController);

    private static readonly Material Shooter = new(Color.FromHex("#C3CCDC"), "Web Shooter") { Smoothness = 0.85f, Specular = 0.7f };
    private static readonly Material ShooterRed = new(Color.FromHex("#E8202A"), "Web Shooter Red") { Smoothness = 0.8f, Specular = 0.6f };
    private static readonly Material Strap = new(Color.FromHex("#24345C"), "Web Shooter Strap") { Smoothness = 0.4f, Specular = 0.2f };
    // Lines are drawn in their own colour times the material's, so the material stays white.
    private static readonly Material WebMaterial = new(Color.White, "Web Strand") { Unlit = true };

    public static AnimatorController Controller => _controller.Value;

    public static WebHandArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var root = Root("Web Hand Arm", parent, localPosition, scale);
        var recoil = Child("Recoil", root.Transform);

        // The open hand, palm forward (+Z): we see its back. Index and little finger up, the middle two folded
        // onto the palm, the thumb out to the left.
        var palm = new Vector3(0f, -0.03f, -0.03f);
        Part("Palm", recoil, RoundedBox(new Vector3(0.11f, 0.11f, 0.05f), 0.022f), Glove, palm, Vector3.One, new Vector3(-8, 0, 0));
        Bone("Index", recoil, Glove, palm + new Vector3(-0.036f, 0.05f, 0), palm + new Vector3(-0.04f, 0.13f, 0.01f), 0.03f);
        Bone("Little", recoil, Glove, palm + new Vector3(0.038f, 0.05f, 0), palm + new Vector3(0.044f, 0.115f, 0.008f), 0.027f);
        Bone("Middle", recoil, GloveSeam, palm + new Vector3(-0.012f, 0.05f, 0.01f), palm + new Vector3(-0.012f, 0.03f, 0.05f), 0.03f);
        Bone("Ring", recoil, GloveSeam, palm + new Vector3(0.013f, 0.05f, 0.01f), palm + new Vector3(0.013f, 0.028f, 0.048f), 0.029f);
        Bone("Thumb", recoil, Glove, palm + new Vector3(-0.05f, -0.025f, 0.005f), palm + new Vector3(-0.105f, 0.02f, 0.015f), 0.032f);

        // The shooter on top of the wrist: a rounded silver case on a strap, a red button, its nozzle forward.
        var wrist = palm + new Vector3(0.002f, -0.075f, -0.045f);
        Forearm(recoil, wrist);
        var gadget = wrist + new Vector3(0f, 0.035f, 0.0f);
        Part("Strap", recoil, Mesh.Cylinder, Strap, wrist + new Vector3(0, 0, 0.005f), new Vector3(0.125f, 0.028f, 0.125f), new Vector3(70, 0, 0));
        Part("Shooter", recoil, RoundedBox(new Vector3(0.06f, 0.035f, 0.075f), 0.014f), Shooter, gadget, Vector3.One, new Vector3(-15, 0, 0));
        Part("Button", recoil, Mesh.Sphere, ShooterRed, gadget + new Vector3(0, 0.018f, -0.012f), new Vector3(0.026f, 0.014f, 0.026f), new Vector3(-15, 0, 0));
        Part("Nozzle", recoil, Mesh.Cylinder, ShooterRed, gadget + new Vector3(0, 0.012f, 0.045f), new Vector3(0.022f, 0.014f, 0.022f), new Vector3(75, 0, 0));

        // The strand: white, a little see-through, thinner towards the far end.
        var rig = Line(root, recoil, "Web", gadget + new Vector3(0, 0.016f, 0.06f), new Vector3(0, 0, 0.4f), WebPoints, WebMaterial);
        var (line, follow) = (rig.Renderer, rig.Follow);
        line.StartWidth = 0.022f * scale;
        line.EndWidth = 0.016f * scale;
        line.StartColor = new Color(1f, 1f, 1f, 0.9f);
        line.EndColor = new Color(0.94f, 0.97f, 1f, 0.75f);
        follow.Sag = 0.035f;
        follow.Wobble = 0.06f;
        follow.WobbleRate = 7f;
        follow.Waves = 1f;
        follow.WobbleFade = 0.3f;
        rig.Line.SetActive(false);

        var animator = Finish(root, Controller);
        return new WebHandArmParts(root, animator, rig.LineStart.Transform, rig.Line, line, follow, rig.End.Transform, rig.Start.Transform);
    }

    private static AnimatorController BuildController() =>
        HoldController("Web Hand Arm", ShootTrigger, IdleTrigger, IdleState, IdleClip(), ShootState, ShootClip(), LeadIn / ShootLength);

    private static AnimationClip IdleClip()
    {
        float l = IdleLength;
        return Sway("Web Hand Idle", l, new Vector3(0, 0.01f, 0.004f), new Vector3(-2f, 1f, 2f));
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength, h = LeadIn;
        var held = new Vector3(0, 0.02f, 0.08f);
        // Thrust forward, wrist cocked back so the nozzle points along +Z; then a slight tremble of effort.
        return new AnimationClip("Web Hand Shoot", l)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, h * 0.6f, held + new Vector3(0, 0.005f, 0.02f))
            .AddPositionKey(RecoilPath, h, held)
            .AddPositionKey(RecoilPath, h + (l - h) * 0.25f, held + new Vector3(0.003f, -0.002f, 0))
            .AddPositionKey(RecoilPath, h + (l - h) * 0.5f, held + new Vector3(-0.002f, 0.003f, 0.002f))
            .AddPositionKey(RecoilPath, h + (l - h) * 0.75f, held + new Vector3(0.002f, 0.001f, -0.002f))
            .AddPositionKey(RecoilPath, l, held)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, h * 0.6f, new Vector3(-14f, 0, -4f))
            .AddEulerKey(RecoilPath, h, new Vector3(-10f, 0, -3f))
            .AddEulerKey(RecoilPath, h + (l - h) * 0.5f, new Vector3(-9f, 0.8f, -2.5f))
            .AddEulerKey(RecoilPath, l, new Vector3(-10f, 0, -3f));
    }
}
