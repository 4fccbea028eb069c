using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// One body part of a ragdoll target (or a loose object that shoves what strikes it). Weapons ask it whether
/// the ragdoll is hit; a hard enough contact kills the ragdoll by itself.
/// </summary>
public sealed class RagdollHitBox : Component
{
    /// <summary>Shown while the web hand holds this part.</summary>
    public Entity? WebHook;

    /// <summary>Shown while the whip holds this part.</summary>
    public Entity? WhipHook;

    /// <summary>
    /// Build <see cref="WebHook"/> / <see cref="WhipHook"/> (inactive, under the part) the first time the part is held:
    /// most parts never are, and every level reload copies every part.
    /// </summary>
    public Func<Transform, Entity>? WebHookBuilder;
    public Func<Transform, Entity>? WhipHookBuilder;

    /// <summary>The ragdoll this part belongs to, filled in by the ragdoll when it starts; none on a loose object.</summary>
    public RagdollData? myRagdollData;

    /// <summary>Push factor of a hard contact.</summary>
    public float OnRagdollHittingObjects = 180f;

    [NotCopied] private Rigidbody? _rigidbody;

    public Rigidbody? Body => _rigidbody ??= GetComponent<Rigidbody>();

    protected override void Start() => _rigidbody = GetComponent<Rigidbody>();

    /// <summary>Kills the owning ragdoll when it is alive and answers true; a dead (or missing) owner gives false.</summary>
    public bool RagdollIsHit()
    {
        if (myRagdollData == null || myRagdollData.Dead) return false;
        myRagdollData.RagdollIsHit(null);
        return true;
    }

    public bool IsDead() => myRagdollData != null && myRagdollData.Dead;

    /// <summary>Lets physics take the part.</summary>
    public void KillBodyPart()
    {
        var rb = Body;
        if (rb == null) return;
        rb.IsKinematic = false;
        rb.WakeUp();
    }

    public void OnWebHooking()
    {
        if (myRagdollData == null || myRagdollData.Dead) return;
        WebHook ??= WebHookBuilder?.Invoke(Transform);
        WebHook?.SetActive(true);
        myRagdollData.OnGrabHooking();
    }

    public void OnWebUnHooking()
    {
        if (myRagdollData == null || myRagdollData.Dead) return;
        myRagdollData.OnGrabUnHooking(Transform.Position);
    }

    public void OnWhipHooking()
    {
        if (myRagdollData == null || myRagdollData.Dead) return;
        WhipHook ??= WhipHookBuilder?.Invoke(Transform);
        WhipHook?.SetActive(true);
        myRagdollData.OnGrabHooking();
    }

    public void OnWhipUnHooking()
    {
        if (myRagdollData == null || myRagdollData.Dead) return;
        WhipHook?.SetActive(false);
        myRagdollData.OnGrabUnHooking(Transform.Position);
    }

    protected override void OnCollisionEnter(Collision collision) => OnHardContact(collision.Entity, collision.Rigidbody,
        collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position, collision.Impulse.Length());

    /// <summary>The contact rule, apart from the physics callback so it reads (and tests) on its own.</summary>
    public void OnHardContact(Entity other, Rigidbody? otherBody, Vector3 contactPoint, float impulse)
    {
        var barrel = other.GetComponent<Explosive>();
        if (barrel != null) barrel.ExplodeObject();

        var push = (Transform.Position - contactPoint) * OnRagdollHittingObjects;
        if (myRagdollData != null)
        {
            if (!(impulse > myRagdollData.ragdollableforce)) return;
            if (!RagdollIsHit()) return;
            Body?.AddForceAtPosition(push, Transform.Position, ForceMode.Impulse);
            GameManager.instance?.OnRagdollIsKilled(contactPoint, false);
            return;
        }

        if (other.CompareTag(StringsScript_Bonkaroo.Tag_Ground) || otherBody == null) return;
        if (otherBody.IsKinematic) otherBody.IsKinematic = false;
        otherBody.AddForceAtPosition(push, Transform.Position, ForceMode.Impulse);
    }
}
