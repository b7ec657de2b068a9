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

    public float aspect => Screen.height == 0 ? 1 : Screen.width / (float)Screen.height;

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
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        var local = new Vector3((screen.X / w * 2 - 1) * orthographicSize * aspect, (screen.Y / h * 2 - 1) * orthographicSize, 0);
        var world = transform.position + Vector3.Transform(local, transform.rotation);
        world.Z = screen.Z;
        return world;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        return new Vector3((local.X / (orthographicSize * aspect) + 1) / 2 * w, (local.Y / orthographicSize + 1) / 2 * h, 0);
    }

    protected internal override void OnAttached() => gameObject.Scene?.Registry<Camera>().Add(this);
    protected internal override void OnDetached() => gameObject.Scene?.Registry<Camera>().Remove(this);
}
