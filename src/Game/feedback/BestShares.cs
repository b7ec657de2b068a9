using System.Globalization;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The farthest share of each level's path a run has reached, kept in keys of its own ("BestShare" and the level
/// number; a float 0..1), apart from the game's progress keys, which it never reads for anything but telling
/// whether a level was finished.
/// </summary>
public static class BestShares
{
    public const string Prefix = "BestShare";

    public static string Key(int level) => Prefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best share of level L, 0 when none was kept or the value is not a share.</summary>
    public static float Of(int level)
    {
        var v = Prefs.GetFloat(Key(level));
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    /// <summary>A level counts as finished once its best diamond count has been stored at its goal.</summary>
    public static bool Finished(int level) => Prefs.HasKey(PrefKeys.ItemsCountLevel(level));

    /// <summary>Keeps a share reached on level L when it beats the one kept; true when it did.</summary>
    public static bool Offer(int level, float share)
    {
        if (level < 1 || !float.IsFinite(share)) return false;
        share = Math.Clamp(share, 0f, 1f);
        if (share <= Of(level)) return false;
        Prefs.SetFloat(Key(level), share);
        return true;
    }
}
