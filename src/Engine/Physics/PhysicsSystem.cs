using System.Numerics;
using Bonkaroo.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;
using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace Bonkaroo.Engine.Physics;

/// <summary>
/// The physics of one world, on Jitter2. Each fixed step:
///  1. pending changes are applied (bodies made or removed, shapes rebuilt, joints built);
///  2. transforms changed by game code since the last step teleport their bodies (found by <see cref="Transform.Version"/>),
///     kinematic moves become velocities, gathered forces become impulses;
///  3. the engine steps (substeps and solver iterations below);
///  4. awake bodies write their pose back to their transforms (parents first), keeping the last two poses for drawing;
///  5. after every system's step: joint breaks, then collision and trigger callbacks, then the changes those callbacks asked for.
/// Nothing here allocates per step once the bodies exist.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IRenderPoseSource
{
    /// <summary>Substeps per fixed step: four keep ragdoll joints within millimetres under hard hits.</summary>
    public const int DefaultSubsteps = 4;
    public const int DefaultSolverIterations = 6;
    public const int DefaultRelaxIterations = 2;

    /// <summary>
    /// Awake bodies from which the step runs on the engine's worker threads. Measured (bench/Bonkaroo.Bench): with
    /// about ten ragdolls (110 bodies) tumbling, four threads step 1.6× faster; below that the hand-over costs more
    /// than it saves (one ragdoll: 0.10 ms alone, 0.22 ms threaded).
    /// </summary>
    public const int DefaultMultithreadThreshold = 110;

    /// <summary>Bodies in the world from which even a sleeping world steps threaded (its bookkeeping still scales).</summary>
    public const int DefaultMultithreadBodyCount = 400;

    /// <summary>Worker threads the engine uses when it goes parallel.</summary>
    public const int DefaultThreadCount = 4;

    private static bool _threadsConfigured;
    private static readonly object ThreadGate = new();
    private static readonly object ParallelStepGate = new();

    private readonly List<BodyRecord> _bodies = new();
    private readonly Dictionary<Transform, BodyRecord> _byTransform = new();
    private readonly List<Rigidbody> _rigidbodyQueue = new();
    private readonly List<Collider> _colliderQueue = new();
    private readonly List<BodyRecord> _shapeQueue = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _jointQueue = new();
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();
    private readonly HashSet<long> _ignoredColliderPairs = new();
    private readonly int[] _layerCollisionMasks = new int[32];
    private readonly Action<Jitter2.Dynamics.Arbiter> _onBeginCollide;
    private readonly Action<Jitter2.Dynamics.Arbiter> _onEndCollide;
    private bool _dispatching;
    private bool _flushing;
    private int _triggerColliders;
    private int _awakeBodies;

    public PhysicsSystem()
    {
        Array.Fill(_layerCollisionMasks, ~0);
        JWorld = new JitterWorld
        {
            SubstepCount = DefaultSubsteps,
            SolverIterations = (DefaultSolverIterations, DefaultRelaxIterations),
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
            // The regular solver walks contacts in the order they were made, which is the order the broadphase's
            // pair hash set (seeded per process) and the worker threads happened to find them: the same scene ended
            // elsewhere in every process. This mode sorts each island's contacts by shape ids and its constraints by
            // constraint ids (both handed out in creation order) and gives each island to one thread, so a run ends
            // the same in any process and on any number of threads.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        JWorld.BroadPhaseFilter = new LayerFilter(this);
        // The engine's default of 4 passes stays: with 1 or 2, a 40 m/s ball shot down at a forearm lying on the floor
        // met the pelvis or the floor in the first pass and missed the arm. Only fast bodies are swept (UpdateCcd), so
        // the repeats are cheap now.
        JWorld.CcdIterations = 4;
        _triggerFilter = new TriggerFilter(this);
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        JWorld.PostSubStep += OnPostSubStep;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _rayCollect = RayCollect;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        EnsureThreads();
    }

    /// <summary>The engine world (for diagnostics and the benchmark).</summary>
    internal JitterWorld JWorld { get; }

    /// <summary>Runs last in the fixed step, after game systems that drive bodies.</summary>
    public override int Order => 100;

    public static PhysicsSystem Of(World world) => world.GetOrAddSystem<PhysicsSystem>();

    internal float FixedDeltaTime => World?.Clock.FixedDeltaTime ?? 0.02f;

    /// <summary>Whether this world's queries report triggers when asked to use the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => JWorld.Gravity;
        set
        {
            JWorld.Gravity = value;
            WakeAll();
        }
    }

    public int Substeps
    {
        get => JWorld.SubstepCount;
        set => JWorld.SubstepCount = Math.Max(1, value);
    }

    public (int Solver, int Relax) SolverIterations
    {
        get => JWorld.SolverIterations;
        set => JWorld.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relax));
    }

    /// <summary>From this many awake bodies the step runs on worker threads; 0 always, int.MaxValue never.</summary>
    public int MultithreadThreshold { get; set; } = DefaultMultithreadThreshold;

    /// <summary>Speed (m/s and rad/s) under which a body may fall asleep after <see cref="SleepTime"/>.</summary>
    public float SleepThreshold { get; set; } = 0.1f;
    public float SleepTime { get; set; } = 0.6f;

    /// <summary>Bodies in the simulation (rigid bodies and static colliders).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies that were awake in the last step.</summary>
    public int AwakeBodyCount => _awakeBodies;

    internal static void EnsureThreads()
    {
        lock (ThreadGate)
        {
            if (_threadsConfigured) return;
            _threadsConfigured = true;
            int n = Math.Clamp(Environment.ProcessorCount - 1, 1, DefaultThreadCount);
            JitterThreads.Instance.ChangeThreadCount(n);
        }
    }

    protected internal override void OnAttached()
    {
        RenderScene.Of(World).PoseSource = this;
    }

    // ---------------------------------------------------------------- registration (from the components)

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        rb.InSimulation = true;
        Enqueue(rb);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        if (!rb.InSimulation) return;
        rb.InSimulation = false;
        Enqueue(rb);
    }

    private void Enqueue(Rigidbody rb)
    {
        _rigidbodyQueue.Add(rb);
    }

    internal void ColliderEnabled(Collider c)
    {
        c.InSimulation = true;
        QueueCollider(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        if (!c.InSimulation && c.Owner == null) return;
        c.InSimulation = false;
        QueueCollider(c);
    }

    internal void ColliderChanged(Collider c) => QueueCollider(c);

    private void QueueCollider(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _colliderQueue.Add(c);
    }

    internal void QueueShapes(BodyRecord rec) => _shapeQueue.Add(rec);

    internal void JointEnabled(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        QueueJoint(j);
    }

    internal void JointDisabled(Joint j)
    {
        _joints.Remove(j);
        j.DestroyConstraints();
    }

    internal void QueueJoint(Joint j)
    {
        if (j.Queued) return;
        j.Queued = true;
        _jointQueue.Add(j);
    }

    internal void MotionTypeChanged(BodyRecord rec)
    {
        // The engine drops contacts between bodies that are no longer dynamic; pairs still touching are picked up
        // again in the next step. Joints between two non-dynamic bodies rest: nothing to rebuild.
        OrphanPairs(rec);
        if (rec.Body is { } b) b.SetActivationState(true);
    }

    internal BodyRecord? RecordOf(Transform t) => _byTransform.TryGetValue(t, out var r) ? r : null;

    /// <summary>The record of a rigid body, built first if it is waiting (not while callbacks run).</summary>
    internal static BodyRecord? FlushFor(Rigidbody rb)
    {
        if (rb.Record == null && rb.InSimulation && rb.EntityOrNull?.World is { } w) Of(w).Flush();
        return rb.Record;
    }

    // ---------------------------------------------------------------- applying changes

    /// <summary>Applies queued changes: bodies, colliders, shapes, joints. Not while callbacks are dispatched.</summary>
    internal void Flush()
    {
        if (_dispatching || _flushing) return;
        _flushing = true;
        try
        {
            for (int i = 0; i < _rigidbodyQueue.Count; i++)
            {
                var rb = _rigidbodyQueue[i];
                bool want = rb.InSimulation && !rb.IsDestroyed && rb.EntityOrNull != null;
                if (want && rb.Record == null) CreateRigidbodyRecord(rb);
                else if (!want && rb.Record != null) RemoveRigidbodyRecord(rb);
            }
            _rigidbodyQueue.Clear();

            for (int i = 0; i < _colliderQueue.Count; i++)
            {
                var c = _colliderQueue[i];
                c.Queued = false;
                Rehome(c);
            }
            _colliderQueue.Clear();

            for (int i = 0; i < _shapeQueue.Count; i++)
            {
                var rec = _shapeQueue[i];
                if (rec.Alive && rec.ShapesDirty) RebuildShapes(rec);
            }
            _shapeQueue.Clear();

            for (int i = 0; i < _jointQueue.Count; i++)
            {
                var j = _jointQueue[i];
                j.Queued = false;
                if (!j.IsDestroyed && j.InSimulation) j.Build(this);
            }
            _jointQueue.Clear();
        }
        finally
        {
            _flushing = false;
        }
    }

    private void CreateRigidbodyRecord(Rigidbody rb)
    {
        var rec = new BodyRecord(this, rb);
        var body = JWorld.CreateRigidBody();
        body.Tag = rec;
        rec.Body = body;
        rb.Record = rec;
        var t = rec.Transform;
        rec.Depth = DepthOf(t);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.AffectedByGravity = rb.UseGravity;
        rec.CcdOn = body.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        body.DeactivationThreshold = (SleepThreshold, SleepThreshold);
        body.DeactivationTime = TimeSpan.FromSeconds(SleepTime);
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        rec.ApplyMotionType();
        rec.ApplyMaterialSettings();
        var v = rb.TakePendingVelocity();
        var w = rb.TakePendingAngularVelocity();
        if (!rb.IsKinematic)
        {
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        InsertByDepth(rec);
        _byTransform[t] = rec;
        rec.SyncedVersion = t.Version;
        rec.ResetInterpolation(t.Position, t.Rotation);
        // Colliders below it (and on it) now belong to it.
        RequeueSubtreeColliders(rb.Entity);
        rec.MarkShapesDirty();
        RequeueJointsOf(rec);
    }

    private void RemoveRigidbodyRecord(Rigidbody rb)
    {
        var rec = rb.Record!;
        if (rec.Body is { } b) rb.KeepVelocities(b.Velocity, b.AngularVelocity);
        RemoveRecord(rec);
        rb.Record = null;
        RequeueSubtreeColliders(rb.Entity);
    }

    private void RemoveRecord(BodyRecord rec)
    {
        rec.Alive = false;
        OrphanPairs(rec);
        foreach (var c in rec.Colliders)
        {
            if (c.Owner == rec) c.Owner = null;
            if (c.Shape != null && c.IsTrigger) _triggerColliders--;
            c.Shape = null;
        }
        rec.Colliders.Clear();
        // The engine drops the body's constraints with it; the joints build again when both ends exist.
        foreach (var j in _joints)
            if (j.Touches(rec)) j.ForgetConstraints();
        if (rec.Body is { } body)
        {
            body.BeginCollide -= _onBeginCollide;
            body.EndCollide -= _onEndCollide;
            JWorld.Remove(body);
        }
        rec.Body = null;
        _bodies.Remove(rec);
        if (_byTransform.TryGetValue(rec.Transform, out var existing) && existing == rec) _byTransform.Remove(rec.Transform);
        UpdateTriggerFilter();
        foreach (var j in _joints)
            if (j.WaitsFor(rec)) QueueJoint(j);
    }

    private void RequeueSubtreeColliders(Entity e)
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && (c.InSimulation || c.Owner != null)) QueueCollider(c);
        var children = e.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) RequeueSubtreeColliders(children[i].Entity);
    }

    private void RequeueJointsOf(BodyRecord rec)
    {
        foreach (var j in _joints)
            if (j.WaitsFor(rec)) QueueJoint(j);
    }

    /// <summary>Moves a collider to the body it belongs to now (a rigid body above it, its own static body, or none).</summary>
    private void Rehome(Collider c)
    {
        BodyRecord? target = null;
        bool live = c.InSimulation && !c.IsDestroyed && c.EntityOrNull != null;
        if (live)
        {
            var rb = Rigidbody.FindOwner(c.Entity);
            if (rb != null)
            {
                if (rb.Record == null) CreateRigidbodyRecord(rb);
                target = rb.Record;
            }
            else
            {
                target = c.StaticRecord ??= CreateStaticRecord(c);
            }
        }

        if (c.Owner != target)
        {
            if (c.Owner is { } old)
            {
                old.Colliders.Remove(c);
                OrphanPairs(c);
                if (old.StaticCollider != c) old.MarkShapesDirty();
            }
            c.Owner = target;
            if (target != null && !target.Colliders.Contains(c)) target.Colliders.Add(c);
        }
        target?.MarkShapesDirty();

        if (c.StaticRecord != null && target != c.StaticRecord)
        {
            var s = c.StaticRecord;
            c.StaticRecord = null;
            s.Colliders.Clear();
            RemoveRecord(s);
        }
        if (target == null) c.Shape = null;
    }

    private BodyRecord CreateStaticRecord(Collider c)
    {
        var rec = new BodyRecord(this, c);
        var body = JWorld.CreateRigidBody();
        body.Tag = rec;
        rec.Body = body;
        var t = rec.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = MotionType.Static;
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        rec.Depth = DepthOf(t);
        _bodies.Add(rec);
        _byTransform.TryAdd(t, rec);
        rec.SyncedVersion = t.Version;
        rec.ResetInterpolation(t.Position, t.Rotation);
        return rec;
    }

    private void InsertByDepth(BodyRecord rec)
    {
        // Kept ordered by hierarchy depth so parents write their pose before their children.
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > rec.Depth) i--;
        _bodies.Insert(i, rec);
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Builds the engine shapes of a body from its colliders, with the centre of mass at the engine body's origin.</summary>
    private void RebuildShapes(BodyRecord rec)
    {
        rec.ShapesDirty = false;
        var body = rec.Body;
        if (body == null) return;
        OrphanPairs(rec);

        foreach (var c in rec.Colliders)
            if (c.Shape != null && c.IsTrigger) _triggerColliders--;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rec.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var invBodyRot = Quaternion.Conjugate(bodyRot);
        rec.BuiltScale = t.LossyScale;
        rec.HasTriggers = false;
        rec.HasChildColliders = false;

        int n = rec.Colliders.Count;
        Vector3 comSum = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = rec.Colliders[i];
            var ct = c.Transform;
            var raw = c.CreateShape(ct.LossyScale, out var offset, out var localRot);
            Vector3 pos;
            Quaternion rot;
            if (ct == t)
            {
                pos = offset;
                rot = localRot;
            }
            else
            {
                rec.HasChildColliders = true;
                var world = ct.Position + Vector3.Transform(offset, ct.Rotation);
                pos = Vector3.Transform(world - bodyPos, invBodyRot);
                rot = Quaternion.Normalize(invBodyRot * ct.Rotation * localRot);
                c.SyncedVersion = ct.Version;
            }
            c.LocalPose = (pos, rot);
            c.Shape = raw;
            if (c.IsTrigger)
            {
                rec.HasTriggers = true;
                continue;
            }
            raw.CalculateMassInertia(out _, out var com, out float vol);
            comSum += (pos + Vector3.Transform(com, rot)) * vol;
            volume += vol;
        }

        Vector3 comLocal = rec.Rigidbody?.CenterOfMassOverride ?? (volume > 0f ? comSum / volume : Vector3.Zero);
        if (rec.IsStatic) comLocal = Vector3.Zero;
        rec.ComLocal = comLocal;

        var inertia = JSymmetricMatrix.Zero;
        float thickness = float.MaxValue, reach = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = rec.Colliders[i];
            var (pos, rot) = c.LocalPose;
            var translation = pos - comLocal;
            RigidBodyShape shape = c.Shape!;
            if (!c.IsTrigger)
            {
                var size = SizeOf(shape);
                thickness = MathF.Min(thickness, size.Thickness);
                reach = MathF.Max(reach, translation.Length() + size.Reach);
            }
            if (translation.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 0.999999f)
            {
                JVector tr = translation;
                var m = JMatrix.CreateFromQuaternion(rot);
                shape = new TransformedShape(c.Shape!, tr, m);
                c.Shape = shape;
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (c.IsTrigger)
            {
                _triggerColliders++;
                continue;
            }
            shape.CalculateMassInertia(out var I, out _, out _);
            inertia = JSymmetricMatrix.Add(inertia, I);
        }

        rec.Thickness = thickness;
        rec.Reach = reach;
        if (rec.Rigidbody is { } rb)
        {
            float mass = rb.Mass;
            if (volume > 0f)
            {
                var scaled = JSymmetricMatrix.Multiply(inertia, mass / volume);
                body.SetMassInertia(scaled, mass);
            }
            else
            {
                var I = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
                body.SetMassInertia(I, mass);
            }
        }
        rec.WritePose(bodyPos, bodyRot);
        rec.ApplyMaterialSettings();
        if (!rec.IsStatic) body.SetActivationState(true);
        UpdateTriggerFilter();
        RequeueJointsOf(rec);
        foreach (var j in _joints)
            if (j.Touches(rec)) QueueJoint(j);
    }

    /// <summary>A shape's thinnest radius (sphere, capsule; half the thinnest side of a box) and the radius of its bounds.</summary>
    private static (float Thickness, float Reach) SizeOf(RigidBodyShape shape)
    {
        // Our wrapped shapes are only turned and moved (the move is counted by the caller), never scaled.
        if (shape is TransformedShape ts) return SizeOf(ts.OriginalShape);
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        shape.CalculateBoundingBox(identity, zero, out var box);
        var half = ((Vector3)box.Max - (Vector3)box.Min) * 0.5f;
        float reach = half.Length();
        float thickness = shape switch
        {
            SphereShape s => s.Radius,
            CapsuleShape c => c.Radius,
            BoxShape b => MathF.Min(b.Size.X, MathF.Min(b.Size.Y, b.Size.Z)) * 0.5f,
            // A hull can be thinner than its bounds across a diagonal: take half the smallest half-extent.
            _ => MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.5f,
        };
        return (thickness, reach);
    }

    private void UpdateTriggerFilter()
    {
        JWorld.NarrowPhaseFilter = _triggerColliders > 0 ? _triggerFilter : null;
    }

    private void WakeAll()
    {
        foreach (var rec in _bodies)
            if (!rec.IsStatic) rec.Body?.SetActivationState(true);
    }

    // ---------------------------------------------------------------- the step

    protected internal override void FixedStep(float dt)
    {
        Flush();
        SyncIn(dt);
        bool parallel = _awakeBodies >= MultithreadThreshold
                        || (MultithreadThreshold != int.MaxValue && _bodies.Count >= DefaultMultithreadBodyCount);
        if (parallel)
        {
            // Jitter's worker pool is one per process: two worlds (parallel tests) take turns with it.
            lock (ParallelStepGate) JWorld.Step(dt, true);
        }
        else
        {
            JWorld.Step(dt, false);
        }
        SyncOut();
        CheckJointBreaks();
    }

    protected internal override void AfterFixedStep()
    {
        _dispatching = true;
        try
        {
            DispatchJointBreaks();
            DispatchCollisions();
            DispatchTriggers();
        }
        finally
        {
            _dispatching = false;
        }
        Flush();
    }

    /// <summary>Game-side changes into the engine: teleports, kinematic moves, forces.</summary>
    private void SyncIn(float dt)
    {
        float invDt = dt > 0 ? 1f / dt : 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            var body = rec.Body;
            if (body == null) continue;
            RefreshFilterLayers(rec);
            var t = rec.Transform;
            if (t.Version != rec.SyncedVersion)
            {
                Teleported(rec);
                if (body != rec.Body) continue;
            }
            else if (rec.HasChildColliders)
            {
                CheckChildColliders(rec);
            }

            if (rec.Rigidbody == null) continue;
            if (rec.IsKinematic)
            {
                if (rec.HasMoveTarget)
                {
                    rec.HasMoveTarget = false;
                    var targetRot = rec.MoveTargetRotation;
                    var targetCom = rec.MoveTargetPosition + Vector3.Transform(rec.ComLocal, targetRot);
                    body.Velocity = (targetCom - (Vector3)body.Position) * invDt;
                    var dq = targetRot * Quaternion.Conjugate(body.Orientation);
                    body.AngularVelocity = AngularVelocityOf(dq) * invDt;
                    body.SetActivationState(true);
                    rec.KinematicMoving = true;
                    rec.KinematicSnap = true;
                    rec.SnapPosition = targetCom;
                    rec.SnapRotation = targetRot;
                }
                else if (rec.KinematicMoving)
                {
                    rec.KinematicMoving = false;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            else if (rec.HasPendingForces)
            {
                rec.HasPendingForces = false;
                if (rec.PendingForce != Vector3.Zero)
                {
                    JVector j = rec.PendingForce * dt;
                    body.ApplyImpulse(j);
                }
                if (rec.PendingTorque != Vector3.Zero || rec.PendingAngularAcceleration != Vector3.Zero)
                {
                    var dw = rec.InverseInertiaTimes(rec.PendingTorque * dt) + rec.PendingAngularAcceleration * dt;
                    body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
                }
                rec.PendingForce = rec.PendingTorque = rec.PendingAngularAcceleration = Vector3.Zero;
            }
            UpdateCcd(rec, body, dt);
        }
    }

    /// <summary>
    /// A dynamic body may move at most this share of its own thinnest radius in one step without continuous detection.
    /// Two bodies that each move less than their radius in a step cannot pass through each other (they must overlap at
    /// one step's end), and the deepest they sink before the contact is found is that share of the radius.
    /// </summary>
    public const float CcdStepShare = 0.5f;

    /// <summary>
    /// Continuous detection for a <see cref="CollisionDetectionMode.Continuous"/> body only while it is fast for its
    /// size. The engine sweeps every CCD body against its neighbourhood each step and repeats the pass whenever it finds
    /// a contact, so with every ragdoll part on CCD, parts tumbling slowly on the floor made it most of a busy step
    /// (20 ragdolls falling: the narrow phase took 0.93 ms with every part swept, 0.08 ms with none). A ball
    /// leaving the cannon at 20–40 m/s moves 2–4 of its radii a step and is always swept; a limb lying on the floor
    /// is not. Kinematic bodies keep it as set (the game drives them). The rule looks at the velocity the step starts
    /// with: a body knocked fast during a step is swept from the next step on, and in the step of the hit it is the
    /// fast body's (the ball's) own sweep that finds the contact.
    /// </summary>
    private void UpdateCcd(BodyRecord rec, RigidBody body, float dt)
    {
        bool want = rec.Rigidbody!.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        if (want && rec.IsDynamic)
        {
            if (!body.IsActive) want = false;
            else
            {
                float speed = ((Vector3)body.Velocity).Length() + ((Vector3)body.AngularVelocity).Length() * rec.Reach;
                want = speed * dt > CcdStepShare * rec.Thickness;
            }
        }
        if (want == rec.CcdOn) return;
        rec.CcdOn = want;
        body.EnableCcd = want;
    }

    /// <summary>Rotation vector (axis × angle) of a rotation, taking the short way round.</summary>
    internal static Vector3 AngularVelocityOf(Quaternion dq)
    {
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        if (s < 1e-9f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v * (angle / s);
    }

    /// <summary>The game moved the entity (or its parent) since the last step: the body follows, with no sweep.</summary>
    private void Teleported(BodyRecord rec)
    {
        var t = rec.Transform;
        var scale = t.LossyScale;
        if (Vector3.DistanceSquared(scale, rec.BuiltScale) > 1e-10f)
        {
            RebuildShapes(rec);
        }
        var pos = t.Position;
        var rot = t.Rotation;
        if (Vector3.DistanceSquared(pos, rec.CurPos) > 1e-12f || MathF.Abs(Quaternion.Dot(rot, rec.CurRot)) < 0.9999999f)
        {
            rec.WritePose(pos, rot);
            rec.ResetInterpolation(pos, rot);
            if (!rec.IsStatic) rec.Body!.SetActivationState(true);
            else WakeTouching(rec);
        }
        rec.SyncedVersion = t.Version;
        if (rec.HasChildColliders) CheckChildColliders(rec);
    }

    private static void WakeTouching(BodyRecord rec)
    {
        foreach (var other in rec.Body!.Connections)
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
    }

    /// <summary>Colliders on child entities that the game moved relative to their body rebuild the shape.</summary>
    private void CheckChildColliders(BodyRecord rec)
    {
        var t = rec.Transform;
        var invRot = Quaternion.Conjugate(t.Rotation);
        foreach (var c in rec.Colliders)
        {
            var ct = c.Transform;
            if (ct == t || ct.Version == c.SyncedVersion) continue;
            c.SyncedVersion = ct.Version;
            c.CreateShapeOffset(ct.LossyScale, out var offset, out var localRot);
            var world = ct.Position + Vector3.Transform(offset, ct.Rotation);
            var pos = Vector3.Transform(world - t.Position, invRot);
            var rot = invRot * ct.Rotation * localRot;
            var (oldPos, oldRot) = c.LocalPose;
            if (Vector3.DistanceSquared(pos, oldPos) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, oldRot)) < 0.999999f)
            {
                RebuildShapes(rec);
                return;
            }
        }
    }

    /// <summary>Engine poses back into the transforms, parents first.</summary>
    private void SyncOut()
    {
        int awake = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            var body = rec.Body;
            if (body == null || rec.Rigidbody == null) continue;
            if (rec.KinematicSnap)
            {
                rec.KinematicSnap = false;
                body.Position = rec.SnapPosition;
                body.Orientation = rec.SnapRotation;
            }
            if (!body.IsActive)
            {
                if (rec.PrevPos != rec.CurPos || rec.PrevRot != rec.CurRot) rec.ResetInterpolation(rec.CurPos, rec.CurRot);
                // The engine puts a body to sleep with its last (small) velocity, and its continuous detection skips a
                // sleeping body only when that velocity is exactly zero: every resting ragdoll part was swept again
                // every step. Stopping it as it falls asleep took a resting step of 20 ragdolls from 0.15 to 0.03 ms.
                // A hit still wakes it (the engine wakes an island that an awake body touches).
                if (body.MotionType == MotionType.Dynamic && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero))
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            awake++;
            rec.ReadPose(out var pos, out var rot);
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
            {
                // A blown-up body is put back where it was and stopped rather than poisoning the scene.
                rec.WritePose(rec.CurPos, rec.CurRot);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            rec.PrevPos = rec.CurPos;
            rec.PrevRot = rec.CurRot;
            rec.CurPos = pos;
            rec.CurRot = rot;
            var t = rec.Transform;
            t.SetPositionAndRotation(pos, rot);
            rec.SyncedVersion = t.Version;
            if (rec.HasChildColliders)
            {
                foreach (var c in rec.Colliders)
                    if (c.Transform != t) c.SyncedVersion = c.Transform.Version;
            }
        }
        _awakeBodies = awake;
    }

    // ---------------------------------------------------------------- joint breaks

    private readonly List<Joint> _brokenJoints = new();

    private void CheckJointBreaks()
    {
        float h = FixedDeltaTime / Math.Max(1, JWorld.SubstepCount);
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.HasBreakLimit && j.CheckBreak(h)) _brokenJoints.Add(j);
        }
    }

    private void DispatchJointBreaks()
    {
        for (int i = 0; i < _brokenJoints.Count; i++)
        {
            var j = _brokenJoints[i];
            j.DestroyConstraints();
            j.InSimulation = false;
            _joints.Remove(j);
            if (j.EntityOrNull is { } e)
            {
                var list = e.ComponentList;
                for (int k = 0; k < list.Count; k++)
                {
                    var c = list[k];
                    if ((c.Mask & CallbackMask.JointBreak) == 0 || !c.CallbacksEnabled || c.IsDestroyed) continue;
                    try
                    {
                        c.OnJointBreak(j.BreakValue);
                    }
                    catch (Exception ex)
                    {
                        World.ReportStepException(c, ex, "OnJointBreak");
                    }
                }
                World.Destroy(j);
            }
        }
        _brokenJoints.Clear();
    }

    // ---------------------------------------------------------------- drawing between steps

    public bool TryGetRenderMatrix(Transform transform, out Matrix4x4 localToWorld)
    {
        if (_byTransform.Count > 0)
        {
            for (var t = transform; t != null; t = t.Parent)
            {
                if (!_byTransform.TryGetValue(t, out var rec)) continue;
                if (rec.Rigidbody is not { Interpolation: RigidbodyInterpolation.Interpolate } || rec.Transform.Version != rec.SyncedVersion) break;
                int frame = World.Clock.FrameCount;
                if (rec.RenderFrame != frame)
                {
                    rec.RenderFrame = frame;
                    rec.RenderMoved = ComputeRenderDelta(rec, World.Clock.FixedStepAlpha, out rec.RenderDelta);
                }
                if (!rec.RenderMoved) break;
                localToWorld = transform.LocalToWorldMatrix * rec.RenderDelta;
                return true;
            }
        }
        localToWorld = default;
        return false;
    }

    private static bool ComputeRenderDelta(BodyRecord rec, float alpha, out Matrix4x4 delta)
    {
        if (alpha >= 0.9999f || (rec.PrevPos == rec.CurPos && rec.PrevRot == rec.CurRot))
        {
            delta = Matrix4x4.Identity;
            return false;
        }
        var p = Vector3.Lerp(rec.PrevPos, rec.CurPos, alpha);
        var q = Quaternion.Slerp(rec.PrevRot, rec.CurRot, alpha);
        delta = Matrix4x4.CreateTranslation(-rec.CurPos)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q * Quaternion.Conjugate(rec.CurRot)))
                * Matrix4x4.CreateTranslation(p);
        return true;
    }

    // ---------------------------------------------------------------- layers and ignored pairs

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        if (ignore)
        {
            _layerCollisionMasks[layerA] &= ~(1 << layerB);
            _layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollisionMasks[layerA] |= 1 << layerB;
            _layerCollisionMasks[layerB] |= 1 << layerA;
        }
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_layerCollisionMasks[layerA] & (1 << layerB)) == 0;

    /// <summary>Layers that <paramref name="layer"/> collides with, as a bit mask.</summary>
    public int CollisionMaskOf(int layer) => _layerCollisionMasks[layer];

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignoredColliderPairs.Add(key)) return;
            SmallIdSet.Add(ref a.IgnoredColliders, b.Id);
            SmallIdSet.Add(ref b.IgnoredColliders, a.Id);
        }
        else
        {
            if (!_ignoredColliderPairs.Remove(key)) return;
            SmallIdSet.Remove(ref a.IgnoredColliders, b.Id);
            SmallIdSet.Remove(ref b.IgnoredColliders, a.Id);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id));

    internal void IgnoreBodies(BodyRecord a, BodyRecord b, bool ignore)
    {
        long key = PairKey(a.Id, b.Id);
        _ignoredBodyPairs.TryGetValue(key, out int n);
        int was = n;
        n += ignore ? 1 : -1;
        if (n <= 0) _ignoredBodyPairs.Remove(key);
        else _ignoredBodyPairs[key] = n;
        if (was <= 0 && n > 0)
        {
            SmallIdSet.Add(ref a.IgnoredBodies, b.Id);
            SmallIdSet.Add(ref b.IgnoredBodies, a.Id);
        }
        else if (was > 0 && n <= 0)
        {
            SmallIdSet.Remove(ref a.IgnoredBodies, b.Id);
            SmallIdSet.Remove(ref b.IgnoredBodies, a.Id);
        }
    }

    /// <summary>Copies every collider's entity layer into <see cref="Collider.FilterLayer"/>, which the filter reads.</summary>
    private static void RefreshFilterLayers(BodyRecord rec)
    {
        var list = rec.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.EntityOrNull is { } e) c.FilterLayer = e.Layer;
        }
    }

    /// <summary>
    /// Decides which shape pairs are tested at all: the layer matrix, jointed bodies and ignored collider pairs.
    /// Read-only during the step, so thread-safe. It runs for every candidate pair of the tree and every continuous
    /// detection candidate: about 1,500 calls a step with 20 ragdolls falling. It used to look the layers up through
    /// the collider's entity and then hash the pair into two tables (50–136 ns a call, against ~15 ns for bare
    /// Jitter2's own filter); now every collider carries its layer as an int (refreshed at the start of each step) and
    /// the handful of bodies and colliders it ignores as a small id array (a ragdoll part ignores two to four).
    /// </summary>
    private sealed class LayerFilter : Jitter2.Collision.IBroadPhaseFilter
    {
        private readonly int[] _masks;
        public LayerFilter(PhysicsSystem sys) => _masks = sys._layerCollisionMasks;

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not BodyRecord ra || sb.RigidBody?.Tag is not BodyRecord rb) return true;
            var listA = ra.Colliders;
            var listB = rb.Colliders;
            var ca = listA.Count == 1 ? listA[0] : ra.ColliderOf(sa);
            var cb = listB.Count == 1 ? listB[0] : rb.ColliderOf(sb);
            if (ca == null || cb == null) return true;
            if ((_masks[ca.FilterLayer & 31] & (1 << cb.FilterLayer)) == 0) return false;
            if (SmallIdSet.Contains(ra.IgnoredBodies, rb.Id)) return false;
            if (SmallIdSet.Contains(ca.IgnoredColliders, cb.Id)) return false;
            return true;
        }
    }
}

/// <summary>A few ids in an exact-size array: read by a linear scan, replaced (not changed) when edited.</summary>
internal static class SmallIdSet
{
    public static bool Contains(int[]? set, int id)
    {
        if (set == null) return false;
        for (int i = 0; i < set.Length; i++)
            if (set[i] == id) return true;
        return false;
    }

    public static void Add(ref int[]? set, int id)
    {
        if (Contains(set, id)) return;
        int n = set?.Length ?? 0;
        var next = new int[n + 1];
        if (set != null) Array.Copy(set, next, n);
        next[n] = id;
        set = next;
    }

    public static void Remove(ref int[]? set, int id)
    {
        if (set == null) return;
        int at = Array.IndexOf(set, id);
        if (at < 0) return;
        if (set.Length == 1)
        {
            set = null;
            return;
        }
        var next = new int[set.Length - 1];
        Array.Copy(set, next, at);
        Array.Copy(set, at + 1, next, at, set.Length - at - 1);
        set = next;
    }
}
