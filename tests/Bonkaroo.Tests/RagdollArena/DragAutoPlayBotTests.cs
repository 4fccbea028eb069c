using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag arena's bot: it plays the playground's room to the win through the player's finger.</summary>
public sealed class DragAutoPlayBotTests
{
    /// <summary>The playground's room (two ragdolls, a crate, a bomb, the touch kit and its bot) at a window size and rig.</summary>
    private sealed class Room : IDisposable
    {
        public readonly World World;
        public readonly List<string> Errors = new();
        public readonly List<RagDollHandler> Ragdolls;
        public readonly DragAutoPlayBot Bot;

        public Room(bool newRig, int width = 540, int height = 960, bool trace = true)
        {
            World = new World(11);
            World.MakeCurrent();
            Log.SetSink((level, text) => { if (level >= LogLevel.Error) Errors.Add(text); });
            World.Screen.Width = width;
            World.Screen.Height = height;
            AutoPlayBot.Enabled = true;
            Trace.KeepInMemory = trace;
            Trace.ClearMemory();
            // Loaded as a scene, as the game does: the build's callbacks held until it is complete.
            World.Scenes.Register(DragPlayground.SceneNumber, "DragPlayground", () => DragPlayground.Build(newRig));
            SceneManager.LoadScene(DragPlayground.SceneNumber);
            World.Frame(1f / 60f);
            Ragdolls = World.FindObjectsOfType<RagDollHandler>();
            Bot = World.FindObjectOfType<DragAutoPlayBot>()!;
        }

        public int Alive => Ragdolls.Count(r => r.IsAlive);

        /// <summary>Plays until every ragdoll is dead or <paramref name="seconds"/> of game time pass; returns the time taken.</summary>
        public float PlayToWin(float seconds)
        {
            float t = 0f;
            while (Alive > 0 && t < seconds)
            {
                World.Frame(1f / 60f);
                t += 1f / 60f;
            }
            return t;
        }

        public List<string> Events(string evt) => Trace.Lines.Where(l => l.Contains($"\"event\":\"{evt}\"")).ToList();

