using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Flow;

/// <summary>
/// The game-over panel as the game builds it, driven through the run flow: its entrance, the map-zoom toggle, the
/// character picker and the snail shop with their delayed clean-ups, and the animator states behind them.
/// Frames are 0.02 s.
/// </summary>
public sealed class GameOverPanelTests : IDisposable
{
    private readonly FlowRig _f = new();

    public void Dispose() => _f.Dispose();

    private GameObject Score => _f.Flow.ScoreIMAGE!;
    private float CardY => _f.Part("Card").transform.localPosition.Y;

    [Fact]
    public void The_panel_is_built_with_its_buttons_sub_panels_and_store_buttons_in_place()
    {
        var flow = _f.Flow;
        Assert.Equal(8, flow.buttonArray.Length);
        Assert.All(flow.buttonArray, Assert.NotNull);
        Assert.Equal(["character picker", "snail shop", "snail earned"], flow.stateGameOVer.Select(s => s!.name));
        Assert.All(flow.stateGameOVer, s => Assert.NotNull(s!.transform.Find(GameOverPanel.ContentName)));
        Assert.Same(_f.PanelAnimator, flow._animGameOver);
        // The first frame: panel and sub-panels hidden, play again not yet usable; this platform's store button only.
        Assert.False(_f.Panel.activeSelf);
        Assert.All(flow.stateGameOVer, s => Assert.False(s!.activeSelf));
        Assert.False(flow.resetBt!.interactable);
        Assert.True(_f.Game.GoogleStoreBT!.activeSelf);
        Assert.False(_f.Game.AppStoreBT!.activeSelf);
        Assert.Empty(_f.R.Warnings);
    }

