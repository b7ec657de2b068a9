using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime;
using System.Text.Json;
using Spectre.Console;
using TileRunner.Engine;
using TileRunner.Game.Verify;

namespace TileRunner.Desktop;

/// <summary>What verify-levels was asked for.</summary>
public sealed record VerifyOptions(int From, int To, bool Json, string? ImagesDir, int Workers, HumanRequest? Human = null, int Seed = LevelRun.DefaultSeed, string? ReplaysDir = null)
{
    /// <summary>Level files to verify instead of the game's levels (--file).</summary>
    public IReadOnlyList<string> Files { get; init; } = [];
}

/// <summary>
/// The verify-levels verb: the options, a progress bar on a terminal, and a table or JSON summary of
/// <see cref="VerifyBatch"/>'s reports. Exit code 0 when every level passes, 1 when one does not.
/// </summary>
internal static class VerifyLevels
{
    /// <summary>Set in the environment of the verifier's own restart (see <see cref="RunTuned"/>).</summary>
    public const string TunedVariable = "TILERUNNER_VERIFY_TUNED";

    /// <summary>
    /// The verb's entry point. The verifier is a batch of thousands of short runs on every core, each of which
    /// builds a scene and places levels: under the default workstation collector the threads spend their time
    /// waiting for one another's collections, and tiered compilation leaves the game in slow code
    /// for its first levels. So it restarts itself once with the server collector (a large first generation) and with hot code optimised
    /// at once (runtime settings that can only be given at start-up); if that restart can't be made it
    /// runs here as it is.
    /// </summary>
    public static int RunTuned(VerifyOptions o)
    {
        if (GCSettings.IsServerGC || Environment.GetEnvironmentVariable(TunedVariable) == "1") return Run(o);
        var entry = Assembly.GetEntryAssembly()?.Location;
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(entry) || string.IsNullOrEmpty(host)) return Run(o);
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(entry);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1)) start.ArgumentList.Add(a);
        start.Environment[TunedVariable] = "1";
        start.Environment["DOTNET_gcServer"] = "1";
        // A larger first generation (64 MiB a heap): the trials' short-lived copies and placements die young, and every
        // collection stops all the threads. About a tenth faster with the default threads, 4 % on one, for some 50 MiB;
        // only this restart gets it, never the window.
        start.Environment["DOTNET_GCgen0size"] = "0x4000000";
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        try
        {
            using var child = Process.Start(start);
            if (child is null) return Run(o);
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"verify-levels: could not restart with the batch runtime settings ({e.Message}); running as is");
            return Run(o);
        }
    }

    private static string? ImagesFolderFault(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".verify-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    public static int Run(VerifyOptions o)
    {
        if (o.Files.Count > 0) return VerifyFiles.Run(o);
        var last = LevelVerifier.Finale;
        var from = Math.Max(1, o.From);
        var to = o.To;
        if (to > last || from > to)
        {
            Console.Error.WriteLine(to > last
                ? $"verify-levels: --to {o.To} is past the last level; the levels are 1 to {last}"
                : $"verify-levels: no levels between {o.From} and {o.To} (the levels are 1 to {last})");
            return 2;
        }
        var levels = Enumerable.Range(from, to - from + 1).ToList();
        var workers = Math.Clamp(o.Workers > 0 ? o.Workers : VerifyBatch.DefaultWorkers(Environment.ProcessorCount), 1, levels.Count);
        var images = o.ImagesDir is null ? null : Path.GetFullPath(o.ImagesDir);
        // An output folder that can't be written is the command's fault, not a level's: said once, before any run.
        if (images != null && ImagesFolderFault(images) is { } fault)
        {
            Console.Error.WriteLine($"verify-levels: the --images folder {images} can't be written ({fault})");
            return 2;
        }

        if (o.Human is not null) return VerifyHuman.Run(o, levels, workers);

        var clock = Stopwatch.StartNew();
        var reports = WithProgress<LevelReport>($"Verifying levels {from}-{to}", levels.Count,
            onDone => VerifyBatch.Verify(levels, workers, images, onDone == null ? null : (_, r) => onDone(r.Ok), o.Seed));
        clock.Stop();
        if (o.ReplaysDir is not null) WriteReplays(reports, o.ReplaysDir);

        var summary = VerifySummary.Of(reports, clock.Elapsed.TotalSeconds, workers);
        if (o.Json)
        {
            Console.Out.WriteLine(JsonSerializer.Serialize(new { summary, levels = reports }, VerifyBatch.Json));
        }
        else
        {
            WriteTable(reports, summary);
        }
        return summary.Ok ? 0 : 1;
    }

    /// <summary>Each level's run by the automatic player as a replay file, levelN.tilerun (the finale's starts at the level before it).</summary>
    private static void WriteReplays(IReadOnlyList<LevelReport> reports, string dir)
    {
        var written = 0;
        foreach (var r in reports)
        {
            if (r.Replay is null) continue;
            if (Game.Replays.ReplayFile.Save(r.Replay, Path.Combine(dir, $"level{r.Level.ToString(CultureInfo.InvariantCulture)}{Game.Replays.ReplayFile.Extension}"))) written++;
        }
        Console.Error.WriteLine($"verify-levels: {written} replays written to {Path.GetFullPath(dir)}");
    }

    /// <summary>
    /// Runs a batch; on a terminal with a progress bar on the error stream (so that --json output stays clean),
    /// counting the levels with faults. The batch is handed a callback for each level done (null when redirected).
    /// </summary>
    public static List<T> WithProgress<T>(string title, int count, Func<Action<bool>?, List<T>> batch)
    {
        if (Console.IsErrorRedirected) return batch(null);
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        List<T>? got = null;
        console.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(title, maxValue: count);
                var gate = new object();
                var faults = 0;
                got = batch(ok =>
                {
                    lock (gate)
                    {
                        if (!ok) faults++;
                        task.Description = faults == 0 ? title : $"{title} ({faults} with faults)";
                        task.Increment(1);
                    }
                });
            });
        return got!;
    }

    private static void WriteTable(IReadOnlyList<LevelReport> reports, VerifySummary s)
    {
        var c = CultureInfo.InvariantCulture;
        Console.Out.WriteLine("level  result    diamonds  taps  seconds  narrowest  unsafe  view  runs");
        foreach (var r in reports)
        {
            Console.Out.WriteLine(string.Format(c, "{0,5}  {1,-8}  {2,4}/{3,-4}  {4,4}  {5,7:0.00}  {6,7:0.000} s  {7,6}  {8,4}  {9,4}",
                r.Level, r.Ok ? "ok" : r.Finished ? "FAULT" : "FAILED", r.Diamonds, r.DiamondsHeld, r.Taps, r.GameSeconds, r.NarrowestWindow, r.UnsafeTaps, r.ViewFaults, r.Runs));
            foreach (var p in r.Problems) Console.Out.WriteLine("         " + p);
        }
        Console.Out.WriteLine(string.Format(c,
            "{0} levels, {1} finished, {2} with faults; diamonds {3}/{4}; {12} unsafe taps, {13} view faults; worst window {5:0.000} s ({6}); {7:0.0} game seconds in {8:0.00} s of wall time ({9:0}x real time, {10} threads, {11:0} s simulated with the trials)",
            s.Levels, s.Finished, s.Failed, s.Diamonds, s.DiamondsHeld, s.WorstWindow, s.WorstWindowAt, s.TotalGameSeconds, s.WallSeconds, s.RealTimeFactor, s.Workers, s.SimulatedSeconds, s.UnsafeTaps, s.ViewFaults));
    }
}
