using Bonkaroo.Engine;

namespace Bonkaroo.Platform;

/// <summary>
/// The dice of the stand-ins (ad fill and failure draws, the advertising id of a fresh install), seeded from the
/// world's seed so the same <c>--seed</c> and flags give the same ads. A stream of its own: drawing from it never
/// moves the game's <see cref="World.Random"/>, so the game plays the same with or without the services. Safe from
/// any thread (the window's real-time callbacks draw from pool threads).
/// </summary>
public sealed class StandInRandom
{
    // Mixed into the world's seed so the stream is not the game's own.
    private const int Salt = 0x5EED57A1;

    private static readonly WorldLocal<StandInRandom> Slot = new(static () => new StandInRandom(World.CurrentOrNull?.Seed ?? 0));

    private readonly object _gate = new();
    private readonly RandomSource _source;

    public StandInRandom(int seed) => _source = new RandomSource(unchecked(seed * -1640531535 ^ Salt));

    /// <summary>The current world's dice (a fresh world starts them from its seed).</summary>
    public static StandInRandom Current => Slot.Value;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble()
    {
        lock (_gate)
        {
            ulong bits = ((ulong)_source.NextUInt() << 32) | _source.NextUInt();
            return (bits >> 11) * (1.0 / (1UL << 53));
        }
    }
}
