/*
 * Starts the built game through GameProcess.Run with input that is wrong on purpose, and judges it
 * by its exit code and printed text alone. Mistakes feeds the theory an argument list and the
 * expected wording for each case, while the facts first prepare files in the scratch folder and
 * point the game at them. The game must already be built in the tests' own configuration, because
 * GameProcess only looks up the finished TileRunner.dll.
 */
namespace TileRunner.Tests.Reliability;

/// <summary>
/// Clear words for bad input: a command-line mistake is one plain line with a hint to --help (no .NET type names,
/// no help dump), and a settings file that can't be read says where it goes wrong while the game runs on.
/// </summary>
public sealed class ReliabilityBadInputTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--frames", "1.5"], "--frames needs a whole number, got '1.5'" },
        { ["--level", "seven"], "--level needs a whole number, got 'seven'" },
        { ["--level"], "--level needs a value" },
        { ["--bogus"], "there is no option --bogus" },
        { ["--frames", "0"], "--frames must be at least 1" },
        { ["verify-levels", "--from", "x"], "--from needs a whole number, got 'x'" },
        { ["verify-levels", "--trial-seed", "-1", "--human"], "--trial-seed needs a whole number of 0 or more, got '-1'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_command_line_mistake_is_one_plain_line_and_a_hint(string[] args, string line)
    {
        var (code, output) = await GameProcess.Run(args);
        Assert.NotEqual(0, code);
        // Run joins stdout and stderr, so this fails on an extra line from either stream as well
        // as on silence.
        var only = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith(line, only);
        Assert.Contains("--help", only);
        Assert.DoesNotContain("System.", only);
    }

    [Fact]
    public async Task A_settings_file_that_is_no_json_names_its_line_and_position_and_the_game_runs_on_the_defaults()
    {
        var config = _dir.File("config");
        Directory.CreateDirectory(Path.Combine(config, "TileRunner"));
        File.WriteAllText(Path.Combine(config, "TileRunner", "settings.json"), "{\n  \"Window\": {\n    \"Width\": 540 x\n  }\n}\n");
        var (code, output) = await GameProcess.Run(GameProcess.Headless(_dir.File("data"), 30),
            environment: new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config });
        Assert.True(code == 0, output);
        var line = Assert.Single(output.Split('\n'), l => l.Contains("Settings file", StringComparison.Ordinal));
        Assert.Contains("could not be read (line 3, position 18: ", line);
        Assert.Contains("it is left out", line);
        Assert.DoesNotContain("LineNumber", line);
        Assert.Contains("Headless run: 30 frames", output);
    }

    [Fact]
    public async Task Verify_levels_with_an_images_folder_that_cannot_be_written_reports_the_folder_not_a_failed_level()
    {
        // A regular file stands where the parent folder would be, so the images folder can't be
        // created even by root, whom permission bits don't stop.
        var blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        var (code, output) = await GameProcess.Run(["verify-levels", "--from", "1", "--to", "1", "--images", Path.Combine(blocker, "images")]);
        Assert.Equal(2, code);
        var only = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("the --images folder", only);
        Assert.Contains("can't be written", only);
        Assert.DoesNotContain("fail", only, StringComparison.OrdinalIgnoreCase);
    }
}
