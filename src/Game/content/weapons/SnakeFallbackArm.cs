/*
 * Assembles a snake-headed glove arm from sphere and capsule primitives and drives it with a
 * two-state animator. Build creates the hierarchy root, "Snake", "Head", and the clips made in
 * BuildController find the head by that path, so the entity names and the clip paths must agree.
 * The controller and materials are static and shared by all arms built here, while entities and
 * the Animator are new for each call.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>A plain snake arm: the glove with a green snake head on its back, rearing and striking.</summary>
internal static class FallbackArm
{
    /// <summary>
    /// Head is the transform the clips move, so a position read from it during a bite includes the
    /// lunge.
    /// </summary>
    public sealed record Parts(Entity Root, Animator Animator, Transform Head);

    /// <summary>
    /// Built on the first Build call, then reused.
    /// </summary>
    private static readonly Lazy<AnimatorController> _controller = new(BuildController);
    private static readonly Material Glove = new(Color.FromHex("#FBFBFF"), "Glove") { Smoothness = 0.35f, Specular = 0.2f };
    private static readonly Material Sleeve = new(Color.FromHex("#FF7A2F"), "Sleeve") { Smoothness = 0.2f, Specular = 0.1f };
    private static readonly Material Scales = new(Color.FromHex("#3FC24A"), "Snake Scales") { Smoothness = 0.6f, Specular = 0.4f };
    private static readonly Material Eye = new(Color.FromHex("#FFE14D"), "Snake Eye") { Smoothness = 0.8f, Specular = 0.6f };

    public static Parts Build(Transform parent, Vector3 localPosition, float scale)
    {
        var root = new Entity("Snake Arm");
        root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalScale = new Vector3(scale);
        var body = Child("Snake", root.Transform);
        Part("Glove", body.Transform, Mesh.Sphere, Glove, new Vector3(0, -0.12f, -0.09f), new Vector3(0.13f, 0.11f, 0.15f));
        // Tilts the capsule from upright to point mostly backwards, slightly down and to the
        // right, like a forearm trailing from the glove.
        Part("Sleeve", body.Transform, Mesh.Capsule, Sleeve, new Vector3(0.04f, -0.2f, -0.32f), new Vector3(0.13f, 0.22f, 0.13f))
            .Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, Vector3.Normalize(new Vector3(0.12f, -0.18f, -0.5f)));
        Part("Coil", body.Transform, Mesh.Capsule, Scales, new Vector3(0, -0.09f, -0.2f), new Vector3(0.07f, 0.09f, 0.07f))
            .Transform.LocalRotation = VectorMath.Euler(70, 0, 0);
        var head = Child("Head", body.Transform);
        // Rest pose, equal to the bite clip's first and last position keys; change all three
        // together or the head jumps when a bite starts.
        head.Transform.LocalPosition = new Vector3(0, -0.03f, 0.02f);
        Part("Skull", head.Transform, Mesh.Sphere, Scales, Vector3.Zero, new Vector3(0.1f, 0.07f, 0.14f));
        Part("Eye L", head.Transform, Mesh.Sphere, Eye, new Vector3(-0.035f, 0.03f, 0.03f), new Vector3(0.03f));
        Part("Eye R", head.Transform, Mesh.Sphere, Eye, new Vector3(0.035f, 0.03f, 0.03f), new Vector3(0.03f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = _controller.Value;
        // Runs after the parts are added, because it reaches only renderers that already exist.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
        return new Parts(root, animator, head.Transform);
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Snake Arm");
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        var idleClip = new AnimationClip("Snake Idle", 1.6f, loop: true);
        // First and last keys match, so the loop has no visible seam. Events name SnakeAnimHelper
        // methods, and Build adds no such component, so the caller must supply the receiver.
        idleClip.AddEulerKey("Snake/Head", 0f, Vector3.Zero).AddEulerKey("Snake/Head", 0.8f, new Vector3(0, 8f, 4f))
            .AddEulerKey("Snake/Head", 1.6f, Vector3.Zero).AddEvent(0f, nameof(SnakeAnimHelper.IdleSnake));
        var biteClip = new AnimationClip("Snake Bite", 0.5f);
        // The head draws back from z 0.02 to -0.06 in 0.15 s, then shoots to 0.45 in 0.1 s. The
        // bite event fires at 0.25 s, at full reach; moving that key means moving the event too.
        biteClip.AddPositionKey("Snake/Head", 0f, new Vector3(0, -0.03f, 0.02f))
            .AddPositionKey("Snake/Head", 0.15f, new Vector3(0, 0.02f, -0.06f))
            .AddPositionKey("Snake/Head", 0.25f, new Vector3(0, 0f, 0.45f))
            .AddPositionKey("Snake/Head", 0.5f, new Vector3(0, -0.03f, 0.02f))
            .AddEvent(0.25f, nameof(SnakeAnimHelper.SnakeBite));
        var idle = c.AddState("Idle", idleClip);
        var bite = c.AddState("Shoot", biteClip);
        c.DefaultState = idle;
        // No fade, so the strike starts at once and the event's timing is not blurred by a blend.
        idle.AddTransition(bite).When(StringsScript_Bonkaroo.Anim_Shoot).Fade(0f);
        // Exit time 1 is the whole 0.5 s clip, so the head is back at rest before the blend to
        // idle.
        bite.AddTransition(idle).AtExitTime(1f).Fade(0.1f);
        return c;
    }

    private static Entity Child(string name, Transform parent)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        return e;
    }

    private static Entity Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var e = Child(name, parent);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return e;
    }
}
