using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TileRunner.Bench;

/// <summary>
/// Start-up against an empty MonoGame DesktopGL window (bench/EmptyWindow, the same size and graphics settings), both
/// published as a player gets the game (tools/publish.sh: self-contained, ReadyToRun) and started the same way, in
/// turns, on one private Xvfb display with software OpenGL. Each prints its line at the first frame shown
/// (--exit-after-first-frame) and exits: the time is from starting the process to that line, the memory its peak
/// resident set (VmHWM) by then. A first start has a fresh data folder of its own; a warm start reuses one.
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"first frame shown after (\d+) ms, peak memory (\d+) kB")]
    private static partial Regex FirstFrame();

    private sealed record Start(double Ms, long PeakKb, string? Failure);

    private const string FirstName = "start-up: first start (fresh data folder), published game / empty window";
    private const string WarmName = "start-up: warm start, published game / empty window";
    private const string MemoryName = "start-up: peak memory, game / empty window";
    private const string FirstGoal = "≤ 1.3x", WarmGoal = "≤ 1.2x", MemoryGoal = "≤ 1.5x";

    private static IEnumerable<Figure> Failed(string why) =>
    [
        new Figure(FirstName, why, FirstGoal, false),
        new Figure(WarmName, why, WarmGoal, false),
        new Figure(MemoryName, why, MemoryGoal, false),
    ];

    [BenchGroup("startup")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        if (Published.Fault is { } fault) return Failed(fault);
        var game = Published.Game;
        var empty = Published.EmptyWindow;
        using var display = XDisplay.Start(out var why);
        if (display == null) return Failed(why);

        var data = Path.Combine(Path.GetTempPath(), "tilerunner-bench-start-" + Guid.NewGuid().ToString("N"));
        var firsts = new List<Start>();
        var warms = new List<Start>();
        var emptyStarts = new List<Start>();
        try
        {
            // Once each, so the files are in the page cache for both alike.
            Launch(display.Name, game, "--exit-after-first-frame", "--data-dir", data);
            Launch(display.Name, empty, "--exit-after-first-frame");
            var runs = o.Quick ? 4 : 9;
            for (var i = 0; i < runs; i++)
            {
                firsts.Add(Launch(display.Name, game, "--exit-after-first-frame", "--data-dir", data + "-fresh-" + i));
                emptyStarts.Add(Launch(display.Name, empty, "--exit-after-first-frame"));
                warms.Add(Launch(display.Name, game, "--exit-after-first-frame", "--data-dir", data));
                emptyStarts.Add(Launch(display.Name, empty, "--exit-after-first-frame"));
            }
        }
        finally
        {
            foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Path.GetFileName(data) + "*"))
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }

        var failure = firsts.Concat(warms).Concat(emptyStarts).Select(s => s.Failure).FirstOrDefault(f => f != null);
        if (failure != null) return Failed(failure);
        static double Median(IEnumerable<double> v) { var a = v.ToArray(); Array.Sort(a); return Stats.Median(a); }
        var firstMs = Median(firsts.Select(s => s.Ms));
        var warmMs = Median(warms.Select(s => s.Ms));
        var emptyMs = Median(emptyStarts.Select(s => s.Ms));
        var gameKb = Median(firsts.Concat(warms).Select(s => (double)s.PeakKb));
        var emptyKb = Median(emptyStarts.Select(s => (double)s.PeakKb));
        return
        [
            new Figure(FirstName, $"{firstMs / emptyMs:F2}x ({firstMs:F0} ms / {emptyMs:F0} ms, medians of {firsts.Count} and {emptyStarts.Count})",
                FirstGoal, firstMs <= 1.3 * emptyMs),
            new Figure(WarmName, $"{warmMs / emptyMs:F2}x ({warmMs:F0} ms / {emptyMs:F0} ms, median of {warms.Count})", WarmGoal, warmMs <= 1.2 * emptyMs),
            new Figure(MemoryName, $"{gameKb / emptyKb:F2}x ({gameKb / 1024:F0} MiB / {emptyKb / 1024:F0} MiB)", MemoryGoal, gameKb <= 1.5 * emptyKb),
        ];
    }

    private static Start Launch(string display, string dll, params string[] args)
    {
        var start = new ProcessStartInfo(dll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
                if (InUse(n)) continue;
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

        /// <summary>
        /// A display another server holds. A lock file whose server is gone (one killed outright cannot remove it) does
        /// not count: Xvfb takes such a display over, and skipping them used the range up run by run.
        /// </summary>
        private static bool InUse(int n)
        {
            var lockFile = $"/tmp/.X{n}-lock";
            if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
            try
            {
                return !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid)
                    || Directory.Exists($"/proc/{pid}");
            }
            catch (IOException) { return true; }
            catch (UnauthorizedAccessException) { return true; }
        }

        public void Dispose()
        {
            try
            {
                if (!_server.HasExited)
                {
                    // Asked to stop, the server removes its lock file and socket; killed, it leaves them behind.
                    if (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(2000)) _server.Kill();
                    _server.WaitForExit(2000);
                }
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }

        private const int SigTerm = 15;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }
}
