using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

using static Bonkaroo.Game.Content.RagdollArena.PropKit;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Four hazards of the drag levels, each a ready entity under a level's root in the x-y play plane (z = 0): the
/// steel bear trap on its chain plate, the big swallowing ball with its lid for a mouth, the cartoon cannon on
/// wheels with its pyramid of balls, and the crate pipe that keeps dropping props, with the bin that clears them.
/// </summary>
public static class HazardModelsB1
{
    private static Material Mat(string hex, string name, float smooth = 0.35f, float specular = 0.25f) =>
        new(Color.FromHex(hex), name) { Smoothness = smooth, Specular = specular };

    public static readonly Material TrapSteel = Mat("#AEB8C6", "Trap Steel", 0.9f, 0.85f);
    public static readonly Material TrapDark = Mat("#4A5060", "Trap Plate", 0.55f, 0.4f);
    public static readonly Material TrapTooth = Mat("#F2F5FA", "Trap Tooth", 0.95f, 0.9f);
    public static readonly Material TrapPan = Mat("#E63946", "Trap Pan", 0.6f, 0.4f);
    public static readonly Material Chain = Mat("#8A93A3", "Chain", 0.85f, 0.75f);
    public static readonly Material BallTop = Mat("#9B5DE5", "Swallow Ball Top", 0.92f, 0.85f);
    public static readonly Material BallBottom = Mat("#FFFFFF", "Swallow Ball Bottom", 0.92f, 0.85f);
    public static readonly Material BallBand = Mat("#22223B", "Swallow Ball Band", 0.7f, 0.5f);
    public static readonly Material BallMouth = new(Color.FromHex("#5A0F2E"), "Swallow Ball Mouth") { Smoothness = 0.4f, Specular = 0.2f };
    public static readonly Material BallTongue = Mat("#FF6F91", "Swallow Ball Tongue", 0.7f, 0.4f);
    public static readonly Material EyeWhite = Mat("#FFFFFF", "Eye White", 0.8f, 0.6f);
    public static readonly Material EyePupil = Mat("#1B1B2F", "Eye Pupil", 0.9f, 0.8f);
    public static readonly Material Shine = new(new Color(1f, 1f, 1f, 0.6f), "Hazard Shine") { Unlit = true };
    public static readonly Material CannonIron = Mat("#2B2D42", "Cannon Iron", 0.85f, 0.7f);
    public static readonly Material CannonBrass = Mat("#FFC83D", "Cannon Brass", 0.85f, 0.7f);
    public static readonly Material CannonWood = Mat("#C46A2B", "Cannon Wood", 0.3f, 0.15f);
    public static readonly Material CannonWoodDark = Mat("#7F3F1A", "Cannon Wood Dark", 0.3f, 0.15f);
    public static readonly Material CannonHole = new(Color.FromHex("#07080F"), "Cannon Hole") { Unlit = true };
    public static readonly Material PipeGreen = Mat("#FF7F11", "Pipe Orange", 0.75f, 0.55f);
    public static readonly Material PipeRim = Mat("#5C6270", "Pipe Rim", 0.85f, 0.7f);
    public static readonly Material BinBlue = Mat("#3A86FF", "Bin Blue", 0.6f, 0.4f);
    public static readonly Material BinInside = new(Color.FromHex("#10142A"), "Bin Inside") { Unlit = true };

    private static readonly Lazy<Mesh> _dome = new(() => BuildDome(28, 10));
    private static readonly Lazy<Mesh> _disc = new(() => Mesh.CreateCylinder(0.5f, 0.02f, 32));

    /// <summary>A half ball of radius 0.5 over y = 0 with its base closed.</summary>
    public static Mesh Dome => _dome.Value;

    // ------------------------------------------------------------------ bear trap

    /// <summary>Jaw angle of the open trap (degrees each side, from shut).</summary>
    public const float JawOpenAngle = 52f;

    private static readonly Lazy<AnimationClip> _trapSnap = new(() => new AnimationClip("Bear Trap Snap", 0.3f)
        .AddEulerKey("Jaw Left", 0f, new Vector3(0, 0, JawOpenAngle))
        .AddEulerKey("Jaw Left", 0.06f, new Vector3(0, 0, -4f))
        .AddEulerKey("Jaw Left", 0.12f, new Vector3(0, 0, 2f))
        .AddEulerKey("Jaw Left", 0.3f, Vector3.Zero)
        .AddEulerKey("Jaw Right", 0f, new Vector3(0, 0, -JawOpenAngle))
        .AddEulerKey("Jaw Right", 0.06f, new Vector3(0, 0, 4f))
        .AddEulerKey("Jaw Right", 0.12f, new Vector3(0, 0, -2f))
        .AddEulerKey("Jaw Right", 0.3f, Vector3.Zero)
        .AddPositionKey("Pan", 0f, new Vector3(0, 0.1f, 0))
        .AddPositionKey("Pan", 0.05f, new Vector3(0, 0.05f, 0))
        .AddPositionKey("Pan", 0.3f, new Vector3(0, 0.05f, 0))
        .AddScaleKey("Plate", 0f, Vector3.One)
        .AddScaleKey("Plate", 0.06f, new Vector3(1.08f, 0.6f, 1.08f))
        .AddScaleKey("Plate", 0.16f, new Vector3(0.97f, 1.1f, 0.97f))
        .AddScaleKey("Plate", 0.3f, Vector3.One));

