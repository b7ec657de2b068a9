using System.Globalization;
using System.Numerics;
using System.Text;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Tests.Engine;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// A thousand damaged level files through the loader, each built from a good list of entries with one
/// malformation at a chosen entry. The generator knows what the loader owes: the whole file refused (the
/// text is not a level), placing stopped at the damaged entry (it names no template, or is empty), or
/// everything placed (the damage is harmless). Every refusal is one warning or error line.
/// </summary>
public sealed class ReliabilityLevelFuzzTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tr-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousRoot = ContentPaths.Root;
    private readonly List<(LogLevel level, string text)> _log = new();
    private readonly LevelLoader _loader;
    private readonly bool _echo = Log.EchoToStderr;

    public ReliabilityLevelFuzzTests()
    {
        Log.EchoToStderr = false;
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "Levels", "Level1"));
        foreach (var k in new[] { 1, 7 })
            File.WriteAllText(Path.Combine(_root, "Prefabs", $"Level{k}.json"),
                $$"""{ "name": "Level{{k}}", "tag": "Level", "components": [] }""");
        ContentPaths.Root = _root;
        Log.Written += OnLog;
        LevelLoader._instance = null;
        _loader = new GameObject("Loader").AddComponent<LevelLoader>();
    }

    private void OnLog(LogLevel l, string m) => _log.Add((l, m));

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        LevelLoader._instance = null;
        ContentPaths.Root = _previousRoot;
        _f.Dispose();
        Directory.Delete(_root, true);
    }

    private enum Owed { Refused, StopsAtBad, All }

    private sealed record Case(string Kind, string Text, Owed Owed, int Bad, int Count);

    private static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Entry(Random r, int i)
    {
        var type = r.Next(2) == 0 ? "\"Level1\"" : (r.Next(2) == 0 ? "6" : "\"Level7\"");
        return $$"""{ "PrefabType": {{type}}, "PosX": {{i}}, "PosY": {{Num(-r.Next(1000) / 4.0)}}, "PosZ": 0 }""";
    }

    private static string File_(IEnumerable<string> entries) =>
        "{ \"Name\": \"Fuzz\", \"ObjectsToSpawn\": [ " + string.Join(", ", entries) + " ] }";

    private static Case Make(Random r, int n)
    {
        var count = 1 + r.Next(6);
        var bad = r.Next(count);
        var entries = Enumerable.Range(0, count).Select(i => Entry(r, i)).ToList();
        string Damaged(string entry) { entries[bad] = entry; return File_(entries); }
        var kind = n % 12;
        switch (kind)
        {
            case 0: // truncated anywhere before the closing brace
            {
                var whole = File_(entries);
                return new Case("truncated", whole[..r.Next(whole.Length - 1)], Owed.Refused, 0, count);
            }
            case 1: // a position of the wrong type
            {
                var wrong = new[] { "\"far\"", "true", "{}", "[1]", "null" }[r.Next(5)];
                return new Case("wrong type", Damaged($$"""{ "PrefabType": "Level1", "PosX": {{wrong}} }"""), Owed.Refused, 0, count);
            }
            case 2: // a number no float holds reads as infinite: placing stops there
            {
                var huge = new[] { "1e39", "-1e39", "1e400", "-9e99" }[r.Next(4)];
                return new Case("huge", Damaged($$"""{ "PrefabType": "Level7", "PosY": {{huge}} }"""), Owed.StopsAtBad, bad, count);
            }
            case 3: // big and negative numbers a float does hold
            {
                var v = new[] { "-3.4e38", "3.4e38", "-1", "-123456789", "0.000001" }[r.Next(5)];
                return new Case("large", Damaged($$"""{ "PrefabType": "Level7", "PosX": {{v}}, "PosZ": {{v}} }"""), Owed.All, 0, count);
            }
            case 4: // nesting far deeper than a level ever has
            {
                var depth = 17 + r.Next(400);
                var deep = new string('[', depth) + "1" + new string(']', depth);
                return new Case("deep", Damaged($$"""{ "PrefabType": "Level1", "PosX": {{deep}} }"""), Owed.Refused, 0, count);
            }
            case 5: // a template name no enum member has
            {
                var name = new[] { "\"Bogus\"", "\"Levelx\"", "\"\"", "\"Level1; rm -rf /\"", "\"../../etc/passwd\"" }[r.Next(5)];
                return new Case("unknown name", Damaged($$"""{ "PrefabType": {{name}} }"""), Owed.Refused, 0, count);
            }
            case 6: // a template number no enum member has: placing stops there
            {
                var number = new[] { 9999, -1, int.MaxValue, int.MinValue, 1000 + r.Next(100000) }[r.Next(5)];
                return new Case("unknown number", Damaged($$"""{ "PrefabType": {{number}} }"""), Owed.StopsAtBad, bad, count);
            }
            case 7: // a number that is no integer where the enum goes
            {
                var number = new[] { "1.5", "1e10", "99999999999999" }[r.Next(3)];
                return new Case("non-integer type", Damaged($$"""{ "PrefabType": {{number}} }"""), Owed.Refused, 0, count);
            }
            case 8: // a member given twice: the file is still a level
                return new Case("duplicate", Damaged("""{ "PrefabType": "Level1", "PosX": 1, "PosX": 2, "PrefabType": "Level7" }"""), Owed.All, 0, count);
            case 9: // an empty entry
                return new Case("null entry", Damaged("null"), Owed.StopsAtBad, bad, count);
            case 10: // the list itself of the wrong shape
            {
                var shape = new[] { "{}", "\"x\"", "7", "[[1]]", "[1, 2]" }[r.Next(5)];
                return new Case("list shape", "{ \"ObjectsToSpawn\": " + shape + " }", Owed.Refused, 0, count);
            }
            default: // random bytes spliced into a good file
            {
                var whole = File_(entries);
                var at = r.Next(whole.Length);
                var junk = new StringBuilder();
                for (var k = 0; k < 1 + r.Next(8); k++) junk.Append((char)r.Next(1, 0x3000));
                var text = whole[..at] + junk + whole[at..];
                // a splice into a member name leaves an unknown member, which a level file may carry; checked loosely below
                return new Case("spliced", text, Owed.Refused, 0, count);
            }
        }
    }

    [Fact]
    public void A_thousand_damaged_files_never_throw_and_never_place_past_the_damage()
    {
        var r = new Random(11);
        var levelFile = Path.Combine(_root, "Levels", "Level1", "Fuzz.json");
        var failures = new List<string>();
        var kinds = new Dictionary<string, int>();
        for (var n = 0; n < 1000; n++)
        {
            var c = Make(r, n);
            kinds[c.Kind] = kinds.GetValueOrDefault(c.Kind) + 1;
            File.WriteAllText(levelFile, c.Text);
            _log.Clear();
            try
            {
                _loader.InitiateLevel("Fuzz");
            }
            catch (Exception e)
            {
                failures.Add($"#{n} {c.Kind}: threw {e.GetType().Name}: {e.Message}");
                continue;
            }
            var placed = GameObject.FindGameObjectsWithTag("Level");
            var problems = _log.Count(x => x.level != LogLevel.Info);
            var ok = c.Owed switch
            {
                Owed.Refused when c.Kind == "spliced" => problems <= 1 && placed.Length <= c.Count && (placed.Length == c.Count || placed.Length == 0 || problems == 1),
                Owed.Refused => placed.Length == 0 && problems == 1,
                Owed.StopsAtBad => placed.Length == c.Bad && problems == 1,
                _ => placed.Length == c.Count && problems == 0,
            };
            if (!ok) failures.Add($"#{n} {c.Kind}: placed {placed.Length} of {c.Count} (bad at {c.Bad}), {problems} problem line(s): {c.Text[..Math.Min(160, c.Text.Length)]}");
            foreach (var p in placed) GameObject.Destroy(p);
            _f.Frames(1);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(12, kinds.Count);
    }

    [Fact]
    public void Duplicate_members_keep_the_last_value()
    {
        File.WriteAllText(Path.Combine(_root, "Levels", "Level1", "Dup.json"),
            """{ "ObjectsToSpawn": [ { "PrefabType": "Level1", "PosX": 1, "PosX": 2, "PrefabType": "Level7" } ] }""");
        _loader.InitiateLevel("Dup");
        var placed = Assert.Single(GameObject.FindGameObjectsWithTag("Level"));
        Assert.Equal("Level7", placed.name);
        Assert.Equal(new Vector3(2, 0, 0), placed.transform.position);
    }
}
