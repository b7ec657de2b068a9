/*
 * Turns a level template's JSON into a LevelDraft. The walk over the groups puts tiles and markers
 * straight onto cells, but sets aside what depends on the whole grid: jump windows, hazard boxes,
 * diamonds and the goal. Once all groups are read, the goal clears and takes its cells, diamonds
 * get their offsets, and KeepJumpFits traces the path to work out each jump's heading and gap.
 * That trace must come last, because it needs the finished tiles and because Put drops any fit
 * already on a cell. Breaking a rule of the format throws Refused, so a half-read draft is not
 * returned.
 */
using System.Numerics;
using System.Text.Json;
using G = TileRunner.Game.Editor.TileGeometry;

namespace TileRunner.Game.Editor;

/// <summary>
/// Reads a level template (a shipped one, or one the editor wrote) back into a draft: each tile, arrow, jump, zone and
/// marker onto its cell, the hard crates and diamonds onto theirs, the jumps with the windows and gap boxes they
/// have, and (for a copy of a shipped level) its decorations where they stand. What is not a cell of the grid (ground
/// pieces, "Dead" boxes, the goal's own cells) is built again from the cells. Anything that does not fit the grid or
/// its limits is refused in one line.
/// </summary>
public static class DraftReader
{
    /// <summary>At most this many objects in a template: the longest shipped level has under a thousand.</summary>
    public const int MaxObjects = 20000;

    /// <summary>
    /// Carries the reason as a clause beginning with "its"; a new refusal should read the same way.
    /// </summary>
    public sealed class Refused(string why) : Exception(why);

