using System.Numerics;

namespace TileRunner.Engine;

/// <summary>A rectangle of an atlas page with its pivot and pixels-per-unit.</summary>
[SharedContent]
public sealed class Sprite(string name, string texturePath, int x, int y, int w, int h, float pivotX, float pivotY, float pixelsPerUnit)
{
    public string name { get; } = name;
    /// <summary>Full path of the page image.</summary>
    public string TexturePath { get; } = texturePath;
    public int X { get; } = x;
    public int Y { get; } = y;
    public int Width { get; } = w;
    public int Height { get; } = h;
    /// <summary>Pivot as a fraction of the rectangle, from its bottom-left corner.</summary>
    public Vector2 Pivot { get; } = new(pivotX, pivotY);
    public float PixelsPerUnit { get; } = pixelsPerUnit <= 0 ? 128 : pixelsPerUnit;
    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    /// <summary>The atlas's picture of this sprite lit up ("lit" in atlas.json; a lit sprite names itself), or null.</summary>
    public Sprite? Lit { get; internal set; }
    /// <summary>The host's texture for the page, filled in by whoever draws.</summary>
    public object? HostTexture { get; set; }

    public override string ToString() => name;
}
