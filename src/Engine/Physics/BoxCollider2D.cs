using System.Numerics;

namespace TileRunner.Engine;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units (before its scale).</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (value.X < 0f || value.Y < 0f)
            {
                Log.Warning($"BoxCollider2D on \"{gameObject?.name}\": size {value} has a negative side; using its magnitude");
                value = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            }
            _size = value;
            ShapeChanged();
        }
    }

    private protected override OrientedBox BuildShape()
    {
        var t = transform;
        var c = t.TransformPoint(new Vector3(offset, 0f));
        var scale = t.lossyScale;
        var axis = Vector3.Transform(Vector3.UnitX, t.rotation);
        return OrientedBox.Make(new Vector2(c.X, c.Y), c.Z, new Vector2(axis.X, axis.Y),
            MathF.Abs(_size.X * scale.X) * 0.5f, MathF.Abs(_size.Y * scale.Y) * 0.5f);
    }
}
