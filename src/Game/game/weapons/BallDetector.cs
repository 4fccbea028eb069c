using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// On each pooled cannon ball. When the ball comes out of the pool it is launched along its own forward and
/// sent back after <see cref="DeActiveBallDelay"/>. On every contact it sets off barrels and props, kills a
/// living ragdoll it strikes, and shoves the body it strikes along the cannon's current aim.
/// </summary>
public sealed class BallDetector : Component, IPoolRecall
{
    public Rigidbody? myRigidbody;

    /// <summary>The ball models, one per <see cref="BallsToShootType"/>.</summary>
    public List<Entity> BallsToShow = new();

    /// <summary>Seconds until the ball goes back to the pool.</summary>
    public float DeActiveBallDelay = 3f;

    /// <summary>Launch impulse; each shot copies the cannon's.</summary>
    public float IniMoveBallMoveForce = 5f;

    /// <summary>Push on the first body struck; each shot copies the cannon's.</summary>
    public float PushForceValue = 100f;

    /// <summary>Shown on an uncharged ball.</summary>
    public Entity? NormalBallEffect;

    public BallsToShootChargedType BallsChargedType;

    /// <summary>Charged looks, one per <see cref="BallsToShootChargedType"/>.</summary>
    public List<Entity> ChargedBallEffect = new();

    public List<Entity> BallTrailEffects = new();

    public AudioSource? myFireAudioSource;
    public AudioSource? myGroundBreakAudioSource;
    public AudioSource? myGlassBreakAudioSource;
    public AudioSource? myObjectBreakAudioSource;

    /// <summary>The cannon that fired the ball; kept once set.</summary>
    public CannonAnimHelper? cannonAnimHelper;

    public BallsToShootType BallTypeIs;

    /// <summary>The ball has struck something other than the ground.</summary>
    public bool IsUsed;

    public bool IsChargedBall;
    public bool CanShowTrail;

    /// <summary>The ball came out of a multiplier portal: it passes through portals without multiplying again.</summary>
    public bool IsFromPortal;

    public void SetupBallData(CannonAnimHelper cannonAnimHelperX, bool IsCharged, BallsToShootChargedType ballsToShootChargedType,
        BallsToShootType BallType, bool CanUseGravity, bool ShowTrail)
    {
        cannonAnimHelper ??= cannonAnimHelperX;
        IsFromPortal = false;
        IsChargedBall = IsCharged;
        CanShowTrail = ShowTrail;
        BallTypeIs = IsCharged ? BallsToShootType.BasicBall : BallType;
        BallsChargedType = ballsToShootChargedType;
        IniMoveBallMoveForce = cannonAnimHelper.IniMoveBallMoveForce;
        PushForceValue = cannonAnimHelper.PushForceValue;
        if (myRigidbody != null) myRigidbody.UseGravity = CanUseGravity;
        SetBallToShow();
    }

    protected override void OnEnable()
    {
        if (cannonAnimHelper == null) return;
        IsUsed = false;
        if (myRigidbody != null)
        {
            myRigidbody.Velocity = Vector3.Zero;
            myRigidbody.AddForce(Transform.Forward * IniMoveBallMoveForce, ForceMode.Impulse);
        }
        Invoke(nameof(DeActiveBall), DeActiveBallDelay);
        ShowChargedEffect(IsChargedBall);
        ShowTrailEffect(CanShowTrail);
        myFireAudioSource?.Play();
    }

    public void ShowChargedEffect(bool Value)
    {
        for (int i = 0; i < ChargedBallEffect.Count; i++) ChargedBallEffect[i]?.SetActive(false);
        if (Value)
        {
            NormalBallEffect?.SetActive(false);
            int k = (int)BallsChargedType;
            if ((uint)k < (uint)ChargedBallEffect.Count) ChargedBallEffect[k]?.SetActive(true);
        }
        else
        {
            NormalBallEffect?.SetActive(true);
        }
    }

    public void ShowTrailEffect(bool Value)
    {
        for (int i = 0; i < BallTrailEffects.Count; i++) BallTrailEffects[i]?.SetActive(Value);
    }

    public void SetBallToShow()
    {
        for (int i = 0; i < BallsToShow.Count; i++) BallsToShow[i]?.SetActive(false);
        int k = (int)BallTypeIs;
        if ((uint)k < (uint)BallsToShow.Count) BallsToShow[k]?.SetActive(true);
    }

    public void DeActiveBall()
    {
        IsUsed = false;
        if (myFireAudioSource is { IsPlaying: true }) myFireAudioSource.Stop();
        ShowChargedEffect(false);
        ShowTrailEffect(false);
        Entity.SetActive(false);
    }

    /// <summary>Sends the ball back to the pool at once.</summary>
    public void ResetActiveBall()
    {
        CancelInvoke(nameof(DeActiveBall));
        DeActiveBall();
    }

    void IPoolRecall.RecallToPool() => ResetActiveBall();

    /// <summary>How a ball strikes: barrel, tied prop, hit box or ground, push.</summary>
    public static readonly ImpactRule Impact = ImpactRule.Projectile;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (cannonAnimHelper == null) return;
        var strike = StrikeInfo.Of(collision, Transform.Position);
        // The push follows the finger's aim at the moment of contact, not the ball's path; after its first strike
        // a ball pushes only as hard as it actually hit.
        strike.PushDirection = cannonAnimHelper.cannonInputManager?.ray.Direction ?? Vector3.Zero;
        strike.PushForce = IsUsed ? collision.Impulse.Length() : PushForceValue;
        strike.Sounds = new ImpactSounds(myGroundBreakAudioSource, myGlassBreakAudioSource, myObjectBreakAudioSource);
        var result = WeaponImpact.Strike(Impact, strike);
        if ((result & StrikeResult.Killed) != 0 && (result & StrikeResult.HitBox) != 0)
        {
            ShowChargedEffect(false);
            ShowTrailEffect(false);
        }
        if ((result & StrikeResult.Ground) == 0) IsUsed = true;
        if (myRigidbody != null) myRigidbody.UseGravity = true;
    }
}
