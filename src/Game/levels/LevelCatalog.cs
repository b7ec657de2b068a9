using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// How many levels the game has: the highest number among the level files the content holds
/// ("Levels/Level1/Level1" to "Level145"; a file missing in between is that level's fault, not a shorter game). The
/// map has a button for every level but the last, the finale, which follows the map's last level. Counted once per
/// content folder (and thread); the counter, the ads and the verifier read it here.
/// </summary>
public static class LevelCatalog
{
    [ThreadStatic] private static string? _countedIn;
    [ThreadStatic] private static int _count;

    /// <summary>The number of levels, the finale included.</summary>
    public static int Count
    {
        get
        {
            var root = ContentPaths.Root;
            if (_countedIn != root)
            {
                _count = CountFiles();
                _countedIn = root;
            }
            return _count;
        }
    }

    /// <summary>The last level: the finale, played on from the map's last level or started on its own.</summary>
    public static int Finale => Count;

    private static int CountFiles()
    {
        var folder = Path.Combine(ContentPaths.Root, LevelLoader.LevelFolder);
        if (!Directory.Exists(folder)) return 0;
        var highest = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "Level*"))
        {
            var ext = Path.GetExtension(file);
            if (ext != ".json" && ext != ".txt") continue;
            var digits = Path.GetFileNameWithoutExtension(file).AsSpan("Level".Length);
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > highest) highest = n;
        }
        return highest;
    }
}
