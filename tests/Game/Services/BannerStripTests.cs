using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Services;

/// <summary>
/// The banner in a run started from the map's button: the world's view is laid out above its strip, the strip's
/// place is kept while its ad is on its way, and the view spreads back once the game-over panel hides the banner.
/// </summary>
public sealed class BannerStripTests
{
    private static readonly float StripPixels = HouseAdScreen.BannerHeight * 450f / Canvas.ReferenceWidth;

    private static Camera MainCamera => Camera.main!;

    /// <summary>Every sprite the world would draw now lies on screen above the strip (its farthest reach counted).</summary>
    private static void AssertWorldAboveStrip()
    {
        var cam = MainCamera;
        var view = cam.pixelRect;
        Assert.Equal(StripPixels, view.y, 0.5f);
        Assert.Equal(800f - StripPixels, view.height, 0.5f);
        var list = new RenderList();
        list.Build(GameRuntime.Current.Scene, cam);
        Assert.True(list.Count > 5, "the run draws almost nothing");
        var runner = cam.WorldToScreenPoint(PlayerController._instance!.transform.position);
        Assert.InRange(runner.Y, StripPixels + 40f, 800f);
        // The view keeps its height in world units: a world unit is smaller on screen by the strip's share.
        var unit = cam.WorldToScreenPoint(cam.transform.position + Vector3.Transform(Vector3.UnitY, cam.transform.rotation)).Y
                   - cam.WorldToScreenPoint(cam.transform.position).Y;
        Assert.Equal((800f - StripPixels) / (2f * cam.orthographicSize), unit, 0.1f);
    }

    [Theory]
    [InlineData(true)]  // the banner had loaded on the map
    [InlineData(false)] // the level was started before its ad came
    public void A_run_is_laid_out_above_the_banner_strip_and_gets_the_window_back_under_the_game_over_panel(bool loadedFirst)
    {
        using var rig = new ServicesRig();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        rig.Open();
        if (loadedFirst) rig.RunFor(ServicesRig.LoadSeconds + 0.1f);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), MainCamera.rect);

        rig.Tap(rig.Game.Map!.Buttons[0]);
        Assert.True(rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "no runner");
        rig.Run(1);
        var screen = rig.AdScreen!;
        Assert.Equal(loadedFirst, screen.Banner.activeInHierarchy);
        Assert.Equal(!loadedFirst, screen.BannerSpace.activeInHierarchy);
        AssertWorldAboveStrip();

        rig.RunFor(ServicesRig.LoadSeconds + 0.5f);
        Assert.True(screen.Banner.activeInHierarchy);
        Assert.False(screen.BannerSpace.activeInHierarchy);
        var strip = screen.Banner.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(0f, strip.y, 0.5f);
        Assert.Equal(StripPixels, strip.yMax, 0.5f);
        AssertWorldAboveStrip();

        // Nobody taps: the runner falls, the game-over panel hides the banner and the view spreads back.
        Assert.True(rig.RunUntil(() => rig.Game.GameOverPanel.activeInHierarchy, 60f), "no game-over panel");
        Assert.False(screen.Banner.activeInHierarchy);
        rig.Run(3);
        Assert.InRange(MainCamera.rect.y, 0.001f, StripPixels / 800f - 0.001f);
        rig.RunFor(HouseAdScreen.ViewEaseSeconds);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), MainCamera.rect);
        Assert.Empty(rig.Problems);
    }

    [Fact]
    public void A_banner_whose_load_fails_gives_its_place_back()
    {
        using var rig = new ServicesRig();
        rig.SystemReachable = false;
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        rig.Open();
        rig.Tap(rig.Game.Map!.Buttons[0]);
        Assert.True(rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "no runner");
        rig.Run(1);
        Assert.Equal(StripPixels, MainCamera.pixelRect.y, 0.5f);

        rig.RunFor(ServicesRig.LoadSeconds + HouseAdScreen.ViewEaseSeconds + 0.1f);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), MainCamera.rect);
        Assert.False(rig.AdScreen!.BannerSpace.activeInHierarchy);
    }
}
