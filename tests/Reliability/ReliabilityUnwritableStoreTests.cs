using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// An intact store that cannot be written is never set aside: it is played with from memory, one line says
/// progress is not saved this time, the file is left as it was, and once the fault is gone nothing is missing.
/// </summary>
public sealed class ReliabilityUnwritableStoreTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();
    private readonly List<Action> _undo = [];

    public void Dispose()
    {
        foreach (var undo in _undo) undo();
        _dir.Dispose();
    }

    private string Db => _dir.File(PreferenceStore.FileName);

    /// <summary>A store as the game leaves it: some progress, closed cleanly.</summary>
    private void MakeStore()
    {
        using var store = PreferenceStore.Open(_dir.Path);
        store.SetInt("ValueMaxLevel", 11);
        store.SetInt("DiamondTotal", 420);
        store.SetString("ItemsLevel3", "True");
        store.SetFloat("Volum", 0f);
    }

    private static void AssertProgress(PreferenceStore store)
    {
        Assert.Equal(11, store.GetInt("ValueMaxLevel"));
        Assert.Equal(420, store.GetInt("DiamondTotal"));
        Assert.Equal("True", store.GetString("ItemsLevel3"));
        Assert.Equal(0f, store.GetFloat("Volum", 1f));
    }

    /// <summary>Puts the fault in place; returns what takes it away again.</summary>
    private Action Break(string fault)
    {
        switch (fault)
        {
            case "read-only file":
                Assert.True(Faults.MakeUnwritable(Db));
                return () => Faults.MakeWritable(Db);
            case "read-only folder":
                Assert.True(Faults.MakeUnwritable(_dir.Path));
                return () => Faults.MakeWritable(_dir.Path);
            case "folder where prefs.db-shm goes":
                Directory.CreateDirectory(Db + "-shm");
                return () => Directory.Delete(Db + "-shm");
            case "folder where prefs.db-wal goes":
                Directory.CreateDirectory(Db + "-wal");
                return () => Directory.Delete(Db + "-wal");
            case "named pipe where prefs.db-wal goes":
                Assert.Equal(0, Faults.Sh("mkfifo", Db + "-wal"));
                return () => File.Delete(Db + "-wal");
            default:
                throw new ArgumentException(fault);
        }
    }

    public static TheoryData<string> Unwritable =>
    [
        "read-only file", "read-only folder", "folder where prefs.db-shm goes", "folder where prefs.db-wal goes",
        "named pipe where prefs.db-wal goes",
    ];

    [UnwritableTheory]
    [MemberData(nameof(Unwritable))]
    public void An_intact_store_that_cannot_be_written_is_played_from_memory_and_left_as_it_is(string fault)
    {
        MakeStore();
        var bytes = File.ReadAllBytes(Db);
        var fix = Break(fault);
        var fixedAlready = false;
        _undo.Add(() => { if (!fixedAlready) fix(); });

        using var log = new StoreLogRecorder();
        var (store, opened) = OpenGuarded(_dir.Path);
        try
        {
            var line = Assert.Single(opened);
            Assert.Contains("can't be written", line);
            Assert.Contains("progress will not be saved this time", line);
            Assert.Contains("the file is left as it is", line);
            Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*.corrupt-*"));
            AssertProgress(store);

            // The game plays on: what it sets reads back for the rest of the session.
            store.SetInt("ValueMaxLevel", 12);
            store.SetInt("Snail", 3);
            Assert.Equal(12, store.GetInt("ValueMaxLevel"));
            Assert.Equal(bytes, File.ReadAllBytes(Db));

            // The fault goes away during the session: the next save writes what was kept in memory.
            fix();
            fixedAlready = true;
            store.Save();
        }
        finally
        {
            store.Dispose();
        }

        using var reopened = PreferenceStore.Open(_dir.Path);
        Assert.Equal(12, reopened.GetInt("ValueMaxLevel"));
        Assert.Equal(3, reopened.GetInt("Snail"));
        Assert.Equal(420, reopened.GetInt("DiamondTotal"));
        Assert.Equal("True", reopened.GetString("ItemsLevel3"));
        Assert.Empty(log.Errors);
    }

    [UnwritableTheory]
    [MemberData(nameof(Unwritable))]
    public void A_store_that_stays_unwritable_loses_nothing_it_held(string fault)
    {
        MakeStore();
        var fix = Break(fault);
        var (store, opened) = OpenGuarded(_dir.Path);
        using (var log = new StoreLogRecorder())
        using (store)
        {
            Assert.Single(opened);
            store.SetInt("DiamondTotal", 10);
            store.Save();
            Assert.Empty(log.Errors);
        }
        fix();

        using var reopened = PreferenceStore.Open(_dir.Path);
        AssertProgress(reopened);
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*.corrupt-*"));
    }

    [TmpfsFact]
    public async Task A_full_disk_at_start_is_no_crash_and_no_rename_and_every_key_is_there_once_space_is_back()
    {
        using var disk = new SmallDisk(1024);
        var data = Path.Combine(disk.Path, "data");
        var acknowledged = WriteAcknowledged(data, 200);
        disk.Fill();

        var (code, output) = await GameProcess.Run(GameProcess.Headless(data, 60));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.DoesNotContain("   at ", output);
        Assert.Contains("can't be written", output);
        Assert.Contains("progress will not be saved this time", output);
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.corrupt-*"));

        disk.Free();
        AssertAll(data, acknowledged);
    }

    [TmpfsFact]
    public async Task A_disk_that_fills_during_a_run_is_no_crash_and_no_rename_and_progress_goes_on_once_space_is_back()
    {
        using var disk = new SmallDisk(2048);
        var data = Path.Combine(disk.Path, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[GameProcess.Dll(), .. GameProcess.Headless(data, 100_000_000, "--autoplay", "--level", "1")]) psi.ArgumentList.Add(a);
        using var game = new Process { StartInfo = psi };
        // The game's lines as they come: the test waits for the outage it is about instead of guessing its moment
        // (a write that fits in the store's log file already on the disk succeeds on a full disk, so a fixed wait
        // sometimes saw no failed write at all).
        var output = new System.Text.StringBuilder();
        void Take(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        }
        bool Said(string words)
        {
            lock (output) return output.ToString().Contains(words, StringComparison.Ordinal);
        }
        async Task Until(string words, string what)
        {
            var waited = Stopwatch.StartNew();
            while (!Said(words))
            {
                Assert.False(game.HasExited, $"the game ended before {what}");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"no {what} within 30 s");
                await Task.Delay(50);
            }
        }
        game.OutputDataReceived += Take;
        game.ErrorDataReceived += Take;
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The automatic player clears a level every few hundred frames and the store writes each one through.
            var before = await WaitForLevel(data, atLeast: 3, game);
            disk.Fill();
            await Until("failed (", "failed write while the disk was full");
            await Task.Delay(500);
            Assert.False(game.HasExited, "the game ended on the full disk");
            disk.Free();
            // Writes are tried again every two seconds: the levels cleared meanwhile reach the file.
            await WaitForLevel(data, atLeast: before + 1, game);
            await Until("writes succeed again", "line that writes succeed again");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            await game.WaitForExitAsync();
        }
        string all;
        lock (output) all = output.ToString();
        Assert.DoesNotContain("Unhandled", all);
        Assert.DoesNotContain("   at ", all);
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.corrupt-*"));
        using var check = Raw(Path.Combine(data, PreferenceStore.FileName));
        Assert.Equal("ok", Scalar(check, "PRAGMA integrity_check"));
    }

    [TmpfsFact]
    public void Keys_set_while_the_disk_is_full_are_written_once_space_is_back()
    {
        using var disk = new SmallDisk(1024);
        var data = Path.Combine(disk.Path, "data");
        var acknowledged = WriteAcknowledged(data, 50);
        using var log = new StoreLogRecorder();
        using (var store = PreferenceStore.Open(data))
        {
            Assert.True(store.IsPersistent);
            disk.Fill();
            for (var i = 0; i < 300; i++)
            {
                store.SetString("full" + i, new string('x', 100));
                acknowledged["full" + i] = new string('x', 100);
            }
            Assert.Single(log.Errors);
            disk.Free();
            store.Save();
        }
        AssertAll(data, acknowledged);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Opens the store off the test's thread, so that a store waiting on a pipe fails the test instead of hanging
    /// it; gives the store and the error lines its opening wrote.
    /// </summary>
    private static (PreferenceStore Store, List<string> Errors) OpenGuarded(string dir)
    {
        var opening = Task.Run(() =>
        {
            using var log = new StoreLogRecorder();
            var store = PreferenceStore.Open(dir);
            return (store, log.Errors.ToList());
        });
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening the store hung");
        return opening.Result;
    }

    /// <summary>Writes count keys to a store in data, as the kill loop's writer does; each is acknowledged once set returned.</summary>
    private static Dictionary<string, string> WriteAcknowledged(string data, int count)
    {
        var acknowledged = new Dictionary<string, string>();
        using var store = PreferenceStore.Open(data);
        Assert.True(store.IsPersistent);
        for (var i = 0; i < count; i++)
        {
            store.SetString("k" + i, "v" + i);
            acknowledged["k" + i] = "v" + i;
        }
        return acknowledged;
    }

    private static void AssertAll(string data, Dictionary<string, string> acknowledged)
    {
        using var store = PreferenceStore.Open(data);
        Assert.True(store.IsPersistent);
        var missing = acknowledged.Where(kv => store.GetString(kv.Key, "(missing)") != kv.Value).Select(kv => kv.Key).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} acknowledged keys lost, first {missing.FirstOrDefault()}");
    }

    private static async Task<int> WaitForLevel(string data, int atLeast, Process game)
    {
        var db = Path.Combine(data, PreferenceStore.FileName);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(game.HasExited, "the game ended early");
            if (File.Exists(db))
            {
                try
                {
                    using var conn = Raw(db);
                    if (Scalar(conn, "SELECT value FROM prefs WHERE key = 'ValueMaxLevel'") is long level && level >= atLeast) return (int)level;
                }
                catch (SqliteException) { /* the game is between writes; look again */ }
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"the store never reached level {atLeast}");
    }

    private static SqliteConnection Raw(string db)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
