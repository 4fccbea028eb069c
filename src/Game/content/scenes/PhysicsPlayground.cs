/*
 * Builds a walled physics yard in the current world and runs its mouse and keyboard play. Build
 * lays out camera, light, blocks, ragdolls, crates and balls, then adds a PlaygroundControl, whose
 * Update reads input from then on. A touch goes through Grab, which ties a spring joint to the
 * body under the ray, is dragged by moving the joint's far end, and ends in Release. The joint,
 * its ray distance and the held body point are shared by those steps, so Release runs first
 * wherever a grab could be left over. Spinner works apart from this, in the fixed step.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// A walled yard to try the physics in: standing and hanging ragdolls, a limp one dropped in, crates, balls and a
/// spinning bar. Drag anything with the mouse (or a finger) and let go to fling it; R resets the yard, Space drops
/// another ragdoll.
/// </summary>
public static class PhysicsPlayground
{
    private static readonly Color Grass = Color.FromHex("#7FB069");
    private static readonly Color WallColour = Color.FromHex("#E7DCC8");
    private static readonly Color Wood = Color.FromHex("#C8914B");
    private static readonly Color Steel = Color.FromHex("#6D7B8D");

    public static void Build()
    {
        // The whole yard goes up inside one deferral scope, so components can have their
        // properties set after AddComponent before the held callbacks run.
        var world = World.Current;
        using (world.DeferCallbacks())
        {
            var sky = RenderSettings.Current;
            sky.SkyTop = Color.FromHex("#5B9BE6");
            sky.SkyHorizon = Color.FromHex("#DCEBFA");
            sky.SkyBottom = Color.FromHex("#9DB0C2");

            var camEntity = new Entity("Main Camera") { Tag = Camera.MainCameraTag };
            camEntity.Transform.Position = new Vector3(0f, 6.5f, -10.5f);
            camEntity.Transform.LookAt(new Vector3(0f, 0.9f, 3f));
            var cam = camEntity.AddComponent<Camera>();
            cam.FieldOfView = 55f;
            cam.OutlineEffect = true;

            var sun = new Entity("Directional Light");
            sun.Transform.Rotation = VectorMath.Euler(new Vector3(50f, -30f, 0f));
            var light = sun.AddComponent<Light>();
            light.Intensity = 1.1f;

            // Tagged for the drag ragdolls' ground probe (key D).
            StaticBlock("Ground", new Vector3(0, -0.5f, 2f), new Vector3(16f, 1f, 22f), Grass).Tag = RagDollHandler.GroundTag;
            // The inner faces leave a floor from x -5 to 5 and z -4 to 8.5, with the ground's top
            // at y = 0. Heights below are therefore measured from the floor.
            StaticBlock("Back Wall", new Vector3(0, 1.5f, 9f), new Vector3(12f, 3f, 1f), WallColour);
            StaticBlock("Left Wall", new Vector3(-5.5f, 1.5f, 2.5f), new Vector3(1f, 3f, 14f), WallColour);
            StaticBlock("Right Wall", new Vector3(5.5f, 1.5f, 2.5f), new Vector3(1f, 3f, 14f), WallColour);
            // Only 0.4 high, so the camera behind it at z -10.5 sees over it into the yard.
            StaticBlock("Front Kerb", new Vector3(0, 0.2f, -4.5f), new Vector3(12f, 0.4f, 1f), WallColour);

            // A gallows beam for the hanging pair.
            StaticBlock("Beam", new Vector3(2.6f, 2.75f, 6.5f), new Vector3(3.6f, 0.25f, 0.25f), Wood);
            // The post tops at 2.7 reach 0.075 into the beam, whose underside is at 2.625, so no
            // gap shows.
            StaticBlock("Post Left", new Vector3(0.85f, 1.35f, 6.5f), new Vector3(0.25f, 2.7f, 0.25f), Wood);
            StaticBlock("Post Right", new Vector3(4.35f, 1.35f, 6.5f), new Vector3(0.25f, 2.7f, 0.25f), Wood);

            // Indices 0 to 4 are used below, so the preset list must hold at least five skins.
            var presets = CharacterSkin.Presets;
            RagdollBuilder.Build(RagdollKind.Standing, new Vector3(-1.6f, 0f, 3.8f), VectorMath.Euler(0f, 195f, 0f), presets[0], "Target A");
            RagdollBuilder.Build(RagdollKind.Standing, new Vector3(-3.4f, 0f, 5.8f), VectorMath.Euler(0f, 165f, 0f), presets[1], "Target B");
            // Hung by the head just under the beam.
            RagdollBuilder.Build(RagdollKind.Hanging, new Vector3(1.8f, 0.75f, 6.5f), VectorMath.Euler(0f, 180f, 0f), presets[2], "Victim A");
            RagdollBuilder.Build(RagdollKind.Hanging, new Vector3(3.4f, 0.75f, 6.5f), VectorMath.Euler(0f, 170f, 0f), presets[3], "Victim B");
            var dropped = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0.6f, 2.4f, 2f), VectorMath.Euler(20f, 140f, 70f), presets[4], "Tumbler");
            dropped.Fling(new Vector3(-1.5f, 1f, 0.5f), new Vector3(2f, 0f, 3f));

            // A pyramid of rows 3, 2 and 1. Row i = 1 starts at x -4.2 + 0.37 = -3.83, about half
            // a step in, at height 0.35 + 0.7 = 1.05, so each crate rests across the two beneath
            // it. The 0.75 step leaves 0.05 between neighbours of width 0.7.
            for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3 - i; k++)
                Crate(new Vector3(-4.2f + k * 0.75f + i * 0.37f, 0.35f + i * 0.7f, 0.8f), 0.7f);
            Ball(new Vector3(3.4f, 0.35f, 0.2f), 0.35f, Color.FromHex("#E94F37"));
            Ball(new Vector3(4.2f, 0.3f, 1.3f), 0.3f, Color.FromHex("#F6AE2D"));
            Ball(new Vector3(2.7f, 0.25f, 1.8f), 0.25f, Color.FromHex("#33A1FD"));

            var bar = StaticBlock("Spinning Bar", new Vector3(0f, 0.45f, -1.5f), new Vector3(4f, 0.3f, 0.3f), Steel);
            // A block has a collider but no body. The bar needs one because Spinner turns it
            // through the Rigidbody, and kinematic keeps gravity and collisions from moving it.
            var barBody = bar.AddComponent<Rigidbody>();
            barBody.IsKinematic = true;
            bar.AddComponent<Spinner>().DegreesPerSecond = 70f;
            var hub = StaticBlock("Bar Hub", new Vector3(0f, 0.15f, -1.5f), new Vector3(0.4f, 0.3f, 0.4f), Steel);
            hub.GetComponent<BoxCollider>()!.Enabled = false; // under the bar, only for looks

            var control = new Entity("Playground");
            control.AddComponent<PlaygroundControl>();
        }
    }

    /// <summary>
    /// The scale carries the size, so mesh and collider follow the same numbers. The entity is
    /// returned so that callers can tag it or add components.
    /// </summary>
    private static Entity StaticBlock(string name, Vector3 position, Vector3 size, Color color)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.Transform.LocalScale = size;
        e.AddComponent<BoxCollider>();
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material(color, name) { Smoothness = 0.15f };
        return e;
    }

    /// <summary>
    /// One unit-sized mesh serves every crate; the entity's scale sizes it, rounding included, so
    /// 0.06 becomes 0.042 on a 0.7 crate. The collider stays a plain box.
    /// </summary>
    private static readonly Mesh CrateMesh = Mesh.CreateRoundedBox(Vector3.One, 0.06f, 2);

    private static void Crate(Vector3 position, float size)
    {
        var e = new Entity("Crate");
        e.Transform.Position = position;
        e.Transform.LocalScale = new Vector3(size);
        e.AddComponent<BoxCollider>();
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 6f;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = CrateMesh;
        r.SharedMaterial = new Material(Wood, "Crate") { Smoothness = 0.2f };
    }

    private static void Ball(Vector3 position, float radius, Color color)
    {
        var e = new Entity("Ball");
        e.Transform.Position = position;
        // The scale is a diameter: radius 0.35 gives 0.7. A ball placed with its centre at y =
        // radius starts resting on the floor.
        e.Transform.LocalScale = new Vector3(radius * 2f);
        e.AddComponent<SphereCollider>().Material = new PhysicMaterial { Friction = 0.5f, Bounciness = 0.6f };
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.AngularDrag = 0.2f;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterial = new Material(color, "Ball") { Smoothness = 0.7f, Specular = 0.5f };
    }
}

/// <summary>Turns a kinematic body about the world's up axis at a steady rate, pushing what it meets.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 90f;
    private float _angle;
    /// <summary>
    /// The rotation the entity was placed with; the spin is added on top of it.
    /// </summary>
    private Quaternion _start = Quaternion.Identity;

    protected override void Start() => _start = Transform.Rotation;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        // The total angle is kept and the rotation rebuilt from it each step, so rounding does not
        // build up in a repeatedly multiplied quaternion. At 70 degrees a second, a 0.02 s step
        // adds 1.4 degrees.
        _angle += DegreesPerSecond * Time.FixedDeltaTime;
        // The right-hand factor applies first: the starting rotation, then the turn about world
        // up. Swapping them would spin a tilted bar about its own axis.
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * Mathf.Deg2Rad) * _start);
    }
}

/// <summary>
/// The playground's hands: touch 0 (the left mouse button) grabs a body on a spring and lets go to fling it; R
/// builds the yard again; Space drops another ragdoll in.
/// </summary>
public sealed class PlaygroundControl : Component
{
    /// <summary>The hand spring (N/m) and its damping; a grabbed standing ragdoll goes limp.</summary>
    public float Spring { get; set; } = 400f;
    /// <summary>
    /// Applies to every grab, while Spring is replaced when a drag ragdoll's body point is held.
    /// </summary>
    public float Damper { get; set; } = 20f;

    [NotCopied] private SpringJoint? _grab;
    /// <summary>
    /// Distance along the touch ray at the moment of the grab. It stays fixed during a drag, so a
    /// body caught 8 m away is pulled to points 8 m along the new ray.
    /// </summary>
    [NotCopied] private float _grabDistance;
    [NotCopied] private int _dropped;
    /// <summary>
    /// Set only while a grabbable body point with a handler is held; null for crates, balls and
    /// plain ragdolls.
    /// </summary>
    [NotCopied] private RagDollBodyPoint? _held;

    // The drag arena's hand springs (30 → 500) pull a phone-sized ragdoll; this 21 kg one wants about 4× that.
    private const float DragSpringScale = 4f;

    /// <summary>Swaps every plain ragdoll for a drag-arena ragdoll (dropped limp where it stood).</summary>
    public void SwapForDragRagdolls()
    {
        // The held body may belong to a ragdoll about to be destroyed, so let go first.
        Release();
        int i = 0;
        foreach (var r in World.Current.FindObjectsOfType<Ragdoll>())
        {
            // Ragdolls that already have the handler are passed over, so pressing D again does not
            // rebuild them.
            if (r.GetComponent<RagDollHandler>() != null) continue;
            // Position and skin are read before the old entity is destroyed. Only x and z carry
            // over; the height becomes 0.4 wherever the pelvis was.
            var at = r[RagdollPart.Pelvis].Transform.Position;
            var skin = r.GetComponent<CharacterLooks>()?.Skin;
            World.Current.Destroy(r.Entity);
            DragRagdoll.Build(new Vector3(at.X, 0.4f, at.Z), VectorMath.Euler(0f, 180f, 0f), skin, active: false, name: $"Drag {++i}");
        }
    }

    /// <summary>
    /// The joint can be destroyed along with its body while the field still refers to it, so both
    /// checks are needed.
    /// </summary>
    public bool IsHolding => _grab != null && !_grab.IsDestroyed;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            Release();
            if (SceneManager.ActiveSceneIndex >= 0) SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
            // The rest of the frame is skipped, so no new grab starts in a yard that is being
            // reloaded.
            return;
        }
        if (Input.GetKeyDown(Key.Space)) DropRagdoll();
        if (Input.GetKeyDown(Key.D)) SwapForDragRagdolls();

        var cam = Camera.Main;
        if (cam == null || Input.TouchCount == 0)
        {
            // Runs on every frame without a touch; Release does nothing when nothing is held.
            Release();
            return;
        }
        var touch = Input.GetTouch(0);
        var ray = cam.ScreenPointToRay(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Grab(ray);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                // A touch that began on empty space or a wall holds nothing, and dragging it on to
                // a body does not pick that up.
                if (IsHolding)
                {
                    _grab!.ConnectedAnchor = ray.GetPoint(_grabDistance);
                    if (_held != null)
                    {
                        // The drag arena's hand: the spring stiffens while held, and the part feels the pull.
                        _grab.Spring = _held.GetCurrnetDragToucableSpringValue() * DragSpringScale;
                        _held.OnPullBySpring(_grab.ConnectedAnchor - _held.Transform.Position);
                    }
                }
                break;
            default:
                Release();
                break;
        }
    }

    /// <summary>Takes hold of whatever body the ray meets first.</summary>
    public bool Grab(Ray ray)
    {
        // Drops any earlier hold, so each early return below leaves nothing held.
        Release();
        if (!Physics.Raycast(ray, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        var rb = hit.Rigidbody;
        if (rb == null) return false;
        // A spring cannot pull a kinematic body. A ragdoll is made to die first, while other
        // kinematic bodies, such as the spinning bar, are refused.
        if (rb.IsKinematic)
        {
            var ragdoll = rb.Entity.GetComponentInParent<Ragdoll>();
            if (ragdoll == null) return false;
            ragdoll.Die();
        }
        _grabDistance = hit.Distance;
        _held = rb.GetComponent<RagDollBodyPoint>();
        // A body point that fails this test is still grabbed, but as a plain body with the
        // ordinary Spring value.
        if (_held != null && (!_held.CanGrab || _held.myHandler == null)) _held = null;
        var joint = rb.Entity.AddComponent<SpringJoint>();
        // Must be off, so that the far end stays where the code puts it.
        joint.AutoConfigureConnectedAnchor = false;
        // The near end is in the body's own space and the far end in world space. Both start at
        // the hit point, so the spring is unstretched and the grab gives no jerk.
        joint.Anchor = rb.Transform.InverseTransformPoint(hit.Point);
        joint.ConnectedAnchor = hit.Point;
        joint.Spring = Spring;
        joint.Damper = Damper;
        if (_held != null)
        {
            joint.Spring = _held.GetFirstDragToucableSpringValue() * DragSpringScale;
            // Paired with OnBodyPointUnTouch in Release.
            _held.OnBodyPointTouch();
        }
        _grab = joint;
        return true;
    }

    public void Release()
    {
        _held?.OnBodyPointUnTouch();
        _held = null;
        if (_grab == null) return;
        if (!_grab.IsDestroyed)
        {
            // Switched off before being destroyed, so it stops pulling at once. The body keeps the
            // speed the drag gave it, which makes the fling.
            _grab.Enabled = false;
            World.Current.Destroy(_grab);
        }
        _grab = null;
    }

    public void DropRagdoll()
    {
        _dropped++;
        // The count goes up first, so the first drop takes preset 1; the remainder wraps round to
        // 0 at the end of the list.
        var skin = CharacterSkin.Presets[_dropped % CharacterSkin.Presets.Length];
        // The ranges keep the drop well inside the walls and in front of the beam at z 6.5.
        var position = new Vector3(Rng.Range(-2.5f, 2.5f), 3.5f, Rng.Range(0.5f, 4f));
        var r = RagdollBuilder.Build(RagdollKind.Limp, position, Rng.Rotation, skin, $"Dropped {_dropped}");
        r.Fling(new Vector3(Rng.Range(-1f, 1f), 0f, Rng.Range(-1f, 1f)), Rng.InsideUnitSphere * 4f);
    }
}
