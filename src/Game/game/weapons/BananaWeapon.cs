/*
 * Gives the shared tap-and-throw projectile classes their banana form. Nearly all members here
 * forward to inherited state or methods under banana names, so the relay, pool and detector hold
 * no fields of their own. The relay links to the input and the pool, and a detector is tied to its
 * relay through the setup call.
 */
using Bonkaroo.Engine;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

// The banana: one thrown a tap, on release; it stops dead where it strikes.

public sealed class BananaInputManager : TapProjectileInput
{
    public bool IsBananaShot { get => Fired; set => Fired = value; }
    protected override string FireTrigger => StringsScript_Bonkaroo.Anim_Shoot;
    public void ReadyBanana() => Ready();
    public void ShootBanana() => Fire();
}

public sealed class BananaAnimHelper : ProjectileArmRelay
{
    public Transform? BananaStartPos { get => StartPos; set => StartPos = value; }
    /// <summary>
    /// The cast makes this read null both when no input is set and when the inherited slot holds
    /// another kind of input; writing replaces that same slot.
    /// </summary>
    public BananaInputManager? bananaInputManager { get => Input as BananaInputManager; set => Input = value; }
    public BananaToShootManager? bananaToShootManager { get => Pool as BananaToShootManager; set => Pool = value; }

    /// <summary>The throw clip lets the banana go.</summary>
    public void ShootBanana() => Release();

    public void IdleBanana() { }
}

public sealed class BananaToShootManager : ProjectilePoolManager
{
    public int MaxBananaToShootUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> BananasToShootUsePool => Pool.Items;
    public int BananasToShootUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
    public void ResetFullPool() => ReturnAll();
}

public sealed class BananaDetector : ProjectileDetector
{
    public Transform? BananaGfxObject { get => Gfx; set => Gfx = value; }
    public List<Entity> TrailEffects => Trails;
    public float DeActiveDelay { get => ReturnDelay; set => ReturnDelay = value; }
    public float IniMoveMoveForce { get => LaunchForce; set => LaunchForce = value; }
    public BananaAnimHelper? bananaAnimHelper => Relay as BananaAnimHelper;

    /// <summary>
    /// Passes the name of the parameterless method below as text; nameof carries a rename of it
    /// into this string.
    /// </summary>
    protected override string ReturnCall => nameof(DeActive);
    public void SetupBananaData(BananaAnimHelper relay) => Setup(relay);
    public void DeActive() => Return();
    public void ResetActiveBanana() => ReturnNow();
}
