namespace TileRunner.Engine;

/// <summary>The keyboard's keys, as the host reports them. Names are kept in the settings ("Keys:Tap": "Space,Enter").</summary>
public enum Key
{
    None, Space, Enter, Escape, A, F11, R, S, M, Left, Right, Up, Down, F12, P,
    B, C, D, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Backspace, Tab, Insert, Delete, Home, End, PageUp, PageDown, Pause,
    /// <summary>Either shift key, either control key, either alt key.</summary>
    Shift, Control, Alt,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Multiply, Divide, Decimal,
    /// <summary>The minus and plus keys, of the main keys or the number pad.</summary>
    Minus, Plus,
    Comma, Period, Semicolon, Quote, Slash, Backslash, OpenBracket, CloseBracket, Tilde,
    /// <summary>The browser's back key, on keyboards that have one: a back key by nature.</summary>
    BrowserBack,
}

/// <summary>A game controller's buttons (the common layout: A at the bottom of the four, B on the right).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, Up, Down, Left, Right, LeftShoulder, RightShoulder,
}

/// <summary>What the player last pressed with: the prompts on screen name that device's controls.</summary>
public enum InputDevice
{
    None, Pointer, Keyboard, Gamepad,
}

/// <summary>How keys are shown to the player: "Space", "Esc", "0", "Num 5", "Page Up".</summary>
public static class KeyNames
{
    public static string Display(Key k) => k switch
    {
        Key.None => "—",
        Key.Escape => "Esc",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        >= Key.NumPad0 and <= Key.NumPad9 => "Num " + (char)('0' + (k - Key.NumPad0)),
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Control => "Ctrl",
        Key.BrowserBack => "Browser Back",
        Key.Multiply => "Num *",
        Key.Divide => "Num /",
        Key.Decimal => "Num .",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Minus => "-",
        Key.Plus => "+",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.OpenBracket => "[",
        Key.CloseBracket => "]",
        Key.Tilde => "`",
        Key.Left => "Left",
        Key.Right => "Right",
        _ => k.ToString(),
    };

    public static string Display(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => b.ToString(),
    };

    /// <summary>A key by its stored name ("Space", "F5"), ignoring case; None for an unknown name.</summary>
    public static Key Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Key.None;
        return Enum.TryParse<Key>(name.Trim(), ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(name.Trim(), out _) ? k : Key.None;
    }
}
