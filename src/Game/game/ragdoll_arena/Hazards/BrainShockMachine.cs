using Bonkaroo.Engine;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>The brain-shock machine's big button: a press plays its animation (wired to a button or an event by the level).</summary>
public sealed class BrainShockMachine : Component, IRagdollHazard
{
    public ClipPlayer? btnAnimation;

    public void OnBtnToggle()
    {
        if (btnAnimation == null || btnAnimation.IsDestroyed) return;
        // A press during a press starts it again from the top.
        btnAnimation.Stop();
        btnAnimation.Play();
    }
}
