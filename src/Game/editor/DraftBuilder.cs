using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.Editor.TemplateText;
using G = TileRunner.Game.Editor.TileGeometry;

namespace TileRunner.Game.Editor;

/// <summary>A draft built into what the game places: the level template, the level file, the traced path.</summary>
public sealed class BuiltLevel
{
    public required LevelDraft Draft { get; init; }
    public required DraftPath Path { get; init; }
    public required string TemplateJson { get; init; }
    public required Template Template { get; init; }
    public required LevelData Data { get; init; }
    /// <summary>The level slot the level stands in for: its pace's level number.</summary>
    public int Slot => Draft.Pace;
    public string RootName => "Level" + Slot.ToString(CultureInfo.InvariantCulture);
    public GameEnum.PrefabEnum Member => (GameEnum.PrefabEnum)(Slot - 1);
}

/// <summary>
/// Builds a draft into a level template as the shipped levels are made: a root tagged "Level" whose groups hold the
/// path's tiles (arrows and jumps with their tap windows as colliders, ground pieces covering the rest of the path),
/// the markers (the start "LevelUp", the colour zones, the goal "VeDich", the "Stop" tile), the "Dead" boxes round
/// the path and in its gaps, the hard crates, and the diamonds. The level file places that one template, through
/// <see cref="LevelData.AddNewPrefab"/>, where the draft stands.
/// </summary>
public static class DraftBuilder
{
    private const int PickupOrder = 2;

    public static BuiltLevel Build(LevelDraft draft)
    {
        var path = DraftPath.Trace(draft);
        var slot = Math.Clamp(draft.Pace, 1, LevelMap.LevelCount);
        var rootName = "Level" + slot.ToString(CultureInfo.InvariantCulture);
        var json = Write(draft, path, rootName);
        var template = Template.Parse("levels/" + rootName, json) ?? throw new InvalidOperationException("the editor wrote a template it cannot read");

        var data = new LevelData { Name = draft.Name.Length > 0 ? draft.Name : rootName };
        var origin = new GameObject("LevelOrigin");
        origin.transform.position = new Vector3(draft.Origin, 0f);
        data.AddNewPrefab(origin, (GameEnum.PrefabEnum)(slot - 1));
        if (origin.Scene is not null) GameObject.Destroy(origin);
        return new BuiltLevel { Draft = draft, Path = path, TemplateJson = json, Template = template, Data = data };
    }

