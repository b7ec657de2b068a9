namespace TileRunner.ContentGen.Worlds;

internal enum Dir { Up, Left, Right }

/// <summary>One straight run of the path as planned: up or sideways (left or right is chosen as it is laid, to
/// keep the path near the middle), its length in cells (the turning arrow included), the zone at its start and
/// the jumps along it (gap cells, inset of the gap's box).</summary>
internal sealed class SegmentPlan
{
    public Dir Heading;
    public int Length;
    public Zone? Zone;
    public readonly List<(int Gap, double Inset)> Jumps = new();
    public bool Final;
}

internal sealed class LevelPlan
{
    public int Number;
    public bool Finale;
    public readonly List<SegmentPlan> Segments = new();
    public double DiamondRate;
    public int Hard;
    public int Decor;
    public int UnlockCharacter = -1;
}

/// <summary>
/// The difficulty ramp. With d = (N − 1) / 143 running from 0 at level 1 to 1 at level 144:
/// <list type="bullet">
/// <item>turns: 1 in level 1, 2 in level 2, then about 2 + 5d (up to 7); each turn adds a sideways run and a
/// run up, so levels grow from about 30 cells to about 100;</item>
/// <item>runs shorten: up runs from about 7.5 cells to 4, sideways runs from about 5 to 3.5, so turns come
/// closer together;</item>
/// <item>jumps: none in level 1, one in level 2, then about 1 + 6d (up to 8);</item>
/// <item>gaps: one cell whose box is set in by 0.42 at each end in the first levels, the inset shrinking to
/// 0.12 by the last (the deadly part grows from 0.4 to 1 unit); two-cell gaps from level 26 on, more often as
/// levels advance, wherever the leap at that pace allows it (the fairness rule, <see cref="Geometry"/>);</item>
/// <item>pace: a colour zone just after the start trigger sets the pace of the level through the theme's pace
/// table; later zones (one from level 12, two more and more often from level 40) change theme, pace and camera
/// mode mid-level;</item>
/// <item>camera modes: clockwise only in levels 1–2, zoom from level 3, counter-clockwise from level 4, then
/// mixed, the harder modes (counter-clockwise, zoom) weighted up as levels advance; the violet speed-up from
/// level 16, the pink slow-down as an occasional last zone;</item>
/// <item>more diamonds (a third of the free ground cells at first, over half at the end, and one over every
/// gap) and one to three "Hard" crates from level 4.</item>
/// </list>
/// Levels 1–11 have hand-picked zones following the single-level rows of the pace table; from level 12 the
/// zones are drawn from a seeded generator.
/// </summary>
internal static class LevelPlanner
{
    public const int MapLevels = 144;

    /// <summary>Levels whose start trigger holds an unlock marker, with the character each one gives.</summary>
    public static readonly (int Level, int Character)[] Unlocks =
        [(2, 1), (5, 2), (10, 3), (15, 4), (17, 5), (20, 6), (23, 7), (25, 8)];

    private static readonly string[][] EarlyZones =
    [
        ["CamSam"],                 // 1: no pace row at P 0: the fresh runner's 2.9, clockwise
        ["BlueBlur", "CamSam"],     // 2: 3.0 from blue-blur, then clockwise again (cam-sam has no row at P 1)
        ["Green"],                  // 3: 3.5, zoom
        ["Orange"],                 // 4: 3.2, counter-clockwise
        ["PinkBlur"],               // 5: 3.5, clockwise
        ["Green", "CamSam"],        // 6: no rows at P 5: a breather at 2.9 with more turns
        ["Orange", "Pink"],         // 7: no rows at P 6; slows down towards the goal
        ["BlueBlur"],               // 8: 3.2
        ["Blue", "CamSam"],         // 9: 2.9 with a new camera mode
        ["Green", "Orange"],        // 10: 3.7
        ["Orange", "CamSam"],       // 11: 3.7
    ];

