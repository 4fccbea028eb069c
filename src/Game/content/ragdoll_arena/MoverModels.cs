using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;

using static Bonkaroo.Game.Content.RagdollArena.PropKit;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The drag levels' movers and timed props, built whole: a drifting cloud, a mine cart on its rails, a sliding platform,
/// a spinning bar, a parachute, a pull switch with its gas chamber, a flickering lamp, a conveyor belt and a scrolling
/// backdrop strip. Each builder takes the parent and a point in the level's x-y plane (play at z = 0) and returns the
/// configured component.
/// </summary>
public static class MoverModels
{
    private static Material Mat(string hex, string name, float smooth = 0.35f, float specular = 0.25f) =>
        new(Color.FromHex(hex), name) { Smoothness = smooth, Specular = specular };

    public static readonly Material CloudWhite = new(Color.FromHex("#FFFFFF"), "Cloud") { Smoothness = 0.1f, Specular = 0.05f, Emission = Color.FromHex("#3A4658") };
    public static readonly Material CloudShade = new(Color.FromHex("#DCE8F8"), "Cloud Shade") { Smoothness = 0.1f, Specular = 0.05f, Emission = Color.FromHex("#2A3446") };
    public static readonly Material CartRed = Mat("#E4572E", "Cart Tub", 0.55f, 0.4f);
    public static readonly Material CartRim = Mat("#FFC83D", "Cart Rim", 0.8f, 0.6f);
    public static readonly Material Rail = Mat("#9AA5B1", "Rail", 0.85f, 0.8f);
    public static readonly Material Sleeper = Mat("#8D5B3E", "Sleeper", 0.2f, 0.1f);
    public static readonly Material Ore = Mat("#5C5470", "Ore", 0.3f, 0.2f);
    public static readonly Material Gem = Mat("#4CC9F0", "Gem", 0.95f, 0.9f);
    public static readonly Material CanopyRed = Mat("#FF595E", "Canopy Red", 0.45f, 0.3f);
    public static readonly Material CanopyYellow = Mat("#FFCA3A", "Canopy Yellow", 0.45f, 0.3f);
    public static readonly Material Cord = new(Color.FromHex("#F4F1DE"), "Parachute Cord") { Unlit = true };
    public static readonly Material LeverPlate = Mat("#4A4E69", "Lever Plate", 0.4f, 0.3f);
    public static readonly Material KnobRed = Mat("#E63946", "Lever Knob", 0.8f, 0.7f);
    public static readonly Material GlassPane = new(new Color(0.75f, 0.92f, 1f, 0.28f), "Chamber Glass") { Smoothness = 0.95f, Specular = 0.9f };
    public static readonly Material GasGreen = new(new Color(0.55f, 1f, 0.35f, 0.38f), "Gas") { Unlit = true };
    public static readonly Material GateBars = Mat("#2B2D42", "Gate Bars", 0.7f, 0.5f);
    public static readonly Material Platform = Mat("#7B2CBF", "Platform", 0.5f, 0.35f);
    public static readonly Material PlatformStripe = Mat("#F2F2F2", "Platform Stripe", 0.5f, 0.3f);
    public static readonly Material BulbWarm = new(Color.FromHex("#FFE38A"), "Lamp Bulb") { Unlit = true };
    public static readonly Material LampShade = Mat("#2EC4B6", "Lamp Shade", 0.75f, 0.6f);
    public static readonly Material Hill = Mat("#80ED99", "Strip Hill", 0.15f, 0.05f);
    public static readonly Material HillDark = Mat("#38B000", "Strip Hill Dark", 0.15f, 0.05f);
    public static readonly Material Trunk = Mat("#9C6644", "Strip Trunk", 0.2f, 0.1f);

    private static readonly PhysicMaterial BeltSurface = new() { Friction = 0f };

    private static readonly Lazy<Mesh> _canopy = new(() => BuildCanopy(10, 6, false, Color.FromHex("#FF595E"), Color.FromHex("#FFCA3A")));
    // The underside, lit through the cloth: unlit, a shade deeper than the outside.
    private static readonly Lazy<Mesh> _canopyInside = new(() => BuildCanopy(10, 6, true, Color.FromHex("#E8434A"), Color.FromHex("#F0B324")));
    private static readonly Material CanopyCloth = Mat("#FFFFFF", "Canopy Cloth", 0.45f, 0.3f);
    private static readonly Material CanopyInside = new(Color.White, "Canopy Inside") { Unlit = true };
    private static readonly Lazy<Material> _belt = new(() => new Material(Color.White, "Conveyor Belt")
        { Texture = BeltTexture(), TextureScale = new Vector2(4f, 1f), Smoothness = 0.3f, Specular = 0.2f });

    // ------------------------------------------------------------------ cloud

