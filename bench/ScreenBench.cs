using System.Diagnostics;
using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>
/// The screens a player rests on: the level map (where the scene opens) and the game-over panel after a fall.
/// Every frame counts, nothing is left out as an event: 10,000 frames of 60 Hz are almost three minutes on the
/// screen, with whatever the screen animates, blinks or counts down in that time.
/// </summary>
public static class ScreenBench
{
    private const int Frames = RunBench.SteadyFrames;

    [BenchGroup("screens")]
    public static IEnumerable<Figure> Map(BenchOptions o)
    {
        using var rig = GameRig.Map();
        rig.Runtime.Run(120); // the map's opening moves and first-use growth
        var (median, p99, bytes) = Rest(rig);
        yield return new Figure("map: bytes per frame", $"{bytes} B over {Frames:N0} frames", "0 B over 10,000", bytes == 0);
        yield return new Figure("map: game logic per frame", $"median {RunBench.Us(median)} µs, p99 {RunBench.Us(p99)} µs", "(information)", true);
    }

    [BenchGroup("screens")]
    public static IEnumerable<Figure> GameOver(BenchOptions o)
    {
        using var rig = GameRig.Level(RunBench.Busiest);
        rig.RunUntilAvatar();
        // No taps: the runner leaves the path at its first turn and the panel comes up.
        var panel = rig.Parts.GameOverPanel;
        for (var i = 0; i < 1200 && !panel.activeInHierarchy; i++) rig.Runtime.Frame(GameRig.Hz60);
        var shown = panel.activeInHierarchy;
        rig.Runtime.Run(300); // the entrance and everything that follows a fall
        var (median, p99, bytes) = Rest(rig);
        yield return new Figure("game-over panel: bytes per frame", $"{bytes} B over {Frames:N0} frames{(shown ? "" : " (the panel never showed)")}",
            "0 B over 10,000", shown && bytes == 0);
        yield return new Figure("game-over panel: game logic per frame", $"median {RunBench.Us(median)} µs, p99 {RunBench.Us(p99)} µs", "(information)", true);
    }

    private static (double median, double p99, long bytes) Rest(GameRig rig)
    {
        var times = new double[Frames];
        long bytes = 0;
        for (var i = 0; i < Frames; i++)
        {
            var (micros, b) = FrameMeter.Frame(rig.Runtime, GameRig.Hz60);
            times[i] = micros;
            bytes += b;
        }
        Array.Sort(times);
        return (Stats.Median(times), Stats.Percentile(times, 99), bytes);
    }

    /// <summary>
    /// Draw calls and texture switches per frame in a run of the busiest level and on the map, counted from the
    /// lists the window draws (<see cref="DrawCounter"/>), at the window's size; with the time it takes to build
    /// those lists, the drawing's share of the frame before the device.
    /// </summary>
    [BenchGroup("screens")]
    public static IEnumerable<Figure> DrawCalls(BenchOptions o)
    {
        const int w = 450, h = 800;
        var counter = new DrawCounter();
        var taps = GameRig.RecordTaps(RunBench.Busiest);

        var run = new List<DrawCounter.Count>();
        var build = new List<double>();
        using (var rig = GameRig.Level(RunBench.Busiest))
        {
            rig.RunUntilAvatar();
            for (var f = 0; f < 6000 && !rig.Finished(RunBench.Busiest) && rig.Avatar is not null; f++)
            {
                GameRig.TapIfDue(taps);
                rig.Runtime.Frame(GameRig.Hz60);
                var t0 = Stopwatch.GetTimestamp();
                run.Add(counter.Frame(rig.Scene, w, h));
                build.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
        }
        var map = new List<DrawCounter.Count>();
        using (var rig = GameRig.Map())
        {
            for (var f = 0; f < 600; f++)
            {
                rig.Runtime.Frame(GameRig.Hz60);
                map.Add(counter.Frame(rig.Scene, w, h));
            }
        }

        foreach (var (name, counts) in new[] { ("run", run), ("map", map) })
        {
            var calls = counts.Max(c => c.Calls);
            var switches = counts.Max(c => c.Switches);
            var median = counts.Select(c => c.Calls).Order().ElementAt(counts.Count / 2);
            yield return new Figure($"{name}: draw calls and texture switches per frame",
                $"at most {calls} calls, {switches} switches (median {median} calls; {counts.Max(c => c.WorldSprites)} sprites, {counts.Max(c => c.UiItems)} canvas items)",
                "≤ 8", calls <= 8 && switches <= 8);
        }
        var sorted = build.ToArray();
        Array.Sort(sorted);
        yield return new Figure("run: building the draw lists per frame", $"median {RunBench.Us(Stats.Median(sorted))} µs, p99 {RunBench.Us(Stats.Percentile(sorted, 99))} µs", "(information)", true);
    }
}
