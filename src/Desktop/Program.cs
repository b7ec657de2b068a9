using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Build(Run).Parse(args).Invoke();

    private static int Run(LaunchOptions options)
    {
        AppPaths.DataDir = Path.GetFullPath(options.DataDir);
        Log.OpenFile(Path.Combine(AppPaths.DataDir, "tilerunner.log"));
        Settings.LoadDefault(options.SettingsOverrides());
        Prefs.Store = PreferenceStore.Open(AppPaths.DataDir);
        try
        {
            return options.Headless ? HeadlessHost.Run(options) : RunWindow(options);
        }
        catch (Exception e) when (IsNoDisplay(e))
        {
            Log.Error($"No window could be opened ({e.Message}); run with --headless, or start a display (tools/test.sh starts Xvfb)");
            return 2;
        }
        finally
        {
            var store = Prefs.Store;
            store.Save();
            store.Dispose();
            Log.CloseFile();
        }
    }

    private static int RunWindow(LaunchOptions options)
    {
        using var game = new DesktopGame(options);
        game.Run();
        return game.ExitCode;
    }

    private static bool IsNoDisplay(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || e.GetType().Name == "SDLException"
        || (e is InvalidOperationException && e.Message.Contains("SDL", StringComparison.Ordinal));
}
