using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>
/// The background colour and the sprites drawn behind everything (sorting order "Drawing:BackdropOrder" or lower,
/// default -100: the backdrop's large translucent shapes), kept as a picture while they stand still on screen. The
/// shapes ride with the camera, so in a run they stand still except while a theme eases in or the view zooms; under a
/// software renderer they are a fifth of a core, shaded anew every frame over nine tenths of the window. A frame whose
/// backdrop is where the picture's was (every corner within "Drawing:BackdropTolerance" pixels, default 1/16: the
/// camera's own float noise moves them by that much from frame to frame, and no pixel differs for it; same pictures,
/// colours, background, window and view rectangle) copies the picture in place of the clear and the shapes. The first
/// frame after they came to rest draws them into a render target, which becomes the picture, and lays that down; a
/// frame where they moved draws them as it always did. "Drawing:KeepBackdrop" false draws them every frame.
/// </summary>
internal sealed class BackdropLayer : IDisposable
{
    public enum Plan
    {
        /// <summary>Clear and draw every sprite as usual.</summary>
        Draw,
        /// <summary>Clear, draw the backdrop, take the picture, then draw the rest.</summary>
        DrawAndTake,
        /// <summary>Lay the picture down in place of the clear and the backdrop, then draw the rest.</summary>
        Lay,
    }

    private readonly record struct Shape(object Picture, XnaColor Color, float X, float Y, float A, float B, float C, float D);

    private readonly int _order = Settings.GetInt("Drawing:BackdropOrder", -100);
    private readonly float _tolerance = Math.Clamp(Settings.GetFloat("Drawing:BackdropTolerance", 1f / 16f), 0f, 1f);
    private readonly bool _keep = Settings.GetBool("Drawing:KeepBackdrop", true);
    private readonly GraphicsDevice? _device;
    private readonly GlPicture? _picture;
    private RenderTarget2D? _target;
    private int _targetFramebuffer;
    private Shape[] _last = new Shape[32];
    private int _lastCount = -1;
    private (int W, int H, XnaColor Background, Rectangle View) _lastFrame;
    private bool _held;

    /// <summary>How many of the list's first items are the backdrop.</summary>
    public int Count(RenderList list)
    {
        var items = list.Items;
        var n = 0;
        while (n < items.Length && items[n].SortingOrder <= _order) n++;
        return n;
    }

    /// <summary>What this frame does with its backdrop (the list's first <paramref name="back"/> items).</summary>
    public Plan Decide(RenderList list, int back, Matrix view, int width, int height, XnaColor background, Rectangle viewRect)
    {
        if (back == 0 || !_keep || _picture is { Usable: false }) return Forget();
        var frame = (width, height, background, viewRect);
        var same = back == _lastCount && frame == _lastFrame;
        if (_last.Length < back) Array.Resize(ref _last, Math.Max(back, _last.Length * 2));
        var items = list.Items;
        for (var i = 0; same && i < back; i++) same = Near(_last[i], OnScreen(items[i], view));
        // Held, the picture's own frame stays the mark, so a slow drift can't add up unseen; else this frame's is.
        if (same && _held) return Plan.Lay;
        for (var i = 0; i < back; i++) _last[i] = OnScreen(items[i], view);
        if (same) return Plan.DrawAndTake;
        Array.Clear(_last, back, Math.Max(0, _lastCount - back));
        _lastCount = back;
        _lastFrame = frame;
        _held = false;
        return Plan.Draw;
    }

    /// <summary>
    /// The frame's backdrop is about to be drawn (the clear, then the first items) into the target it is taken from,
    /// the way MonoGame draws any render target.
    /// </summary>
    public void BeginTake(int width, int height)
    {
        if (_device == null || _picture == null) return;
        if (_target == null || _target.IsDisposed || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            _targetFramebuffer = 0;
        }
        _device.SetRenderTarget(_target);
        if (_targetFramebuffer == 0) _targetFramebuffer = _picture.BoundFramebuffer();
    }

    /// <summary>
    /// The backdrop is drawn: it becomes the picture, and the device draws into <paramref name="target"/> (null: the
    /// window) again. False when the picture could not be taken.
    /// </summary>
    public bool EndTake(RenderTarget2D? target, int width, int height)
    {
        _device?.SetRenderTarget(target);
        return _held = _picture?.Take(_targetFramebuffer, width, height) ?? true;
    }

    /// <summary>Lays the picture down over the whole frame; false (and the frame must clear and draw) when it can't.</summary>
    public bool Lay(int width, int height, bool intoWindow)
    {
        if (_held && (_picture?.Lay(width, height, intoWindow) ?? true)) return true;
        Forget();
        return false;
    }

    private Plan Forget()
    {
        _held = false;
        _lastCount = -1;
        return Plan.Draw;
    }

    /// <summary>The item's unit square in window pixels: a corner and the two sides from it.</summary>
    private static Shape OnScreen(in RenderItem it, Matrix view)
    {
        var w = it.World;
        // Row vectors, as both matrices are: the world's 2D affine, then the view's.
        var a = w.M11 * view.M11 + w.M12 * view.M21;
        var b = w.M11 * view.M12 + w.M12 * view.M22;
        var c = w.M21 * view.M11 + w.M22 * view.M21;
        var d = w.M21 * view.M12 + w.M22 * view.M22;
        var x = w.M31 * view.M11 + w.M32 * view.M21 + view.M41;
        var y = w.M31 * view.M12 + w.M32 * view.M22 + view.M42;
        return new Shape(it.Sprite, WorldRenderer.Premultiplied(it.Color), x, y, a, b, c, d);
    }

    /// <summary>Same picture and colour, and no corner of the square moved more than the tolerance.</summary>
    private bool Near(in Shape was, in Shape now)
    {
        if (!ReferenceEquals(was.Picture, now.Picture) || was.Color != now.Color) return false;
        var dx = MathF.Abs(was.X - now.X) + MathF.Abs(was.A - now.A) + MathF.Abs(was.C - now.C);
        var dy = MathF.Abs(was.Y - now.Y) + MathF.Abs(was.B - now.B) + MathF.Abs(was.D - now.D);
        return dx <= _tolerance && dy <= _tolerance;
    }

    public BackdropLayer(GraphicsDevice device)
    {
        _device = device;
        _picture = new GlPicture();
    }

    /// <summary>Only the judging of frames, with no device: a picture asked for is as good as taken.</summary>
    internal BackdropLayer() { }

    public void Dispose()
    {
        _picture?.Dispose();
        _target?.Dispose();
    }
}
