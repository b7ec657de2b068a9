using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TileRunner.Engine.Storage;

/// <summary>A stored replay: its row, the level it started at, whether it is that level's best run, when, and its file text.</summary>
public readonly record struct StoredReplay(long Id, int Level, bool Best, DateTime AtUtc, string Text);

/// <summary>
/// Replays, kept in the preference store's database file (prefs.db) in a table of their own, "replays", beside the
/// progress and the scores: the last <see cref="RecentKept"/> attempts, and one best run per level. The table holds
/// each replay as its file text; what a replay is, and which run is the better, is the game's business. This class
/// only ever reads and writes its own table, through its own connection to the same file.
/// </summary>
/// <remarks>
/// Reads are answered from an in-memory copy loaded at open. Each change is written through at once as its own small
/// transaction (an insert and the trimming of the oldest, or the replacement of a level's best); a change that could
/// not be written waits in memory (see <see cref="StoreTable"/>).
/// </remarks>
public sealed class ReplayTable : StoreTable
{
    public const string TableName = "replays";
    public const int RecentKept = 50;

    private static readonly Words Named = new("replay table", "replay", "replays");

    private readonly List<StoredReplay> _rows = new();
    /// <summary>Changes not yet in the file: a row to insert, or a best to replace (its level's old best goes).</summary>
    private readonly List<StoredReplay> _unwritten = new();
    private long _nextId = 1;

    private ReplayTable(string? filePath) : base(filePath, Named) { }

    public static ReplayTable InMemory() => new(null);

    /// <summary>The replay table in the store's database file; in memory when the store has no file.</summary>
    public static ReplayTable For(PreferenceStore store) =>
        store.IsPersistent && store.FilePath is { } file ? Open(file) : InMemory();

    /// <summary>Opens (or creates) the table in a database file. On failure: one error line and a table in memory.</summary>
    public static ReplayTable Open(string databaseFile) => OpenOrInMemory(new ReplayTable(Path.GetFullPath(databaseFile)), InMemory);

    /// <summary>The last attempts kept, newest first.</summary>
    public IReadOnlyList<StoredReplay> Recent
    {
        get
        {
            lock (Gate) return _rows.Where(r => !r.Best).OrderByDescending(r => r.Id).ToArray();
        }
    }

    /// <summary>The best run kept for a level, if any.</summary>
    public StoredReplay? BestOf(int level)
    {
        lock (Gate)
        {
            foreach (var r in _rows)
                if (r.Best && r.Level == level) return r;
            return null;
        }
    }

    /// <summary>Levels that have a best run.</summary>
    public IReadOnlyList<int> LevelsWithBest
    {
        get
        {
            lock (Gate) return _rows.Where(r => r.Best).Select(r => r.Level).Order().ToArray();
        }
    }

    /// <summary>Keeps an attempt among the recent ones; the oldest beyond <see cref="RecentKept"/> go.</summary>
    public StoredReplay AddRecent(int level, string text, DateTime? atUtc = null) => Put(level, best: false, text, atUtc);

    /// <summary>Makes a run the level's best (the one before goes).</summary>
    public StoredReplay SetBest(int level, string text, DateTime? atUtc = null) => Put(level, best: true, text, atUtc);

    private StoredReplay Put(int level, bool best, string text, DateTime? atUtc)
    {
        lock (Gate)
        {
            var row = new StoredReplay(_nextId++, level, best, (atUtc ?? DateTime.UtcNow).ToUniversalTime(), text);
            if (best) _rows.RemoveAll(r => r.Best && r.Level == level);
            _rows.Add(row);
            if (!best) TrimRecent();
            _unwritten.Add(row);
            Flush();
            return row;
        }
    }

    private void TrimRecent()
    {
        var recent = _rows.Where(r => !r.Best).OrderByDescending(r => r.Id).ToList();
        for (var i = RecentKept; i < recent.Count; i++) _rows.Remove(recent[i]);
    }

    // ---- the file ----

    protected override void CreateSchema()
    {
        Exec($"CREATE TABLE IF NOT EXISTS {TableName} (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, best INTEGER NOT NULL, at TEXT NOT NULL, data TEXT NOT NULL)");
        Exec($"CREATE INDEX IF NOT EXISTS {TableName}_by_level ON {TableName} (best, level)");
    }

    protected override void Load()
    {
        var skipped = 0;
        using var cmd = Connection!.CreateCommand();
        cmd.CommandText = $"SELECT id, level, best, at, data FROM {TableName}";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is long id && reader.GetValue(1) is long level && reader.GetValue(2) is long best
                && reader.GetValue(3) is string at && reader.GetValue(4) is string data
                && level is > 0 and < int.MaxValue
                && DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            {
                _rows.Add(new StoredReplay(id, (int)level, best != 0, when.ToUniversalTime(), data));
                _nextId = Math.Max(_nextId, id + 1);
            }
            else skipped++;
        }
        Skipped(skipped);
        // A level with two bests (a crash between the two writes of an older version) keeps the newer one.
        foreach (var dup in _rows.Where(r => r.Best).GroupBy(r => r.Level).Where(g => g.Count() > 1).SelectMany(g => g.OrderByDescending(r => r.Id).Skip(1)).ToList())
            _rows.Remove(dup);
        TrimRecent();
    }

    protected override int UnwrittenCount => _unwritten.Count;

    protected override void Write(SqliteTransaction tx)
    {
        var conn = Connection!;
        foreach (var row in _unwritten)
        {
            using var insert = conn.CreateCommand();
            insert.Transaction = tx;
            insert.CommandTimeout = 1;
            if (row.Best)
            {
                insert.CommandText = $"DELETE FROM {TableName} WHERE best = 1 AND level = $level";
                insert.Parameters.AddWithValue("$level", row.Level);
                insert.ExecuteNonQuery();
                insert.Parameters.Clear();
            }
            insert.CommandText = $"INSERT INTO {TableName} (id, level, best, at, data) VALUES ($id, $level, $best, $at, $data)";
            insert.Parameters.AddWithValue("$id", row.Id);
            insert.Parameters.AddWithValue("$level", row.Level);
            insert.Parameters.AddWithValue("$best", row.Best ? 1 : 0);
            insert.Parameters.AddWithValue("$at", row.AtUtc.ToString("O", CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$data", row.Text);
            insert.ExecuteNonQuery();
        }
        using var trim = conn.CreateCommand();
        trim.Transaction = tx;
        trim.CommandText = $"DELETE FROM {TableName} WHERE best = 0 AND id NOT IN (SELECT id FROM {TableName} WHERE best = 0 ORDER BY id DESC LIMIT $kept)";
        trim.Parameters.AddWithValue("$kept", RecentKept);
        trim.ExecuteNonQuery();
    }

    protected override void Written() => _unwritten.Clear();
}
