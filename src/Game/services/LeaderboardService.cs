using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game;

/// <summary>The player as the leaderboard service knows them.</summary>
public interface ILocalUser
{
    string id { get; }
    string userName { get; }
    bool authenticated { get; }
    /// <summary>Signs the player in; the callback gets true on success, on the main thread.</summary>
    void Authenticate(Action<bool> callback);
}

/// <summary>A leaderboard service: sign-in, its leaderboard screen and score reports.</summary>
public interface ILeaderboardService
{
    /// <summary>Whether the service writes its own steps to the log.</summary>
    bool DebugLogEnabled { get; set; }
    ILocalUser localUser { get; }
    /// <summary>Makes this service the game's social platform (<see cref="SocialPlatform.Active"/>).</summary>
    void Activate();
    /// <summary>Opens the screen listing the game's leaderboards.</summary>
    void ShowLeaderboardUI();
    /// <summary>Reports a score to a leaderboard; the callback gets true on success, on the main thread.</summary>
    void ReportScore(long score, string board, Action<bool> callback);
}

/// <summary>The service made the game's social platform by its activation.</summary>
public static class SocialPlatform
{
    [field: ThreadStatic, NotGameState("the thread's leaderboard service, with its store's score table")] public static ILeaderboardService? Active { get; internal set; }
}

/// <summary>Which leaderboard service the game uses: the local one (<see cref="LocalLeaderboard"/>).</summary>
public static class LeaderboardServices
{
    /// <summary>A service put in place by code; it wins over the local one (tests).</summary>
    [field: ThreadStatic, NotGameState("the thread's leaderboard service, with its store's score table")] internal static ILeaderboardService? Override { get; set; }

    public static ILeaderboardService Service => Override ?? LocalLeaderboard.Shared;
}

/// <summary>
/// The desktop's leaderboard service. The player is a local profile named after the setting "Player:Name", or
/// the system's user name; signing in takes <see cref="SignInSeconds"/> and fails while the setting "Offline"
/// (--offline) says there is no network. Reports go to the score table in the preference store's database file
/// (<see cref="ScoreTable"/>), for the game's two leaderboards only (<see cref="LeaderboardIds"/>). Its screen
/// (<see cref="LeaderboardScreen"/>) is drawn over the current scene. Callbacks come from
/// <see cref="ServicePump"/>'s frame step, on the main thread, never inside the call that asked for them.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService, IServiceTicker
{
    public const float SignInSeconds = 0.4f;
    public const string PlayerNameSetting = "Player:Name";

    /// <summary>One of the game's leaderboards: its identifier, its title and how a value reads on it.</summary>
    public sealed record Board(string Id, string Title, Func<long, string> Format);

    // Per thread, like every service state: each thread's game (the level verifier runs several) has its own.
    // No game state either: a copy of a run (the verifier's trials) reports to the thread it plays on, whose score table
    // is that of its own store (an open database file can't be copied).
    [ThreadStatic, NotGameState("the thread's leaderboard, with its store's score table")] private static LocalLeaderboard? _shared;
    public static LocalLeaderboard Shared => _shared ??= new();

    private readonly LocalPlayer _player;
    private readonly List<(float remaining, Action action)> _pending = new();
    private readonly Func<PreferenceStore, ScoreTable> _openTable;
    private PreferenceStore? _tableStore;
    private ScoreTable? _table;
    private LeaderboardScreen? _screen;

    public LocalLeaderboard(Func<PreferenceStore, ScoreTable>? openTable = null)
    {
        _player = new LocalPlayer(this);
        _openTable = openTable ?? ScoreTable.For;
    }

    public bool DebugLogEnabled { get; set; }
    public ILocalUser localUser => _player;

    /// <summary>The game's two leaderboards, as the screen lists them.</summary>
    public static IReadOnlyList<Board> Boards =>
    [
        new(LeaderboardIds.leaderboard_level_progress, "LEVEL PROGRESS", v => "Level " + v.ToString(CultureInfo.InvariantCulture)),
        new(LeaderboardIds.leaderboard_highest_score, "HIGHEST SCORE", v => v.ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>The score table of the preference store in use (opened again when the store changes).</summary>
    public ScoreTable Table
    {
        get
        {
            var store = Prefs.Store;
            if (_table is null || !ReferenceEquals(store, _tableStore))
            {
                _table?.Dispose();
                _table = _openTable(store);
                _tableStore = store;
            }
            return _table;
        }
    }

    /// <summary>The screen in the current scene, when it has been opened there.</summary>
    public LeaderboardScreen? Screen =>
        Component.Live(_screen) && ServicePump.Current is { } pump && _screen!.gameObject.Scene == pump.gameObject.Scene ? _screen : null;

    public void Activate()
    {
        SocialPlatform.Active = this;
        Trace("activated as the social platform");
    }

    public void ShowLeaderboardUI()
    {
        if (!_player.authenticated)
        {
            Trace("the leaderboard screen needs a signed-in player; not opened");
            return;
        }
        var pump = ServicePump.Ensure();
        if (pump is null) return;
        if (Screen is null) _screen = LeaderboardScreen.Build(pump.gameObject);
        _screen!.Open(this);
        Trace("leaderboard screen opened");
    }

    public void ReportScore(long score, string board, Action<bool> callback)
    {
        bool ok;
        if (!_player.authenticated)
        {
            Trace($"a score of {score} for \"{board}\" needs a signed-in player; not kept");
            ok = false;
        }
        else if (!Boards.Any(b => b.Id == board || LeaderboardIds.Assisted(b.Id) == board))
        {
            Log.Warning($"Leaderboard: no leaderboard \"{board}\" in this game; a score of {score} was not kept");
            ok = false;
        }
        else
        {
            ok = Table.Add(board, _player.userName, score);
            Trace($"score {score} reported to \"{board}\"");
            if (Screen is { IsOpen: true } open) open.Open(this);
        }
        Later(0f, () => callback(ok));
    }

    public void Tick(float unscaledDeltaTime)
    {
        if (_pending.Count == 0) return;
        var due = new List<Action>();
        for (var i = 0; i < _pending.Count; i++)
        {
            var (remaining, action) = _pending[i];
            remaining -= unscaledDeltaTime;
            if (remaining <= 1e-6f)
            {
                due.Add(action);
                _pending.RemoveAt(i--);
            }
            else _pending[i] = (remaining, action);
        }
        // Run after the walk: a callback may ask for more.
        foreach (var action in due) action();
    }

    /// <summary>Signs the player out (tests; a new profile).</summary>
    internal void SignOut() => _player.authenticated = false;

    private void Later(float seconds, Action action)
    {
        _pending.Add((seconds, action));
        ServicePump.Ensure();
    }

    private void Trace(string what)
    {
        if (DebugLogEnabled) Log.Info("Leaderboard: " + what);
    }

    private sealed class LocalPlayer(LocalLeaderboard service) : ILocalUser
    {
        public string id => "local:" + userName;

        public string userName
        {
            get
            {
                var name = Settings.Get(PlayerNameSetting).Trim();
                if (name.Length == 0) name = Environment.UserName.Trim();
                return name.Length == 0 ? "Player" : name;
            }
        }

        public bool authenticated { get; set; }

        public void Authenticate(Action<bool> callback)
        {
            if (authenticated)
            {
                service.Later(0f, () => callback(true));
                return;
            }
            service.Trace($"signing in {userName}");
            service.Later(SignInSeconds, () =>
            {
                authenticated = authenticated || !AdServices.SimulatedOffline;
                service.Trace(authenticated ? $"{userName} signed in" : "no network: sign-in failed");
                callback(authenticated);
            });
        }
    }
}
