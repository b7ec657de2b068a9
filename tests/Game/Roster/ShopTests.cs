/*
 * Exercises the snail shop end to end on a RosterRig. A test seeds the DiamondTotal and Snail
 * preferences where it needs them, starts the rig, calls the shop, and steps game time by frames
 * or seconds so that videos and delays can run. It then checks the stored counts against the
 * texts, panels and animator flags. Preferences, the reward service and game time are reached
 * through statics, so the tests and the shop see the same values.
 */
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Roster;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each InlineData row gets its own rig,
    /// disposed after it.
    /// </summary>
    private readonly RosterRig _rig;

    public ShopTests() => _rig = new RosterRig();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read afresh from the rig on each use, so the reload test works with whichever shop the rig
    /// holds after its second Start.
    /// </summary>
    private Shop Shop => _rig.Shop;
    /// <summary>
    /// activeSelf is the badge's own flag, so both checks hold even when a parent panel is hidden.
    /// </summary>
    private bool NoSnailShown => Shop.buttonSnail[0]!.activeSelf;
    private bool SnailsShown => Shop.buttonSnail[1]!.activeSelf;

    /// <summary>
    /// The price is inclusive: 200 buys, 199 does not. From 450, two taps leave 50 diamonds and 4
    /// snails, and a third tap finds too few diamonds and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(199, 0, 1, 199, 0, "0")]
    [InlineData(200, 0, 1, 0, 2, "2")]
    [InlineData(450, 0, 1, 250, 2, "2")]
    [InlineData(450, 0, 2, 50, 4, "4")]
    [InlineData(450, 0, 3, 50, 4, "4")]
    [InlineData(230, 3, 1, 30, 5, "5")]
    public void A_trade_tap_swaps_200_banked_diamonds_for_2_snails_once(int diamonds, int snails, int taps, int diamondsAfter, int snailsAfter, string shown)
    {
        Prefs.SetInt("DiamondTotal", diamonds);
        Prefs.SetInt("Snail", snails);
        _rig.Start();

        for (var i = 0; i < taps; i++) Shop.MinusDiamond();

        Assert.Equal(diamondsAfter, Prefs.GetInt("DiamondTotal"));
        Assert.Equal(snailsAfter, Prefs.GetInt("Snail"));
        // The shop's in-memory count has to agree with the stored one after the trade.
        Assert.Equal(snailsAfter, Shop.snailValue);
        Assert.Equal(shown, Shop.snailText!.text);
        Assert.Equal(snailsAfter > 0, SnailsShown);
        Assert.Equal(snailsAfter == 0, NoSnailShown);
        Assert.Equal(diamondsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), _rig.Score.totalDiamondText!.text);
    }

    [Fact]
    public void The_refresh_shows_the_no_snail_badge_at_zero_and_keeps_the_last_count()
    {
        Prefs.SetInt("Snail", 3);
        _rig.Start();
        Assert.Equal("3", Shop.snailText!.text);
        Assert.True(SnailsShown && !NoSnailShown);

        Prefs.SetInt("Snail", 0);
        // The stored count was changed without the shop, so this refresh must reread it for the
        // badges, while the text stays at "3".
        Shop.UpdateVideoPorn();

        Assert.True(NoSnailShown && !SnailsShown);
        Assert.Equal("3", Shop.snailText.text);
    }

    [Fact]
    public void A_watched_video_grants_2_snails_half_a_second_after_the_reward_and_the_panel_returns_2_s_later()
    {
        Prefs.SetInt("Snail", 0);
        _rig.Start();
        _rig.Flow.GameOverShownPanel!.SetActive(true);
        _rig.Flow.GetSnail(); // no snail: the shop opens
        _rig.Frames(2);
        Assert.True(_rig.ShopPanel.activeSelf);
        Assert.All(_rig.Flow.buttonArray.Take(7), b => Assert.False(b!.activeSelf));

        // Here and below, -1 means not seen yet.
        var rewardedAt = -1f;
        RewardVideoService.Instance.OnAdRewarded += (_, _) => rewardedAt = Time.time;
        Shop.FreeVideoPorn();
        Assert.False(RewardVideoService.Instance.IsLoaded); // the one loaded video is playing

        var grantedAt = -1f;
        var backAt = -1f;
        // Capped at 360 frames. If the return never comes, backAt stays at -1 and the range check
        // on it fails.
        for (var frame = 0; frame < 60 * 6 && backAt < 0; frame++)
        {
            _rig.Frames(1);
            if (grantedAt < 0 && Prefs.GetInt("Snail") > 0) grantedAt = Time.time;
            if (grantedAt >= 0 && backAt < 0 && _rig.Flow.zoomMap!.activeSelf) backAt = Time.time;
        }

        Assert.True(rewardedAt > 0, "the video never reported its reward");
        // Times are sampled once a frame, so the grant may be seen up to 2.5 frames late but not
        // early. The return, checked below, may also be one frame early.
        Assert.InRange(grantedAt - rewardedAt, Shop.RewardDelay, Shop.RewardDelay + 2.5f * RosterRig.Frame);
        Assert.Equal(2, Prefs.GetInt("Snail"));
        Assert.InRange(backAt - grantedAt, Shop.NoticeSeconds - RosterRig.Frame, Shop.NoticeSeconds + 1.5f * RosterRig.Frame);
        Assert.True(RewardVideoService.Instance.IsLoaded); // the dismissal loaded the next video

        Assert.All(_rig.Flow.buttonArray, b => Assert.True(b!.activeSelf));
        Assert.False(_rig.ShopPanel.activeSelf);
        Assert.False(_rig.Earned.activeSelf);
        Assert.True(_rig.Flow.GameOverText!.enabled);
        Assert.False(_rig.PanelAnimator.GetBool("SnailEarned"));
        Assert.True(_rig.PanelAnimator.GetBool("SetSnail"));
        Assert.False(_rig.PanelAnimator.GetBool("Snail"));
        Assert.Equal("2", Shop.snailText!.text);
        Assert.True(SnailsShown);
    }

    [Fact]
    public void The_snail_earned_notice_shows_while_the_grant_waits_to_return()
    {
        _rig.Start();
        _rig.Flow.GameOverShownPanel!.SetActive(true);
        _rig.Flow.GetSnail();
        // Starts the routine directly, with no video played, so only RewardDelay has to pass
        // before the grant.
        Shop.StartRoutine(Shop.Video());
        _rig.Seconds(Shop.RewardDelay + 0.05f);

        Assert.Equal(2, Prefs.GetInt("Snail"));
        Assert.True(_rig.Earned.activeSelf);
        Assert.False(_rig.ShopPanel.activeSelf);
        Assert.False(_rig.Picker.activeSelf);
        Assert.True(_rig.PanelAnimator.GetBool("SnailEarned"));
        Assert.False(Shop.IsloadVideo);
    }

    [Fact]
    public void Videos_in_a_row_grant_once_each_and_each_dismissal_loads_exactly_one_more()
    {
        _rig.Start();
        // Taken after Start, so that only loads caused by the three videos are counted.
        var loads = RewardVideoService.Instance.Loads;

        for (var i = 0; i < 3; i++)
        {
            Shop.FreeVideoPorn();
            // Waits out the video and the reward delay, so each grant lands before the next
            // request: 3 videos at 2 snails make 6.
            _rig.Seconds(RewardVideoService.PlaySeconds + Shop.RewardDelay + 0.1f);
        }

        Assert.Equal(6, Prefs.GetInt("Snail"));
        Assert.Equal(loads + 3, RewardVideoService.Instance.Loads);
    }

    [Fact]
    public void After_the_scene_is_loaded_again_a_video_grants_once_and_nothing_of_the_old_scene_is_called()
    {
        _rig.Start();
        // The reward service is static, so a handler subscribed in the first scene could outlive
        // it. The count below catches a second grant, and the warnings list catches logged calls
        // into the old scene.
        _rig.Runtime.LoadSceneNow("Roster");
        _rig.Start();

        Shop.FreeVideoPorn();
        _rig.Seconds(RewardVideoService.PlaySeconds + Shop.RewardDelay + 0.1f);

        Assert.Equal(2, Prefs.GetInt("Snail"));
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Asking_for_a_video_while_one_plays_raises_the_no_video_dialog_until_its_button()
    {
        _rig.Start();
        Shop.FreeVideoPorn();
        Shop.FreeVideoPorn();
        _rig.Frames(1);
        var dialog = _rig.Ads.CheckNoloadVideoDialog!;
        Assert.True(dialog.activeSelf);

        dialog.SetActive(false);
        _rig.Frames(1);
        Assert.True(dialog.activeSelf); // hidden any other way, it comes back

        // Going through the button clears the pending flag, so the next frame leaves the dialog
        // hidden.
        dialog.transform.Find("Card/OK")!.GetComponent<Button>()!.onClick.Invoke();
        _rig.Frames(1);
        Assert.False(dialog.activeSelf);
        Assert.False(_rig.Ads.VideoDialogPending);
    }
}

public sealed class OfflineShopTests
{
    [Fact]
    public void Offline_a_video_request_shows_only_the_no_network_dialog_and_grants_nothing()
    {
        // Offline is chosen when the rig is built, so this test makes its own.
        using var rig = new RosterRig(offline: true);
        rig.Start();

        rig.Shop.FreeVideoPorn();
        rig.Seconds(2f);

        Assert.True(rig.Ads.checkNetwork!.activeSelf);
        Assert.False(rig.Ads.CheckNoloadVideoDialog!.activeSelf);
        Assert.False(rig.Ads.VideoDialogPending);
        Assert.Equal(0, Prefs.GetInt("Snail"));

        rig.Ads.checkNetwork.transform.Find("Card/OK")!.GetComponent<Button>()!.onClick.Invoke();
        // No frame runs after the click, so the handler itself must close the dialog.
        Assert.False(rig.Ads.checkNetwork.activeSelf);
        Assert.True(RewardVideoService.Instance.IsLoaded);
    }
}
