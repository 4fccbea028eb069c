using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Builds one drag level's template: the root with its <see cref="LevelsData"/> and camera point, and the pieces
/// levels are made of (floors, walls, ledges, the three kinds of ragdoll, the tutorial hint). Everything stands in
/// the x-y plane at z = 0, the camera looks along +z at it, and the view is a 9:16 portrait phone.
/// </summary>
public sealed class DragLevelBuilder
{
    /// <summary>The screen the levels are framed for (width over height).</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>
    /// How deep the level's blocks reach along z. The ragdolls are 0.3 m deep, but a living one is free along z: one
    /// dragged hard against a round barrel slid 0.7 m off the play plane, so floors and walls reach 1.5 m each way.
    /// </summary>
    public const float Depth = 3f;

    /// <summary>Top of the catch volume under every level: whatever falls out of the room ends there.</summary>
    public const float OutOfBoundsTop = -7f;

    public readonly Entity Root;
    public readonly LevelsData Data;
    public readonly Transform CameraPoint;
    public readonly List<RagDollHandler> Ragdolls = new();
    public readonly List<DragToucableScript> Props = new();
    private int _skin;

    public DragLevelBuilder(string name, Material background, Color uiColour, Color tutorialColour, int firstSkin = 0)
    {
        Root = new Entity(name);
        Data = Root.AddComponent<LevelsData>();
        Data.bgMaterial = background;
        // The backdrop is a plane lying on its side; turned 90° about y it faces the camera.
        Data.bgRotationY = 90f;
        Data.uiColor = uiColour;
        Data.tutorialColor = tutorialColour;
        var point = new Entity("Level Camera Point");
        point.Transform.SetParent(Root.Transform, false);
        // Marked for whoever edits the level (a camera marker); nothing is drawn in play.
        point.AddComponent<GizmoShow_Ragdoll>().SpwanType = SpwanGizmoType.CameraPosition;
        CameraPoint = point.Transform;
        _skin = firstSkin;
    }

    public Transform T => Root.Transform;

    // ------------------------------------------------------------------ camera

    /// <summary>
    /// The camera looks at <paramref name="centre"/> from <paramref name="distance"/> m in front (and
    /// <paramref name="rise"/> m above, looking a little down). <paramref name="updated"/>: the newer rig.
    /// </summary>
    public DragLevelBuilder Camera(Vector3 centre, float distance, float fov = 50f, bool updated = false, float rise = 0.8f,
        bool outline = false, bool depth = false)
    {
        CameraPoint.LocalPosition = centre + new Vector3(0, rise, -distance);
        CameraPoint.LocalRotation = LookRotation(centre - CameraPoint.LocalPosition);
        Data.cameraFOV = fov;
        Data.isLevelUpdated = updated;
        Data.hasOutline = outline;
        Data.requireDepthComponent = depth;
        return this;
    }

    /// <summary>
    /// The camera rides with <paramref name="body"/> up and down between <paramref name="minY"/> and
    /// <paramref name="maxY"/> (its height at start is the camera point's).
    /// </summary>
    public CameraRail FollowHeight(Transform body, float minY, float maxY)
    {
        var e = new Entity("Camera Follow Point");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = CameraPoint.LocalPosition;
        var rail = e.AddComponent<CameraRail>();
        rail.body = body;
        rail.offsetY = CameraPoint.LocalPosition.Y - (body.Position.Y - T.Position.Y);
        rail.minY = minY;
        rail.maxY = maxY;
        Data.PlayerFollowPoint = e.Transform;
        Data.cameraFollowOffset = Vector3.Zero;
        return rail;
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        return VectorMath.Euler(pitch, yaw, 0f);
    }

    // ------------------------------------------------------------------ stage pieces

