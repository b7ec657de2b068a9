/*
 * Plays the game's screens through a test rig, with taps and stepped time, and checks what a
 * refused or failed press shows. ScreensRig holds the running scene and PlaySession walks it from
 * the map into a level and on to the game-over panel. The first class reads the notice text, the
 * buzz count and the shake, and compares rectangles to see that a notice hides no button. It swaps
 * static hooks for sharing, links and the data folder, so its Dispose has to put them back. The
 * second class retries a level and compares marker sprites with path tiles in world units.
 */
using System.Diagnostics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Services;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// Presses that once did nothing a player could see: a trade without the diamonds, a share or a rate with nothing on
/// the system to take it, a locked level or runner. Each now answers on screen.
/// </summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly PlaySession _play;
    /// <summary>
    /// The hooks are static and shared by the whole process. These initialisers run before the
    /// constructor body and before any test replaces a hook, so Dispose restores what was there at
    /// the start.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> _savedShare = ShareHandOff.Launch;
    private readonly Func<string, string?> _savedFind = ShareHandOff.FindCommand;
    private readonly Func<ProcessStartInfo, bool> _savedLink = LinkOpener.Launch;
    private readonly string _savedDir = AppPaths.DataDir;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own. The share test relies on that when it expects exactly one picture in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilerunner-feedback-" + Guid.NewGuid().ToString("N"));

    public FeedbackTests()
    {
        // Built here because a field initialiser cannot read another instance field, and the
        // session needs the rig.
        _play = new PlaySession(_rig);
        AppPaths.DataDir = _dir;
    }

    public void Dispose()
    {
        _rig.Dispose();
        ScreenCapture.Source = null;
        ShareHandOff.Launch = _savedShare;
        ShareHandOff.FindCommand = _savedFind;
        LinkOpener.Launch = _savedLink;
        AppPaths.DataDir = _savedDir;
        // Loading with no overrides drops the store link settings that the share and rate test
        // puts in.
        Settings.Load(null, null);
        // Directory.Delete throws on a missing folder, and a test that writes no file may not have
        // made one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private GameScene.Parts G => _rig.Game;
    /// <summary>
    /// This property hides the Notice type inside the class, which is why the timing constants
    /// further down are reached by their full name.
    /// </summary>
    private string Notice => G.Notice.Shown;
    /// <summary>
    /// Counts over the rig's whole audio history, so the expected numbers are totals since the test
    /// began, not changes since the last tap.
    /// </summary>
    private int Buzzes => _rig.Audio.History.Count(p => p.Clip == "not_enough");
    /// <summary>
    /// False both when the widget has no Shake component and when its shake has ended.
    /// </summary>
    private static bool Shaking(GameObject widget) => widget.GetComponent<Shake>() is { IsShaking: true };

    [Fact]
    public void The_trade_button_shows_what_it_lacks_and_a_press_without_the_diamonds_shakes_it()
    {
        // Enough for one trade with 37 left over, so the first press succeeds and the second must
        // be refused.
        Prefs.SetInt(PrefKeys.DiamondTotal, Shop.TradePrice + 37);
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();
        _rig.Tap(_play.Part("Card/Snail/Shop"));
        _rig.RunFor(0.6f);
        var trade = _play.Part(RosterScene.ShopContent + "/Trade/Button");
        // The caption and button are fetched once and read again after the trade, so the shop has
        // to update these same components in place.
        var caption = trade.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        var button = trade.GetComponent<Button>()!;
        Assert.Equal("TRADE", caption.text);
        Assert.Equal(Color.white, button.CurrentTint);

        _rig.Tap(trade);
        // The price is gone and one grant of snails has come in, with neither a buzz nor a shake:
        // the refusal signs must not follow a successful trade.
        Assert.Equal(37, Prefs.GetInt(PrefKeys.DiamondTotal));
        Assert.Equal(Shop.SnailsPerGrant, Prefs.GetInt(PrefKeys.Snail));
        Assert.Equal(0, Buzzes);
        Assert.False(Shaking(trade));

        // Now short of a trade: greyed, with what is missing; a press trades nothing, buzzes and shakes.
        _rig.Run(1);
        // The shortfall is the price less what is left: 163 missing with 37 in hand puts the price
        // at 200.
        Assert.Equal("163 MORE", caption.text);
        Assert.NotEqual(Color.white, button.CurrentTint);
        // Taken before the refused press, so the last position check catches a shake that leaves
        // the button displaced.
        var home = trade.GetComponent<RectTransform>()!.anchoredPosition;
        _rig.Tap(trade);
        // Both totals must equal those after the first trade; a refused press neither takes
        // diamonds nor grants snails.
        Assert.Equal(37, Prefs.GetInt(PrefKeys.DiamondTotal));
        Assert.Equal(Shop.SnailsPerGrant, Prefs.GetInt(PrefKeys.Snail));
        Assert.Equal(1, Buzzes);
        Assert.True(Shaking(trade));
        _rig.RunFor(Shake.Duration + 0.1f);
        Assert.False(Shaking(trade));
        Assert.Equal(home, trade.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Share_and_rate_with_nothing_on_the_system_to_take_them_say_so()
    {
        ScreenCapture.Source = new FlatFrame(45, 80, 200, 40, 10);
        // Finding no command, whatever the name, plays a system without a mail program; a launcher
        // that returns false plays one without a browser.
        ShareHandOff.FindCommand = _ => null;
        LinkOpener.Launch = _ => false;
        // The rate notice is expected to show these two values joined, prefix first and package id
        // after it.
        Settings.Load(null, null, new Dictionary<string, string?>
        {
            [GameManager.StoreLinkPrefixSetting] = "https://store.example.com/apps/details?id=",
            [GameManager.PackageIdSetting] = "com.tilerunner.game",
        });
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();

        _rig.Tap(_play.Part("Toolbar/Share"));
        // Single fails on no picture as well as on two, so the share must save its picture once
        // even though nothing can take it.
        var picture = Assert.Single(Directory.GetFiles(_dir, "*.png"));
        Assert.StartsWith("No mail program found", Notice);
        Assert.EndsWith("\n" + Path.GetFileName(picture), Notice);
        // The notice writes the home folder as "~", so the expected path gets the same
        // replacement. Where the temp folder lies outside the home folder, Replace changes nothing
        // and the full path is expected.
        Assert.Contains(_dir.Replace(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "~"), Notice);

        // Tapped with no wait after the share, so this notice has to take the place of one that
        // has not run out.
        _rig.Tap(_play.Part("Toolbar/Rate"));
        Assert.Equal("No web browser found for the store page:\nhttps://store.example.com/apps/details?id=com.tilerunner.game", Notice);

        // A notice goes by itself.
        _rig.RunFor(Settings.GetFloat(TileRunner.Game.Notice.SecondsSetting, TileRunner.Game.Notice.DefaultSeconds) + 0.1f);
        Assert.Equal("", Notice);
    }

    /// <summary>
    /// On the game-over panel a notice (a saved replay, a screenshot with no mail program to take it: two and three
    /// lines) covers none of the panel's buttons: low down it lay over the WATCH / SAVE / CLIP row for its seconds.
    /// The runners' picker has its close button where the notice then stands: opened meanwhile, the notice goes low.
    /// </summary>
    [Fact]
    public void On_the_game_over_panel_a_notice_covers_none_of_its_buttons_and_gives_way_to_the_picker()
    {
        ScreenCapture.Source = new FlatFrame(45, 80, 200, 40, 10);
        ShareHandOff.FindCommand = _ => null;
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();
        // The transform is kept rather than its rectangle, so each later canvasRect is measured
        // for the text and place of that moment.
        var pill = G.Notice.pill!.GetComponent<RectTransform>()!;
        static Rect At(GameObject o) => o.GetComponent<RectTransform>()!.canvasRect;

        // Two and three lines give the pill two heights to test. The share comes last because its
        // text must still be showing when the picker opens below.
        foreach (var (press, lines) in new[] { ("Toolbar/Replays/Save", 2), ("Toolbar/Share", 3) })
        {
            _rig.Tap(_play.Part(press));
            Assert.Equal(lines, Notice.Split('\n').Length);
            // A frame passes between the tap and the measuring.
            _rig.Run(1);
            var shown = pill.canvasRect;
            Assert.True(shown.yMin >= 0f && shown.yMax <= Canvas.ReferenceHeight, $"the notice is off the screen at {shown}");
            foreach (var button in G.GameOverPanel.GetComponentsInChildren<Button>())
                if (button.gameObject.activeInHierarchy)
                    Assert.False(shown.Overlaps(At(button.gameObject)), $"the notice ({press}) covers \"{button.name}\"");
        }

        // Opening the picker raises no notice of its own, so the share's notice is the one that
        // has to move.
        _rig.Tap(_play.Part(RosterScene.CharacterButton));
        _rig.RunFor(0.6f);
        // Proves the notice is still up after the wait; without it the overlap checks below could
        // pass on a pill that shows nothing.
        Assert.StartsWith("No mail program found", Notice);
        foreach (var button in _play.Part(GameOverPanel.PickerName).GetComponentsInChildren<Button>())
            if (button.gameObject.activeInHierarchy)
                Assert.False(pill.canvasRect.Overlaps(At(button.gameObject)), $"the notice covers the picker's \"{button.name}\"");
    }

    [Fact]
    public void A_locked_level_shakes_and_names_the_level_to_finish()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 3);
        _play.OpenMap();
        // Buttons count from zero, so index 4 is level 5. With level 3 the highest open, the
        // notice must name level 4, the one just before the pressed level, and not level 3.
        var level5 = G.Map!.Buttons[4];

        // The tap lands on the lock marker, a child of the button, yet the shake is expected on
        // the button itself.
        _rig.Tap(level5.transform.Find("KeyLevel")!.gameObject);

        Assert.Equal("Finish level 4 to open level 5", Notice);
        Assert.True(Shaking(level5));
        Assert.Equal(1, Buzzes);
        // Levels are placed about a tenth of a second after they are chosen, so half a second is
        // long enough for a wrongly started one to show its runner.
        _rig.RunFor(0.5f);
        Assert.Null(PlaySession.Avatar);
        Assert.True(G.Map.Canvas.activeSelf);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.ValuePlayLevel));
    }

    [Fact]
    public void On_the_menu_a_shares_notice_leaves_every_button_in_sight_and_on_the_options_screen_it_stays_on_screen()
    {
        ScreenCapture.Source = new FlatFrame(45, 80, 200, 40, 10);
        ShareHandOff.FindCommand = _ => null;
        // This test opens the menu scene directly and reads the menu's own notice, not the game
        // scene's.
        _rig.Open(MenuScene.Name);
        _rig.RunFor(0.5f);
        var menu = _rig.Menu;

        _rig.Tap(menu.Share);
        Assert.StartsWith("No mail program found", menu.Notice.Shown);
        var pill = menu.Notice.pill!.GetComponent<RectTransform>()!.canvasRect;
        foreach (var button in menu.Main.GetComponentsInChildren<Button>())
            if (button.gameObject.activeInHierarchy)
                Assert.False(pill.Overlaps(button.GetComponent<RectTransform>()!.canvasRect), $"the notice covers \"{button.name}\"");

        // The options screen slides the main one aside: its share's notice is on the screen, not gone with the title.
        _rig.Tap(menu.OptionsButton);
        // Lets the slide to the options screen play out before its share button is tapped.
        _rig.RunFor(0.8f);
        _rig.Tap(menu.OptionsShare);
        Assert.StartsWith("No mail program found", menu.Notice.Shown);
        var shown = menu.Notice.pill.GetComponent<RectTransform>()!.canvasRect;
        // Both axes are checked, so a notice carried off with the main screen fails whichever way
        // it went.
        Assert.True(shown.xMin >= 0f && shown.xMax <= Canvas.ReferenceWidth && shown.yMin >= 0f && shown.yMax <= Canvas.ReferenceHeight, $"the notice is off the screen at {shown}");
    }

    [Fact]
    public void A_locked_levels_notice_on_the_map_leaves_every_level_in_sight_and_in_reach_and_notices_off_the_map_stand_low()
    {
        // Levels 1 and 2 are open. Below, index 9 is locked level 10, index 10 is locked level 11
        // and index 1 is open level 2.
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        _play.OpenMap();
        var map = G.Map!;
        var pill = G.Notice.pill!.GetComponent<RectTransform>()!;
        // The pill's place before any notice has shown, kept to compare with the picker's notice
        // at the end.
        var low = pill.canvasRect;

        // The last row of the first page: its notice covers none of the page's levels, nor any button of the map.
        _rig.Tap(map.Buttons[9].transform.Find("KeyLevel")!.gameObject);
        Assert.Equal("Finish level 9 to open level 10", Notice);
        // Measured while the map's notice shows; the notice in the picker must stand somewhere
        // else.
        var up = pill.canvasRect;
        foreach (var button in map.Canvas.GetComponentsInChildren<Button>())
            if (button.gameObject.activeInHierarchy)
                Assert.False(up.Overlaps(button.GetComponent<RectTransform>()!.canvasRect), $"the notice covers \"{button.name}\"");

        // While it shows, the rest of that row takes presses as before.
        _rig.Tap(map.Buttons[10].transform.Find("KeyLevel")!.gameObject);
        Assert.Equal("Finish level 10 to open level 11", Notice);
        _rig.Tap(map.Buttons[1]);
        // RunUntil steps the game until the condition holds and returns false if the second runs
        // out first.
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 1f), "level 2 did not start under the notice");

        // Off the map (a locked runner in the picker, after a fall) notices leave the map's spot: in the picker they
        // stand on its bottom rim, clear of every runner.
        _play.FallAndSettle();
        _rig.Tap(_play.Part(RosterScene.CharacterButton));
        _rig.RunFor(0.6f);
        _rig.Tap(_play.Part(RosterScene.PickerContent + "/Grid/" + PickerPanel.ButtonName(5)));
        Assert.Equal("Finish level 16 to open this runner", Notice);
        Assert.NotEqual(up, pill.canvasRect);
        // A smaller yMin is lower on the canvas, so the picker's notice must reach below the place
        // measured at the start.
        Assert.True(pill.canvasRect.yMin < low.yMin, $"the notice at {pill.canvasRect} stands above its own low place {low}");
        foreach (var button in _play.Part(GameOverPanel.PickerName).GetComponentsInChildren<Button>())
            if (button.gameObject.activeInHierarchy)
                Assert.False(pill.canvasRect.Overlaps(button.GetComponent<RectTransform>()!.canvasRect), $"the notice covers the picker's \"{button.name}\"");
    }

    /// <summary>
    /// Runner 5 is opened by a level, so its notice names one; runner 19 has no such level and
    /// needs a text of its own.
    /// </summary>
    [Theory]
    [InlineData(5, "Finish level 16 to open this runner")]
    [InlineData(19, "A bonus runner: not to be had yet")]
    public void A_locked_runner_shakes_and_names_the_level_to_finish(int runner, string says)
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 3);
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();
        _rig.Tap(_play.Part(RosterScene.CharacterButton));
        _rig.RunFor(0.6f);
        var tile = _play.Part(RosterScene.PickerContent + "/Grid/" + PickerPanel.ButtonName(runner));

        _rig.Tap(tile);

        Assert.Equal(says, Notice);
        Assert.True(Shaking(tile));
        Assert.Equal(1, Buzzes);
        // The refused press must not choose the runner: Check still reads 1 and the runner's own
        // Choosed key reads 0.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Check));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Choosed(runner)));
    }
}

