/*
 * Composes one tall image from already drawn sprite bitmaps and returns it as PNG bytes. Render
 * works out the total size first, then goes down the sheet: a row of small theme previews, three
 * phone-sized mock screens, and the sprite grid. ThemePreview and ScreenMock each draw into a
 * rounded clip that they set and restore themselves, and put their caption outside it. Sprites are
 * looked up by key, so a key used here but absent from the dictionary throws. Later draws cover
 * earlier ones, so the order of calls is the layering.
 */
using SkiaSharp;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// docs/art-sheet.png: a preview of each theme (backdrop, its skinned path with a lit turn, jump, diamond, runner)
/// followed by every sprite in a labelled grid.
/// </summary>
public static class ArtSheet
{
    /// <summary>
    /// The sheet's width follows from Columns, and the theme row uses the same column step as the
    /// grid, so ten themes fit side by side.
    /// </summary>
    private const int Columns = 10, Cell = 150, Box = 120, LabelH = 22, Margin = 20;

    public static byte[] Render(IReadOnlyList<SpriteDef> defs, IReadOnlyDictionary<string, SKBitmap> bitmaps, SKTypeface face)
    {
        int themeRowH = 210;
        // Rounds up so that a partly filled last row gets its space: 21 sprites give (21 + 9) / 10
        // = 3 rows, and none give 0.
        int rows = (defs.Count + Columns - 1) / Columns;
        int width = Margin * 2 + Columns * Cell;
        // Heading, phone and caption. The phone starts 44 below the block's top and its caption's
        // baseline is 24 below the phone, at 868 of these 870 pixels.
        int mockH = 40 + MockH + 30;
        // Has to match the steps taken by y0, my and gy below; the last 10 is the gap between
        // theme row and mock screens. A taller block needs its height added here too, or the last
        // row runs off the bitmap.
        int height = Margin * 2 + 40 + themeRowH + mockH + 40 + rows * (Cell + LabelH) + 10;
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

        float my = y0 + themeRowH + 10;
        c.DrawText("At phone size (450 x 800, 92 px per tile)", Margin, my + 26, SKTextAlign.Left, title, white);
        // Positions in Palette.Themes, so the list must hold at least nine themes.
        int[] mockThemes = [0, 4, 8];
        for (int i = 0; i < mockThemes.Length; i++)
            ScreenMock(c, Palette.Themes[mockThemes[i]], bitmaps, face, Margin + 25 + i * (MockW + 40), my + 44);
        float gy = my + mockH;
        c.DrawText("Sprites", Margin, gy + 26, SKTextAlign.Left, title, white);
        gy += 40;
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            // Cells fill row by row: sprite 23 goes to column 3, row 2, at x = 20 + 3 × 150 = 470.
            float x = Margin + (i % Columns) * Cell, y = gy + (i / Columns) * (Cell + LabelH);
            using (var cell = Draw.Fill(Palette.Hex("#343B60"))) c.DrawRoundRect(new SKRect(x + 3, y + 3, x + Cell - 3, y + Cell + LabelH - 3), 10, 10, cell);
            var src = bitmaps[d.Key];
            // Large sprites shrink to fit the 120-pixel box with their proportions kept, so 240×60
            // is drawn at 0.5 as 120×30; the cap of 1 prevents enlarging.
            float scale = Math.Min(1f, Math.Min((float)Box / src.Width, (float)Box / src.Height));
            // Sprites with both sides under 80 are enlarged instead. The limit keeps them inside
            // the box, since 79 × 1.5 = 118.5.
            if (src.Width < 80 && src.Height < 80) scale = 1.5f;
            float w = src.Width * scale, h = src.Height * scale;
            var dst = new SKRect(x + (Cell - w) / 2, y + 8 + (Box - h) / 2, x + (Cell + w) / 2, y + 8 + (Box + h) / 2);
            using var paint = new SKPaint { IsAntialias = true };
            c.DrawImage(SKImage.FromBitmap(src), dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            // A tintable sprite gets its key in white, the others in the dimmer colour.
            c.DrawText(d.Key, x + Cell / 2f, y + Cell + 10, SKTextAlign.Center, label, d.Tintable ? white : dim);
        }
        c.Flush();
        return Atlas.EncodePng(bmp);
    }

    /// <summary>
    /// Render uses these too, for the height of the mock block and the distance between phones.
    /// </summary>
    private const int MockW = 450, MockH = 800;

