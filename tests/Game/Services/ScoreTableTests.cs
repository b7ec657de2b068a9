/*
 * Checks the score table both in a real file shared with the preference store and in memory. Each
 * test gets a temporary folder of its own, and the constructor hooks the static log so that every
 * line above Info level lands in a list the tests assert on. Dispose undoes the hook and removes
 * the folder.
 */
using Microsoft.Data.Sqlite;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests.Game.Services;

/// <summary>The score table in the preference store's file: kept across sessions beside the preferences, refused reports, order.</summary>
public sealed class ScoreTableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilerunner-scores-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _problems = [];
    private readonly bool _echo = Log.EchoToStderr;

    public ScoreTableTests()
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        // Pooled SQLite connections can keep the database file open after they are disposed, which
        // would make the folder's deletion fail on Windows.
        SqliteConnection.ClearAllPools();
        // Tests that stay in memory may never create the folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) _problems.Add(line);
    }

    [Fact]
    public void Reports_live_in_the_preference_file_beside_the_preferences_and_survive_a_new_session()
    {
        var at = new DateTime(2026, 3, 7, 14, 15, 2, DateTimeKind.Utc);
        using (var store = PreferenceStore.Open(_dir))
        {
            store.SetInt("ValueMaxLevel", 12);
            using var table = ScoreTable.For(store);
            Assert.True(table.IsPersistent);
            Assert.Equal(store.FilePath, table.FilePath);
            table.Add("levels", "Sam", 12, at);
            table.Add("scores", "Sam", 480, at);
            table.Add("scores", "Sam", 960, at.AddMinutes(1));
            // A preference written after the scores shows that the two can take turns writing to
            // one file.
            store.SetInt("Snail", 4);
            store.Save();
        }
        // One database file proves that the table made none of its own.
        Assert.Equal(["prefs.db"], Directory.GetFiles(_dir, "*.db").Select(Path.GetFileName));

        using (var store = PreferenceStore.Open(_dir))
        using (var table = ScoreTable.For(store))
        {
            // The store counts its two preferences only; the three score rows beside them are not
            // included.
            Assert.Equal((12, 4, 2), (store.GetInt("ValueMaxLevel"), store.GetInt("Snail"), store.Count));
            Assert.Equal(3, table.Count);
            Assert.Equal([new ScoreEntry("scores", "Sam", 960, at.AddMinutes(1)), new ScoreEntry("scores", "Sam", 480, at)], table.Top("scores", 5));
            Assert.Equal(12L, table.Best("levels")!.Value.Score);
            Assert.Null(table.Best("nothing"));
        }
        Assert.Empty(_problems);
    }

    [Theory]
    [InlineData("", "Sam")]
    [InlineData("scores", " ")]
    public void A_report_without_a_board_or_a_player_is_refused_with_a_warning(string board, string player)
    {
        using var table = ScoreTable.InMemory();
        Assert.False(table.Add(board, player, 10));
        Assert.Equal(0, table.Count);
        // The list is new for each case, so exactly one warning belongs to this refusal.
        Assert.Single(_problems);
    }

    [Fact]
    public void Equal_scores_list_the_earlier_first_and_a_store_in_memory_gives_a_table_in_memory()
    {
        using var table = ScoreTable.For(PreferenceStore.InMemory());
        Assert.False(table.IsPersistent);
        var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Rows go in out of order on purpose: 5 on day 2, 7 on day 1, 5 on day 0. The expected
        // list is 7, then the 5 of day 0, then the 5 of day 2, so neither insertion order nor time
        // alone would pass.
        table.Add("b", "Sam", 5, t.AddDays(2));
        table.Add("b", "Sam", 7, t.AddDays(1));
        table.Add("b", "Sam", 5, t);
        Assert.Equal([(7L, t.AddDays(1)), (5L, t), (5L, t.AddDays(2))], table.Top("b", 3).Select(e => (e.Score, e.AtUtc)));
        Assert.Equal(2, table.Top("b", 2).Count);
    }

    [Fact]
    public void Rows_that_are_not_score_reports_are_skipped_with_one_warning_and_left_in_the_file()
    {
        var file = Path.Combine(_dir, "prefs.db");
        using (var table = ScoreTable.Open(file)) table.Add("b", "Sam", 5);
        // Without pooling, the file is released as soon as this connection is disposed.
        using (var conn = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // Both the score and the time are unreadable here, yet the row may cost only one
            // warning.
            cmd.CommandText = "INSERT INTO scores (board, player, score, at) VALUES ('b', 'Sam', 'many', 'yesterday')";
            cmd.ExecuteNonQuery();
        }

        using (var table = ScoreTable.Open(file)) Assert.Equal(1, table.Count);
        Assert.Single(_problems);
    }
}
