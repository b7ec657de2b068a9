/*
 * Measures how levels hold up against imprecise timing and turns the outcome into an exit code.
 * VerifyLevels.Run calls Run with a non-empty level range and a clamped worker count. Run settles
 * spreads, trials and seed from the request, then the settings, then constants, and runs one
 * VerifyBatch.Human batch per spread. Each batch's reports are condensed into a DifficultyCurve,
 * and the pairs feed the JSON or table, the optional plot and the verdict. Results go to standard
 * output, messages to standard error, so piped JSON stays parseable.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using TileRunner.Engine;
using TileRunner.Game.Verify;

namespace TileRunner.Desktop;

/// <summary>What verify-levels --human was asked for: the spreads in milliseconds (each a curve of its own),
/// trials per level, the seed and where to draw the curves; null values take the shipped settings.</summary>
public sealed record HumanRequest(IReadOnlyList<double>? SpreadsMs = null, int? Trials = null, ulong? Seed = null, string? Plot = null);

/// <summary>
/// verify-levels --human: each level played many times by a noisy player, a table (or JSON) of each level's
/// chance of finishing without a death per spread, and the curve's verdict. Exit code 0 when every curve has
/// no spike, starts high enough and falls overall; 1 when one does not.
/// </summary>
internal static class VerifyHuman
{
    /// <summary>
    /// The colon separates nesting levels in configuration keys, so this reads HumanSpreadMs inside
    /// the Verify object of settings.json.
    /// </summary>
    public const string SpreadSetting = "Verify:HumanSpreadMs";
    public const string TrialsSetting = "Verify:HumanTrials";
    public const string SeedSetting = "Verify:HumanSeed";

    /// <summary>
    /// Needs o.Human set and at least one level, since levels[0] and reports[0] are read
    /// unconditionally. Besides 0 and 1 it returns 2 for values out of range or a plot that can't
    /// be written.
    /// </summary>
    public static int Run(VerifyOptions o, IReadOnlyList<int> levels, int workers)
    {
        var h = o.Human!;
        var shipped = Shipped();
        // An empty list counts as not given, so there is at least one spread and the verdict never
        // rests on zero curves.
        var spreads = h.SpreadsMs is { Count: > 0 } s ? s : [Number(shipped, SpreadSetting, 45)];
        var trials = h.Trials ?? (int)Number(shipped, TrialsSetting, 400);
        // A negative seed from the settings becomes 0 before the cast to an unsigned type.
        var seed = h.Seed ?? (ulong)Math.Max(0, Number(shipped, SeedSetting, 1));
        // Written as !(v >= 0) because every comparison with NaN is false: this form rejects NaN
        // as well as negatives, where v < 0 would let NaN through. Values from the settings pass
        // the same check.
        if (spreads.Any(v => !(v >= 0) || v > 1000 || double.IsInfinity(v)))
        {
            Console.Error.WriteLine("verify-levels: --spread is a duration from 0 to 1000 ms");
            return 2;
        }
        if (trials < 1)
        {
            Console.Error.WriteLine("verify-levels: --trials must be at least 1");
            return 2;
        }

        var curves = new List<(DifficultyCurve Curve, List<HumanReport> Levels)>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        foreach (var spread in spreads)
        {
            // Spreads are milliseconds up to here and seconds in the options: 45 becomes 0.045.
            // The seed is the same for every spread.
            var options = new HumanOptions(spread / 1000.0, trials, seed);
            // onDone is null when standard error is redirected, and the batch then gets no
            // callback. Otherwise a level with any problem adds to the progress bar's fault count.
            var reports = VerifyLevels.WithProgress<HumanReport>($"Noisy player ({spread:0.#} ms) on levels {levels[0]}-{levels[^1]}", levels.Count,
                onDone => VerifyBatch.Human(levels, workers, options, onDone == null ? null : (_, r) => onDone(r.Problems.Count == 0)));
            curves.Add((DifficultyCurve.Of(reports), reports));
        }
        wall.Stop();

        if (o.Json)
            Console.Out.WriteLine(JsonSerializer.Serialize(new { curves = curves.Select(c => new { summary = c.Curve, levels = c.Levels }) }, VerifyBatch.Json));
        else
            foreach (var (curve, reports) in curves) WriteTable(curve, reports);
        if (!o.Json)
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} curve(s) of {1} levels in {2:0.0} s of wall time ({3} threads)",
                curves.Count, levels.Count, wall.Elapsed.TotalSeconds, workers));

        // Drawn after the results are printed, so a failed plot loses none of them, but its exit
        // code 2 replaces the curves' verdict.
        if (h.Plot is { } plot)
        {
            try
            {
                DifficultyPlot.Write(plot, curves, Path.Combine(ContentPaths.Root, "fonts", "Quicksand-Bold.ttf"));
                Console.Error.WriteLine($"verify-levels: the curves are drawn in {plot}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"verify-levels: could not write the plot {plot}: {e.Message}");
                return 2;
            }
        }
        return curves.All(c => c.Curve.Ok) ? 0 : 1;
    }

    /// <summary>The shipped settings, read apart from the game's own (a verifier run changes nothing the game reads).</summary>
    private static IConfiguration? Shipped()
    {
        var file = Path.Combine(ContentPaths.Root, "settings.json");
        try
        {
            // A missing file is no error: it yields an empty configuration and each Number call
            // takes its fallback. Only a file that exists but can't be read or parsed reaches the
            // catch.
            return new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(file), optional: true, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or JsonException)
        {
            Console.Error.WriteLine($"verify-levels: {file} could not be read ({e.Message}); using the built-in defaults");
            return null;
        }
    }

    /// <summary>
    /// A null configuration, an absent key and unparsable text all give the fallback. Parsing is
    /// invariant and allows no thousands separators, so "2.5" is read on any machine while "2,5"
    /// falls back.
    /// </summary>
    private static double Number(IConfiguration? c, string key, double fallback) =>
        double.TryParse(c?[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static void WriteTable(DifficultyCurve curve, IReadOnlyList<HumanReport> reports)
    {
        var c = CultureInfo.InvariantCulture;
        // Keyed by level for the lookup in each row; ToDictionary throws if a level is listed
        // twice, so a curve may hold one spike per level.
        var spikes = curve.Spikes.ToDictionary(s => s.Level);
        Console.Out.WriteLine(string.Format(c, "noisy player, {0:0.#} ms spread, {1} trials a level", curve.SpreadMs, curve.TrialsPerLevel));
        Console.Out.WriteLine("level   chance  in spans  early  late  lost  narrowest  hardest window");
        foreach (var r in reports)
        {
            // Chance is a fraction scaled to percent, while AllInSpans is a count: 300 of 400
            // trials print as 75.0 %. Zero trials print 0 instead of dividing by zero.
            Console.Out.WriteLine(string.Format(c, "{0,5}  {1,6:0.0} %  {2,6:0.0} %  {3,5}  {4,4}  {5,4}  {6,7:0.000} s  {7}{8}",
                r.Level, r.Chance * 100, r.Trials > 0 ? 100.0 * r.AllInSpans / r.Trials : 0, r.Early, r.Late, r.LostInSpans, r.NarrowestWindow,
                r.Hardest.Length > 0 ? $"{r.Hardest} ({r.HardestLosses})" : "-",
                spikes.TryGetValue(r.Level, out var s) ? $"  SPIKE: under half of its neighbours' {s.Neighbours * 100:0.0} %" : ""));
            foreach (var p in r.Problems) Console.Out.WriteLine("         " + p);
        }
        Console.Out.WriteLine(string.Format(c,
            "{0:0.#} ms: level {1} {2:0.0} %, first ten {3:0.0} %, last ten {4:0.0} %, mean {5:0.0} %, lowest {6:0.0} % (level {7}); {8}; {9}{10}",
            curve.SpreadMs, reports[0].Level, curve.FirstLevel * 100, curve.FirstTen * 100, curve.LastTen * 100, curve.Mean * 100, curve.Lowest * 100, curve.LowestAt,
            curve.Spikes.Count == 0 ? "no spike" : "spikes at " + string.Join(", ", curve.Spikes.Select(s => s.Level)),
            curve.Falling ? "falling overall" : "NOT falling overall",
            curve.Faulty.Count == 0 ? "" : "; faults in levels " + string.Join(", ", curve.Faulty)));
    }
}
