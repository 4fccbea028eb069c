using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// On the cannon arm, next to its animator: the arm's clips call <see cref="ChargeUp"/>, <see cref="ShootBall"/>
/// and <see cref="IdleCannon"/> through their events. Holds the strength of the next shot, grows it while the
/// charge clip plays and asks the pool for the shot when the throw clip lets the ball go.
/// </summary>
public sealed class CannonAnimHelper : Component
{
    /// <summary>The muzzle; its forward is the firing direction.</summary>
    public Transform? BallStartPos;

    /// <summary>The charge-up particles, on while charging.</summary>
    public Entity? ChargeUpParticleBase;

    public float IniMoveBallMoveForceMin = 5f;
    public float IniMoveBallMoveForceMax = 10f;
    public float IniMoveBallMoveForceIncBy = 5f;

    public BallsToShootManager? BallsToShootManager;
    public CannonInputManager? cannonInputManager;
    public LevelsManager? levelsManager;

    /// <summary>Shakes the camera on every shot.</summary>
    public CameraShakePlayer? CameraShake;

    public float PushForceValueMin = 100f;
    public float PushForceValueMax = 100f;
    public float PushForceValueBy = 5f;

    /// <summary>The level's ball, read on the first shot of the level.</summary>
    public bool InLevelBallTypeIsSet;
    public BallsToShootType InLevelBallTypeIs;

    /// <summary>Strength of the next shot: the push on its first hit and its launch impulse.</summary>
    public float PushForceValue = 100f;
    public float IniMoveBallMoveForce = 10f;

    /// <summary>The next shot is charged.</summary>
    public bool IsChargedBall;

    protected override void Start()
    {
        ResetStrength();
        if (ChargeUpParticleBase != null) ParticlePools.Prewarm(ChargeUpParticleBase);
    }

    /// <summary>A charge step: the particles come on and the shot grows, up to its limits.</summary>
    public void ChargeUp()
    {
        if (ChargeUpParticleBase != null && !ChargeUpParticleBase.ActiveSelf) ChargeUpParticleBase.SetActive(true);
        IsChargedBall = true;
        PushForceValue = Mathf.Clamp(PushForceValue + (PushForceValueMin + PushForceValueMax) / PushForceValueBy,
            PushForceValueMin, PushForceValueMax);
        IniMoveBallMoveForce = Mathf.Clamp(IniMoveBallMoveForce + (IniMoveBallMoveForceMin + IniMoveBallMoveForceMax) / IniMoveBallMoveForceIncBy,
            IniMoveBallMoveForceMin, IniMoveBallMoveForceMax);
    }

    /// <summary>The throw clip lets the ball go: fire from the pool, reset the strength, shake the camera.</summary>
    public void ShootBall()
    {
        if (BallsToShootManager != null)
        {
            if (!InLevelBallTypeIsSet && levelsManager?.CurrentLevelData is { } level)
            {
                InLevelBallTypeIs = level.BallToUse;
                InLevelBallTypeIsSet = true;
            }
            if (BallStartPos != null)
            {
                BallsToShootManager.SetAndUsePoolObject(BallsToShootManager.BallsToUsePoolIndex, BallStartPos, this, InLevelBallTypeIs, IsChargedBall);
                cannonInputManager?.ReportFired(IsChargedBall);
            }
        }
        ResetStrength();
        HideChargeUp();
        CameraShake?.Play();
    }

    /// <summary>Back to an uncharged shot.</summary>
    public void IdleCannon()
    {
        ResetStrength();
        HideChargeUp();
    }

    private void ResetStrength()
    {
        IsChargedBall = false;
        PushForceValue = PushForceValueMin;
        IniMoveBallMoveForce = IniMoveBallMoveForceMin;
    }

    private void HideChargeUp()
    {
        if (ChargeUpParticleBase != null && ChargeUpParticleBase.ActiveSelf) ChargeUpParticleBase.SetActive(false);
    }
}
