using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>
/// Verifies one level: the automatic player's run (goal, diamonds, taps, time), a replay of its taps (which must
/// give the same run, bit for bit), and every frame of every arrow and jump window tried. A trial run taps the
/// same frame of each window (the i-th frame its tile lies under the look-ahead line) and the middle of the
/// others; a window's frame is safe when the runner lives on to the next window (or the goal), and every safe frame
/// of a window must leave the view alike (the camera's turn and mode as the line meets the next window). When a trial
/// ends in a death, the windows after it are tried again in a run that taps them on that frame and the ones
/// before in their middle.
/// </summary>
public static class LevelVerifier
{
    /// <summary>The map's last level: the finale is played on from it.</summary>
    public const int MapLevels = LevelMap.LevelCount;
    /// <summary>The last level the content holds, the finale.</summary>
    public static int Finale => LevelCatalog.Finale;

    /// <summary>The content rule: every window lasts at least this long.</summary>
    public static double Rule(int level) => level <= 10 ? 0.25 : 0.15;

    /// <summary>Verifies one level; every run of it draws from the game seed <paramref name="seed"/>.</summary>
    public static LevelReport Verify(int level, string? imagesDir, int seed = LevelRun.DefaultSeed)
    {
        var finale = level == Finale;
        var start = finale ? MapLevels : level;
        var rootName = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var report = new LevelReport { Level = level, WindowRule = Rule(level), Seed = seed };
        var simulated = 0.0;

        var main = LevelRun.Play(start, level, finale, keepPath: imagesDir != null, keepShape: imagesDir != null, seed: seed);
        simulated += main.Frames * (double)LevelRun.FrameTime;
        report.Runs = 1;
        report.Finished = main.Finished;
        report.Outcome = main.Outcome;
        report.Diamonds = main.DiamondsCaught;
        report.DiamondsHeld = main.DiamondsHeld;
        report.GameSeconds = Math.Round(main.GameSeconds, 3);
        report.Taps = main.Visits.Count(v => v.Level == rootName && v.TapIndex >= 0);
        report.Trace = main.Trace.ToString("x16", CultureInfo.InvariantCulture);
        report.Replay = main.Replay;
        if (!main.Finished)
        {
            var last = main.Visits.Count > 0 ? main.Visits[^1] : null;
            report.Problems.Add($"not finished: {main.Outcome}" + (last is null ? "" : $" after the {(last.IsJump ? "jump" : "arrow")} at {last.Key}"));
        }
        if (main.Finished && main.DiamondsCaught < main.DiamondsHeld)
            report.Problems.Add($"{main.DiamondsHeld - main.DiamondsCaught} of {main.DiamondsHeld} diamonds not caught by the goal: {string.Join(", ", main.Uncaught.Take(4))}");
        if (main.Misses > 0) report.Problems.Add($"{main.Misses} taps met another tile than the one aimed at");
        foreach (var w in main.Warnings.Where(w => !w.Contains("sound button", StringComparison.Ordinal)).Take(3))
            report.Problems.Add("log: " + w);

        // The same taps give the same run.
        var replay = LevelRun.Play(start, level, finale, script: main.TapFrames, seed: seed);
        simulated += replay.Frames * (double)LevelRun.FrameTime;
        report.Runs++;
        if (replay.Trace != main.Trace || replay.Outcome != main.Outcome)
            report.Problems.Add($"replaying the {main.TapFrames.Count} taps gave another run ({replay.Outcome}, trace {replay.Trace:x16})");

        var targets = main.Visits.Where(v => v.Level == rootName).Select(v => v.Ordinal).ToList();
        var tried = targets.Select(_ => new SortedDictionary<int, bool>()).ToList();
        var views = targets.Select(_ => new SortedDictionary<int, ViewOutcome>()).ToList();
        var exhausted = new bool[targets.Count];
        if (main.Finished)
        {
            for (var k = 0; k < targets.Count; k++)
            {
                var tap = main.Visits[targets[k]].TapIndex;
                if (tap < 0) continue;
                tried[k][tap] = true;
                if (main.Views.TryGetValue(targets[k], out var seen)) views[k][tap] = seen;
            }
            simulated += TryEveryFrame(start, level, finale, seed, main, targets, tried, views, exhausted, report);
        }

        for (var k = 0; k < targets.Count; k++)
        {
            var v = main.Visits[targets[k]];
            var w = new WindowReport { Key = v.Key, Kind = v.IsJump ? "jump" : "arrow", Speed = v.Speed, Frames = tried[k].Count };
            var run = 0;
            foreach (var (index, safe) in tried[k])
            {
                if (safe)
                {
                    run++;
                    w.SafeFrames++;
                    w.SafeSeconds = Math.Max(w.SafeSeconds, run * (double)LevelRun.FrameTime);
                }
                else
                {
                    run = 0;
                    w.UnsafeFrames.Add(index);
                }
            }
            w.SafeSeconds = Math.Round(w.SafeSeconds, 3);
            foreach (var (index, outcome) in views[k])
            {
                if (!tried[k][index]) continue;
                if (w.Views.Count > 0 && w.Views[^1].Turn == outcome.Turn && w.Views[^1].Mode == outcome.Mode && w.Views[^1].To == index - 1)
                    w.Views[^1].To = index;
                else
                    w.Views.Add(new ViewSpan { From = index, To = index, Turn = outcome.Turn, Mode = outcome.Mode });
            }
            w.ViewFault = w.Views.Select(v => (v.Turn, v.Mode)).Distinct().Count() > 1;
            report.WindowList.Add(w);
        }
        report.Windows = report.WindowList.Count;
        report.UnsafeTaps = report.WindowList.Sum(w => w.UnsafeFrames.Count);
        report.ViewFaults = report.WindowList.Count(w => w.ViewFault);
        if (report.WindowList.Count > 0 && main.Finished)
        {
            var narrowest = report.WindowList.MinBy(w => w.SafeSeconds)!;
            report.NarrowestWindow = narrowest.SafeSeconds;
            report.NarrowestWindowAt = $"{narrowest.Kind} at {narrowest.Key} ({narrowest.Speed.ToString("0.##", CultureInfo.InvariantCulture)} units/s)";
            if (narrowest.SafeSeconds < report.WindowRule - 1e-6)
                report.Problems.Add($"the {report.NarrowestWindowAt} leaves {narrowest.SafeSeconds:0.000} s to tap, below {report.WindowRule:0.00} s");
        }
        if (report.UnsafeTaps > 0)
            report.Problems.Add($"{report.UnsafeTaps} frames inside windows lose the runner: " +
                string.Join("; ", report.WindowList.Where(w => w.UnsafeFrames.Count > 0).Take(4)
                    .Select(w => $"{w.Kind} at {w.Key} frames {string.Join(",", w.UnsafeFrames)} of {w.Frames}")));
        if (report.ViewFaults > 0)
            report.Problems.Add($"{report.ViewFaults} windows leave the view by the frame tapped (view): " +
                string.Join("; ", report.WindowList.Where(w => w.ViewFault).Take(4)
                    .Select(w => $"{w.Kind} at {w.Key} " + string.Join(", ", w.Views.Select(v => $"frames {v.Frames} {v.Turn}° in mode {v.Mode}")))));

        report.SimulatedSeconds = Math.Round(simulated, 2);
        if (imagesDir != null)
        {
            // A picture that can't be written (the disk filled meanwhile) says nothing about the level.
            try { LevelImage.Write(imagesDir, level, main); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"verify-levels: the picture of level {level} could not be written ({e.Message})");
            }
        }
        return report;
    }

    /// <summary>
    /// How long a runner must live on after a tap for the tap to count as survived, when it meets no other window
    /// first: a turn that comes too early or too late loses the runner at the corner before it has run a cell
    /// (under half a second at the slowest pace); a leap ends at most 1.5 s later (the flight at animator speed 1),
    /// and a short or long one ends on a hazard then.
    /// </summary>
    public const float ArrowHorizon = 0.6f, JumpHorizon = 2.2f;

    /// <summary>
    /// The tap at window <paramref name="ord"/> was survived: the runner met the next window, reached the goal, or
    /// lived for the horizon after the tap (<paramref name="now"/> is the run's last frame so far, alive).
    /// </summary>
    private static bool Survived(List<AutoPlayer.Visit> visits, int ord, int now, bool finished)
    {
        if (finished || ord < visits.Count - 1) return true;
        if (ord >= visits.Count) return false;
        var v = visits[ord];
        if (v.TapFrame < 0) return false;
        var horizon = v.IsJump ? JumpHorizon : ArrowHorizon;
        return (now - v.TapFrame) * LevelRun.FrameTime >= horizon - 1e-4f;
    }

    /// <summary>Runs the trials; returns the game seconds they simulated.</summary>
    private static double TryEveryFrame(int start, int level, bool finale, int seed, LevelRun.Result main, List<int> targets,
        List<SortedDictionary<int, bool>> tried, List<SortedDictionary<int, ViewOutcome>> views, bool[] exhausted, LevelReport report)
    {
        var simulated = 0.0;
        var position = new Dictionary<int, int>();
        for (var k = 0; k < targets.Count; k++) position[targets[k]] = k;
        for (var i = 0; i < 200 && exhausted.Contains(false); i++)
        {
            var from = 0;
            while (from < targets.Count)
            {
                var index = i;
                var first = from;
                bool Planned(int k) => k >= first && !exhausted[k] && !tried[k].ContainsKey(index);
                var any = false;
                for (var k = from; k < targets.Count; k++) any |= Planned(k);
                if (!any) break;

                // The run can stop once the last window it tries is behind the runner and the view that window's tap
                // left has been read, as the line meets the next window (or at the goal, where the run ends anyway).
                var lastPlanned = -1;
                for (var k = from; k < targets.Count; k++)
                    if (Planned(k)) lastPlanned = targets[k];
                var run = LevelRun.Play(start, level, finale, plan: ord => position.TryGetValue(ord, out var k) && Planned(k) ? index : null,
                    stopWhen: p => p.visits.Count > lastPlanned + 1, seed: seed);
                simulated += run.Frames * (double)LevelRun.FrameTime;
                report.Runs++;

                var next = targets.Count;
                var reached = from - 1;
                for (var k = from; k < targets.Count; k++)
                {
                    var ord = targets[k];
                    if (ord >= run.Visits.Count) break;
                    reached = k;
                    var v = run.Visits[ord];
                    if (v.Key != main.Visits[ord].Key)
                    {
                        report.Problems.Add($"a trial run met {v.Key} where the player's run met {main.Visits[ord].Key}");
                        return simulated;
                    }
                    var survived = Survived(run.Visits, ord, run.EndFrame, run.Finished && !run.Died);
                    if (Planned(k))
                    {
                        if (v.LastChance)
                        {
                            exhausted[k] = true;
                        }
                        else if (v.TapIndex == index)
                        {
                            tried[k][index] = survived;
                            if (survived && run.Views.TryGetValue(ord, out var seen)) views[k][index] = seen;
                            if (v.TappedLast) exhausted[k] = true;
                        }
                        else if (v.TapIndex < 0)
                        {
                            // Dead on the tile before the frame came: nothing later in this window can be tapped.
                            tried[k][index] = false;
                            exhausted[k] = true;
                        }
                        else
                        {
                            report.Problems.Add($"a trial tap meant for frame {index} of {v.Key} came on frame {v.TapIndex}");
                            exhausted[k] = true;
                        }
                    }
                    if (!survived)
                    {
                        next = k + 1;
                        break;
                    }
                }
                // A death long after the last tap still leaves the windows beyond it untried in this run.
                if (run.Died && next == targets.Count) next = reached + 1;
                if (next <= from)
                {
                    report.Problems.Add($"a trial run lost the runner before the {(main.Visits[targets[from]].IsJump ? "jump" : "arrow")} at {main.Visits[targets[from]].Key}, where the player's run went on");
                    next = from + 1;
                }
                from = next;
            }
        }
        return simulated;
    }
}
