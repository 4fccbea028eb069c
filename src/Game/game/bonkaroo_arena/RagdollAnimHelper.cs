using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Plays a sound from an event of the character's idle clip.</summary>
public sealed class RagdollAnimHelper : Component
{
    public AudioSource? myAnimatedAudioSource;

    public void PlayAnimatedSound() => myAnimatedAudioSource?.Play();
}
