using Bonkaroo.Engine.Audio;
using static Bonkaroo.Game.Content.Weapons.HandArmKit;
using static Bonkaroo.Game.Content.Weapons.ArmKit;
using static Bonkaroo.Game.Content.Effects.SoundSynth;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The snake's own sounds. It fires nothing (the head strikes on the arm, see <see cref="SnakeArmModel"/>), and its
/// hits use <see cref="WeaponSounds"/>'.
/// </summary>
public static class SnakeSounds
{
    private static readonly Lazy<AudioClip> _hiss = new(Hiss_);
    private static readonly Lazy<AudioClip> _bite = new(Chomp);

    /// <summary>A hiss: bright breathy noise swelling and fading, 0.6 s.</summary>
    public static AudioClip Hiss => _hiss.Value;

    /// <summary>A chomp: two quick clacks of the jaws on a soft thud, 0.22 s.</summary>
    public static AudioClip Bite => _bite.Value;

    private static AudioClip Hiss_()
    {
        const float seconds = 0.6f;
        var noise = new Noise(211);
        var hp = new OnePole();
        var lp = new OnePole();
        return RenderClipped("Snake Hiss", seconds, t =>
        {
            float x = t / seconds;
            float env = MathF.Min(1f, t / 0.06f) * (1f - x) * (1f - x) * (1f + 0.15f * MathF.Sin(MathF.Tau * 11f * t));
            return lp.Low(hp.High(noise.Next(), 3500f), 8000f) * env;
        }, 0.7f, 2f);
    }

    private static AudioClip Chomp()
    {
        var noise = new Noise(223);
        var hp = new OnePole();
        var low = new OnePole();
        float phase = 0f;
        return RenderClipped("Snake Bite", 0.22f, t =>
        {
            float n = noise.Next();
            float h = hp.High(n, 1800f);
            float s = 0f;
            foreach (float at in new[] { 0f, 0.05f })
            {
                float age = t - at;
                if (age < 0f) continue;
                s += (h * 0.9f + MathF.Sin(MathF.Tau * 520f * age) * 0.6f) * MathF.Exp(-age / 0.01f);
            }
            float f = 80f + 120f * MathF.Exp(-t / 0.02f);
            phase += MathF.Tau * f / SampleRate;
            s += 0.7f * MathF.Sin(phase) * MathF.Exp(-t / 0.05f) + low.Low(n, 500f) * MathF.Exp(-t / 0.04f);
            return MathF.Tanh(1.6f * s);
        }, 0.9f, 2f);
    }
}
