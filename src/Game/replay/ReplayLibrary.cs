using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game.Replays;

/// <summary>
/// The player's replays, in the store's replay table: every finished attempt among the recent ones, and per level the
/// best run that started there and reached its goal (more diamonds, then a higher score, then the shorter). The
/// snail's runs are the game's, not the player's: they are never recorded.
/// </summary>
public sealed class ReplayLibrary
{
    // Per thread, like every service state: each thread's game has its own, over its own store.
    [ThreadStatic] private static ReplayLibrary? _current;

    private readonly PreferenceStore _store;
    private readonly ReplayTable _table;
    private readonly Dictionary<long, Replay?> _parsed = new();

    private ReplayLibrary(PreferenceStore store)
    {
        _store = store;
        _table = ReplayTable.For(store);
    }

    /// <summary>The library of the preference store in use (opened again when the store changes).</summary>
    public static ReplayLibrary? Current
    {
        get
        {
            var store = Prefs.Store;
            if (_current is null || !ReferenceEquals(_current._store, store))
            {
                _current?._table.Dispose();
                _current = new ReplayLibrary(store);
            }
            return _current;
        }
    }

    /// <summary>Closes this thread's library (its table's connection); the next use opens it again.</summary>
    public static void Close()
    {
        _current?._table.Dispose();
        _current = null;
    }

    public ReplayTable Table => _table;

    /// <summary>Keeps a finished attempt, and makes it its level's best run when it is better than the one kept.</summary>
    public void Add(Replay replay)
    {
        var text = ReplayFile.Write(replay);
        _table.AddRecent(replay.Level, text, replay.RecordedUtc);
        Forget();
        if (replay.Outcome.Goal is not { } goal) return;
        var best = Best(replay.Level);
        if (best?.Outcome.Goal is { } held && ReplayGoal.Compare(goal, held) <= 0) return;
        var row = _table.SetBest(replay.Level, text, replay.RecordedUtc);
        _parsed[row.Id] = replay;
        Forget();
        BestChanged?.Invoke(replay.Level);
    }

    /// <summary>Raised when a level gets a new best run.</summary>
    public event Action<int>? BestChanged;

    /// <summary>The level's best run, if one is kept and still reads.</summary>
    public Replay? Best(int level) => _table.BestOf(level) is { } row ? Parse(row) : null;

    /// <summary>The last attempt kept (any level), if any.</summary>
    public Replay? LastAttempt() => _table.Recent.Count > 0 ? Parse(_table.Recent[0]) : null;

    /// <summary>The last attempt kept that started at this level.</summary>
    public Replay? LastAttempt(int level)
    {
        foreach (var row in _table.Recent)
            if (row.Level == level) return Parse(row);
        return null;
    }

    /// <summary>Replays are kept read for the last few asked; the rest are read again from their text when asked.</summary>
    private const int ParsedKept = 16;

    private void Forget()
    {
        if (_parsed.Count <= ParsedKept) return;
        foreach (var id in _parsed.Keys.Order().Take(_parsed.Count - ParsedKept).ToList()) _parsed.Remove(id);
    }

    private Replay? Parse(StoredReplay row)
    {
        if (_parsed.TryGetValue(row.Id, out var known)) return known;
        var replay = ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(row.Text), out var error);
        if (replay is null) Log.Warning($"Replays: the stored replay of level {row.Level} (row {row.Id}) can't be read ({error}); it is left out");
        _parsed[row.Id] = replay;
        Forget();
        return replay;
    }
}
