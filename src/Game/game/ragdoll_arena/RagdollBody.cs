using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Audio;
using ActiveRagdollController = Bonkaroo.Engine.Ragdoll.ActiveRagdoll;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>One soft angular limit of a body part's joint: degrees, and the two values kept for the level data.</summary>
public struct RagDollBodySoftJoint
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public RagDollBodySoftJoint(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        this.limit = limit;
        this.bounciness = bounciness;
        this.contactDistance = contactDistance;
    }

    public readonly SoftJointLimit ToLimit() => new(limit) { Bounciness = bounciness, ContactDistance = contactDistance };
}

/// <summary>The four soft angular limits of one part's joint.</summary>
public struct RagDollBodySoftJointData
{
    public RagDollBodySoftJoint lowAngularXLimit;
    public RagDollBodySoftJoint highAngularXLimit;
    public RagDollBodySoftJoint angularYLimit;
    public RagDollBodySoftJoint angularZLimit;

    public RagDollBodySoftJointData(float lowX, float highX, float y, float z)
    {
        lowAngularXLimit = new(lowX);
        highAngularXLimit = new(highX);
        angularYLimit = new(y);
        angularZLimit = new(z);
    }
}

/// <summary>A draggable prop as a body part sees it when they meet (the touch drag's prop answers these).</summary>
public interface IRagdollBreakingProp
{
    /// <summary>Relative speed above which the meeting tears the part off and kills.</summary>
    float BreakingRelativeVelocity { get; }
    /// <summary>Whether a kill by this prop blows every part off.</summary>
    bool ExplodeAllBodyParts { get; }
    void ShowParticlesOnDead();
    void Explode();
    void CreateExplodeOnParticalePoint(Rigidbody part);
}

/// <summary>A trigger volume that hurts the parts inside it on every physics step.</summary>
public interface IRagdollDamageVolume
{
    float damageRate { get; }
    /// <summary>Size of the random sideways shove given to each hurt part per step (N·s).</summary>
    float forceToApply { get; }
}

/// <summary>
/// A level hazard (a trap, a laser, a saw...): a ragdoll it kills, by contact, by its damage volume or by its own
/// call, is traced with cause "hazard" and the hazard's component named as <c>by</c>. The hazard's colliders may sit
/// on its entity or on any child of it.
/// </summary>
public interface IRagdollHazard
{
}

/// <summary>Something that pushes the whole ragdoll when a part touches it.</summary>
public interface IRagdollContactForce
{
    Vector3 force { get; }
    ForceMode forceMode { get; }
}

/// <summary>
/// Where the ragdoll body meets the rest of the drag arena. The level loop listens to <see cref="RagdollKilled"/>
/// (one call per death) and may answer <see cref="ShakeCamera"/> (true when the level's own rig shook itself;
/// the camera rigs already ask it). Per world, so each test world starts clean.
/// </summary>
public static class RagdollArenaHooks
{
    private static readonly WorldLocal<Action<RagDollHandler>?> Killed = new(static () => null);

    public static event Action<RagDollHandler>? RagdollKilled
    {
        add => Killed.Value += value;
        remove => Killed.Value -= value;
    }

    internal static void RaiseKilled(RagDollHandler handler) => Killed.Value?.Invoke(handler);
}

