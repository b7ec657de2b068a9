namespace TileRunner.Game.Editor;

/// <summary>
/// The editor's operations on a draft, each undoable: paint a tool on a cell, erase, strokes of many cells as one
/// step, a rectangle selected and moved, copied or deleted, the theme and pace changed. Every change bumps
/// <see cref="Version"/>, which the live check watches.
/// </summary>
public sealed class DraftEditor
{
    public LevelDraft Draft { get; private set; }
    public DraftHistory History { get; } = new();
    /// <summary>Raised by every change of the draft (and by undo and redo).</summary>
    public int Version { get; private set; }
    /// <summary>The zone theme the zone tool paints.</summary>
    public int ZoneTheme = 1;
    /// <summary>The selected rectangle of cells (inclusive), if any.</summary>
    public (int I0, int J0, int I1, int J1)? Selection { get; private set; }

    private DraftHistory.Step? _stroke;

    public DraftEditor(LevelDraft draft) => Draft = draft;

    /// <summary>A fresh level to edit: a start with a few tiles of ground above it.</summary>
    public static LevelDraft NewDraft()
    {
        var d = new LevelDraft { Theme = 0, Pace = 1 };
        d.Set(0, 0, new DraftCell(TileKind.Start));
        for (var j = 1; j <= 3; j++) d.Set(0, j, new DraftCell(TileKind.Ground));
        return d;
    }

    public void Replace(LevelDraft draft)
    {
        Draft = draft;
        History.Clear();
        Selection = null;
        _stroke = null;
        Version++;
    }

    // ---- strokes ----

    public void BeginStroke() => _stroke ??= new DraftHistory.Step();

    public void EndStroke()
    {
        if (_stroke is null) return;
        History.Push(_stroke);
        _stroke = null;
    }

    /// <summary>Paints a tool on one cell (within a stroke when one is open, else as a step of its own).</summary>
    public bool Paint(EditTool tool, int i, int j)
    {
        var old = Draft[i, j];
        var cell = Apply(tool, old);
        if (cell == old) return false;
        var own = _stroke is null;
        BeginStroke();
        // One start and one goal: painting another moves it.
        if (tool is EditTool.Start or EditTool.Goal)
        {
            var kind = tool == EditTool.Start ? TileKind.Start : TileKind.Goal;
            foreach (var (k, c) in Draft.Cells.Where(c => c.Value.Kind == kind && c.Key != (i, j)).ToList())
                Change(k.I, k.J, c with { Kind = TileKind.Ground });
        }
        var ok = Change(i, j, cell);
        if (own) EndStroke();
        return ok;
    }

    private DraftCell Apply(EditTool tool, DraftCell c) => tool switch
    {
        EditTool.Ground => c with { Kind = TileKind.Ground, Fit = null },
        EditTool.ArrowUp => c with { Kind = TileKind.ArrowUp, Fit = null, Hard = false },
        EditTool.ArrowLeft => c with { Kind = TileKind.ArrowLeft, Fit = null, Hard = false },
        EditTool.ArrowRight => c with { Kind = TileKind.ArrowRight, Fit = null, Hard = false },
        EditTool.Jump => c with { Kind = TileKind.Jump, Fit = null, Hard = false },
        EditTool.Zone => c with { Kind = TileKind.Zone, Zone = (byte)Math.Clamp(ZoneTheme, 0, Zones.All.Length - 1), Fit = null },
        EditTool.Start => c with { Kind = TileKind.Start, Fit = null },
        EditTool.Goal => c with { Kind = TileKind.Goal, Fit = null },
        // A diamond may hang over a gap; a crate stands on ground.
        EditTool.Diamond => c with { Diamond = !c.Diamond || c.DiamondOffset != default, DiamondOffset = default },
        EditTool.Hard => c.Kind is TileKind.Ground ? c with { Hard = !c.Hard } : c,
        EditTool.Erase => default,
        _ => c,
    };

    private bool Change(int i, int j, DraftCell cell)
    {
        var before = Draft[i, j];
        if (!Draft.Set(i, j, cell)) return false;
        var after = Draft[i, j];
        if (_stroke!.Cells.TryGetValue((i, j), out var was)) _stroke.Cells[(i, j)] = (was.Before, after);
        else _stroke.Cells[(i, j)] = (before, after);
        Version++;
        return true;
    }

    // ---- selection ----

    public void Select(int i0, int j0, int i1, int j1) =>
        Selection = (Math.Min(i0, i1), Math.Min(j0, j1), Math.Max(i0, i1), Math.Max(j0, j1));

    public void ClearSelection() => Selection = null;

    private List<((int I, int J) At, DraftCell Cell)> Selected()
    {
        if (Selection is not { } s) return new();
        return Draft.Cells.Where(c => c.Key.I >= s.I0 && c.Key.I <= s.I1 && c.Key.J >= s.J0 && c.Key.J <= s.J1)
            .Select(c => (c.Key, c.Value)).ToList();
    }

    /// <summary>Moves (or, with copy, duplicates) the selection by whole cells; the selection goes with it.</summary>
    public bool MoveSelection(int di, int dj, bool copy)
    {
        if (Selection is not { } s || (di == 0 && dj == 0)) return false;
        if (!LevelDraft.InBounds(s.I0 + di, s.J0 + dj) || !LevelDraft.InBounds(s.I1 + di, s.J1 + dj)) return false;
        var cells = Selected();
        BeginStroke();
        if (!copy)
            foreach (var (at, _) in cells) Change(at.I, at.J, default);
        foreach (var (at, cell) in cells) Change(at.I + di, at.J + dj, cell with { Fit = null });
        EndStroke();
        Selection = (s.I0 + di, s.J0 + dj, s.I1 + di, s.J1 + dj);
        return true;
    }

    public bool DeleteSelection()
    {
        var cells = Selected();
        if (cells.Count == 0) return false;
        BeginStroke();
        foreach (var (at, _) in cells) Change(at.I, at.J, default);
        EndStroke();
        return true;
    }

    // ---- theme and pace ----

    public void SetSettings(int theme, int pace)
    {
        theme = Math.Clamp(theme, 0, Zones.All.Length - 1);
        pace = Math.Clamp(pace, 1, LevelMap.LevelCount);
        if (theme == Draft.Theme && pace == Draft.Pace) return;
        EndStroke();
        History.Push(new DraftHistory.Step { SettingsBefore = (Draft.Theme, Draft.Pace), Settings = (theme, pace) });
        Draft.Theme = theme;
        Draft.Pace = pace;
        Version++;
    }

    // ---- undo, redo ----

    public bool Undo()
    {
        EndStroke();
        if (History.TakeUndo() is not { } step) return false;
        foreach (var (at, (before, _)) in step.Cells) Draft.Set(at.I, at.J, before);
        if (step.Settings is not null) (Draft.Theme, Draft.Pace) = step.SettingsBefore;
        Version++;
        return true;
    }

    public bool Redo()
    {
        EndStroke();
        if (History.TakeRedo() is not { } step) return false;
        foreach (var (at, (_, after)) in step.Cells) Draft.Set(at.I, at.J, after);
        if (step.Settings is { } s) (Draft.Theme, Draft.Pace) = s;
        Version++;
        return true;
    }
}
