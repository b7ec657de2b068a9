using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// A collider's box in world space: centre, unit x axis, half extents, and its world-aligned bounds.
/// Boxes at right angles are flagged so overlap tests can stop at the bounds.
/// </summary>
internal struct OrientedBox
{
    public Vector2 Center;
    /// <summary>The box's local x axis in world space (unit length); the y axis is this turned by +90°.</summary>
    public Vector2 U;
    public float Hx, Hy;
    public Vector2 Min, Max;
    public float Z;
    public bool AxisAligned;
    public bool Finite;

    public readonly Vector2 V => new(-U.Y, U.X);

    public static OrientedBox Make(Vector2 center, float z, Vector2 axisX, float hx, float hy)
    {
        var len = axisX.Length();
        var u = len > 1e-12f ? axisX / len : Vector2.UnitX;
        // Turns that are right angles up to float noise snap to exact axes: their bounds are then the box itself.
        var aligned = false;
        if (MathF.Abs(u.X) < 1e-6f) { u = new Vector2(0f, u.Y < 0 ? -1f : 1f); aligned = true; }
        else if (MathF.Abs(u.Y) < 1e-6f) { u = new Vector2(u.X < 0 ? -1f : 1f, 0f); aligned = true; }
        var ax = MathF.Abs(u.X);
        var ay = MathF.Abs(u.Y);
        var ext = new Vector2(ax * hx + ay * hy, ay * hx + ax * hy);
        var box = new OrientedBox
        {
            Center = center, U = u, Hx = hx, Hy = hy, Z = z, AxisAligned = aligned,
            Min = center - ext, Max = center + ext,
        };
        box.Finite = float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(ext.X) && float.IsFinite(ext.Y);
        return box;
    }

    /// <summary>True when the point is inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p)
    {
        if (p.X < Min.X || p.X > Max.X || p.Y < Min.Y || p.Y > Max.Y) return false;
        if (AxisAligned) return true;
        var r = p - Center;
        return MathF.Abs(Vector2.Dot(r, U)) <= Hx && MathF.Abs(Vector2.Dot(r, V)) <= Hy;
    }

    /// <summary>Strict overlap: boxes that only touch along an edge or at a corner do not overlap.</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b)
    {
        if (a.Min.X >= b.Max.X || b.Min.X >= a.Max.X || a.Min.Y >= b.Max.Y || b.Min.Y >= a.Max.Y) return false;
        if (a.AxisAligned && b.AxisAligned) return true;
        var d = b.Center - a.Center;
        return !Separates(a.U, a, b, d) && !Separates(a.V, a, b, d) && !Separates(b.U, a, b, d) && !Separates(b.V, a, b, d);
    }

    private static bool Separates(Vector2 axis, in OrientedBox a, in OrientedBox b, Vector2 d)
    {
        var av = a.V;
        var bv = b.V;
        var ra = a.Hx * MathF.Abs(Vector2.Dot(a.U, axis)) + a.Hy * MathF.Abs(Vector2.Dot(av, axis));
        var rb = b.Hx * MathF.Abs(Vector2.Dot(b.U, axis)) + b.Hy * MathF.Abs(Vector2.Dot(bv, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb;
    }

    /// <summary>
    /// Where the segment start + t·delta (t in 0..1) first meets the box, edges included. A start inside the box
    /// meets it at t = 0 with the normal facing back along the segment.
    /// </summary>
    public readonly bool Segment(Vector2 start, Vector2 delta, out float t, out Vector2 normal)
    {
        var r = start - Center;
        var v = V;
        var p0 = Vector2.Dot(r, U);
        var p1 = Vector2.Dot(r, v);
        var d0 = Vector2.Dot(delta, U);
        var d1 = Vector2.Dot(delta, v);
        var tMin = 0f;
        var tMax = 1f;
        var axis = -1;
        var sign = 0f;
        if (!Slab(p0, d0, Hx, 0, ref tMin, ref tMax, ref axis, ref sign)
            || !Slab(p1, d1, Hy, 1, ref tMin, ref tMax, ref axis, ref sign))
        {
            t = 0f;
            normal = default;
            return false;
        }
        t = tMin;
        if (axis < 0)
        {
            var len = delta.Length();
            normal = len > 0f ? -delta / len : Vector2.Zero;
        }
        else normal = (axis == 0 ? U : v) * sign;
        return true;
    }

    private static bool Slab(float p, float d, float h, int index, ref float tMin, ref float tMax, ref int axis, ref float sign)
    {
        if (d == 0f) return p >= -h && p <= h;
        var t1 = (-h - p) / d;
        var t2 = (h - p) / d;
        var s = -1f; // entering through the -h face when moving the + way
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            s = 1f;
        }
        if (t1 > tMin)
        {
            tMin = t1;
            axis = index;
            sign = s;
        }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
