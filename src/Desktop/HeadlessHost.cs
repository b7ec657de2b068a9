using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>Steps the game with no window: fixed 1/60 s frames, silent audio, a fixed-size screen.</summary>
public static class HeadlessHost
{
    public static int Run(LaunchOptions options)
    {
        // Held to the sizes the window takes: a capture of a screen of any size the settings name would overflow.
        Screen.Host = new HeadlessScreen(Math.Clamp(Settings.GetInt("Window:Width", 450), 160, 8192),
            Math.Clamp(Settings.GetInt("Window:Height", 800), 160, 8192));
        AudioListener.Backend = new SilentAudioBackend();
        ScreenCapture.Source = null;
        using var runtime = new GameRuntime(options.Seed);
        GameScenes.Register(runtime);
        runtime.LoadSceneNow(ReplayLaunch.FirstScene(options));
        var frames = options.FramesToRun ?? LaunchOptions.DefaultHeadlessFrames;
        runtime.Run(frames);
        Log.Info($"Headless run: {frames} frames, scene \"{runtime.Scene.Name}\", {runtime.Scene.ObjectCount} objects");
        if (options.Screenshot != null)
        {
            // Nothing is drawn without a window: the capture is the screen in the camera's background colour.
            return Screenshots.Write(options.Screenshot, ScreenCapture.CapturePng(), Screen.width, Screen.height) ? 0 : 1;
        }
        return 0;
    }
}

internal static class Screenshots
{
    public static bool Write(string file, byte[] png, int width, int height)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            Log.Info($"Screenshot written to {full} ({width}x{height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {file} could not be written: {e.Message}");
            return false;
        }
    }
}
