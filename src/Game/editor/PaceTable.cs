using System.Collections.Immutable;

namespace TileRunner.Game.Editor;

/// <summary>
/// The running pace each colour theme gives at a place in the game ("ValuePlayLevel" P), as the camera applies it, and
/// the pace a runner has after entering a zone. The content generator builds this same file, so the editor fits a
/// player's jumps to the very paces the shipped levels are fitted to.
/// </summary>
public static class PaceTable
{
    /// <summary>Speed of a fresh runner, and the floor the goal and the slow themes pull it down to.</summary>
    public const double FreshSpeed = 2.9;
    public const double SlowSpeed = 2.6;

    /// <summary>The themes with a rule of their own: the violet speed-up, the pink slow-down, the blue that waits for P 3.</summary>
    public const int VioletTheme = 4;
    public const int BlueTheme = 6;
    public const int PinkTheme = 7;

    /// <summary>
    /// Pace on entering a level, before its first zone: a fresh runner (from the map, play again, an unlock swap)
    /// runs at 2.9 with animator speed 1; one coming through the previous goal was held at animator speed 1 and
    /// pulled towards 2.6 for the whole 2.5 units of the goal (below 2.75 at any frame rate).
    /// </summary>
    public static readonly PaceRange Entry = new(SlowSpeed, FreshSpeed, 1, 1);

    /// <summary>The snail: fresh at 2.9, then 2.6 from its first zone on (zones fall back to the snail theme).</summary>
    public static readonly PaceRange Snail = new(SlowSpeed, FreshSpeed, 1, 1);

    /// <summary>(theme, first P, last P, running speed, animator speed).</summary>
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

    /// <summary>The table's pace for a theme at P = p, or null where the table has none (the zone leaves the pace as it is).</summary>
    public static (double V, double A)? Row(int theme, int p)
    {
        if (theme == BlueTheme && p < 3) return null;
        foreach (var r in Rows)
            if (r.Theme == theme && p >= r.From && p <= r.To) return (r.V, r.A);
        return null;
    }

    /// <summary>The pace after entering a zone of this theme at P = p, coming in with pace <paramref name="before"/>.</summary>
    public static PaceRange After(int theme, int p, PaceRange before)
    {
        if (theme == VioletTheme)
            // Speed set to 2.6 at once, then eased towards 4.8; animator speed eased towards 2.1.
            return new PaceRange(SlowSpeed, 4.8, Math.Min(before.ALo, 2.1), Math.Max(before.AHi, 2.1));
        if (theme == PinkTheme)
            // Eased down to 2.6 until the goal; the animator speed is left as it was.
            return new PaceRange(SlowSpeed, before.VHi, before.ALo, before.AHi);
        return Row(theme, p) is { } row ? PaceRange.Exactly(row.V, row.A) : before;
    }
}
