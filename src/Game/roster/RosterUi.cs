/*
 * Composes WidgetKit pieces into the labels, buttons and ribbons that ShopPanel and
 * UnlockCelebration place in their panels. WideButton and Ribbon each create their own object
 * first, then lay text over it through FillLabel. No state is kept between calls: each builder
 * returns what it made for the caller to wire up.
 */
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>Colours and widgets of the picker, the shop and the unlock celebration (on <see cref="WidgetKit"/>).</summary>
internal static class RosterUi
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.32f, 1f);
    /// <summary>
    /// Ink's RGB at 62% alpha, so secondary text such as the offer row's "=" reads fainter.
    /// </summary>
    public static readonly Color Soft = new(0.16f, 0.18f, 0.32f, 0.62f);
    public static readonly Color Tile = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color Picked = new(0.26f, 0.78f, 0.45f, 1f);
    public static readonly Color Veil = new(0.09f, 0.1f, 0.22f, 0.66f);
    public static readonly Color RibbonShadow = new(0.45f, 0.08f, 0.12f, 0.55f);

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
        // The click is bound by method name; ShopPanel passes nameof(...) so that a rename carries
        // through.
        go.AddComponent<Button>().onClick.AddCall(target, operation);
        // ShopPanel.Build finds the trade caption by the name "Label", and TradeButton restores
        // size 38 when a trade is affordable; keep both in step.
        FillLabel(go, "Label", caption, 38, Color.white, new Vector2(0f, 4f));
        return go;
    }

    /// <summary>A ribbon with a shadowed white title, as the panel's headers have.</summary>
    public static GameObject Ribbon(GameObject parent, string name, string title, Vector2 position, Vector2 size, float fontSize)
    {
        var header = Widget(parent, name, Top, position, size);
        Picture(header, Resources.LoadSprite("ui/panel_header"));
        // Sits 4 units below the title (5 against 9), which leaves the shadow showing under the
        // letters.
        FillLabel(header, "TitleShadow", title, fontSize, RibbonShadow, new Vector2(0f, 5f));
        FillLabel(header, "Title", title, fontSize, Color.white, new Vector2(0f, 9f));
        return header;
    }

    /// <summary>
    /// Gives null when the path matches nothing; RosterScene then logs a warning and skips that
    /// piece.
    /// </summary>
    public static GameObject? Find(GameObject root, string path) => root.transform.Find(path)?.gameObject;
}