    private static string Write(LevelDraft d, DraftPath path, string rootName)
    {
        var tiles = new List<string>();
        var markers = new List<string>();
        var hazards = new List<string>();
        var props = new List<string>();
        var diamonds = new List<string>();
        var onPath = new HashSet<(int, int)>();

        foreach (var c in path.Tiles)
        {
            var skin = Zones.All[c.Skin];
            var cell = d[c.I, c.J];
            switch (c.Kind)
            {
                case StepKind.Start:
                    markers.Add(Marker("LevelUp", "LevelUp", c.X, c.Y, skin.Start, c.Bounds));
                    break;
                case StepKind.Arrow:
                    tiles.Add(Window(c, "Arrow", c.TurnTo.ToString(), "Number", skin.Arrow, Headings.Angle(c.TurnTo)));
                    break;
                case StepKind.Jump:
                    tiles.Add(Window(c, "Jump", "Jump", "Jump", skin.Jump, Headings.Angle(c.Heading)));
                    break;
                case StepKind.Goal or StepKind.GoalSide:
                    tiles.Add(Tile(c, "tile/goal"));
                    break;
                case StepKind.Stop:
                    markers.Add(Marker("Stop", "Stop", c.X, c.Y, "tile/stop", c.Bounds));
                    break;
                case StepKind.Zone:
                    markers.Add(Marker("Zone", c.Zone!.Tag, c.X, c.Y, c.Zone.ZoneSprite, c.Bounds));
                    break;
                default:
                    tiles.Add(Tile(c, skin.Ground));
                    break;
            }
            // The goal's cells are the goal's own: what was painted there is not placed.
            if (c.Kind is StepKind.Goal or StepKind.GoalSide or StepKind.RunOut or StepKind.Stop) continue;
            onPath.Add((c.I, c.J));
            if (cell.Diamond) diamonds.Add(Diamond(c.X + cell.DiamondOffset.X, c.Y + cell.DiamondOffset.Y));
            if (cell.Hard)
                props.Add(Obj("Hard", "Hard", null, c.X, c.Y, 0, Sprite("prop/hard", PickupOrder, 0.8, 0.8), BoxCollider(0.6, 0.6, trigger: true)));
        }

        var (ground, dead) = Surround(path);
        foreach (var g in ground) tiles.Add(Obj("Ground", null, "Ground", g.CX, g.CY, 0, BoxCollider(g.W, g.H, trigger: true)));
        if (path.GoalBox is { } goal) markers.Add(Marker("VeDich", null, goal.CX, goal.CY, null, goal));
        foreach (var b in dead) hazards.Add(Obj("Dead", null, "Ignore Raycast", b.CX, b.CY, 0, BoxCollider(b.W, b.H, trigger: false)));

        // Diamonds over the gaps, in the order the leaps meet them; then any left where no path runs (the live
        // check shows them as diamonds no run can catch).
        var placed = new HashSet<(int, int)>(onPath);
        foreach (var s in path.Steps)
        {
            if (s.Kind != StepKind.Gap || !placed.Add((s.I, s.J))) continue;
            var cell = d[s.I, s.J];
            if (cell.Diamond) diamonds.Add(Diamond(s.X + cell.DiamondOffset.X, s.Y + cell.DiamondOffset.Y));
        }
        foreach (var ((i, j), cell) in d.Cells.OrderBy(c => c.Key.J).ThenBy(c => c.Key.I))
        {
            if (!cell.Diamond || placed.Contains((i, j)) || InGoal(path, i, j)) continue;
            var at = LevelDraft.Centre(i, j) + cell.DiamondOffset;
            diamonds.Add(Diamond(at.X, at.Y));
        }
        Decorate(d, path, props);

        var w = new TemplateText();
        w.Open($"\"name\":{Str(rootName)},\"tag\":\"Level\",\"components\":[{{\"type\":\"LevelInfo\",\"World\":\"Level1\",\"Hello\":{Str(rootName)}}}]", hasChildren: true);
        Group(w, "Path", tiles);
        Group(w, "Markers", markers);
        Group(w, "Hazards", hazards);
        Group(w, "Props", props);
        Group(w, "Diamond", diamonds);
        w.Close();
        return w.ToString();
    }

    private static string Decor(Decoration k)
    {
        var s = "\"name\":" + Str(k.Kind.ToString()) + ",\"layer\":\"Deco\",\"position\":" + Vec(k.At.X, k.At.Y);
        if (k.Angle != 0) s += ",\"rotation\":" + k.Angle.ToString(CultureInfo.InvariantCulture);
        if (k.Kind != DecorKind.Fan) s += ",\"scale\":" + Vec(k.Scale, k.Scale);
        var parts = k.Kind switch
        {
            DecorKind.Spinner => Sprite(k.Sprite, Decoration.PropOrder) + ",{\"type\":\"Rotater\"}",
            DecorKind.Fan => Sprite(k.Sprite, Decoration.FanOrder, Decoration.FanSize, Decoration.FanSize)
                + ",{\"type\":\"Animator\",\"controller\":" + Str(Decoration.Cheer) + ",\"speed\":" + Num(k.Pace) + "}",
            _ => Sprite(k.Sprite, Decoration.PropOrder),
        };
        return s + ",\"components\":[" + parts + "]";
    }

    private static bool InGoal(DraftPath path, int i, int j) =>
        path.Steps.Any(s => s.I == i && s.J == j && s.Kind is StepKind.Goal or StepKind.GoalSide or StepKind.RunOut or StepKind.Stop);

