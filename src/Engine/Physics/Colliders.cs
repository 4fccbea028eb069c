using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bonkaroo.Engine.Physics;

/// <summary>Surface properties of a collider: friction and bounciness, shared between colliders.</summary>
[CopiedByValue]
public sealed class PhysicMaterial
{
    public static readonly PhysicMaterial Default = new();

    /// <summary>Coulomb friction coefficient, 0 for ice.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>0 no bounce … 1 fully elastic.</summary>
    public float Bounciness { get; set; }
}

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its entity
/// or above it (a compound shape of that body), or is static when there is none. The entity's scale applies
/// to the shape. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool _isTrigger;
    private Vector3 _center;
    private PhysicMaterial? _material;

    [NotCopied] internal readonly int Id = Interlocked.Increment(ref _nextId);
    [NotCopied] internal bool InSimulation;
    [NotCopied] internal BodyRecord? Owner;          // body whose shape this is (a rigidbody's or this collider's own static body)
    [NotCopied] internal RigidBodyShape? Shape;
    [NotCopied] internal BodyRecord? StaticRecord;   // the body made for this collider when it has no rigidbody
    [NotCopied] internal int SyncedVersion = int.MinValue;
    [NotCopied] internal bool Queued;
    // For the layer filter: the entity's layer as of the start of the step, and the colliders this one ignores.
    [NotCopied] internal int FilterLayer;
    [NotCopied] internal int[]? IgnoredColliders;
    [NotCopied] internal (Vector3 Position, Quaternion Rotation) LocalPose; // shape pose in its body's entity frame

    /// <summary>Reports overlaps through OnTrigger callbacks instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape in the entity's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => InSimulation ? Owner?.Rigidbody : Rigidbody.FindOwner(Entity);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Builds the engine shape at the entity's scale, posed in the entity's local frame (offset unscaled by rotation).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale, out Vector3 localOffset, out Quaternion localRotation);

    /// <summary>The pose <see cref="CreateShape"/> gives, without making a shape.</summary>
    internal void CreateShapeOffset(Vector3 lossyScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * lossyScale;
        localRotation = ShapeRotation;
    }

    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected void ShapeChanged()
    {
        if (InSimulation) PhysicsSystem.Of(Entity.World!).ColliderChanged(this);
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(Entity.World!).ColliderEnabled(this);
    protected internal override void OnDisable() => PhysicsSystem.Of(Entity.World!).ColliderDisabled(this);
    protected internal override void OnDestroy() => PhysicsSystem.Of(Entity.World!).ColliderDisabled(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of <see cref="Size"/> (full lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public override Bounds Bounds => new Bounds(Center, Abs(_size) * 0.5f).Transformed(Transform.LocalToWorldMatrix);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(point) - Center;
        var h = Abs(_size) * 0.5f;
        var clamped = Vector3.Clamp(local, -h, h);
        return clamped == local ? point : t.TransformPoint(Center + clamped);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * lossyScale;
        localRotation = Quaternion.Identity;
        var s = Vector3.Max(Abs(_size * lossyScale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the entity's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => MathF.Max(1e-4f, MathF.Abs(_radius) * MaxAbs(Transform.LossyScale));

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius));

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = Transform.TransformPoint(Center);
        var d = point - c;
        float r = WorldRadius, len = d.Length();
        return len <= r ? point : c + d * (r / len);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * lossyScale;
        localRotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-4f, MathF.Abs(_radius) * MaxAbs(lossyScale)));
    }
}

/// <summary>Axis of a capsule in its entity's local space.</summary>
public enum CapsuleDirection { XAxis = 0, YAxis = 1, ZAxis = 2 }

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along <see cref="Direction"/>.
/// The height scales with that axis of the entity's scale, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.YAxis;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    internal Vector3 AxisVector => _direction switch
    {
        CapsuleDirection.XAxis => Vector3.UnitX,
        CapsuleDirection.ZAxis => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    private void Dimensions(Vector3 scale, out float radius, out float halfSegment)
    {
        var s = Abs(scale);
        float axial, radial;
        switch (_direction)
        {
            case CapsuleDirection.XAxis: axial = s.X; radial = MathF.Max(s.Y, s.Z); break;
            case CapsuleDirection.ZAxis: axial = s.Z; radial = MathF.Max(s.X, s.Y); break;
            default: axial = s.Y; radial = MathF.Max(s.X, s.Z); break;
        }
        radius = MathF.Max(1e-4f, MathF.Abs(_radius) * radial);
        halfSegment = MathF.Max(0f, MathF.Abs(_height) * axial * 0.5f - radius);
    }

    /// <summary>The two centres of the caps in world space, and the world radius.</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var t = Transform;
        Dimensions(t.LossyScale, out radius, out float half);
        var c = t.TransformPoint(Center);
        var dir = t.TransformDirection(AxisVector);
        a = c - dir * half;
        b = c + dir * half;
    }

    public override Bounds Bounds
    {
        get
        {
            GetWorldSegment(out var a, out var b, out float r);
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldSegment(out var a, out var b, out float r);
        var q = ClosestOnSegment(point, a, b);
        var d = point - q;
        float len = d.Length();
        return len <= r ? point : q + d * (r / len);
    }

    internal static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        Dimensions(lossyScale, out float r, out float half);
        localOffset = Center * lossyScale;
        localRotation = ShapeRotation;
        return new CapsuleShape(r, half * 2f);
    }

    // The engine's capsules lie along Y.
    internal override Quaternion ShapeRotation => _direction switch
    {
        CapsuleDirection.XAxis => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.ZAxis => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A convex hull around the vertices of <see cref="Vertices"/> (for instance a mesh's), at the entity's scale.
/// Concave meshes are wrapped in their hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    /// <summary>Points in the entity's local space; the collider is their convex hull.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            ShapeChanged();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (_vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var min = Vector3.Transform(_vertices[0] + Center, m);
            var max = min;
            foreach (var v in _vertices)
            {
                var w = Vector3.Transform(v + Center, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        if (_vertices.Length < 4) return Bounds.Contains(point) ? point : Vector3.Clamp(point, Bounds.Min, Bounds.Max);
        var shape = (PointCloudShape)CreateShape(Transform.LossyScale, out var offset, out _);
        var t = Transform;
        JVector pos = t.Position + t.TransformDirection(offset);
        JQuaternion rot = t.Rotation;
        return QueryMath.ClosestPointOnShape(shape, rot, pos, point);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * lossyScale;
        localRotation = Quaternion.Identity;
        var points = new JVector[Math.Max(4, _vertices.Length)];
        for (int i = 0; i < _vertices.Length; i++) points[i] = _vertices[i] * lossyScale;
        if (_vertices.Length < 4)
        {
            // Too few points for a volume: a small tetrahedron keeps the engine happy.
            points[0] = new JVector(0.01f, 0, 0);
            points[1] = new JVector(-0.01f, 0, 0);
            points[2] = new JVector(0, 0.01f, 0);
            points[3] = new JVector(0, 0, 0.01f);
        }
        var shape = new PointCloudShape(points);
        // Keep the hull in the entity's frame rather than shifted to its own centre of mass.
        shape.Shift = JVector.Zero;
        return shape;
    }
}
