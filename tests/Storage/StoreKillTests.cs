using System.Diagnostics;
using System.Globalization;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests;

/// <summary>
/// A writer process is killed while it sets keys; every set it had acknowledged must be found on reopen.
/// The writer (tools/StoreWriter) sets "k&lt;i&gt;" to i * 7 + 1 for even i and "v&lt;i&gt;" for odd i,
/// then "last" to i, and prints i only after both sets returned.
/// </summary>
public class StoreKillTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(200)]
    [InlineData(2000)]
    public void KilledWriterLosesNoAcknowledgedSet(int killAfter)
    {
        using var dir = new StoreScratchDir();
        var acked = RunAndKill(dir.Path, killAfter);
        Assert.True(acked >= killAfter - 1, $"writer acknowledged only {acked + 1} sets");

        using var log = new StoreLogRecorder();
        using var store = PreferenceStore.Open(dir.Path);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));

        // Every acknowledged key, and any later one that got in before the kill, holds its own value.
        var i = 0;
        for (; store.HasKey(Key(i)); i++)
        {
            if (i % 2 == 0) Assert.Equal(i * 7 + 1, store.GetInt(Key(i), -1));
            else Assert.Equal("v" + i.ToString(CultureInfo.InvariantCulture), store.GetString(Key(i)));
        }
        Assert.True(i > acked, $"acknowledged key {Key(i)} is missing after the kill");
        Assert.InRange(store.GetInt("last", -1), acked, i);
    }

    private static string Key(int i) => "k" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the writer, reads acknowledgements until killAfter of them, kills it; returns the last index acknowledged.</summary>
    private static int RunAndKill(string dataDir, int killAfter)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(StoreWriterDll());
        psi.ArgumentList.Add(dataDir);

        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the store writer did not start");
        var stderr = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        child.BeginErrorReadLine();

        var acked = -1;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (acked < killAfter - 1)
            {
                var next = child.StandardOutput.ReadLineAsync();
                if (!next.Wait(TimeSpan.FromSeconds(30)) || deadline.Elapsed > TimeSpan.FromSeconds(60)) break;
                var line = next.Result;
                if (line == null) break; // the writer ended on its own
                if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) acked = index;
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
        }
        lock (stderr)
            Assert.True(acked >= 0, "the store writer acknowledged nothing; its stderr: " + stderr);
        return acked;
    }

    /// <summary>The writer's build output: tools/StoreWriter/bin/&lt;configuration&gt;/&lt;tfm&gt;/ under the solution root.</summary>
    private static string StoreWriterDll()
    {
        const string name = "TileRunner.StoreWriter.dll";
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, name);
        if (File.Exists(beside)) return beside;

        var root = new DirectoryInfo(here);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "TileRunner.slnx"))) root = root.Parent;
        Assert.True(root != null, "TileRunner.slnx not found above " + here);

        // tests/bin/<configuration>/<tfm>/ -> prefer the same configuration and framework.
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var sameConfig = Path.Combine(root!.FullName, "tools", "StoreWriter", "bin", tfmDir.Parent!.Name, tfmDir.Name, name);
        if (File.Exists(sameConfig)) return sameConfig;

        var bin = Path.Combine(root.FullName, "tools", "StoreWriter", "bin");
        var any = Directory.Exists(bin)
            ? Directory.GetFiles(bin, name, SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        Assert.True(any != null, $"{name} not found under {bin}; build tools/StoreWriter");
        return any!;
    }
}
