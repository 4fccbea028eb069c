namespace Bonkaroo.Engine.Audio;

/// <summary>
/// The ears of the scene (usually on the camera). The game's sound is 2D, so where it is does not matter yet;
/// the statics set the current world's overall volume and pause.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Overall gain of the current world's sound, 0..1 (after the mixer).</summary>
    public static float Volume
    {
        get => AudioSystem.Of(World.Current).ListenerVolume;
        set => AudioSystem.Of(World.Current).ListenerVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every sound of the current world but those of sources that ignore it.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(World.Current).ListenerPaused;
        set => AudioSystem.Of(World.Current).ListenerPaused = value;
    }

    protected internal override void OnEnable() => AudioSystem.Of(Entity.World!).ListenerEnabled(this);
    protected internal override void OnDisable() => Entity.World?.GetSystem<AudioSystem>()?.ListenerDisabled(this);
}
