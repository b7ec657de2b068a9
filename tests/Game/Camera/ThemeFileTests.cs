/*
 * Exercises ChangeColorCamera.Themes.Load against the content root in place and against a
 * temporary root with damaged, broken and absent theme files. The content root, the log's echo and
 * its Written event are static, so the fields and constructor take them over before each test and
 * Dispose hands them back after it. Whatever is logged at a level other than Info meanwhile lands
 * in _warnings, which the tests read as the loader's complaints.
 */
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Cameras;

public sealed class ThemeFileTests : IDisposable
{
    private readonly string _previousRoot = ContentPaths.Root;
    private readonly List<string> _warnings = [];
    private readonly bool _echo = Log.EchoToStderr;

    public ThemeFileTests()
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info) _warnings.Add(text);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        ContentPaths.Root = _previousRoot;
        // Follows the root's return, so the next load reads under the restored root instead of
        // reusing what a test read from its temporary one.
        Resources.Forget();
    }

    [Fact]
    public void The_shipped_themes_give_ten_colours_with_a_normal_and_a_snail_backdrop_each()
    {
        var themes = ChangeColorCamera.Themes.Load();

        Assert.NotNull(themes);
        Assert.Equal(10, themes.Colors.Length);
        Assert.All(themes.Backdrops, Assert.NotNull);
        Assert.All(themes.SnailBackdrops, Assert.NotNull);
        Assert.Equal(10, themes.Colors.Distinct().Count());
        Assert.All(themes.Colors, c => Assert.Equal(1f, c.a));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_damaged_theme_file_keeps_its_good_themes_and_says_what_it_left_out()
    {
        var root = Path.Combine(Path.GetTempPath(), "tr-themes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "themes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "themes", "palette.json"), """
            { "themes": [
              { "index": 0, "background": "#FF0000FF" },
              { "name": "no index", "background": "#00FF00FF" },
              { "index": 2, "background": "green" }
            ] }
            """);
            File.WriteAllText(Path.Combine(root, "themes", "broken.json"), "{ \"themes\": [ ");
            ContentPaths.Root = root;
            Resources.Forget();

            var themes = ChangeColorCamera.Themes.Load();
            Assert.NotNull(themes);
            // The highest index in the file is 2, so there are 3 slots although only one entry is
            // good. The entry without an index takes no slot, and slot 2 is black because "green"
            // is not read as a colour.
            Assert.Equal(3, themes.Colors.Length);
            Assert.Equal(new Color(1, 0, 0, 1), themes.Colors[0]);
            Assert.Equal(Color.black, themes.Colors[2]);
            // Counted here because the loads below log into the same list.
            Assert.Equal(2, _warnings.Count);

            Assert.Null(ChangeColorCamera.Themes.Load("themes/broken"));
            Assert.Null(ChangeColorCamera.Themes.Load("themes/missing"));
            Assert.Contains(_warnings, w => w.Contains("not valid JSON"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
