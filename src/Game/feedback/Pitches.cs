using System.Collections.Immutable;

namespace TileRunner.Game;

/// <summary>
/// The notes of the feedback sounds that climb: step n of a run (turns in a row, diamonds of a flight) as a pitch
/// ratio on the major pentatonic scale, up to the octave and held there, so a long run never turns sour.
/// </summary>
public static class Pitches
{
    private static readonly ImmutableArray<float> Steps = [0f, 2f, 4f, 7f, 9f, 12f];

    /// <summary>The pitch ratio of step n (0 is the clip's own pitch).</summary>
    public static float At(int step)
    {
        var s = Steps[Math.Clamp(step, 0, Steps.Length - 1)];
        return MathF.Pow(2f, s / 12f);
    }
}
