namespace TileRunner.Game.Verify;

/// <summary>
/// A person's hand: every tap aimed at the middle of the span over which a tile lies under the look-ahead line,
/// landing off it by a normal error of the given spread. A tap that lands before the span falls on plain ground
/// and does nothing; one after it comes once the line has left the tile: either way the window is missed.
/// Seeded, with a generator of its own, so the same seed gives the same taps on every machine and runtime.
/// </summary>
public sealed class HumanPlayer
{
    public enum Miss { None, Early, Late }

    /// <summary>Where one tap landed: the frame of the span (from 0) it acts on, or a miss; its error in seconds.</summary>
    public readonly record struct Tap(int Index, Miss Miss, double Error);

    private ulong _state;
    private double? _spare;

    public HumanPlayer(double spreadSeconds, ulong seed)
    {
        if (!(spreadSeconds >= 0) || double.IsInfinity(spreadSeconds)) throw new ArgumentOutOfRangeException(nameof(spreadSeconds), "the spread is a duration of 0 or more seconds");
        Spread = spreadSeconds;
        _state = seed;
    }

    /// <summary>Standard deviation of a tap's timing, seconds.</summary>
    public double Spread { get; }

    /// <summary>
    /// One tap at a span of <paramref name="spanFrames"/> frames of <paramref name="frameTime"/> seconds. Frame i of
    /// the span covers [i, i + 1) frame times from the span's start; the aim is its middle.
    /// </summary>
    public Tap Aim(int spanFrames, float frameTime = LevelRun.FrameTime)
    {
        var error = Spread * Gaussian();
        if (spanFrames <= 0) return new Tap(-1, Miss.Late, error);
        var at = spanFrames * (double)frameTime / 2 + error;
        var index = (int)Math.Floor(at / frameTime);
        if (at < 0) return new Tap(-1, Miss.Early, error);
        if (index >= spanFrames) return new Tap(-1, Miss.Late, error);
        return new Tap(index, Miss.None, error);
    }

    // SplitMix64: small, fast and the same everywhere.
    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in (0, 1): never 0, so the logarithm below stays finite.</summary>
    private double Uniform() => ((Next() >> 11) + 0.5) / (1UL << 53);

    /// <summary>A standard normal draw (Box–Muller, the second value of each pair kept for the next call).</summary>
    private double Gaussian()
    {
        if (_spare is { } s)
        {
            _spare = null;
            return s;
        }
        var r = Math.Sqrt(-2 * Math.Log(Uniform()));
        var a = 2 * Math.PI * Uniform();
        _spare = r * Math.Sin(a);
        return r * Math.Cos(a);
    }
}
