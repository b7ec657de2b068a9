/*
 * Turns a list of samples from a soak run into PNG bytes. Draw scales the samples to the plot
 * area, then paints straight into one RGB buffer, which it hands to the encoder at the end. All
 * painting, from lines to letters, goes through Set, which clips at the picture's edge. Nothing is
 * blended: a later call overwrites an earlier one, so the order of calls in Draw decides what
 * stays visible.
 */
using TileRunner.Engine;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// The soak's curve as a picture: x the level (0 the first look at the map, the finale last), the managed heap
/// in MiB (blue line, scale on the left) and the scene's object count (orange line, scale on the right), with
/// each return to the map a green dot on the object line. Drawn into an RGB array, encoded with the engine's PNG
/// writer; the labels use a small built-in font of digits and capitals.
/// </summary>
internal static class SoakPlot
{
    public const int Width = 960, Height = 480;
    private const int Left = 70, Right = 70, Top = 40, Bottom = 50;

    private static readonly byte[] White = [255, 255, 255], Ink = [40, 44, 60], Grid = [222, 226, 234];
    private static readonly byte[] Heap = [40, 100, 200], Objects = [230, 130, 30], Map = [40, 160, 80];

    /// <summary>
    /// Samples are joined in list order, not sorted, so the caller passes them as they were taken.
    /// At least one is needed, because Max throws on an empty list.
    /// </summary>
    public static byte[] Draw(IReadOnlyList<SoakRun.Sample> samples, int lastLevel)
    {
        var px = new byte[Width * Height * 3];
        Fill(px, 0, 0, Width, Height, White);
        // Rows count downwards, so the bottom edge y0 (430) is larger than the top edge y1 (40),
        // and the scales below subtract from y0 to go up.
        int x0 = Left, x1 = Width - Right, y0 = Height - Bottom, y1 = Top;

        // Rounding up to a multiple of 5 (500 for objects) keeps the peak inside the plot and
        // makes all five grid steps whole numbers: a peak of 23.4 gives a top of 25 and labels 0,
        // 5, 10 to 25.
        var mibTop = Math.Ceiling(samples.Max(s => s.MiB) / 5.0) * 5.0;
        var objTop = Math.Ceiling(samples.Max(s => s.Objects) / 500.0) * 500.0;
        int X(double level) => x0 + (int)Math.Round(level / lastLevel * (x1 - x0));
        int YMiB(double mib) => y0 - (int)Math.Round(mib / mibTop * (y0 - y1));
        int YObj(double n) => y0 - (int)Math.Round(n / objTop * (y0 - y1));

        // The grid, the axes and their labels.
        for (var i = 0; i <= 5; i++)
        {
            var y = y0 - (y0 - y1) * i / 5;
            Line(px, x0, y, x1, y, Grid);
            Text(px, x0 - 8, y - 5, Format(mibTop * i / 5), Heap, alignRight: true);
            Text(px, x1 + 8, y - 5, Format(objTop * i / 5), Objects, alignRight: false);
        }
        for (var level = 0; level <= lastLevel; level += 20)
        {
            Line(px, X(level), y0, X(level), y0 + 5, Ink);
            Text(px, X(level) - TextWidth(Format(level)) / 2, y0 + 10, Format(level), Ink, alignRight: false);
        }
        Line(px, x0, y0, x1, y0, Ink);
        Line(px, x0, y0, x0, y1, Ink);
        Line(px, x1, y0, x1, y1, Ink);
        Text(px, (x0 + x1) / 2 - TextWidth("LEVEL") / 2, y0 + 28, "LEVEL", Ink, alignRight: false);
        Text(px, x0 - 8, y1 - 22, "MIB", Heap, alignRight: true);
        Text(px, x1 + 8, y1 - 22, "OBJECTS", Objects, alignRight: false);

        // Two samples of one level share an x, so a change between them shows as a vertical
        // stroke.
        for (var i = 1; i < samples.Count; i++)
        {
            var (a, b) = (samples[i - 1], samples[i]);
            Thick(px, X(a.Level), YObj(a.Objects), X(b.Level), YObj(b.Objects), Objects);
            Thick(px, X(a.Level), YMiB(a.MiB), X(b.Level), YMiB(b.MiB), Heap);
        }
        // Painted after both curves so that no line covers a dot; the offset of 3 centres the
        // 7-pixel square on its point.
        foreach (var s in samples.Where(s => s.Kind == SoakRun.Event.Map))
            Fill(px, X(s.Level) - 3, YObj(s.Objects) - 3, 7, 7, Map);

        return Png.Encode(px, Width, Height, 3);
    }

    private static string Format(double v) => ((int)Math.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- pixels ----

    private static void Set(byte[] px, int x, int y, byte[] c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 3;
        px[i] = c[0];
        px[i + 1] = c[1];
        px[i + 2] = c[2];
    }

    private static void Fill(byte[] px, int x, int y, int w, int h, byte[] c)
    {
        for (var j = y; j < y + h; j++)
        for (var i = x; i < x + w; i++) Set(px, i, j, c);
    }

    private static void Line(byte[] px, int xa, int ya, int xb, int yb, byte[] c)
    {
        // Bresenham's algorithm with dy held negative, so one error term serves every direction.
        // From (0,0) to (2,1), err starts at 1 and the pixels are (0,0), (1,1), (2,1).
        int dx = Math.Abs(xb - xa), dy = -Math.Abs(yb - ya), sx = xa < xb ? 1 : -1, sy = ya < yb ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(px, xa, ya, c);
            if (xa == xb && ya == yb) return;
            var e2 = 2 * err;
            if (e2 >= dy) { err += dy; xa += sx; }
            if (e2 <= dx) { err += dx; ya += sy; }
        }
    }

    private static void Thick(byte[] px, int xa, int ya, int xb, int yb, byte[] c)
    {
        Line(px, xa, ya, xb, yb, c);
        // The second stroke lies one pixel lower, so a flat segment becomes two pixels thick,
        // while a vertical one only grows longer.
        Line(px, xa, ya + 1, xb, yb + 1, c);
    }

    // ---- a 3×5 font, drawn at twice its size ----

    private const int Scale = 2;

    /// <summary>
    /// Each glyph is 15 cells, five rows of three from the top; '1' reads 010, 110, 010, 010, 111.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
        ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001001001001",
        ['8'] = "111101111101111", ['9'] = "111101111001111", ['L'] = "100100100100111", ['E'] = "111100111100111",
        ['V'] = "101101101101010", ['M'] = "101111111101101", ['I'] = "111010010010111", ['B'] = "110101110101110",
        ['O'] = "111101101101111", ['J'] = "001001001101111", ['C'] = "111100100100111", ['T'] = "111010010010010",
        ['S'] = "111100111001111", [' '] = "000000000000000",
    };

    /// <summary>
    /// A character takes three columns and a gap, 8 pixels at this scale; the last gap is dropped,
    /// so "100" is 22 wide.
    /// </summary>
    private static int TextWidth(string s) => s.Length * 4 * Scale - Scale;

    private static void Text(byte[] px, int x, int y, string s, byte[] c, bool alignRight)
    {
        if (alignRight) x -= TextWidth(s);
        foreach (var ch in s)
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (var row = 0; row < 5; row++)
                for (var col = 0; col < 3; col++)
                    if (g[row * 3 + col] == '1') Fill(px, x + col * Scale, y + row * Scale, Scale, Scale, c);
            // Advances even for a character without a glyph, which leaves a blank and keeps the
            // text in step with TextWidth.
            x += 4 * Scale;
        }
    }
}
