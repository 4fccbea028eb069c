using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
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

    /// <summary>
    /// The highest level a store holds. At about a minute a level that is some 1,700 hours of play, far past
    /// anyone's save, and far below where <c>int</c> arithmetic on it could overflow; a win here stays here.
    /// </summary>
    public const int MaxLevel = GameFlags.MaxTestLevel;

    private static readonly WorldLocal<int> DevLockedLevel_ = new(static () => -1);
    private static readonly WorldLocal<int> DevJumpNextTo_ = new(static () => -1);
    private static readonly WorldLocal<HashSet<string>> WarnedAbout = new(static () => new HashSet<string>(StringComparer.Ordinal));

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

    [NotCopied] private int _storedNextLevel = -1;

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
        CurrentLevelNumber = ReadStoredLevel(LevelNumber);
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
    }

    /// <summary>
    /// Stores the level after this one, at the moment the win or the skip is decided, so it is on disk at the end
    /// of that frame (the app flushes the preferences in <c>World.FrameEnded</c>): a crash, a kill or a quit during
    /// the win sequence (1 s, 4 s and more with an ad break) no longer loses the level. <see cref="CurrentLevelNumber"/>
    /// keeps naming the level being played until the next one loads, and one load advances at most once, so a win
    /// followed by the load that it starts (or a skip in the same second) stores one level, not two.
    /// </summary>
    /// <returns>The level stored for the next load.</returns>
    public int StoreNextLevel(int AddLevels = 1)
    {
        if (_storedNextLevel > 0) return _storedNextLevel;
        if (TestLevelJumpNextMode && TestLevelJumpNextTo > 1) AddLevels = TestLevelJumpNextTo;
        _storedNextLevel = ClampLevel((long)CurrentLevelNumber + AddLevels);
        PlayerPrefs.SetInt(LevelNumber, _storedNextLevel);
        return _storedNextLevel;
    }

    /// <summary>Moves on to the next level: stores it unless the win already did, then makes it current.</summary>
    public void GotoNextLevel(int AddLevels)
    {
        CurrentLevelNumber = StoreNextLevel(AddLevels);
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
    }

    public void SetCurrentLevel(int LevelNumberX)
    {
        CurrentLevelNumber = LevelNumberX;
        PlayerPrefs.SetInt(LevelNumber, CurrentLevelNumber);
        if (TestLevelLockedMode) CurrentLevelNumber = TestLevelNumber;
    }

    /// <summary>The stored level, 1 when missing; ignores the developer switches.</summary>
    public static int GetCurrentLevelStatic() => ReadStoredLevel(LevelNumber);

    /// <summary>
    /// A level number kept under <paramref name="key"/>, as every reader of a stored level takes it: 1 (the
    /// catalogue's first level) when missing or not an int, else clamped to 1..<see cref="MaxLevel"/>. An unusable
    /// value is logged once per world, however often it is read, and stays in the store until a win or a skip
    /// writes the next level over it.
    /// </summary>
    public static int ReadStoredLevel(string key)
    {
        var store = PlayerPrefs.Store;
        if (!store.HasKey(key)) return 1;
        if (!store.TryGetInt(key, out var level))
        {
            WarnOnce(key, "of another type", $"Stored level \"{key}\" is not a whole number; playing level 1");
            return 1;
        }
        if (level is >= 1 and <= MaxLevel) return level;
        int clamped = ClampLevel(level);
        WarnOnce(key, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"Stored level \"{key}\" is {level}, outside 1..{MaxLevel}; playing level {clamped}");
        return clamped;
    }

    /// <summary>A level number brought into 1..<see cref="MaxLevel"/>.</summary>
    public static int ClampLevel(long level) => (int)Math.Clamp(level, 1, MaxLevel);

    private static void WarnOnce(string key, string what, string message)
    {
        var seen = WarnedAbout.Value;
        lock (seen)
            if (!seen.Add(key + "\n" + what)) return;
        Log.Warning(message);
    }
}
