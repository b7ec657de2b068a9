namespace TileRunner.Engine;

public enum UiDrawKind : byte { Quad, Text }

/// <summary>
/// One thing for the host to draw over the world. Rectangles are in window pixels with the origin at the TOP
/// left and y growing downwards, ready for a sprite batch.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>Where to draw, in pixels (top-left origin). For a quad with a fill below 1 it is already cut to the filled part.</summary>
    public Rect Rect;
    /// <summary>Scissor rectangle in pixels (top-left origin): nothing of the item outside it may show.</summary>
    public Rect Clip;
    public Color Color;

    /// <summary>Quads: the sprite to stretch over <see cref="Rect"/>, or null for a flat colour.</summary>
    public Sprite? Sprite;
    /// <summary>Quads: the fraction of the sprite's width to sample, from its left edge (1 = the whole sprite).</summary>
    public float Fill;

    /// <summary>Texts: the string, aligned by the host inside <see cref="Rect"/>.</summary>
    public string? Text;
    /// <summary>Texts: line height in pixels.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Bold;
}

/// <summary>
/// The canvases of a scene flattened into quads and texts in drawing order (later items on top), rebuilt each
/// frame into the same storage: <c>list.Build(scene); foreach (ref readonly var item in list.Items) ...</c>.
/// Building allocates nothing once the storage has grown to the scene's size.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawItem[] _items = new UiDrawItem[64];

    public int Count { get; private set; }
    public ReadOnlySpan<UiDrawItem> Items => new(_items, 0, Count);
    public ref readonly UiDrawItem this[int index] => ref _items[index];

    /// <summary>The canvases' reference area in the window, pixels, top-left origin; outside it are the bars.</summary>
    public Rect CanvasArea { get; private set; }
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    public void Build(Scene scene) => Build(scene, Screen.width, Screen.height);

    public void Build(Scene scene, int screenWidth, int screenHeight)
    {
        // Drop the references of the last frame so removed sprites and strings are not kept alive.
        Array.Clear(_items, 0, Count);
        Count = 0;
        Scale = Canvas.ScaleFor(screenWidth, screenHeight);
        var area = Canvas.PixelRectFor(screenWidth, screenHeight);
        CanvasArea = new Rect(area.x, screenHeight - area.yMax, area.width, area.height);
        if (Scale <= 0) return;
        var v = new Collector(this, area.x, area.y, screenWidth, screenHeight, Scale);
        UiWalker.Walk(scene, ref v);
    }

    private ref UiDrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    private readonly struct Collector(UiDrawList list, float originX, float originY, int screenWidth, int screenHeight, float scale) : IUiVisitor
    {
        /// <summary>Canvas units (bottom-left origin) to window pixels (top-left origin).</summary>
        private Rect ToPixels(in Rect r) =>
            new(originX + r.x * scale, screenHeight - (originY + r.yMax * scale), r.width * scale, r.height * scale);

        public void Visit(GameObject go, in UiParts parts, in Rect rect, in Rect clip, in UiMap map)
        {
            if (clip.width <= 0 || clip.height <= 0) return;
            var image = parts.Image;
            if (image != null && image.enabled)
            {
                var fill = Mathx.Clamp01(image.fillAmount);
                var color = image.color;
                if (parts.Button is { enabled: true } button) color = Multiply(color, button.CurrentTint);
                var shown = new Rect(rect.x, rect.y, rect.width * fill, rect.height);
                var within = clip;
                if (image.fillsWindow) ToWindowEdges(ref shown, ref within);
                if (fill > 0 && color.a > 0 && shown.Overlaps(within))
                {
                    ref var item = ref list.Add();
                    item.Kind = UiDrawKind.Quad;
                    item.Rect = ToPixels(shown);
                    item.Clip = ToPixels(within);
                    item.Color = color;
                    item.Sprite = image.sprite;
                    item.Fill = fill;
                }
            }
            var text = parts.Text;
            if (text != null && text.enabled && !string.IsNullOrEmpty(text.text) && text.color.a > 0 && rect.Overlaps(clip))
            {
                ref var item = ref list.Add();
                item.Kind = UiDrawKind.Text;
                item.Rect = ToPixels(rect);
                item.Clip = ToPixels(clip);
                item.Color = text.color;
                item.Text = text.text;
                item.FontSize = text.fontSize * MathF.Abs(map.Scale.Y) * scale;
                item.Alignment = text.alignment;
                item.Bold = text.bold;
            }
        }

        /// <summary>Each side of a rectangle on an edge of the reference area moved out to the window's edge, and its clip with it.</summary>
        private void ToWindowEdges(ref Rect r, ref Rect clip)
        {
            const float On = 0.5f;
            var area = Canvas.referenceRect;
            float x0 = -originX / scale, y0 = -originY / scale, x1 = (screenWidth - originX) / scale, y1 = (screenHeight - originY) / scale;
            float rx0 = r.xMin <= area.xMin + On ? x0 : r.xMin, ry0 = r.yMin <= area.yMin + On ? y0 : r.yMin;
            float rx1 = r.xMax >= area.xMax - On ? x1 : r.xMax, ry1 = r.yMax >= area.yMax - On ? y1 : r.yMax;
            float cx0 = clip.xMin <= area.xMin + On ? x0 : clip.xMin, cy0 = clip.yMin <= area.yMin + On ? y0 : clip.yMin;
            float cx1 = clip.xMax >= area.xMax - On ? x1 : clip.xMax, cy1 = clip.yMax >= area.yMax - On ? y1 : clip.yMax;
            r = Rect.MinMaxRect(rx0, ry0, rx1, ry1);
            clip = Rect.MinMaxRect(cx0, cy0, cx1, cy1);
        }

        private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    }
}
