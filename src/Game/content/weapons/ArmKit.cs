using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// What every arm is made of: the player's hand (the cannon arm's white glove, cuff and orange sleeve, one set of
/// materials, so it is always the same hand whatever it holds), the arm's root and animated "Recoil" child, the
/// small part builders and the cached meshes. Materials and meshes here are process-wide, built once and only
/// read by play; the caches are filled under <see cref="Gate"/>.
/// </summary>
internal static class ArmKit
{
    /// <summary>The animated child of every arm; everything visible hangs below it.</summary>
    public const string RecoilPath = "Recoil";

    private static readonly object Gate = new();
    private static readonly Dictionary<(Vector3, float), Mesh> RoundedBoxes = new();
    private static readonly Dictionary<string, Mesh> Named = new();

    public static readonly Material Glove = new(Color.FromHex("#FBFBFF"), "Glove") { Smoothness = 0.35f, Specular = 0.2f };
    public static readonly Material GloveSeam = new(Color.FromHex("#C9CFE0"), "Glove Seam") { Smoothness = 0.3f };
    public static readonly Material Sleeve = new(Color.FromHex("#FF7A2F"), "Sleeve") { Smoothness = 0.2f, Specular = 0.1f };
    public static readonly Material Cuff = new(Color.FromHex("#FFFFFF"), "Cuff") { Smoothness = 0.2f, Specular = 0.1f };

    // ---------------------------------------------------------------- entities

    /// <summary>The arm's root, under <paramref name="parent"/> at <paramref name="localPosition"/>, scaled as a whole.</summary>
    public static Entity Root(string name, Transform? parent, Vector3 localPosition, float scale)
    {
        var root = new Entity(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalScale = new Vector3(scale);
        return root;
    }

    /// <summary>The arm's root and its animated "Recoil" child, placed like the cannon arm.</summary>
    public static (Entity Root, Entity Recoil) ArmRoot(string name, Transform? parent, Vector3 localPosition, float scale)
    {
        var root = Root(name, parent, localPosition, scale);
        return (root, Child(RecoilPath, root.Transform));
    }

    /// <summary>An empty child on its parent's layer.</summary>
    public static Entity Child(string name, Transform parent)
    {
        var e = new Entity(name) { Layer = parent.Entity.Layer };
        e.Transform.SetParent(parent, false);
        return e;
    }

    public static Entity Child(string name, Entity parent) => Child(name, parent.Transform);

    /// <summary>A drawn part: <paramref name="mesh"/> in <paramref name="material"/>, placed, scaled and turned (degrees) in the parent.</summary>
    public static Entity Part(string name, Entity parent, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler)
    {
        var e = Child(name, parent);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        e.Transform.LocalRotation = VectorMath.Euler(euler);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return e;
    }

    // ---------------------------------------------------------------- the hand

    /// <summary>The glove closed round a grip just in front of the knuckles, the cuff and the sleeve going back out of view, where the cannon has them.</summary>
    public static void Hand(Entity parent) => HandParts(parent, Vector3.Zero);

    /// <summary>
    /// The cannon arm's glove, cuff and sleeve, their grip moved to <paramref name="grip"/> (where the cannon's
    /// handle sits at (0, -0.09, -0.08)) and the fist turned by <paramref name="fistEuler"/> about it.
    /// </summary>
    public static void Hand(Entity parent, Vector3 grip, Vector3 fistEuler)
    {
        var hand = Child("Hand", parent);
        hand.Transform.LocalPosition = grip;
        hand.Transform.LocalRotation = VectorMath.Euler(fistEuler);
        HandParts(hand, new Vector3(0, 0.09f, 0.08f)); // the cannon's handle, so the numbers are the cannon's own
    }

    private static void HandParts(Entity parent, Vector3 o)
    {
        Part("Glove", parent, RoundedBox(new Vector3(0.11f, 0.1f, 0.12f), 0.045f), Glove, new Vector3(0, -0.12f, -0.09f) + o, Vector3.One, new Vector3(-10, 0, 0));
        Part("Knuckles", parent, RoundedBox(new Vector3(0.115f, 0.035f, 0.05f), 0.016f), GloveSeam, new Vector3(0, -0.1f, -0.02f) + o, Vector3.One, new Vector3(-10, 0, 0));
        Part("Thumb", parent, Mesh.Capsule, Glove, new Vector3(-0.062f, -0.075f, -0.06f) + o, new Vector3(0.035f), new Vector3(70, 0, 0));
        Part("Cuff", parent, Mesh.Cylinder, Cuff, new Vector3(0.008f, -0.15f, -0.17f) + o, new Vector3(0.14f, 0.03f, 0.14f), new Vector3(70, 0, 0));
        var sleeveDir = Vector3.Normalize(new Vector3(0.12f, -0.18f, -0.5f));
        var sleeve = Part("Sleeve", parent, Mesh.Capsule, Sleeve, new Vector3(0.04f, -0.2f, -0.32f) + o, new Vector3(0.13f, 0.22f, 0.13f), Vector3.Zero);
        sleeve.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, sleeveDir);
    }

