/*
 * Checks how LevelLoader turns a level file into placed objects, and what it does with missing,
 * malformed or edited files. The constructor writes two templates, points ContentPaths.Root at a
 * temporary folder and adds the loader. Each test then writes a level file with Level, calls
 * InitiateLevel, and reads the result through Placed and Problems. The content root, the loader
 * instance and the log event are static, so Dispose has to undo all three.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Tests.Engine;

namespace TileRunner.Tests.Levels;

/// <summary>Runs the loader against a small content folder of its own.</summary>
public sealed class LevelLoaderTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tr-levels-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousRoot = ContentPaths.Root;
    private readonly List<(LogLevel level, string text)> _log = new();
    private readonly LevelLoader _loader;

    /// <summary>
    /// The instance is cleared before the loader is added, because a loader claims it only when it
    /// is free. The log handler is attached first, so lines written while the loader is being added
    /// are captured too.
    /// </summary>
    public LevelLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "Levels", "Level1"));
        // Only Level1 and Level7 exist as templates, which lets the tests name a well-formed but
        // missing one such as Level2. The 90 degree rotation is there to be ignored: placed
        // objects must come out with identity rotation.
        foreach (var k in new[] { 1, 7 })
            Template($"Level{k}", $$"""{ "name": "Level{{k}}", "tag": "Level", "rotation": 90, "components": [], "children": [ { "name": "Start", "tag": "LevelUp" } ] }""");
        ContentPaths.Root = _root;
        Log.Written += OnLog;
        LevelLoader._instance = null;
        _loader = new GameObject("Loader").AddComponent<LevelLoader>();
    }

    private void OnLog(LogLevel l, string m) => _log.Add((l, m));

    /// <summary>
    /// The root is restored and the runtime fixture disposed before the folder is deleted, so
    /// nothing is still pointed at the folder when it goes.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        LevelLoader._instance = null;
        ContentPaths.Root = _previousRoot;
        _f.Dispose();
        Directory.Delete(_root, true);
    }

    private void Template(string name, string json) => File.WriteAllText(Path.Combine(_root, "Prefabs", name + ".json"), json);
    private void Level(string name, string json) => File.WriteAllText(Path.Combine(_root, "Levels", "Level1", name + ".json"), json);
    /// <summary>
    /// Counts only the roots, since the template's child carries the tag LevelUp instead of Level.
    /// </summary>
    private GameObject[] Placed() => GameObject.FindGameObjectsWithTag("Level");
    private IEnumerable<string> Problems() => _log.Where(x => x.level != LogLevel.Info).Select(x => x.text);

    [Fact]
    public void The_first_loader_claims_the_instance_and_a_later_one_does_not()
    {
        var second = new GameObject("Second").AddComponent<LevelLoader>();
        Assert.Same(_loader, LevelLoader._instance);
        GameObject.Destroy(_loader.gameObject);
        // Destroy takes effect at the end of a frame, so one frame must pass before the instance
        // is free. The second loader, refused earlier, does not move up; the next one added claims
        // it.
        _f.Frames(1);
        var third = new GameObject("Third").AddComponent<LevelLoader>();
        Assert.Same(third, LevelLoader._instance);
        Assert.NotSame(second, LevelLoader._instance);
    }

    [Fact]
    public void Entries_are_placed_in_order_named_like_their_template_with_identity_rotation()
    {
        // PrefabType may be a name or a zero-based number, so 6 means Level7. A missing type
        // counts as 0, which is Level1, and missing coordinates are 0, so the last entry lands at
        // (0, -4, 0).
        Level("Level3", """
        { "Name": "ignored", "ObjectsToSpawn": [
            { "PrefabType": "Level7", "PosX": 1, "PosY": 2, "PosZ": 0 },
            { "PrefabType": 6, "PosX": 1, "PosY": 2 },
            { "PosY": -4 } ] }
        """);
        _loader.InitiateLevel("Level3");

        var placed = Placed();
        Assert.Equal(new[] { "Level7", "Level7", "Level1" }, placed.Select(p => p.name));
        Assert.Equal(new Vector3(1, 2, 0), placed[0].transform.position);
        Assert.Equal(placed[0].transform.position, placed[1].transform.position);
        Assert.Equal(new Vector3(0, -4, 0), placed[2].transform.position);
        Assert.All(placed, p => Assert.Equal(Quaternion.Identity, p.transform.rotation));
        Assert.Contains(_log, x => x.text == "levelString ========>>>>>>>>  Level3");
        Assert.Empty(Problems());
    }

    [Theory]
    [InlineData("""{ "ObjectsToSpawn": [] }""")]
    [InlineData("""{ "Name": "Level9" }""")]
    public void An_empty_or_missing_list_places_nothing_and_reports_nothing(string json)
    {
        Level("Level9", json);
        _loader.InitiateLevel("Level9");
        Assert.Empty(Placed());
        Assert.Empty(Problems());
    }

    [Fact]
    public void A_missing_template_stops_placing_there_and_keeps_what_came_before()
    {
        // Placing goes entry by entry: Level1 is already in the scene when Level2 turns out to
        // have no template. Level7 is then not placed, and the 500 adds no second problem line.
        Level("Level4", """
        { "ObjectsToSpawn": [ { "PrefabType": "Level1" }, { "PrefabType": "Level2" }, { "PrefabType": "Level7" }, { "PrefabType": 500 } ] }
        """);
        _loader.InitiateLevel("Level4");
        Assert.Equal(new[] { "Level1" }, Placed().Select(p => p.name));
        Assert.Single(Problems(), p => p.Contains("Prefabs/Level2"));
    }

    /// <summary>
    /// These faults are found before anything is placed, unlike a missing template. They cover an
    /// unknown type, text for a number, 1e40 overflowing a float, an object where a list belongs, a
    /// list at the root, cut-off JSON and a null entry. The last two rows write no file, as the
    /// name itself is at fault.
    /// </summary>
    [Theory]
    [InlineData("Level4", """{ "ObjectsToSpawn": [ { "PrefabType": "Level999" } ] }""")]
    [InlineData("Level4", """{ "ObjectsToSpawn": [ { "PrefabType": "Level1", "PosX": "far" } ] }""")]
    [InlineData("Level4", """{ "ObjectsToSpawn": [ { "PrefabType": "Level1", "PosX": 1e40 } ] }""")]
    [InlineData("Level4", """{ "ObjectsToSpawn": { "PrefabType": "Level1" } }""")]
    [InlineData("Level4", """[ { "PrefabType": "Level1" } ]""")]
    [InlineData("Level4", """{ "ObjectsToSpawn": [ { "PrefabType": "Level1" }""")]
    [InlineData("Level4", """{ "ObjectsToSpawn": [ null ] }""")]
    [InlineData("../Prefabs/Level1", "")]
    [InlineData("Level 4", "")]
    public void Bad_files_and_names_place_nothing_with_one_line(string levelString, string json)
    {
        if (json.Length > 0) Level(levelString, json);
        _loader.InitiateLevel(levelString);
        Assert.Empty(Placed());
        Assert.Single(Problems());
    }

    [Fact]
    public void A_missing_file_places_nothing_after_the_trace_line()
    {
        _loader.InitiateLevel("Level88");
        Assert.Empty(Placed());
        // The trace line is written even though no text could be read, and LastText is left null.
        Assert.Null(_loader.LastText);
        Assert.Contains(_log, x => x.text == "levelString ========>>>>>>>>  Level88");
    }

    [Fact]
    public void Loading_twice_places_two_copies()
    {
        Level("Level5", """{ "ObjectsToSpawn": [ { "PrefabType": "Level7" } ] }""");
        _loader.InitiateLevel("Level5");
        _loader.InitiateLevel("Level5");
        Assert.Equal(2, Placed().Length);
    }

    [Fact]
    public void The_game_places_a_level_as_its_files_are_now_and_a_batch_that_keeps_them_reads_them_once()
    {
        Level("Level5", """{ "ObjectsToSpawn": [ { "PrefabType": "Level7" } ] }""");
        _loader.InitiateLevel("Level5");
        Template("Level7", """{ "name": "Level7", "tag": "Level", "components": [], "children": [ { "name": "Edited" } ] }""");
        _loader.InitiateLevel("Level5");
        // The copy placed first keeps its old child; only the second load sees the edited
        // template.
        Assert.Equal(["Start", "Edited"], Placed().Select(o => o.transform.GetChild(0).name));

        try
        {
            Resources.KeepReadResources = true;
            _loader.InitiateLevel("Level5");
            // Both files change after the load above has read them. With KeepReadResources on, the
            // next load still uses the kept text and places a fourth object with the child Edited.
            Template("Level7", """{ "name": "Level7", "tag": "Level", "components": [], "children": [ { "name": "Later" } ] }""");
            Level("Level5", """{ "ObjectsToSpawn": [] }""");
            _loader.InitiateLevel("Level5");
            Assert.Equal(["Start", "Edited", "Edited", "Edited"], Placed().Select(o => o.transform.GetChild(0).name));
        }
        finally
        {
            // The flag is static, so leaving it on after a failed assertion would feed kept files
            // to later tests.
            Resources.KeepReadResources = false;
        }
        // With the flag off the file is read afresh, its list is now empty, and the count stays at
        // 4.
        _loader.InitiateLevel("Level5");
        Assert.Equal(4, Placed().Length);
    }
}