/// <summary>
/// One body part of a drag-arena ragdoll: its joint's limits and drive follow what is held, its contacts kill
/// the ragdoll or tear the part off, damage volumes hurt it, and the touch drag grabs and pulls it.
/// </summary>
public sealed class RagDollBodyPoint : Component
{
    public float collisionBreakLimit = 9f;
    public bool isGrabedFromThis;
    public Rigidbody? _rigidbody;
    public ConstantForce? ConstantForceComponent;
    public ConfigurableJoint? ConfigureJointComponent;
    public RagDollBodySoftJointData ConfigureJoint_NotGrabed;
    public RagDollBodySoftJointData ConfigureJoint_Grabed;
    public RagDollBodySoftJointData ConfigureJoint_GrabedThis;
    public RagDollBodySoftJointData ConfigureJoint_Dead;
    public RagDollBodySoftJointData ConfigureJoint_ValueInUse;
    public List<ConfigurableJoint> ConfigurableJoints_SpringToAdjust = new();
    public float SpringValueToAdjustTo = 1e20f;
    public Joint? SpringConditionalJoint;
    public float DragToucableSpringValue = 30f;
    public float DragToucableSpringValue_Max = 500f;
    public float LerpBetween_DragToucableSpringValues = 1f;
    public float DragToucableSpringValue_Current = -1f;
    public bool canDamageOverTime = true;
    public RagDollHandler? myHandler;
    public float KillOnRelativeVelocityMagnitude = 5f;
    public bool isNewSetup;

    public bool IsAlive => myHandler != null && !myHandler.IsDestroyed && myHandler.IsAlive;
    public bool CanGrab => myHandler != null && myHandler.canPlayerGrab;

