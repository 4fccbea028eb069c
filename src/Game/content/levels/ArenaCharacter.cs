using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Weapons;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>How a target is posed while it is alive.</summary>
public enum TargetPose
{
    Standing,
    /// <summary>Thighs forward, shins down: on a bench, a shelf edge or a chair (the seat is 0.83 m above the feet's origin).</summary>
    Sitting,
    /// <summary>Both arms thrown up.</summary>
    ArmsUp,
}

/// <summary>What a target wears on its head; the hat flies off when it dies.</summary>
public enum TargetHat { None, Cap, TopHat, Bucket, Crown }

/// <summary>
/// Builds a ragdoll target of the shooting arena: the game's ragdoll character with a hit box on every part,
/// an idle sway, a blink, a head that turns to kills, a pop-in hop, death colours and a hat that flies off.
/// Hierarchy: anchor (the target's data, animation and look) / "Sway" (idle) / "Hop" (pop-in) / "Body" (the ragdoll).
/// </summary>
public static class ArenaCharacter
{
    public const string SwayPath = "Sway";
    public const string HopPath = "Sway/Hop";
    public const string HeadPath = "Sway/Hop/Body/Head";

    /// <summary>Seat height above a sitting target's origin.</summary>
    public const float SeatHeight = 0.83f;

    // Process-wide content, built once and only read by play (animators and players keep their own state).
    // The material caches below are filled under Gate and their materials are never changed after they are made.
    private static readonly object Gate = new();
    private static readonly Lazy<AnimatorController> _idle = new(BuildIdle);
    private static readonly Lazy<AnimationClip> _blink = new(BuildBlink);
    private static readonly Lazy<AnimationClip> _popIn = new(BuildPopIn);
    private static readonly Dictionary<Color, Material> DeadMaterials = new();

    /// <summary>
    /// A target under <paramref name="parent"/>, feet at <paramref name="localPosition"/>, turned <paramref name="yawDegrees"/>
    /// about up (0 faces the player's side, -Z).
    /// </summary>
    public static RagdollData Build(Transform parent, Vector3 localPosition, float yawDegrees = 0f, int skin = 0,
        TargetPose pose = TargetPose.Standing, TargetHat hat = TargetHat.None, string name = "Target")
    {
        var anchor = new Entity(name);
        anchor.Transform.SetParent(parent, false);
        anchor.Transform.LocalPosition = localPosition;
        // The ragdoll is built facing +Z; turn it round to face the player.
        anchor.Transform.LocalRotation = VectorMath.Euler(0f, 180f + yawDegrees, 0f);

        var sway = Child(anchor, "Sway");
        var hop = Child(sway, "Hop");
        var skinColours = CharacterSkin.Presets[((skin % CharacterSkin.Presets.Length) + CharacterSkin.Presets.Length) % CharacterSkin.Presets.Length];
        var ragdoll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity, skinColours, "Body");
        ragdoll.Transform.SetParent(hop.Transform, false);
        Pose(ragdoll, pose);

        var data = anchor.AddComponent<RagdollData>();
        var animator = anchor.AddComponent<Animator>();
        animator.Controller = IdleController;
        animator.Speed = 0.8f + 0.1f * (Math.Abs(skin) % 5);
        var pop = anchor.AddComponent<ClipPlayer>();
        pop.Clip = PopInClip;
        pop.PlayAutomatically = false;
        var ik = anchor.AddComponent<RagdollIk>();
        var look = anchor.AddComponent<LookAtIK>();
        look.HeadPath = HeadPath;
        look.Weight = 0f;
        look.ClampAngle = 70f;
        look.Smoothing = 0.08f;
        ik._Animator = animator;
        ik.lookAtIk = look;
        ik.LookAtWeight = 0f;
        anchor.AddComponent<RagdollAnimHelper>();
        var member = anchor.AddComponent<PopInMember>();
        member.player = pop;

        data.ragdollAnimator = animator;
        data.ragdollIk = ik;
        data.poseHolder = ragdoll.Active;
        data.HipBoneForExplosiveRagdoll = ragdoll[RagdollPart.Pelvis];
        data.HeadBone = ragdoll[RagdollPart.Head].Transform;
        data.ragdollableforce = 20f;
        data.LookAtSpeedEnd = 5f;

        foreach (var rb in ragdoll.Parts)
        {
            var box = rb.Entity.AddComponent<RagdollHitBox>();
            box.WebHookBuilder = WebHookMarker;
            box.WhipHookBuilder = WhipHookMarker;
            data.ragdollbodyparts.Add(box);
        }

