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

    /// <summary>The free skip has been used; stored for good under "IsFreeSkipUsed" (any non-zero value is used).</summary>
    public static bool IsFreeSkipUsed
    {
        get => PlayerPrefs.GetInt(PrefKeys.IsFreeSkipUsed, 0) != 0;
        set => PlayerPrefs.SetInt(PrefKeys.IsFreeSkipUsed, value ? 1 : 0);
    }

    protected override void Start()
    {
        HomeBtn?.OnClick.AddListener(OnHomeBtn);
        RedDot?.SetActive(false);
    }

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
