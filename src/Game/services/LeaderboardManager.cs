using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Connects the game to the leaderboard service (<see cref="LeaderboardServices"/>): activates it, signs the
/// player in when the game starts, opens the service's leaderboard screen on request (the leaderboard buttons)
/// and reports scores to a named leaderboard (<see cref="LeaderboardReports"/> does, for the game's two).
/// Failures are only logged: "Login failed", "Update Score Fail".
/// </summary>
public class LeaderboardManager : Behaviour
{
    [ThreadStatic] private static LeaderboardManager? _instance;

    /// <summary>The first manager that reached its first frame (one that is gone counts as none).</summary>
    public static LeaderboardManager? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>The one score-report callback, made on first use.</summary>
    [ThreadStatic] private static Action<bool>? _reportCallback;

    private static ILeaderboardService Platform => SocialPlatform.Active ?? LeaderboardServices.Service;

    protected override void OnStart()
    {
        var service = LeaderboardServices.Service;
        service.DebugLogEnabled = true;
        service.Activate();
        if (!Live(Instance))
        {
            Instance = this;
            LogIn(false);
        }
    }

    /// <summary>Signs the player in; with showleaderboard, the leaderboard screen opens once signed in.</summary>
    public void LogIn(bool showleaderboard)
    {
        Platform.localUser.Authenticate(success =>
        {
            if (!success)
            {
                Log.Info("Login failed");
                return;
            }
            Log.Info("Login Sucess");
            if (showleaderboard) Platform.ShowLeaderboardUI();
        });
    }

    /// <summary>The leaderboard button: the screen at once when signed in, else after a sign-in.</summary>
    public void OnShowLeaderBoard()
    {
        if (Platform.localUser.authenticated) Platform.ShowLeaderboardUI();
        else LogIn(true);
    }

    /// <summary>Reports score to the leaderboard leaderboardid; dropped while the player is signed out.</summary>
    public void OnAddScoreToLeaderBorad(int score, string leaderboardid)
    {
        if (!Platform.localUser.authenticated) return;
        _reportCallback ??= success => Log.Info(success ? "Update Score Success" : "Update Score Fail");
        Platform.ReportScore(score, leaderboardid, _reportCallback);
    }
}
