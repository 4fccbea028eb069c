using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

// The bomb: lobbed on a ballistic arc that comes down where the finger aimed, one second later; it blasts on its
// first contact and shoves what is not a ragdoll a second time.

public sealed class BombInputManager : TapProjectileInput
{
    public bool IsBombThrown { get => Fired; set => Fired = value; }
    protected override string FireTrigger => StringsScript_Bonkaroo.Anim_Throw;
    public void ReadyBomb() => Ready();
    public void ThrowBomb() => Fire();
}

public sealed class BombAnimHelper : ProjectileArmRelay
{
    public Transform? BombStartPos { get => StartPos; set => StartPos = value; }
    public BombInputManager? bombInputManager { get => Input as BombInputManager; set => Input = value; }
    public BombToShootManager? bombToShootManager { get => Pool as BombToShootManager; set => Pool = value; }
    public void ShootBomb() => Release();
    public void IdleHand() { }
}

public sealed class BombToShootManager : ProjectilePoolManager
{
    public int MaxBombsToUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> BombsToUsePool => Pool.Items;
    public int BombsToUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
    public void ResetFullPool() => ReturnAll();
}

public sealed class BombDetector : ProjectileDetector
{
    /// <summary>Spins the bomb's model in flight.</summary>
    public AutoRotater_Bonkaroo? autoRotater;

    /// <summary>The blast shown where it struck.</summary>
    public Entity? ImpactEffect;

    /// <summary>The blast shown when it kills.</summary>
    public Entity? ImpactEffectOnDeath;

    /// <summary>Seconds the throw takes to come down.</summary>
    public float desiredTravelTime = 1f;

    /// <summary>The second shove for a body that is not a ragdoll part, along the same direction.</summary>
    public float SecondPushForce = 200f;

    // The throw, worked out at each hand-out.
    public Vector3 direction;
    public float distanceXZ;
    public Vector3 forwardDirection;
    public float horizontalSpeed;
    public float verticalSpeed;
    public Vector3 initialVelocity;

    [NotCopied] private ImpactRule? _rule;

    public List<Entity> BombTrailEffects => Trails;
    public float DeActiveBombDelay { get => ReturnDelay; set => ReturnDelay = value; }
    public BombAnimHelper? BombAnimHelper => Relay as BombAnimHelper;

    protected override string ReturnCall => nameof(DeActiveBomb);

    protected override ImpactRule Rule => _rule ??= new ImpactRule
    {
        Order = ImpactRule.Bomb.Order,
        GroundDust = false,
        ExtraPushWithoutHitBox = SecondPushForce,
    };

    public void SetupBombData(BombAnimHelper relay) => Setup(relay);

    /// <summary>
    /// The throw that lands on the aim point's distance after <see cref="desiredTravelTime"/>: across at the
    /// distance over the time, along the arm's forward (which keeps its tilt), and up at half the time's fall.
    /// </summary>
    protected override void OnSetup()
    {
        var target = (Relay?.Input?.TargetObjectPos?.Position) ?? Transform.Position + StartForward * 10f;
        direction = target - Transform.Position;
        distanceXZ = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        var forward = StartForward;
        forwardDirection = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        float time = desiredTravelTime > 0f ? desiredTravelTime : 1f;
        horizontalSpeed = distanceXZ / time;
        verticalSpeed = time * MathF.Abs(Physics.Gravity.Y) * 0.5f;
        initialVelocity = forwardDirection * horizontalSpeed + Vector3.UnitY * verticalSpeed;
    }

    /// <summary>The throw's velocity, given as an impulse on the bomb's mass.</summary>
    protected override Vector3 LaunchImpulse() => initialVelocity * (myRigidbody?.Mass ?? 1f);

    /// <summary>A bomb arrives after its travel time whatever the distance; for leading, as if thrown 10 m.</summary>
    public override float LaunchSpeed(float mass) => 10f / MathF.Max(0.1f, desiredTravelTime);

    protected override void OnLaunched()
    {
        ImpactEffect?.SetActive(false);
        ImpactEffectOnDeath?.SetActive(false);
        if (autoRotater != null) autoRotater.Enabled = true;
    }

    public override void BeforeKillReport() => ImpactEffectOnDeath?.SetActive(true);

    protected override void OnStruck(StrikeResult result, Collision collision)
    {
        if (autoRotater != null) autoRotater.Enabled = false;
        ImpactEffect?.SetActive(true);
    }

    protected override void OnReturn()
    {
        ImpactEffectOnDeath?.SetActive(false);
        ImpactEffect?.SetActive(false);
    }

    public void DeActiveBomb() => Return();
    public void ResetActiveBomb() => ReturnNow();
}
