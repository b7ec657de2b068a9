/*
 * Renders a scene into an RGBA surface in memory with SkiaSharp. Draw clears the surface, paints
 * the world through the main camera and then the UI over it; ReadRgba then copies the result out,
 * so it must follow Draw. The paint, fonts and draw lists belong to the instance and change during
 * drawing, which is why threads can't share one. Decoded atlas pages and typefaces are shared by
 * the whole process, filled on first use under a lock and left alone by Dispose.
 */
using System.Numerics;
using SkiaSharp;
using TileRunner.Engine;
using Color = TileRunner.Engine.Color;

namespace TileRunner.Desktop;

/// <summary>
/// Draws a frame of the game without a window or a graphics device, with SkiaSharp: the camera's background, the
/// render list through the camera (as <see cref="WorldRenderer"/> draws it: world units, y up, each sprite upright) and
/// the canvases' quads and texts (as <see cref="UiRenderer"/> lays them out). For clips of replays made off the
/// frame path: on a worker thread beside the window, or on the command line. One per thread.
/// </summary>
internal sealed class SoftwareFrame : IDisposable
{
    private readonly RenderList _world = new();
    private readonly UiDrawList _ui = new();
    private readonly SKSurface _surface;
    /// <summary>
    /// One paint serves all drawing, so each draw sets both its colour and its filter first; a
    /// leftover filter would tint the next item.
    /// </summary>
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private readonly SKFont _regular;
    private readonly SKFont _bold;
    private readonly SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    public int Width { get; }
    public int Height { get; }

    public SoftwareFrame(int width, int height)
    {
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                   ?? throw new InvalidOperationException($"no {width}x{height} surface could be made");
        // The typeface is shared, but the font is this instance's own because DrawUi changes its
        // size for each text.
        _regular = new SKFont(Typefaces.Get("Quicksand-Regular.ttf"));
        _bold = new SKFont(Typefaces.Get("Quicksand-Bold.ttf"));
    }

    /// <summary>Draws the current scene of this thread's game as it stands.</summary>
    public void Draw(Scene scene)
    {
        var canvas = _surface.Canvas;
        canvas.ResetMatrix();
        // Without a main camera the background is black and only the UI is drawn.
        var cam = Camera.main;
        canvas.Clear(cam is null ? SKColors.Black : Sk(cam.backgroundColor));
        if (cam is not null) DrawWorld(canvas, scene, cam);
        DrawUi(canvas, scene);
        canvas.Flush();
    }