    /// <summary>
    /// A steel bear trap standing on <paramref name="at"/> (its plate's underside), jaws of radius 0.42 m flung wide
    /// open with white teeth, a red pan in the middle and a chain to a stake. The first living body part on the pan
    /// snaps the jaws shut round it; the shut jaws bite with <paramref name="biteRate"/> a step per part inside (a
    /// standing ragdoll has five or six parts in the ring, so at 1 it dies some 0.4 s after the snap). With <paramref name="resetAfterDelay"/> it opens again after
    /// <paramref name="resetDelay"/> s while its catch lives (give it a gentler bite, or the catch is dead by then).
    /// </summary>
    public static BearTrap BearTrap(Transform parent, Vector3 at, bool resetAfterDelay = false, float resetDelay = 1f, float biteRate = 1f)
    {
        const float r = 0.42f;
        var root = Static("Bear Trap", parent, at, 0f);
        var plate = Child(root, "Plate", Vector3.Zero);
        Look(plate, "Base Plate", LevelKitMesh.Box(new Vector3(1.3f, 0.06f, 0.6f), 0.025f), TrapDark, new Vector3(0, 0.03f, 0));
        Look(plate, "Spring Left", Mesh.Cylinder, TrapSteel, new Vector3(-0.57f, 0.07f, 0), new Vector3(0.1f, 0.04f, 0.5f)).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        Look(plate, "Spring Right", Mesh.Cylinder, TrapSteel, new Vector3(0.57f, 0.07f, 0), new Vector3(0.1f, 0.04f, 0.5f)).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        var pan = Child(root, "Pan", new Vector3(0, 0.1f, 0));
        Look(pan, "Pan Disc", Mesh.Cylinder, TrapPan, Vector3.Zero, new Vector3(0.36f, 0.025f, 0.36f));
        Look(pan, "Pan Stud", Mesh.Sphere, TrapSteel, new Vector3(0, 0.02f, 0), new Vector3(0.08f, 0.05f, 0.08f));
        // The chain: links alternately face-on and edge-on, running off the plate's left end to a stake.
        for (int i = 0; i < 5; i++)
        {
            var link = Look(root, "Chain Link", LevelKitMesh.Box(new Vector3(0.14f, 0.05f, 0.07f), 0.024f), Chain,
                new Vector3(-0.72f - i * 0.11f, 0.03f, 0.05f));
            link.Transform.LocalRotation = VectorMath.Euler(i % 2 == 0 ? 0 : 90, 0, 0);
        }
        Look(root, "Stake", Cone_(), TrapSteel, new Vector3(-1.3f, 0.18f, 0.05f), new Vector3(0.08f, -0.22f, 0.08f));
        Look(root, "Stake Ring", Mesh.Cylinder, Chain, new Vector3(-1.3f, 0.2f, 0.05f), new Vector3(0.14f, 0.02f, 0.14f));

        // The jaws: half rings hinged at the plate's middle; shut (0°) they close into one ring round the catch.
        var hinge = new Vector3(0, 0.08f, 0);
        Jaw(root, "Jaw Left", hinge, r, -1f, JawOpenAngle);
        Jaw(root, "Jaw Right", hinge, r, 1f, -JawOpenAngle);

        var trap = root.AddComponent<BearTrap>();
        trap.resetAfterDelay = resetAfterDelay;
        trap.resetDelay = resetDelay;
        // The pan: what a foot treads on (a trigger, so the foot stands on the floor below it, not on the plate).
        var panTrigger = root.AddComponent<BoxCollider>();
        // 0.45 m tall: a foot dropping on it at 8 m/s is inside a step before it strikes the floor, alive.
        panTrigger.Center = new Vector3(0, 0.26f, 0);
        panTrigger.Size = new Vector3(0.8f, 0.45f, 0.6f);
        panTrigger.IsTrigger = true;
        trap.colliders.Add(panTrigger);
        // Shut: two steel cheeks hold the leg from the sides, and the teeth bite what is between them.
        foreach (float side in new[] { -1f, 1f })
        {
            var cheek = root.AddComponent<BoxCollider>();
            cheek.Center = new Vector3(side * (r + 0.02f), hinge.Y + r, 0);
            cheek.Size = new Vector3(0.08f, r * 1.6f, 0.5f);
            cheek.Enabled = false;
            trap.jawColliders.Add(cheek);
        }
        var bite = Child(root, "Bite", hinge + new Vector3(0, r, 0));
        bite.Layer = DragProps.VolumeLayer;
        var biteZone = bite.AddComponent<SphereCollider>();
        biteZone.Radius = r + 0.05f;
        biteZone.IsTrigger = true;
        biteZone.Enabled = false;
        trap.jawColliders.Add(biteZone);
        var hurt = bite.AddComponent<DealDamageOverTime>();
        hurt.damageRate = biteRate;
        hurt.forceToApply = 0.3f;

        var anim = root.AddComponent<ClipPlayer>();
        anim.Clip = _trapSnap.Value;
        anim.PlayAutomatically = false;
        trap.trapAnimation = anim;
        trap.sfx = ArenaSounds.Source(root, HazardSoundsB1.TrapSnap, 0.9f);
        return trap;
    }

