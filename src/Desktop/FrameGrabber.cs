using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>Reads the back buffer, the frame just drawn and not yet shown, as RGB rows from the top.</summary>
internal sealed class FrameGrabber(GraphicsDevice device) : IFrameSource
{
    private XnaColor[] _pixels = [];

    public byte[]? ReadFrameRgb(out int width, out int height)
    {
        width = device.PresentationParameters.BackBufferWidth;
        height = device.PresentationParameters.BackBufferHeight;
        if (width <= 0 || height <= 0) return null;
        var n = width * height;
        if (_pixels.Length != n) _pixels = new XnaColor[n];
        device.GetBackBufferData(_pixels);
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
}
