using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>
/// The draw calls and texture switches the window's renderers issue for a frame, counted from the lists they
/// draw, the way they draw them: the world in one sprite batch; the canvases in one batch per run of items with
/// the same clip rectangle (each its own scissor), glyphs from the font's atlas (one per weight), quads from their
/// atlas page or the white pixel; then the off-screen frame copied to the window. A sprite batch flushes a draw
/// call at its end and wherever the texture changes.
/// </summary>
public sealed class DrawCounter
{
    private readonly RenderList _world = new();
    private readonly UiDrawList _ui = new();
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
        (int x0, int y0, int x1, int y1)? clip = null;
        foreach (ref readonly var item in _ui.Items)
        {
            var c = Pixels(item.Clip, width, height);
            if (c.x1 <= c.x0 || c.y1 <= c.y0) continue;
            if (item.Kind == UiDrawKind.Text && (string.IsNullOrEmpty(item.Text) || item.FontSize < 1)) continue;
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