    protected override void Awake()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        ConstantForceComponent ??= GetComponent<ConstantForce>();
        ConfigureJointComponent ??= GetComponent<ConfigurableJoint>();
    }

    protected override void Update()
    {
        if (isNewSetup) return;
        if (myHandler != null && Transform.Parent == null) myHandler = null; // torn off at death
        if (ConstantForceComponent != null && !ConstantForceComponent.IsDestroyed)
        {
            bool on = myHandler != null
                      && (!myHandler.CanTurnOffConstantForceComponent || (myHandler.IsAlive && !myHandler.isGrabed && myHandler.IsGrounded));
            ConstantForceComponent.Enabled = on;
        }
        if (myHandler == null || !myHandler.IsAlive) return;
        if (!myHandler.isGrabed)
        {
            ConfigureJointSetting(ConfigureJoint_NotGrabed);
            SpringAdjustSetting(0f);
        }
        else if (isGrabedFromThis)
        {
            ConfigureJointSetting(ConfigureJoint_GrabedThis);
            SpringAdjustSetting(SpringValueToAdjustTo);
        }
        else ConfigureJointSetting(ConfigureJoint_Grabed);
    }

    public void ConfigureJointSetting(RagDollBodySoftJointData NewValue)
    {
        if (isNewSetup) return;
        ConfigureJoint_ValueInUse = SpringConditionalJoint != null ? ConfigureJoint_GrabedThis : NewValue;
        if (myHandler == null) return;
        var j = ConfigureJointComponent;
        if (j == null || j.IsDestroyed) return;
        var v = ConfigureJoint_ValueInUse;
        // The engine wants low ≤ high; level data with them swapped would flip the twist range inside out.
        float lo = MathF.Min(v.lowAngularXLimit.limit, v.highAngularXLimit.limit);
        float hi = MathF.Max(v.lowAngularXLimit.limit, v.highAngularXLimit.limit);
        j.LowAngularXLimit = v.lowAngularXLimit.ToLimit() with { Limit = lo };
        j.HighAngularXLimit = v.highAngularXLimit.ToLimit() with { Limit = hi };
        j.AngularYLimit = v.angularYLimit.ToLimit();
        j.AngularZLimit = v.angularZLimit.ToLimit();
    }

    public void SpringAdjustSetting(float NewSpringValue)
    {
        if (isNewSetup) return;
        if (SpringConditionalJoint != null) NewSpringValue = SpringValueToAdjustTo;
        var drive = new JointDrive(NewSpringValue, 0f, float.MaxValue);
        foreach (var j in ConfigurableJoints_SpringToAdjust)
        {
            if (j == null || j.IsDestroyed) continue;
            j.XDrive = drive;
            j.YDrive = drive;
            j.ZDrive = drive;
            j.AngularXDrive = drive;
            j.AngularYZDrive = drive;
            j.SlerpDrive = drive;
        }
    }

    /// <summary>The touch drag's first frame on this part.</summary>
    public void OnBodyPointTouch()
    {
        isGrabedFromThis = true;
        myHandler?.OnBodyPointTouched();
    }

    /// <summary>The finger lifted.</summary>
    public void OnBodyPointUnTouch()
    {
        isGrabedFromThis = false;
        myHandler?.OnBodyPointUnTouched();
    }

    public float GetFirstDragToucableSpringValue()
    {
        DragToucableSpringValue_Current = DragToucableSpringValue;
        return DragToucableSpringValue_Current;
    }

    public float GetCurrnetDragToucableSpringValue()
    {
        DragToucableSpringValue_Current = HandSpring.Stiffen(DragToucableSpringValue_Current, DragToucableSpringValue_Max,
            LerpBetween_DragToucableSpringValues, Time.DeltaTime);
        return DragToucableSpringValue_Current;
    }

    /// <summary><paramref name="direction"/>: the hand's position minus this part's.</summary>
    public void OnPullBySpring(Vector3 direction)
    {
        if (IsAlive) myHandler!.OnPullBySpring(direction);
    }

    public void OnRagdollDead(bool explode)
    {
        if (explode) DeJoint(false);
        if (isNewSetup) return;
        ConfigureJointSetting(ConfigureJoint_Dead);
        SpringAdjustSetting(0f);
    }

    /// <summary>Tears the part off: out of the ragdoll's hierarchy, its joint gone, kept in the play plane.</summary>
    public void DeJoint(bool CanCameraShake)
    {
        Transform.SetParent(null, true);
        var joint = GetComponent<ConfigurableJoint>();
        if (joint == null || joint.IsDestroyed) return;
        if (_rigidbody != null) _rigidbody.Constraints = RagDollHandler.FreezeZ;
        if (isNewSetup) joint.BreakForce = 0f; // the physics breaks it on its next step
        else World.Current.Destroy(joint);
    }

    public void AddForceToPart(Vector3 force, ForceMode forceMode) => _rigidbody?.AddForce(force, forceMode);

    public void OnTornadoTop() => myHandler?.OnTornadoTop();

    public void OnFanTriggered()
    {
        if (myHandler != null) myHandler.IsGrounded = false;
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision.Collider, collision.RelativeVelocity.Length());

    /// <summary>A contact starting between this part and <paramref name="otherCollider"/> at relative speed <paramref name="v"/> (m/s).</summary>
    public void OnContact(Collider otherCollider, float v)
    {
        var handler = myHandler;
        if (handler == null || otherCollider == null) return;
        var other = otherCollider.Entity;
        var prop = FindOn<IRagdollBreakingProp>(otherCollider);
        if (handler.IsAlive)
        {
            if (other.CompareTag(RagDollHandler.SafeColliderTag) || handler.IsMyBody(other) || handler.IsMyBody(otherCollider.AttachedRigidbody?.Entity))
                return;
            if (prop != null)
            {
                if (v <= prop.BreakingRelativeVelocity) return;
                DeJoint(false);
                handler.RagdollKill(prop, prop.ExplodeAllBodyParts, prop.ExplodeAllBodyParts ? "explosion" : "prop");
                prop.ShowParticlesOnDead();
                prop.Explode();
                myHandler = null;
                return;
            }
            var push = FindOn<IRagdollContactForce>(otherCollider);
            if (push != null)
            {
                handler.AddForceOnBodyParts(push.force, push.forceMode);
                return;
            }
            if (v <= KillOnRelativeVelocityMagnitude) return;
            var hazard = FindHazard(otherCollider);
            string cause = hazard != null ? "hazard" : "impact";
            string? by = hazard?.GetType().Name;
            if (!isGrabedFromThis && v <= collisionBreakLimit)
            {
                handler.RagdollKill(null, false, cause, by);
                return;
            }
            DeJoint(false);
            handler.RagdollKill(null, false, cause, by);
            myHandler = null;
            return;
        }
        // Dead: only sheds parts.
        if (prop != null)
        {
            if (v > prop.BreakingRelativeVelocity) DeJoint(false);
            return;
        }
        if (v <= KillOnRelativeVelocityMagnitude) return;
        if (isGrabedFromThis || v > collisionBreakLimit) DeJoint(false);
    }

    protected override void OnTriggerStay(Collider other) => OnStayInVolume(other);

    /// <summary>One physics step of this part inside the trigger volume <paramref name="other"/>.</summary>
    public void OnStayInVolume(Collider other)
    {
        var handler = myHandler;
        if (handler == null || !handler.IsAlive || !canDamageOverTime) return;
        var volume = other.Entity.GetComponent<IRagdollDamageVolume>() ?? other.AttachedRigidbody?.Entity.GetComponent<IRagdollDamageVolume>();
        if (volume == null) return;
        handler.LastHurtBy = FindHazard(other);
        handler.AbsorbDamage(volume.damageRate);
        var p = World.Current.Random.InsideUnitCircle;
        _rigidbody?.AddForce(new Vector3(p.X * volume.forceToApply, p.Y * volume.forceToApply, 0f), ForceMode.Impulse);
    }

    private static T? FindOn<T>(Collider c) where T : class =>
        c.Entity.GetComponent<T>() ?? c.AttachedRigidbody?.Entity.GetComponent<T>();

    /// <summary>The hazard a collider belongs to: on its entity, its body's, or any parent's.</summary>
    private static Component? FindHazard(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.Entity.GetComponent<IRagdollHazard>() is Component hazard) return hazard;
        return c.AttachedRigidbody?.Entity.GetComponent<IRagdollHazard>() as Component;
    }
}