    /// <summary>Puts the animator on the root and keeps shadows off the arm's own surfaces.</summary>
    public static Animator Finish(Entity root, AnimatorController controller)
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        NoReceivedShadows(root);
        return animator;
    }

    /// <summary>The arm keeps no shadows of its own parts on itself (they flicker at this size).</summary>
    public static void NoReceivedShadows(Entity root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.ReceiveShadows = false;
    }

    // ---------------------------------------------------------------- the state machine and its clips

    /// <summary>
    /// The state machine of a tap weapon: Idle (looping) to the shot on <paramref name="trigger"/> at once, the shot
    /// again on the trigger from <paramref name="againFrom"/> of it, back to Idle over <paramref name="backFade"/> s
    /// when it ends.
    /// </summary>
    public static AnimatorController TapController(string name, string trigger, string idleState, AnimationClip idle,
        string shotState, AnimationClip shot, float againFrom, float backFade = 0.1f)
    {
        var c = new AnimatorController(name);
        c.AddTrigger(trigger);
        var i = c.AddState(idleState, idle);
        var s = c.AddState(shotState, shot);
        c.DefaultState = i;
        i.AddTransition(s).When(trigger).Fade(0f);
        s.AddTransition(s).When(trigger).AtExitTime(againFrom).Fade(0f);
        s.AddTransition(i).AtExitTime(1f).Fade(backFade);
        return c;
    }

    /// <summary>
    /// A looping idle of <paramref name="length"/> s: the hand breathing out to <paramref name="offset"/> and
    /// <paramref name="euler"/> (degrees) half way and back. Callers add their own keys and events.
    /// </summary>
    public static AnimationClip Sway(string name, float length, Vector3 offset, Vector3 euler) =>
        new AnimationClip(name, length, loop: true)
            .AddPositionKey(RecoilPath, 0f, Vector3.Zero)
            .AddPositionKey(RecoilPath, length * 0.5f, offset)
            .AddPositionKey(RecoilPath, length, Vector3.Zero)
            .AddEulerKey(RecoilPath, 0f, Vector3.Zero)
            .AddEulerKey(RecoilPath, length * 0.5f, euler)
            .AddEulerKey(RecoilPath, length, Vector3.Zero);

    // ---------------------------------------------------------------- meshes

    /// <summary>A rounded box made once per process for each size and radius.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius)
    {
        lock (Gate)
        {
            if (!RoundedBoxes.TryGetValue((size, radius), out var m))
                RoundedBoxes[(size, radius)] = m = Mesh.CreateRoundedBox(size, radius, 3);
            return m;
        }
    }

    /// <summary>A mesh made once per process under <paramref name="key"/>.</summary>
    public static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Gate)
        {
            if (!Named.TryGetValue(key, out var m)) Named[key] = m = make();
            return m;
        }
    }

    /// <summary>Adds the triangle wound so that Cross(b - a, c - a) points to <paramref name="outward"/>, as the engine's own primitives are.</summary>
    public static void AddFacing(List<int> tri, IReadOnlyList<Vector3> p, int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        tri.Add(a);
        tri.Add(b);
        tri.Add(c);
    }
}