        // Blinking: the builder's own blinker makes way for the clip-driven one.
        var head = ragdoll[RagdollPart.Head].Entity;
        var oldBlink = head.GetComponent<EyeBlink>();
        if (oldBlink != null) oldBlink.Enabled = false;
        var blinkPlayer = head.AddComponent<ClipPlayer>();
        blinkPlayer.Clip = BlinkClip;
        blinkPlayer.PlayAutomatically = false;
        var eyes = head.AddComponent<RagdollFaceEyesScript>();
        eyes.myAnimations = blinkPlayer;
        eyes.EyesBlinkAfterMin = 1.8f;
        eyes.EyesBlinkAfterMax = 4.2f;
        data.ragdollFaceEyesScript = eyes;
        data.ragdollFaceEyesAnimation = blinkPlayer;

        if (hat != TargetHat.None)
        {
            data.ExtraParts.Add(BuildHat(head, hat, skin));
            data.ExtraPartsForceApplied = 4f;
            data.ExtraPartsReadius = 4f;
            data.ExtraPartsUpwards = 1.5f;
        }

        // The clothes, face and hair pieces are drawn by their bones: a target is 23 such leaves (a level's copy
        // copies each one on every reload, about 470 bytes apiece), and once folded only the eyes stay entities
        // (the blink scales them). Before the death colours, which collect the renderers.
        MeshCombiner.FoldStaticLeaves(anchor);

        data.ChangeColorOnDeath = true;
        AddDeathColours(data, ragdoll);