    /// <summary>
    /// A puffy cartoon cloud at <paramref name="at"/> drifting along x to <paramref name="endX"/> at <paramref name="speed"/>,
    /// then coming back in at <paramref name="startX"/>. Scenery: it has no collider.
    /// </summary>
    public static CloudMovement Cloud(Transform? parent, Vector3 at, float startX, float endX, float speed = 0.4f, float size = 1f)
    {
        var root = Node("Cloud", parent, at);
        var puffs = Node("Puffs", root.Transform, Vector3.Zero);
        puffs.Transform.LocalScale = new Vector3(size);
        (Vector3 at, float r, Material m)[] balls =
        {
            (new(0f, 0.15f, 0f), 0.62f, CloudWhite), (new(-0.62f, -0.05f, 0.05f), 0.46f, CloudWhite),
            (new(0.66f, -0.02f, 0.05f), 0.5f, CloudWhite), (new(-0.28f, 0.42f, 0.1f), 0.42f, CloudWhite),
            (new(0.3f, 0.38f, 0.12f), 0.4f, CloudWhite), (new(-1.05f, -0.2f, 0.1f), 0.3f, CloudShade),
            (new(1.1f, -0.18f, 0.1f), 0.32f, CloudShade), (new(0f, -0.22f, 0.15f), 0.5f, CloudShade),
        };
        foreach (var (p, r, m) in balls) NoShadow(Look(puffs, "Puff", Mesh.Sphere, m, p, new Vector3(r * 2f, r * 1.8f, r * 1.4f)));
        var move = root.AddComponent<CloudMovement>();
        move.startRef = Node("Cloud Start", parent, new Vector3(startX, at.Y, at.Z)).Transform;
        move.endRef = Node("Cloud End", parent, new Vector3(endX, at.Y, at.Z)).Transform;
        move.speed = speed;
        return move;
    }

    // ------------------------------------------------------------------ mine cart

