/*
 * Checks how rectangles laid out on a 720×1280 canvas come out in canvas units and in window
 * pixels. The first test runs from the window size through scale and centred area to a finished
 * draw list; the other two compare RectTransform results with numbers worked out by hand. Canvas
 * coordinates count up from the bottom while the draw list counts down from the window's top, so
 * expectations are flipped between the two. UiFixture installs the window size, so it is created
 * before anything is measured.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of w / 720 and h / 1280, and the space left over is split evenly.
    /// For 1920×1080 that is 1080 / 1280 = 0.84375, an area 607.5 pixels wide and (1920 − 607.5) /
    /// 2 = 656.25 on each side.
    /// </summary>
    [Theory]
    // window, expected pixels per unit, expected area (bottom-left origin)
    [InlineData(450, 800, 0.625f, 0f, 0f, 450f, 800f)]
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0f, 607.5f, 1080f)]
    [InlineData(720, 1600, 1f, 0f, 160f, 720f, 1280f)]
    [InlineData(1440, 2560, 2f, 0f, 0f, 1440f, 2560f)]
    public void Canvas_fits_the_reference_area_into_the_window_centred(int w, int h, float scale, float x, float y, float aw, float ah)
    {
        using var f = new UiFixture(w, h);
        Assert.Equal(scale, Canvas.ScaleFor(w, h), 4);
        Assert.Equal(new Rect(x, y, aw, ah), Canvas.PixelRectFor(w, h));
        Assert.Equal(new Vector2(360, 640), Canvas.ScreenToCanvasPoint(new Vector2(w / 2f, h / 2f)));

        // A full-canvas backdrop and a 100×50 badge pinned to the top-right corner, as the host gets them.
        var canvas = f.Canvas();
        UiFixture.Rect(canvas, "Back", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        UiFixture.Rect(canvas, "Badge", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50), pivot: Vector2.One)
            .gameObject.AddComponent<Image>();
        var list = new UiDrawList();
        list.Build(f.Scene);

        var top = h - (y + ah); // the area's top edge, counted from the window's top
        Assert.Equal(new Rect(x, top, aw, ah), list.CanvasArea);
        Assert.Equal(2, list.Count);
        Assert.Equal(new Rect(x, top, aw, ah), list[0].Rect);
        // Pinned by its own top-right corner, the 100-unit badge starts 720 − 100 = 620 units in.
        AssertRect(new Rect(x + 620 * scale, top, 100 * scale, 50 * scale), list[1].Rect);
        Assert.Equal(list.CanvasArea, list[1].Clip);
    }

    /// <summary>
    /// Size is the anchors' span of the parent plus sizeDelta; the pivot then sits at the anchor
    /// point plus the position. In the last row the width is 0.5 × 720 + 20 = 380, and the left
    /// edge is 360 − 0.5 × 380 = 170.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchorings => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle on the 720×1280 canvas
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100), new Rect(310, 590, 100, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 60), new Rect(10, 20, 50, 60) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(50, 60), new Rect(660, 1200, 50, 60) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -40), new Rect(20, 20, 680, 1240) },
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), new(0, 100), new Rect(0, 30, 720, 100) },
        { new(0.5f), new(0.5f), new(1, 0), Vector2.Zero, new(200, 100), new Rect(160, 640, 200, 100) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f), new(0, -100), new(20, 80), new Rect(170, 500, 380, 80) },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void Anchors_pivot_position_and_size_resolve_on_the_canvas(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect(f.Canvas(), "W", aMin, aMax, pos, size, pivot);
        AssertRect(expected, rt.canvasRect);
        Assert.Equal(expected.size, rt.rect.size);
        // The local rectangle is measured from the pivot, so its minimum is minus the pivot's
        // share of the size.
        Assert.Equal(-pivot * expected.size, rt.rect.min);
    }

    [Fact]
    public void Children_resolve_in_their_parents_rectangle_through_plain_objects_and_parent_scale_and_offset()
    {
        using var f = new UiFixture();
        var panel = UiFixture.Box(f.Canvas(), "Panel", 100, 0, 400, 200); // (260, 540, 400, 200)
        var plain = new GameObject("Group");                              // no rectangle: fills the panel
        plain.transform.SetParent(panel.transform, false);
        // The anchor is the middle of the panel's right edge, (660, 640). Ten units on gives x =
        // 670, and the pivot at half height gives y = 640 − 10 = 630.
        var child = UiFixture.Rect(plain.transform, "Tag", new(1, 0.5f), new(1, 0.5f), new(10, 0), new(50, 20), new Vector2(0, 0.5f));
        AssertRect(new Rect(670, 630, 50, 20), child.canvasRect);
        Assert.Same(panel, child.parentRect);

        // Half scale about the panel's pivot (460, 640) shrinks the panel and carries the child along.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(360, 590, 200, 100), panel.canvasRect);
        // Distances from (460, 640) are halved: x = 460 + 210 / 2 = 565 and y = 640 − 10 / 2 =
        // 635.
        AssertRect(new Rect(565, 635, 25, 10), child.canvasRect);
        Assert.Equal(new Vector2(50, 20), child.rect.size); // the layout size is unscaled

        // An offset in the transform (what an animator moves) shifts both by canvas units.
        panel.transform.localPosition = new Vector3(30, -40, 0);
        AssertRect(new Rect(390, 550, 200, 100), panel.canvasRect);
        AssertRect(new Rect(595, 595, 25, 10), child.canvasRect);

        // On a 450×800 window a canvas unit is 0.625 pixels.
        AssertRect(new Rect(390 * 0.625f, 550 * 0.625f, 125, 62.5f), panel.screenRect);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Scaled float coordinates need not match exactly, so each component may differ by less
        // than a thousandth.
        const float eps = 1e-3f;
        Assert.True(MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps
            && MathF.Abs(expected.width - actual.width) < eps && MathF.Abs(expected.height - actual.height) < eps,
            $"expected {expected}, got {actual}");
    }
}
