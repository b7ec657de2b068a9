using System.Collections.Immutable;

namespace TileRunner.Engine;

/// <summary>The four things a key can be bound to. The pointer also taps, and a controller's A, B, Start and Y do the four.</summary>
public enum InputAction
{
    Tap, Back, Pause, Restart,
}

/// <summary>
/// Which keys do what: two keys for each action, read from the settings ("Keys:Tap": "Space,Enter") when a game
/// first asks, per thread like the rest of the input. A key is bound to one action at most: binding it elsewhere swaps
/// it with the key it replaces. F11 and the arrow keys are kept for full screen and for moving the focus. No default
/// is a key that edits text (the editor's name field takes Backspace, letters and digits).
/// </summary>
public static class KeyBindings
{
    public const int PerAction = 2;

    public static readonly ImmutableArray<InputAction> Actions = [InputAction.Tap, InputAction.Back, InputAction.Pause, InputAction.Restart];

    /// <summary>Keys no action may take: the full-screen key and the keys that move the focus.</summary>
    public static readonly ImmutableArray<Key> Reserved = [Key.F11, Key.Up, Key.Down, Key.Left, Key.Right];

    private static readonly ImmutableArray<Key> DefaultKeys =
    [
        Key.Space, Key.Enter,
        Key.Escape, Key.BrowserBack,
        Key.P, Key.Pause,
        Key.R, Key.F5,
    ];

    [ThreadStatic] private static Key[]? _keys;
    [ThreadStatic] private static int _version;
    private static Key[] Keys => _keys ??= Read();

    /// <summary>Goes up with every change of a binding: what shows the keys redraws then.</summary>
    public static int Version => _version;

    public static string SettingFor(InputAction action) => "Keys:" + action;

    public static Key Default(InputAction action, int slot) => DefaultKeys[(int)action * PerAction + slot];

    /// <summary>The key in an action's slot (0 or 1); None when the slot is empty.</summary>
    public static Key Get(InputAction action, int slot) => Keys[(int)action * PerAction + slot];

    public static bool IsBound(Key key, InputAction action)
    {
        if (key == Key.None) return false;
        var keys = Keys;
        var at = (int)action * PerAction;
        return keys[at] == key || keys[at + 1] == key;
    }

    /// <summary>The action a key is bound to, if any.</summary>
    public static InputAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        var keys = Keys;
        for (var i = 0; i < keys.Length; i++)
            if (keys[i] == key) return (InputAction)(i / PerAction);
        return null;
    }

    /// <summary>
    /// Binds a key to an action's slot. A key bound elsewhere moves here, and the key it replaces goes where it was,
    /// so no key ever does two things. False (nothing changed) for a reserved key or None.
    /// </summary>
    public static bool Set(InputAction action, int slot, Key key)
    {
        if (key == Key.None || Reserved.Contains(key) || slot is < 0 or >= PerAction) return false;
        var keys = Keys;
        var at = (int)action * PerAction + slot;
        var old = keys[at];
        var elsewhere = Array.IndexOf(keys, key);
        if (elsewhere >= 0) keys[elsewhere] = old;
        keys[at] = key;
        _version++;
        return true;
    }

    /// <summary>Every action back to its two default keys.</summary>
    public static void SetDefaults()
    {
        DefaultKeys.CopyTo(Keys);
        _version++;
    }

    /// <summary>The stored form of an action's keys: "Space,Enter" (an empty slot is left out).</summary>
    public static string Stored(InputAction action)
    {
        var a = Get(action, 0);
        var b = Get(action, 1);
        if (a == Key.None) return b == Key.None ? "" : b.ToString();
        return b == Key.None ? a.ToString() : a + "," + b;
    }

    /// <summary>Reads the bindings from the settings again (they were changed, or a new game starts).</summary>
    public static void Reload()
    {
        _keys = Read();
        _version++;
    }

    private static Key[] Read()
    {
        var keys = DefaultKeys.ToArray();
        foreach (var action in Actions)
        {
            var raw = Settings.Get(SettingFor(action));
            if (raw.Length == 0) continue;
            var parts = raw.Split(',', StringSplitOptions.TrimEntries);
            var parsed = new Key[PerAction];
            var bad = parts.Length > PerAction;
            for (var i = 0; i < parts.Length && i < PerAction && !bad; i++)
            {
                parsed[i] = KeyNames.Parse(parts[i]);
                if (parsed[i] == Key.None && parts[i].Length > 0 || Reserved.Contains(parsed[i])) bad = true;
            }
            if (bad)
            {
                Log.Warning($"Keys: setting \"{SettingFor(action)}\" is \"{Resources.Printable(raw)}\", not one or two key names (F11 and the arrows are kept); using {Stored(keys, action)}");
                continue;
            }
            var at = (int)action * PerAction;
            // A key two actions ask for stays with the first: an earlier action keeps it, a later one's default gives it up.
            for (var i = 0; i < PerAction; i++)
            {
                if (parsed[i] == Key.None || Array.IndexOf(keys, parsed[i]) is not (>= 0 and var other) || other / PerAction == (int)action) continue;
                if (other / PerAction < (int)action) parsed[i] = Key.None;
                else keys[other] = Key.None;
            }
            keys[at] = parsed[0];
            keys[at + 1] = parsed[1];
        }
        return keys;
    }

    private static string Stored(Key[] keys, InputAction action)
    {
        var at = (int)action * PerAction;
        return keys[at + 1] == Key.None ? keys[at].ToString() : keys[at] + "," + keys[at + 1];
    }
}
