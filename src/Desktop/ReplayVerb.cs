/*
 * Runs a replay request from start to exit code. Run either passes a clip request to Clip, which
 * renders the first file through ReplayClip, or has ReplayProof re-simulate the files on several
 * workers and prints the reports through WriteJson or WriteLines. Results, refusals and load
 * errors go to standard output, while the clip's progress bar goes to standard error, so piped
 * output holds only results. The exit code is 0 for success, 1 for a run that differs under
 * verification, and 2 for a file that could not be played or a clip that could not be made.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;
using TileRunner.Game.Replays;
using TileRunner.Game.Verify;

namespace TileRunner.Desktop;

/// <summary>What the replay verb was asked for.</summary>
public sealed record ReplayOptions(IReadOnlyList<string> Files, bool Verify, bool Json, int Workers = 0, int? Seed = null, string? Clip = null, bool Full = false);

/// <summary>
/// The replay verb: re-simulates replay files headless and prints each one's outcome, diamonds, score and trace
/// (a table line, or JSON). With --verify it exits 1 when a run differs from what its file claims. A file that can't
/// be read, or was played on other content, gets one line and exit code 2.
/// </summary>
internal static class ReplayVerb
{
    public static int Run(ReplayOptions o)
    {
        if (o.Clip is not null) return Clip(o);
        // Zero or a negative count means the default for this machine. There are never more
        // workers than files: 8 asked for with 3 files gives 3. The inner Max keeps the upper
        // bound at 1 for an empty list, where Clamp would otherwise throw.
        var workers = Math.Clamp(o.Workers > 0 ? o.Workers : VerifyBatch.DefaultWorkers(Environment.ProcessorCount), 1, Math.Max(1, o.Files.Count));
        var clock = Stopwatch.StartNew();
        // Each finished report ticks the progress as good or bad. With verification only a
        // verified run is good; without it, having played is enough. When there is no progress to
        // feed, ProveAll gets null instead of a callback.
        var reports = VerifyLevels.WithProgress<ReplayReport>($"Re-simulating {o.Files.Count} replay{(o.Files.Count == 1 ? "" : "s")}", o.Files.Count,
            onDone => ReplayProof.ProveAll(o.Files, workers, onDone == null ? null : r => onDone(r.Verified || !o.Verify && r.Played), o.Seed));
        clock.Stop();

        // Reports without a run add no game time, so the speed figure covers only what was
        // simulated.
        var gameSeconds = reports.Where(r => r.Run is not null).Sum(r => r.Run!.Seconds);
        if (o.Json) WriteJson(reports, o.Verify, gameSeconds, clock.Elapsed.TotalSeconds, workers);
        else WriteLines(reports, o.Verify, gameSeconds, clock.Elapsed.TotalSeconds, workers);

        // An unplayed file outranks a differing one: a batch with both returns 2, not 1.
        if (reports.Any(r => !r.Played)) return 2;
        return o.Verify && reports.Any(r => !r.Verified) ? 1 : 0;
    }

    /// <summary>--clip OUT.gif: the replay rendered as an animated GIF, with a progress bar on a terminal.</summary>
    private static int Clip(ReplayOptions o)
    {
        // A clip is made of the first file only, so the list must hold at least one.
        var file = o.Files[0];
        var replay = ReplayFile.Load(file, out var error);
        if (replay is null)
        {
            Console.Out.WriteLine(error);
            return 2;
        }
        // Render makes the same check; making it here prints the refusal before any progress bar
        // starts.
        if (replay.Content.Difference() is { } other)
        {
            Console.Out.WriteLine($"{Path.GetFileName(file)}: refused: {other}");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        string? failed = null;
        var title = $"Clip of {Path.GetFileName(file)} ({(o.Full ? "the whole run" : $"the last {ReplayClip.TailSeconds:0} s")})";
        if (Console.IsErrorRedirected) failed = ReplayClip.Render(replay, o.Clip!, o.Full);
        else
        {
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            console.Progress().AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    // The maximum of 1 matches the 0 to 1 that Render reports. Start returns only
                    // when this callback has ended, so the result is set by the time it is checked
                    // below.
                    var task = ctx.AddTask(title, maxValue: 1);
                    failed = ReplayClip.Render(replay, o.Clip!, o.Full, p => task.Value = p);
                });
        }
        if (failed is not null)
        {
            Console.Out.WriteLine($"{Path.GetFileName(file)}: {failed}");
            return 2;
        }
        // Render has moved the finished file into place by now, so its size can be read.
        var size = new FileInfo(o.Clip!).Length;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(file)}: clip written to {Path.GetFullPath(o.Clip!)} ({ReplayClip.Width}x{ReplayClip.Height}, {ReplayClip.FramesPerSecond} frames a second, {size / 1024.0:0} KB, in {clock.Elapsed.TotalSeconds:0.0} s)"));
        return 0;
    }

    private static void WriteLines(List<ReplayReport> reports, bool verify, double gameSeconds, double wall, int workers)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var r in reports)
        {
            if (r.Error is not null || r.Refused is not null)
            {
                Console.Out.WriteLine(r.Error ?? r.Refused);
                continue;
            }
            // Past the check above the report is taken to hold a run; one with neither error,
            // refusal nor run would throw here.
            var run = r.Run!;
            var line = $"{Path.GetFileName(r.File)}: level {run.Level}, runner {run.Character}, {run.Taps.Length} taps: {run.Outcome.Describe()}; trace {run.Outcome.Trace.ToString("x16", c)}";
            if (r.Claimed?.Assists is { Length: > 0 } assists) line += $" [played with: {string.Join(", ", assists)}]";
            if (verify) line += r.Verified ? " (as the file says)" : " — DIFFERS from the file: " + string.Join("; ", r.Differences);
            Console.Out.WriteLine(line);
        }
        // A single file gets no summary. As an example, 120 game seconds in 1.5 s of wall time
        // print as 80x; a wall time of zero prints 0 instead of dividing.
        if (reports.Count > 1)
            Console.Out.WriteLine(string.Format(c, "{0} replays, {1} played{2}; {3:0.0} game seconds in {4:0.00} s of wall time ({5:0}x real time, {6} threads)",
                reports.Count, reports.Count(r => r.Played), verify ? $", {reports.Count(r => r.Verified)} as their files say" : "",
                gameSeconds, wall, wall > 0 ? gameSeconds / wall : 0, workers));
    }

    /// <summary>
    /// Level, character, taps and assists come from what the file claims, while outcome, position,
    /// score and trace come from the re-simulated run. Either group is null when its source is
    /// missing.
    /// </summary>
    private static void WriteJson(List<ReplayReport> reports, bool verify, double gameSeconds, double wall, int workers)
    {
        var c = CultureInfo.InvariantCulture;
        var files = reports.Select(r => new
        {
            file = r.File,
            error = r.Error,
            refused = r.Refused,
            level = r.Claimed?.Level,
            character = r.Claimed?.Character,
            taps = r.Claimed?.Taps.Length,
            outcome = r.Run?.Outcome.End,
            endLevel = r.Run?.Outcome.EndLevel,
            at = r.Run is { } run ? new[] { run.Outcome.X, run.Outcome.Y } : null,
            seconds = r.Run is null ? (double?)null : Math.Round(r.Run.Seconds, 2),
            diamonds = r.Run?.Outcome.Diamonds,
            score = r.Run?.Outcome.Score,
            goal = r.Run?.Outcome.Goal is { } g ? new { steps = g.Steps, diamonds = g.Diamonds, score = g.Score } : null,
            trace = r.Run?.Outcome.Trace.ToString("x16", c),
            assists = r.Claimed?.Assists is { Length: > 0 } a ? a : null,
            verified = verify ? r.Verified : (bool?)null,
            differences = r.Differences,
        });
        // The verified count is null without verification, so that "not checked" can't be read as
        // "none matched".
        var summary = new
        {
            replays = reports.Count,
            played = reports.Count(r => r.Played),
            verified = verify ? reports.Count(r => r.Verified) : (int?)null,
            gameSeconds = Math.Round(gameSeconds, 2),
            wallSeconds = Math.Round(wall, 3),
            realTimeFactor = wall > 0 ? Math.Round(gameSeconds / wall, 1) : 0,
            workers,
        };
        Console.Out.WriteLine(JsonSerializer.Serialize(new { summary, replays = files }, VerifyBatch.Json));
    }
}
