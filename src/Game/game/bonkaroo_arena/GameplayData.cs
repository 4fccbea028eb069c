using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>The score of one shooting level: kills so far against the level's goal.</summary>
[CopiedByValue]
public sealed class GameplayData
{
    public int CurrentScore;
    public int GoalScore;
    public bool IsGoalReached;

    public void SetGoalScore(int value)
    {
        CurrentScore = 0;
        GoalScore = value;
        IsGoalReached = false;
    }

    /// <summary>Counts one kill; true once the goal has been reached (and for every kill after it).</summary>
    public bool CheckAndAddScore()
    {
        CurrentScore += 1;
        if (CurrentScore >= GoalScore)
        {
            IsGoalReached = true;
            return true;
        }
        return IsGoalReached;
    }
}
