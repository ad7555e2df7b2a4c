/*
 * Runs SqliteSettingsStore on a real database file in a temporary folder, while a second, raw
 * connection to the same file stands in for a foreign program. A test typically prepares or locks
 * the file through the raw connection, writes through the store, and compares what the store's
 * getters answer with what the file holds. Results that must outlast the store are read again
 * after it is disposed, by a new store or a raw query. Folder, path and log belong to the test
 * instance, so two stores opened in one test share a file and a log.
 */
using Microsoft.Data.Sqlite;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;
using Pointfall.Platform.Tests.Storage;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// A store whose file has the right column names but not this store's schema is set aside and
/// replaced; a store whose lock another process holds queues writes without waiting or dropping
/// any; a batch is stored whole.
/// </summary>
public sealed class SettingsStoreSchemaAndLockTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new() { ConsoleEnabled = false };

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File("settings.db");

    /// <summary>
    /// With pooling off, disposing the connection really closes the file, so no lock or handle
    /// outlives the using block. Opening creates the database file if it is missing, but not its
    /// folder.
    /// </summary>
    private SqliteConnection Raw()
    {
        var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Runs every statement in the text. A BEGIN without COMMIT leaves the transaction, and its
    /// lock, open on this connection until a later call ends it.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each entry offers key, kind and value under the name settings but departs in some other way:
    /// missing constraints, uniqueness from a separate index, a CHECK, STRICT, WITHOUT ROWID, a
    /// view, a trigger, a second table or an extra column.
    /// </summary>
    public static TheoryData<string> ForeignSchemas => new()
    {
        "CREATE TABLE settings (key TEXT, kind INTEGER, value)",
        "CREATE TABLE settings (key TEXT NOT NULL, kind INTEGER NOT NULL, value); CREATE UNIQUE INDEX k ON settings(key)",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL CHECK (kind = 99), value)",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value ANY) STRICT",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID",
        "CREATE TABLE store (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value); CREATE VIEW settings AS SELECT * FROM store",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value); " +
            "CREATE TRIGGER t BEFORE INSERT ON settings BEGIN SELECT RAISE(ABORT, 'no'); END",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value); " +
            "CREATE TRIGGER t AFTER UPDATE ON settings BEGIN DELETE FROM settings; END",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value); CREATE TABLE other (x)",
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value, extra TEXT NOT NULL)",
    };

    [Theory]
    [MemberData(nameof(ForeignSchemas))]
    public void A_file_with_another_schema_is_set_aside_and_a_fresh_store_works(string schema)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        using (SqliteConnection c = Raw())
        {
            Exec(c, schema);
        }
        // Read after the raw connection has closed, so these are the finished bytes that the
        // set-aside file must match exactly.
        byte[] original = File.ReadAllBytes(DbPath);

        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            Assert.NotNull(store.MovedAsidePath);
            Assert.False(store.IsMemoryOnly);
            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Contains(_log.Entries, e => e.Message.StartsWith("STORE: ", StringComparison.Ordinal) && e.Message.Contains("schema", StringComparison.Ordinal));
            store.SetInt("a", 5);
            store.SetMany(new SettingsBatch().SetFloat("b", 1.5f).SetString("c", "x"));
            // The second write to a meets an existing row, a different case from the first insert;
            // the reopened store must answer 6, not 5.
            store.SetInt("a", 6);
        }
        using var again = new SqliteSettingsStore(DbPath, _log);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal((6, 1.5f, "x"), (again.GetInt("a"), again.GetFloat("b"), again.GetString("c")));
    }

    [Fact]
    public void A_store_of_this_schema_reopens_untouched()
    {
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            store.SetInt("kept", 3);
        }
        using var again = new SqliteSettingsStore(DbPath, _log);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(3, again.GetInt("kept"));
        // Both stores write to this log, so creating the file must be as quiet as reopening it.
        Assert.False(_log.Contains("STORE: "));
    }

    [Fact]
    public void Writes_while_another_process_holds_the_lock_are_queued_seen_and_stored_once_it_lets_go()
    {
        using var store = new SqliteSettingsStore(DbPath, _log);
        store.SetInt("before", 1);
        using SqliteConnection other = Raw();
        // BEGIN IMMEDIATE takes the write lock at once. The row must already be in the file, or
        // the UPDATE would change nothing and the final check for 2 would fail.
        Exec(other, "BEGIN IMMEDIATE; UPDATE settings SET value = 2 WHERE key = 'before'");

        // Each write returns with the lock still held (the old store waited it out, then failed).
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("k" + i, i);
        }
        store.SetMany(new SettingsBatch().SetString("pos", "a").SetFloat("x", 2.5f));
        // k0 is now set then deleted, and k1 set to 1 then 100. Storing the queue out of order
        // would bring k0 back or leave k1 at 1.
        store.DeleteKey("k0");
        store.SetInt("k1", 100);

        Assert.Equal(49, store.GetInt("k49"));
        Assert.Equal(100, store.GetInt("k1"));
        Assert.False(store.HasKey("k0"));
        Assert.Equal(2.5f, store.GetFloat("x"));
        Assert.True(store.QueuedWrites > 0);
        // 53 calls met the lock, yet the log holds one busy entry for the whole spell.
        Assert.Single(_log.Entries, e => e.Message.Contains("is busy", StringComparison.Ordinal));
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(50)));

        Exec(other, "COMMIT");
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, store.QueuedWrites);

        // Another reader sees every value in the file, in the order written.
        using SqliteConnection check = Raw();
        using SqliteCommand cmd = check.CreateCommand();
        // Keys k0 to k49 make 50 rows, less the deleted k0: 49. The pattern leaves out before, pos
        // and x, and sum skips the NULLs of the CASE without ELSE.
        cmd.CommandText = "SELECT count(*), sum(CASE key WHEN 'k1' THEN value END), sum(CASE key WHEN 'k0' THEN 1 ELSE 0 END) FROM settings WHERE key LIKE 'k%'";
        using SqliteDataReader r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal((49L, 100L, 0L), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        // The store itself wrote 1; the 2 came from the other connection's commit, so the getter
        // must follow the file here.
        Assert.Equal(2, store.GetInt("before"));
    }

    [Fact]
    public void A_queue_left_by_a_busy_spell_is_stored_by_the_retry_timer_without_another_write()
    {
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            using (SqliteConnection other = Raw())
            {
                Exec(other, "BEGIN IMMEDIATE");
                store.SetString("late", "v");
                Exec(other, "COMMIT");
            }
            // Waiting inside the using block shows that the queue empties while the store is open,
            // not through its disposal. The result is ignored because the next assertion reports a
            // timeout.
            SpinWait.SpinUntil(() => store.QueuedWrites == 0, TimeSpan.FromSeconds(10));
            Assert.Equal(0, store.QueuedWrites);
        }
        using var again = new SqliteSettingsStore(DbPath, _log);
        Assert.Equal("v", again.GetString("late"));
    }

    [Fact]
    public void A_batch_refused_midway_is_rolled_back_whole_kept_queued_and_stored_once_it_can_be()
    {
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            // Both rows must exist beforehand, so that the batch updates them and the BEFORE
            // UPDATE trigger fires.
            store.SetInt("a", 1);
            store.SetInt("b", 1);
        }
        using (SqliteConnection c = Raw())
        {
            // A trigger that refuses the batch's second value; the schema check is what keeps such
            // files out, so it is added behind an open store's back.
            using var store = new SqliteSettingsStore(DbPath, _log);
            Exec(c, "CREATE TRIGGER t BEFORE UPDATE ON settings WHEN new.key = 'b' BEGIN SELECT RAISE(ABORT, 'refused'); END");
            store.SetMany(new SettingsBatch().SetInt("a", 2).SetInt("b", 2));
            using (SqliteCommand cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT value FROM settings WHERE key = 'a'";
                // RAISE(ABORT) undoes just the failing statement, so a would be 2 here had the
                // rest of the batch been committed. SQLite integers come back as long, hence 1L.
                Assert.Equal(1L, cmd.ExecuteScalar());
            }
            // The file still says 1, but the getter already answers with the queued value.
            Assert.Equal(2, store.GetInt("a"));
            Exec(c, "DROP TRIGGER t");
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }
        using (SqliteConnection c = Raw())
        {
            using SqliteCommand cmd = c.CreateCommand();
            // A batch stored by halves would give 2,1 or 1,2.
            cmd.CommandText = "SELECT group_concat(value, ',') FROM (SELECT value FROM settings WHERE key IN ('a', 'b') ORDER BY key)";
            Assert.Equal("2,2", cmd.ExecuteScalar());
        }
        Assert.Contains(_log.Entries, e => e.Message.Contains("could not be written", StringComparison.Ordinal));
    }
}
