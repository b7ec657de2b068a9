using System.Text.Json;
using SkiaSharp;
using TileRunner.ContentGen;
using Xunit.Abstractions;

namespace TileRunner.Tests.Content;

/// <summary>
/// The palettes as shipped, measured on the atlas: for every zone's theme in the normal and the assisted palette, the
/// arrow and the pad keep 3:1 against their own tile (the assisted ones lit, in reach of a tap, too), and every tile (ground, arrow, jump) stands 3:1 from its zone's
/// backdrop by its face or by its edge. With colour assistance the arrow and jump tiles also differ by luminance (3:1
/// between their plates), and the zone colours stay apart when simulated for protanopia, deuteranopia and tritanopia
/// (full strength, Machado, Oliveira and Fernandes 2009, applied to linear RGB): at least 20 CIELAB units (CIE76)
/// between any two, where 2.3 is the least difference seen and 10 is told at a glance.
/// </summary>
public sealed class PaletteAssistTests(ITestOutputHelper output)
{
    private static readonly string Root = ContentGenerator.FindRoot(AppContext.BaseDirectory);
    private const double Least = 3.0;
    private const double ZoneDistance = 20.0;

    private static readonly Dictionary<string, double[,]> Deficiencies = new()
    {
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    private sealed class Atlas : IDisposable
    {
        private readonly JsonElement _sprites;
        private readonly List<SKBitmap> _pages;
        private readonly JsonDocument _doc;

        public Atlas()
        {
            _doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, "content/sprites/atlas.json")));
            _sprites = _doc.RootElement.GetProperty("sprites");
            _pages = _doc.RootElement.GetProperty("pages").EnumerateArray().Select(p => SKBitmap.Decode(Path.Combine(Root, "content/sprites", p.GetString()!))).ToList();
        }

        /// <summary>The median colour (by luminance) of a rectangle of a sprite, in its own pixels.</summary>
        public SKColor Median(string key, int x0, int y0, int x1, int y1)
        {
            Assert.True(_sprites.TryGetProperty(key, out var s), $"no sprite {key} in the atlas");
            var page = _pages[s.GetProperty("page").GetInt32()];
            int ox = s.GetProperty("x").GetInt32(), oy = s.GetProperty("y").GetInt32();
            var px = new List<SKColor>();
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) px.Add(page.GetPixel(ox + x, oy + y));
            return px.OrderBy(Palette.Luminance).ElementAt(px.Count / 2);
        }

        public void Dispose()
        {
            foreach (var p in _pages) p.Dispose();
            _doc.Dispose();
        }
    }

    private static List<(string Key, SKColor Background)> Zones(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, "content/themes", file)));
        return doc.RootElement.GetProperty("themes").EnumerateArray()
            .Where(t => t.GetProperty("tag").ValueKind == JsonValueKind.String)
            .Select(t => (t.GetProperty("name").GetString()!.ToLowerInvariant(), Palette.Hex(t.GetProperty("background").GetString()!))).ToList();
    }

    [Theory]
    [InlineData("palette.json", "")]
    [InlineData("palette-assisted.json", "assist/")]
    public void Arrows_pads_and_tiles_keep_three_to_one_on_every_zone(string palette, string prefix)
    {
        using var atlas = new Atlas();
        var zones = Zones(palette);
        Assert.Equal(8, zones.Count);
        var problems = new List<string>();
        var lowest = double.MaxValue;
        void Need(string what, double ratio)
        {
            lowest = Math.Min(lowest, ratio);
            if (ratio < Least) problems.Add($"{what}: {ratio:0.00}:1");
        }
        foreach (var (key, backdrop) in zones)
        {
            var ground = $"{prefix}tile/skin_{key}_ground";
            Need($"{key}: {ground} on its backdrop (face or edge)", OnBackdrop(atlas, ground, atlas.Median(ground, 18, 18, 110, 110), backdrop));
            // A tile in reach of a tap shows its lit picture: it must read as well as the tile at rest.
            // The assisted set's lit pictures are its own and measured here; the usual lit tiles' marks are measured
            // with their skins (SkinContrastTests).
            foreach (var state in prefix.Length > 0 ? new[] { "", "_lit" } : [""])
            {
                var arrow = $"{prefix}tile/skin_{key}_arrow{state}";
                var jump = $"{prefix}tile/skin_{key}_jump{state}";
                // The arrow's shaft and the pad's lower ring or disc are the marks; the plate is the face around them.
                var arrowPlate = atlas.Median(arrow, 18, 18, 28, 28);
                var jumpPlate = atlas.Median(jump, 16, 16, 24, 24);
                Need($"{key}: the arrow on {arrow}", Palette.Contrast(atlas.Median(arrow, 59, 70, 69, 92), arrowPlate));
                Need($"{key}: the pad on {jump}", Palette.Contrast(atlas.Median(jump, 60, 94, 68, 98), jumpPlate));
                Need($"{key}: {arrow} on its backdrop (face or edge)", OnBackdrop(atlas, arrow, arrowPlate, backdrop));
                Need($"{key}: {jump} on its backdrop (face or edge)", OnBackdrop(atlas, jump, jumpPlate, backdrop));
                if (prefix.Length > 0) Need($"{key}: {arrow} against {jump}", Palette.Contrast(arrowPlate, jumpPlate));
            }
        }
        output.WriteLine($"{palette}: lowest ratio {lowest:0.00}:1");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static double OnBackdrop(Atlas atlas, string tile, SKColor face, SKColor backdrop) =>
        Math.Max(Palette.Contrast(face, backdrop), Palette.Contrast(atlas.Median(tile, 5, 40, 10, 88), backdrop));

    [Fact]
    public void The_assisted_zone_colours_stay_apart_for_every_common_colour_vision_deficiency()
    {
        var assisted = Zones("palette-assisted.json");
        var problems = new List<string>();
        foreach (var (name, matrix) in Deficiencies)
        {
            var worst = Worst(assisted, matrix, out var pair);
            output.WriteLine($"{name}: assisted {worst:0.0} ({pair}); normal {Worst(Zones("palette.json"), matrix, out var normalPair):0.0} ({normalPair})");
            if (worst < ZoneDistance) problems.Add($"{name}: {pair} only {worst:0.0} apart");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The least CIE76 distance between two zone colours as the deficiency sees them, and which two.</summary>
    private static double Worst(List<(string Key, SKColor Background)> zones, double[,] m, out string pair)
    {
        var seen = zones.Select(z => Lab(Simulate(z.Background, m))).ToList();
        var worst = double.MaxValue;
        pair = "";
        for (var i = 0; i < seen.Count; i++)
        for (var j = i + 1; j < seen.Count; j++)
        {
            var d = Math.Sqrt(Math.Pow(seen[i].L - seen[j].L, 2) + Math.Pow(seen[i].A - seen[j].A, 2) + Math.Pow(seen[i].B - seen[j].B, 2));
            if (d < worst)
            {
                worst = d;
                pair = zones[i].Key + " and " + zones[j].Key;
            }
        }
        return worst;
    }

    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static (double R, double G, double B) Simulate(SKColor c, double[,] m)
    {
        double r = Linear(c.Red), g = Linear(c.Green), b = Linear(c.Blue);
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>CIELAB under D65 from linear sRGB.</summary>
    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        var x = (0.4124 * c.R + 0.3576 * c.G + 0.1805 * c.B) / 0.95047;
        var y = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
        var z = (0.0193 * c.R + 0.1192 * c.G + 0.9505 * c.B) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
