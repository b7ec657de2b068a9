using SkiaSharp;

namespace TileRunner.ContentGen.Art;

/// <summary>Nine-slice borders in pixels, for panels drawn at any size.</summary>
public readonly record struct Slice(int Left, int Top, int Right, int Bottom);

/// <summary>
/// One sprite to draw and pack. Paint draws into a cleared w×h canvas. Tintable marks art drawn in
/// white and neutral greys so that the host can multiply a theme colour into it.
/// </summary>
public sealed record SpriteDef(string Key, int W, int H, Action<SKCanvas> Paint)
{
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    public int Ppu { get; init; } = 128;
    public bool Tintable { get; init; }
    public Slice? Slice { get; init; }
    /// <summary>The sprite a tile shows while it is lit (in reach of a tap); a lit sprite names itself.</summary>
    public string? Lit { get; init; }

    public SKBitmap Render()
    {
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        Paint(canvas);
        canvas.Flush();
        return bmp;
    }
}
