namespace TileRunner.Game.Editor;

/// <summary>What a step of the path is to the runner.</summary>
public enum StepKind : byte { Start, Ground, Zone, Arrow, Jump, Gap, Goal, GoalSide, RunOut, Stop }

/// <summary>One cell of a draft's path, in the order the runner meets it.</summary>
public sealed class PathStep
{
    public int I, J;
    public StepKind Kind;
    /// <summary>Heading of travel through the cell (for an arrow, the heading it is approached with).</summary>
    public Heading Heading;
    public Heading TurnTo;
    public ZoneKind? Zone;
    /// <summary>The theme whose skin the cell wears.</summary>
    public int Skin;
    public PaceRange Pace;
    /// <summary>A jump's gap in cells, its box's inset and its window from the cell's near edge.</summary>
    public int Gap;
    public double Inset, W0, W1;

    public double X => I * TileGeometry.Cell;
    public double Y => (J + 0.5) * TileGeometry.Cell;
    public Box Bounds => new(X - TileGeometry.Cell / 2, J * TileGeometry.Cell, X + TileGeometry.Cell / 2, (J + 1) * TileGeometry.Cell);
}

/// <summary>
/// A draft's path traced as the runner would run it: from the start heading up, one cell at a time along the heading,
/// turning at arrows, leaping from a jump over the empty cells after it, until the goal. The goal is three cells
/// wide and two long, approached heading up, and is followed by one cell to run out on and the stop tile. What
/// breaks the path (no start, a dead end, an arrow turning back, a leap too long) is a problem, in one line each.
/// </summary>
public sealed class DraftPath
{
    public const int MaxSteps = 3000;

    public readonly List<PathStep> Steps = new();
    public readonly List<string> Problems = new();
    /// <summary>Painted cells the path never reaches.</summary>
    public int OffPath;
    public bool ReachesGoal;
    public (int I, int J)? Start;
    /// <summary>Where the path breaks off, when it does.</summary>
    public (int I, int J)? DeadEnd;

    /// <summary>The goal's trigger box, three cells wide and two long.</summary>
    public Box? GoalBox;

    public IEnumerable<PathStep> Tiles => Steps.Where(s => s.Kind != StepKind.Gap);

    public static DraftPath Trace(LevelDraft d)
    {
        var path = new DraftPath();
        var starts = d.Cells.Where(c => c.Value.Kind == TileKind.Start).Select(c => c.Key).OrderBy(k => k.J).ThenBy(k => k.I).ToList();
        if (starts.Count == 0)
        {
            path.Problems.Add("no level start: paint one where the runner sets off");
            path.OffPath = d.Cells.Count(c => c.Value.Kind != TileKind.Empty);
            return path;
        }
        if (starts.Count > 1) path.Problems.Add($"{starts.Count} level starts: the runner sets off from the lowest");
        if (d.Cells.Count(c => c.Value.Kind == TileKind.Goal) > 1) path.Problems.Add("more than one goal: the first one the path meets counts");

        var p = Math.Max(0, d.Pace - 1);
        var minWindow = TileGeometry.MinWindow(d.Pace);
        var (ci, cj) = starts[0];
        path.Start = (ci, cj);
        var h = Heading.Up;
        var pace = TileGeometry.Entry;
        var skin = Math.Clamp(d.Theme, 0, Zones.All.Length - 1);
        var seen = new HashSet<(int, int)>();

        PathStep Lay(StepKind kind, int i, int j)
        {
            var s = new PathStep { I = i, J = j, Kind = kind, Heading = h, Pace = pace, Skin = skin };
            path.Steps.Add(s);
            seen.Add((i, j));
            return s;
        }

        Lay(StepKind.Start, ci, cj);
        while (path.Steps.Count < MaxSteps)
        {
            var (di, dj) = Headings.Step(h);
            var (ni, nj) = (ci + di, cj + dj);
            var last = path.Steps[^1];
            var cell = d[ni, nj];
            if (seen.Contains((ni, nj)))
            {
                path.Problems.Add($"the path runs into itself at {At(ni, nj)}");
                path.DeadEnd = (ci, cj);
                break;
            }
            if (cell.Kind == TileKind.Empty)
            {
                if (last.Kind != StepKind.Jump)
                {
                    path.Problems.Add($"the path ends at {At(ci, cj)}: nothing to run on beyond it");
                    path.DeadEnd = (ci, cj);
                    break;
                }
                var gap = 0;
                while (gap <= TileGeometry.MaxGap && d[ci + di * (gap + 1), cj + dj * (gap + 1)].Kind == TileKind.Empty) gap++;
                if (gap > TileGeometry.MaxGap)
                {
                    path.Problems.Add($"the leap from {At(ci, cj)} lands nowhere: a gap is at most {TileGeometry.MaxGap} cells");
                    path.DeadEnd = (ci, cj);
                    break;
                }
                FitJump(last, gap, d[last.I, last.J].Fit, pace, minWindow, path);
                for (var k = 1; k <= gap; k++) Lay(StepKind.Gap, ci + di * k, cj + dj * k);
                ci += di * gap;
                cj += dj * gap;
                continue;
            }
            if (last.Kind == StepKind.Jump)
            {
                path.Problems.Add($"the jump at {At(ci, cj)} has no gap after it: leave one or two cells empty to leap over");
                FitJump(last, 1, null, pace, minWindow, path);
            }
            ci = ni;
            cj = nj;
            switch (cell.Kind)
            {
                case TileKind.Ground:
                    Lay(StepKind.Ground, ci, cj);
                    break;
                case TileKind.Zone:
                    var zone = Zones.All[Math.Min(cell.Zone, (byte)(Zones.All.Length - 1))];
                    pace = TileGeometry.After(zone, p, pace);
                    skin = zone.Theme;
                    Lay(StepKind.Zone, ci, cj).Zone = zone;
                    break;
                case TileKind.Jump:
                    Lay(StepKind.Jump, ci, cj);
                    break;
                case TileKind.ArrowUp or TileKind.ArrowLeft or TileKind.ArrowRight:
                    var to = Headings.Of(cell.Kind)!.Value;
                    var arrow = Lay(StepKind.Arrow, ci, cj);
                    arrow.TurnTo = to;
                    if (Headings.Opposite(h, to))
                    {
                        path.Problems.Add($"the arrow at {At(ci, cj)} turns the runner back the way it came");
                        path.DeadEnd = (ci, cj);
                        return Finish(path, d, seen);
                    }
                    if (to == h) path.Problems.Add($"the arrow at {At(ci, cj)} points the way the path already runs");
                    var seconds = TileGeometry.Seconds(TileGeometry.ArrowFar - TileGeometry.ArrowNear, pace.VHi);
                    if (seconds < minWindow - 1e-9)
                        path.Problems.Add($"the arrow at {At(ci, cj)} leaves {seconds:0.00} s to tap at {pace.VHi:0.##} units/s, below {minWindow:0.00} s");
                    h = to;
                    break;
                case TileKind.Start:
                    Lay(StepKind.Ground, ci, cj);
                    break;
                case TileKind.Goal:
                    if (h != Heading.Up)
                    {
                        path.Problems.Add($"the goal at {At(ci, cj)} must be met running up");
                        path.DeadEnd = (ci, cj);
                        return Finish(path, d, seen);
                    }
                    LayGoal(path, ci, cj, Lay);
                    return Finish(path, d, seen);
            }
        }
        if (path.Steps.Count >= MaxSteps) path.Problems.Add($"the path is longer than {MaxSteps} cells");
        return Finish(path, d, seen);
    }

