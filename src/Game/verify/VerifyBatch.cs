using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>
/// Levels verified (<see cref="LevelVerifier"/>) on several threads at once: the game keeps its state per thread, so
/// each thread plays its own games on the one copy of the code. The command line, the tests and the bench all call this.
/// </summary>
public static class VerifyBatch
{
    /// <summary>How reports are written: verify-levels --json prints it.</summary>
    public static readonly JsonSerializerOptions Json = Frozen(new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    });

    private static JsonSerializerOptions Frozen(JsonSerializerOptions o)
    {
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Threads when none are asked for: one per core, less a fifth of them. Each thread plays thousands of short runs
    /// that each build a scene, so the collector's threads need cores of their own; on 15 cores 12 threads finish first.
    /// </summary>
    public static int DefaultWorkers(int cores) => Math.Max(1, cores - cores / 5);

    /// <summary>Verifies the levels on several threads; the reports come back in level order.</summary>
    public static List<LevelReport> Verify(IReadOnlyList<int> levels, int workers, string? imagesDir, Action<int, LevelReport>? onDone = null,
        int seed = LevelRun.DefaultSeed) =>
        Batch(levels, workers,
            level => LevelVerifier.Verify(level, imagesDir, seed),
            (level, problem) => new LevelReport { Level = level, Outcome = problem == "not run" ? problem : "error", Problems = { problem } },
            onDone);

    /// <summary>Plays each level many times with a noisy player (<see cref="HumanTrials"/>) on several threads; reports in level order.</summary>
    public static List<HumanReport> Human(IReadOnlyList<int> levels, int workers, HumanOptions options, Action<int, HumanReport>? onDone = null) =>
        Batch(levels, workers,
            level => HumanTrials.Run(level, options),
            (level, problem) => new HumanReport { Level = level, SpreadMs = Math.Round(options.SpreadSeconds * 1000, 3), Trials = options.Trials, Problems = { problem } },
            onDone);

    private static List<T> Batch<T>(IReadOnlyList<int> levels, int workers, Func<int, T> work, Func<int, string, T> failed, Action<int, T>? onDone)
    {
        // Later levels are longer: starting with them leaves the short ones to fill the threads at the end.
        var queue = new ConcurrentQueue<int>(levels.OrderByDescending(l => l));
        var done = new ConcurrentDictionary<int, T>();

        void Work()
        {
            // This thread's games are quiet (their warnings go into the reports) and read each level file and
            // template once, since they play the same levels many times over.
            Log.EchoToStderr = false;
            Resources.KeepReadResources = true;
            while (queue.TryDequeue(out var level))
            {
                T report;
                try
                {
                    report = work(level);
                }
                catch (Exception e)
                {
                    report = failed(level, $"the verifier failed: {e.GetType().Name}: {e.Message}");
                }
                done[level] = report;
                onDone?.Invoke(level, report);
            }
        }

        var threads = Enumerable.Range(0, Math.Max(1, workers))
            .Select(i => new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = "verify-" + i }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return levels.Select(l => done.TryGetValue(l, out var r) ? r : failed(l, "not run")).ToList();
    }
}
