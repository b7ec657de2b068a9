/*
 * Runs the real game as separate processes on one scratch data folder and judges them by exit
 * code, output and the progress left in the store. One test races two games over ten rounds,
 * carrying the best level and diamond count from round to round. The other kills a running game
 * and checks who may start before and after. Progress reads the database directly, and only once
 * both games of a round have exited.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TileRunner.Desktop;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// One data folder, one game: a second game started on a folder in use says so in one line and exits without
/// touching the store, so no round of two games loses a level or a diamond. Tools that open no store run on.
/// </summary>
public sealed class ReliabilitySecondGameTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Data => _dir.File("data");

    [Fact]
    public async Task Two_games_on_one_folder_ten_rounds_lose_no_level_and_no_diamond()
    {
        // The fixed seed repeats the same start delays, 0 to 249 ms, on every test run; process
        // start-up times still vary, so either game may win.
        var random = new Random(16);
        var (level, diamonds) = (0L, 0L);
        for (var round = 1; round <= 10; round++)
        {
            // Both started at nearly the same moment, in either order: whichever comes second must give way.
            var frames = 20_000 + 2_000 * round;
            // Not awaited here, so that the two games overlap. The frame count grows from 22,000
            // in round 1 to 40,000 in round 10.
            var first = GameProcess.Run(GameProcess.Headless(Data, frames, "--autoplay", "--level", "1"));
            await Task.Delay(random.Next(0, 250));
            var second = GameProcess.Run(GameProcess.Headless(Data, frames, "--autoplay", "--level", "1"));
            var results = await Task.WhenAll(first, second);

            // Exactly one of the two results must match, here and in the next check, without
            // saying which game it was.
            var ran = Assert.Single(results, r => r.Code == 0);
            var refused = Assert.Single(results, r => r.Code == Program.AlreadyRunning);
            Assert.Contains("Headless run", ran.Output);
            var line = Assert.Single(refused.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("is already running on the data folder", line);

            var (nowLevel, nowDiamonds) = Progress();
            Assert.True(nowLevel >= level && nowDiamonds >= diamonds,
                $"round {round}: level {level} -> {nowLevel}, diamonds {diamonds} -> {nowDiamonds}");
            // Without this, a first round that saved nothing would pass the comparison above as 0
            // >= 0.
            Assert.True(nowLevel > 1, $"round {round}: the game that ran cleared no level");
            (level, diamonds) = (nowLevel, nowDiamonds);
        }
        Assert.Empty(Directory.GetFileSystemEntries(Data, "*.corrupt-*"));
    }

    [Fact]
    public async Task A_killed_games_lock_goes_with_it_and_tools_that_open_no_store_are_not_blocked()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The huge frame count keeps the game running until the test kills it.
        foreach (var a in (string[])[GameProcess.Dll(), .. GameProcess.Headless(Data, 100_000_000, "--autoplay", "--level", "1")]) psi.ArgumentList.Add(a);
        using (var game = Process.Start(psi)!)
        {
            // Both pipes must be drained, or the game would block once a pipe's buffer filled.
            _ = game.StandardOutput.ReadToEndAsync();
            _ = game.StandardError.ReadToEndAsync();
            // The store file appearing is taken as the sign that the game has the folder in use.
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(Data, PreferenceStore.FileName)) && deadline.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);

            var (verifyCode, verifyOutput) = await GameProcess.Run(["verify-levels", "--from", "1", "--to", "1"]);
            Assert.True(verifyCode == 0, verifyOutput);
            Assert.Equal(Program.AlreadyRunning, (await GameProcess.Run(GameProcess.Headless(Data, 2))).Code);

            // Kill leaves the game no chance to clean up, and the wait makes sure the process is
            // gone before the next one starts. The same two-frame run that was refused above must
            // then exit with 0.
            game.Kill();
            await game.WaitForExitAsync();
        }
        var (code, output) = await GameProcess.Run(GameProcess.Headless(Data, 2));
        Assert.True(code == 0, output);
    }

    private (long Level, long Diamonds) Progress()
    {
        // Read-only mode keeps the check from changing the store, and with pooling off, disposing
        // the connection really closes the file before the next round.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(Data, PreferenceStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        // Two scalar subqueries give one row even when a key is missing; the missing value comes
        // back as NULL and is counted as 0 below.
        cmd.CommandText = "SELECT (SELECT value FROM prefs WHERE key = 'ValueMaxLevel'), (SELECT value FROM prefs WHERE key = 'DiamondTotal')";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.IsDBNull(0) ? 0 : r.GetInt64(0), r.IsDBNull(1) ? 0 : r.GetInt64(1));
    }
}
