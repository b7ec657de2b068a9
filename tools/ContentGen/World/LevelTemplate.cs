using TileRunner.Game.Editor;
using static TileRunner.ContentGen.Worlds.Geometry;

namespace TileRunner.ContentGen.Worlds;

/// <summary>
/// Writes a level layout as a level template "Prefabs/LevelN". The root (tag "Level", with <c>LevelInfo</c>) has
/// five groups, so every marker is a grandchild of the root:
/// <list type="bullet">
/// <item>"Path": one tile per path cell (layer "Ground"; arrows on "Number" tagged "Up", "Left" or "Right" at z
/// 0, 90 or 270, jumps on "Jump" tagged "Jump", each with its window as its collider and the sprite the runner
/// turns green), then the ground colliders that cover the rest of the path;</item>
/// <item>"Markers": the start trigger ("LevelUp", with its unlock marker "UnLock" where the level gives a
/// character), the colour zones, the next level's trigger (<c>LevelString</c>), the goal "VeDich" or the "Stop"
/// tile;</item>
/// <item>"Hazards": the "Dead" boxes, solid, on "Ignore Raycast";</item>
/// <item>"Props": "Hard" crates, spinning decorations (<c>Rotater</c>, layer "Deco") and, in the finale, the
/// cheering crowd of every runner;</item>
/// <item>"Diamond": the level's diamonds and nothing else.</item>
/// </list>
/// Every trigger is a trigger box, so a tile's contact lasts while the runner leaps (its box then solid) and
/// only the "Dead" boxes tell a leaping runner from a running one.
/// </summary>
internal static class LevelTemplate
{
    public const int TileOrder = 0;
    public const int PickupOrder = 2;
    public const int DecorOrder = -1;

    public static JObj Write(LevelLayout l)
    {
        var name = "Level" + l.Number;
        var tiles = new List<JObj>();
        var markers = new List<JObj>();
        var hazards = new List<JObj>();
        var props = new List<JObj>();
        var diamonds = new List<JObj>();

        foreach (var c in l.Path)
        {
            switch (c.Kind)
            {
                case CellKind.Start:
                    markers.Add(Marker("LevelUp", "LevelUp", c.X, c.Y, Art.Skins.All[c.Skin].Start, c.Bounds));
                    if (l.UnlockCharacter >= 0)
                    {
                        // Left (its contact ends) while the runner is still on the start trigger, so the unlocked
                        // character appears on it and counts the level's diamonds as it enters.
                        var r = new Box(c.X - Cell / 2, c.J * Cell, c.X + Cell / 2, c.J * Cell + 0.35 * Cell);
                        markers.Add(Marker("UnLock", "UnLock", r.CX, r.CY, null, r));
                    }
                    break;
                case CellKind.Arrow:
                    tiles.Add(Window(c, "Arrow", c.TurnTo.ToString(), "Number", Art.Skins.All[c.Skin].Arrow, LevelBuilder.Angle(c.TurnTo)));
                    break;
                case CellKind.Jump:
                    tiles.Add(Window(c, "Jump", "Jump", "Jump", Art.Skins.All[c.Skin].Jump, LevelBuilder.Angle(c.Heading)));
                    break;
                case CellKind.Goal:
                    tiles.Add(Tile(c, "tile/goal"));
                    break;
                case CellKind.Stop:
                    markers.Add(Marker("Stop", "Stop", c.X, c.Y, "tile/stop", c.Bounds));
                    break;
                default:
                    if (c.Zone is { } z) markers.Add(Marker("Zone", z.Tag, c.X, c.Y, z.Sprite, c.Bounds));
                    else tiles.Add(Tile(c, Art.Skins.All[c.Skin].Ground));
                    break;
            }
            if (c.LevelString)
            {
                var ls = Marker("LevelString", null, c.X, c.Y, null, c.Bounds);
                ((List<JObj>)ls["components"]!).Add(new JObj().Add("type", "LevelString").Add("levelName", "Level").Add("number", l.Number + 1));
                markers.Add(ls);
            }
            if (c.Diamond) diamonds.Add(Diamond(c.X, c.Y));
            if (c.Hard)
                props.Add(J.Obj("Hard").Add("tag", "Hard").Add("position", J.V(c.X, c.Y)).Add("components", new List<JObj>
                {
                    J.Sprite("prop/hard", PickupOrder, 0.8, 0.8),
                    J.Box(0.6, 0.6, trigger: true),
                }));
        }
        foreach (var g in l.Ground)
            tiles.Add(J.Obj("Ground").Add("layer", "Ground").Add("position", J.V(g.CX, g.CY))
                .Add("components", new List<JObj> { J.Box(g.W, g.H, trigger: true) }));
        if (l.Goal is { } goal) markers.Add(Marker("VeDich", null, goal.CX, goal.CY, null, goal));
        foreach (var d in l.Dead)
            hazards.Add(J.Obj("Dead").Add("layer", "Ignore Raycast").Add("position", J.V(d.CX, d.CY))
                .Add("components", new List<JObj> { J.Box(d.W, d.H, trigger: false) }));
        foreach (var (x, y) in l.GapDiamonds) diamonds.Add(Diamond(x, y));
        foreach (var d in l.Decor)
            props.Add(J.Obj("Spinner").Add("layer", "Deco").Add("position", J.V(d.X, d.Y)).Add("rotation", d.Angle).Add("scale", J.V(d.Scale, d.Scale))
                .Add("components", new List<JObj> { J.Sprite(d.Sprite, DecorOrder), new JObj().Add("type", "Rotater") }));

        foreach (var p in l.Props)
            props.Add(J.Obj("Prop").Add("layer", "Deco").Add("position", J.V(p.X, p.Y)).Add("scale", J.V(p.Scale, p.Scale))
                .Add("components", new List<JObj> { J.Sprite(p.Sprite, DecorOrder) }));

        foreach (var (sprite, x, y, pace) in l.Crowd)
            props.Add(J.Obj("Fan").Add("layer", "Deco").Add("position", J.V(x, y)).Add("components", new List<JObj>
            {
                J.Sprite(sprite, Runners.BodyOrder, 0.72, 0.72),
                new JObj().Add("type", "Animator").Add("controller", "animators/cheer").Add("speed", pace),
            }));

        return J.Obj(name).Add("tag", "Level")
            .Add("components", new List<JObj> { new JObj().Add("type", "LevelInfo").Add("World", "Level1").Add("Hello", name) })
            .Add("children", new List<JObj>
            {
                J.Obj("Path").Add("children", tiles),
                J.Obj("Markers").Add("children", markers),
                J.Obj("Hazards").Add("children", hazards),
                J.Obj("Props").Add("children", props),
                J.Obj("Diamond").Add("children", diamonds),
            });
    }

