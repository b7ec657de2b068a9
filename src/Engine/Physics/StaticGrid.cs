using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// Uniform grid over the static colliders: a hash from one long per cell (x in the high half, y in the low half)
/// to the colliders whose bounds touch that cell. A collider is listed in every cell its bounds cover, edges
/// included, so a query only ever has to look at the cells its own box or line touches.
/// </summary>
internal sealed class StaticGrid
{
    internal sealed class Cell
    {
        public Collider2D[] Items = new Collider2D[4];
        public int Count;

        public void Add(Collider2D c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = c;
        }

        /// <summary>Takes the collider out; true when it was the cell's last.</summary>
        public bool Remove(Collider2D c)
        {
            for (var i = 0; i < Count; i++)
            {
                if (!ReferenceEquals(Items[i], c)) continue;
                Items[i] = Items[--Count];
                Items[Count] = null!;
                return Count == 0;
            }
            return false;
        }
    }

    /// <summary>Far enough out for any playable world, near enough that cell coordinates never overflow.</summary>
    private const float Limit = 1 << 28;

    private readonly Dictionary<long, Cell> _cells = new();
    /// <summary>Emptied cells, kept for the next tiles laid anywhere: never more than the most cells in use at once.</summary>
    private readonly Stack<Cell> _spare = new();
    private float _size;
    private float _inv;

    public StaticGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => _size;
        set
        {
            _size = value;
            _inv = 1f / value;
        }
    }

    /// <summary>The cells ever used, as a box of cell coordinates (valid when <see cref="Any"/>).</summary>
    public int MinX, MinY, MaxX, MaxY;
    public bool Any;

    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -Limit, Limit) * _inv);

    public CellRange RangeOf(Vector2 min, Vector2 max) => new(CellOf(min.X), CellOf(min.Y), CellOf(max.X), CellOf(max.Y));

    public Cell? Get(int x, int y) => _cells.TryGetValue(Key(x, y), out var c) ? c : null;

    public void Insert(Collider2D c, CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
        for (var y = r.Y0; y <= r.Y1; y++)
        {
            var key = Key(x, y);
            if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
            cell.Add(c);
        }
        if (!Any)
        {
            (MinX, MinY, MaxX, MaxY, Any) = (r.X0, r.Y0, r.X1, r.Y1, true);
            return;
        }
        if (r.X0 < MinX) MinX = r.X0;
        if (r.Y0 < MinY) MinY = r.Y0;
        if (r.X1 > MaxX) MaxX = r.X1;
        if (r.Y1 > MaxY) MaxY = r.Y1;
    }

    /// <summary>
    /// Takes the collider out of its cells. An emptied cell leaves the grid and waits as a spare for the next tile
    /// laid anywhere: a run moves on through the world level by level, so the places it has left must not keep
    /// their cells.
    /// </summary>
    public void Remove(Collider2D c, CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
        for (var y = r.Y0; y <= r.Y1; y++)
        {
            var key = Key(x, y);
            if (_cells.TryGetValue(key, out var cell) && cell.Remove(c))
            {
                _cells.Remove(key);
                _spare.Push(cell);
            }
        }
    }

    public int CellCount => _cells.Count;

    public Dictionary<long, Cell>.ValueCollection AllCells => _cells.Values;

    public void Clear()
    {
        _cells.Clear();
        _spare.Clear();
        Any = false;
    }
}
