using Bonkaroo.Engine;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

// Kept in its own namespace: the name matches the engine's clip player, and code that uses both would clash.
namespace Bonkaroo.Game.BonkarooArena.Props;

/// <summary>Plays one clip, for configured events and animation events of the level.</summary>
public sealed class AnimationPlayer : Component
{
    public ClipPlayer? myAnimation;

    public void PlayAnimation() => myAnimation?.Play();
}
