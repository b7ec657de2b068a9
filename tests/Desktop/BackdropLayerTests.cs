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
    private readonly UiDrawList _ui = new();
    private Vector2[] _taken = [];
    private List<UiDrawItem> _stripTaken = [];
    private int _stripLaid;

    // The house banner under the run, as shipped: the strip the picture keeps.
    public BackdropLayerTests() => AdServices.Override = HouseAdClient.Shared;

    public void Dispose()
    {
        AdServices.Override = null;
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
        var viewRect = WorldRenderer.ViewRectangle(cam, width, H);
        var background = WorldRenderer.Premultiplied(cam.backgroundColor);
        _ui.Build(_rig.Runtime.Scene, width, H);
        // Where each item paints: its rectangle cut to its clip (the window measures texts; their rectangles hold them here).
        var painted = new TileRunner.Engine.Rect[_ui.Count];
        for (var i = 0; i < _ui.Count; i++)
        {
            var (r, c) = (_ui.Items[i].Rect, _ui.Items[i].Clip);
            var (x0, y0) = (MathF.Max(r.x, c.x), MathF.Max(r.y, c.y));
            painted[i] = TileRunner.Engine.Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(r.xMax, c.xMax)), MathF.Max(y0, MathF.Min(r.yMax, c.yMax)));
        }
        _layer.ChooseStrip(_ui, painted, viewRect, width, H, background);
        var kept = _layer.Kept.ToArray();
        var view2 = new TileRunner.Engine.Rect(viewRect.X, viewRect.Y, viewRect.Width, viewRect.Height);
        for (var i = 0; i < kept.Length; i++)
            if (kept[i]) Assert.False(painted[i].Overlaps(view2), $"a kept item paints inside the view: {_ui.Items[i].Rect}");
        var keptItems = _ui.Items.ToArray().Where((_, i) => kept.Length > 0 && kept[i]).ToList();
        var plan = _layer.Decide(_world, back, view, width, H, background, viewRect);
        var corners = Corners(back, view);
        if (plan == BackdropLayer.Plan.DrawAndTake)
        {
            Assert.True(_layer.EndTake(null, width, H));
            _taken = corners;
        }
        if (_layer.StripSame)
        {
            // A strip laid shows its items as they were taken.
            Assert.Equal(_stripTaken.Select(Describe), keptItems.Select(Describe));
            _stripLaid++;
        }
        else if (_layer.TakeStrip(painted, fromWindow: true)) _stripTaken = keptItems;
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
        // The banner under the run stands still: its picture is laid in place of its labels.
        Assert.True(_stripLaid > still.Count * 8 / 10, $"the banner's picture laid in {_stripLaid} of {still.Count} still frames; kept {_layer.Kept.Length} box {_layer.StripBox} view {WorldRenderer.ViewRectangle(Camera.main!, W, H)} items {string.Join(" / ", _ui.Items.ToArray().Select(Describe))}");

        // The fall zooms the view out to the game-over panel: the shapes grow on screen and are drawn, then kept again.
        var after = new List<BackdropLayer.Plan>();
        for (var i = 0; i < 180; i++) after.Add(Step());
        Assert.True(after.Count(p => p == BackdropLayer.Plan.Draw) > 10, $"the zoom out drew the shapes in too few frames: {Letters(after)}");
        Assert.Equal(BackdropLayer.Plan.Lay, after[^1]);

        Assert.Equal(BackdropLayer.Plan.Draw, Step(width: 600));
        Assert.Equal(BackdropLayer.Plan.DrawAndTake, Step(width: 600));
        Assert.Equal(BackdropLayer.Plan.Lay, Step(width: 600));
    }

    private static string Describe(UiDrawItem it) => $"{it.Kind} {it.Rect} {it.Color} {it.Text} {it.Sprite?.GetHashCode()}";

    private static string Letters(List<BackdropLayer.Plan> plans) => string.Concat(plans.Select(p => p.ToString()[0]));
}
