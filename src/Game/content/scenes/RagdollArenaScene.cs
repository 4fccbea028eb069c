using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Scene 2, the drag arena: the background dome (the level picks its material and turn), both camera rigs, the
/// view validator, the level loop (<see cref="GameplayManager"/>) building the stored level's template, the touch
/// input, the skin screen, and the screen: level label, home (with its red dot), settings, restart, the free or
/// video skip, the tutorial hint, the ad-break notice and the level-complete banner. Every load plays one level.
/// </summary>
public static class RagdollArenaScene
{
    /// <summary>Where the camera waits before a level places it: in front of the x-y plane, looking along +z.</summary>
    public static readonly Vector3 DefaultCameraPosition = new(0f, 2f, -9f);

    /// <summary>Radius of the background dome, metres; the camera's far plane is 200.</summary>
    public const float DomeRadius = 90f;

    private static readonly Color Ink = Color.FromHex("#1B2A41");
    private static readonly Color Cream = Color.FromHex("#FFFDF5");
    private static readonly Color Orange = Color.FromHex("#FF8A3D");
    private static readonly Color Green = Color.FromHex("#3BC46A");
    private static readonly Color Blue = Color.FromHex("#3A86FF");
    private static readonly Color Pink = Color.FromHex("#FF4F9A");
    private static readonly Color Purple = Color.FromHex("#8E5CF7");

    public static void Build()
    {
        DragLevelCatalogue.Register();
        DressDefaults();
        var world = World.Current;
        using (world.DeferCallbacks())
        {
            var sun = ArenaStage.BuildSun(new Vector3(42f, -30f, 0f), new Color(1f, 0.95f, 0.88f), 0.95f);
            _ = sun;
            var (stage, stageRenderer) = BuildStage();

            var rigs = CameraRigs.Build(DefaultCameraPosition, Quaternion.Identity);
            var handler = rigs.cameraHandler!;
            // One listener rides with each rig's main camera; only the rig that is on hears.
            handler.mainCamera!.Entity.AddComponent<Bonkaroo.Engine.Audio.AudioListener>();
            rigs.CameraHolderBaseCamera!.Entity.AddComponent<Bonkaroo.Engine.Audio.AudioListener>();

            var validator = new Entity("Validator").AddComponent<Validator>();
            validator.handlerBase = handler.Entity;
            validator.mainCamera = handler.mainCamera;
            validator.uiCamera = handler.uiCamera;
            validator.lineRendererCamera = handler.lineRendererCamera;
            validator.holderBase = rigs.CameraHolderBase;
            validator.stage = stage.Entity;
            validator.stageRenderer = stageRenderer;

            var levelRoot = new Entity("Level");
            var gmEntity = new Entity("Gameplay Manager");
            var gm = gmEntity.AddComponent<GameplayManager>();
            gm.cameraRigs = rigs;
            gm.cameraHandler = handler;
            gm.CameraHolderBase = rigs.CameraHolderBase;
            gm.CameraHolderBaseFollow = rigs.CameraHolderBaseFollow;
            gm.validator = validator;
            gm.bg = stage;
            gm.bgRenderer = stageRenderer;
            gm.totalLevels = DragLevelCatalogue.Count;
            gm.levelRoot = levelRoot.Transform;

            // The touch input looks through the older rig's camera until a level's rig tells it otherwise.
            TouchKit.Build(rigs.CameraHolderBaseCamera!);

            BuildScreen(gm);

            var celebration = gmEntity.AddComponent<LevelCompleteCelebration>();
            celebration.Confetti = ArenaEffects.WinConfetti(gmEntity.Transform);
            celebration.Fanfare = ArenaSounds.Source(gmEntity, ArenaSounds.Fanfare, 0.8f);
            gm.OnLevelComplete.AddListener(celebration.Show);

            new Entity("Back Key").AddComponent<BackKeyHandler>();
        }
    }

