using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Dev scene 4: the drag arena's two camera rigs on a little stage with standing and hanging ragdolls. Two made-up
/// levels ask for one rig each: the older holder with a wide still view and the canned clip shakes, and the
/// newer <see cref="CameraHandler"/> closer in, outlined, following a hanging ragdoll. Keys: C switches the rig,
/// K kills the next ragdoll (a plain death), X kills with an explosion, S is a ragdoll's own custom shake, F turns
/// following on and off, O the outline, R builds the scene again. Left alone it plays that round by itself.
/// </summary>
public static class CameraPlayground
{
    private static readonly Color Floor = Color.FromHex("#8ECAE6");
    private static readonly Color Wall = Color.FromHex("#FFB703");
    private static readonly Color Trim = Color.FromHex("#FB8500");
    private static readonly Color Wood = Color.FromHex("#8D5B3E");

    public static void Build()
    {
        var world = World.Current;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#6EC3F4"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
            ArenaStage.BuildSun(new Vector3(48, -28, 0), new Color(1f, 0.95f, 0.88f), 1.05f);

            Block("Floor", new Vector3(0, -0.5f, 1.5f), new Vector3(12, 1, 14), Floor);
            Block("Back Wall", new Vector3(0, 2.5f, 7f), new Vector3(12, 5, 0.5f), Wall);
            Block("Left Wall", new Vector3(-5.75f, 1.2f, 1.5f), new Vector3(0.5f, 2.4f, 14), Trim);
            Block("Right Wall", new Vector3(5.75f, 1.2f, 1.5f), new Vector3(0.5f, 2.4f, 14), Trim);
            Block("Gallows Beam", new Vector3(2f, 2.95f, 4.2f), new Vector3(3f, 0.25f, 0.25f), Wood);
            Block("Gallows Post L", new Vector3(0.6f, 1.45f, 4.2f), new Vector3(0.25f, 2.9f, 0.25f), Wood);
            Block("Gallows Post R", new Vector3(3.4f, 1.45f, 4.2f), new Vector3(0.25f, 2.9f, 0.25f), Wood);

            var skins = CharacterSkin.Presets;
            var victims = new List<Ragdoll>
            {
                RagdollBuilder.Build(RagdollKind.Standing, new Vector3(-1.7f, 0, 1.6f), VectorMath.Euler(0, 200, 0), skins[0], "Stander A"),
                RagdollBuilder.Build(RagdollKind.Standing, new Vector3(-0.2f, 0, 0.4f), VectorMath.Euler(0, 170, 0), skins[1], "Stander B"),
                RagdollBuilder.Build(RagdollKind.Standing, new Vector3(-1.9f, 0, 4.4f), VectorMath.Euler(0, 160, 0), skins[2], "Stander C"),
            };
            var hangA = RagdollBuilder.Build(RagdollKind.Hanging, new Vector3(1.4f, 0.95f, 4.2f), VectorMath.Euler(0, 180, 0), skins[3], "Hanging A");
            var hangB = RagdollBuilder.Build(RagdollKind.Hanging, new Vector3(2.6f, 0.95f, 4.2f), VectorMath.Euler(0, 175, 0), skins[4], "Hanging B");
            hangA.Fling(new Vector3(1.2f, 0, 0.4f));
            victims.Add(hangB);
            victims.Add(hangA);

            var wideView = Point("Wide Camera Point", new Vector3(0.6f, 4.1f, -7.8f), new Vector3(0.6f, 1.1f, 2.6f));
            var closeView = Point("Close Camera Point", new Vector3(3.2f, 2.4f, -2.4f), new Vector3(1.9f, 1.5f, 4.2f));
            // The follow point rides behind the swinging ragdoll where the close view stands, upright whatever it does.
            var followPoint = new Entity("Follow Point");
            var marker = followPoint.AddComponent<FollowPointMarker>();
            marker.Body = hangA[RagdollPart.Chest].Transform;
            marker.Offset = closeView.Position - hangA[RagdollPart.Chest].Transform.Position;
            followPoint.Transform.Position = closeView.Position;

            var rigs = CameraRigs.Build(wideView.Position, wideView.Rotation);

            var canvas = UiBuilder.Canvas("Playground UI");
            var title = UiBuilder.Label(UiBuilder.Rect("Rig Label", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(1000, 150), new Vector2(0, -110)),
                "", 54, Color.White);
            title.OutlineColor = Color.FromHex("#1B1B2F");
            title.OutlineWidth = 4f;
            var help = UiBuilder.Label(UiBuilder.Rect("Keys", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(1040, 150), new Vector2(0, 110)),
                "C rig   K kill   X explode   S custom shake\nF follow   O outline   R reset", 36, Color.White);
            help.OutlineColor = Color.FromHex("#1B1B2F");
            help.OutlineWidth = 3f;

            var control = new Entity("Camera Playground").AddComponent<CameraPlaygroundControl>();
            control.Rigs = rigs;
            control.Victims = victims;
            control.Label = title;
            control.OldLevel = new PlaygroundCameraLevel { Updated = false, CameraPoint = wideView, Fov = 50f };
            control.NewLevel = new PlaygroundCameraLevel
            {
                Updated = true, CameraPoint = closeView, Fov = 44f, FollowPoint = followPoint.Transform, Offset = Vector3.Zero,
                Outline = true, Depth = true,
            };
        }
    }

    private static Transform Point(string name, Vector3 position, Vector3 lookAt)
    {
        var t = new Entity(name).Transform;
        t.Position = position;
        t.LookAt(lookAt);
        return t;
    }

    private static void Block(string name, Vector3 position, Vector3 size, Color color)
    {
        var e = ArenaStage.BuildBlock(name, position, size, color);
        e.AddComponent<BoxCollider>();
        e.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color, name) { Smoothness = 0.25f, Specular = 0.2f };
    }
}

