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
        if (fi >= 0 && fi + 1 < args.Length) filter = args[fi + 1];
        var options = new BenchOptions(quick, filter);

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
            if (filter != null && !attr!.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            var figures = (IEnumerable<Figure>)method.Invoke(null, [options])!;
            foreach (var f in figures)
            {
                allMet &= f.Met;
                Console.WriteLine($"{(f.Met ? "ok  " : "FAIL")} {f.Name,-58} {f.Value,-34} goal {f.Goal}");
            }
        }
        Console.WriteLine($"{(allMet ? "all goals met" : "some goals missed")} in {total.Elapsed.TotalSeconds:F1} s");
        return allMet ? 0 : 1;
    }
}
