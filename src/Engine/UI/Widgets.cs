namespace TileRunner.Engine;

/// <summary>
/// A picture filling its object's rectangle: a sprite stretched to it, or a flat colour when there is no sprite,
/// tinted by <see cref="color"/>. <see cref="fillAmount"/> below 1 shows only that fraction from the left, as
/// progress bars do. A raycast target (the default) takes pointer presses, also when fully transparent, and
/// hides whatever lies under it from them.
/// </summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool raycastTarget = true;
    public float fillAmount = 1f;
    /// <summary>
    /// A shade behind a pop-up: where its rectangle reaches an edge of the canvas's reference area it is drawn on to
    /// that edge of the window, so a wide (or tall) window is dimmed all over and not only in the game's column.
    /// </summary>
    public bool fillsWindow;

    protected internal override void OnAttached()
    {
        if (gameObject.Scene is { } s) EventSystem.For(s);
    }
}

public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>
/// A text label inside its object's rectangle. The host measures and places the glyphs; <see cref="fontSize"/>
/// is the line height in canvas units. Labels do not take pointer presses unless <see cref="raycastTarget"/> is set.
/// </summary>
public sealed class Text : Component
{
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.black;
    public TextAlignment alignment = TextAlignment.TopLeft;
    public bool bold;
    public bool raycastTarget;

    protected internal override void OnAttached()
    {
        if (gameObject.Scene is { } s) EventSystem.For(s);
    }
}

/// <summary>Clips everything under its object (drawing and pointer presses) to its rectangle, as a scroll view's viewport does.</summary>
public sealed class RectMask : Component
{
}