/// <summary>A made-up level's camera wishes for the playground.</summary>
public sealed class PlaygroundCameraLevel : ILevelCameraData
{
    public bool Updated;
    public float Fov = 50f;
    public Transform? CameraPoint;
    public Transform? FollowPoint;
    public Vector3 Offset = new(0, 0, -0.1f);
    public bool Outline, Depth;
    public bool Follow = true;

    public bool IsLevelUpdated() => Updated;
    public float GetCameraFOV() => Fov;
    public Transform? GetLevelCameraPoint() => CameraPoint;
    public Transform? GetPlayerFollowPoint() => Follow ? FollowPoint : null;
    public Vector3 GetCameraFollowOffset() => Offset;
    public bool HasOutline() => Outline;
    public bool RequireDepthComponent() => Depth;
}

/// <summary>Keeps its entity at a body's position plus a fixed offset, every physics step (never turning with it).</summary>
public sealed class FollowPointMarker : Component
{
    public Transform? Body;
    public Vector3 Offset;

    protected override void FixedUpdate()
    {
        if (Body != null && !Body.Entity.IsDestroyed) Transform.Position = Body.Position + Offset;
    }
}

/// <summary>The playground's keys, and the round it plays by itself until one is pressed.</summary>
public sealed class CameraPlaygroundControl : Component
{
    /// <summary>Seconds of the self-playing round: the older rig, a plain death, an explosion, the newer rig, a death.</summary>
    public const float RoundLength = 6f;

    public LevelCameraRigs? Rigs;
    public List<Ragdoll> Victims = new();
    public Text? Label;
    public PlaygroundCameraLevel OldLevel = new();
    public PlaygroundCameraLevel NewLevel = new();

    [NotCopied] private bool _manual;
    [NotCopied] private bool _usingNew;
    [NotCopied] private float _clock;
    [NotCopied] private int _step = -1;
    [NotCopied] private string _last = "";

    protected override void Start() => Apply(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            if (SceneManager.ActiveSceneIndex >= 0) SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
            return;
        }
        if (Keys()) _manual = true;
        if (!_manual) AutoPlay();
        ShowLabel();
    }

    private bool Keys()
    {
        bool any = false;
        if (Input.GetKeyDown(Key.C)) { Apply(!_usingNew); any = true; }
        if (Input.GetKeyDown(Key.K)) { Kill(false, false); any = true; }
        if (Input.GetKeyDown(Key.X)) { Kill(true, false); any = true; }
        if (Input.GetKeyDown(Key.S)) { Kill(false, true); any = true; }
        if (Input.GetKeyDown(Key.F))
        {
            OldLevel.Follow = NewLevel.Follow = !NewLevel.Follow;
            Apply(_usingNew);
            any = true;
        }
        if (Input.GetKeyDown(Key.O))
        {
            NewLevel.Outline = !NewLevel.Outline;
            Apply(_usingNew);
            any = true;
        }
        return any;
    }

    private void AutoPlay()
    {
        _clock += Time.DeltaTime;
        float t = _clock % RoundLength;
        int step = t < 1.2f ? 0 : t < 2.4f ? 1 : t < 3f ? 2 : t < 4.2f ? 3 : 4;
        if (step == _step) return;
        _step = step;
        switch (step)
        {
            case 0: Apply(false); break;
            case 1: Kill(false, false); break;
            case 2: Kill(true, false); break;
            case 3: Apply(true); break;
            case 4: Kill(false, false); break;
        }
    }

    private void Apply(bool useNew)
    {
        _usingNew = useNew;
        Rigs?.Setup(useNew ? NewLevel : OldLevel);
    }

    /// <summary>The next ragdoll still up dies and is thrown; the camera shakes as the level's rig does (also once everyone is down).</summary>
    private void Kill(bool explosion, bool customShake)
    {
        var victim = Victims.Find(v => !v.IsDead && v.Kind == RagdollKind.Standing);
        if (victim != null)
        {
            victim.Die();
            var away = Vector3.Normalize(victim.Transform.Position - new Vector3(0, 0, -6f));
            victim.Fling(away * (explosion ? 9f : 4f) + Vector3.UnitY * (explosion ? 6f : 2.5f), Rng.InsideUnitSphere * 6f);
        }
        Rigs?.ShakeCameraOnDeath(explosion, customShake, 0.35f, 0.6f);
        _last = customShake ? "custom shake" : explosion ? "explosion" : "plain death";
    }

    private void ShowLabel()
    {
        if (Label == null) return;
        string rig = _usingNew
            ? $"NEW RIG  fov {NewLevel.Fov:0}{(NewLevel.Outline ? "  outline" : "")}{(NewLevel.Follow ? "  follow" : "")}"
            : "OLD RIG  fov 50  clip shakes";
        Label.Value = _last.Length == 0 ? rig : $"{rig}\n{_last}";
    }
}
