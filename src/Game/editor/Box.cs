namespace TileRunner.Game.Editor;

/// <summary>
/// A rectangle in level units. The content generator builds this same file, so a draft's floor is cut and joined
/// exactly as the shipped levels' are.
/// </summary>
public readonly record struct Box(double X0, double Y0, double X1, double Y1)
{
    public double W => X1 - X0;
    public double H => Y1 - Y0;
    public double CX => (X0 + X1) / 2;
    public double CY => (Y0 + Y1) / 2;

    public bool Overlaps(Box o, double eps = 1e-6) => X0 < o.X1 - eps && o.X0 < X1 - eps && Y0 < o.Y1 - eps && o.Y0 < Y1 - eps;

    /// <summary>This box less another: up to four pieces.</summary>
    public IEnumerable<Box> Minus(Box o)
    {
        if (!Overlaps(o)) { yield return this; yield break; }
        var ix0 = Math.Max(X0, o.X0);
        var ix1 = Math.Min(X1, o.X1);
        var iy0 = Math.Max(Y0, o.Y0);
        var iy1 = Math.Min(Y1, o.Y1);
        const double e = 1e-6;
        if (iy0 > Y0 + e) yield return new Box(X0, Y0, X1, iy0);
        if (iy1 < Y1 - e) yield return new Box(X0, iy1, X1, Y1);
        if (ix0 > X0 + e) yield return new Box(X0, iy0, ix0, iy1);
        if (ix1 < X1 - e) yield return new Box(ix1, iy0, X1, iy1);
    }

    /// <summary>Joins boxes that share a whole edge until none do (in the order the shipped levels are joined).</summary>
    public static List<Box> Merge(List<Box> boxes)
    {
        var list = new List<Box>(boxes);
        const double e = 1e-6;
        static bool Near(double a, double b) => Math.Abs(a - b) < e;
        for (var changed = true; changed;)
        {
            changed = false;
            for (var i = 0; i < list.Count && !changed; i++)
            for (var k = i + 1; k < list.Count && !changed; k++)
            {
                var a = list[i];
                var b = list[k];
                Box? m = null;
                if (Near(a.X0, b.X0) && Near(a.X1, b.X1) && (Near(a.Y1, b.Y0) || Near(b.Y1, a.Y0)))
                    m = new Box(a.X0, Math.Min(a.Y0, b.Y0), a.X1, Math.Max(a.Y1, b.Y1));
                else if (Near(a.Y0, b.Y0) && Near(a.Y1, b.Y1) && (Near(a.X1, b.X0) || Near(b.X1, a.X0)))
                    m = new Box(Math.Min(a.X0, b.X0), a.Y0, Math.Max(a.X1, b.X1), a.Y1);
                if (m is { } merged)
                {
                    list[i] = merged;
                    list.RemoveAt(k);
                    changed = true;
                }
            }
        }
        return list;
    }
}
