using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The whip: the lash cracks out to what the finger touches and wraps round it; dragging hauls it after the
/// finger, letting go flings it. A hooked ragdoll part shows a coil of lash (<see cref="RagdollHitBox.WhipHook"/>).
/// </summary>
public sealed class WhipInputManager : LineWeaponInput
{
    /// <summary>The lash, shown while it is out.</summary>
    public Entity? WhipLineObject { get => lineObject; set => lineObject = value; }

    /// <summary>The lash's far end, moved under what it points at.</summary>
    public Transform? WhipLineEndPos { get => lineEndPos; set => lineEndPos = value; }

    /// <summary>True while the lash is not out.</summary>
    public bool IsWhipThrown { get => lineThrown; set => lineThrown = value; }

    public void ThrowWhipLine(float x, float y, float z) => ThrowLine(new(x, y, z));

    public void MovingWhipLine(float x, float y, float z) => MovingLine(new(x, y, z));

    public void ThrowWhipHit() => ReleaseLine();

    protected override void OnHooking(RagdollHitBox box) => box.OnWhipHooking();

    protected override Entity? HookMarker(RagdollHitBox box) => box.WhipHook;

    protected override void OnUnHooking(RagdollHitBox box) => box.OnWhipUnHooking();
}
