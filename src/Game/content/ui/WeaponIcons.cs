using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Content.Weapons;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>
/// The main menu's pictures: one 256×256 <see cref="RenderTexture"/> per menu entry, 0–11 the shooting arena's
/// weapons in their index order (docs/weapons.md) and 12 the drag arena. Each shows the weapon's arm with what it
/// fires in a three-quarter view on a round backdrop of its own colour (the drag arena: a ragdoll dangling from the
/// finger's drag line), outlined like the game.
///
/// The little scenes live in a world of their own, built once per process on a pool thread (so neither the game's
/// world nor its entities see them) and never run: the window draws each camera into its texture once, before its
/// next frame, and the pictures stay. Headless, the textures exist at full size with transparent pixels.
/// </summary>
public static class WeaponIcons
{
    /// <summary>Menu entries: the twelve weapons and the drag arena.</summary>
    public const int Count = 13;

    /// <summary>The drag arena's entry.</summary>
    public const int DragArena = 12;

    /// <summary>Side of every picture in pixels (drawn at twice that and filtered down).</summary>
    public const int Size = 256;

    /// <summary>The entries' names, in menu order.</summary>
    public static readonly string[] Names =
    [
        "Ball Cannon", "Punch", "Throwing Star", "Bow", "Banana", "Bee", "Bomb", "Music Notes",
        "Paint Ball", "Web Hand", "Whip", "Snake", "Drag Arena",
    ];

    // Backdrop colours, one a weapon, picked so neighbours in the menu differ and the weapon's own colours stand out.
    private static readonly string[] Backdrops =
    [
        "#FFD66B", "#FF9C8A", "#9FD8FF", "#B7E38B", "#8FB8FF", "#C9B2FF", "#FFB877", "#FF9FD0",
        "#A8F0D8", "#D7C4FF", "#FFCF8F", "#B9F08A", "#8FE0F0",
    ];

    // Apart far enough that no camera sees another icon's scene, nor its shadow map another's casters.
    private const float Spacing = 40f;
    private const float FieldOfView = PictureStudio.FieldOfView;

    private sealed record Stage(World World, RenderTexture[] Textures);

    private static readonly Lazy<Stage> _stage = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Builds every picture's scene and texture (the menu calls it before showing). Repeating it changes nothing.</summary>
    public static void Prepare() => _ = _stage.Value;

    /// <summary>The picture of menu entry <paramref name="entry"/> (0–11 weapons, 12 the drag arena); the same instance every call.</summary>
    public static RenderTexture For(int entry)
    {
        if ((uint)entry >= Count) throw new ArgumentOutOfRangeException(nameof(entry), $"Menu entries are 0 to {Count - 1}.");
        return _stage.Value.Textures[entry];
    }

    /// <summary>Asks for every picture to be drawn again (after the window's GPU state was lost, say).</summary>
    public static void Redraw()
    {
        foreach (var t in _stage.Value.Textures) t.MarkDirty();
    }

    private static Stage Build()
    {
        var (world, textures) = PictureStudio.Build(0x1C0, new Vector3(45f, -35f, 0f), 0.35f, () =>
        {
            var made = new RenderTexture[Count];
            for (int i = 0; i < Count; i++) made[i] = BuildIcon(i);
            return made;
        });
        return new Stage(world, textures);
    }

    private static RenderTexture BuildIcon(int entry)
    {
        var origin = new Vector3(entry * Spacing, 0f, 0f);
        var stand = new Entity("Icon " + Names[entry]);
        stand.Transform.Position = origin;
        if (entry == DragArena) BuildDragArena(stand.Transform);
        else
        {
            var exhibit = Array.Find(WeaponShowcase.Items, x => x.Name == Names[entry]);
            exhibit.Build(stand.Transform);
            Recompose(stand.Transform, Poses[entry]);
            if (entry is 9 or 10) ShowStrand(stand);
        }
        stand.Transform.LocalRotation = VectorMath.Euler(0f, Yaw(entry), 0f);

        var texture = new RenderTexture(Size, Size, "Icon " + Names[entry]);
        var cam = PictureStudio.Camera("Icon Camera " + Names[entry], 0.05f);
        // Three-quarter view: from the front left and a little above.
        cam.Transform.Rotation = VectorMath.Euler(new Vector3(14f, 22f, 0f));
        Frame(cam, stand, out float backdropDepth);
        PictureStudio.Backdrop(cam, backdropDepth, Color.FromHex(Backdrops[entry]));
        cam.TargetTexture = texture;
        return texture;
    }

    /// <summary>
    /// How a showcase exhibit is rearranged for a picture: the arm (the exhibit's first part) turned to
    /// <see cref="ArmEuler"/> when set and grown by <see cref="ArmScale"/>, the rest pulled towards it by
    /// <see cref="Gather"/>. The showcase spreads things out to be seen turning; a 120 px picture wants the weapon big.
    /// </summary>
    private readonly record struct Pose(Vector3? ArmEuler = null, float ArmScale = 1f, float Gather = 1f);

