using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>
/// The noisy player's trials of one level, played a batch at a time: <see cref="Play"/> adds trials to the report, so
/// a figure can be given early and made finer later, and 40 trials and then 360 more are, tap for tap, the 400 trials
/// of one go (every trial draws its taps from the one hand, in turn). The tap patterns a batch needs are played out on
/// several threads when asked; each run is the game's own on its thread, and the figures do not depend on how many
/// threads played them. See <see cref="HumanTrials"/> for what a trial is.
/// </summary>
public sealed class HumanSampler
{
    private readonly int _level, _start;
    private readonly bool _finale;
    private readonly List<int> _targets = new();
    private readonly Dictionary<int, int> _position = new();
    private readonly LevelRun.Result? _main;
    private readonly HumanPlayer _hand;
    private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);
    private readonly StandInLevel? _standIn;

    /// <summary>The figures so far; <see cref="HumanReport.Trials"/> is the trials played.</summary>
    public HumanReport Report { get; }

    /// <summary>The level can be tried (the automatic player finishes it and its windows were matched).</summary>
    public bool Ready => _main is not null;

    private HumanSampler(int level, double spread, ulong seed, LevelReport? verified, LevelRun.Result? main)
    {
        _level = level;
        _finale = level == LevelVerifier.Finale;
        _start = _finale ? LevelVerifier.MapLevels : level;
        _standIn = LevelLoader.StandIn;
        _hand = new HumanPlayer(spread, HumanTrials.SeedFor(seed, level));
        Report = new HumanReport { Level = level, SpreadMs = Math.Round(spread * 1000, 3) };

        verified ??= LevelVerifier.Verify(level, null);
        Report.Problems.AddRange(verified.Problems);
        Report.NarrowestWindow = verified.NarrowestWindow;
        Report.NarrowestWindowAt = verified.NarrowestWindowAt;
        Report.Windows = verified.WindowList.Count;
        foreach (var w in verified.WindowList)
            Report.WindowList.Add(new HumanWindow { Key = w.Key, Kind = w.Kind, Frames = w.Frames });
        if (!verified.Finished) return;

        // The main run's ordinals of the level's own windows, in the order the verifier lists them.
        main ??= LevelRun.Play(_start, level, _finale);
        Report.Runs = verified.Runs + 1;
        var rootName = "Level" + level.ToString(CultureInfo.InvariantCulture);
        _targets.AddRange(main.Visits.Where(v => v.Level == rootName).Select(v => v.Ordinal));
        if (_targets.Count != Report.WindowList.Count || _targets.Where((t, k) => main.Visits[t].Key != Report.WindowList[k].Key).Any())
        {
            Report.Problems.Add("the automatic player's run met other windows than the verifier's");
            return;
        }
        for (var k = 0; k < _targets.Count; k++) _position[_targets[k]] = k;
        _main = main;
    }

    /// <summary>
    /// Gets a level ready for trials: its verifier's report and the automatic player's run (when the caller has them
    /// already, of the level as it stands in on this thread), or plays them.
    /// </summary>
    public static HumanSampler Begin(int level, double spreadSeconds, ulong seed, LevelReport? verified = null, LevelRun.Result? main = null) =>
        new(level, spreadSeconds, seed, verified, main);

    /// <summary>
    /// Plays <paramref name="trials"/> more trials, the new tap patterns on up to <paramref name="workers"/> threads;
    /// the report then counts them. Cancelling leaves the report as it was before the call.
    /// </summary>
    public void Play(int trials, int workers = 1, CancellationToken cancel = default)
    {
        if (_main is null || trials <= 0) return;
        var drawn = new (int MissedAt, HumanPlayer.Miss Miss, string? Pattern)[trials];
        var fresh = new List<(string Pattern, int[] Taps)>();
        var queued = new HashSet<string>(StringComparer.Ordinal);
        var taps = new int[_targets.Count];
        for (var t = 0; t < trials; t++)
        {
            // Every trial draws all its taps, so a trial's taps never depend on how the ones before it went.
            var missedAt = -1;
            var miss = HumanPlayer.Miss.None;
            for (var k = 0; k < _targets.Count; k++)
            {
                var tap = _hand.Aim(Report.WindowList[k].Frames);
                taps[k] = tap.Index;
                if (missedAt < 0 && tap.Miss != HumanPlayer.Miss.None)
                {
                    missedAt = k;
                    miss = tap.Miss;
                }
            }
            if (missedAt >= 0)
            {
                drawn[t] = (missedAt, miss, null);
                continue;
            }
            var pattern = string.Join(',', taps);
            drawn[t] = (-1, miss, pattern);
            if (!_played.ContainsKey(pattern) && queued.Add(pattern)) fresh.Add((pattern, (int[])taps.Clone()));
        }

        var outcomes = PlayOut(fresh, workers, cancel);
        cancel.ThrowIfCancellationRequested();
        for (var f = 0; f < fresh.Count; f++) _played[fresh[f].Pattern] = outcomes[f];
        Report.Runs += fresh.Count;

        foreach (var (missedAt, miss, pattern) in drawn)
        {
            Report.Trials++;
            if (pattern is null)
            {
                var w = Report.WindowList[missedAt];
                if (miss == HumanPlayer.Miss.Early) { Report.Early++; w.Early++; }
                else { Report.Late++; w.Late++; }
                continue;
            }
            Report.AllInSpans++;
            var lostAt = _played[pattern];
            if (lostAt < 0)
            {
                Report.Finished++;
                continue;
            }
            Report.LostInSpans++;
            Report.WindowList[Math.Min(lostAt, Report.WindowList.Count - 1)].Lost++;
        }

        Report.Chance = Report.Trials > 0 ? Math.Round(Report.Finished / (double)Report.Trials, 4) : 0;
        var hardest = Report.WindowList.MaxBy(w => w.Early + w.Late + w.Lost);
        if (hardest is not null && hardest.Early + hardest.Late + hardest.Lost > 0)
        {
            Report.Hardest = $"{hardest.Kind} at {hardest.Key}";
            Report.HardestLosses = hardest.Early + hardest.Late + hardest.Lost;
        }
    }

    /// <summary>Where each pattern's run was lost (-1: it lived), played here or on threads of their own.</summary>
    private int[] PlayOut(List<(string Pattern, int[] Taps)> fresh, int workers, CancellationToken cancel)
    {
        var outcomes = new int[fresh.Count];
        if (fresh.Count == 0) return outcomes;
        workers = Math.Clamp(workers, 1, fresh.Count);
        if (workers == 1)
        {
            var before = LevelRun.Cancel;
            LevelRun.Cancel = cancel;
            try
            {
                for (var f = 0; f < fresh.Count; f++) outcomes[f] = HumanTrials.PlayOut(_start, _level, _finale, _targets, _position, fresh[f].Taps, _main!);
            }
            finally { LevelRun.Cancel = before; }
            return outcomes;
        }

        var next = -1;
        Exception? failure = null;
        void Work()
        {
            // A thread of its own: quiet, with the level standing in as on the caller's.
            Log.EchoToStderr = false;
            Resources.KeepReadResources = true;
            LevelLoader.StandIn = _standIn;
            LevelRun.Cancel = cancel;
            try
            {
                for (int f; (f = Interlocked.Increment(ref next)) < fresh.Count;)
                    outcomes[f] = HumanTrials.PlayOut(_start, _level, _finale, _targets, _position, fresh[f].Taps, _main!);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
                Interlocked.Exchange(ref next, fresh.Count);
            }
        }
        var threads = Enumerable.Range(0, workers)
            .Select(i => new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = "trials-" + i }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (failure is OperationCanceledException) cancel.ThrowIfCancellationRequested();
        if (failure is not null) throw new InvalidOperationException("a trial failed: " + failure.Message, failure);
        return outcomes;
    }
}
