using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game.Progress;

/// <summary>
/// The highest unlocked level as read where a level is started from it: a value outside the game's levels (0, -5,
/// 999, a file edited by hand) is held to the nearest level there is, with one line, so "play the highest level"
/// always finds a level to place. The stored value itself is left for the game's next write to set right.
/// </summary>
public static class StoredLevel
{
    /// <summary>The last level there is: the finale, after the map's last page.</summary>
    public const int Last = LevelMap.LevelCount + 1;

    // The value last named, so a bad value read every frame is one line, and another store or value is named again.
    [ThreadStatic] private static PreferenceStore? _notedIn;
    [ThreadStatic] private static string? _notedKey;
    [ThreadStatic] private static int _notedValue;

    /// <summary>"ValueMaxLevel" held to 1..Last; def when the key is absent or of another kind.</summary>
    public static int Max(int def = 0) => Read(PrefKeys.ValueMaxLevel, def, 1, Last);

    private static int Read(string key, int def, int min, int max)
    {
        if (!Prefs.TryGetInt(key, out var v)) return def;
        var held = Mathx.Clamp(v, min, max);
        if (held != v && (_notedIn != Prefs.Store || _notedKey != key || _notedValue != v))
        {
            (_notedIn, _notedKey, _notedValue) = (Prefs.Store, key, v);
            Log.Warning($"preference \"{key}\" holds {v}, outside the game's levels; it is read as {held}");
        }
        return held;
    }
}
