namespace TileRunner.Game.Editor;

/// <summary>
/// The sizes every level is laid out with, in world units and seconds: the cells, the runner's box and probe, the
/// flight, and the arrow's window they give. The content generator builds this same file for the shipped levels and
/// the editor for a player's, so a tile plays the same in both.
/// </summary>
public static class TileMeasures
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
    /// <summary>A physics step, seconds.</summary>
    public const double Step = 0.02;

    /// <summary>The shortest tap window a level at this place should leave, seconds.</summary>
    public static double MinWindow(int level) => level <= 10 ? 0.25 : 0.15;

    /// <summary>The whole physics steps a window of this length always holds at this speed, as seconds.</summary>
    public static double Seconds(double length, double speed) => Math.Floor(length / (speed * Step) + 1e-9) * Step;
}
