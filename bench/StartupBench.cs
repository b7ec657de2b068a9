using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TileRunner.Bench;

/// <summary>
/// Start-up against an empty MonoGame DesktopGL window (bench/EmptyWindow, the same size and graphics settings):
/// both started the same way, in turns, on one private Xvfb display with software OpenGL. Each prints its line at
/// the first frame shown (--exit-after-first-frame) and exits: the time is from starting the process to that line,
/// the memory its peak resident set (VmHWM) by then.
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"first frame shown after (\d+) ms, peak memory (\d+) kB")]
    private static partial Regex FirstFrame();

    private sealed record Start(double Ms, long PeakKb, string? Failure);

    [BenchGroup("startup")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "TileRunner.dll");
        var empty = Path.Combine(AppContext.BaseDirectory, "EmptyWindow", "TileRunner.EmptyWindow.dll");
        var data = Path.Combine(Path.GetTempPath(), "tilerunner-bench-start-" + Guid.NewGuid().ToString("N"));
        using var display = XDisplay.Start(out var why);
        if (display == null || !File.Exists(empty))
        {
            var reason = display == null ? why : $"no empty window at {empty}";
            yield return new Figure("start-up: first frame, game / empty window", reason, "≤ 1.5x", false);
            yield return new Figure("start-up: peak memory, game / empty window", reason, "≤ 2x", false);
            yield break;
        }
        var gameStarts = new List<Start>();
        var emptyStarts = new List<Start>();
        Start first;
        try
        {
            // The first start on a fresh data folder lists the code it compiles; later starts have it compiled ahead.
            first = Launch(display.Name, game, "--exit-after-first-frame", "--data-dir", data);
            Launch(display.Name, empty, "--exit-after-first-frame");
            var runs = o.Quick ? 4 : 9;
            for (var i = 0; i < runs; i++)
            {
                gameStarts.Add(Launch(display.Name, game, "--exit-after-first-frame", "--data-dir", data));
                emptyStarts.Add(Launch(display.Name, empty, "--exit-after-first-frame"));
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }

        var failure = gameStarts.Concat(emptyStarts).Select(s => s.Failure).FirstOrDefault(f => f != null);
        if (failure != null)
        {
            yield return new Figure("start-up: first frame, game / empty window", failure, "≤ 1.5x", false);
            yield return new Figure("start-up: peak memory, game / empty window", failure, "≤ 2x", false);
            yield break;
        }
        double Median(IEnumerable<double> v) { var a = v.ToArray(); Array.Sort(a); return Stats.Median(a); }
        var gameMs = Median(gameStarts.Select(s => s.Ms));
        var emptyMs = Median(emptyStarts.Select(s => s.Ms));
        var gameKb = Median(gameStarts.Select(s => (double)s.PeakKb));
        var emptyKb = Median(emptyStarts.Select(s => (double)s.PeakKb));
        yield return new Figure("start-up: first frame, game / empty window",
            $"{gameMs / emptyMs:F2}x ({gameMs:F0} ms / {emptyMs:F0} ms, median of {gameStarts.Count}; a fresh data folder's first start {first.Ms:F0} ms)",
            "≤ 1.5x", gameMs <= 1.5 * emptyMs);
        yield return new Figure("start-up: peak memory, game / empty window",
            $"{gameKb / emptyKb:F2}x ({gameKb / 1024:F0} MiB / {emptyKb / 1024:F0} MiB)", "≤ 2x", gameKb <= 2 * emptyKb);
    }

    private static Start Launch(string display, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string? line;
        Match m = Match.Empty;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            m = FirstFrame().Match(line);
            if (m.Success) break;
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
        if (!m.Success)
            return new Start(0, 0, $"{Path.GetFileName(dll)} printed no first-frame line (exit {(p.HasExited ? p.ExitCode : -1)}): {stderr.Result.Split('\n').FirstOrDefault()}");
        return new Start(ms, long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), null);
    }

    /// <summary>A private Xvfb server on a free display number, stopped on dispose.</summary>
    internal sealed class XDisplay : IDisposable
    {
        private readonly Process _server;
        public string Name { get; }

        private XDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public static XDisplay? Start(out string why)
        {
            why = "";
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
            if (xvfb == null)
            {
                why = "no Xvfb on the PATH (Debian package xvfb)";
                return null;
            }
            for (var n = 140; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
                var server = Process.Start(start)!;
                server.ErrorDataReceived += (_, _) => { };
                server.BeginErrorReadLine();
                var ready = Stopwatch.StartNew();
                while (ready.ElapsedMilliseconds < 5000 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new XDisplay(server, $":{n}");
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            why = "Xvfb did not start on any display from :140 to :199";
            return null;
        }

        public void Dispose()
        {
            try
            {
                if (!_server.HasExited)
                {
                    _server.Kill();
                    _server.WaitForExit(2000);
                }
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }
}
