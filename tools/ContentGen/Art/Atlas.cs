using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace TileRunner.ContentGen.Art;

/// <summary>Where one sprite landed: page index and its rectangle in page pixels (padding excluded).</summary>
public readonly record struct PackedRect(int Page, int X, int Y, int W, int H);

/// <summary>
/// Packs sprites into as few pages as fit with a shelf packer, so a frame draws in few batches: a page is at most
/// 2048 wide and grows downward to at most 4096 (what every device of the window's graphics profile takes), its
/// height a multiple of 64 rather than the next power of two, so a page a little over 2048 tall costs a little
/// more memory, not twice as much, and a run's sprites stay on one page. Every sprite gets a 2-pixel border filled by repeating its own edge pixels:
/// bilinear sampling at a sprite's edge then never reaches a neighbour, and fully transparent pixels
/// stay (0,0,0,0), which is safe whether the host premultiplies at load or not.
/// </summary>
public static class Atlas
{
    public const int MaxPageWidth = 2048, MaxPageHeight = 4096;
    public const int Padding = 2;

    public sealed class Result
    {
        public required List<SKBitmap> Pages { get; init; }
        public required Dictionary<string, PackedRect> Rects { get; init; }
    }

    /// <summary>Shelf packing: tallest first (ties by width, then key, so the layout never depends on list order
    /// beyond that), rows filled left to right.</summary>
    public static Dictionary<string, PackedRect> Pack(IReadOnlyList<(string Key, int W, int H)> items, out List<(int W, int H)> pageSizes)
    {
        var order = items.OrderByDescending(i => i.H).ThenByDescending(i => i.W).ThenBy(i => i.Key, StringComparer.Ordinal).ToList();
        var rects = new Dictionary<string, PackedRect>(StringComparer.Ordinal);
        pageSizes = [];
        int page = 0, x = 0, y = 0, rowH = 0, usedW = 0;
        foreach (var (key, w, h) in order)
        {
            int cw = w + 2 * Padding, ch = h + 2 * Padding;
            if (cw > MaxPageWidth || ch > MaxPageHeight) throw new InvalidOperationException($"sprite {key} ({w}x{h}) does not fit a page");
            if (x + cw > MaxPageWidth) { x = 0; y += rowH; rowH = 0; }
            if (y + ch > MaxPageHeight)
            {
                pageSizes.Add((PowerOfTwo(usedW), Rows(y)));
                page++; x = 0; y = 0; rowH = 0; usedW = 0;
            }
            rects[key] = new PackedRect(page, x + Padding, y + Padding, w, h);
            x += cw;
            usedW = Math.Max(usedW, x);
            rowH = Math.Max(rowH, ch);
        }
        pageSizes.Add((PowerOfTwo(usedW), Rows(y + rowH)));
        return rects;
    }

    private static int Rows(int v) => Math.Max(64, (v + 63) / 64 * 64);

    private static int PowerOfTwo(int v)
    {
        int p = 64;
        while (p < v) p *= 2;
        return p;
    }

    public static Result Build(IReadOnlyList<SpriteDef> defs, IReadOnlyDictionary<string, SKBitmap> rendered)
    {
        var rects = Pack(defs.Select(d => (d.Key, d.W, d.H)).ToList(), out var sizes);
        var pages = sizes.Select(s => new SKBitmap(new SKImageInfo(s.W, s.H, SKColorType.Rgba8888, SKAlphaType.Premul))).ToList();
        var buffers = pages.Select(p => new uint[p.Width * p.Height]).ToList();
        foreach (var def in defs)
        {
            var r = rects[def.Key];
            Blit(rendered[def.Key], buffers[r.Page], pages[r.Page].Width, pages[r.Page].Height, r.X, r.Y);
        }
        for (int i = 0; i < pages.Count; i++)
        {
            var bytes = new byte[buffers[i].Length * 4];
            Buffer.BlockCopy(buffers[i], 0, bytes, 0, bytes.Length);
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, pages[i].GetPixels(), bytes.Length);
            pages[i].NotifyPixelsChanged();
        }
        return new Result { Pages = pages, Rects = rects };
    }

    /// <summary>Copies a sprite into a page buffer at (x, y) and repeats its edge pixels into the padding.</summary>
    private static void Blit(SKBitmap src, uint[] dst, int pageW, int pageH, int x, int y)
    {
        var pixels = Pixels(src);
        int w = src.Width, h = src.Height;
        for (int py = -Padding; py < h + Padding; py++)
        {
            int sy = Math.Clamp(py, 0, h - 1), ty = y + py;
            if (ty < 0 || ty >= pageH) continue;
            for (int px = -Padding; px < w + Padding; px++)
            {
                int sx = Math.Clamp(px, 0, w - 1), tx = x + px;
                if (tx < 0 || tx >= pageW) continue;
                dst[ty * pageW + tx] = pixels[sy * w + sx];
            }
        }
    }

    public static uint[] Pixels(SKBitmap bmp)
    {
        var bytes = bmp.GetPixelSpan();
        var result = new uint[bmp.Width * bmp.Height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes)[..result.Length].CopyTo(result);
        return result;
    }

    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// atlas.json: pages, then every sprite by key (ordinal order) with its rectangle, pivot and pixels per
    /// world unit; then the keys of the sprites drawn neutral for tinting, and nine-slice borders of panels.
    /// </summary>
    public static byte[] Json(IReadOnlyList<SpriteDef> defs, Dictionary<string, PackedRect> rects, int pageCount)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("pages");
            for (int i = 0; i < pageCount; i++) w.WriteStringValue($"atlas{i}.png");
            w.WriteEndArray();
            w.WriteStartObject("sprites");
            foreach (var d in defs.OrderBy(d => d.Key, StringComparer.Ordinal))
            {
                var r = rects[d.Key];
                w.WriteStartObject(d.Key);
                w.WriteNumber("page", r.Page);
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("w", r.W);
                w.WriteNumber("h", r.H);
                w.WriteNumber("pivotX", d.PivotX);
                w.WriteNumber("pivotY", d.PivotY);
                w.WriteNumber("ppu", d.Ppu);
                if (d.Lit is not null) w.WriteString("lit", d.Lit);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartArray("tintable");
            foreach (var d in defs.Where(d => d.Tintable).OrderBy(d => d.Key, StringComparer.Ordinal)) w.WriteStringValue(d.Key);
            w.WriteEndArray();
            w.WriteStartObject("slices");
            foreach (var d in defs.Where(d => d.Slice is not null).OrderBy(d => d.Key, StringComparer.Ordinal))
            {
                var s = d.Slice!.Value;
                w.WriteStartArray(d.Key);
                w.WriteNumberValue(s.Left); w.WriteNumberValue(s.Top); w.WriteNumberValue(s.Right); w.WriteNumberValue(s.Bottom);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