    /// <summary>The plan of level N; another <paramref name="draw"/> gives another plan of the same ramp (see <see cref="DifficultyTuner"/>).</summary>
    public static LevelPlan Plan(int n, int draw = 0)
    {
        if (n == MapLevels + 1) return Finale();
        var rng = Rng.For(draw == 0 ? "level/" + n : $"level/{n}/{draw}");
        var d = (n - 1) / (double)(MapLevels - 1);
        var p = n - 1;
        var plan = new LevelPlan { Number = n };
        foreach (var (level, character) in Unlocks)
            if (level == n) plan.UnlockCharacter = character;

        var turns = n switch
        {
            1 => 1,
            2 => 2,
            _ => Math.Clamp((int)Math.Round(2 + 5 * d + rng.Range(-0.5, 0.5)), 2, 7),
        };
        var segCount = 2 * turns + 1;
        for (var s = 0; s < segCount; s++)
        {
            var up = s % 2 == 0;
            var len = up
                ? Math.Clamp((int)Math.Round(7.5 - 3.5 * d + rng.Range(-1, 1)), 4, 9)
                : Math.Clamp((int)Math.Round(5 - 1.5 * d + rng.Range(-1, 1)), 3, 7);
            if (s == 0) len = Math.Max(len, 6);
            plan.Segments.Add(new SegmentPlan { Heading = up ? Dir.Up : Dir.Left, Length = len, Final = s == segCount - 1 });
        }

        // Jumps go on the longer runs, first come first served; never on the last run (the runner must be
        // running, not coasting, when it reaches the goal and the next level's zones).
        var jumps = n switch
        {
            1 => 0,
            2 => 1,
            _ => Math.Clamp((int)Math.Round(1 + 6 * Math.Pow(d, 0.9) + rng.Range(-0.5, 0.5)), 1, 8),
        };
        var perSegment = n < 60 ? 2 : 3;
        var order = Enumerable.Range(0, segCount - 1).OrderByDescending(s => plan.Segments[s].Length + (s % 2 == 0 ? 0.5 : 0) + rng.NextDouble() * 2).ToList();
        for (var k = 0; k < jumps; k++)
        {
            var seg = plan.Segments[order[k % order.Count]];
            if (seg.Jumps.Count >= perSegment) continue;
            var twoCells = n >= 26 && rng.NextDouble() < Math.Min(0.45, (n - 20) / 100.0);
            var inset = Math.Round(Math.Clamp(0.42 - 0.3 * d + rng.Range(-0.03, 0.03), Geometry.MinInset, Geometry.MaxInset), 2);
            seg.Jumps.Add((twoCells ? 2 : 1, inset));
        }

        PlanZones(plan, n, p, d, rng);

        plan.DiamondRate = 0.33 + 0.25 * d;
        plan.Hard = n < 4 ? 0 : 1 + rng.Next(1 + (int)(2 * d));
        plan.Decor = 5 + (int)(5 * d);
        return plan;
    }

    private static void PlanZones(LevelPlan plan, int n, int p, double d, Rng rng)
    {
        var segs = plan.Segments;
        if (n <= EarlyZones.Length)
        {
            var tags = EarlyZones[n - 1];
            for (var k = 0; k < tags.Length; k++)
            {
                var at = k == 0 ? 0 : tags[k] == "Pink" ? segs.Count - 1 : Math.Max(1, segs.Count / 2);
                segs[at].Zone = Pace.ByTag(tags[k]);
            }
            return;
        }

        var count = 2 + (n >= 40 && rng.NextDouble() < 0.3 + 0.5 * d ? 1 : 0);
        if (n >= 100 && rng.NextDouble() < 0.4) count++;
        count = Math.Min(count, (segs.Count + 1) / 2);
        var violetUsed = false;
        for (var k = 0; k < count; k++)
        {
            var at = k == 0 ? 0 : Math.Clamp((int)Math.Round(k * (segs.Count - 1) / (double)count) + (k % 2), 1, segs.Count - 1);
            while (at < segs.Count - 1 && segs[at].Zone != null) at++;
            if (segs[at].Zone != null) continue;
            var last = k == count - 1;
            Zone z;
            if (k > 0 && last && n >= 13 && rng.NextDouble() < 0.12) z = Pace.Pink;
            else if (k > 0 && !violetUsed && n >= 16 && rng.NextDouble() < 0.22)
            {
                z = Pace.Violet;
                violetUsed = true;
            }
            else z = PickTabled(p, d, rng);
            segs[at].Zone = z;
        }
    }

    /// <summary>A zone with a pace row at P: the camera mode drawn with weights (clockwise 1, counter-clockwise
    /// 0.35 + 0.45d, zoom 0.35 + 0.25d), then that mode's fastest theme at P, or (two times in five) another of
    /// its themes.</summary>
    private static Zone PickTabled(int p, double d, Rng rng)
    {
        var w1 = 1.0;
        var w2 = 0.35 + 0.45 * d;
        var w3 = 0.35 + 0.25 * d;
        var r = rng.NextDouble() * (w1 + w2 + w3);
        var mode = r < w1 ? 1 : r < w1 + w2 ? 2 : 3;
        var options = Pace.Tabled.Where(z => z.CameraMode == mode && Pace.Row(z, p) != null).ToList();
        if (options.Count == 0) options = Pace.Tabled.Where(z => Pace.Row(z, p) != null).ToList();
        var ranked = options.OrderByDescending(z => Pace.Row(z, p)!.Value.V).ThenBy(z => z.Theme).ToList();
        return ranked.Count == 1 || rng.NextDouble() < 0.6 ? ranked[0] : ranked[1 + rng.Next(ranked.Count - 1)];
    }

    /// <summary>
    /// Level 145, the finale: a start trigger like every level's (so it can be started on its own, and played again
    /// from its start), a violet rush (the speed-up and the wide view) over a gentle staircase lined with diamonds,
    /// ending on the "Stop" tile.
    /// </summary>
    private static LevelPlan Finale()
    {
        var plan = new LevelPlan { Number = MapLevels + 1, Finale = true, DiamondRate = 0.85, Hard = 0, Decor = 14 };
        int[] lengths = [6, 4, 7, 4, 7, 4, 8];
        for (var s = 0; s < lengths.Length; s++)
            plan.Segments.Add(new SegmentPlan { Heading = s % 2 == 0 ? Dir.Up : Dir.Left, Length = lengths[s], Final = s == lengths.Length - 1 });
        plan.Segments[0].Zone = Pace.Violet;
        return plan;
    }
}
