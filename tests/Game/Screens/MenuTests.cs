using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The main menu scene: its three screens switched by <see cref="MenuScripts"/> and slid by the menu's
/// animator, the interstitial requests, the level menu's figures and its ways into the game scene.
/// </summary>
public sealed class MenuTests : IDisposable
{
    private readonly ScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private MenuScene.Parts M => _rig.Menu;
    private MenuScripts Menu => M.Menu;

    private void OpenMenu() => _rig.Open(MenuScene.Name);

    private (bool main, bool level, bool options) Screens => (M.Main.activeSelf, M.LevelMenu.activeSelf, M.Options.activeSelf);

    [Fact]
    public void Each_move_shows_its_screen_at_once_slides_it_in_and_hides_the_one_left_half_a_second_later()
    {
        OpenMenu();
        Assert.Equal((true, false, false), Screens);
        Assert.Equal(0f, M.Main.transform.localPosition.X);

        Menu.BackToLevelPanel();
        Assert.Equal((true, true, false), Screens);
        Assert.True(M.Animator.GetBool("Level"));
        _rig.RunFor(0.45f);
        Assert.Equal((true, true, false), Screens);
        Assert.Equal(0f, M.LevelMenu.transform.localPosition.X, 1);
        Assert.Equal(-Canvas.ReferenceWidth, M.Main.transform.localPosition.X, 1);
        _rig.RunFor(0.1f);
        Assert.Equal((false, true, false), Screens);

        // Back: the main screen at once; the level menu is not hidden but slides away to the side.
        Menu.BackToMenu();
        Assert.Equal((true, true, false), Screens);
        Assert.True(M.Animator.GetBool("Back"));
        Assert.False(M.Animator.GetBool("Level"));
        _rig.RunFor(0.6f);
        Assert.Equal((true, true, false), Screens);
        Assert.Equal(0f, M.Main.transform.localPosition.X, 1);
        Assert.Equal(Canvas.ReferenceWidth, M.LevelMenu.transform.localPosition.X, 1);

        Menu.NextToOptions();
        Assert.Equal((true, false, true), Screens);
        Assert.False(M.LevelPanel.activeSelf);
        Assert.True(M.Animator.GetBool("Options"));
        _rig.RunFor(0.6f);
        Assert.Equal((false, false, true), Screens);
        Assert.Equal(0f, M.Options.transform.localPosition.X, 1);

        Menu.BackToMenuFromOptionos();
        Assert.Equal((true, false, true), Screens);
        Assert.False(M.Animator.GetBool("Options"));
        _rig.RunFor(0.6f);
        Assert.Equal((true, false, false), Screens);
        Assert.Equal(0f, M.Main.transform.localPosition.X, 1);
        Assert.True(M.Animator.GetBool("Back"), "\"Back\" is never cleared");
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Coming_back_before_the_half_second_is_up_keeps_the_screen_shown()
    {
        // A pending hide used to take the main screen away after a quick there-and-back, leaving no screen.
        OpenMenu();
        Menu.BackToLevelPanel();
        _rig.RunFor(0.2f);
        Menu.BackToMenu();
        _rig.RunFor(0.6f);
        Assert.True(M.Main.activeSelf, "the main screen was hidden by the level menu's pending hide");

        Menu.NextToOptions();
        _rig.RunFor(0.2f);
        Menu.BackToMenuFromOptionos();
        _rig.RunFor(0.6f);
        Assert.Equal((true, false, false), Screens);
    }

    [Fact]
    public void The_level_menu_brings_its_panel_back_after_a_visit_to_the_options()
    {
        OpenMenu();
        Menu.NextToOptions();
        _rig.RunFor(0.6f);
        Menu.BackToMenuFromOptionos();
        _rig.RunFor(0.6f);
        Menu.BackToLevelPanel();
        _rig.RunFor(0.6f);
        Assert.True(M.LevelPanel.activeInHierarchy, "the level menu shows without its panel");
    }

    [Fact]
    public void Every_fourth_press_of_the_level_menu_button_asks_for_a_second_interstitial()
    {
        OpenMenu();
        var perPress = new List<int>();
        for (var press = 1; press <= 9; press++)
        {
            var before = Menu.interstitialRequests;
            Menu.BackToLevelPanel();
            perPress.Add(Menu.interstitialRequests - before);
            Assert.InRange(Menu.count, 0, 3);
            Menu.BackToMenu();
        }
        Assert.Equal(new[] { 1, 1, 1, 2, 1, 1, 1, 2, 1 }, perPress);
        // Back to the main screen asks once each time.
        Assert.Equal(11 + 9, Menu.interstitialRequests);

        // The count is not stored: a new menu starts from 0.
        OpenMenu();
        Assert.Equal(0, Menu.count);
        for (var press = 1; press <= 3; press++) Menu.BackToLevelPanel();
        var third = Menu.interstitialRequests;
        Menu.BackToLevelPanel();
        Assert.Equal(2, Menu.interstitialRequests - third);
    }

    [Fact]
    public void The_level_menu_shows_the_progress_so_far()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 31);
        Prefs.SetInt(PrefKeys.DiamondTotal, 412);
        foreach (var l in new[] { 1, 2, 5, 30 }) Prefs.SetString(PrefKeys.ItemsLevel(l), "True");
        Prefs.SetString(PrefKeys.ItemsLevel(3), "False");
        Prefs.SetString(PrefKeys.ItemsLevel(40), "True");  // past the highest level: not counted
        OpenMenu();
        Assert.Equal("31", M.LevelValue.text);
        Assert.Equal("412", M.DiamondValue.text);
        Assert.Equal("4", M.KeysValue.text);
        Assert.Equal(31f / 144f, M.ProgressFill.fillAmount, 4);
        Assert.Equal("PLAY  31", M.Continue.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_level_menu_opens_the_map_or_plays_the_highest_level_at_once()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 7);
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        OpenMenu();
        M.Links.OpenMap();
        _rig.Run(1);
        Assert.Equal(GameScene.LevelGameName, _rig.Runtime.Scene.Name);
        _rig.Run(3);
        Assert.True(_rig.Game.Map!.Canvas.activeSelf);
        Assert.Null(GameObject.FindWithTag(UIManager.LevelStartTag));

