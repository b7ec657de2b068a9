/*
 * Feeds files to MyLevels.Import and checks the success flag and the line it returns. Package
 * paints rows into a draft and gives it as package text; Unfair and the refusal cases that use
 * that text spoil one thing in it, so a refusal can be tied to that change. EditorFixture supplies
 * a data folder, where Write puts the file and where the tests then look for leftovers. The last
 * test takes the same unfair level through Export as well.
 */
using System.Text;
using System.Text.Json.Nodes;
using TileRunner.Game.Editor;

namespace TileRunner.Tests.Game.Editor;

/// <summary>
/// Levels from elsewhere: a fair one joins My levels; damaged, hostile and unfair files are refused with one line
/// each and nothing of them is listed or written.
/// </summary>
public sealed class ImportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each row of the theory, so My levels starts
    /// empty every time.
    /// </summary>
    private readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the text in memory and saves nothing, so the name is not yet taken in My levels.
    /// </summary>
    private static string Package(string name, params string[] rows)
    {
        var editor = new DraftEditor(new LevelDraft());
        EditorFixture.Paint(editor, rows);
        return LevelPackage.Write(DraftBuilder.Build(editor.Draft), name);
    }

    /// <summary>
    /// Parses a new tree on each call, so a case can edit it without touching another; throws if
    /// the text is not a JSON object.
    /// </summary>
    private static JsonObject Node(string text) => JsonNode.Parse(text)!.AsObject();

    [Fact]
    public void A_fair_level_is_imported_and_listed_under_a_free_name()
    {
        // Save gives null on success. With "Trip" taken, the import has to find another name.
        Assert.Null(MyLevels.Save(new LevelDraft(), "Trip"));
        var (ok, line) = MyLevels.Import(_f.Write("from-a-friend.json", Package("Trip", EditorFixture.Small)));
        Assert.True(ok, line);
        Assert.Equal("Imported \"Trip\" as \"Trip 2\"", line);
        var listed = MyLevels.List().Single(l => l.Name == "Trip 2");
        // The two * cells of EditorFixture.Small.
        Assert.Equal(2, listed.Diamonds);
    }

    /// <summary>
    /// Each row holds a label for failure messages, a function from the sound package text to the
    /// damaged one, and a fragment the refusal must contain. The PosX case relies on the writer's
    /// exact spelling: if the text to replace were not found, the file would stay sound and the row
    /// would fail. Its 1e39 is well-formed JSON but exceeds the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Refusals() => new()
    {
        { "not JSON", _ => "{\"Name\": \"Trip\", \"ObjectsToSpawn\": [", "it is not a level file" },
        { "empty", _ => "", "it is not a level file" },
        { "binary", _ => Encoding.Latin1.GetString([0, 1, 2, 255, 254, 7]), "it is not a level file" },
        { "no template", t => { var o = Node(t); o.Remove("Template"); return o.ToJsonString(); }, "it has no level template" },
        { "a path in its name", t => { var o = Node(t); o["Name"] = "../../.config/evil"; return o.ToJsonString(); }, "is not a plain name" },
        { "a hidden name", t => { var o = Node(t); o["Name"] = ".bashrc"; return o.ToJsonString(); }, "is not a plain name" },
        { "thousands of entries", t =>
            {
                var o = Node(t);
                var entries = new JsonArray();
                // Cloned because a JsonNode can have only one parent; adding the attached entry
                // itself would throw.
                for (var k = 0; k < 5000; k++) entries.Add(o["ObjectsToSpawn"]![0]!.DeepClone());
                o["ObjectsToSpawn"] = entries;
                return o.ToJsonString();
            }, "it places 5000 templates" },
        { "a member that is no level", t => { var o = Node(t); o["ObjectsToSpawn"]![0]!["PrefabType"] = 9999; return o.ToJsonString(); }, "names no level of the map" },
        { "a place that is not a number", t => t.Replace("\"PosX\":0", "\"PosX\":1e39"), "not a number" },
        { "a huge grid", t =>
            {
                var o = Node(t);
                var path = o["Template"]!["children"]![0]!["children"]!.AsArray();
                var far = path[0]!.DeepClone();
                // One tile far off is enough, since the grid has to reach the farthest position.
                far["position"] = new JsonArray(0, 90000);
                path.Add(far);
                return o.ToJsonString();
            }, "reaches past the editor's grid" },
        { "too many objects", t =>
            {
                var o = Node(t);
                var path = o["Template"]!["children"]![0]!["children"]!.AsArray();
                // 21000 bare nodes pass the limit of 20000 by themselves, whatever the level
                // already holds.
                for (var k = 0; k < 21000; k++) path.Add(new JsonObject { ["name"] = "Tile" });
                return o.ToJsonString();
            }, "more than 20000 objects" },
        { "a kept decoration whose sprite is a path", t =>
            {
                var o = Node(t);
                o["Decorations"] = "kept";
                // Found by name, not by place. Single throws if there is no Props group or more
                // than one, so the case cannot quietly change nothing.
                var props = o["Template"]!["children"]!.AsArray().Single(g => (string?)g!["name"] == "Props")!["children"]!.AsArray();
                props.Add(JsonNode.Parse("{\"name\":\"Prop\",\"layer\":\"Deco\",\"position\":[2,3],\"components\":[{\"type\":\"SpriteRenderer\",\"sprite\":\"prop/../../secret\"}]}"));
                return o.ToJsonString();
            }, "a sprite that is not a plain name" },
        { "nested too deep", _ => new string('[', 5000) + new string(']', 5000), "not a level file" },
        { "a path with no goal", _ => Package("Trip", "S", "#", "#"), "the path ends at (0, 2)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Damaged_and_hostile_files_are_refused_in_one_line(string what, Func<string, string> damage, string reason)
    {
        var file = _f.Write("level.json", damage(Package("Trip", EditorFixture.Small)));
        var (ok, line) = MyLevels.Import(file);
        Assert.False(ok, what);
        Assert.Contains(reason, line);
        Assert.DoesNotContain('\n', line);
        Assert.Empty(MyLevels.List());
        Assert.False(Directory.Exists(Path.Combine(_f.Data, ".config")));
        // The folder may be absent or present but empty. Looking at the disk also catches a file
        // that List would not show.
        Assert.False(Directory.Exists(MyLevels.Dir) && Directory.EnumerateFileSystemEntries(MyLevels.Dir).Any(), what);
    }

    /// <summary>The small level with its jump's window cut to a sliver at the cell's near edge: no tap there clears the gap.</summary>
    private static string Unfair(string name)
    {
        var o = Node(Package(name, EditorFixture.Small));
        // Single holds because EditorFixture.Small has one J; a second jump there would make this
        // throw.
        var jump = o["Template"]!["children"]![0]!["children"]!.AsArray().Single(t => (string?)t!["name"] == "Jump")!;
        var box = jump["components"]!.AsArray().Single(c => (string?)c!["type"] == "BoxCollider2D")!;
        box["size"] = new JsonArray(1.25, 0.01);
        // Centred at -0.62 and 0.01 high, the box covers only -0.625 to -0.615 in y, the side a
        // runner going up meets first.
        box["offset"] = new JsonArray(0, -0.62);
        return o.ToJsonString();
    }

    [Fact]
    public void A_level_no_run_can_finish_is_refused_as_unfair_and_cannot_be_shared()
    {
        // The JSON and the path are intact here, so the refusal has to come from the check that a
        // run can finish.
        var (ok, line) = MyLevels.Import(_f.Write("unfair.json", Unfair("Unfair")));
        Assert.False(ok);
        Assert.Contains("it is unfair, no run can finish it", line);
        Assert.Empty(MyLevels.List());

        // Made in the folder by hand, it is listed, but export refuses it; a fair level exports.
        Directory.CreateDirectory(MyLevels.Dir);
        // Written straight to the folder because Import would refuse it, and Export needs a listed
        // level to judge.
        File.WriteAllText(Path.Combine(MyLevels.Dir, "Unfair.json"), Unfair("Unfair"));
        Assert.Null(MyLevels.Export("Unfair", out var why));
        Assert.Contains("no run can finish it", why);
        var editor = new DraftEditor(new LevelDraft());
        EditorFixture.Paint(editor, EditorFixture.Small);
        Assert.Null(MyLevels.Save(editor.Draft, "Fair"));
        // Export gives the written file's path, or null with the reason in why, which serves as
        // the failure message below.
        var exported = MyLevels.Export("Fair", out why);
        Assert.True(exported is not null, why);
        Assert.Equal(Path.Combine(_f.Data, MyLevels.ExportFolder, "Fair.json"), exported);
    }
}