    /// <summary>A static block centred at <paramref name="centre"/>; a <paramref name="ground"/> block is tagged so ragdolls stand up on it.</summary>
    public Entity Block(string name, Vector3 centre, Vector3 size, Color colour, bool ground = true, float round = 0.06f)
    {
        var e = new Entity(name) { Tag = ground ? RagDollHandler.GroundTag : "Untagged" };
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = centre;
        e.AddComponent<BoxCollider>().Size = size;
        LevelArt.Box(e, size, colour, round);
        return e;
    }

    /// <summary>A floor slab from <paramref name="x0"/> to <paramref name="x1"/> whose top is at <paramref name="top"/>.</summary>
    public Entity Floor(float x0, float x1, float top, Color colour, float thickness = 0.5f) =>
        Block("Floor", new Vector3((x0 + x1) / 2f, top - thickness / 2f, 0), new Vector3(x1 - x0, thickness, Depth), colour);

    /// <summary>A wall standing on <paramref name="bottom"/> up to <paramref name="top"/>, centred on <paramref name="x"/>.</summary>
    public Entity Wall(float x, float bottom, float top, Color colour, float thickness = 0.4f) =>
        Block("Wall", new Vector3(x, (bottom + top) / 2f, 0), new Vector3(thickness, top - bottom, Depth), colour, ground: false);

    /// <summary>A ledge: a slab <paramref name="width"/> wide with its top centre at <paramref name="top"/>, on a post when <paramref name="post"/>.</summary>
    public Entity Ledge(Vector3 top, float width, Color colour, float thickness = 0.3f, bool post = false)
    {
        var e = Block("Ledge", top - new Vector3(0, thickness / 2f, 0), new Vector3(width, thickness, Depth * 0.8f), colour);
        if (post && top.Y - thickness > 0.1f)
            Block("Ledge Post", new Vector3(top.X, (top.Y - thickness) / 2f, 0.2f), new Vector3(0.3f, top.Y - thickness, 0.4f), LevelArt.Darker(colour), ground: false);
        return e;
    }

    /// <summary>A brick wall to fling at: rows of bricks drawn on a block with one collider.</summary>
    public Entity BrickWall(Vector3 centre, Vector3 size, Color brick, Color mortar)
    {
        var e = Block("Brick Wall", centre, size, mortar, ground: false, round: 0.03f);
        const float bh = 0.3f, bw = 0.6f;
        int rows = Math.Max(1, (int)(size.Y / bh));
        for (int r = 0; r < rows; r++)
        {
            float y = -size.Y / 2f + bh * (r + 0.5f);
            float shift = r % 2 == 0 ? 0f : bw / 2f;
            for (float x = -size.X / 2f - shift; x < size.X / 2f - 0.05f; x += bw)
            {
                float a = MathF.Max(x + 0.03f, -size.X / 2f + 0.01f), b = MathF.Min(x + bw - 0.03f, size.X / 2f - 0.01f);
                if (b - a < 0.08f) continue;
                var tint = (r * 3 + (int)((x + 10f) / bw)) % 3 == 0 ? LevelArt.Darker(brick) : brick;
                LevelArt.Box(e, new Vector3(b - a, bh - 0.05f, 0.08f), tint, 0.02f, null, new Vector3((a + b) / 2f, y, -size.Z / 2f - 0.02f));
            }
        }
        return e;
    }

    /// <summary>Decoration only: a round window in the back, sky behind its glass and a cross of bars over it.</summary>
    public void Porthole(Vector3 centre, float diameter, Color glass)
    {
        var e = new Entity("Window");
        e.Transform.SetParent(T, false);
        e.Transform.LocalPosition = centre;
        var rim = LevelArt.Cylinder(e, diameter * 1.15f, 0.1f, LevelArt.Iron);
        rim.Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        var pane = LevelArt.Cylinder(e, diameter, 0.12f, LevelArt.Glow(glass));
        pane.Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        LevelArt.Box(e, new Vector3(diameter, 0.07f, 0.05f), LevelArt.Iron, 0.02f, null, new Vector3(0, 0, -0.08f));
        LevelArt.Box(e, new Vector3(0.07f, diameter, 0.05f), LevelArt.Iron, 0.02f, null, new Vector3(0, 0, -0.08f));
    }

