/*
 * Drives a horizontal ScrollRect with injected pointer input and checks how its content moves,
 * glides, springs back and shares the pointer with a button. The constructor builds the same view
 * for each test, and single tests then change axes, inertia or movement type. Drag feeds one
 * pointer event per frame, so velocities and event logs depend on the number of points passed.
 * Positions are given in canvas units and converted to window pixels by UiFixture.At before they
 * are injected.
 */
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.UI;

public class ScrollDragTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    /// <summary>Gets the scroll view's drag events beside it, as a page snapper does.</summary>
    private sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public RectTransform? Content;

        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine, since the log
        /// is compared as text.
        /// </summary>
        private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##})");

        public void OnBeginDrag(PointerEventData e) => Seen.Add($"begin at {P(e.canvasPosition)} from {P(e.pressCanvasPosition)}");
        public void OnDrag(PointerEventData e) => Seen.Add($"drag at {P(e.canvasPosition)} by {P(e.canvasDelta)} content {Content!.anchoredPosition.X:0.##}");
        public void OnEndDrag(PointerEventData e) => Seen.Add($"end at {P(e.canvasPosition)} px {P(e.position)}");
    }

    public ScrollDragTests()
    {
        // A 600×400 view, canvas (60, 440)-(660, 840), over three pages of content whose left edge starts at the view's.
        var view = UiFixture.Box(_f.Canvas(), "Scroll", 0, 0, 600, 400);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask>();
        // The centre lies at 360 + 600 = 960 and half the width is 900, so the left edge is at 60,
        // the view's own. At −600 the right edges meet, which makes −600 to 600 the range within
        // the edges.
        _content = UiFixture.Box(view, "Content", 600, 0, 1800, 400);
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.content = _content;
        _scroll.vertical = false;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes at least one x; the first is the press, the rest are moves, and the release repeats
    /// the last. A frame after each step keeps the moves from falling into one frame.
    /// </summary>
    private void Drag(params float[] xs)
    {
        Input.PointerPressed(UiFixture.At(xs[0], 640));
        _f.Frames(1);
        foreach (var x in xs.Skip(1))
        {
            Input.PointerMoved(UiFixture.At(x, 640));
            _f.Frames(1);
        }
        Input.PointerReleased(UiFixture.At(xs[^1], 640));
        _f.Frames(1);
    }

    [Fact]
    public void A_drag_reports_begin_moves_and_end_with_positions_and_moves_the_content()
    {
        _scroll.movementType = ScrollMovement.Unrestricted;
        _scroll.inertia = false;
        var rec = _scroll.gameObject.AddComponent<DragRecorder>();
        rec.Content = _content;
        _f.Frames(1);

        // The first delta is −45 because it counts from the last move at 395, not from the press.
        // The content still stands at 600 then, as it follows from the point where the drag began.
        Drag(400, 395, 350, 250);

        // 5 units stay under the threshold; the drag begins at the next move, and the content follows from there.
        Assert.Equal(new[]
        {
            "begin at (350, 640) from (400, 640)",
            "drag at (350, 640) by (-45, 0) content 600",
            "drag at (250, 640) by (-100, 0) content 500",
            "end at (250, 640) px (156.25, 400)",
        }, rec.Seen);
        _f.Frames(10);
        Assert.Equal(new Vector2(500, 0), _content.anchoredPosition);
    }

    [Fact]
    public void Released_content_glides_on_slows_down_and_stays_within_its_edges()
    {
        Drag(600, 580, 540, 480, 420);
        var afterRelease = _content.anchoredPosition.X;
        Assert.True(_scroll.velocity.X < -1000, $"velocity {_scroll.velocity.X}");
        _f.Frames(5);
        Assert.True(_content.anchoredPosition.X < afterRelease - 50, "keeps gliding");
        _f.Frames(300);
        Assert.Equal(Vector2.Zero, _scroll.velocity);
        // Right edge of the content no further left than the view's: anchored x ≥ −600.
        Assert.True(_content.anchoredPosition.X >= -600.01f, $"content at {_content.anchoredPosition.X}");
        Assert.Equal(0, _content.anchoredPosition.Y);
    }

    [Fact]
    public void Pulling_past_an_edge_gives_less_than_the_pointer_and_springs_back()
    {
        // The content already rests at its left limit of 600, so a pull to the right goes past the
        // edge from the start.
        Drag(100, 200, 300, 400);
        var pulled = _content.anchoredPosition.X - 600;
        Assert.InRange(pulled, 1, 199); // the pointer went 200 past the threshold point
        _f.Frames(120);
        Assert.Equal(600, _content.anchoredPosition.X, 1);
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    [Fact]
    public void A_vertical_view_ignores_sideways_drags_and_a_disabled_one_none_at_all()
    {
        _scroll.vertical = true;
        _scroll.horizontal = false;
        // Without limits on movement, clamping cannot be what holds the content still; the axis
        // setting must be.
        _scroll.movementType = ScrollMovement.Unrestricted;
        Drag(400, 300, 200);
        Assert.Equal(new Vector2(600, 0), _content.anchoredPosition);

        _scroll.horizontal = true;
        // Both axes are on now, which leaves the disabled component as the reason for no movement.
        _scroll.enabled = false;
        Drag(400, 300, 200);
        Assert.Equal(new Vector2(600, 0), _content.anchoredPosition);
    }

    [Fact]
    public void A_button_on_the_content_clicks_on_a_tap_but_a_drag_starting_on_it_scrolls_instead()
    {
        _scroll.inertia = false;
        var button = _f.Button(_content, "Level1", -600, 0); // at the view's centre
        _f.Frames(1);
        Drag(360, 300, 250);
        Assert.Empty(_f.Log);
        Assert.False(button.isPressed);
        Assert.True(_content.anchoredPosition.X < 600);

        // Brings the button back under (360, 640), where the tap is aimed.
        _content.anchoredPosition = new Vector2(600, 0);
        _f.Tap(UiFixture.At(360, 640));
        Assert.Equal(new[] { "click Level1" }, _f.Log);
    }

    [Fact]
    public void Normalized_position_runs_from_the_first_page_to_the_last()
    {
        Assert.Equal(0, _scroll.horizontalNormalizedPosition, 3);
        _scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(-600, _content.anchoredPosition.X, 3);
        // The value maps x from 600 down to −600, so one half gives 600 − 0.5 × 1200 = 0.
        _scroll.normalizedPosition = new Vector2(0.5f, 0);
        Assert.Equal(0, _content.anchoredPosition.X, 3);
    }
}
