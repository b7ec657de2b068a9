using TileRunner.Game.Editor;
using static TileRunner.ContentGen.Worlds.Geometry;

namespace TileRunner.ContentGen.Worlds;

internal enum CellKind { Ground, Start, Arrow, Jump, Gap, Goal, Stop }

/// <summary>One cell of a level's path. Cell (I, J) spans x from (I − ½)·Cell to (I + ½)·Cell and y from
/// J·Cell to (J + 1)·Cell in the level's own coordinates; the level's origin is the middle of its first
/// cell's lower edge, where it joins the level before.</summary>
internal sealed class PathCell
{
    public int I, J;
    /// <summary>Heading of travel through the cell (for an arrow: the heading it is approached with).</summary>
    public Dir Heading;
    public CellKind Kind;
    /// <summary>An arrow's heading after the turn.</summary>
    public Dir TurnTo;
    public Zone? Zone;
    /// <summary>The colour theme shown while the runner crosses the cell: its tile skin.</summary>
    public int Skin;
    public bool LevelString, Diamond, Hard, Entry, Side;
    /// <summary>A jump's window (probe positions along the heading from the cell's near edge), its gap and inset.</summary>
    public double W0, W1, Inset;
    public int Gap;
    /// <summary>Pace while crossing the cell.</summary>
    public PaceRange Pace;

    public double X => I * Cell;
    public double Y => (J + 0.5) * Cell;
    public Box Bounds => new(X - Cell / 2, J * Cell, X + Cell / 2, (J + 1) * Cell);
}

/// <summary>A decoration: spinner sprite, place, size and starting angle.</summary>
internal readonly record struct Decor(string Sprite, double X, double Y, double Scale, double Angle);

/// <summary>A zone's prop standing beside the path: sprite, place and size (a sprite one unit across at scale 1).</summary>
internal readonly record struct Prop(string Sprite, double X, double Y, double Scale);

/// <summary>What the rule measured on one tap window.</summary>
internal readonly record struct WindowRecord(string Kind, double Seconds, double Speed);

/// <summary>A laid-out level: its cells, colliders, pickups and what the fairness rule measured.</summary>
internal sealed class LevelLayout
{
    public int Number;
    public bool Finale;
    public readonly List<PathCell> Cells = new();
    public readonly List<Box> Ground = new();
    public readonly List<Box> Dead = new();
    public readonly List<(double X, double Y)> GapDiamonds = new();
    public readonly List<Decor> Decor = new();
    public readonly List<Prop> Props = new();
    /// <summary>The finale's cheering crowd: a runner sprite, its place and the pace of its cheer.</summary>
    public readonly List<(string Sprite, double X, double Y, double Pace)> Crowd = new();
    public readonly List<WindowRecord> Windows = new();
    public int UnlockCharacter = -1;
    public int DroppedJumps;
    /// <summary>Where the next level joins, in this level's coordinates.</summary>
    public double ExitX, ExitY;
    /// <summary>The goal's box (3 cells wide, 2 long), or none in the finale.</summary>
    public Box? Goal;

    public IEnumerable<PathCell> Path => Cells.Where(c => c.Kind != CellKind.Gap);
    public PathCell? Find(CellKind kind) => Cells.FirstOrDefault(c => c.Kind == kind);
}

/// <summary>Turns a plan into a layout: lays the cells, fits every jump to the pace, covers the path with
/// colliders and surrounds it with "Dead" boxes, and places diamonds, crates and decorations.</summary>
internal static class LevelBuilder
{
    public static (int Di, int Dj) Step(Dir d) => d switch { Dir.Up => (0, 1), Dir.Left => (-1, 0), _ => (1, 0) };

    /// <summary>Z rotation of a tile heading that way: exactly 0, 90 or 270.</summary>
    public static int Angle(Dir d) => d switch { Dir.Up => 0, Dir.Left => 90, _ => 270 };

