using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// This frame's input. The host (window or test) reports presses and releases as they happen; they become
/// visible at the start of the next frame, so every behaviour of a frame sees the same input.
/// Screen positions are in pixels with the origin at the bottom left of the window.
/// The four actions (tap, back, pause, restart) are read through <see cref="KeyBindings"/>; a controller's A, B,
/// Start and Y do them too, whatever the keys.
/// </summary>
public static class Input
{
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private static readonly int PadCount = (int)Enum.GetValues<PadButton>().Max() + 1;

    /// <summary>The keys' state, per thread: each thread's game (the level verifier runs several) has its own input.</summary>
    private sealed class Keys
    {
        public readonly bool[] Held = new bool[KeyCount];
        public readonly bool[] Down = new bool[KeyCount];
        public readonly bool[] Up = new bool[KeyCount];
        public readonly bool[] NextDown = new bool[KeyCount];
        public readonly bool[] NextUp = new bool[KeyCount];
        public readonly bool[] NextHeld = new bool[KeyCount];
        public readonly bool[] PadHeld = new bool[PadCount];
        public readonly bool[] PadDown = new bool[PadCount];
        public readonly bool[] NextPadDown = new bool[PadCount];
        public readonly bool[] NextPadHeld = new bool[PadCount];
        // Frames the arrays still have to be copied on: two after a key or button changes (the frame that shows the
        // press, and the one that clears it), none while nothing changes, as in most frames of a game.
        public int Fresh;
        // Some key (or button) may be down this frame: in most frames none is, and every action read is answered at once.
        public bool AnyDown, AnyPadDown;
    }

    [ThreadStatic] private static Keys? _keys;
    private static Keys K => _keys ??= new Keys();
    private static bool[] Held => K.Held;
    private static bool[] Down => K.Down;
    private static bool[] Up => K.Up;
    private static bool[] NextDown => K.NextDown;
    private static bool[] NextUp => K.NextUp;
    private static bool[] NextHeld => K.NextHeld;

    [ThreadStatic] private static bool _nextPointerDown, _nextPointerUp, _nextPointerHeld, _nextFocusLost, _nextPadLost;
    [ThreadStatic] private static Vector2 _nextPointer, _nextStick;
    [ThreadStatic] private static float _nextScroll;
    [ThreadStatic] private static InputDevice _nextDevice;
    [ThreadStatic] private static int _pads;
    [ThreadStatic] private static bool _nextSecondaryDown;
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
    /// <summary>The secondary button (a right click) went down this frame, at <see cref="pointerPosition"/>. It is no tap.</summary>
    [field: ThreadStatic] public static bool pointerSecondaryDown { get; private set; }
    /// <summary>A controller's A went down this frame.</summary>
    public static bool gamepadA => K.PadDown[(int)PadButton.A];

    /// <summary>The left stick of the controllers, each axis -1..1 (y up).</summary>
    [field: ThreadStatic] public static Vector2 padStick { get; private set; }

    /// <summary>Controllers plugged in now.</summary>
    public static int gamepadCount => _pads;

    /// <summary>The last controller was unplugged since the last frame.</summary>
    [field: ThreadStatic] public static bool gamepadLost { get; private set; }

    /// <summary>What the player pressed with last (the pointer, a key or a controller); None before anything.</summary>
    [field: ThreadStatic] public static InputDevice lastDevice { get; private set; }

    /// <summary>The window lost the input focus since the last frame (another window came to the front).</summary>
    [field: ThreadStatic] public static bool focusLost { get; private set; }

    /// <summary>
    /// The one game input: the pointer going down, a key bound to the tap (Space, Enter), or a controller's A, this frame.
    /// </summary>
    public static bool tap => _tapGiven || !_tapTaken && (pointerDown || ActionKeyDown(InputAction.Tap) || gamepadA);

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

    /// <summary>Takes this frame's press of an action: its keys and its controller button read as not pressed.</summary>
    public static void Consume(InputAction action)
    {
        for (var slot = 0; slot < KeyBindings.PerAction; slot++) Consume(KeyBindings.Get(action, slot));
        K.PadDown[(int)PadFor(action)] = false;
        if (action == InputAction.Tap) ConsumeTap();
    }

    public static void Consume(PadButton b) => K.PadDown[(int)b] = false;

    public static bool GetKeyDown(Key k) => Down[(int)k];
    public static bool GetKeyUp(Key k) => Up[(int)k];
    public static bool GetKey(Key k) => Held[(int)k];

    public static bool GetPadDown(PadButton b) => K.PadDown[(int)b];
    public static bool GetPad(PadButton b) => K.PadHeld[(int)b];

