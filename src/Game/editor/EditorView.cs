using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game.Editor;

/// <summary>
/// Draws the draft in the world with the game's own tile sprites, in the skins its path runs through: a faint grid
/// where nothing is painted, a copy's decorations, the tiles (cells the path never reaches paler), the goal's cells,
/// diamonds and crates;
/// over them what the live check found: each tap window drawn on its tile in its shade (green at least 0.25 s,
/// amber at least 0.15 s, red below, grey where no tap gets through), a ring on diamonds no run caught and on
/// windows whose safe taps leave the view differently, the marker where the run fell; then the selection and the
/// cell under the pointer. Sprites come from a pool that only grows.
/// </summary>
public sealed class EditorView : Behaviour
{
    public static readonly Color GreenShade = new(0.2f, 0.85f, 0.35f, 0.7f);
    public static readonly Color AmberShade = new(1f, 0.7f, 0.1f, 0.75f);
    public static readonly Color RedShade = new(0.95f, 0.15f, 0.15f, 0.75f);
    public static readonly Color GreyShade = new(0.45f, 0.45f, 0.5f, 0.75f);

    private readonly List<SpriteRenderer> _pool = new();
    private int _used;
    private Sprite? _plate, _ring, _diamond, _hard, _goal, _stop, _death, _start;

    /// <summary>Sprites drawn in the last refresh, by what they show (for the tests).</summary>
    public int Drawn => _used;
    public readonly Dictionary<(int I, int J), WindowShade> ShownWindows = new();

    protected override void OnCreate()
    {
        _plate = Resources.LoadSprite("ui/slot");
        _ring = Resources.LoadSprite("fx/ring");
        _diamond = Resources.LoadSprite("pickup/diamond");
        _hard = Resources.LoadSprite("prop/hard");
        _goal = Resources.LoadSprite("tile/goal");
        _stop = Resources.LoadSprite("tile/stop");
        _death = Resources.LoadSprite("marker/death");
        _start = Resources.LoadSprite("tile/start");
    }

    public static Color ShadeColor(WindowShade s) => s switch
    {
        WindowShade.Green => GreenShade,
        WindowShade.Amber => AmberShade,
        WindowShade.Red => RedShade,
        _ => GreyShade,
    };

