namespace TileRunner.Engine;

/// <summary>Called for each active object of a canvas, in drawing order (parents before children, earlier siblings first).</summary>
internal interface IUiVisitor
{
    /// <param name="rect">The object's rectangle in canvas units.</param>
    /// <param name="clip">What may show of it, in canvas units: the reference area cut by enclosing masks.</param>
    /// <param name="map">From the object's layout units to canvas units (its scale is <c>map.Scale</c>).</param>
    void Visit(GameObject go, in UiParts parts, in Rect rect, in Rect clip, in UiMap map);
}

/// <summary>The widget components of one object, picked out in a single pass over its components.</summary>
internal struct UiParts
{
    public RectTransform? Rect;
    public Canvas? Canvas;
    public RectMask? Mask;
    public Image? Image;
    public Text? Text;
    public Button? Button;
    public ScrollRect? Scroll;

    public static UiParts Of(GameObject go)
    {
        var parts = default(UiParts);
        var comps = go.ComponentList;
        for (var i = 1; i < comps.Count; i++) // 0 is the transform
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case RectTransform r: parts.Rect ??= r; break;
                case Image im: parts.Image ??= im; break;
                case Text t: parts.Text ??= t; break;
                case Button b: parts.Button ??= b; break;
                case RectMask m: parts.Mask ??= m; break;
                case ScrollRect sr: parts.Scroll ??= sr; break;
                case Canvas cv: parts.Canvas ??= cv; break;
            }
        }
        return parts;
    }
}

/// <summary>Walks the active canvases of a scene in drawing order without allocating.</summary>
internal static class UiWalker
{
    [ThreadStatic] private static List<Canvas>? _ordered;
    private static List<Canvas> Ordered => _ordered ??= new();

    /// <summary>Root canvases that are active and enabled, by sorting order, ties in the order they joined the scene.</summary>
    public static void OrderedCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var reg = scene.Registry<Canvas>();
        for (var i = 0; i < reg.Count; i++)
        {
            var c = reg[i];
            if (c == null || !c.IsActiveAndEnabled || !c.isRootCanvas) continue;
            // Stable insertion: after every canvas of the same or a lower order.
            var at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }

    public static void Walk<T>(Scene scene, ref T visitor) where T : struct, IUiVisitor
    {
        OrderedCanvases(scene, Ordered);
        for (var i = 0; i < Ordered.Count; i++)
        {
            var root = Canvas.referenceRect;
            var go = Ordered[i].gameObject;
            Node(go, UiParts.Of(go), root, UiMap.Identity, root, ref visitor);
        }
        Ordered.Clear();
    }

    private static void Node<T>(GameObject go, in UiParts parts, in Rect layout, in UiMap map, Rect clip, ref T visitor) where T : struct, IUiVisitor
    {
        if (!go.IsAlive || !go.activeInHierarchy) return;
        if (parts.Canvas is { enabled: false }) return;
        var rect = map.Apply(layout);
        if (parts.Mask is { enabled: true }) clip = Rect.Intersect(clip, rect);
        visitor.Visit(go, parts, rect, clip, map);
        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf) continue;
            var childParts = UiParts.Of(child);
            UiLayout.Child(child, childParts.Rect, layout, map, out var childLayout, out var childMap);
            Node(child, childParts, childLayout, childMap, clip, ref visitor);
        }
    }
}
