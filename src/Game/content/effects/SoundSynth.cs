using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.Content.Effects;

/// <summary>
/// The game's sound effects, made in code: short, punchy and cartoonish. Every call renders a new clip
/// (a few milliseconds of work), so make each once and keep it. Results are deterministic, peak at 0.9, and
/// fade in and out over a few milliseconds so they never click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    private const float Tau = 2f * MathF.PI;

    /// <summary>A bright, quick pop: a ragdoll bonked, a balloon, a bubble.</summary>
    public static AudioClip Pop(float pitch = 1f)
    {
        pitch = ClampPitch(pitch);
        var noise = new Noise(11);
        float phase = 0f;
        return Render("Pop", 0.16f, t =>
        {
            float f = (220f + 800f * MathF.Exp(-t / 0.02f)) * pitch;
            phase += Tau * f / SampleRate;
            return MathF.Sin(phase) * MathF.Exp(-t / 0.035f) + noise.Next() * 0.3f * MathF.Exp(-t / 0.003f);
        });
    }

    /// <summary>A soft, heavy thump: a body hitting the floor, a crate landing.</summary>
    public static AudioClip Thump(float pitch = 1f)
    {
        pitch = ClampPitch(pitch);
        var noise = new Noise(23);
        var low = new OnePole();
        float phase = 0f;
        return Render("Thump", 0.35f, t =>
        {
            float f = (48f + 110f * MathF.Exp(-t / 0.04f)) * pitch;
            phase += Tau * f / SampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.09f);
            float knock = low.Low(noise.Next(), 900f * pitch) * MathF.Exp(-t / 0.012f);
            return MathF.Tanh(1.6f * (body + 1.5f * knock));
        });
    }

    /// <summary>A pane shattering: a crash of noise and a shower of high tinkles.</summary>
    public static AudioClip GlassBreak()
    {
        const int shards = 16;
        var rnd = new Noise(5);
        var start = new float[shards];
        var freq = new float[shards];
        var decay = new float[shards];
        var gain = new float[shards];
        for (int i = 0; i < shards; i++)
        {
            start[i] = (i == 0 ? 0f : 0.45f * rnd.Unit() * rnd.Unit());
            freq[i] = 2400f + 3800f * rnd.Unit();
            decay[i] = 0.025f + 0.06f * rnd.Unit();
            gain[i] = 0.35f + 0.65f * rnd.Unit();
        }
        var noise = new Noise(6);
        var low = new OnePole();
        return Render("GlassBreak", 0.75f, t =>
        {
            float n = noise.Next();
            float crash = (n - low.Low(n, 2500f)) * MathF.Exp(-t / 0.06f);
            float ring = 0f;
            for (int i = 0; i < shards; i++)
            {
                float age = t - start[i];
                if (age < 0f) continue;
                ring += gain[i] * MathF.Sin(Tau * freq[i] * age) * MathF.Exp(-age / decay[i]);
            }
            return 0.9f * crash + 0.35f * ring;
        });
    }

    /// <summary>Air rushing past: a swing, a throw, a ragdoll flung.</summary>
    public static AudioClip Whoosh(float seconds = 0.35f)
    {
        seconds = Math.Clamp(seconds, 0.1f, 2f);
        var noise = new Noise(31);
        var a = new OnePole();
        var b = new OnePole();
        return Render("Whoosh", seconds, t =>
        {
            float x = t / seconds;
            float bell = MathF.Sin(MathF.PI * x);
            float cutoff = 250f + 2300f * bell * bell;
            float s = b.Low(a.Low(noise.Next(), cutoff), cutoff);
            return s * bell * bell;
        });
    }

    /// <summary>A deep cannon shot: a crack, a low boom and a rumble.</summary>
    public static AudioClip CannonBoom()
    {
        var noise = new Noise(47);
        var rumble = new OnePole();
        var rumble2 = new OnePole();
        float phase = 0f;
        return Render("CannonBoom", 1.1f, t =>
        {
            float f = 30f + 60f * MathF.Exp(-t / 0.08f);
            phase += Tau * f / SampleRate;
            float n = noise.Next();
            float boom = MathF.Sin(phase) * MathF.Exp(-t / 0.3f);
            float roar = rumble2.Low(rumble.Low(n, 420f), 420f) * 3f * MathF.Exp(-t / 0.22f);
            float crack = n * MathF.Exp(-t / 0.008f);
            return MathF.Tanh(2.2f * (boom + roar + 0.6f * crack));
        });
    }

    /// <summary>A short interface click.</summary>
    public static AudioClip Click()
    {
        var noise = new Noise(3);
        float phase = 0f;
        return Render("Click", 0.045f, t =>
        {
            phase += Tau * 1900f / SampleRate;
            return (MathF.Sin(phase) > 0 ? 0.6f : -0.6f) * MathF.Exp(-t / 0.006f) + noise.Next() * 0.4f * MathF.Exp(-t / 0.0015f);
        });
    }

    /// <summary>A coin picked up: two quick rising notes.</summary>
    public static AudioClip Coin()
    {
        float phase = 0f;
        return Render("Coin", 0.45f, t =>
        {
            bool second = t >= 0.075f;
            float f = second ? 1318.5f : 987.8f;
            phase += Tau * f / SampleRate;
            float env = second ? MathF.Exp(-(t - 0.075f) / 0.14f) : 1f;
            return Chip(phase) * env;
        });
    }

    /// <summary>A level won: a rising arpeggio into a bright held chord.</summary>
    public static AudioClip WinJingle()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        float[] chord = { 1046.5f, 1318.5f, 1568f };
        const float step = 0.11f;
        float chordAt = step * notes.Length;
        return Render("WinJingle", chordAt + 0.9f, t =>
        {
            float s = 0f;
            for (int i = 0; i < notes.Length; i++)
            {
                float age = t - i * step;
                if (age < 0f || age > 0.45f) continue;
                s += Triangle(notes[i] * age) * MathF.Exp(-age / 0.12f);
            }
            float held = t - chordAt;
            if (held >= 0f)
            {
                float env = MathF.Min(1f, held / 0.01f) * MathF.Exp(-held / 0.35f);
                for (int i = 0; i < chord.Length; i++)
                    s += 0.55f * Triangle(chord[i] * held * (1f + 0.003f * MathF.Sin(Tau * 5.5f * held))) * env;
            }
            return s;
        });
    }

    /// <summary>A squeaky cartoon "ouch": a voice-like yelp that jumps up and falls, with an "ch" at the end.</summary>
    public static AudioClip Squeak(float pitch = 1f)
    {
        pitch = ClampPitch(pitch);
        const float seconds = 0.42f, voiced = 0.34f;
        var f1 = new Resonator();
        var f2 = new Resonator();
        var noise = new Noise(77);
        var hiss = new OnePole();
        float phase = 0f;
        return Render("Squeak", seconds, t =>
        {
            float s = 0f;
            if (t < voiced)
            {
                // pitch: a quick jump up, then a long fall; a little vibrato
                float contour = t < 0.06f ? 360f + 300f * (t / 0.06f) : 660f - 380f * ((t - 0.06f) / (voiced - 0.06f));
                float f0 = contour * pitch * (1f + 0.02f * MathF.Sin(Tau * 7f * t));
                phase += f0 / SampleRate;
                phase -= MathF.Floor(phase);
                float saw = 2f * phase - 1f;
                // vowel from "a" to "u": formants glide down
                float x = t / voiced;
                float formant1 = (850f - 450f * x) * MathF.Sqrt(pitch);
                float formant2 = (1350f - 500f * x) * MathF.Sqrt(pitch);
                float voice = f1.Band(saw, formant1, 6f) + 0.6f * f2.Band(saw, formant2, 8f);
                float env = MathF.Min(1f, t / 0.012f) * MathF.Min(1f, (voiced - t) / 0.04f);
                s += voice * env;
            }
            if (t > voiced - 0.02f)
            {
                float n = noise.Next();
                float age = t - (voiced - 0.02f);
                s += 0.35f * (n - hiss.Low(n, 3000f)) * MathF.Min(1f, age / 0.01f) * MathF.Exp(-age / 0.03f);
            }
            return s;
        });
    }

    // ---------------------------------------------------------------- helpers

    private static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.25f, 4f) : 1f;

    /// <summary>
    /// Renders <paramref name="wave"/> at t = i / <see cref="SampleRate"/> (called in time order, so it may keep
    /// state; NaN and infinities become silence), fades the ends and scales the peak to <paramref name="peak"/>
    /// (0.9, the cannon's loudness, unless a sound should sit lower). A <paramref name="drive"/> above 0 first
    /// rounds the loudest moments off (tanh), so a noisy sound with a few tall spikes is not left far quieter
    /// than a tonal one of the same peak.
    /// </summary>
    internal static AudioClip Render(string name, float seconds, Func<float, float> wave, float peak = 0.9f, float drive = 0f)
    {
        var buffer = new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];
        for (int i = 0; i < buffer.Length; i++)
        {
            float s = wave(i / (float)SampleRate);
            buffer[i] = float.IsFinite(s) ? s : 0f;
        }
        float top = FadeEnds(buffer);
        if (drive > 0f && top > 1e-6f)
        {
            float norm = 1f / top, out1 = 1f / MathF.Tanh(drive);
            top = 0f;
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] = MathF.Tanh(drive * buffer[i] * norm) * out1;
                top = MathF.Max(top, MathF.Abs(buffer[i]));
            }
        }
        return Scaled(name, buffer, top, peak);
    }

    /// <summary>
    /// Like <see cref="Render"/>, but samples through <see cref="AudioClip.Synthesize"/> (t = i × (1 / rate)) and
    /// clips the raw wave to ±1 before the fade and the peak: the punch, web hand, whip, snake and portal sounds
    /// were tuned that way. A <paramref name="drive"/> above 1 rounds the loudest moments off (tanh, its peak
    /// taken as exactly 1), so a thin noisy sound carries about as loud as the saturated cannon shot.
    /// </summary>
    internal static AudioClip RenderClipped(string name, float seconds, Func<float, float> wave, float peak = 0.9f, float drive = 1f)
    {
        var buffer = AudioClip.Synthesize(name, seconds, t => { float s = wave(t); return float.IsFinite(s) ? s : 0f; }, SampleRate).Samples.ToArray();
        float top = FadeEnds(buffer);
        if (drive > 1f && top > 1e-6f)
        {
            float k = drive / top, norm = 1f / MathF.Tanh(drive);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * k) * norm;
            top = 1f;
        }
        return Scaled(name, buffer, top, peak);
    }

    /// <summary>Fades the ends of <paramref name="buffer"/> in over 2 ms and out over 8 ms, so it never clicks; returns its peak after.</summary>
    private static float FadeEnds(float[] buffer)
    {
        int n = buffer.Length;
        int fadeIn = Math.Min(n / 4, SampleRate * 2 / 1000);
        int fadeOut = Math.Min(n / 4, SampleRate * 8 / 1000);
        float top = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = buffer[i];
            if (i < fadeIn) s *= i / (float)fadeIn;
            int fromEnd = n - 1 - i;
            if (fromEnd < fadeOut) s *= fromEnd / (float)fadeOut;
            buffer[i] = s;
            top = MathF.Max(top, MathF.Abs(s));
        }
        return top;
    }

    /// <summary>The clip of <paramref name="buffer"/> scaled from its peak <paramref name="top"/> to <paramref name="peak"/> (silence stays silent).</summary>
    private static AudioClip Scaled(string name, float[] buffer, float top, float peak)
    {
        float gain = top > 1e-6f ? peak / top : 0f;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return new AudioClip(name, SampleRate, buffer);
    }

    /// <summary>A square-ish tone with the corners taken off (an old console's voice).</summary>
    private static float Chip(float phase)
    {
        float s = MathF.Sin(phase);
        return 0.6f * MathF.Tanh(4f * s) + 0.4f * s;
    }

    /// <summary>A triangle wave of <paramref name="cycles"/> (frequency times time).</summary>
    private static float Triangle(float cycles)
    {
        float p = cycles - MathF.Floor(cycles);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>A small repeatable noise source (xorshift).</summary>
    internal sealed class Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed * 2654435761u | 1u;

        /// <summary>-1..1.</summary>
        public float Next() => Unit() * 2f - 1f;

        /// <summary>0..1.</summary>
        public float Unit()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>A one-pole low-pass filter (cutoffs held below the top of the band); <see cref="High"/> is what it takes away.</summary>
    internal sealed class OnePole
    {
        private float _y;

        public float Low(float x, float cutoff)
        {
            float a = 1f - MathF.Exp(-Tau * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
            _y += a * (x - _y);
            return _y;
        }

        public float High(float x, float cutoff) => x - Low(x, cutoff);
    }

    /// <summary>A two-pole band-pass filter (constant peak gain), retuned every sample so formants can glide.</summary>
    internal sealed class Resonator
    {
        private float _x1, _x2, _y1, _y2;

        public float Band(float x, float centre, float q)
        {
            float w = Tau * MathF.Min(centre, SampleRate * 0.45f) / SampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            float y = (alpha * x - alpha * _x2 + 2f * MathF.Cos(w) * _y1 - (1f - alpha) * _y2) / a0;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
