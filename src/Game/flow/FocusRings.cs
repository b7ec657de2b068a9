using System.Collections.Immutable;

namespace TileRunner.Game;

/// <summary>
/// The rings the focus frame's corners are cut from: circle outlines of these radii, all of one thickness, in canvas
/// units. The content generator builds this same file, so the sprites it draws are the ones the frame asks for.
/// </summary>
public static class FocusRings
{
    /// <summary>From a plate's small corner to a round button's whole half, each about a sixth larger than the last.</summary>
    public static readonly ImmutableArray<int> Radii = [12, 14, 17, 20, 24, 28, 33, 39, 46, 54, 64, 76, 88];
    public const float Thickness = 10f;
    /// <summary>Sprite pixels per canvas unit: a thin white line stays smooth at a little below the buttons' own art.</summary>
    public const float PixelsPerUnit = 1f;

    public static string Key(int radius) => "ui/focus_ring_" + radius.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
