/*
 * Turns each frame's input into edits of the session's draft and shows what came of them. OnStart
 * takes up what the session left to show and starts a check; OnUpdate then reads keys and pointer
 * unless a panel is up, advances the live check, serves a waiting play from a tile, and places the
 * camera before it redraws. The draft, view, tool, selection and check live in EditorSession and
 * outlast the scene, while the fields here track the press, the panels and what was last drawn.
 * The editor's Version ties these together: the traced path, the drawing, the check's answer and a
 * waiting press each count for one version. Labels are not refreshed every frame, so a handler
 * that changes what they show calls RefreshLabels itself.
 */
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game.Editor;

/// <summary>
/// The editor's behaviour: presses on the grid paint the chosen tool (a drag paints a stroke, undone as one step),
/// the select tool drags a rectangle that the arrow keys move (Shift leaves a copy behind) and Delete clears, the
/// pan tool, the arrow keys and the wheel or +/- move and zoom the view; Z and Y undo and redo. The buttons pick
/// the tool, the theme and the pace, play the level from its start or from the selected tile in the real game
/// scene, save it under a plain name, open "My levels" or a copy of a game level, and share it. The live check
/// runs after every edit and its findings are drawn on the grid and summed up in the summary line.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    /// <summary>
    /// Set from outside this class. While it is null OnUpdate and RefreshLabels do nothing, but the
    /// camera and cell conversions need it in place.
    /// </summary>
    public EditorScene.Parts? parts;

    /// <summary>
    /// Looked up at each use, so no session is held here past a Reset; the first use creates one.
    /// </summary>
    private EditorSession S => EditorSession.Current;
    private DraftEditor E => S.Editor;
    /// <summary>
    /// The cell the pointer was on in the last frame of a press that began on the grid; null when
    /// there is no such press.
    /// </summary>
    private (int I, int J)? _lastCell;
    private (int I, int J)? _hover;
    /// <summary>
    /// The fixed corner of the rectangle being dragged; null when no selection drag is under way.
    /// </summary>
    private (int I, int J)? _selectFrom;
    private bool _panning, _stroking;
    /// <summary>
    /// Cells already visited by the stroke in progress, emptied when the next stroke begins.
    /// </summary>
    private readonly HashSet<(int, int)> _strokeCells = new();
    /// <summary>
    /// Redraw uses -1 as the report version when there is no report, so -2 differs from it and the
    /// first Redraw goes through.
    /// </summary>
    private int _drawnVersion = -1, _drawnReportVersion = -2;
    private Vector2 _drawnCentre;
    private float _drawnSize;
    private (int, int, int, int)? _drawnSelection;
    private (int, int)? _drawnHover;
    private string _typed = "";
    /// <summary>
    /// The page counts from 0, the shipped level's number from 1.
    /// </summary>
    private int _page, _shipped = 1;
    private List<MyLevel> _listed = new();
    private DraftPath? _path;
    private int _pathVersion = -1;

    /// <summary>The path as the draft stands now (traced again after each edit).</summary>
    public DraftPath Path
    {
        get
        {
            // Traced on demand and kept until Version moves, so several readers in one frame share
            // one trace. An edit that left Version alone would leave an old path here.
            if (_path is null || _pathVersion != E.Version)
            {
                _path = DraftPath.Trace(E.Draft);
                _pathVersion = E.Version;
            }
            return _path;
        }
    }

    protected override void OnStart()
    {
        // The notice and the panel request are used once and cleared; otherwise the next opening
        // of the scene would show them again.
        if (S.Notice is { } line)
        {
            Notice.Show(line);
            S.Notice = null;
        }
        switch (S.OpenWith)
        {
            case EditorPanel.MyLevels: OpenMyLevels(); break;
            case EditorPanel.Save: OpenSave(); break;
        }
        S.OpenWith = EditorPanel.None;
        S.Check.StartNow(E);
        RefreshLabels();
    }

    protected override void OnUpdate()
    {
        if (parts is null) return;
        // With either panel up, no key or pointer press reaches the grid, while the check and the
        // drawing below go on. The save panel takes the typing instead.
        var dialog = parts.SavePanel.activeSelf || parts.OpenPanel.activeSelf;
        if (parts.SavePanel.activeSelf) TypeName();
        else if (!dialog)
        {
            if (Input.back)
            {
                Input.Consume(Key.Escape);
                BackToMenu();
                // The menu scene has been asked for, so the rest of this frame's work is skipped.
                return;
            }
            Keys();
            Pointer();
        }
        // Unscaled time keeps the check's pace independent of the game's time scale.
        S.Check.Tick(E, Time.unscaledDeltaTime);
        if (S.Check.Poll()) RefreshLabels();
        // True means the waiting press was dealt with, by starting the play or by saying why not,
        // and the frame ends here.
        if (_fromTile is not null && FromTileReady()) return;
        // The camera goes first because Redraw reads the visible extent from it.
        PlaceCamera();
        Redraw();
    }

    // ---- input ----

    private void Keys()
    {
        var shift = Input.GetKey(Key.Shift);
        if (Input.GetKeyDown(Key.Z)) Undo();
        if (Input.GetKeyDown(Key.Y)) Redo();
        // Backspace can serve here as well as in the name field, since Keys is not called while
        // the save panel is up.
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        // Opposite arrows pressed in the same frame cancel out to no move.
        var (dx, dy) = (0, 0);
        if (Input.GetKeyDown(Key.Left)) dx--;
        if (Input.GetKeyDown(Key.Right)) dx++;
        if (Input.GetKeyDown(Key.Up)) dy++;
        if (Input.GetKeyDown(Key.Down)) dy--;
        if (dx != 0 || dy != 0)
        {
            // The arrows move the selection only while the select tool is chosen; otherwise they
            // shift the view by two cells a press.
            if (E.Selection is not null && S.Tool == EditTool.Select)
            {
                if (!E.MoveSelection(dx, dy, copy: shift)) Notice.Show("The selection would leave the grid");
                RefreshLabels();
            }
            else S.ViewCentre += new Vector2(dx, dy) * (float)TileGeometry.Cell * 2f;
        }
        if (Input.GetKeyDown(Key.Plus)) Zoom(-1f);
        if (Input.GetKeyDown(Key.Minus)) Zoom(1f);
        // Scrolling with a positive delta shrinks the height shown, which zooms in, hence the
        // minus sign.
        if (Input.scrollDelta != 0f) Zoom(-Input.scrollDelta);
    }

    /// <summary>
    /// Each step scales the half-height by 1.15, and negative steps zoom in: from 6, one step in
    /// gives about 5.22 and one step out 6.9. The result is held between 2.5 and 30 units.
    /// </summary>
    private void Zoom(float steps) => S.ViewSize = Math.Clamp(S.ViewSize * MathF.Pow(1.15f, steps), 2.5f, 30f);

    /// <summary>The cell under a screen point, in the draft's own cells.</summary>
    public (int I, int J) CellAtScreen(Vector2 screen)
    {
        var cam = parts!.Camera;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        // The camera works in world units and cells in the level's own, so the draft's origin
        // comes off here; ScreenOf adds it back.
        return LevelDraft.CellAt(new Vector2(w.X, w.Y) - E.Draft.Origin);
    }

    /// <summary>Where a cell is on the screen (tests press cells through this).</summary>
    public Vector2 ScreenOf(int i, int j)
    {
        var p = E.Draft.Origin + LevelDraft.Centre(i, j);
        var s = parts!.Camera.WorldToScreenPoint(new Vector3(p, 0f));
        return new Vector2(s.X, s.Y);
    }

    private void Pointer()
    {
        var at = Input.pointerPosition;
        // The UI is asked first: a press on a button must not paint the cell behind it.
        var overUi = gameObject.Scene is { } scene && EventSystem.For(scene).Raycast(at) is not null;
        var cell = CellAtScreen(at);
        _hover = overUi ? null : cell;

        // A press that begins over the UI leaves _lastCell null, so dragging it onto the grid does
        // nothing. A press that began on the grid goes on even when it passes over the UI.
        if (Input.pointerDown && !overUi)
        {
            _lastCell = cell;
            switch (S.Tool)
            {
                case EditTool.Pan:
                    _panning = true;
                    break;
                case EditTool.Select:
                    _selectFrom = cell;
                    // The press alone already selects its one cell; dragging stretches the
                    // rectangle from there.
                    E.Select(cell.I, cell.J, cell.I, cell.J);
                    break;
                default:
                    _stroking = true;
                    _strokeCells.Clear();
                    // Paired with EndStroke on release, which is what makes the whole drag one
                    // step of undo.
                    E.BeginStroke();
                    PaintAt(cell);
                    break;
            }
        }
        else if (Input.pointerHeld && _lastCell is { } last)
        {
            if (_panning)
            {
                // Both points go through the camera as it stands now, so their difference is this
                // frame's drag in world units. The centre moves the opposite way, and the grid
                // follows the pointer.
                var cam = parts!.Camera;
                var a = cam.ScreenToWorldPoint(new Vector3(at - Input.pointerDelta, 0f));
                var b = cam.ScreenToWorldPoint(new Vector3(at, 0f));
                S.ViewCentre -= new Vector2(b.X - a.X, b.Y - a.Y);
            }
            else if (_selectFrom is { } from) E.Select(from.I, from.J, cell.I, cell.J);
            else if (_stroking && cell != last)
            {
                // Every cell on the way, so a quick drag leaves no holes.
                var steps = Math.Max(Math.Abs(cell.I - last.I), Math.Abs(cell.J - last.J));
                // Steps is at least 1 here, as the cells differ, and k starts at 1 because the
                // last cell is already painted. From (2, 5) to (6, 7) there are 4 steps, and
                // integer division gives (3, 5), (4, 6), (5, 6), (6, 7).
                for (var k = 1; k <= steps; k++)
                    PaintAt((last.I + (cell.I - last.I) * k / steps, last.J + (cell.J - last.J) * k / steps));
            }
            _lastCell = cell;
        }
        // The second test ends a press whose release was not seen here, as when a panel was up at
        // the time. A press and release in one frame passes through both blocks, so its stroke is
        // still closed.
        if (Input.pointerUp || !Input.pointerHeld && _lastCell is not null)
        {
            if (_stroking) E.EndStroke();
            _stroking = _panning = false;
            _selectFrom = null;
            _lastCell = null;
            RefreshLabels();
        }
    }

    private void PaintAt((int I, int J) cell)
    {
        // A cell crossed again in the same drag is painted once.
        if (!_strokeCells.Add(cell)) return;
        if (!LevelDraft.InBounds(cell.I, cell.J)) return;
        // Paint may return false for other reasons, so the notice also needs the draft to be at
        // its limit. Cells out of bounds were turned away above and don't bring it up.
        if (!E.Paint(S.Tool, cell.I, cell.J) && E.Draft.Count >= LevelDraft.MaxCells)
            Notice.Show($"A level holds at most {LevelDraft.MaxCells} cells");
    }

    // ---- the view ----

    private void PlaceCamera()
    {
        var cam = parts!.Camera;
        cam.orthographicSize = S.ViewSize;
        // The view's centre is in the level's own units; the origin puts it in the world.
        var o = E.Draft.Origin + S.ViewCentre;
        cam.transform.position = new Vector3(o, -10f);
        var theme = ChangeColorCamera.Themes.Load();
        // A theme past the last colour takes the last one, and with no colours loaded the
        // background stays as it is.
        if (theme is { Colors.Length: > 0 }) cam.backgroundColor = Darker(theme.Colors[Math.Min(E.Draft.Theme, theme.Colors.Length - 1)]);
    }

    private static Color Darker(Color c) => new(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, 1f);

    private void Redraw()
    {
        var report = S.Check.Latest;
        var reportVersion = report is null ? -1 : S.Check.LatestVersion;
        // Refresh lays out every sprite, so it is skipped while these six values are unchanged.
        // Anything new that the drawing depends on needs comparing and storing here too.
        if (_drawnVersion == E.Version && _drawnReportVersion == reportVersion && _drawnCentre == S.ViewCentre && _drawnSize == S.ViewSize
            && _drawnSelection == E.Selection && _drawnHover == _hover) return;
        _drawnVersion = E.Version;
        _drawnReportVersion = reportVersion;
        _drawnCentre = S.ViewCentre;
        _drawnSize = S.ViewSize;
        _drawnSelection = E.Selection;
        _drawnHover = _hover;
        var half = parts!.Camera.HalfExtents;
        // The view draws findings paler when they belong to an earlier version of the draft, so an
        // old report stays visible while the next one is worked out.
        parts.View.Refresh(E.Draft, Path, report, reportVersion == E.Version, S.ViewCentre, half, E.Selection, _hover);
    }

    /// <summary>The title, the pickers, the tool plates, the buttons' states and the summary line.</summary>
    public void RefreshLabels()
    {
        if (parts is null) return;
        var d = E.Draft;
        parts.Title.text = S.SavedName.Length > 0 ? S.SavedName : "New level";
        parts.ThemeLabel.text = Zones.All[d.Theme].Tag;
        parts.PaceLabel.text = "Pace " + d.Pace.ToString(CultureInfo.InvariantCulture);
        foreach (var (tool, plate) in parts.ToolPlates)
            plate.color = tool == S.Tool ? new Color(1f, 0.85f, 0.3f, 1f) : Color.white;
        if (parts.Tools[EditTool.Zone].transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } zoneIcon)
            zoneIcon.sprite = Resources.LoadSprite(Zones.All[E.ZoneTheme].ZoneSprite);
        parts.Undo.GetComponent<Button>()!.interactable = E.History.UndoCount > 0;
        parts.Redo.GetComponent<Button>()!.interactable = E.History.RedoCount > 0;
        parts.Copy.GetComponent<Button>()!.interactable = E.Selection is not null;
        parts.Delete.GetComponent<Button>()!.interactable = E.Selection is not null;
        parts.PlayHere.GetComponent<Button>()!.interactable = E.Selection is not null;
        // A report counts as current only when it was made for this very version and no check is
        // running; SHARE stays disabled without one that can be finished.
        var current = S.Check.LatestVersion == E.Version && !S.Check.Busy ? S.Check.Latest : null;
        parts.Share.GetComponent<Button>()!.interactable = current is { Finishable: true };
        parts.Summary.text = SummaryLine();
        parts.Players.text = PlayersLine();
    }

    /// <summary>The summary line: the path's first problem while it has one, the live check's figures once in.</summary>
    public string SummaryLine()
    {
        // The order sets what is told first: a broken path, then a check that failed, then one
        // still under way, and the figures last.
        var path = Path;
        if (!path.ReachesGoal) return path.Problems.FirstOrDefault() ?? "";
        if (S.Check.Failure is { } failure) return failure;
        if (S.Check.LatestVersion != E.Version || S.Check.Busy || S.Check.Latest is null) return "Checking the level…";
        return S.Check.Latest.Summary;
    }

    /// <summary>The noisy player's line under it, once the check of the draft as it stands has its first answer.</summary>
    public string PlayersLine()
    {
        // The same conditions as in SummaryLine, but blank where that line has something to say,
        // so the two don't repeat each other.
        if (!Path.ReachesGoal || S.Check.Failure is not null || S.Check.LatestVersion != E.Version || S.Check.Busy) return "";
        return S.Check.Latest?.PlayersLine ?? "";
    }

    // ---- buttons ----

    public void ChooseTool(int tool)
    {
        var t = (EditTool)tool;
        // Choosing the zone tool while it is already in hand moves on to the next zone theme, back
        // to the first after the last. This must be tested before S.Tool is overwritten.
        if (t == EditTool.Zone && S.Tool == EditTool.Zone) E.ZoneTheme = (E.ZoneTheme + 1) % Zones.All.Length;
        S.Tool = t;
        if (t != EditTool.Select) E.ClearSelection();
        RefreshLabels();
    }

    public void Undo()
    {
        if (!E.Undo()) Notice.Show("Nothing to undo");
        RefreshLabels();
    }

    public void Redo()
    {
        if (!E.Redo()) Notice.Show("Nothing to redo");
        RefreshLabels();
    }

    /// <summary>
    /// Theme and pace both wrap round at either end: themes run from 0 to the last index, paces
    /// from 1 to LevelCount. Each button passes the other value on unchanged.
    /// </summary>
    public void ThemeBack() => Settings(E.Draft.Theme - 1 < 0 ? Zones.All.Length - 1 : E.Draft.Theme - 1, E.Draft.Pace);
    public void ThemeOn() => Settings((E.Draft.Theme + 1) % Zones.All.Length, E.Draft.Pace);
    public void PaceBack() => Settings(E.Draft.Theme, E.Draft.Pace <= 1 ? LevelMap.LevelCount : E.Draft.Pace - 1);
    public void PaceOn() => Settings(E.Draft.Theme, E.Draft.Pace >= LevelMap.LevelCount ? 1 : E.Draft.Pace + 1);

    private void Settings(int theme, int pace)
    {
        E.SetSettings(theme, pace);
        RefreshLabels();
    }

    public void CopySelection()
    {
        // The copy lands one cell to the right, the same call as Shift with the right arrow key.
        if (!E.MoveSelection(1, 0, copy: true)) Notice.Show("Select a rectangle first (the select tool)");
        RefreshLabels();
    }

    public void DeleteSelection()
    {
        // A false answer with a selection in place passes silently; the hint is for when nothing
        // is selected.
        if (!E.DeleteSelection() && E.Selection is null) Notice.Show("Select a rectangle first (the select tool)");
        RefreshLabels();
    }

    public void BackToMenu() => GameRuntime.Current.LoadScene(MenuScene.Name);

    public void PlayFromStart()
    {
        // Judged by the path of a fresh build, so the play need not wait for the live check.
        var built = DraftBuilder.Build(E.Draft);
        if (!built.Path.ReachesGoal)
        {
            Notice.Show("Not playable yet: " + (built.Path.Problems.FirstOrDefault() ?? "the path reaches no goal"));
            return;
        }
        EditorPlay.Start(built, S.SavedName, fromList: false);
    }

    /// <summary>
    /// Plays from the selected tile (the first of a selection): the run is taken there along the automatic player's run
    /// from the start, which the live check of the level as it stands has; until that check is in, the press waits for it.
    /// </summary>
    public void PlayFromTile()
    {
        if (E.Selection is not { } s)
        {
            Notice.Show("Select the tile to play from (the select tool)");
            return;
        }
        var path = Path;
        if (!path.ReachesGoal)
        {
            Notice.Show("Not playable yet: " + (path.Problems.FirstOrDefault() ?? "the path reaches no goal"));
            return;
        }
        // The version is noted with the tile so that a later edit drops the press, and the tile is
        // the selection's first corner.
        _fromTile = (s.I0, s.J0, E.Version);
        // Tried at once, in case the check is already in; if not, OnUpdate tries again each frame.
        if (!FromTileReady()) Notice.Show("Checking the level first…");
    }

    /// <summary>A press of FROM TILE waiting for the check of the level it was made on.</summary>
    private (int I, int J, int Version)? _fromTile;

    /// <summary>
    /// Returns true once the press has been dealt with, whether the play started or a notice said
    /// why not. False means there is no press, an edit has just dropped it, or the check is still
    /// awaited.
    /// </summary>
    private bool FromTileReady()
    {
        if (_fromTile is not { } t) return false;
        if (t.Version != E.Version)
        {
            _fromTile = null;
            return false;
        }
        if (S.Check.LatestVersion != E.Version || S.Check.Busy) return false;
        // Cleared before any outcome, so one press is answered once.
        _fromTile = null;
        if (S.Check.Failure is { } failure || S.Check.Latest is not { } report)
        {
            Notice.Show("Can't play from a tile: " + (S.Check.Failure ?? "the level has not been checked"));
            return true;
        }
        // The start is found along the run in the report, which is why the report must match the
        // draft's version; a null start comes with its reason.
        var start = TileStart.Resolve(Path, report, E.Draft.Origin, t.I, t.J, out var why);
        if (start is null)
        {
            Notice.Show(why);
            return true;
        }
        EditorPlay.Start(DraftBuilder.Build(E.Draft), S.SavedName, fromList: false, start);
        return true;
    }

    public void OpenSave()
    {
        if (parts is null) return;
        _typed = S.SavedName;
        parts.SavePanel.SetActive(true);
        ShowTyped(null);
    }

    public void CloseSave() => parts?.SavePanel.SetActive(false);

    private void TypeName()
    {
        // Characters that don't pass, or that go beyond the longest name, are dropped without a
        // message.
        foreach (var ch in Input.typed)
            if ((char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == ' ') && _typed.Length < LevelName.MaxLength) _typed += ch;
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        if (Input.GetKeyDown(Key.Enter))
        {
            Input.ConsumeTap();
            ConfirmSave();
            // Returning here keeps a problem ConfirmSave has just shown; the refresh below would
            // replace it with the plain hint if letters came in the same frame.
            return;
        }
        // Redrawn only on typing, so a problem stays up until the name is changed.
        if (Input.typed.Length > 0 || Input.GetKeyDown(Key.Backspace)) ShowTyped(null);
    }

    private void ShowTyped(string? problem)
    {
        if (parts is null) return;
        parts.NameField.text = _typed + "|";
        parts.SaveHint.text = problem ?? "Letters, digits, dashes and spaces";
        parts.SaveHint.color = problem is null ? new Color(ScreenUi.Ink.r, ScreenUi.Ink.g, ScreenUi.Ink.b, 0.65f) : new Color(0.8f, 0.1f, 0.1f, 1f);
    }

    /// <summary>The name typed so far (the save panel's field).</summary>
    public string Typed
    {
        get => _typed;
        // Replaces the name whole, without the filter and length limit that TypeName applies to
        // keys.
        set
        {
            _typed = value;
            ShowTyped(null);
        }
    }

    public void ConfirmSave()
    {
        var name = _typed.Trim();
        // Save answers null when it worked. On a problem the panel stays open with the text as
        // typed, and the session's saved name is left alone.
        if (MyLevels.Save(E.Draft, name) is { } problem)
        {
            ShowTyped(problem);
            return;
        }
        S.SavedName = name;
        CloseSave();
        Notice.Show($"Saved \"{name}\" to My levels");
        RefreshLabels();
    }

    public void Share()
    {
        // A name alone is not enough, as the level saved under it may no longer be there.
        if (S.SavedName.Length == 0 || !MyLevels.Exists(S.SavedName))
        {
            Notice.Show("Save the level first, then share it");
            return;
        }
        // Saved again first, as the export goes by name and the draft may have been edited since
        // the last save.
        MyLevels.Save(E.Draft, S.SavedName);
        var file = MyLevels.Export(S.SavedName, out var why);
        Notice.Show(file is null ? why : $"Shared as {file}");
    }

    // ---- "My levels" ----

    public void OpenMyLevels()
    {
        if (parts is null) return;
        _listed = MyLevels.List();
        // The list is read afresh and may be shorter than last time, so the page is brought back
        // within it; an empty list gives page 0.
        _page = Math.Clamp(_page, 0, Math.Max(0, (_listed.Count - 1) / EditorScene.RowsPerPage));
        parts.OpenPanel.SetActive(true);
        ShowList();
    }

    public void CloseMyLevels() => parts?.OpenPanel.SetActive(false);

    /// <summary>The levels the panel lists, in order.</summary>
    public IReadOnlyList<MyLevel> Listed => _listed;

    private void ShowList()
    {
        if (parts is null) return;
        for (var r = 0; r < parts.Rows.Count; r++)
        {
            var k = _page * EditorScene.RowsPerPage + r;
            var (row, name, best, _, _) = parts.Rows[r];
            // Rows past the end of the list are hidden and their texts left alone.
            row.SetActive(k < _listed.Count);
            if (k >= _listed.Count) continue;
            var l = _listed[k];
            name.text = l.Name;
            best.text = l.Finished
                ? string.Create(CultureInfo.InvariantCulture, $"Finished  ·  best {l.BestDiamonds}/{l.Diamonds} diamonds")
                : string.Create(CultureInfo.InvariantCulture, $"Not finished yet  ·  {l.Diamonds} diamonds");
        }
        // Rounds up, with at least one page: if a page held 4 rows, 9 levels would give (9 + 3) /
        // 4 = 3 pages.
        var pages = Math.Max(1, (_listed.Count + EditorScene.RowsPerPage - 1) / EditorScene.RowsPerPage);
        parts.PageLabel.text = _listed.Count == 0 ? "No levels yet" : $"{_page + 1}/{pages}";
        parts.ShippedLabel.text = "Level " + _shipped.ToString(CultureInfo.InvariantCulture);
    }

    public void PageBack()
    {
        _page = Math.Max(0, _page - 1);
        ShowList();
    }

    public void PageOn()
    {
        _page = Math.Min(Math.Max(0, (_listed.Count - 1) / EditorScene.RowsPerPage), _page + 1);
        ShowList();
    }

    public void ShippedBack()
    {
        _shipped = _shipped <= 1 ? LevelCatalog.Count : _shipped - 1;
        ShowList();
    }

    public void ShippedOn()
    {
        _shipped = _shipped >= LevelCatalog.Count ? 1 : _shipped + 1;
        ShowList();
    }

    private MyLevel? Row(int r)
    {
        // Turns a row on the panel into a place in the whole list; null for a row past the end,
        // which the callers ignore.
        var k = _page * EditorScene.RowsPerPage + r;
        return k < _listed.Count ? _listed[k] : null;
    }

    public void EditRow(int r)
    {
        if (Row(r) is not { } l || MyLevels.Load(l.Name) is not { } draft) return;
        Open(draft, l.Name);
        Notice.Show($"Editing \"{l.Name}\"");
    }

    public void PlayRow(int r)
    {
        // The level is loaded and built on its own, so the draft in the editor is not replaced by
        // playing from the list.
        if (Row(r) is not { } l || MyLevels.Load(l.Name) is not { } draft) return;
        var built = DraftBuilder.Build(draft);
        if (!built.Path.ReachesGoal)
        {
            Notice.Show($"\"{l.Name}\" is not playable yet: {built.Path.Problems.FirstOrDefault()}");
            return;
        }
        EditorPlay.Start(built, l.Name, fromList: true);
    }

    public void OpenShippedCopy()
    {
        LevelDraft draft;
        // A refusal is shown and the method ends before Open, so the draft being edited stays.
        try { draft = LevelPackage.FromShipped(_shipped); }
        catch (DraftReader.Refused e)
        {
            Notice.Show(e.Message);
            return;
        }
        // The empty name marks the copy as not saved yet, so Share asks for a save first.
        Open(draft, "");
        Notice.Show($"A copy of level {_shipped}: save it under a name of your own");
    }

    public void NewLevel()
    {
        Open(DraftEditor.NewDraft(), "");
    }

    public void ImportInbox()
    {
        var lines = MyLevels.ImportInbox();
        Notice.Show(lines.Count == 0 ? $"No files waiting in {System.IO.Path.Combine(AppPaths.DataDir, MyLevels.InboxFolder)}" : string.Join("  ·  ", lines));
        foreach (var line in lines) Log.Info("My levels: " + line);
        // Opened after the import, so the list it reads includes what has just come in.
        OpenMyLevels();
    }

    /// <summary>Puts a draft in the editor, its view on its start.</summary>
    public void Open(LevelDraft draft, string savedName)
    {
        // The draft is replaced before the check starts and the labels are read, as both take it
        // from the editor.
        E.Replace(draft);
        S.SavedName = savedName;
        var start = draft.Find(TileKind.Start) ?? (0, 0);
        // The view's middle is set 4 units above the start's, which puts the start in the lower
        // part of the view and shows more of the way ahead. A draft with no start is shown from
        // cell (0, 0).
        S.ViewCentre = LevelDraft.Centre(start.I, start.J) + new Vector2(0f, 4f);
        CloseMyLevels();
        S.Check.StartNow(E);
        RefreshLabels();
    }
}
