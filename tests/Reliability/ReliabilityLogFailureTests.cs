namespace TileRunner.Tests.Reliability;

/// <summary>
/// A log line that cannot be written never brings the game down: a failing sink (stderr closed or on a full
/// device, the log file on a full disk) is dropped with at most one note on the other, and the game runs on.
/// </summary>
public sealed class ReliabilityLogFailureTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("2>/dev/full", "No space left on device")]
    [InlineData("2>&-", "")]
    public async Task Stderr_that_cannot_be_written_is_dropped_with_one_note_in_the_log_file(string redirect, string reason)
    {
        var data = _dir.File("data");
        var (code, _) = await GameProcess.Run(GameProcess.Headless(data, 30), redirect);
        Assert.Equal(0, code);
        var log = File.ReadAllLines(Path.Combine(data, "tilerunner.log"));
        var note = Assert.Single(log, l => l.Contains("stderr can't be written", StringComparison.Ordinal));
        Assert.Contains(reason, note);
        Assert.Contains(log, l => l.Contains("Headless run: 30 frames", StringComparison.Ordinal));
    }

    [TmpfsFact]
    public async Task A_log_file_on_a_full_disk_is_dropped_with_one_note_on_stderr_and_both_failing_is_no_crash()
    {
        using var disk = new SmallDisk(1024);
        var data = Path.Combine(disk.Path, "data");
        Assert.Equal(0, (await GameProcess.Run(GameProcess.Headless(data, 30))).Code);
        // The log's last page is filled too: its next line has nowhere to go.
        disk.Fill();
        using (var log = new FileStream(Path.Combine(data, "tilerunner.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1))
        {
            try
            {
                while (true) log.Write(new byte[512]);
            }
            catch (IOException) { }
        }

        var (code, output) = await GameProcess.Run(GameProcess.Headless(data, 60, "--autoplay", "--level", "1"));
        Assert.True(code == 0, output);
        var note = Assert.Single(output.Split('\n'), l => l.Contains("tilerunner.log can't be written", StringComparison.Ordinal));
        Assert.Contains("logging to stderr only", note);
        Assert.Contains("Headless run: 60 frames", output);
        Assert.DoesNotContain("   at ", output);

        // Neither sink left: the game still runs to its end.
        var (quietCode, _) = await GameProcess.Run(GameProcess.Headless(data, 60, "--autoplay", "--level", "1"), "2>/dev/full");
        Assert.Equal(0, quietCode);
    }
}