/// <summary>
/// One drag-arena ragdoll: which parts it has, whether it is held, grounded or alive, and its death — once, with
/// the dead colour, sound, particles, the camera's shake, a haptic thud and the level's kill count.
/// </summary>
public sealed class RagDollHandler : Component
{
    public const string GroundTag = "Ground";
    public const string SafeColliderTag = "SafeCollider";
    public const string InitializeFirstKey = "ragdoll_damage_not_set_up";
    internal const RigidbodyConstraints FreezeZ = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationZ;

    public List<RagDollBodyPoint> RagDollBodyPoints = new();
    public Rigidbody? RootBone;
    public bool canPlayerGrab = true;
    public Transform? GroundRaycastObject;
    public float Range = 1f;
    public int Mask = Physics.AllLayers;
    public float KillOnRelativeVelocityMagnitude = 5f;
    public bool CanTurnOffConstantForceComponent = true;
    public bool IsSpecialCaseCalled;
    public List<MeshRenderer> mySkinMeshs = new();
    public Material? DeadColorMat;
    public float cameraShakeStrength;
    public float cameraShakeDuration;
    public bool useCustomShake;
    public AudioSource? deathSfx;
    public ParticleSystem? deathPfx;
    public bool IsAlive = true;
    public bool isGrabed;
    public bool isTouchOff = true;
    public bool IsGrounded;
    public bool IsReanimating;
    [NotCopied] public Collider[] colliders = Array.Empty<Collider>();
    public GameEvent OnBodyPointTouch = new();
    public float OnBodyPointTouchCallDelay;
    public GameEvent OnRagdollKill = new();
    public bool setupDamageOverTime;
    public Color finalColor = Color.FromHex("#6BA03A");
    public float damageTaken;
    [NotCopied] public List<List<Color>> mySkinMeshsBaseColor = new();
    public ParticleSystem? showPfxOnDamageDeath;
    public bool usingPull;
    public float onPullMagnitude = 2.5f;
    public bool onPullCalled;
    public Vector3 pullDirection = new(0, -1, 0);
    public bool anyDirection;
    public GameEvent onPullFirst = new();
    public GameEvent onPullContinuous = new();
    public bool usingActiveRagdoll;
    public bool canEffectPinWeight = true;
    public bool canRecoverPinWeight = true;
    public float minPinWeight = 0.2f;
    public float pinWeightRecoverySpeed = 0.25f;
    public ActiveRagdollController? activeRagdoll;
    public string onStartAniamtionString = "";
    public bool triggerAnimationOnStart;
    public Animator? ragdollAnimator;

