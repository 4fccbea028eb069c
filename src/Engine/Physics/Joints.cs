using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JitterConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Bonkaroo.Engine.Physics;

/// <summary>
/// Base of the joints. A joint sits on an entity with a <see cref="Rigidbody"/> and ties it to
/// <see cref="ConnectedBody"/>, or to a fixed point in the world when that is null.
///
/// Springs and drives take game numbers: stiffness k in N/m (N·m/rad for angular drives) and damping c in
/// N·s/m (N·m·s/rad). They become the engine's soft-constraint settings as
///     softness = 1 / (k·dt + c),  bias = k·dt / (k·dt + c),   dt = the fixed step (0.02 s),
/// which is the implicit spring-damper k, c exactly (the engine measures the bias over the whole step, so the
/// substeps do not enter). The implicit step adds a little damping of its own, k·dt, on top of c. For a ragdoll
/// part of 2 kg a spring of 30 swings at about 0.6 Hz and sags 0.65 m under the part's weight (soft, stretchy);
/// 500 swings at 2.5 Hz and sags 4 cm (firm).
///
/// A joint whose measured force exceeds <see cref="BreakForce"/> (or torque <see cref="BreakTorque"/>) at the end
/// of a fixed step breaks: its constraints go at once, OnJointBreak(force) runs once on the components of its
/// entity, and the joint component is destroyed at the end of the frame.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    [NotCopied] internal bool InSimulation;
    [NotCopied] internal bool Queued;
    [NotCopied] internal bool Broken;
    [NotCopied] internal float BreakValue;
    [NotCopied] private bool _connectedAnchorConfigured;
    [NotCopied] private protected BodyRecord? RecordA; // connected (null: the world)
    [NotCopied] private protected BodyRecord? RecordB; // this body
    [NotCopied] private protected readonly List<JitterConstraint> Constraints = new(6);
    [NotCopied] private protected PhysicsSystem? System;
    [NotCopied] private bool _ignoring;
    [NotCopied] private float _currentForce;
    [NotCopied] private float _currentTorque;

    /// <summary>The body this one is tied to; null ties it to the world at <see cref="ConnectedAnchor"/>.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            if (_autoConfigureConnectedAnchor) _connectedAnchorConfigured = false;
            Rebuild();
        }
    }

    /// <summary>Anchor in this entity's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (_anchor == value) return;
            _anchor = value;
            Rebuild();
        }
    }

    /// <summary>Anchor in the connected body's local space, or a world point when there is no connected body.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (_connectedAnchorConfigured && _connectedAnchor == value) return;
            _connectedAnchor = value;
            _connectedAnchorConfigured = true;
            if (Constraints.Count > 0 && ConnectedAnchorMoved()) return;
            Rebuild();
        }
    }

    /// <summary>When on, the connected anchor is put where the anchor is when the joint is made (or re-connected).</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set => _autoConfigureConnectedAnchor = value;
    }

    /// <summary>
    /// Force (N) past which the joint breaks: infinity (the default) never breaks, 0 breaks at the next fixed step
    /// whatever the load. Negative values count as 0.
    /// </summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = value > 0 ? value : 0f;
    }

    /// <summary>Torque (N·m) past which the joint breaks; infinity and 0 as for <see cref="BreakForce"/>.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = value > 0 ? value : 0f;
    }

    /// <summary>Let the two bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>Largest force the joint carried in a substep of the last fixed step, N (measured only with a break limit).</summary>
    public float CurrentForce => _currentForce;

    /// <summary>Largest torque the joint carried in a substep of the last fixed step, N·m (as for <see cref="CurrentForce"/>).</summary>
    public float CurrentTorque => _currentTorque;

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>The connected anchor in world space.</summary>
    public Vector3 WorldConnectedAnchor => _connectedBody != null ? _connectedBody.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    /// <summary>True while the joint's constraints are in the simulation.</summary>
    public bool IsBuilt => Constraints.Count > 0;

    protected void Rebuild()
    {
        if (InSimulation && EntityOrNull?.World is { } w) PhysicsSystem.Of(w).QueueJoint(this);
    }

    /// <summary>Settings that change without a rebuild (springs, drives, targets).</summary>
    protected void Retune()
    {
        if (Constraints.Count == 0) return;
        ApplySettings(PhysicsSystem.Of(Entity.World!).FixedDeltaTime);
        WakeBodies();
    }

    /// <summary>Moves the world anchor of a built joint in place; false asks for a rebuild.</summary>
    private protected virtual bool ConnectedAnchorMoved() => false;

    private protected abstract void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, float dt);

    private protected abstract void ApplySettings(float dt);

    private protected virtual void MeasureLoad(float substepDt, out float force, out float torque)
    {
        force = 0f;
        torque = 0f;
    }

    internal void Build(PhysicsSystem sys)
    {
        DestroyConstraints();
        var own = GetComponent<Rigidbody>();
        var recB = own == null ? null : PhysicsSystem.FlushFor(own);
        if (recB?.Body == null) return;
        BodyRecord? recA = null;
        if (_connectedBody != null)
        {
            recA = _connectedBody.InSimulation ? PhysicsSystem.FlushFor(_connectedBody) : null;
            if (recA?.Body == null) return;
        }
        System = sys;
        RecordA = recA;
        RecordB = recB;
        if (!_connectedAnchorConfigured)
        {
            var world = Transform.TransformPoint(_anchor);
            _connectedAnchor = recA != null ? recA.Transform.InverseTransformPoint(world) : world;
            _connectedAnchorConfigured = true;
        }
        var body1 = recA?.Body ?? sys.JWorld.NullBody;
        CreateConstraints(sys.JWorld, body1, recB.Body, sys.FixedDeltaTime);
        if (!_enableCollision && recA != null)
        {
            sys.IgnoreBodies(recA, recB, true);
            _ignoring = true;
        }
        WakeBodies();
    }

    internal void DestroyConstraints()
    {
        var world = System?.JWorld;
        foreach (var c in Constraints)
            if (world != null && c.IsValid) world.Remove(c);
        ForgetConstraints();
    }

    /// <summary>The engine already dropped the constraints (a body left); forget them.</summary>
    internal void ForgetConstraints()
    {
        Constraints.Clear();
        if (_ignoring && RecordA != null && RecordB != null) System?.IgnoreBodies(RecordA, RecordB, false);
        _ignoring = false;
        RecordA = RecordB = null;
        OnConstraintsForgotten();
    }

    private protected virtual void OnConstraintsForgotten() { }

    internal bool Touches(BodyRecord rec) => RecordA == rec || RecordB == rec;

    internal bool WaitsFor(BodyRecord rec) =>
        Constraints.Count == 0 && InSimulation && !Broken
        && ((GetComponent<Rigidbody>() is { } own && own.Record == rec) || (_connectedBody != null && _connectedBody.Record == rec));

    [NotCopied] private float _peakForce;
    [NotCopied] private float _peakTorque;

    /// <summary>
    /// After each substep: keeps the largest load of the step. An impact is over within one substep (5 ms), and
    /// the last substep alone saw 2 kN of a 40 m/s fling into a wall that peaked at several times that earlier.
    /// </summary>
    internal void SampleLoad(float substepDt)
    {
        if (Constraints.Count == 0 || Broken) return;
        if (RecordB?.IsAwake != true && RecordA?.IsAwake != true) return;
        MeasureLoad(substepDt, out float force, out float torque);
        if (force > _peakForce) _peakForce = force;
        if (torque > _peakTorque) _peakTorque = torque;
    }

    /// <summary>After a step: the largest load of its substeps, and whether it broke the joint.</summary>
    internal bool CheckBreak(float substepDt)
    {
        if (Constraints.Count == 0 || Broken) return false;
        if (_breakForce <= 0f || _breakTorque <= 0f)
        {
            // A break force of 0 breaks at the next step whatever the load, asleep or not: the game tears a part
            // off by setting it. A load of exactly the limit does not break otherwise, so 0 needs saying.
            MeasureLoad(substepDt, out _currentForce, out _currentTorque);
            Broken = true;
            BreakValue = _breakForce <= 0f ? _currentForce : _currentTorque;
            return true;
        }
        bool awake = RecordB?.IsAwake == true || RecordA?.IsAwake == true;
        if (!awake) return false;
        MeasureLoad(substepDt, out _currentForce, out _currentTorque);
        _currentForce = MathF.Max(_currentForce, _peakForce);
        _currentTorque = MathF.Max(_currentTorque, _peakTorque);
        _peakForce = _peakTorque = 0f;
        if (_currentForce > _breakForce)
        {
            Broken = true;
            BreakValue = _currentForce;
        }
        else if (_currentTorque > _breakTorque)
        {
            Broken = true;
            BreakValue = _currentTorque;
        }
        return Broken;
    }

    internal bool HasBreakLimit => !float.IsPositiveInfinity(_breakForce) || !float.IsPositiveInfinity(_breakTorque);

    private protected void WakeBodies()
    {
        RecordA?.Body?.SetActivationState(true);
        RecordB?.Body?.SetActivationState(true);
    }

    private protected T Add<T>(Jitter2.World world, RigidBody body1, RigidBody body2) where T : JitterConstraint, new()
    {
        var c = world.CreateConstraint<T>(body1, body2);
        Constraints.Add(c);
        return c;
    }

    /// <summary>
    /// Largest spring or damper the solver is given (N/m, N·m/rad, N·s/m, N·m·s/rad); larger ones, up to infinity,
    /// act as this. The game asks for 1e20 on a held limb: the softness is then 1/(k·dt) = 5e-19, and k·dt + c
    /// overflows to infinity (softness 0, bias NaN) from k = 1.7e38 and for an infinite k. At 1e9 the softness is
    /// 5e-8, against an inverse mass or inertia of 0.3 to 100 for our ragdoll parts (a 3.5 kg pelvis, a 0.8 kg
    /// forearm): a drive that stiff already holds as firmly as a locked axis, so nothing is lost by stopping there.
    /// </summary>
    public const float MaxSolverStiffness = 1e9f;

    /// <summary>A spring or damper as the solver takes it: 0 for negative or NaN, at most <see cref="MaxSolverStiffness"/>.</summary>
    internal static float SolverStiffness(float k) => k > 0f ? MathF.Min(k, MaxSolverStiffness) : 0f;

    /// <summary>Engine softness and bias of a spring of stiffness k and damping c (see the class comment).</summary>
    internal static void Soft(float k, float c, float dt, out float softness, out float bias)
    {
        k = SolverStiffness(k);
        c = SolverStiffness(c);
        float denom = k * dt + c;
        if (denom < 1e-6f)
        {
            softness = 1e6f;
            bias = 0f;
            return;
        }
        softness = 1f / denom;
        bias = k * dt / denom;
    }

    /// <summary>
    /// Runs <paramref name="init"/> with this body placed at its rest pose against the connected one (anchors
    /// together, rest orientation), so angle references do not depend on where the bodies happen to be.
    /// </summary>
    private protected readonly record struct RestPose(Vector3 Anchor, Quaternion Rotation, JVector SavedPosition, JQuaternion SavedOrientation);

    /// <summary>
    /// Puts body 2 where the rest pose has it (its anchor on the connected anchor, turned by the rest rotation from
    /// body 1), for constraints to be initialised there; <see cref="LeaveRestPose"/> puts it back.
    /// </summary>
    private protected RestPose EnterRestPose(RigidBody body1, RigidBody body2, Quaternion restRelative)
    {
        Quaternion q1 = body1.Orientation;
        var savedPos = body2.Position;
        var savedRot = body2.Orientation;
        var anchorWorld = WorldConnectedAnchor;
        var anchorOnB = Vector3.Transform(WorldAnchor - (Vector3)savedPos, Quaternion.Conjugate(savedRot));
        var restRot = Quaternion.Normalize(q1 * restRelative);
        body2.Orientation = restRot;
        body2.Position = anchorWorld - Vector3.Transform(anchorOnB, restRot);
        return new RestPose(anchorWorld, restRot, savedPos, savedRot);
    }

    private protected static void LeaveRestPose(RigidBody body2, in RestPose rest)
    {
        body2.Position = rest.SavedPosition;
        body2.Orientation = rest.SavedOrientation;
    }

    private protected void AtRestPose(RigidBody body1, RigidBody body2, Quaternion restRelative, Action<Vector3, Quaternion> init)
    {
        Quaternion q1 = body1.Orientation;
        var savedPos = body2.Position;
        var savedRot = body2.Orientation;
        var anchorWorld = WorldConnectedAnchor;
        var anchorOnB = Vector3.Transform(WorldAnchor - (Vector3)savedPos, Quaternion.Conjugate(savedRot));
        var restRot = Quaternion.Normalize(q1 * restRelative);
        body2.Orientation = restRot;
        body2.Position = anchorWorld - Vector3.Transform(anchorOnB, restRot);
        try
        {
            init(anchorWorld, restRot);
        }
        finally
        {
            body2.Position = savedPos;
            body2.Orientation = savedRot;
        }
    }

    protected internal override void OnEnable()
    {
        InSimulation = true;
        PhysicsSystem.Of(Entity.World!).JointEnabled(this);
    }

    protected internal override void OnDisable()
    {
        InSimulation = false;
        PhysicsSystem.Of(Entity.World!).JointDisabled(this);
    }

    protected internal override void OnDestroy()
    {
        InSimulation = false;
        PhysicsSystem.Of(Entity.World!).JointDisabled(this);
    }

    private protected static float Length(JVector v) => v.Length();
}

