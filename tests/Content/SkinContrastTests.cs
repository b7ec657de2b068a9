using System.Text.Json;
using SkiaSharp;
using TileRunner.ContentGen;

namespace TileRunner.Tests.Content;

/// <summary>
/// Arrows and jump pads stay readable on every skin the levels use, lit (in reach of a tap) or not: measured on the
/// shipped atlas, the arrow and the pad keep a contrast of at least 3:1 against their own plate, against the ground
/// tiles of their skin and against every backdrop a run shows (a path is seen against the next zone's colour before the runner gets
/// there, and against the snail's during a revive).
/// </summary>
public sealed class SkinContrastTests
{
    private static readonly string Root = ContentGenerator.FindRoot(AppContext.BaseDirectory);
    private const double Least = 3.0;

    [Fact]
    public void Arrows_and_jump_pads_lit_or_not_read_against_their_tiles_and_every_run_backdrop()
    {
        using var atlasJson = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, "content/sprites/atlas.json")));
        var sprites = atlasJson.RootElement.GetProperty("sprites");
        var pages = atlasJson.RootElement.GetProperty("pages").EnumerateArray()
            .Select(p => SKBitmap.Decode(Path.Combine(Root, "content/sprites", p.GetString()!))).ToList();
        using var palette = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, "content/themes/palette.json")));
        // Every theme a run can show behind the path: the zones' and the snail revive's (the map shows no run).
        var backdrops = palette.RootElement.GetProperty("themes").EnumerateArray()
            .Where(t => t.GetProperty("name").GetString() != "Map")
            .Select(t => (Name: t.GetProperty("name").GetString()!, Colour: Palette.Hex(t.GetProperty("background").GetString()!))).ToList();
        Assert.Equal(9, backdrops.Count);

        // The window tiles the levels really lay, with the ground tiles laid beside them.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        for (var n = 1; n <= 145; n++)
            foreach (var m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(Root, $"content/Prefabs/Level{n}.json")), "\"sprite\":\"(tile/skin_[a-z]+)_(?:arrow|jump)\""))
                used.Add(((System.Text.RegularExpressions.Match)m).Groups[1].Value);
        Assert.True(used.Count >= 6, "skins used: " + string.Join(", ", used));

        var problems = new List<string>();
        try
        {
            foreach (var skin in used)
            {
                SKColor Median(string key, int x0, int y0, int x1, int y1)
                {
                    var s = sprites.GetProperty(key);
                    var page = pages[s.GetProperty("page").GetInt32()];
                    int ox = s.GetProperty("x").GetInt32(), oy = s.GetProperty("y").GetInt32();
                    var px = new List<SKColor>();
                    for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++) px.Add(page.GetPixel(ox + x, oy + y));
                    return px.OrderBy(c => Palette.Luminance(c)).ElementAt(px.Count / 2);
                }
                var ground = Median(skin + "_ground", 18, 18, 110, 110);
                var pairs = new List<(string What, SKColor A, SKColor B)>();
                var marks = new List<(string What, SKColor Colour)>();
                // The plate is the face round the mark (on a lit tile, inside its green ring and glow); the arrow's shaft
                // and the pad's disc below its chevrons are the marks. A tile in reach of a tap shows its lit picture.
                foreach (var (state, plateAt) in new[] { ("", 18), ("_lit", 26) })
                {
                    var arrowPlate = Median(skin + "_arrow" + state, plateAt, plateAt, plateAt + 8, plateAt + 8);
                    var arrow = Median(skin + "_arrow" + state, 59, 70, 69, 92);
                    var jumpPlate = Median(skin + "_jump" + state, plateAt - 2, plateAt - 2, plateAt + 6, plateAt + 6);
                    var pad = Median(skin + "_jump" + state, 60, 94, 68, 98);
                    var lit = state.Length > 0 ? "lit " : "";
                    pairs.Add(($"{lit}arrow on its plate", arrow, arrowPlate));
                    pairs.Add(($"{lit}pad on its plate", pad, jumpPlate));
                    marks.Add(($"{lit}arrow", arrow));
                    marks.Add(($"{lit}pad", pad));
                }
                foreach (var (mark, colour) in marks) pairs.Add(($"{mark} beside the ground", colour, ground));
                foreach (var (name, colour) in backdrops)
                foreach (var (mark, c) in marks)
                    pairs.Add(($"{mark} on the {name} backdrop", c, colour));
                foreach (var (what, a, b) in pairs)
                {
                    var ratio = Palette.Contrast(a, b);
                    if (ratio < Least) problems.Add($"{skin}: {what} {ratio:0.00}:1 ({Palette.ToHex(a)} against {Palette.ToHex(b)})");
                }
            }
        }
        finally
        {
            foreach (var p in pages) p.Dispose();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