    /// <summary>How the last death came about (trace field), null while alive.</summary>
    public string? DeathCause { get; private set; }

    protected override void Start()
    {
        colliders = new Collider[10];
        foreach (var p in RagDollBodyPoints)
        {
            if (p == null) continue;
            p.myHandler = this;
            p.isNewSetup = usingActiveRagdoll;
            p.KillOnRelativeVelocityMagnitude = KillOnRelativeVelocityMagnitude;
        }
        CacheSkinColors();
        if (triggerAnimationOnStart && ragdollAnimator != null) ragdollAnimator.SetTrigger(onStartAniamtionString);
    }

    [NotCopied] private bool _hurtColoursTaken;

    private void CacheSkinColors()
    {
        if (!setupDamageOverTime) return;
        mySkinMeshsBaseColor = new List<List<Color>>(mySkinMeshs.Count);
        foreach (var r in mySkinMeshs)
        {
            var list = new List<Color>();
            // The assigned materials, not this renderer's own copies: copies made here would keep the skin of this
            // moment, and a skin equipped later recolours the character's shared looks.
            if (r != null)
                foreach (var m in r.SharedMaterials) list.Add(m?.Color ?? Color.White);
            mySkinMeshsBaseColor.Add(list);
        }
    }

    protected override void Update()
    {
        if (!IsAlive) return;
        if (usingActiveRagdoll)
        {
            CheckIfGrounded_ActiveRagdoll();
            RecoverPinWeight();
        }
        else CheckIfGrounded();
    }

    private int Probe()
    {
        if (GroundRaycastObject == null) return 0;
        if (colliders.Length != 10) colliders = new Collider[10];
        return Physics.OverlapSphereNonAlloc(GroundRaycastObject.Position, Range, colliders, Mask, QueryTriggerInteraction.Collide);
    }

    public void CheckIfGrounded()
    {
        int n = Probe();
        for (int i = 0; i < n && isTouchOff; i++)
        {
            var e = colliders[i].Entity;
            if (e.CompareTag(GroundTag))
            {
                if (!IsReanimating && isGrabed)
                {
                    IsGrounded = false;
                    IsReanimating = true;
                    Invoke(nameof(ReAnimate), 1.5f);
                }
                else if (!isGrabed)
                {
                    IsGrounded = true;
                    IsReanimating = false;
                }
            }
            else if (!IsMyBody(e)) IsGrounded = false;
        }
    }

    public void CheckIfGrounded_ActiveRagdoll()
    {
        int n = Probe();
        bool grounded = false;
        for (int i = 0; i < n; i++)
            if (colliders[i].Entity.CompareTag(GroundTag)) grounded = true;
        IsGrounded = grounded;
    }

    public void ReAnimate()
    {
        if (isTouchOff)
        {
            isGrabed = false;
            IsGrounded = true;
        }
        IsReanimating = false;
    }

    public void RecoverPinWeight()
    {
        if (!usingActiveRagdoll || activeRagdoll == null) return;
        if (!IsGrounded) activeRagdoll.PinWeight = 0f;
        else if (!isGrabed && canRecoverPinWeight) activeRagdoll.PinWeight += pinWeightRecoverySpeed * Time.DeltaTime;
    }

    public void OnPullBySpring(Vector3 direction)
    {
        float pullMagnitude = direction.Length();
        if (usingPull)
        {
            float amount;
            if (anyDirection) amount = pullMagnitude;
            else amount = pullDirection == Vector3.Zero ? 0f : Vector3.Dot(direction, Vector3.Normalize(pullDirection));
            if (amount > onPullMagnitude)
            {
                if (!onPullCalled)
                {
                    onPullCalled = true;
                    onPullFirst.Invoke();
                }
                onPullContinuous.Invoke();
            }
        }
        if (usingActiveRagdoll) UpdatePinWeight(pullMagnitude);
    }