/// <summary>
/// Keeps the anchors between <see cref="MinDistance"/> and <see cref="MaxDistance"/> apart with a spring and a
/// damper (N/m, N·s/m; see <see cref="Joint"/>). With both at 0 it pulls the anchors together. With no connected
/// body it hangs from the world point <see cref="Joint.ConnectedAnchor"/>, which can be moved every frame (a
/// drag handle) without rebuilding. Set <see cref="Joint.AutoConfigureConnectedAnchor"/> off and the connected
/// anchor yourself for a handle; otherwise it starts where the anchor is.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _spring = 10f;
    private float _damper = 0.2f;
    private float _minDistance;
    private float _maxDistance;

    [NotCopied] private LinearServo? _servo;
    [NotCopied] private DistanceLimit? _limit;

    public float Spring
    {
        get => _spring;
        set
        {
            value = MathF.Max(0f, value);
            if (_spring == value) return;
            _spring = value;
            Retune();
        }
    }

    public float Damper
    {
        get => _damper;
        set
        {
            value = MathF.Max(0f, value);
            if (_damper == value) return;
            _damper = value;
            Retune();
        }
    }

    public float MinDistance
    {
        get => _minDistance;
        set
        {
            value = MathF.Max(0f, value);
            if (_minDistance == value) return;
            _minDistance = value;
            Rebuild();
        }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            value = MathF.Max(0f, value);
            if (_maxDistance == value) return;
            _maxDistance = value;
            Rebuild();
        }
    }

    /// <summary>Distance between the anchors now.</summary>
    public float CurrentDistance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    private protected override void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, float dt)
    {
        var a1 = WorldConnectedAnchor;
        var a2 = WorldAnchor;
        float max = MathF.Max(_minDistance, _maxDistance);
        if (max <= 1e-4f)
        {
            _servo = Add<LinearServo>(world, body1, body2);
            _servo.Initialize(a1, a2);
        }
        else
        {
            _limit = Add<DistanceLimit>(world, body1, body2);
            float d0 = Vector3.Distance(a1, a2);
            _limit.Initialize(a1, a2, new LinearLimit(_minDistance - d0, max - d0));
        }
        ApplySettings(dt);
    }

    private protected override void ApplySettings(float dt)
    {
        Soft(_spring, _damper, dt, out float softness, out float bias);
        bool on = _spring > 0f || _damper > 0f;
        if (_servo != null)
        {
            _servo.Softness = softness;
            _servo.Bias = bias;
            _servo.MaximumForce = on ? float.MaxValue : 0f;
        }
        if (_limit != null)
        {
            _limit.Softness = softness;
            _limit.Bias = bias;
            _limit.IsEnabled = on;
        }
    }

    private protected override bool ConnectedAnchorMoved()
    {
        var a1 = WorldConnectedAnchor;
        if (RecordA?.Body is { } b1)
        {
            // Anchors are set in world space and kept in the connected body's frame.
            if (_servo != null) _servo.Anchor1 = a1;
            else if (_limit != null) _limit.Anchor1 = a1;
        }
        else
        {
            if (_servo != null) _servo.Anchor1 = a1;
            else if (_limit != null) return false; // distance limits keep their rest length: rebuild
        }
        WakeBodies();
        return true;
    }

    private protected override void MeasureLoad(float substepDt, out float force, out float torque)
    {
        torque = 0f;
        force = _servo != null ? Length(_servo.Impulse) / substepDt : _limit != null ? MathF.Abs(_limit.Impulse) / substepDt : 0f;
    }

    private protected override void OnConstraintsForgotten()
    {
        _servo = null;
        _limit = null;
    }
}

