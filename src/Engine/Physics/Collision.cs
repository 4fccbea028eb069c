using System.Numerics;

namespace Bonkaroo.Engine.Physics;

/// <summary>One contact point of a collision, seen from <see cref="ThisCollider"/>.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one (the way this collider is pushed).</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision callback receives, seen from the component's side: the other collider, its entity and
/// rigid body, the contact points, the impulse and the relative velocity.
///
/// <see cref="Impulse"/> is the total impulse the solver applied to this side during the fixed step the
/// callback reports (N·s). <see cref="RelativeVelocity"/> is the other side's velocity minus this side's at the
/// contact; for OnCollisionEnter it is taken before the solver resolved the impact (the approach speed), for
/// Stay it is the velocity after the step. Exit reports no contact points.
///
/// The object is reused from step to step: read it inside the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The collider on this side (the one the receiving component belongs to or is attached through).</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public Vector3 Impulse { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;
}

/// <summary>How a force passed to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is taken.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next fixed step (mass matters).</summary>
    Force,
    /// <summary>m/s², applied over the next fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>N·s, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>m/s, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation
{
    /// <summary>Drawn at the pose of the last fixed step.</summary>
    None,
    /// <summary>Drawn between the last two fixed steps (smooth at any frame rate, one step behind).</summary>
    Interpolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept tests against fast motion (costs more; for bullets and hard flings).</summary>
    Continuous,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing out of the collider (zero when the cast started inside it).</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
    public readonly Entity Entity => Collider.Entity;
}