    /// <summary>
    /// A mine cart on rails from <paramref name="from"/> to <paramref name="to"/> (rails' top at their y): it rolls to the end
    /// at <paramref name="speed"/>, waits <paramref name="delay"/>, then is back at the start with a toot. Its tub is a
    /// solid body that shoves what stands on the line.
    /// </summary>
    public static TrainMovement MineCart(Transform? parent, Vector3 from, Vector3 to, float speed = 2f, float delay = 3f)
    {
        var track = Node("Mine Track", parent, from);
        var along = to - from;
        float length = along.Length();
        float angle = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
        var rails = Node("Rails", track.Transform, Vector3.Zero);
        rails.Transform.LocalRotation = VectorMath.Euler(0, 0, angle);
        float over = 0.6f;
        foreach (float z in new[] { -0.35f, 0.35f })
            Look(rails, "Rail", LevelKitMesh.Box(new Vector3(length + 2 * over, 0.08f, 0.08f), 0.02f), Rail, new Vector3(length / 2f, -0.04f, z));
        int sleepers = Math.Max(2, (int)((length + 2 * over) / 0.45f));
        for (int i = 0; i <= sleepers; i++)
            Look(rails, "Sleeper", LevelKitMesh.Box(new Vector3(0.16f, 0.08f, 1f), 0.02f), Sleeper,
                new Vector3(-over + (length + 2 * over) * i / sleepers, -0.12f, 0f));

        var cart = Node("Mine Cart", parent, from);
        cart.Transform.LocalRotation = VectorMath.Euler(0, 0, angle);
        var body = cart.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = cart.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.1f, 0.7f, 0.9f);
        box.Center = new Vector3(0, 0.5f, 0);
        Look(cart, "Tub", LevelKitMesh.Box(new Vector3(1.1f, 0.6f, 0.9f), 0.08f), CartRed, new Vector3(0, 0.5f, 0));
        Look(cart, "Tub Base", LevelKitMesh.Box(new Vector3(0.9f, 0.14f, 0.8f), 0.04f), CartRim, new Vector3(0, 0.2f, 0));
        Look(cart, "Rim", LevelKitMesh.Box(new Vector3(1.2f, 0.1f, 1f), 0.04f), CartRim, new Vector3(0, 0.82f, 0));
        Look(cart, "Band", LevelKitMesh.Box(new Vector3(0.12f, 0.62f, 0.92f), 0.03f), CartRim, new Vector3(-0.3f, 0.5f, 0));
        Look(cart, "Band", LevelKitMesh.Box(new Vector3(0.12f, 0.62f, 0.92f), 0.03f), CartRim, new Vector3(0.3f, 0.5f, 0));
        for (int i = 0; i < 5; i++)
            Look(cart, "Ore", Mesh.Sphere, i == 2 ? Gem : Ore, new Vector3(-0.36f + i * 0.18f, 0.9f + 0.05f * (i % 2), -0.1f + 0.05f * (i % 3)), new Vector3(0.26f));
        foreach (float x in new[] { -0.34f, 0.34f })
            foreach (float z in new[] { -0.4f, 0.4f })
            {
                var wheel = Node("Wheel", cart.Transform, new Vector3(x, 0.12f, z));
                Turned(Look(wheel, "Tyre", Mesh.Cylinder, GateBars, Vector3.Zero, new Vector3(0.26f, 0.04f, 0.26f)), new Vector3(90, 0, 0));
                Turned(Look(wheel, "Hub", Mesh.Cylinder, CartRim, new Vector3(0, 0, z < 0 ? -0.045f : 0.045f), new Vector3(0.1f, 0.01f, 0.1f)), new Vector3(90, 0, 0));
            }
        var move = cart.AddComponent<TrainMovement>();
        move.startPos = Node("Cart Start", parent, from).Transform;
        move.endPos = Node("Cart End", parent, to).Transform;
        move.speed = speed;
        move.delay = delay;
        move.sfx = ArenaSounds.Source(cart, MoverSounds.Toot, 0.55f);
        return move;
    }

    // ------------------------------------------------------------------ platform and spinner

    /// <summary>A purple striped platform <paramref name="width"/> wide shuttling between <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static MoveBetweenPoints SlidingPlatform(Transform? parent, Vector3 a, Vector3 b, float width = 1.6f, float speed = 1.2f, float stay = 1f)
    {
        var root = Node("Sliding Platform", parent, a);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        root.AddComponent<BoxCollider>().Size = new Vector3(width, 0.3f, 1.2f);
        Look(root, "Deck", LevelKitMesh.Box(new Vector3(width, 0.3f, 1.2f), 0.08f), Platform, Vector3.Zero);
        Look(root, "Stripe", LevelKitMesh.Box(new Vector3(width * 1.01f, 0.08f, 1.21f), 0.03f), PlatformStripe, Vector3.Zero);
        // A guide rail behind it from end to end, with a stop at each end.
        var pa = Node("Platform A", parent, a);
        var pb = Node("Platform B", parent, b);
        var span = b - a;
        float spanLength = span.Length();
        var guide = Node("Platform Guide", parent, (a + b) / 2f);
        guide.Transform.LocalRotation = VectorMath.Euler(0, 0, MathF.Atan2(span.Y, span.X) * 180f / MathF.PI - 90f);
        Look(guide, "Rail", LevelKitMesh.Box(new Vector3(0.1f, spanLength + 0.4f, 0.1f), 0.03f), Rail, new Vector3(0, 0, 0.66f));
        Look(guide, "Stop", Mesh.Sphere, DragProps.Hazard, new Vector3(0, -spanLength / 2f - 0.2f, 0.66f), new Vector3(0.18f));
        Look(guide, "Stop", Mesh.Sphere, DragProps.Hazard, new Vector3(0, spanLength / 2f + 0.2f, 0.66f), new Vector3(0.18f));
        var move = root.AddComponent<MoveBetweenPoints>();
        move.pointA = pa.Transform;
        move.pointB = pb.Transform;
        move.moveSpeed = speed;
        move.stayDuration = stay;
        return move;
    }

    /// <summary>A striped bar <paramref name="length"/> long spinning about z round its hub at <paramref name="at"/>: it bats ragdolls about.</summary>
    public static SpinAround SpinningBar(Transform? parent, Vector3 at, float length = 2.4f, float degreesPerSecond = 120f)
    {
        var root = Node("Spinning Bar", parent, at);
        Turned(Look(root, "Hub Mount", Mesh.Cylinder, LeverPlate, new Vector3(0, 0, 0.45f), new Vector3(0.5f, 0.25f, 0.5f)), new Vector3(90, 0, 0));
        var bar = Node("Bar", root.Transform, Vector3.Zero);
        var rb = bar.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        bar.AddComponent<BoxCollider>().Size = new Vector3(length, 0.24f, 0.5f);
        int n = 6;
        for (int i = 0; i < n; i++)
            Look(bar, "Bar Piece", LevelKitMesh.Box(new Vector3(length / n, 0.24f, 0.4f), 0.02f), i % 2 == 0 ? CartRed : PlatformStripe,
                new Vector3(-length / 2f + length / n * (i + 0.5f), 0, 0));
        Turned(Look(bar, "Hub", Mesh.Cylinder, CartRim, new Vector3(0, 0, -0.1f), new Vector3(0.34f, 0.2f, 0.34f)), new Vector3(90, 0, 0));
        var spin = bar.AddComponent<SpinAround>();
        spin.axis = Axis.z;
        spin.speed = degreesPerSecond;
        spin.relativeSpace = Bonkaroo.Game.RagdollArena.Space.Self;
        spin.SetRotationVector(); // the axis set after it woke (outside a level build)
        return spin;
    }

    // ------------------------------------------------------------------ parachute

    /// <summary>
    /// A red and yellow parachute whose canopy hangs at <paramref name="at"/> above <paramref name="ragdoll"/>: the ragdoll
    /// floats weightless on the canopy's lines (tied to its chest) until a yank past <paramref name="breakForce"/> N
    /// snaps them; then it falls and the canopy sails off.
    /// </summary>
    public static Parachute Parachute(Transform? parent, Vector3 at, RagDollHandler ragdoll, float breakForce = 700f)
    {
        var root = Node("Parachute", parent, at);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var canopy = Node("Canopy", root.Transform, Vector3.Zero);
        canopy.Transform.LocalRotation = VectorMath.Euler(-15f, 0, 0); // its top tipped towards the camera, so it reads as a dome
        canopy.Transform.LocalScale = new Vector3(2.7f, 0.9f, 1.5f);
        Look(canopy, "Cloth", _canopy.Value, CanopyCloth, Vector3.Zero);
        NoShadow(Look(canopy, "Cloth Inside", _canopyInside.Value, CanopyInside, Vector3.Zero));
        Look(canopy, "Vent", Mesh.Sphere, CanopyYellow, new Vector3(0, 1f, 0), new Vector3(0.11f, 0.13f, 0.2f));
        var chest = ragdoll.GetComponent<Ragdoll>() is { } body ? body[RagdollPart.Chest] : ragdoll.RagDollBodyPoints[0]._rigidbody;
        var joint = root.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = chest;
        joint.Anchor = Vector3.Zero;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.BreakForce = breakForce;
        var lines = root.AddComponent<ParachuteLines>();
        lines.harness = chest?.Transform;
        for (int i = 0; i < 4; i++)
        {
            float a = (i + 0.5f) * MathF.PI / 2f;
            var rim = Node("Line Tie", canopy.Transform, new Vector3(MathF.Cos(a) * 0.5f, 0.03f, MathF.Sin(a) * 0.5f));
            var line = rim.AddComponent<LineRenderer>();
            line.Width = 0.025f;
            line.SharedMaterial = Cord;
            line.Color = Cord.Color;
            line.PositionCount = 2;
            lines.lines.Add(line);
        }
        var chute = root.AddComponent<Parachute>();
        chute.ragDoll = ragdoll;
        chute.onReleased.AddListener(lines.FlyAway);
        return chute;
    }

    // ------------------------------------------------------------------ pull switch and gas chamber

    /// <summary>
    /// A pull switch on a post at <paramref name="leverAt"/> and a glass gas chamber standing on <paramref name="chamberAt"/>
    /// (its floor): tap the lever's red knob and it swings down with a clunk, the chamber's barred gate slides up and
    /// the gas hiss comes to full pitch. A ragdoll flung into the green gas chokes in about two seconds. A <paramref name="plinth"/>
    /// of that height (m) holds the chamber up off the ground.
    /// </summary>
    public static PullSwitch PullSwitchGate(Transform? parent, Vector3 leverAt, Vector3 chamberAt, float width = 1.6f, float height = 2.3f,
        float gasDamageRate = 0.9f, float plinth = 0f)
    {
        var root = Node("Pull Switch", parent, leverAt);
        Look(root, "Post", LevelKitMesh.Box(new Vector3(0.16f, 1f, 0.16f), 0.03f), LeverPlate, new Vector3(0, 0.5f, 0.2f));
        Look(root, "Plate", LevelKitMesh.Box(new Vector3(0.6f, 0.8f, 0.16f), 0.06f), LeverPlate, new Vector3(0, 1.2f, 0.2f));
        Look(root, "Plate Stripe", LevelKitMesh.Box(new Vector3(0.62f, 0.12f, 0.17f), 0.03f), DragProps.Hazard, new Vector3(0, 0.9f, 0.2f));
        Look(root, "Up Light", Mesh.Sphere, GasGreenSolid, new Vector3(0.2f, 1.5f, 0.1f), new Vector3(0.09f));
        var arm = Node("Lever Arm", root.Transform, new Vector3(0, 1.2f, 0.05f));
        arm.Transform.LocalRotation = VectorMath.Euler(0, 0, 35f);
        Look(arm, "Pivot", Mesh.Sphere, DragProps.Steel, Vector3.Zero, new Vector3(0.16f));
        Look(arm, "Handle", Mesh.Cylinder, DragProps.Steel, new Vector3(0, 0.3f, 0), new Vector3(0.07f, 0.3f, 0.07f));
        var knob = Look(arm, "Knob", Mesh.Sphere, KnobRed, new Vector3(0, 0.62f, 0), new Vector3(0.26f));
        // The finger taps the knob: a prop with no spring only hears the touch.
        knob.Entity.AddComponent<SphereCollider>().Radius = 0.7f;
        var tap = knob.Entity.AddComponent<DragToucableScript>();
        tap.DragToucableSpringValue = 0f;
        tap.DragToucableSpringValue_Max = 0f;
        var leverClip = new AnimationClip("Lever Pull", 0.35f)
            .AddEulerKey("Lever Arm", 0f, new Vector3(0, 0, 35f))
            .AddEulerKey("Lever Arm", 0.12f, new Vector3(0, 0, -150f))
            .AddEulerKey("Lever Arm", 0.2f, new Vector3(0, 0, -132f))
            .AddEulerKey("Lever Arm", 0.35f, new Vector3(0, 0, -145f));
        var leverPlayer = root.AddComponent<Engine.Animation.AnimationPlayer>();
        leverPlayer.Clip = leverClip;
        leverPlayer.PlayAutomatically = false;

        var chamber = Node("Gas Chamber", parent, chamberAt);
        float w = width, h = height, d = 1.4f;
        Solid(chamber, "Chamber Floor", new Vector3(0, -0.1f, 0), new Vector3(w + 0.3f, 0.2f, d + 0.2f), LeverPlate);
        if (plinth > 0.2f)
            Solid(chamber, "Chamber Plinth", new Vector3(0, -0.1f - plinth / 2f, 0), new Vector3(w + 0.1f, plinth - 0.2f, d), GateBars);
        Solid(chamber, "Chamber Roof", new Vector3(0, h + 0.1f, 0), new Vector3(w + 0.3f, 0.2f, d + 0.2f), LeverPlate);
        Solid(chamber, "Chamber Wall", new Vector3(w / 2f + 0.05f, h / 2f, 0), new Vector3(0.1f, h, d), GlassPane);
        Solid(chamber, "Chamber Back", new Vector3(0, h / 2f, d / 2f + 0.05f), new Vector3(w, h, 0.1f), GlassPane);
        Invisible(chamber, "Chamber Front", new Vector3(0, h / 2f, -d / 2f - 0.05f), new Vector3(w, h, 0.1f));
        foreach (float x in new[] { -w / 2f - 0.05f, w / 2f + 0.05f })
            foreach (float z in new[] { -d / 2f, d / 2f })
                Look(chamber, "Frame", LevelKitMesh.Box(new Vector3(0.12f, h, 0.12f), 0.03f), LeverPlate, new Vector3(x, h / 2f, z));
        Look(chamber, "Warning", LevelKitMesh.Box(new Vector3(w + 0.32f, 0.1f, d + 0.22f), 0.03f), DragProps.Hazard, new Vector3(0, h + 0.02f, 0));
        // The gate is the chamber's left side: a striped barrier hinged at the top that swings out and up, open.
        const float gw = 0.28f;
        var gate = Node("Gate", chamber.Transform, new Vector3(-w / 2f - gw / 2f, h, 0));
        var panel = Node("Gate Panel", gate.Transform, new Vector3(0, -h / 2f, 0));
        var gateBody = panel.AddComponent<Rigidbody>();
        gateBody.IsKinematic = true;
        panel.AddComponent<BoxCollider>().Size = new Vector3(gw, h, d);
        int stripes = 7;
        for (int i = 0; i < stripes; i++)
            Look(panel, "Gate Stripe", LevelKitMesh.Box(new Vector3(gw, h / stripes, d * 0.9f), 0.02f), i % 2 == 0 ? DragProps.Hazard : GateBars,
                new Vector3(0, -h / 2f + h / stripes * (i + 0.5f), 0));
        Look(panel, "Gate Edge", LevelKitMesh.Box(new Vector3(gw + 0.04f, 0.08f, d * 0.92f), 0.02f), DragProps.Steel, new Vector3(0, -h / 2f + 0.04f, 0));
        Turned(Look(gate, "Hinge", Mesh.Cylinder, DragProps.Steel, new Vector3(0, 0, -d / 2f - 0.02f), new Vector3(0.16f, 0.05f, 0.16f)), new Vector3(90, 0, 0));
        var gateClip = new AnimationClip("Gate Open", 0.9f)
            .AddEulerKey("Gate", 0f, Vector3.Zero)
            .AddEulerKey("Gate", 0.6f, new Vector3(0, 0, -100f))
            .AddEulerKey("Gate", 0.75f, new Vector3(0, 0, -84f))
            .AddEulerKey("Gate", 0.9f, new Vector3(0, 0, -90f));
        var gatePlayer = chamber.AddComponent<Engine.Animation.AnimationPlayer>();
        gatePlayer.Clip = gateClip;
        gatePlayer.PlayAutomatically = false;

        var gas = Node("Gas", chamber.Transform, new Vector3(0, h * 0.4f, 0));
        gas.Layer = DragProps.VolumeLayer;
        NoShadow(Look(gas, "Gas Look", LevelKitMesh.Box(new Vector3(w * 0.96f, h * 0.8f, d * 0.9f), 0.2f), GasGreen, Vector3.Zero));
        for (int i = 0; i < 5; i++)
            NoShadow(Look(gas, "Gas Puff", Mesh.Sphere, GasGreen, new Vector3(-w * 0.35f + w * 0.175f * i, h * 0.4f, 0f), new Vector3(0.5f + 0.1f * (i % 2))));
        var trigger = gas.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(w * 0.96f, h * 0.8f, d * 0.9f);
        trigger.IsTrigger = true;
        var hurt = gas.AddComponent<DealDamageOverTime>();
        hurt.damageRate = gasDamageRate;
        hurt.forceToApply = 0.2f;
        var bubbles = gas.AddComponent<ParticleSystem>();
        bubbles.Looping = true;
        bubbles.PlayOnAwake = true;
        bubbles.Duration = 1f;
        bubbles.RateOverTime = 6f;
        bubbles.Shape = ParticleShape.Sphere;
        bubbles.Radius = MathF.Min(w, h) * 0.35f;
        bubbles.StartSpeed = new FloatRange(0.1f, 0.3f);
        bubbles.StartLifetime = new FloatRange(1f, 1.8f);
        bubbles.StartSize = new FloatRange(0.12f, 0.3f);
        bubbles.StartColor = ColorRange.Between(new Color(0.7f, 1f, 0.5f, 0.7f), new Color(0.4f, 0.9f, 0.3f, 0.5f));
        bubbles.MaxParticles = 24;

        var sw = chamber.AddComponent<PullSwitch>();
        sw.switchToggle = leverPlayer;
        sw.boxGateOpen = gatePlayer;
        sw.switchAudio = ArenaSounds.Source(root, MoverSounds.LeverClunk, 0.8f);
        var hiss = ArenaSounds.Source(chamber, MoverSounds.GasHiss, 0.3f);
        hiss.Loop = true;
        hiss.PlayOnAwake = true;
        hiss.Pitch = 0.45f; // a low burble behind the glass until the gate opens
        sw.gasChamberAudio = hiss;
        tap.OnTouch.AddListener(sw.Toggle);
        return sw;
    }

    private static readonly Material GasGreenSolid = new(Color.FromHex("#7CFF4F"), "Switch Light") { Unlit = true };

    // ------------------------------------------------------------------ lamp

    /// <summary>
    /// A lamp hanging <paramref name="cord"/> below a ceiling point <paramref name="at"/>, its bulb flickering between the
    /// <paramref name="colours"/> (warm yellow, dim and dark by default) every <paramref name="flickerDelay"/> seconds.
    /// </summary>
    public static LightFilcker FlickerLamp(Transform? parent, Vector3 at, float cord = 0.8f, float flickerDelay = 0.12f, Color[]? colours = null)
    {
        var root = Node("Flicker Lamp", parent, at);
        Look(root, "Ceiling Rose", Mesh.Cylinder, LeverPlate, new Vector3(0, -0.03f, 0), new Vector3(0.24f, 0.03f, 0.24f));
        Look(root, "Cord", Mesh.Cylinder, GateBars, new Vector3(0, -cord / 2f, 0), new Vector3(0.035f, cord / 2f, 0.035f));
        var shade = Look(root, "Shade", DragProps.Cone, LampShade, new Vector3(0, -cord - 0.35f, 0), new Vector3(0.8f, 0.4f, 0.8f));
        shade.Transform.LocalPosition = new Vector3(0, -cord - 0.3f, 0);
        Look(root, "Shade Cap", Mesh.Sphere, LampShade, new Vector3(0, -cord - 0.02f, 0), new Vector3(0.22f));
        var bulb = NoShadow(Look(root, "Bulb", Mesh.Sphere, BulbWarm, new Vector3(0, -cord - 0.38f, 0), new Vector3(0.3f)));
        var glow = NoShadow(Look(root, "Glow", Mesh.Sphere, new Material(new Color(1f, 0.9f, 0.5f, 0.18f), "Lamp Glow") { Unlit = true },
            new Vector3(0, -cord - 0.45f, 0), new Vector3(0.9f)));
        var flicker = root.AddComponent<LightFilcker>();
        flicker.lightMesh = bulb;
        flicker.flickerDelay = flickerDelay;
        flicker.colors.AddRange(colours ?? new[]
        {
            Color.FromHex("#FFE38A"), Color.FromHex("#FFF6C8"), Color.FromHex("#FFE38A"), Color.FromHex("#B08A3A"), Color.FromHex("#3A3320"),
        });
        var glowFlicker = root.AddComponent<LightFilcker>();
        glowFlicker.lightMesh = glow;
        glowFlicker.flickerDelay = flickerDelay * 1.5f;
        glowFlicker.colors.AddRange(new[] { new Color(1f, 0.9f, 0.5f, 0.2f), new Color(1f, 0.9f, 0.5f, 0.08f), new Color(1f, 0.9f, 0.5f, 0f) });
        return flicker;
    }

    // ------------------------------------------------------------------ conveyor and strip

    /// <summary>
    /// A conveyor belt <paramref name="width"/> wide with its top at <paramref name="at"/>: chevrons scroll along it at
    /// <paramref name="speed"/> m/s (negative: leftwards) and what lies on it is carried along.
    /// </summary>
    public static MaterialOffsetShifting Conveyor(Transform? parent, Vector3 at, float width = 3f, float speed = 1.2f)
    {
        var root = Node("Conveyor", parent, at);
        var top = Node("Belt", root.Transform, new Vector3(0, -0.12f, 0));
        var beltCollider = top.AddComponent<BoxCollider>();
        beltCollider.Size = new Vector3(width, 0.24f, 1.2f);
        // The belt's own grip (below) does what friction would; real friction against a still collider would brake it.
        beltCollider.Material = BeltSurface;
        var belt = Look(top, "Belt Look", Mesh.Box, _belt.Value, Vector3.Zero, new Vector3(width, 0.24f, 1.2f));
        Look(root, "Frame", LevelKitMesh.Box(new Vector3(width + 0.1f, 0.2f, 1.3f), 0.05f), LeverPlate, new Vector3(0, -0.32f, 0));
        foreach (float x in new[] { -width / 2f, width / 2f })
            Turned(Look(root, "Roller", Mesh.Cylinder, DragProps.Hazard, new Vector3(x, -0.14f, 0), new Vector3(0.34f, 0.64f, 0.34f)), new Vector3(90, 0, 0));
        foreach (float x in new[] { -width / 2f + 0.3f, width / 2f - 0.3f })
            Look(root, "Leg", LevelKitMesh.Box(new Vector3(0.14f, 0.6f, 0.14f), 0.03f), LeverPlate, new Vector3(x, -0.7f, 0.45f));
        var carry = top.AddComponent<BeltCarry>();
        carry.speed = speed;
        var scroll = top.AddComponent<MaterialOffsetShifting>();
        scroll.meshRenderer = belt;
        // Four tiles over the width: one tile is width/4 m, so the texture moves speed / (width/4) tiles a second.
        scroll.offsetValue = new Vector2(-speed / (width / 4f), 0f);
        return scroll;
    }

    /// <summary>
    /// A strip of rolling hills and trees <paramref name="length"/> long behind the play (its middle at <paramref name="at"/>,
    /// usually at z 3 or more) scrolling sideways at <paramref name="speed"/>: a train ride's view.
    /// </summary>
    public static EnvironmentScroller ScrollingStrip(Transform? parent, Vector3 at, float length = 4f, float speed = -0.8f, int segments = 4,
        Color? wall = null)
    {
        var root = Node("Scrolling Strip", parent, at);
        // A window on the back wall: sky behind, a frame round it, the hills and trees rolling by inside.
        const float high = 1.5f;
        NoShadow(Look(root, "Window Sky", LevelKitMesh.Box(new Vector3(length, high, 0.05f), 0.01f), WindowSky, new Vector3(0, 0, 0.2f)));
        foreach (float y in new[] { -high / 2f - 0.08f, high / 2f + 0.08f })
            Look(root, "Window Frame", LevelKitMesh.Box(new Vector3(length + 0.32f, 0.16f, 0.3f), 0.04f), Sleeper, new Vector3(0, y, 0));
        foreach (float x in new[] { -length / 2f - 0.08f, length / 2f + 0.08f })
            Look(root, "Window Frame", LevelKitMesh.Box(new Vector3(0.16f, high + 0.32f, 0.3f), 0.04f), Sleeper, new Vector3(x, 0, 0));
        // Wall beside the window, in front of the strip: a segment half out of the window at either end is hidden by it.
        // Paper thin, so the outline (which skips flat meshes) does not draw it.
        float seg0 = length / segments;
        var wallMat = new Material(wall ?? Color.FromHex("#FFE8B8"), "Window Wall") { Smoothness = 0.25f, Specular = 0.2f };
        foreach (float side in new[] { -1f, 1f })
            Look(root, "Window Jamb", LevelKitMesh.Box(new Vector3(seg0 * 0.7f, high + 1.2f, 0.002f), 0f), wallMat,
                new Vector3(side * (length / 2f + 0.16f + seg0 * 0.35f), 0, -0.02f));
        var scroller = root.AddComponent<EnvironmentScroller>();
        scroller.startPoint = Node("Strip Start", root.Transform, new Vector3(-length / 2f, 0, 0)).Transform;
        scroller.endPoint = Node("Strip End", root.Transform, new Vector3(length / 2f, 0, 0)).Transform;
        scroller.scrollSpeed = speed;
        float seg = length / segments;
        for (int i = 0; i < segments; i++)
        {
            var s = Node("Strip Segment", root.Transform, new Vector3(-length / 2f + seg * (i + 0.5f), 0, 0.1f));
            NoShadow(Look(s, "Hill", Mesh.Sphere, i % 2 == 0 ? Hill : HillDark, new Vector3(0, -high / 2f, 0.05f), new Vector3(seg * 1.05f, 0.7f + 0.25f * (i % 3), 0.05f)));
            NoShadow(Look(s, "Trunk", LevelKitMesh.Box(new Vector3(0.07f, 0.35f, 0.03f), 0.01f), Trunk, new Vector3(seg * 0.2f, -0.2f, 0f)));
            NoShadow(Look(s, "Crown", Mesh.Sphere, HillDark, new Vector3(seg * 0.2f, 0.05f, 0f), new Vector3(0.32f, 0.38f, 0.04f)));
            scroller.allSegments.Add(s);
        }
        return scroller;
    }

    private static readonly Material WindowSky = new(Color.FromHex("#9BD8FF"), "Window Sky") { Unlit = true };

    // ------------------------------------------------------------------ pieces

    private static Entity Node(string name, Transform? parent, Vector3 at)
    {
        var e = new Entity(name) { Layer = DragProps.Layer };
        if (parent != null) e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        return e;
    }

    private static Entity Solid(Entity parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var e = Node(name, parent.Transform, at);
        e.AddComponent<BoxCollider>().Size = size;
        Look(e, "Look", LevelKitMesh.Box(size, 0.03f), material, Vector3.Zero);
        return e;
    }

    private static void Invisible(Entity parent, string name, Vector3 at, Vector3 size)
    {
        var e = Node(name, parent.Transform, at);
        e.Layer = PhysicsLayers.IgnoreRaycast;
        e.AddComponent<BoxCollider>().Size = size;
    }

    private static MeshRenderer Look(Entity parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var v = Node(name, parent.Transform, at);
        v.Layer = parent.Layer;
        v.Transform.LocalScale = scale ?? Vector3.One;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// A canopy dome (diameter 1 at y = 0, top at y = 1) of <paramref name="gores"/> panels in two colours, its outside or its
    /// inside: one mesh each, so the outline runs round the canopy and not round every panel. Inside and outside are
    /// separate meshes: sharing points, their welded normals would cancel and the outline would swallow the canopy.
    /// </summary>
    private static Mesh BuildCanopy(int gores, int rings, bool inside, Color a, Color b)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var col = new List<Color>();
        var tri = new List<int>();
        const int cols = 4;
        float shrink = inside ? 0.985f : 1f;
        for (int g = 0; g < gores; g++)
        {
            int start = v.Count;
            float a0 = g * MathF.Tau / gores, a1 = (g + 1) * MathF.Tau / gores;
            for (int r = 0; r <= rings; r++)
            {
                float phi = r / (float)rings * (MathF.PI / 2f); // 0 at the rim, up to the top
                for (int c = 0; c <= cols; c++)
                {
                    float ang = a0 + (a1 - a0) * c / cols;
                    // A little scallop at the rim, as cloth between two lines sags.
                    float sag = r == 0 ? 0.06f * MathF.Sin(MathF.PI * c / cols) : 0f;
                    v.Add(new Vector3(MathF.Cos(ang) * MathF.Cos(phi) * 0.5f * shrink, MathF.Sin(phi) * shrink + sag, MathF.Sin(ang) * MathF.Cos(phi) * 0.5f * shrink));
                    var normal = Vector3.Normalize(new Vector3(MathF.Cos(ang) * MathF.Cos(phi), MathF.Sin(phi), MathF.Sin(ang) * MathF.Cos(phi)));
                    n.Add(inside ? -normal : normal);
                    col.Add(g % 2 == 0 ? a : b);
                }
            }
            for (int r = 0; r < rings; r++)
                for (int c = 0; c < cols; c++)
                {
                    int i0 = start + r * (cols + 1) + c, i1 = i0 + 1, i2 = i0 + cols + 1, i3 = i2 + 1;
                    if (!inside) { tri.Add(i0); tri.Add(i2); tri.Add(i1); tri.Add(i1); tri.Add(i2); tri.Add(i3); }
                    else { tri.Add(i0); tri.Add(i1); tri.Add(i2); tri.Add(i1); tri.Add(i3); tri.Add(i2); }
                }
        }
        var m = new Mesh(inside ? "Canopy Inside" : "Canopy");
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray(), colors: col.ToArray());
        return m;
    }

    /// <summary>A belt tile: dark rubber with a bright chevron pointing along +u.</summary>
    private static Texture2D BeltTexture()
    {
        const int w = 64, h = 32;
        var tex = new Texture2D(w, h, "Conveyor Belt");
        var rubber = Color.FromHex("#3D405B");
        var chevron = Color.FromHex("#FFD23F");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dy = MathF.Abs(y - h / 2f + 0.5f);
                float u = (x + dy * 1.2f) % w;
                bool on = u > 20 && u < 34;
                bool edge = y < 2 || y >= h - 2;
                tex.SetPixel(x, y, edge ? Color.FromHex("#2B2D42") : on ? chevron : rubber);
            }
        return tex;
    }
}

