/*
 * A collision passes the length of its impulse to OnBump, which plays the clip and the sound,
 * whichever are set, once the threshold is met.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Bounces and sounds when struck hard enough; nothing more.</summary>
public sealed class Bumper : Component
{
    public float magnitudeCheckValue = 20f;
    public ClipPlayer? myAnimation;
    public AudioSource? myAudioSource;

    protected override void OnCollisionEnter(Collision collision) => OnBump(collision.Impulse.Length());

    public void OnBump(float impulse)
    {
        // The threshold itself counts: at 20, an impulse of 20 plays and 19.9 does not.
        if (impulse < magnitudeCheckValue) return;
        myAnimation?.Play();
        myAudioSource?.Play();
    }
}
