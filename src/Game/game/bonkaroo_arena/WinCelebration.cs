using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>The level-complete banner and confetti, wired to the game manager's win event.</summary>
public sealed class WinCelebration : Component
{
    public Entity? Banner;
    public Entity? Confetti;

    public void Show()
    {
        Banner?.SetActive(true);
        if (Confetti != null)
        {
            Confetti.SetActive(false);
            Confetti.SetActive(true);
        }
    }
}
