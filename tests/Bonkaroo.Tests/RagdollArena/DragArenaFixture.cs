/*
 * Runs the ragdoll arena scene for tests on small levels built in code. TestDragLevels registers
 * the level templates once; DragArenaFixture makes a world with fresh preferences, installs the
 * game and points each newly loaded GameplayManager at those templates before it starts.
 * Preferences, registration and the scene hook must therefore come before Load, which the
 * constructor calls last. After that a test advances time with Frames or Seconds and reads the
 * result through GM, Dolls, Stored and TraceCount.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.BonkarooArena;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>
/// Level templates of the tests' own, registered under paths no game level uses:
/// 1: two ragdolls and a tutorial hint (older rig); 2: one ragdoll, no hint, the newer rig following a point, side
/// buttons hidden, its own hand-line width and forward movement; 3: no level data at all.
/// </summary>
public static class TestDragLevels
{
    /// <summary>
    /// D2 pads to two digits, so level 1 becomes Tests/DragLoop/Level01.
    /// </summary>
    public const string Format = "Tests/DragLoop/Level{0:D2}";
    public const string WrapFormat = "Tests/DragLoop/Wrap{0:D2}";
    public const int Count = 3;
    /// <summary>
    /// Enough bare levels for tests that run through a long list; a test picks them by setting
    /// Format and TotalLevels.
    /// </summary>
    public const int WrapCount = 30;
    public const float Level2LineWidth = 0.05f;
    public const string HintText = "Fling them both!";

    /// <summary>
    /// Test classes may run in parallel and share the template registry, so the check and the
    /// registration have to be one step.
    /// </summary>
    private static readonly object Gate = new();

    public static void Register()
    {
        lock (Gate)
        {
            // Level 1 stands for the whole set, since the set is registered together under the
            // lock.
            if (Templates.Exists(Path(Format, 1))) return;
            Templates.Register(Path(Format, 1), () => Level("Test Two Dolls", 2, tutorial: true, updated: false));
            Templates.Register(Path(Format, 2), () => Level("Test One Doll", 1, tutorial: false, updated: true));
            Templates.Register(Path(Format, 3), () => new Entity("Test No Data"));
            for (int i = 1; i <= WrapCount; i++)
            {
                // A for loop has one variable for all its passes. The templates are built later,
                // so without this copy each would be named Wrap 31.
                int n = i;
                Templates.Register(Path(WrapFormat, i), () =>
                {
                    var root = new Entity("Wrap " + n);
                    root.AddComponent<LevelsData>().NumberOfRagDolls = 1;
                    return root;
                });
            }
        }
    }

    public static string Path(string format, int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);

    /// <summary>
    /// The updated flag decides more than the rig: it also brings the follow point, hidden side
    /// buttons, line width and forward movement.
    /// </summary>
    private static Entity Level(string name, int dolls, bool tutorial, bool updated)
    {
        var root = new Entity(name);
        var data = root.AddComponent<LevelsData>();
        data.NumberOfRagDolls = dolls;
        data.isLevelUpdated = updated;
        var point = new Entity("Camera Point");
        point.Transform.SetParent(root.Transform, false);
        point.Transform.Position = new Vector3(0.5f, 2f, -7f);
        data.LevelCameraPoint = point.Transform;
        data.bgMaterial = DragBackdrops.Night;
        data.bgRotationY = 40f;
        for (int i = 0; i < dolls; i++)
        {
            // Two dolls stand at x = -1 and x = 1; a single one stands at -1.
            var doll = DragRagdoll.Build(new Vector3(-1f + 2f * i, 0f, 0f), Quaternion.Identity, name: "Doll " + i);
            doll.Transform.SetParent(root.Transform, true);
        }
        if (tutorial)
        {
            var hint = new Entity("Hint");
            hint.Transform.SetParent(root.Transform, false);
            data._tutorial = hint.AddComponent<Tutorial>();
            data._tutorial.parentObject = hint;
            // A text of the level's own, off any canvas: the screen draws it.
            var words = new Entity("Hint Words");
            words.Transform.SetParent(hint.Transform, false);
            data._tutorial.text = words.AddComponent<Bonkaroo.Engine.UI.Text>();
            data._tutorial.text.Value = HintText;
            data.tutorialColor = Color.FromHex("#FFE45C");
        }
        // Level 1 leaves these at their defaults, so a change from one level to the other shows
        // whether each setting is applied anew.
        if (updated)
        {
            var follow = new Entity("Follow Point");
            follow.Transform.SetParent(root.Transform, false);
            data.PlayerFollowPoint = follow.Transform;
            data.hideSideBtns = true;
            data.handLineRendererWidth = Level2LineWidth;
            data.useForwardMovement = true;
        }
        return root;
    }
}

/// <summary>
/// Scene 2 in a fresh world with a fresh preference store and the fake facade, playing the tests' own templates
/// (every load of the scene, the next level's too, is pointed at them before it starts).
/// </summary>
public sealed class DragArenaFixture : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 50 frames make one second.
    /// </summary>
    public const float Dt = 0.02f;
    public readonly World World;
    public readonly FakeAdFacade Ads = new();
    public readonly List<string> Errors = new();
    /// <summary>
    /// The scene hook reads Format and TotalLevels at each load, so a change made by a test counts
    /// from the next load.
    /// </summary>
    public string Format = TestDragLevels.Format;
    public int TotalLevels = TestDragLevels.Count;

    /// <summary>
    /// A null level leaves no stored level, as on a fresh install. The before action runs after
    /// that value is written and can replace it; load: false lets a test finish its preparations
    /// first.
    /// </summary>
    public DragArenaFixture(int? level = null, bool ads = true, Action? before = null, bool load = true, bool useTestLevels = true)
    {
        World = new World(1);
        World.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        if (level is int l) PlayerPrefs.SetInt(PrefKeys.Level_Ragdoll, l);
        before?.Invoke();
        Trace.KeepInMemory = true;
        // The trace memory is static, so lines from earlier tests are dropped before counting.
        Trace.ClearMemory();
        // Keeps errors and worse for a test to inspect; lower levels are dropped.
        Log.SetSink((lvl, text) => { if (lvl >= LogLevel.Error) Errors.Add(text); });
        GameSetup.Install(World);
        if (ads) ArenaAdFacade.Instance = Ads;
        TestDragLevels.Register();
        if (useTestLevels)
            World.Scenes.SceneLoaded += (index, _) =>
            {
                // Scenes other than the arena, or one without a manager, are left alone.
                if (index != (int)SceneNames.GameArea_Ragdoll || GameplayManager.Instance is not { } gm) return;
                gm.levelPathFormat = Format;
                gm.totalLevels = TotalLevels;
            };
        if (load) Load();
    }

    public void Load()
    {
        World.Scenes.LoadNow((int)SceneNames.GameArea_Ragdoll);
        // Two frames let the manager start and bring up its level.
        Frames(2);
    }

    public GameplayManager GM => GameplayManager.Instance ?? throw new InvalidOperationException("No level loop.");
    public int Scene => World.Scenes.ActiveSceneIndex;
    public int Loads => World.Scenes.LoadCount;
    /// <summary>
    /// Gives -1 when no level is stored, which keeps that apart from a stored 0.
    /// </summary>
    public static int Stored => PlayerPrefs.GetInt(PrefKeys.Level_Ragdoll, -1);

    /// <summary>
    /// Empty, not null, while no level is active.
    /// </summary>
    public RagDollHandler[] Dolls => GM.activeLevel?.Entity.GetComponentsInChildren<RagDollHandler>() ?? [];

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Dt);
    }

    /// <summary>
    /// Rounds before the cast, because a float quotient can fall just below a whole number and
    /// would lose a frame; 1 s gives 50.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>
    /// The closing quote is part of the search, so an event is not counted under a longer name that
    /// begins the same way.
    /// </summary>
    public int TraceCount(string evt) => Trace.Lines.Count(l => l.Contains($"\"event\":\"{evt}\"", StringComparison.Ordinal));

    public void Dispose()
    {
        // The facade, log sink and trace switch are static and would otherwise reach into the next
        // test.
        ArenaAdFacade.Instance = null;
        Log.SetSink(null);
        Trace.KeepInMemory = false;
    }
}
