namespace TileRunner.Game.Verify;

/// <summary>
/// The chance of finishing each level without a death, read as a difficulty curve: the first level is nearly
/// always finished, no level stands out as much harder than the levels around it (a spike: less than
/// <see cref="SpikeShare"/> of the mean of up to <see cref="Neighbours"/> levels on either side), and the curve
/// falls overall from the first ten levels to the last ten.
/// </summary>
public sealed class DifficultyCurve
{
    public const int Neighbours = 5;
    public const double SpikeShare = 0.5;
    public const double FirstLevelFloor = 0.95;
    private const int Ends = 10;

    public double SpreadMs { get; set; }
    public int Levels { get; set; }
    public int TrialsPerLevel { get; set; }
    public double FirstLevel { get; set; }
    public double FirstTen { get; set; }
    public double LastTen { get; set; }
    public double Mean { get; set; }
    public double Lowest { get; set; }
    public int LowestAt { get; set; }
    /// <summary>Levels much harder than their neighbours: level, its chance and the neighbours' mean.</summary>
    public List<Spike> Spikes { get; set; } = new();
    /// <summary>Levels the verifier found a fault in.</summary>
    public List<int> Faulty { get; set; } = new();
    public bool Falling { get; set; }
    public bool Ok { get; set; }

    public sealed record Spike(int Level, double Chance, double Neighbours);

    /// <summary>The curve of consecutive levels' reports (the first report is the first level of the curve).</summary>
    public static DifficultyCurve Of(IReadOnlyList<HumanReport> reports)
    {
        var curve = new DifficultyCurve { Levels = reports.Count };
        if (reports.Count == 0) return curve;
        var chance = reports.Select(r => r.Chance).ToArray();
        curve.SpreadMs = reports[0].SpreadMs;
        curve.TrialsPerLevel = reports[0].Trials;
        curve.FirstLevel = chance[0];
        curve.FirstTen = Round(chance.Take(Ends).Average());
        curve.LastTen = Round(chance.TakeLast(Ends).Average());
        curve.Mean = Round(chance.Average());
        var lowest = Array.IndexOf(chance, chance.Min());
        curve.Lowest = chance[lowest];
        curve.LowestAt = reports[lowest].Level;
        for (var i = 0; i < chance.Length; i++)
        {
            var around = Around(chance, i);
            if (around > 0 && chance[i] < SpikeShare * around) curve.Spikes.Add(new Spike(reports[i].Level, chance[i], Round(around)));
        }
        curve.Faulty = reports.Where(r => r.Problems.Count > 0).Select(r => r.Level).ToList();
        curve.Falling = reports.Count > Ends && curve.LastTen < curve.FirstTen;
        // The first level's floor only applies when the curve starts there.
        var firstOk = reports[0].Level != 1 || curve.FirstLevel >= FirstLevelFloor;
        curve.Ok = firstOk && curve.Spikes.Count == 0 && curve.Faulty.Count == 0 && (reports.Count <= Ends || curve.Falling);
        return curve;
    }

    /// <summary>The mean chance of up to five levels on either side of level i (itself left out).</summary>
    public static double Around(IReadOnlyList<double> chance, int i)
    {
        double sum = 0;
        var count = 0;
        for (var k = Math.Max(0, i - Neighbours); k <= Math.Min(chance.Count - 1, i + Neighbours); k++)
        {
            if (k == i) continue;
            sum += chance[k];
            count++;
        }
        return count == 0 ? 0 : sum / count;
    }

    private static double Round(double v) => Math.Round(v, 4);
}
