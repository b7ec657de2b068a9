using System.Globalization;
using System.Numerics;
using TileRunner.Game.Verify;

namespace TileRunner.Game.Editor;

/// <summary>
/// Plays a built draft with the verifier, as verify-levels plays a shipped level: the draft stands in for its pace's
/// level slot on the calling thread, so every run is the real game scene with its real behaviours. The report's
/// windows, uncaught diamonds and the fall are then put on the draft's cells.
/// </summary>
public static class FairnessCheck
{
    /// <summary>The noisy player's spread and trials for the editor's chance figure (the game-feel check's defaults, fewer trials).</summary>
    public const double HumanSpread = 0.045;

    public static StandInLevel StandIn(BuiltLevel built) =>
        new(built.Slot, built.Data, LevelPackage.LevelFileText(built.Data), built.Template);

    public static FairnessReport Run(BuiltLevel built, CancellationToken cancel = default, int humanTrials = 0, int seed = LevelRun.DefaultSeed)
    {
        var standIn = StandIn(built);
        var before = LevelRun.Cancel;
        LevelRun.Cancel = cancel;
        try
        {
            return standIn.With(() =>
            {
                var report = LevelVerifier.Verify(built.Slot, null, seed);
                cancel.ThrowIfCancellationRequested();
                var main = LevelRun.Play(built.Slot, built.Slot, finale: false, keepPath: true, seed: seed);
                HumanReport? human = null;
                if (humanTrials > 0 && report.Finished)
                    human = HumanTrials.Run(built.Slot, new HumanOptions(HumanSpread, humanTrials, 1));
                var result = new FairnessReport { Report = report, Human = human };
                result.PathProblems.AddRange(built.Path.Problems);
                Place(built, main, result);
                return result;
            });
        }
        finally
        {
            LevelRun.Cancel = before;
        }
    }

    private static void Place(BuiltLevel built, LevelRun.Result main, FairnessReport result)
    {
        var origin = built.Draft.Origin;
        foreach (var w in result.Report.WindowList)
        {
            if (Where(w.Key, origin) is not { } at) continue;
            var (i, j) = LevelDraft.CellAt(at);
            result.Windows.Add(new TileMark(i, j, w.Kind == "jump", w.SafeSeconds, FairnessReport.ShadeOf(w.SafeSeconds, w.SafeFrames), w.ViewFault));
        }
        // Windows the run never reached (it fell before them) are windows no tap can get through.
        var marked = result.Windows.Select(m => (m.I, m.J)).ToHashSet();
        foreach (var s in built.Path.Steps)
            if (s.Kind is StepKind.Arrow or StepKind.Jump && marked.Add((s.I, s.J)))
                result.Windows.Add(new TileMark(s.I, s.J, s.Kind == StepKind.Jump, 0, WindowShade.Grey, false));
        foreach (var u in main.Uncaught)
            if (ParsePair(u) is { } p) result.Uncaught.Add(LevelDraft.CellAt(p - origin));
        if (main.Died && main.Path.Count > 0) result.DiedAt = main.Path[^1].At - origin;
    }

    /// <summary>A window's key ("Level12@3.75,20.625") as a point in the level's own units.</summary>
    private static Vector2? Where(string key, Vector2 origin)
    {
        var at = key.IndexOf('@');
        if (at < 0) return null;
        var parts = key[(at + 1)..].Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return null;
        return new Vector2(x, y) - origin;
    }

    /// <summary>"(x, y)" or "(x, y) past the goal" as a point.</summary>
    private static Vector2? ParsePair(string s)
    {
        var open = s.IndexOf('(');
        var close = s.IndexOf(')');
        if (open < 0 || close < open) return null;
        var parts = s[(open + 1)..close].Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return null;
        return new Vector2(x, y);
    }
}
