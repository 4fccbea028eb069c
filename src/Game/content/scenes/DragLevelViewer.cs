using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Dev scene 11: one drag level's template, copied in as the arena copies it, seen through the camera rig the level
/// asks for at its camera point, with its backdrop behind. The level's number comes from the environment variable
/// <see cref="LevelVariable"/> (1 to the number of levels; default 1); Left and Right flip through them, R starts
/// the shown one again, X sets off every prop that can go off (to see the blasts; with <see cref="BlastVariable"/>
/// set to a number of seconds that happens by itself then). No touch input: the levels are only looked at here.
/// </summary>
public static class DragLevelViewer
{
    public const int SceneNumber = 11;
    public const string LevelVariable = "BONKAROO_DRAG_LEVEL";
    public const string BlastVariable = "BONKAROO_DRAG_BLAST";
    public const string PathPrefix = "DragLevelViewer/Level";

    private static readonly WorldLocal<int> Shown = new(static () => 0);
    private static readonly object Gate = new();

    /// <summary>The level shown (1-based), clamped to the levels there are.</summary>
    public static int Level
    {
        get
        {
            int n = DragLevels.All.Count;
            if (n == 0) return 0;
            if (Shown.Value == 0 && int.TryParse(Environment.GetEnvironmentVariable(LevelVariable), out int fromEnv)) Shown.Value = fromEnv;
            if (Shown.Value < 1) Shown.Value = 1;
            if (Shown.Value > n) Shown.Value = n;
            return Shown.Value;
        }
        set => Shown.Value = value;
    }

    public static string PathOf(int level) => $"{PathPrefix}{level:D2}";

    public static void Build()
    {
        var world = World.Current;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#8ECAE6"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
            ArenaStage.BuildSun(new Vector3(50, -30, 0), new Color(1f, 0.96f, 0.9f), 1.05f);
            int n = Level;
            var control = new Entity("Drag Level Viewer").AddComponent<DragLevelViewerControl>();
            var canvas = UiBuilder.Canvas("Viewer UI", 10);
            var label = UiBuilder.Label(UiBuilder.Rect("Level Name", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(1040, 120), new Vector2(0, 90)),
                "", 44, Color.White);
            label.OutlineColor = Color.FromHex("#1B1B2F");
            label.OutlineWidth = 4f;
            control.Label = label;
            if (n == 0)
            {
                label.Value = "No drag levels yet";
                ArenaStage.BuildCamera(new Vector3(0, 3, -10), new Vector3(0, 2, 0), 50f);
                return;
            }
            lock (Gate)
            {
                for (int i = 1; i <= DragLevels.All.Count; i++)
                    if (!Templates.Exists(PathOf(i))) Templates.Register(PathOf(i), DragLevels.All[i - 1]);
            }
            var template = Templates.Load(PathOf(n))!;
            var level = Templates.Instantiate(template);
            var data = level.GetComponent<LevelsData>()!;
            var point = data.LevelCameraPoint!;
            var rigs = CameraRigs.Build(point.Position, point.Rotation, data.cameraFOV);

            // The backdrop as the arena shows it: its dome, dressed and turned by the level.
            var (stage, stageRenderer) = RagdollArenaScene.BuildStage();
            if (data.bgMaterial != null) stageRenderer.SharedMaterial = data.bgMaterial;
            stage.Rotation = VectorMath.Euler(data.GetBgRotation());

            control.Rigs = rigs;
            control.Data = data;
            if (float.TryParse(Environment.GetEnvironmentVariable(DragLevelViewer.BlastVariable), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out float blastAt))
                control.BlastAt = blastAt;
            label.Value = $"{n}/{DragLevels.All.Count}  {template.Name}  ({(data.isLevelUpdated ? "new" : "old")} rig)\n< >  flip      R  again";
        }
    }
}

/// <summary>The viewer's keys, and the level's camera set up once everything has woken.</summary>
public sealed class DragLevelViewerControl : Component
{
    public LevelCameraRigs? Rigs;
    public LevelsData? Data;
    public Text? Label;

    /// <summary>Seconds after the start at which every prop goes off by itself; negative: only on X.</summary>
    public float BlastAt = -1f;

    [NotCopied] private float _clock;

    protected override void Start()
    {
        if (Rigs != null && Data != null) Rigs.Setup(Data);
    }

    protected override void Update()
    {
        int n = DragLevels.All.Count;
        if (n == 0) return;
        float before = _clock;
        _clock += Time.DeltaTime;
        if (Input.GetKeyDown(Key.X) || (BlastAt >= 0f && before < BlastAt && _clock >= BlastAt)) SetEverythingOff();
        int next = DragLevelViewer.Level;
        if (Input.GetKeyDown(Key.Right)) next = next % n + 1;
        else if (Input.GetKeyDown(Key.Left)) next = (next + n - 2) % n + 1;
        else if (!Input.GetKeyDown(Key.R)) return;
        DragLevelViewer.Level = next;
        SceneManager.LoadScene(DragLevelViewer.SceneNumber);
    }

    private void SetEverythingOff()
    {
        if (Data == null) return;
        foreach (var prop in Data.Entity.GetComponentsInChildren<DragToucableScript>()) prop.Explode();
    }
}
