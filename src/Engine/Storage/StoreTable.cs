using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TileRunner.Engine.Storage;

/// <summary>
/// A table of its own in the preference store's database file (prefs.db), beside the progress: the common part of the
/// score table and the replay table. It opens its own connection to the same file with the store's settings, keeps an
/// in-memory copy that answers every read, and writes each change through at once in a small transaction.
/// </summary>
/// <remarks>
/// Nothing here throws into the game: a file that cannot be opened gives a table in memory, and a write that fails
/// keeps its change in memory and tries it again with the next change or at <see cref="Dispose"/>, each with one log
/// line. The rows, the schema and what a change writes are the table's own.
/// </remarks>
public abstract class StoreTable : IDisposable
{
    /// <summary>What its lines call it and its rows: "score table", "report", "reports".</summary>
    protected readonly record struct Words(string Table, string Item, string Items);

    protected readonly object Gate = new();
    protected SqliteConnection? Connection { get; private set; }
    private readonly Words _words;
    private bool _failing;

    /// <summary>Full path of the database file, or null for a table in memory.</summary>
    public string? FilePath { get; }

    protected StoreTable(string? filePath, Words words)
    {
        FilePath = filePath;
        _words = words;
    }

    /// <summary>True while changes reach the file.</summary>
    public bool IsPersistent
    {
        get { lock (Gate) return Connection != null; }
    }

    /// <summary>Changes not yet in the file because writing failed.</summary>
    public int Unwritten
    {
        get { lock (Gate) return UnwrittenCount; }
    }

    /// <summary>
    /// Opens the table's file (<paramref name="table"/> made for it). On failure: one error line and
    /// <paramref name="inMemory"/>'s table.
    /// </summary>
    protected static T OpenOrInMemory<T>(T table, Func<T> inMemory) where T : StoreTable
    {
        try
        {
            table.Attach();
            return table;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            table.Detach();
            Log.Error($"{table._words.Table} in {table.FilePath} can't be opened ({e.Message}); {table._words.Items} are kept in memory for this session only");
            return inMemory();
        }
    }

    /// <summary>Creates the table and its indexes when they are not there (statements through <see cref="Exec"/>).</summary>
    protected abstract void CreateSchema();

    /// <summary>Reads the rows into memory; rows of another shape are counted and left in the file (<see cref="Skipped"/>).</summary>
    protected abstract void Load();

    /// <summary>Ready once the rows are loaded (a prepared statement).</summary>
    protected virtual void Attached() { }

    /// <summary>Lets go of what <see cref="Attached"/> made.</summary>
    protected virtual void Detaching() { }

    protected abstract int UnwrittenCount { get; }

    /// <summary>Writes the waiting changes inside the transaction.</summary>
    protected abstract void Write(SqliteTransaction tx);

    /// <summary>The waiting changes are in the file.</summary>
    protected abstract void Written();

    /// <summary>One line for the rows a load passed over.</summary>
    protected void Skipped(int count)
    {
        if (count > 0)
            Log.Warning($"{_words.Table} in {FilePath}: {count.ToString(CultureInfo.InvariantCulture)} row(s) that are not {_words.Items} are ignored and left in the file");
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (Connection == null) return;
            Flush();
            if (UnwrittenCount > 0)
                Log.Error($"{_words.Table} in {FilePath}: closing with {UnwrittenCount.ToString(CultureInfo.InvariantCulture)} {_words.Item}(s) that could not be written");
            Detach();
        }
    }

    private void Attach()
    {
        var dir = Path.GetDirectoryName(FilePath!);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled connection would keep the file open after Dispose
            DefaultTimeout = 1,
        }.ToString());
        Connection.Open();
        // The same settings as the preference store's connection: the log file, no checkpoint paid by a write.
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=NORMAL");
        Exec("PRAGMA wal_autocheckpoint=0");
        CreateSchema();
        Load();
        Attached();
    }

    /// <summary>Writes the waiting changes in one transaction; they stay waiting when that fails. Called under the gate.</summary>
    protected void Flush()
    {
        if (Connection == null || UnwrittenCount == 0) return;
        SqliteTransaction? tx = null;
        try
        {
            tx = Connection.BeginTransaction();
            Write(tx);
            tx.Commit();
            Written();
            if (_failing) Log.Info($"{_words.Table} in {FilePath}: writes succeed again");
            _failing = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { tx?.Rollback(); }
            catch (Exception r) when (r is SqliteException or InvalidOperationException) { /* nothing left open */ }
            if (!_failing) Log.Error($"{_words.Table} in {FilePath}: writing a {_words.Item} failed ({e.Message}); {_words.Items} are kept in memory and written again with the next one");
            _failing = true;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    protected void Exec(string sql)
    {
        using var cmd = Connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Detach()
    {
        Detaching();
        Connection?.Dispose();
        Connection = null;
    }
}