        public void Dispose()
        {
            Trace.KeepInMemory = false;
            Log.SetSink(null);
        }
    }

    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 540, 960)]
    [InlineData(true, 720, 1280)]
    [InlineData(false, 1280, 720)]
    public void The_bot_kills_both_ragdolls_of_the_room_within_90_seconds(bool newRig, int width, int height)
    {
        using var room = new Room(newRig, width, height);
        Assert.Equal(2, room.Ragdolls.Count);
        // The rig set up in the scene's build has re-pointed the finger at the camera on screen.
        Assert.Same(Camera.Main, TouchInputManager.instance!.MainCamera);
        float took = room.PlayToWin(90f);
        Assert.True(room.Alive == 0, $"{room.Alive} still alive after {took:0} s; choices: {string.Join(" | ", room.Events("bot_drag"))}");
        Assert.Equal(2, room.Events("ragdoll_killed").Count);
        var drags = room.Events("bot_drag");
        Assert.NotEmpty(drags);
        Assert.All(drags, d => Assert.Contains("\"aim\":", d));
        Assert.True(room.Events("grab").Count >= 1);
        Assert.Empty(room.Errors);

        // The win: nothing left to play, the finger stays up.
        for (int i = 0; i < 180; i++) room.World.Frame(1f / 60f);
        Assert.Equal(drags.Count, room.Events("bot_drag").Count);
        Assert.Null(TouchInputManager.instance!.InPointerObject);
    }

    [Fact]
    public void A_ragdoll_that_may_not_be_grabbed_is_killed_with_a_prop()
    {
        using var room = new Room(newRig: true);
        foreach (var r in room.Ragdolls) r.canPlayerGrab = false;
        float took = room.PlayToWin(90f);
        Assert.True(room.Alive < 2, $"both alive after {took:0} s");
        var drags = room.Events("bot_drag");
        Assert.NotEmpty(drags);
        Assert.All(drags, d => Assert.Contains("\"part\":\"prop\"", d));
        Assert.All(room.Events("grab"), g => Assert.Contains("\"prop\":", g));
    }

    /// <summary>A hurting trigger: each physics step inside it costs a part this much damage.</summary>
    private sealed class Acid : Component, IRagdollDamageVolume
    {
        public float damageRate => 2f;
        public float forceToApply => 0.05f;
    }

    [Fact]
    public void A_ragdoll_that_no_fling_can_kill_is_held_in_a_damage_volume_until_it_dies()
    {
        using var room = new Room(newRig: false);
        var acid = new Entity("Acid");
        acid.Transform.Position = new Vector3(1.6f, 4.5f, 0f);
        var box = acid.AddComponent<Bonkaroo.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1.2f, 1.2f, 2f);
        box.IsTrigger = true;
        acid.AddComponent<Acid>();
        foreach (var r in room.Ragdolls)
        {
            r.KillOnRelativeVelocityMagnitude = 1e6f;
            foreach (var p in r.RagDollBodyPoints) p.KillOnRelativeVelocityMagnitude = 1e6f;
        }
        foreach (var p in room.World.FindObjectsOfType<DragToucableScript>()) p.Entity.SetActive(false);
        float took = room.PlayToWin(90f);
        Assert.True(room.Alive == 0, $"{room.Alive} alive after {took:0} s: {string.Join(" | ", room.Events("bot_drag"))}");
        Assert.All(room.Ragdolls, r => Assert.Equal("damage", r.DeathCause));
        Assert.Contains(room.Events("bot_drag"), d => d.Contains("\"with\":\"volume\""));
    }

    [Fact]
    public void The_bot_never_presses_on_the_ui()
    {
        using var room = new Room(newRig: true);
        // A big button over the right half of the screen, where the standing ragdoll is.
        var canvas = UiBuilder.Canvas("Screen");
        int clicks = 0;
        var button = UiBuilder.Button("Wall Of Button", canvas.Transform, new Vector2(0.75f, 0.5f), new Vector2(540, 1920), Color.White, "", 40, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        var ui = UiSystem.ForWorld(room.World);
        int pressesOnUi = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            room.World.Frame(1f / 60f);
            if (Bonkaroo.Engine.Input.Input.TouchCount > 0 && Bonkaroo.Engine.Input.Input.GetTouch(0).Phase == Bonkaroo.Engine.Input.TouchPhase.Began
                && ui.IsOverUi(0)) pressesOnUi++;
        }
        Assert.Equal(0, pressesOnUi);
        Assert.Equal(0, clicks);
        Assert.NotEmpty(room.Events("bot_drag"));
    }

    [Fact]
    public void Its_frames_allocate_nothing_once_the_level_has_started()
    {
        using var room = new Room(newRig: true, trace: false);
        // Unkillable, so the bot goes through every kind of attempt (flings, then props) for the whole measure.
        foreach (var r in room.Ragdolls)
        {
            r.KillOnRelativeVelocityMagnitude = 1e6f;
            foreach (var p in r.RagDollBodyPoints) p.KillOnRelativeVelocityMagnitude = 1e6f;
        }
        foreach (var p in room.World.FindObjectsOfType<DragToucableScript>())
        {
            p.BreakingRelativeVelocity = 1e6f;
            p.isExplodeable = false;
        }
        room.Bot.Enabled = false; // driven by hand below, its own work measured alone
        const float dt = 1f / 60f;
        long bytes = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            room.Bot.Step(dt);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= 60 * 4) bytes += after - before;
            room.World.Frame(dt);
        }
        Assert.True(room.Bot.Attempts >= 10, $"only {room.Bot.Attempts} attempts");
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(AutoPlayLevelPlan.Play, true, false)]
    [InlineData(AutoPlayLevelPlan.Skip, true, true)]
    [InlineData(AutoPlayLevelPlan.GoHome, true, true)]
    [InlineData(AutoPlayLevelPlan.Skip, false, false)]
    public void An_errand_is_a_tap_on_the_loop_button_after_two_attempts(AutoPlayLevelPlan plan, bool wired, bool taken)
    {
        using var room = new Room(newRig: false);
        var canvas = UiBuilder.Canvas("Screen");
        var skip = UiBuilder.Button("Skip Btn", canvas.Transform, new Vector2(0.85f, 0.95f), new Vector2(200, 120), Color.White, "", 40, Color.Black);
        var home = UiBuilder.Button("Home Btn", canvas.Transform, new Vector2(0.15f, 0.95f), new Vector2(200, 120), Color.White, "", 40, Color.Black);
        int skips = 0, homes = 0;
        skip.OnClick.AddListener(() => skips++);
        home.OnClick.AddListener(() => homes++);
        if (wired) room.Bot.ErrandButton = p => p == AutoPlayLevelPlan.Skip ? skip : home;
        // Unkillable, so the level is still on when the errand's turn comes.
        foreach (var r in room.Ragdolls)
        {
            r.KillOnRelativeVelocityMagnitude = 1e6f;
            foreach (var part in r.RagDollBodyPoints) part.KillOnRelativeVelocityMagnitude = 1e6f;
        }
        foreach (var p in room.World.FindObjectsOfType<DragToucableScript>()) p.Entity.SetActive(false);

        Assert.Equal(taken, room.Bot.RunErrand(plan));
        int attemptsAtTap = -1;
        for (int i = 0; i < 60 * 20 && attemptsAtTap < 0; i++)
        {
            room.World.Frame(1f / 60f);
            if (skips + homes > 0) attemptsAtTap = room.Bot.Attempts;
        }
        Assert.Equal(taken && plan == AutoPlayLevelPlan.Skip ? 1 : 0, skips);
        Assert.Equal(taken && plan == AutoPlayLevelPlan.GoHome ? 1 : 0, homes);
        if (taken) Assert.Equal(room.Bot.AttemptsBeforeErrand, attemptsAtTap);
        else Assert.True(room.Bot.Attempts > 3, "no errand: the bot plays on");
    }
}

/// <summary>
/// The bot in the real drag arena on real levels: the first, a prop level, a hanging one and the four-ragdoll finale,
/// each won through the scene's own touch input within the 90 s a level may take, with the grabs and the win in the
/// trace and no error logged on the way. The benchmark's `drag-grid` plays every level the same way.
/// </summary>
public class DragArenaBotLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(15)]
    public void The_bot_wins_the_level_in_the_arena_with_the_real_finger(int level)
    {
        using var a = new DragArenaFixture(level, useTestLevels: false, before: () => Bonkaroo.Game.Weapons.AutoPlayBot.Enabled = true);
        Assert.Equal(level, a.GM.CurrentLevelNumber);
        int frames = 0;
        while (!a.GM.IsGameWon && frames < (int)(90f / DragArenaFixture.Dt))
        {
            a.World.Frame(DragArenaFixture.Dt);
            frames++;
        }
        Assert.True(a.GM.IsGameWon, $"level {level} not won in 90 s ({a.GM.RagDollsAlive} ragdolls left)");
        Assert.Contains(Trace.Lines, l => l.Contains("\"event\":\"grab\""));
        Assert.Contains(Trace.Lines, l => l.Contains("\"event\":\"level_won\"") && l.Contains("\"arena\":\"Ragdoll\""));
        Assert.Equal(level + 1, PlayerPrefs.GetInt(PrefKeys.Level_Ragdoll, 0));
        Assert.Empty(a.Errors);
    }
}
