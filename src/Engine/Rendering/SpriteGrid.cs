using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// The scene's sprites by where they are: a uniform grid keyed by one long per cell (x high, y low), each sprite in
/// the cell of its pivot and moved when its transform changes, so drawing visits only the cells the camera sees
/// instead of every sprite of the scene. Sprites reaching farther than a cell from their pivot (backdrops) are kept
/// apart and visited every frame.
/// </summary>
internal sealed class SpriteGrid
{
    /// <summary>World units a cell spans: a few tiles, so a view covers tens of cells.</summary>
    public const float CellSize = 4f;
    private const float Limit = 1 << 28;

    private sealed class Cell
    {
        public SpriteRenderer[] Items = new SpriteRenderer[8];
        public int Count;
    }

    private readonly Dictionary<long, Cell> _cells = new();
    private readonly Stack<Cell> _spare = new();
    private readonly List<SpriteRenderer> _wide = new();
    private readonly List<SpriteRenderer> _moved = new();

    public int CellCount
    {
        get
        {
            Settle();
            return _cells.Count;
        }
    }

    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -Limit, Limit) / CellSize);

    public void Add(SpriteRenderer r)
    {
        if (r.GridSlot != SpriteRenderer.NotInGrid) return;
        Place(r);
    }

    public void Remove(SpriteRenderer r)
    {
        // Sorted first, so the list of moved sprites never holds on to one that left the scene.
        if (r.GridMoved) Settle();
        if (r.GridSlot == SpriteRenderer.NotInGrid) return;
        if (r.GridWide) RemoveAt(_wide, r);
        else if (_cells.TryGetValue(r.GridCell, out var cell)) RemoveAt(cell, r.GridCell, r);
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
            var wide = Reach(r) > CellSize;
            if (wide == r.GridWide && (wide || Key(CellOf(p.X), CellOf(p.Y)) == r.GridCell)) continue;
            Remove(r);
            Place(r);
        }
        _moved.Clear();
    }

    /// <summary>Calls <paramref name="visit"/> for every sprite that may show in the box (world units), wide ones included.</summary>
    public void Query<TVisitor>(Vector2 min, Vector2 max, ref TVisitor visit) where TVisitor : struct, IVisitor
    {
        Settle();
        for (var i = 0; i < _wide.Count; i++) visit.Visit(_wide[i]);
        // A cell's sprites reach at most a cell beyond it, and are drawn up to a physics step's motion from where they are.
        const float margin = CellSize * 1.5f;
        int x0 = CellOf(min.X - margin), y0 = CellOf(min.Y - margin), x1 = CellOf(max.X + margin), y1 = CellOf(max.Y + margin);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
        {
            foreach (var (key, cell) in _cells)
            {
                int cx = (int)(key >> 32), cy = (int)key;
                if (cx < x0 || cx > x1 || cy < y0 || cy > y1) continue;
                for (var i = 0; i < cell.Count; i++) visit.Visit(cell.Items[i]);
            }
            return;
        }
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        {
            if (!_cells.TryGetValue(Key(x, y), out var cell)) continue;
            for (var i = 0; i < cell.Count; i++) visit.Visit(cell.Items[i]);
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
        _spare.Clear();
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
        if (Reach(r) > CellSize)
        {
            r.GridWide = true;
            r.GridSlot = _wide.Count;
            _wide.Add(r);
            return;
        }
        var p = r.transform.position;
        var key = Key(CellOf(p.X), CellOf(p.Y));
        if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
        if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Count * 2);
        r.GridWide = false;
        r.GridCell = key;
        r.GridSlot = cell.Count;
        cell.Items[cell.Count++] = r;
    }

    private void RemoveAt(Cell cell, long key, SpriteRenderer r)
    {
        var i = r.GridSlot;
        var last = --cell.Count;
        if (i != last)
        {
            cell.Items[i] = cell.Items[last];
            cell.Items[i].GridSlot = i;
        }
        cell.Items[last] = null!;
        if (cell.Count > 0) return;
        // An emptied cell waits as a spare: the run moves on through the world and must not keep the cells it left.
        _cells.Remove(key);
        _spare.Push(cell);
    }

    private static void RemoveAt(List<SpriteRenderer> list, SpriteRenderer r)
    {
        var i = r.GridSlot;
        var last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].GridSlot = i;
        }
        list.RemoveAt(last);
    }
}