    // ------------------------------------------------------------------ ragdolls

    /// <summary>A ragdoll standing with its feet at <paramref name="feet"/>, facing the camera (turned <paramref name="yaw"/> off it).</summary>
    public RagDollHandler Standing(Vector3 feet, float yaw = 0f, string? name = null) =>
        Add(RagdollKind.Standing, feet, yaw, true, name);

    /// <summary>
    /// A ragdoll sitting in profile on the edge of a seat whose top is at <paramref name="seat"/>.y, its knees
    /// over the edge at <paramref name="seat"/>.x and its shins dangling: facing +x when <paramref name="facingRight"/>.
    /// Held in that pose by its controller (the pose it is built in is the one its joints keep).
    /// </summary>
    public RagDollHandler Sitting(Vector3 seat, bool facingRight, string? name = null)
    {
        float dir = facingRight ? 1f : -1f;
        // The pelvis sits 0.28 m back from the edge; the thighs' and pelvis' undersides are 0.825 m above the feet.
        var root = new Vector3(seat.X - dir * 0.28f, seat.Y - 0.83f, seat.Z);
        var h = Add(RagdollKind.Standing, root, facingRight ? -90f : 90f, true, name, Sit);
        return h;
    }

    /// <summary>Bends a freshly built ragdoll at the hips and knees: thighs forward level, shins hanging.</summary>
    private static void Sit(Ragdoll ragdoll)
    {
        // Forward is +z in the ragdoll's own frame: a quarter turn about x takes a hanging thigh to pointing forward.
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        foreach (var (thigh, shin, x) in new[] { (RagdollPart.UpperLegLeft, RagdollPart.LowerLegLeft, -0.1f), (RagdollPart.UpperLegRight, RagdollPart.LowerLegRight, 0.1f) })
        {
            var hip = new Vector3(x, 0.90f, 0f);
            var t = ragdoll[thigh].Transform;
            t.LocalPosition = hip + Vector3.Transform(t.LocalPosition - hip, forward);
            t.LocalRotation = forward;
            var knee = hip + Vector3.Transform(new Vector3(0, -0.44f, 0), forward);
            ragdoll[shin].Transform.LocalPosition = knee + new Vector3(0, -0.23f, 0);
        }
        // Hands resting on the lap: the forearms forward too.
        foreach (var (upper, lower, x) in new[] { (RagdollPart.UpperArmLeft, RagdollPart.LowerArmLeft, -0.245f), (RagdollPart.UpperArmRight, RagdollPart.LowerArmRight, 0.245f) })
        {
            var elbow = new Vector3(x, 1.13f, 0f);
            var f = ragdoll[lower].Transform;
            var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.38f);
            f.LocalPosition = elbow + Vector3.Transform(f.LocalPosition - elbow, bend);
            f.LocalRotation = bend;
        }
    }

    /// <summary>
    /// A ragdoll hanging by the top of its head from a rope at <paramref name="hook"/> (the hook drawn
    /// <paramref name="ropeLength"/> above). A hard enough yank (<paramref name="breakForce"/> N) tears it off the rope.
    /// </summary>
    public RagDollHandler Hanging(Vector3 hook, float ropeLength = 0.6f, float breakForce = 1400f, string? name = null)
    {
        DragProps.Hook(T, hook + new Vector3(0, ropeLength, 0), ropeLength);
        // The hook joint holds the top of the head, 1.855 m above the feet.
        var h = Add(RagdollKind.Hanging, hook - new Vector3(0, 1.855f, 0), 0f, false, name);
        var ragdoll = h.GetComponent<Ragdoll>()!;
        if (ragdoll.Hook != null) ragdoll.Hook.BreakForce = breakForce;
        return h;
    }

    private RagDollHandler Add(RagdollKind kind, Vector3 feet, float yaw, bool active, string? name, Action<Ragdoll>? pose = null)
    {
        int n = Ragdolls.Count + 1;
        // Built facing +z; turned round it faces the camera.
        var ragdoll = RagdollBuilder.Build(kind, feet, VectorMath.Euler(0, 180f + yaw, 0), CharacterSkin.Presets[_skin++ % CharacterSkin.Presets.Length],
            name ?? $"Ragdoll {n}");
        pose?.Invoke(ragdoll);
        ragdoll.Transform.SetParent(T, false);
        ragdoll.Transform.LocalPosition = feet;
        SkinOutfits.Dress(ragdoll);
        var handler = DragRagdoll.Attach(ragdoll, active);
        Ragdolls.Add(handler);
        Data.NumberOfRagDolls = Ragdolls.Count;
        return handler;
    }

    // ------------------------------------------------------------------ props

    public DragToucableScript Crate(Vector3 at, float size = 0.8f) => Prop(DragProps.Crate(T, at, size));
    public DragToucableScript Bomb(Vector3 at) => Prop(DragProps.Bomb(T, at));
    public DragToucableScript Missile(Vector3 at, float angleZ = 0f, bool floating = true) => Prop(DragProps.Missile(T, at, angleZ, floating));
    public DragToucableScript Barrel(Vector3 at) => Prop(DragProps.TntBarrel(T, at));

    private DragToucableScript Prop(DragToucableScript p)
    {
        Props.Add(p);
        return p;
    }

    // ------------------------------------------------------------------ tutorial

    /// <summary>
    /// The level's hint: <paramref name="text"/> near the top of the screen and a bobbing arrow pointing at
    /// <paramref name="target"/> (a point of the level), drawn on a canvas of the level's own.
    /// </summary>
    public Tutorial Tutorial(string text, Vector3 target, float arrowAngle = -90f)
    {
        var canvas = UiBuilder.Canvas("Tutorial Canvas", 5);
        canvas.Transform.SetParent(T, false);
        var tutorial = canvas.Entity.AddComponent<Tutorial>();
        var hint = UiBuilder.Panel("Tutorial", canvas.Transform);
        tutorial.parentObject = hint.Entity;

        var view = ViewportOf(target);
        // The arrow's tip sits just short of the target, its shaft pointing along arrowAngle (degrees, 0 = right).
        float rad = arrowAngle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var arrowRect = UiBuilder.Rect("Arrow", hint.Transform, view, new Vector2(200, 200), -dir * 170f);
        var arrow = UiBuilder.Image(arrowRect, Data.tutorialColor);
        arrow.Texture = TutorialArt.Arrow(arrowAngle);
        var bob = arrowRect.Entity.AddComponent<TutorialBob>();
        bob.direction = dir;
        bob.rect = arrowRect;
        bob.home = arrowRect.AnchoredPosition;

        var label = UiBuilder.Rect("Text", hint.Transform, new Vector2(0.5f, 0.8f), new Vector2(980, 160));
        var t = UiBuilder.Label(label, text, 76, Data.tutorialColor);
        t.OutlineColor = Color.FromHex("#1B1B2F");
        t.OutlineWidth = 5f;
        tutorial.arrow = arrow;
        tutorial.text = t;
        tutorial.color = Data.tutorialColor;
        Data._tutorial = tutorial;
        return tutorial;
    }

    /// <summary>Where <paramref name="levelPoint"/> shows on the level's 9:16 view (0..1 each way, from the bottom left).</summary>
    public Vector2 ViewportOf(Vector3 levelPoint)
    {
        var cam = CameraPoint;
        var local = Vector3.Transform(levelPoint - cam.LocalPosition, Quaternion.Inverse(cam.LocalRotation));
        float t = MathF.Tan(Data.cameraFOV * MathF.PI / 360f);
        float y = local.Y / (local.Z * t);
        float x = local.X / (local.Z * t * Aspect);
        return new Vector2(0.5f + x / 2f, 0.5f + y / 2f);
    }

    /// <summary>The finished template's root.</summary>
    public Entity Build()
    {
        // A ragdoll flung out of the room (over a wall, round a floor's edge) must still die, or the level could
        // never be won: a wide volume far below kills at once whatever living part reaches it.
        var pit = new Entity("Out Of Bounds") { Layer = DragProps.VolumeLayer };
        pit.Transform.SetParent(T, false);
        pit.Transform.LocalPosition = new Vector3(CameraPoint.LocalPosition.X, OutOfBoundsTop - 2f, 0);
        var volume = pit.AddComponent<BoxCollider>();
        volume.Size = new Vector3(80f, 4f, 80f);
        volume.IsTrigger = true;
        var lost = pit.AddComponent<DealDamageOverTime>();
        lost.damageRate = 100f;
        lost.forceToApply = 0f;
        Data.NumberOfRagDolls = Ragdolls.Count;
        Data.LevelCameraPoint = CameraPoint;
        return Root;
    }
}

