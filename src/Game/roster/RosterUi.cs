using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Widget helpers and colours shared by the picker, the shop and the unlock celebration.</summary>
internal static class RosterUi
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.32f, 1f);
    public static readonly Color Soft = new(0.16f, 0.18f, 0.32f, 0.62f);
    public static readonly Color Tile = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color Picked = new(0.26f, 0.78f, 0.45f, 1f);
    public static readonly Color Veil = new(0.09f, 0.1f, 0.22f, 0.66f);
    public static readonly Color RibbonShadow = new(0.45f, 0.08f, 0.12f, 0.55f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A widget anchored at one point of its parent (pivot there too).</summary>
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

    /// <summary>A widget filling its parent, grown or shrunk by inset on every side.</summary>
    public static GameObject Stretch(GameObject parent, string name, float grow = 0f) =>
        Widget(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(grow * 2f, grow * 2f));

    /// <summary>A picture that takes no presses.</summary>
    public static Image Picture(GameObject go, Sprite? sprite, Color? color = null)
    {
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        image.raycastTarget = false;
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

    /// <summary>A label filling its parent, nudged by offset.</summary>
    public static Text FillLabel(GameObject parent, string name, string text, float fontSize, Color color, Vector2 offset = default)
    {
        var go = Stretch(parent, name);
        go.GetComponent<RectTransform>()!.anchoredPosition = offset;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAlignment.MiddleCenter;
        t.bold = true;
        return t;
    }

    /// <summary>A wide button with a caption, calling operation on target.</summary>
    public static GameObject WideButton(GameObject parent, string name, string sprite, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        GameObject target, string operation)
    {
        var go = Widget(parent, name, anchor, position, size);
        go.AddComponent<Image>().sprite = Resources.LoadSprite(sprite);
        go.AddComponent<Button>().onClick.AddCall(target, operation);
        FillLabel(go, "Label", caption, 38, Color.white, new Vector2(0f, 4f));
        return go;
    }

    /// <summary>A ribbon with a shadowed white title, as the panel's headers have.</summary>
    public static GameObject Ribbon(GameObject parent, string name, string title, Vector2 position, Vector2 size, float fontSize)
    {
        var header = Widget(parent, name, Top, position, size);
        Picture(header, Resources.LoadSprite("ui/panel_header"));
        FillLabel(header, "TitleShadow", title, fontSize, RibbonShadow, new Vector2(0f, 5f));
        FillLabel(header, "Title", title, fontSize, Color.white, new Vector2(0f, 9f));
        return header;
    }

    public static GameObject? Find(GameObject root, string path) => root.transform.Find(path)?.gameObject;
}
