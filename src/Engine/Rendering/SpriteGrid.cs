using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// The scene's sprites by where they are: a uniform grid keyed by one long per cell (x high, y low), each sprite in
/// the cell of its pivot (a chain through the cell's sprites) and moved when its transform changes, so drawing visits only the cells the camera sees
/// instead of every sprite of the scene. Sprites reaching farther than a cell from their pivot (backdrops) and roaming
/// ones (effects, which move every frame and would only churn the table) are kept apart and visited every frame.
/// </summary>
internal sealed class SpriteGrid
{
    private readonly Scene _scene;
    // Until something draws the scene (the first query), no sprite is placed and none listens to its transform: a game
    // played without a window never pays for the grid, and the first query places every sprite where it is then.
    private bool _live;

    public SpriteGrid(Scene scene) => _scene = scene;

    /// <summary>World units a cell spans: a few tiles, so a view covers tens of cells.</summary>
    public const float CellSize = 4f;
    private const float Limit = 1 << 28;

    // Each cell is a chain through its sprites (their GridNext/GridPrev links), so a sprite moving from cell to cell,
    // as the runner does every few seconds, only relinks: no cell array ever has to grow in a steady frame. Emptied
    // cells leave the table, whose freed entries the next cells reuse.
    private readonly Dictionary<long, SpriteRenderer> _cells = new();
    private readonly List<SpriteRenderer> _wide = new();
    // Sized once: when it is full the moved sprites are sorted then, so it never grows in a frame.
    private const int MovedRoom = 1024;
    private readonly List<SpriteRenderer> _moved = new(MovedRoom);

    public int CellCount
    {
        get
        {
            GoLive();
            Settle();
            return _cells.Count;
        }
    }

    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -Limit, Limit) / CellSize);

    public void Add(SpriteRenderer r)
    {
        if (!_live || r.GridSlot != SpriteRenderer.NotInGrid) return;
        r.Listen(true);
        Place(r);
    }

    /// <summary>The first query: every sprite of the scene placed, and told to say when it moves from now on.</summary>
    private void GoLive()
    {
        if (_live) return;
        _live = true;
        var sprites = _scene.Registry<SpriteRenderer>();
        for (var i = 0; i < sprites.Count; i++)
            if (sprites[i] is { } r) Add(r);
    }

    public void Remove(SpriteRenderer r)
    {
        // Sorted first, so the list of moved sprites never holds on to one that left the scene.
        if (r.GridMoved) Settle();
        if (r.GridSlot == SpriteRenderer.NotInGrid) return;
        if (r.GridWide) RemoveWide(r);
        else Unlink(r);
        r.GridSlot = SpriteRenderer.NotInGrid;
    }

    /// <summary>
    /// The sprite moved (or its size may have changed): noted, and put into the cell of its new place when the grid is
    /// next asked. A spinning or drifting sprite moves every step, and its place is only wanted when a frame is drawn
    /// (never, in a run played without a window).
    /// </summary>
    public void Moved(SpriteRenderer r)
    {
        if (r.GridSlot == SpriteRenderer.NotInGrid || r.GridMoved) return;
        if (_moved.Count == MovedRoom) Settle();
        r.GridMoved = true;
        _moved.Add(r);
    }

    /// <summary>The moved sprites into the cells of their places now.</summary>
    private void Settle()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var r = _moved[i];
            if (!r.GridMoved) continue;
            r.GridMoved = false;
            if (r.GridSlot == SpriteRenderer.NotInGrid) continue;
            var p = r.transform.position;
            var wide = r.roaming || Reach(r) > CellSize;
            if (wide == r.GridWide && (wide || Key(CellOf(p.X), CellOf(p.Y)) == r.GridCell)) continue;
            Remove(r);
            Place(r);
        }
        _moved.Clear();
    }

    /// <summary>Calls <paramref name="visit"/> for every sprite that may show in the box (world units), wide ones included.</summary>
    public void Query<TVisitor>(Vector2 min, Vector2 max, ref TVisitor visit) where TVisitor : struct, IVisitor
    {
        GoLive();
        Settle();
        for (var i = 0; i < _wide.Count; i++) visit.Visit(_wide[i]);
        // A cell's sprites reach at most a cell beyond it, and are drawn up to a physics step's motion from where they are.
        const float margin = CellSize * 1.5f;
        int x0 = CellOf(min.X - margin), y0 = CellOf(min.Y - margin), x1 = CellOf(max.X + margin), y1 = CellOf(max.Y + margin);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
        {
            foreach (var (key, head) in _cells)
            {
                int cx = (int)(key >> 32), cy = (int)key;
                if (cx < x0 || cx > x1 || cy < y0 || cy > y1) continue;
                for (var r = head; r != null; r = r.GridNext) visit.Visit(r);
            }
            return;
        }
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        {
            if (!_cells.TryGetValue(Key(x, y), out var head)) continue;
            for (var r = head; r != null; r = r.GridNext) visit.Visit(r);
        }
    }

    public interface IVisitor
    {
        void Visit(SpriteRenderer r);
    }

    public void Clear()
    {
        foreach (var r in _moved) r.GridMoved = false;
        _moved.Clear();
        _cells.Clear();
        _wide.Clear();
    }

    /// <summary>Farthest a sprite's corner lies from its pivot, at any rotation, in world units.</summary>
    public static float Reach(SpriteRenderer r)
    {
        var s = r.transform.lossyScale;
        var size = r.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var pivot = r.sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var ex = MathF.Max(MathF.Abs(pivot.X), MathF.Abs(1 - pivot.X)) * MathF.Abs(size.X);
        var ey = MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(1 - pivot.Y)) * MathF.Abs(size.Y);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private void Place(SpriteRenderer r)
    {
        if (r.roaming || Reach(r) > CellSize)
        {
            r.GridWide = true;
            r.GridSlot = _wide.Count;
            _wide.Add(r);
            return;
        }
        var p = r.transform.position;
        var key = Key(CellOf(p.X), CellOf(p.Y));
        r.GridWide = false;
        r.GridCell = key;
        r.GridSlot = 0;
        r.GridPrev = null;
        r.GridNext = _cells.TryGetValue(key, out var head) ? head : null;
        if (head != null) head.GridPrev = r;
        _cells[key] = r;
    }

    private void Unlink(SpriteRenderer r)
    {
        if (r.GridNext != null) r.GridNext.GridPrev = r.GridPrev;
        if (r.GridPrev != null) r.GridPrev.GridNext = r.GridNext;
        else if (r.GridNext != null) _cells[r.GridCell] = r.GridNext;
        // The last sprite of a cell gone: the cell leaves, so the run moving on through the world keeps no cells behind.
        else _cells.Remove(r.GridCell);
        r.GridNext = r.GridPrev = null;
    }

    private void RemoveWide(SpriteRenderer r)
    {
        var i = r.GridSlot;
        var last = _wide.Count - 1;
        if (i != last)
        {
            _wide[i] = _wide[last];
            _wide[i].GridSlot = i;
        }
        _wide.RemoveAt(last);
    }
}