    private static void LayGoal(DraftPath path, int i, int j, Func<StepKind, int, int, PathStep> lay)
    {
        var g0 = lay(StepKind.Goal, i, j);
        var g1 = lay(StepKind.Goal, i, j + 1);
        foreach (var g in (ReadOnlySpan<PathStep>)[g0, g1])
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
                lay(StepKind.GoalSide, g.I + side, g.J);
        lay(StepKind.RunOut, i, j + 2);
        lay(StepKind.Stop, i, j + 3);
        path.GoalBox = new Box(g0.X - 1.5 * TileGeometry.Cell, g0.J * TileGeometry.Cell, g0.X + 1.5 * TileGeometry.Cell, (g1.J + 1) * TileGeometry.Cell);
        path.ReachesGoal = true;
    }

    private static void FitJump(PathStep jump, int gap, JumpFit? kept, PaceRange pace, double minWindow, DraftPath path)
    {
        jump.Gap = gap;
        if (kept is { } k && k.Heading == jump.Heading && k.Gap == gap)
        {
            (jump.Inset, jump.W0, jump.W1) = (k.Inset, k.W0, k.W1);
            return;
        }
        if (TileGeometry.FitJump(gap, TileGeometry.DefaultInset, pace, minWindow) is { } fit)
        {
            (jump.Inset, jump.W0, jump.W1) = fit;
            return;
        }
        // No window gives the minimum: the widest there is, so the live check shows how narrow it is.
        jump.Inset = TileGeometry.MaxInset;
        if (TileGeometry.Window(gap, TileGeometry.MaxInset, pace) is { } w) (jump.W0, jump.W1) = w;
        else (jump.W0, jump.W1) = (TileGeometry.Cell / 2 - 0.05, TileGeometry.Cell / 2 + 0.05);
        path.Problems.Add($"the leap at {At(jump.I, jump.J)} is too long for this pace: no tap clears a {gap}-cell gap safely");
    }

    private static DraftPath Finish(DraftPath path, LevelDraft d, HashSet<(int, int)> seen)
    {
        if (!path.ReachesGoal && path.DeadEnd is null && path.Problems.Count == 0) path.Problems.Add("the path never reaches a goal");
        if (!path.ReachesGoal && !path.Problems.Any(p => p.Contains("goal", StringComparison.Ordinal)))
            path.Problems.Add("no goal on the path: paint one at its end, met running up");
        path.OffPath = d.Cells.Count(c => c.Value.Kind != TileKind.Empty && !seen.Contains(c.Key));
        return path;
    }

    /// <summary>A cell as the player reads it: column and row.</summary>
    public static string At(int i, int j) => $"({i}, {j})";
}
