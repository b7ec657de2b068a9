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
        var report = Verify(level, imagesDir, seed, shareStarts: true, out var copyFault);
        if (!copyFault) return report;
        // A copied game ran otherwise than the game it was copied from: its trials can't be trusted, so every run of the
        // level is played afresh instead.
        Log.Warning($"verify-levels: a copy of level {level}'s run went another way than the run itself; its trials are played afresh");
        return Verify(level, imagesDir, seed, shareStarts: false, out _);
    }

    private static LevelReport Verify(int level, string? imagesDir, int seed, bool shareStarts, out bool copyFault)
    {
        copyFault = false;
        var finale = level == Finale;
        var start = finale ? MapLevels : level;
        var rootName = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var report = new LevelReport { Level = level, WindowRule = Rule(level), Seed = seed };
        var simulated = 0.0;

        var starts = shareStarts ? new RunStarts() : null;
        var main = LevelRun.Play(start, level, finale, keepPath: imagesDir != null, keepShape: imagesDir != null, seed: seed,
            afterFrame: starts is null ? null : starts.AfterFrame);
        simulated += main.Frames * (double)LevelRun.FrameTime;
        if (starts?.Fault is { } fault) Log.Warning($"verify-levels: level {level}'s run can't be copied ({fault}); its trials play from the start");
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
        // The replay's finding goes here, though it is played after the trials (see below).
        var replayAt = report.Problems.Count;

        var targets = main.Visits.Where(v => v.Level == rootName).Select(v => v.Ordinal).ToList();
        if (targets.Count > 0) starts?.Approach(targets[0]);
        var tried = targets.Select(_ => new SortedDictionary<int, bool>()).ToList();
        var views = targets.Select(_ => new SortedDictionary<int, ViewOutcome>()).ToList();
        var exhausted = new bool[targets.Count];
        // A run that fell still says how the windows before the fall can be tapped, and its trials find whether any
        // frame of the window it fell at gets through (the editor shows each on its tile).
        if (main.Finished || main.Died)
        {
            for (var k = 0; k < targets.Count; k++)
            {
                var tap = main.Visits[targets[k]].TapIndex;
                if (tap < 0 || !main.Finished && !Survived(main.Visits, targets[k], main.EndFrame, finished: false)) continue;
                tried[k][tap] = true;
                if (main.Views.TryGetValue(targets[k], out var seen)) views[k][tap] = seen;
            }
            simulated += TryEveryFrame(start, level, finale, seed, main, targets, tried, views, exhausted, report, starts);
        }

        // The same taps give the same run. With shared starts it is played on a copy of the first one, after every
        // trial was: so it also proves that a copy of the game runs as the game itself did, and that no trial
        // touched the snapshots they were copied from.
        var first = starts?.First;
        var replay = first is not null ? LevelRun.Resume(first, script: main.TapFrames) : LevelRun.Play(start, level, finale, script: main.TapFrames, seed: seed);
        if (first is not null && (replay.Trace != main.Trace || replay.Outcome != main.Outcome))
        {
            var fresh = LevelRun.Play(start, level, finale, script: main.TapFrames, seed: seed);
            if (fresh.Trace == main.Trace && fresh.Outcome == main.Outcome)
            {
                copyFault = true;
                return report;
            }
            replay = fresh;
        }
        simulated += replay.FramesPlayed * (double)LevelRun.FrameTime;
        report.Runs++;
        if (replay.Trace != main.Trace || replay.Outcome != main.Outcome)
            report.Problems.Insert(replayAt, $"replaying the {main.TapFrames.Count} taps gave another run ({replay.Outcome}, trace {replay.Trace:x16})");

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
        List<SortedDictionary<int, bool>> tried, List<SortedDictionary<int, ViewOutcome>> views, bool[] exhausted, LevelReport report, RunStarts? starts)
    {
        var simulated = 0.0;
        // Each trial's result is read in full before the next starts, so each copy can be made over the last.
        var trials = new LevelRun.Trials();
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
                var firstPlanned = -1;
                for (var k = from; k < targets.Count; k++)
                {
                    if (!Planned(k)) continue;
                    lastPlanned = targets[k];
                    if (firstPlanned < 0) firstPlanned = targets[k];
                }
                // Until the player weighs the first tile planned, the run is the automatic player's own: it starts from
                // the last snapshot of that run taken before then.
                Func<int, int?> plan = ord => position.TryGetValue(ord, out var k) && Planned(k) ? index : null;
                bool Stop(AutoPlayer p) => p.visits.Count > lastPlanned + 1;
                var snapshot = starts?.Before(firstPlanned);
                var run = snapshot is not null ? LevelRun.Resume(snapshot, plan, stopWhen: Stop, trials: trials)
                    : LevelRun.Play(start, level, finale, plan: plan, stopWhen: Stop, seed: seed);
                simulated += run.FramesPlayed * (double)LevelRun.FrameTime;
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

    /// <summary>
    /// Snapshots of the automatic player's run, to start trials from: one as the runner appears (the scene built and the
    /// level placed), and one on the last frame before the player weighs the first tile tried, each with the highest
    /// tile the player had weighed by then.
    /// </summary>
    private sealed class RunStarts
    {
        private readonly List<(int LookedAt, GameSnapshot Snapshot)> _taken = new();
        // When the player first weighed each tile: (frame, ordinal), in the order it happened.
        private readonly List<(int Frame, int Ordinal)> _weighed = new();
        private bool _failed;

        /// <summary>Why no snapshot could be taken, if so (said once the run is over, so that it is not the level's own log line).</summary>
        public string? Fault { get; private set; }

        public GameSnapshot? First => _taken.Count > 0 ? _taken[0].Snapshot : null;

        /// <summary>The latest snapshot taken before the player weighed the tile of ordinal <paramref name="ordinal"/>.</summary>
        public GameSnapshot? Before(int ordinal)
        {
            GameSnapshot? best = null;
            foreach (var (lookedAt, snapshot) in _taken)
            {
                if (lookedAt >= ordinal) break;
                best = snapshot;
            }
            return best;
        }

        /// <summary>During the automatic player's run: the first snapshot, and when each tile was weighed.</summary>
        public void AfterFrame(LevelRun run)
        {
            var player = run.Player;
            if (_weighed.Count == 0 || player.lookedAt > _weighed[^1].Ordinal) _weighed.Add((Time.frameCount, player.lookedAt));
            if (_taken.Count > 0 || _failed || !Component.Live(PlayerController._instance)) return;
            _firstFrame = Time.frameCount;
            Take(run);
        }

        /// <summary>After that run: a copy of it played on to the frame before the player weighs tile <paramref name="ordinal"/>, kept there.</summary>
        public void Approach(int ordinal)
        {
            if (First is not { } first || _taken[0].LookedAt >= ordinal) return;
            var frame = -1;
            foreach (var (f, o) in _weighed)
                if (o >= ordinal)
                {
                    frame = f - 1;
                    break;
                }
            if (frame <= _firstFrame) return;
            LevelRun.Resume(first, stopWhen: _ => Time.frameCount > frame, afterFrame: r =>
            {
                if (Time.frameCount == frame) Take(r);
            });
        }

        private int _firstFrame;

        private void Take(LevelRun run)
        {
            try
            {
                _taken.Add((run.Player.lookedAt, GameSnapshot.Take(run)));
            }
            catch (Exception e)
            {
                // Something in the game can't be copied: every trial then plays from the start.
                _failed = true;
                _taken.Clear();
                Fault = $"{e.GetType().Name}: {e.Message}";
            }
        }
    }
}
