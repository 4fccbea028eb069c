using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bonkaroo.Engine.Physics;

/// <summary>
/// A body moved by the physics. Its colliders are those on its entity and on child entities that have no
/// rigid body of their own (one compound shape). After every fixed step the entity's transform holds the
/// body's pose; setting the transform from game code teleports the body. A kinematic body is moved only by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/> (or by setting its transform); it pushes dynamic
/// bodies and is not pushed back.
/// </summary>
public partial class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _detection;
    private Vector3? _centerOfMass;

    [NotCopied] internal BodyRecord? Record;
    [NotCopied] internal bool InSimulation;

    // State kept while no engine body exists (before the first sync or while disabled).
    [NotCopied] private Vector3 _pendingVelocity;
    [NotCopied] private Vector3 _pendingAngularVelocity;

    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.Interpolate;

    /// <summary>Mass in kilograms (the inertia follows from the colliders' shapes).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be above zero and finite.");
            _mass = value;
            Record?.MarkShapesDirty();
        }
    }

    /// <summary>Linear drag: velocity shrinks by 1/(1 + drag·dt) every fixed step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            Record?.ApplyMaterialSettings();
        }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            Record?.ApplyMaterialSettings();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Record?.Body is { } b) b.AffectedByGravity = value;
        }
    }

    /// <summary>Moved by the game, not by forces; switching back to dynamic starts from rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Record?.ApplyMotionType();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Record?.ApplyMotionType();
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            // Kinematic bodies take it at once; dynamic ones are swept only while fast (PhysicsSystem.UpdateCcd).
            if (Record is { Body: { } b } rec)
            {
                rec.CcdOn = value == CollisionDetectionMode.Continuous;
                b.EnableCcd = rec.CcdOn;
            }
        }
    }

    /// <summary>Centre of mass in the entity's local space (scaled units). Computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            PhysicsSystem.FlushFor(this);
            return Record?.ComLocal ?? _centerOfMass ?? Vector3.Zero;
        }
        set
        {
            _centerOfMass = value;
            Record?.MarkShapesDirty();
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        Record?.MarkShapesDirty();
    }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    public Vector3 WorldCenterOfMass => Body is { } b ? (Vector3)b.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>Pose of the body as the physics last left it (the entity's pose).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : _pendingVelocity;
        set
        {
            if (Body is { } b)
            {
                if (b.MotionType == MotionType.Static) return;
                b.Velocity = value;
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
            else _pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : _pendingAngularVelocity;
        set
        {
            if (Body is { } b)
            {
                if (b.MotionType == MotionType.Static) return;
                b.AngularVelocity = value;
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
            else _pendingAngularVelocity = value;
        }
    }

    /// <summary>Asleep: resting, not simulated until something touches or wakes it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Puts the body to sleep now, stopped (as the physics does when it falls asleep by itself).</summary>
    public void Sleep()
    {
        if (Body is not { } b) return;
        b.SetActivationState(false);
        if (b.MotionType != MotionType.Dynamic) return;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    /// <summary>Velocity of the body at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = Body;
        if (b == null) return _pendingVelocity;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    // ---------------------------------------------------------------- forces

    /// <summary>
    /// Force and Acceleration act over the next fixed step; Impulse and VelocityChange change the velocity at once.
    /// Kinematic bodies ignore forces. A sleeping body wakes.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        var rec = PhysicsSystem.FlushFor(this);
        if (rec?.Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: rec.PendingForce += force; break;
            case ForceMode.Acceleration: rec.PendingForce += force * _mass; break;
            case ForceMode.Impulse:
                JVector j = force;
                b.ApplyImpulse(j);
                break;
            case ForceMode.VelocityChange:
                JVector jv = force * _mass;
                b.ApplyImpulse(jv);
                break;
        }
        b.SetActivationState(true);
        rec.MarkForced();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Torque in world space (N·m for Force, N·m·s for Impulse; rad/s² and rad/s ignore the inertia).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        var rec = PhysicsSystem.FlushFor(this);
        if (rec?.Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: rec.PendingTorque += torque; break;
            case ForceMode.Acceleration: rec.PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: b.AngularVelocity = (Vector3)b.AngularVelocity + rec.InverseInertiaTimes(torque); break;
            case ForceMode.VelocityChange: b.AngularVelocity = (Vector3)b.AngularVelocity + torque; break;
        }
        b.SetActivationState(true);
        rec.MarkForced();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>A force at a world point: pushes and, off the centre of mass, spins.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        var rec = PhysicsSystem.FlushFor(this);
        if (rec?.Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        var torque = Vector3.Cross(position - (Vector3)b.Position, force);
        AddForce(force, mode);
        // Mass-free modes still spin through the inertia, as the same push at that point would.
        switch (mode)
        {
            case ForceMode.Force: AddTorque(torque, ForceMode.Force); break;
            case ForceMode.Impulse: AddTorque(torque, ForceMode.Impulse); break;
            case ForceMode.Acceleration: AddTorque(torque * _mass, ForceMode.Force); break;
            case ForceMode.VelocityChange: AddTorque(torque * _mass, ForceMode.Impulse); break;
        }
    }

    /// <summary>
    /// An explosion at <paramref name="explosionPosition"/>: the push falls off linearly from full at the centre to
    /// zero at <paramref name="explosionRadius"/>, measured to the point of the body's colliders nearest the centre,
    /// and does nothing beyond (a radius of 0 means no falloff). It acts at that nearest point along the line from
    /// the centre; <paramref name="upwardsModifier"/> takes the centre that much lower for the direction, so the
    /// blast lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var rec = PhysicsSystem.FlushFor(this);
        if (rec?.Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        var closest = rec.ClosestPoint(explosionPosition);
        float distance = Vector3.Distance(closest, explosionPosition);
        if (explosionRadius > 0f && distance >= explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = closest - centre;
        if (dir.LengthSquared() < 1e-10f) dir = (Vector3)b.Position - centre;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * falloff), closest, mode);
    }

    // ---------------------------------------------------------------- kinematic moves

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next fixed step, sweeping dynamic bodies
    /// out of the way. On a dynamic body it teleports.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        var rec = PhysicsSystem.FlushFor(this);
        if (rec == null || !_isKinematic)
        {
            Transform.Position = position;
            return;
        }
        // A move without a turn keeps the body's rotation (and a turn without a move its place): the other half of
        // the target is the pose it has now, unless this step already has one. Left unset, the rotation was an
        // all-zero quaternion and the body's pose turned NaN at the next step.
        if (!rec.HasMoveTarget) rec.MoveTargetRotation = Quaternion.Normalize(Transform.Rotation);
        rec.MoveTargetPosition = position;
        rec.HasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next fixed step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var rec = PhysicsSystem.FlushFor(this);
        if (rec == null || !_isKinematic)
        {
            Transform.Rotation = rotation;
            return;
        }
        if (!rec.HasMoveTarget) rec.MoveTargetPosition = Transform.Position;
        rec.MoveTargetRotation = Quaternion.Normalize(rotation);
        rec.HasMoveTarget = true;
    }

    // ---------------------------------------------------------------- plumbing

    internal RigidBody? Body => PhysicsSystem.FlushFor(this)?.Body;

    internal Vector3 TakePendingVelocity()
    {
        var v = _pendingVelocity;
        _pendingVelocity = Vector3.Zero;
        return v;
    }

    internal Vector3 TakePendingAngularVelocity()
    {
        var v = _pendingAngularVelocity;
        _pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    internal void KeepVelocities(Vector3 v, Vector3 w)
    {
        _pendingVelocity = v;
        _pendingAngularVelocity = w;
    }

    /// <summary>The nearest rigid body in the simulation on <paramref name="e"/> or above it.</summary>
    internal static Rigidbody? FindOwner(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            var list = t.Entity.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.InSimulation && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => PhysicsSystem.Of(Entity.World!).RigidbodyEnabled(this);
    protected internal override void OnDisable() => PhysicsSystem.Of(Entity.World!).RigidbodyDisabled(this);
    protected internal override void OnDestroy() => PhysicsSystem.Of(Entity.World!).RigidbodyDisabled(this);
}

/// <summary>Pushes its rigid body every fixed step: a world force and torque, and ones relative to the body's axes.</summary>
public sealed class ConstantForce : Component
{
    [NotCopied] private Rigidbody? _body;

    public Vector3 Force { get; set; }
    public Vector3 RelativeForce { get; set; }
    public Vector3 Torque { get; set; }
    public Vector3 RelativeTorque { get; set; }

    protected internal override void FixedUpdate()
    {
        _body ??= GetComponent<Rigidbody>();
        if (_body == null || _body.IsDestroyed) return;
        if (Force != Vector3.Zero) _body.AddForce(Force);
        if (RelativeForce != Vector3.Zero) _body.AddRelativeForce(RelativeForce);
        if (Torque != Vector3.Zero) _body.AddTorque(Torque);
        if (RelativeTorque != Vector3.Zero) _body.AddRelativeTorque(RelativeTorque);
    }
}
