/*
 * Runs the verify-levels verb on level files and reads back the JSON it prints. A small painted
 * level is saved and a damaged file written beside it; the verb then runs on the good file alone
 * and on both. Exit codes and captured output are checked separately.
 */
using System.Text.Json;
using TileRunner.Desktop;
using TileRunner.Game.Editor;

namespace TileRunner.Tests.Game.Editor;

/// <summary>verify-levels --file: any level files, verified as the editor verifies them; one that is not a level fails in a line.</summary>
public sealed class VerifyFileTests : IDisposable
{
    private readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Level_files_are_verified_and_a_damaged_one_fails_the_verb()
    {
        var editor = new DraftEditor(new LevelDraft());
        EditorFixture.Paint(editor, EditorFixture.Small);
        Assert.Null(MyLevels.Save(editor.Draft, "Small"));
        var saved = Path.Combine(MyLevels.Dir, "Small.json");
        // The text breaks off inside an open array, so it cannot be parsed as JSON.
        var damaged = _f.Write("damaged.json", "{\"Name\":\"Small\",\"ObjectsToSpawn\":[{\"PrefabType\":\"Level1\"");

        int Verify(params string[] files)
        {
            var options = new VerifyOptions(1, 145, Json: true, ImagesDir: null, Workers: 1) { Files = files };
            // Stays -1 if the verb's handler is never called and becomes -2 if the parser hands
            // over other files or another order, so neither mistake can pass for exit code 0 or 1.
            var ran = -1;
            var parsed = CommandLine.Build(_ => 0, o => ran = o.Files.SequenceEqual(files) ? VerifyLevels.Run(options) : -2)
                .Parse(["verify-levels", "--json", "--file", .. files]);
            Assert.Empty(parsed.Errors);
            parsed.Invoke();
            return ran;
        }

        // Console output is shared by the whole process, so the finally block restores it even
        // when a run throws.
        var stdout = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int good, bad;
        try
        {
            good = Verify(saved);
            bad = Verify(saved, damaged);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.Equal(0, good);
        Assert.Equal(1, bad);
        // Each run prints one line: the first lists the good file, the second both, with the
        // damaged one at index 1.
        var runs = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l)).ToList();
        var first = runs[0].RootElement.GetProperty("files")[0];
        Assert.True(first.GetProperty("ok").GetBoolean());
        Assert.Equal(2, first.GetProperty("level").GetProperty("diamonds").GetInt32());
        Assert.True(first.GetProperty("level").GetProperty("narrowestWindow").GetDouble() >= 0.25);
        var refused = runs[1].RootElement.GetProperty("files")[1];
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.StartsWith("it is not a level file", refused.GetProperty("refused").GetString());

        // Naming files and giving a level range exclude each other, and parsing alone already
        // reports it.
        Assert.NotEmpty(CommandLine.Build(_ => 0, _ => 0).Parse(["verify-levels", "--file", saved, "--from", "3"]).Errors);
    }
}
