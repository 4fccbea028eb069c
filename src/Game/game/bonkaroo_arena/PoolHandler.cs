using System.Globalization;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// A fixed-size cyclic pool of copies of one template, made when the pool starts and handed out in strict
/// turn. At the wrap every copy is recalled at once before copy 0 is used again.
/// </summary>
public sealed class PoolHandler : Component
{
    /// <summary>Templates to pool from; one of them, picked at random, makes every copy of this pool.</summary>
    public List<Entity> TemplatesToPoolFrom = new();
    public int MaxPoolSize;
    public List<Entity> ObjectPool = new();
    public int ObjectPoolIndex = -1;

    protected override void Start() => MakePool();

    public void MakePool()
    {
        ObjectPool.Clear();
        if (TemplatesToPoolFrom.Count > 0)
        {
            var template = TemplatesToPoolFrom[Rng.Range(0, TemplatesToPoolFrom.Count)];
            for (int a = 0; a < MaxPoolSize; a++)
            {
                var copy = Templates.Instantiate(template, Transform);
                copy.SetActive(false);
                copy.Name = template.Name + StringsScript_Bonkaroo.LabelStart + a.ToString(CultureInfo.InvariantCulture) + StringsScript_Bonkaroo.LabelEnd;
                ObjectPool.Add(copy);
            }
        }
        ObjectPoolIndex = -1;
    }

    /// <summary>The next copy, placed and switched on.</summary>
    public Entity? UsePool(Vector3 Position, Quaternion Rotation) => SetAndUsePoolObject(ObjectPoolIndex, Position, Rotation);

    public Entity? SetAndUsePoolObject(int PoolIndex, Vector3 Position, Quaternion Rotation)
    {
        ObjectPoolIndex = PoolIndex + 1;
        if (ObjectPoolIndex >= MaxPoolSize)
        {
            ObjectPoolIndex = 0;
            ResetFullPool();
        }
        if (ObjectPoolIndex >= ObjectPool.Count) return null;
        var copy = ObjectPool[ObjectPoolIndex];
        copy.Transform.SetPositionAndRotation(Position, Rotation);
        copy.SetActive(true);
        return copy;
    }

    public int NextIndexInPool(int ObjectPoolIndexX)
    {
        ObjectPoolIndex = ObjectPoolIndexX + 1;
        if (ObjectPoolIndex < MaxPoolSize) return ObjectPoolIndex;
        ObjectPoolIndex = 0;
        ResetFullPool();
        return 0;
    }

    /// <summary>Every copy switched off and the turn back to the first: the pool as made, for the next arena load.</summary>
    public void RecallAll()
    {
        ResetFullPool();
        ObjectPoolIndex = -1;
    }

    /// <summary>Every copy, in order, switched off and put back under the pool.</summary>
    public void ResetFullPool()
    {
        foreach (var copy in ObjectPool)
        {
            if (copy == null || copy.IsDestroyed) continue;
            copy.SetActive(false);
            if (copy.Transform.Parent != Transform) copy.Transform.SetParent(Transform, true);
        }
    }
}
