using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Widget helpers the game's panels share (the game-over panel, the roster's panels, the services' screens): canvas
/// units, one anchor point per widget unless two are given, the pivot midway between the anchors.
/// </summary>
internal static class WidgetKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A widget anchored at one point of its parent (pivot there too).</summary>
    public static GameObject Widget(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.NewWidget(parent, name, anchor, anchor, anchor, position, size);

    public static GameObject Widget(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.NewWidget(parent, name, anchorMin, anchorMax, RectTransform.Middle(anchorMin, anchorMax), position, size);

    /// <summary>A widget filling its parent, grown (or with a negative amount shrunk) by grow on every side.</summary>
    public static GameObject Stretch(GameObject parent, string name, float grow = 0f) =>
        Widget(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(grow * 2f, grow * 2f));

    /// <summary>A picture; raycast says whether it takes presses (and keeps them from what lies under it).</summary>
    public static Image Picture(GameObject go, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        image.raycastTarget = raycast;
        return image;
    }

    public static Image Icon(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        Picture(Widget(parent, name, anchor, position, size), Resources.LoadSprite(sprite), color);

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = true)
    {
        var t = Widget(parent, name, anchor, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }
}
