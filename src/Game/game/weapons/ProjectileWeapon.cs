using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

// The seven weapons that throw or shoot pooled projectiles (banana, bee, bomb, music notes, paint ball, throwing
// star, bow) share one design, four components a weapon: an input handler that sets the arm's triggers, an arm
// relay the arm's clip events call, a pool manager, and a projectile that acts on its first contact and then
// hangs still until it is returned. The behaviour lives here once; each weapon's components are thin classes that
// give the names and the few differences of their weapon.

/// <summary>
/// One shot a touch, on release: the finger aims while it is down (a still finger keeps the last aim), and lifting
/// it (or sliding out of the touch area) sets the arm's fire trigger. The arm's throw clip then calls the relay.
/// </summary>
public abstract class TapProjectileInput : WeaponTouchInput
{
    /// <summary>The arm's state machine.</summary>
    public Animator? PlayerAnimator;

    /// <summary>The relay the arm calls, for the projectile's speed (leading a moving target).</summary>
    public ProjectileArmRelay? Relay;

    /// <summary>No shot is pending (true after the start step and after every release).</summary>
    protected bool Fired;

    /// <summary>The arm's trigger that throws: "Shoot" or "Throw".</summary>
    protected abstract string FireTrigger { get; }

    /// <summary>Whether this weapon's touches clear the first-play tutorial.</summary>
    protected virtual bool HasTutorialHook => true;

    public override WeaponInputKind InputKind => WeaponInputKind.Tap;

    public override float ShotSpeed(bool charged) => Relay?.LaunchSpeed ?? base.ShotSpeed(charged);

    protected override void Start() => Fired = true;

    protected override void Update() => TouchCall();

    public void TouchCall()
    {
        if (IsInValidTouchArea())
        {
            switch (touchPhase)
            {
                case TouchPhase.Began:
                case TouchPhase.Moved:
                    Ready();
                    PointToTouchDirection();
                    break;
                case TouchPhase.Stationary:
                    Ready();
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Fire();
                    break;
            }
            if (HasTutorialHook) CheckFirstTouchTutorial();
        }
        else if (!Fired)
        {
            Fire();
        }
    }

    /// <summary>A touch is down: a shot is pending and the trigger of the last one is cleared.</summary>
    protected void Ready()
    {
        if (!Fired) return;
        Fired = false;
        PlayerAnimator?.ResetTrigger(FireTrigger);
    }

    /// <summary>The finger is lifted: the arm throws.</summary>
    protected void Fire()
    {
        Fired = true;
        PlayerAnimator?.SetTrigger(FireTrigger);
    }
}

/// <summary>
/// Shots at the fire rate while the finger is held (bees, paint balls): a moving finger aims and fires, a still one
/// fires, lifting it stops so the next touch fires at once. A finger that leaves the area does nothing.
/// </summary>
public abstract class StreamProjectileInput : WeaponTouchInput
{
    /// <summary>The arm's state machine, with the trigger "Shoot".</summary>
    public Animator? PlayerAnimator;

    /// <summary>The relay the arm calls, for the projectile's speed.</summary>
    public ProjectileArmRelay? Relay;

    /// <summary>Shots a second while held.</summary>
    public float FireRate = 15f;

    /// <summary>Game time before which no new shot is triggered.</summary>
    public float NextTimeToFire;

    public override WeaponInputKind InputKind => WeaponInputKind.Stream;

    public override float ShotSpeed(bool charged) => Relay?.LaunchSpeed ?? base.ShotSpeed(charged);

    protected override void Update() => TouchCall();

    public void TouchCall()
    {
        if (!IsInValidTouchArea()) return;
        switch (touchPhase)
        {
            case TouchPhase.Began:
            case TouchPhase.Moved:
                PointToTouchDirection();
                Fire();
                break;
            case TouchPhase.Stationary:
                Fire();
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Stop();
                break;
        }
        CheckFirstTouchTutorial();
    }

    /// <summary>Whether a shot may go now; if so the next may go 1 / <see cref="FireRate"/> later.</summary>
    public bool CheckForFireRate() => RateAllows(ref NextTimeToFire, 1f / FireRate);

    protected void Fire()
    {
        if (CheckForFireRate()) PlayerAnimator?.SetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
    }

    protected void Stop()
    {
        NextTimeToFire = Time.TimeSinceStart;
        PlayerAnimator?.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
    }
}

/// <summary>
/// On the arm, next to its animator: the throw clip's event asks the pool for the next projectile, launched from
/// <see cref="StartPos"/> along its forward.
/// </summary>
public abstract class ProjectileArmRelay : Component
{
    /// <summary>Where projectiles leave; its forward is the launch direction.</summary>
    public Transform? StartPos;

    /// <summary>The push each projectile gives what it strikes; copied into it when it is handed out.</summary>
    public float PushForceValue = 200f;

    public ProjectilePoolManager? Pool;

    /// <summary>The input that drives this arm, for the fire report.</summary>
    public WeaponTouchInput? Input;

