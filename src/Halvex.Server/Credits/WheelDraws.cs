using System.Security.Cryptography;

namespace Halvex.Server.Credits;

/// <summary>
/// Where the lucky wheel's numbers come from: the cryptographic generator, so no player can foresee a
/// spin, or, for a development run of the game that plays a script, a generator started from a seed,
/// so the same script meets the same spins every time.
/// </summary>
public abstract class WheelDraws
{
    /// <summary>The draws of a server for players.</summary>
    public static WheelDraws Unforeseeable { get; } = new CryptographicDraws();

    /// <summary>Draws that repeat for the same seed.</summary>
    public static WheelDraws FromSeed(int seed) => new SeededDraws(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public abstract int Next(int min, int maxExclusive);

    private sealed class CryptographicDraws : WheelDraws
    {
        public override int Next(int min, int maxExclusive) => RandomNumberGenerator.GetInt32(min, maxExclusive);
    }

    private sealed class SeededDraws(int seed) : WheelDraws
    {
        private readonly Random _random = new(seed);
        private readonly Lock _lock = new();

        public override int Next(int min, int maxExclusive)
        {
            lock (_lock) return _random.Next(min, maxExclusive);
        }
    }
}
