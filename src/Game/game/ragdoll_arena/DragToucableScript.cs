using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A prop of a drag level that the finger can pick up (a crate, a bomb, a missile): its own hand-spring stiffness,
/// the kill it makes when it strikes a ragdoll fast enough, its pull events, a reaction to touching tagged things,
/// gravity that switches on once it is dragged, and its own explosion, which may set off the props around it.
/// </summary>
public sealed class DragToucableScript : Component, IRagdollBreakingProp
{
    public float DragToucableSpringValue = 30f;
    public float DragToucableSpringValue_Max = 500f;
    public float LerpBetween_DragToucableSpringValues = 1f;
    public float DragToucableSpringValue_Current = -1f;

    public float BreakingRelativeVelocity = 2.5f;
    public bool ExplodeAllBodyParts;
    public float ExplotionForce = 1000f;
    public float ExplotionRadius = 10f;
    public float ExplotionUpwards = 1f;
    public ForceMode ExplotionType = ForceMode.Impulse;
    public bool HasTriggeredNewObjectForSpawning;
    public GameEvent OnTouch = new();
    public float OnTouchCallDelay;

    public bool usingPull;
    public bool anyDirection;
    public float onPullMagnitude = 2.5f;
    public bool onPullCalled;
    public Vector3 pullDirection = new(0f, -1f, 0f);
    public GameEvent onPullFirst = new();
    public GameEvent onPullContinuous = new();

    public Entity? ShowParticle;
    public bool CopyEffectToBodyParts;
    public float ShowParticleOnBodySize = -1f;

    public bool ShouldCheckCollisionWithTag;
    public string TagToCheck = "";
    public Entity? ObjectToTurnOff;
    public GameEvent OnContactEnterCall = new();

    public bool enableGravityOnDrag;
    public float enableGravityDelay;
    public GameEvent OnEnableGravity = new();

    public bool isExplodeable;
    public bool effectOthersOnExplode;
    public float explosionForce = 100f;
    public float explosionRadius = 5f;
    public float explodeUpwardsModifier = 25f;
    public bool greyoutGfx;
    public bool disableGfx;
    public bool deparent;
    public bool disableThisObjCollider;
    public bool disableThisObjRigidbody;
    public Material? deathColorMaterial;
    public List<MeshRenderer> gfx = new();
    public List<Rigidbody> parts = new();
    public GameEvent OnExplodeSelf = new();

    /// <summary>The prop's explosion has happened (it happens once).</summary>
    public bool HasExploded { get; private set; }

    // Chain explosions look the props up through one shared buffer; an explosion never runs inside another's
    // lookup loop before that loop has copied what it found.
    [NotCopied] private Collider[] _overlaps = new Collider[32];

    float IRagdollBreakingProp.BreakingRelativeVelocity => BreakingRelativeVelocity;
    bool IRagdollBreakingProp.ExplodeAllBodyParts => ExplodeAllBodyParts;

    /// <summary>The spring at the grab: the current value starts again from <see cref="DragToucableSpringValue"/>.</summary>
    public float GetFirstDragToucableSpringValue()
    {
        DragToucableSpringValue_Current = DragToucableSpringValue;
        return DragToucableSpringValue_Current;
    }

    /// <summary>One frame of holding: the spring closes the gap to its maximum by the frame time × the rate (at most all of it).</summary>
    public float GetCurrnetDragToucableSpringValue()
    {
        DragToucableSpringValue_Current = HandSpring.Stiffen(DragToucableSpringValue_Current, DragToucableSpringValue_Max,
            LerpBetween_DragToucableSpringValues, Time.DeltaTime);
        return DragToucableSpringValue_Current;
    }

    public void OnTouchCall() => OnTouch.Invoke();

    /// <summary>The hand pulls by <paramref name="direction"/> (hand minus prop): far enough along the pull direction fires the pull events.</summary>
    public void OnPullBySpring(Vector3 direction)
    {
        if (!usingPull) return;
        float amount = anyDirection ? direction.Length() : Vector3.Dot(direction, SafeNormal(pullDirection));
        if (amount > onPullMagnitude) FirePull();
    }

    public void ForceInvokeOnPull()
    {
        if (usingPull) FirePull();
    }