    /// <summary>The clip event: hands out the next projectile. No pool, no shot.</summary>
    protected void Release()
    {
        if (Pool == null || StartPos == null) return;
        Pool.SetAndUsePoolObject(Pool.PoolIndex, StartPos, this);
        AfterHandOut();
        Input?.ReportFired();
    }

    /// <summary>After each hand-out (the colour counters step here).</summary>
    protected virtual void AfterHandOut() { }

    /// <summary>Speed a projectile of this arm leaves with: its launch impulse over its mass; infinite when unknown.</summary>
    public float LaunchSpeed
    {
        get
        {
            var detector = Pool?.First;
            var body = detector?.myRigidbody;
            if (detector == null || body == null || body.Mass <= 0f) return float.PositiveInfinity;
            return detector.LaunchSpeed(body.Mass);
        }
    }
}

/// <summary>The projectiles of one weapon: made once when the arena starts, handed out in turn.</summary>
public abstract class ProjectilePoolManager : Component
{
    /// <summary>Templates; the pool is made of one of them, picked at random.</summary>
    public List<Entity> TemplatesToPoolFrom = new();

    public CyclicPool Pool = new() { Size = 10 };

    /// <summary>The slot handed out last.</summary>
    public int PoolIndex { get => Pool.Index; set => Pool.Index = value; }

    /// <summary>The first projectile's component, for its launch speed; null before the pool is made.</summary>
    public ProjectileDetector? First => Pool[0]?.GetComponent<ProjectileDetector>();

    protected override void Start() => MakePool();

    public void MakePool() => Pool.Fill(CyclicPool.PickTemplate(TemplatesToPoolFrom), Transform, ParticlePools.Prewarm);

    /// <summary>The slot after <paramref name="ObjectPoolIndexX"/>, wrapping; stored as the slot used last.</summary>
    public int NextIndexInPool(int ObjectPoolIndexX) => Pool.Next(ObjectPoolIndexX);

    /// <summary>
    /// Hands out the projectile of the slot after <paramref name="PoolIndex"/>: placed at <paramref name="start"/>, set up
    /// for <paramref name="relay"/> and switched on, which launches it. One still out is called back first, so it is
    /// launched afresh with a fresh return time.
    /// </summary>
    public void SetAndUsePoolObject(int PoolIndex, Transform start, ProjectileArmRelay relay)
    {
        var projectile = Pool.HandOut(PoolIndex);
        if (projectile == null) return;
        projectile.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        projectile.GetComponent<ProjectileDetector>()?.Setup(relay);
        projectile.SetActive(true);
    }

    public void UsePool(Transform start, ProjectileArmRelay relay) => SetAndUsePoolObject(PoolIndex, start, relay);

    /// <summary>Every projectile returned at once, its pending return cancelled.</summary>
    protected void ReturnAll() => Pool.CallBackAll();

    /// <summary>
    /// Every projectile back, its relay forgotten, and the turn back to the first slot: the pool as made, for an arena
    /// reload that keeps it.
    /// </summary>
    public void RecallAll()
    {
        Pool.RecallAll();
        foreach (var e in Pool.Items)
            if (e is { IsDestroyed: false } && e.GetComponent<ProjectileDetector>() is { } d) d.Relay = null;
    }
}

/// <summary>
/// One pooled projectile. Switched on with a relay, it launches; on its first contact it strikes through the weapon's
/// impact rule, then stops dead where it struck (still, kinematic, its collider off) until its delayed return.
/// </summary>
public abstract class ProjectileDetector : Component, IPoolRecall, IStrikeObserver
{
    public Rigidbody? myRigidbody;
    public Collider? myCollider;

    /// <summary>The visible model; its local rotation is reset on every launch.</summary>
    public Transform? Gfx;

    public List<Entity> Trails = new();

    /// <summary>Seconds until the projectile returns to the pool.</summary>
    public float ReturnDelay = 3f;

    /// <summary>The launch impulse.</summary>
    public float LaunchForce = 5f;

    /// <summary>Push given to what it strikes; each hand-out copies the relay's.</summary>
    public float PushForceValue = 100f;

    public AudioSource? myFireAudioSource;
    public AudioSource? myGroundBreakAudioSource;
    public AudioSource? myGlassBreakAudioSource;
    public AudioSource? myObjectBreakAudioSource;

    /// <summary>The arm relay that threw it; kept once set.</summary>
    public ProjectileArmRelay? Relay;

    /// <summary>It has struck something and waits to be returned.</summary>
    public bool IsUsed;

    /// <summary>How this projectile strikes.</summary>
    protected virtual ImpactRule Rule => ImpactRule.Projectile;

    /// <summary>The name of the return operation its delayed call uses.</summary>
    protected abstract string ReturnCall { get; }

    /// <summary>Whether the model is switched on at launch and off at the contact (an arrow's stays on).</summary>
    protected virtual bool ModelGoesWithFlight => true;

    /// <summary>Whether the model stays stuck in what it struck (stars and arrows).</summary>
    protected virtual bool Sticks => false;

