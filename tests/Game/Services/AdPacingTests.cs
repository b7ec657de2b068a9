using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Services;

/// <summary>
/// The house ads' pacing in a launch played through the screens: PLAY, falls and play again pressed where they are
/// drawn, a level finished by the automatic player (its taps are key presses). The client is the shipped one, paced
/// by the settings, with loads of half a second.
/// </summary>
public sealed class AdPacingTests
{
    /// <summary>One launch: the game's scenes, the settings given, a fresh paced client.</summary>
    private sealed class Launch : IDisposable
    {
        public readonly ScreensRig Rig = new();
        public readonly HouseAdClient Ads;

        public Launch(Dictionary<string, string?>? settings = null)
        {
            Settings.Load(null, null, settings ?? new Dictionary<string, string?>());
            Ads = new HouseAdClient(0.5f, () => true, new InterstitialPacing());
            AdServices.Override = Ads;
        }

        public InterstitialPacing Pacing => Ads.Pacing!;
        public HouseAdScreen? AdScreen => Rig.Runtime.Scene.FindObjectOfType<HouseAdScreen>();

        /// <summary>From the menu's PLAY to level 1 running (its help panel closed on the first launch).</summary>
        public GameScene.Parts PlayToLevelOne()
        {
            Rig.Open(MenuScene.Name);
            Rig.RunFor(1f);
            Rig.Tap(Rig.Menu.Play);
            Rig.RunFor(0.6f);
            Assert.Null(Ads.OpenCard);
            Rig.Tap(Rig.Menu.Map);
            Rig.RunFor(1f);
            return StartLevelOne();
        }

        public GameScene.Parts StartLevelOne()
        {
            var game = Rig.Game;
            Rig.Tap(game.Map!.Buttons[0]);
            if (Rig.RunUntil(() => game.Map.HelpPanel.activeSelf, 0.5f)) Rig.Tap(game.Map.HelpClose);
            Assert.True(Rig.RunUntil(() => Avatar is not null, 1f), "level 1 brought no runner");
            return game;
        }

        /// <summary>Nobody taps until the runner falls; then the game-over panel, shown when its interstitial is asked for.</summary>
        public void Fall(GameScene.Parts game)
        {
            Assert.True(Rig.RunUntil(() => Avatar is null, 60f), "the runner never fell");
            Assert.True(Rig.RunUntil(() => game.GameOverPanel.activeInHierarchy, 1f), "no game-over panel");
        }

        public void PlayAgain(GameScene.Parts game)
        {
            Assert.True(Rig.RunUntil(() => game.Flow.resetBt is { interactable: true }, 1.5f), "play again never became usable");
            Rig.Tap(game.Flow.resetBt!.gameObject);
            Assert.True(Rig.RunUntil(() => Avatar is not null && !game.GameOverPanel.activeInHierarchy, 1.5f), "play again brought no runner");
        }

        public void CloseCard() => Rig.Tap(ServicesRig.Child(AdScreen!.Interstitial, "Close"));

        public void Dispose()
        {
            AdServices.Override = null;
            Settings.Load(null, null);
            Rig.Dispose();
        }
    }

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    [Fact]
    public void Three_falls_in_the_first_minute_show_no_interstitial_and_one_shows_after_a_finished_level_and_three_minutes()
    {
        using var launch = new Launch();
        var game = launch.PlayToLevelOne();
        for (var fall = 1; fall <= 3; fall++)
        {
            launch.Fall(game);
            Assert.Null(launch.Ads.OpenCard);
            launch.PlayAgain(game);
        }
        Assert.Equal(3, launch.Pacing.Deaths);
        Assert.InRange(launch.Pacing.PlayedSeconds, 5, 60);
        Assert.True(game.Ads.Interstitial is HouseInterstitial { Load.Now: HouseLoad.State.Loaded }, "the interstitial had loaded all along");
        Assert.Equal(0, launch.Pacing.Shown);

        // The automatic player finishes level 1 and runs on until three minutes of game time are played.
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(launch.Rig.RunUntil(() => launch.Pacing.LevelsFinished >= 1, 90f), "level 1 was never finished");
        Assert.True(launch.Rig.RunUntil(() => launch.Pacing.PlayedSeconds >= InterstitialPacing.DefaultMinSeconds, 200f));
        Assert.NotNull(Avatar);
        Assert.Null(launch.Ads.OpenCard);

        GameObject.Destroy(auto.gameObject);
        launch.Fall(game);
        Assert.Equal(HouseCard.Interstitial, launch.Ads.OpenCard);
        Assert.Equal(1, launch.Pacing.Shown);
        launch.CloseCard();
        Assert.Null(launch.Ads.OpenCard);
        Assert.Contains(((SilentAudioBackend)AudioListener.Backend).History, p => p.Clip == "card_close");

        // The next fall, with a fresh interstitial loaded meanwhile, comes well within three minutes: nothing.
        launch.PlayAgain(game);
        launch.Fall(game);
        Assert.True(game.Ads.Interstitial is HouseInterstitial { Load.Now: HouseLoad.State.Loaded });
        Assert.Null(launch.Ads.OpenCard);
        Assert.Equal(1, launch.Pacing.Shown);
        Assert.Empty(launch.Rig.Warnings);
    }

