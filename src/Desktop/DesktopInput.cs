using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using TileRunner.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace TileRunner.Desktop;

/// <summary>
/// Reports the mouse, keyboard, touch screen and first gamepad to <see cref="Input"/>, turning window positions
/// (origin top left) into screen positions (origin bottom left). Keys and mouse buttons are taken as events, so
/// a press and release quicker than a frame still counts as a tap; the rest is polled once a frame.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly Dictionary<XnaKeys, Key> KeyMap = new()
    {
        [XnaKeys.Space] = Key.Space, [XnaKeys.Enter] = Key.Enter, [XnaKeys.Escape] = Key.Escape, [XnaKeys.A] = Key.A,
        [XnaKeys.F11] = Key.F11, [XnaKeys.R] = Key.R, [XnaKeys.S] = Key.S, [XnaKeys.M] = Key.M,
        [XnaKeys.Left] = Key.Left, [XnaKeys.Right] = Key.Right, [XnaKeys.Up] = Key.Up, [XnaKeys.Down] = Key.Down,
        [XnaKeys.F12] = Key.F12, [XnaKeys.P] = Key.P,
        [XnaKeys.Z] = Key.Z, [XnaKeys.Y] = Key.Y, [XnaKeys.Delete] = Key.Delete, [XnaKeys.Back] = Key.Backspace,
        [XnaKeys.OemPlus] = Key.Plus, [XnaKeys.Add] = Key.Plus, [XnaKeys.OemMinus] = Key.Minus, [XnaKeys.Subtract] = Key.Minus,
        [XnaKeys.LeftShift] = Key.Shift, [XnaKeys.RightShift] = Key.Shift, [XnaKeys.LeftControl] = Key.Control, [XnaKeys.RightControl] = Key.Control,
    };

    private readonly HashSet<Key> _held = new();
    private readonly bool _buttonEvents;
    private readonly List<SdlMouseButtons.Press> _presses = new();
    private bool _mouseWasDown;
    private Point _lastMouse = new(int.MinValue, int.MinValue);
    private int _lastWheel;
    private int _touchId = -1;
    private bool _padAWasDown;
    private bool _rightWasDown;
    private bool _padBWasDown;
    private bool _padStartWasDown;
    private bool _wasActive = true;
    private bool _fullScreenKey;

    /// <summary>Told the stopwatch time at which each tap's input event reached the window (the latency trace).</summary>
    public Action<long>? TapReceived { get; set; }

    /// <summary>F11 went down since the last poll; the window handles it itself.</summary>
    public bool FullScreenToggled { get; private set; }

    public DesktopInput(GameWindow window)
    {
        TouchPanel.EnableMouseTouchPoint = false;
        TouchPanel.EnableMouseGestures = false;
        window.KeyDown += (_, e) => OnKey(e.Key, true);
        window.KeyUp += (_, e) => OnKey(e.Key, false);
        window.TextInput += (_, e) => Input.TextEntered(e.Character);
        _buttonEvents = SdlMouseButtons.Start();
        if (!_buttonEvents) Log.Info("Mouse buttons are polled once a frame (SDL's event watch is out of reach)");
    }

    private void OnKey(XnaKeys xna, bool down)
    {
        if (!KeyMap.TryGetValue(xna, out var key)) return;
        if (down)
        {
            // Held keys repeat; only the first press counts.
            if (!_held.Add(key)) return;
            if (key is Key.Space or Key.Enter) TapReceived?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
            Input.KeyPressed(key);
            if (key == Key.F11) _fullScreenKey = true;
        }
        else if (_held.Remove(key)) Input.KeyReleased(key);
    }

    public void Poll(bool windowActive, int screenHeight)
    {
        FullScreenToggled = _fullScreenKey;
        _fullScreenKey = false;

        var mouse = Mouse.GetState();
        if (mouse.Position != _lastMouse)
        {
            _lastMouse = mouse.Position;
            Input.PointerMoved(ToScreen(mouse.X, mouse.Y, screenHeight));
        }
        if (_buttonEvents)
        {
            SdlMouseButtons.Drain(_presses);
            foreach (var p in _presses)
            {
                var at = ToScreen(p.X, p.Y, screenHeight);
                if (p.Down) TapReceived?.Invoke(p.Stamp);
                if (p.Down) Input.PointerPressed(at);
                else Input.PointerReleased(at);
            }
            _presses.Clear();
        }
        else
        {
            var mouseDown = windowActive && mouse.LeftButton == ButtonState.Pressed;
            if (mouseDown != _mouseWasDown)
            {
                _mouseWasDown = mouseDown;
                var at = ToScreen(mouse.X, mouse.Y, screenHeight);
                if (mouseDown) TapReceived?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
                if (mouseDown) Input.PointerPressed(at);
                else Input.PointerReleased(at);
            }
        }
        // The right button is no tap: the level map plays a finished level's replay on it.
        var rightDown = windowActive && mouse.RightButton == ButtonState.Pressed;
        if (rightDown && !_rightWasDown) Input.SecondaryPressed(ToScreen(mouse.X, mouse.Y, screenHeight));
        _rightWasDown = rightDown;
        if (mouse.ScrollWheelValue != _lastWheel)
        {
            // One notch of a wheel is 120.
            Input.Scrolled((mouse.ScrollWheelValue - _lastWheel) / 120f);
            _lastWheel = mouse.ScrollWheelValue;
        }

        PollTouch(screenHeight);

        // Leaving the window pauses a run: the runner must not run on while the player is elsewhere.
        if (_wasActive && !windowActive) Input.FocusLost();
        _wasActive = windowActive;

        var pad = GamePad.GetState(PlayerIndex.One);
        var on = windowActive && pad.IsConnected;
        var padA = on && pad.Buttons.A == ButtonState.Pressed;
        if (padA && !_padAWasDown)
        {
            TapReceived?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
            Input.GamepadAPressed();
        }
        _padAWasDown = padA;
        // B is the back key and Start the pause key, as Escape and P are.
        PadKey(on && pad.Buttons.B == ButtonState.Pressed, ref _padBWasDown, Key.Escape);
        PadKey(on && pad.Buttons.Start == ButtonState.Pressed, ref _padStartWasDown, Key.P);
    }

    private static void PadKey(bool down, ref bool wasDown, Key key)
    {
        if (down == wasDown) return;
        wasDown = down;
        if (down) Input.KeyPressed(key);
        else Input.KeyReleased(key);
    }

    /// <summary>The first finger down is the pointer until it lifts; other fingers are ignored.</summary>
    private void PollTouch(int screenHeight)
    {
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (InvalidOperationException) { return; }
        foreach (var t in touches)
        {
            var at = ToScreen(t.Position.X, t.Position.Y, screenHeight);
            if (_touchId < 0 && t.State == TouchLocationState.Pressed)
            {
                _touchId = t.Id;
                TapReceived?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
                Input.PointerPressed(at);
            }
            else if (t.Id == _touchId)
            {
                if (t.State is TouchLocationState.Released or TouchLocationState.Invalid)
                {
                    _touchId = -1;
                    Input.PointerReleased(at);
                }
                else Input.PointerMoved(at);
            }
        }
    }

    internal static System.Numerics.Vector2 ToScreen(float x, float y, int screenHeight) => new(x, screenHeight - 1 - y);
}
