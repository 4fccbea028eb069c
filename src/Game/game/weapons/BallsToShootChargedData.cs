using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// One spread of several balls. Entry k of each list belongs to ball k (entry 0 is the first ball): its offset
/// from the muzzle in world axes, the Euler angles (degrees) added to the muzzle's, and its local scale.
/// </summary>
[CopiedByValue]
public sealed class BallsToShootChargedInfo
{
    public List<Vector3> Position = new();
    public List<Vector3> Rotation = new();
    public List<Vector3> Scale = new();

    /// <summary>The spread's balls fall under gravity from the start.</summary>
    public bool CanUseGravity;
}

/// <summary>How the cannon's shots look: the plain ball, and what a charged shot does with its three spreads.</summary>
[CopiedByValue]
public sealed class BallsToShootChargedData
{
    public Vector3 NormalBallScale = Vector3.One;
    public bool NormalBallCanUseGravity;

    /// <summary>What a charged shot does; loaded from the saved choice at start.</summary>
    public BallsToShootChargedType OnBallCharged = BallsToShootChargedType.Inc3InLine;

    public Vector3 ChargedBallScale = Vector3.One;
    public bool ChargedBallScaleCanUseGravity;

    public BallsToShootChargedInfo ChargedBall3LineOffset = new();
    public BallsToShootChargedInfo ChargedBall3TriOffset = new();
    public BallsToShootChargedInfo ChargedBall5LineOffset = new();
}
