using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>
/// Levels verified (<see cref="LevelVerifier"/>) on several threads, each with its own copy of the game (the game
/// keeps its state in class-wide fields): the command line, the tests and the bench all call this.
/// </summary>
public static class VerifyBatch
{
    /// <summary>How reports are written: the copies of the game hand them over in it, and verify-levels --json prints it.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>
    /// Threads when none are asked for: one per core, less a fifth of them. Each thread's copy of the game compiles
    /// its own code before its first level (methods of a private, unloadable copy are compiled fully optimised at
    /// once: about 0.7 s of one core), so a copy more costs that much more work, and the collector's threads need
    /// cores of their own; on 15 cores 12 threads finish first.
    /// </summary>
    public static int DefaultWorkers(int cores) => Math.Max(1, cores - cores / 5);

    /// <summary>Verifies the levels on several threads; the reports come back in level order.</summary>
    public static List<LevelReport> Verify(IReadOnlyList<int> levels, int workers, string? imagesDir, Action<int, LevelReport>? onDone = null)
    {
        var root = ContentPaths.Root;
        return Batch(levels, workers,
            (game, level) => JsonSerializer.Deserialize<LevelReport>(game.Verify(level, root, imagesDir), Json) ?? new LevelReport { Level = level },
            (level, problem) => new LevelReport { Level = level, Outcome = problem == "not run" ? problem : "error", Problems = { problem } },
            onDone);
    }

    /// <summary>Plays each level many times with a noisy player (<see cref="HumanTrials"/>) on several threads; reports in level order.</summary>
    public static List<HumanReport> Human(IReadOnlyList<int> levels, int workers, HumanOptions options, Action<int, HumanReport>? onDone = null)
    {
        var root = ContentPaths.Root;
        return Batch(levels, workers,
            (game, level) => JsonSerializer.Deserialize<HumanReport>(game.Human(level, root, options), Json) ?? new HumanReport { Level = level },
            (level, problem) => new HumanReport { Level = level, SpreadMs = Math.Round(options.SpreadSeconds * 1000, 3), Trials = options.Trials, Problems = { problem } },
            onDone);
    }

    private static List<T> Batch<T>(IReadOnlyList<int> levels, int workers, Func<IsolatedGame, int, T> work, Func<int, string, T> failed, Action<int, T>? onDone)
    {
        // Later levels are longer: starting with them leaves the short ones to fill the threads at the end.
        var queue = new ConcurrentQueue<int>(levels.OrderByDescending(l => l));
        var done = new ConcurrentDictionary<int, T>();

        void Work()
        {
            using var game = new IsolatedGame();
            while (queue.TryDequeue(out var level))
            {
                T report;
                try
                {
                    report = work(game, level);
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