    /// <summary>Lays every sprite out afresh for this draft, path, report and view.</summary>
    public void Refresh(LevelDraft d, DraftPath path, FairnessReport? report, bool reportCurrent, Vector2 viewCentre, Vector2 halfView,
        (int I0, int J0, int I1, int J1)? selection, (int I, int J)? hover)
    {
        _used = 0;
        ShownWindows.Clear();
        var origin = d.Origin;
        var cell = (float)TileGeometry.Cell;
        var (i0, j0) = LevelDraft.CellAt(viewCentre - halfView);
        var (i1, j1) = LevelDraft.CellAt(viewCentre + halfView);
        i0--; j0--; i1++; j1++;
        bool Shown(int i, int j) => i >= i0 && i <= i1 && j >= j0 && j <= j1;

        // Skins and goal cells as the path gives them.
        var steps = new Dictionary<(int, int), PathStep>();
        foreach (var s in path.Steps) steps.TryAdd((s.I, s.J), s);

        for (var j = j0; j <= j1; j++)
        for (var i = i0; i <= i1; i++)
        {
            if (d[i, j].Kind != TileKind.Empty || steps.ContainsKey((i, j)) || !LevelDraft.InBounds(i, j)) continue;
            Put(_plate, origin + LevelDraft.Centre(i, j), new Vector2(cell * 0.92f), new Color(1f, 1f, 1f, 0.09f), -10);
        }

        // A copy's decorations where they stand, under the tiles as in the game.
        if (d.Decorations is { } decorations)
            foreach (var k in decorations)
            {
                var (di, dj) = LevelDraft.CellAt(k.At);
                if (!Shown(di, dj)) continue;
                var fan = k.Kind == DecorKind.Fan;
                var r = Put(Resources.LoadSprite(k.Sprite), origin + k.At, fan ? new Vector2(Decoration.FanSize) : Vector2.Zero, new Color(1f, 1f, 1f, 0.8f), -2);
                r.transform.localRotation = Mathx.RotationZ(k.Angle);
                if (!fan) r.transform.localScale = new Vector3(k.Scale, k.Scale, 1f);
            }

        foreach (var ((i, j), c) in d.Cells)
        {
            if (!Shown(i, j) || c.Kind == TileKind.Empty) continue;
            var on = steps.TryGetValue((i, j), out var step);
            var skin = Zones.All[on ? step!.Skin : d.Theme];
            var sprite = c.Kind switch
            {
                TileKind.Ground => skin.Ground,
                TileKind.ArrowUp or TileKind.ArrowLeft or TileKind.ArrowRight => skin.Arrow,
                TileKind.Jump => skin.Jump,
                TileKind.Zone => Zones.All[Math.Min((int)c.Zone, Zones.All.Length - 1)].ZoneSprite,
                TileKind.Start => skin.Start,
                _ => "tile/goal",
            };
            var angle = c.Kind switch
            {
                TileKind.ArrowLeft => 90f,
                TileKind.ArrowRight => 270f,
                TileKind.Jump when on => Headings.Angle(step!.Heading),
                _ => 0f,
            };
            var r = Put(Resources.LoadSprite(sprite), origin + LevelDraft.Centre(i, j), new Vector2(cell), on ? Color.white : new Color(1f, 1f, 1f, 0.45f), 0);
            r.transform.localRotation = Mathx.RotationZ(angle);
        }
        foreach (var s in path.Steps)
        {
            if (!Shown(s.I, s.J)) continue;
            var at = origin + LevelDraft.Centre(s.I, s.J);
            if (s.Kind is StepKind.GoalSide or StepKind.RunOut || s.Kind == StepKind.Goal && d[s.I, s.J].Kind != TileKind.Goal)
                Put(s.Kind == StepKind.RunOut ? Resources.LoadSprite(Zones.All[s.Skin].Ground) : _goal, at, new Vector2(cell), new Color(1f, 1f, 1f, 0.85f), 0);
            else if (s.Kind == StepKind.Stop) Put(_stop, at, new Vector2(cell), new Color(1f, 1f, 1f, 0.85f), 0);
        }
        foreach (var ((i, j), c) in d.Cells)
        {
            if (!Shown(i, j)) continue;
            var at = origin + LevelDraft.Centre(i, j);
            if (c.Diamond) Put(_diamond, at + c.DiamondOffset, Vector2.Zero, Color.white, 2);
            if (c.Hard) Put(_hard, at, new Vector2(0.8f), Color.white, 2);
        }

        if (report is not null)
        {
            var alpha = reportCurrent ? 1f : 0.4f;
            foreach (var m in report.Windows)
            {
                if (!Shown(m.I, m.J)) continue;
                ShownWindows[(m.I, m.J)] = m.Shade;
                var step = steps.TryGetValue((m.I, m.J), out var s) ? s : null;
                var colour = ShadeColor(m.Shade);
                colour.a *= alpha;
                if (step is not null && step.Kind is StepKind.Arrow or StepKind.Jump)
                {
                    var w = DraftBuilder.WindowBox(step);
                    Put(_plate, origin + new Vector2((float)w.CX, (float)w.CY), new Vector2((float)w.W, (float)w.H), colour, 5);
                }
                else Put(_plate, origin + LevelDraft.Centre(m.I, m.J), new Vector2(cell * 0.5f), colour, 5);
                // A frame in the shade round the tile reads on any tile's colours; the window inside shows where to tap.
                var centre = origin + LevelDraft.Centre(m.I, m.J);
                var edge = cell / 2f + 0.04f;
                var frame = new Color(colour.r, colour.g, colour.b, alpha);
                Put(_plate, centre + new Vector2(0f, edge), new Vector2(cell + 0.2f, 0.14f), frame, 6);
                Put(_plate, centre - new Vector2(0f, edge), new Vector2(cell + 0.2f, 0.14f), frame, 6);
                Put(_plate, centre + new Vector2(edge, 0f), new Vector2(0.14f, cell + 0.2f), frame, 6);
                Put(_plate, centre - new Vector2(edge, 0f), new Vector2(0.14f, cell + 0.2f), frame, 6);
                if (m.ViewFault) Put(_ring, origin + LevelDraft.Centre(m.I, m.J), new Vector2(cell * 1.1f), new Color(1f, 0.5f, 0f, alpha), 6);
            }
            foreach (var (i, j) in report.Uncaught)
                if (Shown(i, j)) Put(_ring, origin + LevelDraft.Centre(i, j) + d[i, j].DiamondOffset, new Vector2(0.95f), new Color(1f, 0.1f, 0.1f, alpha), 6);
            if (report.DiedAt is { } died) Put(_death, origin + died, new Vector2(0.9f), new Color(1f, 1f, 1f, alpha), 7);
        }

        if (selection is { } sel)
        {
            var a = LevelDraft.Centre(sel.I0, sel.J0);
            var b = LevelDraft.Centre(sel.I1, sel.J1);
            Put(_plate, origin + (a + b) / 2, new Vector2(MathF.Abs(b.X - a.X) + cell, MathF.Abs(b.Y - a.Y) + cell), new Color(0.3f, 0.6f, 1f, 0.3f), 8);
        }
        if (hover is { } h) Put(_ring, origin + LevelDraft.Centre(h.I, h.J), new Vector2(cell * 1.05f), new Color(1f, 1f, 1f, 0.8f), 9);

        for (var k = _used; k < _pool.Count; k++)
            if (_pool[k].gameObject.activeSelf) _pool[k].gameObject.SetActive(false);
    }

    private SpriteRenderer Put(Sprite? sprite, Vector2 at, Vector2 size, Color colour, int order)
    {
        SpriteRenderer r;
        if (_used < _pool.Count) r = _pool[_used];
        else
        {
            var go = new GameObject("Cell");
            go.transform.SetParent(transform, false);
            r = go.AddComponent<SpriteRenderer>();
            _pool.Add(r);
        }
        _used++;
        if (!r.gameObject.activeSelf) r.gameObject.SetActive(true);
        r.sprite = sprite;
        r.drawSize = size;
        r.color = colour;
        r.sortingOrder = order;
        r.transform.localPosition = new Vector3(at, 0f);
        r.transform.localRotation = Quaternion.Identity;
        if (r.transform.localScale != Vector3.One) r.transform.localScale = Vector3.One;
        return r;
    }
}
