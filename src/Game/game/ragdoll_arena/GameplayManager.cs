using System.Globalization;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The drag arena's level loop: every load of scene 2 plays one level. It builds the template of the stored level,
/// sets the camera rig, background, touch settings and screen up from the template's <see cref="LevelsData"/>,
/// counts the ragdolls down as they die, wins once when none is left (level-complete screen and interstitial when
/// the pacing allows), and loads the next level two seconds later. Restart and the two skips reload at once.
/// </summary>
public sealed class GameplayManager : Component
{
    public const string LevelPrefKey = PrefKeys.Level_Ragdoll;

    /// <summary>Where the level templates are registered: template 7 is "Levels/Level07".</summary>
    public const string LevelPathFormat = "Levels/Level{0:D2}";

    /// <summary>What the level reports and the ads call this arena's levels.</summary>
    public const string LevelType = "normal";

    public const string SkipLevelRewardText = "SkipLevel Ragdoll";
    public const string AdOnLevelCompleteAction = "AdOnLevelComplete";

    /// <summary>The win sequence, seconds of scaled time after the last death.</summary>
    public const float LevelCompleteObjectsDelay = 0.5f;
    public const float AdsDelay = 1.5f;
    public const float NextLevelDelay = 2f;

    /// <summary>The longest run of templates counted; far past any catalogue, and a bound on a probe gone wrong.</summary>
    public const int MaxTemplates = 999;

    private static readonly WorldLocal<GameplayManager?> Instance_ = new(static () => null);

    /// <summary>The live level loop of this world, or null.</summary>
    public static GameplayManager? Instance => Instance_.Value is { IsDestroyed: false } m ? m : null;

    public CameraHandler? cameraHandler;
    public bool usingNewCamera;
    public Entity? CameraHolderBase;
    public FollowCamera? CameraHolderBaseFollow;
    public Text? LevelNumberText;
    public Button? RestartBtn;
    public List<Entity> sideBtns = new();
    public int RagDollsAlive = -1;
    public bool IsGameWon;
    public LevelsData? activeLevel;
    public Entity? CharacterSelectionManager;
    public Transform? bg;
    public MeshRenderer? bgRenderer;
    public int totalLevels;
    public Validator? validator;
    public Entity? freeSkipBtn;
    public Entity? onAdSkipBtn;
    public int testLevelIndex;
    public bool loadTestLevel;
    public GameEvent OnLevelComplete = new();
    public List<Entity> levelCompleteObjects = new();
    public Entity? adBreakUI;

    /// <summary>The home button (its <see cref="HomeAndMainMenu"/> wires itself).</summary>
    public Button? homeBtn;

    /// <summary>Both camera rigs: when set, the camera steps go through it (it also re-points the drag input).</summary>
    public LevelCameraRigs? cameraRigs;

    /// <summary>Where the level's copy is built; the scene's root when empty.</summary>
    public Transform? levelRoot;

    /// <summary>Path format of the templates; tests point it at their own.</summary>
    public string levelPathFormat = LevelPathFormat;

    /// <summary>Shows the level's tutorial hint on the screen; optional.</summary>
    public TutorialHintDisplay? tutorialDisplay;

    /// <summary>The level being played, as read at the start of this load (reports keep it after the win stores the next).</summary>
    public int CurrentLevelNumber { get; private set; } = -1;

    /// <summary>The template number this load built, or -1.</summary>
    public int CurrentTemplate { get; private set; } = -1;

    [NotCopied] private int _storedNextLevel = -1;
    [NotCopied] private bool _leaving;
    [NotCopied] private bool _subscribed;

    /// <summary>The drag arena's stored level: 1 when missing, brought into 1..100000 when out of range.</summary>
    public static int DisplayLevelNumber
    {
        get => GameDataHandler_Bonkaroo.ReadStoredLevel(LevelPrefKey);
        set => PlayerPrefs.SetInt(LevelPrefKey, GameDataHandler_Bonkaroo.ClampLevel(value));
    }

    /// <summary>The stored level (the main menu reads it too).</summary>
    public static int GetCurrentLevelStatic() => DisplayLevelNumber;

    /// <summary>The arena again: the next level, a restart or a skip.</summary>
    public static void LoadGameplayScene() => SceneManager.LoadScene((int)SceneNames.GameArea_Ragdoll);

