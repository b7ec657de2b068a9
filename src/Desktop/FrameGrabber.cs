using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>
/// Hands back the frame just drawn. Frames go straight to the window's back buffer, which can be read until it is
/// presented (a capture waits for the end of the frame, before the present). A frame known in advance to be kept
/// (the --screenshot frame) is drawn into an off-screen target of the window's size instead and then copied to
/// the window, so it reads back exactly even while the window's surface lags behind a resize (right after the
/// window opens, under Xvfb, its top rows read black for a few frames).
/// </summary>
internal sealed class FrameGrabber(GraphicsDevice device) : IFrameSource, IDisposable
{
    private RenderTarget2D? _target;
    private RenderTarget2D? _drawnInto;
    private bool _drawn;
    private XnaColor[] _pixels = [];

    /// <summary>An off-screen target of the window's size, made anew when the window's size changed.</summary>
    public RenderTarget2D Target(int width, int height)
    {
        if (_target == null || _target.IsDisposed || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        }
        return _target;
    }

    /// <summary>Draws the current frame's lists into an off-screen target, for a capture of a frame that was kept rather than drawn.</summary>
    public Func<RenderTarget2D?>? DrawForCapture { get; init; }

    /// <summary>The frame about to be drawn goes into <paramref name="target"/>, or into the back buffer when null.</summary>
    public void BeginFrame(RenderTarget2D? target)
    {
        _drawnInto = target;
        _drawn = true;
        _kept = false;
    }

    /// <summary>This frame keeps the picture on screen: the back buffer holds nothing to read.</summary>
    public void FrameKept() => _kept = true;

    private bool _kept;

    public byte[]? ReadFrameRgb(out int width, out int height)
    {
        width = height = 0;
        if (!_drawn) return null;
        if (_kept && DrawForCapture?.Invoke() is { } redrawn)
        {
            _drawnInto = redrawn;
            _kept = false;
        }
        if (_drawnInto is { IsDisposed: false } target)
        {
            width = target.Width;
            height = target.Height;
            Fit(width * height);
            target.GetData(_pixels);
        }
        else
        {
            width = device.PresentationParameters.BackBufferWidth;
            height = device.PresentationParameters.BackBufferHeight;
            if (width <= 0 || height <= 0) return null;
            Fit(width * height);
            device.GetBackBufferData(_pixels);
        }
        var n = width * height;
        var rgb = new byte[n * 3];
        for (int i = 0, j = 0; i < n; i++, j += 3)
        {
            var c = _pixels[i];
            rgb[j] = c.R;
            rgb[j + 1] = c.G;
            rgb[j + 2] = c.B;
        }
        return rgb;
    }

    private void Fit(int n)
    {
        if (_pixels.Length != n) _pixels = new XnaColor[n];
    }

    public void Dispose() => _target?.Dispose();
}
