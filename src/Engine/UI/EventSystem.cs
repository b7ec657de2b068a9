using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// Turns the pointer into widget events, once per frame, for one scene. It is made with the scene's first
/// widget and runs in the frame's late phase: after the behaviours' per-frame hooks and the delayed routines,
/// before drawing (and before the scroll views glide). So what a handler changes is drawn in the same frame,
/// objects it spawns start in the next one, and scenes it loads or objects it destroys go at the end of the frame.
/// <para>
/// A press goes to the topmost raycast target under the pointer: canvases by sorting order, then within a canvas
/// later objects in the hierarchy (later siblings, children over parents) on top. Raycast targets are images
/// and labels whose raycastTarget is set, and buttons and scroll views that carry no image. Each event then goes
/// to the nearest object from the target upwards with an enabled handler for it, and to every such handler on
/// that object: pointer down and up, click (down and up over the same object, with no drag), and drag begin
/// (once the pointer has moved <see cref="dragThreshold"/> canvas units from where it went down), drag moves
/// and drag end. A drag cancels the click of its press.
/// </para>
/// </summary>
public sealed class EventSystem : ILateTick
{
    private enum Ev : byte { Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag }

    private readonly Scene _scene;
    private readonly PointerEventData _data = new();
    private bool _pressed, _dragging;
    private GameObject? _press, _click, _drag;
    private Vector2 _last;

    /// <summary>How far, in canvas units, the pointer moves before a press becomes a drag.</summary>
    public float dragThreshold = 8f;

    private EventSystem(Scene scene) => _scene = scene;

    /// <summary>The event system of the current scene, or null when no runtime is running.</summary>
    public static EventSystem? current => GameRuntime.CurrentOrNull?.Scene is { } s ? For(s) : null;

    /// <summary>The scene's event system, made on first use.</summary>
    public static EventSystem For(Scene scene)
    {
        var reg = scene.Registry<EventSystem>();
        for (var i = 0; i < reg.Count; i++)
            if (reg[i] is { } found) return found;
        var made = new EventSystem(scene);
        reg.Add(made);
        scene.LateTickers.Add(made);
        return made;
    }

    public bool isPointerPressed => _pressed;
    public bool isDragging => _dragging;
    /// <summary>The object that took the current press, if any.</summary>
    public GameObject? pressedObject => _pressed ? _press : null;
    /// <summary>The object taking the current drag (or the one that will once the threshold is passed).</summary>
    public GameObject? dragObject => _pressed ? _drag : null;

    /// <summary>Whether a raycast target lies under the pointer now.</summary>
    public bool IsPointerOverUi() => Raycast(Input.pointerPosition) != null;

