using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Widget helpers for the services' screens: canvas units, one anchor point per widget (its pivot there too).</summary>
internal static class ServiceUi
{
    public static readonly Color Ink = new(0.13f, 0.14f, 0.25f, 1f);
    public static readonly Color Soft = new(0.13f, 0.14f, 0.25f, 0.62f);
    public static readonly Color Night = new(0.09f, 0.1f, 0.22f, 1f);
    public static readonly Color Shade = new(0.05f, 0.06f, 0.14f, 0.72f);
    public static readonly Color Orange = new(1f, 0.6f, 0.22f, 1f);
    public static readonly Color RibbonShadow = new(0.45f, 0.08f, 0.12f, 0.55f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A root canvas object drawn over the scene's own canvases.</summary>
    public static GameObject Canvas(GameObject parent, string name, int sortingOrder)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static GameObject Widget(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Widget(parent, name, anchor, anchor, position, size);

    public static GameObject Widget(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2((anchorMin.X + anchorMax.X) * 0.5f, (anchorMin.Y + anchorMax.Y) * 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A widget filling its parent.</summary>
    public static GameObject Stretch(GameObject parent, string name) => Widget(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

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

    /// <summary>A round picture button calling the listener.</summary>
    public static Button IconButton(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var go = Widget(parent, name, anchor, position, new Vector2(size, size));
        Picture(go, Resources.LoadSprite(sprite), raycast: true);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A ribbon with a shadowed white title, as the game's panels have.</summary>
    public static GameObject Ribbon(GameObject parent, string name, string title, Vector2 position, Vector2 size, float fontSize)
    {
        var header = Widget(parent, name, Top, position, size);
        Picture(header, Resources.LoadSprite("ui/panel_header"));
        var shadow = Label(header, "TitleShadow", title, Centre, new Vector2(0f, 5f), size, fontSize, RibbonShadow);
        shadow.raycastTarget = false;
        Label(header, "Title", title, Centre, new Vector2(0f, 9f), size, fontSize, Color.white);
        return header;
    }
}
