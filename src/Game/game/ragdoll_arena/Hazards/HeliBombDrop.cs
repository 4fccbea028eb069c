using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A helicopter that drops bombs: its flight clip calls <see cref="DropBomb"/> with 1 for the left bomb and anything
/// else for the right one. Each drop copies the bomb hanging there into the scene's root, in the same place, turn
/// and size, gives the copy a body, plays its clip and switches its sphere collider on; the hanging bomb stays.
/// </summary>
public sealed class HeliBombDrop : Component, IRagdollHazard
{
    public Entity? bombRight;
    public Entity? bombLeft;

    /// <summary>Mass given to a dropped bomb's body (kg).</summary>
    public float bombMass = 3f;

    /// <summary>Drops a copy of the left bomb when <paramref name="isLeft"/> is 1, else of the right one (the flight clip's event).</summary>
    public void DropBomb(int isLeft) => Drop(isLeft);

    /// <summary>The drop of <see cref="DropBomb"/>; returns the copy, or null without that bomb.</summary>
    public Entity? Drop(int isLeft)
    {
        var source = isLeft == 1 ? bombLeft : bombRight;
        if (source == null || source.IsDestroyed) return null;
        var t = source.Transform;
        var copy = Templates.Instantiate(source, t.Position, t.Rotation, null);
        copy.Transform.LocalScale = t.LossyScale;
        copy.SetActive(true);
        // A bomb built with a body already keeps it (a second body on one entity is no body at all).
        var rb = copy.GetComponent<Rigidbody>() ?? copy.AddComponent<Rigidbody>();
        rb.Mass = bombMass;
        rb.IsKinematic = false;
        rb.UseGravity = true;
        // In the play plane like every drag prop; it falls nose first and stays so until something knocks it.
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        copy.GetComponent<AnimationPlayer>()?.Play();
        var sphere = copy.GetComponent<SphereCollider>();
        if (sphere != null) sphere.Enabled = true;
        return copy;
    }
}
