/*
 * Start schedules BlinkEyes by name, and each run plays the clip and schedules the next, so the
 * blinking sustains itself.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Blinks the eyes at random intervals.</summary>
public sealed class RagdollFaceEyesScript : Component
{
    public AnimationPlayer? myAnimations;
    public float EyesBlinkAfterMin = 0.5f;
    public float EyesBlinkAfterMax = 1f;
    public float EyesBlinkAfter;

    protected override void Start() => Invoke(nameof(BlinkEyes), RandomEyesBlinkAfterValue());

    /// <summary>
    /// An extra call from elsewhere starts a second chain, since each run schedules its own
    /// successor.
    /// </summary>
    public void BlinkEyes()
    {
        myAnimations?.Play();
        Invoke(nameof(BlinkEyes), RandomEyesBlinkAfterValue());
    }

    public float RandomEyesBlinkAfterValue()
    {
        EyesBlinkAfter = Rng.Range(EyesBlinkAfterMin, EyesBlinkAfterMax);
        return EyesBlinkAfter;
    }
}
