using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Tests.Weapons;

/// <summary>
/// The autoplay bot on one level of the shooting arena with one weapon, in a world of its own: the level stored before
/// the arena reads it, errors collected, the trace kept in memory; <see cref="Play"/> runs it to the win or the budget.
/// </summary>
public sealed class BotLevelRun : IDisposable
{
    public readonly World World;
    public readonly List<string> Errors = new();

    /// <summary>Game seconds played.</summary>
    public float Seconds { get; private set; }

    public BotLevelRun(int level, ArenaWeapon weapon)
    {
        World = new World(level);
        World.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
        PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, level);
        Log.SetSink((l, text) => { if (l >= LogLevel.Error) Errors.Add(text); });
        Trace.KeepInMemory = true;
        Trace.ClearMemory();
        WeaponSelectorHandler.WeaponToActivate = (int)weapon;
        AutoPlayBot.Enabled = true;
        GameSetup.Install(World);
        World.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
    }

    /// <summary>Frames at 60 a second until the level is won or <paramref name="budget"/> game seconds pass; whether it was won.</summary>
    public bool Play(float budget)
    {
        bool won = false;
        while (Seconds < budget && !won)
        {
            World.Frame(1f / 60f);
            Seconds += 1f / 60f;
            won = GameManager.instance is { IsGameWon: true };
        }
        return won;
    }

    public GameManager? GameManager => GameManager.instance;

    public void Dispose()
    {
        Trace.KeepInMemory = false;
        Trace.ClearMemory();
        Log.SetSink(null);
    }
}