    /// <summary>Bright ambient light for the unlit dome's cheerful colours, no fog (the dome is the horizon).</summary>
    private static void DressDefaults()
    {
        var s = RenderSettings.Current;
        s.Skybox = null;
        ArenaStage.SetSky(Color.FromHex("#9ED8FF"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
        s.AmbientColor = new Color(0.8f, 0.8f, 0.86f);
        s.AmbientIntensity = 0.75f;
        s.AmbientSkyTint = 0.35f;
        s.Fog = false;
        s.ShadowDistance = 30f;
    }

    /// <summary>
    /// The stage: its root takes the level's turn as Euler (-90, bgRotationY, -90); the dome under it is turned back
    /// by the same (-90, 0, -90), so the dome stands upright whatever the level asks and bgRotationY spins it about
    /// the vertical.
    /// </summary>
    public static (Transform Stage, MeshRenderer Renderer) BuildStage()
    {
        var stage = new Entity("Stage");
        stage.Transform.Rotation = VectorMath.Euler(-90f, 0f, -90f);
        var dome = new Entity("Backdrop Dome");
        dome.Transform.SetParent(stage.Transform, false);
        dome.Transform.LocalRotation = Quaternion.Inverse(VectorMath.Euler(-90f, 0f, -90f));
        dome.Transform.LocalScale = new Vector3(DomeRadius * 2f);
        var r = dome.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterial = DragBackdrops.Sunset;
        r.ShadowCasting = false;
        return (stage.Transform, r);
    }

    // ------------------------------------------------------------------ the screen

    private static void BuildScreen(GameplayManager gm)
    {
        var canvas = UiBuilder.Canvas("Drag Arena Canvas", 10);
        var root = canvas.Transform;
        var safe = UiBuilder.Panel("Safe Area", root);
        safe.Entity.AddComponent<SafeAreaScript>();

        // Level label, top centre.
        var labelCard = UiBuilder.Rect("Level Card", safe.Transform, new Vector2(0.5f, 1f), new Vector2(380, 118), new Vector2(0, -90));
        UiBuilder.Image(labelCard, Cream, 59).OutlineColor = Ink.WithAlpha(0.35f);
        var levelText = UiBuilder.Title(UiBuilder.Panel("Level Label", labelCard.Transform),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Bonkaroo.Game.BonkarooArena.GameUi.LevelFormat, 1), 66, Ink, Cream);
        levelText.OutlineWidth = 0f;
        levelText.ShadowColor = Color.Clear;
        gm.LevelNumberText = levelText;

        // Home (top left) with its red dot of new menu entries.
        var home = UiBuilder.Button("Home Button", safe.Transform, new Vector2(0f, 1f), new Vector2(124, 124), Blue, "", 40, Cream, new Vector2(100, -90));
        HouseGlyph(home.Transform);
        var homeScript = home.Entity.AddComponent<HomeAndMainMenu>();
        homeScript.GameplaySceneIs = SceneNames.GameArea_Ragdoll;
        homeScript.HomeBtn = home;
        (homeScript.RedDot, homeScript.RedDotText) = UiBuilder.RedDot(home.Transform, 56);
        gm.homeBtn = home;

        // Settings (top right), then restart and the skip under it.
        var settings = SettingsPanel.Build(root);
        var gear = SettingsPanel.AddGearButton(safe.Transform, settings, new Vector2(1f, 1f), new Vector2(-100, -90));
        var restart = UiBuilder.Button("Restart Button", safe.Transform, new Vector2(1f, 1f), new Vector2(190, 110), Orange, "Retry", 46, Cream, new Vector2(-125, -232));
        var freeSkip = UiBuilder.Button("Free Skip Button", safe.Transform, new Vector2(1f, 1f), new Vector2(190, 110), Green, "Skip ▶", 44, Cream, new Vector2(-125, -362));
        FreeBadge(freeSkip.Transform);
        var adSkip = UiBuilder.Button("Ad Skip Button", safe.Transform, new Vector2(1f, 1f), new Vector2(190, 110), Pink, "▶ Skip", 44, Cream, new Vector2(-125, -362));
        VideoBadge(adSkip.Transform);
        freeSkip.OnClick.AddListener(gm.FreeSkip);
        adSkip.OnClick.AddListener(gm.OnClickSkipLevelWithAd);
        gm.RestartBtn = restart;
        gm.freeSkipBtn = freeSkip.Entity;
        gm.onAdSkipBtn = adSkip.Entity;
        Click(ClickType.BackBtn, home);
        Click(ClickType.PlayBtn, restart, freeSkip, adSkip);

        // The tutorial hint: a card low on the screen with an arrow bobbing over it, pointing up at the level.
        var hint = UiBuilder.Rect("Tutorial Hint", safe.Transform, new Vector2(0.5f, 0.22f), new Vector2(820, 150));
        UiBuilder.Image(hint, Ink.WithAlpha(0.78f), 75).RaycastTarget = false;
        var hintText = UiBuilder.Title(UiBuilder.Panel("Hint Text", hint.Transform), TutorialHintDisplay.DefaultText, 56, Cream, Ink);
        hintText.RaycastTarget = false;
        var arrowRt = UiBuilder.Rect("Hint Arrow", hint.Transform, new Vector2(0.5f, 1f), new Vector2(130, 130), new Vector2(0, 110));
        arrowRt.Entity.AddComponent<HintBob>().Height = 18f;
        var arrow = ArrowGlyph(arrowRt.Transform, Cream);
        hint.Entity.SetActive(false);
        var display = canvas.Entity.AddComponent<TutorialHintDisplay>();
        display.panel = hint.Entity;
        display.arrow = arrow;
        display.text = hintText;
        gm.tutorialDisplay = display;

        // The skins: switched on by the level loop at start; built after the controls, so its card covers them.
        var skins = SkinScreen.Build(safe.Transform);
        skins.Entity.SetActive(false);
        gm.CharacterSelectionManager = skins.Entity;
        var skinsOpener = skins.OpenSkinSelectionArea.ButtonToUse?.Entity;

        // A level may hide the side buttons (the skins opener and the gear) to keep its view clear.
        if (skinsOpener != null) gm.sideBtns.Add(skinsOpener);
        gm.sideBtns.Add(gear.Entity);

        // The ad-break notice before a level-complete interstitial.
        var adBreak = UiBuilder.Dimmer("Ad Break", root, Ink.WithAlpha(0.7f));
        var adCard = UiBuilder.Rect("Ad Break Card", adBreak.Transform, new Vector2(0.5f, 0.5f), new Vector2(720, 300));
        UiBuilder.Image(adCard, Cream, 60);
        UiBuilder.Title(UiBuilder.Panel("Ad Break Text", adCard.Transform), "Ad break…", 84, Ink, Cream).OutlineWidth = 0f;
        adBreak.Entity.SetActive(false);
        gm.adBreakUI = adBreak.Entity;

        // The level-complete banner.
        var win = UiBuilder.Rect("Level Complete Banner", root, new Vector2(0.5f, 0.66f), new Vector2(960, 300));
        var winImage = UiBuilder.Image(win, Purple, 80);
        winImage.OutlineColor = Cream;
        winImage.OutlineWidth = 8f;
        UiBuilder.Title(UiBuilder.Rect("Win Title", win.Transform, new Vector2(0.5f, 0.6f), new Vector2(920, 160)), "Level Complete!", 96, Cream, Ink);
        UiBuilder.Label(UiBuilder.Rect("Win Stars", win.Transform, new Vector2(0.5f, 0.2f), new Vector2(600, 90)), "★ ★ ★", 72, Color.FromHex("#FFE45C"));
        win.Entity.AddComponent<PopIn>();
        win.Entity.SetActive(false);
        gm.levelCompleteObjects.Add(win.Entity);
    }

    private static void Click(ClickType type, params Button[] buttons)
    {
        foreach (var b in buttons) Audio_OnClick.On(b, type);
    }

    private static Image Bit(Transform parent, string name, Vector2 size, Vector2 offset, Color colour, float radius = 4f)
    {
        var img = UiBuilder.Image(UiBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), size, offset), colour, radius);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A little house in cream: a roof over a box with a door cut out.</summary>
    private static void HouseGlyph(Transform button)
    {
        var img = UiBuilder.Image(UiBuilder.Rect("House", button, new Vector2(0.5f, 0.5f), new Vector2(76, 76)), Cream);
        img.Texture = HouseIcon.Value;
        img.RaycastTarget = false;
    }