/// <summary>The movers' sounds, synthesised once per process.</summary>
public static class MoverSounds
{
    private static readonly Lazy<AudioClip> _toot = new(BuildToot);
    private static readonly Lazy<AudioClip> _clunk = new(BuildClunk);
    private static readonly Lazy<AudioClip> _hiss = new(BuildHiss);

    /// <summary>A cart's two-note toot with the rattle of wheels on a rail joint.</summary>
    public static AudioClip Toot => _toot.Value;

    /// <summary>A lever thrown: a ratchet click and a heavy metal clunk.</summary>
    public static AudioClip LeverClunk => _clunk.Value;

    /// <summary>Gas hissing from a vent: filtered noise with a slow swell, a seamless 1 s loop.</summary>
    public static AudioClip GasHiss => _hiss.Value;

    private static AudioClip BuildToot()
    {
        var noise = new SoundSynth.Noise(41);
        float phase = 0f;
        return SoundSynth.Render("CartToot", 0.7f, t =>
        {
            // Two notes a fourth apart, reedy (odd harmonics), and a clack-clack of wheels under them.
            float f = t < 0.22f ? 392f : 523.25f;
            phase += MathF.Tau * f / SoundSynth.SampleRate;
            float local = t < 0.22f ? t : t - 0.22f;
            float env = MathF.Min(1f, local * 80f) * (t < 0.22f ? 1f : MathF.Exp(-local * 3f)) * (t < 0.2f || t > 0.24f ? 1f : 0.2f);
            float reed = MathF.Sin(phase) + 0.35f * MathF.Sin(3f * phase) + 0.15f * MathF.Sin(5f * phase);
            float clack = 0f;
            foreach (float at in new[] { 0.05f, 0.14f, 0.45f, 0.54f })
            {
                float age = t - at;
                if (age >= 0f) clack += MathF.Exp(-age / 0.006f);
            }
            return 0.45f * env * reed + 0.5f * clack * noise.Next();
        });
    }

