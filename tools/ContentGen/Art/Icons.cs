using SkiaSharp;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// The application icon at the sizes a desktop asks for (16 to 512 px): the first runner on an arrow tile, on the
/// the level map's deep blue in a rounded square. Drawn once at 512 px and scaled down, with the smallest sizes drawn
/// again without the tile, which would only blur there.
/// </summary>
public static class Icons
{
    public const string Name = "com.tilerunner.game";
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    public const string Folder = "packaging/linux/icons";

    public static string PathFor(int size) => $"{Folder}/{size}x{size}/{Name}.png";

    public static IEnumerable<GeneratedFile> Render()
    {
        using var full = Draw(512, withTile: true);
        using var plain = Draw(512, withTile: false);
        foreach (var size in Sizes)
        {
            var source = size <= 32 ? plain : full;
            if (size == 512)
            {
                yield return new GeneratedFile(PathFor(size), Atlas.EncodePng(source));
                continue;
            }
            using var scaled = source.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
            yield return new GeneratedFile(PathFor(size), Atlas.EncodePng(scaled));
        }
    }

    private static SKBitmap Draw(int size, bool withTile)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var s = size / 512f;
        c.Scale(s);
        var ground = Palette.Themes[9].Background;
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // A deeper edge under the face, as the game's buttons have.
            fill.Color = Palette.Darken(ground, 0.35f);
            c.DrawRoundRect(new SKRect(16, 28, 496, 500), 104, 104, fill);
            fill.Color = ground;
            c.DrawRoundRect(new SKRect(16, 12, 496, 480), 104, 104, fill);
        }
        if (withTile)
        {
            using var tile = Tiles.All().First(d => d.Key == "tile/arrow_up").Render();
            using var tilePaint = new SKPaint { IsAntialias = true };
            c.DrawImage(SKImage.FromBitmap(tile), new SKRect(236, 236, 476, 476), new SKSamplingOptions(SKCubicResampler.Mitchell), tilePaint);
        }
        using var runner = Characters.All().First(d => d.Key == "char/0").Render();
        var box = withTile ? new SKRect(36, 40, 356, 360) : new SKRect(56, 44, 456, 444);
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImage(SKImage.FromBitmap(runner), box, new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        c.Flush();
        return bmp;
    }
}