    /// <summary>The frame's pixels, RGBA, not premultiplied, top row first.</summary>
    public void ReadRgba(Span<byte> into)
    {
        // The surface is premultiplied, and asking for Unpremul makes Skia convert while copying.
        // The span must hold Width * Height * 4 bytes, 921,600 for 360 by 640, since the copy goes
        // through a bare pointer.
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = into)
                _surface.ReadPixels(info, (nint)p, Width * 4, 0, 0);
        }
    }

    private void DrawWorld(SKCanvas canvas, Scene scene, Camera cam)
    {
        _world.Build(scene, cam);
        var view = cam.PixelRectFor(Width, Height);
        canvas.Save();
        // The camera's rectangle counts y from the bottom and Skia from the top. In a frame 640
        // high, a view with y 40 and height 500 has yMax 540, so its top is at 100. The clip is
        // set before any item's matrix and stays in frame pixels.
        canvas.ClipRect(SKRect.Create(view.x, Height - view.yMax, view.width, view.height));
        cam.transform.GetDrawnPose(out var camPos, out var camDegrees);
        // The orthographic size is half the visible height: size 5 in a view 640 high gives 64
        // pixels a unit. The lower limit avoids dividing by zero.
        var ppu = view.height / (2f * Math.Max(1e-4f, cam.orthographicSize));
        // Applied left to right: the camera's position goes to the origin, its rotation is undone,
        // units become pixels with y flipped, and the origin lands on the view's centre.
        var toPixels = Matrix3x2.CreateTranslation(-camPos.X, -camPos.Y)
                       * Matrix3x2.CreateRotation(-camDegrees * Mathx.Deg2Rad)
                       * Matrix3x2.CreateScale(ppu, -ppu)
                       * Matrix3x2.CreateTranslation(view.x + view.width / 2f, Height - (view.y + view.height / 2f));
        foreach (ref readonly var it in _world.Items)
        {
            var s = it.Sprite;
            var page = Pages.Get(s.TexturePath);
            if (page is null || s.Width <= 0 || s.Height <= 0) continue;
            // Page pixels of the sprite (y down) to its unit square (y up), then to the world, then to the frame.
            var fromPage = Matrix3x2.CreateTranslation(-s.X, -s.Y)
                           * Matrix3x2.CreateScale(1f / s.Width, -1f / s.Height)
                           * Matrix3x2.CreateTranslation(0f, 1f);
            // The sprite's top left corner on the page becomes (0, 1) in the unit square and its
            // bottom right (1, 0), ready for the item's world matrix.
            var m = fromPage * it.World * toPixels;
            // Matrix3x2 multiplies row vectors and SKMatrix column vectors, so the elements go in
            // transposed.
            canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            Tint(it.Color);
            var src = SKRect.Create(s.X, s.Y, s.Width, s.Height);
            // Source and target are the same rectangle because the matrix already starts from page
            // pixels.
            canvas.DrawImage(page, src, src, _sampling, _paint);
        }
        canvas.ResetMatrix();
        canvas.Restore();
        _paint.ColorFilter = null;
    }

    private void DrawUi(SKCanvas canvas, Scene scene)
    {
        _ui.Build(scene, Width, Height);
        foreach (ref readonly var it in _ui.Items)
        {
            canvas.Save();
            // UI rectangles already count from the top left, so nothing is flipped. Save and
            // Restore keep one item's clip from narrowing the next one's.
            canvas.ClipRect(SKRect.Create(it.Clip.x, it.Clip.y, it.Clip.width, it.Clip.height));
            var r = it.Rect;
            if (it.Kind == UiDrawKind.Quad)
            {
                var page = it.Sprite is { } s ? Pages.Get(s.TexturePath) : null;
                // A quad with no sprite, or whose page can't be read, becomes a plain rectangle in
                // its colour.
                if (page is null || it.Sprite is null)
                {
                    _paint.ColorFilter = null;
                    _paint.Color = Sk(it.Color);
                    canvas.DrawRect(SKRect.Create(r.x, r.y, r.width, r.height), _paint);
                }
                else
                {
                    var sp = it.Sprite;
                    // A fill of 0 or less counts as full. Fill trims only the source: at 0.25 a
                    // sprite 200 pixels wide gives its left 50, drawn into the item's whole
                    // rectangle.
                    var fill = Mathx.Clamp01(it.Fill <= 0 ? 1 : it.Fill);
                    Tint(it.Color);
                    canvas.DrawImage(page, SKRect.Create(sp.X, sp.Y, MathF.Max(1, sp.Width * fill), sp.Height),
                        SKRect.Create(r.x, r.y, r.width, r.height), _sampling, _paint);
                }
            }
            else if (!string.IsNullOrEmpty(it.Text) && it.FontSize >= 1)
            {
                var font = it.Bold ? _bold : _regular;
                // The size must be set before measuring, as the width and metrics depend on it.
                font.Size = MathF.Round(it.FontSize);
                _paint.ColorFilter = null;
                _paint.Color = Sk(it.Color);
                var width = font.MeasureText(it.Text);
                var metrics = font.Metrics;
                // Skia's ascent is negative: -20 with a descent of 5 makes a height of 25.
                var height = metrics.Descent - metrics.Ascent;
                // Alignment counts row by row in threes: 5 gives column 2 and row 1, which is
                // right and middle.
                var (h, v) = ((int)it.Alignment % 3, (int)it.Alignment / 3);
                var x = h switch { 0 => r.x, 1 => r.x + (r.width - width) / 2, _ => r.xMax - width };
                var top = v switch { 0 => r.y, 1 => r.y + (r.height - height) / 2, _ => r.yMax - height };
                // DrawText wants the baseline, so a top of 100 with an ascent of -20 draws at 120.
                canvas.DrawText(it.Text, MathF.Round(x), MathF.Round(top - metrics.Ascent), SKTextAlign.Left, font, _paint);
            }
            canvas.Restore();
        }
        _paint.ColorFilter = null;
    }

    /// <summary>
    /// The filter multiplies the image by the colour, alpha included, so the paint itself stays
    /// white or the tint would count twice. Full white needs no filter.
    /// </summary>
    private void Tint(Color c)
    {
        _paint.Color = SKColors.White;
        _paint.ColorFilter?.Dispose();
        _paint.ColorFilter = c.r >= 1 && c.g >= 1 && c.b >= 1 && c.a >= 1 ? null : SKColorFilter.CreateBlendMode(Sk(c), SKBlendMode.Modulate);
    }

    /// <summary>
    /// Clamping keeps each channel within a byte, and adding a half rounds to nearest: 0.5 becomes
    /// 128.
    /// </summary>
    private static SKColor Sk(Color c) =>
        new((byte)(Mathx.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathx.Clamp01(c.g) * 255 + 0.5f), (byte)(Mathx.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathx.Clamp01(c.a) * 255 + 0.5f));

    public void Dispose()
    {
        _paint.ColorFilter?.Dispose();
        _paint.Dispose();
        _regular.Dispose();
        _bold.Dispose();
        _surface.Dispose();
    }

    /// <summary>The atlas pages, decoded once for every thread that draws.</summary>
    private static class Pages
    {
        [ProcessWide("decoded atlas pages, immutable once made; filled under the lock")]
        private static readonly Dictionary<string, SKImage?> Loaded = new(StringComparer.Ordinal);

        public static SKImage? Get(string path)
        {
            // The lock is held through decoding, so threads wanting the same page wait for one
            // decode.
            lock (Loaded)
            {
                if (Loaded.TryGetValue(path, out var image)) return image;
                try
                {
                    using var bitmap = SKBitmap.Decode(path);
                    image = bitmap is null ? null : SKImage.FromBitmap(bitmap);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    image = null;
                }
                if (image is null) Log.Warning($"Clip: the atlas page {path} can't be read; its sprites are left out");
                // A failure is stored as null too, so an unreadable page is tried and logged once,
                // not every frame.
                Loaded[path] = image;
                return image;
            }
        }
    }

    /// <summary>The game's fonts, read once.</summary>
    private static class Typefaces
    {
        [ProcessWide("the game's typefaces, immutable once read; filled under the lock")]
        private static readonly Dictionary<string, SKTypeface> Loaded = new(StringComparer.Ordinal);

        public static SKTypeface Get(string file)
        {
            lock (Loaded)
            {
                if (Loaded.TryGetValue(file, out var face)) return face;
                // A font file that can't be loaded gives way to Skia's default typeface, which is
                // then kept under that name.
                face = SKTypeface.FromFile(Path.Combine(ContentPaths.Root, "fonts", file)) ?? SKTypeface.Default;
                Loaded[file] = face;
                return face;
            }
        }
    }
}
