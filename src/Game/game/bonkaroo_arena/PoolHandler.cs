using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// A fixed-size cyclic pool of copies of one template, made when the pool starts and handed out in strict
/// turn. At the wrap every copy is recalled at once before copy 0 is used again.
/// </summary>
public sealed class PoolHandler : Component
{
    /// <summary>Templates to pool from; one of them, picked at random, makes every copy of this pool.</summary>
    public List<Entity> TemplatesToPoolFrom = new();

    public CyclicPool Pool = new();

    public int MaxPoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> ObjectPool => Pool.Items;
    public int ObjectPoolIndex { get => Pool.Index; set => Pool.Index = value; }

    protected override void Start() => MakePool();

    public void MakePool() => Pool.Fill(CyclicPool.PickTemplate(TemplatesToPoolFrom), Transform);

    /// <summary>The next copy, placed and switched on.</summary>
    public Entity? UsePool(Vector3 Position, Quaternion Rotation) => SetAndUsePoolObject(ObjectPoolIndex, Position, Rotation);

    public Entity? SetAndUsePoolObject(int PoolIndex, Vector3 Position, Quaternion Rotation)
    {
        var copy = Pool[NextIndexInPool(PoolIndex)];
        if (copy == null) return null;
        copy.Transform.SetPositionAndRotation(Position, Rotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The slot after <paramref name="ObjectPoolIndexX"/>; at the wrap every copy is recalled first.</summary>
    public int NextIndexInPool(int ObjectPoolIndexX)
    {
        int slot = Pool.Next(ObjectPoolIndexX, out bool wrapped);
        if (wrapped) ResetFullPool();
        return slot;
    }

    /// <summary>Every copy switched off and the turn back to the first: the pool as made, for the next arena load.</summary>
    public void RecallAll() => Pool.RecallAll();

    /// <summary>Every copy, in order, switched off and put back under the pool.</summary>
    public void ResetFullPool() => Pool.CallBackAll();
}
