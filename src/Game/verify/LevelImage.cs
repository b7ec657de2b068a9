/*
 * Paints one run of a level into an RGB byte buffer and saves it as a PNG. Write sizes the buffer
 * from the bounds of the shape's boxes, then paints in layers, each over the last: boxes,
 * diamonds, the runner's path and the taps. The drawing helpers share that buffer and set pixels
 * through Put, which drops points off the picture, so callers need not clip. The run must have
 * been played with keepShape for any picture, and with keepPath for its path and taps to show.
 */
using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>An overview picture of a level: its tiles, hazards and diamonds, and the path the runner took.</summary>
public static class LevelImage
{
    private const float PixelsPerUnit = 24f;
    private const int Margin = 24;

    public static void Write(string dir, int level, LevelRun.Result run)
    {
        if (run.Shape is not { Boxes.Count: > 0 } shape) return;
        var minX = shape.Boxes.Min(b => b.Box.min.X);
        var minY = shape.Boxes.Min(b => b.Box.min.Y);
        var maxX = shape.Boxes.Max(b => b.Box.max.X);
        var maxY = shape.Boxes.Max(b => b.Box.max.Y);
        var w = (int)MathF.Ceiling((maxX - minX) * PixelsPerUnit) + 2 * Margin;
        var h = (int)MathF.Ceiling((maxY - minY) * PixelsPerUnit) + 2 * Margin;
        // The cast to long keeps the product from overflowing; at the limit the buffer takes 120
        // million bytes, which still fits an int index.
        if (w <= 0 || h <= 0 || (long)w * h > 40_000_000) return;
        var px = new byte[w * h * 3];
        Fill(px, w, h, 0, 0, w, h, (0x24, 0x28, 0x3C));

        (int x, int y) ToPixel(float x, float y) =>
            ((int)MathF.Round((x - minX) * PixelsPerUnit) + Margin, h - 1 - ((int)MathF.Round((y - minY) * PixelsPerUnit) + Margin));

        // Ground first, then the windows and markers over it, the hazards last.
        string[] order = ["ground", "marker", "goal", "arrow", "jump", "dead"];
        // The boxes are walked once per kind, so a kind missing from the order is not drawn.
        foreach (var kind in order)
        foreach (var (box, k) in shape.Boxes)
        {
            if (k != kind) continue;
            var colour = kind switch
            {
                "ground" => (0xC8, 0xCC, 0xD8),
                "arrow" => (0x5A, 0xD2, 0x7A),
                "jump" => (0xFF, 0xB4, 0x3C),
                "goal" => (0xF5, 0xF5, 0xF5),
                "dead" => (0xC0, 0x3C, 0x46),
                _ => (0x6E, 0x8C, 0xE6),
            };
            // World y runs up and rows run down, so a box's min.Y gives its bottom row y1 and its
            // max.Y the top row y0. With boxes spanning 10 units, h is 240 + 48 = 288, and the
            // full height maps to y0 = 23 and y1 = 263.
            var (x0, y1) = ToPixel(box.min.X, box.min.Y);
            var (x1, y0) = ToPixel(box.max.X, box.max.Y);
            if (kind == "dead") Frame(px, w, h, x0, y0, x1, y1, colour);
            else Fill(px, w, h, x0, y0, x1, y1, colour);
        }
        foreach (var d in shape.Caught) Dot(px, w, h, ToPixel(d.X, d.Y), 4, (0x4C, 0xC9, 0xF0));
        foreach (var d in shape.Diamonds) Dot(px, w, h, ToPixel(d.X, d.Y), 5, (0xFF, 0x3C, 0xB4));
        for (var i = 1; i < run.Path.Count; i++)
            Line(px, w, h, ToPixel(run.Path[i - 1].At.X, run.Path[i - 1].At.Y), ToPixel(run.Path[i].At.X, run.Path[i].At.Y), (0x20, 0x20, 0x20));
        foreach (var v in run.Visits)
        {
            // A tap frame that is not in the path gives -1 and no dot.
            var at = run.Path.FindIndex(p => p.Frame == v.TapFrame);
            if (at >= 0) Dot(px, w, h, ToPixel(run.Path[at].At.X, run.Path[at].At.Y), 4, (0xFF, 0xFF, 0xFF));
        }

        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"level-{level:000}.png");
        File.WriteAllBytes(file, Png.Encode(px, w, h, 3));
    }

    private static void Put(byte[] px, int w, int h, int x, int y, (int r, int g, int b) c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var i = (y * w + x) * 3;
        px[i] = (byte)c.r;
        px[i + 1] = (byte)c.g;
        px[i + 2] = (byte)c.b;
    }

    /// <summary>
    /// The x1 and y1 edges are left out, so a box whose edges round to the same pixel paints
    /// nothing.
    /// </summary>
    private static void Fill(byte[] px, int w, int h, int x0, int y0, int x1, int y1, (int, int, int) c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++) Put(px, w, h, x, y, c);
    }

    private static void Frame(byte[] px, int w, int h, int x0, int y0, int x1, int y1, (int, int, int) c)
    {
        for (var x = x0; x < x1; x++)
        {
            Put(px, w, h, x, y0, c);
            Put(px, w, h, x, y1 - 1, c);
        }
        for (var y = y0; y < y1; y++)
        {
            Put(px, w, h, x0, y, c);
            Put(px, w, h, x1 - 1, y, c);
        }
        // A light hatch so the hazards read as areas.
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            if ((x + y) % 6 == 0) Put(px, w, h, x, y, c);
    }

    private static void Dot(byte[] px, int w, int h, (int x, int y) at, int r, (int, int, int) c)
    {
        for (var dy = -r; dy <= r; dy++)
        for (var dx = -r; dx <= r; dx++)
            if (dx * dx + dy * dy <= r * r) Put(px, w, h, at.x + dx, at.y + dy, c);
    }

    private static void Line(byte[] px, int w, int h, (int x, int y) a, (int x, int y) b, (int, int, int) c)
    {
        // Stepping along the longer axis leaves no gaps: (0, 0) to (4, 2) takes 4 steps. Equal
        // points give n = 0, and t is then 0 instead of a division by zero.
        var n = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
        for (var i = 0; i <= n; i++)
        {
            var t = n == 0 ? 0f : i / (float)n;
            var x = (int)MathF.Round(a.x + (b.x - a.x) * t);
            var y = (int)MathF.Round(a.y + (b.y - a.y) * t);
            // Each step paints a plus three pixels across, which thickens the line in any
            // direction.
            for (var d = -1; d <= 1; d++)
            {
                Put(px, w, h, x + d, y, c);
                Put(px, w, h, x, y + d, c);
            }
        }
    }
}