/// <summary>Holds this body rigidly to the connected one (or the world) in the pose it had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    [NotCopied] private bool _restCaptured;
    [NotCopied] private Quaternion _restRelative;
    [NotCopied] private BallSocket? _socket;
    [NotCopied] private FixedAngle? _angle;

    private protected override void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, float dt)
    {
        if (!_restCaptured)
        {
            _restRelative = Quaternion.Normalize(Quaternion.Conjugate(body1.Orientation) * body2.Orientation);
            _restCaptured = true;
        }
        AtRestPose(body1, body2, _restRelative, (anchor, _) =>
        {
            _socket = Add<BallSocket>(world, body1, body2);
            _socket.Initialize(anchor);
            _angle = Add<FixedAngle>(world, body1, body2);
            _angle.Initialize();
        });
    }

    private protected override void ApplySettings(float dt) { }

    private protected override void MeasureLoad(float substepDt, out float force, out float torque)
    {
        force = _socket != null ? Length(_socket.Impulse) / substepDt : 0f;
        torque = _angle != null ? Length(_angle.Impulse) / substepDt : 0f;
    }

    private protected override void OnConstraintsForgotten()
    {
        _socket = null;
        _angle = null;
    }
}

public enum ConfigurableJointMotion { Locked, Limited, Free }

