using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using TileRunner.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace TileRunner.Desktop;

/// <summary>
/// Polls the mouse, keyboard, touch screen and first gamepad once a frame and reports what changed to
/// <see cref="Input"/>, turning window positions (origin top left) into screen positions (origin bottom left).
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (XnaKeys xna, Key key)[] KeyMap =
    [
        (XnaKeys.Space, Key.Space), (XnaKeys.Enter, Key.Enter), (XnaKeys.Escape, Key.Escape), (XnaKeys.A, Key.A),
        (XnaKeys.F11, Key.F11), (XnaKeys.R, Key.R), (XnaKeys.S, Key.S), (XnaKeys.M, Key.M),
        (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
        (XnaKeys.F12, Key.F12),
    ];

    private readonly bool[] _keyWasDown = new bool[KeyMap.Length];
    private bool _mouseWasDown;
    private Point _lastMouse = new(int.MinValue, int.MinValue);
    private int _lastWheel;
    private int _touchId = -1;
    private bool _padAWasDown;

    /// <summary>F11 went down this frame; the window handles it itself.</summary>
    public bool FullScreenToggled { get; private set; }

    public DesktopInput()
    {
        TouchPanel.EnableMouseTouchPoint = false;
        TouchPanel.EnableMouseGestures = false;
    }

    public void Poll(bool windowActive, int screenHeight)
    {
        FullScreenToggled = false;
        var keys = Keyboard.GetState();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var down = windowActive && keys.IsKeyDown(KeyMap[i].xna);
            if (down == _keyWasDown[i]) continue;
            _keyWasDown[i] = down;
            if (down)
            {
                Input.KeyPressed(KeyMap[i].key);
                if (KeyMap[i].key == Key.F11) FullScreenToggled = true;
            }
            else Input.KeyReleased(KeyMap[i].key);
        }

        var mouse = Mouse.GetState();
        var at = ToScreen(mouse.X, mouse.Y, screenHeight);
        if (mouse.Position != _lastMouse)
        {
            _lastMouse = mouse.Position;
            Input.PointerMoved(at);
        }
        var mouseDown = windowActive && mouse.LeftButton == ButtonState.Pressed;
        if (mouseDown != _mouseWasDown)
        {
            _mouseWasDown = mouseDown;
            if (mouseDown) Input.PointerPressed(at);
            else Input.PointerReleased(at);
        }
        if (mouse.ScrollWheelValue != _lastWheel)
        {
            // One notch of a wheel is 120.
            Input.Scrolled((mouse.ScrollWheelValue - _lastWheel) / 120f);
            _lastWheel = mouse.ScrollWheelValue;
        }

        PollTouch(screenHeight);

        var pad = GamePad.GetState(PlayerIndex.One);
        var padA = windowActive && pad.IsConnected && pad.Buttons.A == ButtonState.Pressed;
        if (padA && !_padAWasDown) Input.GamepadAPressed();
        _padAWasDown = padA;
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
