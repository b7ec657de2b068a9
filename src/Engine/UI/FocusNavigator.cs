using System.Numerics;

namespace TileRunner.Engine;

/// <summary>A widget the focus can rest on: buttons, sliders, switches.</summary>
public interface IFocusTarget
{
    /// <summary>Whether the focus may rest here now (shown and interactable).</summary>
    bool CanFocus { get; }

    /// <summary>A or the tap key pressed on it: what a click would do.</summary>
    void Submit();

    /// <summary>A move while focused; true when the widget used it itself (a slider takes left and right).</summary>
    bool Move(int dx, int dy);
}

/// <summary>Told when the focus is moved past the last widget in a direction (a map turns its page there).</summary>
public interface IFocusEdge
{
    /// <summary>True when it handled the move, selecting something itself or not.</summary>
    bool OnFocusEdge(FocusNavigator navigator, GameObject from, int dx, int dy);
}

/// <summary>Marks the widget the focus starts on when it is shown over a screen that holds it.</summary>
public sealed class DefaultFocus : Component
{
}

/// <summary>
/// Moves a visible focus through a scene's widgets with the arrow keys, a controller's d-pad and its left stick, and
/// presses the focused one with A or a tap key. The focus is shown by the first move or controller press (that press
/// only shows it), and hidden again once the pointer is used, keeping its place for the next time. A move goes to the
/// nearest widget that a press could reach in that direction; with none there, the widgets above the focused one that
/// handle <see cref="IFocusEdge"/> are asked (the map turns its page). A held direction repeats. While
/// <see cref="blockedWhen"/> holds (a run is going) the focus is hidden and no input is taken.
/// <para>It runs early in the frame, before the behaviours that read the tap and the arrow keys, and takes what it
/// uses; its frame is placed after the animators, so it stays on a widget that slides.</para>
/// </summary>
[ExecutionOrder(-120)]
public sealed class FocusNavigator : Behaviour, ILateTick
{
    public const string ObjectName = "Focus";
    public const float RepeatDelay = 0.4f;
    public const float RepeatEvery = 0.12f;
    public const float StickThreshold = 0.5f;
    /// <summary>How far the frame stands out from the widget (canvas units); a pulse widens it by up to <see cref="PulseUnits"/>.</summary>
    public const float FrameMargin = 6f;
    public const float PulseUnits = 4f;
    public const float PulseSeconds = 1.2f;

    public Func<bool>? blockedWhen;
    /// <summary>While this holds (reduced motion) the frame stands still: no pulse, no glow.</summary>
    public Func<bool>? steadyWhen;
    /// <summary>The corner radius of a widget's own shape (canvas units): the frame's corners follow it, a margin out.</summary>
    public Func<GameObject, Rect, float>? cornerOf;
    public Color frameColor = new(1f, 0.82f, 0.18f, 1f);
    /// <summary>How thick the frame is (canvas units); rings given to <see cref="SetRings"/> are drawn this thick.</summary>
    public float frameThickness = 7f;

    private GameObject? _selected;
    private bool _visible;
    private int _heldX, _heldY, _stickX, _stickY;
    private float _repeatAt;
    private float _pinnedUntil = float.NegativeInfinity;
    private bool _wasBlocked;
    /// <summary>The focus went where it did by itself (not moved by the player nor put there by code).</summary>
    private bool _autoPicked;
    private int _lookAgain;
    private RectTransform? _frame;
    /// <summary>The frame's pieces: four edges, then four corners (top left, top right, bottom left, bottom right).</summary>
    private Image[] _bars = [];
    private RectTransform[] _pieces = [];
    /// <summary>Corner quarters of rings, by radius ascending: each ring's four quarters in the corners' order.</summary>
    private float[] _ringRadii = [];
    private Sprite[][] _ringQuarters = [];
    private float _cornerShown = -1f, _thicknessShown = -1f;
    private int _ringShown = -2;
    private readonly List<Candidate> _candidates = new();

