using System.Globalization;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Vector3 = System.Numerics.Vector3;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// Runs one level of the shooting arena: counts kills against the goal, declares the win once, plays the
/// win sequence (with its ad break when one is due) and loads the next level. Also owns the arena's screen
/// controls: pause, reset, the two skips and the tutorial overlays (the charge tutorial on one level).
/// </summary>
public sealed class GameManager : Component
{
    private static readonly WorldLocal<GameManager?> Instance_ = new();
    private static readonly WorldLocal<bool> IsFromSplash_ = new();

    /// <summary>The arena's game manager, set when it is created.</summary>
    public static GameManager? instance { get => Instance_.Value; set => Instance_.Value = value; }

    /// <summary>The first-play tutorial is due. Nothing raises it yet; the weapons clear it on the first touch.</summary>
    public static bool IsFromSplash { get => IsFromSplash_.Value; set => IsFromSplash_.Value = value; }

    public const string AdBreakPlacement = StringsScript_Bonkaroo.AdOnLevelWon;
    public const string SkipLevelRewardText = "SkipLevel Bonkaroo";
    public const string AdOnLevelCompleteAction = "AdOnLevelComplete";

    /// <summary>Seconds after resume before the touch area takes touches again.</summary>
    public const float ResumeTouchDelay = 0.15f;

    /// <summary>Without an ad break the next level follows the win after this long.</summary>
    public const float NoAdNextLevelDelay = 1f;

    public Button? ResetLevelBtn;
    public Button? PauseBtn;
    public Button? ResumeBtn;

    public Entity? PauseScreen;
    public Entity? TouchAreaPanal;
    public Entity? TutorialScreen;
    public Entity? ChargeTutorialScreen;
    public Entity? ChargeTutorialScreenFoucsBase;
    public Entity? ChargeTutorialHoldObject;
    public Entity? ChargeTutorialShootObject;
    public Entity? adBreakUI;
    public Entity? touchInputArea;
    public Entity? freeSkipBtn;
    public Entity? onAdSkipBtn;

    public GameEvent OnLevelWin = new();
    public GameEvent OnLevelWinDelayed = new();

    public AudioSource? LevelFinishExtraSound;

    public LevelsManager? levelsManager;
    public GameDataHandler_Bonkaroo? gameDataHandler;

    public int ShowChargeTutorialOnLevel = 5;
    public float LevelWinBeforeDelay = 1f;
    public float LevelWinAdsDelay = 1f;
    public float LevelWinAfterDelay = 4f;

    public GameplayData GameplayDatas = new();
    public GameUi GameUis = new();