        data.OnDeathActions.AddListener(ragdoll.Die);
        data.OnDeathActions.AddListener(member.LeaveCycle);
        return data;
    }

    // ------------------------------------------------------------------ poses

    private static void Pose(Ragdoll r, TargetPose pose)
    {
        switch (pose)
        {
            case TargetPose.Sitting:
                foreach (var (thigh, shin, x) in new[] { (RagdollPart.UpperLegLeft, RagdollPart.LowerLegLeft, -0.1f), (RagdollPart.UpperLegRight, RagdollPart.LowerLegRight, 0.1f) })
                {
                    r[thigh].Transform.LocalPosition = new Vector3(x, 0.90f, 0.22f);
                    r[thigh].Transform.LocalRotation = VectorMath.Euler(-90f, 0f, 0f);
                    r[shin].Transform.LocalPosition = new Vector3(x, 0.67f, 0.44f);
                }
                // Hands rest on the knees.
                foreach (var (upper, lower, x) in new[] { (RagdollPart.UpperArmLeft, RagdollPart.LowerArmLeft, -0.245f), (RagdollPart.UpperArmRight, RagdollPart.LowerArmRight, 0.245f) })
                    Arm(r, upper, lower, new Vector3(x, 1.43f, 0f), VectorMath.Euler(-20f, 0f, 0f), VectorMath.Euler(-75f, 0f, 0f));
                break;
            case TargetPose.ArmsUp:
                Arm(r, RagdollPart.UpperArmLeft, RagdollPart.LowerArmLeft, new Vector3(-0.245f, 1.43f, 0f), VectorMath.Euler(0f, 0f, -150f), VectorMath.Euler(0f, 0f, -165f));
                Arm(r, RagdollPart.UpperArmRight, RagdollPart.LowerArmRight, new Vector3(0.245f, 1.43f, 0f), VectorMath.Euler(0f, 0f, 150f), VectorMath.Euler(0f, 0f, 165f));
                break;
        }
    }

    /// <summary>Turns an arm about its shoulder (upper arm) and elbow (forearm).</summary>
    private static void Arm(Ragdoll r, RagdollPart upper, RagdollPart lower, Vector3 shoulder, Quaternion upperRot, Quaternion lowerRot)
    {
        var u = r[upper].Transform;
        u.LocalRotation = upperRot;
        u.LocalPosition = shoulder + Vector3.Transform(new Vector3(0, -0.15f, 0), upperRot);
        var elbow = shoulder + Vector3.Transform(new Vector3(0, -0.30f, 0), upperRot);
        var l = r[lower].Transform;
        l.LocalRotation = lowerRot;
        l.LocalPosition = elbow + Vector3.Transform(new Vector3(0, -0.145f, 0), lowerRot);
    }

    // ------------------------------------------------------------------ looks

    // The hook markers are built on a part the first time it is held (a reload copies every part of every character:
    // two markers on each of a level's ~70 parts cost about 60 KB a reload). The delegates are made once.
    private static readonly Func<Transform, Entity> WebHookMarker = part => Marker(part, WebHandModels.BuildHookMarker);
    private static readonly Func<Transform, Entity> WhipHookMarker = part => Marker(part, WhipModels.BuildHookMarker);

    private static Entity Marker(Transform part, Func<Transform, Entity> build)
    {
        var e = build(part);
        e.Layer = part.Entity.Layer;
        foreach (var r in e.GetComponentsInChildren<MeshRenderer>(true)) r.ShadowCasting = false;
        e.SetActive(false);
        return e;
    }

    private static readonly Color[] HatColours =
    {
        Color.FromHex("#E63946"), Color.FromHex("#1D3557"), Color.FromHex("#2A9D8F"), Color.FromHex("#F4A261"), Color.FromHex("#8338EC"),
    };

    private static readonly Dictionary<Color, Material> HatMaterials = new();

    private static Material HatMaterial(Color c)
    {
        lock (Gate)
        {
            if (!HatMaterials.TryGetValue(c, out var m)) HatMaterials[c] = m = new Material(c, "Hat") { Smoothness = 0.35f, Specular = 0.2f };
            return m;
        }
    }

    private static readonly Material Gold = new(Color.FromHex("#FFC93C"), "Gold") { Smoothness = 0.8f, Specular = 0.7f };

    /// <summary>A hat on the head: its own body, kinematic and without a working collider until it flies off.</summary>
    private static Rigidbody BuildHat(Entity head, TargetHat hat, int skin)
    {
        var e = new Entity("Hat") { Layer = head.Layer };
        e.Transform.SetParent(head.Transform, false);
        var colour = HatMaterial(HatColours[Math.Abs(skin) % HatColours.Length]);
        BoxCollider col = e.AddComponent<BoxCollider>();
        switch (hat)
        {
            case TargetHat.Cap:
                e.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                Visual(e, Mesh.Sphere, colour, Vector3.Zero, new Vector3(0.33f, 0.2f, 0.33f));
                Visual(e, Mesh.Cylinder, colour, new Vector3(0, -0.005f, 0.14f), new Vector3(0.26f, 0.01f, 0.2f));
                col.Size = new Vector3(0.32f, 0.14f, 0.4f);
                break;
            case TargetHat.TopHat:
                e.Transform.LocalPosition = new Vector3(0, 0.13f, 0);
                Visual(e, Mesh.Cylinder, HatMaterial(Color.FromHex("#1E1E24")), new Vector3(0, 0.11f, 0), new Vector3(0.24f, 0.11f, 0.24f));
                Visual(e, Mesh.Cylinder, HatMaterial(Color.FromHex("#1E1E24")), Vector3.Zero, new Vector3(0.38f, 0.01f, 0.38f));
                Visual(e, Mesh.Cylinder, colour, new Vector3(0, 0.035f, 0), new Vector3(0.245f, 0.025f, 0.245f));
                col.Size = new Vector3(0.38f, 0.26f, 0.38f);
                col.Center = new Vector3(0, 0.1f, 0);
                break;
            case TargetHat.Bucket:
                e.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                Visual(e, Mesh.Cylinder, colour, new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.07f, 0.3f));
                Visual(e, Mesh.Cylinder, colour, new Vector3(0, -0.02f, 0), new Vector3(0.42f, 0.012f, 0.42f));
                col.Size = new Vector3(0.42f, 0.16f, 0.42f);
                break;
            default:
                e.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
                Visual(e, Mesh.Cylinder, Gold, Vector3.Zero, new Vector3(0.24f, 0.05f, 0.24f));
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5f;
                    Visual(e, Mesh.Sphere, Gold, new Vector3(MathF.Sin(a) * 0.11f, 0.07f, MathF.Cos(a) * 0.11f), new Vector3(0.05f));
                }
                col.Size = new Vector3(0.26f, 0.14f, 0.26f);
                break;
        }
        col.Enabled = false;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 0.3f;
        rb.IsKinematic = true;
        return rb;
    }

    private static void Visual(Entity parent, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
    {
        var v = new Entity(parent.Name + " Part") { Layer = parent.Layer };
        v.Transform.SetParent(parent.Transform, false);
        v.Transform.LocalPosition = pos;
        v.Transform.LocalScale = scale;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
    }

    /// <summary>Each material of the body gets a washed-out, greenish dead twin.</summary>
    private static void AddDeathColours(RagdollData data, Ragdoll ragdoll)
    {
        var groups = new Dictionary<Material, RagdollRenderData>();
        foreach (var r in ragdoll.Entity.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.SharedMaterial;
            if (m == null) continue;
            if (m.Name is "EyeWhite" or "Pupil") continue;
            if (!groups.TryGetValue(m, out var g))
            {
                g = new RagdollRenderData();
                g.OnDeathMats.Add(DeadTwin(m));
                groups[m] = g;
                data.ragdollRenderData.Add(g);
            }
            g.ragdollSkinColors.Add(r);
        }
    }

    private static readonly Color DeathTint = Color.FromHex("#7FA08A");

    private static Material DeadTwin(Material m)
    {
        lock (Gate)
        {
            if (DeadMaterials.TryGetValue(m.Color, out var dead)) return dead;
            var c = m.Color;
            float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
            var washed = Color.Lerp(new Color(grey, grey, grey), DeathTint, 0.45f) * 0.85f;
            dead = new Material(washed with { A = 1f }, m.Name + " (dead)") { Smoothness = 0.1f, Specular = 0.05f };
            DeadMaterials[m.Color] = dead;
            return dead;
        }
    }

    // ------------------------------------------------------------------ clips

    private static Entity Child(Entity parent, string name)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent.Transform, false);
        return e;
    }

    /// <summary>A slow breathing sway of the whole body.</summary>
    public static AnimatorController IdleController => _idle.Value;

    /// <summary>A quick hop with a little twist, to taunt the player.</summary>
    public static AnimationClip PopInClip => _popIn.Value;

    /// <summary>The eyelids shut for an instant.</summary>
    public static AnimationClip BlinkClip => _blink.Value;

    private static AnimatorController BuildIdle()
    {
        var clip = new AnimationClip("Idle", 2.4f, loop: true)
            .AddEulerKey(SwayPath, 0f, new Vector3(0, 0, -1.6f))
            .AddEulerKey(SwayPath, 1.2f, new Vector3(0, 0, 1.6f))
            .AddEulerKey(SwayPath, 2.4f, new Vector3(0, 0, -1.6f))
            .AddPositionKey(SwayPath, 0f, Vector3.Zero)
            .AddPositionKey(SwayPath, 0.6f, new Vector3(0, 0.018f, 0))
            .AddPositionKey(SwayPath, 1.2f, Vector3.Zero)
            .AddPositionKey(SwayPath, 1.8f, new Vector3(0, 0.018f, 0))
            .AddPositionKey(SwayPath, 2.4f, Vector3.Zero)
            .AddEvent(1.2f, nameof(RagdollAnimHelper.PlayAnimatedSound));
        var c = new AnimatorController("Target Idle");
        c.AddState("Idle", clip);
        return c;
    }

    private static AnimationClip BuildPopIn() =>
        new AnimationClip("PopIn", 0.55f)
            .AddPositionKey(HopPath, 0f, Vector3.Zero)
            .AddPositionKey(HopPath, 0.18f, new Vector3(0, 0.32f, 0))
            .AddPositionKey(HopPath, 0.36f, Vector3.Zero)
            .AddPositionKey(HopPath, 0.45f, new Vector3(0, 0.06f, 0))
            .AddPositionKey(HopPath, 0.55f, Vector3.Zero)
            .AddEulerKey(HopPath, 0f, Vector3.Zero)
            .AddEulerKey(HopPath, 0.18f, new Vector3(0, 25f, 0))
            .AddEulerKey(HopPath, 0.36f, new Vector3(0, -10f, 0))
            .AddEulerKey(HopPath, 0.55f, Vector3.Zero);

    private static AnimationClip BuildBlink()
    {
        var clip = new AnimationClip("Blink", 0.16f);
        foreach (var eye in new[] { "EyeLeft", "EyeRight" })
        {
            clip.AddScaleKey(eye, 0f, Vector3.One);
            clip.AddScaleKey(eye, 0.06f, new Vector3(1.1f, 0.12f, 1f));
            clip.AddScaleKey(eye, 0.1f, new Vector3(1.1f, 0.12f, 1f));
            clip.AddScaleKey(eye, 0.16f, Vector3.One);
        }
        return clip;
    }
}
