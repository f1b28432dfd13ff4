/*
 * Checks the preference store against a real SQLite file: typed reads and writes, reopening, a
 * killed writer process, and files the store must not trust. The tests prepare a file at DbPath,
 * open the store on it, and then look at the values, at MovedAsidePath and at the log entries
 * caught by the sink. Stores and connections are closed in a set order, because SQLite keeps
 * recent writes in a separate log file while a database is open. Dispose removes the folder after
 * each test.
 */
using System.Diagnostics;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace Corral.Engine.Tests.Prefs;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own folder. It
    /// is not created here: tests that write a file first create it themselves, the others leave
    /// that to the store.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corral-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemorySink sink = new();

    private string DbPath => Path.Combine(folder, SqlitePreferenceStore.FileName);

    public void Dispose()
    {
        // Pooled connections keep their file handles after they are closed, and Windows refuses to
        // delete a file that is open.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private SqlitePreferenceStore Open() => new(DbPath, new Logger(sink));

    public static TheoryData<string> Stores => ["sqlite", "memory"];

    // The in-memory store stands in for the real one in tests, so both keep one contract.
    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_keep_their_type_and_absent_or_other_typed_keys_read_the_default(string kind)
    {
        // Null for the memory kind; a using on null does nothing.
        using var disposable = kind == "sqlite" ? Open() : null;
        IPreferenceStore store = disposable is null ? new MemoryPreferenceStore() : disposable;

        store.SetInt("PLAYER_ACHIEVED_LEVEL", 4);
        store.SetFloat("AudioPreference__BGM_VOL", 0.25f);
        store.SetString("name", "Grüße ✓");
        store.SetInt("flag", 7);
        store.SetString("flag", "now a text");

        Assert.Equal((4, 0.25f, "Grüße ✓"), (store.GetInt("PLAYER_ACHIEVED_LEVEL", -1), store.GetFloat("AudioPreference__BGM_VOL", 1f), store.GetString("name", "")));
        Assert.Equal((-1, 1f, "d"), (store.GetInt("absent", -1), store.GetFloat("absent", 1f), store.GetString("absent", "d")));
        // Reading with the wrong type gives the default and converts nothing: the 4 stored as an
        // int is not returned as 4f.
        Assert.Equal((9, 2f), (store.GetInt("name", 9), store.GetFloat("PLAYER_ACHIEVED_LEVEL", 2f)));
        // A key holds one value of one type, so the later text has replaced the 7 and the int read
        // falls back to 3.
        Assert.Equal(("now a text", 3), (store.GetString("flag"), store.GetInt("flag", 3)));
        Assert.True(store.HasKey("flag"));

        store.DeleteKey("flag");
        // Deleting an absent key must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("flag"));
        Assert.Equal(3, store.GetInt("flag", 3));
    }

    [Fact]
    public void Values_survive_reopening_including_extreme_floats_and_keys_that_look_like_sql()
    {
        // Would end the statement and drop the table if the key were pasted into the SQL text
        // instead of being bound as a parameter.
        const string sneaky = "x'); DROP TABLE prefs; --";
        using (var store = Open())
        {
            store.SetInt(sneaky, int.MinValue);
            // SQLite turns a NaN stored as a number into NULL, so the store has to keep it in some
            // other way. Reading it back with a default of 1 tells a kept NaN from a lost one.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetFloat("tiny", float.Epsilon);
            store.SetString("", "empty key");
        }
        // The first store is disposed by now, so these values come from disk and not from its
        // memory.
        using var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt(sneaky));
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        Assert.Equal((float.NegativeInfinity, float.Epsilon), (reopened.GetFloat("inf"), reopened.GetFloat("tiny")));
        Assert.Equal("empty key", reopened.GetString(""));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Writes_acknowledged_before_a_SIGKILL_are_all_there_afterwards()
    {
        Directory.CreateDirectory(folder);
        var writer = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "PrefsWriter.exe" : "PrefsWriter");
        // A separate process is needed, because a kill must end the writer without any of its
        // clean-up running. The count of 100000 is far above 200, so the writer should still be
        // busy when it is killed.
        var start = new ProcessStartInfo(writer, [DbPath, "100000"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        int acknowledged;
        using (var child = Process.Start(start)!)
        {
            // Kill in the middle of the writes, right after one has been acknowledged.
            acknowledged = -1;
            // The limit is tested before the next line is read, so reading stops at 200. An early
            // end of output or "done" also ends the loop, and the assertion below then fails.
            while (acknowledged < 200 && child.StandardOutput.ReadLine() is { } line && line != "done")
                acknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            child.Kill();
            // The writer has to be gone before the store opens the same file.
            child.WaitForExit();
        }
        Assert.Equal(200, acknowledged);

        using var store = Open();
        // Rows after 200 may or may not exist, so only the acknowledged ones are checked. Quarters
        // such as 50.25 are exact in a float, so plain equality works.
        for (int i = 0; i <= acknowledged; i++)
            Assert.Equal((i, i / 4f, "v" + i), (store.GetInt("key" + i, -1), store.GetFloat("f" + i, -1f), store.GetString("s" + i)));
        Assert.Null(store.MovedAsidePath);
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// Builds the contents as byte arrays, using files outside the test folder, because a static
    /// member cannot reach the instance's path.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "text", "this is not a database at all, just some words"u8.ToArray() },
            { "zeros", new byte[8192] },
        };
        var valid = Path.Combine(Path.GetTempPath(), "corral-valid-" + Guid.NewGuid().ToString("N") + ".db");
        using (var store = new SqlitePreferenceStore(valid, new Logger()))
        {
            // About 100,000 characters in all, so the database spans many pages and cutting or
            // scribbling hits real content.
            for (int i = 0; i < 500; i++)
                store.SetString("k" + i, new string('x', 200));
        }
        var bytes = File.ReadAllBytes(valid);
        data.Add("cut in half", bytes[..(bytes.Length / 2)]);
        var scribbled = bytes.ToArray();
        // The SQLite file header lies in the first 100 bytes and stays whole, so a look at the
        // start of the file does not reveal this damage.
        for (int i = 4096; i < 4096 + 64; i++)
            scribbled[i] = 0xA5;
        data.Add("scribbled page header", scribbled);
        File.Delete(valid);
        // SQLite reads both of these as a valid database, so the player's progress would be gone without a word.
        data.Add("empty", Array.Empty<byte>());
        // A sound database, but without the store's table.
        data.Add("another program's database", ForeignDatabase());
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_a_fresh_store_reads_defaults(string name, byte[] content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(DbPath, content);

        using var store = Open();

        Assert.Equal(-1, store.GetInt("PLAYER_ACHIEVED_LEVEL", -1));
        // The halved and the scribbled file were made from a store that held k1, so this shows
        // that nothing of the old content is served.
        Assert.False(store.HasKey("k1"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.StartsWith(DbPath + ".damaged-", store.MovedAsidePath);
        // Moved aside means kept byte for byte, so that the old data could still be recovered.
        Assert.Equal(content, File.ReadAllBytes(store.MovedAsidePath!));
        var warning = Assert.Single(sink.Entries);
        // The case name goes into the failure text because all six contents share this check.
        Assert.True(warning.Level == LogLevel.Warning && warning.Message.Contains(store.MovedAsidePath!), name + ": " + warning.Message);

        // The replacement has to take writes as well, not just answer with defaults.
        store.SetInt("PLAYER_ACHIEVED_LEVEL", 0);
        Assert.Equal(0, store.GetInt("PLAYER_ACHIEVED_LEVEL", -1));
    }

    private static byte[] ForeignDatabase()
    {
        var path = Path.Combine(Path.GetTempPath(), "corral-foreign-" + Guid.NewGuid().ToString("N") + ".db");
        // Without pooling the handle is released on dispose, so the file can be read and deleted
        // right after.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);";
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    [Theory]
    [InlineData("another program's database")]
    [InlineData("another store")]
    public void A_leftover_log_of_another_database_is_moved_aside_and_the_progress_kept(string whose)
    {
        Directory.CreateDirectory(folder);
        using (var store = Open())
            store.SetInt("PLAYER_ACHIEVED_LEVEL", 3);
        // A folder below the test's own, so Dispose removes it too.
        var other = Path.Combine(folder, "other", SqlitePreferenceStore.FileName);
        if (whose == "another store")
        {
            using var second = new SqlitePreferenceStore(other, new Logger());
            second.SetInt("PLAYER_ACHIEVED_LEVEL", 0);
            second.SetString("name", "someone else");
            // Copied while the second store is still open: when the last connection closes, SQLite
            // moves the log into the database and deletes it.
            File.Copy(other + "-wal", DbPath + "-wal");
        }
        else
        {
            // SQLite creates a missing file but not a missing folder.
            Directory.CreateDirectory(Path.GetDirectoryName(other)!);
            using var connection = new SqliteConnection($"Data Source={other};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // Turning automatic checkpoints off keeps the new pages in the log, so the copied file
            // has something to replay.
            command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE scores (x); INSERT INTO scores VALUES (1);";
            command.ExecuteNonQuery();
            File.Copy(other + "-wal", DbPath + "-wal");
        }

        using var reopened = Open();

        // Replayed, the log would have replaced the progress without a word.
        Assert.Equal(3, reopened.GetInt("PLAYER_ACHIEVED_LEVEL", -1));
        // This key was written only to the other store, so finding it would mean that its log had
        // been replayed.
        Assert.False(reopened.HasKey("name"));
        Assert.Contains("write-ahead log of another database", Assert.Single(sink.Entries).Message);
        // The log is renamed beside the database and not deleted.
        Assert.Single(Directory.GetFiles(folder, SqlitePreferenceStore.FileName + "-wal.foreign-*"));
    }

    [Fact]
    public void A_stored_number_beyond_32_bits_reads_the_default_with_one_warning()
    {
        Directory.CreateDirectory(folder);
        using (var store = Open())
            store.SetInt("PLAYER_ACHIEVED_LEVEL", 3);
        // Goes round the store, whose SetInt cannot write a number this large.
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // 4294967295 is 2^32 - 1, which fits SQLite's 64-bit integers but not an int. Cutting
            // it to 32 bits would give -1, which the default of -7 tells apart.
            command.CommandText = "UPDATE prefs SET value = 4294967295 WHERE key = 'PLAYER_ACHIEVED_LEVEL';";
            command.ExecuteNonQuery();
        }

        using var reopened = Open();

        Assert.Equal(-7, reopened.GetInt("PLAYER_ACHIEVED_LEVEL", -7));
        // Read twice on purpose: the single entry below shows that the warning is not repeated.
        Assert.Equal(-7, reopened.GetInt("PLAYER_ACHIEVED_LEVEL", -7));
        var warning = Assert.Single(sink.Entries);
        Assert.Contains("4294967295", warning.Message);
        reopened.SetInt("PLAYER_ACHIEVED_LEVEL", 4);
        Assert.Equal(4, reopened.GetInt("PLAYER_ACHIEVED_LEVEL", -7));
    }

    [Fact]
    public void A_link_to_nothing_is_moved_aside_and_the_store_is_kept_in_the_folder()
    {
        Directory.CreateDirectory(folder);
        // Neither the folder nor the file is created, so the link points to nothing. File.Exists
        // is false for such a link, though something does occupy the path.
        var elsewhere = Path.Combine(Path.GetTempPath(), "corral-elsewhere-" + Guid.NewGuid().ToString("N"), "prefs.db");
        File.CreateSymbolicLink(DbPath, elsewhere);

        using (var store = Open())
            store.SetInt("PLAYER_ACHIEVED_LEVEL", 2);

        // Opening through the link would have put the progress in the other place.
        Assert.False(File.Exists(elsewhere) || Directory.Exists(Path.GetDirectoryName(elsewhere)));
        // Null means that an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(DbPath).LinkTarget);
        Assert.Contains("is a link to", Assert.Single(sink.Entries).Message);
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("PLAYER_ACHIEVED_LEVEL", -1));
    }

    [Fact]
    public void A_database_with_a_foreign_prefs_table_is_moved_aside_too()
    {
        Directory.CreateDirectory(folder);
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The table has the store's name but other columns, so finding a table called prefs is
            // not enough to accept the file.
            command.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB);";
            command.ExecuteNonQuery();
        }

        using var store = Open();

        Assert.NotNull(store.MovedAsidePath);
        store.SetString("a", "b");
        Assert.Equal("b", store.GetString("a"));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        // A clock that stands still gives both files the same time stamp, which forces the clash
        // of names.
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Directory.CreateDirectory(folder);
        File.WriteAllText(DbPath, "first broken file, long enough to be read as a header");
        // Disposed at once, so that the fresh database can be overwritten with the second broken
        // file.
        new SqlitePreferenceStore(DbPath, new Logger(sink), clock).Dispose();
        File.WriteAllText(DbPath, "second broken file, long enough to be read as a header");
        using var second = new SqlitePreferenceStore(DbPath, new Logger(sink), clock);

        // The stamp is the clock's date and time. The first file has taken the plain name, so the
        // second gets "-2" and the first keeps its content.
        Assert.Equal(DbPath + ".damaged-20250301-120000-2", second.MovedAsidePath);
        Assert.StartsWith("first", File.ReadAllText(DbPath + ".damaged-20250301-120000"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_falls_back_to_memory_with_an_error()
    {
        Directory.CreateDirectory(folder);
        // A plain file where the folder should be, so no database can be created inside it.
        var notAFolder = Path.Combine(folder, "file");
        File.WriteAllText(notAFolder, "");

        var store = SqlitePreferenceStore.OpenInFolder(notAFolder, new Logger(sink));

        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.Equal(LogLevel.Error, Assert.Single(sink.Entries).Level);
        // The fallback still works for the running session.
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
