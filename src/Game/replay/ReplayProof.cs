using System.Collections.Concurrent;
using System.Diagnostics;
using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>What proving one replay file gave: why it could not be read or played, or the run it gave again.</summary>
public sealed class ReplayReport
{
    public string File { get; init; } = "";
    /// <summary>The file is not a replay this game can read (one line: damaged, truncated, another file, a newer format).</summary>
    public string? Error { get; set; }
    /// <summary>The replay was played on other content; nothing was run.</summary>
    public string? Refused { get; set; }
    public Replay? Claimed { get; set; }
    /// <summary>The attempt as it ran again.</summary>
    public Replay? Run { get; set; }
    /// <summary>Where the run differs from what the file claims; empty when it agrees bit for bit.</summary>
    public List<string> Differences { get; set; } = new();
    public double WallSeconds { get; set; }

    public bool Played => Error is null && Refused is null && Run is not null;
    public bool Verified => Played && Differences.Count == 0;
}

/// <summary>
/// Proves replay files: reads each, refuses one played on other content, re-simulates it headless and compares the
/// run with what the file claims. Several files are proven at once on threads of their own (each thread's game keeps
/// its own state); the replay verb and the tests call this.
/// </summary>
public static class ReplayProof
{
    public static ReplayReport Prove(string file, int? launchSeed = null)
    {
        var report = new ReplayReport { File = file };
        var clock = Stopwatch.StartNew();
        var claimed = ReplayFile.Load(file, out var error);
        if (claimed is null)
        {
            report.Error = error;
            return report;
        }
        report.Claimed = claimed;
        if (claimed.Content.Difference() is { } other)
        {
            report.Refused = $"{Path.GetFileName(file)}: refused: {other}";
            return report;
        }
        var result = ReplaySimulation.Run(claimed, launchSeed: launchSeed);
        report.Run = result.Run;
        report.Differences = ReplaySimulation.Check(claimed, result);
        report.WallSeconds = clock.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>Proves the files on several threads; the reports come back in the files' order.</summary>
    public static List<ReplayReport> ProveAll(IReadOnlyList<string> files, int workers, Action<ReplayReport>? onDone = null, int? launchSeed = null)
    {
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, files.Count));
        var done = new ReplayReport[files.Count];

        void Work()
        {
            Log.EchoToStderr = false;
            Resources.KeepReadResources = true;
            while (queue.TryDequeue(out var i))
            {
                ReplayReport report;
                try
                {
                    report = Prove(files[i], launchSeed);
                }
                catch (Exception e)
                {
                    report = new ReplayReport { File = files[i], Error = $"{Path.GetFileName(files[i])}: the re-simulation failed ({e.GetType().Name}: {e.Message})" };
                }
                done[i] = report;
                onDone?.Invoke(report);
            }
        }

        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, Math.Max(1, files.Count)))
            .Select(i => new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = "replay-" + i }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return done.ToList();
    }
}
