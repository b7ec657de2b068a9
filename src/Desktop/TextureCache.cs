using Microsoft.Xna.Framework.Graphics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// Atlas pages loaded once from their PNG files, with the colours premultiplied by alpha as the sprite batch's
/// blending expects. A page that can't be read is logged once and drawn as flat quads in the sprite's tint.
/// Decoding a page is the longest single step of a start: <see cref="Preload"/> does it on another thread while
/// the window and its device are being made, into memory outside the managed heap, and <see cref="UploadPreloaded"/>
/// hands it to the device in bands and frees it. Once the device has a page, no copy of its pixels is kept.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Rows handed to the device at a time: a small buffer instead of a copy of the whole page.</summary>
    private const int BandRows = 64;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _pages = new(StringComparer.Ordinal);
    private byte[]? _band;

    /// <summary>A page read and decoded ahead of its first use: premultiplied RGBA rows in native memory.</summary>
    private sealed unsafe class Decoded(int width, int height, byte* rgba) : IDisposable
    {
        public readonly int Width = width, Height = height;
        private byte* _rgba = rgba;

        public ReadOnlySpan<byte> Rows(int first, int count) => new(_rgba + (long)first * Width * 4, count * Width * 4);

        public void Dispose()
        {
            NativeMemory.Free(_rgba);
            _rgba = null;
        }
    }

    private static readonly Dictionary<string, Task<Decoded?>> Preloads = new(StringComparer.Ordinal);

    /// <summary>Starts reading and decoding the atlas pages (every PNG in content/sprites) on the thread pool.</summary>
    public static void Preload(string contentRoot)
    {
        string[] files;
        try { files = Directory.GetFiles(Path.Combine(contentRoot, "sprites"), "*.png"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        lock (Preloads)
            foreach (var f in files)
                Preloads.TryAdd(Path.GetFullPath(f), Task.Run(() => Decode(f)));
    }

    /// <summary>Null when the file can't be read or decoded here: the page is then loaded, and its fault logged, the usual way.</summary>
    private static unsafe Decoded? Decode(string file)
    {
        try
        {
            using var stream = SafeFile.OpenRead(file, Resources.ImageLimit);
            using var png = PngReader.Open(stream, out _);
            if (png is null) return null;
            var stride = png.Width * 4;
            var rgba = (byte*)NativeMemory.Alloc((nuint)((long)stride * png.Height));
            var page = new Decoded(png.Width, png.Height, rgba);
            for (var y = 0; y < png.Height; y++)
            {
                var row = new Span<byte>(rgba + (long)y * stride, stride);
                if (!png.ReadRow(row))
                {
                    page.Dispose();
                    return null;
                }
                Premultiply(row);
            }
            return page;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>c × a / 255 for every colour and alpha, with the rounding of the sprite batch's own loader.</summary>
    private static readonly Lazy<byte[]> PremultiplyTable = new(() =>
    {
        var t = new byte[256 * 256];
        for (var a = 0; a < 256; a++)
            for (var c = 0; c < 256; c++)
                t[a * 256 + c] = Premultiply((byte)c, (byte)a);
        return t;
    });

    /// <summary>The same rounding as the sprite batch's own loader (<see cref="DefaultColorProcessors.PremultiplyAlpha"/>).</summary>
    private static byte Premultiply(byte c, byte a) => (byte)Math.Clamp((int)(255f * (c / 255f) * (a / 255f)), 0, 255);

    // Compiled fully at once, as the rows' filters are (PngReader): it runs while the window starts.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Premultiply(Span<byte> rgba)
    {
        var table = PremultiplyTable.Value;
        // Most texels of a page are wholly opaque or wholly clear: those take one look at their word.
        var texels = MemoryMarshal.Cast<byte, uint>(rgba);
        for (var i = 0; i < texels.Length; i++)
        {
            var texel = texels[i];
            var a = (int)(BitConverter.IsLittleEndian ? texel >> 24 : texel & 0xFF);
            if (a == 255) continue;
            if (a == 0)
            {
                texels[i] = 0;
                continue;
            }
            var j = i * 4;
            var at = a * 256;
            rgba[j] = table[at + rgba[j]];
            rgba[j + 1] = table[at + rgba[j + 1]];
            rgba[j + 2] = table[at + rgba[j + 2]];
        }
    }

    /// <summary>
    /// Hands every page decoded ahead to the device now (waiting for any still being decoded) and frees its pixels,
    /// so they are gone before the first frame's own work needs memory.
    /// </summary>
    public void UploadPreloaded()
    {
        List<string> paths;
        lock (Preloads) paths = Preloads.Keys.ToList();
        foreach (var path in paths)
            if (!_pages.ContainsKey(path) && TakePreloaded(path) is { } t) _pages[path] = t;
    }

    private Texture2D? TakePreloaded(string path)
    {
        Task<Decoded?>? task;
        lock (Preloads)
        {
            if (!Preloads.Remove(Path.GetFullPath(path), out task)) return null;
        }
        if (task.Result is not { } img) return null;
        using (img)
        {
            var t = new Texture2D(_device, img.Width, img.Height);
            for (var y = 0; y < img.Height; y += BandRows)
            {
                var rows = Math.Min(BandRows, img.Height - y);
                var band = Band(img.Width, rows);
                img.Rows(y, rows).CopyTo(band);
                FindWhite(t, band, img.Width, rows, y);
                t.SetData(0, new Rectangle(0, y, img.Width, rows), band, 0, img.Width * rows * 4);
            }
            return t;
        }
    }

    /// <summary>A page read here, row by row into the device's texture.</summary>
    private Texture2D? Stream(string path)
    {
        // Only a regular file, and no more than a page ever holds: a pipe in a page's place would hang the start.
        using var file = SafeFile.OpenRead(path, Resources.ImageLimit);
        using var png = PngReader.Open(file, out _);
        if (png is null) return null;
        var t = new Texture2D(_device, png.Width, png.Height);
        for (var y = 0; y < png.Height; y += BandRows)
        {
            var rows = Math.Min(BandRows, png.Height - y);
            var band = Band(png.Width, rows);
            for (var r = 0; r < rows; r++)
            {
                var row = band.AsSpan(r * png.Width * 4, png.Width * 4);
                if (!png.ReadRow(row))
                {
                    t.Dispose();
                    return null;
                }
                Premultiply(row);
            }
            FindWhite(t, band, png.Width, rows, y);
            t.SetData(0, new Rectangle(0, y, png.Width, rows), band, 0, png.Width * rows * 4);
        }
        return t;
    }

    private byte[] Band(int width, int rows)
    {
        var size = width * BandRows * 4;
        if (_band == null || _band.Length < size) _band = new byte[size];
        return _band;
    }

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData([Microsoft.Xna.Framework.Color.White]);
    }

    /// <summary>One white pixel, for flat quads.</summary>
    public Texture2D White { get; }

    /// <summary>
    /// Where flat quads take their white from: an opaque white texel on an atlas page when one has been seen (the
    /// middle of three by three, so filtering stays white), so they batch with the page's sprites instead of
    /// breaking the batch for a texture of their own; else <see cref="White"/>.
    /// </summary>
    public (Texture2D Texture, Rectangle Source) Flat => _flat is { IsDisposed: false } t ? (t, _flatSource) : (White, new Rectangle(0, 0, 1, 1));

    private Texture2D? _flat;
    private Rectangle _flatSource;

    private void FindWhite(Texture2D page, byte[] band, int width, int rows, int top)
    {
        if (_flat != null || rows < 3) return;
        var stride = width * 4;
        for (var y = 1; y < rows - 1; y++)
        {
            for (var x = 1; x < width - 1; x++)
            {
                if (!White9(band, stride, x, y)) continue;
                _flat = page;
                _flatSource = new Rectangle(x, top + y, 1, 1);
                return;
            }
        }
    }

    private static bool White9(byte[] b, int stride, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            var i = (y + dy) * stride + (x - 1) * 4;
            for (var k = 0; k < 12; k++)
                if (b[i + k] != 255) return false;
        }
        return true;
    }

    public Texture2D? Get(Sprite sprite)
    {
        if (sprite.HostTexture is Texture2D kept && !kept.IsDisposed) return kept;
        var page = Page(sprite.TexturePath);
        sprite.HostTexture = page;
        return page;
    }

    public Texture2D? Page(string path)
    {
        if (_pages.TryGetValue(path, out var t)) return t;
        if (path.Length == 0) return null; // a sprite made in code with no page: a flat quad by design
        if (TakePreloaded(path) is { } preloaded) return _pages[path] = preloaded;
        try
        {
            t = Stream(path);
            if (t == null)
            {
                // Not a kind of PNG read row by row here: the general decoder takes it.
                using var file = SafeFile.OpenRead(path, Resources.ImageLimit);
                t = Texture2D.FromStream(_device, file, DefaultColorProcessors.PremultiplyAlpha);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Texture {path} could not be loaded ({e.Message}); drawing flat quads instead");
            t = null;
        }
        _pages[path] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _pages.Values) t?.Dispose();
        _pages.Clear();
        White.Dispose();
    }
}