    /// <summary>One jaw: a half ring of steel with teeth along its inner edge, turned <paramref name="openAngle"/> open.</summary>
    private static void Jaw(Entity root, string name, Vector3 hinge, float r, float side, float openAngle)
    {
        var jaw = Child(root, name, hinge);
        jaw.Transform.LocalRotation = VectorMath.Euler(0, 0, openAngle);
        const int pieces = 7;
        for (int i = 0; i < pieces; i++)
        {
            // From the bottom of the ring (-90°) round this side to the top (+90°).
            float a = (-90f + 180f * (i + 0.5f) / pieces) * MathF.PI / 180f;
            var p = new Vector3(side * r * MathF.Cos(a), r + r * MathF.Sin(a), 0);
            var bar = Look(jaw, "Jaw Bar", LevelKitMesh.Box(new Vector3(0.07f, r * MathF.PI / pieces + 0.03f, 0.1f), 0.025f), TrapSteel, p);
            bar.Transform.LocalRotation = VectorMath.Euler(0, 0, side * (a * 180f / MathF.PI));
        }
        // Teeth point at the ring's centre; the two jaws' teeth sit between each other's, so they mesh when shut.
        const int teeth = 5;
        for (int i = 0; i < teeth; i++)
        {
            float a = (-90f + 180f * (i + (side > 0 ? 0.3f : 0.7f)) / teeth) * MathF.PI / 180f;
            var dir = new Vector3(side * MathF.Cos(a), MathF.Sin(a), 0);
            var p = new Vector3(0, r, 0) + dir * (r - 0.03f);
            var tooth = Look(jaw, "Tooth", Cone_(), TrapTooth, p, new Vector3(0.09f, 0.15f, 0.07f));
            tooth.Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, -dir);
        }
    }

    // ------------------------------------------------------------------ swallowing ball

    private static readonly Lazy<AnimationClip> _ballTrapRight = new(() => BallTrapClip(1f));
    private static readonly Lazy<AnimationClip> _ballTrapLeft = new(() => BallTrapClip(-1f));

    /// <summary>The lid flies open, gapes and chews while the catch comes in, and claps shut at the end.</summary>
    private static AnimationClip BallTrapClip(float side) => new AnimationClip(Pockeball.TrapClipName, Pockeball.SwallowTime)
        .AddEulerKey("Body/Lid", 0f, Vector3.Zero)
        .AddEulerKey("Body/Lid", 0.12f, new Vector3(0, 0, side * 58f))
        .AddEulerKey("Body/Lid", 0.3f, new Vector3(0, 0, side * 50f))
        .AddEulerKey("Body/Lid", 0.45f, new Vector3(0, 0, side * 56f))
        .AddEulerKey("Body/Lid", 0.62f, new Vector3(0, 0, side * 52f))
        .AddEulerKey("Body/Lid", 0.71f, new Vector3(0, 0, side * -3f))
        .AddEulerKey("Body/Lid", 0.75f, Vector3.Zero)
        .AddScaleKey("Body", 0f, Vector3.One)
        .AddScaleKey("Body", 0.1f, new Vector3(1.07f, 0.95f, 1.07f))
        .AddScaleKey("Body", 0.25f, new Vector3(0.98f, 1.03f, 0.98f))
        .AddScaleKey("Body", 0.6f, Vector3.One)
        .AddScaleKey("Body", 0.72f, new Vector3(1.1f, 0.9f, 1.1f))
        .AddScaleKey("Body", 0.75f, Vector3.One);

    /// <summary>
    /// A big glossy ball of <paramref name="radius"/> sitting on <paramref name="at"/>: a violet lid with googly eyes
    /// over a white bottom, a dark band with a white button. A living body part touching it opens the lid (a
    /// mouth hinged at the back, <paramref name="mouthRight"/>: opening towards +x), draws the ragdoll in, shrinks
    /// it, swallows it and claps shut; then the ball spins.
    /// </summary>
    public static Pockeball SwallowBall(Transform parent, Vector3 at, float radius = 0.85f, bool mouthRight = true)
    {
        float d = radius * 2f;
        float side = mouthRight ? 1f : -1f;
        var root = Static("Swallow Ball", parent, at + new Vector3(0, radius, 0), 0f);
        // A ragdoll flung into the ball is the ball's to eat: were the knock to kill it first, it would die on the
        // ball's skin and lie on top of it, a dead part that the ball no longer takes.
        root.Tag = RagDollHandler.SafeColliderTag;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        rb.IsKinematic = true;
        rb.AngularDrag = 0.6f;
        // Spins on the spot once it has eaten: no sliding, no rolling off.
        rb.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var col = root.AddComponent<SphereCollider>();
        col.Radius = radius;

        var body = Child(root, "Body", Vector3.Zero);
        var bottom = Look(body, "Bottom", Dome, BallBottom, Vector3.Zero, new Vector3(d * 0.995f));
        bottom.Transform.LocalRotation = VectorMath.Euler(180, 0, 0);
        Look(body, "Band", Mesh.Cylinder, BallBand, Vector3.Zero, new Vector3(d * 1.01f, radius * 0.06f, d * 1.01f));
        Look(body, "Mouth", _disc.Value, BallMouth, new Vector3(0, radius * 0.07f, 0), new Vector3(d * 0.93f, 1f, d * 0.93f));
        Look(body, "Tongue", Mesh.Sphere, BallTongue, new Vector3(side * radius * 0.2f, radius * 0.09f, 0), new Vector3(radius * 0.9f, radius * 0.12f, radius * 0.6f));
        // The button on the band, facing the camera.
        var button = Child(body, "Button", new Vector3(0, 0, -radius * 0.99f));
        button.Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
        Look(button, "Button Ring", Mesh.Cylinder, BallBand, Vector3.Zero, new Vector3(radius * 0.5f, 0.04f, radius * 0.5f));
        Look(button, "Button Face", Mesh.Cylinder, BallBottom, new Vector3(0, -0.05f, 0), new Vector3(radius * 0.32f, 0.03f, radius * 0.32f));

        // The lid, hinged at the back edge, opens upwards towards the mouth's side; its eyes look that way.
        var lid = Child(body, "Lid", new Vector3(-side * radius, radius * 0.035f, 0));
        Look(lid, "Lid Shell", Dome, BallTop, new Vector3(side * radius, 0, 0), new Vector3(d));
        NoShadow(Look(lid, "Lid Shine", Mesh.Sphere, Shine, new Vector3(side * radius * 0.62f, radius * 0.78f, -radius * 0.42f),
            new Vector3(radius * 0.32f, radius * 0.2f, radius * 0.1f))).Transform.LocalRotation = VectorMath.Euler(0, 0, side * 25f);
        foreach (float x in new[] { 0.68f, 1.3f })
        {
            var eye = Look(lid, "Eye", Mesh.Sphere, EyeWhite, new Vector3(side * radius * x, radius * 0.5f, -radius * 0.74f), new Vector3(radius * 0.36f, radius * 0.42f, radius * 0.2f));
            Look(eye.Entity, "Pupil", Mesh.Sphere, EyePupil, new Vector3(side * 0.12f, -0.08f, -0.38f), new Vector3(0.5f, 0.5f, 0.4f));
        }

        var target = Child(root, "Swallow Point", new Vector3(0, radius * 0.25f, 0));
        var ball = root.AddComponent<Pockeball>();
        ball._collider = col;
        ball.rb = rb;
        ball.target = target.Transform;
        var anim = root.AddComponent<ClipPlayer>();
        anim.AddClip(mouthRight ? _ballTrapRight.Value : _ballTrapLeft.Value);
        anim.PlayAutomatically = false;
        ball._animation = anim;
        ball.sfx = ArenaSounds.Source(root, HazardSoundsB1.Slurp, 0.85f);
        ball.attractSound = HazardSoundsB1.Slurp;
        ball.closeSound = HazardSoundsB1.Gulp;
        return ball;
    }

    // ------------------------------------------------------------------ cannon

    private static readonly Lazy<AnimationClip> _cannonFire = new(() => new AnimationClip("Cannon Fire", 0.5f)
        .AddPositionKey("Barrel/Tube", 0f, Vector3.Zero)
        .AddPositionKey("Barrel/Tube", 0.04f, new Vector3(-0.18f, 0, 0))
        .AddPositionKey("Barrel/Tube", 0.4f, Vector3.Zero)
        .AddScaleKey("Barrel/Tube", 0f, Vector3.One)
        .AddScaleKey("Barrel/Tube", 0.04f, new Vector3(0.88f, 1.16f, 1.16f))
        .AddScaleKey("Barrel/Tube", 0.14f, new Vector3(1.05f, 0.95f, 0.95f))
        .AddScaleKey("Barrel/Tube", 0.3f, Vector3.One)
        .AddScaleKey("Carriage", 0f, Vector3.One)
        .AddScaleKey("Carriage", 0.05f, new Vector3(1.06f, 0.86f, 1.06f))
        .AddScaleKey("Carriage", 0.18f, new Vector3(0.98f, 1.05f, 0.98f))
        .AddScaleKey("Carriage", 0.35f, Vector3.One));

    /// <summary>
    /// A cartoon cannon on two spoked wheels, its wheels on <paramref name="at"/>, its black barrel with brass bands
    /// raised <paramref name="elevation"/> degrees, pointing to +x (<paramref name="facingRight"/>) or -x, and a
    /// pyramid of <paramref name="stackRows"/> rows of cannon balls behind it. It fires a ball every 1.5 s with
    /// <paramref name="shootForceForward"/> N along the barrel and <paramref name="shootForceUp"/> N across it (one
    /// physics step's force: 500 N sends the 1 kg ball off at 10 m/s).
    /// </summary>
    public static Cannon Cannon(Transform parent, Vector3 at, bool facingRight = true, float elevation = 15f, int stackRows = 2,
        float shootForceForward = 500f, float shootForceUp = 200f)
    {
        const float ballR = 0.2f;
        var root = Static("Cannon", parent, at, 0f);
        if (!facingRight) root.Transform.LocalRotation = VectorMath.Euler(0, 180, 0);

        var carriage = Child(root, "Carriage", new Vector3(0, 0.42f, 0));
        var carriageCol = carriage.AddComponent<BoxCollider>();
        carriageCol.Size = new Vector3(0.9f, 0.3f, 0.5f);
        Look(carriage, "Bed", LevelKitMesh.Box(new Vector3(0.9f, 0.3f, 0.5f), 0.06f), CannonWood, Vector3.Zero);
        Look(carriage, "Trail", LevelKitMesh.Box(new Vector3(0.5f, 0.16f, 0.4f), 0.05f), CannonWoodDark, new Vector3(-0.55f, -0.2f, 0)).Transform.LocalRotation = VectorMath.Euler(0, 0, 18);
        Look(carriage, "Cheek", LevelKitMesh.Box(new Vector3(0.5f, 0.26f, 0.52f), 0.05f), CannonWoodDark, new Vector3(0.05f, 0.2f, 0));
        foreach (float z in new[] { -0.31f, 0.31f })
        {
            var wheel = Child(root, "Wheel", new Vector3(0.12f, 0.3f, z));
            Look(wheel, "Tyre", Mesh.Cylinder, CannonWoodDark, Vector3.Zero, new Vector3(0.62f, 0.05f, 0.62f)).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
            Look(wheel, "Rim", Mesh.Cylinder, CannonWood, new Vector3(0, 0, z < 0 ? -0.01f : 0.01f), new Vector3(0.5f, 0.055f, 0.5f)).Transform.LocalRotation = VectorMath.Euler(90, 0, 0);
            for (int s = 0; s < 4; s++)
                Look(wheel, "Spoke", LevelKitMesh.Box(new Vector3(0.06f, 0.52f, 0.05f), 0.02f), CannonWoodDark, new Vector3(0, 0, z < 0 ? -0.07f : 0.07f))
                    .Transform.LocalRotation = VectorMath.Euler(0, 0, s * 45f);
            Look(wheel, "Hub", Mesh.Sphere, CannonBrass, new Vector3(0, 0, z < 0 ? -0.08f : 0.08f), new Vector3(0.14f, 0.14f, 0.08f));
        }

        var barrel = Child(root, "Barrel", new Vector3(0.05f, 0.7f, 0));
        barrel.Transform.LocalRotation = VectorMath.Euler(0, 0, elevation);
        var tube = Child(barrel, "Tube", Vector3.Zero);
        var side = new Vector3(0, 0, -90);
        Turned(Look(tube, "Barrel Body", Mesh.Cylinder, CannonIron, new Vector3(0.35f, 0, 0), new Vector3(0.42f, 0.5f, 0.42f)), side);
        Turned(Look(tube, "Barrel Neck", Mesh.Cylinder, CannonIron, new Vector3(0.85f, 0, 0), new Vector3(0.34f, 0.2f, 0.34f)), side);
        Turned(Look(tube, "Muzzle Lip", Mesh.Cylinder, CannonIron, new Vector3(1.06f, 0, 0), new Vector3(0.46f, 0.06f, 0.46f)), side);
        Turned(Look(tube, "Muzzle Hole", Mesh.Cylinder, CannonHole, new Vector3(1.1f, 0, 0), new Vector3(0.3f, 0.035f, 0.3f)), side);
        Turned(Look(tube, "Band Back", Mesh.Cylinder, CannonBrass, new Vector3(-0.05f, 0, 0), new Vector3(0.45f, 0.04f, 0.45f)), side);
        Turned(Look(tube, "Band Mid", Mesh.Cylinder, CannonBrass, new Vector3(0.62f, 0, 0), new Vector3(0.4f, 0.035f, 0.4f)), side);
        Look(tube, "Breech Knob", Mesh.Sphere, CannonIron, new Vector3(-0.2f, 0, 0), new Vector3(0.36f));
        Look(tube, "Knob Tip", Mesh.Sphere, CannonBrass, new Vector3(-0.4f, 0, 0), new Vector3(0.12f));
        NoShadow(Look(tube, "Barrel Shine", Mesh.Sphere, Shine, new Vector3(0.4f, 0.14f, -0.15f), new Vector3(0.5f, 0.05f, 0.05f)));
        var muzzle = Child(barrel, "Fire Position", new Vector3(1.15f + ballR + 0.05f, 0, 0));
        muzzle.Transform.LocalRotation = VectorMath.Euler(0, 90, 0); // forward (+z) along the barrel, up across it
        var smoke = Child(muzzle, "Muzzle Smoke", Vector3.Zero);
        var puff = ParticlePresets.DustPuff(smoke.AddComponent<ParticleSystem>(), 12, 0.8f);
        puff.PlayOnAwake = false;
        puff.StartColor = ColorRange.Between(Color.FromHex("#F1EEE8"), Color.FromHex("#C9C3BA"));
        var flash = ParticlePresets.Sparks(Child(muzzle, "Muzzle Flash", Vector3.Zero).AddComponent<ParticleSystem>(), 14, 0.7f);
        flash.PlayOnAwake = false;

        var cannon = root.AddComponent<Cannon>();
        cannon.firePosition = muzzle.Transform;
        cannon.cannonBody = carriage;
        cannon.shootForceForward = shootForceForward;
        cannon.shootForceUp = shootForceUp;
        // The stack behind: rows from the bottom, so the top ball is the last in the list and the first to go.
        var stack = Child(root, "Ball Stack", new Vector3(-1.05f, 0, 0));
        int rows = Math.Max(1, stackRows);
        for (int row = 0; row < rows; row++)
        {
            int n = rows - row;
            for (int i = 0; i < n; i++)
            {
                float x = (i - (n - 1) / 2f) * ballR * 2.02f;
                float y = ballR + row * ballR * 2f * 0.866f;
                cannon.cannonBalls.Add(Ball(stack, new Vector3(x, y, 0), ballR));
            }
        }
        var anim = root.AddComponent<ClipPlayer>();
        anim.Clip = _cannonFire.Value;
        anim.PlayAutomatically = false;
        cannon.fireAnimation = anim;
        cannon.fireSound = ArenaSounds.Source(root, HazardSoundsB1.CannonBoom, 0.9f);
        cannon.firePfx.Add(puff);
        cannon.firePfx.Add(flash);
        return cannon;
    }

    /// <summary>One cannon ball: a resting body in the stack, the template of a shot (1 kg, kept in the play plane).</summary>
    private static Entity Ball(Entity stack, Vector3 at, float r)
    {
        var e = Child(stack, "Cannon Ball", at);
        e.AddComponent<SphereCollider>().Radius = r;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.IsKinematic = true;
        rb.Drag = 0.02f;
        rb.Constraints = DragProps.InPlane;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        Look(e, "Iron", Mesh.Sphere, CannonIron, Vector3.Zero, new Vector3(r * 2f));
        NoShadow(Look(e, "Shine", Mesh.Sphere, Shine, new Vector3(-r * 0.35f, r * 0.4f, -r * 0.75f), new Vector3(r * 0.35f, r * 0.25f, r * 0.12f)));
        return e;
    }

    // ------------------------------------------------------------------ crate pipe and bin

    private static readonly Lazy<AnimationClip> _pipePlop = new(() => new AnimationClip("Pipe Plop", 0.45f)
        .AddScaleKey("Pipe", 0f, Vector3.One)
        .AddScaleKey("Pipe", 0.08f, new Vector3(1.18f, 0.92f, 1.18f))
        .AddScaleKey("Pipe", 0.2f, new Vector3(0.94f, 1.05f, 0.94f))
        .AddScaleKey("Pipe", 0.45f, Vector3.One));

    /// <summary>
    /// A green pipe coming down from a ceiling at <paramref name="mouth"/> (its open end), <paramref name="length"/>
    /// long, that drops a wooden crate every <paramref name="delay"/> seconds with a plop, at most
    /// <paramref name="maxAlive"/> of them in the level at once.
    /// </summary>
    public static ObjectSpawnnerManager CratePipe(Transform parent, Vector3 mouth, float length = 1.2f, float delay = 3f, int maxAlive = 6,
        float crateSize = 0.7f)
    {
        var root = Static("Crate Pipe", parent, mouth, 0f);
        var pipe = Child(root, "Pipe", Vector3.Zero);
        Look(pipe, "Pipe Body", Mesh.Cylinder, PipeGreen, new Vector3(0, length / 2f + 0.2f, 0), new Vector3(crateSize + 0.2f, length / 2f, crateSize + 0.2f));
        Look(pipe, "Pipe Lip", Mesh.Cylinder, PipeRim, new Vector3(0, 0.12f, 0), new Vector3(crateSize + 0.42f, 0.12f, crateSize + 0.42f));
        Look(pipe, "Pipe Hole", Mesh.Cylinder, BinInside, new Vector3(0, -0.002f, 0), new Vector3(crateSize + 0.16f, 0.005f, crateSize + 0.16f));
        Look(pipe, "Pipe Stripe", Mesh.Cylinder, DragProps.Hazard, new Vector3(0, length * 0.6f, 0), new Vector3(crateSize + 0.24f, 0.06f, crateSize + 0.24f));
        NoShadow(Look(pipe, "Pipe Shine", LevelKitMesh.Box(new Vector3(0.06f, length * 0.8f, 0.02f), 0.01f), Shine,
            new Vector3(-(crateSize + 0.2f) * 0.3f, length / 2f + 0.2f, -(crateSize + 0.2f) * 0.46f)));
        // Walls round the pipe's inside, so a crate dropped out of it falls straight down.
        Look(root, "Ceiling Plate", LevelKitMesh.Box(new Vector3(crateSize + 0.8f, 0.12f, 0.9f), 0.03f), DragProps.SteelDark, new Vector3(0, length + 0.2f, 0));
        var spawn = Child(root, "Spawn Point", new Vector3(0, -crateSize / 2f - 0.08f, 0));

        var manager = root.AddComponent<ObjectSpawnnerManager>();
        manager.SpawnPoint = spawn.Transform;
        manager.NextSpawnObjectDelay = delay;
        manager.maxAlive = maxAlive;
        // The crate it copies lives outside every world: a template, never seen itself.
        using (Templates.BuildScope())
        {
            var holder = new Entity("Crate Pipe Template");
            var crate = DragProps.Crate(holder.Transform, new Vector3(0, -crateSize / 2f, 0), crateSize);
            crate.Entity.Transform.SetParent(null, true);
            manager.ObjectTemplate = crate.Entity;
        }
        var anim = root.AddComponent<ClipPlayer>();
        anim.Clip = _pipePlop.Value;
        anim.PlayAutomatically = false;
        manager.spawnAnimation = anim;
        manager.spawnSound = ArenaSounds.Source(root, HazardSoundsB1.Plop, 0.8f);
        return manager;
    }

    /// <summary>
    /// A blue bin <paramref name="width"/> wide standing on <paramref name="at"/>: a prop that drops in is gone
    /// <paramref name="killDelay"/> seconds later (each prop once).
    /// </summary>
    public static ObjectSpawnerTrigger CrateBin(Transform parent, Vector3 at, float width = 1.4f, float height = 0.8f, float killDelay = 2f)
    {
        var root = Static("Crate Bin", parent, at, 0f);
        Solid(root, "Bin Floor", new Vector3(0, 0.06f, 0), new Vector3(width, 0.12f, 1f), BinBlue);
        Solid(root, "Bin Wall Left", new Vector3(-width / 2f + 0.07f, height / 2f, 0), new Vector3(0.14f, height, 1f), BinBlue);
        Solid(root, "Bin Wall Right", new Vector3(width / 2f - 0.07f, height / 2f, 0), new Vector3(0.14f, height, 1f), BinBlue);
        Look(root, "Bin Back", LevelKitMesh.Box(new Vector3(width - 0.2f, height - 0.1f, 0.06f), 0.02f), BinInside, new Vector3(0, height / 2f + 0.05f, 0.45f));
        Look(root, "Bin Stripe", LevelKitMesh.Box(new Vector3(width + 0.02f, 0.1f, 1.02f), 0.03f), DragProps.Hazard, new Vector3(0, height - 0.08f, 0));
        // A recycling arrow ring on the front, so it reads as the place things go.
        for (int i = 0; i < 3; i++)
        {
            var arrow = Child(root, "Arrow", new Vector3(0, height * 0.45f, -0.52f));
            arrow.Transform.LocalRotation = VectorMath.Euler(0, 0, i * 120f);
            Look(arrow, "Arrow Bar", LevelKitMesh.Box(new Vector3(0.18f, 0.05f, 0.02f), 0.015f), DragProps.PadWhite, new Vector3(0, 0.12f, 0));
            Look(arrow, "Arrow Head", Cone_(), DragProps.PadWhite, new Vector3(0.1f, 0.12f, 0), new Vector3(0.08f, 0.08f, 0.02f))
                .Transform.LocalRotation = VectorMath.Euler(0, 0, -90);
        }
        var zone = Child(root, "Bin Zone", new Vector3(0, height / 2f + 0.1f, 0));
        zone.Layer = DragProps.VolumeLayer;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width - 0.3f, height, 0.9f);
        trigger.IsTrigger = true;
        var bin = zone.AddComponent<ObjectSpawnerTrigger>();
        bin.killDelay = killDelay;
        return bin;
    }

    // ------------------------------------------------------------------ pieces

    private static Mesh Cone_() => DragProps.Cone;

    private static Entity Solid(Entity parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var e = Child(parent, name, at);
        e.AddComponent<BoxCollider>().Size = size;
        Look(e, "Look", LevelKitMesh.Box(size, 0.04f), material, Vector3.Zero);
        return e;
    }

    /// <summary>A half ball of radius 0.5 over y = 0, smooth, its flat base closed.</summary>
    private static Mesh BuildDome(int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = ring / (float)rings * MathF.PI / 2f; // 0 at the rim, π/2 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                v.Add(dir * 0.5f);
                n.Add(dir);
            }
        }
        int row = segments + 1;
        for (int ring = 0; ring < rings; ring++)
            for (int s = 0; s < segments; s++)
            {
                int a = ring * row + s, b = a + 1, c = a + row, d = c + 1;
                tri.Add(a); tri.Add(c); tri.Add(b);
                tri.Add(b); tri.Add(c); tri.Add(d);
            }
        int centre = v.Count;
        v.Add(Vector3.Zero); n.Add(-Vector3.UnitY);
        for (int s = 0; s <= segments; s++)
        {
            float theta = s / (float)segments * MathF.Tau;
            v.Add(new Vector3(MathF.Cos(theta) * 0.5f, 0, MathF.Sin(theta) * 0.5f));
            n.Add(-Vector3.UnitY);
        }
        for (int s = 0; s < segments; s++)
        {
            tri.Add(centre); tri.Add(centre + 1 + s); tri.Add(centre + 2 + s);
        }
        var m = new Mesh("Dome");
        m.SetData(v.ToArray(), n.ToArray(), tri.ToArray());
        return m;
    }
}

