using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Where a screen wants notices shown while it is up, instead of low on the screen: a band whose cover hides nothing a
/// player needs for a few seconds (the map's low band is its last row of levels). The notice shown last takes the
/// spot of the screen shown.
/// </summary>
public sealed class NoticeSpot : Behaviour
{
    [ThreadStatic] private static List<NoticeSpot>? _spots;

    protected override void OnCreate() => (_spots ??= []).Add(this);

    protected override void OnDestroyed() => _spots?.Remove(this);

    /// <summary>The spot of a screen now shown, the one made last when several are; null when none is.</summary>
    public static NoticeSpot? Shown()
    {
        if (_spots is null) return null;
        for (var i = _spots.Count - 1; i >= 0; i--)
            if (Live(_spots[i]) && _spots[i].gameObject.activeInHierarchy) return _spots[i];
        return null;
    }
}
