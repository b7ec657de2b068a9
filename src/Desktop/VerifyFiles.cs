/*
 * Checks level files named by path and turns the outcome into console output and an exit code. Run
 * passes the files and seed to Verify, which reads, builds and plays them one after another and
 * returns one FileReport per file, in the order given. Printing starts only once the whole list is
 * done, and a refused file does not stop the ones after it.
 */
using System.Globalization;
using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Game.Editor;
using TileRunner.Game.Verify;

namespace TileRunner.Desktop;

/// <summary>
/// verify-levels --file: each level file read as the editor and import read it (the loader's rules, the grid's limits),
/// built and played by the verifier in its pace's level slot. A file that is not a level gets one line and fails.
/// </summary>
internal static class VerifyFiles
{
    /// <summary>
    /// Verify fills one side only: Refused with the reader's reason, or Report with the played
    /// result.
    /// </summary>
    public sealed record FileReport(string File, string? Refused, LevelReport? Report)
    {
        public bool Ok => Refused is null && Report is { Ok: true };
    }

    public static List<FileReport> Verify(IEnumerable<string> files, int seed)
    {
        var reports = new List<FileReport>();
        var echo = Log.EchoToStderr;
        // The switch is static, so the finally block puts the caller's value back even when a file
        // throws.
        Log.EchoToStderr = false;
        try
        {
            foreach (var file in files)
            {
                if (!MyLevels.TryRead(file, out var draft, out var why))
                {
                    reports.Add(new FileReport(file, why, null));
                    continue;
                }
                var built = DraftBuilder.Build(draft!);
                var check = FairnessCheck.Run(built, seed: seed);
                // Inserting at 0 puts path problems ahead of the run's own, the last one found
                // first.
                foreach (var p in built.Path.Problems) check.Report.Problems.Insert(0, "path: " + p);
                reports.Add(new FileReport(file, null, check.Report));
            }
        }
        finally
        {
            Log.EchoToStderr = echo;
        }
        return reports;
    }

    public static int Run(VerifyOptions o)
    {
        var reports = Verify(o.Files, o.Seed);
        if (o.Json)
        {
            Console.Out.WriteLine(JsonSerializer.Serialize(new
            {
                files = reports.Select(r => new { file = r.File, ok = r.Ok, refused = r.Refused, level = r.Report }),
            }, VerifyBatch.Json));
        }
        else
        {
            var c = CultureInfo.InvariantCulture;
            Console.Out.WriteLine("result    diamonds  taps  seconds  narrowest  unsafe  view  file");
            foreach (var f in reports)
            {
                if (f.Report is not { } r)
                {
                    Console.Out.WriteLine($"REFUSED                                                   {f.File}");
                    Console.Out.WriteLine("          " + f.Refused);
                    continue;
                }
                // FAULT is a level that finished but is not ok, FAILED one that did not finish.
                Console.Out.WriteLine(string.Format(c, "{0,-8}  {1,4}/{2,-4}  {3,4}  {4,7:0.00}  {5,7:0.000} s  {6,6}  {7,4}  {8}",
                    r.Ok ? "ok" : r.Finished ? "FAULT" : "FAILED", r.Diamonds, r.DiamondsHeld, r.Taps, r.GameSeconds, r.NarrowestWindow, r.UnsafeTaps, r.ViewFaults, f.File));
                foreach (var p in r.Problems) Console.Out.WriteLine("          " + p);
            }
            Console.Out.WriteLine($"{reports.Count} files, {reports.Count(r => r.Ok)} ok, {reports.Count(r => !r.Ok)} with faults or refused");
        }
        // One refused file among three gives 1; an empty list gives 0, as All holds for no items.
        return reports.All(r => r.Ok) ? 0 : 1;
    }
}
