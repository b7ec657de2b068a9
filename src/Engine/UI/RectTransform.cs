using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// The rectangle of a widget, beside its object's <see cref="Transform"/>. The parent rectangle is that of the
/// nearest ancestor with a RectTransform, or the canvas's reference area (an object without one fills its
/// parent's rectangle). The anchors are fractions of the parent rectangle; <see cref="anchoredPosition"/> places
/// the <see cref="pivot"/> relative to the point the pivot picks between the anchors; <see cref="sizeDelta"/> is
/// the size added to the distance between the anchors. All in canvas units.
/// The object's Transform still counts, so an animator can move and scale widgets: its local scale (x, y)
/// scales the rectangle and its children about the pivot, and its local position (x, y) shifts them by that
/// many canvas units. Rotation is not applied to widgets.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The nearest ancestor's RectTransform, stopping at the canvas.</summary>
    public RectTransform? parentRect
    {
        get
        {
            if (IsCanvasRoot(gameObject)) return null;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                if (p.gameObject.GetComponent<RectTransform>() is { } r) return r;
                if (IsCanvasRoot(p.gameObject)) return null;
            }
            return null;
        }
    }

    public Canvas? canvas => Canvas.Of(gameObject);

    /// <summary>The rectangle relative to the pivot, before any scale (as layouts reason about it).</summary>
    public Rect rect
    {
        get
        {
            UiLayout.Resolve(gameObject, out var layout, out _);
            return new Rect(-pivot.X * layout.width, -pivot.Y * layout.height, layout.width, layout.height);
        }
    }

    /// <summary>Where the rectangle is on the canvas, in canvas units, scales and offsets applied.</summary>
    public Rect canvasRect
    {
        get
        {
            UiLayout.Resolve(gameObject, out var layout, out var map);
            return map.Apply(layout);
        }
    }

    /// <summary>Where the rectangle is in the window, in pixels from the bottom left.</summary>
    public Rect screenRect
    {
        get
        {
            var r = canvasRect;
            var s = Canvas.ScaleFor(Screen.width, Screen.height);
            var a = Canvas.PixelRectFor(Screen.width, Screen.height);
            return new Rect(a.x + r.x * s, a.y + r.y * s, r.width * s, r.height * s);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen) => canvasRect.Contains(Canvas.ScreenToCanvasPoint(screen));

    internal static bool IsCanvasRoot(GameObject go) => go.GetComponent<Canvas>() is { } c && c.isRootCanvas;

    /// <summary>A new widget object on the UI layer under parent, with its rectangle laid out as given.</summary>
    public static GameObject NewWidget(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return go;
    }

    /// <summary>The point midway between two anchors: the pivot of a widget laid out from its anchors' middle.</summary>
    public static Vector2 Middle(Vector2 anchorMin, Vector2 anchorMax) => (anchorMin + anchorMax) * 0.5f;
}

/// <summary>A per-axis scale and offset from a widget's layout units to canvas units.</summary>
internal readonly struct UiMap(Vector2 scale, Vector2 offset)
{
    public readonly Vector2 Scale = scale;
    public readonly Vector2 Offset = offset;

    public static UiMap Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => Scale * p + Offset;

    public Vector2 Invert(Vector2 canvas) => new(
        Scale.X == 0 ? 0 : (canvas.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (canvas.Y - Offset.Y) / Scale.Y);

    /// <summary>A rectangle mapped and put back in order (a negative scale flips it).</summary>
    public Rect Apply(in Rect r)
    {
        var a = Apply(r.min);
        var b = Apply(r.max);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public Rect Invert(in Rect r)
    {
        var a = Invert(r.min);
        var b = Invert(r.max);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}

/// <summary>The layout arithmetic shared by rectangle queries, drawing and hit tests.</summary>
internal static class UiLayout
{
    /// <summary>
    /// One object's layout rectangle (in its parent's layout units) and the map from those units to canvas
    /// units, given its parent's. The map also carries the object's own scale and offset, so it is the one its
    /// children's rectangles go through.
    /// </summary>
    public static void Child(GameObject go, RectTransform? rt, in Rect parentLayout, in UiMap parentMap, out Rect layout, out UiMap map)
    {
        Vector2 min, size, pivotAt;
        if (rt != null)
        {
            var aMin = parentLayout.min + rt.anchorMin * parentLayout.size;
            var aMax = parentLayout.min + rt.anchorMax * parentLayout.size;
            size = aMax - aMin + rt.sizeDelta;
            pivotAt = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
            min = pivotAt - size * rt.pivot;
        }
        else
        {
            min = parentLayout.min;
            size = parentLayout.size;
            pivotAt = min + size * 0.5f;
        }
        layout = new Rect(min.X, min.Y, size.X, size.Y);
        var t = go.transform;
        var s = new Vector2(t.localScale.X, t.localScale.Y);
        var o = new Vector2(t.localPosition.X, t.localPosition.Y);
        map = new UiMap(parentMap.Scale * s, parentMap.Scale * (pivotAt + o - s * pivotAt) + parentMap.Offset);
    }

    /// <summary>Layout rectangle and map of any object, walking up to its canvas (or to the top of its tree).</summary>
    public static void Resolve(GameObject go, out Rect layout, out UiMap map)
    {
        if (RectTransform.IsCanvasRoot(go))
        {
            layout = Canvas.referenceRect;
            map = UiMap.Identity;
            return;
        }
        var parent = go.transform.parent;
        Rect parentLayout;
        UiMap parentMap;
        if (parent == null)
        {
            parentLayout = Canvas.referenceRect;
            parentMap = UiMap.Identity;
        }
        else Resolve(parent.gameObject, out parentLayout, out parentMap);
        Child(go, go.GetComponent<RectTransform>(), parentLayout, parentMap, out layout, out map);
    }
}
