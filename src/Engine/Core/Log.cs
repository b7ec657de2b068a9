using System.Text;

namespace TileRunner.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Single-line diagnostics. Lines go to stderr and, once a data folder is known, to a log file there.
/// Tests attach a sink to capture lines.
/// </summary>
/// <remarks>
/// Logging is best effort: a sink that fails (a full disk under the log file, stderr closed or on a full device)
/// is dropped for the rest of the run, with one note on the other sink, and the game goes on. A log line is never
/// worth a crash.
/// </remarks>
public static class Log
{
    private static readonly Lock Gate = new();
    [ProcessWide("the one log file of the process, written under the gate")]
    private static StreamWriter? _file;
    [ProcessWide("the log file's path, for the note when it fails; set with the file under the gate")]
    private static string? _filePath;
    [ProcessWide("stderr is the process's: once it fails it is dropped for every thread; set under the gate")]
    private static bool _stderrFailed;
    // Per thread: a batch of games on their own threads (the level verifier) keeps quiet without silencing the rest.
    [ThreadStatic, NotGameState("whether this thread echoes its lines")] private static bool _quiet;

    /// <summary>
    /// Every line written on this thread, as (level, text), for tests and tools that watch their own game's log
    /// (games on other threads write to the file and stderr, not to these listeners).
    /// </summary>
    [field: ThreadStatic, NotGameState("who listens on this thread")]
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether this thread's lines are also written to stderr.</summary>
    public static bool EchoToStderr
    {
        get => !_quiet;
        set => _quiet = !value;
    }

    /// <summary>Where stderr writes go; the console's own by default. Tests put a failing writer here.</summary>
    [field: ProcessWide("a test's stand-in for the process's stderr")]
    internal static TextWriter? StderrOverride { get; set; }

    /// <summary>Tests only: stderr is taken up again after a test made it fail.</summary>
    internal static void ResetStderr()
    {
        lock (Gate) _stderrFailed = false;
    }

    /// <summary>
    /// Start (or move) the log file; a folder that can't be written keeps logging on stderr only. A link or anything
    /// but a regular file in the log's place is not written through.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? failure = null;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) AppPaths.CreateOwnerOnly(dir);
                // Appending at the file's end on every write: another writer's lines are never overwritten.
                _file = new StreamWriter(SafeFile.OpenAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = $"log file {path} can't be opened ({e.Message}); logging to stderr only";
            }
        }
        if (failure != null) WriteLine(LogLevel.Warning, failure);
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    public static void Info(string line) => WriteLine(LogLevel.Info, line);
    public static void Warning(string line) => WriteLine(LogLevel.Warning, line);
    public static void Error(string line) => WriteLine(LogLevel.Error, line);

    [ThreadStatic, NotGameState("lines this thread has written")] private static int _lines;

    /// <summary>Lines written on this thread so far: a caller can tell whether a step of its own said anything.</summary>
    internal static int LinesWritten => _lines;

    private static void WriteLine(LogLevel level, string line)
    {
        _lines++;
        // One event, one line: a stray newline in a message must not forge a second entry.
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.Replace('\r', ' ').Replace('\n', ' ');
        var prefix = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" };
        lock (Gate)
        {
            string? stderrNote = null;
            if (!_quiet && !_stderrFailed && !TryWrite(StderrOverride ?? Console.Error, prefix + line, out var stderrError))
            {
                _stderrFailed = true;
                stderrNote = $"warning: stderr can't be written ({stderrError}); logging to the log file only";
            }
            if (_file != null)
            {
                var stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ ", System.Globalization.CultureInfo.InvariantCulture);
                if (!TryWrite(_file, stamp + prefix + line, out var fileError)
                    || (stderrNote != null && !TryWrite(_file, stamp + stderrNote, out fileError)))
                {
                    var note = $"warning: log file {_filePath} can't be written ({fileError}); logging to stderr only";
                    CloseFileLocked();
                    if (!_quiet && !_stderrFailed) TryWrite(StderrOverride ?? Console.Error, note, out _);
                }
            }
        }
        Written?.Invoke(level, line);
    }

    private static bool TryWrite(TextWriter writer, string text, out string? error)
    {
        try
        {
            writer.WriteLine(text);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file == null) return;
        // Disposing flushes what is buffered, and that can fail just as the write did.
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
