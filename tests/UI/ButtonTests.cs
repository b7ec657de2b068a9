/*
 * Drives buttons the way a player would: a test builds widgets through UiFixture, sends pointer
 * input, runs frames and compares the fixture's log of clicks. The first tests cover which button
 * receives a press, given its state, stacking and the canvas edge. The later ones cover what a
 * click sets off, both calls bound in a JSON template and listeners added in code, including calls
 * that fail and handlers that destroy their own button.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.UI;

public class ButtonTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("shown", "click B")]
    [InlineData("inactive", "")]
    [InlineData("parent inactive", "")]
    [InlineData("not interactable", "")]
    [InlineData("button disabled", "")]
    [InlineData("image disabled", "")]
    [InlineData("canvas disabled", "")]
    [InlineData("canvas hidden", "")]
    public void Only_an_active_enabled_interactable_button_gets_the_click(string state, string expected)
    {
        var canvas = _f.Canvas();
        var panel = UiFixture.Box(canvas, "Panel", 0, 0, 720, 1280);
        var b = _f.Button(panel, "B", 0, 0);
        // "shown" matches no case and leaves the button as built, which makes it the control for
        // the other states.
        switch (state)
        {
            case "inactive": b.gameObject.SetActive(false); break;
            case "parent inactive": panel.gameObject.SetActive(false); break;
            case "not interactable": b.interactable = false; break;
            case "button disabled": b.enabled = false; break;
            case "image disabled": b.GetComponent<Image>()!.enabled = false; break;
            case "canvas disabled": canvas.enabled = false; break;
            case "canvas hidden": canvas.gameObject.SetActive(false); break;
        }
        // (360, 640) is the middle of the 720 by 1280 panel, where a button at offset 0, 0 is
        // centred.
        _f.Tap(UiFixture.At(360, 640));
        Assert.Equal(expected, string.Join(", ", _f.Log));
    }

    [Theory]
    [InlineData("later sibling", "click Top")]
    [InlineData("child of the lower one", "click Top")]
    [InlineData("higher canvas created first", "click Top")]
    [InlineData("top one hidden", "click Low")]
    [InlineData("top one not interactable", "")]       // a greyed-out button still covers what lies under it
    [InlineData("plain label on top", "click Low")]    // labels take no presses unless asked
    [InlineData("see-through image on top", "")]       // a transparent raycast target still catches the press
    public void The_topmost_button_under_the_pointer_gets_the_click(string layout, string expected)
    {
        Button low, top;
        if (layout == "higher canvas created first")
        {
            // Created first but sorted higher, so creation order and sortingOrder disagree and the
            // test shows which one decides.
            var upper = _f.Canvas("Upper", sortingOrder: 2);
            top = _f.Button(upper, "Top", 0, 0);
            low = _f.Button(_f.Canvas("Lower"), "Low", 0, 0);
        }
        else
        {
            var canvas = _f.Canvas();
            low = _f.Button(canvas, "Low", 0, 0);
            // Shifted by 20 but still over the tapped point, so both buttons compete for the
            // press. As a child, its offset counts from the lower button.
            top = _f.Button(layout == "child of the lower one" ? low : canvas, "Top", 20, 0);
            switch (layout)
            {
                case "top one hidden": top.gameObject.SetActive(false); break;
                case "top one not interactable": top.interactable = false; break;
                case "plain label on top":
                    // These calls remove components, not the object: the button and its image go,
                    // and a Text takes their place on the same rectangle.
                    GameObject.Destroy(top);
                    GameObject.Destroy(top.GetComponent<Image>());
                    top.gameObject.AddComponent<Text>().text = "Play";
                    break;
                case "see-through image on top":
                    // Just the Button goes; the image stays, fully transparent, and is what
                    // catches the press.
                    GameObject.Destroy(top);
                    top.GetComponent<Image>()!.color = Color.clear;
                    break;
            }
        }
        _f.Frames(1);
        _f.Tap(UiFixture.At(360, 640));
        Assert.Equal(expected, string.Join(", ", _f.Log));
        Assert.NotNull(low);
    }

    [Fact]
    public void Press_and_release_over_different_buttons_or_outside_the_canvas_click_nothing()
    {
        var canvas = _f.Canvas();
        _f.Button(canvas, "A", 0, 0);
        _f.Button(canvas, "B", 0, 300);
        Input.PointerPressed(UiFixture.At(360, 640));
        _f.Frames(1);
        // 940 is 640 plus B's offset of 300, so the press began on A and ends on B.
        Input.PointerReleased(UiFixture.At(360, 940));
        _f.Frames(2);
        // On a wide window the bars beside the canvas hold nothing, even where a widget hangs over the edge.
        Screen.Host = new HeadlessScreen(1920, 1080);
        _f.Button(canvas, "Wide", -400, 0, 300, 100); // x from −190 to 110: partly off the canvas
        // x = -100 lies within the widget (-190 to 110) but left of the canvas, which starts at 0;
        // x = 50 further down lies within both.
        _f.Tap(UiFixture.At(-100, 640));
        // The log is not cleared in between, so this also covers the press on A released over B.
        Assert.Empty(_f.Log);
        _f.Tap(UiFixture.At(50, 640));
        Assert.Equal(new[] { "click Wide" }, _f.Log);
    }

    /// <summary>
    /// The template below refers to this class by its type name and to its methods by theirs, so
    /// renaming either means changing the JSON too.
    /// </summary>
    private sealed class MapOperations : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Selectlevel(int levelIndex) => Calls.Add($"Selectlevel {levelIndex}");
        public void DeactiveHelpPanel() => Calls.Add("DeactiveHelpPanel");

        /// <summary>
        /// An iterator body does not run until something advances it, so "LoadLater begins" appears
        /// only if the returned routine is actually started, not merely created.
        /// </summary>
        public IEnumerator<Wait> LoadLater()
        {
            Calls.Add("LoadLater begins");
            yield return Wait.Seconds(0.1f);
            Calls.Add("LoadLater resumes");
        }

        public void Boom() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Bound_calls_from_a_template_reach_the_target_behaviours_with_their_argument_in_order()
    {
        // Targets come in both forms, a plain name and a "ref" object. The three calls that fail
        // (unknown target, unknown operation, exception) sit between calls that work, so the last
        // one shows that a failure does not stop the list.
        const string json = """
        { "name": "Map", "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Manager", "components": [ { "type": "MapOperations" } ] },
            { "name": "Page", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
              "children": [
                { "name": "Level3",
                  "components": [
                    { "type": "RectTransform", "sizeDelta": [160, 160], "anchoredPosition": [0, 0] },
                    { "type": "Image", "color": "#FFCC00FF" },
                    { "type": "Button", "onClick": [
                        { "target": "Manager", "operation": "Selectlevel", "argument": 3 },
                        { "target": { "ref": "Manager" }, "operation": "LoadLater" },
                        { "target": "Nowhere", "operation": "Selectlevel", "argument": 1 },
                        { "target": "Manager", "operation": "Missing" },
                        { "target": "Manager", "operation": "Boom" },
                        { "target": "Manager", "operation": "DeactiveHelpPanel" } ] } ] } ] } ] }
        """;
        var warnings = new List<string>();
        void Sink(LogLevel level, string line) { if (level != LogLevel.Info) warnings.Add(line); }
        // Written is a static event, so the handler is removed in the finally block; a failed
        // assertion would otherwise leave it attached for later tests.
        Log.Written += Sink;
        try
        {
            var template = Template.Parse("Prefabs/Map", json)!;
            var map = template.Instantiate();
            var ops = map.transform.Find("Manager")!.gameObject.GetComponent<MapOperations>()!;
            var button = map.transform.Find("Page/Level3")!.gameObject.GetComponent<Button>()!;
            // The calls to "Nowhere" and "Missing" are kept in the list as well, hence six.
            Assert.Equal(6, button.onClick.calls.Count);
            _f.Frames(1);
            _f.Tap(UiFixture.At(360, 640));
            // LoadLater has run up to its first yield, and the calls after it went ahead without
            // waiting for the rest.
            Assert.Equal(new[] { "Selectlevel 3", "LoadLater begins", "DeactiveHelpPanel" }, ops.Calls);
            // The eight frames have to span the 0.1 second wait.
            _f.Frames(8);
            Assert.Contains("LoadLater resumes", ops.Calls);
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("\"Nowhere\""));
            Assert.Contains(warnings, w => w.Contains("Missing"));
            // The line must name both the operation and the message of the exception it threw.
            Assert.Contains(warnings, w => w.Contains("Boom") && w.Contains("broken"));
        }
        finally { Log.Written -= Sink; }
    }

    [Fact]
    public void A_bad_call_list_in_a_template_is_reported_and_the_rest_of_the_button_still_loads()
    {
        // The call has a target but no operation. "interactable" is set to false so the test can
        // see that the button's other settings were still read.
        const string json = """
        { "name": "B", "components": [ { "type": "Canvas" }, { "type": "Image" },
            { "type": "Button", "interactable": false, "onClick": [ { "target": "X" } ] } ] }
        """;
        var lines = new List<string>();
        void Sink(LogLevel level, string line) { if (level == LogLevel.Warning) lines.Add(line); }
        Log.Written += Sink;
        try
        {
            var b = Template.Parse("Prefabs/B", json)!.Instantiate().GetComponent<Button>()!;
            Assert.False(b.interactable);
            Assert.Empty(b.onClick.calls);
            Assert.Single(lines, l => l.Contains("onClick"));
        }
        finally { Log.Written -= Sink; }
    }

    [Fact]
    public void Click_handlers_may_destroy_spawn_and_load_scenes()
    {
        var loaded = 0;
        _f.Runtime.RegisterScene("Next", _ => loaded++);
        var canvas = _f.Canvas();
        var close = _f.Button(canvas, "Close", 0, 0);
        // The replacement button is put at the same spot, so the second tap at the same point
        // reaches "Play".
        close.onClick.AddListener(() =>
        {
            GameObject.Destroy(close.gameObject);
            _f.Button(canvas, "Play", 0, 0).onClick.AddListener(() => _f.Runtime.LoadScene("Next"));
        });
        // Registered after the listener that destroys the button, so its entry shows that the
        // remaining listeners still run.
        close.onClick.AddListener(() => _f.Log.Add("second listener still runs"));
        _f.Tap(UiFixture.At(360, 640));
        Assert.Equal(new[] { "click Close", "second listener still runs" }, _f.Log);
        Assert.False(close.IsAlive);

        _f.Tap(UiFixture.At(360, 640));
        Assert.Equal("click Play", _f.Log[^1]);
        // Counts runs of the scene's registered callback: one click on "Play" must load the scene
        // once.
        Assert.Equal(1, loaded);
        Assert.Equal("Next", _f.Scene.Name);
        _f.Frames(3); // the new scene has no widgets and keeps running
    }
}
