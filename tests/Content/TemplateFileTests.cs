/*
 * Writes template files into a temporary content folder and loads them through Resources, to check
 * both the tree that is built and the warnings that are logged. The constructor points the content
 * root at that folder and listens to the log; Dispose puts both back, since they are shared by the
 * whole process. Each test writes its file before it loads it.
 */
using System.Numerics;
using System.Text;
using TileRunner.Engine;
using TileRunner.Tests.Engine;

namespace TileRunner.Tests.Content;

/// <summary>Templates read from their files: the bytes are parsed as they are, whatever the file's encoding.</summary>
public sealed class TemplateFileTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tr-templates-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _previousRoot = ContentPaths.Root;
    private readonly List<string> _warnings = new();

    /// <summary>
    /// The child's position is relative to its parent, and the sizes are fractions that floats hold
    /// exactly, so the test can compare them with equality.
    /// </summary>
    private const string Tile = """
        { "name": "Tile", "tag": "Level", "layer": "Ground", "position": [1, 2],
          "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [1.25, 0.5] } ],
          "children": [ { "name": "Mark", "position": [0, 3], "active": false } ] }
        """;

    public TemplateFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        ContentPaths.Root = _root;
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string line)
    {
        // Information lines are dropped, so an empty list means nothing worse was logged.
        if (level != LogLevel.Info) _warnings.Add(line);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        ContentPaths.Root = _previousRoot;
        _f.Dispose();
        Directory.Delete(_root, true);
    }

    public static TheoryData<string> Encodings => new() { "utf-8", "utf-8 with mark", "utf-16 little-endian", "utf-16 big-endian" };

    /// <summary>
    /// The last arm catches any other name, so a new entry in Encodings needs an arm of its own or
    /// it is written as big-endian UTF-16.
    /// </summary>
    private static byte[] Encode(string text, string encoding) => encoding switch
    {
        "utf-8" => Encoding.UTF8.GetBytes(text),
        "utf-8 with mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
        "utf-16 little-endian" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
        _ => [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)],
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_template_file_builds_the_same_tree_in_every_encoding(string encoding)
    {
        File.WriteAllBytes(Path.Combine(_root, "Prefabs", "Tile.json"), Encode(Tile, encoding));

        var template = Resources.LoadTemplate("Prefabs/Tile");
        Assert.NotNull(template);
        var a = template.Instantiate(new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // A second copy from the same template, to show that each call builds a new object.
        var b = template.Instantiate(Vector3.Zero, Quaternion.Identity);

        Assert.Equal(("Tile", "Tile(Clone)", "Level", Layers.Ground), (template.name, a.name, a.tag, a.layer));
        var box = a.GetComponent<BoxCollider2D>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector2(1.25f, 0.5f), box.size);
        var mark = a.transform.Find("Mark")!;
        Assert.False(mark.gameObject.activeSelf);
        // The position passed to Instantiate replaces the root's [1, 2] from the file: 5 + 0 and 0
        // + 3, not 6 and 5.
        Assert.Equal(new Vector3(5f, 3f, 0f), mark.position);
        Assert.NotSame(a, b);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// In turn: text cut off midway, valid JSON that is no object, and an object with nothing but a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Tile\", \"components\": [ ", "not valid JSON")]
    [InlineData("[ 1, 2, 3 ]", "is not a scene-object template")]
    [InlineData("{ \"name\": \"Tile\" }", "is not a scene-object template")]
    public void A_file_that_is_not_a_template_gives_none_and_one_line(string text, string line)
    {
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Bad.json"), text);

        Assert.Null(Resources.LoadTemplate("Prefabs/Bad"));
        var warning = Assert.Single(_warnings);
        Assert.Contains(line, warning);
        Assert.Contains("Prefabs/Bad", warning);
    }
}
