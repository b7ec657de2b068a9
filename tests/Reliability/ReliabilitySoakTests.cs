using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// The soak: levels 1 to 144 and the finale in one continuing game with the script of <see cref="SoakRun.PlanFor"/>
/// (falls with play again, snail revives, returns to the map), then the back key to the menu and its way back to
/// the map. It must reach the level-complete panel; every return to the map must find the scene's object count at
/// its first look; the managed heap must not climb; the game scene left for the menu must be let go.
/// <para>
/// With TILERUNNER_SOAK_PLOT set to a file name the curve is drawn there as a PNG, and with
/// TILERUNNER_SOAK_REPORT to a file name the figures are written there (tools/reliability/soak.sh sets both).
/// </para>
/// </summary>
public sealed class ReliabilitySoakTests(ITestOutputHelper output)
{
    /// <summary>How much the heap may grow from the second to the last quarter of the game, MiB.</summary>
    public const double FlatMargin = 0.75;

    private static double Mean(IEnumerable<SoakRun.Sample> samples) => samples.Average(s => s.MiB);

    /// <summary>The mean heap of the samples whose level lies in the quarter (1–4) of the game.</summary>
    private static double Quarter(IEnumerable<SoakRun.Sample> samples, int quarter)
    {
        var from = (quarter - 1) * SoakRun.Finale / 4.0;
        var to = quarter * SoakRun.Finale / 4.0;
        return Mean(samples.Where(s => s.Level > from && s.Level <= to));
    }

    [Fact]
    public void Levels_1_to_144_and_the_finale_in_one_game_come_back_to_the_map_as_it_was_with_a_flat_heap()
    {
        using var soak = new SoakRun(snails: 4, preloadClips: true);
        WeakReference? left = null;
        var leftHeld = true;
        try
        {
            soak.Play(SoakRun.Finale);
            left = soak.ToMenu();
            leftHeld = SoakRun.Held(left);
            soak.BackFromMenu();
        }
        finally
        {
            var report = Report(soak, leftHeld);
            output.WriteLine(report);
            if (Environment.GetEnvironmentVariable("TILERUNNER_SOAK_REPORT") is { Length: > 0 } file) File.WriteAllText(file, report);
        }
        if (Environment.GetEnvironmentVariable("TILERUNNER_SOAK_PLOT") is { Length: > 0 } plot)
            File.WriteAllBytes(plot, SoakPlot.Draw(soak.Samples, SoakRun.Finale));

        // It finishes, having done what the script asked on the way.
        Assert.True(soak.FinaleReached, "the level-complete panel was not reached");
        Assert.Equal(SoakRun.Finale, soak.LevelsStarted);
        var plans = Enumerable.Range(1, SoakRun.MapLevels).Select(SoakRun.PlanFor).ToList();
        Assert.Equal(plans.Count(p => p != SoakRun.Plan.Play), soak.Deaths);
        Assert.Equal(plans.Count(p => p == SoakRun.Plan.PlayAgain), soak.PlayAgains);
        Assert.Equal(plans.Count(p => p == SoakRun.Plan.Revive), soak.Revives);
        Assert.True(soak.Trades > 0, "no snail was bought in the shop");
        // The map returns of the script, the level-complete panel's, and the way through the menu.
        Assert.Equal(plans.Count(p => p == SoakRun.Plan.MapReturn) + 2, soak.MapReturns);
        Assert.False(leftHeld, "the game scene was still held in memory while the menu was shown");
        Assert.True(soak.Warnings.Count == 0, "log lines:\n" + string.Join("\n", soak.Warnings.Take(10)));

        // Every return to the map finds the scene as the first look did.
        Assert.Equal(soak.MapReturns, soak.MapCounts.Count);
        Assert.All(soak.MapCounts, m => Assert.True(m.Objects == soak.Baseline,
            $"back on the map after level {m.Level}: {m.Objects} objects, {soak.Baseline} at first ({m.Difference})"));

        // The heap does not climb: the last quarter of the game against the second, at the level starts and on the
        // map. The heap is the whole test process's, so it may fall while the soak runs (state other tests left on
        // pool threads is let go as those threads retire); a fall is no leak.
        foreach (var kind in new[] { SoakRun.Event.Start, SoakRun.Event.Map })
        {
            var of = soak.Samples.Where(s => s.Kind == kind).ToList();
            var (second, last) = (Quarter(of, 2), Quarter(of, 4));
            Assert.True(last - second <= FlatMargin,
                $"{kind}: the heap averaged {second:0.00} MiB over the second quarter and {last:0.00} MiB over the last");
        }
    }

    private static string Report(SoakRun soak, bool leftHeld)
    {
        var s = soak.Samples;
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine(inv, $"soak: {soak.LevelsStarted} levels started (last {soak.LastLevel}, finale reached: {soak.FinaleReached}), {soak.GameSeconds / 60:0} min of game time in {soak.Elapsed.TotalSeconds:0.0} s");
        b.AppendLine(inv, $"falls {soak.Deaths}, play agains {soak.PlayAgains}, snail revives {soak.Revives} ({soak.Trades} trades in the shop), map returns {soak.MapReturns}");
        b.AppendLine(inv, $"clips loaded ahead {soak.ClipsPreloaded}: heap {soak.HeapBeforePreload:0.00} -> {soak.HeapAfterPreload:0.00} MiB");
        if (soak.MapCounts.Count > 0)
        {
            var worst = soak.MapCounts.MaxBy(m => Math.Abs(m.Objects - soak.Baseline));
            var line = worst.Objects == soak.Baseline
                ? string.Create(inv, $"objects on the map: baseline {soak.Baseline}, max deviation 0 over {soak.MapCounts.Count} returns")
                : string.Create(inv, $"objects on the map: baseline {soak.Baseline}, max deviation {worst.Objects - soak.Baseline:+0;-0} after level {worst.Level}: {worst.Difference}");
            b.AppendLine(line);
        }
        if (s.Count > 0)
        {
            var peak = s.MaxBy(x => x.MiB)!;
            b.AppendLine(inv, $"heap: start {s[0].MiB:0.00} MiB, end {s[^1].MiB:0.00} MiB, peak {peak.MiB:0.00} MiB (level {peak.Level}, {peak.Kind}); objects at level starts {s.Where(x => x.Kind == SoakRun.Event.Start).Min(x => x.Objects)}–{s.Max(x => x.Objects)}");
            foreach (var kind in new[] { SoakRun.Event.Start, SoakRun.Event.Map })
            {
                var of = s.Where(x => x.Kind == kind).ToList();
                if (of.Count(x => x.Level > SoakRun.Finale / 4.0) < 3) continue;
                b.AppendLine(inv, $"heap at {kind.ToString().ToLowerInvariant()} samples by quarter: {string.Join(", ", Enumerable.Range(1, 4).Select(q => Quarter(of, q).ToString("0.00", inv)))} MiB");
            }
        }
        if (s.Count >= 2 && soak.FinaleReached)
            b.AppendLine(inv, $"through the menu and back: heap {s[^2].MiB:0.00} -> {s[^1].MiB:0.00} MiB, {soak.MapCounts[^1].Objects} objects on the map, the scene left {(leftHeld ? "still held" : "collected")}");
        foreach (var step in soak.Steps) b.AppendLine("  " + step);
        b.AppendLine("samples (level, kind, MiB, objects, wall s):");
        foreach (var x in s) b.AppendLine(inv, $"  {x.Level} {x.Kind} {x.MiB:0.000} {x.Objects} {x.WallSeconds:0.00}");
        return b.ToString();
    }
}
