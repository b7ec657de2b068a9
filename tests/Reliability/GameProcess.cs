using System.Diagnostics;

namespace TileRunner.Tests.Reliability;

/// <summary>The built game run as its own process, as a player starts it.</summary>
internal static class GameProcess
{
    public static string SourceRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "TileRunner.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree");
        return root;
    }

    public static string Dll()
    {
        var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        return Path.Combine(SourceRoot(), "src", "Desktop", "bin", config, "net10.0", "TileRunner.dll");
    }

    /// <summary>
    /// Runs the game to its end (at most timeoutSeconds) and gives its exit code and everything it printed, stdout
    /// then stderr. redirect, when given, is a shell redirection applied to the game ("2>/dev/full", "2>&amp;-"), and
    /// only stdout is then captured.
    /// </summary>
    public static async Task<(int Code, string Output)> Run(IEnumerable<string> args, string? redirect = null, int timeoutSeconds = 90,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        ProcessStartInfo psi;
        if (redirect == null)
        {
            psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Dll());
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        else
        {
            // The shell applies the redirection; "$@" keeps every argument whole.
            psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"exec dotnet \"$@\" {redirect}");
            psi.ArgumentList.Add("game");
            psi.ArgumentList.Add(Dll());
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s: {output}");
        }
        return (p.ExitCode, output + await err);
    }

    /// <summary>Headless game arguments on a data folder, plus any more.</summary>
    public static string[] Headless(string dataDir, int frames, params string[] more) =>
        ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, .. more];
}
