using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Game.Content.Effects;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The weapons' sounds, synthesised once per process and shared by every source.</summary>
public static class WeaponSounds
{
    // Process-wide: each clip is synthesised once (Lazy, thread-safe) and its samples are never changed.
    private static readonly Lazy<AudioClip> Boom = new(SoundSynth.CannonBoom);
    private static readonly Lazy<AudioClip> Hum = new(ChargeHum);
    private static readonly Lazy<AudioClip> GroundThump = new(() => SoundSynth.Thump(1.25f));
    private static readonly Lazy<AudioClip> Glass = new(SoundSynth.GlassBreak);
    private static readonly Lazy<AudioClip> Bonk = new(() => SoundSynth.Pop(0.75f));

    public static AudioClip CannonFire => Boom.Value;
    public static AudioClip ChargeUp => Hum.Value;
    public static AudioClip GroundHit => GroundThump.Value;
    public static AudioClip GlassHit => Glass.Value;
    public static AudioClip ObjectHit => Bonk.Value;

    /// <summary>A source on <paramref name="entity"/> that plays <paramref name="clip"/> when asked, not on its own.</summary>
    public static AudioSource AddSource(Entity entity, AudioClip clip, float volume = 1f)
    {
        var s = entity.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.PlayOnAwake = false;
        return s;
    }

    /// <summary>A rising, wobbling hum that builds while the cannon charges.</summary>
    private static AudioClip ChargeHum()
    {
        const float seconds = 1.4f;
        float phase = 0f, phase2 = 0f;
        return AudioClip.Synthesize("Charge Hum", seconds, t =>
        {
            float k = t / seconds;
            float f = 170f + 380f * k * k;
            phase += MathF.Tau * f / 22050f;
            phase2 += MathF.Tau * f * 1.503f / 22050f;
            float wobble = 0.75f + 0.25f * MathF.Sin(MathF.Tau * (7f + 10f * k) * t);
            float attack = MathF.Min(1f, t / 0.08f);
            return (0.55f * MathF.Sin(phase) + 0.25f * MathF.Sin(phase2)) * wobble * attack * (0.5f + 0.5f * k);
        });
    }
}
