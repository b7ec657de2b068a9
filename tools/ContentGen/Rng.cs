namespace TileRunner.ContentGen;

/// <summary>
/// Small deterministic generator (SplitMix64). Everything random in the content comes from one of
/// these, seeded from <see cref="ContentGenerator.Seed"/> plus a per-item salt, so output never
/// depends on the runtime's own Random implementation.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public static Rng For(string salt)
    {
        ulong h = 1469598103934665603UL;
        foreach (var ch in salt) { h ^= ch; h *= 1099511628211UL; }
        return new Rng(ContentGenerator.Seed ^ h);
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);

    /// <summary>Uniform in [-1, 1), for noise sources.</summary>
    public double Signed() => NextDouble() * 2.0 - 1.0;
}