    public GameObject? selected => _selected;
    public bool visible => _visible;

    /// <summary>The scene's navigator, made with its frame on first use.</summary>
    public static FocusNavigator For(Scene scene)
    {
        var reg = scene.Registry<FocusNavigator>();
        for (var i = 0; i < reg.Count; i++)
            if (reg[i] is { IsAlive: true } found) return found;
        return new GameObject(ObjectName).AddComponent<FocusNavigator>();
    }

    /// <summary>The current scene's navigator, if it has one.</summary>
    public static FocusNavigator? current
    {
        get
        {
            if (GameRuntime.CurrentOrNull?.Scene is not { } scene) return null;
            var reg = scene.Registry<FocusNavigator>();
            for (var i = 0; i < reg.Count; i++)
                if (reg[i] is { IsAlive: true } found) return found;
            return null;
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (gameObject.Scene is not { } scene) return;
        scene.Registry<FocusNavigator>().Add(this);
        scene.LateTickers.Add(this);
        BuildFrame();
    }

    protected internal override void OnDetached()
    {
        gameObject.Scene?.Registry<FocusNavigator>().Remove(this);
        gameObject.Scene?.LateTickers.Remove(this);
        base.OnDetached();
    }

    /// <summary>
    /// Puts the focus on a widget (shown or not; it is shown by the next move or by <see cref="Show"/>). A widget still
    /// sliding into view keeps the focus for <see cref="PinSeconds"/> before the focus gives up on it.
    /// </summary>
    public void Select(GameObject? widget)
    {
        _selected = widget;
        _autoPicked = false;
        _pinnedUntil = Time.unscaledTime + PinSeconds;
    }

    public const float PinSeconds = 1f;

    /// <summary>Shows the focus, on the selected widget or, when that cannot be pressed now, on the screen's first.</summary>
    public void Show()
    {
        _visible = true;
        if (!Reachable(_selected)) AutoPick();
    }

    private void AutoPick()
    {
        _selected = PickDefault(_selected);
        _autoPicked = true;
    }

    public void Hide() => _visible = false;

    protected override void OnUpdate()
    {
        if (blockedWhen is { } blocked && blocked())
        {
            _visible = false;
            _wasBlocked = true;
            _heldX = _heldY = 0;
            return;
        }
        if (_wasBlocked)
        {
            // A run ended or paused under a controller player: the focus is up on the panel at once.
            _wasBlocked = false;
            if (Input.lastDevice == InputDevice.Gamepad)
            {
                _visible = true;
                _selected = null;
                _autoPicked = true;
            }
        }
        if (_visible && Input.lastDevice == InputDevice.Pointer) _visible = false;

        ReadDirection(out var dx, out var dy);
        if (dx != 0 || dy != 0)
        {
            if (!_visible) Show();
            else Move(dx, dy);
            return;
        }
        if (!_visible)
        {
            // A controller player sees where they are before anything is pressed for them.
            if (Input.GetPadDown(PadButton.A) && Input.lastDevice == InputDevice.Gamepad && PickDefault(null) is not null)
            {
                Show();
                Input.Consume(InputAction.Tap);
            }
            return;
        }
        if (Input.GetPadDown(PadButton.A) || Input.ActionKeyDown(InputAction.Tap))
        {
            if (!Reachable(_selected)) AutoPick();
            if (_selected is null) return;
            Input.Consume(InputAction.Tap);
            Submit(_selected);
        }
    }

    void ILateTick.LateTick(float deltaTime, float unscaledDeltaTime) => PlaceFrame();

    // ---- moving ----

    /// <summary>
    /// This frame's direction: a new press (a key, the d-pad, the stick pushed past <see cref="StickThreshold"/>) at
    /// once; the same direction held after <see cref="RepeatDelay"/> and then every <see cref="RepeatEvery"/>. A key
    /// whose press another behaviour took this frame moves nothing.
    /// </summary>
    private void ReadDirection(out int dx, out int dy)
    {
        dx = dy = 0;
        var stick = Input.padStick;
        var sx = stick.X <= -StickThreshold ? -1 : stick.X >= StickThreshold ? 1 : 0;
        var sy = stick.Y <= -StickThreshold ? -1 : stick.Y >= StickThreshold ? 1 : 0;
        if (sx != 0 && sy != 0)
        {
            if (MathF.Abs(stick.X) > MathF.Abs(stick.Y)) sy = 0;
            else sx = 0;
        }
        int px = 0, py = 0;
        if (Input.GetKeyDown(Key.Left) || Input.GetPadDown(PadButton.Left)) px = -1;
        else if (Input.GetKeyDown(Key.Right) || Input.GetPadDown(PadButton.Right)) px = 1;
        else if (Input.GetKeyDown(Key.Up) || Input.GetPadDown(PadButton.Up)) py = 1;
        else if (Input.GetKeyDown(Key.Down) || Input.GetPadDown(PadButton.Down)) py = -1;
        else if ((sx, sy) != (_stickX, _stickY) && (sx != 0 || sy != 0)) (px, py) = (sx, sy);
        _stickX = sx;
        _stickY = sy;

        var now = Time.unscaledTime;
        if (px != 0 || py != 0)
        {
            _heldX = px;
            _heldY = py;
            _repeatAt = now + RepeatDelay;
            (dx, dy) = (px, py);
        }
        else if ((_heldX != 0 || _heldY != 0) && Holding(_heldX, _heldY, sx, sy))
        {
            if (now < _repeatAt) return;
            _repeatAt = now + RepeatEvery;
            (dx, dy) = (_heldX, _heldY);
        }
        else
        {
            _heldX = _heldY = 0;
            return;
        }
        Input.Consume(Key.Left);
        Input.Consume(Key.Right);
        Input.Consume(Key.Up);
        Input.Consume(Key.Down);
        Input.Consume(PadButton.Left);
        Input.Consume(PadButton.Right);
        Input.Consume(PadButton.Up);
        Input.Consume(PadButton.Down);
    }

    private static bool Holding(int x, int y, int sx, int sy) =>
        (x, y) == (sx, sy)
        || x < 0 && (Input.GetKey(Key.Left) || Input.GetPad(PadButton.Left))
        || x > 0 && (Input.GetKey(Key.Right) || Input.GetPad(PadButton.Right))
        || y > 0 && (Input.GetKey(Key.Up) || Input.GetPad(PadButton.Up))
        || y < 0 && (Input.GetKey(Key.Down) || Input.GetPad(PadButton.Down));

    /// <summary>Moves the focus one step; true when it went somewhere (or the widget or an edge took the move).</summary>
    public bool Move(int dx, int dy)
    {
        if (!Reachable(_selected))
        {
            AutoPick();
            return _selected is not null;
        }
        _autoPicked = false;
        var from = _selected!;
        if (TargetOf(from) is { } own && own.Move(dx, dy)) return true;
        if (Nearest(from, dx, dy) is { } next)
        {
            _selected = next;
            return true;
        }
        for (var t = from.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusEdge edge && comps[i].IsActiveAndEnabled && edge.OnFocusEdge(this, from, dx, dy)) return true;
        }
        return false;
    }

