using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// Keeps the shooting arena's level number in the preference store, with developer switches to lock the level
/// or jump ahead. Switches the level's <see cref="Controller"/> on once the number is known.
/// </summary>
public sealed class GameDataHandler_Bonkaroo : Component
{
    public const string ini_system_values = PrefKeys.IniSystemsValues;
    public const string LevelNumber = PrefKeys.Level_BonkarooGame;

    private static readonly WorldLocal<int> DevLockedLevel_ = new(static () => -1);
    private static readonly WorldLocal<int> DevJumpNextTo_ = new(static () => -1);

    /// <summary>Developer switch from the command line: every arena load plays this level (-1 off).</summary>
    public static int DevLockedLevel { get => DevLockedLevel_.Value; set => DevLockedLevel_.Value = value; }

    /// <summary>Developer switch from the command line: a won level advances this many levels (-1 off).</summary>
    public static int DevJumpNextTo { get => DevJumpNextTo_.Value; set => DevJumpNextTo_.Value = value; }

    public Entity? Controller;
    public int CurrentLevelNumber = -1;
    public bool TestLevelLockedMode;
    public int TestLevelNumber = -1;
    public bool TestLevelJumpNextMode;
    public int TestLevelJumpNextTo = -1;

    protected override void Awake()
    {
        if (DevLockedLevel > 0)
        {
            TestLevelLockedMode = true;
            TestLevelNumber = DevLockedLevel;
        }
        if (DevJumpNextTo > 0)
        {
            TestLevelJumpNextMode = true;
            TestLevelJumpNextTo = DevJumpNextTo;
        }
    }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(ini_system_values, 0) == 0)
        {
            PlayerPrefs.SetInt(ini_system_values, 1);
            IniLevelData();
        }
        else
        {
            RetriveLevelData();
        }
        Controller?.SetActive(true);
    }

    public int GetCurrentLevel()
    {
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
        return CurrentLevelNumber;
    }

    public void IniLevelData()
    {
        CurrentLevelNumber = 1;
        PlayerPrefs.SetInt(LevelNumber, 1);
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
    }

    public void RetriveLevelData()
    {
        CurrentLevelNumber = PlayerPrefs.GetInt(LevelNumber, 0);
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
    }

    public void GotoNextLevel(int AddLevels)
    {
        if (TestLevelJumpNextMode && TestLevelJumpNextTo > 1) AddLevels = TestLevelJumpNextTo;
        SetCurrentLevel(CurrentLevelNumber + AddLevels);
    }

    public void SetCurrentLevel(int LevelNumberX)
    {
        CurrentLevelNumber = LevelNumberX;
        PlayerPrefs.SetInt(LevelNumber, CurrentLevelNumber);
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
    }

    /// <summary>The stored level, 1 when missing; ignores the developer switches.</summary>
    public static int GetCurrentLevelStatic() => PlayerPrefs.GetInt(LevelNumber, 1);
}
