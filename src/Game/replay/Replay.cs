namespace TileRunner.Game.Replays;

/// <summary>
/// One attempt, as a run is its level, its seed and its taps: where it started (level, runner, the progress that
/// changes what a run meets), the content it was played on, the physics step of every tap since the attempt began,
/// and how it went. Re-simulated from its taps it gives the same run, step for step (<see cref="ReplaySimulation"/>).
/// </summary>
public sealed class Replay
{
    /// <summary>The level the attempt started at (1-based).</summary>
    public int Level { get; init; }
    /// <summary>The runner's template name: "0" to "19".</summary>
    public string Character { get; init; } = "0";
    /// <summary>The attempt's own seed: its random draws (the leaps' variants) come from it.</summary>
    public int Seed { get; init; }
    /// <summary>The highest level unlocked when the attempt began ("ValueMaxLevel"): an unlock on the way depends on it.</summary>
    public int MaxLevel { get; init; }
    /// <summary>The once-only unlock swaps already done, one '0' or '1' per unlock ("Unlocked0" … "Unlocked7").</summary>
    public string Unlocked { get; init; } = "00000000";
    public ContentStamp Content { get; init; } = new();
    /// <summary>The physics step (counted from the attempt's first) whose frame read each tap, ascending.</summary>
    public int[] Taps { get; init; } = [];
    public ReplayOutcome Outcome { get; init; } = new();
    public DateTime RecordedUtc { get; init; }
    /// <summary>The assists the attempt was played with ("tap-window"); empty for none.</summary>
    public string[] Assists { get; init; } = [];

    /// <summary>Seconds of game time the attempt lasted.</summary>
    public double Seconds => Outcome.Steps * (double)Engine.Time.fixedDeltaTime;
}

/// <summary>How an attempt ended, and what it had reached.</summary>
public sealed class ReplayOutcome
{
    /// <summary>"died", "finished" (the last level's stop tile), "left" (given up, back to the map) or "cut" (the recording stopped while it ran).</summary>
    public string End { get; init; } = Ends.Cut;
    /// <summary>The level the attempt ended in.</summary>
    public int EndLevel { get; init; }
    /// <summary>Where the runner was at the end (where it fell, for a death).</summary>
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>Physics steps from the attempt's first to its end.</summary>
    public int Steps { get; init; }
    /// <summary>Diamonds caught over the whole attempt.</summary>
    public int Diamonds { get; init; }
    /// <summary>The run's score at the end (a fall clears the counter; this is what it showed before).</summary>
    public int Score { get; init; }
    /// <summary>The start level's goal, when the attempt reached it.</summary>
    public ReplayGoal? Goal { get; init; }
    /// <summary>A fingerprint of the runner's pose, pace and leap variant at every step, bit for bit.</summary>
    public ulong Trace { get; init; }

    public static class Ends
    {
        public const string Died = "died", Finished = "finished", Left = "left", Cut = "cut";
        public static bool Known(string? s) => s is Died or Finished or Left or Cut;
    }

    /// <summary>"died in level 6 at (3.75, 212.5) after 30.4 s, 9 diamonds, score 420"</summary>
    public string Describe()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var secs = (Steps * (double)Engine.Time.fixedDeltaTime).ToString("0.00", inv);
        var where = End switch
        {
            Ends.Died => $"died in level {EndLevel} at ({X.ToString("0.###", inv)}, {Y.ToString("0.###", inv)})",
            Ends.Finished => $"finished the last level ({EndLevel})",
            Ends.Left => $"left in level {EndLevel}",
            _ when Goal is { } g && g.Steps == Steps => $"reached the goal of level {EndLevel - 1}",
            _ => $"still running in level {EndLevel}",
        };
        return $"{where} after {secs} s, {Diamonds} diamonds, score {Score}";
    }
}

/// <summary>The start level's goal: when it was passed, with the level's diamonds and the score there.</summary>
public sealed record ReplayGoal(int Steps, int Diamonds, int Score)
{
    /// <summary>
    /// The better of two runs of a level: more diamonds, then a higher score, then the shorter. Positive when a is
    /// better than b.
    /// </summary>
    public static int Compare(ReplayGoal a, ReplayGoal b)
    {
        if (a.Diamonds != b.Diamonds) return a.Diamonds.CompareTo(b.Diamonds);
        if (a.Score != b.Score) return a.Score.CompareTo(b.Score);
        return b.Steps.CompareTo(a.Steps);
    }
}
