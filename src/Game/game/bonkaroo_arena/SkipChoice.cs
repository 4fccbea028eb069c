using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>The skip choice panel: opens with the skip button the player may use and passes the pick on.</summary>
public sealed class SkipChoice : Component
{
    public GameManager? gameManager;
    public Entity? Panel;

    public void Open()
    {
        Panel?.SetActive(true);
        gameManager?.ShowSkipBtn();
    }

    public void Close() => Panel?.SetActive(false);

    public void TakeFreeSkip()
    {
        Close();
        gameManager?.FreeSkip();
    }

    /// <summary>Without an ad facade there is no video to watch; the panel stays open.</summary>
    public void TakeAdSkip()
    {
        if (ArenaAdFacade.Instance == null) return;
        Close();
        gameManager?.OnClickSkipLevelWithAd();
    }
}