    private static JObj Tile(PathCell c, string sprite) =>
        J.Obj("Tile").Add("layer", "Ground").Add("position", J.V(c.X, c.Y))
            .Add("components", new List<JObj> { J.Sprite(sprite, TileOrder, Cell, Cell) });

    /// <summary>An arrow or jump tile: its sprite and, as its collider, its window in the tile's own axes.</summary>
    private static JObj Window(PathCell c, string name, string tag, string layer, string sprite, int angle)
    {
        var w = LevelBuilder.WindowRect(c);
        var (ox, oy, sx, sy) = Local(w, c.X, c.Y, angle);
        var o = J.Obj(name).Add("tag", tag).Add("layer", layer).Add("position", J.V(c.X, c.Y));
        if (angle != 0) o.Add("rotation", angle);
        return o.Add("components", new List<JObj> { J.Sprite(sprite, TileOrder, Cell, Cell), J.Box(sx, sy, trigger: true, ox, oy) });
    }

    /// <summary>A world rectangle as the offset and size of a box on an object at (x, y) turned by 0, 90 or 270°.</summary>
    public static (double Ox, double Oy, double W, double H) Local(Box r, double x, double y, int angle)
    {
        var dx = r.CX - x;
        var dy = r.CY - y;
        return angle switch
        {
            0 => (dx, dy, r.W, r.H),
            90 => (dy, -dx, r.H, r.W),
            270 => (-dy, dx, r.H, r.W),
            _ => throw new ArgumentException("tiles turn by 0, 90 or 270 degrees"),
        };
    }

    /// <summary>A trigger marker (layer "Default"): a box over the rectangle, with a sprite when it shows.</summary>
    private static JObj Marker(string name, string? tag, double x, double y, string? sprite, Box box)
    {
        var components = new List<JObj>();
        if (sprite != null) components.Add(J.Sprite(sprite, TileOrder, Cell, Cell));
        components.Add(J.Box(box.W, box.H, trigger: true, box.CX - x, box.CY - y));
        return J.Obj(name).Opt("tag", tag).Add("position", J.V(x, y)).Add("components", components);
    }

    /// <summary>A diamond, its box as large as its sprite: a runner anywhere a safe tap can put it across its corridor
    /// (up to Cell/2 − RunnerHalf off the middle) still meets it.</summary>
    private static JObj Diamond(double x, double y) =>
        J.Obj("Diamond").Add("position", J.V(x, y)).Add("components", new List<JObj>
        {
            J.Sprite("pickup/diamond", PickupOrder),
            J.Box(0.75, 0.75, trigger: true),
        });

    /// <summary>The level file "Levels/Level1/LevelN": the one template, placed where it joins level N − 1.</summary>
    public static JObj LevelFile(int number, double x, double y) =>
        new JObj().Add("Name", "Level" + number).Add("ObjectsToSpawn", new List<JObj>
        {
            new JObj().Add("PrefabType", "Level" + number).Add("PosX", x).Add("PosY", y).Add("PosZ", 0),
        });
}
