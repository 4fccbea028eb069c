namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// The shooting arena's level catalogue: the fixed levels (entry i is level i + 1), then an endless cycle of
/// repeating levels for players past the end. The repeating list must not be empty.
/// </summary>
public sealed class LevelsDataHolderScriptable
{
    public List<LevelData> AllLevelDatas = new();
    public List<LevelData> AllRepeatingLevelDatas = new();

    /// <summary>
    /// The template for a zero-based level index. Past the fixed list the repeating list is indexed by the whole
    /// index modulo its length (not by the distance past the fixed list).
    /// </summary>
    public LevelData Pick(int levelIndex, out int indexInList, out bool isRepeating)
    {
        if (levelIndex < AllLevelDatas.Count && levelIndex >= 0)
        {
            isRepeating = false;
            indexInList = levelIndex;
            return AllLevelDatas[levelIndex];
        }
        isRepeating = true;
        int n = AllRepeatingLevelDatas.Count;
        if (n == 0) throw new InvalidOperationException("The repeating level list is empty.");
        indexInList = ((levelIndex % n) + n) % n;
        return AllRepeatingLevelDatas[indexInList];
    }
}
