/*
 * Checks that a JSON template becomes a full object tree with its component members set, and that
 * bad input is logged and not thrown. Tests parse a text with Template.Parse, place it with
 * Instantiate and inspect the result, mostly through TemplateProbe's members. The constructor
 * listens to the static log event and Dispose stops listening, so _warnings holds what one test
 * caused. Some tests also switch on the static Resources.KeepReadResources, and must switch it off
 * again in a finally block.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.Engine;

public enum TileKind { Plain, Arrow, Jump }

/// <summary>A behaviour with one member of each kind a template can set.</summary>
public sealed class TemplateProbe : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public TileKind kind;
    public Vector3 offset;
    public Vector2 size;
    public Color tint;
    public LayerMask mask;
    public Transform? target;
    public GameObject? other;
    public float[] steps = [];
    public List<string> names = new();
    /// <summary>
    /// Private, yet a template can set it because of the attribute. Hidden only reads it back and
    /// has no setter, so a template that names Hidden is told there is no such member.
    /// </summary>
    [SerializeField] private int _hidden = 0;
    public int Hidden => _hidden;
    /// <summary>
    /// Stays at -1 until the create hook runs, which tells "never created" from "created without
    /// children".
    /// </summary>
    public int CreatedWithChildren = -1;

    protected override void OnCreate() => CreatedWithChildren = transform.childCount;
}

public class TemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _warnings = new();

    public TemplateTests() => Log.Written += OnLog;

    private void OnLog(LogLevel l, string m)
    {
        // Keeps everything but Info, so an empty list means that neither a warning nor an error
        // was logged.
        if (l != LogLevel.Info) _warnings.Add(m);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        _f.Dispose();
    }

    /// <summary>
    /// Mixes the accepted spellings: vectors as arrays or as objects with x and y, layers by name
    /// or number, a mask as a list of layer names. A ref is a path from the template's root, and an
    /// empty one means the root itself.
    /// </summary>
    private const string Probe = """
    {
      "name": "Tile", "tag": "LevelUp", "layer": "Ground",
      "position": [1, 2], "rotation": 90, "scale": [2, 2],
      "components": [
        { "type": "TemplateProbe", "count": 3, "speed": 1.5, "label": "hi", "flag": true, "kind": "Jump",
          "offset": [0, -0.5, 0], "size": { "x": 2, "y": 3 }, "tint": "#FF000080", "mask": ["Number", "Jump"],
          "target": { "ref": "Arrow/Tip" }, "other": { "ref": "" }, "steps": [0.1, 0.2], "names": ["a", "b"],
          "_hidden": 7 },
        { "type": "SpriteRenderer", "sortingOrder": 4 }
      ],
      "children": [
        { "name": "Arrow", "layer": 9, "children": [ { "name": "Tip", "position": [0, 1, 0], "active": false } ] }
      ]
    }
    """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_sets_every_kind_of_member_and_builds_the_whole_tree_before_creation(bool batch)
    {
        var t = Template.Parse("Fixture/Probe", Probe)!;
        // A batch that keeps what it read places copies of the tree its first build made: each a whole new tree.
        Resources.KeepReadResources = batch;
        GameObject go;
        try
        {
            var first = t.Instantiate(new Vector3(-3, 0, 0), Quaternion.Identity);
            t.Instantiate(new Vector3(0, -3, 0), Quaternion.Identity);
            // The third placement is the one examined below, so in the batch case the checks fall
            // on a copy and not on the first build.
            go = t.Instantiate(new Vector3(5, 6, 0), Quaternion.Identity);
            Assert.Equal(new Vector3(-3, 0, 0), first.transform.position);
            // Each placement needs its own list and its own children; sharing them would let a
            // change to one tile show up in another.
            Assert.NotSame(first.GetComponent<TemplateProbe>()!.names, go.GetComponent<TemplateProbe>()!.names);
            Assert.NotSame(first.transform.Find("Arrow/Tip"), go.transform.Find("Arrow/Tip"));
        }
        finally
        {
            Resources.KeepReadResources = false;
        }

        Assert.Equal("Tile(Clone)", go.name);
        Assert.Equal("LevelUp", go.tag);
        Assert.Equal(Layers.Ground, go.layer);
        // The position given to Instantiate replaces the template's [1, 2].
        Assert.Equal(new Vector3(5, 6, 0), go.transform.position);
        // The scale has two numbers in the text, and the missing Z becomes 1, not 0.
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        var p = go.GetComponent<TemplateProbe>()!;
        Assert.Equal((3, 1.5f, "hi", true, TileKind.Jump), (p.count, p.speed, p.label, p.flag, p.kind));
        Assert.Equal(new Vector3(0, -0.5f, 0), p.offset);
        Assert.Equal(new Vector2(2, 3), p.size);
        // The last two digits of #FF000080 are alpha: hex 80 is 128, out of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.True(p.mask.Contains(Layers.Number) && p.mask.Contains(Layers.Jump) && !p.mask.Contains(Layers.Ground));
        // The ref must lead to the Tip of this very copy, and is resolved although Tip is
        // inactive.
        Assert.Same(go.transform.Find("Arrow/Tip"), p.target);
        Assert.Same(go, p.other);
        Assert.Equal(new[] { 0.1f, 0.2f }, p.steps);
        Assert.Equal(new[] { "a", "b" }, p.names);
        Assert.Equal(7, p.Hidden);
        // Arrow is the only direct child, as Tip hangs below it. Seeing 1 here proves the children
        // were attached before the create hook ran.
        Assert.Equal(1, p.CreatedWithChildren);
        Assert.Equal(4, go.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.False(p.target!.gameObject.activeSelf);
        Assert.Equal(Layers.Jump, go.transform.Find("Arrow")!.gameObject.layer);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type")]
    [InlineData("""{ "name": "T", "components": [ { "type": "TemplateProbe", "count": "three" } ] }""", "cannot take")]
    [InlineData("""{ "name": "T", "components": [ { "type": "TemplateProbe", "kind": "Sideways" } ] }""", "cannot take")]
    [InlineData("""{ "name": "T", "components": [ { "type": "TemplateProbe", "nope": 1 } ] }""", "has no member")]
    [InlineData("""{ "name": "T", "components": [ { "type": "TemplateProbe", "Hidden": 1 } ] }""", "has no member")]
    public void Bad_members_are_logged_and_skipped_while_the_rest_is_built(string json, string expected)
    {
        var go = Template.Parse("Fixture/Bad", json)!.Instantiate();
        Assert.True(go.IsAlive);
        Assert.Contains(_warnings, w => w.Contains(expected));

        // A batch that keeps what it read builds such a template afresh each time, and each placement says so.
        var t = Template.Parse("Fixture/Bad", json)!;
        Resources.KeepReadResources = true;
        try
        {
            // Drops what the first build logged, so the count of two comes from the two placements
            // alone.
            _warnings.Clear();
            t.Instantiate();
            t.Instantiate();
            Assert.Equal(2, _warnings.Count(w => w.Contains(expected)));
        }
        finally
        {
            Resources.KeepReadResources = false;
        }
    }

    /// <summary>
    /// An object without a template's members, JSON that isn't an object, and JSON that is cut
    /// short all end the same way: null and a single log line, with no exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "ObjectsToSpawn": [] }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "name": "T", "components": [ """)]
    public void A_text_that_is_not_a_template_is_null_with_one_line(string json)
    {
        Assert.Null(Template.Parse("Fixture/NotOne", json));
        Assert.Single(_warnings);
    }

    /// <summary>
    /// Refused are steps to a parent folder, rooted and drive paths, "." segments and the empty
    /// path; a plain relative path passes.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Character/3", true)]
    [InlineData("../secrets", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Levels/./Level1", false)]
    [InlineData("C:\\x", false)]
    [InlineData("", false)]
    public void Resource_paths_never_leave_the_content_folder(string path, bool safe) =>
        Assert.Equal(safe, ContentPaths.IsSafeResourcePath(path));
}
