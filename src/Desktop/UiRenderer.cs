using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using Rect = TileRunner.Engine.Rect;

namespace TileRunner.Desktop;

/// <summary>
/// Draws the canvases over the world: quads and texts from the UI draw list, each cut to its clip rectangle, in an
/// order that keeps what overlaps in the list's order and groups the rest by texture (<see cref="UiBatchPlan"/>):
/// a few draw calls instead of one per label. Texts are laid out with FontStashSharp from the TTF fonts in
/// content/fonts.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly TextureCache _textures;
    private readonly UiDrawList _list = new();
    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly UiBatchPlan _plan = new();
    private readonly Dictionary<Texture2D, int> _textureIds = new();
    private Rect[] _bounds = new Rect[64];
    private int[] _texture = new int[64];
    private Vector2[] _textAt = new Vector2[64];
    private SpriteFontBase?[] _textFont = new SpriteFontBase?[64];
    private bool _open;
    private Rectangle _clip;

    public UiRenderer(GraphicsDevice device, TextureCache textures, string contentRoot)
    {
        _device = device;
        _textures = textures;
        _regular = LoadFont(Path.Combine(contentRoot, "fonts", "Quicksand-Regular.ttf"));
        _bold = LoadFont(Path.Combine(contentRoot, "fonts", "Quicksand-Bold.ttf")) ?? _regular;
        _regular ??= _bold ?? SystemFont();
        _bold ??= _regular;
    }

    /// <summary>
    /// With neither of the game's fonts readable, the first of the system's fonts listed under "Fonts:Fallback" that
    /// loads, so the labels are still there to read; null (labels not drawn) when none does.
    /// </summary>
    private static FontSystem? SystemFont()
    {
        for (var i = 0; ; i++)
        {
            var path = Settings.Get("Fonts:Fallback:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (path.Length == 0) break;
            if (SafeFile.KindOf(path) == FileKind.Missing) continue;
            if (LoadFont(path) is not { } font) continue;
            Log.Warning($"Labels are drawn in the system font {path} instead");
            return font;
        }
        Log.Warning("No font to draw labels with; they are not drawn");
        return null;
    }

    public UiDrawList List => _list;

    private static FontSystem? LoadFont(string path)
    {
        try
        {
            // Only a regular file, and no more than a font ever holds: a pipe in a font's place would hang the start.
            var bytes = SafeFile.ReadAllBytes(path, Resources.FontLimit);
            // The rasterizer reads the table directory through raw pointers and brings the process down on a
            // damaged file, so the directory is checked here first.
            if (!LooksLikeFont(bytes, out var why))
            {
                Log.Warning($"Font {path} could not be loaded ({why})");
                return null;
            }
            var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 512, TextureHeight = 512 });
            fs.AddFont(bytes);
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Font {path} could not be loaded ({e.Message})");
            return null;
        }
    }

    /// <summary>A single TrueType/OpenType font whose table records all lie inside the file, with the tables text needs.</summary>
    internal static bool LooksLikeFont(byte[] b, out string why)
    {
        static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        why = "";
        if (b.Length < 12) { why = "too short for a font"; return false; }
        var tag = U32(b, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */) { why = "not a TrueType or OpenType font"; return false; }
        var tables = b[4] << 8 | b[5];
        if (tables == 0 || 12L + 16L * tables > b.Length) { why = "table directory runs past the end of the file"; return false; }
        var needed = new HashSet<string> { "cmap", "head", "hhea", "hmtx" };
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + 16 * i;
            var offset = U32(b, at + 8);
            var length = U32(b, at + 12);
            if ((ulong)offset + length > (ulong)b.Length) { why = "a table lies past the end of the file"; return false; }
            needed.Remove(System.Text.Encoding.ASCII.GetString(b, at, 4));
        }
        if (needed.Count > 0) { why = "missing table " + string.Join(", ", needed.Order()); return false; }
        return true;
    }

    /// <summary>Builds this frame's list of quads and texts (drawn by <see cref="Draw"/>).</summary>
    public void Prepare(Scene scene, int width, int height)
    {
        _list.Build(scene, width, height);
        _planned = false;
    }

    /// <summary>
    /// Lays this frame's items out and returns where each paints (its quad, or its glyphs' box), cut to its clip: what
    /// <see cref="BackdropLayer"/> needs to tell which items it may keep in its picture.
    /// </summary>
    public ReadOnlySpan<Rect> Layout()
    {
        var items = _list.Items;
        Plan(items);
        _planned = true;
        if (_painted.Length < items.Length) _painted = new Rect[Math.Max(items.Length, _painted.Length * 2)];
        for (var i = 0; i < items.Length; i++)
        {
            var b = _bounds[i];
            var c = items[i].Clip;
            var x0 = MathF.Max(b.x, c.x);
            var y0 = MathF.Max(b.y, c.y);
            _painted[i] = Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(b.xMax, c.xMax)), MathF.Max(y0, MathF.Min(b.yMax, c.yMax)));
        }
        return _painted.AsSpan(0, items.Length);
    }

    private Rect[] _painted = [];
    /// <summary>The whole list is laid out and planned already this frame (by <see cref="Layout"/>).</summary>
    private bool _planned;
    private UiDrawItem[] _some = new UiDrawItem[16];

    /// <summary>
    /// Draws this frame's items; with a <paramref name="kept"/> mask (one flag an item), only those whose flag is
    /// <paramref name="drawKept"/>, in the same order among themselves.
    /// </summary>
    public void Draw(SpriteBatch batch, int width, int height, ReadOnlySpan<bool> kept = default, bool drawKept = false)
    {
        if (_list.Count == 0) return;
        var items = _list.Items;
        if (kept.Length == items.Length)
        {
            if (_some.Length < items.Length) _some = new UiDrawItem[Math.Max(items.Length, _some.Length * 2)];
            var n = 0;
            for (var i = 0; i < items.Length; i++)
                if (kept[i] == drawKept) _some[n++] = items[i];
            _planned = false;
            DrawItems(batch, width, height, _some.AsSpan(0, n), planned: false);
            // Let go of the labels' strings until the next frame copies them again.
            Array.Clear(_some, 0, n);
        }
        else
        {
            DrawItems(batch, width, height, items, _planned);
            _planned = false;
        }
    }

    private void DrawItems(SpriteBatch batch, int width, int height, ReadOnlySpan<UiDrawItem> items, bool planned)
    {
        if (items.Length == 0) return;
        var screen = new Rectangle(0, 0, width, height);
        if (!planned) Plan(items);
        foreach (var i in _plan.Order)
        {
            ref readonly var item = ref items[i];
            var clip = _plan.NeedsScissor(i) ? Rectangle.Intersect(ToPixels(item.Clip), screen) : screen;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (!_open || clip != _clip) Begin(batch, clip);
            if (item.Kind == UiDrawKind.Quad) DrawQuad(batch, item);
            else if (_textFont[i] is { } font) batch.DrawString(font, item.Text, _textAt[i], WorldRenderer.Premultiplied(item.Color));
        }
        if (_open) batch.End();
        _open = false;
        _device.ScissorRectangle = screen;
    }

    /// <summary>
    /// Where each item paints and on which texture, then the drawing order (<see cref="UiBatchPlan"/>): texts are
    /// laid out here, once, and drawn from these places.
    /// </summary>
    private void Plan(ReadOnlySpan<UiDrawItem> items)
    {
        var n = items.Length;
        if (_bounds.Length < n)
        {
            var size = Math.Max(n, _bounds.Length * 2);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _texture, size);
            Array.Resize(ref _textAt, size);
            Array.Resize(ref _textFont, size);
        }
        for (var i = 0; i < n; i++)
        {
            ref readonly var item = ref items[i];
            _textFont[i] = null;
            if (item.Kind == UiDrawKind.Quad)
            {
                _bounds[i] = item.Rect;
                var tex = (item.Sprite != null ? _textures.Get(item.Sprite) : null) ?? _textures.Flat.Texture;
                _texture[i] = TextureId(tex);
                continue;
            }
            var fonts = item.Bold ? _bold : _regular;
            if (fonts == null || string.IsNullOrEmpty(item.Text) || item.FontSize < 1)
            {
                _bounds[i] = default; // draws nothing
                continue;
            }
            // Whole pixel sizes keep FontStashSharp's glyph cache small while a label's size animates.
            var font = fonts.GetFont(MathF.Round(item.FontSize));
            var measured = font.MeasureString(item.Text);
            var r = item.Rect;
            var (h, v) = Split(item.Alignment);
            var x = h switch { 0 => r.x, 1 => r.x + (r.width - measured.X) / 2, _ => r.xMax - measured.X };
            var y = v switch { 0 => r.y, 1 => r.y + (r.height - measured.Y) / 2, _ => r.yMax - measured.Y };
            _textAt[i] = new Vector2(MathF.Round(x), MathF.Round(y));
            _textFont[i] = font;
            _texture[i] = item.Bold ? -2 : -1;
            // The glyphs' box, with a margin for strokes that reach past the advance widths.
            var pad = MathF.Max(2f, item.FontSize * 0.1f);
            _bounds[i] = Rect.MinMaxRect(_textAt[i].X - pad, _textAt[i].Y - pad, _textAt[i].X + measured.X + pad, _textAt[i].Y + measured.Y + pad);
        }
        _plan.Build(items, _bounds.AsSpan(0, n), _texture.AsSpan(0, n));
    }

    /// <summary>A small number per atlas page (0 is the white pixel of flat quads; the fonts are -1 and -2).</summary>
    private int TextureId(Texture2D tex)
    {
        if (tex == _textures.White) return 0;
        if (!_textureIds.TryGetValue(tex, out var id)) _textureIds[tex] = id = _textureIds.Count + 1;
        return id;
    }

    private void Begin(SpriteBatch batch, Rectangle clip)
    {
        if (_open) batch.End();
        _device.ScissorRectangle = clip;
        _clip = clip;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        _open = true;
    }

    private void DrawQuad(SpriteBatch batch, in UiDrawItem item)
    {
        var sprite = item.Sprite;
        Texture2D? tex = sprite != null ? _textures.Get(sprite) : null;
        Rectangle src;
        if (tex != null)
        {
            var fill = Mathx.Clamp01(item.Fill <= 0 ? 1 : item.Fill);
            src = new Rectangle(sprite!.X, sprite.Y, Math.Max(1, (int)MathF.Round(sprite.Width * fill)), sprite.Height);
        }
        else (tex, src) = _textures.Flat;
        var r = item.Rect;
        batch.Draw(tex, new Vector2(r.x, r.y), src, WorldRenderer.Premultiplied(item.Color), 0f, Vector2.Zero,
            new Vector2(r.width / src.Width, r.height / src.Height), SpriteEffects.None, 0f);
    }

    /// <summary>Column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom).</summary>
    private static (int h, int v) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    private static Rectangle ToPixels(in Rect r)
    {
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        _regular?.Dispose();
        if (_bold != _regular) _bold?.Dispose();
        _scissor.Dispose();
    }
}
