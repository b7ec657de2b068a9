using System.Numerics;

namespace TileRunner.Engine;

public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges, resisting more the farther it goes, and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging over it moves <see cref="content"/> (its anchored position) along the enabled axes;
/// on release the content glides on with <see cref="velocity"/>, slowed by <see cref="decelerationRate"/> (the
/// fraction of speed kept after a second), and springs back inside the <see cref="viewport"/> when elastic.
/// Gliding and springing run in the frame's late phase in real time, unaffected by the time scale. Other
/// behaviours on the same object get the same drag begin, move and end events.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ILateTick
{
    public RectTransform? content;
    /// <summary>The visible area; when unset, this object's own rectangle.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic spring-back takes, roughly.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;

    /// <summary>Content speed in its parent's units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>0 when the content's left (bottom) edge is at the viewport's, 1 when its right (top) edge is.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    // ---- dragging ----

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (!Live(content) || !Measure(out _, out _, out var parentMap)) return;
        _pointerStart = parentMap.Invert(eventData.canvasPosition);
        _contentStart = content!.anchoredPosition;
        _dragging = true;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !Live(content) || !Measure(out var view, out var bounds, out var parentMap)) return;
        var c = content!;
        var position = _contentStart + (parentMap.Invert(eventData.canvasPosition) - _pointerStart);
        var offset = Offset(view, bounds, position - c.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) _dragging = false;
    }

    // ---- gliding ----

    void ILateTick.LateTick(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActiveAndEnabled || !Live(content)) return;
        var c = content!;
        var dt = unscaledDeltaTime;
        if (dt <= 0 || !Measure(out var view, out var bounds, out _)) return;
        if (!horizontal) _velocity.X = 0;
        if (!vertical) _velocity.Y = 0;
        var offset = Offset(view, bounds, Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = c.anchoredPosition;
            position.X = Glide(position.X, offset.X, ref _velocity.X, dt);
            position.Y = Glide(position.Y, offset.Y, ref _velocity.Y, dt);
            if (movementType == ScrollMovement.Clamped)
                position += Offset(view, bounds, position - c.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia)
        {
            var moved = (c.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = c.anchoredPosition;
    }

    private float Glide(float position, float offset, ref float speed, float dt)
    {
        if (movementType == ScrollMovement.Elastic && offset != 0)
        {
            position = SmoothDamp(position, position + offset, ref speed, elasticity, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            return position;
        }
        if (inertia)
        {
            speed *= MathF.Pow(Mathx.Clamp01(decelerationRate), dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            return position + speed * dt;
        }
        speed = 0;
        return position;
    }

    // ---- geometry, in the units of the content's parent (those of its anchored position) ----

    /// <summary>The viewport and the content's bounds in the content parent's layout units, and that parent's map.</summary>
    private bool Measure(out Rect view, out Rect bounds, out UiMap parentMap)
    {
        view = bounds = default;
        parentMap = UiMap.Identity;
        var c = content;
        if (c == null || !c.IsAlive) return false;
        var parent = c.transform.parent;
        if (parent != null)
        {
            UiLayout.Resolve(parent.gameObject, out _, out parentMap);
        }
        var viewRt = Live(viewport) ? viewport! : gameObject.GetComponent<RectTransform>();
        Rect viewCanvas;
        if (viewRt != null) viewCanvas = viewRt.canvasRect;
        else
        {
            UiLayout.Resolve(gameObject, out var layout, out var map);
            viewCanvas = map.Apply(layout);
        }
        view = parentMap.Invert(viewCanvas);
        bounds = parentMap.Invert(c.canvasRect);
        // Content smaller than the view counts as filling it, around the content's pivot.
        var excess = view.size - bounds.size;
        var center = bounds.center;
        var size = bounds.size;
        if (excess.X > 0) { center.X -= excess.X * (c.pivot.X - 0.5f); size.X = view.width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (c.pivot.Y - 0.5f); size.Y = view.height; }
        bounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view.</summary>
    private Vector2 Offset(in Rect view, in Rect bounds, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == ScrollMovement.Unrestricted) return offset;
        if (horizontal) offset.X = AxisOffset(view.xMin, view.xMax, bounds.xMin + delta.X, bounds.xMax + delta.X);
        if (vertical) offset.Y = AxisOffset(view.yMin, view.yMax, bounds.yMin + delta.Y, bounds.yMax + delta.Y);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float min, float max)
    {
        var toMin = viewMin - min;
        var toMax = viewMax - max;
        if (toMin < -0.001f) return toMin;
        if (toMax > 0.001f) return toMax;
        return 0;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return overStretching;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring towards the target, as smooth camera follows use.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = 0;
        }
        return result;
    }

    private void SetContentPosition(Vector2 position)
    {
        var c = content!;
        var now = c.anchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        c.anchoredPosition = position;
    }

    private float GetNormalized(int axis)
    {
        if (!Measure(out var view, out var bounds, out _)) return 0;
        var (vMin, bMin, vSize, bSize) = axis == 0 ? (view.xMin, bounds.xMin, view.width, bounds.width) : (view.yMin, bounds.yMin, view.height, bounds.height);
        var hidden = bSize - vSize;
        if (hidden <= 0.001f) return vMin > bMin + 0.001f ? 1 : 0;
        return (vMin - bMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Measure(out var view, out var bounds, out _)) return;
        var (vMin, bMin, vSize, bSize) = axis == 0 ? (view.xMin, bounds.xMin, view.width, bounds.width) : (view.yMin, bounds.yMin, view.height, bounds.height);
        var wanted = vMin - value * (bSize - vSize);
        var p = content!.anchoredPosition;
        if (axis == 0) p.X += wanted - bMin;
        else p.Y += wanted - bMin;
        content.anchoredPosition = p;
    }

    protected internal override void OnAttached()
    {
        var scene = gameObject.Scene;
        if (scene == null) return;
        EventSystem.For(scene);
        scene.LateTickers.Add(this);
    }

    protected internal override void OnDetached() => gameObject.Scene?.LateTickers.Remove(this);
}