/// <summary>Keeps its entity at a fixed x and z while its height rides with a body's, held between two heights.</summary>
public sealed class CameraRail : Component
{
    public Transform? body;
    public float offsetY;
    public float minY;
    public float maxY = 100f;

    protected override void FixedUpdate()
    {
        if (body == null || body.Entity.IsDestroyed) return;
        var p = Transform.Position;
        Transform.Position = p with { Y = Math.Clamp(body.Position.Y + offsetY, minY, maxY) };
    }
}

/// <summary>Bobs the tutorial's arrow back and forth along where it points, so the eye finds it.</summary>
public sealed class TutorialBob : Component
{
    public RectTransform? rect;
    public Vector2 direction;
    public Vector2 home;

    /// <summary>Canvas units each way, and cycles a second.</summary>
    public float reach = 28f;
    public float rate = 1.6f;

    protected override void Update()
    {
        if (rect == null) return;
        rect.AnchoredPosition = home + direction * (reach * MathF.Sin(Time.TimeSinceStart * rate * MathF.Tau));
    }
}

/// <summary>The tutorial's arrow pictures, one per direction, drawn once.</summary>
public static class TutorialArt
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, Texture2D> Arrows = new();

    /// <summary>A fat white arrow with a dark rim on a clear 128² picture, pointing <paramref name="angle"/> degrees (0 = right).</summary>
    public static Texture2D Arrow(float angle)
    {
        int key = (int)MathF.Round(angle);
        lock (Gate)
        {
            if (Arrows.TryGetValue(key, out var t)) return t;
            Arrows[key] = t = Draw(key * MathF.PI / 180f);
            return t;
        }
    }

    private static Texture2D Draw(float angle)
    {
        const int n = 128;
        var tex = new Texture2D(n, n, "Tutorial Arrow");
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var white = Color.White;
        var rim = new Color(0.1f, 0.1f, 0.18f, 1f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Into the arrow's own frame: u along it (tip at +0.9), v across.
                float px = (x + 0.5f) / n * 2f - 1f, py = (y + 0.5f) / n * 2f - 1f;
                float u = px * c + py * s, v = -px * s + py * c;
                float d = ArrowDistance(u, v);
                Color col = d < -0.07f ? white : d < 0f ? rim : new Color(0, 0, 0, 0);
                tex.SetPixel(x, y, col);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Signed distance-ish to an arrow shape: a shaft from -0.8 to 0.2 and a head from 0.1 to 0.9.</summary>
    private static float ArrowDistance(float u, float v)
    {
        float shaft = MathF.Max(MathF.Abs(v) - 0.2f, MathF.Max(-0.85f - u, u - 0.2f));
        // Head: a triangle with its tip at u = 0.9 and its base at u = 0.1, ±0.55 wide.
        float halfWidth = 0.55f * (0.9f - u) / 0.8f;
        float headDist = MathF.Max((MathF.Abs(v) - halfWidth) * 0.82f, 0.1f - u);
        return MathF.Min(shaft, headDist);
    }
}
