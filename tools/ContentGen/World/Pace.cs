using TileRunner.Game.Editor;

namespace TileRunner.ContentGen.Worlds;

/// <summary>A colour zone's tag, the colour theme it switches to and the camera mode it sets (1 clockwise,
/// 2 counter-clockwise, 3 zoom toggle).</summary>
internal sealed record Zone(string Tag, int Theme, int CameraMode)
{
    public string Sprite => "tile/zone_" + Tag.ToLowerInvariant();
}

/// <summary>
/// The colour zones, and the pace a runner has after each (the pace table is <see cref="PaceTable"/>, the one file
/// the level editor also builds). A level N is played with "ValuePlayLevel" P = N − 1 (the goal of level N − 1 raised it
/// before the runner reaches level N's zones, and the map stores it for a level chosen there).
/// </summary>
internal static class Pace
{
    public static readonly Zone Green = new("Green", 0, 3);
    public static readonly Zone Orange = new("Orange", 1, 2);
    public static readonly Zone Pink = new("Pink", 7, 1);
    public static readonly Zone Violet = new("Violet", 4, 1);
    public static readonly Zone BlueBlur = new("BlueBlur", 5, 2);
    public static readonly Zone CamSam = new("CamSam", 2, 1);
    public static readonly Zone Blue = new("Blue", 6, 2);
    public static readonly Zone PinkBlur = new("PinkBlur", 3, 1);

    public static readonly Zone[] All = [Green, Orange, Pink, Violet, BlueBlur, CamSam, Blue, PinkBlur];

    /// <summary>Themes whose pace comes from the table (the others are the violet speed-up and the pink slow-down).</summary>
    public static readonly Zone[] Tabled = [Green, Orange, CamSam, PinkBlur, BlueBlur, Blue];

    public static readonly PaceRange Entry = PaceTable.Entry;
    public static readonly PaceRange Snail = PaceTable.Snail;

    public static (double V, double A)? Row(Zone z, int p) => PaceTable.Row(z.Theme, p);

    /// <summary>The pace after entering zone z at P = p, coming in with pace <paramref name="before"/>.</summary>
    public static PaceRange After(Zone z, int p, PaceRange before) => PaceTable.After(z.Theme, p, before);

    public static Zone ByTag(string tag) => All.First(z => z.Tag == tag);
}
