using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.UI;

/// <summary>A runtime with an empty scene, a window of a chosen size, and helpers to build and poke widgets.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly IScreenHost _savedScreen = Screen.Host;

    public GameRuntime Runtime { get; } = new(seed: 1);
    public List<string> Log { get; } = new();

    public UiFixture(int width = 450, int height = 800)
    {
        Screen.Host = new HeadlessScreen(width, height);
        Runtime.RegisterScene("T", _ => { });
        Runtime.LoadSceneNow("T");
    }

    public Scene Scene => Runtime.Scene;

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child widget with a rectangle; pass anchors (0,0)-(1,1) and size 0 to fill the parent.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        if (pivot is { } p) rt.pivot = p;
        return rt;
    }

    /// <summary>A centred box of the given size at a position from the parent's centre.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));

    public Button Button(Component parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var rt = Box(parent, name, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => Log.Add("click " + name));
        return b;
    }

    /// <summary>A canvas point as the window pixel (bottom-left origin) it lands on.</summary>
    public static Vector2 At(float canvasX, float canvasY) => TileRunner.Engine.Canvas.CanvasToScreenPoint(new Vector2(canvasX, canvasY));

    public void Frames(int n = 1) => Runtime.Run(n);

    public void Tap(Vector2 screen)
    {
        Input.InjectTap(screen);
        Frames(2);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Screen.Host = _savedScreen;
    }
}
