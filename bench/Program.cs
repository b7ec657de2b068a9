/*
 * Runs the benchmark groups of this assembly and turns their figures into console lines, an exit
 * code and, on request, a table in a text file. Main finds the groups by reflection, so a method
 * joins the run by carrying the BenchGroup attribute. It enumerates them one after another in name
 * order, collecting the figures in one list. WriteTable works from that finished list, so the file
 * is touched only after the last group has ended.
 */
using System.Diagnostics;
using System.Reflection;

namespace TileRunner.Bench;

/// <summary>One measured figure with the goal it is held to.</summary>
public sealed record Figure(string Name, string Value, string Goal, bool Met);

/// <summary>Marks a static method <c>IEnumerable&lt;Figure&gt; M(BenchOptions o)</c> as a benchmark group.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchGroupAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public sealed record BenchOptions(bool Quick, string? Filter);

public static class Program
{
    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        string? filter = null;
        var fi = Array.IndexOf(args, "--filter");
        // A flag given last, with no value after it, leaves the filter null, and then no group is
        // skipped.
        if (fi >= 0 && fi + 1 < args.Length) filter = args[fi + 1];
        var options = new BenchOptions(quick, filter);
        var ri = Array.IndexOf(args, "--readme");
        var readme = ri >= 0 && ri + 1 < args.Length ? args[ri + 1] : null;
        var all = new List<Figure>();

        // The sort is stable and ordinal: groups that share a name, such as the two called "run",
        // stay in the order reflection gave them.
        var groups = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<BenchGroupAttribute>()))
            .Where(x => x.Attr != null)
            .OrderBy(x => x.Attr!.Name, StringComparer.Ordinal)
            .ToList();

        var allMet = true;
        var total = Stopwatch.StartNew();
        foreach (var (method, attr) in groups)
        {
            // A case-insensitive substring is enough: "--filter PLAY" selects "replay".
            if (filter != null && !attr!.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            // Each group starts on a settled heap, so the garbage of the groups before it is not collected inside
            // its timed loops.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The second collection frees objects that were kept alive until their finalizers had
            // run.
            GC.Collect();
            var figures = (IEnumerable<Figure>)method.Invoke(null, [options])!;
            // A group written as an iterator does its measuring here, not in Invoke, so each line
            // is printed as soon as its figure is ready.
            foreach (var f in figures)
            {
                allMet &= f.Met;
                all.Add(f);
                Console.WriteLine($"{(f.Met ? "ok  " : "FAIL")} {f.Name,-58} {f.Value,-34} goal {f.Goal}");
            }
        }
        var verdict = $"{(allMet ? "all goals met" : "some goals missed")} in {total.Elapsed.TotalSeconds:F1} s";
        Console.WriteLine(verdict);
        // A table that could not be filled in gives 2, whether or not goals were missed.
        if (readme != null && !WriteTable(readme, all, verdict, args)) return 2;
        return allMet ? 0 : 1;
    }

    private const string TableStart = "<!-- figures: written by the bench with --readme -->", TableEnd = "<!-- end of figures -->";

    /// <summary>Puts this run's figures into the file between the two markers (the rest of the file is kept).</summary>
    private static bool WriteTable(string path, List<Figure> figures, string verdict, string[] args)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bench: {path} could not be read ({e.Message})");
            return false;
        }
        var a = text.IndexOf(TableStart, StringComparison.Ordinal);
        var b = text.IndexOf(TableEnd, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker, so with a at 40 a missing end marker is caught by
        // b < a, as is one placed before the start.
        if (a < 0 || b < a)
        {
            Console.Error.WriteLine($"bench: {path} has no \"{TableStart}\" ... \"{TableEnd}\" section to fill");
            return false;
        }
        // A bare pipe would end the Markdown cell early.
        static string Cell(string s) => s.Replace("|", "\\|", StringComparison.Ordinal);
        // Drops --readme and the path after it: "--quick --readme X.md" is shown as "--quick".
        var shown = string.Join(" ", args.Where((x, i) => x != "--readme" && (i == 0 || args[i - 1] != "--readme")));
        var table = new System.Text.StringBuilder();
        table.AppendLine(TableStart);
        table.AppendLine();
        table.AppendLine($"Run of {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, `dotnet run -c Release --project bench -- {shown}`, {Environment.ProcessorCount} processors, .NET {Environment.Version}: {verdict}.");
        table.AppendLine();
        table.AppendLine("| Figure | This run | Goal | |");
        table.AppendLine("| --- | --- | --- | --- |");
        foreach (var f in figures)
            table.AppendLine($"| {Cell(f.Name)} | {Cell(f.Value)} | {Cell(f.Goal)} | {(f.Met ? "met" : "**missed**")} |");
        table.AppendLine();
        // The table brings its own start marker and text[b..] begins with the end marker, so both
        // survive for the next run to find.
        File.WriteAllText(path, text[..a] + table + text[b..]);
        return true;
    }
}
