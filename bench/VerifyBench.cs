using System.Diagnostics;
using System.Text.Json;

namespace TileRunner.Bench;

public static class VerifyBench
{
    /// <summary>
    /// verify-levels over every level, run as a player runs it (the tool on its own, from its start to its exit),
    /// against the game seconds the levels take: it must get through them at least a thousand times faster than
    /// they are played.
    /// </summary>
    [BenchGroup("verify")]
    public static IEnumerable<Figure> VerifyAllLevels(BenchOptions o)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "TileRunner.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(tool);
        start.ArgumentList.Add("verify-levels");
        start.ArgumentList.Add("--json");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        clock.Stop();
        double game = 0, inside = 0, simulated = 0;
        var levels = 0;
        string verdict;
        try
        {
            using var doc = JsonDocument.Parse(stdout.Result);
            var s = doc.RootElement.GetProperty("summary");
            game = s.GetProperty("totalGameSeconds").GetDouble();
            inside = s.GetProperty("wallSeconds").GetDouble();
            simulated = s.GetProperty("simulatedSeconds").GetDouble();
            levels = s.GetProperty("levels").GetInt32();
            verdict = s.GetProperty("ok").GetBoolean() ? "all levels pass" : $"{s.GetProperty("failed").GetInt32()} levels with faults";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            verdict = "no summary: " + stderr.Result.Split('\n').FirstOrDefault();
        }
        var wall = clock.Elapsed.TotalSeconds;
        var factor = wall > 0 ? game / wall : 0;
        yield return new Figure($"verify-levels, {levels} levels: game seconds per wall second",
            $"{factor:F0}x ({game:F0} s in {wall:F2} s, {inside:F2} s inside)", "≥ 1000x", factor >= 1000 && verdict == "all levels pass");
        yield return new Figure("verify-levels: simulated with every window's trials",
            $"{simulated:F0} s ({simulated / Math.Max(wall, 1e-9):F0}x), exit {p.ExitCode}, {verdict}", "(information)", true);
    }
}
