/*
 * Turns a table of eleven body parts into a physics character under one root entity. Build makes
 * every body and collider first, then the joints that tie each part but the pelvis to its parent,
 * then the collision exceptions and, for a hanging figure, the hook at the head; last it hands the
 * finished arrays to Ragdoll and sets up ActiveRagdoll. AddLooks hangs the visible meshes on each
 * body, with materials taken from the root's CharacterLooks. Meshes and the physics material are
 * shared by all ragdolls in the process.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Ragdoll;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Characters;

/// <summary>The eleven bodies of a ragdoll.</summary>
public enum RagdollPart
{
    /// <summary>
    /// The numeric values index the arrays in Build, whose length is that of Layout, so they must
    /// run from 0 without gaps and Layout needs exactly one row for each.
    /// </summary>
    Pelvis, Chest, Head,
    UpperArmLeft, LowerArmLeft, UpperArmRight, LowerArmRight,
    UpperLegLeft, LowerLegLeft, UpperLegRight, LowerLegRight,
}

/// <summary>
/// The kind decides whether the bodies start kinematic, which pin settings ActiveRagdoll gets, and
/// whether the joint limits are softened and a hook added.
/// </summary>
public enum RagdollKind
{
    /// <summary>Stands posed, every part kinematic: a living target. <see cref="Ragdoll.Die"/> lets it fall.</summary>
    Standing,
    /// <summary>Dynamic from the start, parts on soft joints, hung by the head from a hook above it.</summary>
    Hanging,
    /// <summary>Dynamic and limp from the start (dropped, thrown).</summary>
    Limp,
}

/// <summary>
/// Builds the game's ragdoll character: a stylised humanoid about 1.85 m tall and 21 kg, eleven capsule and
/// sphere bodies joined by ConfigurableJoints with anatomical limits (hinged elbows and knees, cone-limited
/// shoulders, hips, neck and spine), drawn as rounded limbs in clothing colours with a blinking face.
/// Facing +Z, feet on the root's origin.
/// </summary>
public static class RagdollBuilder
{
    /// <summary>Layer the ragdoll parts use (named "Ragdoll").</summary>
    public const int Layer = 8;

    /// <summary>
    /// One row of the layout. Centre and Joint are both in root space, and Build subtracts them to
    /// get the joint's anchor. Parent names the part the joint connects to; the pelvis names itself
    /// and gets no joint.
    /// </summary>
    private readonly record struct PartDef(
        RagdollPart Part, RagdollPart Parent, Vector3 Centre, CapsuleDirection Direction, float Radius, float Height,
        float Mass, Vector3 Joint, Vector3 Axis, Vector3 Secondary,
        ConfigurableJointMotion Twist, float TwistLow, float TwistHigh, ConfigurableJointMotion Swing, float SwingY, float SwingZ);

    private const ConfigurableJointMotion Locked = ConfigurableJointMotion.Locked;
    private const ConfigurableJointMotion Limited = ConfigurableJointMotion.Limited;

    // Root-local standing layout (metres). Height 0 means a sphere. Angles in degrees: twist is about Axis;
    // SwingY about the secondary axis, SwingZ about the third. Elbows and knees are hinges (swing locked) about X:
    // a forearm folds forwards (+Z) with a negative angle about +X, a shin backwards with a positive one.
    private static readonly PartDef[] Layout =
    {
        new(RagdollPart.Pelvis, RagdollPart.Pelvis, new(0, 0.95f, 0), CapsuleDirection.XAxis, 0.125f, 0.36f, 3.5f, default, default, default, Locked, 0, 0, Locked, 0, 0),
        new(RagdollPart.Chest, RagdollPart.Pelvis, new(0, 1.27f, 0), CapsuleDirection.YAxis, 0.16f, 0.46f, 4.5f,
            new(0, 1.06f, 0), Vector3.UnitY, Vector3.UnitX, Limited, -25, 25, Limited, 30, 20),
        new(RagdollPart.Head, RagdollPart.Chest, new(0, 1.70f, 0.01f), CapsuleDirection.YAxis, 0.155f, 0f, 1.8f,
            new(0, 1.53f, 0), Vector3.UnitY, Vector3.UnitX, Limited, -50, 50, Limited, 35, 25),
        new(RagdollPart.UpperArmLeft, RagdollPart.Chest, new(-0.245f, 1.28f, 0), CapsuleDirection.YAxis, 0.055f, 0.30f, 1.0f,
            new(-0.245f, 1.43f, 0), -Vector3.UnitY, Vector3.UnitX, Limited, -60, 60, Limited, 85, 80),
        new(RagdollPart.LowerArmLeft, RagdollPart.UpperArmLeft, new(-0.245f, 0.985f, 0), CapsuleDirection.YAxis, 0.05f, 0.29f, 0.8f,
            new(-0.245f, 1.13f, 0), Vector3.UnitX, Vector3.UnitY, Limited, -140, 3, Locked, 0, 0),
        new(RagdollPart.UpperArmRight, RagdollPart.Chest, new(0.245f, 1.28f, 0), CapsuleDirection.YAxis, 0.055f, 0.30f, 1.0f,
            new(0.245f, 1.43f, 0), -Vector3.UnitY, Vector3.UnitX, Limited, -60, 60, Limited, 85, 80),
        new(RagdollPart.LowerArmRight, RagdollPart.UpperArmRight, new(0.245f, 0.985f, 0), CapsuleDirection.YAxis, 0.05f, 0.29f, 0.8f,
            new(0.245f, 1.13f, 0), Vector3.UnitX, Vector3.UnitY, Limited, -140, 3, Locked, 0, 0),
        new(RagdollPart.UpperLegLeft, RagdollPart.Pelvis, new(-0.1f, 0.68f, 0), CapsuleDirection.YAxis, 0.075f, 0.44f, 2.2f,
            new(-0.1f, 0.90f, 0), -Vector3.UnitY, Vector3.UnitX, Limited, -30, 30, Limited, 70, 35),
        new(RagdollPart.LowerLegLeft, RagdollPart.UpperLegLeft, new(-0.1f, 0.23f, 0), CapsuleDirection.YAxis, 0.065f, 0.46f, 1.6f,
            new(-0.1f, 0.46f, 0), Vector3.UnitX, Vector3.UnitY, Limited, -3, 140, Locked, 0, 0),
        new(RagdollPart.UpperLegRight, RagdollPart.Pelvis, new(0.1f, 0.68f, 0), CapsuleDirection.YAxis, 0.075f, 0.44f, 2.2f,
            new(0.1f, 0.90f, 0), -Vector3.UnitY, Vector3.UnitX, Limited, -30, 30, Limited, 70, 35),
        new(RagdollPart.LowerLegRight, RagdollPart.UpperLegRight, new(0.1f, 0.23f, 0), CapsuleDirection.YAxis, 0.065f, 0.46f, 1.6f,
            new(0.1f, 0.46f, 0), Vector3.UnitX, Vector3.UnitY, Limited, -3, 140, Locked, 0, 0),
    };

    // Process-wide content: meshes made once (the dictionaries under MeshGate) and never changed after.
    private static readonly Dictionary<(float, float), Mesh> CapsuleMeshes = new();
    /// <summary>
    /// Keyed by the exact float, so a size computed the same way each time, such as the hair's
    /// 0.155 * 1.06, finds its mesh again, while a value that differs in the last bit makes a new
    /// one.
    /// </summary>
    private static readonly Dictionary<float, Mesh> SphereMeshes = new();
    /// <summary>
    /// Lazy does its own locking by default, so this needs no MeshGate; the box is made when the
    /// first foot is built.
    /// </summary>
    private static readonly Lazy<Mesh> _shoeMesh = new(() => Mesh.CreateRoundedBox(new Vector3(0.13f, 0.09f, 0.25f), 0.04f, 3));
    /// <summary>
    /// Guards both dictionaries, reads included, since a Dictionary can't be read while another
    /// thread writes to it.
    /// </summary>
    private static readonly object MeshGate = new();

    /// <summary>Builds a ragdoll in the current world with its feet at <paramref name="position"/>.</summary>
    public static Ragdoll Build(RagdollKind kind, Vector3 position, Quaternion rotation, CharacterSkin? skin = null, string name = "Ragdoll")
    {
        // Names the layer only while it has no name, so one given earlier stays.
        if (PhysicsLayers.LayerToName(Layer).Length == 0) PhysicsLayers.SetName(Layer, "Ragdoll");
        skin ??= CharacterSkin.Default;
        var world = World.Current;
        Ragdoll ragdoll;
        // Components get their fields after AddComponent, so callbacks are held back until the
        // figure is wired. Ending this scope earlier could let them see missing parts, joints or
        // settings.
        using (world.DeferCallbacks())
        {
            var root = new Entity(name);
            root.Transform.SetPositionAndRotation(position, rotation);
            ragdoll = root.AddComponent<Ragdoll>();
            ragdoll.Kind = kind;
            var looks = root.AddComponent<CharacterLooks>();
            looks.Skin = skin;

            // Filled by part number rather than by row, so a part can be looked up whatever the
            // order of the rows.
            var parts = new Rigidbody[Layout.Length];
            var colliders = new Collider[Layout.Length];
            // Bodies get a loop of their own because a joint needs its parent's Rigidbody to
            // exist.
            foreach (var def in Layout)
            {
                var e = new Entity(def.Part.ToString()) { Layer = Layer, Tag = "Ragdoll" };
                e.Transform.SetParent(root.Transform, false);
                // Local to the root, so the root's pose carries the whole figure. The part gets no
                // rotation of its own, which the anchors and joint axes below rely on.
                e.Transform.LocalPosition = def.Centre;
                Collider collider;
                // Only the head has height 0 and becomes a sphere; the other ten parts are
                // capsules.
                if (def.Height <= 0f)
                {
                    var s = e.AddComponent<SphereCollider>();
                    s.Radius = def.Radius;
                    collider = s;
                }
                else
                {
                    var c = e.AddComponent<CapsuleCollider>();
                    c.Radius = def.Radius;
                    c.Height = def.Height;
                    c.Direction = def.Direction;
                    collider = c;
                }
                collider.Material = RagdollMaterial;
                var rb = e.AddComponent<Rigidbody>();
                rb.Mass = def.Mass;
                rb.Drag = 0.05f;
                // 0.5 let a limp arm lying at its elbow limit roll on for 9 s after a fling (gravity on the bent
                // joint cranks it); 0.8 settles it within the 5 s a body should take to come to rest.
                rb.AngularDrag = 0.8f;
                rb.CollisionDetectionMode = CollisionDetectionMode.Continuous; // flung hard into walls
                rb.IsKinematic = kind == RagdollKind.Standing;
                parts[(int)def.Part] = rb;
                colliders[(int)def.Part] = collider;
                AddLooks(e, def, looks);
            }

            foreach (var def in Layout)
            {
                // The pelvis is the top of the joint tree and its own parent in the table; a joint
                // here would tie the body to itself.
                if (def.Part == RagdollPart.Pelvis) continue;
                var body = parts[(int)def.Part];
                var j = body.Entity.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = parts[(int)def.Parent];
                // With no rotation or scale between part and root, the difference in root space is
                // already local to the part. For a forearm it is 1.13 - 0.985 = 0.145 upwards,
                // half the 0.29 height, which is its elbow end.
                j.Anchor = def.Joint - def.Centre;
                j.Axis = def.Axis;
                j.SecondaryAxis = def.Secondary;
                // The anchors are locked together on all three axes, so joined parts move against
                // each other only by turning.
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                j.AngularXMotion = def.Twist;
                // Low and high are separate so that a hinge can bend one way: an elbow runs from
                // -140 to 3 degrees and a knee from -3 to 140, which leaves 3 degrees past
                // straight.
                j.LowAngularXLimit = new SoftJointLimit(def.TwistLow);
                j.HighAngularXLimit = new SoftJointLimit(def.TwistHigh);
                j.AngularYMotion = def.Swing;
                j.AngularZMotion = def.Swing;
                // Swing has one limit per axis, unlike the pair for twist. Elbows and knees lock
                // their swing, so their zeros are not a range.
                j.AngularYLimit = new SoftJointLimit(def.SwingY);
                j.AngularZLimit = new SoftJointLimit(def.SwingZ);
                j.RotationDriveMode = RotationDriveMode.Slerp;
                if (kind == RagdollKind.Hanging)
                {
                    // Soft limits: the victims sag into them rather than stopping dead.
                    j.AngularXLimitSpring = new SoftJointLimitSpring(180f, 6f);
                    j.AngularYZLimitSpring = new SoftJointLimitSpring(180f, 6f);
                }
            }

            // Arms hang close to the body and legs close to each other: keep those neighbours from snagging.
            var ignored = new List<Collider>(14);
            IgnorePair(ignored, colliders, RagdollPart.UpperArmLeft, RagdollPart.Pelvis);
            IgnorePair(ignored, colliders, RagdollPart.UpperArmRight, RagdollPart.Pelvis);
            IgnorePair(ignored, colliders, RagdollPart.LowerArmLeft, RagdollPart.Pelvis);
            IgnorePair(ignored, colliders, RagdollPart.LowerArmRight, RagdollPart.Pelvis);
            IgnorePair(ignored, colliders, RagdollPart.UpperLegLeft, RagdollPart.UpperLegRight);
            IgnorePair(ignored, colliders, RagdollPart.LowerArmLeft, RagdollPart.Chest);
            IgnorePair(ignored, colliders, RagdollPart.LowerArmRight, RagdollPart.Chest);

            if (kind == RagdollKind.Hanging)
            {
                var head = parts[(int)RagdollPart.Head];
                // A second joint on the head besides the neck's, with no ConnectedBody, so it
                // holds to the world. Reach it through ragdoll.Hook, since a lookup by type on the
                // head could find the neck. The anchor's 0.155 repeats the head's radius in Layout
                // and has to follow it.
                var hook = head.Entity.AddComponent<ConfigurableJoint>();
                // Hangs from the world point at the top of the head, where it was built.
                hook.Anchor = new Vector3(0, 0.155f, 0);
                hook.XMotion = hook.YMotion = hook.ZMotion = ConfigurableJointMotion.Locked;
                // Turning stays free so that the body can swing and spin under the hook.
                hook.AngularXMotion = hook.AngularYMotion = hook.AngularZMotion = ConfigurableJointMotion.Free;
                hook.LinearLimitSpring = new SoftJointLimitSpring(2500f, 60f);
                ragdoll.Hook = hook;
            }

            var active = root.AddComponent<ActiveRagdoll>();
            active.Root = parts[(int)RagdollPart.Pelvis];
            // Only a standing figure pins its pelvis; a hanging one is held by the hook and needs
            // its pelvis free to swing.
            active.PinRoot = kind == RagdollKind.Standing;
            active.PinWeight = kind switch
            {
                RagdollKind.Standing => 1f,
                RagdollKind.Hanging => 0.15f,
                _ => 0f,
            };
            ragdoll.Active = active;
            // Handed over in enum order with every slot filled, because parts are fetched by
            // RagdollPart.
            ragdoll.SetParts(parts);
            ragdoll.SetIgnoredPairs(ignored.ToArray());
            // Comes last so that Die finds the parts, the ignored pairs and Active in place.
            if (kind == RagdollKind.Limp) ragdoll.Die();
        }
        return ragdoll;
    }

    /// <summary>
    /// One instance serves the colliders of all ragdolls, so changing it at run time changes them
    /// all.
    /// </summary>
    private static readonly PhysicMaterial RagdollMaterial = new() { Friction = 0.7f, Bounciness = 0f };

    /// <summary>
    /// Stores pairs flat: entries 2n and 2n + 1 belong together, so seven pairs make the fourteen
    /// entries that Build passes to the ragdoll.
    /// </summary>
    private static void IgnorePair(List<Collider> pairs, Collider[] colliders, RagdollPart a, RagdollPart b)
    {
        Physics.IgnoreCollision(colliders[(int)a], colliders[(int)b]);
        pairs.Add(colliders[(int)a]);
        pairs.Add(colliders[(int)b]);
    }

    // ---------------------------------------------------------------- looks

    private static Mesh Capsule(float radius, float height)
    {
        // Lookup and creation share one lock, so two threads asking for the same size can't both
        // make it. Callers get the shared mesh and must resize through the entity's scale, as the
        // belt does.
        lock (MeshGate)
        {
            if (!CapsuleMeshes.TryGetValue((radius, height), out var m))
                CapsuleMeshes[(radius, height)] = m = Mesh.CreateCapsule(radius, height, 20);
            return m;
        }
    }

    private static Mesh Sphere(float radius)
    {
        lock (MeshGate)
        {
            if (!SphereMeshes.TryGetValue(radius, out var m)) SphereMeshes[radius] = m = Mesh.CreateSphere(radius, 24, 14);
            return m;
        }
    }

    private static Mesh Shoe => _shoeMesh.Value;

    /// <summary>
    /// Makes a child with a renderer and no collider, so looks add nothing to the collision shape.
    /// The entity is returned so that the caller can scale it or fasten more to it.
    /// </summary>
    private static Entity Visual(Entity parent, string name, Mesh mesh, Material material, Vector3 localPosition, Quaternion localRotation)
    {
        var v = new Entity(name) { Layer = parent.Layer };
        v.Transform.SetParent(parent.Transform, false);
        v.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return v;
    }

    /// <summary>
    /// Most meshes take their size from the same radius and height as the collider, so a changed
    /// row in Layout moves both together.
    /// </summary>
    private static void AddLooks(Entity e, PartDef def, CharacterLooks looks)
    {
        var up = Quaternion.Identity;
        // The capsule mesh stands along Y while the pelvis collider lies along X; a quarter turn
        // about Z lays the mesh down to match.
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        switch (def.Part)
        {
            case RagdollPart.Pelvis:
                Visual(e, "Hips", Capsule(def.Radius, def.Height), looks.Trousers, Vector3.Zero, sideways);
                // The quarter turn makes the mesh's local X vertical, so a scale of 0.35 there
                // flattens the capsule into a band, while the 1.04 on the radius lets it stand out
                // from the hips.
                Visual(e, "Belt", Capsule(def.Radius * 1.04f, def.Height * 0.98f), looks.Shoes, new Vector3(0, 0.07f, 0), sideways)
                    .Transform.LocalScale = new Vector3(0.35f, 1f, 1f);
                break;
            case RagdollPart.Chest:
                Visual(e, "Torso", Capsule(def.Radius, def.Height), looks.Shirt, Vector3.Zero, up);
                // Lies at 1.27 + 0.24 = 1.51 in root space, bridging the gap between the chest's
                // top at 1.50 and the head's underside at 1.545.
                Visual(e, "Neck", Capsule(0.05f, 0.14f), looks.SkinTone, new Vector3(0, 0.24f, 0), up);
                break;
            case RagdollPart.Head:
            {
                Visual(e, "Face", Sphere(def.Radius), looks.SkinTone, Vector3.Zero, up);
                // SkinOutfits.Dress finds this entity by the name "Hair" to hide it, so the two
                // must agree. Set back by 0.025, its front reaches 0.164 - 0.025 = 0.139, inside
                // the face's 0.155, which keeps the face clear.
                var hair = Visual(e, "Hair", Sphere(def.Radius * 1.06f), looks.Hair, new Vector3(0, 0.035f, -0.025f), up);
                hair.Transform.LocalScale = new Vector3(1f, 0.8f, 1f);
                Visual(e, "Nose", Sphere(0.028f), looks.SkinTone, new Vector3(0, -0.01f, def.Radius * 0.98f), up);
                var eyes = new Entity[2];
                for (int i = 0; i < 2; i++)
                {
                    float x = i == 0 ? -0.055f : 0.055f;
                    var eye = Visual(e, i == 0 ? "EyeLeft" : "EyeRight", Sphere(0.034f), looks.EyeWhite, new Vector3(x, 0.035f, def.Radius * 0.86f), up);
                    // A child of the eye, so it follows whatever is done to the eye. Its front
                    // lies at 0.024 + 0.017 = 0.041, past the eyeball's 0.034, so it shows.
                    Visual(eye, "Pupil", Sphere(0.017f), looks.Pupil, new Vector3(0, 0, 0.024f), up);
                    eyes[i] = eye;
                }
                var blink = e.AddComponent<EyeBlink>();
                blink.Eyes = eyes;
                break;
            }
            case RagdollPart.UpperArmLeft or RagdollPart.UpperArmRight:
                Visual(e, "Sleeve", Capsule(def.Radius, def.Height), looks.Shirt, Vector3.Zero, up);
                break;
            case RagdollPart.LowerArmLeft or RagdollPart.LowerArmRight:
                Visual(e, "Forearm", Capsule(def.Radius * 0.9f, def.Height), looks.SkinTone, Vector3.Zero, up);
                // The hand's centre is 0.145 + 0.02 = 0.165 below the forearm's, just past its
                // end.
                Visual(e, "Hand", Sphere(0.06f), looks.SkinTone, new Vector3(0, -def.Height * 0.5f - 0.02f, 0), up);
                break;
            case RagdollPart.UpperLegLeft or RagdollPart.UpperLegRight:
                Visual(e, "Thigh", Capsule(def.Radius, def.Height), looks.Trousers, Vector3.Zero, up);
                break;
            // Meant for the two lower legs, but a part added to the enum without a case of its own
            // would land here too.
            default:
                Visual(e, "Shin", Capsule(def.Radius, def.Height), looks.Trousers, Vector3.Zero, up);
                // The shoe's centre ends up at 0.23 - 0.23 + 0.045 = 0.045 in root space, half its
                // height of 0.09, which puts the sole level with the root's origin.
                Visual(e, "Shoe", Shoe, looks.Shoes, new Vector3(0, -def.Height * 0.5f + 0.045f, 0.05f), up);
                break;
        }
    }
}
