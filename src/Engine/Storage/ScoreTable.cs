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
/// small transaction; a report that could not be written waits in memory (see <see cref="StoreTable"/>).
/// </remarks>
public sealed class ScoreTable : StoreTable
{
    public const string TableName = "scores";

    private static readonly Words Named = new("score table", "report", "reports");

    private readonly List<ScoreEntry> _rows = new();
    private readonly List<ScoreEntry> _unwritten = new();
    private SqliteCommand? _insert;
    private SqliteParameter? _board, _player, _score, _at;

    private ScoreTable(string? filePath) : base(filePath, Named) { }

    /// <summary>Reports held, over all boards.</summary>
    public int Count
    {
        get { lock (Gate) return _rows.Count; }
    }

    public static ScoreTable InMemory() => new(null);

    /// <summary>The score table in the store's database file; in memory when the store has no file.</summary>
    public static ScoreTable For(PreferenceStore store) =>
        store.IsPersistent && store.FilePath is { } file ? Open(file) : InMemory();

    /// <summary>Opens (or creates) the table in a database file. On failure: one error line and a table in memory.</summary>
    public static ScoreTable Open(string databaseFile) => OpenOrInMemory(new ScoreTable(Path.GetFullPath(databaseFile)), InMemory);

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
        lock (Gate)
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
        lock (Gate)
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

    // ---- the file ----

    protected override void CreateSchema()
    {
        Exec($"CREATE TABLE IF NOT EXISTS {TableName} (board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, at TEXT NOT NULL)");
        Exec($"CREATE INDEX IF NOT EXISTS {TableName}_by_board ON {TableName} (board, score DESC)");
    }

    protected override void Load()
    {
        var skipped = 0;
        using var cmd = Connection!.CreateCommand();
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
        Skipped(skipped);
    }

    protected override void Attached()
    {
        _insert = Connection!.CreateCommand();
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

    protected override int UnwrittenCount => _unwritten.Count;

    protected override void Write(SqliteTransaction tx)
    {
        _insert!.Transaction = tx;
        try
        {
            foreach (var e in _unwritten)
            {
                _board!.Value = e.Board;
                _player!.Value = e.Player;
                _score!.Value = e.Score;
                _at!.Value = e.AtUtc.ToString("O", CultureInfo.InvariantCulture);
                _insert.ExecuteNonQuery();
            }
        }
        finally
        {
            _insert.Transaction = null;
        }
    }

    protected override void Written() => _unwritten.Clear();

    protected override void Detaching()
    {
        _insert?.Dispose();
        _insert = null;
        _board = _player = _score = _at = null;
    }
}
