using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace TileRunner.EmptyWindow;

/// <summary>
/// An empty window of the game's size and graphics settings: it clears the back buffer each frame. With
/// --exit-after-first-frame it prints the same start-up line as the game once its first frame is shown, and exits.
/// </summary>
internal sealed class EmptyGame : Game
{
    private readonly bool _exitAfterFirstFrame;
    private bool _drawn;

    public EmptyGame(bool exitAfterFirstFrame)
    {
        _exitAfterFirstFrame = exitAfterFirstFrame;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 450,
            PreferredBackBufferHeight = 800,
            IsFullScreen = false,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = "Empty window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        _drawn = true;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_exitAfterFirstFrame || !_drawn) return;
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame shown after {ms:F0} ms, peak memory {self.PeakWorkingSet64 / 1024} kB"));
        Console.Out.Flush();
        Exit();
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        using var game = new EmptyGame(args.Contains("--exit-after-first-frame"));
        game.Run();
        return 0;
    }
}
