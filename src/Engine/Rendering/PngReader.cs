using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TileRunner.Engine;

/// <summary>
/// Reads an 8-bit RGBA or RGB PNG (not interlaced, as the content tools write them) one row at a time, so a large
/// image goes straight to where it is wanted (a texture, in bands) without a whole decoded copy on the managed heap.
/// Other PNG kinds are refused (<see cref="Open"/> says why) and left to a general decoder.
/// </summary>
public sealed class PngReader : IDisposable
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly ZLibStream _inflate;
    private readonly int _channels;
    private byte[] _row;
    private byte[] _previous;
    private int _rowsRead;

    public int Width { get; }
    public int Height { get; }

    private PngReader(Stream file, int width, int height, int channels, int firstDataLength)
    {
        Width = width;
        Height = height;
        _channels = channels;
        var stride = width * channels;
        _row = new byte[stride + 1];
        _previous = new byte[stride + 1];
        _inflate = new ZLibStream(new DataChunks(file, firstDataLength), CompressionMode.Decompress);
    }

    /// <summary>A reader positioned at the first row, or null (and why) when the stream is not a PNG this reader takes.</summary>
    public static PngReader? Open(Stream file, out string why)
    {
        why = "";
        Span<byte> head = stackalloc byte[8];
        if (!Fill(file, head) || !head.SequenceEqual(Signature))
        {
            why = "not a PNG file";
            return null;
        }
        int width = 0, height = 0, channels = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> h = stackalloc byte[13];
        while (Fill(file, chunk))
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(chunk);
            var type = BinaryPrimitives.ReadUInt32BigEndian(chunk[4..]);
            if (length < 0)
            {
                why = "a chunk of negative length";
                return null;
            }
            if (type == Tag("IHDR"))
            {
                if (length != 13 || !Fill(file, h) || !Skip(file, 4))
                {
                    why = "a damaged header";
                    return null;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(h);
                height = BinaryPrimitives.ReadInt32BigEndian(h[4..]);
                channels = h[9] switch { 6 => 4, 2 => 3, _ => 0 };
                if (h[8] != 8 || channels == 0 || h[12] != 0)
                {
                    why = $"bit depth {h[8]}, colour type {h[9]}, interlace {h[12]}: only 8-bit RGBA or RGB without interlacing";
                    return null;
                }
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 26)
                {
                    why = $"a size of {width}x{height}";
                    return null;
                }
            }
            else if (type == Tag("IDAT"))
            {
                if (width == 0)
                {
                    why = "image data before the header";
                    return null;
                }
                return new PngReader(file, width, height, channels, length);
            }
            else if (type == Tag("IEND") || !Skip(file, length + 4L))
            {
                break;
            }
        }
        why = "no image data";
        return null;
    }

    /// <summary>The next row as RGBA, straight alpha (4 × <see cref="Width"/> bytes); false past the last row or on damaged data.</summary>
    public bool ReadRow(Span<byte> rgba)
    {
        if (_rowsRead >= Height || rgba.Length < Width * 4) return false;
        (_previous, _row) = (_row, _previous);
        try
        {
            if (!Fill(_inflate, _row)) return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        if (!Unfilter(_row[0], _row.AsSpan(1), _previous.AsSpan(1), _channels)) return false;
        _rowsRead++;
        var line = _row.AsSpan(1);
        if (_channels == 4)
        {
            line.CopyTo(rgba);
            return true;
        }
        for (int i = 0, o = 0; i < line.Length; i += 3, o += 4)
        {
            rgba[o] = line[i];
            rgba[o + 1] = line[i + 1];
            rgba[o + 2] = line[i + 2];
            rgba[o + 3] = 255;
        }
        return true;
    }

    /// <summary>
    /// Undoes a row's filter in place. The atlas page's 2,752 rows are undone while the window starts, so the common
    /// four-byte pixel works a pixel at a time in one 32-bit word (bytes added without carries between them) and
    /// without bounds checks; other pixel sizes take the plain loop.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        if (filter > 4) return false;
        if (filter == 0) return true;
        if (bpp == 4 && row.Length % 4 == 0 && up.Length >= row.Length) Unfilter4(filter, row, up);
        else UnfilterBytes(filter, row, up, bpp);
        return true;
    }

    // Compiled fully at once: a page's rows are undone while the window starts, long before tiering would have
    // promoted these loops from their first, slow compilation.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnfilterBytes(byte filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        switch (filter)
        {
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += up[i];
                break;
            case 3:
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            default:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    row[i] += Paeth(a, b, c);
                }
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter4(byte filter, Span<byte> row, ReadOnlySpan<byte> up)
    {
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var u = ref MemoryMarshal.GetReference(up);
        var n = row.Length;
        switch (filter)
        {
            case 1:
            {
                uint left = 0;
                for (var i = 0; i < n; i += 4)
                {
                    left = AddBytes(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref r, i)), left);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref r, i), left);
                }
                break;
            }
            case 2:
            {
                var i = 0;
                for (; i <= n - Vector<byte>.Count; i += Vector<byte>.Count)
                {
                    var sum = Vector.LoadUnsafe(ref r, (nuint)i) + Vector.LoadUnsafe(ref u, (nuint)i);
                    sum.StoreUnsafe(ref r, (nuint)i);
                }
                for (; i < n; i++) Unsafe.Add(ref r, i) += Unsafe.Add(ref u, i);
                break;
            }
            case 3:
            {
                uint left = 0;
                for (var i = 0; i < n; i += 4)
                {
                    var above = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref u, i));
                    // The floor of each byte pair's mean, four at once.
                    var mean = (left & above) + (((left ^ above) >> 1) & 0x7F7F7F7Fu);
                    left = AddBytes(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref r, i)), mean);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref r, i), left);
                }
                break;
            }
            default:
            {
                for (var i = 0; i < 4; i++) Unsafe.Add(ref r, i) += Unsafe.Add(ref u, i);
                for (var i = 4; i < n; i++)
                    Unsafe.Add(ref r, i) += Paeth(Unsafe.Add(ref r, i - 4), Unsafe.Add(ref u, i), Unsafe.Add(ref u, i - 4));
                break;
            }
        }
    }

    /// <summary>Four bytes added pairwise, each wrapping on its own.</summary>
    private static uint AddBytes(uint x, uint y) => ((x & 0x7F7F7F7Fu) + (y & 0x7F7F7F7Fu)) ^ ((x ^ y) & 0x80808080u);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Paeth(int a, int b, int c)
    {
        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static bool Fill(Stream s, Span<byte> into)
    {
        try
        {
            s.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private static bool Skip(Stream s, long count)
    {
        Span<byte> sink = stackalloc byte[512];
        while (count > 0)
        {
            var n = s.Read(sink[..(int)Math.Min(count, sink.Length)]);
            if (n <= 0) return false;
            count -= n;
        }
        return true;
    }

    public void Dispose() => _inflate.Dispose();

    /// <summary>The image data of consecutive IDAT chunks as one stream (their lengths and checksums left out).</summary>
    private sealed class DataChunks(Stream file, int firstLength) : Stream
    {
        private int _left = firstLength;
        private bool _done;
        private readonly byte[] _next = new byte[12];

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0 && !_done)
            {
                var next = _next.AsSpan();
                // This chunk's checksum, then the next chunk's length and type.
                if (!Fill(file, next))
                {
                    _done = true;
                    break;
                }
                if (BinaryPrimitives.ReadUInt32BigEndian(next[8..]) != Tag("IDAT"))
                {
                    _done = true;
                    break;
                }
                _left = BinaryPrimitives.ReadInt32BigEndian(next[4..]);
                if (_left < 0) _done = true;
            }
            if (_done || buffer.Length == 0) return 0;
            var n = file.Read(buffer[..Math.Min(buffer.Length, _left)]);
            if (n <= 0)
            {
                _done = true;
                return 0;
            }
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
