namespace TileRunner.Game.Editor;

/// <summary>The span of running speeds v and animator speeds a the runner may have over a stretch of path.</summary>
public readonly record struct PaceRange(double VLo, double VHi, double ALo, double AHi)
{
    /// <summary>Shortest and longest leap: v · flight clip / a.</summary>
    public double LeapMin => TileMeasures.FlightClip * VLo / AHi;
    public double LeapMax => TileMeasures.FlightClip * VHi / ALo;

    public static PaceRange Exactly(double v, double a) => new(v, v, a, a);
}
