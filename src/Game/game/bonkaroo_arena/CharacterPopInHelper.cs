using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Plays the ragdolls' pop-in clips one after another, in a cycle.</summary>
public sealed class CharacterPopInHelper : Component
{
    public float DelayToStartNext = 1f;
    public bool CheckWithNumberOfAnims;
    public List<AnimationPlayer> RagdollPopInAnimations = new();
    public int RagdollPopInAnimationIndex;
    public bool ListEnded;

    protected override void Start()
    {
        ListEnded = false;
        RagdollPopInAnimationIndex = 0;
        ShowPopIn();
    }

    public void ShowPopIn()
    {
        int n = RagdollPopInAnimations.Count;
        if (n == 0)
        {
            ListEnded = true;
            return;
        }
        RagdollPopInAnimationIndex = RagdollPopInAnimationIndex + 1 < n ? RagdollPopInAnimationIndex + 1 : 0;
        RagdollPopInAnimations[RagdollPopInAnimationIndex]?.Play();
        float delay = CheckWithNumberOfAnims ? DelayToStartNext * RagdollPopInAnimations.Count : DelayToStartNext;
        Invoke(nameof(ShowPopIn), delay);
    }

    /// <summary>Takes a clip player out of the cycle (a ragdoll that dies leaves it).</summary>
    public void RemoveRagdollAnimation(AnimationPlayer player) => RagdollPopInAnimations.Remove(player);
}
