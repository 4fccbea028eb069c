using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// Lets the animated head look at the last kill: in every look-at pass it hands its weight and point to the
/// model's head look-at. Put it before the <see cref="LookAtIK"/> on the model so the turn uses this frame's values.
/// </summary>
public sealed class RagdollIk : Component
{
    public Animator? _Animator;
    public LookAtIK? lookAtIk;
    public Vector3 ImpactPosition;
    public bool CanLookAt;
    public float LookAtWeight = 1f;

    [NotCopied] private bool _handedOver;

    protected override void OnLookAtPass()
    {
        var ik = lookAtIk ??= GetComponent<LookAtIK>();
        if (ik == null) return;
        if (_Animator != null && CanLookAt)
        {
            ik.Weight = LookAtWeight;
            ik.LookAt(ImpactPosition);
            _handedOver = true;
        }
        else if (_handedOver)
        {
            // The look is over: the head eases back to the animated pose.
            ik.Weight = 0f;
            ik.ClearTarget();
            _handedOver = false;
        }
    }
}
