using System.Diagnostics;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// The quick form of tools/reliability/kill-loop.sh: ten rounds of the game and the store writer killed at random
/// moments; no acknowledged key lost, no store damaged. The full hundred rounds are the documented command.
/// </summary>
public sealed class ReliabilityKillLoopTests
{
    [Fact]
    public async Task Ten_kills_lose_no_acknowledged_key_and_damage_no_store()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "TileRunner.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree");
        var psi = new ProcessStartInfo("bash", [Path.Combine(root, "tools", "reliability", "kill-loop.sh"), "10"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, output + await err);
        Assert.Contains("10 rounds", output);
        Assert.Contains(", 0 lost, 0 damaged stores", output);
    }
}
