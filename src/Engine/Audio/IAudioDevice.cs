namespace Bonkaroo.Engine.Audio;

/// <summary>
/// Where the audio system sends its sounds. The system keeps track of what plays (and for how long) on its
/// own, so a device that cannot play, or none at all, changes nothing for the game but the silence.
/// Handles are the device's own; -1 means it did not start the sound.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output; every call then does nothing.</summary>
    bool IsReady { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; returns a handle, or -1.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int handle);
    void SetPaused(int handle, bool paused);

    /// <summary>Linear gain 0..1 (the mixer's and the source's already multiplied in).</summary>
    void SetVolume(int handle, float volume);

    void SetPitch(int handle, float pitch);

    /// <summary>Once per frame after the frame's requests (restarts loops, reaps finished sounds).</summary>
    void Update();
}

/// <summary>Plays nothing. The default, and what headless runs use.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public bool IsReady => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;
    public void Stop(int handle) { }
    public void SetPaused(int handle, bool paused) { }
    public void SetVolume(int handle, float volume) { }
    public void SetPitch(int handle, float pitch) { }
    public void Update() { }
}
