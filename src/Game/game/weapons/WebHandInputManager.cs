using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The web hand: a web strand shoots to what the finger touches and sticks; dragging swings it after the finger,
/// letting go flings it. A hooked ragdoll part shows a web splat (<see cref="RagdollHitBox.WebHook"/>).
/// </summary>
public sealed class WebHandInputManager : LineWeaponInput
{
    /// <summary>The web strand, shown while it is out.</summary>
    public Entity? WebLineObject { get => lineObject; set => lineObject = value; }

    /// <summary>The strand's far end, moved under what it points at.</summary>
    public Transform? WebLineEndPos { get => lineEndPos; set => lineEndPos = value; }

    /// <summary>True while no strand is out.</summary>
    public bool IsWebThrown { get => lineThrown; set => lineThrown = value; }

    public void ThrowWebLine(float x, float y, float z) => ThrowLine(new(x, y, z));

    public void MovingWebLine(float x, float y, float z) => MovingLine(new(x, y, z));

    public void ThrowWebBall() => ReleaseLine();

    protected override void OnHooking(RagdollHitBox box) => box.OnWebHooking();

    protected override Entity? HookMarker(RagdollHitBox box) => box.WebHook;

    protected override void OnUnHooking(RagdollHitBox box) => box.OnWebUnHooking();
}
