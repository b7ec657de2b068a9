using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TileRunner.Engine.Storage;

/// <summary>
/// Durable map from string keys to ints, floats and strings, kept in one SQLite file (prefs.db).
/// </summary>
/// <remarks>
/// Every get is answered from an in-memory copy loaded at open. Every set is written through at once
/// as its own small transaction in write-ahead-log mode with synchronous=NORMAL: the change is in the
/// operating system's hands when the set returns, so a killed process loses nothing that was set.
/// Automatic checkpoints are off so that no set ever pays for one; <see cref="Save"/> and
/// <see cref="Dispose"/> checkpoint, which also forces everything to the disk.
/// A key keeps the one kind it was first written with until it is deleted.
/// Nothing here throws into the game: failures become one log line and the value stays in memory.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const int KindInt = 0;
    private const int KindFloat = 1;
    private const int KindString = 2;

    private static readonly ImmutableArray<object> KindBoxes = [KindInt, KindFloat, KindString];

    private readonly struct Entry
    {
        public readonly int Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int kind, int i, float f, string? text)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = text;
        }

        public bool SameValue(in Entry other) => Kind == other.Kind && Kind switch
        {
            KindInt => Int == other.Int,
            KindFloat => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };

        public object BoxValue() => Kind switch
        {
            KindInt => Int,
            KindFloat => float.IsNaN(Float) ? DBNull.Value : (double)Float, // SQLite has no NaN; NULL stands for it
            _ => Text ?? "",
        };
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);

    // Keys whose row on disk may differ from the cache because a write failed; written again on the
    // next successful write or save. _staleAll means the whole table must be rewritten.
    private readonly HashSet<string> _stale = new(StringComparer.Ordinal);
    private bool _staleAll;
    private bool _writesFailing;
    private long _retryAt; // while writes fail, sets only try the file again from this timestamp on
    private bool _closed, _warnedClosed;
    // The file holds progress but could not be written at open: its keys are played with from memory, changes
    // are kept as stale, and the file is tried again now and then (see TryReattach).
    private bool _readOnly;
    // Keys already named in a line for holding another kind than one read or written, so each is named once.
    private readonly HashSet<string> _kindNoted = new(StringComparer.Ordinal);

    private static readonly long RetryInterval = Stopwatch.Frequency * 2;
    private static readonly long QuietInterval = Stopwatch.Frequency * 30;
    private long _recoveredAt;
    private bool _failureLogged;

    private SqliteConnection? _conn;
    private SqliteCommand? _upsert, _delete, _deleteAll, _begin, _commit, _rollback;
    private SqliteParameter? _upKey, _upKind, _upValue, _delKey;

    /// <summary>Full path of the database file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True while values reach a file; false for <see cref="InMemory"/> and fallback stores.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _conn != null; }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (_gate) return _cache.Count; }
    }

    private PreferenceStore(string? filePath) => FilePath = filePath;

    /// <summary>A store that keeps its values for the life of the object only.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) dataDir/prefs.db. Never throws, and always returns a usable store:
    /// <list type="bullet">
    /// <item>a file proven damaged (no SQLite file, or one that opens read-only and fails its integrity check) is
    /// moved aside to prefs.db.corrupt-&lt;yyyyMMddHHmmss&gt; and a fresh store starts;</item>
    /// <item>an intact store that cannot be written (a full disk, a read-only file or folder, a folder where its
    /// log files go) is read into memory and left as it is: play goes on with its progress, changes are not saved
    /// while the fault lasts, and the file is tried again now and then;</item>
    /// <item>a folder that can't be written and holds no store, a store that can't be read, or a link in the store's
    /// place (never followed) give a store in memory.</item>
    /// </list>
    /// Each case is one error line.
    /// </summary>
    public static PreferenceStore Open(string dataDir)
    {
        try
        {
            return OpenOrFallBack(dataDir);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The cases above are all handled on their own; this is the guard that keeps an unforeseen one from
            // taking the game down at start-up.
            Log.Error($"preference store in {dataDir} could not be opened ({e.Message}); progress is kept in memory for this session only");
            return InMemory();
        }
    }

    private static PreferenceStore OpenOrFallBack(string dataDir)
    {
        string path;
        try
        {
            AppPaths.CreateOwnerOnly(dataDir);
            path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"preference folder {dataDir} can't be written ({e.Message}); progress is kept in memory for this session only");
            return InMemory();
        }
        var folderFault = ProbeWritable(Path.GetDirectoryName(path)!);

        switch (SafeFile.KindOf(path))
        {
            case FileKind.Link:
                // Written through, a planted link would let the game overwrite whatever it points to.
                Log.Error($"preference store {path} is a symbolic link; it is not followed, and progress is kept in memory for this session only");
                return InMemory();
            case FileKind.Missing:
                if (folderFault != null)
                {
                    Log.Error($"preference folder {dataDir} can't be written ({folderFault}); progress is kept in memory for this session only");
                    return InMemory();
                }
                return CreateFresh(path, CompanionFault(path));
            case FileKind.Directory:
                return MoveAsideAndStartFresh(path, "a folder is in its place");
            case FileKind.Other:
                return MoveAsideAndStartFresh(path, "it is not a regular file");
        }

        var header = CheckHeader(path);
        if (header.Damaged) return MoveAsideAndStartFresh(path, header.Reason!);
        if (header.Reason != null)
        {
            Log.Error($"preference store {path} can't be read ({header.Reason}); it is left as it is, and progress is kept in memory for this session only");
            return InMemory();
        }

        var store = new PreferenceStore(path);
        var companion = CompanionFault(path);
        AttachFailure? failure;
        if (companion == null)
        {
            // Check and read on a read-only connection first: closing it changes nothing, so a file that turns out
            // to be damaged is moved aside with its bytes and its log untouched.
            var readFailure = store.TryRead(immutable: false);
            if (readFailure is { Damaged: true }) return MoveAsideAndStartFresh(path, readFailure.Reason);
            if (readFailure is { InUse: true }) return InUse(path, readFailure.Reason);
            failure = store.TryAttachWriter(loadCache: readFailure != null);
            if (failure == null) return store;
            if (failure.InUse) return InUse(path, failure.Reason);
            if (readFailure != null)
            {
                // Only the writer could look (a journal left behind needs rolling back first), and it saw damage.
                if (failure.Damaged) return MoveAsideAndStartFresh(path, failure.Reason);
                if (store.TryRead(immutable: true) != null) return NotLoaded(path, failure.Reason);
            }
        }
        else
        {
            // SQLite is kept away from companions that are no regular files (a folder, a pipe it would wait on, a
            // link): the database alone is read, as it stands.
            failure = new AttachFailure(companion, false, false);
            if (store.TryRead(immutable: true) != null) return NotLoaded(path, companion);
        }

        store._readOnly = true;
        store._retryAt = Stopwatch.GetTimestamp() + RetryInterval;
        Log.Error($"preference store {path} can't be written ({failure.Reason}); play goes on with its {store._cache.Count} keys, " +
                  "but progress will not be saved this time; the file is left as it is");
        return store;
    }

    private static PreferenceStore CreateFresh(string path, string? companionFault)
    {
        if (companionFault != null)
        {
            Log.Error($"preference store {path} can't be created ({companionFault}); progress is kept in memory for this session only");
            return InMemory();
        }
        var store = new PreferenceStore(path);
        var failure = store.TryAttachWriter(loadCache: true);
        if (failure == null) return store;
        if (failure.InUse) return InUse(path, failure.Reason);
        Log.Error($"preference store {path} can't be created ({failure.Reason}); progress is kept in memory for this session only");
        return InMemory();
    }

    private static PreferenceStore MoveAsideAndStartFresh(string path, string reason)
    {
        string moved;
        try
        {
            moved = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preference store {path} is unreadable ({reason}) and can't be moved aside ({e.Message}); progress is kept in memory for this session only");
            return InMemory();
        }
        Log.Error($"preference store {path} is unreadable ({reason}); moved it aside to {moved} and started a fresh store");

        var store = new PreferenceStore(path);
        var again = CompanionFault(path) is { } companion ? new AttachFailure(companion, false, false) : store.TryAttachWriter(loadCache: true);
        if (again == null) return store;
        Log.Error($"fresh preference store {path} can't be opened either ({again.Reason}); progress is kept in memory for this session only");
        return InMemory();
    }

    private static PreferenceStore InUse(string path, string reason)
    {
        Log.Error($"preference store {path} is in use by another process ({reason}); progress is kept in memory for this session only");
        return InMemory();
    }

    private static PreferenceStore NotLoaded(string path, string reason)
    {
        Log.Error($"preference store {path} can't be read ({reason}); it is left as it is, and progress is kept in memory for this session only");
        return InMemory();
    }

    // ---- reads (cache only) ----

    /// <summary>Every key with its value as text, in key order: what the store holds at a moment, to compare with another.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Snapshot()
    {
        lock (_gate)
        {
            return _cache.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => new KeyValuePair<string, string>(p.Key, p.Value.Kind + ":" + Convert.ToString(p.Value.BoxValue(), CultureInfo.InvariantCulture)))
                .ToArray();
        }
    }

    public int GetInt(string key, int def = 0)
    {
        lock (_gate)
        {
            if (key == null || !_cache.TryGetValue(key, out var e)) return def;
            if (e.Kind == KindInt) return e.Int;
            NoteOtherKind(key, e.Kind, KindInt, def.ToString(CultureInfo.InvariantCulture));
            return def;
        }
    }

    /// <summary>The int stored under key; false when the key is absent or holds another kind (named once, as for <see cref="GetInt"/>).</summary>
    public bool TryGetInt(string key, out int value)
    {
        lock (_gate)
        {
            value = 0;
            if (key == null || !_cache.TryGetValue(key, out var e)) return false;
            if (e.Kind == KindInt)
            {
                value = e.Int;
                return true;
            }
            NoteOtherKind(key, e.Kind, KindInt, "absent");
            return false;
        }
    }

    public float GetFloat(string key, float def = 0f)
    {
        lock (_gate)
        {
            if (key == null || !_cache.TryGetValue(key, out var e)) return def;
            if (e.Kind == KindFloat) return e.Float;
            NoteOtherKind(key, e.Kind, KindFloat, def.ToString(CultureInfo.InvariantCulture));
            return def;
        }
    }

    public string GetString(string key, string def = "")
    {
        lock (_gate)
        {
            if (key == null || !_cache.TryGetValue(key, out var e)) return def;
            if (e.Kind == KindString) return e.Text!;
            NoteOtherKind(key, e.Kind, KindString, $"\"{def}\"");
            return def;
        }
    }

    /// <summary>
    /// A key read as another kind than it holds (a file from elsewhere, an edit by hand): the read gets its default,
    /// and the next write replaces the value, kind and all. One line per key.
    /// </summary>
    private void NoteOtherKind(string key, int held, int asked, string def)
    {
        if (!_kindNoted.Add(key)) return;
        Log.Warning($"preference \"{key}\" holds a {KindName(held)} where a {KindName(asked)} is read; it reads as {def}, and the next {KindName(asked)} written replaces it");
    }

    public bool HasKey(string key)
    {
        lock (_gate) return key != null && _cache.ContainsKey(key);
    }

    // ---- writes (through to the file at once) ----

    public void SetInt(string key, int value) => Set(key, new Entry(KindInt, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(KindFloat, 0, value, null));

    public void SetString(string key, string value)
    {
        if (value == null)
        {
            Log.Warning($"preference \"{key}\": a null string was refused; the stored value is unchanged");
            return;
        }
        Set(key, new Entry(KindString, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            _cache.Remove(key);
            if (!CanWrite(key)) return;
            try
            {
                _delKey!.Value = key;
                _delete!.ExecuteNonQuery();
                WritesRecovered();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                _stale.Add(key);
                WriteFailed(key, e);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            _stale.Clear();
            if (_conn == null && !TryReattach(now: false))
            {
                // Cleared on the file as soon as it can be written again.
                if (_readOnly) _staleAll = true;
                WarnIfClosed();
                return;
            }
            try
            {
                _deleteAll!.ExecuteNonQuery();
                _staleAll = false;
                WritesRecovered();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                _staleAll = true;
                WriteFailed("(all keys)", e);
            }
        }
    }

    /// <summary>
    /// Writes again anything a failed write left behind, then checkpoints the log into the database
    /// and forces it to the disk. Not for every frame: call it at the points where progress settles.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_conn == null && !TryReattach(now: true)) return;
            FlushStale();
            Checkpoint("TRUNCATE");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_conn == null && !TryReattach(now: true))
            {
                if (!_readOnly) return;
                if (_stale.Count > 0 || _staleAll)
                    Log.Warning($"preference store {FilePath}: closing with {(_staleAll ? "all" : _stale.Count.ToString(CultureInfo.InvariantCulture))} change(s) of this session not saved (it could not be written); the file keeps what it held");
                _readOnly = false;
                _closed = true;
                return;
            }
            FlushStale();
            Checkpoint("TRUNCATE");
            if (_stale.Count > 0 || _staleAll)
                Log.Error($"preference store {FilePath}: closing with {(_staleAll ? "all" : _stale.Count.ToString(CultureInfo.InvariantCulture))} value(s) that could not be written");
            DetachConnection();
            _closed = true;
        }
    }

    private void Set(string key, in Entry entry)
    {
        if (key == null)
        {
            Log.Warning("preference set with a null key was refused");
            return;
        }
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var old))
            {
                // The code writing is the authority on a key's kind, not what the file held: a value of another
                // kind is replaced (refusing it would block that key's progress for good).
                if (old.Kind != entry.Kind && _kindNoted.Add(key))
                    Log.Warning($"preference \"{key}\" held a {KindName(old.Kind)}; the {KindName(entry.Kind)} written replaces it");
                else if (old.SameValue(entry) && !_staleAll && !_stale.Contains(key)) return;
            }
            _cache[key] = entry;
            if (!CanWrite(key)) return;
            try
            {
                _upKey!.Value = key;
                _upKind!.Value = KindBoxes[entry.Kind];
                _upValue!.Value = entry.BoxValue();
                _upsert!.ExecuteNonQuery();
                WritesRecovered();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                _stale.Add(key);
                WriteFailed(key, e);
            }
        }
    }

    // ---- failure bookkeeping ----

    /// <summary>
    /// True when the caller should write key now. While writes fail the key is only marked for a later
    /// write, and the file is tried again at most every two seconds, so an outage never costs a frame
    /// more than one attempt.
    /// </summary>
    private bool CanWrite(string key)
    {
        if (_conn == null && !TryReattach(now: false))
        {
            if (_readOnly) _stale.Add(key);
            WarnIfClosed();
            return false;
        }
        if (_writesFailing && Stopwatch.GetTimestamp() < _retryAt)
        {
            _stale.Add(key);
            return false;
        }
        if (FlushStale()) return true;
        _stale.Add(key);
        return false;
    }

    private void WarnIfClosed()
    {
        if (!_closed || _warnedClosed) return;
        _warnedClosed = true;
        Log.Warning($"preference store {FilePath} is closed; later changes are kept in memory only");
    }

    private void WriteFailed(string key, Exception e)
    {
        var now = Stopwatch.GetTimestamp();
        _retryAt = now + RetryInterval;
        if (_writesFailing) return; // one line per outage, not one per set
        _writesFailing = true;
        // A disk that is nearly full lets some writes through and refuses the next: that is one outage, not many.
        if (_recoveredAt != 0 && now - _recoveredAt < QuietInterval) return;
        _failureLogged = true;
        Log.Error($"preference store {FilePath}: writing \"{key}\" failed ({e.Message}); values are kept in memory and written again on the next save");
    }

    private void WritesRecovered()
    {
        if (!_writesFailing) return;
        _writesFailing = false;
        _recoveredAt = Stopwatch.GetTimestamp();
        if (!_failureLogged) return;
        _failureLogged = false;
        Log.Info($"preference store {FilePath}: writes succeed again");
    }

    /// <summary>Rewrites what earlier failures left behind. True when nothing is left outstanding.</summary>
    private bool FlushStale()
    {
        if (!_staleAll && _stale.Count == 0) return true;
        try
        {
            _begin!.ExecuteNonQuery();
            try
            {
                if (_staleAll)
                {
                    _deleteAll!.ExecuteNonQuery();
                    foreach (var (key, entry) in _cache) Upsert(key, entry);
                }
                else
                {
                    foreach (var key in _stale)
                    {
                        if (_cache.TryGetValue(key, out var entry)) Upsert(key, entry);
                        else
                        {
                            _delKey!.Value = key;
                            _delete!.ExecuteNonQuery();
                        }
                    }
                }
                _commit!.ExecuteNonQuery();
            }
            catch
            {
                TryRollback();
                throw;
            }
            _stale.Clear();
            _staleAll = false;
            WritesRecovered();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            WriteFailed(_staleAll ? "(all keys)" : _stale.First(), e);
            return false;
        }
    }

    private void Upsert(string key, in Entry entry)
    {
        _upKey!.Value = key;
        _upKind!.Value = KindBoxes[entry.Kind];
        _upValue!.Value = entry.BoxValue();
        _upsert!.ExecuteNonQuery();
    }

    private void TryRollback()
    {
        try { _rollback!.ExecuteNonQuery(); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException) { /* no transaction left open */ }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var cmd = _conn!.CreateCommand();
            cmd.CommandText = $"PRAGMA wal_checkpoint({mode})";
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Warning($"preference store {FilePath}: checkpoint failed ({e.Message}); the values stay in the log file and are not lost");
        }
    }

    // ---- opening ----

    /// <summary>Why a file could not be taken up: in use by another process, proven damaged, or neither.</summary>
    private sealed record AttachFailure(string Reason, bool InUse, bool Damaged);

    /// <summary>
    /// Checks and loads the file into the cache without writing anything. immutable reads the database file alone,
    /// as it stands, leaving its log files out (for when they can't be opened).
    /// </summary>
    private AttachFailure? TryRead(bool immutable)
    {
        try
        {
            using var reader = Connect(SqliteOpenMode.ReadOnly, immutable);
            reader.Open();
            var failure = CheckAndLoad(reader);
            if (failure != null)
            {
                _cache.Clear();
                // What an immutable read sees may be a moment of a write in progress: that proves no damage.
                return immutable ? failure with { Damaged = false } : failure;
            }
            return null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException)
        {
            _cache.Clear();
            return Failure(e, damageProven: !immutable);
        }
    }

    /// <summary>Opens the file for writing and prepares the commands; loads the cache first when asked.</summary>
    private AttachFailure? TryAttachWriter(bool loadCache)
    {
        SqliteConnection? conn = null;
        try
        {
            conn = Connect(SqliteOpenMode.ReadWriteCreate, immutable: false);
            conn.Open();
            // SQLite opens a file it may not write read-only without a word; a store that can't be written is
            // treated as such from the start instead of failing at every set.
            if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
            {
                conn.Dispose();
                return new AttachFailure("the file is read-only", false, false);
            }
            if (loadCache)
            {
                var failure = CheckAndLoad(conn);
                if (failure != null)
                {
                    _cache.Clear();
                    conn.Dispose();
                    return failure;
                }
            }

            var journal = Scalar(conn, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"preference store {FilePath}: write-ahead log unavailable, using journal mode {journal}");
            Exec(conn, "PRAGMA synchronous=NORMAL");
            Exec(conn, "PRAGMA wal_autocheckpoint=0");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            // Fold whatever an earlier session left in the log into the database before play starts.
            Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
            Prepare(conn);
            _conn = conn;
            Log.Info($"preference store {FilePath}: {_cache.Count} keys");
            return null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException)
        {
            if (loadCache) _cache.Clear();
            DisposeCommands();
            conn?.Dispose();
            return Failure(e, damageProven: true);
        }
    }

    private static AttachFailure Failure(Exception e, bool damageProven)
    {
        var code = e is SqliteException se ? se.SqliteErrorCode : 0;
        // SQLITE_BUSY, SQLITE_LOCKED: someone else holds it. SQLITE_CORRUPT, SQLITE_NOTADB: it is no store. Every
        // other error (a full disk, no permission, an I/O error) says nothing about the bytes.
        return new AttachFailure(e.Message, code is 5 or 6, damageProven && code is 11 or 26);
    }

    /// <summary>
    /// Tries the file for writing again while it could not be written, at most every two seconds; on success the
    /// changes kept in memory meanwhile are written.
    /// </summary>
    private bool TryReattach(bool now)
    {
        if (!_readOnly || _closed) return false;
        if (!now && Stopwatch.GetTimestamp() < _retryAt) return false;
        _retryAt = Stopwatch.GetTimestamp() + RetryInterval;
        if (CompanionFault(FilePath!) != null || SafeFile.KindOf(FilePath!) != FileKind.Regular) return false;
        var quiet = TryAttachWriter(loadCache: false);
        if (quiet != null) return false;
        _readOnly = false;
        Log.Info($"preference store {FilePath} can be written again; progress is saved from now on");
        return true;
    }

    private SqliteConnection Connect(SqliteOpenMode mode, bool immutable) => new(new SqliteConnectionStringBuilder
    {
        // immutable=1: SQLite reads the database file alone and never opens, creates or locks anything beside it.
        DataSource = immutable ? "file:" + Uri.EscapeDataString(FilePath!).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : FilePath,
        Mode = mode,
        Pooling = false, // a pooled connection would keep the file open after Dispose
        DefaultTimeout = 1,
    }.ToString());

    private AttachFailure? CheckAndLoad(SqliteConnection conn)
    {
        var check = Scalar(conn, "PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            return new AttachFailure($"integrity check: {Shorten(check ?? "no answer")}", false, true);
        var columns = Scalar(conn, "SELECT count(*) FROM pragma_table_info('prefs') WHERE name IN ('key', 'kind', 'value')") as long?;
        var tables = Scalar(conn, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") as long?;
        if (tables == 1 && columns != 3) return new AttachFailure("its prefs table is of another shape", false, true);
        Load(conn);
        return null;
    }

    /// <summary>
    /// Damaged with a reason when the file is plainly no SQLite database; a reason alone when it can't be read
    /// at all (that proves nothing about its bytes); neither when it may be read on.
    /// </summary>
    private static (bool Damaged, string? Reason) CheckHeader(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0) return (false, null);
            Span<byte> head = stackalloc byte[16];
            if (f.ReadAtLeast(head, 16, throwOnEndOfStream: false) == 16 && head.SequenceEqual("SQLite format 3\0"u8)) return (false, null);
            return (true, "not a SQLite database");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, e.Message);
        }
    }

    /// <summary>What is wrong with the store's log and journal files, when one is there and no regular file.</summary>
    private static string? CompanionFault(string path)
    {
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
        {
            var kind = SafeFile.KindOf(path + suffix);
            if (kind is FileKind.Missing or FileKind.Regular) continue;
            var what = kind switch { FileKind.Directory => "a folder", FileKind.Link => "a symbolic link", _ => "not a regular file" };
            return $"{FileName}{suffix} is {what}";
        }
        return null;
    }

    private void Load(SqliteConnection conn)
    {
        _cache.Clear();
        if (Scalar(conn, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") is 0L) return;
        var skipped = 0;
        string? firstSkipped = null;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is not string key) { skipped++; continue; }
            var kind = reader.GetValue(1) is long k ? k : -1;
            var raw = reader.GetValue(2);
            Entry? entry = (kind, raw) switch
            {
                (KindInt, long l) when l is >= int.MinValue and <= int.MaxValue => new Entry(KindInt, (int)l, 0f, null),
                (KindFloat, double d) => new Entry(KindFloat, 0, (float)d, null),
                (KindFloat, long l) => new Entry(KindFloat, 0, l, null),
                (KindFloat, DBNull) => new Entry(KindFloat, 0, float.NaN, null), // SQLite keeps NaN as NULL
                (KindString, string s) => new Entry(KindString, 0, 0f, s),
                _ => null,
            };
            if (entry is { } ok) _cache[key] = ok;
            else
            {
                skipped++;
                firstSkipped ??= key;
            }
        }
        if (skipped > 0)
            Log.Warning($"preference store {FilePath}: {skipped} row(s) of unknown kind or value (first \"{firstSkipped}\") read as absent; each is replaced when its key is next written");
    }

    private void Prepare(SqliteConnection conn)
    {
        _upsert = conn.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" }); // type follows the value
        _upKey.Value = "";
        _upKind.Value = KindBoxes[0];
        _upValue.Value = 0;
        _upsert.CommandTimeout = 1;
        _upsert.Prepare();

        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delKey.Value = "";
        _delete.CommandTimeout = 1;
        _delete.Prepare();

        _deleteAll = Command(conn, "DELETE FROM prefs");
        _begin = Command(conn, "BEGIN IMMEDIATE");
        _commit = Command(conn, "COMMIT");
        _rollback = Command(conn, "ROLLBACK");
    }

    private static SqliteCommand Command(SqliteConnection conn, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 1;
        cmd.Prepare();
        return cmd;
    }

    private void DisposeCommands()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _upsert = _delete = _deleteAll = _begin = _commit = _rollback = null;
        _upKey = _upKind = _upValue = _delKey = null;
    }

    private void DetachConnection()
    {
        DisposeCommands();
        _conn?.Dispose();
        _conn = null;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Why no file can be made in the folder, or null when one can.</summary>
    private static string? ProbeWritable(string dir)
    {
        var probe = Path.Combine(dir, $".prefs-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Renames the database and its log files to a free prefs.db.corrupt-&lt;stamp&gt; name.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; Taken(target); n++) target = $"{path}.corrupt-{stamp}-{n}";

        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;

        static bool Taken(string p) =>
            File.Exists(p) || Directory.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    private static string Shorten(string text) => text.Length <= 160 ? text : string.Concat(text.AsSpan(0, 160), "...");

    private static string KindName(int kind) => kind switch
    {
        KindInt => "int",
        KindFloat => "float",
        _ => "string",
    };
}