    private void FirePull()
    {
        if (!onPullCalled)
        {
            onPullCalled = true;
            onPullFirst.Invoke();
        }
        onPullContinuous.Invoke();
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    public void ShowParticlesOnDead() => ShowParticle?.SetActive(true);

    /// <summary>A ragdoll this prop killed with an exploding death: <paramref name="BodyPart"/> is blown away from the blast.</summary>
    public void CreateExplodeOnParticalePoint(Rigidbody BodyPart)
    {
        if (!ExplodeAllBodyParts || BodyPart == null) return;
        var centre = ShowParticle != null ? ShowParticle.Transform.Position : Transform.Position;
        BodyPart.AddExplosionForce(ExplotionForce, centre, ExplotionRadius, ExplotionUpwards, ExplotionType);
        if (!CopyEffectToBodyParts || ShowParticle == null) return;
        if (World.Current.Random.Range(0, 4) != 1) return;
        var copy = Templates.Instantiate(ShowParticle, BodyPart.Transform.Position, BodyPart.Transform.Rotation, BodyPart.Transform);
        if (ShowParticleOnBodySize != -1f) copy.Transform.LocalScale = new Vector3(ShowParticleOnBodySize);
        copy.SetActive(true);
    }

    public void ResetRigidbodyConstraints()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>Every drag frame of a prop that floats until dragged: its gravity comes on <see cref="enableGravityDelay"/> s later.</summary>
    public void CheckGravity()
    {
        if (enableGravityOnDrag) Invoke(nameof(EnableGravity), enableGravityDelay);
    }

    public void EnableGravity()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Error("Rigidbody is missing!");
            return;
        }
        rb.UseGravity = true;
        OnEnableGravity.Invoke();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!ShouldCheckCollisionWithTag || !collision.Entity.CompareTag(TagToCheck)) return;
        ObjectToTurnOff?.SetActive(false);
        OnContactEnterCall.Invoke();
    }

    /// <summary>The prop's own explosion, once: the blast on its body, what it does to its looks, its loose pieces flung, and the props around it set off.</summary>
    public void Explode()
    {
        if (!isExplodeable) return;
        isExplodeable = false;
        HasExploded = true;
        var position = Transform.Position;
        var rb = GetComponent<Rigidbody>();
        List<DragToucableScript>? chain = null;
        if (rb != null)
        {
            ShowParticlesOnDead();
            rb.Constraints = RigidbodyConstraints.None;
            rb.AddExplosionForce(explosionForce, position, explosionRadius, explodeUpwardsModifier, ForceMode.Impulse);
            if (disableThisObjCollider)
                foreach (var c in Entity.GetComponents<Collider>()) c.Enabled = false;
            if (disableThisObjRigidbody) rb.IsKinematic = true;
            if (greyoutGfx && deathColorMaterial != null)
                foreach (var r in gfx)
                {
                    if (r == null) continue;
                    var slots = new Material?[Math.Max(1, r.SharedMaterials.Length)];
                    Array.Fill(slots, deathColorMaterial);
                    r.SharedMaterials = slots;
                }
            if (disableGfx)
                foreach (var r in gfx) if (r != null) r.Enabled = false;
            if (effectOthersOnExplode) chain = Neighbours(position);
        }
        foreach (var piece in parts)
        {
            if (piece == null) continue;
            if (deparent) piece.Transform.SetParent(null, true);
            piece.IsKinematic = false;
            var c = piece.GetComponent<Collider>();
            if (c != null) c.Enabled = true;
            piece.AddExplosionForce(explosionForce, position, explosionRadius, explodeUpwardsModifier, ForceMode.Impulse);
        }
        OnExplodeSelf.Invoke();
        // The neighbours go off after this prop is done, each at most once (its flag is cleared before it chains on).
        if (chain != null)
            foreach (var other in chain) other.Explode();
    }

    private List<DragToucableScript> Neighbours(Vector3 position)
    {
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(position, explosionRadius, _overlaps, Physics.AllLayers, QueryTriggerInteraction.Collide)) == _overlaps.Length)
            _overlaps = new Collider[_overlaps.Length * 2];
        var found = new List<DragToucableScript>();
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            var prop = c.Entity.GetComponent<DragToucableScript>() ?? c.AttachedRigidbody?.Entity.GetComponent<DragToucableScript>();
            if (prop != null && prop != this && prop.isExplodeable && !found.Contains(prop)) found.Add(prop);
        }
        Array.Clear(_overlaps, 0, n);
        return found;
    }
}

/// <summary>How the hand's spring stiffens while something is held (a body part or a prop).</summary>
public static class HandSpring
{
    /// <summary>
    /// One frame of holding: <paramref name="current"/> closes the gap to <paramref name="max"/> by the fraction
    /// <paramref name="dt"/> × <paramref name="rate"/> (at most all of it). From 30 towards 500 at 1 a second and 60
    /// frames a second: about 329 after one second, 477 after three.
    /// </summary>
    public static float Stiffen(float current, float max, float rate, float dt) =>
        current + (max - current) * Math.Clamp(dt * rate, 0f, 1f);
}
