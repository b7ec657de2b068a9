using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Tests.Game.Screens;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Tests;

/// <summary>
/// How the window tells a calm frame from a changed one, on the real menu: its walking demo moves a few pixels a frame
/// (drawn at the menu's calm rate), a screen sliding in moves far (drawn every frame).
/// </summary>
public sealed class CalmFrameTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly FrameLook _look = new();
    private readonly RenderList _world = new();
    private readonly UiDrawList _ui = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Runs a frame and compares its lists with the last drawn; draws it when told to.</summary>
    private FrameLook.Likeness Step(Func<FrameLook.Likeness, bool> draw)
    {
        _rig.Run(1);
        var cam = Camera.main!;
        _world.Build(_rig.Runtime.Scene, cam);
        _ui.Build(_rig.Runtime.Scene, 450, 800);
        var view = WorldRenderer.View(cam, 450, 800);
        var look = _look.Compare(_world, _ui, view, 450, 800, XnaColor.Black);
        if (draw(look)) _look.Drawn(_world, _ui, view, 450, 800, XnaColor.Black);
        return look;
    }

    [Fact]
    public void The_menus_demo_is_calm_and_a_screen_sliding_in_is_not()
    {
        _rig.Open(MenuScene.Name);
        Assert.True(_rig.Runtime.Scene.CalmFrameRate is > 0 and < 60, $"the menu's calm rate is {_rig.Runtime.Scene.CalmFrameRate}");
        _rig.RunFor(0.5f);
        Step(_ => true);

        // Drawn every other frame, as at 30 a second on a 60 Hz display: three walks of the demo's path. Only the
        // diamond taken in the leap, the arrows and the jump tile lighting up as the runner comes to them, and all of
        // them put back at the start change the picture: five frames a walk.
        var looks = new List<FrameLook.Likeness>();
        for (var i = 0; i < 600; i++) looks.Add(Step(look => look == FrameLook.Likeness.Changed || i % 2 == 1));
        Assert.InRange(looks.Count(l => l == FrameLook.Likeness.Changed), 1, 18);
        Assert.True(looks.Count(l => l == FrameLook.Likeness.Near) > 300, string.Join(" ", looks));

        // PLAY slides the level screen in: some of its frames move too far to wait.
        var play = _rig.Menu.Play;
        Input.InjectTap(ScreensRig.ScreenPoint(play));
        var slide = new List<FrameLook.Likeness>();
        for (var i = 0; i < 60; i++) slide.Add(Step(look => look != FrameLook.Likeness.Same));
        Assert.Contains(FrameLook.Likeness.Changed, slide);
    }
}