    [Fact]
    public void With_no_time_cap_the_first_play_shows_none_and_one_fall_gives_one_however_often_one_is_asked_for()
    {
        using var launch = new Launch(new() { [InterstitialPacing.MinSecondsSetting] = "0", [InterstitialPacing.AfterLevelsSetting] = "0" });
        var game = launch.PlayToLevelOne();
        Assert.Equal(0, launch.Pacing.Shown); // the first PLAY of the launch, though nothing else held it back

        launch.Fall(game);
        Assert.Equal(HouseCard.Interstitial, launch.Ads.OpenCard);
        launch.CloseCard();
        launch.Rig.RunFor(1f);
        Assert.True(game.Ads.Interstitial is HouseInterstitial { Load.Now: HouseLoad.State.Loaded });

        // Back to the menu and PLAY twice more after that one fall: no second card.
        for (var press = 0; press < 2; press++)
        {
            Input.InjectKey(Key.Escape);
            launch.Rig.Run(3);
            Assert.Equal(MenuScene.Name, launch.Rig.Runtime.Scene.Name);
            launch.Rig.RunFor(1f);
            launch.Rig.Tap(launch.Rig.Menu.Play);
            launch.Rig.RunFor(0.6f);
            Assert.Null(launch.Ads.OpenCard);
        }
        Assert.Equal(1, launch.Pacing.Shown);

        // The next fall may have its own.
        launch.Rig.Tap(launch.Rig.Menu.Map);
        launch.Rig.RunFor(1f);
        game = launch.StartLevelOne();
        launch.Fall(game);
        Assert.Equal(HouseCard.Interstitial, launch.Ads.OpenCard);
        Assert.Equal(2, launch.Pacing.Shown);
    }

    [Fact]
    public void With_no_time_cap_falls_show_nothing_until_a_level_is_finished_in_this_launch()
    {
        // Progress from earlier launches does not count.
        using var launch = new Launch(new() { [InterstitialPacing.MinSecondsSetting] = "0" });
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 5);
        var game = launch.PlayToLevelOne();
        launch.Fall(game);
        launch.PlayAgain(game);
        launch.Fall(game);
        Assert.Null(launch.Ads.OpenCard);

        launch.PlayAgain(game);
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(launch.Rig.RunUntil(() => launch.Pacing.LevelsFinished == 1, 90f), "level 1 was never finished");
        GameObject.Destroy(auto.gameObject);
        launch.Fall(game);
        Assert.Equal(HouseCard.Interstitial, launch.Ads.OpenCard);
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("soon")]
    public void A_pacing_setting_that_is_no_number_of_zero_or_more_falls_back_with_one_line(string value)
    {
        using var launch = new Launch(new() { [InterstitialPacing.MinSecondsSetting] = value });
        Assert.Equal(InterstitialPacing.DefaultMinSeconds, launch.Pacing.MinSeconds);
        Assert.Equal(InterstitialPacing.DefaultMinSeconds, launch.Pacing.MinSeconds);
        Assert.Single(launch.Rig.Warnings, w => w.Contains(InterstitialPacing.MinSecondsSetting, StringComparison.Ordinal));
    }
}
