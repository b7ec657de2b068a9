using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Game.Editor;

namespace TileRunner.Game;

/// <summary>
/// The colour zone a level is in: the first zone its path crosses, a few tiles after its start (the start itself
/// wears the skin the level before ended in). Read from the level's template, the last answer kept per thread;
/// a level that can't be read is in the first zone.
/// </summary>
public static class LevelZone
{
    [ThreadStatic] private static string? _readIn;
    [ThreadStatic] private static int _readLevel;
    [ThreadStatic] private static ZoneKind? _read;

    /// <summary>The zone of level <paramref name="level"/> (1-based); the first zone when it has none or can't be read.</summary>
    public static ZoneKind Of(int level)
    {
        var root = ContentPaths.Root;
        if (_read is not null && _readLevel == level && _readIn == root) return _read;
        var zone = Read(level) ?? Zones.Green;
        (_readIn, _readLevel, _read) = (root, level, zone);
        return zone;
    }

    /// <summary>The zone of the highest level the player has reached (the stored "ValueMaxLevel", within the game's levels).</summary>
    public static ZoneKind OfHighestLevel() =>
        Of(Math.Clamp(Engine.Storage.Prefs.GetInt(Progress.PrefKeys.ValueMaxLevel), 1, Math.Max(1, LevelCatalog.Count)));

    private static ZoneKind? Read(int level)
    {
        var text = Resources.LoadText(LevelLoader.TemplateFolder + "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (!doc.RootElement.TryGetProperty("children", out var groups) || groups.ValueKind != JsonValueKind.Array) return null;
            foreach (var group in groups.EnumerateArray())
            {
                if (group.ValueKind != JsonValueKind.Object || !Named(group, "Markers") || !group.TryGetProperty("children", out var markers)
                    || markers.ValueKind != JsonValueKind.Array) continue;
                foreach (var m in markers.EnumerateArray())
                    if (m.ValueKind == JsonValueKind.Object && Named(m, "Zone") && m.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
                        return Zones.ByTag(tag.GetString());
            }
            return null;
        }
        catch (JsonException e)
        {
            Log.Warning($"Level {level}: its template is not valid JSON ({e.Message}); shown in the first zone's colours");
            return null;
        }
    }

    private static bool Named(JsonElement e, string name) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.ValueEquals(name);
}