    /// <summary>The launch point's forward: the direction of a launch and of most pushes.</summary>
    protected Vector3 StartForward => Relay?.StartPos is { Entity.IsDestroyed: false } start ? start.Forward : Transform.Forward;

    /// <summary>The launch impulse; by default along the launch point's forward.</summary>
    protected virtual Vector3 LaunchImpulse() => StartForward * LaunchForce;

    /// <summary>The speed a launch gives a projectile of <paramref name="mass"/>.</summary>
    public virtual float LaunchSpeed(float mass) => LaunchForce / mass;

    /// <summary>The direction of the push on what it strikes.</summary>
    protected virtual Vector3 PushDirection() => StartForward;

    /// <summary>Takes the relay's push for the coming flight (and keeps the first relay ever given).</summary>
    public void Setup(ProjectileArmRelay relay)
    {
        Relay ??= relay;
        PushForceValue = Relay.PushForceValue;
        OnSetup();
    }

    /// <summary>After <see cref="Setup"/>, before the launch (the bomb works out its throw here).</summary>
    protected virtual void OnSetup() { }

    /// <summary>At the launch, after the model is back (spinners start, colours are picked).</summary>
    protected virtual void OnLaunched() { }

    /// <summary>After the strike, before the stop (effects of the hit).</summary>
    protected virtual void OnStruck(StrikeResult result, Collision collision) { }

    /// <summary>Just before a kill is reported.</summary>
    public virtual void BeforeKillReport() { }

    protected override void OnEnable()
    {
        if (Relay == null) return; // made by the pool, not thrown
        IsUsed = false;
        if (myRigidbody != null)
        {
            myRigidbody.IsKinematic = false;
            myRigidbody.Velocity = Vector3.Zero;
            myRigidbody.AngularVelocity = Vector3.Zero;
        }
        if (myCollider != null) myCollider.Enabled = true;
        myRigidbody?.AddForce(LaunchImpulse(), ForceMode.Impulse);
        Invoke(ReturnCall, ReturnDelay);
        ShowTrails(true);
        if (Gfx != null)
        {
            Gfx.LocalRotation = Quaternion.Identity;
            if (ModelGoesWithFlight) Gfx.Entity.SetActive(true);
        }
        OnLaunched();
        myFireAudioSource?.Play();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Relay == null || IsUsed) return;
        var strike = StrikeInfo.Of(collision, Transform.Position);
        strike.PushDirection = PushDirection();
        strike.PushForce = PushForceValue;
        strike.Sounds = new ImpactSounds(myGroundBreakAudioSource, myGlassBreakAudioSource, myObjectBreakAudioSource);
        var result = WeaponImpact.Strike(Rule, strike, this);
        if ((result & (StrikeResult.Killed | StrikeResult.HitBox)) == (StrikeResult.Killed | StrikeResult.HitBox)) ShowTrails(false);
        // A star or an arrow stays in a ragdoll part, or in any loose body that is not the ground.
        if (Sticks && Gfx != null && !strike.Other.IsDestroyed
            && ((result & StrikeResult.HitBox) != 0 || (strike.Body != null && (result & StrikeResult.Ground) == 0)))
            Gfx.SetParent(strike.Other.Transform, true);
        OnStruck(result, collision);
        Stop();
    }

    /// <summary>Dead still where it struck, out of the physics, until it is returned.</summary>
    private void Stop()
    {
        IsUsed = true;
        if (ModelGoesWithFlight && Gfx != null) Gfx.Entity.SetActive(false);
        if (myRigidbody != null)
        {
            myRigidbody.Velocity = Vector3.Zero;
            myRigidbody.IsKinematic = true;
        }
        if (myCollider != null) myCollider.Enabled = false;
    }

    public void ShowTrailEffect(bool value) => ShowTrails(value);

    protected void ShowTrails(bool value)
    {
        for (int i = 0; i < Trails.Count; i++) Trails[i]?.SetActive(value);
    }

    /// <summary>Back to the pool: a stuck model comes home first, the fire sound stops, the trails go off.</summary>
    protected void Return()
    {
        if (Sticks) GoBackToDefaultParent();
        OnReturn();
        IsUsed = false;
        if (myFireAudioSource is { IsPlaying: true }) myFireAudioSource.Stop();
        ShowTrails(false);
        Entity.SetActive(false);
    }

    /// <summary>While returning (impact effects off).</summary>
    protected virtual void OnReturn() { }

    /// <summary>A model left stuck in something goes back under the projectile, as it was made.</summary>
    public void GoBackToDefaultParent()
    {
        if (Gfx == null || Gfx.Entity.IsDestroyed || Gfx.Parent == Transform) return;
        Gfx.SetParent(Transform, false);
        Gfx.LocalPosition = Vector3.Zero;
        Gfx.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Cancels the pending return and returns at once.</summary>
    protected void ReturnNow()
    {
        CancelInvoke(ReturnCall);
        Return();
    }

    void IPoolRecall.RecallToPool() => ReturnNow();
}
