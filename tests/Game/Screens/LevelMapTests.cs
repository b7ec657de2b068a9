/*
 * Tests the level map by writing stored progress first, opening the game scene on it, and then
 * tapping the map's buttons or calling the level manager directly. Time moves on by stepping the
 * rig, which lets the tests bracket short delays between a press, the level appearing and the help
 * panel. Results are read from the stored values, the map's parts, the live level objects and the
 * runner. Levels are numbered from 1 in names and texts, but the button list and the stored level
 * played count from 0.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The level map of the game scene and the level manager behind it, with the game's own levels: the markers
/// from the stored progress, the cup, starting a chosen or the highest level, the help panel, and the ways back
/// from a run to the map.
/// </summary>
public sealed class LevelMapTests : IDisposable
{
    private readonly ScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private GameScene.Parts G => _rig.Game;
    private LevelManager Levels => G.Levels;
    /// <summary>
    /// There is a map to read once OpenMap has run, so the tests call that first.
    /// </summary>
    private LevelMap.Parts Map => G.Map!;

    /// <summary>
    /// Progress is written before the scene opens, because the map takes its markers from it then.
    /// With no maxLevel both keys stay unwritten, as for a new player, and playLevel is ignored.
    /// Help counts as seen unless a test says otherwise, so the panel does not stop the run.
    /// </summary>
    private void OpenMap(int? maxLevel = null, int playLevel = 0, bool helpSeen = true)
    {
        if (maxLevel is { } m)
        {
            Prefs.SetInt(PrefKeys.ValueMaxLevel, m);
            Prefs.SetInt(PrefKeys.ValuePlayLevel, playLevel);
        }
        if (helpSeen) Prefs.SetInt(PrefKeys.HelpPanel, 1);
        _rig.Open(GameScene.LevelGameName);
        _rig.Run(1);
    }

    /// <summary>
    /// Takes a level number from 1 and a child path below that level's button; null when there is
    /// no such child.
    /// </summary>
    private GameObject? Part(int level, string child) => Map.Buttons[level - 1].transform.Find(child)?.gameObject;
    /// <summary>
    /// A missing child throws here, so a renamed marker fails the test instead of passing as
    /// hidden.
    /// </summary>
    private bool Shown(int level, string child) => Part(level, child)!.activeSelf;
    /// <summary>
    /// Matches the exact name, so "Level1" does not count "Level12", and leaves out objects that
    /// are already destroyed.
    /// </summary>
    private static int Count(string levelName) => GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(g => g.IsAlive && g.name == levelName);
    /// <summary>
    /// The static instance can still point at a destroyed runner, so it is handed out only while
    /// live; otherwise null means no runner.
    /// </summary>
    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    [Theory]
    [InlineData(null, 1)]
    [InlineData(5, 5)]
    [InlineData(144, 144)]
    [InlineData(145, 145)]  // the finale beyond the last button: every level open, no marker to show
    public void The_buttons_are_marked_from_the_highest_level_stored(int? stored, int max)
    {
        OpenMap(stored);
        Assert.Equal(max, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.Equal(max, Levels.ValueMaxLevel);
        // The default of -1 tells a stored 0 from a key that was never written: opening the map
        // for a new player has to write it.
        if (stored is null) Assert.Equal(0, Prefs.GetInt(PrefKeys.ValuePlayLevel, -1));
        // With 5 stored, levels 1 to 4 show neither marker, level 5 shows Avata and levels 6 and
        // up show KeyLevel. With 145 neither comparison is true for any button.
        for (var level = 1; level <= LevelMap.LevelCount; level++)
        {
            Assert.Equal(level > max, Shown(level, "KeyLevel"));
            Assert.Equal(level == max, Shown(level, "Avata"));
            Assert.False(Shown(level, "ButtonLevel/Key"));
        }
        Assert.Equal(max.ToString(), Map.Best.text);
        Assert.Empty(_rig.Warnings);
    }

    /// <summary>
    /// The stored text must match "True" exactly, so "true" does not count, and the level must also
    /// be open: with 2 as the highest, level 3 shows no key in spite of its record.
    /// </summary>
    [Theory]
    [InlineData("True", 5, true)]
    [InlineData("False", 5, false)]
    [InlineData(null, 5, false)]
    [InlineData("true", 5, false)]
    [InlineData("True", 2, false)]  // level 3 still locked
    public void A_level_finished_with_every_diamond_shows_its_key_marker(string? items, int max, bool key)
    {
        if (items is not null) Prefs.SetString(PrefKeys.ItemsLevel(3), items);
        OpenMap(max);
        Assert.Equal(key, Shown(3, "ButtonLevel/Key"));
        // Level 2 has no record in any case, so its key must stay hidden whatever level 3 shows.
        Assert.False(Shown(2, "ButtonLevel/Key"));
    }

    /// <summary>
    /// A higher max turns the cup on, a lower one turns it off, and equal values leave it alone;
    /// the equal case therefore runs from both starting states.
    /// </summary>
    [Theory]
    [InlineData(6, 5, false, true)]
    [InlineData(4, 5, true, false)]
    [InlineData(5, 5, true, true)]   // equal: left as it was
    [InlineData(5, 5, false, false)]
    public void The_cup_follows_the_highest_level_against_the_one_played(int max, int played, bool before, bool after)
    {
        // The scene opens first and the values are written after it, so the cup's state comes from
        // the GetCup call below and not from the opening.
        OpenMap(1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, max);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, played);
        Map.Cup.SetActive(before);
        Levels.GetCup();
        Assert.Equal(after, Map.Cup.activeSelf);
    }

    [Fact]
    public void The_map_opens_with_the_cup_when_the_newest_level_was_finished()
    {
        // Highest 6 against 5 played is the case that turns the cup on, reached here by opening
        // the scene with no call from the test.
        OpenMap(6, playLevel: 5);
        Assert.True(Map.Cup.activeSelf);
        Assert.Same(Map.Cup, Levels.cupGot);
    }

    [Fact]
    public void A_chosen_level_is_stored_at_once_placed_a_tenth_later_and_found_by_the_level_start_after_it()
    {
        OpenMap(9);
        Levels.Selectlevel(4);
        // Selectlevel takes the level number, while the stored value counts from 0: level 4 is
        // kept as 3.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.True(G.Hud.activeSelf, "the run's HUD is not shown");
        Assert.All(Map.Pages, p => Assert.False(p.activeSelf));
        Assert.False(Map.Pager.CheckScroll);

        _rig.RunFor(0.05f);
        Assert.False(Map.Canvas.activeSelf, "the map is still shown 0.05 s on");
        // Brings the total to 0.08 s, just short of the tenth at which the level is placed.
        _rig.RunFor(0.03f);
        Assert.Equal(0, Count("Level4"));

        // The frame the level appears, the level start has already found it and put the runner on it.
        Assert.True(_rig.RunUntil(() => Count("Level4") > 0, 0.1f), "Level4 was not placed");
        // Checked with no further frame, so the runner must exist in the same step in which the
        // level was first seen.
        Assert.NotNull(Avatar);
        var start = GameObject.FindWithTag(UIManager.LevelStartTag)!.GetComponent<Collider2D>()!.bounds.center;
        // The runner starts half a unit below the centre of the start's collider; z is left out of
        // the comparison.
        Assert.Equal(new Vector2(start.X, start.Y - 0.5f), new Vector2(G.Flow.pos.X, G.Flow.pos.Y));
        Assert.Equal("4/145", G.Flow.levelText!.text);
        Assert.Equal(4, Levels._levelIndex);
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Playing_the_highest_level_loads_it_and_leaves_the_level_played_alone()
    {
        OpenMap(9, playLevel: 2);
        // Play goes to the highest level, 9, whatever was played last.
        _rig.Tap(Map.Play);
        // Choosing a level from its button stores it as the level played; Play must not. The value
        // is read again once the level is placed, in case the write comes late.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.True(_rig.RunUntil(() => Count("Level9") > 0, 0.2f), "Level9 was not placed");
        Assert.Equal(9, Levels._levelIndex);
        Assert.Equal("9/145", G.Flow.levelText!.text);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.NotNull(Avatar);
    }

    [Fact]
    public void A_locked_level_takes_no_press_and_an_open_one_starts()
    {
        OpenMap(3);
        // Index 3 is level 4, the first locked one when 3 is the highest.
        _rig.Tap(Map.Buttons[3]);
        // About twice the delay before a chosen level is placed, so a wrong start would have
        // hidden the map by now.
        _rig.RunFor(0.2f);
        Assert.True(Map.Canvas.activeSelf, "a locked level started");
        // OpenMap stored 0, so a press that got through would show here as 3.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.ValuePlayLevel));

        _rig.Tap(Map.Buttons[2]);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.True(_rig.RunUntil(() => Count("Level3") > 0, 0.2f));
    }

    [Fact]
    public void The_help_panel_pauses_the_first_run_until_dismissed_and_never_shows_again()
    {
        OpenMap(1, helpSeen: false);
        Levels.Selectlevel(1);
        // With the wait below, this brackets the panel's arrival: still hidden at 0.25 s, up by
        // about 0.35 s.
        _rig.RunFor(0.25f);
        Assert.False(Map.HelpPanel.activeSelf);
        Assert.True(_rig.RunUntil(() => Map.HelpPanel.activeSelf, 0.1f), "no help panel 0.3 s on");
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(Avatar);
        var at = Avatar!.transform.position;
        // A whole second passes with the time scale at 0, and the runner must not move.
        _rig.RunFor(1f);
        Assert.Equal(at, Avatar.transform.position);
        Assert.False(Avatar.isClick);

        _rig.Tap(Map.HelpClose);
        Assert.False(Map.HelpPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.HelpPanel));
        // Taps act on the runner 0.2 s after the panel's control.
        _rig.RunFor(0.1f);
        // Brackets the delay: no taps at 0.1 s, taps at 0.25 s. Without it, the press that closes
        // the panel could also turn the runner.
        Assert.False(Avatar.isClick);
        _rig.RunFor(0.15f);
        Assert.True(Avatar.isClick);

        // Back to the map and into the same level again. Half a second is past the moment the
        // panel came up the first time, so a second showing would be caught.
        Levels.LevelCompelte();
        Levels.Selectlevel(1);
        _rig.RunFor(0.5f);
        Assert.False(Map.HelpPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taps_in_a_hurry_at_the_start_never_leave_the_runner_standing(bool helpSeen)
    {
        // A player pressing Space again and again as the level opens: before the help panel, on it and just after.
        OpenMap(1, helpSeen: helpSeen);
        _rig.Tap(Map.Buttons[0]);
        // One press a frame for 60 frames, so presses fall before, during and after each short
        // delay of the start.
        for (var f = 0; f < 60; f++)
        {
            Input.InjectKey(Key.Space);
            _rig.Run(1);
        }
        Assert.False(Map.HelpPanel.activeSelf, "the help panel is still up");
        var at = Avatar!.transform.position;
        _rig.RunFor(0.5f);
        // Measured after the presses have stopped: the runner has to cover more than half a unit
        // in half a second by itself.
        Assert.True(Vector3.Distance(at, Avatar.transform.position) > 0.5f, $"the runner stands at {Avatar.transform.position}");
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("A")]
    public void The_help_panel_is_dismissed_by_the_tap_it_names(string press)
    {
        OpenMap(1, helpSeen: false);
        _rig.Tap(Map.Buttons[0]);
        Assert.True(_rig.RunUntil(() => Map.HelpPanel.activeSelf, 0.5f), "no help panel");
        // Taken with the panel up and before the press, so a turn caused by that same press would
        // show in the comparison below.
        var heading = Avatar!.transform.rotation;
        if (press == "A") Input.GamepadPressed(PadButton.A);
        else Input.InjectKey(press == "Space" ? Key.Space : Key.Enter);
        _rig.Run(1);
        // The pad button counts as held until it is released, so it is let go after the frame that
        // should see it; a key is simply injected.
        if (press == "A") Input.GamepadReleased(PadButton.A);
        Assert.False(Map.HelpPanel.activeSelf, $"{press} left the help panel up");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.HelpPanel));
        // The press began the run; it was not also a tap of the runner's.
        var at = Avatar.transform.position;
        _rig.RunFor(0.3f);
        Assert.NotEqual(at, Avatar.transform.position);
        Assert.Equal(heading, Avatar.transform.rotation);
        // Passes when there is no navigator as well as when it is hidden.
        Assert.False(FocusNavigator.current is { visible: true }, "the press also raised the focus");
    }

    [Fact]
    public void Returning_to_the_map_stores_the_flag_position_only_when_the_flag_was_passed()
    {
        OpenMap(12);
        Levels.Selectlevel(12);
        Assert.True(_rig.RunUntil(() => Avatar is not null, 0.3f));

        // The runner passed the flag marker: the point it reached becomes the marker's position.
        Levels.Saving = true;
        G.Flow.posSaveDiamond = new Vector3(1.5f, -2f, 0f);
        Levels.LoadMapLevel();
        Assert.Equal(new Vector3(1.5f, -2f, 0f), VectorPrefs.ReadVector(PrefKeys.PosFlag));
        Assert.False(Levels.Saving);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CheckFlag));
        Assert.Equal(10, Prefs.GetInt(PrefKeys.First));
        AssertOnTheMap(page: 0);

        // The next run places the marker there; leaving it without passing the marker keeps the position.
        Levels.Selectlevel(12);
        Assert.True(_rig.RunUntil(() => Avatar is not null && Count("Level12") > 0, 0.3f));
        // The object is kept so that it can be checked as destroyed after the return to the map.
        var flag = GameObject.FindWithTag(LevelManager.FlagTag);
        Assert.NotNull(flag);
        // A point that must not be stored: Saving is false on this run, so the position from the
        // first run has to survive.
        G.Flow.posSaveDiamond = new Vector3(9f, 9f, 0f);
        Levels.LoadMapLevel();
        Assert.Equal(new Vector3(1.5f, -2f, 0f), VectorPrefs.ReadVector(PrefKeys.PosFlag));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CheckFlag));
        Assert.Equal(0, G.Flow.CountFlag);
        // The destroyed marker is checked after a frame has run, not straight after the call.
        _rig.Run(1);
        Assert.False(flag!.IsAlive, "the flag marker stayed");
        AssertOnTheMap(page: 0);
    }

    /// <summary>
    /// Checks the whole state a return to the map must leave: map and page shown, HUD and panel
    /// hidden, no level left, the map's background colour, and the camera's turning and zooming
    /// flags cleared. A flag left set would carry over into the next run.
    /// </summary>
    private void AssertOnTheMap(int page)
    {
        // Runs a frame first, so what the return sets off has taken effect before it is read.
        _rig.Run(1);
        Assert.True(Map.Canvas.activeSelf, "the map is not shown");
        Assert.False(G.Hud.activeSelf, "the run's HUD is still shown");
        Assert.False(G.GameOverPanel.activeSelf);
        Assert.True(Map.Pages[page].activeSelf, $"page {page} is not shown");
        Assert.Equal(page, Map.Pager.CurrentPage);
        Assert.True(Map.Pager.CheckScroll);
        Assert.Equal(0, GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(g => g.IsAlive));
        Assert.Equal(G.Colors.color[ChangeColorCamera.ThemeMap], G.Camera.backgroundColor);
        Assert.Equal("Idle", G.CameraAnimator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(G.Turner.rayShoot || G.Turner.rayShootNguoc || G.Turner.isZoomin || G.Turner.isZoomOut);
        Assert.False(G.Colors.transition || G.Colors.isZoomIn || G.Colors.isZoomOut);
        Assert.True(G.Colors.zoomIn);
    }

    [Fact]
    public void Leaving_the_level_complete_panel_shows_the_map_again_with_the_levels_won_meanwhile()
    {
        // The level-complete panel's way back used to leave the pages hidden from the level's start and the
        // buttons as they were before the run.
        OpenMap(12);
        Levels.Selectlevel(12);
        Assert.True(_rig.RunUntil(() => Avatar is not null, 0.3f));
        // Written while the run is on, in place of levels won; the markers drawn at opening still
        // stand at 12.
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 14);
        G.LevelComplete.SetActive(true);

        // Finds the button by the method it calls, so the panel's wiring is tested along with the
        // method.
        _rig.Tap(ScreensRig.ButtonCalling(G.LevelComplete, nameof(LevelManager.LevelCompelte)));
        Assert.False(G.LevelComplete.activeSelf);
        Assert.True(Map.Canvas.activeSelf);
        Assert.False(G.Hud.activeSelf);
        Assert.True(Map.Pages[1].activeSelf, "the page of level 14 is not shown");
        // The map opened for level 12 on page 0, so page 1 shows that the return picks the page
        // from the new highest level.
        Assert.Equal(1, Map.Pager.CurrentPage);
        Assert.True(Shown(14, "Avata"));
        Assert.False(Shown(14, "KeyLevel"));
        Assert.Equal(0, GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(g => g.IsAlive));
    }

    [Fact]
    public void The_header_switches_the_sound_and_leads_back_to_the_menu()
    {
        OpenMap(3);
        // The button shown names the present state: tapping SoundOn mutes, and SoundOff takes its
        // place.
        _rig.Tap(Map.SoundOn);
        Assert.True(AudioListener.pause);
        Assert.True(Map.SoundOff.activeSelf && !Map.SoundOn.activeSelf);
        _rig.Tap(Map.SoundOff);
        Assert.False(AudioListener.pause);
        Assert.Equal(1f, Prefs.GetFloat(PrefKeys.Volum));

        _rig.Tap(Map.MenuButton);
        Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);
    }

    [Fact]
    public void The_arrow_keys_turn_the_page_and_Enter_plays_the_highest_level()
    {
        OpenMap(30);
        // Pages count from 0, and the map opens on the one that holds the highest level.
        Assert.Equal(2, Map.Pager.CurrentPage);
        Input.InjectKey(Key.Right);
        // Two frames follow each key before the page is read or the next key goes in. The page
        // runs 2, 3, 2, 1.
        _rig.Run(2);
        Assert.Equal(3, Map.Pager.CurrentPage);
        Input.InjectKey(Key.Left);
        _rig.Run(2);
        Input.InjectKey(Key.Left);
        _rig.Run(2);
        Assert.Equal(1, Map.Pager.CurrentPage);
        // Pressed from page 1, which does not hold level 30: Enter goes by the highest level, not
        // by the page in view.
        Input.InjectKey(Key.Enter);
        _rig.Run(2);
        Assert.True(_rig.RunUntil(() => Count("Level30") > 0, 0.2f), "Enter did not play level 30");
    }
}
