using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.Content.Effects;

/// <summary>The buttons' clicks and the music, synthesised once per process and shared (their samples never change).</summary>
public static class UiSounds
{
    private static readonly Lazy<AudioClip> PlayClip = new(() => Blips("Play Click", new[] { 880f, 1318.5f }, 0.055f, 0.9f));
    private static readonly Lazy<AudioClip> BackClip = new(() => Blips("Back Click", new[] { 783.99f, 587.33f }, 0.05f, 0.7f));
    private static readonly Lazy<AudioClip> ErrorClip = new(() => Blips("Error Click", new[] { 196f, 185f }, 0.09f, 0.8f, buzz: true));
    private static readonly Lazy<AudioClip> Menu = new(MusicSynth.MenuLoop);
    private static readonly Lazy<AudioClip> Arena = new(MusicSynth.ArenaLoop);

    /// <summary>A bright rising double blip: play, go, confirm.</summary>
    public static AudioClip PlayClick => PlayClip.Value;

    /// <summary>A softer falling double blip: back, close, resume.</summary>
    public static AudioClip BackClick => BackClip.Value;

    /// <summary>A low buzzy "nuh-uh": not possible.</summary>
    public static AudioClip ErrorClick => ErrorClip.Value;

    public static AudioClip MenuMusic => Menu.Value;
    public static AudioClip ArenaMusic => Arena.Value;

    /// <summary>
    /// Renders both loops on a pool thread (about 0.2 s each, a hitch if a scene load did it); until then
    /// <see cref="MusicReady"/> is false.
    /// </summary>
    public static void PrepareMusicInBackground()
    {
        if (Menu.IsValueCreated && Arena.IsValueCreated) return;
        Task.Run(() =>
        {
            _ = Menu.Value;
            _ = Arena.Value;
        });
    }

    /// <summary>Both loops are rendered.</summary>
    public static bool MusicReady => Menu.IsValueCreated && Arena.IsValueCreated;

    private static AudioClip Blips(string name, float[] notes, float step, float gain, bool buzz = false)
    {
        float seconds = step * notes.Length + 0.08f;
        float phase = 0f;
        return AudioClip.Synthesize(name, seconds, t =>
        {
            int i = Math.Min(notes.Length - 1, (int)(t / step));
            float age = t - i * step;
            phase += notes[i] / 22050f;
            phase -= MathF.Floor(phase);
            float tone = buzz ? (phase < 0.5f ? 0.7f : -0.7f) + 0.3f * MathF.Sin(MathF.Tau * phase) : 4f * MathF.Abs(phase - 0.5f) - 1f;
            // every blip starts from and falls back to silence, so nothing clicks between them
            float env = MathF.Min(1f, age / 0.003f) * MathF.Exp(-age / (buzz ? 0.05f : 0.03f));
            float tail = MathF.Min(1f, (seconds - t) / 0.01f);
            return gain * tone * env * tail;
        });
    }
}
