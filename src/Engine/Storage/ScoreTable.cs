using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TileRunner.Engine.Storage;

/// <summary>One score report: the board it went to, who reported it, the score and when (UTC).</summary>
public readonly record struct ScoreEntry(string Board, string Player, long Score, DateTime AtUtc);

/// <summary>
/// Score reports, kept in the preference store's database file (prefs.db) in a table of their own, "scores", so
/// progress and scores live and travel together. The preference store's table and behaviour are untouched: this
/// class only ever reads and writes its own table, through its own connection to the same file.
/// </summary>
/// <remarks>
/// Reads are answered from an in-memory copy loaded at open. Each report is written through at once as its own
/// small transaction. Nothing here throws into the game: a file that cannot be opened gives a table in memory, a
/// write that fails keeps the report in memory and tries it again with the next report or at
/// <see cref="Dispose"/>, each with one log line.
/// </remarks>
public sealed class ScoreTable : IDisposable
{
    public const string TableName = "scores";

    private readonly object _gate = new();
    private readonly List<ScoreEntry> _rows = new();
    private readonly List<ScoreEntry> _unwritten = new();
    private SqliteConnection? _conn;
    private SqliteCommand? _insert;
    private SqliteParameter? _board, _player, _score, _at;
    private bool _failing;

    /// <summary>Full path of the database file, or null for a table in memory.</summary>
    public string? FilePath { get; }

    private ScoreTable(string? filePath) => FilePath = filePath;

    /// <summary>True while reports reach the file.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _conn != null; }
    }

    /// <summary>Reports held, over all boards.</summary>
    public int Count
    {
        get { lock (_gate) return _rows.Count; }
    }

    /// <summary>Reports not yet in the file because writing failed.</summary>
    public int Unwritten
    {
        get { lock (_gate) return _unwritten.Count; }
    }

    public static ScoreTable InMemory() => new(null);

    /// <summary>The score table in the store's database file; in memory when the store has no file.</summary>
    public static ScoreTable For(PreferenceStore store) =>
        store.IsPersistent && store.FilePath is { } file ? Open(file) : InMemory();

    /// <summary>Opens (or creates) the table in a database file. On failure: one error line and a table in memory.</summary>
    public static ScoreTable Open(string databaseFile)
    {
        var table = new ScoreTable(Path.GetFullPath(databaseFile));
        try
        {
            table.Attach();
            return table;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            table.Detach();
            Log.Error($"score table in {table.FilePath} can't be opened ({e.Message}); scores are kept in memory for this session only");
            return new ScoreTable(null);
        }
    }

    /// <summary>
    /// Adds a report. False (with a warning) for a report with no board or player, which is refused; true
    /// otherwise, also when writing failed and the report waits in memory.
    /// </summary>
    public bool Add(string board, string player, long score, DateTime? atUtc = null)
    {
        if (string.IsNullOrWhiteSpace(board) || string.IsNullOrWhiteSpace(player))
        {
            Log.Warning($"score table: a report of {score} without a board or a player was refused");
            return false;
        }
        var entry = new ScoreEntry(board, player, score, (atUtc ?? DateTime.UtcNow).ToUniversalTime());
        lock (_gate)
        {
            _rows.Add(entry);
            _unwritten.Add(entry);
            Flush();
        }
        return true;
    }

    /// <summary>The board's reports, highest score first (earlier first among equal scores), at most count.</summary>
    public IReadOnlyList<ScoreEntry> Top(string board, int count)
    {
        lock (_gate)
        {
            return _rows.Where(r => r.Board == board)
                .OrderByDescending(r => r.Score).ThenBy(r => r.AtUtc)
                .Take(Math.Max(0, count)).ToArray();
        }
    }

    /// <summary>The board's highest report, if it has any.</summary>
    public ScoreEntry? Best(string board)
    {
        var top = Top(board, 1);
        return top.Count > 0 ? top[0] : null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_conn == null) return;
            Flush();
            if (_unwritten.Count > 0)
                Log.Error($"score table in {FilePath}: closing with {_unwritten.Count.ToString(CultureInfo.InvariantCulture)} report(s) that could not be written");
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
        Exec($"CREATE TABLE IF NOT EXISTS {TableName} (board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, at TEXT NOT NULL)");
        Exec($"CREATE INDEX IF NOT EXISTS {TableName}_by_board ON {TableName} (board, score DESC)");
        Load();

        _insert = _conn.CreateCommand();
        _insert.CommandText = $"INSERT INTO {TableName} (board, player, score, at) VALUES ($board, $player, $score, $at)";
        _board = _insert.Parameters.Add("$board", SqliteType.Text);
        _player = _insert.Parameters.Add("$player", SqliteType.Text);
        _score = _insert.Parameters.Add("$score", SqliteType.Integer);
        _at = _insert.Parameters.Add("$at", SqliteType.Text);
        _board.Value = _player.Value = _at.Value = "";
        _score.Value = 0L;
        _insert.CommandTimeout = 1;
        _insert.Prepare();
    }

    private void Load()
    {
        var skipped = 0;
        using var cmd = _conn!.CreateCommand();
        cmd.CommandText = $"SELECT board, player, score, at FROM {TableName}";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is string board && reader.GetValue(1) is string player && reader.GetValue(2) is long score
                && reader.GetValue(3) is string at
                && DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                _rows.Add(new ScoreEntry(board, player, score, when.ToUniversalTime()));
            else skipped++;
        }
        if (skipped > 0)
            Log.Warning($"score table in {FilePath}: {skipped.ToString(CultureInfo.InvariantCulture)} row(s) that are not score reports are ignored and left in the file");
    }

    /// <summary>Writes the reports waiting for the file, in one transaction; they stay waiting when that fails.</summary>
    private void Flush()
    {
        if (_conn == null || _unwritten.Count == 0) return;
        SqliteTransaction? tx = null;
        try
        {
            tx = _conn.BeginTransaction();
            _insert!.Transaction = tx;
            foreach (var e in _unwritten)
            {
                _board!.Value = e.Board;
                _player!.Value = e.Player;
                _score!.Value = e.Score;
                _at!.Value = e.AtUtc.ToString("O", CultureInfo.InvariantCulture);
                _insert.ExecuteNonQuery();
            }
            tx.Commit();
            _unwritten.Clear();
            if (_failing) Log.Info($"score table in {FilePath}: writes succeed again");
            _failing = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { tx?.Rollback(); }
            catch (Exception r) when (r is SqliteException or InvalidOperationException) { /* nothing left open */ }
            if (!_failing) Log.Error($"score table in {FilePath}: writing a report failed ({e.Message}); reports are kept in memory and written again with the next one");
            _failing = true;
        }
        finally
        {
            if (_insert != null) _insert.Transaction = null;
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
        _insert?.Dispose();
        _insert = null;
        _board = _player = _score = _at = null;
        _conn?.Dispose();
        _conn = null;
    }
}
