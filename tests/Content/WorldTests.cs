/*
 * Checks the 145 committed levels and the runner templates in three ways. The first tests read the
 * level JSON into a light tree of nodes and check tags, depths, positions and collider boxes
 * without the engine. The next ones place levels and runners through the engine and look at the
 * objects that result. The last plays chained levels with injected taps until the goal. The
 * constructor points the process-wide content root at the committed folder and gathers log lines
 * above information level; Dispose restores what it changed.
 */
using System.Numerics;
using System.Text.Json;
using TileRunner.ContentGen;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Player;

namespace TileRunner.Tests.Content;

/// <summary>
/// The generated world as committed: the 145 level templates read as JSON, the level files placed through the
/// loader, the runner templates instantiated, and whole levels run by the real avatar with taps at the edges of
/// every tap window.
/// </summary>
public sealed class WorldTests : IDisposable
{
    private const int Levels = 145;
    /// <summary>
    /// Side of one path cell in world units; three cells are 3.75.
    /// </summary>
    private const double Cell = 1.25;
    private static readonly string Root = ContentGenerator.FindRoot(AppContext.BaseDirectory);
    /// <summary>
    /// Levels whose start trigger must carry an unlock marker; in the others a marker is an error.
    /// </summary>
    private static readonly int[] UnlockLevels = [2, 5, 10, 15, 17, 20, 23, 25];

    /// <summary>
    /// This and the echo setting are read before the constructor body changes them, so Dispose can
    /// put the earlier values back.
    /// </summary>
    private readonly string _previousRoot = ContentPaths.Root;
    private readonly bool _echo = Log.EchoToStderr;
    private readonly List<string> _problems = new();

    public WorldTests()
    {
        ContentPaths.Root = Path.Combine(Root, "content");
        // Forget follows the change of root here and again in Dispose, so that templates loaded
        // under one root are not carried over to the other.
        Resources.Forget();
        Log.EchoToStderr = false;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        ContentPaths.Root = _previousRoot;
        Resources.Forget();
    }

    private void OnLog(LogLevel level, string text)
    {
        // Only the level placing test and the runner template test assert on this list; in the
        // others a logged warning does not fail the run.
        if (level != LogLevel.Info) _problems.Add(text);
    }

    // ---- the templates as JSON ----

    private sealed record Node(string Name, string Tag, string Layer, Vector2 Pos, double Angle, JsonElement[] Components, List<Node> Children, Node? Parent)
    {
        /// <summary>
        /// Taken from the first number of the file's scale, so it stands for the whole size only
        /// where the scale is uniform.
        /// </summary>
        public double Scale { get; init; } = 1;
        /// <summary>
        /// The first component of that type, or null. The cast to a nullable element is what makes
        /// null possible: a default JsonElement is a struct and would look like a found component.
        /// </summary>
        public JsonElement? Component(string type) =>
            Components.Cast<JsonElement?>().FirstOrDefault(c => c!.Value.GetProperty("type").GetString() == type);
        /// <summary>
        /// The node itself first, then its descendants in file order.
        /// </summary>
        public IEnumerable<Node> All() => Children.SelectMany(c => c.All()).Prepend(this);
        /// <summary>
        /// The root is 0, so a depth of 2 means an object inside one of the root's groups.
        /// </summary>
        public int Depth => Parent == null ? 0 : Parent.Depth + 1;
    }

