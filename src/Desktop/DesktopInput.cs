using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using TileRunner.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace TileRunner.Desktop;

/// <summary>
/// Reports the mouse, keyboard, touch screen and every game controller to <see cref="Input"/>, turning window positions
/// (origin top left) into screen positions (origin bottom left). Keys and mouse buttons are taken as events, so
/// a press and release quicker than a frame still counts as a tap; the rest is polled once a frame.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly Dictionary<XnaKeys, Key> KeyMap = BuildKeyMap();

    /// <summary>Every key the game knows, most by the same name on both sides.</summary>
    private static Dictionary<XnaKeys, Key> BuildKeyMap()
    {
        var map = new Dictionary<XnaKeys, Key>
        {
            [XnaKeys.Back] = Key.Backspace, [XnaKeys.OemComma] = Key.Comma, [XnaKeys.OemPeriod] = Key.Period,
            [XnaKeys.OemMinus] = Key.Minus, [XnaKeys.OemPlus] = Key.Plus, [XnaKeys.OemSemicolon] = Key.Semicolon,
            [XnaKeys.OemQuotes] = Key.Quote, [XnaKeys.OemQuestion] = Key.Slash, [XnaKeys.OemPipe] = Key.Backslash,
            [XnaKeys.OemOpenBrackets] = Key.OpenBracket, [XnaKeys.OemCloseBrackets] = Key.CloseBracket, [XnaKeys.OemTilde] = Key.Tilde,
            [XnaKeys.Add] = Key.Plus, [XnaKeys.Subtract] = Key.Minus,
            [XnaKeys.LeftShift] = Key.Shift, [XnaKeys.RightShift] = Key.Shift, [XnaKeys.LeftControl] = Key.Control, [XnaKeys.RightControl] = Key.Control,
            [XnaKeys.LeftAlt] = Key.Alt, [XnaKeys.RightAlt] = Key.Alt,
        };
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && !map.ContainsValue(key) && Enum.TryParse<XnaKeys>(key.ToString(), out var xna)) map[xna] = key;
        return map;
    }

    /// <summary>The controllers' buttons, as the game names them.</summary>
    private static readonly (Buttons Xna, PadButton Pad)[] PadMap =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.DPadUp, PadButton.Up), (Buttons.DPadDown, PadButton.Down), (Buttons.DPadLeft, PadButton.Left), (Buttons.DPadRight, PadButton.Right),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
    ];

    private readonly HashSet<Key> _held = new();
    private readonly bool _buttonEvents;
    private readonly List<SdlMouseButtons.Press> _presses = new();
    private bool _mouseWasDown;
    private Point _lastMouse = new(int.MinValue, int.MinValue);
    private int _lastWheel;
    private int _touchId = -1;
    private readonly bool[] _padConnected = new bool[GamePad.MaximumGamePadCount];
    private readonly bool[] _padWasDown = new bool[PadMap.Length];
    private System.Numerics.Vector2 _lastStick;
    private bool _rightWasDown;
    private bool _wasActive = true;

    /// <summary>Told the stopwatch time at which each tap's input event reached the window (the latency trace).</summary>
    public Action<long>? TapReceived { get; set; }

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
            if (KeyBindings.IsBound(key, InputAction.Tap)) TapReceived?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
            Input.KeyPressed(key);
        }
        else if (_held.Remove(key)) Input.KeyReleased(key);
    }

    public void Poll(bool windowActive, int screenHeight)
    {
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

        PollPads(windowActive);
    }

    /// <summary>
    /// Every controller SDL knows (plugged in before or during the game): each one's arrival and departure is told to
    /// the game and logged, and their buttons and sticks count as one controller's.
    /// </summary>
    private void PollPads(bool windowActive)
    {
        Span<bool> down = stackalloc bool[PadMap.Length];
        var stick = System.Numerics.Vector2.Zero;
        for (var i = 0; i < _padConnected.Length; i++)
        {
            var state = GamePad.GetState(i);
            if (state.IsConnected != _padConnected[i])
            {
                _padConnected[i] = state.IsConnected;
                var name = GamePad.GetCapabilities(i).DisplayName;
                if (state.IsConnected)
                {
                    Log.Info($"Controller {i + 1} connected: {(string.IsNullOrWhiteSpace(name) ? "game controller" : name)}");
                    Input.GamepadConnected();
                }
                else
                {
                    Log.Info($"Controller {i + 1} disconnected");
                    Input.GamepadDisconnected();
                }
            }
            if (!state.IsConnected || !windowActive) continue;
            for (var b = 0; b < PadMap.Length; b++)
                if (state.IsButtonDown(PadMap[b].Xna)) down[b] = true;
            var s = new System.Numerics.Vector2(state.ThumbSticks.Left.X, state.ThumbSticks.Left.Y);
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        for (var b = 0; b < PadMap.Length; b++)
        {
            if (down[b] == _padWasDown[b]) continue;
            _padWasDown[b] = down[b];
            if (down[b])
            {
                if (PadMap[b].Pad == PadButton.A) TapReceived?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
                Input.GamepadPressed(PadMap[b].Pad);
            }
            else Input.GamepadReleased(PadMap[b].Pad);
        }
        if (stick != _lastStick)
        {
            _lastStick = stick;
            Input.GamepadStick(stick);
        }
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