    /// <param name="entrySkin">The theme shown as the runner comes in: the last zone of the level before.</param>
    public static LevelLayout Build(LevelPlan plan, int entrySkin)
    {
        var n = plan.Number;
        var p = n - 1;
        var rng = Rng.For("layout/" + n);
        var minWindow = MinWindow(n);
        var layout = new LevelLayout { Number = n, Finale = plan.Finale, UnlockCharacter = plan.UnlockCharacter };
        var cells = layout.Cells;
        int ci = 0, cj = 0;
        var h = Dir.Up;
        var pace = Pace.Entry;
        var skin = entrySkin;

        PathCell Lay(CellKind kind)
        {
            var c = new PathCell { I = ci, J = cj, Heading = h, Kind = kind, Pace = pace, Skin = skin };
            cells.Add(c);
            var (di, dj) = Step(h);
            ci += di;
            cj += dj;
            return c;
        }

        for (var s = 0; s < plan.Segments.Count; s++)
        {
            var seg = plan.Segments[s];
            var first = cells.Count;
            if (s == 0)
            {
                Lay(CellKind.Start);
                Lay(CellKind.Ground);
            }
            else Lay(CellKind.Ground).Entry = true;
            if (seg.Zone != null)
            {
                pace = Pace.After(seg.Zone, p, pace);
                skin = seg.Zone.Theme;
                var z = Lay(CellKind.Ground);
                z.Zone = seg.Zone;
            }
            Lay(CellKind.Ground);

            if (seg.Final)
            {
                LayFinalRun(layout, seg, Lay);
                break;
            }

            foreach (var (gap, inset) in seg.Jumps)
            {
                var fit = FitJump(gap, inset, pace, minWindow);
                if (fit == null)
                {
                    layout.DroppedJumps++;
                    continue;
                }
                var (g, m, w0, w1, land) = fit.Value;
                var jc = Lay(CellKind.Jump);
                jc.W0 = w0;
                jc.W1 = w1;
                jc.Gap = g;
                jc.Inset = m;
                layout.Windows.Add(new WindowRecord("jump", Seconds(w1 - w0, pace.VHi), pace.VHi));
                for (var k = 0; k < g; k++) Lay(CellKind.Gap);
                for (var k = 0; k < land; k++) Lay(CellKind.Ground);
            }
            while (cells.Count - first < seg.Length - 1) Lay(CellKind.Ground);

            var arrow = Lay(CellKind.Arrow);
            var next = h != Dir.Up ? Dir.Up : ci >= 3 ? Dir.Left : ci <= -3 ? Dir.Right : rng.NextDouble() < 0.5 ? Dir.Left : Dir.Right;
            arrow.TurnTo = next;
            var seconds = Seconds(ArrowWindow, pace.VHi);
            if (seconds < minWindow)
                throw new InvalidOperationException($"level {n}: an arrow window of {seconds:0.000} s at {pace.VHi} units/s is below {minWindow} s");
            layout.Windows.Add(new WindowRecord("arrow", seconds, pace.VHi));
            var (ni, nj) = Step(next);
            ci = arrow.I + ni;
            cj = arrow.J + nj;
            h = next;
        }

        Surround(layout);
        PlacePickups(layout, plan, rng);
        PlaceDecor(layout, plan, rng);
        if (!plan.Finale) PlaceProps(layout, Rng.For("props/" + n));
        return layout;
    }

