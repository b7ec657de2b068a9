using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// Base of the 2D colliders. A collider takes part in contacts and casts while it is enabled and its object is
/// active; its layer is its object's layer. A collider is a trigger or solid (switchable at any time: the change
/// shows at the next physics step). Colliders with a <see cref="Rigidbody2D"/> on their object or above it move;
/// all others are static and live in the world's grid.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private OrientedBox _shape;
    private bool _shapeDirty = true;
    private bool _warnedBadShape;

    protected Collider2D() => WantsTransformChanges = true;

    /// <summary>A trigger reports contacts; two solid colliders touch without a hook. Neither pushes anything.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with: on its own object or the nearest one above it.</summary>
    public Rigidbody2D? attachedRigidbody => FindBody();

    /// <summary>The world-aligned box around the collider (a turned box's bounds are larger than the box).</summary>
    public Bounds bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            var c = (s.Min + s.Max) * 0.5f;
            var e = s.Max - s.Min;
            return new Bounds(new Vector3(c, s.Z), new Vector3(e, 0f));
        }
    }

    /// <summary>True when the point lies inside the collider or on its edge (enabled or not).</summary>
    public bool OverlapPoint(Vector2 point) => Shape.Finite && Shape.Contains(point);

    /// <summary>True when the last physics step found the two colliders overlapping (trigger or solid contact).</summary>
    public bool IsTouching(Collider2D other) => World != null && World.IsTouching(this, other);

    // ---- world bookkeeping ----

    internal PhysicsWorld? World;
    internal Rigidbody2D? Body;
    internal Placement Where;
    internal CellRange Cells;
    internal int Stamp;
    internal bool Queued;

    internal enum Placement : byte { None, Grid, Large, Moving }

    /// <summary>The world box, rebuilt when the transform, size or offset changed.</summary>
    internal ref readonly OrientedBox Shape
    {
        get
        {
            if (_shapeDirty)
            {
                _shape = BuildShape();
                _shapeDirty = false;
                if (!_shape.Finite && !_warnedBadShape)
                {
                    _warnedBadShape = true;
                    Log.Warning($"{GetType().Name} on \"{gameObject.name}\": position, rotation, scale or size is not a finite number; it takes no part in contacts or casts until fixed");
                }
                else if (_shape.Finite) _warnedBadShape = false;
            }
            return ref _shape;
        }
    }

    /// <summary>The shape in world space from the transform as it is now.</summary>
    private protected abstract OrientedBox BuildShape();

    /// <summary>Subclasses call this when something that shapes the collider changed.</summary>
    private protected void ShapeChanged()
    {
        _shapeDirty = true;
        World?.MarkDirty(this);
    }

    internal Rigidbody2D? FindBody()
    {
        for (var t = gameObject.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && !rb.Detaching) return rb;
        }
        return null;
    }

    protected internal override void OnAttached()
    {
        _shapeDirty = true;
        World = gameObject.Scene?.Physics;
        World?.AddCollider(this);
    }

    protected internal override void OnDetached()
    {
        World?.RemoveCollider(this);
        World = null;
    }

    protected internal override void OnTransformChanged() => ShapeChanged();
}

/// <summary>The grid cells a static collider's bounds cover (inclusive).</summary>
internal readonly record struct CellRange(int X0, int Y0, int X1, int Y1)
{
    public long Count => ((long)X1 - X0 + 1) * ((long)Y1 - Y0 + 1);
}
