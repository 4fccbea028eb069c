using System.Numerics;

namespace Bonkaroo.Engine.Physics;

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision callback receives: the other collider, its entity and rigid body, the contact points, the impulse and the relative velocity at the start of the contact.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody { get; internal set; }
    public Vector3 Impulse { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;
}

/// <summary>Base of every collider shape. Physics fills in shapes, bounds and closest points.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Rigidbody? AttachedRigidbody => Entity.GetComponentInParent<Rigidbody>();
}

/// <summary>A rigid body; the physics layer gives it its mass, velocities and forces.</summary>
public partial class Rigidbody : Component
{
}