    /// <summary>
    /// The last run, heading up: the next level's trigger, a straight of at least four cells (the next level is
    /// placed while the joint is still beyond the view), the goal three cells wide and two long, one more cell
    /// and the joint. The finale's last run ends on the "Stop" tile instead.
    /// </summary>
    private static void LayFinalRun(LevelLayout layout, SegmentPlan seg, Func<CellKind, PathCell> lay)
    {
        if (layout.Finale)
        {
            for (var k = 0; k < Math.Max(4, seg.Length - 2); k++) lay(CellKind.Ground);
            var stop = lay(CellKind.Stop);
            layout.ExitX = stop.X;
            layout.ExitY = (stop.J + 1) * Cell;
            // The whole roster lines the last straight, two deep on either side, and the snail waits beyond the
            // "Stop" tile: they cheer the runner in.
            var rng = Rng.For("crowd");
            for (var k = 0; k < 20; k++)
            {
                var side = k < 10 ? -1 : 1;
                var deep = k % 2;
                var row = k % 10 / 2;
                layout.Crowd.Add(($"char/{k}", stop.X + side * (1.45 + 0.75 * deep), (stop.J - 4.5 + row + 0.35 * deep) * Cell, Math.Round(rng.Range(0.8, 1.3), 2)));
            }
            layout.Crowd.Add(("char/snail", stop.X, (stop.J + 1.6) * Cell, 1));
            return;
        }
        lay(CellKind.Ground).LevelString = true;
        for (var k = 0; k < Math.Max(4, seg.Length - 3); k++) lay(CellKind.Ground);
        var g0 = lay(CellKind.Goal);
        var g1 = lay(CellKind.Goal);
        foreach (var c in new[] { g0, g1 })
            foreach (var side in new[] { -1, 1 })
                layout.Cells.Add(new PathCell { I = c.I + side, J = c.J, Heading = Dir.Up, Kind = CellKind.Goal, Side = true, Pace = c.Pace });
        layout.Goal = new Box(g0.X - 1.5 * Cell, g0.J * Cell, g0.X + 1.5 * Cell, (g1.J + 1) * Cell);
        var runOut = lay(CellKind.Ground);
        layout.ExitX = runOut.X;
        layout.ExitY = (runOut.J + 1) * Cell;
    }

    /// <summary>
    /// The widest jump window the pace allows for a planned gap: tries the planned gap with its inset, then larger
    /// insets, then a gap one cell shorter. Returns the gap, inset, window (from the jump cell's near edge) and the
    /// landing run in cells, or null when no gap fits.
    /// </summary>
    public static (int Gap, double Inset, double W0, double W1, int Land)? FitJump(int gap, double inset, PaceRange pace, double minWindow)
    {
        for (var g = gap; g >= 1; g--)
        for (var step = 0; inset + 0.05 * step <= MaxInset + 1e-9; step++)
        {
            var m = Math.Round(inset + 0.05 * step, 3);
            var w = Window(g, m, pace);
            if (w == null || Seconds(w.Value.W1 - w.Value.W0, pace.VHi) < minWindow) continue;
            return (g, m, w.Value.W0, w.Value.W1, w.Value.Land);
        }
        return null;
    }

    /// <summary>The jump window for both the player's pace and the snail's (see <see cref="Geometry"/>).</summary>
    public static (double W0, double W1, int Land)? Window(int g, double m, PaceRange pace)
    {
        var gapLength = g * Cell;
        double w0 = 0, w1 = Cell, land = 0;
        foreach (var r in new[] { pace, Pace.Snail })
        {
            w1 = Math.Min(w1, Cell + m + ProbeAhead - RunnerHalf - r.VHi * SolidLatency - Tolerance);
            w0 = Math.Max(w0, Cell + gapLength - m + ProbeAhead + RunnerHalf - r.LeapMin + Tolerance);
        }
        // Window ends on a thousandth, rounded inwards: every edge of the level then sits on a thousandth and
        // is written exactly.
        w0 = Math.Ceiling(w0 * 1000 - 1e-6) / 1000;
        w1 = Math.Floor(w1 * 1000 + 1e-6) / 1000;
        if (w1 <= w0) return null;
        foreach (var r in new[] { pace, Pace.Snail })
            land = Math.Max(land, w1 - ProbeAhead + r.LeapMax + r.VHi * LandLatency + RunnerHalf - (Cell + gapLength));
        var cells = Math.Max(1, (int)Math.Ceiling((land + 0.05) / Cell));
        return (w0, w1, cells);
    }

    /// <summary>A span along a heading, measured from a cell's centre, as a world rectangle across the cell.</summary>
    public static Box Along(PathCell c, Dir heading, double lo, double hi) => heading switch
    {
        Dir.Up => new Box(c.X - Cell / 2, c.Y + lo, c.X + Cell / 2, c.Y + hi),
        Dir.Left => new Box(c.X - hi, c.Y - Cell / 2, c.X - lo, c.Y + Cell / 2),
        _ => new Box(c.X + lo, c.Y - Cell / 2, c.X + hi, c.Y + Cell / 2),
    };

