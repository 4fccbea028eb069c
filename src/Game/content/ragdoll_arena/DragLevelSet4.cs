using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;
using static Bonkaroo.Game.Content.RagdollArena.DragLevelSet1;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Drag levels 16–23, the machines: a laser, bear traps, a storm cloud, a fan, the swallowing ball, a tornado and a
/// cannon, with platforms, bars, a parachute and belts moving among them. Rooms as in the first sets: about 5.6 m wide,
/// the floor's top at y = 0.
/// </summary>
public static class DragLevelSet4
{
    private static readonly Color Mint = Color.FromHex("#B8F2E6");
    private static readonly Color Coral = Color.FromHex("#FF6B6B");
    private static readonly Color Navy = Color.FromHex("#22577A");

    /// <summary>A ceiling slab over the usual room, its underside at <paramref name="under"/>.</summary>
    private static void Ceiling(DragLevelBuilder b, float under, Color colour, float halfWidth = 2.8f) =>
        b.Block("Ceiling", new Vector3(0, under + 0.2f, 0), new Vector3(2 * halfWidth, 0.4f, DragLevelBuilder.Depth), colour, ground: false);

    /// <summary>
    /// A conveyor whose top is at <paramref name="top"/> (its legs then reach the floor at 1 m below). Its belt is no
    /// ground to stand on: a ragdoll standing there held its spot against the belt (under 10 cm in 25 s), while one that
    /// buckles onto it is carried along.
    /// </summary>
    private static void Belt(DragLevelBuilder b, Vector3 top, float width, float speed)
    {
        MoverModels.Conveyor(b.T, top, width, speed);
        // Unseen rails along the belt's front and back edges, out of the finger's pick: a rider buckling on the moving
        // belt slid off its 1.2 m depth towards the camera within 10 s and never arrived.
        foreach (float z in new[] { -0.66f, 0.66f })
        {
            var rail = new Entity("Belt Rail") { Layer = PhysicsLayers.IgnoreRaycast };
            rail.Transform.SetParent(b.T, false);
            rail.Transform.LocalPosition = top + new Vector3(0, 0.6f, z);
            rail.AddComponent<BoxCollider>().Size = new Vector3(width, 1.2f, 0.1f);
        }
    }


    private static readonly Lazy<Material> _signYellow = new(() => new Material(Color.FromHex("#FFD23F"), "Warning Sign") { Smoothness = 0.3f, Specular = 0.15f });
    private static readonly Lazy<Material> _signInk = new(() => new Material(Color.FromHex("#1B1B22"), "Warning Ink") { Smoothness = 0.2f, Specular = 0.1f });
    private static readonly Lazy<Material> _pinwheel = new(() => new Material(Color.FromHex("#FF6B6B"), "Pinwheel") { Smoothness = 0.4f, Specular = 0.2f });

