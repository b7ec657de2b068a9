using System.Numerics;

namespace TileRunner.Engine;

public enum Key
{
    None, Space, Enter, Escape, A, F11, R, S, M, Left, Right, Up, Down, F12, P,
    // The editor's: undo, redo, delete, zoom, the shift and control keys.
    Z, Y, Delete, Backspace, Plus, Minus, Shift, Control,
}

/// <summary>
/// This frame's input. The host (window or test) reports presses and releases as they happen; they become
/// visible at the start of the next frame, so every behaviour of a frame sees the same input.
/// Screen positions are in pixels with the origin at the bottom left of the window.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.Control + 1;

    /// <summary>The keys' state, per thread: each thread's game (the level verifier runs several) has its own input.</summary>
    private sealed class Keys
    {
        public readonly bool[] Held = new bool[KeyCount];
        public readonly bool[] Down = new bool[KeyCount];
        public readonly bool[] Up = new bool[KeyCount];
        public readonly bool[] NextDown = new bool[KeyCount];
        public readonly bool[] NextUp = new bool[KeyCount];
        public readonly bool[] NextHeld = new bool[KeyCount];
    }

    [ThreadStatic] private static Keys? _keys;
    private static Keys K => _keys ??= new Keys();
    private static bool[] Held => K.Held;
    private static bool[] Down => K.Down;
    private static bool[] Up => K.Up;
    private static bool[] NextDown => K.NextDown;
    private static bool[] NextUp => K.NextUp;
    private static bool[] NextHeld => K.NextHeld;

    [ThreadStatic] private static bool _nextPointerDown, _nextPointerUp, _nextPointerHeld, _nextGamepadA, _nextFocusLost, _nextSecondaryDown;
    [ThreadStatic] private static Vector2 _nextPointer;
    [ThreadStatic] private static float _nextScroll;
    [ThreadStatic] private static string? _nextTyped;

    /// <summary>The text typed since the last frame (letters, digits, punctuation; no control characters).</summary>
    public static string typed => _typed ?? "";
    [ThreadStatic] private static string? _typed;

    /// <summary>The primary pointer went down this frame (left button or a touch).</summary>
    [field: ThreadStatic] public static bool pointerDown { get; private set; }
    [field: ThreadStatic] public static bool pointerUp { get; private set; }
    [field: ThreadStatic] public static bool pointerHeld { get; private set; }
    [field: ThreadStatic] public static Vector2 pointerPosition { get; private set; }
    [field: ThreadStatic] public static Vector2 pointerDelta { get; private set; }
    [field: ThreadStatic] public static float scrollDelta { get; private set; }
    [field: ThreadStatic] public static bool gamepadA { get; private set; }
    /// <summary>The secondary button (a right click) went down this frame, at <see cref="pointerPosition"/>. It is no tap.</summary>
    [field: ThreadStatic] public static bool pointerSecondaryDown { get; private set; }

    /// <summary>The window lost the input focus since the last frame (another window came to the front).</summary>
    [field: ThreadStatic] public static bool focusLost { get; private set; }

    /// <summary>
    /// The one game input: the pointer going down, Space, Enter, or a gamepad's A button, this frame.
    /// </summary>
    public static bool tap => _tapGiven || !_tapTaken && (pointerDown || Down[(int)Key.Space] || Down[(int)Key.Enter] || gamepadA);

    [ThreadStatic] private static bool _tapTaken, _tapGiven;

    /// <summary>
    /// A tap in this very frame that no device made: a replay driving the runner gives its recorded taps this way, on
    /// the frame of their physics step. <see cref="tap"/> reads true for the rest of the frame, even over
    /// <see cref="ConsumeTap"/> (which the replay uses to keep the watcher's own taps off the runner).
    /// </summary>
    public static void GiveTap() => _tapGiven = true;

    /// <summary>
    /// Takes this frame's tap for whatever covers the game (a card over the window): <see cref="tap"/> reads false
    /// for the rest of the frame. The pointer itself stays as it is, so widgets still get their clicks.
    /// </summary>
    public static void ConsumeTap() => _tapTaken = true;

    /// <summary>Takes this frame's press of a key: later readers this frame see it as not pressed.</summary>
    public static void Consume(Key k)
    {
        if (k != Key.None) Down[(int)k] = false;
    }

    public static bool GetKeyDown(Key k) => Down[(int)k];
    public static bool GetKeyUp(Key k) => Up[(int)k];
    public static bool GetKey(Key k) => Held[(int)k];

    /// <summary>The device's back key.</summary>
    public static bool back => Down[(int)Key.Escape];

    // ---- reported by the host, or injected by tests ----

    public static void PointerPressed(Vector2 screen)
    {
        _nextPointerDown = true;
        _nextPointerHeld = true;
        _nextPointer = screen;
    }

    public static void PointerReleased(Vector2 screen)
    {
        _nextPointerUp = true;
        _nextPointerHeld = false;
        _nextPointer = screen;
    }

    public static void PointerMoved(Vector2 screen) => _nextPointer = screen;

    /// <summary>The secondary button went down at a point (a right click).</summary>
    public static void SecondaryPressed(Vector2 screen)
    {
        _nextSecondaryDown = true;
        _nextPointer = screen;
    }

    public static void Scrolled(float amount) => _nextScroll += amount;

    /// <summary>A character typed (the window's text input, after the keyboard layout).</summary>
    public static void TextEntered(char c)
    {
        if (char.IsControl(c) || (_nextTyped?.Length ?? 0) >= 64) return;
        _nextTyped += c;
    }

    public static void KeyPressed(Key k)
    {
        if (k == Key.None) return;
        NextDown[(int)k] = true;
        NextHeld[(int)k] = true;
    }

    public static void KeyReleased(Key k)
    {
        if (k == Key.None) return;
        NextUp[(int)k] = true;
        NextHeld[(int)k] = false;
    }

    public static void GamepadAPressed() => _nextGamepadA = true;

    /// <summary>The host's window stopped receiving input.</summary>
    public static void FocusLost() => _nextFocusLost = true;

    /// <summary>A full click at a point: down in the next frame, up in the one after.</summary>
    public static void InjectTap(Vector2 screen)
    {
        PointerPressed(screen);
        _releaseNext = true;
    }

    /// <summary>A key pressed in the next frame and released in the one after.</summary>
    public static void InjectKey(Key k)
    {
        KeyPressed(k);
        _releaseKey = k;
    }

    [ThreadStatic] private static bool _releaseNext;
    [ThreadStatic] private static Key _releaseKey;

    internal static void BeginFrame()
    {
        var wasPointer = pointerPosition;
        pointerDown = _nextPointerDown;
        pointerUp = _nextPointerUp;
        pointerHeld = _nextPointerHeld;
        pointerPosition = _nextPointer;
        pointerDelta = pointerPosition - wasPointer;
        scrollDelta = _nextScroll;
        _typed = _nextTyped;
        _nextTyped = null;
        gamepadA = _nextGamepadA;
        pointerSecondaryDown = _nextSecondaryDown;
        focusLost = _nextFocusLost;
        _tapTaken = false;
        _tapGiven = false;
        _nextPointerDown = _nextPointerUp = _nextGamepadA = _nextFocusLost = _nextSecondaryDown = false;
        _nextScroll = 0;
        var k = K;
        for (var i = 0; i < KeyCount; i++)
        {
            k.Down[i] = k.NextDown[i];
            k.Up[i] = k.NextUp[i];
            k.Held[i] = k.NextHeld[i];
            k.NextDown[i] = k.NextUp[i] = false;
        }
        if (_releaseNext)
        {
            _releaseNext = false;
            PointerReleased(_nextPointer);
        }
        if (_releaseKey != Key.None)
        {
            KeyReleased(_releaseKey);
            _releaseKey = Key.None;
        }
    }

    internal static void Reset()
    {
        pointerDown = pointerUp = pointerHeld = gamepadA = focusLost = pointerSecondaryDown = false;
        pointerPosition = pointerDelta = _nextPointer = Vector2.Zero;
        _nextPointerDown = _nextPointerUp = _nextPointerHeld = _nextGamepadA = _nextFocusLost = _nextSecondaryDown = false;
        _releaseNext = false;
        _releaseKey = Key.None;
        _tapTaken = false;
        _tapGiven = false;
        scrollDelta = _nextScroll = 0;
        _typed = _nextTyped = null;
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(NextDown);
        Array.Clear(NextUp);
        Array.Clear(NextHeld);
    }
}
