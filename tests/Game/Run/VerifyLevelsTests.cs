using System.Text.Json;
using System.Text.Json.Nodes;
using TileRunner.Desktop;
using TileRunner.Game.Verify;
using TileRunner.Engine;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The level verifier on the game's own level 3, as it is and with one fault put into a copy of its template
/// (the rest of the content is the game's, linked in): a hazard across the path, a diamond off the path, an
/// arrow whose window is cut to a sliver, a camera zone inside an arrow's window.
/// </summary>
public sealed class VerifyLevelsTests : IDisposable
{
    private readonly string _oldRoot = ContentPaths.Root;
    private readonly bool _echo = Log.EchoToStderr;
    private string? _copy;

    public VerifyLevelsTests() => Log.EchoToStderr = false;

    public void Dispose()
    {
        ContentPaths.Root = _oldRoot;
        Log.EchoToStderr = _echo;
        if (_copy != null) Directory.Delete(_copy, recursive: true);
    }

    /// <summary>A content folder that is the game's, with level 3's template changed by <paramref name="edit"/>.</summary>
    private void UseChangedLevel3(Action<JsonObject> edit)
    {
        _copy = Path.Combine(Path.GetTempPath(), "tr-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_copy, "Prefabs"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(_oldRoot))
        {
            var name = Path.GetFileName(entry);
            if (name == "Prefabs") continue;
            var target = Path.Combine(_copy, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(_oldRoot, "Prefabs")))
        {
            var target = Path.Combine(_copy, "Prefabs", Path.GetFileName(entry));
            if (Path.GetFileName(entry) == "Level3.json") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(_oldRoot, "Prefabs", "Level3.json")))!.AsObject();
        edit(level);
        File.WriteAllText(Path.Combine(_copy, "Prefabs", "Level3.json"), level.ToJsonString());
        ContentPaths.Root = _copy;
    }

    private static JsonArray Children(JsonObject level, string group) =>
        level["children"]!.AsArray().Single(c => (string?)c!["name"] == group)!["children"]!.AsArray();

    [Fact]
    public void Level_three_is_finished_with_every_diamond_and_every_frame_of_its_windows_safe()
    {
        var r = LevelVerifier.Verify(3, imagesDir: null);
        Assert.True(r.Ok, string.Join("; ", r.Problems));
        Assert.True(r.Finished);
        Assert.Equal(r.DiamondsHeld, r.Diamonds);
        Assert.True(r.DiamondsHeld > 0);
        Assert.Equal(r.Windows, r.Taps);
        Assert.Contains(r.WindowList, w => w.Kind == "jump");
        Assert.All(r.WindowList, w => Assert.Equal(w.Frames, w.SafeFrames));
        Assert.True(r.NarrowestWindow >= LevelVerifier.Rule(3));
        // Every frame tried: more runs than the widest window has frames.
        Assert.True(r.Runs > r.WindowList.Max(w => w.Frames), $"{r.Runs} runs");
    }

    [Theory]
    [InlineData("hazard", "not finished")]
    [InlineData("diamond", "diamonds not caught")]
    [InlineData("window", "leaves")]
    [InlineData("view", "windows leave the view by the frame tapped (view): arrow at Level3@-3.75,61.875 frames 0-1 0° in mode 3")]
    public void A_level_with_a_fault_is_reported(string fault, string expected)
    {
        UseChangedLevel3(level =>
        {
            switch (fault)
            {
                case "hazard":
                    // A solid box across the path just after the start: a running runner dies on it.
                    Children(level, "Hazards").Add(JsonNode.Parse("""
                        {"name":"Dead","layer":"Ignore Raycast","position":[0,4.6],"components":[{"type":"BoxCollider2D","size":[1.25,0.2]}]}
                        """));
                    break;
                case "diamond":
                    Children(level, "Diamond")[0]!["position"] = new JsonArray(-2.5, 3.0);
                    break;
                case "window":
                    var arrow = Children(level, "Path").First(c => (string?)c!["name"] == "Arrow")!;
                    var box = arrow["components"]!.AsArray().Single(c => (string?)c!["type"] == "BoxCollider2D")!;
                    box["size"] = new JsonArray(0.08, 1.25);
                    break;
                case "view":
                    // A clockwise zone the runner crosses while its line already lies on the first arrow: a tap
                    // before it still finds the zoom mode, turns the runner and leaves the view upright.
                    Children(level, "Markers").Add(JsonNode.Parse("""
                        {"name":"Zone","tag":"CamSam","position":[0,6.7],"components":[{"type":"BoxCollider2D","isTrigger":true,"size":[1.25,0.1]}]}
                        """));
                    break;
            }
        });

        var r = LevelVerifier.Verify(3, imagesDir: null);
        Assert.False(r.Ok);
        Assert.True(r.Problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), string.Join("; ", r.Problems));
    }

    [Fact]
    public void Games_on_their_own_threads_give_the_reports_of_a_run_here()
    {
        var here = LevelVerifier.Verify(4, imagesDir: null);
        var there = VerifyBatch.Verify([4, 5], workers: 2, imagesDir: null);
        Assert.Equal([4, 5], there.Select(r => r.Level));
        Assert.Equal(here.Trace, there[0].Trace);
        Assert.Equal(JsonSerializer.Serialize(here.WindowList), JsonSerializer.Serialize(there[0].WindowList));
        Assert.Equal(here.Problems, there[0].Problems);
    }

    [Fact]
    public void The_verb_writes_json_pictures_and_its_exit_code()
    {
        var images = Path.Combine(Path.GetTempPath(), "tr-verify-img-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var errors = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        int code, outside, past;
        try
        {
            code = VerifyLevels.Run(new VerifyOptions(3, 3, Json: true, ImagesDir: images, Workers: 1));
            outside = VerifyLevels.Run(new VerifyOptions(146, 150, Json: true, ImagesDir: null, Workers: 1));
            errors.GetStringBuilder().Clear();
            // Past the last level the content holds: refused at once, not cut short to the levels there are.
            past = VerifyLevels.Run(new VerifyOptions(1, 250, Json: true, ImagesDir: null, Workers: 1));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        try
        {
            Assert.Equal(0, code);
            Assert.Equal(2, outside);
            Assert.Equal(2, past);
            Assert.Equal("verify-levels: --to 250 is past the last level; the levels are 1 to 145", errors.ToString().TrimEnd());
            using var doc = JsonDocument.Parse(output.ToString());
            var summary = doc.RootElement.GetProperty("summary");
            Assert.True(summary.GetProperty("ok").GetBoolean());
            Assert.Equal(0, summary.GetProperty("viewFaults").GetInt32());
            Assert.Equal(1, summary.GetProperty("levels").GetInt32());
            Assert.True(summary.GetProperty("worstWindow").GetDouble() >= 0.25);
            Assert.True(summary.GetProperty("wallSeconds").GetDouble() > 0);
            Assert.Equal(3, doc.RootElement.GetProperty("levels")[0].GetProperty("level").GetInt32());
            var png = File.ReadAllBytes(Path.Combine(images, "level-003.png"));
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        }
        finally
        {
            if (Directory.Exists(images)) Directory.Delete(images, recursive: true);
        }
    }
}
