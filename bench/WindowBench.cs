using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TileRunner.Bench;

/// <summary>
/// The game in its real window beside bench/EmptyWindow (an empty MonoGame window of the same size and graphics
/// settings that clears and presents every frame), in turns on one private Xvfb display with software OpenGL. The
/// processor time of the whole process (every thread, the software renderer's included) is read from /proc over the
/// same span for both: a busy level played by the automatic player, and the menu at rest. The busy run also traces
/// every presented frame with the graphics device's own counts (--trace-frames) and every tap from the input event
/// the window received to the present of the first frame showing its turn or leap (--trace-latency; the automatic
/// player's taps go through the display server as key presses, each at a random point of the frame). The level map
/// is traced for its draw calls the same way, and two more levels are played for their taps alone, so the 99th
/// percentile of tap to light is taken over some sixty taps rather than one level's twenty.
/// </summary>
public static partial class WindowBench
{
    private const int BusyLevel = 136;

    /// <summary>
    /// Levels played beside the busy one for more taps to time (the densest in taps a second, about 0.85 each): one
    /// level gives some twenty taps, so a 99th percentile of it alone is its worst tap.
    /// </summary>
    private static readonly int[] TapLevels = [127, 132];

    [GeneratedRegex(@"draws (\d+) .* runner (\d)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"^tap \d+: shown ([\d.]+) ms after the window received it, ([\d.]+|NaN) ms after it was sent")]
    private static partial Regex TapShown();

    private static readonly string[] Names =
    [
        "window CPU, busy level, game / empty window",
        "idle menu CPU, game / empty window",
        "level map at rest CPU, game / empty window",
        "run: draw calls per frame (device)",
        "map: draw calls per frame (device)",
        "tap to light, p99 (window, 60 Hz)",
    ];
    private static readonly string[] Goals = ["≤ 1.5x", "≤ 1.0x", "≤ 1.0x", "≤ 6", "≤ 6", "≤ 37 ms"];

    [BenchGroup("window")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "TileRunner.dll");
        var empty = Path.Combine(AppContext.BaseDirectory, "EmptyWindow", "TileRunner.EmptyWindow.dll");
        using var display = StartupBench.XDisplay.Start(out var why);
        if (display == null || !File.Exists(empty))
        {
            var reason = display == null ? why : $"no empty window at {empty}";
            for (var i = 0; i < Names.Length; i++) yield return new Figure(Names[i], reason, Goals[i], false);
            yield break;
        }
        var work = Path.Combine(Path.GetTempPath(), "tilerunner-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var busySeconds = o.Quick ? 20 : 60;
        var idleSeconds = o.Quick ? 10 : 30;
        try
        {
            var frames = Path.Combine(work, "frames.txt");
            var latency = Path.Combine(work, "latency.txt");
            var mapFrames = Path.Combine(work, "map-frames.txt");
            var latencies = new List<string> { latency };
            var busy = Cpu(display.Name, busySeconds, game, "--data-dir", Path.Combine(work, "busy"), "--level", BusyLevel.ToString(CultureInfo.InvariantCulture),
                "--autoplay", "--trace-frames", frames, "--trace-latency", latency);
            var busyEmpty = Cpu(display.Name, busySeconds, empty);
            var idle = Cpu(display.Name, idleSeconds, game, "--data-dir", Path.Combine(work, "idle"));
            var idleEmpty = Cpu(display.Name, idleSeconds, empty);
            var map = Cpu(display.Name, idleSeconds, game, "--data-dir", Path.Combine(work, "map"), "--scene", "LevelGame", "--trace-frames", mapFrames);
            var mapEmpty = Cpu(display.Name, idleSeconds, empty);
            foreach (var level in TapLevels)
            {
                var file = Path.Combine(work, $"latency-{level}.txt");
                latencies.Add(file);
                var l = level.ToString(CultureInfo.InvariantCulture);
                Cpu(display.Name, busySeconds, game, "--data-dir", Path.Combine(work, "taps" + l), "--level", l, "--autoplay", "--trace-latency", file);
            }

            yield return Ratio(Names[0], busy, busyEmpty, 1.5, $"{busySeconds} s of level {BusyLevel}");
            yield return Ratio(Names[1], idle, idleEmpty, 1.0, $"{idleSeconds} s; its walking demo drawn at the menu's calm rate");
            yield return Ratio(Names[2], map, mapEmpty, 1.0, $"{idleSeconds} s");
            yield return DrawCalls(Names[3], frames, runner: true);
            yield return DrawCalls(Names[4], mapFrames, runner: false);
            yield return Latency(Names[5], latencies);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Figure Ratio(string name, double? game, double? empty, double goal, string span)
    {
        if (game is not { } g || empty is not { } e || e <= 0) return new Figure(name, "a window did not run", $"≤ {goal:0.0}x", false);
        return new Figure(name, $"{g / e:F2}x ({g:F0} % / {e:F0} % of a core over {span})", $"≤ {goal:0.0}x", g <= goal * e);
    }

    private static Figure DrawCalls(string name, string file, bool runner)
    {
        var draws = Lines(file).Select(l => FrameLine().Match(l)).Where(m => m.Success && (m.Groups[2].Value == "1") == runner)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // The first frames of a scene load textures and fonts.
        draws = draws.Skip(Math.Min(30, draws.Length / 4)).ToArray();
        if (draws.Length == 0) return new Figure(name, "no frame traced", "≤ 6", false);
        var max = draws.Max();
        var median = draws.Order().ElementAt(draws.Length / 2);
        return new Figure(name, $"at most {max}, median {median} over {draws.Length} frames", "≤ 6", max <= 6);
    }

    /// <summary>Every tap shown in the traces, pooled: the 99th percentile from the window's receipt, and from the press sent.</summary>
    private static Figure Latency(string name, List<string> files)
    {
        var received = new List<double>();
        var sent = new List<double>();
        var unshown = 0;
        foreach (var file in files)
            foreach (var line in Lines(file))
            {
                if (line.Contains("no turn or leap", StringComparison.Ordinal)) unshown++;
                var m = TapShown().Match(line);
                if (!m.Success) continue;
                received.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                if (double.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var s)) sent.Add(s);
            }
        if (received.Count == 0) return new Figure(name, "no tap traced", "≤ 37 ms", false);
        var r = received.Order().ToArray();
        var p99 = Stats.Percentile(r, 99);
        var fromSent = sent.Count > 0 ? Stats.Percentile(sent.Order().ToArray(), 99) : double.NaN;
        var levels = string.Join(", ", new[] { BusyLevel }.Concat(TapLevels));
        return new Figure(name, $"{p99:F1} ms (median {Stats.Median(r):F2} ms, max {r[^1]:F2} ms over {r.Length} taps of levels {levels}" +
            $"{(unshown > 0 ? $", {unshown} showing no turn or leap" : "")}; from the key press sent p99 {fromSent:F2} ms)", "≤ 37 ms", p99 <= 37);
    }

    private static string[] Lines(string file)
    {
        try { return File.ReadAllLines(file); }
        catch (IOException) { return []; }
    }

    /// <summary>Starts the program, lets it settle for 3 s, reads its processor time over <paramref name="seconds"/>, then closes it; percent of one core.</summary>
    private static double? Cpu(string display, int seconds, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double? percent = null;
        try
        {
            Thread.Sleep(3000);
            var t0 = Ticks(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            var t1 = Ticks(p.Id);
            if (t0 is { } a && t1 is { } b) percent = (b - a) / 100.0 / clock.Elapsed.TotalSeconds * 100;
        }
        finally
        {
            Close(p);
        }
        return percent;
    }

    /// <summary>utime + stime of the process in clock ticks (100 a second on Linux).</summary>
    private static long? Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Asks the window to close (SIGTERM: the game saves and writes its traces on the way out), then makes sure.</summary>
    private static void Close(Process p)
    {
        if (p.HasExited) return;
        try
        {
            Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(2000);
            if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }
}
