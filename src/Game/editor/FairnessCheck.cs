using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Game.Replays;
using TileRunner.Game.Verify;

namespace TileRunner.Game.Editor;

/// <summary>
/// Plays a built draft with the verifier, as verify-levels plays a shipped level: the draft stands in for its pace's
/// level slot on the calling thread, so every run is the real game scene with its real behaviours. The report's
/// windows, uncaught diamonds and the fall are then put on the draft's cells. The noisy player's chance comes from the
/// trials verify-levels --human plays (its spread, its seed): a first batch with the report, more with <see cref="Refine"/>.
/// </summary>
public static class FairnessCheck
{
    /// <summary>The noisy player as verify-levels --human has it: the spread of the taps, the trials and the seed of the hand.</summary>
    public readonly record struct Hand(double SpreadSeconds, int Trials, ulong Seed)
    {
        public static Hand FromSettings() => new(
            Math.Clamp(Settings.GetFloat("Verify:HumanSpreadMs", 45f), 0f, 1000f) / 1000.0,
            Math.Clamp(Settings.GetInt("Verify:HumanTrials", 400), 1, 100_000),
            (ulong)Math.Max(0, Settings.GetInt("Verify:HumanSeed", 1)));
    }

    public static StandInLevel StandIn(BuiltLevel built) =>
        new(built.Slot, built.Data, LevelPackage.LevelFileText(built.Data), built.Template);

    /// <summary>
    /// Verifies the draft; with <paramref name="humanTrials"/>, the noisy player's first trials too (of
    /// <paramref name="hand"/>'s, on up to <paramref name="workers"/> threads).
    /// </summary>
    public static FairnessReport Run(BuiltLevel built, CancellationToken cancel = default, int humanTrials = 0, int seed = LevelRun.DefaultSeed,
        Hand? hand = null, int workers = 1)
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
                // Where the runner is after each step of the attempt: a play from a tile is taken there along this run.
                var steps = new List<(int Frame, int Step, Vector2 At)>();
                var main = LevelRun.Play(built.Slot, built.Slot, finale: false, keepPath: true, seed: seed, afterFrame: _ =>
                {
                    if (Component.Live(ReplayRecorder._instance) && ReplayRecorder._instance!.Active && Component.Live(PlayerController._instance))
                    {
                        var p = PlayerController._instance!.transform.position;
                        steps.Add((Time.frameCount, ReplayRecorder._instance.Steps, new Vector2(p.X, p.Y) - built.Draft.Origin));
                    }
                });
                HumanSampler? sampler = null;
                var h = hand ?? Hand.FromSettings();
                if (humanTrials > 0 && report.Finished)
                {
                    // The trials' own runs are the game's default seed's: the player's run is theirs only with that seed.
                    sampler = HumanSampler.Begin(built.Slot, h.SpreadSeconds, h.Seed, report, seed == LevelRun.DefaultSeed ? main : null);
                    sampler.Play(Math.Min(humanTrials, h.Trials), workers, cancel);
                }
                var result = new FairnessReport
                {
                    Report = report, Human = sampler?.Report.Copy(), HumanTarget = h.Trials, Main = main, RunSteps = steps, Sampler = sampler, StandIn = standIn,
                };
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

    /// <summary>The report with up to <paramref name="trials"/> more of the noisy player's trials; the report itself is left as it was.</summary>
    public static FairnessReport Refine(FairnessReport report, int trials, int workers = 1, CancellationToken cancel = default)
    {
        if (report.Sampler is not { Ready: true } sampler || report.StandIn is null || report.HumanSettled) return report;
        var before = LevelRun.Cancel;
        LevelRun.Cancel = cancel;
        try
        {
            return report.StandIn.With(() =>
            {
                sampler.Play(Math.Min(trials, report.HumanTarget - sampler.Report.Trials), workers, cancel);
                return report.WithHuman(sampler.Report.Copy());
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
    internal static Vector2? Where(string key, Vector2 origin)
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
