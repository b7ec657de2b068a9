using System.Collections.Immutable;

namespace TileRunner.Game.Editor;

/// <summary>The span of running speeds v and animator speeds a the runner may have over a stretch of path.</summary>
public readonly record struct PaceRange(double VLo, double VHi, double ALo, double AHi)
{
    /// <summary>Shortest and longest leap: v · flight clip / a.</summary>
    public double LeapMin => TileGeometry.FlightClip * VLo / AHi;
    public double LeapMax => TileGeometry.FlightClip * VHi / ALo;

    public static PaceRange Exactly(double v, double a) => new(v, v, a, a);
}

/// <summary>
/// The sizes every level shares, as the shipped levels are laid out: square cells, an arrow's window (the span of
/// look-ahead probe positions where a turn keeps the runner inside the new corridor), a jump's window fitted to the
/// pace so the leap clears its gap and lands before the next tile, and the running pace each colour zone gives at a
/// level's place in the game. The editor builds a player's level with the same rules, so a tile painted there plays
/// as the same tile in a shipped level does.
/// </summary>
public static class TileGeometry
{
    public const double Cell = 1.25;
    public const double RunnerHalf = 0.136;
    public const double ProbeAhead = 0.2;
    public const double FlightClip = 1.5;
    public const double SolidLatency = 0.07;
    public const double LandLatency = 0.05;
    public const double Tolerance = 0.004;
    public const double ArrowNear = -Cell / 2 + RunnerHalf + ProbeAhead + Tolerance;
    public const double ArrowFar = Cell / 2 - RunnerHalf + ProbeAhead - Tolerance;
    public const double MinInset = 0.1;
    public const double MaxInset = 0.45;
    /// <summary>The inset a newly painted jump's gap box starts from; fitting widens it when the window needs.</summary>
    public const double DefaultInset = 0.3;
    /// <summary>The longest gap a leap can clear at the game's paces.</summary>
    public const int MaxGap = 2;

    /// <summary>The shortest tap window a level at this place should leave, seconds.</summary>
    public static double MinWindow(int level) => level <= 10 ? 0.25 : 0.15;

    public const double FreshSpeed = 2.9;
    public const double SlowSpeed = 2.6;
    public static readonly PaceRange Entry = new(SlowSpeed, FreshSpeed, 1, 1);
    public static readonly PaceRange Snail = new(SlowSpeed, FreshSpeed, 1, 1);

    /// <summary>(theme, first P, last P, running speed, animator speed): the pace table of the colour themes.</summary>
    private static readonly ImmutableArray<(int Theme, int From, int To, double V, double A)> Rows =
    [
        (0, 2, 2, 3.5, 1.22), (0, 9, 15, 3.7, 1.3), (0, 16, 22, 4.1, 1.4), (0, 23, int.MaxValue, 4.35, 1.9),
        (1, 3, 3, 3.2, 1.14), (1, 10, 16, 3.7, 1.3), (1, 17, 38, 4.1, 1.6), (1, 39, int.MaxValue, 4.5, 1.88),
        (2, 11, 15, 3.6, 1.32), (2, 16, 25, 4.1, 1.5), (2, 26, 39, 4.4, 1.55), (2, 40, 54, 4.5, 1.88),
        (2, 55, 99, 5.0, 2.1), (2, 100, int.MaxValue, 5.0, 2.55),
        (3, 4, 4, 3.5, 1.35), (3, 12, 18, 4.0, 1.55), (3, 19, 39, 4.5, 1.82), (3, 40, 64, 5.0, 2.0), (3, 65, int.MaxValue, 5.3, 2.11),
        (5, 1, 1, 3.0, 1.1), (5, 7, 7, 3.2, 1.0), (5, 14, 20, 3.5, 1.1), (5, 21, 39, 4.2, 1.5), (5, 40, 64, 4.5, 1.86), (5, 65, int.MaxValue, 5.3, 2.11),
        (6, 8, 21, 2.9, 1.2), (6, 22, 39, 4.5, 1.82), (6, 40, 64, 5.0, 2.0), (6, 65, int.MaxValue, 5.15, 2.2),
    ];

    /// <summary>The pace after entering zone z at "ValuePlayLevel" p, coming in with pace <paramref name="before"/>.</summary>
    public static PaceRange After(ZoneKind z, int p, PaceRange before)
    {
        if (z == Zones.Violet) return new PaceRange(SlowSpeed, 4.8, Math.Min(before.ALo, 2.1), Math.Max(before.AHi, 2.1));
        if (z == Zones.Pink) return new PaceRange(SlowSpeed, before.VHi, before.ALo, before.AHi);
        if (z == Zones.Blue && p < 3) return before;
        foreach (var r in Rows)
            if (r.Theme == z.Theme && p >= r.From && p <= r.To) return PaceRange.Exactly(r.V, r.A);
        return before;
    }

    /// <summary>The whole physics steps a window of this length always holds at this speed, as seconds.</summary>
    public static double Seconds(double length, double speed) => Math.Floor(length / (speed * 0.02) + 1e-9) * 0.02;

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
