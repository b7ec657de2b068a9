using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>The window as the game's screen: its back buffer size, full-screen switching, the display's size.</summary>
internal sealed class DesktopScreen : IScreenHost
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private bool _applying;

    public DesktopScreen(GraphicsDeviceManager graphics, GameWindow window)
    {
        _graphics = graphics;
        _window = window;
    }

    public int Width => _graphics.GraphicsDevice?.PresentationParameters.BackBufferWidth ?? _graphics.PreferredBackBufferWidth;
    public int Height => _graphics.GraphicsDevice?.PresentationParameters.BackBufferHeight ?? _graphics.PreferredBackBufferHeight;
    public bool FullScreen => _graphics.IsFullScreen;

    public (int width, int height) DisplayResolution
    {
        get
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return (mode.Width, mode.Height);
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        _applying = true;
        try
        {
            // Borderless full screen at the desktop's own mode: no video-mode change to undo if the game dies.
            _graphics.HardwareModeSwitch = false;
            _graphics.IsFullScreen = fullScreen;
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applying = false;
        }
        Log.Info($"Screen set to {Width}x{Height}{(fullScreen ? " full screen" : " windowed")}");
    }

    /// <summary>The user dragged the window's border: the back buffer follows the new client size.</summary>
    public void OnClientSizeChanged()
    {
        if (_applying || _graphics.IsFullScreen) return;
        var b = _window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == Width && b.Height == Height) return;
        _applying = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applying = false;
        }
    }
}
