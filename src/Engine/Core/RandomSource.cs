/*
 * Produces repeatable pseudo-random numbers from four 32-bit words of state, and forwards static
 * calls to the current world's generator. Every draw comes down to NextUInt, which advances the
 * state, so the order of calls decides what each caller gets. The shape helpers build on Range and
 * may use a varying number of draws.
 */
using System.Numerics;

namespace Bonkaroo.Engine;

/// <summary>A seedable uniform random source (xoshiro128**), one per world so runs repeat from a seed.</summary>
public sealed class RandomSource
{
    /// <summary>
    /// Together these form the whole state: the same four words give the same sequence from there
    /// on.
    /// </summary>
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => InitState(seed);

    /// <summary>
    /// Restarts the sequence. Each Next call steps x by a fixed increment and mixes the bits, so
    /// neighbouring seeds still give very different words.
    /// </summary>
    public void InitState(int seed)
    {
        // SplitMix32 spreads the seed over the state.
        uint x = (uint)seed;
        uint Next()
        {
            x += 0x9E3779B9u;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
        // An all-zero state would stay zero for good, since xor, shift and rotate of zeros give
        // zero.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        // The result and t are both taken from _s1 before the xors below change it, and each xor
        // uses words already updated by the ones before it.
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    /// <summary>
    /// Bits pushed out at the top come back at the bottom: 0x80000001 rotated by 7 is 0xC0.
    /// </summary>
    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform float in [min, max] (both ends included).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform int in [min, max) (max excluded); returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        // An empty range returns without a draw, so the sequence does not advance.
        if (max <= min) return min;
        // Widened to long because max - min can exceed int. The multiply and shift then scale the
        // draw: Range(3, 13) with a draw of 0x80000000 gives 3 + 5 = 8.
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            // Points are drawn in the enclosing cube until one falls inside the ball, which keeps
            // the density even but makes the number of draws vary.
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // Very short vectors are drawn again, because dividing by a length near zero would
                // lose the direction.
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Quaternion Rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}

/// <summary>The current world's random source, in the shape game code calls it.</summary>
public static class Rng
{
    /// <summary>
    /// Looked up on each call, so a change of World.Current takes effect at once.
    /// </summary>
    private static RandomSource R => World.Current.Random;
    public static float Value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector3 OnUnitSphere => R.OnUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
    public static Quaternion Rotation => R.Rotation;
    public static void InitState(int seed) => R.InitState(seed);
}
