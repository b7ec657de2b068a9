using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// A screen-space canvas. Its widgets are laid out in canvas units on a 720×1280 reference area (origin at the
/// bottom left, y up); the area is scaled uniformly to fit the window, scale = min(width / 720, height / 1280),
/// and centred, leaving bars on windows of another shape. Canvases are drawn over the world in ascending
/// <see cref="sortingOrder"/>, equal orders in the order they joined the scene; a canvas inside another canvas's
/// hierarchy is drawn as part of that one. Widgets outside the reference area are clipped.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;
    public static Vector2 referenceResolution => new(ReferenceWidth, ReferenceHeight);

    /// <summary>The reference area in canvas units.</summary>
    public static Rect referenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    public int sortingOrder;

    /// <summary>Pixels per canvas unit for a window of the given size (0 for an empty window).</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 0f;
        return MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
    }

    /// <summary>Where the reference area lands in a window, in pixels with the origin at the bottom left.</summary>
    public static Rect PixelRectFor(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        var w = ReferenceWidth * s;
        var h = ReferenceHeight * s;
        return new Rect((screenWidth - w) * 0.5f, (screenHeight - h) * 0.5f, w, h);
    }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>The canvas's area in the current window, pixels from the bottom left.</summary>
    public Rect pixelRect => PixelRectFor(Screen.width, Screen.height);

    /// <summary>A screen point (pixels, origin bottom left) in canvas units; every canvas shares the same mapping.</summary>
    public static Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        var s = ScaleFor(Screen.width, Screen.height);
        if (s <= 0) return Vector2.Zero;
        var r = PixelRectFor(Screen.width, Screen.height);
        return new Vector2((screen.X - r.x) / s, (screen.Y - r.y) / s);
    }

    /// <summary>A point in canvas units as screen pixels (origin bottom left).</summary>
    public static Vector2 CanvasToScreenPoint(Vector2 canvas)
    {
        var s = ScaleFor(Screen.width, Screen.height);
        var r = PixelRectFor(Screen.width, Screen.height);
        return new Vector2(r.x + canvas.X * s, r.y + canvas.Y * s);
    }

    /// <summary>True when no ancestor carries a canvas: this one is drawn on its own.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas a scene object is drawn on: the outermost canvas among it and its ancestors.</summary>
    public static Canvas? Of(GameObject go)
    {
        Canvas? found = null;
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    protected internal override void OnAttached()
    {
        var scene = gameObject.Scene;
        if (scene == null) return;
        scene.Registry<Canvas>().Add(this);
        EventSystem.For(scene);
    }

    protected internal override void OnDetached() => gameObject.Scene?.Registry<Canvas>().Remove(this);
}