    public void UpdatePinWeight(float pullMagnitude)
    {
        if (!usingActiveRagdoll || !canEffectPinWeight || activeRagdoll == null) return;
        float ratio = onPullMagnitude > 0f ? Math.Clamp(pullMagnitude / onPullMagnitude, 0f, 1f) : 1f;
        if (float.IsNaN(ratio)) ratio = 0f;
        activeRagdoll.PinWeight = Math.Clamp(1f - ratio, minPinWeight, 1f);
    }

    public void OnBodyPointTouched()
    {
        isGrabed = true;
        isTouchOff = false;
        Invoke(nameof(OnBodyPointTouchCall), OnBodyPointTouchCallDelay);
    }

    public void OnBodyPointUnTouched()
    {
        isTouchOff = true;
        if (usingActiveRagdoll) isGrabed = false;
    }

    public void OnBodyPointTouchCall() => OnBodyPointTouch.Invoke();

    public void OnRagdollKillCall() => OnRagdollKill.Invoke();

    public void RagdollKill_Explode(IRagdollBreakingProp? dts) => RagdollKill(dts, true, "explosion");

    public void RagdollKill_Simple(IRagdollBreakingProp? dts) => RagdollKill(dts, false, dts != null ? "prop" : "hazard");

    /// <summary>A hazard's own kill (a trap that swallows, a zombie's bite): traced as "hazard" by <paramref name="hazard"/>.</summary>
    public void RagdollKill_Simple(IRagdollBreakingProp? dts, Component hazard) =>
        RagdollKill(dts, false, "hazard", hazard?.GetType().Name);

    /// <summary>What hurt this ragdoll last (a hazard's damage volume), so a death by damage names it.</summary>
    [NotCopied] public Component? LastHurtBy;

    /// <summary>
    /// The death, once. <paramref name="cause"/> names it in the trace (hazards call this with "hazard"),
    /// <paramref name="by"/> the hazard's component when one did it.
    /// </summary>
    public void RagdollKill(IRagdollBreakingProp? DragToucableScriptObject, bool explode, string cause = "hazard", string? by = null)
    {
        if (!IsAlive) return;
        IsAlive = false;
        isGrabed = false;
        IsGrounded = false;
        DeathCause = cause;
        SetDeadColorOnSkins();
        foreach (var p in RagDollBodyPoints)
        {
            if (p == null || p.IsDestroyed) continue;
            p.OnRagdollDead(explode);
            if (explode && DragToucableScriptObject != null && p._rigidbody != null)
                DragToucableScriptObject.CreateExplodeOnParticalePoint(p._rigidbody);
            if (activeRagdoll != null && !activeRagdoll.IsDestroyed) activeRagdoll.SetDead();
            if (ragdollAnimator != null) ragdollAnimator.Enabled = false;
        }
        if (RootBone != null && !RootBone.IsDestroyed) RootBone.Constraints = FreezeZ;
        if (Trace.Enabled)
        {
            if (by != null) Trace.Write("ragdoll_killed", ("ragdoll", Entity.Name), ("cause", cause), ("explode", explode), ("by", by));
            else Trace.Write("ragdoll_killed", ("ragdoll", Entity.Name), ("cause", cause), ("explode", explode));
        }
        RagdollArenaHooks.RaiseKilled(this);
        ShakeCameraOnDeath(explode);
        if (deathSfx != null && deathSfx.Clip != null) deathSfx.Play();
        deathPfx?.Play();
        OnRagdollKill.Invoke();
    }

    private void SetDeadColorOnSkins()
    {
        if (DeadColorMat == null) return;
        foreach (var r in mySkinMeshs)
        {
            if (r == null || r.IsDestroyed || !r.Entity.ActiveInHierarchy) continue;
            var slots = new Material?[r.MaterialCount];
            for (int i = 0; i < slots.Length; i++) slots[i] = DeadColorMat;
            r.SharedMaterials = slots;
        }
    }

