/*
 * Runs the game as a child process on replay files and checks its exit codes and messages.
 * VerifierRuns produces real replays by playing levels in this process, and Write stores altered
 * copies that each break one thing. The replay verb reports through its exit code: 0 for success,
 * 1 for a run that differs from its claim, 2 for a file it refuses. Starting the game with
 * --replay instead exits 0 even for a bad file, so there the scene and the error line tell the
 * outcome.
 */
using System.Text.Json;
using TileRunner.Desktop;
using TileRunner.Game.Replays;
using TileRunner.Game.Verify;
using TileRunner.Tests.Reliability;

namespace TileRunner.Tests.Desktop;

/// <summary>
/// The replay verb in a process of its own, as a player runs it: the verifier's runs, saved as replays, re-simulate to
/// the traces they claim (under any launch seed); --verify exits 1 on an edited tap; a replay of other content, a
/// damaged one and one from a newer game are each refused with one line and exit code 2. --replay FILE plays a file
/// back in the game's scene; one it can't play gets one line and the first scene.
/// </summary>
public sealed class ReplayVerbTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own directory, and Dispose
    /// removes it together with the game data written below it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayVerbTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The automatic player's runs of these levels, written as the verifier writes them.</summary>
    private List<string> VerifierRuns(params int[] levels)
    {
        var files = new List<string>();
        // The levels are played on a thread with a 16 MiB stack of its own instead of the test's
        // thread. Join comes before the return, so the list is complete and no longer being
        // written when the caller reads it.
        var t = new Thread(() =>
        {
            foreach (var level in levels)
            {
                var finale = level == LevelVerifier.Finale;
                // The finale is not a map level: the first argument is then the number of map
                // levels, where other runs pass the level itself.
                var run = LevelRun.Play(finale ? LevelVerifier.MapLevels : level, level, finale);
                var file = Path.Combine(_dir, $"level{level}.tilerun");
                Assert.True(ReplayFile.Save(run.Replay!, file));
                files.Add(file);
            }
        }, 16 * 1024 * 1024);
        t.Start();
        t.Join();
        return files;
    }

    [Fact]
    public async Task The_verifiers_runs_replay_in_a_new_process_to_their_own_traces_under_any_launch_seed()
    {
        var files = VerifierRuns(1, 17, 62, LevelVerifier.Finale);
        // The expected results come from the files themselves, so the child process is compared
        // with what this process recorded.
        var claimed = files.Select(f => ReplayFile.Load(f, out _)!).ToList();
        // The launch seed must not influence a replay, so two unrelated seeds have to give
        // identical traces.
        foreach (var seed in new[] { "1", "987654" })
        {
            var (code, output) = await GameProcess.Run(["replay", .. files, "--verify", "--json", "--seed", seed]);
            Assert.True(code == 0, output);
            // Cuts the output after its last closing brace, because the parser rejects any text
            // that follows the JSON document.
            using var doc = JsonDocument.Parse(output[..(output.LastIndexOf('}') + 1)]);
            var replays = doc.RootElement.GetProperty("replays").EnumerateArray().ToList();
            Assert.Equal(files.Count, replays.Count);
            for (var i = 0; i < files.Count; i++)
            {
                Assert.True(replays[i].GetProperty("verified").GetBoolean(), output);
                // Results are matched to files by position, so the verb must report them in
                // argument order. The trace is text of 16 lower-case hex digits, padded with
                // zeros.
                Assert.Equal(claimed[i].Outcome.Trace.ToString("x16"), replays[i].GetProperty("trace").GetString());
                Assert.Equal(claimed[i].Outcome.Diamonds, replays[i].GetProperty("diamonds").GetInt32());
            }
        }
    }

    [Fact]
    public async Task Verify_fails_on_an_edited_tap_and_bad_files_are_refused_with_one_line()
    {
        var good = VerifierRuns(4)[0];
        var lines = File.ReadAllLines(good);
        var taps = lines[1].Split(' ');
        // Raises the third number on the tap line by 3 and leaves the header alone. The file still
        // loads, but the simulation no longer ends in the trace the header claims.
        taps[2] = (int.Parse(taps[2]) + 3).ToString();
        var edited = Write("edited.tilerun", lines[0] + "\n" + string.Join(' ', taps) + "\n");

        var (code, output) = await GameProcess.Run(["replay", edited, "--verify"]);
        Assert.True(code == 1, output);
        Assert.Contains("edited.tilerun: level 4", output);
        Assert.Contains("DIFFERS from the file", output);
        Assert.Matches("trace [0-9a-f]{16}, the file says [0-9a-f]{16}", output);

        var cases = new (string Name, string Text, string Says)[]
        {
            ("other.tilerun", lines[0].Replace("\"Level4\":\"", "\"Level4\":\"0") + "\n" + lines[1] + "\n", "refused: its level file Level4 differs from this game's"),
            ("rules.tilerun", lines[0].Replace("\"rules\":1", "\"rules\":7") + "\n" + lines[1] + "\n", "refused: it was played under other game rules (rules 7; this game has rules 1)"),
            ("damaged.tilerun", lines[0].Replace("\"steps\":", "\"steps\":\"") + "\n" + lines[1] + "\n", "damaged"),
            ("short.tilerun", lines[0] + "\n" + string.Join(' ', lines[1].Split(' ').SkipLast(2)) + "\n", "truncated: the header promises"),
            ("newer.tilerun", lines[0].Replace("\"version\":1", "\"version\":2") + "\n" + lines[1] + "\n", "made by a newer game (replay format 2; this game reads up to 1)"),
            ("photo.tilerun", "\u0089PNG\r\n", "not a replay file"),
        };
        foreach (var (name, text, says) in cases)
        {
            var file = Write(name, text);
            (code, output) = await GameProcess.Run(["replay", file]);
            Assert.True(code == 2, $"{name}: exit {code}: {output}");
            // Counts the lines that begin with the bare file name, so a second message about the
            // same file would fail the test.
            var said = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith(name, StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == 1, $"{name}: {output}");
            Assert.Contains(says, said[0]);
        }
    }

    [Fact]
    public async Task A_replay_given_to_the_game_plays_back_and_a_bad_one_gets_one_line_and_the_first_scene()
    {
        var good = VerifierRuns(2)[0];
        var lines = File.ReadAllLines(good);
        // A null Text means the good replay itself, and a null Says means that no error or warning
        // may appear.
        var cases = new (string Name, string? Text, string Scene, string? Says)[]
        {
            ("level2.tilerun", null, ReplayScene.Name, null),
            ("cut.tilerun", lines[0][..(lines[0].Length / 2)], GameScenes.First, "damaged"),
            ("newer.tilerun", lines[0].Replace("\"version\":1", "\"version\":9") + "\n" + lines[1] + "\n", GameScenes.First, "made by a newer game"),
            ("other.tilerun", lines[0].Replace("\"Level2\":\"", "\"Level2\":\"0") + "\n" + lines[1] + "\n", GameScenes.First, "refused: its level file Level2 differs"),
            ("photo.tilerun", "\u0089PNG\r\n", GameScenes.First, "not a replay file"),
            ("missing.tilerun", "", GameScenes.First, "missing.tilerun"),
        };
        foreach (var (name, text, scene, says) in cases)
        {
            // The missing file is named but not written, so its empty Text goes unused.
            var file = text is null ? good : name == "missing.tilerun" ? Path.Combine(_dir, name) : Write(name, text);
            // A data directory per case keeps saved state from one start out of the next.
            var data = Path.Combine(_dir, "data-" + name);
            var (code, output) = await GameProcess.Run(["--headless", "--frames", "120", "--data-dir", data, "--replay", file]);
            Assert.True(code == 0, $"{name}: exit {code}: {output}");
            Assert.Contains($"scene \"{scene}\"", output);
            // Warnings count as well, so a bad file must give its one error and nothing else.
            var problems = output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
            if (says is null) Assert.True(problems.Count == 0, $"{name}: {output}");
            else
            {
                Assert.True(problems.Count == 1, $"{name}: {output}");
                Assert.StartsWith("error: --replay: ", problems[0]);
                Assert.Contains(says, problems[0]);
            }
        }
    }

    private string Write(string name, string text)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, text);
        return file;
    }
}
