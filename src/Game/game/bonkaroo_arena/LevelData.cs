using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>On the root of every shooting level template: the level's goal, targets, look and the ball it uses.</summary>
public sealed class LevelData : Component
{
    public int GoalScore;
    public List<RagdollData> RagdollsInUse = new();
    public Transform? PlayerPosition;
    public bool CanShowLight = true;
    public Material? SkyBoxToChange;
    public List<Component> CameraFiltersToAdd = new();
    public BallsToShootType BallToUse;

    /// <summary>Every ragdoll of the level, in list order, looks at the kill.</summary>
    public void RagollLookAtLastHit(Vector3 ImpactPosition)
    {
        foreach (var ragdoll in RagdollsInUse) ragdoll?.RagollLookAtLastHit(ImpactPosition);
    }
}