    private static void Group(TemplateText w, string name, List<string> children)
    {
        w.Open("\"name\":" + Str(name), hasChildren: true);
        foreach (var c in children) w.Open(c, hasChildren: false);
        w.Close();
    }

    private static string Obj(string name, string? tag, string? layer, double x, double y, int rotation, params string[] components)
    {
        var s = "\"name\":" + Str(name);
        if (tag != null) s += ",\"tag\":" + Str(tag);
        if (layer != null) s += ",\"layer\":" + Str(layer);
        s += ",\"position\":" + Vec(x, y);
        if (rotation != 0) s += ",\"rotation\":" + rotation.ToString(CultureInfo.InvariantCulture);
        return s + ",\"components\":[" + string.Join(",", components) + "]";
    }

    private static string Tile(PathStep c, string sprite) => Obj("Tile", null, "Ground", c.X, c.Y, 0, Sprite(sprite, 0, G.Cell, G.Cell));

    private static string Window(PathStep c, string name, string tag, string layer, string sprite, int angle)
    {
        var w = WindowBox(c);
        var (ox, oy, sx, sy) = Local(w, c.X, c.Y, angle);
        return Obj(name, tag, layer, c.X, c.Y, angle, Sprite(sprite, 0, G.Cell, G.Cell), BoxCollider(sx, sy, trigger: true, ox, oy));
    }

    private static string Marker(string name, string? tag, double x, double y, string? sprite, Box box)
    {
        var parts = new List<string>();
        if (sprite != null) parts.Add(Sprite(sprite, 0, G.Cell, G.Cell));
        parts.Add(BoxCollider(box.W, box.H, trigger: true, box.CX - x, box.CY - y));
        return Obj(name, tag, null, x, y, 0, parts.ToArray());
    }

    private static string Diamond(double x, double y) =>
        Obj("Diamond", null, null, x, y, 0, Sprite("pickup/diamond", PickupOrder), BoxCollider(0.75, 0.75, trigger: true));

    /// <summary>A world rectangle as the offset and size of a box on an object at (x, y) turned by 0, 90 or 270°.</summary>
    private static (double Ox, double Oy, double W, double H) Local(Box r, double x, double y, int angle)
    {
        var dx = r.CX - x;
        var dy = r.CY - y;
        return angle switch
        {
            0 => (dx, dy, r.W, r.H),
            90 => (dy, -dx, r.H, r.W),
            _ => (-dy, dx, r.H, r.W),
        };
    }

    /// <summary>A span along a heading, from a cell's centre, as a rectangle across the cell.</summary>
    public static Box Along(PathStep c, Heading heading, double lo, double hi) => heading switch
    {
        Heading.Up => new Box(c.X - G.Cell / 2, c.Y + lo, c.X + G.Cell / 2, c.Y + hi),
        Heading.Left => new Box(c.X - hi, c.Y - G.Cell / 2, c.X - lo, c.Y + G.Cell / 2),
        _ => new Box(c.X + lo, c.Y - G.Cell / 2, c.X + hi, c.Y + G.Cell / 2),
    };

    /// <summary>The collider of an arrow or jump: its tap window.</summary>
    public static Box WindowBox(PathStep c) => c.Kind == StepKind.Arrow
        ? Along(c, c.Heading, G.ArrowNear, G.ArrowFar)
        : Along(c, c.Heading, -G.Cell / 2 + c.W0, -G.Cell / 2 + c.W1);

