using System.Runtime.InteropServices;

namespace TileRunner.Desktop;

/// <summary>
/// Disposes the window with a watchdog: when the display driver's teardown does not return in time, the process
/// leaves at once with the game's exit code (everything worth keeping is written by then).
/// </summary>
internal static partial class WindowTeardown
{
    public static void Dispose(IDisposable window, TimeSpan limit, int exitCode)
    {
        var done = new ManualResetEventSlim();
        var watchdog = new Thread(() =>
        {
            if (done.Wait(limit)) return;
            Console.Error.WriteLine($"The display did not let the window close within {limit.TotalSeconds:0.#} s; leaving without waiting for it");
            Console.Error.Flush();
            Leave(exitCode);
        })
        { IsBackground = true, Name = "window teardown" };
        watchdog.Start();
        window.Dispose();
        done.Set();
    }

    /// <summary>Straight out: the C library's exit handlers would wait on the same wedged driver.</summary>
    private static void Leave(int code)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _exit(code);
        Environment.Exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int code);
}
