using System.Numerics;
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Tests.Game.Screens;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Tests;

/// <summary>
/// When the window lays its kept picture of the backdrop instead of drawing the shapes, on a real run: level 1 started
/// from the map, the runner left to fall, the view zooming out to the game-over panel. A picture laid must show the
/// shapes where they are (every corner within the tolerance of where they were when it was taken); a still view must
/// be laid nearly every frame, or the picture saves nothing.
/// </summary>
public sealed class BackdropLayerTests : IDisposable
{
    private const int W = 450, H = 800;
    private const float Tolerance = 1f / 16f;

    private readonly ScreensRig _rig = new();
    private readonly BackdropLayer _layer = new();
    private readonly RenderList _world = new();
    private Vector2[] _taken = [];

    public void Dispose()
    {
        _layer.Dispose();
        _rig.Dispose();
    }

    /// <summary>Runs a frame and judges its backdrop as the window does; checks a laid picture against the shapes.</summary>
    private BackdropLayer.Plan Step(int width = W)
    {
        _rig.Run(1);
        var cam = Camera.main!;
        _world.Build(_rig.Runtime.Scene, cam);
        var back = _layer.Count(_world);
        var view = WorldRenderer.View(cam, width, H);
        var plan = _layer.Decide(_world, back, view, width, H, WorldRenderer.Premultiplied(cam.backgroundColor), WorldRenderer.ViewRectangle(cam, width, H));
        var corners = Corners(back, view);
        if (plan == BackdropLayer.Plan.DrawAndTake)
        {
            Assert.True(_layer.EndTake(null, width, H));
            _taken = corners;
        }
        if (plan != BackdropLayer.Plan.Lay) return plan;
        Assert.True(_layer.Lay(width, H, intoWindow: true));
        Assert.Equal(_taken.Length, corners.Length);
        var worst = _taken.Zip(corners, (a, b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y))).Max();
        Assert.True(worst <= Tolerance + 1e-4f, $"a picture laid {worst:0.###} px away from the shapes");
        return plan;
    }

    /// <summary>The backdrop's sprites' corners in window pixels.</summary>
    private Vector2[] Corners(int back, Microsoft.Xna.Framework.Matrix view)
    {
        var corners = new Vector2[back * 4];
        for (var i = 0; i < back; i++)
        {
            var world = _world[i].World;
            var k = 0;
            foreach (var unit in (ReadOnlySpan<Vector2>)[new(0, 0), new(1, 0), new(0, 1), new(1, 1)])
            {
                var p = Vector2.Transform(unit, world);
                var x = Microsoft.Xna.Framework.Vector2.Transform(new Microsoft.Xna.Framework.Vector2(p.X, p.Y), view);
                corners[i * 4 + k++] = new Vector2(x.X, x.Y);
            }
        }
        return corners;
    }

    [Fact]
    public void A_still_view_lays_its_picture_and_a_zoom_or_a_new_window_size_draws_the_shapes_again()
    {
        var play = new PlaySession(_rig);
        play.OpenMap();
        play.StartLevel(1);
        _rig.RunFor(0.3f);
        _world.Build(_rig.Runtime.Scene, Camera.main!);
        Assert.True(_layer.Count(_world) > 0, "the run shows no backdrop");

        // The run eases into its first zone's colours: those frames draw the shapes; the rest lay the picture.
        var run = new List<BackdropLayer.Plan>();
        var easing = new List<bool>();
        var colour = Camera.main!.backgroundColor;
        while (PlaySession.Avatar is not null && run.Count < 1200)
        {
            run.Add(Step());
            easing.Add(Camera.main!.backgroundColor != colour);
            colour = Camera.main.backgroundColor;
        }
        Assert.True(easing.Count(e => e) > 10, $"the run's colours eased in {easing.Count(e => e)} frames");
        var still = run.Where((_, i) => !easing[i] && i > 0 && !easing[i - 1]).ToList();
        Assert.True(still.Count > 60, $"the run lasted {run.Count} frames");
        Assert.True(still.Count(p => p == BackdropLayer.Plan.Lay) > still.Count * 9 / 10, $"too few frames of the run laid the picture: {Letters(run)}");
        Assert.DoesNotContain(BackdropLayer.Plan.Lay, run.Where((_, i) => easing[i]));

        // The fall zooms the view out to the game-over panel: the shapes grow on screen and are drawn, then kept again.
        var after = new List<BackdropLayer.Plan>();
        for (var i = 0; i < 180; i++) after.Add(Step());
        Assert.True(after.Count(p => p == BackdropLayer.Plan.Draw) > 10, $"the zoom out drew the shapes in too few frames: {Letters(after)}");
        Assert.Equal(BackdropLayer.Plan.Lay, after[^1]);

        Assert.Equal(BackdropLayer.Plan.Draw, Step(width: 600));
        Assert.Equal(BackdropLayer.Plan.DrawAndTake, Step(width: 600));
        Assert.Equal(BackdropLayer.Plan.Lay, Step(width: 600));
    }

    private static string Letters(List<BackdropLayer.Plan> plans) => string.Concat(plans.Select(p => p.ToString()[0]));
}
