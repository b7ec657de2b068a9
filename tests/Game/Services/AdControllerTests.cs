/*
 * Exercises Demo's ad requests against house ads whose loads take ServicesRig.LoadSeconds of game
 * time. Each test builds its own ServicesRig and opens the scene, which starts the first loads, so
 * network settings have to be made before Open. Most then run just past LoadSeconds, call a Demo
 * operation or tap a card, and compare the card the ad client holds open, its load requests or
 * live views, and the snails stored in Prefs.
 */
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Services;

/// <summary>
/// The ad controller in the game scene against the house ads: the rewarded-video request with its dialogs, videos
/// in a row, the interstitial's close-and-reload, banner views released when replaced, loads that need a network.
/// </summary>
public sealed class AdControllerTests
{
    /// <summary>
    /// activeSelf ignores inactive parents, so these two tell which dialog was switched on, not
    /// whether it is drawn.
    /// </summary>
    private static bool NoNetworkShown(ServicesRig rig) => rig.Demo.checkNetwork!.activeSelf;
    private static bool NoVideoShown(ServicesRig rig) => rig.Demo.CheckNoloadVideoDialog!.activeSelf;

    /// <summary>
    /// Either cause is enough alone: the first row is offline although the system reports a
    /// network, the second is not set offline but the system has none.
    /// </summary>
    [Theory]
    [InlineData(true, true)]   // --offline
    [InlineData(false, false)] // the system has no network
    public void A_video_asked_for_offline_shows_only_the_no_network_dialog(bool offline, bool systemReachable)
    {
        using var rig = new ServicesRig(offline);
        rig.SystemReachable = systemReachable;
        rig.Open();
        rig.RunFor(1f);
        // Opening the scene may already have asked for loads, so later counts are compared with
        // this baseline.
        var loads = rig.Ads.Rewarded.Load.Requests;

        rig.Demo.InternetStatus();
        // Runs a second longer than a whole rewarded video, so one playing by mistake would have
        // reached its end before the checks.
        rig.RunFor(HouseAdClient.RewardedSeconds + 1f);

        Assert.True(NoNetworkShown(rig));
        Assert.False(NoVideoShown(rig));
        Assert.False(rig.Demo.VideoDialogPending);
        Assert.False(rig.Ads.Rewarded.Showing);
        Assert.Null(rig.Ads.OpenCard);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));

        // Its button hides it and asks for a video again.
        ServicesRig.Child(rig.Demo.checkNetwork!, "Card/OK").GetComponent<Button>()!.onClick.Invoke();
        Assert.False(NoNetworkShown(rig));
        // The button leads to exactly one more request, although nothing has restored the network
        // in between.
        Assert.Equal(loads + 1, rig.Ads.Rewarded.Load.Requests);
        Assert.Empty(rig.Problems);
    }

    [Theory]
    [InlineData(nameof(Demo.InternetStatus))]
    [InlineData(nameof(Demo.ShowVideo))]
    public void A_video_asked_for_before_a_load_shows_the_not_loaded_dialog_from_the_next_frame_until_its_button(string ask)
    {
        using var rig = new ServicesRig();
        rig.Open();
        Assert.False(rig.Ads.Rewarded.IsLoaded);

        rig.Demo.SendOperation(ask);
        // Asking only leaves the dialog pending; a frame has to run before it is switched on, so
        // it is still hidden here.
        Assert.False(NoVideoShown(rig));
        rig.Run(1);
        Assert.True(NoVideoShown(rig));
        Assert.False(NoNetworkShown(rig));

        // Hidden any other way, it is back the next frame, also once a video has loaded.
        rig.Demo.CheckNoloadVideoDialog!.SetActive(false);
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        Assert.True(rig.Ads.Rewarded.IsLoaded);
        Assert.True(NoVideoShown(rig));
        Assert.False(rig.Ads.Rewarded.Showing);

        ServicesRig.Child(rig.Demo.CheckNoloadVideoDialog!, "Card/OK").GetComponent<Button>()!.onClick.Invoke();
        // A dialog still pending would be back on the next frame, so staying hidden for three
        // shows that the button ended the request and did not merely hide the card.
        rig.Run(3);
        Assert.False(NoVideoShown(rig));
        Assert.False(rig.Demo.VideoDialogPending);
    }

    [Fact]
    public void Videos_in_a_row_grant_once_per_reward_and_load_once_per_dismissal_on_the_main_thread()
    {
        using var rig = new ServicesRig();
        rig.Open();
        var mainThread = Environment.CurrentManagedThreadId;
        // True only while InternetStatus is running, so a reward handler that sees it set was
        // called inside the request and not from a later frame. The thread id catches a callback
        // from another thread. Either case changes the recorded text and fails the list comparison
        // at the end.
        var inCall = false;
        var events = new List<string>();
        rig.Ads.Rewarded.OnAdRewarded += (_, _) => events.Add(inCall || Environment.CurrentManagedThreadId != mainThread ? "rewarded off the frame" : "rewarded");
        rig.Ads.Rewarded.OnAdClosed += (_, _) => events.Add("closed");

        for (var video = 1; video <= 3; video++)
        {
            Assert.True(rig.RunUntil(() => rig.Ads.Rewarded.IsLoaded, 1f), $"video {video} never loaded");
            var loads = rig.Ads.Rewarded.Load.Requests;
            inCall = true;
            rig.Demo.InternetStatus();
            inCall = false;
            Assert.Equal(HouseCard.Rewarded, rig.Ads.OpenCard);

            // Stops 0.2 s short of the countdown's end, where nothing may be earned yet. The next
            // run crosses the end by 0.1 s, then adds the shop's delay and 0.1 s for the grant to
            // arrive.
            rig.RunFor(HouseAdClient.RewardedSeconds - 0.2f);
            Assert.False(rig.Ads.Rewarded.Earned);
            rig.RunFor(0.3f + Shop.RewardDelay + 0.1f);
            // Each video pays two snails, so the totals are 2, 4 and 6.
            Assert.Equal(2 * video, Prefs.GetInt(PrefKeys.Snail));
            Assert.Equal(loads, rig.Ads.Rewarded.Load.Requests); // nothing loads while the card is up

            rig.Tap(ServicesRig.Child(rig.AdScreen!.Rewarded, "Close"));
            Assert.Null(rig.Ads.OpenCard);
            Assert.Equal(loads + 1, rig.Ads.Rewarded.Load.Requests);
        }

        Assert.Equal(["rewarded", "closed", "rewarded", "closed", "rewarded", "closed"], events);
        // Runs on past the shop's notice, so that a late second grant would show as more than 6.
        rig.RunFor(Shop.NoticeSeconds + 1f);
        Assert.Equal(6, Prefs.GetInt(PrefKeys.Snail));
        Assert.Empty(rig.Problems);
    }

    [Fact]
    public void A_video_closed_before_its_countdown_ends_grants_nothing_and_loads_the_next()
    {
        using var rig = new ServicesRig();
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        rig.Demo.InternetStatus();
        rig.RunFor(2f);
        // Both checks fit a five-second countdown: after 2 s the fill is 2 / 5 = 0.4, and 3 s
        // remain. The range leaves room for frame rounding.
        Assert.InRange(rig.AdScreen!.RewardFill.fillAmount, 0.35f, 0.45f);
        Assert.Equal("Reward in 3 s", rig.AdScreen.RewardCountdown.text);

        rig.Tap(ServicesRig.Child(rig.AdScreen.Rewarded, "Close"));
        // Longer than the full countdown, so a reward that closing had failed to cancel would have
        // arrived, and the next load has time to finish.
        rig.RunFor(HouseAdClient.RewardedSeconds + 1f);

        Assert.False(rig.Ads.Rewarded.Earned);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));
        Assert.True(rig.Ads.Rewarded.IsLoaded);
    }

    [Fact]
    public void An_interstitial_closed_then_shown_again_at_once_does_nothing_until_the_next_load()
    {
        using var rig = new ServicesRig();
        rig.Open();
        rig.Demo.showIntertitial();
        rig.Run(1);
        Assert.Null(rig.Ads.OpenCard); // not loaded yet

        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        // Kept to tell the closed ad from its successor. Closing destroys this one and puts a new
        // one, still loading, in Demo.Interstitial, which is why the second show opens nothing.
        var first = rig.Demo.Interstitial!;
        rig.Demo.showIntertitial();
        rig.Run(1);
        Assert.Equal(HouseCard.Interstitial, rig.Ads.OpenCard);
        Assert.True(rig.AdScreen!.Interstitial.activeInHierarchy);

        // The card takes the press: its close button is on top of everything.
        rig.Tap(ServicesRig.Child(rig.AdScreen.Interstitial, "Close"));
        Assert.True(((HouseInterstitial)first).Destroyed);
        Assert.NotSame(first, rig.Demo.Interstitial);
        Assert.Single(rig.Ads.Interstitials);

        rig.Demo.showIntertitial();
        rig.Run(1);
        Assert.Null(rig.Ads.OpenCard);
        Assert.False(rig.AdScreen.Interstitial.activeInHierarchy);

        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        // No frame runs before the check: OpenCard changes within the call itself.
        rig.Demo.showIntertitial();
        Assert.Equal(HouseCard.Interstitial, rig.Ads.OpenCard);
        Assert.Empty(rig.Problems);
    }

    [Theory]
    [InlineData(nameof(Demo.requestBanner))]
    [InlineData(nameof(Demo.InternetStatusRequestBannerAndBigbanner))]
    [InlineData("a click on the banner, then its card closed")]
    public void A_banner_view_that_a_new_request_replaces_is_released(string how)
    {
        using var rig = new ServicesRig();
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        var first = (HouseBanner)rig.Demo.Banner!;
        var interstitial = rig.Demo.Interstitial!;

        // The third row is a description, not an operation name, so it is acted out with taps; the
        // other two go to SendOperation.
        if (how.StartsWith("a click", StringComparison.Ordinal))
        {
            rig.Demo.showBanner();
            rig.Run(1);
            rig.Tap(rig.AdScreen!.Banner);
            Assert.Equal(HouseCard.Banner, rig.Ads.OpenCard);
            rig.Tap(ServicesRig.Child(rig.AdScreen.BannerCard, "Play"));
        }
        else rig.Demo.SendOperation(how);

        Assert.True(first.Destroyed);
        Assert.Single(rig.Ads.Banners);
        Assert.Same(rig.Demo.Banner, rig.Ads.Banners[0]);
        Assert.Single(rig.Ads.Interstitials);
        // Only the operation that requests both kinds may replace the interstitial. In the other
        // two rows it must survive, and comparing with the row's name checks both outcomes.
        Assert.Equal(how == nameof(Demo.InternetStatusRequestBannerAndBigbanner), ((HouseInterstitial)interstitial).Destroyed);
        Assert.Null(rig.Ads.OpenCard);
    }

    [Fact]
    public void The_banner_loads_hidden_shows_as_a_strip_at_the_bottom_and_hides_again()
    {
        using var rig = new ServicesRig();
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        Assert.True(rig.Demo.Banner is HouseBanner { IsLoaded: true, Visible: false });
        // The pattern also passes when AdScreen is null, so the ad screen need not exist before a
        // banner is shown.
        Assert.False(rig.AdScreen is { Banner.activeInHierarchy: true });

        rig.Demo.showBanner();
        rig.Run(1);
        var strip = rig.AdScreen!.Banner.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(0f, strip.y, 0.5f);
        Assert.Equal(450f, strip.width, 0.5f);
        // BannerHeight is in canvas units; multiplying by 450 / ReferenceWidth turns it into
        // pixels on this 450-pixel-wide screen.
        Assert.Equal(HouseAdScreen.BannerHeight * 450f / Canvas.ReferenceWidth, strip.height, 0.5f);

        rig.Demo.hideBanner();
        rig.Run(1);
        Assert.False(rig.AdScreen.Banner.activeInHierarchy);
    }

    [Fact]
    public void The_ads_tell_the_games_own_figures()
    {
        using var rig = new ServicesRig();
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        rig.Demo.showBanner();
        var said = new HashSet<string>();
        void Read()
        {
            foreach (var t in rig.AdScreen!.gameObject.GetComponentsInChildren<Text>())
                if (t.gameObject.activeInHierarchy && t.text.Length > 0) said.Add(t.text);
        }
        // Every line of the banner, then its card.
        for (var i = 0; i < 3; i++)
        {
            rig.RunFor(HouseAdScreen.BannerLineSeconds);
            Read();
        }
        rig.Tap(rig.AdScreen!.Banner);
        Read();

        var levels = LevelCatalog.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(said, t => t.Contains(levels + " levels", StringComparison.Ordinal));
        // Fails on any other number before "levels". With a count of 120, "120 levels" is let
        // through by the lookahead, while "90 levels" and "1200 levels" match. The leading word
        // boundary keeps the search from starting inside 120 and finding "20 levels".
        Assert.DoesNotContain(said, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"\b(?!" + levels + @"\b)\d+ levels"));
        Assert.Contains(said, t => t.Contains("20 runners", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_network_loads_fail_and_nothing_shows()
    {
        using var rig = new ServicesRig();
        rig.SystemReachable = false;
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.5f);

        rig.Demo.showBanner();
        rig.Demo.showIntertitial();
        rig.Demo.ShowVideo();
        rig.Run(2);

        Assert.Equal(HouseLoad.State.Failed, ((HouseBanner)rig.Demo.Banner!).Load.Now);
        Assert.Null(rig.Ads.ShownBanner);
        Assert.Null(rig.Ads.OpenCard);
        // ShowVideo ends on the not-loaded dialog even without a network, whereas InternetStatus
        // shows the no-network one.
        Assert.True(NoVideoShown(rig));
    }

    [Fact]
    public void Loading_the_scene_again_releases_the_old_controllers_ads_and_does_not_call_it_back()
    {
        using var rig = new ServicesRig();
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);

        Assert.Single(rig.Ads.Banners);
        Assert.Single(rig.Ads.Interstitials);
        rig.Demo.InternetStatus();
        rig.RunFor(HouseAdClient.RewardedSeconds + Shop.RewardDelay + 0.2f);
        // If the old controller still heard the reward, this one video would pay twice and leave 4
        // snails.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Snail));
        Assert.Empty(rig.Problems);
    }

    [Fact]
    public void A_card_over_a_run_holds_the_game_still_takes_its_taps_and_closes_on_the_back_key()
    {
        using var rig = new ServicesRig();
        // Marks the help panel as seen. On a first play it would hold timeScale at 0 by itself,
        // and the stillness checked below would say nothing about the card.
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        rig.Open();
        rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        rig.Game.Levels.Selectlevel(1);
        Assert.True(rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "no runner");
        rig.RunFor(0.5f);
        var runner = PlayerController._instance!;
        rig.Demo.showBanner();
        rig.Run(1);
        rig.Tap(rig.AdScreen!.Banner);
        Assert.Equal(HouseCard.Banner, rig.Ads.OpenCard);

        rig.Run(1);
        var at = runner.transform.position;
        var heading = runner.transform.rotation;
        // Five presses over thirty frames. Heading is compared as well as position, since a press
        // that got through could turn the runner without moving it.
        for (var i = 0; i < 5; i++)
        {
            Input.InjectKey(Key.Space);
            rig.Run(6);
        }
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(at, runner.transform.position);
        Assert.Equal(heading, runner.transform.rotation);

        // The back key has two meanings here: with a card up it closes the card and the run goes
        // on, and only the later press pauses. The scene name shows that neither press left the
        // game.
        Input.InjectKey(Key.Escape);
        rig.Run(2);
        Assert.Null(rig.Ads.OpenCard);
        Assert.Equal(GameScene.Name, rig.Runtime.Scene.Name);
        rig.Run(5);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotEqual(at, runner.transform.position);
        Assert.True(Component.Live(runner));

        // With no card up the back key pauses the run.
        Input.InjectKey(Key.Escape);
        rig.Run(3);
        Assert.Equal(GameScene.Name, rig.Runtime.Scene.Name);
        Assert.True(rig.Game.Pause.IsPaused);
    }
}
