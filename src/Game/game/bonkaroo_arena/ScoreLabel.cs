using System.Globalization;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Shows the kills of the level against its goal ("2/3"); the text is rebuilt only when the score changes.</summary>
public sealed class ScoreLabel : Component
{
    public Text? Label;
    public Image? Fill;

    [NotCopied] private int _shownScore = int.MinValue;
    [NotCopied] private int _shownGoal = int.MinValue;

    /// <summary>Forgets what it showed, so the next frame writes the text and the fill again.</summary>
    public void Forget()
    {
        _shownScore = int.MinValue;
        _shownGoal = int.MinValue;
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.instance;
        if (gm == null || Label == null) return;
        var d = gm.GameplayDatas;
        int goal = Math.Max(d.GoalScore, 1);
        int score = Math.Min(d.CurrentScore, goal);
        if (score == _shownScore && goal == _shownGoal) return;
        _shownScore = score;
        _shownGoal = goal;
        Label.Value = score.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
        if (Fill != null) Fill.FillAmount = score / (float)goal;
    }
}
