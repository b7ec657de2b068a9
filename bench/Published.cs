using System.Diagnostics;

namespace TileRunner.Bench;

/// <summary>
/// The game as a player gets it (tools/publish.sh: self-contained, ReadyToRun) and the empty window published with
/// the same options, each into its folder beside the bench, once per bench run (again only what changed).
/// </summary>
public static class Published
{
    private static readonly Lazy<string?> Made = new(Publish);

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "published");

    /// <summary>The published game's executable.</summary>
    public static string Game => Path.Combine(Folder, "game", "linux-x64", "TileRunner", "TileRunner");

    /// <summary>The published empty window's executable.</summary>
    public static string EmptyWindow => Path.Combine(Folder, "empty", "TileRunner.EmptyWindow");

    /// <summary>Null when both are published, else why not.</summary>
    public static string? Fault => Made.Value;

    private static string? Publish()
    {
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "TileRunner.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return "no source tree above the bench to publish from";
        string? Run(string file, params string[] args)
        {
            var start = new ProcessStartInfo(file) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return null;
            var said = (stderr.Result + stdout).Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? stderr.Result;
            return $"{Path.GetFileName(args.Length > 0 ? args[0] : file)} failed (exit {p.ExitCode}): {said.Trim()}";
        }
        return Run("bash", "tools/publish.sh", "--out", Path.Combine(Folder, "game"), "--no-archive", "linux-x64")
            ?? Run("dotnet", "publish", "bench/EmptyWindow", "-c", "Release", "-r", "linux-x64", "--self-contained",
                "-p:PublishReadyToRun=true", "-o", Path.Combine(Folder, "empty"), "-nologo", "-v", "quiet");
    }
}