    /// <summary>The topmost raycast target at a screen point (pixels, origin bottom left), or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        if (Canvas.ScaleFor(Screen.width, Screen.height) <= 0) return null;
        var v = new Hit { At = Canvas.ScreenToCanvasPoint(screen) };
        UiWalker.Walk(_scene, ref v);
        return v.Found;
    }

    /// <summary>
    /// A key standing in for a button: the click that a press and release at the button's middle would make, made
    /// only when that press would reach it (shown, interactable, not covered there by anything). True when clicked.
    /// </summary>
    public bool ClickIfReachable(Button button)
    {
        if (!CanReach(button)) return false;
        button.onClick.Invoke(button);
        return true;
    }

    /// <summary>Whether a press at the button's middle would click it now.</summary>
    public bool CanReach(Button button) =>
        button.IsAlive && button.IsInteractable() && button.GetComponent<RectTransform>() is { } rect
        && HandlerOf(Raycast(rect.screenRect.center), Ev.Click) == button.gameObject;

    void ILateTick.LateTick(float deltaTime, float unscaledDeltaTime) => Process();

    private void Process()
    {
        var at = Input.pointerPosition;
        if (Input.pointerDown)
        {
            if (_pressed) Release(at);
            Press(at);
        }
        if (!_pressed) return;
        Move(at);
        if (Input.pointerUp || !Input.pointerHeld) Release(at);
    }

    private void Press(Vector2 at)
    {
        _data.Begin(at);
        var hit = Raycast(at);
        _data.pointerCurrentRaycast = hit;
        _click = HandlerOf(hit, Ev.Click);
        _press = HandlerOf(hit, Ev.Down) ?? _click;
        _drag = HandlerOf(hit, Ev.Drag);
        _data.pointerPress = _press;
        _data.pointerDrag = _drag;
        _pressed = true;
        _dragging = false;
        _last = at;
        if (_drag != null) Send(_drag, Ev.InitDrag);
        if (_press != null) Send(_press, Ev.Down);
    }

    private void Move(Vector2 at)
    {
        _data.position = at;
        _data.delta = at - _last;
        _last = at;
        if (!_dragging && _drag != null && _drag.IsAlive && _drag.activeInHierarchy)
        {
            var s = Canvas.ScaleFor(Screen.width, Screen.height);
            if (s > 0 && Vector2.Distance(at, _data.pressPosition) / s >= dragThreshold)
            {
                _dragging = true;
                _data.dragging = true;
                _click = null;
                if (_press != null && _press != _drag)
                {
                    Send(_press, Ev.Up);
                    _press = null;
                    _data.pointerPress = null;
                }
                Send(_drag, Ev.BeginDrag);
            }
        }
        if (_dragging && _data.delta != Vector2.Zero && _drag != null) Send(_drag, Ev.Drag);
    }

    private void Release(Vector2 at)
    {
        _data.position = at;
        var press = _press;
        var click = _click;
        var drag = _dragging ? _drag : null;
        _pressed = _dragging = false;
        _press = _click = _drag = null;
        if (press != null) Send(press, Ev.Up);
        if (click != null)
        {
            var hit = Raycast(at);
            _data.pointerCurrentRaycast = hit;
            if (HandlerOf(hit, Ev.Click) == click) Send(click, Ev.Click);
        }
        if (drag != null) Send(drag, Ev.EndDrag);
        _data.dragging = false;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled handler of the event.</summary>
    private static GameObject? HandlerOf(GameObject? go, Ev ev)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], ev)) return t.gameObject;
        }
        return null;
    }

    private static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.InitDrag => c is IInitializePotentialDragHandler,
        _ => c is IBeginDragHandler or IDragHandler or IEndDragHandler,
    };

    private void Send(GameObject go, Ev ev)
    {
        if (!go.IsAlive) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case Ev.Down when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                    case Ev.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                    case Ev.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                    case Ev.InitDrag when c is IInitializePotentialDragHandler h: h.OnInitializePotentialDrag(_data); break;
                    case Ev.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(_data); break;
                    case Ev.Drag when c is IDragHandler h: h.OnDrag(_data); break;
                    case Ev.EndDrag when c is IEndDragHandler h: h.OnEndDrag(_data); break;
                }
            }
            catch (Exception e) { Scene.Report(c, e); }
        }
    }

    public override string ToString() => $"EventSystem of \"{_scene.Name}\"";

    private struct Hit : IUiVisitor
    {
        public Vector2 At;
        public GameObject? Found;

        public void Visit(GameObject go, in UiParts parts, in Rect rect, in Rect clip, in UiMap map)
        {
            // Later objects are drawn on top, so the last one that holds the point wins.
            if (clip.Contains(At) && rect.Contains(At) && IsRaycastTarget(parts)) Found = go;
        }
    }

    private static bool IsRaycastTarget(in UiParts parts)
    {
        if (parts.Image is { enabled: true, raycastTarget: true }) return true;
        if (parts.Text is { enabled: true, raycastTarget: true }) return true;
        // A button or scroll view with no picture of its own still takes presses over its rectangle.
        return parts.Image == null && (parts.Button is { enabled: true } || parts.Scroll is { enabled: true });
    }
}
