using SkiaSharp;
using static TileRunner.ContentGen.Art.Draw;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// The polygon backdrop of each theme: a low-poly faceted polygon (the theme's own number of sides)
/// drawn in its accent, lit from the upper left. The snail variant keeps the outline but turns
/// mossy and carries a shell spiral. 256 px at 64 px per unit: four world units across.
/// </summary>
public static class Backdrops
{
    public const int Size = 256;

    public static IEnumerable<SpriteDef> All()
    {
        foreach (var t in Palette.Themes)
        {
            yield return new SpriteDef($"backdrop/{t.Key}_normal", Size, Size, c => Faceted(c, t, false)) { Ppu = 64 };
            yield return new SpriteDef($"backdrop/{t.Key}_snail", Size, Size, c => Faceted(c, t, true)) { Ppu = 64 };
        }
    }

    private static void Faceted(SKCanvas c, Theme t, bool snail)
    {
        var rng = Rng.For($"backdrop/{t.Key}/{snail}");
        var snailTheme = Palette.Themes[8];
        var baseCol = snail ? Palette.Mix(t.Accent, snailTheme.Accent, 0.6f) : t.Accent;
        float rot = -90f + (t.Sides % 2 == 0 ? 180f / t.Sides : 0f) + t.Tilt;
        // Scale and centre the polygon so its outline fills the sprite whatever its number of sides.
        var unit = PolygonPoints(t.Sides, 0, 0, 1, rot);
        float minX = unit.Min(p => p.X), maxX = unit.Max(p => p.X), minY = unit.Min(p => p.Y), maxY = unit.Max(p => p.Y);
        float r = 236f / Math.Max(maxX - minX, maxY - minY);
        float cx = 128 - (minX + maxX) / 2 * r, cy = 128 - (minY + maxY) / 2 * r;
        var outer = PolygonPoints(t.Sides, cx, cy, r, rot);
        var inner = PolygonPoints(t.Sides, cx, cy, r * 0.52f, rot + 180f / t.Sides);
        var apex = new SKPoint(cx - 8 + (float)rng.Range(-6, 6), cy - 10 + (float)rng.Range(-6, 6));

        using var shape = Path(outer);
        using var rounded = Rounded(shape, 18);
        c.Save();
        c.ClipPath(rounded, SKClipOperation.Intersect, true);

        // Two rings of facets: outer quads split in two, inner triangles to the apex.
        var light = new SKPoint(-0.6f, -0.8f);
        void Facet(params SKPoint[] pts)
        {
            float nx = 0, ny = 0;
            foreach (var p in pts) { nx += p.X; ny += p.Y; }
            nx = nx / pts.Length - cx; ny = ny / pts.Length - cy;
            float len = MathF.Max(1, MathF.Sqrt(nx * nx + ny * ny));
            float lambert = (nx * light.X + ny * light.Y) / len;           // -1 .. 1
            float jitter = (float)rng.Range(-0.06, 0.06);
            float k = lambert * 0.5f + jitter;
            var col = k >= 0 ? Palette.Lighten(baseCol, k * 0.9f) : Palette.Darken(baseCol, -k * 0.55f);
            using var path = Path(pts);
            using var f = Fill(col);
            c.DrawPath(path, f);
            using var edge = Stroke(Palette.WithAlpha(SKColors.White, 0.18f), 1.5f);
            c.DrawPath(path, edge);
        }
        for (int i = 0; i < t.Sides; i++)
        {
            int j = (i + 1) % t.Sides;
            Facet(outer[i], outer[j], inner[i]);
            Facet(outer[j], inner[j], inner[i]);
            Facet(inner[i], inner[j], apex);
        }
        // A glint of light on the upper-left rim.
        Gloss(c, new SKRect(40, 30, 140, 90), 0.28f);
        if (snail)
        {
            using var spiral = Stroke(Palette.WithAlpha(Palette.Darken(snailTheme.Background, 0.25f), 0.55f), 10f);
            using var sp = new SKPath();
            for (int i = 0; i <= 120; i++)
            {
                double a = i / 120.0 * Math.PI * 5;
                float rr = 8 + i * 0.85f;
                var pt = new SKPoint(cx + rr * (float)Math.Cos(a), cy + rr * (float)Math.Sin(a));
                if (i == 0) sp.MoveTo(pt); else sp.LineTo(pt);
            }
            c.DrawPath(sp, spiral);
        }
        c.Restore();
        using var rim = Stroke(Palette.WithAlpha(Palette.Lighten(baseCol, 0.6f), 0.8f), 4f);
        c.DrawPath(rounded, rim);
    }
}
