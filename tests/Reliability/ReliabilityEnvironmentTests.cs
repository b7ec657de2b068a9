/*
 * Launches the built game with dotnet as a child process and checks its exit code and combined
 * output when a resource is withheld. Run does the launching for all the tests: it finds the dll
 * through GameDll, can strip the display and sound settings from the child's environment, and
 * returns stdout followed by stderr. The dll has to be built beforehand, since nothing here builds
 * it.
 */
using System.Diagnostics;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// The real game process where something it needs is missing: no display, no sound device, a data folder that
/// cannot be written. It either runs (headless or silent) or exits non-zero, with a clear line and no stack trace.
/// </summary>
public sealed class ReliabilityEnvironmentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-env-" + Guid.NewGuid().ToString("N"));

    public ReliabilityEnvironmentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string GameDll()
    {
        // Climbs from the test binaries until a folder holds TileRunner.slnx. GetDirectoryName
        // returns null at the top of the file system, which ends the search with an exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "TileRunner.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree");
        // The game is taken from the same configuration as the tests: a base directory containing
        // /Debug/ selects the Debug build, any other the Release build.
        var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        return Path.Combine(root, "src", "Desktop", "bin", config, "net10.0", "TileRunner.dll");
    }

    private static async Task<(int code, string output)> Run(IEnumerable<string> args, bool noDisplay)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (noDisplay)
        {
            // These changes touch only the child's copy of the environment, so the test process
            // and other tests keep theirs.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["AUDIODEV"] = "/dev/null-none";
        }
        using var p = Process.Start(psi)!;
        // Reading stderr starts before stdout is awaited; otherwise a child that fills the stderr
        // pipe would block while this side waits for stdout to close.
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, output + await err);
    }

    [Fact]
    public async Task An_unwritable_data_folder_keeps_progress_in_memory_with_a_clear_line()
    {
        // The data folder is placed beneath a regular file, so creating it fails for root too,
        // which a read-only folder would not ensure.
        var blocker = Path.Combine(_dir, "a-file");
        await File.WriteAllTextAsync(blocker, "not a folder");
        var (code, output) = await Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(blocker, "data")], noDisplay: false);
        Assert.Equal(0, code);
        Assert.Contains("can't be written", output);
        Assert.Contains("progress is kept in memory for this session only", output);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled", output);
    }

    [Fact]
    public async Task No_display_and_no_sound_device_runs_or_exits_with_a_message_never_a_stack_trace()
    {
        var (code, output) = await Run(["--frames", "5", "--data-dir", Path.Combine(_dir, "data")], noDisplay: true);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled", output);
        // Both outcomes are accepted because they depend on the machine: exit code 0 asks for
        // nothing more, while any other code must come with a message containing "error" in any
        // casing.
        if (code != 0) Assert.Contains("error", output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Headless_needs_no_display_and_no_sound()
    {
        // The display is withheld as in the test above, but with --headless the run has to succeed
        // and report all 30 frames.
        var (code, output) = await Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "data")], noDisplay: true);
        Assert.Equal(0, code);
        Assert.Contains("Headless run: 30 frames", output);
        Assert.DoesNotContain("   at ", output);
    }
}
