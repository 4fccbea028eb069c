using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Plays both arenas once off-screen, so the code of their first real levels is already compiled: a scratch
/// world of its own (nothing drawn, prefs in memory, no trace or log) where the bot plays three seconds of each of
/// the levels below, twice, every change of shooting level going through the arena's own reload, each drag level
/// through a load of its scene. Cold, the first levels
/// ran several times slower than a second pass and the first arena frame took 75-113 ms (the JIT compiling the
/// scene build, the level copy, physics, ragdolls, the copiers of each component type); after this pass the
/// benchmark's first run through all 25 levels has no frame over 3.3 ms.
///
/// Why this and not ReadyToRun: precompiled code skips the first compile, but it lacks the profile the runtime
/// gathers in play (hot methods are recompiled during the first levels all the same), the process's first-use
/// work (the copiers compiled per type, the shared meshes, clips and sounds) still falls on the first frames, and
/// it applies only to published builds. This pass
/// covers all of that in every build, for a core during a few seconds of the splash.
///
/// The window's splash starts it on a background thread (<see cref="StartInBackground"/>): the splash waits
/// about six seconds for the ad start-up anyway, and the pass takes 1.5-3.5 s on a busy machine. Headless runs
/// (tests, bots) skip it: their frame times do not matter and it would only take a core from them. Once per
/// process, since what it warms (compiled code) is the process's.
/// </summary>
public static class ArenaWarmup
{
    /// <summary>One level of each kind of prop: plain, shelves, barrels, charge, weather, bumpers, button, spinner, tower, glass, crowd.</summary>
    public static readonly int[] Levels = { 1, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15, 20 };

    /// <summary>
    /// Drag-arena levels played after them in each round: spikes, a bomb, acid, lava with three standing ragdolls and
    /// the four-ragdoll finale (ten levels made the pass 6.8 s, longer than the splash, for no better first frames). Cold, the first drag level the benchmark played ran at twice its warm median
    /// (level 13: 1.19-1.35 ms first in the process against 0.59 ms after other levels).
    /// </summary>
    public static readonly int[] DragLevels = { 2, 6, 8, 13, 15 };

    /// <summary>
    /// Frames per level at 50 a second: shots, kills, blasts, the win and its celebration. With 60 (one shot) the
    /// first run still had 8-11 ms frames in levels 3-10; with 150 its worst was 3.2 ms.
    /// </summary>
    public const int FramesPerLevel = 150;

    /// <summary>
    /// Passes over the levels. The first compiles everything quickly (unoptimised); the runtime counts calls for its
    /// optimised recompile only once no new method has been compiled for a moment, so the later rounds are what get
    /// the hot paths recompiled before the player arrives.
    /// </summary>
    public const int Rounds = 2;

    private static int _started;

    /// <summary>Starts the pass on a background thread, once per process; later calls do nothing.</summary>
    public static void StartInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        Start(Rounds, Levels, DragLevels, ThreadPriority.BelowNormal, _ => { });
    }

    /// <summary>
    /// The pass, waited for, on a thread of its own: the caller's current world, trace and log are untouched.
    /// Returns how many of the levels it asked for came up and were played.
    /// </summary>
    public static int Run(int rounds = Rounds, IReadOnlyList<int>? levels = null, IReadOnlyList<int>? dragLevels = null)
    {
        int played = 0;
        Start(rounds, levels ?? Levels, dragLevels ?? DragLevels, ThreadPriority.Normal, n => played = n).Join();
        return played;
    }

    /// <summary>
    /// A new thread started without the caller's execution context: it sees no current world, trace or log of the
    /// caller's, and what it makes current stays on it. (A task would not do: run inline on the waiting thread, a
    /// task without a captured context writes into that thread's.)
    /// </summary>
    private static Thread Start(int rounds, IReadOnlyList<int> levels, IReadOnlyList<int> dragLevels, ThreadPriority priority, Action<int> done)
    {
        var thread = new Thread(() =>
        {
            done(RunHere(rounds, levels, dragLevels));
            // The scratch world is garbage now, some 30 MB of it young; collected here, in the splash, its collection
            // does not fall in the first levels. Without this, once reloads allocated less, the first collection came
            // in level 5 of the benchmark's first pass: a 10-13 ms frame, in every run.
            GC.Collect();
        }) { IsBackground = true, Name = "Arena warm-up", Priority = priority };
        thread.UnsafeStart();
        return thread;
    }

    private static int RunHere(int rounds, IReadOnlyList<int> levels, IReadOnlyList<int> dragLevels)
    {
        int played = 0;
        try
        {
            Log.SetSink(static (_, _) => { });
            var world = new World(1);
            world.MakeCurrent();
            PlayerPrefs.Store = PreferenceStore.InMemory();
            PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
            AutoPlayBot.Enabled = true;
            GameSetup.Install(world);
            for (int round = 0; round < rounds; round++)
            {
                for (int i = 0; i < levels.Count; i++)
                {
                    PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, levels[i]);
                    if (round == 0 && i == 0) world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
                    else GameManager.instance?.levelsManager?.LoadGameAreaScene();
                    for (int f = 0; f < FramesPerLevel; f++) world.Frame(0.02f);
                    if (GameManager.instance?.levelsManager?.CurrentLevelData is { IsDestroyed: false }) played++;
                }
                for (int i = 0; i < dragLevels.Count; i++)
                {
                    PlayerPrefs.SetInt(PrefKeys.Level_Ragdoll, dragLevels[i]);
                    world.Scenes.LoadNow((int)SceneNames.GameArea_Ragdoll);
                    for (int f = 0; f < FramesPerLevel; f++) world.Frame(0.02f);
                    if (Game.RagdollArena.GameplayManager.Instance?.activeLevel is { IsDestroyed: false }) played++;
                }
            }
        }
        catch (Exception)
        {
            // Only a head start: the game runs the same without it.
        }
        return played;
    }
}