    /// <summary>A yellow "FREE" pill on the corner of the free skip.</summary>
    private static void FreeBadge(Transform button)
    {
        var badge = UiBuilder.Rect("Free Badge", button, new Vector2(1f, 1f), new Vector2(96, 46), new Vector2(-52, 2));
        UiBuilder.Image(badge, Color.FromHex("#FFE45C"), 23).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Panel("Free", badge.Transform), "FREE", 28, Ink).RaycastTarget = false;
    }

    /// <summary>A small film-camera badge in the corner of the video skip.</summary>
    private static void VideoBadge(Transform button)
    {
        var badge = UiBuilder.Rect("Video Badge", button, new Vector2(1f, 1f), new Vector2(62, 62), new Vector2(-6, -6));
        UiBuilder.Image(badge, Color.FromHex("#FFE45C"), 31).RaycastTarget = false;
        Bit(badge.Transform, "Body", new Vector2(28, 22), new Vector2(-5, 0), Ink, 4);
        Bit(badge.Transform, "Lens", new Vector2(12, 16), new Vector2(13, 0), Ink, 3);
    }

    /// <summary>An arrow pointing up, one white picture the tutorial's colour tints.</summary>
    private static Image ArrowGlyph(Transform parent, Color c)
    {
        var img = UiBuilder.Image(UiBuilder.Panel("Arrow", parent), c);
        img.Texture = ArrowIcon.Value;
        img.RaycastTarget = false;
        return img;
    }

    private static readonly Lazy<Texture2D> ArrowIcon = new(() => Icon("Arrow Icon", static (x, y) =>
    {
        // Head: a triangle over the top 45 %; shaft: a bar a third wide below it.
        bool head = y >= 0.5f && MathF.Abs(x - 0.5f) <= (0.98f - y) * 0.98f;
        bool shaft = y < 0.56f && y > 0.04f && MathF.Abs(x - 0.5f) < 0.16f;
        return head || shaft;
    }));

    private static readonly Lazy<Texture2D> HouseIcon = new(() => Icon("House Icon", static (x, y) =>
    {
        bool roof = y >= 0.5f && y <= 0.95f && MathF.Abs(x - 0.5f) <= (0.95f - y) * 1.05f;
        bool body = y >= 0.06f && y < 0.56f && MathF.Abs(x - 0.5f) < 0.32f;
        bool door = y < 0.36f && MathF.Abs(x - 0.5f) < 0.09f;
        return roof || (body && !door);
    }));

    /// <summary>A white picture with soft edges: each texel's cover from 4×4 samples of <paramref name="inside"/> (0..1 each way, y up).</summary>
    private static Texture2D Icon(string name, Func<float, float, bool> inside)
    {
        const int n = 64;
        var t = new Texture2D(n, n, name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside((x + (sx + 0.5f) / 4f) / n, (y + (sy + 0.5f) / 4f) / n)) hits++;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, hits / 16f));
            }
        t.Apply();
        return t;
    }
}

