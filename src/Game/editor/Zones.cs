using System.Collections.Immutable;

namespace TileRunner.Game.Editor;

/// <summary>A colour zone: its tag (as the runner reads it), the colour theme it switches to and its tile skin's key.</summary>
public sealed record ZoneKind(string Tag, int Theme)
{
    public string Key => Tag.ToLowerInvariant();
    public string ZoneSprite => "tile/zone_" + Key;
    public string Ground => $"tile/skin_{Key}_ground";
    public string Arrow => $"tile/skin_{Key}_arrow";
    public string Jump => $"tile/skin_{Key}_jump";
    public string Start => $"tile/skin_{Key}_start";
}

/// <summary>
/// The shipped colour themes, in theme order: a level's theme is the skin its path starts in, and a zone painted on the
/// path switches the run (and the path's skin from there on) to its own.
/// </summary>
public static class Zones
{
    public static readonly ZoneKind Green = new("Green", 0);
    public static readonly ZoneKind Orange = new("Orange", 1);
    public static readonly ZoneKind CamSam = new("CamSam", 2);
    public static readonly ZoneKind PinkBlur = new("PinkBlur", 3);
    public static readonly ZoneKind Violet = new("Violet", 4);
    public static readonly ZoneKind BlueBlur = new("BlueBlur", 5);
    public static readonly ZoneKind Blue = new("Blue", 6);
    public static readonly ZoneKind Pink = new("Pink", 7);

    /// <summary>By theme index.</summary>
    public static readonly ImmutableArray<ZoneKind> All = [Green, Orange, CamSam, PinkBlur, Violet, BlueBlur, Blue, Pink];

    public static ZoneKind? ByTag(string? tag)
    {
        foreach (var z in All)
            if (z.Tag == tag) return z;
        return null;
    }

    public static ZoneKind? ByKey(string? key)
    {
        foreach (var z in All)
            if (z.Key == key) return z;
        return null;
    }

    /// <summary>The theme a skin sprite ("tile/skin_orange_ground") belongs to.</summary>
    public static ZoneKind? OfSkinSprite(string? sprite)
    {
        if (sprite is null || !sprite.StartsWith("tile/skin_", StringComparison.Ordinal)) return null;
        var rest = sprite["tile/skin_".Length..];
        var cut = rest.IndexOf('_');
        return cut > 0 ? ByKey(rest[..cut]) : null;
    }
}
