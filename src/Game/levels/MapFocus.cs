using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The focus on the level map: it starts on the highest level reached when that is on the page shown (else on the
/// page's first level), and moving it left from a page's first column or right from its last turns the page, the
/// focus going on to the level in the same row at the near side of the next page. Sits on the map canvas, above
/// every level button.
/// </summary>
public sealed class MapFocus : Behaviour, IFocusEdge
{
    public GameObject[] buttons = [];
    public PageSnapper? pager;

    protected override void OnUpdate()
    {
        if (FocusNavigator.current is not { } nav || nav.visible || pager is null || buttons.Length == 0) return;
        // Hidden, the focus waits where a controller player would want it when it shows.
        var page = pager.CurrentPage;
        var on = IndexOf(nav.selected);
        if (on >= 0 && on / LevelMap.LevelsPerPage == page) return;
        var highest = StoredLevelIndex();
        var pick = highest / LevelMap.LevelsPerPage == page ? highest : page * LevelMap.LevelsPerPage;
        if (pick >= 0 && pick < buttons.Length) nav.Select(buttons[pick]);
    }

    public bool OnFocusEdge(FocusNavigator navigator, GameObject from, int dx, int dy)
    {
        if (dx == 0 || pager is null) return false;
        var index = IndexOf(from);
        if (index < 0) return false;
        var page = index / LevelMap.LevelsPerPage;
        var inPage = index % LevelMap.LevelsPerPage;
        var row = inPage / LevelMap.Columns;
        var column = inPage % LevelMap.Columns;
        if (dx < 0 && column == 0 && pager.prevButton is { activeSelf: true } && page > 0)
        {
            pager.PreviousPage();
            navigator.Select(buttons[(page - 1) * LevelMap.LevelsPerPage + row * LevelMap.Columns + LevelMap.Columns - 1]);
            return true;
        }
        if (dx > 0 && column == LevelMap.Columns - 1 && pager.nextButton is { activeSelf: true } && page + 1 < LevelMap.PageCount)
        {
            pager.NextPage();
            navigator.Select(buttons[(page + 1) * LevelMap.LevelsPerPage + row * LevelMap.Columns]);
            return true;
        }
        return false;
    }

    /// <summary>The level button a widget is or lies on (a locked level's cover), as an index; -1 for none.</summary>
    private int IndexOf(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var i = Array.IndexOf(buttons, t.gameObject);
            if (i >= 0) return i;
        }
        return -1;
    }

    private int StoredLevelIndex() => Math.Clamp(Progress.StoredLevel.Max(1), 1, buttons.Length) - 1;
}