    /// <summary>The collider of an arrow or jump cell: its tap window.</summary>
    public static Box WindowRect(PathCell c) => c.Kind == CellKind.Arrow
        ? Along(c, c.Heading, ArrowNear, ArrowFar)
        : Along(c, c.Heading, -Cell / 2 + c.W0, -Cell / 2 + c.W1);

    /// <summary>Ground pieces over the path less the windows, and "Dead" boxes around it and in its gaps.</summary>
    private static void Surround(LevelLayout layout)
    {
        var path = layout.Path.ToList();
        var occupied = new HashSet<(int, int)>(layout.Cells.Select(c => (c.I, c.J)));
        var lastRow = layout.Finale ? layout.Cells.Max(c => c.J) + 1 : layout.Cells.Max(c => c.J);

        var pieces = new List<Box>();
        foreach (var c in path)
        {
            IEnumerable<Box> rest = [c.Bounds];
            if (c.Kind is CellKind.Arrow or CellKind.Jump)
            {
                var w = WindowRect(c);
                rest = rest.SelectMany(r => r.Minus(w));
            }
            pieces.AddRange(rest);
        }
        layout.Ground.AddRange(Box.Merge(pieces));

        // Every free cell next to the path (corners too) within the level's own rows; the rows below the first
        // cell and above the joint belong to the neighbouring levels.
        var dead = new SortedSet<(int J, int I)>();
        foreach (var c in layout.Cells)
            for (var di = -1; di <= 1; di++)
            for (var dj = -1; dj <= 1; dj++)
            {
                var k = (c.I + di, c.J + dj);
                if (occupied.Contains(k) || k.Item2 < 0 || k.Item2 > lastRow) continue;
                dead.Add((k.Item2, k.Item1));
            }
        var rows = new List<Box>();
        foreach (var row in dead.GroupBy(d => d.J))
        {
            var xs = row.Select(d => d.I).ToList();
            for (var a = 0; a < xs.Count;)
            {
                var b = a;
                while (b + 1 < xs.Count && xs[b + 1] == xs[b] + 1) b++;
                rows.Add(new Box((xs[a] - 0.5) * Cell, row.Key * Cell, (xs[b] + 0.5) * Cell, (row.Key + 1) * Cell));
                a = b + 1;
            }
        }
        layout.Dead.AddRange(Box.Merge(rows));

        // Gaps: the box spans the gap's cells across, set in by the inset along the heading.
        for (var i = 0; i < layout.Cells.Count; i++)
        {
            var c = layout.Cells[i];
            if (c.Kind != CellKind.Jump) continue;
            var lo = Cell / 2 + c.Inset;
            var hi = Cell / 2 + c.Gap * Cell - c.Inset;
            layout.Dead.Add(Along(c, c.Heading, lo, hi));
        }
    }

