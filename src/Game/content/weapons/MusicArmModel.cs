using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using static Bonkaroo.Game.Content.Weapons.ThrownWeaponKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The parts of a built music arm that the weapon wires up.</summary>
public sealed record MusicArmParts(Entity Root, Animator Animator, Transform MusicStartPos, Entity Trumpet);

/// <summary>
/// The player's music arm: the glove gripping a shiny gold trumpet by its valves, the bell to the front.
/// "Shoot" is a toot: the bell swells, the hand kicks a little, and a note flies out (<c>ShootMusic</c> at
/// <see cref="ShootTime"/>).
/// </summary>
public static class MusicArmModel
{
    public const string Trigger = "Shoot";
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string IdleEvent = "IdleMusic";
    public const string ShootEvent = "ShootMusic";
    public const string TrumpetPath = "Recoil/Trumpet";
    public const string BellPath = "Recoil/Trumpet/Bell";

    public const float IdleLength = 2f;
    /// <summary>Seconds of the toot and where in it the note leaves the bell.</summary>
    public const float ShootLength = 0.3f;
    public const float ShootTime = 0.05f;
    public const float ShootAgainFrom = 0.6f;

    private static readonly Material Brass = new(Color.FromHex("#FFC23D"), "Trumpet Brass") { Smoothness = 0.9f, Specular = 0.8f };
    private static readonly Material BrassDeep = new(Color.FromHex("#E39A1B"), "Trumpet Brass Deep") { Smoothness = 0.85f, Specular = 0.7f, DoubleSided = true };
    private static readonly Material Pearl = new(Color.FromHex("#FFF6E6"), "Valve Pearl") { Smoothness = 0.8f, Specular = 0.5f };
    private static readonly Material Silver = new(Color.FromHex("#D5DBE6"), "Mouthpiece") { Smoothness = 0.85f, Specular = 0.7f };

    private static readonly Lazy<Mesh> _bell = new(() => Lathe("Trumpet Bell",
    [
        new(0f, 0.017f), new(0.04f, 0.02f), new(0.075f, 0.028f), new(0.1f, 0.04f),
        new(0.118f, 0.056f), new(0.128f, 0.072f), new(0.132f, 0.082f),
    ], 24));

    private static readonly Lazy<AnimatorController> _controller = new(() =>
        TapController("Music Arm", Trigger, IdleState, ThrownWeaponKit.IdleSway("Music Idle", IdleEvent, IdleLength), ShootState, ShootClip(), ShootAgainFrom));

    public static AnimatorController Controller => _controller.Value;

    public static MusicArmParts Build(Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var (root, recoil) = ArmRoot("Music Arm", parent, localPosition, scale);
        var trumpet = Child("Trumpet", recoil);
        trumpet.Transform.LocalPosition = new Vector3(0, -0.045f, 0f);
        // The lead pipe from the mouthpiece at the back to the bell at the front, along +Z.
        Part("Lead Pipe", trumpet, Mesh.Cylinder, Brass, new Vector3(0, 0, -0.06f), new Vector3(0.034f, 0.12f, 0.034f), new Vector3(90, 0, 0));
        Part("Mouthpiece", trumpet, Mesh.Cylinder, Silver, new Vector3(0, 0, -0.2f), new Vector3(0.03f, 0.025f, 0.03f), new Vector3(90, 0, 0));
        Part("Mouthpiece Cup", trumpet, Mesh.Sphere, Silver, new Vector3(0, 0, -0.23f), new Vector3(0.045f, 0.045f, 0.03f), Vector3.Zero);
        var bell = Child("Bell", trumpet);
        bell.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        Part("Bell Flare", bell, _bell.Value, BrassDeep, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part("Bell Rim", bell, Mesh.Cylinder, Brass, new Vector3(0, 0, 0.132f), new Vector3(0.17f, 0.008f, 0.17f), new Vector3(90, 0, 0));
        // The loop of tubing under the pipe and the three valves on top, pearl buttons up.
        Part("Loop", trumpet, Mesh.Capsule, Brass, new Vector3(0, -0.04f, -0.06f), new Vector3(0.028f, 0.075f, 0.028f), new Vector3(90, 0, 0));
        Part("Loop Front", trumpet, Mesh.Cylinder, Brass, new Vector3(0, -0.02f, 0.005f), new Vector3(0.026f, 0.02f, 0.026f), Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            float z = -0.11f + 0.032f * i;
            Part("Valve " + i, trumpet, Mesh.Cylinder, Brass, new Vector3(0, 0.005f, z), new Vector3(0.026f, 0.04f, 0.026f), Vector3.Zero);
            Part("Button " + i, trumpet, Mesh.Cylinder, Pearl, new Vector3(0, 0.05f, z), new Vector3(0.03f, 0.008f, 0.03f), Vector3.Zero);
        }
        Hand(recoil);

        var start = Child("Music Start", root);
        start.Transform.LocalPosition = new Vector3(0, -0.045f, 0.26f);

        var animator = Finish(root, Controller);
        return new MusicArmParts(root, animator, start.Transform, trumpet);
    }

    private static AnimationClip ShootClip()
    {
        float l = ShootLength;
        var clip = new AnimationClip("Music Shoot", l);
        // The bell blares wide and the trumpet tips up on the note, then eases back.
        clip.AddScaleKey(BellPath, 0f, Vector3.One)
            .AddScaleKey(BellPath, ShootTime, new Vector3(1.3f, 1.3f, 1.15f))
            .AddScaleKey(BellPath, 0.12f, new Vector3(0.95f))
            .AddScaleKey(BellPath, 0.2f, new Vector3(1.05f))
            .AddScaleKey(BellPath, l, Vector3.One)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, ShootTime, new Vector3(0, 0.01f, -0.04f))
            .AddPositionKey(RecoilPath, l, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, ShootTime, new Vector3(-9f, 0, 3f))
            .AddEulerKey(RecoilPath, 0.16f, new Vector3(-3f, 0, -1f))
            .AddEulerKey(RecoilPath, l, Vector3.Zero)
            .AddEvent(ShootTime, ShootEvent);
        return clip;
    }
}
