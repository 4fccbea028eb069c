/*
 * Has AutoPlayBot play each level in turn with the ball cannon, through BotLevelRun, and requires
 * a win within the time budget and no logged errors. Levels supplies the level numbers, and the
 * result line is written before the assertions so that a failing level still leaves its score and
 * shot count in the output.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;
using Xunit.Abstractions;

namespace Bonkaroo.Tests.Weapons;

public sealed class AutoPlayTests
{
    /// <summary>Game seconds the bot may take for one level.</summary>
    private const float Budget = 60f;

    private readonly ITestOutputHelper _out;

    public AutoPlayTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Every fixed level, then each repeating one once.
        for (int level = 1; level <= LevelCatalogue.FixedCount + LevelCatalogue.RepeatingCount; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_beats_the_level_with_the_cannon_through_the_touch_input(int level)
    {
        using var run = new BotLevelRun(level, ArenaWeapon.BallCannon);
        bool won = run.Play(Budget);
        var gm = run.GameManager;
        var bot = run.World.FindObjectOfType<AutoPlayBot>();
        _out.WriteLine($"level {level}: won {won} after {run.Seconds:0.0} s, score {gm?.GameplayDatas.CurrentScore}/{gm?.GameplayDatas.GoalScore}, shots {bot?.ShotsFired}");
        // On a loss, prints up to 40 trace lines about shots and kills; this must come before the
        // assertions, since the first one to fail ends the test.
        if (!won) foreach (var line in Trace.Lines.Where(l => l.Contains("autoplay_shot") || l.Contains("kill")).Take(40)) _out.WriteLine(line);
        // The null-conditional reads above let the report be written even if the bot or manager is
        // missing; the missing object then fails here or on the next line.
        Assert.NotNull(bot);
        Assert.Equal(level, gm?.gameDataHandler?.CurrentLevelNumber); // the level asked for, not level 1
        Assert.True(won, $"level {level} not won in {Budget} s: score {gm?.GameplayDatas.CurrentScore}/{gm?.GameplayDatas.GoalScore} after {bot?.ShotsFired} shots");
        Assert.Empty(run.Errors);
    }
}
