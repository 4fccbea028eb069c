using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;
using Bonkaroo.Platform;
using TallowbrookMediation;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>The splash: the game's name large on a warm background, and a loading bar while start-up runs.</summary>
public static class SplashScene
{
    /// <summary>How long the splash holds before the start-up goes on (scene data of the start routine).</summary>
    public const float AnimationDelay = 0.5f;

    public static readonly Color Background = Color.FromHex("#FF7A3D");
    public static readonly Color TitleColour = Color.FromHex("#FFF7E8");

    public static void Build()
    {
        // The splash waits for the ad start-up for about six seconds: time to compile the arena's code off-screen.
        if (!Application.IsHeadless) ArenaWarmup.StartInBackground();

        var starter = new Entity("GameStater").AddComponent<GameStater>();
        starter.animationDelay = AnimationDelay;
        if (Bonkaroo.Game.Weapons.AutoPlayBot.Enabled) new Entity("Autoplay Overlays").AddComponent<Bonkaroo.Game.Weapons.AutoPlayOverlayWatcher>();

        var canvas = UiBuilder.Canvas("Splash Canvas");
        var root = canvas.Transform;
        UiBuilder.Image(UiBuilder.Panel("Background", root), Background);
        UiBuilder.Blob(root, new Vector2(0.05f, 0.9f), 620, Color.FromHex("#FF9A5A"));
        UiBuilder.Blob(root, new Vector2(1.0f, 0.62f), 520, Color.FromHex("#FF8D4A"));
        UiBuilder.Blob(root, new Vector2(0.2f, 0.18f), 440, Color.FromHex("#F86A2E"));

        var safe = UiBuilder.Panel("Safe Area", root);
        safe.Entity.AddComponent<SafeAreaScript>();

        var title = UiBuilder.Label(UiBuilder.Rect("Title", safe.Transform, new Vector2(0.5f, 0.6f), new Vector2(1000, 260)),
            "Bonkaroo", 200, TitleColour);
        title.ShadowColor = Color.FromHex("#B23A12").WithAlpha(0.8f);
        title.ShadowOffset = new Vector2(0, -12);
        title.OutlineColor = Color.FromHex("#B23A12");
        title.OutlineWidth = 7;
        UiBuilder.Label(UiBuilder.Rect("Tagline", safe.Transform, new Vector2(0.5f, 0.6f), new Vector2(900, 90), new Vector2(0, -170)),
            "Bonk it. Fling it. Again!", 56, Color.FromHex("#FFE3C7"));

        var track = UiBuilder.Rect("Loading Track", safe.Transform, new Vector2(0.5f, 0.16f), new Vector2(760, 56));
        UiBuilder.Image(track, Color.FromHex("#9E3411").WithAlpha(0.55f), 28);
        var fillRt = UiBuilder.Panel("Loading Fill", track.Transform);
        fillRt.OffsetMin = new Vector2(8, 8);
        fillRt.OffsetMax = new Vector2(-8, -8);
        var fill = UiBuilder.Image(fillRt, Color.FromHex("#FFF1D6"), 20);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var caption = UiBuilder.Label(UiBuilder.Rect("Loading Caption", safe.Transform, new Vector2(0.5f, 0.16f), new Vector2(760, 70), new Vector2(0, 70)),
            "Loading", 44, Color.FromHex("#FFE9D2"));

        var bar = canvas.Entity.AddComponent<SplashLoadingBar>();
        bar.starter = starter;
        bar.fill = fill;
        bar.caption = caption;

        // A start-up facade published by someone else (a build's own, a test's) is left in charge.
        var live = CustomAdsScript.Instance;
        bool ours = MediationStartup.Facade is null or MediationBridge;
        if (WithMediation && ours && (live == null || live.IsDestroyed))
        {
            // The ad mediation and analytics live from here to the end of the run; the loading component
            // fills the bar from now on.
            var parts = MediationPrefab.Create(SceneData(fill));
            bar.loading = parts.Loading;
            MediationBridge.Install();
        }
    }

    private static readonly WorldLocal<bool> WithMediation_ = new(static () => true);

    /// <summary>Builds the splash with the ad mediation (the game's normal start); tests may turn it off.</summary>
    public static bool WithMediation { get => WithMediation_.Value; set => WithMediation_.Value = value; }

    /// <summary>The scene data of the mediation's components in this game.</summary>
    public static MediationSceneData SceneData(Image? fill) => new()
    {
        InTestingMode = PlatformSettings.Current.TestingMode,
        TimeCheckAterTime = 10f,
        LoadingFillImage = fill,
        IsUsingLoading = false,
        AdRequestTimeOutValue = 5,
    };
}

/// <summary>
/// The splash's bar and its percentage. With the mediation its loading component fills the bar and this shows
/// the percentage; without it the bar follows the start routine: the first part during its opening wait, most
/// of the rest while it waits, and the end when the menu is on its way, easing so it never jumps.
/// </summary>
public sealed class SplashLoadingBar : Component
{
    public GameStater? starter;
    public Image? fill;
    public Text? caption;
    public LoadingScript? loading;
    private float _shown;
    private float _stageStarted;
    private int _lastStage;
    private int _lastPercent = -1;

    protected override void Update()
    {
        if (loading is { IsDestroyed: false })
        {
            ShowPercent(loading.Progress);
            return;
        }
        if (starter == null || fill == null) return;
        float now = Time.UnscaledTime;
        if (starter.Stage != _lastStage)
        {
            _lastStage = starter.Stage;
            _stageStarted = now;
        }
        float target = starter.Stage switch
        {
            0 => 0.35f * Mathf.Clamp01(now / MathF.Max(0.05f, starter.animationDelay)),
            // The mediation start takes a few seconds: creep towards 95 % without ever getting there.
            1 => 0.35f + 0.6f * (1f - MathF.Exp(-(now - _stageStarted) / 2f)),
            _ => 1f,
        };
        _shown = Mathf.MoveTowards(_shown, target, Time.UnscaledDeltaTime * 2.5f);
        fill.FillAmount = _shown;
        ShowPercent(_shown);
    }

    private void ShowPercent(float progress)
    {
        int percent = (int)MathF.Round(progress * 100f);
        if (caption != null && percent != _lastPercent)
        {
            _lastPercent = percent;
            caption.Value = PercentText(percent);
        }
    }

    private static readonly string[] PercentTexts = BuildPercentTexts();

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = $"Loading {i}%";
        return texts;
    }

    private static string PercentText(int percent) => PercentTexts[Math.Clamp(percent, 0, 100)];
}