    private static readonly Pose[] Poses =
    [
        new(new Vector3(-18f, 250f, 0f), 1.25f, 0.85f), // the cannon side on, aimed up over its balls (end on it was a black hole)
        new(null),
        new(null, 1.35f, 0.8f),
        new(null, 1.45f, 0.8f),
        new(null, 1.6f, 0.6f),
        new(null),
        new(null, 1.1f, 0.9f),
        new(null),
        new(null, 1.5f, 0.75f),
        new(null, 1.15f, 0.8f),
        new(new Vector3(-10f, 245f, 0f), 1.25f, 0.75f), // the whip's handle side on (end on it was a cup)
        new(null),
    ];

    private static void Recompose(Transform stand, Pose pose)
    {
        if (stand.ChildCount == 0) return;
        var arm = stand.GetChild(0);
        if (pose.ArmEuler is { } e) arm.LocalRotation = VectorMath.Euler(e);
        arm.LocalScale *= pose.ArmScale;
        for (int i = 1; i < stand.ChildCount; i++)
        {
            var c = stand.GetChild(i);
            c.LocalPosition = arm.LocalPosition + (c.LocalPosition - arm.LocalPosition) * pose.Gather;
        }
    }

    /// <summary>
    /// The web's and the whip's strand, which play only shows mid-shot, drawn from the arm to the marker it has
    /// caught (what the strand's own follower would draw on its first frame, without its wobble).
    /// </summary>
    private static void ShowStrand(Entity stand)
    {
        foreach (var follow in stand.GetComponentsInChildren<LineBetween>(includeInactive: true))
        {
            if (follow.From == null || follow.To == null || follow.Entity.GetComponent<LineRenderer>() is not { } line) continue;
            follow.Enabled = false;
            follow.Entity.SetActive(true);
            line.UseWorldSpace = true;
            // Twice play's width: at 120 px the strand would be a hairline.
            line.StartWidth *= 2f;
            line.EndWidth *= 2f;
            var a = follow.From.Position;
            var b = follow.To.Position;
            const int points = 12;
            var p = new Vector3[points];
            float sag = 0.06f * Vector3.Distance(a, b);
            for (int i = 0; i < points; i++)
            {
                float t = i / (float)(points - 1);
                p[i] = Vector3.Lerp(a, b, t) - Vector3.UnitY * (sag * 4f * t * (1f - t));
            }
            line.SetPositions(p);
        }
    }

    /// <summary>How far each exhibit turns from the showcase's front view to read best from the three-quarter camera.</summary>
    private static float Yaw(int entry) => entry switch
    {
        1 or 11 => 40f,  // the punch and the snake reach away from the camera in the showcase: bring them round
        3 => 10f,
        _ => 0f,
    };

    /// <summary>Places the camera so every drawn part under <paramref name="root"/> fits with a margin.</summary>
    private static void Frame(Camera cam, Entity root, out float backdropDepth)
    {
        var rot = cam.Transform.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var pts = new List<Vector3>();
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh == null) continue;
            var b = r.Bounds;
            for (int k = 0; k < 8; k++)
            {
                var c = b.Center + new Vector3((k & 1) == 0 ? -b.Extents.X : b.Extents.X, (k & 2) == 0 ? -b.Extents.Y : b.Extents.Y,
                    (k & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                pts.Add(Vector3.Transform(c, inv)); // in the camera's axes
            }
        }
        if (pts.Count == 0) pts.Add(Vector3.Transform(root.Transform.Position, inv));
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        float minZ = pts.Min(p => p.Z), maxZ = pts.Max(p => p.Z);
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * 0.86f; // a margin for the outline and the backdrop's rim
        // The camera sits at z = zc in its own axes: each point needs |x - cx| <= (z - zc) tan.
        float zc = float.MaxValue;
        foreach (var p in pts)
            zc = MathF.Min(zc, MathF.Min(p.Z - MathF.Abs(p.X - cx) / tan, p.Z - MathF.Abs(p.Y - cy) / tan));
        cam.Transform.Position = Vector3.Transform(new Vector3(cx, cy, zc), rot);
        backdropDepth = maxZ - zc + 0.05f * (maxZ - minZ + 1f);
        cam.FarClipPlane = backdropDepth + 10f;
    }

    // ---------------------------------------------------------------- the drag arena

    private static readonly Material DragLine = new(Color.White, "Icon Drag Line") { Unlit = true };

    /// <summary>A ragdoll dangling by its raised hand from the finger's drag line, legs swinging.</summary>
    private static void BuildDragArena(Transform stand)
    {
        var skin = CharacterSkin.Presets.Length > 1 ? CharacterSkin.Presets[1] : CharacterSkin.Default;
        var doll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity, skin, "Icon Ragdoll");
        var root = doll.Entity.Transform;
        root.SetParent(stand, false);
        root.LocalScale = new Vector3(0.62f);
        Transform Part(RagdollPart p) => root.Find(p.ToString())!;

