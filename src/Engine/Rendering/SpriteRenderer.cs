using System.Numerics;

namespace TileRunner.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order (higher on top).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;
    /// <summary>When set, the sprite is stretched to this size in world units instead of its own.</summary>
    public Vector2 drawSize;

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size => drawSize != Vector2.Zero ? drawSize : sprite?.Size ?? Vector2.Zero;

    public bool IsVisible => sprite != null && IsActiveAndEnabled && color.a > 0;

    protected internal override void OnAttached() => gameObject.Scene?.Registry<SpriteRenderer>().Add(this);
    protected internal override void OnDetached() => gameObject.Scene?.Registry<SpriteRenderer>().Remove(this);
}
