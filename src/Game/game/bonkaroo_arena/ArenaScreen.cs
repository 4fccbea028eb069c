using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// The shooting arena's screen as one piece, on its canvas: the controls and overlays the game manager drives, and
/// the look the screen was built with. A reload keeps the screen (<see cref="ArenaReload"/>); the next build puts
/// it back as built (<see cref="Restore"/>) and wires it to its new game manager (<see cref="Bind"/>), which a
/// freshly built screen goes through too, so both start a level alike.
/// </summary>
public sealed class ArenaScreen : Component
{
    public RectTransform? TouchInputArea;
    public CanvasGroup? Vignette;
    public Entity? WinBanner;

    public Entity? TouchAreaPanel;
    public Entity? PauseScreen;

    /// <summary>The pause screen's home button, with its red dot of new menu entries.</summary>
    public Flow.HomeAndMainMenu? Home;
    public Entity? TutorialScreen;
    public Entity? ChargeTutorialScreen;
    public Entity? ChargeTutorialFocus;
    public Entity? ChargeTutorialHold;
    public Entity? ChargeTutorialShoot;
    public Entity? AdBreak;

    public Text? LevelText;
    public ScoreLabel? Score;
    public SafeAreaScript? SafeArea;
    public SkipChoice? SkipChoice;
    public RagDollControl.Settings? Settings;

    public Button? PauseButton;
    public Button? ResetButton;
    public Button? ResumeButton;
    public Button? PauseRetryButton;
    public Button? SkipButton;
    public Button? CloseSkipButton;
    public Button? FreeSkipButton;
    public Button? AdSkipButton;

    // The screen as built: what was on, the texts, fills and group opacities. Taken once, when built.
    [NotCopied] private Entity[] _entities = Array.Empty<Entity>();
    [NotCopied] private bool[] _active = Array.Empty<bool>();
    [NotCopied] private Text[] _texts = Array.Empty<Text>();
    [NotCopied] private string[] _textValues = Array.Empty<string>();
    [NotCopied] private Image[] _images = Array.Empty<Image>();
    [NotCopied] private float[] _fills = Array.Empty<float>();
    [NotCopied] private CanvasGroup[] _groups = Array.Empty<CanvasGroup>();
    [NotCopied] private float[] _alphas = Array.Empty<float>();

    /// <summary>Notes the screen as it is now, under this entity, for <see cref="Restore"/>; the builder calls it last.</summary>
    public void Capture()
    {
        var entities = new List<Entity>();
        Collect(Entity, entities);
        _entities = entities.ToArray();
        _active = Array.ConvertAll(_entities, static e => e.ActiveSelf);
        _texts = Entity.GetComponentsInChildren<Text>(includeInactive: true);
        _textValues = Array.ConvertAll(_texts, static t => t.Value);
        _images = Entity.GetComponentsInChildren<Image>(includeInactive: true);
        _fills = Array.ConvertAll(_images, static i => i.FillAmount);
        _groups = Entity.GetComponentsInChildren<CanvasGroup>(includeInactive: true);
        _alphas = Array.ConvertAll(_groups, static g => g.Alpha);
    }

    private static void Collect(Entity e, List<Entity> into)
    {
        into.Add(e);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Entity, into);
    }

    /// <summary>
    /// Back to the screen as built: every panel, overlay, tutorial and banner on or off as it was, the texts (level
    /// label, score), the score fill and the vignette's opacity, the safe area read again. Allocates nothing.
    /// </summary>
    public void Restore()
    {
        // Children first and the screen's own root last, so a screen switched off by the reload wakes once, whole.
        for (int i = _entities.Length - 1; i >= 0; i--)
            if (!_entities[i].IsDestroyed) _entities[i].SetActive(_active[i]);
        for (int i = 0; i < _texts.Length; i++)
            if (!_texts[i].IsDestroyed) _texts[i].Value = _textValues[i];
        for (int i = 0; i < _images.Length; i++)
            if (!_images[i].IsDestroyed) _images[i].FillAmount = _fills[i];
        for (int i = 0; i < _groups.Length; i++)
            if (!_groups[i].IsDestroyed) _groups[i].Alpha = _alphas[i];
        Score?.Forget();
        SafeArea?.Fit();
    }

    /// <summary>
    /// Hands the controls to <paramref name="gm"/>: its fields name this screen's pieces, and the buttons call it and
    /// the skip choice only (the listeners of an earlier load's game manager go).
    /// </summary>
    public void Bind(GameManager gm)
    {
        // Levels won in the arena unlock menu entries at once: the red dot is counted again at every level's start.
        if (Home is { IsDestroyed: false } home && home.HomeBtn != null) home.CheckIfAnyNewAvilable();
        gm.TouchAreaPanal = TouchAreaPanel;
        gm.touchInputArea = TouchInputArea?.Entity;
        gm.GameUis.LevelTexts.Clear();
        if (LevelText != null) gm.GameUis.LevelTexts.Add(LevelText);
        gm.PauseBtn = PauseButton;
        gm.ResetLevelBtn = ResetButton;
        gm.ResumeBtn = ResumeButton;
        gm.freeSkipBtn = FreeSkipButton?.Entity;
        gm.onAdSkipBtn = AdSkipButton?.Entity;
        gm.PauseScreen = PauseScreen;
        gm.TutorialScreen = TutorialScreen;
        gm.ChargeTutorialScreen = ChargeTutorialScreen;
        gm.ChargeTutorialScreenFoucsBase = ChargeTutorialFocus;
        gm.ChargeTutorialHoldObject = ChargeTutorialHold;
        gm.ChargeTutorialShootObject = ChargeTutorialShoot;
        gm.adBreakUI = AdBreak;

        // The game manager adds its own to pause, reset and resume when it starts.
        PauseButton?.OnClick.RemoveAllListeners();
        ResetButton?.OnClick.RemoveAllListeners();
        ResumeButton?.OnClick.RemoveAllListeners();
        if (PauseRetryButton != null)
        {
            PauseRetryButton.OnClick.RemoveAllListeners();
            PauseRetryButton.OnClick.AddListener(gm.ResetLevelBtnClicked);
        }
        if (SkipChoice != null)
        {
            SkipChoice.gameManager = gm;
            Rewire(SkipButton, SkipChoice.Open);
            Rewire(CloseSkipButton, SkipChoice.Close);
            Rewire(FreeSkipButton, SkipChoice.TakeFreeSkip);
            Rewire(AdSkipButton, SkipChoice.TakeAdSkip);
        }
    }

    private static void Rewire(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