    private static MeshRenderer Piece(Transform parent, string name, Vector3 at, Vector3 size, Material material, float turnZ = 0f)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = VectorMath.Euler(0, 0, turnZ);
        e.Transform.LocalScale = size;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// A yellow diamond sign with a black "!" at <paramref name="at"/>, always turned to the camera: it comes up a second
    /// into the level and again whenever a ragdoll part enters <paramref name="watch"/> (a volume of
    /// <paramref name="watchSize"/>), and goes five seconds after each time.
    /// </summary>
    private static void WarningSign(DragLevelBuilder b, Vector3 at, Vector3 watch, Vector3 watchSize)
    {
        var sign = new Entity("Warning Sign");
        sign.Transform.SetParent(b.T, false);
        sign.Transform.LocalPosition = at;
        Piece(sign.Transform, "Rim", Vector3.Zero, new Vector3(0.56f, 0.56f, 0.04f), _signInk.Value, 45f);
        Piece(sign.Transform, "Face", new Vector3(0, 0, 0.012f), new Vector3(0.48f, 0.48f, 0.04f), _signYellow.Value, 45f);
        // Its face is its +z, which the look-at turns to the camera.
        Piece(sign.Transform, "Bang", new Vector3(0, 0.05f, 0.04f), new Vector3(0.07f, 0.2f, 0.02f), _signInk.Value);
        Piece(sign.Transform, "Dot", new Vector3(0, -0.11f, 0.04f), new Vector3(0.07f, 0.07f, 0.02f), _signInk.Value);
        sign.AddComponent<LookAtObject_Ragdoll>().ToLookAtObject = b.CameraPoint.Entity;
        sign.AddComponent<AutoDisablerOrDestroyer>().DelayToCheck = 5f;
        sign.SetActive(false);

        var cue = new Entity("Warning Cue");
        cue.Transform.SetParent(b.T, false);
        // The events call a component's methods (a level's copy calls its own copy's), not a closure over this sign.
        var shows = cue.AddComponent<ShowOnCue>();
        shows.target = sign;
        var show = cue.AddComponent<InvokeActionWithDelay>();
        show.delay = 1f;
        show.EventAction.AddListener(shows.Show);

        var near = new Entity("Warning Watch") { Layer = PhysicsLayers.IgnoreRaycast };
        near.Transform.SetParent(b.T, false);
        near.Transform.LocalPosition = watch;
        var box = near.AddComponent<BoxCollider>();
        box.Size = watchSize;
        box.IsTrigger = true;
        var trigger = near.AddComponent<EventTrigger3D>();
        trigger.triggerObjectTag = "Ragdoll";
        trigger.OnEnter.AddListener(shows.ShowFor);
    }

