/*
 * Builds the canvas, picture button and titled ribbon that the services' screens are put together
 * from, with fixed colours to match. Each helper makes a new object under the parent it is given
 * and returns it, or its button, for the caller to build on. Nothing is remembered between calls,
 * so calling twice with one name gives two objects.
 */
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>Colours and widgets of the services' screens (on <see cref="WidgetKit"/>).</summary>
internal static class ServiceUi
{
    public static readonly Color Ink = new(0.13f, 0.14f, 0.25f, 1f);
    /// <summary>
    /// Ink's red, green and blue at 62% opacity; change the two together to keep them matched.
    /// </summary>
    public static readonly Color Soft = new(0.13f, 0.14f, 0.25f, 0.62f);
    public static readonly Color Night = new(0.09f, 0.1f, 0.22f, 1f);
    public static readonly Color Shade = new(0.05f, 0.06f, 0.14f, 0.72f);
    public static readonly Color Orange = new(1f, 0.6f, 0.22f, 1f);
    public static readonly Color RibbonShadow = new(0.45f, 0.08f, 0.12f, 0.55f);

    /// <summary>A root canvas object drawn over the scene's own canvases.</summary>
    public static GameObject Canvas(GameObject parent, string name, int sortingOrder)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        // False keeps the new object's local placement instead of preserving its world position.
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A round picture button calling the listener.</summary>
    public static Button IconButton(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var go = Widget(parent, name, anchor, position, new Vector2(size, size));
        // The picture takes part in raycasts so that presses on it can reach the button.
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
        // Same text and size as the title, offset 5 against 9, so 4 units of shadow show.
        var shadow = Label(header, "TitleShadow", title, Centre, new Vector2(0f, 5f), size, fontSize, RibbonShadow);
        shadow.raycastTarget = false;
        Label(header, "Title", title, Centre, new Vector2(0f, 9f), size, fontSize, Color.white);
        return header;
    }
}
