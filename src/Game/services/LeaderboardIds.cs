using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The identifiers of the game's two leaderboards in the leaderboard service. They are issued by the service, so
/// they are settings ("Leaderboard:LevelProgress", "Leaderboard:HighestScore"); each reads as a constant.
/// </summary>
public static class LeaderboardIds
{
    public const string LevelProgressSetting = "Leaderboard:LevelProgress";
    public const string HighestScoreSetting = "Leaderboard:HighestScore";

    /// <summary>The level-progress leaderboard: the highest level unlocked.</summary>
    public static string leaderboard_level_progress => Settings.Get(LevelProgressSetting, "tilerunner-level-progress");

    /// <summary>What a board's id takes for results played with an assist (the tap window shown): they are kept apart, and marked.</summary>
    public const string AssistedSuffix = ":tap-window";

    /// <summary>The board for results of <paramref name="board"/> played with the tap window shown.</summary>
    public static string Assisted(string board) => board + AssistedSuffix;

    /// <summary>The highest-score leaderboard: a run's score.</summary>
    public static string leaderboard_highest_score => Settings.Get(HighestScoreSetting, "tilerunner-highest-score");
}
