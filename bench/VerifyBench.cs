/*
 * Measures how fast the published game's verify-levels command gets through the levels, as game
 * seconds per second of wall time. VerifyAllLevels launches it twice through Run, one after the
 * other, first with default workers and then with one. Run turns each process's JSON summary into
 * an Outcome, from which the two figures are built. If publishing failed, a single failed figure
 * carries the reason.
 */
using System.Diagnostics;
using System.Text.Json;

namespace TileRunner.Bench;

public static class VerifyBench
{
    /// <summary>
    /// verify-levels over every level, run as a player runs it (the published tool on its own, from its start to its
    /// exit), against the game seconds the levels take: with its default threads, and on one.
    /// </summary>
    [BenchGroup("verify")]
    public static IEnumerable<Figure> VerifyAllLevels(BenchOptions o)
    {
        const string name = "verify-levels, default workers / one worker: game seconds per wall second";
        const string goal = "≥ 3000x / ≥ 600x";
        if (Published.Fault is { } fault)
        {
            yield return new Figure(name, fault, goal, false);
            yield break;
        }
        var all = Run();
        var one = Run("--workers", "1");
        // Speed alone does not meet the goal: both runs must also report that all levels pass.
        var met = all.Factor >= 3000 && one.Factor >= 600 && all.Verdict == "all levels pass" && one.Verdict == all.Verdict;
        yield return new Figure(name,
            $"{all.Factor:F0}x / {one.Factor:F0}x ({all.Game:F0} s in {all.Wall:F2} s on {all.Workers} threads / {one.Wall:F2} s on 1)", goal, met);
        yield return new Figure("verify-levels: simulated with every window's trials",
            $"{all.Simulated:F0} s ({all.Simulated / Math.Max(all.Wall, 1e-9):F0}x), exit {all.Exit}, {all.Verdict}", "(information)", true);
    }

    private sealed record Outcome(double Factor, double Game, double Wall, double Simulated, int Workers, int Exit, string Verdict);

    private static Outcome Run(params string[] args)
    {
        var start = new ProcessStartInfo(Published.Game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("verify-levels");
        start.ArgumentList.Add("--json");
        foreach (var a in args) start.ArgumentList.Add(a);
        // Started before the process, so its start-up counts in the wall time.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full one would block it and WaitForExit
        // would not return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        clock.Stop();
        double game = 0, simulated = 0;
        var workers = 0;
        string verdict;
        try
        {
            using var doc = JsonDocument.Parse(stdout.Result);
            var s = doc.RootElement.GetProperty("summary");
            game = s.GetProperty("totalGameSeconds").GetDouble();
            simulated = s.GetProperty("simulatedSeconds").GetDouble();
            workers = s.GetProperty("workers").GetInt32();
            verdict = s.GetProperty("ok").GetBoolean() ? "all levels pass" : $"{s.GetProperty("failed").GetInt32()} levels with faults";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Numbers read before the exception are kept, the rest stay 0; this verdict alone
            // makes the goal unmet.
            verdict = "no summary: " + stderr.Result.Split('\n').FirstOrDefault();
        }
        var wall = clock.Elapsed.TotalSeconds;
        // For example, 6000 game seconds in 2 s of wall time is a factor of 3000.
        return new Outcome(wall > 0 ? game / wall : 0, game, wall, simulated, workers, p.ExitCode, verdict);
    }
}