    /// <summary>
    /// The reachable widget nearest in a direction: of those whose middle lies that way, the one with the least
    /// distance along it plus three times the gap across it (0 when the two overlap across, as the rows of a list do),
    /// leaving out those further off to the side than twice as far as they are ahead.
    /// </summary>
    private GameObject? Nearest(GameObject from, int dx, int dy)
    {
        Collect();
        var fromRect = RectOf(from);
        var origin = fromRect.center;
        var dir = new Vector2(dx, dy);
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c.Go == from || c.Go.transform.IsChildOf(from.transform) || from.transform.IsChildOf(c.Go.transform)) continue;
            var along = Vector2.Dot(c.Centre - origin, dir);
            if (along <= 1f) continue;
            var r = c.Rect;
            var gap = dx != 0
                ? MathF.Max(0f, MathF.Max(r.yMin - fromRect.yMax, fromRect.yMin - r.yMax))
                : MathF.Max(0f, MathF.Max(r.xMin - fromRect.xMax, fromRect.xMin - r.xMax));
            if (gap > along * 2f) continue;
            var score = along + 3f * gap;
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Go;
            }
        }
        _candidates.Clear();
        return best;
    }

    /// <summary>
    /// The widget to start on: one marked <see cref="DefaultFocus"/> (the one drawn on top), else the nearest to where
    /// the focus was, else the first in reading order (top row first, then from the left).
    /// </summary>
    private GameObject? PickDefault(GameObject? near)
    {
        Collect();
        GameObject? marked = null, closest = null, first = null;
        var nearAt = near is { IsAlive: true } && near.GetComponent<RectTransform>() is not null ? CentreOf(near) : (Vector2?)null;
        float bestDistance = float.MaxValue;
        Vector2 firstAt = default;
        foreach (var c in _candidates)
        {
            if (c.Go.GetComponent<DefaultFocus>() is not null) marked = c.Go;
            if (nearAt is { } at && Vector2.DistanceSquared(at, c.Centre) < bestDistance)
            {
                bestDistance = Vector2.DistanceSquared(at, c.Centre);
                closest = c.Go;
            }
            if (first is null || c.Centre.Y > firstAt.Y + 20f || MathF.Abs(c.Centre.Y - firstAt.Y) <= 20f && c.Centre.X < firstAt.X)
            {
                first = c.Go;
                firstAt = c.Centre;
            }
        }
        _candidates.Clear();
        return marked ?? closest ?? first;
    }

    /// <summary>Whether the focus may stay on a widget: alive, shown, focusable, and not covered where it shows.</summary>
    private bool Reachable(GameObject? go)
    {
        if (go is null || !go.IsAlive || !go.activeInHierarchy || TargetOf(go) is not { CanFocus: true }) return false;
        if (gameObject.Scene is not { } scene || go.GetComponent<RectTransform>() is not { } rt) return false;
        var rect = rt.canvasRect;
        var visible = Rect.Intersect(rect, Canvas.referenceRect);
        if (visible.width <= 0 || visible.height <= 0) return false;
        var hit = EventSystem.For(scene).Raycast(Canvas.CanvasToScreenPoint(visible.center));
        return hit is not null && (hit == go || hit.transform.IsChildOf(go.transform));
    }

    private static IFocusTarget? TargetOf(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusTarget t && comps[i].IsAlive && comps[i].enabled) return t;
        return null;
    }

    private static Vector2 CentreOf(GameObject go) => RectOf(go).center;

    private static Rect RectOf(GameObject go) => go.GetComponent<RectTransform>() is { } rt ? rt.canvasRect : default;

    /// <summary>What a press at the middle of what shows of the widget would press: a cover over it takes it, as it takes clicks.</summary>
    private void Submit(GameObject go)
    {
        if (gameObject.Scene is { } scene && go.GetComponent<RectTransform>() is { } rt)
        {
            var shown = Rect.Intersect(rt.canvasRect, Canvas.referenceRect);
            for (var t = EventSystem.For(scene).Raycast(Canvas.CanvasToScreenPoint(shown.center))?.transform; t != null; t = t.parent)
            {
                if (TargetOf(t.gameObject) is not { } target) continue;
                if (target.CanFocus) target.Submit();
                return;
            }
        }
        TargetOf(go)?.Submit();
    }

    private readonly struct Candidate(GameObject go, Rect shown)
    {
        public readonly GameObject Go = go;
        public readonly Rect Rect = shown;
        public Vector2 Centre => Rect.center;
    }

    /// <summary>Every widget the focus could move to now: focusable, and a press at the middle of what shows of it would reach it.</summary>
    private void Collect()
    {
        _candidates.Clear();
        if (gameObject.Scene is not { } scene) return;
        var finder = new Finder { Into = _candidates };
        UiWalker.Walk(scene, ref finder);
        var events = EventSystem.For(scene);
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var c = _candidates[i];
            var hit = events.Raycast(Canvas.CanvasToScreenPoint(c.Centre));
            if (hit is null || hit != c.Go && !hit.transform.IsChildOf(c.Go.transform)) _candidates.RemoveAt(i);
        }
    }

    private struct Finder : IUiVisitor
    {
        public List<Candidate> Into;

        public void Visit(GameObject go, in UiParts parts, in Rect rect, in Rect clip, in UiMap map)
        {
            if (go.GetComponent<FocusNavigator>() is not null) return;
            if (TargetOf(go) is not { CanFocus: true }) return;
            var shown = Rect.Intersect(rect, clip);
            if (shown.width < 4f || shown.height < 4f) return;
            Into.Add(new Candidate(go, shown));
        }
    }

    // ---- the frame ----

    /// <summary>
    /// Rounds the frame's corners: rings (a circle's outline, white, reaching the sprite's edges) of the given radii in
    /// canvas units, each <see cref="frameThickness"/> thick at that radius. A corner of any radius is the quarter of
    /// the largest ring not larger, drawn at the corner's size: its line is at most as much thicker as the rings are
    /// apart, so close radii keep the frame one thickness all round.
    /// </summary>
    public void SetRings(ReadOnlySpan<(float Radius, Sprite Ring)> rings)
    {
        var sorted = rings.ToArray();
        Array.Sort(sorted, (a, b) => a.Radius.CompareTo(b.Radius));
        _ringRadii = new float[sorted.Length];
        _ringQuarters = new Sprite[sorted.Length][];
        for (var i = 0; i < sorted.Length; i++)
        {
            var (radius, ring) = sorted[i];
            int w = ring.Width / 2, h = ring.Height / 2;
            Sprite Quarter(string corner, int x, int y) =>
                new(ring.name + "/" + corner, ring.TexturePath, ring.X + x, ring.Y + y, w, h, 0.5f, 0.5f, ring.PixelsPerUnit);
            _ringRadii[i] = radius;
            // Pages are read from the top left.
            _ringQuarters[i] = [Quarter("tl", 0, 0), Quarter("tr", w, 0), Quarter("bl", 0, h), Quarter("br", w, h)];
        }
        _ringShown = -2;
    }

    private void BuildFrame()
    {
        var canvas = new GameObject("FocusFrame") { layer = Layers.UI };
        canvas.transform.SetParent(transform, false);
        // Over every screen and pop-up, under nothing.
        canvas.AddComponent<Canvas>().sortingOrder = 30000;
        var frame = RectTransform.NewWidget(canvas, "Frame", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _frame = frame.GetComponent<RectTransform>();
        _bars =
        [
            Piece(frame, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f)),
            Piece(frame, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f)),
            Piece(frame, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f)),
            Piece(frame, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f)),
            Piece(frame, "TopLeft", new Vector2(0f, 1f), new Vector2(0f, 1f)),
            Piece(frame, "TopRight", new Vector2(1f, 1f), new Vector2(1f, 1f)),
            Piece(frame, "BottomLeft", new Vector2(0f, 0f), new Vector2(0f, 0f)),
            Piece(frame, "BottomRight", new Vector2(1f, 0f), new Vector2(1f, 0f)),
        ];
        _pieces = new RectTransform[_bars.Length];
        for (var i = 0; i < _bars.Length; i++) _pieces[i] = _bars[i].GetComponent<RectTransform>()!;
        frame.SetActive(false);
    }

    private Image Piece(GameObject frame, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = RectTransform.NewWidget(frame, name, anchorMin, anchorMax, RectTransform.Middle(anchorMin, anchorMax), Vector2.Zero, Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.color = frameColor;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Lays the pieces out for corners of this radius cut from this ring (-1: square corners, flat like the edges).</summary>
    private void Shape(float radius, int ring, float thickness)
    {
        if (radius == _cornerShown && ring == _ringShown && thickness == _thicknessShown) return;
        _cornerShown = radius;
        _ringShown = ring;
        _thicknessShown = thickness;
        // Square corners are the edges' own ends.
        var c = ring >= 0 ? radius : thickness;
        Edge(_pieces[0], new Vector2(c, -thickness), new Vector2(-c, 0f));
        Edge(_pieces[1], new Vector2(c, 0f), new Vector2(-c, thickness));
        Edge(_pieces[2], new Vector2(0f, c), new Vector2(thickness, -c));
        Edge(_pieces[3], new Vector2(-thickness, c), new Vector2(0f, -c));
        for (var i = 0; i < 4; i++)
        {
            _pieces[4 + i].sizeDelta = new Vector2(c, c);
            _pieces[4 + i].anchoredPosition = Vector2.Zero;
            _bars[4 + i].sprite = ring >= 0 ? _ringQuarters[ring][i] : null;
        }
    }

    private static void Edge(RectTransform piece, Vector2 min, Vector2 max)
    {
        piece.offsetMin = min;
        piece.offsetMax = max;
    }

    /// <summary>The largest ring not larger than the radius; the smallest when all are.</summary>
    private int RingFor(float radius)
    {
        var ring = -1;
        for (var i = 0; i < _ringRadii.Length; i++)
            if (ring < 0 || _ringRadii[i] <= radius + 0.01f) ring = i;
        return ring;
    }

    private void PlaceFrame()
    {
        if (_frame is null) return;
        var show = _visible && _selected is { IsAlive: true } s && s.activeInHierarchy;
        if (_visible && (!show || !Reachable(_selected) && !(Time.unscaledTime < _pinnedUntil && TargetOf(_selected!) is { CanFocus: true })))
        {
            // A pop-up came over it, or its screen went: the focus moves to what can be pressed now.
            AutoPick();
            show = _selected is not null;
        }
        else if (show && _autoPicked && ++_lookAgain >= 10 && _selected!.GetComponent<DefaultFocus>() is null)
        {
            // Put somewhere by itself while the panel's own first choice could not be pressed yet: it goes there once it can.
            _lookAgain = 0;
            AutoPick();
            show = _selected is not null;
        }
        if (_frame.gameObject.activeSelf != show) _frame.gameObject.SetActive(show);
        if (!show || _selected!.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.canvasRect;
        var steady = steadyWhen?.Invoke() == true;
        // A slow breath outward and back, and a glow toward white with it, so the frame reads as the focus and not as
        // part of the widget; it stays opaque, as a see-through gold goes muddy on the dark themes.
        var breath = steady ? 0f : 0.5f - 0.5f * MathF.Cos(Time.unscaledTime * (MathF.Tau / PulseSeconds));
        var margin = FrameMargin + PulseUnits * breath;
        var size = new Vector2(r.width + 2f * margin, r.height + 2f * margin);
        _frame.anchoredPosition = new Vector2(r.x - margin, r.y - margin);
        _frame.sizeDelta = size;
        var own = cornerOf is { } corner ? corner(_selected!, r) : 0f;
        if (own > 0f && _ringRadii.Length > 0)
        {
            // The frame's corners are the widget's, a margin out, as round as its size allows; the ring is chosen at
            // the resting margin, so the breath does not switch rings.
            var radius = MathF.Min(own + margin, MathF.Min(size.X, size.Y) / 2f);
            var resting = MathF.Min(own + FrameMargin, MathF.Min(r.width, r.height) / 2f + FrameMargin);
            Shape(radius, RingFor(resting), frameThickness);
        }
        else Shape(0f, -1, frameThickness);
        var glow = 0.35f * breath;
        var c = new Color(frameColor.r + (1f - frameColor.r) * glow, frameColor.g + (1f - frameColor.g) * glow, frameColor.b + (1f - frameColor.b) * glow, frameColor.a);
        for (var i = 0; i < _bars.Length; i++) _bars[i].color = c;
    }
}