/// <summary>A level won: confetti in front of whichever camera is on, and a fanfare.</summary>
public sealed class LevelCompleteCelebration : Component
{
    public Entity? Confetti;
    public Bonkaroo.Engine.Audio.AudioSource? Fanfare;

    public void Show()
    {
        Fanfare?.Play();
        if (Confetti == null || Confetti.IsDestroyed) return;
        if (Camera.Main is { } cam)
        {
            var t = cam.Transform;
            // A fountain from below the middle of the view, thrown up and a little away, so it rises into sight
            // and rains back over the level (a burst from above the view left the frame before it was seen).
            Confetti.Transform.SetPositionAndRotation(t.Position + t.Forward * 5f - t.Up * 1.6f, t.Rotation * VectorMath.Euler(25f, 0f, 0f));
        }
        Confetti.SetActive(false);
        Confetti.SetActive(true);
    }
}

/// <summary>The banner grows in with a little overshoot when switched on (unscaled time: slow motion does not drag it).</summary>
public sealed class PopIn : Component
{
    public float Duration = 0.35f;

    [NotCopied] private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Transform.LocalScale = new Vector3(0.01f);
    }

    protected override void Update()
    {
        if (_t >= Duration) return;
        _t = MathF.Min(Duration, _t + Time.UnscaledDeltaTime);
        float x = _t / Duration;
        // Back-out easing: past 1 by about a tenth at two thirds of the way, then settles.
        const float s = 1.70158f;
        float k = 1f + (s + 1f) * MathF.Pow(x - 1f, 3) + s * MathF.Pow(x - 1f, 2);
        Transform.LocalScale = new Vector3(MathF.Max(0.01f, k));
    }
}
