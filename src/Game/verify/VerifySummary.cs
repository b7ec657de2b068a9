/*
 * Condenses the level reports of one batch into totals for printing. Of makes one pass per figure
 * over the finished list, then picks the level with the tightest tap window, and last derives the
 * speed and the verdict from figures already set. Finished and Failed are counted by separate
 * tests, so they need not add up to Levels.
 */
namespace TileRunner.Game.Verify;

/// <summary>The figures of a batch of verified levels, as verify-levels prints them.</summary>
public sealed class VerifySummary
{
    public int Levels { get; set; }
    public int Finished { get; set; }
    public int Failed { get; set; }
    public int Diamonds { get; set; }
    public int DiamondsHeld { get; set; }
    public int Taps { get; set; }
    public int Windows { get; set; }
    public int UnsafeTaps { get; set; }
    public int ViewFaults { get; set; }
    public double WorstWindow { get; set; }
    public string WorstWindowAt { get; set; } = "";
    public double TotalGameSeconds { get; set; }
    public double SimulatedSeconds { get; set; }
    public double WallSeconds { get; set; }
    /// <summary>Game seconds of the levels verified per second of wall time.</summary>
    public double RealTimeFactor { get; set; }
    public int Workers { get; set; }
    public bool Ok { get; set; }

    public static VerifySummary Of(IReadOnlyList<LevelReport> reports, double wall, int workers)
    {
        var s = new VerifySummary
        {
            Levels = reports.Count,
            Finished = reports.Count(r => r.Finished),
            Failed = reports.Count(r => !r.Ok),
            Diamonds = reports.Sum(r => r.Diamonds),
            DiamondsHeld = reports.Sum(r => r.DiamondsHeld),
            Taps = reports.Sum(r => r.Taps),
            Windows = reports.Sum(r => r.Windows),
            UnsafeTaps = reports.Sum(r => r.UnsafeTaps),
            ViewFaults = reports.Sum(r => r.ViewFaults),
            TotalGameSeconds = Math.Round(reports.Sum(r => r.GameSeconds), 2),
            SimulatedSeconds = Math.Round(reports.Sum(r => r.SimulatedSeconds), 1),
            WallSeconds = Math.Round(wall, 2),
            Workers = workers,
        };
        // Levels without windows or not finished are left out of the comparison. On a tie the
        // first report in the list wins; if none qualifies, the window stays 0 and its place
        // empty.
        var worst = reports.Where(r => r.Windows > 0 && r.Finished).MinBy(r => r.NarrowestWindow);
        if (worst is not null)
        {
            s.WorstWindow = worst.NarrowestWindow;
            s.WorstWindowAt = $"level {worst.Level}: {worst.NarrowestWindowAt}";
        }
        // Uses the rounded total: 600 game seconds in 40 wall seconds give 15. A zero wall time
        // gives 0 instead of dividing.
        s.RealTimeFactor = wall > 0 ? Math.Round(s.TotalGameSeconds / wall, 1) : 0;
        // An empty batch has no failures, yet must not pass.
        s.Ok = s.Failed == 0 && reports.Count > 0;
        return s;
    }
}
