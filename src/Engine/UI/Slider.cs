using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// A horizontal slider from 0 to 1 over its object's rectangle: a press sets the value where it lands and a drag
/// follows the pointer; with the focus on it, left and right step it by <see cref="step"/>. The object's own image
/// is the track and takes the presses; <see cref="fill"/> shows the value from the left and <see cref="handle"/> rides
/// at it. <see cref="onValueChanged"/> hears every change, <see cref="onReleased"/> the end of each gesture (a
/// release, or a step from a key), where a value worth keeping is kept.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IFocusTarget
{
    public bool interactable = true;
    public float step = 0.05f;
    public Image? fill;
    public RectTransform? handle;
    public Action<float>? onValueChanged;
    public Action<float>? onReleased;

    private float _value;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without telling anyone (the slider shows a value set elsewhere).</summary>
    public void SetWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = Mathx.Clamp01(float.IsNaN(v) ? 0f : v);
        var changed = v != _value;
        _value = v;
        Show();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    private void Show()
    {
        if (fill is not null) fill.fillAmount = _value;
        if (handle is not null)
        {
            handle.anchorMin = new Vector2(_value, handle.anchorMin.Y);
            handle.anchorMax = new Vector2(_value, handle.anchorMax.Y);
        }
    }

    private bool Usable => interactable && IsActiveAndEnabled;

    private void Follow(PointerEventData e)
    {
        if (!Usable || GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.canvasRect;
        if (r.width <= 0) return;
        var v = (e.canvasPosition.X - r.x) / r.width;
        // Whole percent steps: what the label shows is what is kept.
        value = MathF.Round(Mathx.Clamp01(v) * 100f) / 100f;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Follow(e);

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (Usable) onReleased?.Invoke(_value);
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => Follow(e);

    void IDragHandler.OnDrag(PointerEventData e) => Follow(e);

    // The release that ends a drag comes as the pointer's up as well, where it is told.
    void IEndDragHandler.OnEndDrag(PointerEventData e) { }

    bool IFocusTarget.CanFocus => Usable;

    void IFocusTarget.Submit() { }

    bool IFocusTarget.Move(int dx, int dy)
    {
        if (dx == 0 || !Usable) return false;
        value = MathF.Round(Mathx.Clamp01(_value + dx * step) * 100f) / 100f;
        onReleased?.Invoke(_value);
        return true;
    }

    protected internal override void OnAttached()
    {
        if (gameObject.Scene is { } s) EventSystem.For(s);
    }
}