public enum RotationDriveMode
{
    /// <summary><see cref="ConfigurableJoint.AngularXDrive"/> twists, <see cref="ConfigurableJoint.AngularYZDrive"/> swings.</summary>
    XYAndZ,
    /// <summary><see cref="ConfigurableJoint.SlerpDrive"/> turns towards the target along the shortest arc.</summary>
    Slerp,
}

/// <summary>A limit: degrees for angular limits, metres for the linear one.</summary>
public record struct SoftJointLimit
{
    public SoftJointLimit() { }
    public SoftJointLimit(float limit) => Limit = limit;

    public float Limit { get; set; }

    /// <summary>Kept for the game's data; the engine's limits do not bounce.</summary>
    public float Bounciness { get; set; }

    /// <summary>Kept for the game's data; the engine decides when a limit engages.</summary>
    public float ContactDistance { get; set; }
}

/// <summary>Makes a limit soft: spring 0 is a hard limit, otherwise k and c as for <see cref="Joint"/>.</summary>
public record struct SoftJointLimitSpring
{
    public SoftJointLimitSpring() { }
    public SoftJointLimitSpring(float spring, float damper)
    {
        Spring = spring;
        Damper = damper;
    }

    public float Spring { get; set; }
    public float Damper { get; set; }
}

/// <summary>A drive towards a target: positionSpring (k), positionDamper (c), at most maximumForce (N or N·m).</summary>
public record struct JointDrive
{
    public JointDrive() { }
    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    public float PositionSpring { get; set; }
    public float PositionDamper { get; set; }
    public float MaximumForce { get; set; } = float.MaxValue;

