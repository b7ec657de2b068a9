namespace TileRunner.Engine;

/// <summary>
/// Every random draw of a game, from the one seed its runtime was started with. Each kind of draw has a stream of
/// its own, made from the seed and the kind's name, so a kind that draws more (or a new kind) never changes what the
/// others draw: the same seed and the same taps give the same run, draw for draw. A stream lives as long as the
/// runtime, across scene loads.
/// </summary>
public sealed class Dice
{
    private readonly Dictionary<string, Random> _streams = new(StringComparer.Ordinal);

    public Dice(int seed) => Seed = seed;

    /// <summary>The seed every stream comes from.</summary>
    public int Seed { get; }

    /// <summary>The stream of one kind of draw ("roster", "flight"), made on first use.</summary>
    public Random Stream(string kind)
    {
        if (!_streams.TryGetValue(kind, out var r))
        {
            r = new Random(StreamSeed(Seed, kind));
            _streams[kind] = r;
        }
        return r;
    }

    /// <summary>
    /// Starts a kind's stream afresh from a seed of its own: a run's draws begin at each attempt from the attempt's
    /// seed, so a replay of the attempt draws them again. Whoever took the stream before keeps the old one.
    /// </summary>
    public Random Restart(string kind, int seed)
    {
        var r = new Random(StreamSeed(seed, kind));
        _streams[kind] = r;
        return r;
    }

    /// <summary>The current runtime's stream of a kind; a stream of seed 0 when no runtime runs (a component made outside a game).</summary>
    public static Random For(string kind) =>
        GameRuntime.CurrentOrNull?.Dice.Stream(kind) ?? new Random(StreamSeed(0, kind));

    /// <summary>
    /// A seed for a launch that names none: different from launch to launch. It needs no secrecy: the shared
    /// generator's system seed serves, where the cryptographic one loaded the system's crypto library at every start.
    /// </summary>
    public static int Fresh() => Random.Shared.Next(int.MaxValue);

    // FNV-1a over the seed and the name: the same on every machine and every run, unlike string hash codes.
    private static int StreamSeed(int seed, string kind)
    {
        var h = 2166136261u;
        for (var i = 0; i < 4; i++)
        {
            h ^= (uint)(seed >> (8 * i)) & 0xff;
            h *= 16777619u;
        }
        foreach (var c in kind)
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)(h & 0x7fffffff);
    }
}
