/*
 * Lays out the demo's canvas in one call to Build: the canvas object comes first because each
 * widget is parented to it. The text labels share one helper that hangs them from the top centre,
 * while the button is pinned to the top right corner and gets its picture, click call and switch
 * component in turn.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>The demo scene's canvas: the title, a hint and the sound switch button.</summary>
internal static class DemoUi
{
    private static readonly Color Ink = new(0.06f, 0.33f, 0.24f, 0.45f);

    public static void Build()
    {
        var canvas = new GameObject("Canvas") { layer = Layers.UI };
        canvas.AddComponent<Canvas>();

        // A soft offset copy under the title stands in for a drop shadow.
        Label(canvas, "TitleShadow", "TileRunner", new Vector2(0, -164), 104, Ink, bold: true);
        Label(canvas, "Title", "TileRunner", new Vector2(0, -156), 104, Color.white, bold: true);
        Label(canvas, "Hint", "Tap to turn and jump", new Vector2(0, -270), 40, new Color(1, 1, 1, 0.9f), bold: false);

        var button = Widget(canvas, "SoundButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -32), new Vector2(112, 112));
        var image = button.AddComponent<Image>();
        image.sprite = Resources.LoadSprite("ui/btn_sound_on");
        // The click is bound to the button's own object by method name, and the SoundSwitch that
        // has Toggle joins that object just below.
        button.AddComponent<Button>().onClick.AddCall(button, nameof(SoundSwitch.Toggle));
        var sw = button.AddComponent<SoundSwitch>();
        sw.onSprite = image.sprite;
        sw.offSprite = Resources.LoadSprite("ui/btn_sound_off");
    }

    private static void Label(GameObject canvas, string name, string text, Vector2 fromTop, float size, Color color, bool bold)
    {
        // The box is 1.3 times the font size high, so size 104 gets 135.2 and size 40 gets 52.
        var go = Widget(canvas, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), fromTop, new Vector2(680, size * 1.3f));
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = TextAlignment.MiddleCenter;
    }

    private static GameObject Widget(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        RectTransform.NewWidget(parent, name, anchor, anchor, pivot, position, size);
}