    /// <summary>The first key that went down this frame (None when none did), for a key being bound.</summary>
    public static Key FirstKeyDown()
    {
        var down = Down;
        for (var i = 1; i < down.Length; i++)
            if (down[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The controller button that does an action: A taps, B backs out, Start pauses, Y plays again.</summary>
    public static PadButton PadFor(InputAction action) => action switch
    {
        InputAction.Tap => PadButton.A,
        InputAction.Back => PadButton.B,
        InputAction.Pause => PadButton.Start,
        _ => PadButton.Y,
    };

    /// <summary>A key bound to the action went down this frame.</summary>
    public static bool ActionKeyDown(InputAction action)
    {
        var keys = K;
        if (!keys.AnyDown) return false;
        var down = keys.Down;
        for (var slot = 0; slot < KeyBindings.PerAction; slot++)
            if (KeyBindings.Get(action, slot) is var k and not Key.None && down[(int)k]) return true;
        return false;
    }

    /// <summary>An action this frame, by key or by controller (the tap also by the pointer: read <see cref="tap"/> for it).</summary>
    public static bool Action(InputAction action)
    {
        var keys = K;
        return ActionKeyDown(action) || keys.AnyPadDown && keys.PadDown[(int)PadFor(action)];
    }

    /// <summary>The back key (Escape, Backspace or what is bound) or a controller's B.</summary>
    public static bool back => Action(InputAction.Back);

    /// <summary>The pause key (P) or a controller's Start.</summary>
    public static bool pause => Action(InputAction.Pause);

    /// <summary>The play-again key (R) or a controller's Y.</summary>
    public static bool restart => Action(InputAction.Restart);

    // ---- reported by the host, or injected by tests ----

    public static void PointerPressed(Vector2 screen)
    {
        _nextPointerDown = true;
        _nextPointerHeld = true;
        _nextPointer = screen;
        _nextDevice = InputDevice.Pointer;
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
        _nextDevice = InputDevice.Pointer;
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
        var keys = K;
        keys.NextDown[(int)k] = true;
        keys.NextHeld[(int)k] = true;
        keys.Fresh = 2;
        _nextDevice = InputDevice.Keyboard;
    }

    public static void KeyReleased(Key k)
    {
        if (k == Key.None) return;
        var keys = K;
        keys.NextUp[(int)k] = true;
        keys.NextHeld[(int)k] = false;
        keys.Fresh = 2;
    }

    public static void GamepadAPressed() => GamepadPressed(PadButton.A);

    public static void GamepadPressed(PadButton b)
    {
        var keys = K;
        keys.NextPadDown[(int)b] = true;
        keys.NextPadHeld[(int)b] = true;
        keys.Fresh = 2;
        _nextDevice = InputDevice.Gamepad;
    }

    public static void GamepadReleased(PadButton b)
    {
        var keys = K;
        keys.NextPadHeld[(int)b] = false;
        keys.Fresh = 2;
    }

    /// <summary>Where the controllers' left stick points now (each axis -1..1, y up).</summary>
    public static void GamepadStick(Vector2 stick)
    {
        if (stick.LengthSquared() > 0.25f && _nextStick.LengthSquared() <= 0.25f) _nextDevice = InputDevice.Gamepad;
        _nextStick = stick;
    }

    /// <summary>A controller was plugged in (or was there at start).</summary>
    public static void GamepadConnected() => _pads++;

    /// <summary>A controller was unplugged: its buttons let go, and losing the last one is reported like a lost focus.</summary>
    public static void GamepadDisconnected()
    {
        if (_pads == 0) return;
        _pads--;
        if (_pads > 0) return;
        Array.Clear(K.NextPadHeld);
        K.Fresh = 2;
        _nextStick = Vector2.Zero;
        _nextPadLost = true;
    }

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
        pointerSecondaryDown = _nextSecondaryDown;
        focusLost = _nextFocusLost;
        gamepadLost = _nextPadLost;
        padStick = _nextStick;
        // A mouse moved far enough is the pointer taking over again (the focus frame goes, the prompts say "Click").
        if (_nextDevice == InputDevice.None && pointerDelta.LengthSquared() > 36f && lastDevice != InputDevice.None) _nextDevice = InputDevice.Pointer;
        if (_nextDevice != InputDevice.None) lastDevice = _nextDevice;
        _nextDevice = InputDevice.None;
        _tapTaken = false;
        _tapGiven = false;
        _nextPointerDown = _nextPointerUp = _nextFocusLost = _nextPadLost = _nextSecondaryDown = false;
        _nextScroll = 0;
        var k = K;
        if (k.Fresh > 0)
        {
            // Whole arrays at once: this runs every frame of every game, the verifier's thousands of runs included.
            k.Fresh--;
            k.NextDown.AsSpan().CopyTo(k.Down);
            k.NextUp.AsSpan().CopyTo(k.Up);
            k.NextHeld.AsSpan().CopyTo(k.Held);
            Array.Clear(k.NextDown);
            Array.Clear(k.NextUp);
            k.NextPadDown.AsSpan().CopyTo(k.PadDown);
            for (var i = 0; i < PadCount; i++) k.PadHeld[i] = k.NextPadHeld[i] || k.NextPadDown[i];
            Array.Clear(k.NextPadDown);
            k.AnyDown = k.Down.AsSpan().Contains(true);
            k.AnyPadDown = k.PadDown.AsSpan().Contains(true);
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
        pointerDown = pointerUp = pointerHeld = focusLost = gamepadLost = pointerSecondaryDown = false;
        _nextSecondaryDown = false;
        _typed = _nextTyped = null;
        pointerPosition = pointerDelta = _nextPointer = padStick = _nextStick = Vector2.Zero;
        _nextPointerDown = _nextPointerUp = _nextPointerHeld = _nextFocusLost = _nextPadLost = false;
        lastDevice = _nextDevice = InputDevice.None;
        _pads = 0;
        KeyBindings.Reload();
        _releaseNext = false;
        _releaseKey = Key.None;
        _tapTaken = false;
        _tapGiven = false;
        scrollDelta = _nextScroll = 0;
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(NextDown);
        Array.Clear(NextUp);
        Array.Clear(NextHeld);
        Array.Clear(K.PadHeld);
        Array.Clear(K.PadDown);
        Array.Clear(K.NextPadDown);
        Array.Clear(K.NextPadHeld);
        K.AnyDown = K.AnyPadDown = false;
    }
}