/// <summary>The four hazards' sounds, synthesised once per process.</summary>
public static class HazardSoundsB1
{
    private static readonly Lazy<AudioClip> _snap = new(BuildSnap);
    private static readonly Lazy<AudioClip> _slurp = new(BuildSlurp);
    private static readonly Lazy<AudioClip> _gulp = new(BuildGulp);
    private static readonly Lazy<AudioClip> _boom = new(BuildBoom);
    private static readonly Lazy<AudioClip> _plop = new(BuildPlop);

    /// <summary>The trap's jaws: a hard steel clack and a short metallic ring.</summary>
    public static AudioClip TrapSnap => _snap.Value;

    /// <summary>The ball pulling its catch in: a rising vacuum slurp.</summary>
    public static AudioClip Slurp => _slurp.Value;

    /// <summary>The ball shutting on its catch: a wet gulp, a lid's clack and a little chime.</summary>
    public static AudioClip Gulp => _gulp.Value;

    /// <summary>The cannon: a punchy boom with a puff of hiss.</summary>
    public static AudioClip CannonBoom => _boom.Value;

    /// <summary>The pipe dropping a crate: a hollow plop.</summary>
    public static AudioClip Plop => _plop.Value;

    private static AudioClip BuildSnap()
    {
        var noise = new SoundSynth.Noise(131);
        var r1 = new SoundSynth.Resonator();
        var r2 = new SoundSynth.Resonator();
        var r3 = new SoundSynth.Resonator();
        return SoundSynth.Render("TrapSnap", 0.5f, t =>
        {
            float n = noise.Next();
            // Two strikes 25 ms apart (each jaw), then the steel rings at inharmonic partials.
            float hit = MathF.Exp(-t / 0.004f) + 0.8f * (t > 0.025f ? MathF.Exp(-(t - 0.025f) / 0.004f) : 0f);
            float click = n * hit;
            float ring = r1.Band(click, 1320f, 30f) * MathF.Exp(-t / 0.18f) + 0.7f * r2.Band(click, 2870f, 40f) * MathF.Exp(-t / 0.12f)
                         + 0.5f * r3.Band(click, 4510f, 50f) * MathF.Exp(-t / 0.08f);
            return 1.2f * click + 6f * ring;
        }, drive: 1.2f);
    }

