using Bonkaroo.Engine;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>A ragdoll's place in the level's pop-in cycle; a death takes it out (wired to the ragdoll's death actions).</summary>
public sealed class PopInMember : Component
{
    public CharacterPopInHelper? helper;
    public ClipPlayer? player;

    public void LeaveCycle()
    {
        if (player == null) return;
        player.Stop();
        helper?.RemoveRagdollAnimation(player);
    }
}
