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
/// transaction (an insert and the trimming of the oldest, or the replacement of a level's best). Nothing here throws
/// into the game: a file that cannot be opened gives a table in memory, and a write that fails keeps its change in
/// memory and tries it again with the next change or at <see cref="Dispose"/>, each with one log line.
/// </remarks>
public sealed class ReplayTable : IDisposable
{
    public const string TableName = "replays";
    public const int RecentKept = 50;

    private readonly object _gate = new();
    private readonly List<StoredReplay> _rows = new();
    /// <summary>Changes not yet in the file: a row to insert, or a best to replace (its level's old best goes).</summary>
    private readonly List<StoredReplay> _unwritten = new();
    private SqliteConnection? _conn;
    private bool _failing;
    private long _nextId = 1;

    /// <summary>Full path of the database file, or null for a table in memory.</summary>
    public string? FilePath { get; }

    private ReplayTable(string? filePath) => FilePath = filePath;

    public bool IsPersistent
    {
        get { lock (_gate) return _conn != null; }
    }

    /// <summary>Changes not yet in the file because writing failed.</summary>
    public int Unwritten
    {
        get { lock (_gate) return _unwritten.Count; }
    }

    public static ReplayTable InMemory() => new(null);

    /// <summary>The replay table in the store's database file; in memory when the store has no file.</summary>
    public static ReplayTable For(PreferenceStore store) =>
        store.IsPersistent && store.FilePath is { } file ? Open(file) : InMemory();

    /// <summary>Opens (or creates) the table in a database file. On failure: one error line and a table in memory.</summary>
    public static ReplayTable Open(string databaseFile)
    {
        var table = new ReplayTable(Path.GetFullPath(databaseFile));
        try
        {
            table.Attach();
            return table;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            table.Detach();
            Log.Error($"replay table in {table.FilePath} can't be opened ({e.Message}); replays are kept in memory for this session only");
            return new ReplayTable(null);
        }
    }

    /// <summary>The last attempts kept, newest first.</summary>
    public IReadOnlyList<StoredReplay> Recent
    {
        get
        {
            lock (_gate) return _rows.Where(r => !r.Best).OrderByDescending(r => r.Id).ToArray();
        }
    }

    /// <summary>The best run kept for a level, if any.</summary>
    public StoredReplay? BestOf(int level)
    {
        lock (_gate)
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
            lock (_gate) return _rows.Where(r => r.Best).Select(r => r.Level).Order().ToArray();
        }
    }

    /// <summary>Keeps an attempt among the recent ones; the oldest beyond <see cref="RecentKept"/> go.</summary>
    public StoredReplay AddRecent(int level, string text, DateTime? atUtc = null) => Put(level, best: false, text, atUtc);

    /// <summary>Makes a run the level's best (the one before goes).</summary>
    public StoredReplay SetBest(int level, string text, DateTime? atUtc = null) => Put(level, best: true, text, atUtc);

    private StoredReplay Put(int level, bool best, string text, DateTime? atUtc)
    {
        lock (_gate)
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

    public void Dispose()
    {
        lock (_gate)
        {
            if (_conn == null) return;
            Flush();
            if (_unwritten.Count > 0)
                Log.Error($"replay table in {FilePath}: closing with {_unwritten.Count.ToString(CultureInfo.InvariantCulture)} replay(s) that could not be written");
            Detach();
        }
    }

    // ---- the file ----

    private void Attach()
    {
        var dir = Path.GetDirectoryName(FilePath!);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled connection would keep the file open after Dispose
            DefaultTimeout = 1,
        }.ToString());
        _conn.Open();
        // The same settings as the preference store's connection: the log file, no checkpoint paid by a write.
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=NORMAL");
        Exec("PRAGMA wal_autocheckpoint=0");
        Exec($"CREATE TABLE IF NOT EXISTS {TableName} (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, best INTEGER NOT NULL, at TEXT NOT NULL, data TEXT NOT NULL)");
        Exec($"CREATE INDEX IF NOT EXISTS {TableName}_by_level ON {TableName} (best, level)");
        Load();
    }

    private void Load()
    {
        var skipped = 0;
        using var cmd = _conn!.CreateCommand();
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
        if (skipped > 0)
            Log.Warning($"replay table in {FilePath}: {skipped.ToString(CultureInfo.InvariantCulture)} row(s) that are not replays are ignored and left in the file");
        // A level with two bests (a crash between the two writes of an older version) keeps the newer one.
        foreach (var dup in _rows.Where(r => r.Best).GroupBy(r => r.Level).Where(g => g.Count() > 1).SelectMany(g => g.OrderByDescending(r => r.Id).Skip(1)).ToList())
            _rows.Remove(dup);
        TrimRecent();
    }

    /// <summary>Writes the waiting changes in one transaction; they stay waiting when that fails.</summary>
    private void Flush()
    {
        if (_conn == null || _unwritten.Count == 0) return;
        SqliteTransaction? tx = null;
        try
        {
            tx = _conn.BeginTransaction();
            foreach (var row in _unwritten)
            {
                using var insert = _conn.CreateCommand();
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
            using (var trim = _conn.CreateCommand())
            {
                trim.Transaction = tx;
                trim.CommandText = $"DELETE FROM {TableName} WHERE best = 0 AND id NOT IN (SELECT id FROM {TableName} WHERE best = 0 ORDER BY id DESC LIMIT $kept)";
                trim.Parameters.AddWithValue("$kept", RecentKept);
                trim.ExecuteNonQuery();
            }
            tx.Commit();
            _unwritten.Clear();
            if (_failing) Log.Info($"replay table in {FilePath}: writes succeed again");
            _failing = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { tx?.Rollback(); }
            catch (Exception r) when (r is SqliteException or InvalidOperationException) { /* nothing left open */ }
            if (!_failing) Log.Error($"replay table in {FilePath}: writing a replay failed ({e.Message}); replays are kept in memory and written again with the next one");
            _failing = true;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _conn!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Detach()
    {
        _conn?.Dispose();
        _conn = null;
    }
}
