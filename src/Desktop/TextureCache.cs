using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// Atlas pages loaded once from their PNG files, with the colours premultiplied by alpha as the sprite batch's
/// blending expects. A page that can't be read is logged once and drawn as flat quads in the sprite's tint.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _pages = new(StringComparer.Ordinal);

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
