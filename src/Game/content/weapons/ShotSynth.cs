using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// Synthesis helpers for the paint ball, throwing star and bow sounds: a repeatable noise, simple filters and a
/// render that fades the ends (no clicks) and scales the peak, like the game's other effects.
/// </summary>
internal static class ShotSynth
{
    public const int SampleRate = 22050;
    public const float Tau = 2f * MathF.PI;

    /// <summary>
    /// Renders <paramref name="wave"/> (called in time order, so it may keep state), fades the ends and scales the
    /// peak to <paramref name="peak"/>. A <paramref name="drive"/> above 0 first rounds the loudest moments off
    /// (tanh), so a noisy sound with a few tall spikes is not left far quieter than a tonal one of the same peak.
    /// </summary>
    public static AudioClip Render(string name, float seconds, float peak, Func<float, float> wave, float drive = 0f)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        var buffer = new float[n];
        int fadeIn = Math.Min(n / 4, SampleRate * 2 / 1000);
        int fadeOut = Math.Min(n / 4, SampleRate * 8 / 1000);
        float max = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = wave(i / (float)SampleRate);
            if (!float.IsFinite(s)) s = 0f;
            if (i < fadeIn) s *= i / (float)fadeIn;
            int fromEnd = n - 1 - i;
            if (fromEnd < fadeOut) s *= fromEnd / (float)fadeOut;
            buffer[i] = s;
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (drive > 0f && max > 1e-6f)
        {
            float norm = 1f / max, out1 = 1f / MathF.Tanh(drive);
            max = 0f;
            for (int i = 0; i < n; i++)
            {
                buffer[i] = MathF.Tanh(drive * buffer[i] * norm) * out1;
                max = MathF.Max(max, MathF.Abs(buffer[i]));
            }
        }
        float gain = max > 1e-6f ? peak / max : 0f;
        return AudioClip.Synthesize(name, n / (float)SampleRate, t =>
        {
            int i = Math.Min(n - 1, (int)MathF.Round(t * SampleRate));
            return buffer[i] * gain;
        }, SampleRate);
    }

    /// <summary>A small repeatable noise source (xorshift), -1..1.</summary>
    public sealed class Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed * 2654435761u | 1u;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter; the high-pass is what it leaves.</summary>
    public sealed class OnePole
    {
        private float _y;

        public float Low(float x, float cutoff)
        {
            float a = 1f - MathF.Exp(-Tau * cutoff / SampleRate);
            _y += a * (x - _y);
            return _y;
        }

        public float High(float x, float cutoff) => x - Low(x, cutoff);
    }

    /// <summary>A two-pole band-pass (constant peak gain), retunable every sample.</summary>
    public sealed class Resonator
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