    private static AudioClip BuildClunk()
    {
        var noise = new SoundSynth.Noise(77);
        var band = new SoundSynth.Resonator();
        float phase = 0f;
        return SoundSynth.Render("LeverClunk", 0.45f, t =>
        {
            float ratchet = 0f;
            for (int i = 0; i < 4; i++)
            {
                float age = t - i * 0.025f;
                if (age >= 0f && t < 0.1f) ratchet += MathF.Exp(-age / 0.003f);
            }
            float hit = t - 0.12f;
            float clunk = 0f;
            if (hit >= 0f)
            {
                phase += MathF.Tau * (150f + 120f * MathF.Exp(-hit / 0.02f)) / SoundSynth.SampleRate;
                clunk = MathF.Sin(phase) * MathF.Exp(-hit / 0.08f) + band.Band(noise.Next(), 2300f, 6f) * 1.4f * MathF.Exp(-hit / 0.05f);
            }
            return 0.5f * ratchet * noise.Next() + clunk;
        });
    }

    private static AudioClip BuildHiss()
    {
        var noise = new SoundSynth.Noise(13);
        var band = new SoundSynth.Resonator();
        return SoundSynth.Render("GasHiss", 1f, t =>
        {
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * t);
            return band.Band(noise.Next(), 4200f, 1.2f) * 0.6f * swell;
        });
    }
}