    public readonly bool IsActive => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;
}

/// <summary>
/// A joint with six degrees of freedom in its own frame: X along <see cref="Axis"/>, Y along
/// <see cref="SecondaryAxis"/> (both in this entity's local space), Z = X × Y. Each linear axis and each angle is
/// Locked, Limited or Free: X motion is the twist about the axis (low/high limits), Y and Z the swings (one
/// symmetric limit each). Limits are hard unless given a spring. Drives pull towards
/// <see cref="TargetPosition"/> and <see cref="TargetRotation"/>; the rest pose (target identity) is the pose
/// the bodies had when the joint was first made. TargetRotation is this body's rotation from that rest pose,
/// expressed in the joint frame.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _xMotion, _yMotion, _zMotion;
    private ConfigurableJointMotion _angularXMotion, _angularYMotion, _angularZMotion;
    private SoftJointLimit _linearLimit = new();
    private SoftJointLimit _lowAngularXLimit = new();
    private SoftJointLimit _highAngularXLimit = new();
    private SoftJointLimit _angularYLimit = new();
    private SoftJointLimit _angularZLimit = new();
    private SoftJointLimitSpring _linearLimitSpring = new();
    private SoftJointLimitSpring _angularXLimitSpring = new();
    private SoftJointLimitSpring _angularYZLimitSpring = new();
    private JointDrive _xDrive = new(), _yDrive = new(), _zDrive = new();
    private JointDrive _angularXDrive = new(), _angularYZDrive = new(), _slerpDrive = new();
    private RotationDriveMode _rotationDriveMode;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Vector3 _targetPosition;

    [NotCopied] private bool _restCaptured;
    [NotCopied] private Quaternion _restRelative = Quaternion.Identity;
    [NotCopied] private Quaternion _jointFrame = Quaternion.Identity; // joint axes in this body's local space
    [NotCopied] private BallSocket? _socket;
    // Most joints lock their linear axes with one ball socket and drive none: they share these empty slots (never
    // written; a joint takes its own on its first plane or linear drive), 96 bytes less a joint a level copy.
    private static readonly PointOnPlane?[] NoPlanes = new PointOnPlane?[3];
    private static readonly LinearAxisServo?[] NoLinearDrives = new LinearAxisServo?[3];
    [NotCopied] private PointOnPlane?[] _planes = NoPlanes;
    [NotCopied] private LinearAxisServo?[] _linearDrives = NoLinearDrives;
    [NotCopied] private FixedAngle? _fixedAngle;
    [NotCopied] private HingeAngle? _hinge;
    [NotCopied] private TwistAngle? _twist;
    [NotCopied] private EllipticalConeLimit? _cone;
    [NotCopied] private AngularServo? _angularDrive;
    [NotCopied] private TwistServo? _twistDrive;

    public Vector3 Axis { get => _axis; set { if (_axis == value) return; _axis = value; Rebuild(); } }
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { if (_secondaryAxis == value) return; _secondaryAxis = value; Rebuild(); } }

    public ConfigurableJointMotion XMotion { get => _xMotion; set { if (_xMotion == value) return; _xMotion = value; Rebuild(); } }
    public ConfigurableJointMotion YMotion { get => _yMotion; set { if (_yMotion == value) return; _yMotion = value; Rebuild(); } }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set { if (_zMotion == value) return; _zMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set { if (_angularXMotion == value) return; _angularXMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set { if (_angularYMotion == value) return; _angularYMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set { if (_angularZMotion == value) return; _angularZMotion = value; Rebuild(); } }

    /// <summary>How far (m) the anchor may move along each Limited axis.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set { if (_linearLimit == value) return; _linearLimit = value; Rebuild(); } }
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set => SetLimit(ref _lowAngularXLimit, value); }
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set => SetLimit(ref _highAngularXLimit, value); }
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set => SetLimit(ref _angularYLimit, value); }
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set => SetLimit(ref _angularZLimit, value); }

    public SoftJointLimitSpring LinearLimitSpring { get => _linearLimitSpring; set { if (_linearLimitSpring == value) return; _linearLimitSpring = value; Retune(); } }
    public SoftJointLimitSpring AngularXLimitSpring { get => _angularXLimitSpring; set { if (_angularXLimitSpring == value) return; _angularXLimitSpring = value; Retune(); } }
    public SoftJointLimitSpring AngularYZLimitSpring { get => _angularYZLimitSpring; set { if (_angularYZLimitSpring == value) return; _angularYZLimitSpring = value; Retune(); } }

    public JointDrive XDrive { get => _xDrive; set => SetDrive(ref _xDrive, value); }
    public JointDrive YDrive { get => _yDrive; set => SetDrive(ref _yDrive, value); }
    public JointDrive ZDrive { get => _zDrive; set => SetDrive(ref _zDrive, value); }
    public JointDrive AngularXDrive { get => _angularXDrive; set => SetDrive(ref _angularXDrive, value); }
    public JointDrive AngularYZDrive { get => _angularYZDrive; set => SetDrive(ref _angularYZDrive, value); }
    public JointDrive SlerpDrive { get => _slerpDrive; set => SetDrive(ref _slerpDrive, value); }

    public RotationDriveMode RotationDriveMode { get => _rotationDriveMode; set { if (_rotationDriveMode == value) return; _rotationDriveMode = value; Rebuild(); } }

    /// <summary>Rotation from the rest pose the angular drives aim for, in the joint frame.</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (_targetRotation == value) return;
            _targetRotation = value;
            Retune();
        }
    }

    /// <summary>Offset of the anchor from the connected anchor the linear drives aim for, in the joint frame.</summary>
    public Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            if (_targetPosition == value) return;
            _targetPosition = value;
            Retune();
        }
    }

    /// <summary>Current rotation of this body from its rest pose, in the joint frame.</summary>
    public Quaternion CurrentRotation
    {
        get
        {
            if (RecordB?.Body is not { } b2) return Quaternion.Identity;
            Quaternion q1 = RecordA?.Body is { } b1 ? b1.Orientation : Quaternion.Identity;
            var rel = Quaternion.Conjugate(_restRelative) * Quaternion.Conjugate(q1) * (Quaternion)b2.Orientation;
            return Quaternion.Normalize(Quaternion.Conjugate(_jointFrame) * rel * _jointFrame);
        }
    }

    private void SetDrive(ref JointDrive field, JointDrive value)
    {
        if (field == value) return;
        field = value;
        if (Constraints.Count > 0 && !DrivesMatchConstraints()) Rebuild();
        else Retune();
    }

    private bool DrivesMatchConstraints()
    {
        bool angular = _rotationDriveMode == RotationDriveMode.Slerp ? _slerpDrive.IsActive : _angularYZDrive.IsActive;
        if (angular != (_angularDrive != null)) return false;
        if (_rotationDriveMode == RotationDriveMode.XYAndZ && _angularXDrive.IsActive != (_twistDrive != null)) return false;
        if (_xDrive.IsActive != (_linearDrives[0] != null)) return false;
        if (_yDrive.IsActive != (_linearDrives[1] != null)) return false;
        if (_zDrive.IsActive != (_linearDrives[2] != null)) return false;
        return true;
    }

    // Bounciness and contact distance are only kept, so a change of them alone leaves the bodies asleep.
    private void SetLimit(ref SoftJointLimit field, SoftJointLimit value)
    {
        if (field == value) return;
        bool moved = field.Limit != value.Limit;
        field = value;
        if (moved) RetuneLimits();
    }

    private void RetuneLimits()
    {
        if (Constraints.Count == 0) return;
        if (_hinge != null) _hinge.Limit = HingeLimit();
        if (_twist != null) _twist.Limit = TwistLimit();
        if (_cone != null) _cone.SetLimits(SwingLimit(_angularYMotion, _angularYLimit), SwingLimit(_angularZMotion, _angularZLimit));
        WakeBodies();
    }

    private static Quaternion FrameOf(Vector3 axis, Vector3 secondary)
    {
        var x = axis.LengthSquared() > 1e-10f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var y = secondary - x * Vector3.Dot(secondary, x);
        if (y.LengthSquared() < 1e-10f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private AngularLimit HingeLimit() => _angularXMotion switch
    {
        ConfigurableJointMotion.Limited => AngularLimit.FromDegree(MathF.Min(_lowAngularXLimit.Limit, _highAngularXLimit.Limit), MathF.Max(_lowAngularXLimit.Limit, _highAngularXLimit.Limit)),
        ConfigurableJointMotion.Locked => AngularLimit.Fixed,
        _ => AngularLimit.Full,
    };

    private AngularLimit TwistLimit() => HingeLimit();

    private static AngularLimit SwingLimit(ConfigurableJointMotion motion, SoftJointLimit limit) => motion switch
    {
        ConfigurableJointMotion.Limited => AngularLimit.FromDegree(0f, Math.Clamp(MathF.Abs(limit.Limit), 0.5f, 177f)),
        ConfigurableJointMotion.Locked => AngularLimit.FromDegree(0f, 0.5f),
        _ => AngularLimit.FromDegree(0f, 177f),
    };

    private protected override void CreateConstraints(Jitter2.World world, RigidBody body1, RigidBody body2, float dt)
    {
        if (!_restCaptured)
        {
            _restRelative = Quaternion.Normalize(Quaternion.Conjugate(body1.Orientation) * body2.Orientation);
            _restCaptured = true;
        }
        // The joint frame is fixed on this body; the rigid body may be turned relative to its entity only by
        // the shapes' centre of mass offset, which does not turn, so the entity's axes are the body's.
        _jointFrame = FrameOf(_axis, _secondaryAxis);

        // Without a closure: the lambda and what it captured were about 120 bytes a joint on every level copy.
        var rest = EnterRestPose(body1, body2, _restRelative);
        try
        {
            CreateAtRest(world, body1, body2, rest.Anchor, rest.Rotation);
        }
        finally
        {
            LeaveRestPose(body2, rest);
        }
        ApplySettings(dt);
    }

    private void CreateAtRest(Jitter2.World world, RigidBody body1, RigidBody body2, Vector3 anchor, Quaternion restRot)
    {
        var frame = Quaternion.Normalize(restRot * _jointFrame);
        JVector xw = Vector3.Transform(Vector3.UnitX, frame);
        JVector yw = Vector3.Transform(Vector3.UnitY, frame);
        JVector zw = Vector3.Transform(Vector3.UnitZ, frame);
        JVector a = anchor;

        // Linear motion.
        if (_xMotion == ConfigurableJointMotion.Locked && _yMotion == ConfigurableJointMotion.Locked && _zMotion == ConfigurableJointMotion.Locked)
        {
            _socket = Add<BallSocket>(world, body1, body2);
            _socket.Initialize(a);
        }
        else
        {
            var motions = (_xMotion, _yMotion, _zMotion);
            for (int i = 0; i < 3; i++)
            {
                var m = i == 0 ? motions._xMotion : i == 1 ? motions._yMotion : motions._zMotion;
                if (m == ConfigurableJointMotion.Free) continue;
                var axis = i == 0 ? xw : i == 1 ? yw : zw;
                float l = MathF.Abs(_linearLimit.Limit);
                var limit = m == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : new Jitter2.Dynamics.Constraints.LinearLimit(-l, l);
                var plane = Add<PointOnPlane>(world, body1, body2);
                plane.Initialize(axis, a, a, limit);
                if (ReferenceEquals(_planes, NoPlanes)) _planes = new PointOnPlane?[3];
                _planes[i] = plane;
            }
        }
        var drives = (_xDrive, _yDrive, _zDrive);
        for (int i = 0; i < 3; i++)
        {
            var d = i == 0 ? drives._xDrive : i == 1 ? drives._yDrive : drives._zDrive;
            if (!d.IsActive) continue;
            var axis = i == 0 ? xw : i == 1 ? yw : zw;
            var servo = Add<LinearAxisServo>(world, body1, body2);
            servo.Initialize(axis, a, a, 0f);
            if (ReferenceEquals(_linearDrives, NoLinearDrives)) _linearDrives = new LinearAxisServo?[3];
            _linearDrives[i] = servo;
        }

        // Angular motion.
        bool xLocked = _angularXMotion == ConfigurableJointMotion.Locked;
        bool yLocked = _angularYMotion == ConfigurableJointMotion.Locked;
        bool zLocked = _angularZMotion == ConfigurableJointMotion.Locked;
        if (xLocked && yLocked && zLocked)
        {
            _fixedAngle = Add<FixedAngle>(world, body1, body2);
            _fixedAngle.Initialize();
        }
        else if (yLocked && zLocked)
        {
            _hinge = Add<HingeAngle>(world, body1, body2);
            _hinge.Initialize(xw, HingeLimit());
        }
        else
        {
            if (_angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free)
            {
                _cone = Add<EllipticalConeLimit>(world, body1, body2);
                _cone.Initialize(xw, xw, zw, SwingLimit(_angularYMotion, _angularYLimit), SwingLimit(_angularZMotion, _angularZLimit));
            }
            if (_angularXMotion != ConfigurableJointMotion.Free)
            {
                _twist = Add<TwistAngle>(world, body1, body2);
                _twist.Initialize(xw, xw, TwistLimit());
            }
        }

        // Angular drives.
        bool swingDrive = _rotationDriveMode == RotationDriveMode.Slerp ? _slerpDrive.IsActive : _angularYZDrive.IsActive;
        if (swingDrive)
        {
            _angularDrive = Add<AngularServo>(world, body1, body2);
            _angularDrive.Initialize(_restRelative);
        }
        if (_rotationDriveMode == RotationDriveMode.XYAndZ && _angularXDrive.IsActive)
        {
            _twistDrive = Add<TwistServo>(world, body1, body2);
            _twistDrive.Initialize(xw, xw, JAngle.FromRadian(0f));
        }
    }

    private protected override void ApplySettings(float dt)
    {
        if (_socket != null && _linearLimitSpring.Spring > 0f)
        {
            Soft(_linearLimitSpring.Spring, _linearLimitSpring.Damper, dt, out float s, out float b);
            _socket.Softness = s;
            _socket.Bias = b;
        }
        foreach (var plane in _planes)
        {
            if (plane == null || _linearLimitSpring.Spring <= 0f) continue;
            Soft(_linearLimitSpring.Spring, _linearLimitSpring.Damper, dt, out float s, out float b);
            plane.Softness = s;
            plane.Bias = b;
        }
        for (int i = 0; i < 3; i++)
        {
            var servo = _linearDrives[i];
            if (servo == null) continue;
            var d = i == 0 ? _xDrive : i == 1 ? _yDrive : _zDrive;
            Soft(d.PositionSpring, d.PositionDamper, dt, out float s, out float b);
            servo.Softness = s;
            servo.Bias = b;
            servo.MaximumForce = d.MaximumForce > 0f ? d.MaximumForce : 0f;
            servo.TargetPosition = i == 0 ? _targetPosition.X : i == 1 ? _targetPosition.Y : _targetPosition.Z;
        }
        if (_hinge != null && _angularXLimitSpring.Spring > 0f)
        {
            Soft(_angularXLimitSpring.Spring, _angularXLimitSpring.Damper, dt, out float s, out float b);
            _hinge.LimitSoftness = s;
            _hinge.LimitBias = b;
        }
        if (_twist != null && _angularXLimitSpring.Spring > 0f)
        {
            Soft(_angularXLimitSpring.Spring, _angularXLimitSpring.Damper, dt, out float s, out float b);
            _twist.Softness = s;
            _twist.Bias = b;
        }
        if (_cone != null && _angularYZLimitSpring.Spring > 0f)
        {
            Soft(_angularYZLimitSpring.Spring, _angularYZLimitSpring.Damper, dt, out float s, out float b);
            _cone.Softness = s;
            _cone.Bias = b;
        }
        if (_angularDrive != null)
        {
            var d = _rotationDriveMode == RotationDriveMode.Slerp ? _slerpDrive : _angularYZDrive;
            Soft(d.PositionSpring, d.PositionDamper, dt, out float s, out float b);
            _angularDrive.Softness = s;
            _angularDrive.Bias = b;
            _angularDrive.MaximumTorque = d.MaximumForce > 0f ? d.MaximumForce : 0f;
            var local = Quaternion.Normalize(_jointFrame * _targetRotation * Quaternion.Conjugate(_jointFrame));
            _angularDrive.TargetRelativeOrientation = Quaternion.Normalize(_restRelative * local);
        }
        if (_twistDrive != null)
        {
            var d = _angularXDrive;
            Soft(d.PositionSpring, d.PositionDamper, dt, out float s, out float b);
            _twistDrive.Softness = s;
            _twistDrive.Bias = b;
            _twistDrive.MaximumTorque = d.MaximumForce > 0f ? d.MaximumForce : 0f;
            _twistDrive.TargetAngle = JAngle.FromRadian(TwistOf(_targetRotation));
        }
    }

    /// <summary>Angle of a rotation about the joint's X axis (its twist part).</summary>
    private static float TwistOf(Quaternion q)
    {
        var t = new Quaternion(q.X, 0, 0, q.W);
        if (t.LengthSquared() < 1e-12f) return 0f;
        t = Quaternion.Normalize(t);
        return 2f * MathF.Atan2(t.X, t.W);
    }

    private protected override void MeasureLoad(float substepDt, out float force, out float torque)
    {
        float f2 = 0f;
        if (_socket != null) f2 += _socket.Impulse.LengthSquared();
        foreach (var p in _planes)
            if (p != null) f2 += p.Impulse * p.Impulse;
        float t2 = 0f;
        if (_fixedAngle != null) t2 += _fixedAngle.Impulse.LengthSquared();
        if (_hinge != null) t2 += _hinge.Impulse.LengthSquared();
        if (_twist != null) t2 += _twist.Impulse * _twist.Impulse;
        if (_cone != null) t2 += _cone.Impulse * _cone.Impulse;
        force = MathF.Sqrt(f2) / substepDt;
        torque = MathF.Sqrt(t2) / substepDt;
    }

    private protected override void OnConstraintsForgotten()
    {
        _socket = null;
        if (!ReferenceEquals(_planes, NoPlanes)) Array.Clear(_planes);
        if (!ReferenceEquals(_linearDrives, NoLinearDrives)) Array.Clear(_linearDrives);
        _fixedAngle = null;
        _hinge = null;
        _twist = null;
        _cone = null;
        _angularDrive = null;
        _twistDrive = null;
    }
}
