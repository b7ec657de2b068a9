using System.Collections.Immutable;
using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// On the level map: each unlocked level not yet finished shows the best share of its path a run has reached
/// ("64%" over a little bar), read from <see cref="BestShares"/> whenever the map is shown.
/// </summary>
public sealed class MapShares : Behaviour
{
    /// <summary>Per level button (element L - 1), its share badge: the holder, the bar's fill and the label.</summary>
    public GameObject?[] badges = [];
    public Image?[] fills = [];
    public Text?[] labels = [];

    private int[] _shown = [];
    private static readonly ImmutableArray<string> Percents = [.. Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%")];

    protected override void OnStart() => Refresh();

    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) Refresh();
    }

    public void Refresh()
    {
        if (_shown.Length != badges.Length)
        {
            _shown = new int[badges.Length];
            Array.Fill(_shown, -1);
        }
        var max = Prefs.GetInt(PrefKeys.ValueMaxLevel, 1);
        for (var i = 0; i < badges.Length; i++)
        {
            var level = i + 1;
            var share = level <= max && !BestShares.Finished(level) ? BestShares.Of(level) : 0f;
            var percent = (int)MathF.Floor(share * 100f);
            if (percent == _shown[i]) continue;
            _shown[i] = percent;
            badges[i]?.SetActive(percent > 0);
            if (percent <= 0) continue;
            if (i < fills.Length && fills[i] is { } fill) fill.fillAmount = share;
            if (i < labels.Length && labels[i] is { } label) label.text = Percent(percent);
        }
    }

    private static string Percent(int p) => Percents[Math.Clamp(p, 0, 100)];
}
