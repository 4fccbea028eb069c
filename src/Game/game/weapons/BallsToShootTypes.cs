namespace Bonkaroo.Game.Weapons;

/// <summary>Which ball model the cannon shows; a level picks one (its <c>BallToUse</c>).</summary>
public enum BallsToShootType
{
    BasicBall = 0,
    FootBall = 1,
    CricketBall = 2,
    GolfBall = 3,
}

/// <summary>What a charged cannon shot does: one big ball, or a spread of three or five.</summary>
public enum BallsToShootChargedType
{
    ScaleUpBall = 0,
    Inc3InLine = 1,
    Inc3InTri = 2,
    Inc5InLine = 3,
}

/// <summary>How many balls a multiplied shot fires.</summary>
public enum MultiplierPortalType
{
    Multi3x = 0,
    Multi5x = 1,
}
