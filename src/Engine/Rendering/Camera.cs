using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// An orthographic camera: it looks down −z at its position, turned by its rotation about z, and shows
/// <see cref="orthographicSize"/> world units above and below its centre.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>Per layer: objects farther than this from the camera are not drawn (0 = no limit).</summary>
    public float[] layerCullDistances = new float[32];
    public LayerMask cullingMask = LayerMask.Everything;
    public int depth;

    /// <summary>The enabled camera tagged "MainCamera" in the current scene.</summary>
    public static Camera? main
    {
        get
        {
            var scene = GameRuntime.CurrentOrNull?.Scene;
            if (scene == null) return null;
            var cams = scene.Registry<Camera>();
            for (var i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c != null && c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// The part of the window the camera draws into, as fractions of the window's width and height from its bottom
    /// left; the whole window by default. The view keeps its <see cref="orthographicSize"/> over this part's height,
    /// so a strip given to something else (an ad banner) takes nothing from the view but its size on screen.
    /// </summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary><see cref="rect"/> in the current window's pixels, origin bottom left; never narrower or lower than a pixel.</summary>
    public Rect pixelRect => PixelRectFor(Screen.width, Screen.height);

    public Rect PixelRectFor(int screenWidth, int screenHeight)
    {
        var r = rect;
        var x0 = Mathx.Clamp01(r.x) * screenWidth;
        var y0 = Mathx.Clamp01(r.y) * screenHeight;
        var x1 = Mathx.Clamp01(r.x + r.width) * screenWidth;
        var y1 = Mathx.Clamp01(r.y + r.height) * screenHeight;
        return new Rect(x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
    }

    public float aspect
    {
        get
        {
            if (Screen.width <= 0 || Screen.height <= 0) return 1;
            var p = pixelRect;
            return p.width / p.height;
        }
    }

    /// <summary>Half the view's width and height in world units.</summary>
    public Vector2 HalfExtents => new(orthographicSize * aspect, orthographicSize);

    /// <summary>Whether an object on a layer at a world position lies within that layer's cull distance.</summary>
    public bool WithinCullDistance(int layer, Vector3 world)
    {
        var d = layer is >= 0 and < 32 ? layerCullDistances[layer] : 0;
        if (d <= 0) return true;
        var p = transform.position;
        var dx = world.X - p.X;
        var dy = world.Y - p.Y;
        return dx * dx + dy * dy <= d * d;
    }

    /// <summary>Screen pixels (origin bottom left) to world units on the z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = PixelRectFor(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        var local = new Vector3(((screen.X - p.x) / p.width * 2 - 1) * orthographicSize * aspect, ((screen.Y - p.y) / p.height * 2 - 1) * orthographicSize, 0);
        var world = transform.position + Vector3.Transform(local, transform.rotation);
        world.Z = screen.Z;
        return world;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        var p = PixelRectFor(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        return new Vector3(p.x + (local.X / (orthographicSize * aspect) + 1) / 2 * p.width, p.y + (local.Y / orthographicSize + 1) / 2 * p.height, 0);
    }

    protected internal override void OnAttached() => gameObject.Scene?.Registry<Camera>().Add(this);
    protected internal override void OnDetached() => gameObject.Scene?.Registry<Camera>().Remove(this);
}