        // Joint positions of the standing layout (RagdollBuilder): shoulders, elbows, hips, knees.
        Swing(Part(RagdollPart.UpperArmRight), new Vector3(0.245f, 1.43f, 0), 170f, Vector3.UnitZ);
        Swing(Part(RagdollPart.LowerArmRight), new Vector3(0.245f, 1.43f, 0), 170f, Vector3.UnitZ);
        Swing(Part(RagdollPart.UpperArmLeft), new Vector3(-0.245f, 1.43f, 0), -55f, Vector3.UnitZ);
        Swing(Part(RagdollPart.LowerArmLeft), new Vector3(-0.245f, 1.43f, 0), -55f, Vector3.UnitZ);
        Swing(Part(RagdollPart.LowerArmLeft), Pivot(Part(RagdollPart.UpperArmLeft), new Vector3(0, -0.15f, 0)), -40f, Vector3.UnitZ);
        Swing(Part(RagdollPart.UpperLegLeft), new Vector3(-0.1f, 0.9f, 0), -18f, Vector3.UnitZ);
        Swing(Part(RagdollPart.LowerLegLeft), new Vector3(-0.1f, 0.9f, 0), -18f, Vector3.UnitZ);
        Swing(Part(RagdollPart.LowerLegLeft), Pivot(Part(RagdollPart.UpperLegLeft), new Vector3(0, -0.22f, 0)), 55f, Vector3.UnitX);
        Swing(Part(RagdollPart.UpperLegRight), new Vector3(0.1f, 0.9f, 0), 25f, Vector3.UnitX);
        Swing(Part(RagdollPart.LowerLegRight), new Vector3(0.1f, 0.9f, 0), 25f, Vector3.UnitX);
        Swing(Part(RagdollPart.Head), new Vector3(0, 1.53f, 0), -14f, Vector3.UnitZ);

        // Hung from the raised hand: the body swings off to one side under it.
        var hand = Pivot(Part(RagdollPart.LowerArmRight), new Vector3(0, -0.165f, 0)); // root-local
        root.LocalRotation = VectorMath.Euler(0f, 0f, -24f);
        root.LocalPosition = -Vector3.Transform(hand * 0.62f, root.LocalRotation) + new Vector3(0.15f, 0.55f, 0f);

        // The finger: a white glove pointing down at the end of the drag line.
        var fingerRoot = new Entity("Icon Finger");
        fingerRoot.Transform.SetParent(stand, false);
        fingerRoot.Transform.LocalPosition = new Vector3(0.5f, 1.05f, -0.05f);
        fingerRoot.Transform.LocalRotation = VectorMath.Euler(0f, 0f, 20f);
        ArmKit.Part("Palm", fingerRoot, Mesh.Sphere, ArmKit.Glove, new Vector3(0, 0.08f, 0), new Vector3(0.16f, 0.15f, 0.12f), Vector3.Zero);
        ArmKit.Part("Finger", fingerRoot, Mesh.Capsule, ArmKit.Glove, new Vector3(0, -0.04f, 0), new Vector3(0.05f, 0.07f, 0.05f), Vector3.Zero);
        ArmKit.Part("Cuff", fingerRoot, Mesh.Cylinder, ArmKit.Cuff, new Vector3(0, 0.17f, 0), new Vector3(0.14f, 0.03f, 0.12f), Vector3.Zero);
        ArmKit.Part("Sleeve", fingerRoot, Mesh.Cylinder, ArmKit.Sleeve, new Vector3(0, 0.26f, 0), new Vector3(0.12f, 0.08f, 0.1f), Vector3.Zero);

        var lineEntity = new Entity("Icon Drag Line");
        lineEntity.Transform.SetParent(stand, false);
        var line = lineEntity.AddComponent<LineRenderer>();
        line.SharedMaterial = DragLine;
        line.StartWidth = 0.05f;
        line.EndWidth = 0.035f;
        line.StartColor = Color.FromHex("#FFFFFF");
        line.EndColor = Color.FromHex("#7FE3FF");
        var tip = fingerRoot.Transform.TransformPoint(new Vector3(0, -0.1f, 0));
        var grip = root.TransformPoint(hand);
        var mid = (tip + grip) * 0.5f + new Vector3(0.03f, -0.02f, 0f);
        line.SetPositions(new[] { tip, mid, grip });
    }

    /// <summary>A point of a ragdoll part, in the ragdoll root's space (parts hang directly off the root).</summary>
    private static Vector3 Pivot(Transform part, Vector3 local) => part.LocalPosition + Vector3.Transform(local, part.LocalRotation);

    /// <summary>Turns a part about a root-local pivot.</summary>
    private static void Swing(Transform part, Vector3 pivot, float degrees, Vector3 axis)
    {
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        part.LocalPosition = pivot + Vector3.Transform(part.LocalPosition - pivot, q);
        part.LocalRotation = Quaternion.Concatenate(part.LocalRotation, q);
    }
}