    [Fact]
    public void The_panel_slides_in_0_4_s_after_each_death_and_shrinks_away_on_play_again()
    {
        for (var death = 0; death < 2; death++)
        {
            _f.Flow.GameOverShow();
            Assert.True(_f.RunUntil(() => _f.Panel.activeSelf, 0.5f), $"death {death}: no panel");
            Assert.Equal("Show", _f.State);
            Assert.True(CardY < -800f, $"death {death}: the card starts at {CardY}, not below the screen");
            _f.Run(10);
            Assert.True(CardY > -400f, $"death {death}: the card is still at {CardY} after 0.2 s");
            _f.Run(30);
            Assert.Equal("Panel", _f.State);
            Assert.Equal(0f, CardY, 2);
            Assert.True(_f.Part("Shade").activeSelf);
            Assert.Equal(Vector3.One, _f.Part("Card/Replay").transform.localScale, new Vector3Comparer(0.1f));

            _f.Flow.Reset();
            _f.Run();
            Assert.Equal("Again", _f.State);
            Assert.True(_f.RunUntil(() => !_f.Panel.activeSelf, 1f), "the panel stayed after play again");
        }
    }

    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, true)]  // both in one frame: the two waits end together, in the order of the presses
    [InlineData(2, 2, true)]  // the second within 0.1 s of the first
    [InlineData(2, 8, true)]
    [InlineData(3, 2, false)]
    public void Zoom_presses_hide_the_buttons_at_once_the_score_a_tenth_later_and_the_last_press_wins(int presses, int gapFrames, bool zoomedIn)
    {
        _f.ShowSettled();
        _f.Flow.ZoomMapGameOver();
        Assert.True(_f.ButtonsHidden());
        Assert.True(Score.activeSelf);
        Assert.True(_f.Flow.isSHOW);
        Assert.True(_f.R.Colors.isZoomOut);
        _f.Run(3);
        Assert.True(Score.activeSelf, "the score went before 0.1 s");
        for (var p = 1; p < presses; p++)
        {
            _f.Run(gapFrames);
            _f.Flow.ZoomMapGameOver();
        }
        _f.Run(12);

        Assert.Equal(zoomedIn, Score.activeSelf);
        Assert.Equal(zoomedIn, _f.ButtonsShown());
        Assert.Equal(!zoomedIn, _f.ButtonsHidden());
        Assert.Equal(!zoomedIn, _f.Flow.isSHOW);
        Assert.Equal(zoomedIn, _f.R.Colors.isZoomIn);
        Assert.Equal(!zoomedIn, _f.PanelAnimator.GetBool("ZoomMapBool"));
        Assert.Equal(presses, _f.R.Plays("zoomMap"));
        Assert.True(_f.Flow.zoomMap!.activeSelf, "the zoom control went away");
        _f.Run(30);
        // Zoomed out: the card and the shade are out of the way; zoomed back in: the panel rests again.
        Assert.Equal(zoomedIn ? "Panel" : "ZoomMap", _f.State);
        Assert.Equal(zoomedIn, CardY > -1f);
        Assert.Equal(zoomedIn, _f.Part("Shade").activeSelf);
    }

    [Fact]
    public void The_picker_opens_over_the_card_takes_the_buttons_after_0_4_s_and_hides_0_6_s_after_closing()
    {
        _f.ShowSettled();
        var picker = _f.Flow.stateGameOVer[0]!;
        _f.Click(_f.Part("Card/Character"));
        Assert.True(picker.activeSelf);
        Assert.False(Score.activeSelf);
        Assert.False(_f.Flow.zoomMap!.activeSelf);
        Assert.True(_f.PanelAnimator.GetBool("Character"));
        _f.Run(15);
        Assert.True(_f.ButtonsShown(), "the buttons went before 0.4 s");
        _f.Run(7);
        Assert.True(_f.ButtonsHidden(), "the buttons stayed 0.4 s after the picker opened");
        Assert.Equal("Character", _f.State);
        Assert.Equal(0f, picker.transform.localPosition.Y, 1);

        _f.Click(picker.transform.Find("Back")!.gameObject);
        Assert.True(Score.activeSelf && _f.Flow.zoomMap.activeSelf && _f.ButtonsShown());
        Assert.False(_f.PanelAnimator.GetBool("Character"));
        Assert.Equal("CharacterOut", _f.State);
        _f.Run(25);
        Assert.True(picker.activeSelf, "the picker went before it had moved away");
        Assert.True(picker.transform.localPosition.Y < -1000f);
        _f.Run(8);
        Assert.False(picker.activeSelf, "the picker stayed 0.6 s after closing");
        Assert.Equal("Panel", _f.State);
    }

    [Theory]
    [InlineData(true, true, true, false)]    // a new draw, and the ticked face is not applied
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]   // a roster button was pressed: the selection is taken
    [InlineData(false, false, false, false)]
    public void Closing_the_picker_draws_anew_in_random_mode_or_takes_the_pressed_selection(bool checkRandom, bool checkFace, bool draws, bool takesSelection)
    {
        Prefs.SetInt(PrefKeys.Check, 1);
        for (var c = 0; c < 20; c++) Prefs.SetInt(PrefKeys.Choosed(c), c == 4 ? 1 : 0);
        Prefs.SetInt(PrefKeys.RandomNumber, 99);
        var roster = _f.R.Roster;
        roster._gameObjlist.Clear();
        roster._gameObjlist.Add(Resources.LoadTemplate("Prefabs/Character/6"));
        _f.ShowSettled();
        _f.Flow.SelectCharacter();
        _f.Flow.CheckRandomSpawn = true;
        _f.Flow.playerSpwan = null;
        roster.CheckRandom = checkRandom;
        roster.checkFace = checkFace;

        _f.Flow.BackToMenuReset();

        Assert.Equal(draws ? 6 : 99, Prefs.GetInt(PrefKeys.RandomNumber));
        Assert.Equal(!takesSelection, _f.Flow.CheckRandomSpawn);
        Assert.Equal(takesSelection ? "4" : null, _f.Flow.playerSpwan?.name);
        if (draws) Assert.False(roster.checkFace);
    }

    [Fact]
    public void With_no_snail_the_snail_button_opens_the_shop_over_the_score_and_the_way_back_restores_the_panel()
    {
        _f.ShowSettled();
        Assert.True(_f.Part("Card/Snail/Shop").activeSelf);
        Assert.False(_f.Part("Card/Snail/Revive").activeSelf);
        var shop = _f.Flow.stateGameOVer[1]!;
        _f.Click(_f.Part("Card/Snail/Shop"));

        Assert.True(shop.activeSelf);
        Assert.False(_f.Flow.stateGameOVer[0]!.activeSelf || _f.Flow.stateGameOVer[2]!.activeSelf);
        Assert.False(_f.Flow.GameOverText!.enabled);
        Assert.True(Score.activeSelf);
        Assert.False(_f.Flow.zoomMap!.activeSelf);
        Assert.True(_f.ButtonsHidden(except: 7));
        Assert.True(_f.Flow.buttonArray[7]!.activeSelf);
        Assert.True(_f.PanelAnimator.GetBool("Snail"));
        _f.Run(25);
        Assert.Equal("Snail", _f.State);
        Assert.Equal(0f, shop.transform.localPosition.Y, 1);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));

        _f.Flow.ZoomBT!.interactable = false;
        _f.Click(shop.transform.Find("Back")!.gameObject);
        Assert.True(_f.Flow.GameOverText.enabled);
        Assert.True(_f.Flow.ZoomBT.interactable);
        Assert.True(_f.ButtonsShown() && Score.activeSelf && _f.Flow.zoomMap.activeSelf);
        Assert.False(_f.PanelAnimator.GetBool("Snail"));
        // One frame on the shop's sub-panel is set active again; the animator keeps it out of view.
        _f.Run(30);
        Assert.True(shop.activeSelf);
        Assert.True(shop.transform.localPosition.Y < -1000f);
        Assert.Equal("Panel", _f.State);
    }

    [Fact]
    public void A_video_reward_in_the_shop_shows_the_notice_and_returns_to_the_panel_with_its_ribbon()
    {
        _f.ShowSettled();
        _f.Flow.GetSnail();
        _f.Run(25);
        _f.Shop.IsloadVideo = true;
        _f.Run(10);
        Assert.Equal("SnailEarned", _f.State);
        Assert.True(_f.Flow.stateGameOVer[2]!.activeSelf);
        Assert.False(_f.Part("Card/Header").activeSelf);

        _f.Run(130);
        Assert.Equal("Panel", _f.State);
        Assert.True(_f.Part("Card/Header").activeSelf);
        Assert.True(_f.Flow.GameOverText!.enabled);
        Assert.False(_f.Flow.stateGameOVer[1]!.activeSelf || _f.Flow.stateGameOVer[2]!.activeSelf);
        Assert.True(_f.ButtonsShown());
        // The snail button has turned from the way to the shop into the revive, with the count.
        Assert.True(_f.Part("Card/Snail/Revive").activeSelf);
        Assert.False(_f.Part("Card/Snail/Shop").activeSelf);
        Assert.Equal("2", _f.Part("Card/Snail/Revive/Count/Value").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Game_over_without_a_panel_stops_the_camera_and_starts_the_transition_but_plays_and_shows_nothing()
    {
        _f.Flow.GameOverShownPanel = null;
        _f.R.Follow.isFollow = true;
        _f.Flow.GameOverShow();
        _f.Run(30);
        Assert.False(_f.R.Follow.isFollow);
        Assert.True(_f.R.Colors.transition);
        Assert.Empty(_f.R.Audio.History);
        Assert.False(_f.Panel.activeSelf);
        Assert.True(_f.Flow.ZoomBT!.interactable);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
