using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// The home button of each arena, and the one free level skip of the whole game (shared by both arenas).
/// </summary>
public sealed class HomeAndMainMenu : Component
{
    public const string LabelExlamationPoint = "!";
    public const string GoHomeAds = "Home Btn";

    public SceneNames GameplaySceneIs = SceneNames.GameArea_Bonkaroo;
    public Button? HomeBtn;
    public Entity? RedDot;
    public Text? RedDotText;
    public int NumberOfNewWeapons = -1;

    /// <summary>A copy of the red dot on the button that opens the screen the home button is on (the pause button), so
    /// a player sees it while playing; optional.</summary>
    public Entity? RedDotOutside;
    public Text? RedDotOutsideText;

    /// <summary>The free skip has been used; stored for good under "IsFreeSkipUsed" (any non-zero value is used).</summary>
    public static bool IsFreeSkipUsed
    {
        get => PlayerPrefs.GetInt(PrefKeys.IsFreeSkipUsed, 0) != 0;
        set => PlayerPrefs.SetInt(PrefKeys.IsFreeSkipUsed, value ? 1 : 0);
    }

    protected override void Start()
    {
        HomeBtn?.OnClick.AddListener(OnHomeBtn);
        CheckIfAnyNewAvilable();
    }

    /// <summary>The red dot: the entries progress has unlocked and nobody has opened yet; "!" for one, the count for more.</summary>
    public void CheckIfAnyNewAvilable()
    {
        NumberOfNewWeapons = MainMenuHandler.CheckIfAnyNewAvilable();
        bool show = NumberOfNewWeapons > 0;
        string label = NumberOfNewWeapons == 1 ? LabelExlamationPoint : NumberOfNewWeapons.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RedDot?.SetActive(show);
        RedDotOutside?.SetActive(show);
        if (!show) return;
        if (RedDotText != null) RedDotText.Value = label;
        if (RedDotOutsideText != null) RedDotOutsideText.Value = label;
    }

    /// <summary>The home button of the arena now on, if any (the back key does what it does).</summary>
    public static HomeAndMainMenu? InScene() => World.Current.FindObjectOfType<HomeAndMainMenu>(includeInactive: true);

    public void OnHomeBtn()
    {
        var facade = ArenaAdFacade.Instance;
        if (facade != null)
        {
            facade.ShowIntersitial(GoHomeAds, false, true);
            if (GameplaySceneIs == SceneNames.GameArea_Bonkaroo) facade.SendLevel_EndLose(LevelsManager.GameNameToSend);
            else if (GameplaySceneIs == SceneNames.GameArea_Ragdoll) facade.SendLevel_EndLose("normal");
        }
        SceneManager.LoadScene((int)SceneNames.MainMenu);
    }
}
