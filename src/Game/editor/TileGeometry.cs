namespace TileRunner.Game.Editor;

/// <summary>
/// The editor's rules for a player's level: the sizes and paces every level shares (<see cref="TileMeasures"/>,
/// <see cref="PaceTable"/>, the very ones the shipped levels are laid out with), and a jump's window fitted to the pace
/// so the leap clears its gap and lands before the next tile. So a tile painted there plays as the same tile in a
/// shipped level does.
/// </summary>
public static class TileGeometry
{
    public const double Cell = TileMeasures.Cell;
    public const double RunnerHalf = TileMeasures.RunnerHalf;
    public const double ProbeAhead = TileMeasures.ProbeAhead;
    public const double SolidLatency = TileMeasures.SolidLatency;
    public const double Tolerance = TileMeasures.Tolerance;
    public const double ArrowNear = TileMeasures.ArrowNear;
    public const double ArrowFar = TileMeasures.ArrowFar;
    public const double MaxInset = TileMeasures.MaxInset;
    /// <summary>The inset a newly painted jump's gap box starts from; fitting widens it when the window needs.</summary>
    public const double DefaultInset = 0.3;
    /// <summary>The longest gap a leap can clear at the game's paces.</summary>
    public const int MaxGap = 2;

    /// <summary>The shortest tap window a level at this place should leave, seconds.</summary>
    public static double MinWindow(int level) => TileMeasures.MinWindow(level);

    public static readonly PaceRange Entry = PaceTable.Entry;
    public static readonly PaceRange Snail = PaceTable.Snail;

    /// <summary>The pace after entering zone z at "ValuePlayLevel" p, coming in with pace <paramref name="before"/>.</summary>
    public static PaceRange After(ZoneKind z, int p, PaceRange before) => PaceTable.After(z.Theme, p, before);

    /// <summary>The whole physics steps a window of this length always holds at this speed, as seconds.</summary>
    public static double Seconds(double length, double speed) => TileMeasures.Seconds(length, speed);

    /// <summary>
    /// The widest jump window the pace allows for a gap: the gap's own inset first, then larger ones. Returns the
    /// inset and window (probe positions from the jump cell's near edge), or null when none gives the level's minimum.
    /// </summary>
    public static (double Inset, double W0, double W1)? FitJump(int gap, double inset, PaceRange pace, double minWindow)
    {
        for (var step = 0; inset + 0.05 * step <= MaxInset + 1e-9; step++)
        {
            var m = Math.Round(inset + 0.05 * step, 3);
            var w = Window(gap, m, pace);
            if (w == null || Seconds(w.Value.W1 - w.Value.W0, pace.VHi) < minWindow) continue;
            return (m, w.Value.W0, w.Value.W1);
        }
        return null;
    }

    /// <summary>The jump window for both the player's pace and the snail's.</summary>
    public static (double W0, double W1)? Window(int g, double m, PaceRange pace)
    {
        var gapLength = g * Cell;
        double w0 = 0, w1 = Cell;
        foreach (var r in (ReadOnlySpan<PaceRange>)[pace, Snail])
        {
            w1 = Math.Min(w1, Cell + m + ProbeAhead - RunnerHalf - r.VHi * SolidLatency - Tolerance);
            w0 = Math.Max(w0, Cell + gapLength - m + ProbeAhead + RunnerHalf - r.LeapMin + Tolerance);
        }
        w0 = Math.Ceiling(w0 * 1000 - 1e-6) / 1000;
        w1 = Math.Floor(w1 * 1000 + 1e-6) / 1000;
        return w1 <= w0 ? null : (w0, w1);
    }
}
