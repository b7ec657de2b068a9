using System.Numerics;

namespace TileRunner.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order (higher on top).</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private Vector2 _drawSize;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            Resized();
        }
    }
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;
    /// <summary>When set, the sprite is stretched to this size in world units instead of its own.</summary>
    public Vector2 drawSize
    {
        get => _drawSize;
        set
        {
            if (_drawSize == value) return;
            _drawSize = value;
            Resized();
        }
    }

    private bool _roaming;

    /// <summary>
    /// Moves every frame (an effect's particle): kept out of the scene's sprite grid with the sprites visited every
    /// frame, so its moves never touch the grid's table.
    /// </summary>
    public bool roaming
    {
        get => _roaming;
        set
        {
            if (_roaming == value) return;
            _roaming = value;
            if (GridSlot != NotInGrid) gameObject.Scene?.Sprites.Moved(this);
        }
    }

    /// <summary>A new size can make the sprite reach past its cell of the grid.</summary>
    private void Resized()
    {
        if (GridSlot != NotInGrid) gameObject.Scene?.Sprites.Moved(this);
    }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size => drawSize != Vector2.Zero ? drawSize : sprite?.Size ?? Vector2.Zero;

    public bool IsVisible => sprite != null && IsActiveAndEnabled && color.a > 0;

    /// <summary>Its moves matter once the scene's sprite grid holds it (something draws the scene).</summary>
    internal void Listen(bool on) => WantsTransformChanges = on;

    internal const int NotInGrid = -1;
    /// <summary>Place in the scene's sprite grid: the cell's key, the slot in it, or the list of wide sprites.</summary>
    internal long GridCell;
    internal int GridSlot = NotInGrid;
    internal bool GridWide;
    /// <summary>The neighbours in this sprite's grid cell.</summary>
    internal SpriteRenderer? GridNext, GridPrev;
    /// <summary>Moved since the grid last sorted it: waiting in the grid's list of moved sprites.</summary>
    internal bool GridMoved;

    protected internal override void OnAttached()
    {
        var scene = gameObject.Scene;
        if (scene == null) return;
        scene.Registry<SpriteRenderer>().Add(this);
        scene.Sprites.Add(this);
    }

    protected internal override void OnDetached()
    {
        var scene = gameObject.Scene;
        if (scene == null) return;
        scene.Registry<SpriteRenderer>().Remove(this);
        scene.Sprites.Remove(this);
    }

    protected internal override void OnTransformChanged() => gameObject.Scene?.Sprites.Moved(this);
}
