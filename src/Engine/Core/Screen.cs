namespace TileRunner.Engine;

/// <summary>What the window (or the headless host) offers the game about the display.</summary>
public interface IScreenHost
{
    int Width { get; }
    int Height { get; }
    bool FullScreen { get; }
    /// <summary>The display's own resolution.</summary>
    (int width, int height) DisplayResolution { get; }
    void SetResolution(int width, int height, bool fullScreen);
}

/// <summary>A screen with no window: a fixed size that remembers what it was asked.</summary>
public sealed class HeadlessScreen(int width = 450, int height = 800) : IScreenHost
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public bool FullScreen { get; private set; }
    public (int width, int height) DisplayResolution { get; set; } = (1920, 1080);

    public void SetResolution(int w, int h, bool full)
    {
        Width = w;
        Height = h;
        FullScreen = full;
    }
}

public static class Screen
{
    // Per thread, like the rest of a game's state; a thread no host has claimed sees a headless screen.
    [ThreadStatic] private static IScreenHost? _host;

    public static IScreenHost Host
    {
        get => _host ??= new HeadlessScreen();
        set => _host = value;
    }

    public static int width => Host.Width;
    public static int height => Host.Height;
    public static bool fullScreen => Host.FullScreen;
    public static (int width, int height) currentResolution => Host.DisplayResolution;

    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"Ignored a screen size of {w}x{h}");
            return;
        }
        Host.SetResolution(w, h, full);
    }
}
