using FontStashSharp;
using TileRunner.Engine;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// Where the window puts a text's glyphs: measured in the game's own font and size, placed by the item's alignment
/// in its rectangle (a label's rectangle is usually much wider than its words).
/// </summary>
internal sealed class DrawnText
{
    private readonly FontSystem _bold = Font("Quicksand-Bold.ttf");
    private readonly FontSystem _regular = Font("Quicksand-Regular.ttf");

    private static FontSystem Font(string file)
    {
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(ContentPaths.Root, "fonts", file)));
        return fonts;
    }

    public Rect Box(in UiDrawItem t)
    {
        var size = (t.Bold ? _bold : _regular).GetFont(MathF.Round(t.FontSize)).MeasureString(t.Text);
        var r = t.Rect;
        var column = (int)t.Alignment % 3;
        var row = (int)t.Alignment / 3;
        var x = column switch { 0 => r.x, 1 => r.x + (r.width - size.X) / 2, _ => r.xMax - size.X };
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - size.Y) / 2, _ => r.yMax - size.Y };
        return new Rect(x, y, size.X, size.Y);
    }

    /// <summary>What an item covers: a quad its rectangle, a text its glyphs.</summary>
    public Rect Cover(in UiDrawItem item) => item.Kind == UiDrawKind.Quad ? item.Rect : Box(item);

    public static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
