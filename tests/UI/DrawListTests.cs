/*
 * Builds small widget trees and inspects the items UiDrawList produces from them: their order,
 * pixel rectangles, clips, colours and text data. Each test sets up the scene, calls Build, and
 * reads the list by index, so the expected indices follow from the order in which widgets were
 * created. A change to the scene is seen after another Build. On the fixture's default 450×800
 * window a canvas unit is 0.625 pixels, which explains the factors in the expectations; the shade
 * tests choose windows of other shapes.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.UI;

public class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scene and list start fresh,
    /// and Dispose then puts the previous screen host back.
    /// </summary>
    private readonly UiFixture _f = new();
    private readonly UiDrawList _list = new();

    public void Dispose() => _f.Dispose();

    private static Image Quad(Component parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var image = UiFixture.Box(parent, name, x, y, w, h).gameObject.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 1);
        return image;
    }

    /// <summary>
    /// Anchors (0,0)-(1,1) with no size of its own make the label fill its parent, so its expected
    /// rectangle is the parent's.
    /// </summary>
    private static Text Label(Component parent, string text)
    {
        var label = UiFixture.Rect(parent, text, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        label.text = text;
        return label;
    }

    /// <summary>Items named by their text, or for quads by the object name kept in a side table.</summary>
    private List<string> Names(Dictionary<Color, string> quads)
    {
        // Rebuilding here lets a test change the scene and simply ask for the names again.
        _list.Build(_f.Scene);
        var names = new List<string>();
        foreach (ref readonly var item in _list.Items)
            names.Add(item.Kind == UiDrawKind.Text ? "text " + item.Text : quads[item.Color]);
        return names;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_creation_and_their_trees_parents_first_in_sibling_order()
    {
        var quads = new Dictionary<Color, string>();
        var n = 0;
        Image Named(Component parent, string name)
        {
            var q = Quad(parent, name);
            // The colour serves as the quad's identity, because draw items carry no object name.
            // Counting up in hundredths of red keeps the keys distinct; a repeated colour would
            // overwrite an earlier name in the table.
            q.color = new Color(++n / 100f, 0, 0, 1);
            quads[q.color] = name;
            return q;
        }

        var top = _f.Canvas("Top", sortingOrder: 5);
        var first = _f.Canvas("First");
        var second = _f.Canvas("Second");
        // With order −3 this canvas would be drawn first if it were active, so its absence from
        // the list shows that inactive canvases are skipped.
        var hidden = _f.Canvas("Hidden", sortingOrder: -3);
        Named(top, "top");
        var panel = Named(first, "panel");
        var a = Named(panel, "a");
        Label(a, "a's label");
        Named(panel, "b");
        Named(panel, "off").gameObject.SetActive(false);
        Named(panel, "disabled").enabled = false;
        Named(panel, "clear").color = Color.clear;
        Named(second, "second");
        Named(hidden, "hidden");
        hidden.gameObject.SetActive(false);
        var nested = new GameObject("Nested").AddComponent<Canvas>(); // drawn as part of its parent canvas
        // If the nested canvas were sorted by itself, 100 would put it after "top"; it is expected
        // in its sibling place under the panel instead.
        nested.sortingOrder = 100;
        nested.transform.SetParent(panel.transform, false);
        Named(nested, "nested");

        // First and Second share order 0 and so keep creation order, while Top with 5 comes last.
        // The inactive, disabled and fully transparent quads give no item.
        Assert.Equal(new[] { "panel", "a", "text a's label", "b", "nested", "second", "top" }, Names(quads));

        // Reordering siblings and canvases shows in the next build.
        panel.transform.GetChild(0).SetParent(null);
        // Taking "a" out and attaching it again makes it the last sibling, so it moves behind
        // "nested" and its label goes with it.
        a.transform.SetParent(panel.transform, false);
        top.sortingOrder = -1;
        Assert.Equal(new[] { "top", "panel", "b", "nested", "a", "text a's label", "second" }, Names(quads));
    }

    [Fact]
    public void Quads_and_texts_carry_pixels_fill_colour_and_font_size()
    {
        var canvas = _f.Canvas();
        var bar = Quad(canvas, "Bar", 0, 0, 400, 40); // canvas (160, 620, 400, 40)
        bar.fillAmount = 0.25f;
        bar.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var sprite = new Sprite("ui/bar", "atlas0.png", 0, 0, 64, 8, 0.5f, 0.5f, 100);
        bar.sprite = sprite;
        var label = Label(bar, "Level 7");
        label.fontSize = 40;
        label.alignment = TextAlignment.MiddleRight;
        label.bold = true;
        label.color = Color.white;
        // A box without an Image gives no item itself, which is why three items are expected and
        // the second label is at index 2.
        var small = UiFixture.Box(canvas, "Small", 0, -300, 100, 100);
        small.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Label(small, "half").fontSize = 40;

        _list.Build(_f.Scene);
        Assert.Equal(3, _list.Count);
        var q = _list[0];
        Assert.Equal(UiDrawKind.Quad, q.Kind);
        Assert.Same(sprite, q.Sprite);
        Assert.Equal(0.25f, q.Fill);
        Assert.Equal(bar.color, q.Color);
        // Pixels: x = 160 × 0.625, top = 800 − 660 × 0.625; only the left quarter of 400 units.
        CanvasLayoutTests.AssertRect(new Rect(100, 387.5f, 62.5f, 25), q.Rect);

        var t = _list[1];
        Assert.Equal(UiDrawKind.Text, t.Kind);
        Assert.Equal("Level 7", t.Text);
        CanvasLayoutTests.AssertRect(new Rect(100, 387.5f, 250, 25), t.Rect); // the whole rectangle, not the fill
        // Font sizes are converted to pixels as well: 40 × 0.625 = 25. The label under the
        // half-scaled box gets 40 × 0.5 × 0.625 = 12.5.
        Assert.Equal(25f, t.FontSize);
        Assert.Equal(TextAlignment.MiddleRight, t.Alignment);
        Assert.True(t.Bold);
        Assert.Equal(12.5f, _list[2].FontSize); // scaled with its parent
    }

    [Fact]
    public void A_mask_clips_its_children_and_drops_what_lies_wholly_outside()
    {
        var canvas = _f.Canvas();
        var viewport = UiFixture.Box(canvas, "Viewport", 0, 0, 400, 200); // canvas (160, 540, 400, 200)
        viewport.gameObject.AddComponent<RectMask>();
        var inside = Quad(viewport, "Inside", 0, 0, 100, 100);
        // Its canvas span is 510 to 610 and the viewport ends at 560, so half of it shows and the
        // item has to stay.
        Quad(viewport, "Straddling", 200, 0, 100, 100);
        Quad(viewport, "Beyond", 600, 0, 100, 100);
        Quad(canvas, "Outer", 2000, 0, 100, 100); // off the canvas altogether

        _list.Build(_f.Scene);
        Assert.Equal(2, _list.Count);
        var clip = new Rect(100, 800 - 740 * 0.625f, 250, 125);
        CanvasLayoutTests.AssertRect(clip, _list[0].Clip);
        CanvasLayoutTests.AssertRect(clip, _list[1].Clip);
        Assert.Equal(inside.color, _list[0].Color);
        // The item keeps its full rectangle, 318.75 to 381.25 pixels across, although the clip
        // ends at 350. Cutting is left to whoever draws with Clip.
        CanvasLayoutTests.AssertRect(new Rect((360 + 150) * 0.625f, 800 - 690 * 0.625f, 62.5f, 62.5f), _list[1].Rect);
    }

    [Fact]
    public void Button_tints_its_image_when_pressed_or_not_interactable()
    {
        var canvas = _f.Canvas();
        var button = _f.Button(canvas, "B", 0, 0);
        var image = button.GetComponent<Image>()!;
        // Half green makes the product visible: the tint is multiplied into the image's colour
        // channel by channel, so an implementation that replaced the colour would fail.
        image.color = new Color(1, 0.5f, 1, 1);
        _list.Build(_f.Scene);
        Assert.Equal(image.color, _list[0].Color);

        button.interactable = false;
        _list.Build(_f.Scene);
        var d = button.disabledColor;
        Assert.Equal(new Color(d.r, 0.5f * d.g, d.b, d.a), _list[0].Color);

        button.interactable = true;
        // The press lands on the button's centre, and a frame has to run before the button reports
        // it.
        Input.PointerPressed(UiFixture.At(360, 640));
        _f.Frames(1);
        Assert.True(button.isPressed);
        _list.Build(_f.Scene);
        Assert.Equal(new Color(button.pressedColor.r, 0.5f * button.pressedColor.g, button.pressedColor.b, 1), _list[0].Color);
    }
}

/// <summary>
/// A shade behind a pop-up on a window of another shape than the canvas: it is drawn on past the reference area to
/// the window's edges on each side it touches, so the whole window dims; an image without the flag stays inside.
/// </summary>
public sealed class WindowShadeTests
{
    [Theory]
    [InlineData(1280, 720)] // wide: the reference area leaves sides
    [InlineData(450, 1000)] // tall: it leaves bands above and below
    public void A_shade_reaches_the_window_edges_it_touches_and_a_plain_image_stays_in_the_canvas(int width, int height)
    {
        using var f = new UiFixture(width, height);
        var canvas = f.Canvas();
        // Anchored from the canvas's lower left with zero size, the image covers exactly the
        // fraction given by anchorMax.
        Image Stretched(string name, Vector2 anchorMax, bool fills)
        {
            var image = UiFixture.Rect(canvas, name, Vector2.Zero, anchorMax, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
            image.fillsWindow = fills;
            return image;
        }
        Stretched("Shade", Vector2.One, fills: true);
        Stretched("Left half", new Vector2(0.5f, 1f), fills: true);
        Stretched("Plain", Vector2.One, fills: false);

        var list = new UiDrawList();
        list.Build(f.Scene);
        Assert.Equal(3, list.Count);
        var area = list.CanvasArea;
        // Guards the test itself: if the area filled the window, shade and plain image would have
        // the same rectangle and the checks below would prove nothing.
        Assert.True(area.width < width || area.height < height, "the window has the canvas's shape");
        var window = new Rect(0, 0, width, height);
        CanvasLayoutTests.AssertRect(window, list[0].Rect);
        // The clip must grow along with the rectangle, or the shade would be cut back to the
        // canvas area.
        CanvasLayoutTests.AssertRect(window, list[0].Clip);
        // Out to the window on the left, top and bottom; its right side stays where it is, mid-canvas.
        CanvasLayoutTests.AssertRect(new Rect(0, 0, area.x + area.width / 2, height), list[1].Rect);
        CanvasLayoutTests.AssertRect(area, list[2].Rect);
    }
}
