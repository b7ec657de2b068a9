using System.Diagnostics;
using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Bench;

/// <summary>
/// Replays: what recording costs a running game, and how fast the replay verb proves files (as a player runs it,
/// the published tool from its start to its exit).
/// </summary>
public static class ReplayBench
{
    /// <summary>
    /// The busiest level played to its goal with the automatic player's taps sent as key presses, the attempt's recorder
    /// on: the bytes of every frame in which it records and nothing else happens (no tap, contact of the runner, new label, object
    /// added or removed, routine started), over 10,000 such frames. The taps it recorded are checked against those sent.
    /// </summary>
    [BenchGroup("replay")]
    public static IEnumerable<Figure> Recording(BenchOptions o)
    {
        var level = RunBench.Busiest;
        var taps = GameRig.RecordTaps(level);
        long steadyBytes = 0;
        int steadyFrames = 0, rounds = 0, recorded = 0, sent = 0;
        var lost = 0;
        // Round 0 warms the code up and is not counted.
        for (var round = 0; round <= 1 || steadyFrames < RunBench.SteadyFrames; round++)
        {
            using var rig = GameRig.Level(level);
            rig.RunUntilAvatar();
            var recorder = rig.Parts.Recorder;
            var probe = rig.Avatar!.gameObject.AddComponent<RunBench.ContactProbe>();
            var sentHere = 0;
            for (var f = 0; f < 6000 && !rig.Finished(level) && rig.Avatar is not null; f++)
            {
                var tapping = GameRig.TapIfDue(taps);
                if (tapping) sentHere++;
                var counts = (rig.Runtime.Routines.Count, rig.Scene.ObjectCount, recorder.TapCount, probe.contacts);
                var score = rig.Parts.Score._scoreText!.text;
                var diamonds = rig.Parts.Score.diamondText!.text;
                var (_, bytes) = FrameMeter.Frame(rig.Runtime, GameRig.Hz60);
                if (round == 0 || !recorder.Active) continue;
                // A label rewritten is a new string even when it reads the same.
                var steady = !tapping && counts == (rig.Runtime.Routines.Count, rig.Scene.ObjectCount, recorder.TapCount, probe.contacts)
                    && ReferenceEquals(score, rig.Parts.Score._scoreText.text) && ReferenceEquals(diamonds, rig.Parts.Score.diamondText.text);
                if (steady && steadyFrames < RunBench.SteadyFrames)
                {
                    steadyBytes += bytes;
                    steadyFrames++;
                }
            }
            if (round > 0)
            {
                // The goal ends the measured stretch; the recorder still runs the attempt on into the next level.
                recorded += recorder.TapCount;
                sent += sentHere;
                if (!recorder.Active) lost++;
            }
            rounds = round;
        }
        yield return new Figure($"recording: bytes per steady frame ({GameRig.LevelName(level)}, recorder on)",
            $"{steadyBytes} B over {steadyFrames:N0} frames ({rounds} runs, {recorded:N0} of {sent:N0} taps recorded)",
            "0 B over 10,000", steadyBytes == 0 && steadyFrames >= RunBench.SteadyFrames && recorded == sent && lost == 0);
    }

    /// <summary>
    /// The replay verb proving the automatic player's run of every level (written by verify-levels --replays), the
    /// published tool as a player runs it, from its start to its exit: game seconds of the replays per second of wall
    /// time. The longest replay alone is given for information (a single file is mostly the tool's start).
    /// </summary>
    [BenchGroup("replay")]
    public static IEnumerable<Figure> Verify(BenchOptions o)
    {
        const string name = "replay --verify, all 145 verifier runs: game seconds per wall second";
        const string goal = "≥ 1000x";
        if (Published.Fault is { } fault)
        {
            yield return new Figure(name, fault, goal, false);
            yield break;
        }
        var dir = Path.Combine(Path.GetTempPath(), "tr-bench-replays-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var (made, _, _) = Tool("verify-levels", "--replays", dir);
            var files = Directory.GetFiles(dir, "*.tilerun").Order(StringComparer.Ordinal).ToArray();
            if (made != 0 || files.Length == 0)
            {
                yield return new Figure(name, $"verify-levels --replays wrote {files.Length} files (exit {made})", goal, false);
                yield break;
            }
            var runs = o.Quick ? 3 : 5;
            var all = Enumerable.Range(0, runs).Select(_ => Prove(files)).OrderBy(p => p.Wall).ToList();
            var median = all[runs / 2];
            var met = median.Verified == files.Length && median.Exit == 0 && median.Factor >= 1000;
            yield return new Figure(name,
                $"{median.Factor:F0}x ({median.Game:F0} s in {median.Wall:F2} s, median of {runs}; {median.Verified} of {files.Length} as their files say, {median.Workers} threads)",
                goal, met);

            var longest = files.OrderByDescending(f => new FileInfo(f).Length).First();
            var one = Prove([longest]);
            yield return new Figure("replay --verify, its longest file alone",
                $"{one.Factor:F0}x ({Path.GetFileName(longest)}: {one.Game:F1} s in {one.Wall:F2} s, exit {one.Exit})", "(information)", true);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed record Proof(double Factor, double Game, double Wall, int Verified, int Workers, int Exit);

    private static Proof Prove(string[] files)
    {
        var (exit, stdout, wall) = Tool(["replay", .. files, "--verify", "--json"]);
        double game = 0;
        int verified = 0, workers = 0;
        try
        {
            using var doc = JsonDocument.Parse(stdout);
            var s = doc.RootElement.GetProperty("summary");
            game = s.GetProperty("gameSeconds").GetDouble();
            verified = s.GetProperty("verified").GetInt32();
            workers = s.GetProperty("workers").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // No summary: the figure shows 0 verified.
        }
        return new Proof(wall > 0 ? game / wall : 0, game, wall, verified, workers, exit);
    }

    /// <summary>Runs the published game's command line; its exit code, its output and the wall time of the whole run.</summary>
    private static (int Exit, string Stdout, double Wall) Tool(params string[] args)
    {
        var start = new ProcessStartInfo(Published.Game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        clock.Stop();
        _ = stderr.Result;
        return (p.ExitCode, stdout.Result, clock.Elapsed.TotalSeconds);
    }
}
