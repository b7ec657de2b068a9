using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Widget helpers shared by the menu and the level map: canvas units, anchors and pivots as laid out.</summary>
public static class ScreenUi
{
    /// <summary>The dark blue of the game's labels.</summary>
    public static readonly Color Ink = new(0.13f, 0.14f, 0.25f, 1f);

    public static GameObject Widget(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        RectTransform.NewWidget(parent, name, anchorMin, anchorMax, pivot, position, size);

    /// <summary>A widget filling its parent.</summary>
    public static GameObject Stretch(GameObject parent, string name) =>
        Widget(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>A picture that lets presses through, centred at a position from its anchor.</summary>
    public static GameObject Icon(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Widget(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        var image = go.AddComponent<Image>();
        image.sprite = Resources.LoadSprite(sprite);
        image.raycastTarget = false;
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlignment alignment)
    {
        var go = Widget(parent, name, anchorMin, anchorMax, RectTransform.Middle(anchorMin, anchorMax), position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>The card picture ("ui/panel") is stretched over its card: its painted rim takes this share of the width on each side.</summary>
    public const float CardRimShare = 18f / 256f;
    /// <summary>Room between a card's rim and the rows on it, in canvas units.</summary>
    public const float CardPadding = 36f;

    /// <summary>The width a card of this width leaves for its rows: inside the rim, with the padding on both sides.</summary>
    public static float CardInnerWidth(float cardWidth) => cardWidth * (1f - 2f * CardRimShare) - 2f * CardPadding;

    /// <summary>A large white bold title over a soft shadow.</summary>
    public static Text TitleLabel(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        Label(parent, name + "Shadow", text, anchor, anchor, position + new Vector2(0f, -fontSize * 0.07f), size, fontSize, new Color(0.05f, 0.2f, 0.15f, 0.3f), TextAlignment.MiddleCenter).bold = true;
        var t = Label(parent, name, text, anchor, anchor, position, size, fontSize, Color.white, TextAlignment.MiddleCenter);
        t.bold = true;
        return t;
    }

    /// <summary>A round picture button centred at a position from its anchor.</summary>
    public static GameObject IconButton(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, float size)
    {
        var go = Widget(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        go.AddComponent<Image>().sprite = Resources.LoadSprite(sprite);
        go.AddComponent<Button>();
        return go;
    }

    /// <summary>A wide button with a white bold caption ("Label").</summary>
    public static GameObject WideButton(GameObject parent, string name, string sprite, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var go = Widget(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<Image>().sprite = Resources.LoadSprite(sprite);
        go.AddComponent<Button>();
        var label = Label(go, "Label", caption, Vector2.Zero, Vector2.One, new Vector2(0f, 4f), Vector2.Zero, fontSize, Color.white, TextAlignment.MiddleCenter);
        label.bold = true;
        return go;
    }

    /// <summary>A white rounded plate for a figure, centred at a position from its anchor.</summary>
    public static GameObject Chip(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Widget(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        var image = go.AddComponent<Image>();
        image.sprite = Resources.LoadSprite("ui/slot");
        image.raycastTarget = false;
        return go;
    }
}
