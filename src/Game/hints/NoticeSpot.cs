using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Where a screen wants notices shown while it is up, instead of low on the screen: a band whose cover hides nothing a
/// player needs for a few seconds (the map's low band is its last row of levels, the menu's its PLAY button). The
/// notice shown last takes the spot of the screen shown, and moves when the screen shown changes.
/// </summary>
public sealed class NoticeSpot : Behaviour
{
    [ThreadStatic] private static List<NoticeSpot>? _spots;

    protected override void OnCreate() => (_spots ??= []).Add(this);

    protected override void OnDestroyed() => _spots?.Remove(this);

    /// <summary>
    /// The spot of a screen now shown, the one made last when several are; null when none is. A screen slid aside
    /// (the menu's main screen while its options are in) is not shown, whatever its objects' state.
    /// </summary>
    public static NoticeSpot? Shown()
    {
        if (_spots is null) return null;
        for (var i = _spots.Count - 1; i >= 0; i--)
        {
            var spot = _spots[i];
            if (!Live(spot) || !spot.gameObject.activeInHierarchy || spot.GetComponent<RectTransform>() is not { } rect) continue;
            var r = rect.canvasRect;
            if (r.xMin >= -1f && r.yMin >= -1f && r.xMax <= Canvas.ReferenceWidth + 1f && r.yMax <= Canvas.ReferenceHeight + 1f) return spot;
        }
        return null;
    }
}