        OpenMenu();
        M.Links.PlayHighest();
        _rig.Run(1);
        Assert.Equal(GameScene.LevelGameName, _rig.Runtime.Scene.Name);
        Assert.True(_rig.RunUntil(() => Component.Live(PlayerController._instance), 0.5f), "level 7 did not start");
        Assert.Equal(7, _rig.Game.Levels._levelIndex);
        Assert.True(_rig.RunUntil(() => _rig.Game.Game.levelToLoadAgain == "Level7", 0.5f), "the runner is not in level 7");
        Assert.False(MapShortcuts.PlayHighestOnOpen);
    }

    [Fact]
    public void A_level_named_at_start_up_goes_from_the_menu_straight_into_that_level_once()
    {
        Settings.Load(null, null, new Dictionary<string, string?> { ["StartLevel"] = "5" });
        try
        {
            Prefs.SetInt(PrefKeys.HelpPanel, 1);
            OpenMenu();
            _rig.Run(1);
            Assert.Equal(GameScene.LevelGameName, _rig.Runtime.Scene.Name);
            Assert.True(_rig.RunUntil(() => _rig.Game.Levels._levelIndex == 5 && Component.Live(PlayerController._instance), 0.5f), "level 5 did not start");
            Assert.Equal(4, Prefs.GetInt(PrefKeys.ValuePlayLevel));

            // The back key: the run pauses; its menu button, then the menu stays, and the map opened from it
            // waits for a choice.
            Input.InjectKey(Key.Escape);
            _rig.Run(3);
            _rig.Tap(_rig.Game.Pause.menu!.gameObject);
            _rig.Run(1);
            Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);
            M.Links.OpenMap();
            _rig.RunFor(0.5f);
            Assert.True(_rig.Game.Map!.Canvas.activeSelf);
            Assert.False(Component.Live(PlayerController._instance));
        }
        finally
        {
            Settings.Load(null, null);
        }
    }

    [Fact]
    public void The_back_key_goes_back_from_the_level_menu_and_the_options()
    {
        OpenMenu();
        Menu.BackToLevelPanel();
        _rig.RunFor(0.6f);
        Input.InjectKey(Key.Escape);
        _rig.Run(2);
        Assert.False(M.Animator.GetBool("Level"));
        Menu.NextToOptions();
        _rig.RunFor(0.6f);
        Input.InjectKey(Key.Escape);
        _rig.Run(2);
        Assert.False(M.Animator.GetBool("Options"));
        _rig.RunFor(0.6f);
        Assert.Equal((true, false, false), Screens);
    }

    [Fact]
    public void The_way_to_the_menu_from_a_stopped_run_leaves_the_menu_running()
    {
        // The help panel and the pause card stop game time; the menu once came up with the time still stopped, so
        // its screens never moved and never hid. The back key closes the help panel first and pauses the run next.
        _rig.Open(GameScene.LevelGameName);
        _rig.Game.Levels.Selectlevel(1);
        Assert.True(_rig.RunUntil(() => _rig.Game.Map!.HelpPanel.activeSelf, 0.5f));
        Assert.Equal(0f, Time.timeScale);
        Input.InjectKey(Key.Escape);
        _rig.Run(2);
        Assert.False(_rig.Game.Map!.HelpPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Input.InjectKey(Key.Escape);
        _rig.Run(2);
        Assert.True(_rig.Game.Pause.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        _rig.Tap(_rig.Game.Pause.menu!.gameObject);
        _rig.Run(1);
        Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);
        Assert.Equal(1f, Time.timeScale);
        Menu.BackToLevelPanel();
        _rig.RunFor(0.6f);
        Assert.Equal((false, true, false), Screens);
    }

    /// <summary>The sprites of the menu's path tiles, in the order laid: start, ground, arrow, jump, arrow, goal.</summary>
    private string[] PathTiles() => M.Links.world!.GetComponentsInChildren<SpriteRenderer>()
        .Where(r => r.gameObject.name == "Tile").Select(r => r.sprite!.name).ToArray();

    [Fact]
    public void The_menus_path_wears_the_skin_of_the_zone_of_the_highest_level_and_lights_its_turns_as_a_run_does()
    {
        // A first launch: level 1 runs through the cam-sam zone.
        OpenMenu();
        string[] Unlit(string key) => [$"tile/skin_{key}_start", $"tile/skin_{key}_ground", $"tile/skin_{key}_arrow", $"tile/skin_{key}_jump", $"tile/skin_{key}_arrow", "tile/goal"];
        Assert.Equal(Unlit("camsam"), PathTiles());

        // The runner comes to the arrow and the jump tile: they light up in the skin, and go out when it starts again.
        Assert.True(_rig.RunUntil(() => PathTiles()[3].EndsWith("_lit", StringComparison.Ordinal), 3f), "the jump tile never lit: " + string.Join(", ", PathTiles()));
        Assert.Equal("tile/skin_camsam_arrow_lit", PathTiles()[2]);
        Assert.Equal("tile/skin_camsam_jump_lit", PathTiles()[3]);
        Assert.True(_rig.RunUntil(() => PathTiles().SequenceEqual(Unlit("camsam")), 4f), "the loop started again with its tiles lit");

        // Level 1 played on into level 2, which runs through the light-blue zone; the pause card's menu button.
        var play = new PlaySession(_rig);
        play.OpenMap();
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        play.StartLevel(1);
        Assert.True(_rig.RunUntil(() => Prefs.GetInt(PrefKeys.ValueMaxLevel) == 2, 60f), "the runner did not reach level 2");
        GameObject.Destroy(auto.gameObject);
        Input.InjectKey(Key.Escape);
        _rig.Run(2);
        _rig.Tap(_rig.Game.Pause.menu!.gameObject);
        _rig.Run(2);
        Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);
        Assert.Equal(Unlit("blueblur"), PathTiles());
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void The_sound_switch_on_the_options_screen_mutes_and_is_remembered()
    {
        OpenMenu();
        Menu.NextToOptions();
        _rig.RunFor(0.6f);
        _rig.Tap(M.SoundOn);
        Assert.True(AudioListener.pause);
        Assert.Equal(0f, Prefs.GetFloat(PrefKeys.Volum, 1f));
        Assert.False(M.SoundOn.activeSelf);
        OpenMenu();
        Assert.True(M.SoundOff.activeSelf && !M.SoundOn.activeSelf, "the switch does not show muted");
        Assert.True(AudioListener.pause);
    }
}
