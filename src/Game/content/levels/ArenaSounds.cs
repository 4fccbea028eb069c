/*
 * Computes four short effects from formulas over time and attaches them to entities as audio
 * sources. Reading a clip's property runs its formula the first time and afterwards returns the
 * same AudioClip, so callers share one object. Source wraps a clip for one entity with its own
 * volume and leaves playback to whichever component holds the source.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>The shooting arena's own little sounds, synthesised once.</summary>
public static class ArenaSounds
{
    // Process-wide: each clip is synthesised once (Lazy, thread-safe) and its samples are never changed.
    private static readonly Lazy<AudioClip> BoingClip = new(() => AudioClip.Synthesize("Boing", 0.35f, t =>
    {
        // Begins at 180 + 260 = 440 and sinks towards 180, while the last sine sways it by up to
        // 40 either way.
        float f = 180f + 260f * MathF.Exp(-t * 9f) + 40f * MathF.Sin(t * 60f);
        return 0.5f * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 7f);
    }));

    private static readonly Lazy<AudioClip> BonkClip = new(() => AudioClip.Synthesize("Bonk", 0.22f, t =>
    {
        float f = 520f * MathF.Exp(-t * 6f) + 120f;
        float noise = MathF.Sin(t * 91733f) * MathF.Sin(t * 51511f);
        // The noise has its own steep decay, about 5% left after 0.05 s, so it colours only the
        // strike.
        return (0.55f * MathF.Sin(MathF.Tau * f * t) + 0.25f * noise * MathF.Exp(-t * 60f)) * MathF.Exp(-t * 14f);
    }));

    private static readonly Lazy<AudioClip> FanfareClip = new(() => AudioClip.Synthesize("Fanfare", 0.9f, t =>
    {
        // Three rising notes, the last held.
        float f = t < 0.15f ? 523.25f : t < 0.3f ? 659.25f : 783.99f;
        // Time since the current note began, so each note gets a fresh envelope: t = 0.2 gives
        // 0.05.
        float local = t < 0.15f ? t : t < 0.3f ? t - 0.15f : t - 0.3f;
        // Climbs from zero over 1/60 s, which avoids a click at each note's start.
        float env = MathF.Min(1f, local * 60f) * (t < 0.3f ? MathF.Exp(-local * 6f) : MathF.Exp(-local * 3f));
        return 0.35f * env * (MathF.Sin(MathF.Tau * f * t) + 0.4f * MathF.Sin(MathF.Tau * f * 2f * t));
    }));

    private static readonly Lazy<AudioClip> ShatterClip = new(() => AudioClip.Synthesize("Shatter", 0.5f, t =>
    {
        // Bright noise that tinkles away.
        float noise = MathF.Sin(t * 123457f) * MathF.Sin(t * 98765f + 1.3f);
        float tinkle = MathF.Sin(MathF.Tau * (2600f + 900f * MathF.Sin(t * 40f)) * t);
        return (0.45f * noise * MathF.Exp(-t * 12f) + 0.2f * tinkle * MathF.Exp(-t * 6f));
    }));

    public static AudioClip Boing => BoingClip.Value;
    public static AudioClip Shatter => ShatterClip.Value;
    public static AudioClip Bonk => BonkClip.Value;
    public static AudioClip Fanfare => FanfareClip.Value;

    /// <summary>A sound source on <paramref name="e"/> that plays only when asked.</summary>
    public static AudioSource Source(Entity e, AudioClip clip, float volume = 1f)
    {
        var s = e.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.PlayOnAwake = false;
        return s;
    }
}