    /// <summary>Ground pieces over the path less the windows, and "Dead" boxes round it and in its gaps.</summary>
    private static (List<Box> Ground, List<Box> Dead) Surround(DraftPath path)
    {
        var ground = new List<Box>();
        var dead = new List<Box>();
        if (path.Steps.Count == 0) return (ground, dead);
        var pieces = new List<Box>();
        foreach (var c in path.Tiles)
        {
            if (c.Kind is StepKind.Arrow or StepKind.Jump) pieces.AddRange(c.Bounds.Minus(WindowBox(c)));
            else pieces.Add(c.Bounds);
        }
        ground.AddRange(Box.Merge(pieces));

        // Every free cell next to the path (corners too), from the start's row to the last; a player's level has no
        // neighbours, but the rows below its start are where the runner never goes.
        var occupied = new HashSet<(int, int)>(path.Steps.Select(c => (c.I, c.J)));
        var firstRow = path.Steps[0].J;
        var lastRow = path.Steps.Max(c => c.J);
        var free = new SortedSet<(int J, int I)>();
        foreach (var c in path.Steps)
            for (var di = -1; di <= 1; di++)
            for (var dj = -1; dj <= 1; dj++)
            {
                var (i, j) = (c.I + di, c.J + dj);
                if (occupied.Contains((i, j)) || j < firstRow || j > lastRow) continue;
                free.Add((j, i));
            }
        // Where the path breaks off, the cell ahead is a fall too.
        if (path.DeadEnd is { } end && path.Steps.Count > 0)
        {
            var last = path.Steps[^1];
            var (di, dj) = Headings.Step(last.Kind == StepKind.Arrow ? last.TurnTo : last.Heading);
            free.Add((end.J + dj, end.I + di));
        }
        var rows = new List<Box>();
        foreach (var row in free.GroupBy(f => f.J))
        {
            var xs = row.Select(f => f.I).ToList();
            for (var a = 0; a < xs.Count;)
            {
                var b = a;
                while (b + 1 < xs.Count && xs[b + 1] == xs[b] + 1) b++;
                rows.Add(new Box((xs[a] - 0.5) * G.Cell, row.Key * G.Cell, (xs[b] + 0.5) * G.Cell, (row.Key + 1) * G.Cell));
                a = b + 1;
            }
        }
        dead.AddRange(Box.Merge(rows));
        foreach (var c in path.Steps)
        {
            if (c.Kind != StepKind.Jump || c.Gap <= 0) continue;
            dead.Add(Along(c, c.Heading, G.Cell / 2 + c.Inset, G.Cell / 2 + c.Gap * G.Cell - c.Inset));
        }
        return (ground, dead);
    }

    /// <summary>
    /// A copy of a shipped level keeps the decorations it was read with. A player's own level gets a few of its zones'
    /// props beside the path, on free cells two off it, so it looks like a level of the game. Either way they are only
    /// drawn (no collider), so they change nothing in a run.
    /// </summary>
    private static void Decorate(LevelDraft d, DraftPath path, List<string> props)
    {
        if (d.Decorations is { } kept)
        {
            foreach (var k in kept) props.Add(Decor(k));
            return;
        }
        if (path.Steps.Count == 0) return;
        string[] kinds = ["bush", "rock", "mushroom", "blossom", "crystal", "cloud", "pine", "candy"];
        var taken = new HashSet<(int, int)>(path.Steps.Select(s => (s.I, s.J)));
        foreach (var (k, _) in d.Cells) taken.Add(k);
        var used = new HashSet<(int, int)>();
        var n = 0;
        foreach (var s in path.Steps)
        {
            if (n++ % 5 != 2) continue;
            var (di, dj) = s.Heading == Heading.Up ? ((n / 5) % 2 == 0 ? 2 : -2, 0) : (0, (n / 5) % 2 == 0 ? 2 : -2);
            var at = (s.I + di, s.J + dj);
            if (taken.Contains(at) || !used.Add(at) || at.Item2 < path.Steps[0].J) continue;
            if (path.Steps.Any(p => Math.Max(Math.Abs(p.I - at.Item1), Math.Abs(p.J - at.Item2)) < 2)) continue;
            var theme = s.Skin;
            var c = LevelDraft.Centre(at.Item1, at.Item2);
            props.Add("\"name\":\"Prop\",\"layer\":\"Deco\",\"position\":" + Vec(c.X, c.Y) + ",\"scale\":" + Vec(0.7, 0.7)
                + ",\"components\":[" + Sprite($"prop/{Zones.All[theme].Key}_{kinds[theme]}", -1) + "]");
        }
    }
}
