using System.Collections.Immutable;
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Where a marker of the run (the death marker, the flag marker) is drawn: at its point, or, when that would cover
/// a tile of the path (an arrow the player must read on the next attempt), at the nearest spot beside the path that
/// covers none. The tiles are those of every level in the scene, the ones the runner has passed (hidden until the
/// level is rebuilt) among them.
/// </summary>
public static class MarkerSpot
{
    /// <summary>Share of a marker's drawn size that is picture rather than transparent margin.</summary>
    private const float Body = 0.8f;
    /// <summary>A tile's rounded, pale rim may be covered; its face may not.</summary>
    private const float TileRim = 0.1f;
    private const float Step = 0.25f;
    private const int Steps = 6;

    private static readonly ImmutableArray<Vector2> Around =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f),
    ];

    private static readonly int TileLayers = (1 << Layers.Ground) | (1 << Layers.Number) | (1 << Layers.Jump);

    /// <summary>The spot for a marker drawn size world units wide whose point is at; at itself when no spot near is clear.</summary>
    public static Vector3 ClearOfTiles(Vector3 at, float size)
    {
        var tiles = Tiles();
        if (tiles.Count == 0) return at;
        var half = size * Body / 2f;
        if (Clear(tiles, at.X, at.Y, half)) return at;
        // Nearest first, then in a fixed order of directions, so the same fall always puts it in the same place.
        for (var k = 1; k <= Steps; k++)
        {
            foreach (var direction in Around)
            {
                var o = direction * (k * Step);
                if (Clear(tiles, at.X + o.X, at.Y + o.Y, half)) return new Vector3(at.X + o.X, at.Y + o.Y, at.Z);
            }
        }
        return at;
    }

    private static bool Clear(List<(float x0, float y0, float x1, float y1)> tiles, float x, float y, float half)
    {
        foreach (var (x0, y0, x1, y1) in tiles)
            if (x + half > x0 && x - half < x1 && y + half > y0 && y - half < y1) return false;
        return true;
    }

    /// <summary>The faces of the path tiles, as world rectangles.</summary>
    private static List<(float, float, float, float)> Tiles()
    {
        var found = new List<(float, float, float, float)>();
        foreach (var level in GameObject.FindGameObjectsWithTag(GameManager.LevelTag))
        {
            foreach (var r in level.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                if ((TileLayers & (1 << r.gameObject.layer)) == 0) continue;
                var p = r.transform.position;
                var s = r.transform.lossyScale;
                var hx = MathF.Abs(r.Size.X * s.X) / 2f - TileRim;
                var hy = MathF.Abs(r.Size.Y * s.Y) / 2f - TileRim;
                if (hx <= 0f || hy <= 0f) continue;
                // Arrows turn by quarter turns: a square either way.
                var h = MathF.Max(hx, hy);
                found.Add((p.X - h, p.Y - h, p.X + h, p.Y + h));
            }
        }
        return found;
    }
}