    /// <summary>
    /// Builds the tree with world positions by adding each local position to the parent's. A
    /// parent's rotation and scale are not applied to its children, so the positions hold only
    /// below parents that are neither turned nor scaled. Keys missing from the file get defaults:
    /// tag Untagged, layer Default, angle 0, scale 1.
    /// </summary>
    private static Node Read(JsonElement e, Node? parent, Vector2 origin)
    {
        string Str(string k, string def) => e.TryGetProperty(k, out var v) ? v.GetString()! : def;
        var local = e.TryGetProperty("position", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : Vector2.Zero;
        var node = new Node(Str("name", ""), Str("tag", "Untagged"), Str("layer", "Default"), origin + local,
            e.TryGetProperty("rotation", out var r) ? r.GetDouble() : 0,
            e.TryGetProperty("components", out var cs) ? cs.EnumerateArray().ToArray() : [], new List<Node>(), parent)
        {
            Scale = e.TryGetProperty("scale", out var sc) ? sc[0].GetDouble() : 1,
        };
        if (e.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) node.Children.Add(Read(k, node, node.Pos));
        return node;
    }

    private static Node Level(int n)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, $"content/Prefabs/Level{n}.json")));
        // The clone outlives the document, which is disposed on return while the nodes keep their
        // component elements.
        return Read(doc.RootElement.Clone(), null, Vector2.Zero);
    }

    /// <summary>The world box of a node's box collider (tiles turn by right angles only).</summary>
    private static (double X0, double Y0, double X1, double Y1) Box(Node n)
    {
        var c = n.Component("BoxCollider2D")!.Value;
        var size = c.GetProperty("size");
        double w = size[0].GetDouble(), h = size[1].GetDouble(), ox = 0, oy = 0;
        if (c.TryGetProperty("offset", out var o)) (ox, oy) = (o[0].GetDouble(), o[1].GetDouble());
        var rad = n.Angle * Math.PI / 180;
        // Rounded to exactly 0, 1 or -1. Without it the sine of 180 degrees comes out near 1e-16,
        // and the test for a quarter turn below would swap the sides.
        double cos = Math.Round(Math.Cos(rad)), sin = Math.Round(Math.Sin(rad));
        var cx = n.Pos.X + ox * cos - oy * sin;
        var cy = n.Pos.Y + ox * sin + oy * cos;
        // A quarter turn swaps width and height. A 1.25 by 0.5 box with offset (0, 0.25) turned by
        // 90 degrees has its centre 0.25 to the left of the node and is 0.5 wide and 1.25 high.
        // The node's scale is not applied.
        var (ww, hh) = sin != 0 ? (h, w) : (w, h);
        return (cx - ww / 2, cy - hh / 2, cx + ww / 2, cy + hh / 2);
    }

    [Fact]
    public void Every_level_has_its_start_diamonds_goal_and_next_trigger_where_the_run_needs_them()
    {
        for (var n = 1; n <= Levels; n++)
        {
            // The last level has no successor, so it ends on a tile tagged "Stop" instead of an
            // object named "VeDich", and it is excused from several rules below.
            var finale = n == Levels;
            var root = Level(n);
            var all = root.All().ToList();
            Assert.Equal(("Level" + n, "Level"), (root.Name, root.Tag));

            var starts = all.Where(o => o.Tag == "LevelUp").ToList();
            Assert.True(starts.Count == 1, $"level {n}: {starts.Count} start triggers");
            Assert.All(starts, s => Assert.True(s.Component("BoxCollider2D") != null && s.Depth == 2, $"level {n}: start trigger without a collider or not a grandchild"));

            var diamonds = root.Children.Where(c => c.Name == "Diamond").ToList();
            Assert.Single(diamonds);
            Assert.NotEmpty(diamonds[0].Children);
            Assert.All(diamonds[0].Children, d => Assert.True(d.Name == "Diamond" && d.Children.Count == 0 && d.Component("BoxCollider2D") != null, $"level {n}: \"{d.Name}\" among the diamonds"));
            // The group bears the same name as its diamonds, hence the one extra: five diamonds
            // make six objects of that name.
            Assert.True(all.Count(o => o.Name == "Diamond") == diamonds[0].Children.Count + 1, $"level {n}: a diamond outside the \"Diamond\" group");

            var goals = all.Where(o => finale ? o.Tag == "Stop" : o.Name == "VeDich").ToList();
            Assert.True(goals.Count == 1 && goals[0].Component("BoxCollider2D") != null && goals[0].Depth == 2, $"level {n}: goal");
            if (!finale)
            {
                // The goal must be at least three cells (3.75) wide; the small allowance takes up
                // rounding in the box arithmetic.
                var (x0, _, x1, _) = Box(goals[0]);
                Assert.True(x1 - x0 >= 3 * Cell - 1e-6, $"level {n}: the goal is {x1 - x0} wide");
            }

            // Level 7 must hold exactly one such component, naming "Level" and 8; the last level
            // holds none.
            var next = all.Select(o => o.Component("LevelString")).Where(c => c != null).ToList();
            Assert.True(next.Count == (finale ? 0 : 1), $"level {n}: {next.Count} next-level triggers");
            foreach (var c in next)
                Assert.Equal(("Level", n + 1), (c!.Value.GetProperty("levelName").GetString(), c.Value.GetProperty("number").GetInt32()));

            var unlocks = all.Where(o => o.Tag == "UnLock").ToList();
            Assert.True(unlocks.Count == (UnlockLevels.Contains(n) ? 1 : 0), $"level {n}: {unlocks.Count} unlock markers");
            // Lying inside the start trigger's box, the marker is met where the runner starts the
            // level.
            Assert.All(unlocks, u => Assert.True(u.Depth == 2 && Inside(Box(u), Box(starts[0])), $"level {n}: the unlock marker is not on the start trigger"));

            var zones = all.Where(o => o.Tag is "Green" or "Orange" or "Pink" or "Violet" or "BlueBlur" or "CamSam" or "Blue" or "PinkBlur").ToList();
            Assert.True(zones.Count > 0 && zones.All(z => z.Component("BoxCollider2D") != null), $"level {n}: no colour zone");
            // The lowest zone must lie less than 3.75 above the start.
            if (!finale) Assert.True(zones.Min(z => z.Pos.Y) < starts[0].Pos.Y + 3 * Cell, $"level {n}: the first zone is far from the start");

            // Only the presence of isTrigger is tested, so a "Dead" area that states it as false
            // fails too; the key has to be left out.
            Assert.All(all.Where(o => o.Name == "Dead"), d =>
                Assert.True(d.Layer == "Ignore Raycast" && !d.Component("BoxCollider2D")!.Value.TryGetProperty("isTrigger", out _), $"level {n}: a \"Dead\" area that is a trigger or on a cast layer"));
            // Crates are required from level 4 up to the one before the last.
            Assert.True(n < 4 || finale || all.Any(o => o.Tag == "Hard" && o.Component("BoxCollider2D") != null), $"level {n}: no crate");
            Assert.True(all.Any(o => o.Component("Rotater") != null), $"level {n}: no spinner");
        }
    }

    [Fact]
    public void Each_zone_lays_its_own_skin_and_props_stand_beside_the_path_with_nothing_to_collide()
    {
        static string? SpriteOf(Node o) => o.Component("SpriteRenderer")?.GetProperty("sprite").GetString();
        // Splitting "tile/skin_green_arrow" at slashes and underscores gives tile, skin, green,
        // arrow, and the third part is the skin. A skin name must therefore hold no underscore
        // itself.
        static string SkinOf(string sprite) => sprite.Split('/', '_')[2];
        // Carried from level to level, so the loop has to go through the levels in ascending
        // order.
        string? lastZone = null;
        var skinsSeen = new Dictionary<int, HashSet<string>>();
        for (var n = 1; n <= Levels; n++)
        {
            var root = Level(n);
            var all = root.All().ToList();
            // Zone tags in lower case are the skin names; their order in the file is taken as the
            // order in which the runner crosses them.
            var zones = root.Children.Single(c => c.Name == "Markers").Children.Where(m => m.Name == "Zone").Select(z => z.Tag.ToLowerInvariant()).ToList();
            var tiles = root.Children.Single(c => c.Name == "Path").Children.Where(t => SpriteOf(t) is { } sp && sp.StartsWith("tile/skin_", StringComparison.Ordinal)).ToList();
            Assert.True(tiles.Count > 5, $"level {n}: {tiles.Count} skinned tiles");
            // Ground, arrows and jumps wear the skin of a zone the runner has crossed: this level's or the last of the level before.
            var allowed = zones.Append(lastZone ?? zones[0]).ToHashSet();
            // A level need not use all the allowed skins, but it may use no other. Level 1 has no
            // level before it, so only its own zones count.
            var skins = tiles.Select(t => SkinOf(SpriteOf(t)!)).ToHashSet();
            Assert.True(skins.IsSubsetOf(allowed), $"level {n}: skins {string.Join(",", skins)} for zones {string.Join(",", allowed)}");
            Assert.All(all.Where(o => o.Layer == "Number"), a => Assert.Matches("^tile/skin_[a-z]+_arrow$", SpriteOf(a)));
            Assert.All(all.Where(o => o.Layer == "Jump"), j => Assert.Matches("^tile/skin_[a-z]+_jump$", SpriteOf(j)));
            // The start wears the skin the runner comes in on: the last zone of the level before.
            var start = SpriteOf(root.Children.Single(c => c.Name == "Markers").Children.Single(m => m.Name == "LevelUp"));
            Assert.Matches("^tile/skin_[a-z]+_start$", start);
            if (lastZone is not null) Assert.Equal(lastZone, SkinOf(start!));
            skinsSeen[n] = skins;
            // Set after the start tile's check above, which still needs the last zone of the level
            // before.
            lastZone = zones[^1];

            // Every drawn cell of the path (tiles, zones, the start, the goal) as a square of one cell.
            var cells = all.Where(o => o.Parent?.Name is "Path" or "Markers" && o.Component("SpriteRenderer") != null).Select(o => o.Pos).ToList();
            var props = root.Children.Single(c => c.Name == "Props").Children.Where(p => p.Name == "Prop").ToList();
            Assert.True(n == Levels || props.Count >= 6, $"level {n}: {props.Count} props");
            foreach (var p in props)
            {
                Assert.True(p.Layer == "Deco" && p.Children.Count == 0 && p.Components.Length == 1 && SpriteOf(p) is { } sp && sp.StartsWith("prop/", StringComparison.Ordinal),
                    $"level {n}: a prop at {p.Pos} is more than a picture on the decoration layer");
                // The scale is taken as the prop's side. With scale 1 the centres must be 0.625 +
                // 0.5 = 1.125 apart on at least one axis; the 1e-4 lets a prop touch a cell edge
                // to edge.
                var half = p.Scale / 2;
                foreach (var c in cells)
                    Assert.False(Math.Abs(p.Pos.X - c.X) < Cell / 2 + half - 1e-4 && Math.Abs(p.Pos.Y - c.Y) < Cell / 2 + half - 1e-4,
                        $"level {n}: the prop at {p.Pos} (scale {p.Scale}) stands over the path's cell at {c}");
            }
            // Looks through the whole "Props" group, so spinners nested deeper are covered as
            // well.
            Assert.All(root.Children.Single(c => c.Name == "Props").All().Where(o => o.Name is "Prop" or "Spinner"),
                o => Assert.Null(o.Component("BoxCollider2D")));
        }
        // Later levels look like later levels: level 80's path wears skins level 1's never does.
        Assert.NotEmpty(skinsSeen[80].Except(skinsSeen[1]));
    }

    /// <summary>
    /// Edges may coincide, and 1e-6 takes up rounding.
    /// </summary>
    private static bool Inside((double X0, double Y0, double X1, double Y1) a, (double X0, double Y0, double X1, double Y1) b) =>
        a.X0 >= b.X0 - 1e-6 && a.X1 <= b.X1 + 1e-6 && a.Y0 >= b.Y0 - 1e-6 && a.Y1 <= b.Y1 + 1e-6;

    [Fact]
    public void Arrows_point_exactly_up_left_or_right_and_no_two_path_colliders_overlap()
    {
        // Degrees counted anticlockwise from up. The comparison below is exact, so an arrow to the
        // right must be written as 270; -90 fails although it looks the same.
        var headings = new Dictionary<string, double> { ["Up"] = 0, ["Left"] = 90, ["Right"] = 270 };
        for (var n = 1; n <= Levels; n++)
        {
            var all = Level(n).All().ToList();
            foreach (var a in all.Where(o => o.Layer == "Number"))
                Assert.True(headings.TryGetValue(a.Tag, out var z) && a.Angle == z, $"level {n}: arrow \"{a.Tag}\" at {a.Angle}°");
            Assert.All(all.Where(o => o.Layer == "Jump"), j => Assert.Equal("Jump", j.Tag));
            Assert.True(n == 1 || n == Levels || all.Any(o => o.Layer == "Jump"), $"level {n}: no jump");

            var path = all.Where(o => o.Layer is "Ground" or "Number" or "Jump" && o.Component("BoxCollider2D") != null).Select(o => (o, b: Box(o))).ToList();
            // On path tiles isTrigger must be present and true, the opposite of the rule for
            // "Dead" areas.
            Assert.All(path, p => Assert.True(p.o.Component("BoxCollider2D")!.Value.TryGetProperty("isTrigger", out var t) && t.GetBoolean(), $"level {n}: a solid path tile"));
            for (var i = 0; i < path.Count; i++)
            for (var k = i + 1; k < path.Count; k++)
            {
                var (a, b) = (path[i].b, path[k].b);
                // Neighbours share an edge, so boxes count as overlapping only when they intrude
                // by more than 1e-4 on both axes. Tiles from 0 to 1.25 and from 1.25 to 2.5 pass,
                // since 1.25 < 1.2499 is false.
                var overlap = a.X0 < b.X1 - 1e-4 && b.X0 < a.X1 - 1e-4 && a.Y0 < b.Y1 - 1e-4 && b.Y0 < a.Y1 - 1e-4;
                Assert.False(overlap, $"level {n}: {path[i].o.Name} at {path[i].o.Pos} overlaps {path[k].o.Name} at {path[k].o.Pos}");
            }
        }
    }

    // ---- through the engine ----

    [Fact]
    public void Every_level_file_places_its_template_where_the_previous_level_ends()
    {
        using var rt = new GameRuntime(seed: 1);
        // The instance is static and may still hold a loader from an earlier test. It is cleared
        // before the scene creates a new one, which is read back after loading.
        LevelLoader._instance = null;
        rt.RegisterScene("T", _ => new GameObject("Loader").AddComponent<LevelLoader>());
        rt.LoadSceneNow("T");
        var loader = LevelLoader._instance!;
        List<Bounds>? before = null;
        for (var n = 1; n <= Levels; n++)
        {
            loader.InitiateLevel("Level" + n);
            // Both the tag and the exact name must match, and objects already destroyed are left
            // out.
            var placed = GameObject.FindGameObjectsWithTag("Level").Where(o => o.IsAlive && o.name == "Level" + n).ToList();
            Assert.True(placed.Count == 1, $"level file {n} placed {placed.Count} levels");
            var level = placed[0];
            Assert.Equal(Quaternion.Identity, level.transform.rotation);
            var ground = level.GetComponentsInChildren<BoxCollider2D>().Where(c => c.gameObject.layer == Layers.Ground).Select(c => c.bounds).ToList();
            var start = level.transform.position;
            // Some ground tile must have its lower edge at the level's origin and reach to both
            // sides of it, so the runner enters onto ground.
            Assert.Contains(ground, b => Near(b.min.Y, start.Y) && b.min.X < start.X && b.max.X > start.X);
            // The level before must hold a tile one cell wide whose upper edge lies at this origin
            // and whose centre is in line with it. Level 1 has nothing to join.
            if (before != null)
                Assert.True(before.Any(b => Near(b.max.Y, start.Y) && Near(b.size.X, Cell) && Near(b.center.X, start.X)),
                    $"level {n} starts at {start}, where level {n - 1}'s path does not end");
            // The boxes are collected before the level is destroyed, so the next round can compare
            // with a level that is gone.
            before = ground;
            foreach (var o in GameObject.FindGameObjectsWithTag("Level")) GameObject.Destroy(o);
            // One frame after the Destroy calls, before the next level is placed and counted.
            rt.Run(1);
        }
        Assert.True(_problems.Count == 0, string.Join("\n", _problems.Take(5)));
    }

    /// <summary>
    /// Positions are floats and grow coarser with height: near 10000 neighbouring values are about
    /// 0.001 apart, so a much tighter limit would fail on rounding alone.
    /// </summary>
    private static bool Near(float a, double b) => Math.Abs(a - b) < 2e-3;

    [Fact]
    public void Runner_templates_carry_everything_the_avatar_leaves_to_them()
    {
        using var rt = new GameRuntime(seed: 1);
        rt.RegisterScene("T", _ => { });
        rt.LoadSceneNow("T");
        // The twenty numbered runners and "OcSen", the snail, which differs in the components
        // checked below.
        foreach (var name in Enumerable.Range(0, 20).Select(i => i.ToString()).Append("OcSen"))
        {
            var t = Resources.LoadTemplate("Prefabs/Character/" + name);
            Assert.NotNull(t);
            var go = t.Instantiate(new Vector3(0, 0, 0), Quaternion.Identity);
            Assert.Equal(("Player", Layers.Player), (go.tag, go.layer));
            var pc = go.GetComponent<PlayerController>()!;
            var box = go.GetComponent<BoxCollider2D>()!;
            Assert.NotNull(go.GetComponent<Rigidbody2D>());
            Assert.NotNull(go.GetComponent<AudioSource>());
            // The controller's body reference must point at this copy's own body, not at one
            // belonging to another object.
            Assert.Same(go.GetComponent<Rigidbody2D>(), pc._rb);
            Assert.True(box.isTrigger);
            // The casts must see the three kinds of path tile but not the runner's own layer.
            Assert.True(pc.LayerMask.Contains(Layers.Number) && pc.LayerMask.Contains(Layers.Jump) && pc.LayerMask.Contains(Layers.Ground) && !pc.LayerMask.Contains(Layers.Player));
            Assert.True(pc.jump.Count >= 4 && pc.jump.All(c => c != null) && pc.DeadSound.Count >= 1 && pc.DeadSound.All(c => c != null));
            Assert.NotNull(pc.FinishWin);
            Assert.NotNull(pc.GreenArrow);
            Assert.False(box.OverlapPoint(Flat(pc.startTransform!.position)), "the casts start inside the runner's own box");
            Assert.True(pc.endCast!.position.Y > pc.startTransform.position.Y && pc.startTransform1!.position.Y > pc.startTransform.position.Y);
            // Only the snail has both its own character component and the automatic player; the
            // next line asks the reverse for the ordinary Character component.
            Assert.Equal(name == "OcSen", go.GetComponent<CharacterSnail>() != null && go.GetComponent<AutoPlayer>() != null);
            Assert.Equal(name != "OcSen", go.GetComponent<Character>() != null);

            var anim = go.GetComponent<Animator>()!;
            var controller = anim.controller!;
            Assert.True(controller.HasState(pc.animStateStr) && controller.HasState(pc._animState2));
            for (var k = 1; k <= 4; k++)
            {
                // The first trigger is plain "Fly" while its state is tagged "Fly1"; from the
                // second on, trigger and tag read the same.
                anim.SetTrigger(k == 1 ? "Fly" : "Fly" + k);
                rt.Run(1, 0.02f);
                Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag("Fly" + k), $"{name}: the trigger for flight {k} does not lead to a state tagged Fly{k}");
                // 100 frames of 0.02 s give the flight two seconds to end; after that the state
                // must have been left and the body be back near its normal size.
                rt.Run(100, 0.02f);
                Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsTag("Fly" + k), $"{name}: flight {k} never lands");
                var body = go.transform.Find("Body")!.localScale;
                Assert.True(Math.Abs(body.X - 1) < 0.1 && Math.Abs(body.Y - 1) < 0.1, $"{name}: landed at scale {body}");
            }
            GameObject.Destroy(go);
            // Lets the destroyed runner go before the next one is created.
            rt.Run(1);
        }
        foreach (var marker in new[] { "Prefabs/Flag", "Prefabs/XDead" })
        {
            var go = Resources.LoadTemplate(marker)!.Instantiate();
            // "Dead" is the name of the deadly areas in the levels, so a marker must not bear it
            // once the clone suffix is removed.
            Assert.NotEqual("Dead", go.name.Replace("(Clone)", ""));
            if (marker == "Prefabs/Flag") Assert.True(go.CompareTag("Flag") && go.GetComponent<DestroyFlag>()!.Ring != null);
            else Assert.Null(go.GetComponent<Collider2D>());
        }
        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---- running the levels ----

    public enum TapAt { First, Middle, Last }

    /// <summary>
    /// Runs a stretch of levels end to end with the real avatar, physics, animator and colour themes, tapping every
    /// arrow and jump once: on the first frame its window acts, the middle, or the last frame it still acts. Every
    /// such tap must be safe, at the frame times the game meets. The snail, on its slow theme and with its own
    /// automatic player, must reach its goal.
    /// </summary>
    [Theory]
    [InlineData(1, 12, TapAt.First, 0.02f)]
    [InlineData(1, 12, TapAt.Last, 0.02f)]
    [InlineData(1, 12, TapAt.Middle, 1f / 30)]
    [InlineData(12, 60, TapAt.First, 0.02f)]
    [InlineData(12, 60, TapAt.Last, 0.02f)]
    [InlineData(60, 145, TapAt.First, 0.02f)]
    [InlineData(60, 145, TapAt.Last, 0.02f)]
    [InlineData(12, 145, TapAt.Middle, 1f / 60)]
    [InlineData(20, 20, TapAt.Middle, 1f / 60, "OcSen")]
    [InlineData(90, 90, TapAt.Middle, 0.02f, "OcSen")]
    [InlineData(140, 140, TapAt.Middle, 1f / 30, "OcSen")]
    public void Chained_levels_are_run_to_the_goal_with_a_tap_anywhere_in_each_window(int from, int to, TapAt at, float frame, string runner = "0")
    {
        // The rig's own avatar is left out because the runner is created below from its template,
        // at the start of the chosen level.
        using var rig = new RunRig(_ => new GameObject("Loader").AddComponent<LevelLoader>(), withAvatar: false);
        rig.Colors.enabled = true;
        // The stored play level counts from zero: for level 12 it is 11, and the loop below adds 1
        // to get back to the level's number.
        Prefs.SetInt(PrefKeys.ValuePlayLevel, from - 1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, from);
        LevelLoader._instance!.InitiateLevel("Level" + from);
        // One frame for the level to settle before its start trigger is looked up.
        rig.Run(1);
        var start = GameObject.FindWithTag("LevelUp")!.GetComponent<Collider2D>()!.bounds.center;
        // Placed half a unit below the trigger's centre, so the runner comes upon it from beneath.
        Resources.LoadTemplate("Prefabs/Character/" + runner)!.Instantiate(new Vector3(start.X, start.Y - 0.5f, 0), Quaternion.Identity);

        var mask = LayerMask.GetMask("Number", "Jump");
        // The tile tapped last; comparing with it keeps the runner from tapping twice on the same
        // tile.
        Collider2D? tapped = null;
        var tappedAt = 0;
        PlayerController? last = null;
        var level = from;
        for (var f = 0; f < 400_000; f++)
        {
            var p = PlayerController._instance;
            if (!Component.Live(p))
            {
                // Death leaves its place in posSaveLevel; the "Stop" tile and an unlock swap remove the runner without.
                Assert.True(last == null || last.posSaveLevel == Vector3.Zero,
                    $"the runner died in level {level} at {last?.posSaveLevel} after a tap on {tapped?.gameObject.name} {tapped?.bounds.center} in frame {tappedAt} of {f}");
                if (level == Levels || runner == "OcSen") break; // the "Stop" tile, or the snail's goal
                // An unlocked character takes over on the level instance manager's next frame.
                rig.Runtime.Run(2, frame);
                p = PlayerController._instance;
                Assert.True(Component.Live(p), $"the runner vanished in level {level}");
            }
            // Kept beyond the frame so that the runner's death position can still be read once it
            // has gone.
            last = p!;
            // From the second frame on the runner's own play level is followed; until then the
            // level stays at the first of the stretch.
            if (f > 0) level = p!.ValuePlayLevel + 1;
            if (level > to) break;

            var v = p!._rb!.velocity;
            var probe = Flat(p.startTransform!.position);
            // The distance covered in a step of at least 0.02 s: at 1/60 s a frame it still counts
            // 0.02 s, at 1/30 s the full frame. The choice of the tapping frame below depends on
            // it.
            var step = v * (frame <= 0.02f ? 0.02f : frame);
            // A tap sent now is taken at the next frame's start, on where this frame left the runner.
            var next = Physics2D.OverlapPoint(probe, mask);
            var tap = false;
            // The snail taps by itself.
            if (runner != "OcSen" && next != null && next != tapped && v != Vector2.Zero)
            {
                var dir = Vector2.Normalize(v);
                var b = next.bounds;
                // Two opposite corners projected on the heading. Going left over a box from x 10
                // to 11.25 gives -10 and -11.25, so the smaller value is the side entered first,
                // whichever way the runner goes.
                var ends = new[] { Vector2.Dot(new Vector2(b.min.X, b.min.Y), dir), Vector2.Dot(new Vector2(b.max.X, b.max.Y), dir) };
                // Along the heading, 2 mm inside either end, so float noise never carries a tap that was meant for
                // the window just outside it.
                var (lo, hi) = (ends.Min() + 0.002f, ends.Max() - 0.002f);
                var ahead = Vector2.Dot(probe, dir);
                // With a window from 0.002 to 1.248 and a step of 0.1, First taps as soon as the
                // probe is inside, Middle once it is a step past the centre (0.725), and Last from
                // 1.148 on, where one more step would leave the window.
                tap = ahead > lo && ahead < hi && at switch
                {
                    TapAt.First => true,
                    TapAt.Last => Vector2.Dot(probe + step, dir) >= hi,
                    _ => Vector2.Dot(probe - step, dir) >= (lo + hi) / 2,
                };
                if (tap)
                {
                    tapped = next;
                    tappedAt = f;
                    // Injected before the frame is run below, so that frame takes the tap.
                    Input.InjectKey(Key.Space);
                }
            }
            rig.Runtime.Run(1, frame);
            // The frame limit turns a runner that neither dies nor arrives into a failure naming
            // the level, instead of a test that hangs.
            if (f == 399_999) Assert.Fail($"level {level} never ends");
        }
        // Every diamond lies where any of these runs meets it before the goal counts them.
        if (runner != "OcSen")
            for (var n = from; n <= Math.Min(to, Levels - 1); n++)
                Assert.True(Prefs.GetString(PrefKeys.ItemsLevel(n)) == "True", $"level {n} was finished without all its diamonds ({Prefs.GetInt(PrefKeys.ItemsCountLevel(n))} caught)");
    }
}