    private static void PlacePickups(LevelLayout layout, LevelPlan plan, Rng rng)
    {
        var cells = layout.Cells;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.Kind != CellKind.Jump) continue;
            // One diamond over the middle of each gap, caught in the leap.
            var mid = Cell / 2 + c.Gap * Cell / 2;
            var r = Along(c, c.Heading, mid - 0.01, mid + 0.01);
            layout.GapDiamonds.Add((r.CX, r.CY));
        }
        // Diamonds stand between the start and the goal: the goal counts them, so none may lie past it.
        var goal = cells.FindIndex(c => c.Kind == CellKind.Goal);
        var free = cells.Where((c, i) => c.Kind == CellKind.Ground && c.Zone == null && !c.LevelString && !c.Entry && (goal < 0 || i < goal)).ToList();
        // The first two cells of a level stay clear: the runner appears there.
        free = free.Where(c => cells.IndexOf(c) >= 2).ToList();
        foreach (var c in free)
            if (rng.NextDouble() < plan.DiamondRate) c.Diamond = true;
        if (free.Count(c => c.Diamond) + layout.GapDiamonds.Count < 3)
            foreach (var c in free.Where(c => !c.Diamond).Take(3)) c.Diamond = true;
        var crates = free.Where(c => !c.Diamond && cells.IndexOf(c) > 5).ToList();
        for (var k = 0; k < plan.Hard && crates.Count > 0; k++)
        {
            var pick = crates[rng.Next(crates.Count)];
            pick.Hard = true;
            crates.Remove(pick);
        }
    }

    /// <summary>
    /// Each zone's props beside its stretch of path: on free cells one or two off the path within the level's rows,
    /// away from the spinners, each small enough to stay inside its own cell, so none stands on or over the path.
    /// Drawn only: no collider, and their own generator, so the level plays exactly as without them.
    /// </summary>
    private static void PlaceProps(LevelLayout layout, Rng rng)
    {
        var taken = layout.Cells.Select(c => (c.I, c.J)).ToHashSet();
        foreach (var d in layout.Decor) taken.Add(((int)Math.Round(d.X / Cell), (int)Math.Floor(d.Y / Cell)));
        var path = layout.Cells.Where(c => !c.Side).ToList();
        var maxRow = layout.Cells.Max(c => c.J);
        var minI = layout.Cells.Min(c => c.I) - 2;
        var maxI = layout.Cells.Max(c => c.I) + 2;
        var candidates = new List<(int I, int J, int Skin)>();
        for (var j = 0; j <= maxRow; j++)
        for (var i = minI; i <= maxI; i++)
        {
            if (taken.Contains((i, j))) continue;
            var nearest = path.MinBy(c => (Math.Max(Math.Abs(c.I - i), Math.Abs(c.J - j)), Math.Abs(c.I - i) + Math.Abs(c.J - j)))!;
            var dist = Math.Max(Math.Abs(nearest.I - i), Math.Abs(nearest.J - j));
            if (dist is 1 or 2) candidates.Add((i, j, nearest.Skin));
        }
        var count = 8 + (int)Math.Round(8.0 * layout.Number / LevelPlanner.MapLevels);
        for (var k = 0; k < count && candidates.Count > 0; k++)
        {
            var (i, j, skin) = candidates[rng.Next(candidates.Count)];
            candidates.RemoveAll(x => Math.Abs(x.I - i) <= 1 && Math.Abs(x.J - j) <= 1);
            var scale = Math.Round(rng.Range(0.6, 0.85), 3);
            // Off the cell's middle by at most what keeps the whole sprite inside the cell.
            var room = (Cell - scale) / 2 - 0.02;
            layout.Props.Add(new Prop(Art.Skins.All[skin].PropSprite, Math.Round((i + rng.Range(-1, 1) * room / Cell) * Cell, 3),
                Math.Round((j + 0.5 + rng.Range(-1, 1) * room / Cell) * Cell, 3), scale));
        }
    }

    /// <summary>Spinners on free ground two or three cells off the path, within the level's rows.</summary>
    private static void PlaceDecor(LevelLayout layout, LevelPlan plan, Rng rng)
    {
        string[] sprites = ["prop/spin_star", "prop/spin_flower", "prop/spin_pinwheel"];
        var taken = layout.Cells.Select(c => (c.I, c.J)).ToHashSet();
        var maxRow = layout.Cells.Max(c => c.J);
        var candidates = new List<(int I, int J)>();
        var minI = layout.Cells.Min(c => c.I) - 3;
        var maxI = layout.Cells.Max(c => c.I) + 3;
        for (var j = 0; j <= maxRow; j++)
        for (var i = minI; i <= maxI; i++)
        {
            var dist = layout.Cells.Min(c => Math.Max(Math.Abs(c.I - i), Math.Abs(c.J - j)));
            if (dist is 2 or 3 && !taken.Contains((i, j))) candidates.Add((i, j));
        }
        for (var k = 0; k < plan.Decor && candidates.Count > 0; k++)
        {
            var (i, j) = candidates[rng.Next(candidates.Count)];
            candidates.RemoveAll(x => Math.Abs(x.I - i) <= 1 && Math.Abs(x.J - j) <= 1);
            var sprite = sprites[rng.Next(sprites.Length)];
            layout.Decor.Add(new Decor(sprite, (i + rng.Range(-0.2, 0.2)) * Cell, (j + 0.5 + rng.Range(-0.2, 0.2)) * Cell,
                rng.Range(0.55, 1.0), Math.Round(rng.Range(0, 360))));
        }
    }
}
