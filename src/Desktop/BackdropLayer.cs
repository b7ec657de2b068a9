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
        _held = _picture?.Take(_targetFramebuffer, width, height) ?? true;
        // The render target holds the background outside the view, where the strip's labels were: they are taken
        // again at the end of this frame.
        _stripHeld = false;
        if (StripSame)
        {
            StripSame = false;
            _stripClear = true;
        }
        _outsideIsBackground = _held;
        return _held;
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
        _stripHeld = false;
        _lastCount = -1;
        return Plan.Draw;
    }

    // ---- the strip: canvas items wholly outside the world's view (the banner under a portrait run) ----

    private bool[] _kept = [];
    private UiDrawItem[] _stripNow = new UiDrawItem[16], _stripPrev = new UiDrawItem[16], _stripHeldItems = new UiDrawItem[16];
    private int _stripNowCount, _stripPrevCount = -1, _stripHeldCount;
    private Rectangle _stripBox, _stripPrevBox, _stripHeldBox;
    private (int W, int H, XnaColor Background, Rectangle View) _stripFrame, _stripPrevFrame, _stripHeldFrame;
    private bool _stripHeld, _outsideIsBackground, _stripClear;

    /// <summary>
    /// Frames to wait after the window opened or changed size before its back buffer is read: under a virtual screen
    /// its surface lags behind for the first frames, and a copy taken then keeps black rows.
    /// </summary>
    private const int SettleFrames = 60;
    private int _settling = SettleFrames;

    /// <summary>The window opened anew or changed its size.</summary>
    public void WindowChanged() => _settling = SettleFrames;

    /// <summary>Which of this frame's canvas items the picture holds (or is to hold): one flag an item, or none.</summary>
    public ReadOnlySpan<bool> Kept => _stripNowCount > 0 ? _kept.AsSpan(0, _itemCount) : default;

    private int _itemCount;

    /// <summary>The part of the window the kept items paint, in whole pixels.</summary>
    public Rectangle StripBox => _stripBox;

    /// <summary>The picture holds the kept items as they are now: lay them with it instead of drawing them.</summary>
    public bool StripSame { get; private set; }

    /// <summary>The picture's part outside the view is only the background: laying all of it shows no stale label.</summary>
    public bool OutsideIsBackground => _outsideIsBackground;

    /// <summary>
    /// Picks the canvas items the picture may hold: each paints only outside the world's view (no sprite is drawn
    /// there) and no earlier item left out paints where it does (the picture goes under every item drawn).
    /// </summary>
    public void ChooseStrip(UiDrawList list, ReadOnlySpan<Rect> painted, Rectangle view, int width, int height, XnaColor background)
    {
        var items = list.Items;
        if (_kept.Length < items.Length) _kept = new bool[Math.Max(items.Length, _kept.Length * 2)];
        _itemCount = items.Length;
        var inside = new Rect(view.X, view.Y, view.Width, view.Height);
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        _stripNowCount = 0;
        for (var i = 0; i < items.Length; i++)
        {
            var p = painted[i];
            var keep = _keep && _picture is not { Usable: false } && p.width > 0 && p.height > 0 && !p.Overlaps(inside)
                       && p.x >= 0 && p.y >= 0 && p.xMax <= width && p.yMax <= height;
            for (var j = 0; keep && j < i; j++)
                if (!_kept[j] && painted[j].Overlaps(p)) keep = false;
            _kept[i] = keep;
            if (!keep) continue;
            if (_stripNow.Length == _stripNowCount) Array.Resize(ref _stripNow, _stripNowCount * 2);
            _stripNow[_stripNowCount++] = items[i];
            x0 = Math.Min(x0, (int)MathF.Floor(p.x));
            y0 = Math.Min(y0, (int)MathF.Floor(p.y));
            x1 = Math.Max(x1, (int)MathF.Ceiling(p.xMax));
            y1 = Math.Max(y1, (int)MathF.Ceiling(p.yMax));
        }
        _stripBox = _stripNowCount > 0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
        // Whole pixels outward can reach into the view: then nothing is kept.
        if (_stripNowCount > 0 && _stripBox.Intersects(view)) _stripNowCount = 0;
        _stripFrame = (width, height, background, view);
        if (_settling > 0) _settling--;

        StripSame = _stripHeld && _stripNowCount > 0 && _stripFrame == _stripHeldFrame && _stripBox == _stripHeldBox
                    && SameItems(_stripNow, _stripNowCount, _stripHeldItems, _stripHeldCount);
        var still = _stripNowCount > 0 && _stripFrame == _stripPrevFrame && _stripBox == _stripPrevBox
                    && SameItems(_stripNow, _stripNowCount, _stripPrev, _stripPrevCount);
        _stripClear = !StripSame && still;
        Copy(_stripNow, _stripNowCount, ref _stripPrev, ref _stripPrevCount);
        (_stripPrevBox, _stripPrevFrame) = (_stripBox, _stripFrame);
    }

    /// <summary>
    /// The frame is drawn, every canvas item included: when the kept items stood still since the last frame and nothing
    /// else paints where they do, their part of the window becomes the picture's.
    /// </summary>
    public bool TakeStrip(ReadOnlySpan<Rect> painted, bool fromWindow)
    {
        if (!_stripClear || !_held || _stripNowCount == 0 || (fromWindow && _settling > 0) || !StripAlone(painted)) return false;
        if (!(_picture?.TakeRect(_stripBox, fromWindow) ?? true)) return false;
        _stripHeld = true;
        _outsideIsBackground = false;
        Copy(_stripNow, _stripNowCount, ref _stripHeldItems, ref _stripHeldCount);
        (_stripHeldBox, _stripHeldFrame) = (_stripBox, _stripFrame);
        return true;
    }

    /// <summary>No item but the kept ones paints in the strip's box.</summary>
    public bool StripAlone(ReadOnlySpan<Rect> painted)
    {
        var box = new Rect(_stripBox.X, _stripBox.Y, _stripBox.Width, _stripBox.Height);
        for (var i = 0; i < painted.Length; i++)
            if (!_kept[i] && painted[i].Overlaps(box)) return false;
        return true;
    }

    /// <summary>Lays the picture's strip in place of drawing its items.</summary>
    public bool LayStrip(bool intoWindow) => _picture?.LayRect(_stripBox, intoWindow) ?? true;

    /// <summary>Lays only the view's part of the picture (its strip is stale).</summary>
    public bool LayView(Rectangle view, bool intoWindow) => _held && (_picture?.LayRect(view, intoWindow) ?? true);

    private static void Copy(UiDrawItem[] from, int count, ref UiDrawItem[] into, ref int intoCount)
    {
        if (into.Length < count) into = new UiDrawItem[Math.Max(count, into.Length * 2)];
        Array.Copy(from, into, count);
        Array.Clear(into, count, Math.Max(0, intoCount - count));
        intoCount = count;
    }

    private static bool SameItems(UiDrawItem[] a, int an, UiDrawItem[] b, int bn)
    {
        if (an != bn) return false;
        for (var i = 0; i < an; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            if (x.Kind != y.Kind || x.Rect != y.Rect || x.Clip != y.Clip || x.Color != y.Color || !ReferenceEquals(x.Sprite, y.Sprite)
                || x.Fill != y.Fill || !string.Equals(x.Text, y.Text, StringComparison.Ordinal) || x.FontSize != y.FontSize
                || x.Alignment != y.Alignment || x.Bold != y.Bold) return false;
        }
        return true;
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
