using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Build(Run).Parse(args).Invoke();

    private static int Run(LaunchOptions options)
    {
        // The atlas pages, the settings and the progress store are read on other threads while the window is
        // being made; the window waits for each only where it first needs it.
        if (!options.Headless) TextureCache.Preload(ContentPaths.Root);
        AppPaths.DataDir = Path.GetFullPath(options.DataDir);
        Log.OpenFile(Path.Combine(AppPaths.DataDir, "tilerunner.log"));
        RecordStartupCode();
        Log.Info(options.SeedGiven ? $"Seed {options.Seed} (from --seed)" : $"Seed {options.Seed} (chosen at launch; --seed {options.Seed} repeats this run)");
        var opening = Task.Run(() => PreferenceStore.Open(AppPaths.DataDir));
        var overrides = options.SettingsOverrides();
        var settings = Task.Run(() => Settings.LoadDefault(overrides));
        try
        {
            if (!options.Headless) return RunWindow(options, settings, opening);
            settings.Wait();
            Prefs.Store = opening.Result;
            return HeadlessHost.Run(options);
        }
        catch (Exception e) when (IsNoDisplay(e))
        {
            Log.Error($"No window could be opened ({e.Message}); run with --headless, or start a display (tools/test.sh starts Xvfb)");
            return 2;
        }
        finally
        {
            // The opened store, also when the window failed before taking it up.
            var store = opening.Result;
            store.Save();
            store.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>
    /// The methods a start compiles are listed in the data folder, and the next start compiles them on spare cores
    /// ahead of their first call (the runtime's multi-core JIT): most of a start's compiling then leaves the main thread.
    /// </summary>
    private static void RecordStartupCode()
    {
        if (!Directory.Exists(AppPaths.DataDir)) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(AppPaths.DataDir);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);
    }

    public const string StartupProfile = "startup.jitprofile";

    private static int RunWindow(LaunchOptions options, Task settings, Task<PreferenceStore> store)
    {
        using var game = new DesktopGame(options, settings, store);
        game.Run();
        return game.ExitCode;
    }

    private static bool IsNoDisplay(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || e.GetType().Name == "SDLException"
        || (e is InvalidOperationException && e.Message.Contains("SDL", StringComparison.Ordinal));
}
