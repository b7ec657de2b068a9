using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// Atlas pages loaded once from their PNG files, with the colours premultiplied by alpha as the sprite batch's
/// blending expects. A page that can't be read is logged once and drawn as flat quads in the sprite's tint.
/// Decoding a page is the longest single step of a start: <see cref="Preload"/> does it on another thread while
/// the window and its device are being made, and the page only has to be uploaded when it is first drawn.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _pages = new(StringComparer.Ordinal);

    /// <summary>A page read and decoded ahead of its first use: premultiplied RGBA bytes.</summary>
    private sealed record Decoded(int Width, int Height, byte[] Rgba);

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

    /// <summary>Null when the file can't be read or decoded: the page is then loaded, and its fault logged, the usual way.</summary>
    private static Decoded? Decode(string file)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            var d = image.Data;
            for (var j = 0; j < d.Length; j += 4)
            {
                var a = d[j + 3];
                d[j] = Premultiply(d[j], a);
                d[j + 1] = Premultiply(d[j + 1], a);
                d[j + 2] = Premultiply(d[j + 2], a);
            }
            return new Decoded(image.Width, image.Height, d);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The same rounding as the sprite batch's own loader (<see cref="DefaultColorProcessors.PremultiplyAlpha"/>).</summary>
    private static byte Premultiply(byte c, byte a) => (byte)Math.Clamp((int)(255f * (c / 255f) * (a / 255f)), 0, 255);

    private Texture2D? TakePreloaded(string path)
    {
        Task<Decoded?>? task;
        lock (Preloads)
        {
            if (!Preloads.Remove(Path.GetFullPath(path), out task)) return null;
        }
        if (task.Result is not { } img) return null;
        var t = new Texture2D(_device, img.Width, img.Height);
        t.SetData(img.Rgba);
        return t;
    }

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData([Microsoft.Xna.Framework.Color.White]);
    }

    /// <summary>One white pixel, for flat quads.</summary>
    public Texture2D White { get; }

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
            using var file = File.OpenRead(path);
            t = Texture2D.FromStream(_device, file, DefaultColorProcessors.PremultiplyAlpha);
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