    /// <summary>A pinwheel on a stick that the fan's draught keeps turning (a few degrees a frame).</summary>
    private static void Pinwheel(DragLevelBuilder b, Vector3 at)
    {
        var stick = Piece(b.T, "Pinwheel Stick", at - new Vector3(0, 0.45f, 0), new Vector3(0.05f, 0.9f, 0.05f), _signInk.Value);
        var hub = new Entity("Pinwheel");
        hub.Transform.SetParent(b.T, false);
        hub.Transform.LocalPosition = at + new Vector3(0, 0, -0.05f);
        for (int i = 0; i < 4; i++)
            Piece(hub.Transform, "Vane", Vector3.Transform(new Vector3(0.16f, 0, 0), VectorMath.Euler(0, 0, i * 90f)),
                new Vector3(0.3f, 0.12f, 0.02f), i % 2 == 0 ? _pinwheel.Value : _signYellow.Value, i * 90f + 20f);
        var spin = stick.Entity.AddComponent<AutoRotater_Ragdoll>();
        spin.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = hub, ObjectSpinSpeed = new Vector3(0, 0, -6f), ScaledTime = true });
    }

    /// <summary>A laser across the room over the ragdoll's head: lift it through the beam.</summary>
    public static Entity Level16()
    {
        var b = new DragLevelBuilder("Level16 Laser Fence", DragBackdrops.Night, Color.FromHex("#FF8FA3"), Sun, 15);
        b.Camera(new Vector3(0, 3.5f, 0), 10.2f);
        Room(b, Slate, Navy);
        Ceiling(b, 7.6f, LevelArt.Iron);
        // Its cord long enough that the shade hangs under the screen's buttons and the hint.
        MoverModels.FlickerLamp(b.T, new Vector3(-1.5f, 7.6f, 0), cord: 1.9f);
        // The beam runs wall to wall 0.7 m over the standing head (1.85 m): nothing reaches it without a lift.
        HazardModelsA.Laser(b.T, new Vector3(-2.55f, 2.6f, 0), new Vector3(2.55f, 2.6f, 0));
        b.Ledge(new Vector3(1.6f, 4.6f, 0), 1.6f, Sun, post: false);
        b.Standing(new Vector3(-0.6f, 0, 0));
        b.Tutorial("Lift it into the laser!", new Vector3(0.3f, 2.6f, 0), -60f);
        // A warning by the emitter, up a second in and whenever a part comes near the beam.
        WarningSign(b, new Vector3(-2.1f, 3.3f, 0.3f), new Vector3(0, 2.6f, 0), new Vector3(5f, 1.2f, 1.2f));
        return b.Build();
    }

    /// <summary>Two bear traps on the floor, a ragdoll on each high ledge and a platform sliding between them.</summary>
    public static Entity Level17()
    {
        var b = new DragLevelBuilder("Level17 Snap Happy", DragBackdrops.Sunset, Color.FromHex("#FFF1D6"), Color.White, 16);
        b.Camera(new Vector3(0, 3.7f, 0), 10.8f, 50f, updated: true);
        Room(b, Lime, Tangerine);
        // Clear of the ledges' posts: a ragdoll that just falls off its ledge lands beside its trap, not in it.
        HazardModelsB1.BearTrap(b.T, new Vector3(-0.75f, 0f, 0));
        HazardModelsB1.BearTrap(b.T, new Vector3(1.15f, 0f, 0));
        b.Ledge(new Vector3(-1.95f, 3.4f, 0), 1.3f, Cream, post: true);
        b.Ledge(new Vector3(1.95f, 4.6f, 0), 1.3f, Cream, post: true);
        // It shuttles up and down between the ledges, in the way of a fling straight across.
        MoverModels.SlidingPlatform(b.T, new Vector3(0.1f, 2.2f, 0), new Vector3(0.1f, 5.4f, 0), width: 1.1f, speed: 0.9f);
        b.Standing(new Vector3(-2.0f, 3.4f, 0));
        b.Standing(new Vector3(2.0f, 4.6f, 0), -10f);
        return b.Build();
    }

    /// <summary>A storm cloud striking the middle of the floor between two ragdolls; a harmless cloud drifts by behind.</summary>
    public static Entity Level18()
    {
        var b = new DragLevelBuilder("Level18 Storm Front", DragBackdrops.Sky, Color.FromHex("#FFE066"), Sun, 17);
        b.Camera(new Vector3(0, 3.8f, 0), 10.8f);
        Room(b, Teal, DragLevelSet1.Sky);
        MoverModels.Cloud(b.T, new Vector3(-1.5f, 6.6f, 1.1f), startX: -4.5f, endX: 4.5f, speed: 0.45f, size: 0.7f);
        // The bolt strikes the middle of the room: the ledge's ragdoll and the one by the right wall stand clear of it.
        HazardModelsA.Lightning(b.T, new Vector3(0.2f, 0f, 0), height: 5.2f);
        b.Ledge(new Vector3(-1.9f, 2.8f, 0), 1.4f, Sun, post: true);
        b.Standing(new Vector3(-2.0f, 2.8f, 0));
        b.Standing(new Vector3(1.9f, 0, 0), -15f);
        b.Crate(new Vector3(2.2f, 3.0f, 0), 0.6f);
        b.Ledge(new Vector3(2.2f, 3.0f, 0), 0.9f, Cream);
        return b.Build();
    }

    /// <summary>A fan blowing up at spikes under the ceiling, a bar spinning between it and the ragdolls.</summary>
    public static Entity Level19()
    {
        var b = new DragLevelBuilder("Level19 Hot Air", DragBackdrops.CandyStripes, Color.FromHex("#FFFFFF"), Color.White, 18);
        b.Camera(new Vector3(0, 3.9f, 0), 10.8f, 50f, updated: true, outline: true);
        Room(b, Berry, Mint);
        Ceiling(b, 6.9f, Grape);
        // Blowing straight up: what it catches is pushed into the spikes over it.
        HazardModelsA.Fan(b.T, new Vector3(-1.4f, 0f, 0), blowAngleZ: 90f, reach: 5.2f, windSpeed: 8f);
        DragProps.SpikeBed(b.T, new Vector3(-1.2f, 6.7f, 0), 2.8f, 180f, 4f);
        MoverModels.SpinningBar(b.T, new Vector3(0.6f, 4.4f, 0), length: 1.4f, degreesPerSecond: 100f);
        Pinwheel(b, new Vector3(-2.45f, 1.5f, 0.4f));
        b.Ledge(new Vector3(2.05f, 2.6f, 0), 1.1f, Sun, post: true);
        b.Standing(new Vector3(2.1f, 2.6f, 0));
        b.Standing(new Vector3(0.5f, 0, 0), 10f);
        return b.Build();
    }

    /// <summary>The swallowing ball waits below a ragdoll floating on a parachute; a belt creeps another towards spikes.</summary>
    public static Entity Level20()
    {
        var b = new DragLevelBuilder("Level20 Big Gulp", DragBackdrops.PolkaDots, Color.FromHex("#C77DFF"), Sun, 19);
        b.Camera(new Vector3(0, 4f, 0), 10.8f);
        Room(b, Grape, Sun);
        HazardModelsB1.SwallowBall(b.T, new Vector3(1.7f, 0f, 0), 0.8f, mouthRight: false);
        var floater = b.Standing(new Vector3(-0.9f, 3.9f, 0));
        MoverModels.Parachute(b.T, new Vector3(-0.9f, 6.85f, 0), floater);
        // The ball swallows one ragdoll, once: the second rides a belt on legs that creeps it (a few cm/s once it
        // has buckled onto it) towards the spikes between the belt's end and the ball.
        Belt(b, new Vector3(-1.4f, 1f, 0), 2.4f, 0.16f);
        DragProps.SpikeBed(b.T, new Vector3(0.45f, 0f, 0), 0.8f);
        b.Standing(new Vector3(-1.9f, 1f, 0));
        b.Ledge(new Vector3(2.05f, 4.2f, 0), 1.1f, Cream, post: false);
        b.Standing(new Vector3(2.1f, 4.2f, 0), -10f);
        return b.Build();
    }

    /// <summary>A tornado in the corner, a belt creeping a ragdoll towards it, one on a high ledge and one hanging.</summary>
    public static Entity Level21()
    {
        var b = new DragLevelBuilder("Level21 Twister", DragBackdrops.Checker, Color.FromHex("#FFCF5C"), Sun, 20);
        b.Camera(new Vector3(0, 4f, 0), 10.8f, 50f, updated: true);
        Room(b, Slate, Coral);
        // Turned about, its top flings leftwards over the room: facing the right wall it pinned its catch there.
        var twister = HazardModelsA.Tornado(b.T, new Vector3(1.9f, 0f, 0), height: 4.2f, throwSpeed: 7f);
        twister.Transform.Parent!.LocalRotation = VectorMath.Euler(0, 180, 0);
        // A belt creeping towards the funnel: a rider buckled onto it drifts a few cm/s, the player does the rest.
        Belt(b, new Vector3(-0.2f, 1f, 0), 2.4f, 0.17f);
        b.Standing(new Vector3(-1.2f, 1f, 0));
        // High enough that the funnel's throw passes under it: at 4.2 m it caught a thrown ragdoll, which lived.
        b.Ledge(new Vector3(-1.9f, 5.4f, 0), 1.4f, Sun, post: false);
        b.Standing(new Vector3(-2.0f, 5.4f, 0));
        // Nothing may hang over the funnel: a ledge there pinned what the updraft lifted against its underside.
        b.Block("Lamp Beam", new Vector3(0, 8.4f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        b.Hanging(new Vector3(-0.6f, 7.4f, 0), 0.8f);
        MoverModels.FlickerLamp(b.T, new Vector3(0.75f, 8.2f, 0), cord: 1.4f);
        return b.Build();
    }

    /// <summary>A cannon on a high shelf firing across the room over three ragdolls: lift one into its line of fire.</summary>
    public static Entity Level22()
    {
        var b = new DragLevelBuilder("Level22 Cannon Alley", DragBackdrops.Sunset, Color.FromHex("#FFF1D6"), Color.White, 21);
        b.Camera(new Vector3(0, 4f, 0), 11.2f);
        Room(b, Navy, Tangerine, 10f);
        b.Ledge(new Vector3(-1.7f, 5.2f, 0), 1.9f, LevelArt.Iron);
        // Flat and hard: the ball flies high over the standing heads, strikes the right wall and drops into the
        // catcher under it, whose lip keeps it from bouncing down on the ragdoll below.
        // A metre in from the wall, so its stack of balls stands clear of it.
        HazardModelsB1.Cannon(b.T, new Vector3(-1.25f, 5.2f, 0), facingRight: true, elevation: 0f, stackRows: 2, shootForceForward: 600f, shootForceUp: 60f);
        b.Ledge(new Vector3(1.95f, 3.9f, 0), 1.3f, Sun);
        b.Block("Catcher Lip", new Vector3(1.4f, 4.15f, 0), new Vector3(0.14f, 0.5f, DragLevelBuilder.Depth * 0.8f), LevelArt.Darker(Sun), ground: false);
        MoverModels.SpinningBar(b.T, new Vector3(0.2f, 2.9f, 0), length: 1.2f, degreesPerSecond: 70f);
        MoverModels.SlidingPlatform(b.T, new Vector3(-1.0f, 1.3f, 0), new Vector3(0f, 1.3f, 0), width: 0.8f, speed: 0.5f);
        b.Standing(new Vector3(-2.2f, 0, 0));
        b.Standing(new Vector3(2.1f, 0, 0), -10f);
        b.Standing(new Vector3(0.9f, 0, 0), 10f);
        return b.Build();
    }

    /// <summary>The finale: four ragdolls, a laser fence, a bear trap, a tornado and a platform riding up and down.</summary>
    public static Entity Level23()
    {
        var b = new DragLevelBuilder("Level23 Machine Mayhem", DragBackdrops.Night, Color.FromHex("#7CC6FE"), Sun, 22);
        b.Camera(new Vector3(0, 4.4f, 0), 12.4f, 50f, updated: true, outline: true);
        const float half = 3.3f;
        Room(b, Slate, Grape, 10f, half);
        Ceiling(b, 9f, LevelArt.Iron, half);
        HazardModelsA.Tornado(b.T, new Vector3(-2.1f, 0f, 0), height: 4.4f);
        HazardModelsB1.BearTrap(b.T, new Vector3(0.4f, 0f, 0));
        HazardModelsA.Laser(b.T, new Vector3(-0.9f, 6.3f, 0), new Vector3(3.05f, 6.3f, 0));
        MoverModels.SlidingPlatform(b.T, new Vector3(-0.3f, 2.2f, 0), new Vector3(-0.3f, 4.6f, 0), width: 1f, speed: 0.6f);
        b.Ledge(new Vector3(2.5f, 3.6f, 0), 1.4f, Sun);
        b.Ledge(new Vector3(-2.5f, 5.9f, 0), 1.2f, Cream);
        b.Standing(new Vector3(2.6f, 3.6f, 0), -10f);
        b.Standing(new Vector3(-2.6f, 5.9f, 0));
        b.Standing(new Vector3(1.6f, 0, 0), -10f);
        b.Standing(new Vector3(2.75f, 0, 0), -20f);
        return b.Build();
    }
}

/// <summary>Switches its target entity on when a level's event calls it (a delay running out, a trigger entered).</summary>
public sealed class ShowOnCue : Component
{
    public Entity? target;

    public void Show()
    {
        if (target != null && !target.IsDestroyed) target.SetActive(true);
    }

    public void ShowFor(Collider _) => Show();
}