    public bool IsGameWon;
    public bool IsChargeTutorialShowing;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ResetLevelBtn?.OnClick.AddListener(ResetLevelBtnClicked);
        PauseBtn?.OnClick.AddListener(OnPauseBtn);
        ResumeBtn?.OnClick.AddListener(OnResumeBtn);
        CheckForTutorial();
    }

    /// <summary>The weapon switched on for this level (the weapon selector names it); null before.</summary>
    public WeaponTouchInput? ActiveWeapon { get; private set; }

    /// <summary>
    /// The weapon selector switched <paramref name="weapon"/> on: the tutorials listen to it from now on, and a
    /// weapon whose charging follows the level gets the level's charge switch (and, on the charge level, the charge
    /// tutorial).
    /// </summary>
    public void SetActiveWeapon(WeaponTouchInput? weapon)
    {
        if (ActiveWeapon == weapon) return;
        if (ActiveWeapon is { } old)
        {
            old.OnTutorialTouch.RemoveListener(OnWeaponTutorialTouch);
            old.OnChargeStarted.RemoveListener(CheckAndSetShootChargeTutorial);
            old.OnChargedRelease.RemoveListener(CheckAndEndChargeTutorial);
        }
        ActiveWeapon = weapon;
        if (weapon == null) return;
        weapon.OnTutorialTouch.AddListener(OnWeaponTutorialTouch);
        weapon.OnChargeStarted.AddListener(CheckAndSetShootChargeTutorial);
        weapon.OnChargedRelease.AddListener(CheckAndEndChargeTutorial);
        if (gameDataHandler != null && weapon.ChargeFollowsLevel) CheckChargePower(weapon);
    }

    /// <summary>Charging is allowed from <see cref="ShowChargeTutorialOnLevel"/> on; on that very level the tutorial shows.</summary>
    private void CheckChargePower(WeaponTouchInput weapon)
    {
        int level = gameDataHandler!.GetCurrentLevel();
        weapon.SetIniChargeShowPower(level >= ShowChargeTutorialOnLevel);
        if (level != ShowChargeTutorialOnLevel) return;
        IsChargeTutorialShowing = true;
        ChargeTutorialScreen?.SetActive(true);
        ChargeTutorialHoldObject?.SetActive(true);
        ChargeTutorialScreenFoucsBase?.SetActive(true);
    }

    /// <summary>The first touch after the splash hides the first-play tutorial.</summary>
    private void OnWeaponTutorialTouch()
    {
        if (!IsFromSplash) return;
        IsFromSplash = false;
        CheckForTutorial();
    }

    // ------------------------------------------------------------------ kills and the win

    /// <summary>The single entry for a kill, from weapons, barrels, hit boxes and released ragdolls.</summary>
    public void OnRagdollIsKilled(Vector3 ImpactPosition, bool IsExplosive)
    {
        if (Trace.Enabled)
            Trace.Write("kill", ("arena", "Bonkaroo"), ("point", ImpactPosition), ("explosive", IsExplosive),
                ("weapon", ActiveWeapon != null ? (int)ActiveWeapon.Weapon : WeaponSelectorHandler.WeaponToActivate));
        AddScore();
        Bonkaroo.Game.Audio.VibrationManager.instance?.VibrateOnEnemyKilled();
        if (!IsExplosive)
        {
            levelsManager?.RagollLookAtLastHit(ImpactPosition);
            HitParticlesManager.instance?.ShowHitImpactOn_RagdollHIt(ImpactPosition);
        }
    }

    public void AddScore()
    {
        if (gameDataHandler == null) return;
        GameplayDatas.CheckAndAddScore();
        if (GameplayDatas.IsGoalReached) LevelWon();
    }

    public void LevelWon()
    {
        if (IsGameWon) return;
        IsGameWon = true;
        // The progress is stored now, not when the next level loads a second or more later: 10 of 34 kills
        // and 3 of 5 quits in that gap lost a logged win. The label and the level reports keep the won level.
        gameDataHandler?.StoreNextLevel(1);
        Trace.Write("level_won", ("arena", "Bonkaroo"), ("level", gameDataHandler?.CurrentLevelNumber ?? -1));
        OnLevelWin.Invoke();
        LevelFinishExtraSound?.Play();

        var facade = ArenaAdFacade.Instance;
        bool adBreakDue = facade != null && !facade.ShowOnlyRandomAds && facade.IsInterstitialShowing();
        if (adBreakDue)
        {
            Invoke(nameof(DelayedWinLevel), LevelWinBeforeDelay);
            Invoke(nameof(DelayedAdsToShow), LevelWinAdsDelay);
            Invoke(nameof(DelayedNextLevel), LevelWinAfterDelay);
        }
        else
        {
            Invoke(nameof(DelayedNextLevel), NoAdNextLevelDelay);
        }
    }

    public void SetGoalScore(int value) => GameplayDatas.SetGoalScore(value);

    public void SetLevelText(int value) => GameUis.SetLevelTexts(value);

    public void DelayedWinLevel()
    {
        var facade = ArenaAdFacade.Instance;
        if (facade != null && facade.showAdBreakUI)
        {
            adBreakUI?.SetActive(true);
            touchInputArea?.SetActive(false);
        }
        else
        {
            OnLevelWinDelayed.Invoke();
        }
    }

    public void DelayedAdsToShow()
    {
        var facade = ArenaAdFacade.Instance;
        if (facade == null) return;
        adBreakUI?.SetActive(false);
        facade.ShowIntersitial(AdBreakPlacement, true, true);
        if (facade.CanShowAds())
        {
            int level = gameDataHandler?.CurrentLevelNumber ?? -1;
            facade.SendLevelActions(LevelsManager.GameNameToSend, level.ToString(CultureInfo.InvariantCulture),
                new List<string> { AdOnLevelCompleteAction });
        }
    }

    public void DelayedNextLevel()
    {
        IsFromSplash = false;
        levelsManager?.LoadNextLevel();
    }

    // ------------------------------------------------------------------ tutorials

    public void CheckForTutorial()
    {
        if (TutorialScreen != null) TutorialScreen.SetActive(IsFromSplash);
    }

    public void CheckAndSetShootChargeTutorial()
    {
        if (!IsChargeTutorialShowing) return;
        ChargeTutorialScreenFoucsBase?.SetActive(false);
        ChargeTutorialShootObject?.SetActive(true);
        ChargeTutorialHoldObject?.SetActive(false);
    }

    public void CheckAndEndChargeTutorial()
    {
        if (!IsChargeTutorialShowing) return;
        IsChargeTutorialShowing = false;
        ChargeTutorialShootObject?.SetActive(false);
        ChargeTutorialScreen?.SetActive(false);
    }

    // ------------------------------------------------------------------ screen controls

    public void ResetLevelBtnClicked() => levelsManager?.ResetLevel();

    public void OnPauseBtn()
    {
        PauseScreen?.SetActive(true);
        TouchAreaPanal?.SetActive(false);
    }

    public void OnResumeBtn()
    {
        PauseScreen?.SetActive(false);
        Invoke(nameof(DelayTouchScreenActive), ResumeTouchDelay);
    }

    public void DelayTouchScreenActive() => TouchAreaPanal?.SetActive(true);

    public void AfterRateUs(float Delay) => Invoke(nameof(DelayTouchScreenActive), Delay);

    public void ShowSkipBtn()
    {
        bool used = HomeAndMainMenu.IsFreeSkipUsed;
        freeSkipBtn?.SetActive(!used);
        onAdSkipBtn?.SetActive(used);
    }

    public void FreeSkip()
    {
        HomeAndMainMenu.IsFreeSkipUsed = true;
        Trace.Write("level_skipped", ("arena", "Bonkaroo"), ("level", gameDataHandler?.CurrentLevelNumber ?? -1));
        levelsManager?.LoadNextLevel();
    }

    public void OnClickSkipLevelWithAd()
    {
        ArenaAdFacade.Instance?.ShowRewardedVideo(SkipLevelRewardText, FreeSkip);
    }
}
