using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Options;

/// <summary>
/// The keyboard and controller focus as the window draws it: a frame as thick as the art's own lines, rounded as the
/// widget under it is (the pill of PLAY, the disc of a round button, the small corners of an options plate), breathing
/// gently, and standing still with reduced motion on. It was a thin square-cornered rectangle, lost beside the art.
/// </summary>
public sealed class FocusFrameTests : IDisposable
{
    private readonly OptionsRig _o = new();

    public void Dispose() => _o.Dispose();

    private ScreensRig Rig => _o.Rig;

    private readonly record struct Drawn(Rect Outer, float Corner, float Edge, Color Color);

    /// <summary>The frame drawn this frame: its outline, its corners' size, its edges' thickness (pixels) and its colour.</summary>
    private Drawn Frame()
    {
        var list = new UiDrawList();
        list.Build(Rig.Runtime.Scene);
        var items = list.Items.ToArray();
        var last = Array.FindLastIndex(items, i => i.Sprite?.name.StartsWith("ui/focus_ring_", StringComparison.Ordinal) == true);
        Assert.True(last >= 7, "no rounded focus frame is drawn");
        // Its edges, then its corners.
        var pieces = items[(last - 7)..(last + 1)];
        var outer = pieces[0].Rect;
        foreach (var p in pieces) outer = Rect.MinMaxRect(MathF.Min(outer.xMin, p.Rect.xMin), MathF.Min(outer.yMin, p.Rect.yMin), MathF.Max(outer.xMax, p.Rect.xMax), MathF.Max(outer.yMax, p.Rect.yMax));
        var thickness = FocusNavigator.current!.frameThickness;
        Assert.True(thickness >= 10f, $"the frame is {thickness} thick");
        Assert.InRange(pieces[0].Rect.height / list.Scale, thickness - 0.01f, thickness + 0.01f);
        return new Drawn(outer, pieces[4].Rect.width, pieces[0].Rect.height, pieces[0].Color);
    }

    /// <summary>The frames drawn over a breath, a frame at a time.</summary>
    private List<Drawn> Breath()
    {
        var seen = new List<Drawn>();
        for (var t = 0f; t < FocusNavigator.PulseSeconds; t += ScreensRig.Frame)
        {
            Rig.Run(1);
            seen.Add(Frame());
        }
        return seen;
    }

    private void Key(Key key)
    {
        Input.InjectKey(key);
        Rig.Run(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_focus_is_framed_thick_and_rounded_as_its_widget_and_breathes_unless_motion_is_reduced(bool reduced)
    {
        _o.OpenOptions();
        if (reduced) Rig.Tap(_o.Options.ReducedMotion);
        Assert.Equal(reduced, GameOptions.ReducedMotion);

        // The first press shows the focus, on the music; two more reach the full screen's plate: small round corners,
        // not a pill.
        for (var i = 0; i < 3; i++) Key(TileRunner.Engine.Key.Down);
        var nav = FocusNavigator.current!;
        Assert.True(nav.visible && nav.selected == _o.Options.FullScreen, $"the focus is on \"{nav.selected?.name}\"");
        var plate = Frame();
        Assert.InRange(plate.Corner, plate.Edge * 1.2f, plate.Outer.height / 3f);
        // Breathing or still, a frame of the options screen under the focus allocates nothing, once the screen has
        // settled.
        Rig.RunFor(1.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Rig.Run(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Key(TileRunner.Engine.Key.Escape);
        Rig.RunFor(0.8f);
        Assert.Same(_o.Menu.Play, nav.selected);

        // PLAY's ends are half circles, and so are the frame's; over a breath it swells and glows, or stands still.
        var breath = Breath();
        foreach (var f in breath) Assert.Equal(f.Outer.height / 2f, f.Corner, 0.6f);
        var widths = breath.Select(f => f.Outer.width).ToList();
        if (reduced)
        {
            Assert.All(breath, f => Assert.Equal(breath[0], f));
        }
        else
        {
            Assert.True(widths.Max() - widths.Min() >= FocusNavigator.PulseUnits, $"the frame did not breathe: widths {widths.Min():0.0}..{widths.Max():0.0}");
            Assert.True(breath.Select(f => f.Color).Distinct().Count() > 10, "the frame did not glow");
        }

        // A round button gets a round frame.
        Key(TileRunner.Engine.Key.Down);
        Key(TileRunner.Engine.Key.Down);
        Assert.Same(_o.Menu.Leaderboard, nav.selected);
        var disc = Frame();
        Assert.Equal(disc.Outer.width, disc.Outer.height, 0.6f);
        Assert.Equal(disc.Outer.width / 2f, disc.Corner, 0.6f);
    }
}
