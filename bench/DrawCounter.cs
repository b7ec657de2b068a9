using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>
/// The draw calls and texture switches the window's renderers issue for a frame, counted from the lists they
/// draw, the way they draw them: the world in one sprite batch; the canvases in the order of their batch plan
/// (<see cref="UiBatchPlan"/>), one batch per run of the same scissor, glyphs from the font's atlas (one per
/// weight), quads from their atlas page or the white pixel; then the off-screen frame copied to the window. A
/// sprite batch flushes a draw call at its end and wherever the texture changes. (The window measures texts with
/// the font; here a label's rectangle stands for its glyphs.)
/// </summary>
public sealed class DrawCounter
{
    private readonly RenderList _world = new();
    private readonly UiDrawList _ui = new();
    private readonly UiBatchPlan _plan = new();
    private readonly Dictionary<string, int> _textureIds = new(StringComparer.Ordinal);
    private Rect[] _bounds = new Rect[64];
    private int[] _texture = new int[64];
    private int _calls, _switches;
    private string? _bound;
    private string? _pending;

    public readonly record struct Count(int Calls, int Switches, int WorldSprites, int UiItems);

    public Count Frame(Scene scene, int width, int height)
    {
        _calls = _switches = 0;
        _bound = _pending = null;
        var cam = Camera.main;
        var sprites = 0;
        if (cam != null)
        {
            _world.Build(scene, cam);
            sprites = _world.Count;
            foreach (ref readonly var it in _world.Items) Use(Key(it.Sprite));
            Flush();
        }

        _ui.Build(scene, width, height);
        var items = _ui.Items;
        if (_bounds.Length < items.Length)
        {
            _bounds = new Rect[items.Length * 2];
            _texture = new int[items.Length * 2];
        }
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind == UiDrawKind.Text)
            {
                // The window lays texts out with the font; without it, the label's rectangle with the same margin.
                var pad = MathF.Max(2f, item.FontSize * 0.1f);
                var r = item.Rect;
                _bounds[i] = string.IsNullOrEmpty(item.Text) || item.FontSize < 1 ? default : Rect.MinMaxRect(r.x - pad, r.y - pad, r.xMax + pad, r.yMax + pad);
                _texture[i] = item.Bold ? -2 : -1;
            }
            else
            {
                _bounds[i] = item.Rect;
                _texture[i] = TextureId(Key(item.Sprite));
            }
        }
        _plan.Build(items, _bounds.AsSpan(0, items.Length), _texture.AsSpan(0, items.Length));
        (int x0, int y0, int x1, int y1)? clip = null;
        foreach (var i in _plan.Order)
        {
            ref readonly var item = ref items[i];
            var c = _plan.NeedsScissor(i) ? Pixels(item.Clip, width, height) : (x0: 0, y0: 0, x1: width, y1: height);
            if (c.x1 <= c.x0 || c.y1 <= c.y0) continue;
            if (clip != c)
            {
                Flush();
                clip = c;
            }
            Use(item.Kind == UiDrawKind.Text ? (item.Bold ? "font:bold" : "font:regular") : Key(item.Sprite));
        }
        Flush();

        Use("frame");
        Flush();
        return new Count(_calls, _switches, sprites, _ui.Count);
    }

    private static string Key(Sprite? s) => s is { TexturePath.Length: > 0 } ? s.TexturePath : "white";

    private int TextureId(string key)
    {
        if (!_textureIds.TryGetValue(key, out var id)) _textureIds[key] = id = _textureIds.Count;
        return id;
    }

    /// <summary>The next sprite of the open batch: a new texture ends the batch's current draw call.</summary>
    private void Use(string texture)
    {
        if (_pending == texture) return;
        Flush();
        _pending = texture;
    }

    private void Flush()
    {
        if (_pending == null) return;
        _calls++;
        if (_bound != null && _bound != _pending) _switches++;
        _bound = _pending;
        _pending = null;
    }

    /// <summary>A clip rectangle as the canvas renderer turns it into a scissor: whole pixels, cut to the window.</summary>
    private static (int x0, int y0, int x1, int y1) Pixels(in Rect r, int width, int height)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(r.x));
        var y0 = Math.Max(0, (int)MathF.Floor(r.y));
        var x1 = Math.Min(width, (int)MathF.Ceiling(r.xMax));
        var y1 = Math.Min(height, (int)MathF.Ceiling(r.yMax));
        return (x0, y0, x1, y1);
    }
}
