namespace TileRunner.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Single-line diagnostics. Lines go to stderr and, once a data folder is known, to a log file there.
/// Tests attach a sink to capture lines.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    [ProcessWide("the one log file of the process, written under the gate")]
    private static StreamWriter? _file;
    // Per thread: a batch of games on their own threads (the level verifier) keeps quiet without silencing the rest.
    [ThreadStatic] private static bool _quiet;

    /// <summary>
    /// Every line written on this thread, as (level, text), for tests and tools that watch their own game's log
    /// (games on other threads write to the file and stderr, not to these listeners).
    /// </summary>
    [field: ThreadStatic]
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether this thread's lines are also written to stderr.</summary>
    public static bool EchoToStderr
    {
        get => !_quiet;
        set => _quiet = !value;
    }

    /// <summary>Start (or move) the log file; a folder that can't be written keeps logging on stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) AppPaths.CreateOwnerOnly(dir);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteLine(LogLevel.Warning, $"log file {path} can't be opened ({e.Message}); logging to stderr only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string line) => WriteLine(LogLevel.Info, line);
    public static void Warning(string line) => WriteLine(LogLevel.Warning, line);
    public static void Error(string line) => WriteLine(LogLevel.Error, line);

    private static void WriteLine(LogLevel level, string line)
    {
        // One event, one line: a stray newline in a message must not forge a second entry.
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.Replace('\r', ' ').Replace('\n', ' ');
        var prefix = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" };
        lock (Gate)
        {
            if (!_quiet) Console.Error.WriteLine(prefix + line);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{line}");
        }
        Written?.Invoke(level, line);
    }
}
