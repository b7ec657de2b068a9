/*
 * Drives the game's scenes through one ScreensRig and a PlaySession working on that same rig, and
 * checks what keys and buttons do to pop-ups, the pause and the run. Most tests open the map,
 * start a level, bring up a panel or the pause card, act on it, and let some frames pass before
 * they assert. The tests of play again compare a fresh start from the pause card with one after a
 * fall, using the text that RunState makes of the flags and counts.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// Escape as the desktop has it: the topmost pop-up closes first; in a run Escape, P and a lost focus pause it
/// with a card (resume after a count-in, play again, the map, the menu); elsewhere Escape is the back key.
/// Everything through real key presses and button taps in the game's own scenes.
/// </summary>
public sealed class BackKeyAndPauseTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly PlaySession _play;

    public BackKeyAndPauseTests() => _play = new PlaySession(_rig);

    public void Dispose()
    {
        _rig.Dispose();
        // Settings are static and one test here loads Offline as true; loading again without it
        // keeps that value from reaching later tests.
        Settings.Load(null, null);
    }

    /// <summary>
    /// Read through the rig on each use instead of being kept in a field, because the tests load
    /// scenes after the constructor has run.
    /// </summary>
    private GameScene.Parts G => _rig.Game;
    private PauseCard Pause => _rig.Game.Pause;

    /// <summary>
    /// Runs two frames after the key, so a caller can check its effect at once. A test that waits
    /// for something longer, such as a panel closing, runs that time itself.
    /// </summary>
    private void Press(Key key)
    {
        Input.InjectKey(key);
        _rig.Run(2);
    }

    private string Scene => _rig.Runtime.Scene.Name;

    /// <summary>
    /// Also false when the scene has no leaderboard at all, since the pattern doesn't match null.
    /// </summary>
    private bool LeaderboardOpen => _rig.Runtime.Scene.FindObjectOfType<LeaderboardScreen>() is { IsOpen: true };

    [Fact]
    public void On_the_options_screen_escape_closes_the_leaderboard_before_the_screen()
    {
        _rig.Open(MenuScene.Name);
        _rig.Tap(_rig.Menu.OptionsButton);
        _rig.RunFor(0.6f);
        _rig.Tap(_rig.Menu.OptionsLeaderboard);
        Assert.True(_rig.RunUntil(() => LeaderboardOpen, 2f), "the leaderboard did not open");

        Press(Key.Escape);
        Assert.False(LeaderboardOpen);
        Assert.True(_rig.Menu.Animator.GetBool("Options"), "the options screen was left behind the leaderboard");

        Press(Key.Escape);
        Assert.False(_rig.Menu.Animator.GetBool("Options"));
        Assert.Equal(MenuScene.Name, Scene);
        Assert.Empty(_rig.Warnings);
    }

    public enum Up { Picker, Shop, ShopWithDialog, Leaderboard }

    [Theory]
    [InlineData(Up.Picker)]
    [InlineData(Up.Shop)]
    [InlineData(Up.ShopWithDialog)]
    [InlineData(Up.Leaderboard)]
    public void On_the_game_over_panel_escape_closes_the_topmost_popup_then_goes_back(Up up)
    {
        Settings.Load(null, null, new Dictionary<string, string?> { ["Offline"] = "true" });
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();
        // Tells whether the pop-up of this case is up. It reads the flag anew at each call, so the
        // same delegate serves for the check before Escape and the one after.
        Func<bool> open;
        switch (up)
        {
            case Up.Picker:
                _rig.Tap(_play.Part(RosterScene.CharacterButton));
                open = () => G.Flow._animGameOver!.GetBool("Character");
                break;
            case Up.Leaderboard:
                _rig.Tap(_play.Part("Toolbar/Leaderboard"));
                Assert.True(_rig.RunUntil(() => LeaderboardOpen, 2f), "the leaderboard did not open");
                open = () => LeaderboardOpen;
                break;
            // Shop and ShopWithDialog both open the shop here; the dialog is raised further down,
            // once the shop has had 0.6 s.
            default:
                _rig.Tap(_play.Part("Card/Snail/Shop"));
                open = () => G.Flow._animGameOver!.GetBool("Snail");
                break;
        }
        _rig.RunFor(0.6f);
        if (up == Up.ShopWithDialog)
        {
            // Offline: the video offer raises the no-network dialog over the shop.
            _rig.Tap(_play.Part(RosterScene.ShopContent + "/Video/Button"));
            var dialog = _play.Part(ShopPanel.NoNetworkDialog);
            Assert.True(dialog.activeSelf, "no dialog");
            Press(Key.Escape);
            Assert.False(dialog.activeSelf);
        }
        // With the dialog this also shows that the Escape which closed it left the shop up. That
        // case takes three presses in all: dialog, shop, then the menu.
        Assert.True(open(), "the pop-up is not up");

        Press(Key.Escape);
        // Closing gets more than the two frames of the press, as the checks below want the flag
        // cleared and the panel's buttons active again.
        _rig.RunFor(0.7f);
        Assert.False(open(), "Escape left the pop-up up");
        Assert.Equal(GameScene.LevelGameName, Scene);
        Assert.True(G.GameOverPanel.activeInHierarchy);
        Assert.All(G.Flow.buttonArray, b => Assert.True(b!.activeSelf, $"{b.name} did not come back"));

        // Nothing is up now: Escape is the back key.
        Press(Key.Escape);
        Assert.Equal(MenuScene.Name, Scene);
    }

    [Fact]
    public void Escape_closes_the_help_panel_as_its_button_does()
    {
        _rig.Open(GameScene.LevelGameName);
        _rig.Tap(G.Map!.Buttons[0]);
        Assert.True(_rig.RunUntil(() => G.Map.HelpPanel.activeSelf, 0.6f), "no help panel");
        Press(Key.Escape);
        Assert.False(G.Map.HelpPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.HelpPanel));
        // Escape also pauses a run, so this makes sure that the one press closed the help panel
        // without raising the pause card as well.
        Assert.False(Pause.IsPaused);
    }

    public enum Trigger { Escape, P, FocusLost }

    [Theory]
    [InlineData(Trigger.Escape, Trigger.Escape)]
    [InlineData(Trigger.P, Trigger.P)]
    [InlineData(Trigger.FocusLost, null)]   // resumed with the card's button
    public void In_a_run_the_pause_card_holds_the_runner_until_resume_and_a_count_in(Trigger pause, Trigger? resume)
    {
        _play.OpenMap();
        var runner = _play.StartLevel(1);
        _rig.RunFor(0.5f);

        switch (pause)
        {
            case Trigger.FocusLost: Input.FocusLost(); _rig.Run(2); break;
            default: Press(pause == Trigger.Escape ? Key.Escape : Key.P); break;
        }
        Assert.True(Pause.IsPaused);
        Assert.True(Pause.card!.activeInHierarchy);
        Assert.Equal(GameScene.LevelGameName, Scene);
        // Taken once the pause holds and compared exactly below, so a single step made during the
        // pause or the first 0.4 s of the count-in fails the test.
        var at = runner.transform.position;
        var score = G.Score._score;

        // Held: time, taps (a tap would turn it or leap), the runner where it was.
        for (var i = 0; i < 4; i++)
        {
            Press(Key.Space);
            _rig.RunFor(0.3f);
        }
        Assert.Equal(at, runner.transform.position);
        Assert.Equal(0f, Time.timeScale);

        if (resume is { } key) Press(key == Trigger.Escape ? Key.Escape : Key.P);
        else _rig.Tap(Pause.resume!.gameObject);
        Assert.False(Pause.card.activeInHierarchy);
        Assert.True(Pause.IsCountingIn);
        // The count is faster than one number a second: "3" right after resuming, "1" 0.4 s later,
        // and the runner moving within another 0.4 s.
        Assert.Equal("3", Pause.countInLabel!.text);
        _rig.RunFor(0.4f);
        Assert.Equal(at, runner.transform.position);
        Assert.Equal("1", Pause.countInLabel.text);

        Assert.True(_rig.RunUntil(() => runner.transform.position != at, 0.4f), "the runner did not move on after the count-in");
        Assert.False(Pause.countIn!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        // The same runner object and score show that the run went on, and was not started again.
        Assert.Same(runner, PlaySession.Avatar);
        Assert.Equal(score, G.Score._score);
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Escape_during_the_count_in_pauses_again()
    {
        _play.OpenMap();
        var runner = _play.StartLevel(1);
        _rig.RunFor(0.5f);
        // The first Escape pauses and the second resumes, which starts the count-in. The third
        // comes 0.2 s later, while the count is still going.
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.True(Pause.IsCountingIn);
        _rig.RunFor(0.2f);
        Press(Key.Escape);
        Assert.True(Pause.IsPaused);
        var at = runner.transform.position;
        // One second is longer than the whole count-in, so a count left running behind the card
        // would have moved the runner by now.
        _rig.RunFor(1f);
        Assert.Equal(at, runner.transform.position);
    }

    /// <summary>What a respawn leaves in the cameras, the theme and the run, half a second on.</summary>
    private string RunState()
    {
        var cam = G.Turner;
        var anim = G.CameraAnimator;
        var c = G.Colors;
        return string.Join(" ", cam.rayShoot, cam.rayShootNguoc, cam.state, cam.isZoomin, cam.isZoomOut, anim.GetBool("Left"), anim.GetBool("Right"),
            c.zoomIn, c.isZoomIn, c.isZoomOut, c.transition, c.SnailColor, G.Follow.isFollow, G.Score._score, G.Flow.isSHOW, Time.timeScale,
            G.GameOverPanel.activeSelf, PlaySession.Runners().Count, GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(o => o.IsAlive));
    }

    public enum Again { Button, R }

    [Theory]
    [InlineData(Again.Button)]
    [InlineData(Again.R)]
    public void Play_again_from_the_pause_card_leaves_what_play_again_after_a_fall_leaves(Again how)
    {
        // Level 1 turns the view: paused with a turn armed and a camera mode set.
        _play.OpenMap();
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        _play.StartLevel(1);
        // Waits for a camera mode and an armed turn together, so that the restart has something to
        // reset. Paused earlier, the test could pass even if play again reset nothing.
        Assert.True(_rig.RunUntil(() => G.Turner.state != 0 && (G.Turner.rayShoot || G.Turner.rayShootNguoc), 30f), "the view never turned");
        // Removed before the pause, so that it can't steer the fresh runs compared below or keep
        // the runner from its fall.
        GameObject.Destroy(auto.gameObject);
        Press(Key.P);
        var markers = G.Game.DeathMarkers;

        if (how == Again.R) Press(Key.R);
        else _rig.Tap(Pause.playAgain!.gameObject);
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 0.5f), "no fresh runner");
        Assert.False(Pause.IsPaused || Pause.IsCountingIn);
        _rig.RunFor(0.5f);
        var afterPause = RunState();
        // Leaving a run from the card is not a death, so the marker count stays as it was during
        // the pause.
        Assert.Equal(markers, G.Game.DeathMarkers);
        Assert.Equal(1f, Time.timeScale);

        // The same level after a fall and the panel's play again.
        _play.FallAndSettle();
        _play.PlayAgain();
        _rig.RunFor(0.5f);
        // The state after a real fall is the expected one; the string from the pause card was kept
        // from before that fall.
        Assert.Equal(RunState(), afterPause);
        Assert.Empty(_rig.Warnings);
    }

    public enum Leave { PlayAgain, R, Map, Menu }

    [Theory]
    [InlineData(Leave.PlayAgain)]
    [InlineData(Leave.R)]
    [InlineData(Leave.Map)]
    [InlineData(Leave.Menu)]
    public void A_snail_run_left_from_the_pause_card_before_the_goal_gives_the_snail_back(Leave how)
    {
        // One snail in stock, set before the map opens. Reviving takes the count to 0, and leaving
        // the snail's run early must bring it back to 1.
        Prefs.SetInt(PrefKeys.Snail, 1);
        _play.OpenMap();
        _play.StartLevel(1);

        // What a fall and play again leave: the attempt gone, the snail kept.
        _play.FallAndSettle();
        _play.PlayAgain();
        _rig.RunFor(0.5f);
        var afterFall = RunState();
        var markers = G.Game.DeathMarkers;

        // The next fall is revived with the snail, which is paused on its way and left.
        _play.FallAndSettle();
        _rig.Tap(_play.Part("Card/Snail/Revive"));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));
        Assert.Equal("OcSen", PlaySession.Avatar!.name);
        _rig.RunFor(1f);
        Press(Key.P);
        switch (how)
        {
            case Leave.PlayAgain: _rig.Tap(Pause.playAgain!.gameObject); break;
            case Leave.R: Press(Key.R); break;
            case Leave.Map: _rig.Tap(Pause.map!.gameObject); break;
            case Leave.Menu: _rig.Tap(Pause.menu!.gameObject); break;
        }
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Snail));
        // The game scene has been left for the menu, so the checks on its runner and panel below
        // don't apply.
        if (how == Leave.Menu)
        {
            _rig.Run(1);
            Assert.Equal(MenuScene.Name, Scene);
            Assert.Empty(_rig.Warnings);
            return;
        }
        // From the map the level is started anew instead of played again, so neither the state nor
        // the markers of a play again are compared.
        if (how == Leave.Map)
        {
            _rig.RunFor(0.3f);
            Assert.True(G.Map!.Canvas.activeSelf, "no map");
            _play.StartLevel(1);
        }
        else
        {
            Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 0.5f), "no fresh runner");
            _rig.RunFor(0.5f);
            Assert.Equal(afterFall, RunState());
            // The second fall, before the revive, added the one marker; the snail's run, left from
            // the card, adds none.
            Assert.Equal(markers + 1, G.Game.DeathMarkers);
        }
        // The runner's name tells who runs: "OcSen" is the one a revive brings, "0" the ordinary
        // character.
        Assert.Equal("0", PlaySession.Avatar!.name);

        // The snail is there to revive with at the next fall, on the panel's button with its count.
        _play.FallAndSettle();
        Assert.True(_play.Part("Card/Snail/Revive").activeInHierarchy, "the panel offers no revive");
        _rig.Tap(_play.Part("Card/Snail/Revive"));
        Assert.Equal("OcSen", PlaySession.Avatar!.name);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void A_snail_that_handed_over_at_the_goal_was_used_and_play_again_from_the_card_keeps_it_spent()
    {
        Prefs.SetInt(PrefKeys.Snail, 1);
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();
        _rig.Tap(_play.Part("Card/Snail/Revive"));
        var snail = PlaySession.Avatar!.gameObject;
        // The hand-over shows as a live runner on another game object than the snail's. Nobody
        // taps here, so the snail has to cover the level by itself, which is why the wait is as
        // long as 90 s.
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is { } a && a.gameObject != snail, 90f), "the snail never handed over");
        Press(Key.P);
        Assert.True(Pause.IsPaused);
        _rig.Tap(Pause.playAgain!.gameObject);
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 0.5f), "no fresh runner");
        // Unlike a snail left before the goal, this one is not given back: the count stays at the
        // 0 the revive left.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void The_pause_cards_map_and_menu_leave_the_run()
    {
        _play.OpenMap();
        _play.StartLevel(1);
        _rig.RunFor(0.5f);
        Press(Key.Escape);
        _rig.Tap(Pause.map!.gameObject);
        _rig.RunFor(0.3f);
        Assert.True(G.Map!.Canvas.activeSelf, "no map");
        // Going to the map clears the whole attempt: no runner, no live level object, time running
        // at 1 again and no death markers.
        Assert.Null(PlaySession.Avatar);
        Assert.DoesNotContain(GameObject.FindGameObjectsWithTag(GameManager.LevelTag), o => o.IsAlive);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, G.Game.DeathMarkers);

        // On the map Escape is the back key; from the map a level again, paused, and the menu.
        _play.StartLevel(1);
        _rig.RunFor(0.5f);
        Press(Key.Escape);
        _rig.Tap(Pause.menu!.gameObject);
        _rig.Run(1);
        Assert.Equal(MenuScene.Name, Scene);
        // Time.timeScale is static and the pause holds it at 0, so the menu would stand still if
        // leaving through the card did not restore it.
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Off_a_run_neither_a_lost_focus_nor_P_pauses_and_escape_on_the_map_goes_back()
    {
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();
        // The fall has ended the run, so there is no runner to hold; the game-over panel must stay
        // up through both triggers.
        Input.FocusLost();
        _rig.Run(2);
        Press(Key.P);
        Assert.False(Pause.IsPaused);
        Assert.True(G.GameOverPanel.activeInHierarchy);

        _play.BackToMap();
        Press(Key.P);
        Assert.False(Pause.IsPaused);
        Press(Key.Escape);
        Assert.Equal(MenuScene.Name, Scene);
    }
}
