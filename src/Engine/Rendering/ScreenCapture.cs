using System.Collections.Immutable;
using System.Runtime.InteropServices;
using System.Buffers.Binary;
using System.IO.Compression;

namespace TileRunner.Engine;

/// <summary>Whoever draws the frames: it can hand back the frame it drew last.</summary>
public interface IFrameSource
{
    /// <summary>The last drawn frame as 8-bit RGB rows from the top, or null when there is none yet.</summary>
    byte[]? ReadFrameRgb(out int width, out int height);
}

/// <summary>
/// The frame just drawn, as RGB bytes of the screen's size, and PNG encoding of such pixels. The window host
/// sets <see cref="Source"/>; with none (headless), a capture is the screen filled with the main camera's
/// background, so code that shares a screenshot still writes a real image.
/// </summary>
public static class ScreenCapture
{
    [field: ThreadStatic] public static IFrameSource? Source { get; set; }

    /// <summary>8-bit RGB rows from the top of the screen.</summary>
    public static byte[] CaptureRgb(out int width, out int height)
    {
        var source = Source;
        if (source != null)
        {
            var frame = source.ReadFrameRgb(out width, out height);
            if (frame != null) return frame;
        }
        width = Math.Max(1, Screen.width);
        height = Math.Max(1, Screen.height);
        var bg = Camera.main?.backgroundColor ?? Color.black;
        var rgb = new byte[width * height * 3];
        byte r = ToByte(bg.r), g = ToByte(bg.g), b = ToByte(bg.b);
        for (var i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }
        return rgb;
    }

    /// <summary>The current frame as a PNG file's bytes (RGB, no alpha).</summary>
    public static byte[] CapturePng()
    {
        var rgb = CaptureRgb(out var w, out var h);
        return Png.Encode(rgb, w, h, 3);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A small PNG writer: 8-bit RGB or RGBA, one zlib stream, filter chosen per row.</summary>
public static class Png
{
    private static readonly ImmutableArray<uint> CrcTable = MakeCrcTable();

    /// <summary>Encodes rows from the top; <paramref name="channels"/> is 3 (RGB) or 4 (RGBA).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "3 or 4 channels");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a size");
        var stride = width * channels;
        if (pixels.Length < (long)stride * height) throw new ArgumentException("fewer pixels than the size says", nameof(pixels));

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var filtered = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * stride, stride);
                var prev = y > 0 ? pixels.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                ChooseFilter(row, prev, channels, filtered, best);
                z.Write(best);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                             // bits per channel
        ihdr[9] = (byte)(channels == 4 ? 6 : 2); // colour type: RGBA or RGB
        ihdr[10] = ihdr[11] = ihdr[12] = 0;      // deflate, adaptive filters, no interlace
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>Tries every filter on the row and keeps the one with the smallest sum of magnitudes.</summary>
    private static void ChooseFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, int bpp, byte[] scratch, byte[] best)
    {
        var bestScore = long.MaxValue;
        for (byte f = 0; f <= 4; f++)
        {
            scratch[0] = f;
            long score = 0;
            for (var i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prev.IsEmpty ? 0 : prev[i];
                int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
                var predicted = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                var v = (byte)(row[i] - predicted);
                scratch[i + 1] = v;
                score += v < 128 ? v : 256 - v;
            }
            if (score < bestScore)
            {
                bestScore = score;
                scratch.AsSpan().CopyTo(best);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        var crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        return crc;
    }

    private static ImmutableArray<uint> MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return ImmutableCollectionsMarshal.AsImmutableArray(t);
    }
}
