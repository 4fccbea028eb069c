using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;
using static Bonkaroo.Game.Content.RagdollArena.DragLevelSet1;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Drag levels 24–30, the machines: a gym, a crate factory, a graveyard at night, a gas station, an express train, a
/// mine and the air-raid finale. The hazards that come to a ragdoll by themselves (the herd, the helicopter) wait
/// past the first ten seconds, so nobody dies before the player has had a go.
/// </summary>
public static class DragLevelSet5
{
    private static readonly Color Mint = Color.FromHex("#7FE0C3");
    private static readonly Color Plum = Color.FromHex("#5E3A87");
    private static readonly Color Moss = Color.FromHex("#5B7F3A");
    private static readonly Color Rust = Color.FromHex("#A0522D");
    private static readonly Color Coal = Color.FromHex("#3B3B4F");
    private static readonly Color Carriage = Color.FromHex("#C0392B");

    /// <summary>A punching bag and a brain-shock helmet: slam one into the bag, zap the other with the red button.</summary>
    public static Entity Level24()
    {
        var b = new DragLevelBuilder("Level24 Gym Class", DragBackdrops.Sky, Color.FromHex("#FFF1D6"), Sun, 15);
        b.Camera(new Vector3(0, 3.7f, 0), 10.6f);
        Room(b, Teal, Tangerine, 8.6f);
        b.Block("Ceiling", new Vector3(0, 7.4f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        HazardModelsA.PunchingBag(b.T, new Vector3(1.3f, 7.2f, 0), drop: 5.0f);
        var shock = ShockMachine(b.T, new Vector3(-2.25f, 0, 0), 1.2f);
        b.Standing(new Vector3(-0.65f, 0, 0));
        b.Standing(new Vector3(2.15f, 0, 0), -15f);
        b.Tutorial("Tap the red button!", new Vector3(-2.25f, 0.75f, 0), -70f);
        _ = shock;
        return b.Build();
    }

    /// <summary>
    /// A crate pipe feeding a bin across the room while a saw blade patrols a loop overhead: throw the crates at the
    /// ragdolls, or the ragdolls up into the saw's round.
    /// </summary>
    public static Entity Level25()
    {
        var b = new DragLevelBuilder("Level25 Crate Factory", DragBackdrops.Checker, Color.FromHex("#FFCF5C"), Sun, 16);
        b.Camera(new Vector3(0, 3.9f, 0), 10.8f, 50f, updated: true, outline: true);
        Room(b, Slate, Sun, 9f);
        b.Block("Ceiling", new Vector3(0, 8.4f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        // The pipe reaches down from the ceiling to under the screen's buttons, its bin right below it.
        HazardModelsB1.CratePipe(b.T, new Vector3(1.5f, 6.3f, 0), length: 1.95f, delay: 2.5f, maxAlive: 5);
        HazardModelsB1.CrateBin(b.T, new Vector3(1.5f, 0, 0), 1.3f, 0.75f, killDelay: 3f);
        // The saw goes round a box 2.2 m wide, a metre and a half above the heads: it never comes down to them.
        var saw = DragProps.SawBlade(b.T, new Vector3(-1.6f, 5.0f, 0), 0.45f, 90f, 0.35f).Transform.Parent!.Entity;
        // A kinematic body, so its hub and cutting volume go round with it.
        var carrier = saw.AddComponent<Rigidbody>();
        carrier.IsKinematic = true;
        carrier.UseGravity = false;
        PatrolLoop(b.T, saw, 1.4f, new Vector3(-1.6f, 5.0f, 0), new Vector3(0.6f, 5.0f, 0), new Vector3(0.6f, 6.4f, 0), new Vector3(-1.6f, 6.4f, 0));
        b.Ledge(new Vector3(-1.95f, 2.4f, 0), 1.2f, Cream, post: true);
        b.Standing(new Vector3(-2.0f, 2.4f, 0));
        b.Standing(new Vector3(0.2f, 0, 0), 10f);
        return b.Build();
    }

    /// <summary>
    /// A graveyard at night under a flickering lamp: two ragdolls, a laser fence and a herd of zombies that wakes a while
    /// in and comes for the one on the ground.
    /// </summary>
    public static Entity Level26()
    {
        var b = new DragLevelBuilder("Level26 Graveyard Shift", DragBackdrops.Night, Color.FromHex("#B8F2E6"), Lime, 17);
        b.Camera(new Vector3(0, 3.8f, 0), 10.8f);
        Room(b, Moss, Plum, 9f);
        MoverModels.FlickerLamp(b.T, new Vector3(-0.4f, 7.61f, 0), cord: 0.7f);
        b.Block("Lamp Beam", new Vector3(-1.3f, 7.7f, 0), new Vector3(2.6f, 0.18f, DragLevelBuilder.Depth * 0.8f), LevelArt.Iron, ground: false);
        foreach (float x in new[] { -1.2f, 0.3f })
        {
            b.Block("Headstone", new Vector3(x, 0.35f, 0.9f), new Vector3(0.5f, 0.7f, 0.2f), Color.FromHex("#9A9AB0"), ground: false, round: 0.15f);
        }
        // Bolted to the right wall, clear of the herd's file underneath.
        b.Ledge(new Vector3(1.9f, 3.6f, 0), 1.4f, Slate);
        HazardModelsA.Laser(b.T, new Vector3(-2.6f, 5.2f, 0), new Vector3(1.0f, 5.2f, 0));
        var bait = b.Standing(new Vector3(-1.9f, 0, 0));
        b.Standing(new Vector3(2.0f, 3.6f, 0), -10f);
        var herd = HazardModelsB2.ZombieHerd(b.T, new Vector3(1.0f, 0, 0), bait, count: 3, spacing: 0.6f, moveSpeed: 0.8f);
        // They stand still for twelve seconds: long enough to learn the room, then the graveyard wakes.
        var wake = herd.Entity.AddComponent<DelayedEventCall>();
        wake.delay = 12f;
        wake.autoInvoke = true;
        wake.delayedEvent.AddListener(herd.AttackTarget);
        return b.Build();
    }

    /// <summary>
    /// A conveyor carries a ragdoll up to a gas chamber's shut gate; the lever on the chamber opens it and time slows as
    /// the first one goes in. Another waits on the roof.
    /// </summary>
    public static Entity Level27()
    {
        var b = new DragLevelBuilder("Level27 Gas Station", DragBackdrops.Sunset, Color.FromHex("#FFF1D6"), Color.White, 18);
        b.Camera(new Vector3(0, 3.9f, 0), 10.8f, 50f, updated: true);
        Room(b, Coal, Mint, 9f);
        // The belt runs from the first ragdoll's feet to the gate: drop it on and it rides in (standing on a running
        // belt it topples at once, so it waits on the floor beside it).
        MoverModels.Conveyor(b.T, new Vector3(-0.45f, 0.5f, 0), width: 2.2f, speed: 0.6f);
        var sw = MoverModels.PullSwitchGate(b.T, new Vector3(2.1f, 2.55f, 0), new Vector3(1.6f, 0.5f, 0), width: 1.6f, height: 1.9f, plinth: 0.5f);
        var cue = new Entity("Slow Motion Cue");
        cue.Transform.SetParent(sw.Transform, false);
        // The switch sits on the chamber's floor: the cue fills the gas behind the gate.
        cue.Transform.Position = sw.Transform.Position + new Vector3(0, 0.95f, 0);
        var slow = cue.AddComponent<SlowmoToggler>();
        var moment = cue.AddComponent<SlowMotionMoment>();
        moment.toggler = slow;
        var zone = cue.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1.2f, 1.6f, 1.2f);
        cue.Layer = DragProps.VolumeLayer;
        b.Standing(new Vector3(-2.2f, 0, 0));
        b.Ledge(new Vector3(-1.9f, 4.4f, 0), 1.3f, Sun);
        b.Standing(new Vector3(-1.95f, 4.4f, 0), 10f);
        b.Tutorial("Pull the lever!", new Vector3(2.1f, 3.8f, 0), -30f);
        return b.Build();
    }

    /// <summary>
    /// In a rattling train carriage, hills rolling past the windows: three passengers, a punching bag of a strap hanger
    /// and a fan on a shelf by the far wall blowing across the carriage.
    /// </summary>
    public static Entity Level28()
    {
        var b = new DragLevelBuilder("Level28 Express Train", DragBackdrops.Sky, Color.FromHex("#FFD23F"), Sun, 19);
        b.Camera(new Vector3(0, 3.5f, 0), 10.4f);
        b.Floor(-3f, 3f, 0f, Rust, 1.4f);
        b.Wall(-2.8f, 0f, 8.6f, Carriage);
        b.Wall(2.8f, 0f, 8.6f, Carriage);
        var roof = b.Block("Carriage Roof", new Vector3(0, 6.6f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), Carriage, ground: false);
        // The view out: hills scrolling past behind the carriage's open side, framed by a window sill.
        MoverModels.ScrollingStrip(b.T, new Vector3(0, 3.6f, 2.2f), length: 5.6f, speed: -1.6f, segments: 4);
        b.Block("Window Sill", new Vector3(0, 1.6f, 1.7f), new Vector3(5.2f, 0.25f, 0.3f), Cream, ground: false);
        b.Block("Window Top", new Vector3(0, 5.9f, 1.7f), new Vector3(5.2f, 0.25f, 0.3f), Cream, ground: false);
        // The carriage rattles on the rails: the luggage rack and its bags shake for ever.
        var rack = b.Block("Luggage Rack", new Vector3(-1.4f, 5.6f, 0.6f), new Vector3(2.2f, 0.12f, 0.8f), LevelArt.Iron, ground: false);
        LevelArt.Box(rack, new Vector3(0.6f, 0.4f, 0.5f), Tangerine, 0.1f, null, new Vector3(-0.5f, 0.26f, 0));
        LevelArt.Box(rack, new Vector3(0.5f, 0.32f, 0.45f), Teal, 0.1f, null, new Vector3(0.3f, 0.22f, 0));
        var rattle = rack.AddComponent<ContinuousShake>();
        rattle.shake = new Vector3(0.03f, 0.025f, 0f);
        rattle.vibrations = 12;
        var roofRattle = roof.AddComponent<ContinuousShake>();
        roofRattle.shake = new Vector3(0f, 0.015f, 0f);
        roofRattle.vibrations = 8;
        HazardModelsA.PunchingBag(b.T, new Vector3(0.6f, 6.4f, 0), drop: 1.9f);
        HazardModelsA.Fan(b.T, new Vector3(2.3f, 2.6f, 0), blowAngleZ: 180f, reach: 1.6f);
        b.Ledge(new Vector3(2.25f, 2.6f, 0), 0.9f, Cream, post: true);
        b.Standing(new Vector3(-2.1f, 0, 0));
        b.Sitting(new Vector3(-0.8f, 0.9f, 0), facingRight: true);
        b.Block("Seat", new Vector3(-1.2f, 0.45f, 0), new Vector3(0.9f, 0.9f, 1.2f), DragLevelSet1.Sky);
        b.Standing(new Vector3(1.6f, 0, 0), -10f);
        return b.Build();
    }

    /// <summary>
    /// A mine: a cart trundles along the upper gallery and shoves whatever stands on its line over the edge, a bear trap
    /// waits below it and a storm cloud rumbles over the shaft.
    /// </summary>
    public static Entity Level29()
    {
        var b = new DragLevelBuilder("Level29 Down The Mine", DragBackdrops.Checker, Color.FromHex("#FFCF5C"), Sun, 20);
        b.Camera(new Vector3(0, 4.2f, 0), 11.2f, 50f, updated: true, outline: true);
        Room(b, Coal, Rust, 9.5f);
        b.Ledge(new Vector3(-0.5f, 3.9f, 0), 4.2f, Slate, 0.35f);
        MoverModels.MineCart(b.T, new Vector3(-2.0f, 3.9f, 0), new Vector3(-0.3f, 3.9f, 0), speed: 0.9f, delay: 2f);
        HazardModelsB1.BearTrap(b.T, new Vector3(2.05f, 0, 0));
        HazardModelsA.Lightning(b.T, new Vector3(-1.0f, 0, 0), height: 2.6f);
        b.Standing(new Vector3(1.2f, 3.9f, 0), -10f);
        b.Standing(new Vector3(0.3f, 0, 0));
        b.Standing(new Vector3(-2.25f, 0, 0), 10f);
        return b.Build();
    }

    /// <summary>
    /// The finale: four ragdolls, a cannon on the battlements, a zombie herd at the gate, a brain-shock machine and, once
    /// twenty seconds are up, a bombing helicopter.
    /// </summary>
    public static Entity Level30()
    {
        var b = new DragLevelBuilder("Level30 Air Raid Finale", DragBackdrops.PolkaDots, Color.FromHex("#FFFFFF"), Sun, 21);
        b.Camera(new Vector3(0, 4.6f, 0), 12.4f, 50f, updated: true, outline: true);
        const float half = 3.2f;
        Room(b, Grape, Berry, 10f, half);
        b.Ledge(new Vector3(-2.2f, 3.8f, 0), 1.6f, Sun);
        var cannon = HazardModelsB1.Cannon(b.T, new Vector3(-2.45f, 3.8f, 0), facingRight: true, elevation: 10f, stackRows: 2);
        // Its fuse is lit at 22 s: first shot a second and a half later, at the one on the far ledge.
        cannon.Enabled = false;
        var fuse = cannon.Entity.AddComponent<SwitchOnCue>();
        fuse.target = cannon;
        var match = cannon.Entity.AddComponent<DelayedEventCall>();
        match.delay = 22f;
        match.autoInvoke = true;
        match.delayedEvent.AddListener(fuse.SwitchOn);
        b.Ledge(new Vector3(2.3f, 4.4f, 0), 1.4f, Sun);
        b.Standing(new Vector3(2.4f, 4.4f, 0), -10f);
        ShockMachine(b.T, new Vector3(-2.6f, 0, 0), 1.1f);
        b.Standing(new Vector3(-1.15f, 0, 0));
        var bait = b.Standing(new Vector3(0.7f, 0, 0), -10f);
        b.Standing(new Vector3(-0.2f, 0, 0), 10f);
        var herd = HazardModelsB2.ZombieHerd(b.T, new Vector3(2.2f, 0, 0), bait, count: 2, spacing: 0.45f, moveSpeed: 0.7f);
        var wake = herd.Entity.AddComponent<DelayedEventCall>();
        wake.delay = 14f;
        wake.autoInvoke = true;
        wake.delayedEvent.AddListener(herd.AttackTarget);
        // The helicopter waits at the end of its route for twenty seconds, then starts its bombing runs: the player
        // has that long to finish the four before the raid comes to finish them.
        var heli = HazardModelsB2.Helicopter(b.T, new Vector3(0.2f, 7.0f, 0), span: 1.4f, period: 8f);
        var route = heli.GetComponent<ClipPlayer>()!;
        route.PlayAutomatically = false;
        var late = heli.Entity.AddComponent<DelayedPlayAnimation>();
        late._animation = route;
        late.delay = 20f;
        late.autoInvoke = true;
        return b.Build();
    }

    /// <summary>
    /// The brain-shock machine with its console's solid cut down to 0.48 m: the red button's tap sphere sits in the
    /// console's top, and a full-height block would start the button inside it (nobody stands on the console).
    /// </summary>
    private static BrainShockMachine ShockMachine(Transform parent, Vector3 at, float reach)
    {
        var machine = HazardModelsA.BrainShock(parent, at, reach);
        if (machine.Transform.Find("Console")?.Entity.GetComponent<BoxCollider>() is { } console)
        {
            console.Size = new Vector3(0.8f, 0.48f, 0.7f);
            console.Center = new Vector3(0, -0.06f, 0);
        }
        return machine;
    }

    /// <summary>
    /// Sends <paramref name="mover"/> round <paramref name="corners"/> and back to the first, for ever, at
    /// <paramref name="speed"/> m/s (a <see cref="SimplePathFollower"/> on the way points, left in the level).
    /// </summary>
    private static SimplePathFollower PatrolLoop(Transform parent, Entity mover, float speed, params Vector3[] corners)
    {
        var path = mover.AddComponent<SimplePathFollower>();
        path.moveSpeed = speed;
        path.restartOnComplete = true;
        path.loopPath = true;
        for (int i = 0; i < corners.Length; i++)
        {
            var point = new Entity($"Patrol Point {i + 1}");
            point.Transform.SetParent(parent, false);
            point.Transform.LocalPosition = corners[(i + 1) % corners.Length];
            point.Transform.LocalRotation = mover.Transform.LocalRotation;
            path.wayPoints.Add(point.Transform);
        }
        return path;
    }
}

/// <summary>Switches <see cref="target"/> on when a level's event calls <see cref="SwitchOn"/>: a cannon whose fuse is lit late.</summary>
public sealed class SwitchOnCue : Component
{
    public Component? target;

    public void SwitchOn()
    {
        if (target != null && !target.IsDestroyed) target.Enabled = true;
    }
}

/// <summary>
/// The first living ragdoll part into its volume slows time to a quarter (its <see cref="SlowmoToggler"/>) for
/// <see cref="hold"/> real seconds, once a level: the moment the gate's victim goes in plays out slowly.
/// </summary>
public sealed class SlowMotionMoment : Component
{
    public SlowmoToggler? toggler;
    public float hold = 1.5f;
    public bool used;
    public float left;

    protected override void OnTriggerEnter(Collider other)
    {
        if (used || toggler == null) return;
        var part = other.GetComponent<RagDollBodyPoint>() ?? other.AttachedRigidbody?.Entity.GetComponent<RagDollBodyPoint>();
        if (part == null) return;
        var handler = part.Entity.GetComponentInParent<RagDollHandler>();
        if (handler != null && !handler.IsAlive) return;
        used = true;
        left = hold;
        toggler.Slowmo(true);
    }

    protected override void Update()
    {
        if (!used || left <= 0f || toggler == null) return;
        left -= (Entity.World ?? World.Current).Clock.UnscaledDeltaTime;
        if (left <= 0f) toggler.Slowmo(false);
    }

    protected override void OnDestroy()
    {
        if (used && left > 0f) toggler?.Slowmo(false);
    }
}
