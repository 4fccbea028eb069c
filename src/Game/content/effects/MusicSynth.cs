using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.Content.Effects;

/// <summary>
/// The game's two background loops, composed and rendered in code: a cheerful 24-second tune for the menu
/// (120 bpm, 12 bars in C major) and a bouncier 27.4-second one for the arenas (140 bpm, 16 bars). Each loop is a
/// whole number of beats that is also a whole number of samples (48 beats at 120 bpm = 529 200 samples at
/// 22 050 Hz, 64 beats at 140 bpm = 604 800), and every note is mixed into a ring of that length: a tail that rings
/// past the end is added at the start, so the last sample leads into the first as any two neighbours do and the
/// loop has no seam, no click and no fade. Peaks are scaled to 0.9 like the effects; the player sets the level.
/// Rendering one takes about a tenth of a second, so each is made once and kept.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;
    private const float Tau = 2f * MathF.PI;

    // Chords as MIDI roots with their quality: 0 major, 1 minor.
    private readonly record struct Chord(int Root, int Minor);

    private static readonly Chord C = new(48, 0), G = new(43, 0), Am = new(45, 1), F = new(41, 0), Dm = new(50, 1), Em = new(52, 1);

    /// <summary>The menu's tune: a sunny piano-ish lead over soft chords, a walking bass, a light kick and shaker.</summary>
    public static AudioClip MenuLoop()
    {
        const float bpm = 120f;
        Chord[] bars = { C, G, Am, F, C, G, Am, F, Dm, G, C, G };
        var song = new Ring("Menu Music", bars.Length * 4, bpm);
        // The tune, in eighths (scale steps of C major from middle C; -99 rests), two bars a line.
        int[][] tune =
        {
            new[] { 4, -99, 2, 4, 5, 4, 2, 0 },  new[] { 1, -99, -1, 1, 2, -99, 4, -99 },
            new[] { 0, -99, 2, 4, 7, 6, 5, 4 },  new[] { 3, -99, 2, 3, 5, -99, -99, -99 },
            new[] { 4, -99, 2, 4, 5, 4, 2, 0 },  new[] { 1, -99, -1, 1, 4, -99, 6, -99 },
            new[] { 7, -99, 6, 5, 4, 2, 0, 2 },  new[] { 3, -99, 5, -99, 5, 4, 3, -99 },
            new[] { 1, 2, 3, 5, 3, 2, 1, -99 },  new[] { 4, -99, 3, -99, 1, -99, -1, -99 },
            new[] { 0, 2, 4, 7, 4, 2, 0, 4 },    new[] { 6, -99, 4, -99, 1, -99, 4, -99 },
        };
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float b0 = bar * 4f;
            var ch = bars[bar];
            // soft chord on each half bar
            for (int h = 0; h < 2; h++) song.Chord(b0 + h * 2, ch, 60 - 12, 1.9f, 0.16f);
            // walking bass: root, fifth, octave, fifth
            int[] walk = { 0, 7, 12, 7 };
            for (int q = 0; q < 4; q++) song.Bass(b0 + q, ch.Root - 12 + walk[q], 0.8f, 0.42f);
            // the tune
            for (int e = 0; e < 8; e++)
            {
                int step = tune[bar][e];
                if (step == -99) continue;
                song.Lead(b0 + e * 0.5f, Major(step) + 60, 0.45f, 0.34f, bright: 0.35f);
            }
            // kick on 1 and 3, a shaker on the off-beats
            song.Kick(b0, 0.5f);
            song.Kick(b0 + 2, 0.42f);
            for (int e = 1; e < 8; e += 2) song.Hat(b0 + e * 0.5f, 0.09f, 0.05f);
        }
        return song.Finish();
    }

    /// <summary>The arenas' tune: bouncing octave bass, claps on 2 and 4, a chirpy syncopated lead.</summary>
    public static AudioClip ArenaLoop()
    {
        const float bpm = 140f;
        Chord[] bars = { C, Am, F, G, C, Am, F, G, F, G, Em, Am, F, G, C, G };
        var song = new Ring("Arena Music", bars.Length * 4, bpm);
        // The riff, sixteen sixteenths a bar (scale steps; -99 rests); the second half answers the first.
        int[] riffA = { 0, -99, -99, 2, -99, -99, 4, -99, 5, -99, 4, -99, 2, -99, 0, -99 };
        int[] riffB = { 4, -99, -99, 5, -99, -99, 7, -99, 9, -99, 7, 6, 7, -99, -99, -99 };
        int[] riffC = { 7, -99, 6, -99, 5, -99, 4, -99, 5, -99, -99, 4, 2, -99, 1, -99 };
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float b0 = bar * 4f;
            var ch = bars[bar];
            // octave-jumping bass on every eighth
            for (int e = 0; e < 8; e++)
                song.Bass(b0 + e * 0.5f, ch.Root - 12 + (e % 2 == 1 ? 12 : 0), 0.38f, 0.4f);
            // stabs on the off-beats
            for (int q = 0; q < 4; q++) song.Chord(b0 + q + 0.5f, ch, 60, 0.22f, 0.11f);
            int[] riff = bar >= 8 ? riffC : bar % 2 == 0 ? riffA : riffB;
            int shift = ch.Root % 12 == 9 || ch.Root % 12 == 4 ? -2 : 0; // lean the riff onto the minor bars
            for (int s = 0; s < 16; s++)
            {
                if (riff[s] == -99) continue;
                song.Lead(b0 + s * 0.25f, Major(riff[s] + shift) + 72, 0.2f, 0.24f, bright: 0.7f);
            }
            // four on the floor, claps on 2 and 4, hats on the eighths
            for (int q = 0; q < 4; q++) song.Kick(b0 + q, 0.55f);
            song.Clap(b0 + 1, 0.28f);
            song.Clap(b0 + 3, 0.28f);
            for (int e = 0; e < 8; e++) song.Hat(b0 + e * 0.5f, e % 2 == 1 ? 0.1f : 0.05f, 0.035f);
        }
        return song.Finish();
    }

    /// <summary>A step of C major (0 = C, 7 = the C above; negatives go below) as semitones.</summary>
    private static int Major(int step)
    {
        int[] scale = { 0, 2, 4, 5, 7, 9, 11 };
        int octave = (int)MathF.Floor(step / 7f);
        int i = step - octave * 7;
        return octave * 12 + scale[i];
    }

    private static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A loop buffer whose notes wrap around its end.</summary>
    private sealed class Ring
    {
        private readonly string _name;
        private readonly float[] _buffer;
        private readonly float _samplesPerBeat;
        private uint _noise = 0x9E3779B9u;

        public Ring(string name, int beats, float bpm)
        {
            _name = name;
            _samplesPerBeat = SampleRate * 60f / bpm;
            // whole beats of whole samples: 120 and 140 bpm give 11 025 and 9 450 samples a beat
            _buffer = new float[(int)MathF.Round(beats * _samplesPerBeat)];
        }

        public int Length => _buffer.Length;

        private int At(float beat) => (int)MathF.Round(beat * _samplesPerBeat);

        private void Add(int start, int i, float s) => _buffer[(start + i) % _buffer.Length] += s;

        private float Noise()
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            return (_noise >> 8) * (2f / 16777216f) - 1f;
        }

        /// <summary>A plucked, slightly square lead; <paramref name="beats"/> held, then a short release.</summary>
        public void Lead(float beat, int midi, float beats, float gain, float bright)
        {
            int start = At(beat);
            int held = At(beats);
            int n = held + SampleRate / 8;
            float f = Hz(midi);
            float phase = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                phase += f / SampleRate;
                phase -= MathF.Floor(phase);
                float tri = 4f * MathF.Abs(phase - 0.5f) - 1f;
                float sq = phase < 0.5f ? 1f : -1f;
                float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * t) * MathF.Min(1f, t / 0.2f);
                phase += f * (vib - 1f) / SampleRate;
                float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.45f);
                if (i > held) env *= MathF.Max(0f, 1f - (i - held) / (float)(n - held));
                Add(start, i, gain * env * ((1f - bright) * tri + bright * 0.55f * sq));
            }
        }

        /// <summary>A warm triad (root, third, fifth) around <paramref name="baseMidi"/>.</summary>
        public void Chord(float beat, Chord chord, int baseMidi, float beats, float gain)
        {
            int root = chord.Root % 12 + baseMidi;
            int[] notes = { root, root + (chord.Minor == 1 ? 3 : 4), root + 7 };
            int start = At(beat);
            int held = At(beats);
            int n = held + SampleRate / 10;
            foreach (var m in notes)
            {
                float f = Hz(m);
                float p1 = 0f, p2 = 0f;
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    p1 += f / SampleRate;
                    p2 += f * 1.003f / SampleRate;
                    p1 -= MathF.Floor(p1);
                    p2 -= MathF.Floor(p2);
                    float s = 0.5f * (4f * MathF.Abs(p1 - 0.5f) - 1f) + 0.5f * MathF.Sin(Tau * p2);
                    float env = MathF.Min(1f, t / 0.015f) * (0.6f + 0.4f * MathF.Exp(-t / 0.15f));
                    if (i > held) env *= MathF.Max(0f, 1f - (i - held) / (float)(n - held));
                    Add(start, i, gain * env * s / notes.Length);
                }
            }
        }

        /// <summary>A round bass note: a sine with a touch of its octave, short and punchy.</summary>
        public void Bass(float beat, int midi, float beats, float gain)
        {
            int start = At(beat);
            int held = At(beats);
            int n = held + SampleRate / 40;
            float f = Hz(midi);
            float phase = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                phase += Tau * f / SampleRate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.5f);
                if (i > held) env *= MathF.Max(0f, 1f - (i - held) / (float)(n - held));
                Add(start, i, gain * env * MathF.Tanh(1.6f * (MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase))));
            }
        }

        /// <summary>A soft kick: a sine falling from 130 to 50 Hz.</summary>
        public void Kick(float beat, float gain)
        {
            int start = At(beat);
            int n = SampleRate / 5;
            float phase = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                phase += Tau * (50f + 80f * MathF.Exp(-t / 0.03f)) / SampleRate;
                float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.07f) * (1f - i / (float)n);
                Add(start, i, gain * env * MathF.Sin(phase));
            }
        }

        /// <summary>A shaker or hat: bright noise for <paramref name="seconds"/>.</summary>
        public void Hat(float beat, float gain, float seconds)
        {
            int start = At(beat);
            int n = (int)(seconds * SampleRate * 3f);
            float low = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float x = Noise();
                low += 0.35f * (x - low);
                float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / seconds) * (1f - i / (float)n);
                Add(start, i, gain * env * (x - low));
            }
        }

        /// <summary>A hand clap: three quick bursts of noise and a short tail.</summary>
        public void Clap(float beat, float gain)
        {
            int start = At(beat);
            int n = SampleRate / 6;
            float low = 0f, band = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float x = Noise();
                low += 0.5f * (x - low);
                band += 0.25f * ((x - low) - band);
                float burst = t < 0.03f ? MathF.Exp(-(t % 0.01f) / 0.003f) : MathF.Exp(-(t - 0.03f) / 0.05f);
                float env = MathF.Min(1f, t / 0.001f) * burst * (1f - i / (float)n);
                Add(start, i, gain * env * band * 2.5f);
            }
        }

        public AudioClip Finish()
        {
            float peak = 0f;
            foreach (var s in _buffer) peak = MathF.Max(peak, MathF.Abs(s));
            float k = peak > 1e-6f ? 0.9f / peak : 0f;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= k;
            return new AudioClip(_name, SampleRate, _buffer);
        }
    }
}
