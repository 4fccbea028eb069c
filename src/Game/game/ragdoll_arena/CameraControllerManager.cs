using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Tweening;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The older camera rig's shakes on a death: a canned camera animation (a plain kill or an explosion) or a
/// tweened shake of <see cref="cameraBase"/> of a ragdoll's own strength and length. The newest one made is
/// <see cref="instance"/>.
/// </summary>
public sealed class CameraControllerManager : Component
{
    public const float ShakeVibrato = 10f;
    public const float ShakeRandomness = 90f;

    private static readonly WorldLocal<CameraControllerManager?> Instance_ = new(static () => null);

    public static CameraControllerManager? instance => Instance_.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>Plays the shake clips on the triggers "OnRagDollKilled" and "OnRagDollKilledExplode".</summary>
    public Animator? CameraShakeAnimator;

    /// <summary>Shaken by <see cref="Shake"/>.</summary>
    public Transform? cameraBase;

    [NotCopied] private Tween _shake;

    public bool IsShaking => _shake.IsActive;

    protected override void Awake() => Instance_.Value = this;

    protected override void OnDestroy()
    {
        if (Instance_.Value == this) Instance_.Value = null;
    }

    public void ShakeCamera_OnRagDollKilled(bool OnExplodeShake)
    {
        CameraShakeAnimator?.SetTrigger(OnExplodeShake ? StringsScript.OnRagDollKilledExplode : StringsScript.OnRagDollKilled);
    }

    /// <summary>Shakes <see cref="cameraBase"/> by up to <paramref name="strength"/> metres on every axis; a shake still running is finished first.</summary>
    public void Shake(float strength, float duration)
    {
        if (cameraBase == null || cameraBase.Entity.IsDestroyed) return;
        _shake.Complete();
        _shake = Tweens.ShakePosition(cameraBase, duration, strength, ShakeVibrato, ShakeRandomness, fadeOut: true);
    }
}