    protected override void Awake()
    {
        if (Instance == null) Instance_.Value = this;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        RagdollArenaHooks.RagdollKilled += OnRagdollDied;
        _subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance_.Value == this) Instance_.Value = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        RagdollArenaHooks.RagdollKilled -= OnRagdollDied;
        _subscribed = false;
    }

    private void OnRagdollDied(RagDollHandler _) => OnRagDollKilled();

    protected override void Start()
    {
        CharacterSelectionManager?.SetActive(true);
        SetupLevel();
        SetupUI();
    }

    protected override void Update()
    {
        if (!loadTestLevel) return;
        loadTestLevel = false;
        LoadTestLevel();
    }

    // ------------------------------------------------------------------ the level's start

    /// <summary>The template path of template <paramref name="template"/> (1 → "Levels/Level01").</summary>
    public string TemplatePath(int template) => string.Format(CultureInfo.InvariantCulture, levelPathFormat, template);

    /// <summary>How many templates are registered in a row from 1 (the ones a level number can wrap over).</summary>
    public int AvailableTemplates()
    {
        int n = 0;
        while (n < MaxTemplates && Templates.Exists(TemplatePath(n + 1))) n++;
        return n;
    }

    /// <summary>
    /// The template number for the stored level: it wraps over <see cref="totalLevels"/> (30 templates: level 31
    /// plays template 1, level 60 template 30). A <see cref="totalLevels"/> of 0 or less, or more than the templates
    /// registered, wraps over the registered ones instead, so no level number asks for a template that is missing.
    /// </summary>
    public int LevelToLoad()
    {
        int n = DisplayLevelNumber;
        int available = AvailableTemplates();
        int count = totalLevels > 0 && totalLevels <= available ? totalLevels : available;
        if (count <= 0) return n;
        int r = n % count;
        return r == 0 ? count : r;
    }

    public void SetupLevel()
    {
        CurrentLevelNumber = DisplayLevelNumber;
        CurrentTemplate = LevelToLoad();
        string path = TemplatePath(CurrentTemplate);
        Entity? copy = null;
        if (!Templates.Exists(path))
        {
            Log.Warning($"Drag arena: no level template at \"{path}\"; the level cannot be played (restart or skip still work).");
        }
        else
        {
            try
            {
                var template = Templates.Load(path);
                if (template != null) copy = Templates.Instantiate(template, levelRoot);
            }
            catch (Exception ex)
            {
                Log.Exception($"Drag arena: building level template \"{path}\"", ex);
            }
        }

        activeLevel = copy?.GetComponent<LevelsData>();
        if (copy != null && activeLevel == null)
            Log.Warning($"Drag arena: level template \"{path}\" has no LevelsData on its root; the level is not set up.");
        if (activeLevel != null)
        {
            RagDollsAlive = activeLevel.GetNumberOfRagDolls();
            tutorialDisplay?.Bind(activeLevel._tutorial);
            if (validator != null) activeLevel.Validate(validator);
            SetLevelBg();
            HandleCameraSetup();
            if (activeLevel.GetPlayerFollowPoint() != null) SetCameraToFollow();
            if (activeLevel.CanHideSideBtns())
                foreach (var b in sideBtns) b?.SetActive(false);
            if (TouchInputManager.instance is { } touch)
            {
                touch.LineWirth = activeLevel.GetHandLineRendererWidth();
                touch.useForwardMovement = activeLevel.IsUsingForwardMovement();
            }
        }

        Trace.Write("level_started", ("arena", "Ragdoll"), ("level", CurrentLevelNumber), ("template", copy?.Name ?? path));
        ArenaAdFacade.Instance?.SendLevel_Start(CurrentLevelNumber, LevelType);
        SpecialOffersPanel.Instance?.ShowPanel();
    }

    public void SetLevelBg()
    {
        if (activeLevel == null) return;
        var material = activeLevel.GetLevelBgMaterial();
        if (bgRenderer != null && material != null) bgRenderer.SharedMaterial = material;
        if (bg != null) bg.Rotation = VectorMath.Euler(activeLevel.GetBgRotation());
    }

    /// <summary>
    /// The level's camera rig on at its camera point, the other off, the main camera and the touch input re-pointed:
    /// the scene's <see cref="cameraRigs"/> does it (a scene without one keeps its camera as it is).
    /// </summary>
    public void HandleCameraSetup()
    {
        if (activeLevel == null || cameraRigs == null) return;
        cameraRigs.HandleCameraSetup(activeLevel);
        usingNewCamera = cameraRigs.usingNewCamera;
    }

    /// <summary>The level's rig follows the level's follow point with its offset.</summary>
    public void SetCameraToFollow()
    {
        if (activeLevel != null) cameraRigs?.SetCameraToFollow(activeLevel);
    }

    public void SetupUI()
    {
        CheckRateUs();
        ShowSkipBtn();
        RestartBtn?.OnClick.AddListener(LoadGameplayScene);
        if (LevelNumberText != null)
            LevelNumberText.Value = string.Format(CultureInfo.InvariantCulture, GameUi.LevelFormat, LevelsManager.GetTotalLevelsPlayed());
    }

    /// <summary>The review request, on exactly the remote value's level.</summary>
    public void CheckRateUs()
    {
        var facade = ArenaAdFacade.Instance;
        if (facade == null || facade.RateUsLevel != CurrentLevelNumber) return;
        RateUsRequest.Instance?.RequestReview();
    }

    /// <summary>The free skip while it lasts (shared with the shooting arena), the skip for a video after.</summary>
    public void ShowSkipBtn()
    {
        bool used = HomeAndMainMenu.IsFreeSkipUsed;
        freeSkipBtn?.SetActive(!used);
        onAdSkipBtn?.SetActive(used);
    }

    public int GetSpherecastBudget() => activeLevel?.GetMaxSphereCastBudget() ?? new LevelsData().maxSphereCastBudget;

    /// <summary>With the newer rig its death shake and true; else false (the dying ragdoll shakes the older rig).</summary>
    public bool ShakeCamera()
    {
        if (!usingNewCamera || cameraHandler == null) return false;
        cameraHandler.ShakeCamera();
        return true;
    }

    public void LoadTestLevel()
    {
        DisplayLevelNumber = testLevelIndex;
        LoadGameplayScene();
    }

    // ------------------------------------------------------------------ deaths and the win

    /// <summary>
    /// One ragdoll died. A level that was not set up (no <see cref="LevelsData"/>) counts nothing: its -1 would
    /// otherwise reach 0 or less at the first death and win a level nobody could see.
    /// </summary>
    public void OnRagDollKilled()
    {
        if (activeLevel == null) return;
        RagDollsAlive -= 1;
        if (RagDollsAlive <= 0) LevelWon();
    }

    public void LevelWon()
    {
        if (IsGameWon || _leaving) return;
        IsGameWon = true;
        // Stored now rather than when the next level loads two seconds later, so a quit or a crash in the win
        // sequence keeps the level; the next load only reads it (as the shooting arena does).
        SetNextLevel();
        Trace.Write("level_won", ("arena", "Ragdoll"), ("level", CurrentLevelNumber));
        activeLevel?.HideTutorial();
        OnLevelCompleteEvent();

        var facade = ArenaAdFacade.Instance;
        if (facade != null && facade.IsInterstitialShowing() && !facade.ShowOnlyRandomAds)
        {
            Invoke(nameof(EnableLevelCompleteObjects), LevelCompleteObjectsDelay);
            Invoke(nameof(DelayedAdsToShow), AdsDelay);
        }
        Invoke(nameof(NextLevel), NextLevelDelay);
    }

    public void OnLevelCompleteEvent() => OnLevelComplete.Invoke();

    public void EnableLevelCompleteObjects()
    {
        if (ArenaAdFacade.Instance is { showAdBreakUI: true })
        {
            adBreakUI?.SetActive(true);
            return;
        }
        foreach (var e in levelCompleteObjects) e?.SetActive(true);
    }

    public void DelayedAdsToShow()
    {
        var facade = ArenaAdFacade.Instance;
        if (facade == null) return;
        adBreakUI?.SetActive(false);
        facade.ShowIntersitial(StringsScript.LevelComplete, true, true);
        if (facade.CanShowAds())
            facade.SendLevelActions(LevelType, CurrentLevelNumber.ToString(CultureInfo.InvariantCulture), new List<string> { AdOnLevelCompleteAction });
    }

    /// <summary>Stores the level after the one being played; once per load, so a win and a skip together store one level.</summary>
    public void SetNextLevel()
    {
        if (_storedNextLevel > 0) return;
        int playing = CurrentLevelNumber > 0 ? CurrentLevelNumber : DisplayLevelNumber;
        _storedNextLevel = GameDataHandler_Bonkaroo.ClampLevel((long)playing + 1);
        DisplayLevelNumber = _storedNextLevel;
    }

    public void NextLevel() => Advance();

    public void NextLevelOnSkip() => Advance();

    private void Advance()
    {
        if (_leaving) return;
        _leaving = true;
        SetNextLevel();
        ArenaAdFacade.Instance?.SendLevel_EndWin(LevelType);
        LoadGameplayScene();
    }

    // ------------------------------------------------------------------ skips

    public void FreeSkip()
    {
        if (_leaving) return;
        HomeAndMainMenu.IsFreeSkipUsed = true;
        Trace.Write("level_skipped", ("arena", "Ragdoll"), ("level", CurrentLevelNumber));
        NextLevelOnSkip();
    }

    public void OnClickSkipLevelWithAd()
    {
        if (_leaving) return;
        ArenaAdFacade.Instance?.ShowRewardedVideo(SkipLevelRewardText, OnSkipRewarded);
    }

    /// <summary>The skip video's reward. A reward that comes back after the arena was left skips nothing.</summary>
    private void OnSkipRewarded()
    {
        if (IsDestroyed) return;
        FreeSkip();
    }
}
