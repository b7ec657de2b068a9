/*
 * Plays a level through the screens with the ad client set to none, once online and once with the
 * offline setting. A tap on the map starts the runner, which is left to fall, and the game-over
 * panel's video button is then pressed. No ad screen may exist during the run or after the fall,
 * and the dialog must give the same message in both cases.
 */
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Services;

/// <summary>"Ads:Client": "None", played through the screens: nothing shows, and the video button says videos are off.</summary>
public sealed class AdsOffTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // --offline changes nothing: there is no network to miss
    public void With_ads_off_a_run_and_its_fall_show_no_ad_and_the_video_dialog_says_videos_are_off(bool offline)
    {
        using var rig = new ScreensRig();
        Settings.Load(null, null, new Dictionary<string, string?> { [AdServices.ClientSetting] = AdServices.NoClient, ["Offline"] = offline ? "true" : "false" });
        try
        {
            // With the help panel marked as seen, the tap on the first level button can bring the
            // runner with no panel to close first.
            Prefs.SetInt(PrefKeys.HelpPanel, 1);
            rig.Open(GameScene.LevelGameName);
            rig.RunFor(3f);
            var game = rig.Game;
            rig.Tap(game.Map!.Buttons[0]);
            Assert.True(rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "no runner");
            rig.RunFor(1f);
            Assert.Null(rig.Runtime.Scene.FindObjectOfType<HouseAdScreen>());

            Assert.True(rig.RunUntil(() => !Component.Live(PlayerController._instance), 60f), "the runner never fell");
            Assert.True(rig.RunUntil(() => game.Flow.resetBt is { interactable: true }, 2f), "no game-over panel");
            Assert.Null(rig.Runtime.Scene.FindObjectOfType<HouseAdScreen>());

            rig.Tap(game.GameOverPanel.transform.Find("Toolbar/Video")!.gameObject);
            var noVideo = game.Ads.CheckNoloadVideoDialog!;
            Assert.True(noVideo.activeInHierarchy);
            Assert.Equal(ShopPanel.VideosOffMessage, noVideo.transform.Find("Card/Message")!.gameObject.GetComponent<Text>()!.text);
            // The network dialog must stay shut in the offline case too, since the videos-off
            // message takes its place.
            Assert.False(game.Ads.checkNetwork!.activeInHierarchy);
            rig.Tap(noVideo.transform.Find("Card/OK")!.gameObject);
            Assert.False(noVideo.activeInHierarchy);
            // Opening and closing the dialog pays out nothing.
            Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));
            Assert.Empty(rig.Warnings);
        }
        finally
        {
            // Settings are static, so the ad choice would otherwise carry over into later tests.
            Settings.Load(null, null);
        }
    }
}