    public void ShakeCameraOnDeath(bool explosion)
    {
        LevelCameraRigs.instance?.ShakeCameraOnDeath(explosion, useCustomShake, cameraShakeStrength, cameraShakeDuration);
        VibrationManager.instance?.VibrateOnRagDollKilled();
    }

    public void AbsorbDamage(float damage)
    {
        if (damageTaken >= 100f) return;
        if (!setupDamageOverTime)
        {
            LogThrottle.Shared.Error(InitializeFirstKey, "Initialize First!");
            return;
        }
        if (!float.IsFinite(damage)) return;
        // The colours to blend from are the ones worn when the hurt begins (a skin may have been equipped since the start).
        if (!_hurtColoursTaken)
        {
            _hurtColoursTaken = true;
            CacheSkinColors();
        }
        damageTaken += damage;
        float t = Math.Clamp(damageTaken / 100f, 0f, 1f);
        for (int i = 0; i < mySkinMeshs.Count && i < mySkinMeshsBaseColor.Count; i++)
        {
            var r = mySkinMeshs[i];
            if (r == null || r.IsDestroyed || !r.Entity.ActiveInHierarchy) continue;
            var mats = r.Materials;
            var baseColours = mySkinMeshsBaseColor[i];
            for (int k = 0; k < baseColours.Count && k < mats.Length; k++) mats[k].Color = Color.Lerp(baseColours[k], finalColor, t);
        }
        if (damageTaken >= 100f)
        {
            if (LastHurtBy is { } hazard) RagdollKill(null, true, "hazard", hazard.GetType().Name);
            else RagdollKill(null, true, "damage");
            showPfxOnDamageDeath?.Play();
        }
    }

    public bool IsMyBody(Entity? entity)
    {
        if (entity == null) return false;
        foreach (var p in RagDollBodyPoints)
            if (p != null && p.Entity == entity) return true;
        return false;
    }

    public void AddForceOnBodyParts(Vector3 force, ForceMode forceMode)
    {
        if (!IsAlive) return;
        foreach (var p in RagDollBodyPoints) p?._rigidbody?.AddForce(force, forceMode);
    }

    public void SetGravity(bool value)
    {
        if (!IsAlive) return;
        foreach (var p in RagDollBodyPoints)
            if (p?._rigidbody != null) p._rigidbody.UseGravity = value;
    }

    public void SetKinematic(bool value)
    {
        if (!IsAlive) return;
        foreach (var p in RagDollBodyPoints)
            if (p?._rigidbody != null) p._rigidbody.IsKinematic = value;
    }

    public void SetGrounded(bool isGrounded) => IsGrounded = isGrounded;

    public void HideAllParts()
    {
        foreach (var p in RagDollBodyPoints) p?.Entity.SetActive(false);
    }

    public void OnTornadoTop()
    {
        if (IsSpecialCaseCalled) return;
        IsSpecialCaseCalled = true;
        KillOnRelativeVelocityMagnitude = 7f;
        foreach (var p in RagDollBodyPoints)
            if (p != null) p.KillOnRelativeVelocityMagnitude = 7f;
        IsGrounded = false;
        CanTurnOffConstantForceComponent = true;
    }

    public void OnFanTriggered() => IsGrounded = false;
}

/// <summary>Pulls a ragdoll's root towards a point, every frame once started (wired in the level data).</summary>
public sealed class AttractRagdollTowardsTarget : Component
{
    public RagDollHandler? targetRagdoll;
    public Transform? targetPoint;
    public float forceMagnitude = 10f;
    public bool canAttract;

    public void Attract()
    {
        canAttract = true;
        if (targetRagdoll?.RootBone != null) targetRagdoll.RootBone.Constraints = RigidbodyConstraints.None;
    }

    protected override void Update()
    {
        if (!canAttract || targetRagdoll?.RootBone is not { IsDestroyed: false } root || targetPoint == null) return;
        var d = targetPoint.Position - root.Position;
        if (d.LengthSquared() < 1e-12f) return;
        root.AddForce(Vector3.Normalize(d) * forceMagnitude, ForceMode.VelocityChange);
    }
}
