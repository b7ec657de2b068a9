using System.Numerics;

namespace TileRunner.Engine;

/// <summary>One sprite to draw this frame, already placed in the world.</summary>
public struct RenderItem
{
    public SpriteRenderer Renderer;
    public Sprite Sprite;
    /// <summary>World position of the pivot.</summary>
    public Vector2 Position;
    /// <summary>World rotation about z, in radians (counter-clockwise).</summary>
    public float Rotation;
    /// <summary>World size of the whole rectangle; a flip or a negative scale makes an axis negative.</summary>
    public Vector2 Size;
    public Color Color;
    public int SortingOrder;
    internal int CreationIndex;

    /// <summary>
    /// Maps the sprite's rectangle in unit coordinates ((0,0) bottom left, (1,1) top right, so the pivot sits at
    /// <see cref="Sprite.Pivot"/>) to world coordinates.
    /// </summary>
    public readonly Matrix3x2 World =>
        Matrix3x2.CreateTranslation(-Sprite.Pivot)
        * Matrix3x2.CreateScale(Size)
        * Matrix3x2.CreateRotation(Rotation)
        * Matrix3x2.CreateTranslation(Position);
}

/// <summary>
/// The visible sprites of the current scene in drawing order: lowest sorting order first, ties by creation.
/// Rebuilt every frame into the same buffers, so a frame of drawing allocates nothing once the buffers have
/// grown to the scene's size.
/// </summary>
public sealed class RenderList
{
    private RenderItem[] _items = new RenderItem[64];
    private long[] _keys = new long[64];

    public int Count { get; private set; }
    /// <summary>Runs of consecutive items on the same texture page: each is one draw call.</summary>
    public int Batches { get; private set; }
    public int TextureSwitches => Batches > 1 ? Batches - 1 : 0;
    /// <summary>Renderers that were drawable but fell outside the view or a cull distance.</summary>
    public int Culled { get; private set; }

    public ref readonly RenderItem this[int i] => ref _items[i];
    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    /// <summary>Collects from the current scene through <see cref="Camera.main"/>; with no camera, nothing is drawn.</summary>
    public void Build()
    {
        var scene = GameRuntime.CurrentOrNull?.Scene;
        var cam = Camera.main;
        if (scene == null || cam == null)
        {
            Clear();
            return;
        }
        Build(scene, cam);
    }

    private Vector2 _camCenter;
    private float _camCos, _camSin;
    private Vector2 _half;
    private LayerMask _mask;
    private Camera _camera = null!;

    /// <summary>
    /// Collects what the camera sees: only the cells of the scene's sprite grid under the view are visited, so sprites
    /// far off screen cost nothing however many there are.
    /// </summary>
    public void Build(Scene scene, Camera camera)
    {
        Clear();
        camera.transform.GetDrawnPose(out var camPos, out var camDegrees);
        _camCenter = new Vector2(camPos.X, camPos.Y);
        var camAngle = camDegrees * Mathx.Deg2Rad;
        _camCos = MathF.Cos(-camAngle);
        _camSin = MathF.Sin(-camAngle);
        _half = camera.HalfExtents;
        _mask = camera.cullingMask;
        _camera = camera;

        // The turned view's bounding box in world axes.
        var ax = MathF.Abs(_camCos);
        var ay = MathF.Abs(_camSin);
        var box = new Vector2(ax * _half.X + ay * _half.Y, ay * _half.X + ax * _half.Y);
        var visitor = new Collector(this);
        scene.Sprites.Query(_camCenter - box, _camCenter + box, ref visitor);
        _camera = null!;

        if (Count > 1) Array.Sort(_keys, _items, 0, Count);
        CountBatches();
    }

    private readonly struct Collector(RenderList list) : SpriteGrid.IVisitor
    {
        public void Visit(SpriteRenderer r) => list.Consider(r);
    }

    private void Consider(SpriteRenderer r)
    {
        if (!r.IsVisible) return;
        var go = r.gameObject;
        if (!_mask.Contains(go.layer)) return;
        var t = r.transform;
        t.GetDrawnPose(out var world, out var degrees);
        if (!_camera.WithinCullDistance(go.layer, world))
        {
            Culled++;
            return;
        }

        var sprite = r.sprite!;
        var scale = t.lossyScale;
        var size = r.Size * new Vector2(scale.X, scale.Y);
        if (r.flipX) size.X = -size.X;
        if (r.flipY) size.Y = -size.Y;
        var pos = new Vector2(world.X, world.Y);

        // Farthest corner from the pivot bounds the sprite at any rotation.
        var pivot = sprite.Pivot;
        var ex = MathF.Max(MathF.Abs(pivot.X), MathF.Abs(1 - pivot.X)) * MathF.Abs(size.X);
        var ey = MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(1 - pivot.Y)) * MathF.Abs(size.Y);
        var reach = MathF.Sqrt(ex * ex + ey * ey);
        var d = pos - _camCenter;
        var lx = d.X * _camCos - d.Y * _camSin;
        var ly = d.X * _camSin + d.Y * _camCos;
        if (MathF.Abs(lx) > _half.X + reach || MathF.Abs(ly) > _half.Y + reach)
        {
            Culled++;
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }
        _items[Count] = new RenderItem
        {
            Renderer = r,
            Sprite = sprite,
            Position = pos,
            Rotation = degrees * Mathx.Deg2Rad,
            Size = size,
            Color = r.color,
            SortingOrder = r.sortingOrder,
            CreationIndex = r.CreationIndex,
        };
        // Sorting order in the high half, creation order in the low: one primitive sort gives a stable order.
        _keys[Count] = ((long)r.sortingOrder << 32) | (uint)r.CreationIndex;
        Count++;
    }

    public void Clear()
    {
        // Drop references so destroyed objects are not kept alive by a stale list.
        Array.Clear(_items, 0, Count);
        Count = 0;
        Batches = 0;
        Culled = 0;
    }

    private void CountBatches()
    {
        Batches = Count > 0 ? 1 : 0;
        for (var i = 1; i < Count; i++)
            if (!string.Equals(_items[i].Sprite.TexturePath, _items[i - 1].Sprite.TexturePath, StringComparison.Ordinal)) Batches++;
    }
}
