using System.Globalization;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>The arena's level labels.</summary>
[CopiedByValue]
public sealed class GameUi
{
    /// <summary>Format of the level label: the word for "level" followed directly by the number.</summary>
    public const string LevelFormat = "关卡{0}";

    public List<Text> LevelTexts = new();
    public int LevelValue;

    public void SetLevelTexts(int value)
    {
        LevelValue = value;
        var label = string.Format(CultureInfo.InvariantCulture, LevelFormat, LevelValue);
        foreach (var t in LevelTexts)
            if (t != null) t.Value = label;
    }
}
