using Microsoft.Xna.Framework;
using TileRunner.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>
/// What the last drawn frame showed, sprite by sprite in window pixels, so a frame that would look the same need
/// not be drawn and presented again: the menu or the map at rest, where only an idle bob moves by a fraction of a
/// pixel a frame, keeps the picture it has until something has moved by "Drawing:RestTolerance" pixels (default 1)
/// or changed at all (a sprite, a colour, a text, the background, the window's size). A frame where things have
/// only moved a little ("Drawing:CalmDistance" pixels at most, default 12) and nothing else changed is
/// <see cref="Likeness.Near"/>: a screen that allows it (the menu's demo) draws such frames at a lower rate. In a run
/// everything moves by pixels every frame, so every frame is drawn.
/// </summary>
internal sealed class FrameLook
{
    public enum Likeness
    {
        /// <summary>Something appeared, went, changed its picture, colour or text, or moved further than the calm distance.</summary>
        Changed,
        /// <summary>Only small moves, within the calm distance.</summary>
        Near,
        /// <summary>Within the rest tolerance everywhere: the picture on screen still shows this frame.</summary>
        Same,
    }

    private readonly record struct Shown(Vector2 At, Vector2 Size, float Turn, float Reach, object? Picture, XnaColor Color, Rect Clip, string? Text);

    private readonly float _tolerance = Math.Clamp(Settings.GetFloat("Drawing:RestTolerance", 1f), 0f, 8f);
    private readonly float _calm = Math.Clamp(Settings.GetFloat("Drawing:CalmDistance", 12f), 0f, 64f);
    private Shown[] _shown = [];
    private int _count;
    private int _width, _height;
    private XnaColor _background;
    private bool _any;

    /// <summary>How this frame's lists differ from what the last drawn frame showed.</summary>
    public Likeness Compare(RenderList world, UiDrawList ui, Matrix view, int width, int height, XnaColor background)
    {
        if (!_any || _tolerance <= 0 || width != _width || height != _height || background != _background) return Likeness.Changed;
        if (world.Count + ui.Count != _count) return Likeness.Changed;
        var i = 0;
        var ppu = new Vector2(view.M11, view.M12).Length();
        var moved = 0f;
        foreach (ref readonly var it in world.Items)
            if (!Moved(_shown[i++], World(it, view, ppu), ref moved)) return Likeness.Changed;
        foreach (ref readonly var it in ui.Items)
            if (!Moved(_shown[i++], Ui(it), ref moved)) return Likeness.Changed;
        return moved <= _tolerance ? Likeness.Same : Likeness.Near;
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

    /// <summary>
    /// False when the item changed in anything but its place, or moved past the calm distance; else the largest move
    /// so far, in pixels, is kept in <paramref name="moved"/>.
    /// </summary>
    private bool Moved(in Shown a, in Shown b, ref float moved)
    {
        if (!ReferenceEquals(a.Picture, b.Picture) && !Equals(a.Picture, b.Picture)) return false;
        if (a.Color != b.Color || a.Clip != b.Clip || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)) return false;
        // A turn moves the sprite's far corner by its reach times the angle.
        var turn = a.Reach > 0f ? MathF.Abs(a.Turn - b.Turn) * a.Reach : a.Turn == b.Turn ? 0f : float.PositiveInfinity;
        var far = MathF.Max(MathF.Max(Vector2.Distance(a.At, b.At), Vector2.Distance(a.Size, b.Size)), turn);
        if (far > MathF.Max(_calm, _tolerance)) return false;
        moved = MathF.Max(moved, far);
        return true;
    }
}