    private static AudioClip BuildSlurp()
    {
        var noise = new SoundSynth.Noise(141);
        var band = new SoundSynth.Resonator();
        float phase = 0f;
        const float len = 0.75f;
        return SoundSynth.Render("Slurp", len, t =>
        {
            float x = t / len;
            float env = MathF.Min(1f, t / 0.05f) * (1f - 0.6f * x);
            float centre = 350f + 2200f * x * x;
            float air = band.Band(noise.Next(), centre, 4f) * 2.5f;
            phase += MathF.Tau * (180f + 520f * x) / SoundSynth.SampleRate;
            float tone = MathF.Sin(phase + 1.5f * MathF.Sin(phase * 0.5f)) * 0.35f;
            float wobble = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 14f * t);
            return (air + tone) * env * wobble;
        });
    }

    private static AudioClip BuildGulp()
    {
        var noise = new SoundSynth.Noise(151);
        float phase = 0f, bell = 0f, bell2 = 0f;
        return SoundSynth.Render("Gulp", 0.7f, t =>
        {
            // The gulp: a quick downward swoop of a round tone.
            phase += MathF.Tau * (420f * MathF.Exp(-t / 0.06f) + 90f) / SoundSynth.SampleRate;
            float gulp = MathF.Sin(phase) * MathF.Exp(-t / 0.09f);
            float clack = t > 0.08f ? noise.Next() * MathF.Exp(-(t - 0.08f) / 0.006f) : 0f;
            float chime = 0f;
            if (t > 0.12f)
            {
                bell += MathF.Tau * 1568f / SoundSynth.SampleRate;
                bell2 += MathF.Tau * 2093f / SoundSynth.SampleRate;
                float age = t - 0.12f;
                chime = (0.5f * MathF.Sin(bell) + 0.35f * MathF.Sin(bell2)) * MathF.Exp(-age / 0.22f);
            }
            return gulp + 0.8f * clack + 0.5f * chime;
        });
    }

    private static AudioClip BuildBoom()
    {
        var noise = new SoundSynth.Noise(161);
        var low = new SoundSynth.OnePole();
        float phase = 0f;
        return SoundSynth.Render("HazardCannonBoom", 0.9f, t =>
        {
            phase += MathF.Tau * (55f + 140f * MathF.Exp(-t / 0.04f)) / SoundSynth.SampleRate;
            float n = noise.Next();
            float boom = MathF.Sin(phase) * MathF.Exp(-t / 0.25f);
            float blast = low.Low(n, 1200f) * 2.5f * MathF.Exp(-t / 0.12f);
            float crack = n * MathF.Exp(-t / 0.008f);
            return MathF.Tanh(2.2f * (boom + blast + 0.6f * crack));
        }, drive: 1.3f);
    }

    private static AudioClip BuildPlop()
    {
        var noise = new SoundSynth.Noise(171);
        var band = new SoundSynth.Resonator();
        float phase = 0f;
        return SoundSynth.Render("Plop", 0.35f, t =>
        {
            phase += MathF.Tau * (260f + 380f * MathF.Exp(-t / 0.03f)) / SoundSynth.SampleRate;
            float tone = MathF.Sin(phase) * MathF.Exp(-t / 0.07f);
            float puff = band.Band(noise.Next(), 700f, 2f) * MathF.Exp(-t / 0.05f);
            return tone + 0.8f * puff;
        });
    }
}
