namespace TileRunner.ContentGen.Worlds;

/// <summary>
/// Keeps the difficulty curve free of spikes. A level's chance of being finished without a death by a person
/// whose taps stray from each window's middle by a normal error of <see cref="Spread"/> is about the product,
/// over its windows, of the chance that a tap lands inside the window (erf of half the window over the spread
/// times √2); the noisy player of verify-levels --human measures the same within a few per cent. The ramp's
/// random draws sometimes pile fast zones, many turns and jumps into one level; such a level is drawn again
/// (another plan of the same ramp) until its chance comes near the curve of the levels around it. Every other
/// level keeps its first draw, and the levels with hand-picked zones are never drawn again.
/// </summary>
internal static class DifficultyTuner
{
    /// <summary>The less steady of the two hands the curve is tuned for (the steadier one, 45 ms, follows).</summary>
    public const double Spread = 0.060;

    /// <summary>How far (in log chance) a level may fall below the curve before it is drawn again: about 30 %.</summary>
    public const double Band = 0.35;

    /// <summary>Levels either side whose median chance is the curve at a level.</summary>
    public const int Reach = 10;

    public const int Draws = 60;

    public static double LogChance(LevelLayout l) =>
        l.Windows.Sum(w => Math.Log(Math.Max(1e-12, Erf(w.Seconds / 2 / (Spread * Math.Sqrt(2))))));

    /// <summary>A level whose chance falls below this share of its ten neighbours' mean is drawn again (the rule itself is half).</summary>
    public const double NeighbourShare = 0.75;

    /// <summary>The world's layouts, each level built where the one before left the runner's colours.</summary>
    public static List<LevelLayout> Layouts()
    {
        // The windows of a plan do not depend on the colours the runner comes in with, so plans are chosen first.
        var plans = Enumerable.Range(1, World.LevelCount).Select(n => LevelPlanner.Plan(n)).ToList();
        var chance = plans.Select(p => LogChance(LevelBuilder.Build(p, 0))).ToArray();
        var curve = Enumerable.Range(0, plans.Count).Select(i => Curve(chance, i)).ToArray();

        // Not far under the curve of the levels around, then clear of the levels beside (the finale's easy run lifts
        // the last ones' neighbours). Levels easier than the curve are left as they are: a breather is no spike.
        for (var i = LevelPlannerTunedFrom; i < LevelPlanner.MapLevels; i++)
            if (chance[i] < curve[i] - Band) Redraw(plans, chance, i, curve[i]);
        // A level drawn again moves its neighbours' mean: go round until none is left below its share.
        for (var round = 0; round < 4; round++)
        {
            var redrawn = false;
            for (var i = LevelPlannerTunedFrom; i < LevelPlanner.MapLevels; i++)
            {
                var around = Math.Log(Neighbours(chance, i));
                if (chance[i] >= around + Math.Log(NeighbourShare)) continue;
                Redraw(plans, chance, i, around);
                redrawn = true;
            }
            if (!redrawn) break;
        }

        var layouts = new List<LevelLayout>();
        for (var i = 0; i < plans.Count; i++)
            layouts.Add(LevelBuilder.Build(plans[i], i == 0 ? FirstZone(plans[0]) : LastZone(plans[i - 1])));
        return layouts;
    }

    /// <summary>Draws level index i again, keeping the draw whose log chance comes nearest the target.</summary>
    private static void Redraw(List<LevelPlan> plans, double[] chance, int i, double target)
    {
        var n = i + 1;
        var best = Math.Abs(chance[i] - target);
        for (var draw = 1; draw < Draws && best > Band / 2; draw++)
        {
            var p = LevelPlanner.Plan(n, draw);
            // The violet speed-up eases the pace mid-run; two late turns around it in a short run can lose the
            // runner when levels are run through from one to the next. Draws made again keep to the tabled zones.
            if (p.Segments.Any(s => s.Zone == Pace.Violet)) continue;
            var c = LogChance(LevelBuilder.Build(p, 0));
            var off = Math.Abs(c - target);
            if (off < best) (best, plans[i], chance[i]) = (off, p, c);
        }
    }

    /// <summary>The mean chance (not log) of up to five levels either side of index i.</summary>
    private static double Neighbours(double[] chance, int i)
    {
        var near = Enumerable.Range(i - 5, 11).Where(k => k >= 0 && k < chance.Length && k != i).ToList();
        return near.Average(k => Math.Exp(chance[k]));
    }

    /// <summary>Levels up to this one have hand-picked zones and stay as drawn.</summary>
    private const int LevelPlannerTunedFrom = 11;

    private static int FirstZone(LevelPlan p) => p.Segments.First(s => s.Zone != null).Zone!.Theme;
    private static int LastZone(LevelPlan p) => p.Segments.Last(s => s.Zone != null).Zone!.Theme;

    /// <summary>The median of the first draws' log chances around level index i (the finale left out): spikes do not move it.</summary>
    private static double Curve(double[] chance, int i)
    {
        if (i < LevelPlannerTunedFrom || i >= LevelPlanner.MapLevels) return chance[i];
        var last = LevelPlanner.MapLevels - 1;
        var around = new List<int>();
        for (var k = Math.Max(LevelPlannerTunedFrom, i - Reach); k <= Math.Min(last, i + Reach); k++) around.Add(k);
        var sorted = around.Select(k => chance[k]).Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The error function (Abramowitz and Stegun 7.1.26, within 1.5e-7).</summary>
    public static double Erf(double x)
    {
        var sign = Math.Sign(x);
        x = Math.Abs(x);
        var t = 1 / (1 + 0.3275911 * x);
        var y = 1 - ((((1.061405429 * t - 1.453152027) * t + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-x * x);
        return sign * y;
    }
}
