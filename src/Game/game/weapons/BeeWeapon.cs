/*
 * Gives the shared stream-projectile classes their bee form: the input can start and stop a
 * stream, where the tap weapons ready and fire single shots. The other types add bee names for
 * inherited slots, pool data and calls and keep no state of their own, so a change made through
 * either name is seen through the other.
 */
using Bonkaroo.Engine;

namespace Bonkaroo.Game.Weapons;

// The bee: a stream of bees while the finger is held, fifteen a second.

public sealed class BeeInputManager : StreamProjectileInput
{
    public void ShootBee() => Fire();
    public void StopShootingBee() => Stop();
}

public sealed class BeeAnimHelper : ProjectileArmRelay
{
    public Transform? BeeStartPos { get => StartPos; set => StartPos = value; }
    public BeeInputManager? beeInputManager { get => Input as BeeInputManager; set => Input = value; }
    public BeeToShootManager? beeToShootManager { get => Pool as BeeToShootManager; set => Pool = value; }
    public void ShootBee() => Release();
    public void IdleBee() { }
}

public sealed class BeeToShootManager : ProjectilePoolManager
{
    public int MaxBeeToShootUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> BeesToShootUsePool => Pool.Items;
    public int BeesToShootUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
    public void ResetFullPool() => ReturnAll();
}

public sealed class BeeDetector : ProjectileDetector
{
    public Transform? BeeGfxObject { get => Gfx; set => Gfx = value; }
    public List<Entity> TrailEffects => Trails;
    public float DeActiveDelay { get => ReturnDelay; set => ReturnDelay = value; }
    public float IniMoveMoveForce { get => LaunchForce; set => LaunchForce = value; }
    /// <summary>
    /// Reads null until a relay is set, and also when the relay is not a bee one, so callers must
    /// check it.
    /// </summary>
    public BeeAnimHelper? beeAnimHelper => Relay as BeeAnimHelper;

    protected override string ReturnCall => nameof(DeActive);
    public void SetupBeeData(BeeAnimHelper relay) => Setup(relay);
    public void DeActive() => Return();
    public void ResetActiveBee() => ReturnNow();
}
