/*
 * Checks how command-line arguments become launch options, and how those options are laid over the
 * settings file. CommandLine.Parse gives either options with an empty error list or null with
 * messages, while CommandLine.Build makes the root command that runs a handler. The settings test
 * carries the overrides from parsed options into Settings.Load and reads the merged values back.
 * Settings is static, so that test loads it again with nulls when it ends.
 */
using TileRunner.Desktop;
using TileRunner.Engine;

namespace TileRunner.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_options_plays_in_a_window_until_closed()
    {
        var o = CommandLine.Parse([], out var errors);
        Assert.Empty(errors);
        Assert.NotNull(o);
        Assert.Equal(AppPaths.DefaultDataDir, o.DataDir);
        Assert.False(o.Headless);
        Assert.Null(o.Screenshot);
        Assert.Null(o.FramesToRun);
        Assert.Empty(o.SettingsOverrides());
    }

    /// <summary>
    /// An explicit --frames wins over the mode's own count: --screenshot alone gives 60, with
    /// --frames 5 it gives 5. With neither mode, 90 is kept as given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "s.png" }, 60)]
    [InlineData(new[] { "--screenshot", "s.png", "--frames", "5" }, 5)]
    [InlineData(new[] { "--headless" }, 600)]
    [InlineData(new[] { "--headless", "--frames", "3" }, 3)]
    [InlineData(new[] { "--frames", "90" }, 90)]
    public void Frames_to_run_follow_the_mode(string[] args, int frames)
    {
        var o = CommandLine.Parse(args, out var errors);
        Assert.Empty(errors);
        Assert.Equal(frames, o!.FramesToRun);
    }

    [Fact]
    public void Developer_offline_and_level_become_settings_overrides()
    {
        var o = CommandLine.Parse(["--dev", "--offline", "--level", "7", "--data-dir", "/tmp/x"], out var errors);
        Assert.Empty(errors);
        Assert.Equal("/tmp/x", o!.DataDir);
        // The whole dictionary is compared, so --data-dir must stay out of the overrides and reach
        // DataDir alone. Values are strings, so level 7 arrives as "7".
        Assert.Equal(new Dictionary<string, string?> { ["Dev"] = "true", ["Offline"] = "true", ["StartLevel"] = "7" }, o.SettingsOverrides());
    }

    /// <summary>
    /// The rows cover numbers below one, text where a number belongs, a missing value, an empty
    /// value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--level", "0")]
    [InlineData("--level", "-3")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "")]
    [InlineData("--no-such-option")]
    [InlineData("--seed", "lucky")]
    [InlineData("--seed")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var o = CommandLine.Parse(args, out var errors);
        Assert.Null(o);
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e)));
    }

    [Fact]
    public void Each_launch_chooses_its_own_seed_unless_one_is_given()
    {
        var first = CommandLine.Parse([], out _)!;
        var second = CommandLine.Parse([], out _)!;
        Assert.False(first.SeedGiven);
        // Both launches parse the same empty arguments, so the difference has to come from the
        // parser choosing a seed on each call.
        Assert.NotEqual(first.Seed, second.Seed);

        var given = CommandLine.Parse(["--seed", "42"], out var errors);
        Assert.Empty(errors);
        Assert.True(given!.SeedGiven);
        Assert.Equal(42, given.Seed);
        Assert.Equal(42, CommandLine.Parse(["--seed", "42"], out _)!.Seed);
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var ran = false;
        var root = CommandLine.Build(_ =>
        {
            // The handler only records that it was reached; --help must be answered without it and
            // still exit with 0.
            ran = true;
            return 0;
        });
        var output = new StringWriter();
        var rc = root.Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });
        Assert.Equal(0, rc);
        Assert.False(ran);
        foreach (var option in new[] { "--data-dir", "--screenshot", "--frames", "--headless", "--dev", "--offline", "--level", "--seed", "--help" })
            Assert.Contains(option, output.ToString());
    }
}

public class ShippedSettingsTests
{
    [Fact]
    public void Shipped_settings_hold_every_configured_value_and_options_override_them()
    {
        try
        {
            var shipped = Path.Combine(ContentPaths.Root, "settings.json");
            var o = CommandLine.Parse(["--dev", "--level", "4"], out _)!;
            // --offline is not among the arguments, so Offline has no override and must read false
            // below.
            Settings.Load(shipped, null, o.SettingsOverrides());
            foreach (var key in new[]
                     {
                         "App:PackageId", "Ads:BannerUnit", "Ads:InterstitialUnit", "Ads:RewardedUnit",
                         "Leaderboard:LevelProgress", "Leaderboard:HighestScore", "Store:LinkPrefix", "Store:DeveloperPage",
                     })
                Assert.False(string.IsNullOrWhiteSpace(Settings.Get(key)), $"{key} has no value in content/settings.json");
            Assert.Equal((450, 800), (Settings.GetInt("Window:Width"), Settings.GetInt("Window:Height")));
            Assert.True(Settings.GetBool("Dev"));
            Assert.False(Settings.GetBool("Offline"));
            Assert.Equal(4, Settings.GetInt("StartLevel"));
        }
        finally
        {
            // Runs even when an assertion fails, so the shipped values and overrides don't leak
            // into later tests.
            Settings.Load(null, null);
        }
    }
}
