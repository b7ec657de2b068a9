/*
 * Exercises PreferenceStore through its public calls and, where the state on disk matters, through
 * a second raw SQLite connection to the same database file. Most tests open a store on a scratch
 * folder, change it, dispose it and open the folder again, so that the later store can answer only
 * from what reached the file. Log lines are caught by a StoreLogRecorder, which hears just what is
 * written while it is alive, so the place where it is created decides what the counts cover. Set,
 * Read and AssertHolds choose the typed call from a kind string, which lets one theory body serve
 * int, float and string.
 */
using Microsoft.Data.Sqlite;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// The boxed type must match the kind exactly, because Set and AssertHolds unbox with a cast:
    /// an int 1 listed under "float" would throw InvalidCastException. The quoted string would
    /// break SQL built by concatenation, and its embedded nul would cut short a value treated as
    /// nul-terminated text.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 0 },
        { "int", -1 },
        { "int", int.MinValue },
        { "int", int.MaxValue },
        { "float", 1.5f },
        { "float", -0f },
        { "float", float.Epsilon },
        { "float", float.MaxValue },
        { "float", float.NegativeInfinity },
        { "float", float.NaN },
        { "string", "" },
        { "string", "True" },
        { "string", "ünïcødé ✓ 🏃" },
        { "string", "it's \"quoted\"; DROP TABLE prefs; --\nsecond line\0after nul" },
        { "string", new string('x', 100_000) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueComesBackExactly_InMemory_AndAfterReopen(string kind, object value)
    {
        using (var memory = PreferenceStore.InMemory())
        {
            Set(memory, kind, "key", value);
            AssertHolds(memory, kind, "key", value);
        }

        // Declared before the stores, so the folder is deleted after they have closed the file.
        using var dir = new StoreScratchDir();
        using (var store = PreferenceStore.Open(dir.Path))
        {
            Assert.True(store.IsPersistent);
            Set(store, kind, "key", value);
            AssertHolds(store, kind, "key", value);
        }
        using (var reopened = PreferenceStore.Open(dir.Path))
            AssertHolds(reopened, kind, "key", value);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void AValueOfAnotherKindReadsAsTheDefaultOnceNamed_AndTheNextWriteReplacesIt(string kind)
    {
        // The arms share no common type, so each is boxed as its own type: 7 stays an int and
        // 0.25f a float.
        object first = kind switch { "int" => 7, "float" => 0.25f, _ => "seven" };
        // others[0] is the kind that gets read before it is written; others[1] is written without
        // ever being read.
        string[] others = kind switch { "int" => ["float", "string"], "float" => ["int", "string"], _ => ["int", "float"] };
        using var dir = new StoreScratchDir();
        using var log = new StoreLogRecorder();

        using (var store = PreferenceStore.Open(dir.Path)) Set(store, kind, "k", first);
        // The value comes from an earlier session, so the kind mismatch is found on a value loaded
        // from the file.
        using (var store = PreferenceStore.Open(dir.Path))
        {
            // Read as another kind: the caller's default, with one line however often it is read.
            for (var i = 0; i < 3; i++) Assert.Equal(DefaultOf(others[0]), Read(store, others[0], "k"));
            var line = Assert.Single(log.Warnings);
            Assert.Contains("\"k\"", line);
            Assert.Contains($"holds a {kind}", line);

            // The next write of that kind replaces the value, kind and all, with no second line.
            Set(store, others[0], "k", others[0] == "int" ? 3 : others[0] == "float" ? 3f : "three");
            // "k" was already named by the reads above, so changing its kind here adds nothing to
            // the count.
            Assert.Single(log.Warnings);
            // A write of a kind never read replaces it too, and is named once.
            Set(store, others[1], "k2", others[1] == "int" ? 4 : others[1] == "float" ? 4f : "four");
            // "k2" changes kind with no read in between, so this write has to log the line itself.
            // That makes two in all: one for "k", one for "k2".
            Set(store, kind, "k2", first);
            Assert.Equal(2, log.Warnings.Count);
        }
        using (var store = PreferenceStore.Open(dir.Path))
        {
            // A third session shows that the kind was replaced in the file too, not just the value
            // in memory.
            AssertHolds(store, others[0], "k", others[0] == "int" ? 3 : others[0] == "float" ? 3f : "three");
            AssertHolds(store, kind, "k2", first);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_ForgetOnDiskToo()
    {
        using var dir = new StoreScratchDir();
        using (var store = PreferenceStore.Open(dir.Path))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
            store.DeleteKey("b");
            // Deleting a key that does not exist must neither throw nor leave a row; the count of
            // 2 after reopening confirms it.
            store.DeleteKey("never-written");
            Assert.False(store.HasKey("b"));
            Assert.Equal(5f, store.GetFloat("b", 5f));
        }
        using (var store = PreferenceStore.Open(dir.Path))
        {
            // Three sets less the deleted "b" leave "a" and "c".
            Assert.Equal(2, store.Count);
            Assert.False(store.HasKey("b"));
            Assert.Equal(1, store.GetInt("a"));
            Assert.Equal("3", store.GetString("c"));

            store.DeleteAll();
            Assert.Equal(0, store.Count);
            Assert.Equal(0, store.GetInt("a"));
            Assert.Equal("fallback", store.GetString("c", "fallback"));
            // Written after DeleteAll so that the next session can tell two things apart: a count
            // of 1 means that the old rows are gone and that the store still writes after being
            // cleared.
            store.SetInt("after", 1);
        }
        using (var store = PreferenceStore.Open(dir.Path))
        {
            Assert.Equal(1, store.Count);
            Assert.Equal(1, store.GetInt("after"));
        }
    }

    [Fact]
    public void SetIsOnDiskBeforeAnySaveOrClose()
    {
        using var dir = new StoreScratchDir();
        using var store = PreferenceStore.Open(dir.Path);
        store.SetInt("ValueMaxLevel", 4);
        store.SetString("ItemsLevel3", "True");

        // A second reader sees the rows while the store is still open and unsaved.
        using var reader = OpenRaw(dir.File(PreferenceStore.FileName));
        using var cmd = reader.CreateCommand();
        // Key and value are matched together, so a row with the wrong content is not counted.
        // SQLite returns count(*) as a long, hence 2L.
        cmd.CommandText = "SELECT count(*) FROM prefs WHERE (key = 'ValueMaxLevel' AND value = 4) OR (key = 'ItemsLevel3' AND value = 'True')";
        Assert.Equal(2L, cmd.ExecuteScalar());
    }

    public static TheoryData<string> Damage => ["junk bytes", "damaged page", "foreign table"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void UnreadableDatabaseIsMovedAsideAndAFreshStoreStarts(string damage)
    {
        using var dir = new StoreScratchDir();
        var db = dir.File(PreferenceStore.FileName);
        MakeDamaged(db, damage);
        // Taken after the damage and before the store opens the file, so the later comparison
        // shows that the bytes were moved unchanged and not repaired or rewritten.
        var original = File.ReadAllBytes(db);

        // Created after MakeDamaged, which itself opens a store in the "damaged page" case, and
        // kept through both sessions so the last assertion covers the second open as well.
        using var log = new StoreLogRecorder();
        using (var store = PreferenceStore.Open(dir.Path))
        {
            var error = Assert.Single(log.Errors);
            // The pattern also matches companion files: with junk bytes the moved -wal file would
            // be a second hit, so both suffixes are filtered out.
            var moved = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.Contains(moved, error);
            Assert.Matches(@"prefs\.db\.corrupt-\d{14}$", moved);
            Assert.Equal(original, File.ReadAllBytes(moved));
            // This is the one case whose fixture writes a -wal file by hand. Left behind, it would
            // lie next to the fresh database under the name SQLite looks for.
            if (damage == "junk bytes") Assert.True(File.Exists(moved + "-wal"), "the log file is moved alongside");

            Assert.True(store.IsPersistent);
            Assert.Equal(0, store.Count);
            store.SetInt("ValueMaxLevel", 1);
        }
        using (var store = PreferenceStore.Open(dir.Path))
            Assert.Equal(1, store.GetInt("ValueMaxLevel"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void FolderThatCannotBeWritten_GivesAMemoryStoreAndOneErrorLine()
    {
        using var dir = new StoreScratchDir();
        // A plain file in place of the folder makes opening fail whatever rights the test account
        // has.
        var notAFolder = dir.File("occupied");
        File.WriteAllText(notAFolder, "a file where the data folder should be");

        using var log = new StoreLogRecorder();
        using var store = PreferenceStore.Open(notAFolder);
        Assert.Single(log.Errors);
        Assert.False(store.IsPersistent);
        store.SetInt("Snail", 2);
        Assert.Equal(2, store.GetInt("Snail"));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void WriteFailureKeepsValuesInMemory_LogsOnce_AndSaveWritesThemLater()
    {
        using var dir = new StoreScratchDir();
        var db = dir.File(PreferenceStore.FileName);
        using var log = new StoreLogRecorder();
        using (var store = PreferenceStore.Open(dir.Path))
        {
            store.SetInt("a", 1);
            // With the table gone, the store's next writes fail while its own connection stays
            // open. The raw connection is closed first, so the failure comes from the missing
            // table and not from a lock.
            using (var other = OpenRaw(db)) Exec(other, "DROP TABLE prefs");

            store.SetInt("b", 2);
            store.SetString("c", "three");
            store.DeleteKey("a");
            // Two sets and a delete have failed by now, yet one error line is expected for the
            // three.
            Assert.Single(log.Errors);
            Assert.Equal(2, store.GetInt("b"));
            Assert.Equal("three", store.GetString("c"));
            Assert.False(store.HasKey("a"));

            // The old row for "a" is put back on purpose: if Save wrote just the pending sets and
            // forgot the failed delete, "a" would reappear after reopening.
            using (var other = OpenRaw(db))
                Exec(other, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO prefs VALUES ('a', 0, 1)");
            store.Save();
        }
        using (var store = PreferenceStore.Open(dir.Path))
        {
            Assert.Equal(2, store.GetInt("b"));
            Assert.Equal("three", store.GetString("c"));
            Assert.False(store.HasKey("a"));
        }
        // The recorder has outlived both sessions, so neither Save nor the reopen added an error.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void SetsAfterCloseStayInMemoryWithOneWarning()
    {
        using var dir = new StoreScratchDir();
        using var log = new StoreLogRecorder();
        // Not a using declaration, because the store is used after Dispose. The second Dispose
        // below checks that closing twice is harmless and adds no warning.
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("before", 1);
        store.Dispose();
        store.SetInt("after", 2);
        store.SetString("later", "x");
        store.Dispose();

        Assert.Equal(2, store.GetInt("after"));
        Assert.Single(log.Warnings);
        using var reopened = PreferenceStore.Open(dir.Path);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.False(reopened.HasKey("after"));
    }

    [Fact]
    public void RowsOfUnknownKindAreSkippedWithOneWarningAndLeftInTheFile()
    {
        using var dir = new StoreScratchDir();
        var db = dir.File(PreferenceStore.FileName);
        using (var store = PreferenceStore.Open(dir.Path)) store.SetInt("good", 5);
        // Three rows the store would not write itself: a kind of 9, text under kind 0, and
        // 5000000000 under kind 0, which exceeds int.MaxValue (2147483647).
        using (var other = OpenRaw(db))
            Exec(other, "INSERT INTO prefs VALUES ('kind9', 9, 1), ('textInt', 0, 'x'), ('wide', 0, 5000000000)");

        using var log = new StoreLogRecorder();
        using (var store = PreferenceStore.Open(dir.Path))
        {
            // One line covers the three skipped rows together.
            Assert.Single(log.Warnings);
            Assert.Empty(log.Errors);
            Assert.Equal(5, store.GetInt("good"));
            Assert.False(store.HasKey("kind9"));
            Assert.False(store.HasKey("textInt"));
            Assert.False(store.HasKey("wide"));
        }
        using (var other = OpenRaw(db))
        using (var cmd = other.CreateCommand())
        {
            cmd.CommandText = "SELECT count(*) FROM prefs";
            // "good" plus the three inserted rows: skipping a row on load must not delete it.
            Assert.Equal(4L, cmd.ExecuteScalar());
        }
    }

    // ---- helpers ----

    private static void Set(PreferenceStore store, string kind, string key, object value)
    {
        switch (kind)
        {
            case "int": store.SetInt(key, (int)value); break;
            case "float": store.SetFloat(key, (float)value); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// The defaults passed here must stay equal to those in DefaultOf, and differ from the values
    /// the tests write; otherwise a default could not be told from a stored value.
    /// </summary>
    private static object Read(PreferenceStore store, string kind, string key) => kind switch
    {
        "int" => store.GetInt(key, -3),
        "float" => store.GetFloat(key, -3f),
        _ => store.GetString(key, "def"),
    };

    /// <summary>
    /// The string arm keeps the switch without a common type, so -3 is boxed as an int. With just
    /// the two numeric arms it would widen to float and no longer equal what GetInt returns.
    /// </summary>
    private static object DefaultOf(string kind) => kind switch { "int" => -3, "float" => -3f, _ => "def" };

    /// <summary>The key holds value as kind, and reads as the caller's default through the other two kinds.</summary>
    private static void AssertHolds(PreferenceStore store, string kind, string key, object value)
    {
        // The reads through the other kinds can log mismatch warnings, so a test that counts
        // warnings must finish counting before it calls this.
        Assert.True(store.HasKey(key));
        switch (kind)
        {
            case "int":
                // 12345 is not among the test values, so a lost value cannot pass by falling back
                // to the default.
                Assert.Equal((int)value, store.GetInt(key, 12345));
                Assert.Equal(-3f, store.GetFloat(key, -3f));
                Assert.Equal("def", store.GetString(key, "def"));
                break;
            case "float":
                // Compared as bits because float equality treats -0f and 0f as the same, although
                // their bits are 0x80000000 and 0. The bits also pin down the exact NaN.
                Assert.Equal(BitConverter.SingleToInt32Bits((float)value), BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)));
                Assert.Equal(-3, store.GetInt(key, -3));
                Assert.Equal("def", store.GetString(key, "def"));
                break;
            default:
                Assert.Equal((string)value, store.GetString(key, "def"));
                Assert.Equal(-3, store.GetInt(key, -3));
                Assert.Equal(-3f, store.GetFloat(key, -3f));
                break;
        }
    }

    private static void MakeDamaged(string db, string damage)
    {
        switch (damage)
        {
            case "junk bytes":
                var junk = new byte[8192];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(junk);
                File.WriteAllBytes(db, junk);
                File.WriteAllBytes(db + "-wal", junk[..1000]);
                break;
            case "damaged page":
                // A real store builds the file, and is disposed before the raw overwrite opens it.
                using (var store = PreferenceStore.Open(Path.GetDirectoryName(db)!))
                    for (var i = 0; i < 400; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 200));
                using (var f = new FileStream(db, FileMode.Open, FileAccess.Write))
                {
                    // Guards the fixture: were the file shorter, writing at offset 4096 might
                    // extend it instead of damaging stored rows.
                    Assert.True(f.Length > 3 * 4096, "the fixture spans several pages");
                    var page = new byte[4096];
                    new Random(11).NextBytes(page);
                    f.Position = 4096; // page 2; page 1 (header and schema) stays intact
                    f.Write(page);
                }
                break;
            case "foreign table":
                // A valid SQLite file whose prefs table has other columns, so it is the schema
                // that does not fit, not the file format.
                using (var other = OpenRaw(db)) Exec(other, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', x'00')");
                break;
        }
    }

    private static SqliteConnection OpenRaw(string db)
    {
        // With pooling on, a disposed connection could keep the file open and get in the way of
        // moving the database or deleting the folder. The caller owns the returned connection and
        // must dispose it.
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons; they run in order within one
    /// command.
    /// </summary>
    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
