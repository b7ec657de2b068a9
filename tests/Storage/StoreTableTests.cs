using Microsoft.Data.Sqlite;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests.Storage;

/// <summary>
/// The tables beside the progress in prefs.db (scores, replays) while another writer holds the file: a change that
/// can't be written is kept, said once, and written with the next change once the file is free; a later session reads
/// both. The same for each table.
/// </summary>
public sealed class StoreTableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-tables-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Line)> _log = [];
    private readonly bool _echo = Log.EchoToStderr;

    public StoreTableTests()
    {
        Directory.CreateDirectory(_dir);
        Log.EchoToStderr = false;
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string line) => _log.Add((level, line));

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A table's way in: open it, add its n-th change, count what it holds; and what its lines call it.</summary>
    public sealed record Kind(string Name, Func<string, StoreTable> Open, Action<StoreTable, int> Add, Func<StoreTable, int> Count, string Says)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("scores", ScoreTable.Open, (t, n) => ((ScoreTable)t).Add("Level1", "player", 100 + n), t => ((ScoreTable)t).Count,
            "score table in"),
        new Kind("replays", ReplayTable.Open, (t, n) => ((ReplayTable)t).AddRecent(1, "replay " + n), t => ((ReplayTable)t).Recent.Count,
            "replay table in"),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_change_the_file_refuses_is_kept_said_once_and_written_with_the_next(Kind kind)
    {
        var file = Path.Combine(_dir, "prefs.db");
        using (var table = kind.Open(file))
        {
            Assert.True(table.IsPersistent);
            kind.Add(table, 0);

            // Another program holds the file for writing: the table waits its second, then keeps the change.
            using (var other = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                other.Open();
                using var hold = other.CreateCommand();
                hold.CommandText = "BEGIN EXCLUSIVE";
                hold.ExecuteNonQuery();
                kind.Add(table, 1);
                kind.Add(table, 2);
                Assert.Equal(2, table.Unwritten);
                Assert.Equal(3, kind.Count(table));
            }
            var failed = _log.Where(l => l.Level == LogLevel.Error).ToList();
            Assert.True(failed.Count == 1, string.Join("\n", failed));
            Assert.StartsWith(kind.Says, failed[0].Line);
            Assert.DoesNotContain('\n', failed[0].Line);

            // Free again: the next change takes the waiting ones with it.
            kind.Add(table, 3);
            Assert.Equal(0, table.Unwritten);
            Assert.Contains(_log, l => l.Level == LogLevel.Info && l.Line.StartsWith(kind.Says, StringComparison.Ordinal) && l.Line.EndsWith("writes succeed again", StringComparison.Ordinal));
        }
        using var again = kind.Open(file);
        Assert.Equal(4, kind.Count(again));
        Assert.Single(_log, l => l.Level == LogLevel.Error);
    }
}