    /// <summary>A mock of the running game in one theme at real phone size: backdrops, overlay, a stretch of
    /// path with a highlighted turn, a jump over a gap with a diamond, the goal, props and the HUD.</summary>
    private static void ScreenMock(SKCanvas c, Theme t, IReadOnlyDictionary<string, SKBitmap> bitmaps, SKTypeface face, float x, float y)
    {
        const float unit = 92.6f;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var rect = SKRect.Create(x, y, MockW, MockH);
        using var clip = new SKPath();
        clip.AddRoundRect(rect, 24, 24);
        // The clip set next holds until the matching Restore after the HUD, so whatever is drawn
        // in between may overhang the phone's edge.
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var bg = Draw.Fill(t.Background)) c.DrawRect(rect, bg);
        // This one flag switches the backdrop, the zone tile and the character together.
        bool snail = t.Index == 8;
        var backdrop = SKImage.FromBitmap(bitmaps[$"backdrop/{t.Key}_{(snail ? "snail" : "normal")}"]);
        var rng = Rng.For("mock/" + t.Key);
        using (var bp = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120) })
            for (int i = 0; i < 7; i++)
            {
                // Size, x, y and then the angle are taken from one generator in turn, so adding or
                // reordering a draw changes the whole scatter. Positions may start 60 pixels
                // outside the phone, and the clip trims them.
                float size = (float)rng.Range(120, 300), px = x + (float)rng.Range(-60, MockW - 60), py = y + (float)rng.Range(-60, MockH - 60);
                c.Save();
                c.RotateDegrees((float)rng.Range(0, 360), px + size / 2, py + size / 2);
                c.DrawImage(backdrop, SKRect.Create(px, py, size, size), sampling, bp);
                c.Restore();
            }
        // Laid over the backdrops but before the path, so it colours the background and leaves
        // tiles and characters as they are.
        using (var overlay = Draw.Fill(t.Overlay)) c.DrawRect(rect, overlay);

        using var plain = new SKPaint { IsAntialias = true };
        // Rows count upwards from the phone's bottom while canvas y grows downwards, hence the
        // subtraction. Column 1, row 1 has its centre at x + 40 + 92.6 + 46.3 = x + 178.9 and y +
        // 760 − 138.9 = y + 621.1. Scale shrinks the cell about that centre, and fractions place a
        // sprite between cells.
        SKRect Cell(float col, float row, float scale = 1f)
        {
            float cx = x + 40 + col * unit + unit / 2, cy = y + MockH - 40 - row * unit - unit / 2;
            return SKRect.Create(cx - unit * scale / 2, cy - unit * scale / 2, unit * scale, unit * scale);
        }
        void Put(string key, float col, float row, SKPaint? paint = null, float rotation = 0, float scale = 1f)
        {
            var r = Cell(col, row, scale);
            c.Save();
            c.RotateDegrees(rotation, r.MidX, r.MidY);
            c.DrawImage(SKImage.FromBitmap(bitmaps[key]), r, sampling, paint ?? plain);
            c.Restore();
        }
        // The path wears its zone's skin (the snail runs over the levels' own; green stands for them), the turn ahead lit.
        var skin = Skins.All[t.Index < Skins.All.Count ? t.Index : 0];
        // The snail test comes first and wins over the theme's key; "map" borrows the blue tile,
        // and other themes use the tile named after their key.
        Put("tile/zone_" + (snail ? "green" : t.Key == "map" ? "blue" : t.Key), 1, 0);
        // The lit turn at (1, 3), the arrow at (3, 3) and the jump at (3, 5) complete this path.
        // Row 6 gets no tile, which is the gap before the goal in row 7.
        foreach (var (col, row) in new[] { (1, 1), (1, 2), (2, 3), (3, 4) }) Put(skin.Ground, col, row);
        Put(skin.ArrowLit, 1, 3, rotation: 90);
        Put(skin.Arrow, 3, 3);
        Put(skin.Jump, 3, 5);
        for (int col = 2; col <= 4; col++) Put("tile/goal", col, 7);
        Put("prop/hard", 3, 4, scale: 0.8f);
        Put("prop/spin_star", 0, 6, rotation: 12, scale: 0.8f);
        Put("prop/spin_flower", 0, 4.2f, rotation: 20, scale: 0.7f);
        Put("pickup/diamond", 2, 3, scale: 0.62f);
        Put("pickup/diamond", 3, 6, scale: 0.62f);
        Put("marker/flag", 0.35f, 1, scale: 0.8f);
        var shadow = Cell(1, 2);
        // A flat strip 32 high near the foot of the cell. It is drawn before the character, which
        // stands a tenth of a tile higher and covers part of it.
        c.DrawImage(SKImage.FromBitmap(bitmaps["fx/shadow"]), SKRect.Create(shadow.Left + 10, shadow.Bottom - 34, shadow.Width - 20, 32), sampling, plain);
        Put(snail ? "char/snail" : t.Index == 4 ? "char/11" : "char/4", 1, 2.1f, scale: 0.95f);

        // HUD.
        using var big = new SKFont(face, 56);
        using var small = new SKFont(face, 28);
        using var shade = Draw.Fill(Palette.WithAlpha(Palette.Ink, 0.35f));
        using var white = Draw.Fill(SKColors.White);
        // The dark copy goes first and 4 pixels lower, so the white digits on top appear to cast a
        // shadow.
        c.DrawText("120", x + MockW / 2f, y + 92, SKTextAlign.Center, big, shade);
        c.DrawText("120", x + MockW / 2f, y + 88, SKTextAlign.Center, big, white);
        c.DrawImage(SKImage.FromBitmap(bitmaps["ui/icon_diamond"]), SKRect.Create(x + 18, y + 22, 40, 40), sampling, plain);
        c.DrawText("2/8", x + 64, y + 52, SKTextAlign.Left, small, white);
        c.DrawImage(SKImage.FromBitmap(bitmaps["ui/btn_sound_on"]), SKRect.Create(x + MockW - 74, y + 16, 58, 58), sampling, plain);
        // Ends the clip before the frame and the name are drawn: half of the 6-pixel stroke lies
        // outside the rectangle, and the name lies below it.
        c.Restore();
        using var frame = Draw.Stroke(Palette.Hex("#11142A"), 6);
        c.DrawRoundRect(rect, 24, 24, frame);
        using var label = new SKFont(face, 18);
        using var text = Draw.Fill(SKColors.White);
        c.DrawText(t.Name, x + MockW / 2f, y + MockH + 24, SKTextAlign.Center, label, text);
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
            // Reaches past the card's right and lower edges at the size Render passes, 142×180,
            // and is trimmed by the clip.
            c.DrawImage(SKImage.FromBitmap(bitmaps[$"backdrop/{t.Key}_snail"]), new SKRect(x + 80, y + 100, x + 170, y + 190), sampling, bd);
        }
        using (var overlay = Draw.Fill(t.Overlay)) c.DrawRect(rect, overlay);
        float ts = 34;
        using var plain = new SKPaint { IsAntialias = true };
        float px = x + w / 2 - ts / 2;
        // A theme whose index lies beyond the list of skins falls back to the first skin, as in
        // ScreenMock.
        var skin = Skins.All[t.Index < Skins.All.Count ? t.Index : 0];
        c.DrawImage(SKImage.FromBitmap(bitmaps[skin.Start]), SKRect.Create(px, y + h - ts - 4, ts, ts), sampling, plain);
        for (int i = 1; i < 4; i++)
            c.DrawImage(SKImage.FromBitmap(bitmaps[skin.Ground]), SKRect.Create(px, y + h - ts * (i + 1) - 4, ts, ts), sampling, plain);
        // Fifth tile up from the bottom. Five tiles of 34 plus the 4-pixel margin take 174 of the
        // 180 pixels, so a larger ts would push the turn out of the card.
        var turn = SKRect.Create(px, y + h - ts * 5 - 4, ts, ts);
        c.Save();
        c.RotateDegrees(90, turn.MidX, turn.MidY);
        c.DrawImage(SKImage.FromBitmap(bitmaps[skin.ArrowLit]), turn, sampling, plain);
        c.Restore();
        c.DrawImage(SKImage.FromBitmap(bitmaps[skin.Ground]), SKRect.Create(px + ts, y + h - ts * 5 - 4, ts, ts), sampling, plain);
        c.DrawImage(SKImage.FromBitmap(bitmaps[skin.Jump]), SKRect.Create(px + ts * 2, y + h - ts * 5 - 4, ts, ts), sampling, plain);
        c.DrawImage(SKImage.FromBitmap(bitmaps["pickup/diamond"]), SKRect.Create(px + ts * 3 - 6, y + h - ts * 6 + 8, 26, 26), sampling, plain);
        // Two pixels wider than a tile on each side, and placed over the third tile from the
        // bottom.
        c.DrawImage(SKImage.FromBitmap(bitmaps[t.Index == 8 ? "char/snail" : "char/0"]), SKRect.Create(px - 2, y + h - ts * 3 - 10, ts + 4, ts + 4), sampling, plain);
        c.Restore();
        using var text = Draw.Fill(SKColors.White);
        // Drawn after Restore because the caption sits 18 pixels below the card, where the clip
        // would hide it.
        c.DrawText($"{t.Index} {t.Name}", x + w / 2, y + h + 18, SKTextAlign.Center, font, text);
    }
}
