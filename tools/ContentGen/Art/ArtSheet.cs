using SkiaSharp;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// docs/art-sheet.png: a preview of each theme (backdrop, tinted path, arrow, jump, diamond, runner)
/// followed by every sprite in a labelled grid.
/// </summary>
public static class ArtSheet
{
    private const int Columns = 10, Cell = 150, Box = 120, LabelH = 22, Margin = 20;

    public static byte[] Render(IReadOnlyList<SpriteDef> defs, IReadOnlyDictionary<string, SKBitmap> bitmaps, SKTypeface face)
    {
        int themeRowH = 210;
        int rows = (defs.Count + Columns - 1) / Columns;
        int width = Margin * 2 + Columns * Cell;
        int height = Margin * 2 + 40 + themeRowH + 40 + rows * (Cell + LabelH) + 10;
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(Palette.Hex("#262B47"));
        using var title = new SKFont(face, 26);
        using var label = new SKFont(face, 11.5f);
        using var white = Draw.Fill(SKColors.White);
        using var dim = Draw.Fill(Palette.Hex("#B8C0DC"));

        c.DrawText("TileRunner - themes", Margin, Margin + 26, SKTextAlign.Left, title, white);
        float y0 = Margin + 40;
        for (int i = 0; i < Palette.Themes.Count; i++)
            ThemePreview(c, Palette.Themes[i], bitmaps, Margin + i * Cell, y0, Cell - 8, themeRowH - 30, label);

        float gy = y0 + themeRowH + 10;
        c.DrawText("Sprites", Margin, gy + 26, SKTextAlign.Left, title, white);
        gy += 40;
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            float x = Margin + (i % Columns) * Cell, y = gy + (i / Columns) * (Cell + LabelH);
            using (var cell = Draw.Fill(Palette.Hex("#343B60"))) c.DrawRoundRect(new SKRect(x + 3, y + 3, x + Cell - 3, y + Cell + LabelH - 3), 10, 10, cell);
            var src = bitmaps[d.Key];
            float scale = Math.Min(1f, Math.Min((float)Box / src.Width, (float)Box / src.Height));
            if (src.Width < 80 && src.Height < 80) scale = 1.5f;
            float w = src.Width * scale, h = src.Height * scale;
            var dst = new SKRect(x + (Cell - w) / 2, y + 8 + (Box - h) / 2, x + (Cell + w) / 2, y + 8 + (Box + h) / 2);
            using var paint = new SKPaint { IsAntialias = true };
            c.DrawImage(SKImage.FromBitmap(src), dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            c.DrawText(d.Key, x + Cell / 2f, y + Cell + 10, SKTextAlign.Center, label, d.Tintable ? white : dim);
        }
        c.Flush();
        return Atlas.EncodePng(bmp);
    }

    private static void ThemePreview(SKCanvas c, Theme t, IReadOnlyDictionary<string, SKBitmap> bitmaps, float x, float y, float w, float h, SKFont font)
    {
        var rect = new SKRect(x, y, x + w, y + h);
        using var clip = new SKPath();
        clip.AddRoundRect(rect, 12, 12);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var bg = Draw.Fill(t.Background)) c.DrawRect(rect, bg);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        using (var bd = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150) })
        {
            c.DrawImage(SKImage.FromBitmap(bitmaps[$"backdrop/{t.Key}_normal"]), new SKRect(x - 40, y + 10, x + 90, y + 140), sampling, bd);
            c.DrawImage(SKImage.FromBitmap(bitmaps[$"backdrop/{t.Key}_snail"]), new SKRect(x + 80, y + 100, x + 170, y + 190), sampling, bd);
        }
        using (var overlay = Draw.Fill(t.Overlay)) c.DrawRect(rect, overlay);
        float ts = 34;
        using var tint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(t.TileTint, SKBlendMode.Modulate) };
        using var plain = new SKPaint { IsAntialias = true };
        float px = x + w / 2 - ts / 2;
        for (int i = 0; i < 4; i++)
            c.DrawImage(SKImage.FromBitmap(bitmaps["tile/ground"]), SKRect.Create(px, y + h - ts * (i + 1) - 4, ts, ts), sampling, tint);
        c.DrawImage(SKImage.FromBitmap(bitmaps["tile/arrow_right"]), SKRect.Create(px, y + h - ts * 5 - 4, ts, ts), sampling, plain);
        c.DrawImage(SKImage.FromBitmap(bitmaps["tile/ground"]), SKRect.Create(px + ts, y + h - ts * 5 - 4, ts, ts), sampling, tint);
        c.DrawImage(SKImage.FromBitmap(bitmaps["tile/jump"]), SKRect.Create(px + ts * 2, y + h - ts * 5 - 4, ts, ts), sampling, plain);
        c.DrawImage(SKImage.FromBitmap(bitmaps["pickup/diamond"]), SKRect.Create(px + ts * 3 - 6, y + h - ts * 6 + 8, 26, 26), sampling, plain);
        c.DrawImage(SKImage.FromBitmap(bitmaps[t.Index == 8 ? "char/snail" : "char/0"]), SKRect.Create(px - 2, y + h - ts * 3 - 10, ts + 4, ts + 4), sampling, plain);
        c.Restore();
        using var text = Draw.Fill(SKColors.White);
        c.DrawText($"{t.Index} {t.Name}", x + w / 2, y + h + 18, SKTextAlign.Center, font, text);
    }
}
