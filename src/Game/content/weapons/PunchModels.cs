using Bonkaroo.Engine.Audio;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>The punch's own sounds (its hits on the ground, glass and props use <see cref="WeaponSounds"/>'), made once per process.</summary>
public static class PunchSounds
{
    private static readonly Lazy<AudioClip> _fire = new(Whoosh);
    private static readonly Lazy<AudioClip> _thwack = new(Thwack_);
    private static readonly Lazy<AudioClip> _charge = new(WindUp);

    /// <summary>The glove shooting out: a fast whoosh that peaks early and trails off, 0.3 s.</summary>
    public static AudioClip Fire => _fire.Value;

    /// <summary>A heavy cartoon punch landing: a smack on top of a deep thud, 0.32 s.</summary>
    public static AudioClip Thwack => _thwack.Value;

    /// <summary>The spring wound up: a rising ratchet of clicks over a stretching tone, 0.45 s.</summary>
    public static AudioClip ChargeUp => _charge.Value;

    private static AudioClip Whoosh()
    {
        const float seconds = 0.3f;
        var noise = new Noise(101);
        var a = new OnePole();
        var b = new OnePole();
        return RenderClipped("Punch Whoosh", seconds, t =>
        {
            // Quick to its peak at 0.06 s (the glove at full speed), a longer tail as it slows.
            float env = t < 0.06f ? t / 0.06f : MathF.Exp(-(t - 0.06f) / 0.07f);
            float cutoff = 300f + 2800f * env;
            return b.Low(a.Low(noise.Next(), cutoff), cutoff) * env;
        }, 0.9f, 3f);
    }

    private static AudioClip Thwack_()
    {
        var noise = new Noise(103);
        var low = new OnePole();
        var hp = new OnePole();
        float phase = 0f;
        return RenderClipped("Punch Thwack", 0.32f, t =>
        {
            float f = 55f + 140f * MathF.Exp(-t / 0.025f);
            phase += MathF.Tau * f / SampleRate;
            float n = noise.Next();
            float thud = MathF.Sin(phase) * MathF.Exp(-t / 0.08f);
            float smack = hp.High(n, 1200f) * MathF.Exp(-t / 0.012f);
            float body = low.Low(n, 700f) * 2.5f * MathF.Exp(-t / 0.03f);
            return MathF.Tanh(2f * (thud + 0.9f * smack + body));
        }, 0.9f, 1.5f);
    }

    private static AudioClip WindUp()
    {
        const float seconds = 0.45f;
        var noise = new Noise(107);
        var hp = new OnePole();
        float phase = 0f;
        return RenderClipped("Punch Wind Up", seconds, t =>
        {
            float k = t / seconds;
            float f = 180f + 320f * k;
            phase += MathF.Tau * f / SampleRate;
            // Clicks quickening from 14 to 30 a second as the spring tightens.
            float rate = 14f + 16f * k;
            float click = t * (14f + 8f * k);
            float since = (click - MathF.Floor(click)) / rate;
            float tick = hp.High(noise.Next(), 2500f) * MathF.Exp(-since / 0.004f);
            float tone = 0.35f * MathF.Sin(phase) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 9f * t)) * MathF.Min(1f, t / 0.05f);
            return tone + 0.8f * tick;
        }, 0.8f, 2f);
    }
}
