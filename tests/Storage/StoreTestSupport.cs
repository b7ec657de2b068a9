/*
 * Supplies the store tests with a unique scratch folder and a recorder of log lines, both tied to
 * a using scope: construction creates the folder or subscribes to Log.Written, and disposal undoes
 * it.
 */
using TileRunner.Engine;

namespace TileRunner.Tests;

/// <summary>A fresh folder under the temp directory, removed with everything in it at the end.</summary>
internal sealed class StoreScratchDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(
        System.IO.Path.GetTempPath(), "tilerunner-store-tests", Guid.NewGuid().ToString("N"));

    public StoreScratchDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class StoreLogRecorder : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public StoreLogRecorder() => Log.Written += OnWritten;

    public IReadOnlyList<string> Errors => Of(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    private List<string> Of(LogLevel level)
    {
        // ToList copies inside the lock, so a caller's list stays as it was while later lines
        // arrive.
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }
}
