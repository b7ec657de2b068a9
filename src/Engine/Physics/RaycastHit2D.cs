using System.Numerics;

namespace TileRunner.Engine;

/// <summary>What a line cast met first. Converts to false when it met nothing.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public Collider2D? collider { get; }
    /// <summary>The transform of the collider's scene object.</summary>
    public Transform? transform => collider?.transform;
    /// <summary>Where the line met the collider (the start itself when the start lies inside it).</summary>
    public Vector2 point { get; }
    /// <summary>Outward normal of the face met; the reverse of the line's direction when the start lies inside.</summary>
    public Vector2 normal { get; }
    /// <summary>World units from the start to <see cref="point"/>.</summary>
    public float distance { get; }
    /// <summary>How far along the line the hit lies, 0 at the start and 1 at the end.</summary>
    public float fraction { get; }

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;

    public override string ToString() =>
        collider is null ? "no hit" : $"hit {collider} at {point} (distance {distance}, normal {normal})";
}
