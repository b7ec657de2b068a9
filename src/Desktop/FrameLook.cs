using Microsoft.Xna.Framework;
using TileRunner.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>
/// What the last drawn frame showed, sprite by sprite in window pixels, so a frame that would look the same need
/// not be drawn and presented again: the menu or the map at rest, where only an idle bob moves by a fraction of a
/// pixel a frame, keeps the picture it has until something has moved by "Drawing:RestTolerance" pixels (default 1)
/// or changed at all (a sprite, a colour, a text, the background, the window's size). In a run everything moves by
/// pixels every frame, so every frame is drawn.
/// </summary>
internal sealed class FrameLook
{
    private readonly record struct Shown(Vector2 At, Vector2 Size, float Turn, float Reach, object? Picture, XnaColor Color, Rect Clip, string? Text);

    private readonly float _tolerance = Math.Clamp(Settings.GetFloat("Drawing:RestTolerance", 1f), 0f, 8f);
    private Shown[] _shown = [];
    private int _count;
    private int _width, _height;
    private XnaColor _background;
    private bool _any;

    /// <summary>Whether this frame's lists show what the last drawn frame showed, within the tolerance.</summary>
    public bool Same(RenderList world, UiDrawList ui, Matrix view, int width, int height, XnaColor background)
    {
        if (!_any || _tolerance <= 0 || width != _width || height != _height || background != _background) return false;
        if (world.Count + ui.Count != _count) return false;
        var i = 0;
        var ppu = new Vector2(view.M11, view.M12).Length();
        foreach (ref readonly var it in world.Items)
            if (!Near(_shown[i++], World(it, view, ppu))) return false;
        foreach (ref readonly var it in ui.Items)
            if (!Near(_shown[i++], Ui(it))) return false;
        return true;
    }

    /// <summary>This frame's lists are what the window now shows.</summary>
    public void Drawn(RenderList world, UiDrawList ui, Matrix view, int width, int height, XnaColor background)
    {
        var n = world.Count + ui.Count;
        if (_shown.Length < n) _shown = new Shown[Math.Max(n, _shown.Length * 2)];
        var i = 0;
        var ppu = new Vector2(view.M11, view.M12).Length();
        foreach (ref readonly var it in world.Items) _shown[i++] = World(it, view, ppu);
        foreach (ref readonly var it in ui.Items) _shown[i++] = Ui(it);
        // Drop what the rest of the array held, so removed sprites and strings are not kept alive.
        Array.Clear(_shown, n, Math.Max(0, _count - n));
        _count = n;
        (_width, _height, _background, _any) = (width, height, background, true);
    }

    /// <summary>Forget the last frame: the next one is drawn whatever it shows.</summary>
    public void Forget() => _any = false;

    private static Shown World(in RenderItem it, Matrix view, float ppu)
    {
        var at = Vector2.Transform(new Vector2(it.Position.X, it.Position.Y), view);
        var size = new Vector2(it.Size.X, it.Size.Y) * ppu;
        return new Shown(at, size, it.Rotation, size.Length(), it.Sprite, WorldRenderer.Premultiplied(it.Color), default, null);
    }

    private static Shown Ui(in UiDrawItem it) =>
        new(new Vector2(it.Rect.x, it.Rect.y), new Vector2(it.Rect.width * (it.Kind == UiDrawKind.Quad ? it.Fill : 1f), it.Rect.height),
            it.FontSize + (it.Bold ? 1000f : 0f) + (float)it.Alignment * 10000f, 0f, (object?)it.Sprite ?? it.Kind, WorldRenderer.Premultiplied(it.Color), it.Clip, it.Text);

    private bool Near(in Shown a, in Shown b)
    {
        if (!ReferenceEquals(a.Picture, b.Picture) && !Equals(a.Picture, b.Picture)) return false;
        if (a.Color != b.Color || a.Clip != b.Clip || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)) return false;
        var t = _tolerance;
        if (Vector2.DistanceSquared(a.At, b.At) > t * t || Vector2.DistanceSquared(a.Size, b.Size) > t * t) return false;
        // A turn moves the sprite's far corner by its reach times the angle.
        if (a.Reach > 0f) return MathF.Abs(a.Turn - b.Turn) * a.Reach <= t;
        return a.Turn == b.Turn;
    }
}
