using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bonkaroo.Engine.Physics;

/// <summary>
/// One engine body and what it is made of: a rigid body's colliders (compound), or a single static collider.
/// The engine body sits at the centre of mass; the entity's pose is that minus the centre of mass turned by
/// the body's orientation.
/// </summary>
internal sealed class BodyRecord
{
    private static int _nextId;

    public readonly int Id = Interlocked.Increment(ref _nextId);
    public readonly PhysicsSystem System;
    public readonly Rigidbody? Rigidbody;
    public readonly Collider? StaticCollider;
    public readonly Transform Transform;
    public readonly Entity Entity;
    public RigidBody? Body;
    public readonly List<Collider> Colliders = new(1);

    /// <summary>Ids of the bodies this one does not collide with (jointed without collision); read by the layer filter.</summary>
    public int[]? IgnoredBodies;

    // Continuous detection: on while the body is fast for its size (see PhysicsSystem.UpdateCcd).
    public float Thickness = float.MaxValue; // the smallest radius or half-extent of its solid shapes
    public float Reach;                      // the furthest its solid shapes reach from the centre of mass
    public bool CcdOn;

    public bool HasTriggers;
    public bool HasChildColliders;
    public Vector3 ComLocal;
    public Vector3 BuiltScale;
    public int SyncedVersion = int.MinValue;
    public int Depth;
    public bool ShapesDirty;
    public bool Alive = true;

    // Pose after the last two fixed steps (entity frame), for drawing in between.
    public Vector3 PrevPos, CurPos;
    public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
    public int RenderFrame = -1;
    public bool RenderMoved;
    public Matrix4x4 RenderDelta;

    // Forces gathered for the next step.
    public Vector3 PendingForce, PendingTorque, PendingAngularAcceleration;
    public bool HasPendingForces;

    // Kinematic moves for the next step.
    public bool HasMoveTarget;
    public Vector3 MoveTargetPosition;
    public Quaternion MoveTargetRotation;
    public bool KinematicMoving;
    public bool KinematicSnap;
    public Vector3 SnapPosition;
    public Quaternion SnapRotation;

    public BodyRecord(PhysicsSystem system, Rigidbody rigidbody)
    {
        System = system;
        Rigidbody = rigidbody;
        Entity = rigidbody.Entity;
        Transform = Entity.Transform;
    }

    public BodyRecord(PhysicsSystem system, Collider staticCollider)
    {
        System = system;
        StaticCollider = staticCollider;
        Entity = staticCollider.Entity;
        Transform = Entity.Transform;
    }

    public bool IsStatic => Rigidbody == null;
    public bool IsKinematic => Rigidbody is { IsKinematic: true };
    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    /// <summary>Awake and simulated (static bodies never are).</summary>
    public bool IsAwake => Body is { } b && b.MotionType != MotionType.Static && b.IsActive;

    public void MarkShapesDirty()
    {
        if (!Alive) return;
        if (!ShapesDirty)
        {
            ShapesDirty = true;
            System.QueueShapes(this);
        }
    }

    public void MarkForced() => HasPendingForces = true;

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Shape, shape)) return list[i];
        return null;
    }

    public Collider? ColliderOfShapeId(ulong id)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Shape is { } s && s.ShapeId == id) return list[i];
        return null;
    }

    /// <summary>The point of this body's colliders nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 best = Body is { } b ? b.Position : Transform.Position;
        float bestD = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            var q = c.ClosestPoint(point);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    public Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (Body is not { } b) return v;
        JVector jv = v;
        var inv = b.Data.InverseInertiaWorld;
        return JVector.Transform(jv, inv);
    }

    /// <summary>Entity pose from the engine body's.</summary>
    public void ReadPose(out Vector3 position, out Quaternion rotation)
    {
        var b = Body!;
        rotation = b.Orientation;
        position = (Vector3)b.Position - Vector3.Transform(ComLocal, rotation);
    }

    /// <summary>Puts the engine body at the entity pose given.</summary>
    public void WritePose(Vector3 position, Quaternion rotation)
    {
        var b = Body!;
        b.Orientation = rotation;
        b.Position = position + Vector3.Transform(ComLocal, rotation);
    }

    public void ResetInterpolation(Vector3 position, Quaternion rotation)
    {
        PrevPos = CurPos = position;
        PrevRot = CurRot = rotation;
    }

    public void ApplyMotionType()
    {
        if (Body is not { } b) return;
        var rb = Rigidbody;
        if (rb == null)
        {
            b.MotionType = MotionType.Static;
            return;
        }
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != wanted)
        {
            b.MotionType = wanted;
            // Either way the body starts from rest: a kinematic one is moved only by the game, and a body let go
            // from kinematic control has no velocity of its own.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            KinematicMoving = false;
            HasMoveTarget = false;
        }
        b.AllowedMotion = AllowedMotion(rb.Constraints);
        b.SetActivationState(true);
        System.MotionTypeChanged(this);
    }

    public void ApplyMaterialSettings()
    {
        if (Body is not { } b) return;
        float dt = System.FixedDeltaTime;
        if (Rigidbody is { } rb)
        {
            float lin = 1f - 1f / (1f + rb.Drag * dt);
            float ang = 1f - 1f / (1f + rb.AngularDrag * dt);
            b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        }
        PhysicMaterial? material = null;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            material = c.Material;
            break;
        }
        material ??= PhysicMaterial.Default;
        b.Friction = MathF.Max(0f, material.Friction);
        b.Restitution = Math.Clamp(material.Bounciness, 0f, 1f);
    }

    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
