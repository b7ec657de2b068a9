using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>
/// The frame is drawn into an off-screen target of the window's size and then copied to the window, so the
/// frame just drawn can be read back exactly; the window's own surface may lag behind a resize (right after the
/// window opens, under Xvfb, its top rows read black for a few frames).
/// </summary>
internal sealed class FrameGrabber(GraphicsDevice device) : IFrameSource, IDisposable
{
    private RenderTarget2D? _target;
    private XnaColor[] _pixels = [];

    /// <summary>The target the next frame is drawn into, made anew when the window's size changed.</summary>
    public RenderTarget2D Target(int width, int height)
    {
        if (_target == null || _target.IsDisposed || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        }
        return _target;
    }

    public byte[]? ReadFrameRgb(out int width, out int height)
    {
        width = height = 0;
        if (_target == null || _target.IsDisposed) return null;
        width = _target.Width;
        height = _target.Height;
        var n = width * height;
        if (_pixels.Length != n) _pixels = new XnaColor[n];
        _target.GetData(_pixels);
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

    public void Dispose() => _target?.Dispose();
}
