using System.Numerics;

namespace TileRunner.Game.Editor;

/// <summary>
/// A level being made: a grid of cells <see cref="TileGeometry.Cell"/> units a side in the level's own coordinates
/// (cell (I, J) spans x (I − ½)·Cell to (I + ½)·Cell and y J·Cell to (J + 1)·Cell), the theme its path starts in, and
/// the shipped level whose pace it runs at (its place in the game: the zones' speeds and the tap windows' minimum).
/// </summary>
public sealed class LevelDraft
{
    /// <summary>How far a cell may lie from the origin, in cells, and how many cells a draft may hold.</summary>
    public const int MaxI = 128, MinJ = -8, MaxJ = 1024, MaxCells = 5000;

    private readonly Dictionary<(int I, int J), DraftCell> _cells = new();

    public string Name = "";
    /// <summary>Theme index (<see cref="Zones.All"/>).</summary>
    public int Theme;
    /// <summary>The level number whose pace the level runs at, 1 to the map's last level.</summary>
    public int Pace = 1;
    /// <summary>Where the level stands in the world (a copy keeps its shipped level's place).</summary>
    public Vector2 Origin;
    /// <summary>
    /// The decorations a copy of a shipped level keeps where they stood; null for a level of one's own, which is
    /// decorated from its path each time it is built.
    /// </summary>
    public List<Decoration>? Decorations;

    public int Count => _cells.Count;
    public IEnumerable<KeyValuePair<(int I, int J), DraftCell>> Cells => _cells;

    public static bool InBounds(int i, int j) => i >= -MaxI && i <= MaxI && j >= MinJ && j <= MaxJ;

    public DraftCell this[int i, int j] => _cells.TryGetValue((i, j), out var c) ? c : default;

    public bool Has(int i, int j) => _cells.ContainsKey((i, j));

    /// <summary>Sets a cell; an empty cell is removed. False when out of bounds or the draft is full.</summary>
    public bool Set(int i, int j, DraftCell cell)
    {
        if (!InBounds(i, j)) return false;
        if (cell.IsEmpty) return _cells.Remove((i, j)) || true;
        if (!_cells.ContainsKey((i, j)) && _cells.Count >= MaxCells) return false;
        _cells[(i, j)] = cell;
        return true;
    }

    public void Clear() => _cells.Clear();

    /// <summary>A cell's middle in the level's own coordinates.</summary>
    public static Vector2 Centre(int i, int j) => new((float)(i * TileGeometry.Cell), (float)((j + 0.5) * TileGeometry.Cell));

    /// <summary>The cell under a point in the level's own coordinates.</summary>
    public static (int I, int J) CellAt(Vector2 p) =>
        ((int)Math.Floor(p.X / TileGeometry.Cell + 0.5), (int)Math.Floor(p.Y / TileGeometry.Cell));

    public (int I, int J)? Find(TileKind kind)
    {
        foreach (var (k, c) in _cells)
            if (c.Kind == kind) return k;
        return null;
    }

    public LevelDraft Copy()
    {
        var d = new LevelDraft { Name = Name, Theme = Theme, Pace = Pace, Origin = Origin, Decorations = Decorations is null ? null : [.. Decorations] };
        foreach (var (k, c) in _cells) d._cells[k] = c;
        return d;
    }

    /// <summary>The same cells, theme, pace and decorations (names aside; a jump's kept window is how it was built, not what was painted).</summary>
    public bool SameLevel(LevelDraft o)
    {
        if (o.Theme != Theme || o.Pace != Pace || o.Origin != Origin || o._cells.Count != _cells.Count) return false;
        if (o.Decorations is null != Decorations is null || Decorations is not null && !Decorations.SequenceEqual(o.Decorations!)) return false;
        foreach (var (k, c) in _cells)
            if (!o._cells.TryGetValue(k, out var oc) || oc with { Fit = null } != c with { Fit = null }) return false;
        return true;
    }
}
