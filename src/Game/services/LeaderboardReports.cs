using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Feeds the game's two leaderboards through <see cref="LeaderboardManager.OnAddScoreToLeaderBorad"/>: the highest
/// unlocked level ("ValueMaxLevel") to <see cref="LeaderboardIds.leaderboard_level_progress"/> whenever it rises
/// above what this scene started with, and the run's score to <see cref="LeaderboardIds.leaderboard_highest_score"/>
/// at each death, when the game-over panel comes up: the score the attempt ended with (a score of 0 is not reported). Reports made while the player
/// is signed out are dropped by the manager. With the tap window shown, both go to the boards' assisted twins
/// (<see cref="LeaderboardIds.Assisted"/>), which the screen lists marked.
/// </summary>
public sealed class LeaderboardReports : Behaviour
{
    private int _level;
    private bool _panelShown;

    /// <summary>The highest level reported (or found at the start).</summary>
    public int reportedLevel => _level;

    protected override void OnStart()
    {
        _level = Prefs.GetInt(PrefKeys.ValueMaxLevel, 1);
        _panelShown = GameOverPanelShown;
    }

    protected override void OnUpdate()
    {
        var level = Prefs.GetInt(PrefKeys.ValueMaxLevel, 1);
        if (level > _level)
        {
            _level = level;
            Report(level, LeaderboardIds.leaderboard_level_progress);
        }

        var shown = GameOverPanelShown;
        // The fall has cleared the run's score by the time the panel comes up: the score it ended with is kept aside.
        if (shown && !_panelShown && Live(ScoreManager._instance) && ScoreManager._instance!.lastRunScore > 0)
            Report(ScoreManager._instance.lastRunScore, LeaderboardIds.leaderboard_highest_score);
        _panelShown = shown;
    }

    private static bool GameOverPanelShown =>
        Live(UIManager._instance) && UIManager._instance!.GameOverShownPanel is { activeSelf: true };

    /// <summary>A result played with the tap window shown goes to its board's assisted twin.</summary>
    private static void Report(int value, string board)
    {
        if (GameOptions.ShowTapWindow) board = LeaderboardIds.Assisted(board);
        if (Live(LeaderboardManager.Instance)) LeaderboardManager.Instance!.OnAddScoreToLeaderBorad(value, board);
    }
}