/// <summary>On a retry the death marker and the flag marker stand beside the path, never over a tile to read.</summary>
public sealed class MarkerPlacementTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly PlaySession _play;

    public MarkerPlacementTests() => _play = new PlaySession(_rig);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Finds the live, visible renderers that show the named sprite. Registry entries that are
    /// null, destroyed or inactive are passed over, and a renderer without a sprite matches no
    /// name.
    /// </summary>
    private List<SpriteRenderer> Sprites(string sprite)
    {
        var all = _rig.Runtime.Scene.Registry<SpriteRenderer>();
        var found = new List<SpriteRenderer>();
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { IsAlive: true } r && r.gameObject.activeInHierarchy && r.sprite?.name == sprite) found.Add(r);
        return found;
    }

    /// <summary>Path tiles (of every level in the scene) whose face the marker's picture covers.</summary>
    private List<string> Covered(SpriteRenderer marker)
    {
        // The width serves for both axes, so the marker is treated as a square of 0.8 of its size.
        // A marker 1 wide gives a half of 0.4.
        var half = marker.Size.X * 0.8f / 2f;
        var m = marker.transform.position;
        var covered = new List<string>();
        foreach (var level in GameObject.FindGameObjectsWithTag(GameManager.LevelTag))
            foreach (var tile in level.GetComponentsInChildren<SpriteRenderer>())
            {
                // Sprites on other layers are not path tiles and may lie under a marker.
                if (tile.gameObject.layer is not (Layers.Ground or Layers.Number or Layers.Jump)) continue;
                var t = tile.transform.position;
                // The tile's face is taken 0.1 smaller on each side, so touching its rim does not
                // count. With tile and marker both 1 wide, the reach is 0.4 + 0.4 = 0.8: a marker
                // one unit beside a tile is clear, one 0.7 away on both axes covers it.
                var face = tile.Size.X / 2f - 0.1f;
                if (MathF.Abs(m.X - t.X) < half + face && MathF.Abs(m.Y - t.Y) < half + face) covered.Add($"{tile.gameObject.name} at ({t.X}, {t.Y})");
            }
        return covered;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(2)]
    public void On_a_retry_the_markers_leave_every_tile_in_view(int level)
    {
        // Opens levels 1 to 3, so each case can start its level from the map.
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 3);
        _play.OpenMap();
        _play.StartLevel(level);
        _play.FallAndSettle();
        // The markers belong to a retry, so the fall has to come first.
        _play.PlayAgain();
        _rig.RunFor(0.3f);

        // Exactly one of each must be showing; a missing marker would otherwise pass the cover
        // checks unnoticed.
        var death = Assert.Single(Sprites("marker/death"));
        var flag = Assert.Single(Sprites("marker/flag"));
        Assert.Empty(Covered(death));
        Assert.Empty(Covered(flag));

        // The flag's trigger stays on the progress point, where the runner passes it.
        var point = VectorPrefs.ReadVector(PrefKeys.PosFlag);
        // The trigger's centre is measured apart from the sprite's position, since the picture
        // stands beside the path while the trigger has to lie on it.
        var trigger = flag.gameObject.GetComponent<Collider2D>()!.bounds.center;
        Assert.Equal(point.X, trigger.X, 3);
        Assert.Equal(point.Y, trigger.Y, 3);
        // Plays the level in the test's place, to prove the runner can still reach the trigger;
        // the flag's sprite vanishing is the sign that it was taken.
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(_rig.RunUntil(() => Sprites("marker/flag").Count == 0, 30f), "the runner never took the flag");
        GameObject.Destroy(auto.gameObject);
    }
}
