using System.Numerics;

namespace TileRunner.Game.Editor;

/// <summary>
/// Where a play from a chosen tile begins: on the automatic player's run from the level's start, at the step the
/// runner reaches the tile (its centre crossing into the cell, or, for an arrow or a jump whose window opens sooner,
/// the step before the look-ahead line first lies on it), with that run's taps up to there. The run is the game's
/// own, so the runner stands there with the heading, pace, colours and camera a run from the start has there.
/// A tile that can't be a start gives way to the nearest one that can, and <see cref="Line"/> says why (two short
/// lines: what was chosen, where the run starts).
/// </summary>
public sealed record TileStart(int I, int J, int Step, int[] Taps, int Seed, string? Line)
{
    /// <summary>The start tile itself: a plain play from the start.</summary>
    public bool FromStart => Step <= 0;

    /// <summary>
    /// The start for tile (i, j) of the draft whose path and check these are; null, with why, when the check has no
    /// run to follow.
    /// </summary>
    public static TileStart? Resolve(DraftPath path, FairnessReport report, Vector2 origin, int i, int j, out string why)
    {
        why = "";
        if (report.Main?.Replay is not { } run || path.Steps.Count == 0)
        {
            why = "The level has no run to follow yet";
            return null;
        }
        var steps = path.Steps;
        string? line = null;
        var k = steps.FindIndex(s => s.I == i && s.J == j);
        if (k < 0)
        {
            k = Nearest(steps, i, j);
            if (k < 0)
            {
                why = "The path has no tile to start from";
                return null;
            }
            line = $"{DraftPath.At(i, j)} is not on the path:\nstarting at {At(steps[k])}, the nearest tile on it";
        }
        else if (steps[k].Kind == StepKind.Gap)
        {
            while (k > 0 && steps[k].Kind != StepKind.Jump) k--;
            line = $"{DraftPath.At(i, j)} is in the air over a leap:\nstarting at the jump {At(steps[k])}";
        }
        else if (steps[k].Kind is StepKind.Goal or StepKind.GoalSide or StepKind.RunOut or StepKind.Stop)
        {
            k = steps.FindIndex(s => s.Kind == StepKind.Goal);
            while (k > 0 && !IsTile(steps[k].Kind)) k--;
            line = $"{DraftPath.At(i, j)} is part of the goal:\nstarting at {At(steps[k])}, the last tile before it";
        }

        var reached = Reached(report, origin, steps[k]);
        if (reached < 0 && steps[k].Kind != StepKind.Start)
        {
            // The run from the start falls before the tile: the last tile it gets to.
            var fell = report.DiedAt is { } d ? LevelDraft.CellAt(d) : (steps[k].I, steps[k].J);
            var chosen = At(steps[k]);
            do k--;
            while (k > 0 && (!IsTile(steps[k].Kind) || (reached = Reached(report, origin, steps[k])) < 0));
            line = steps[k].Kind == StepKind.Start
                ? $"No run gets to {chosen}, it falls at {DraftPath.At(fell.I, fell.J)}:\nplaying from the start"
                : $"No run gets to {chosen}, it falls at {DraftPath.At(fell.I, fell.J)}:\nstarting at {At(steps[k])}, the last tile it reaches";
        }
        var tile = steps[k];
        if (tile.Kind == StepKind.Start || reached <= 0) return new TileStart(tile.I, tile.J, 0, [], run.Seed, line);
        return new TileStart(tile.I, tile.J, reached, run.Taps.Where(t => t < reached).ToArray(), run.Seed, line);
    }

    private static bool IsTile(StepKind k) => k is StepKind.Start or StepKind.Ground or StepKind.Zone or StepKind.Arrow or StepKind.Jump;

    private static string At(PathStep s) => DraftPath.At(s.I, s.J);

    /// <summary>The path's tile nearest a cell (the first along the path among equals), or -1.</summary>
    private static int Nearest(List<PathStep> steps, int i, int j)
    {
        var best = -1;
        var bestD = long.MaxValue;
        for (var k = 0; k < steps.Count; k++)
        {
            if (!IsTile(steps[k].Kind)) continue;
            long di = steps[k].I - i, dj = steps[k].J - j;
            var d = di * di + dj * dj;
            if (d < bestD)
            {
                bestD = d;
                best = k;
            }
        }
        return best;
    }

    /// <summary>The attempt's step at which the run reaches the tile, or -1 when it never does.</summary>
    private static int Reached(FairnessReport report, Vector2 origin, PathStep tile)
    {
        var box = tile.Bounds;
        var entered = -1;
        var enteredFrame = -1;
        foreach (var (frame, step, at) in report.RunSteps)
            if (at.X >= box.X0 && at.X < box.X1 && at.Y >= box.Y0 && at.Y < box.Y1)
            {
                entered = step;
                enteredFrame = frame;
                break;
            }
        if (entered < 0 || tile.Kind is not (StepKind.Arrow or StepKind.Jump) || report.Main is not { } main) return entered;
        // A window that opens before the runner is on its tile: the hand-over comes before it, so the tap is the player's.
        foreach (var v in main.Visits)
        {
            if (FairnessCheck.Where(v.Key, origin) is not { } p || LevelDraft.CellAt(p) != (tile.I, tile.J)) continue;
            if (v.FirstFrame > enteredFrame) break;
            foreach (var (frame, step, _) in report.RunSteps)
                if (frame == v.FirstFrame - 1) return step;
            break;
        }
        return entered;
    }
}
