using System.Numerics;

namespace TileRunner.Engine;

/// <summary>A world-aligned box: what a collider covers in world space, turned boxes included.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Vector3 center { get; }
    /// <summary>Half of <see cref="size"/>.</summary>
    public Vector3 extents { get; }

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>True when the point (x and y) lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X && p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y;

    /// <summary>True when the two boxes share area or an edge (x and y).</summary>
    public bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X && MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y;

    public bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(center {center}, size {size})";
}