    /// <summary>The draft in a template's JSON; throws <see cref="Refused"/> with the reason when it cannot be one.</summary>
    /// <param name="keepDecorations">Keep the template's decorations (a shipped level's); otherwise they are the ones the
    /// builder draws from the path, made again when it is built.</param>
    public static LevelDraft Read(string templateJson, int pace, Vector2 origin, bool keepDecorations = false)
    {
        JsonDocument doc;
        try
        {
            // Nesting deeper than 16 raises JsonException too, so it ends as a refusal like any
            // other syntax error.
            doc = JsonDocument.Parse(templateJson, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new Refused("its level is not readable JSON: " + e.Message);
        }
        // The document is disposed only after the walk is over. The draft holds strings and
        // numbers taken out of it, not JsonElements, so nothing points into it afterwards.
        using (doc) return Read(doc.RootElement, pace, origin, keepDecorations);
    }

    /// <summary>
    /// The caller owns the document behind root and must keep it undisposed until this returns.
    /// </summary>
    public static LevelDraft Read(JsonElement root, int pace, Vector2 origin, bool keepDecorations = false)
    {
        // The object test has to come first, because TryGetProperty throws on an element that is
        // not an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("children", out var groups) || groups.ValueKind != JsonValueKind.Array)
            throw new Refused("its level has no groups of tiles");
        // A null Decorations list is also the switch for the walk below: props that are not hard
        // crates are then passed over without being checked.
        var draft = new LevelDraft { Pace = Math.Clamp(pace, 1, LevelMap.LevelCount), Origin = origin, Decorations = keepDecorations ? new() : null };
        // Counts across all groups together, including groups the switch ignores.
        var count = 0;
        var jumps = new Dictionary<(int, int), Box>();
        var dead = new List<Box>();
        var diamonds = new List<Vector2>();
        (int I, int J)? goal = null;
        int? theme = null;

        foreach (var group in groups.EnumerateArray())
        {
            var groupName = Str(group, "name");
            // A group object without a children array is skipped, not refused.
            if (!group.TryGetProperty("children", out var items) || items.ValueKind != JsonValueKind.Array) continue;
            foreach (var o in items.EnumerateArray())
            {
                if (++count > MaxObjects) throw new Refused($"its level holds more than {MaxObjects} objects");
                if (o.ValueKind != JsonValueKind.Object) throw new Refused("its level has an entry that is not an object");
                var name = Str(o, "name");
                var tag = Str(o, "tag");
                // Read before the group is looked at, so a malformed position refuses the level
                // even on an object that would be ignored.
                var p = Position(o);
                var (i, j) = LevelDraft.CellAt(p);
                switch (groupName)
                {
                    case "Path":
                        if (name == "Tile")
                        {
                            var sprite = SpriteOf(o);
                            // Leaves the switch, not the loop: goal tiles are neither painted nor
                            // allowed to set the theme, as the goal is rebuilt from its marker.
                            if (sprite == "tile/goal") break;
                            // The first sprite that belongs to a zone's skin decides the level's
                            // theme. Later skins do not change it, so the order of objects in the
                            // template matters.
                            theme ??= Zones.OfSkinSprite(sprite)?.Theme;
                            Put(draft, i, j, new DraftCell(TileKind.Ground));
                        }
                        else if (name == "Arrow")
                        {
                            theme ??= Zones.OfSkinSprite(SpriteOf(o))?.Theme;
                            // The direction comes from the tag alone; a missing or unknown tag is
                            // refused, not guessed from the rotation.
                            Put(draft, i, j, new DraftCell(tag switch
                            {
                                "Up" => TileKind.ArrowUp,
                                "Left" => TileKind.ArrowLeft,
                                "Right" => TileKind.ArrowRight,
                                _ => throw new Refused($"its arrow at {DraftPath.At(i, j)} points nowhere (\"{tag}\")"),
                            }));
                        }
                        else if (name == "Jump")
                        {
                            theme ??= Zones.OfSkinSprite(SpriteOf(o))?.Theme;
                            Put(draft, i, j, new DraftCell(TileKind.Jump));
                            // The box is the tap window in level units. It can only be made
                            // relative to the jump once the heading is known.
                            if (ColliderBox(o, p) is { } w) jumps[(i, j)] = w;
                        }
                        break;
                    case "Markers":
                        // Put replaces the kind already on the cell, so a marker read after the
                        // ground tile beneath it wins.
                        if (tag == "LevelUp") Put(draft, i, j, new DraftCell(TileKind.Start));
                        else if (name == "Zone")
                        {
                            var z = Zones.ByTag(tag) ?? throw new Refused($"its zone at {DraftPath.At(i, j)} has no theme (\"{tag}\")");
                            Put(draft, i, j, new DraftCell(TileKind.Zone, (byte)z.Theme));
                        }
                        else if (name == "VeDich" && ColliderBox(o, p) is { } g)
                            goal = LevelDraft.CellAt(new Vector2((float)g.CX, (float)(g.Y0 + G.Cell / 2)));
                        else if (tag == "Stop") goal ??= (i, j);
                        // The collider's lower edge plus half a cell is the middle of the goal's
                        // first row, hence its cell. A Stop marker counts only while no goal is
                        // known, and a collider read later overrides it.
                        break;
                    case "Hazards":
                        if (ColliderBox(o, p) is { } b) dead.Add(b);
                        break;
                    case "Props":
                        // Only the flag changes here. If the tile comes later in the template, Put
                        // carries the flag over, so either order works.
                        if (tag == "Hard") draft.Set(i, j, draft[i, j] with { Hard = true });
                        else if (draft.Decorations is { } kept && DecorationOf(o, name, p) is { } decoration)
                        {
                            if (kept.Count >= Decoration.Max) throw new Refused($"its level has more than {Decoration.Max} decorations");
                            kept.Add(decoration);
                        }
                        break;
                    case "Diamond":
                        diamonds.Add(p);
                        break;
                }
            }
        }

        // The goal's cells are built with it: only its first cell is painted.
        if (goal is { } gc)
        {
            // Clears the cells DraftPath.LayGoal lays: for a goal at (0, 10), columns -1 to 1 of
            // rows 10 and 11, then (0, 12) and (0, 13). Left painted, they would count as off the
            // path or be saved as ground.
            for (var dj = 0; dj <= 3; dj++)
            for (var di = -1; di <= 1; di++)
                if (dj <= 1 || di == 0) draft.Set(gc.I + di, gc.J + dj, draft[gc.I + di, gc.J + dj] with { Kind = TileKind.Empty });
            // Must follow the clearing, which empties this cell as well.
            Put(draft, gc.I, gc.J, new DraftCell(TileKind.Goal));
        }
        foreach (var at in diamonds)
        {
            var (i, j) = LevelDraft.CellAt(at);
            var cell = draft[i, j];
            // A cell holds one diamond: the first read keeps its offset and later ones are
            // dropped.
            if (cell.Diamond) continue;
            // Rounding turns float noise into an exact zero. Otherwise the editor's diamond tool
            // would take a centred diamond for an offset one and recentre it instead of removing
            // it.
            draft.Set(i, j, cell with { Diamond = true, DiamondOffset = Round(at - LevelDraft.Centre(i, j)) });
        }
        draft.Theme = theme ?? 0;
        KeepJumpFits(draft, jumps, dead);
        if (draft.Count >= LevelDraft.MaxCells) throw new Refused($"its level has more than {LevelDraft.MaxCells} cells");
        return draft;
    }

    /// <summary>Each jump keeps the window and gap box it was read with, for the heading and gap the path gives it.</summary>
    private static void KeepJumpFits(LevelDraft draft, Dictionary<(int, int), Box> windows, List<Box> dead)
    {
        if (windows.Count == 0) return;
        var path = DraftPath.Trace(draft);
        foreach (var s in path.Steps)
        {
            // A jump the path misses gets no fit. Gap stays 0 when the trace broke off at a leap
            // that lands nowhere.
            if (s.Kind != StepKind.Jump || s.Gap <= 0 || !windows.TryGetValue((s.I, s.J), out var w)) continue;
            var near = -G.Cell / 2;
            // Distances from the tile's middle along the heading. Running left, X falls, so the
            // ends swap: a box from -0.3 to 0.1 around X = 0 becomes -0.1 to 0.3.
            var (lo, hi) = s.Heading switch
            {
                Heading.Up => (w.Y0 - s.Y, w.Y1 - s.Y),
                Heading.Left => (s.X - w.X1, s.X - w.X0),
                _ => (w.X0 - s.X, w.X1 - s.X),
            };
            // Only the centre is used: the middle of the gap, 1.5 cells from the jump's middle for
            // a gap of two.
            var mid = DraftBuilder.Along(s, s.Heading, G.Cell / 2 + s.Gap * G.Cell / 2, G.Cell / 2 + s.Gap * G.Cell / 2);
            double? inset = null;
            foreach (var b in dead)
            {
                if (Math.Abs(b.CX - mid.CX) > 1e-3 || Math.Abs(b.CY - mid.CY) > 1e-3) continue;
                var along = s.Heading == Heading.Up ? b.H : b.W;
                // The box is shortened equally at both ends: 3.6 long in a gap of 4 gives an inset
                // of 0.2. A box as long as the gap is not taken as a fit.
                if (along < s.Gap * G.Cell - 1e-6) inset = Math.Round((s.Gap * G.Cell - along) / 2, 3);
            }
            // Without a matching gap box no fit is stored, and DraftPath.FitJump works one out
            // afresh.
            if (inset is null) continue;
            // Subtracting near moves the origin from the tile's middle to its near edge, which is
            // how PathStep measures W0 and W1.
            var fit = new JumpFit(s.Heading, s.Gap, inset.Value, Math.Round(lo - near, 3), Math.Round(hi - near, 3));
            draft.Set(s.I, s.J, draft[s.I, s.J] with { Fit = fit });
        }
    }

    /// <summary>A prop, spinner or fan as a decoration (its sprite checked); null for anything else in the group.</summary>
    private static Decoration? DecorationOf(JsonElement o, string? name, Vector2 at)
    {
        DecorKind kind;
        switch (name)
        {
            case "Prop": kind = DecorKind.Prop; break;
            case "Spinner": kind = DecorKind.Spinner; break;
            case "Fan": kind = DecorKind.Fan; break;
            default: return null;
        }
        var sprite = SpriteOf(o);
        // A bad sprite refuses the whole level. The sprite! below relies on this check reporting a
        // missing one.
        if (Decoration.SpriteProblem(kind, sprite) is { } problem) throw new Refused($"its decoration at {DraftPath.At(LevelDraft.CellAt(at).I, LevelDraft.CellAt(at).J)} is refused: {problem}");
        // Whole degrees from 0 to 359: -90 becomes 270, and 359.6 rounds to 360, then wraps to 0.
        // A missing or unusable rotation gives 0.
        var angle = o.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetDouble(out var deg) && double.IsFinite(deg)
            ? (int)(((Math.Round(deg) % 360) + 360) % 360) : 0;
        // Only the first of the two scale numbers is used, held between 0.05 and 4.
        var scale = o.TryGetProperty("scale", out var s) && Vec(s) is { } v && float.IsFinite(v.X) ? Math.Clamp(v.X, 0.05f, 4f) : 1f;
        var pace = 0f;
        if (kind == DecorKind.Fan && AnimatorSpeed(o) is { } speed) pace = speed;
        return new Decoration(kind, at, angle, scale, sprite!, pace);
    }

    /// <summary>A fan's cheer: its animator's speed, when its animator is the cheer.</summary>
    private static float? AnimatorSpeed(JsonElement o)
    {
        if (!o.TryGetProperty("components", out var cs) || cs.ValueKind != JsonValueKind.Array) return null;
        foreach (var c in cs.EnumerateArray())
        {
            if (Str(c, "type") != "Animator" || Str(c, "controller") != Decoration.Cheer) continue;
            // A cheer without a usable speed runs at 1, whereas a fan without the cheer returns
            // null and keeps pace 0.
            return c.TryGetProperty("speed", out var sp) && sp.ValueKind == JsonValueKind.Number && sp.TryGetSingle(out var f) && float.IsFinite(f) ? Math.Clamp(f, 0f, 4f) : 1f;
        }
        return null;
    }

    private static void Put(LevelDraft d, int i, int j, DraftCell cell)
    {
        // Checked before Set so that a false from Set can be reported as the cell limit.
        if (!LevelDraft.InBounds(i, j)) throw new Refused($"its level reaches past the editor's grid at {DraftPath.At(i, j)}");
        var old = d[i, j];
        // Kind and zone are replaced and any fit dropped, while the diamond and crate already on
        // the cell stay.
        if (!d.Set(i, j, cell with { Diamond = old.Diamond, Hard = old.Hard, DiamondOffset = old.DiamondOffset }))
            throw new Refused($"its level has more than {LevelDraft.MaxCells} cells");
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    /// <summary>
    /// Gives null for a missing key, a non-string value or a non-object, so callers can compare
    /// names and tags without testing first.
    /// </summary>
    private static string? Str(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Vector2 Position(JsonElement o)
    {
        // A missing position means the origin; one that is present but malformed is refused.
        if (!o.TryGetProperty("position", out var p)) return Vector2.Zero;
        var v = Vec(p) ?? throw new Refused("its level has a position that is not two numbers");
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || MathF.Abs(v.X) > 1e5f || MathF.Abs(v.Y) > 1e5f)
            throw new Refused("its level has a position far outside any level");
        return v;
    }

    private static Vector2? Vec(JsonElement p)
    {
        // Entries past the second are ignored. Null leaves the choice to the caller: Position
        // refuses, ColliderBox uses its defaults.
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 2) return null;
        var x = p[0];
        var y = p[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number) return null;
        return new Vector2(x.GetSingle(), y.GetSingle());
    }

    private static string? SpriteOf(JsonElement o)
    {
        if (!o.TryGetProperty("components", out var cs) || cs.ValueKind != JsonValueKind.Array) return null;
        // The first SpriteRenderer decides, even when it names no sprite.
        foreach (var c in cs.EnumerateArray())
            if (Str(c, "type") == "SpriteRenderer") return Str(c, "sprite");
        return null;
    }

    /// <summary>The object's box collider as a rectangle in level units (turned by the object's 0, 90 or 270°).</summary>
    private static Box? ColliderBox(JsonElement o, Vector2 at)
    {
        if (!o.TryGetProperty("components", out var cs) || cs.ValueKind != JsonValueKind.Array) return null;
        foreach (var c in cs.EnumerateArray())
        {
            if (Str(c, "type") != "BoxCollider2D") continue;
            // An absent or malformed size counts as 1 by 1, and a missing offset as none.
            var size = c.TryGetProperty("size", out var s) ? Vec(s) ?? Vector2.One : Vector2.One;
            var off = c.TryGetProperty("offset", out var f) ? Vec(f) ?? Vector2.Zero : Vector2.Zero;
            var angle = o.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number ? (int)Math.Round(r.GetDouble()) : 0;
            // Brings negative turns into range, so -90 matches the 270 case. Angles other than 90,
            // 180 and 270 leave the box unturned.
            angle = ((angle % 360) + 360) % 360;
            (double ox, double oy, double w, double h) = angle switch
            {
                90 => (-off.Y, off.X, size.Y, size.X),
                270 => (off.Y, -off.X, size.Y, size.X),
                180 => (-off.X, -off.Y, size.X, size.Y),
                _ => (off.X, off.Y, size.X, size.Y),
            };
            // The offset turns with the object: size (2, 1) and offset (0.5, 0) at 90° give a box
            // 1 wide and 2 high, centred 0.5 above the object.
            double cx = at.X + ox, cy = at.Y + oy;
            return new Box(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        }
        return null;
    }
}
