/*
 * Interpolates percentiles linearly between neighbouring ranks of an array already sorted
 * ascending; empty input gives NaN.
 */
namespace TileRunner.Bench;

public static class Stats
{
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        // Four values at p = 50 give rank 1.5, halfway between the second and third.
        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Median(double[] sorted) => Percentile(sorted, 50);
}
