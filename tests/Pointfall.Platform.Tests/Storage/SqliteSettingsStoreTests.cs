/*
 * Runs SqliteSettingsStore against real database files: typed round trips, fallbacks, deletion,
 * two stores open at once, and recovery from damaged, unusable and locked files. xUnit builds a
 * new instance of the class for each test case, so every case gets its own temporary folder, which
 * Dispose removes. Where a test reopens or alters the file, the earlier store sits in its own
 * using block so that it is closed first. The recovery tests pass in a Log and look there for the
 * "STORE: " prefix.
 */
using Microsoft.Data.Sqlite;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// TempFolder creates only its root, not "data", so a store opened here has to create the
    /// parent folder itself. A test that writes the file directly must create that folder first.
    /// </summary>
    private string DbPath => _dir.File("data/settings.db");

    [Fact]
    public void Typed_values_survive_reopening()
    {
        using (var store = new SqliteSettingsStore(DbPath))
        {
            store.SetInt("launches", -7);
            store.SetFloat("sens", 0.1f);
            // SQLite turns a NaN bound as a number into NULL, so this value survives only if the
            // store gives it a form of its own.
            store.SetFloat("nan", float.NaN);
            // The quotes and SQL text come back unchanged only if the value is bound as data, not
            // spliced into the statement; the ö covers non-ASCII text.
            store.SetString("name", "Pöint 'fall'; DROP TABLE settings; --");
            store.SetInt("overwritten", 1);
            store.SetString("overwritten", "now text");
        }
        using var again = new SqliteSettingsStore(DbPath);
        Assert.Equal(-7, again.GetInt("launches"));
        Assert.Equal(0.1f, again.GetFloat("sens"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal("Pöint 'fall'; DROP TABLE settings; --", again.GetString("name"));
        Assert.Equal("now text", again.GetString("overwritten"));
        // The second write replaced the kind as well as the value: the earlier 1 is gone, and an
        // int read of what is now text gives 0.
        Assert.Equal(0, again.GetInt("overwritten"));
        Assert.Null(again.MovedAsidePath);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("absent")]
    public void Reads_of_another_kind_or_absent_key_give_the_fallback(string written)
    {
        using var store = new SqliteSettingsStore(DbPath);
        // "absent" matches no case, so nothing is written for it.
        switch (written)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 2.5f); break;
            case "string": store.SetString("k", "x"); break;
        }
        Assert.Equal(written != "absent", store.HasKey("k"));
        Assert.Equal(written == "int" ? 5 : 0, store.GetInt("k"));
        Assert.Equal(written == "float" ? 2.5f : 0f, store.GetFloat("k"));
        Assert.Equal(written == "string" ? "x" : "", store.GetString("k"));
        // A stored value of another kind is not converted: with 2.5f written, this read gives 42,
        // not 2.
        Assert.Equal(written == "int" ? 5 : 42, store.GetInt("k", 42));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("K"));
    }

    [Fact]
    public void Delete_removes_the_key()
    {
        using var store = new SqliteSettingsStore(DbPath);
        store.SetInt("a", 1);
        store.DeleteKey("a");
        // Deleting a key that was never written must pass quietly.
        store.DeleteKey("never");
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes()
    {
        using var first = new SqliteSettingsStore(DbPath);
        using var second = new SqliteSettingsStore(DbPath);
        // The writes alternate while both stores stay open, so neither may keep a write lock once
        // its call returns.
        for (int i = 0; i < 50; i++)
        {
            first.SetInt("a" + i, i);
            second.SetInt("b" + i, -i);
        }
        Assert.Equal(49, second.GetInt("a49"));
        Assert.Equal(-49, first.GetInt("b49"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-header")]
    [InlineData("truncated-pages")]
    [InlineData("foreign-table")]
    public void Damaged_file_is_moved_aside_and_a_fresh_store_used(string damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        switch (damage)
        {
            case "garbage":
                // The bytes start 0, 37, 74, which does not match the text that opens a SQLite
                // file.
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "truncated-header":
            case "truncated-pages":
                // The store runs first because it creates the settings table that the raw insert
                // below needs.
                using (var store = new SqliteSettingsStore(DbPath))
                {
                    store.SetString("key1", "v");
                }
                // Many pages, written in one transaction to keep the test quick.
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    // With pooling off, disposing the connection really closes the file; a pooled
                    // handle could block the rewrite and the later move.
                    c.Open();
                    using SqliteTransaction tx = c.BeginTransaction();
                    using SqliteCommand insert = c.CreateCommand();
                    // The store has already written key1, and the loop writes it again at i = 1,
                    // hence OR REPLACE.
                    insert.CommandText = "INSERT OR REPLACE INTO settings (key, kind, value) VALUES ($k, 3, $v)";
                    SqliteParameter k = insert.Parameters.Add("$k", SqliteType.Text);
                    insert.Parameters.AddWithValue("$v", new string('v', 40));
                    for (int i = 0; i < 2000; i++)
                    {
                        k.Value = "key" + i;
                        insert.ExecuteNonQuery();
                    }
                    tx.Commit();
                    using SqliteCommand checkpoint = c.CreateCommand();
                    // In WAL mode, committed pages can still sit in the side file. The checkpoint
                    // copies them into the main file and empties the log, so the bytes read next
                    // hold all the rows and no log is left to restore what gets cut off.
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                    checkpoint.ExecuteNonQuery();
                }
                byte[] whole = File.ReadAllBytes(DbPath);
                // 60 bytes cuts into SQLite's 100-byte header. Half the file keeps the header
                // whole but loses pages it counts on, so that damage can go unnoticed until those
                // pages are checked.
                File.WriteAllBytes(DbPath, whole[..(damage == "truncated-header" ? 60 : whole.Length / 2)]);
                break;
            case "foreign-table":
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using SqliteCommand cmd = c.CreateCommand();
                    // This is a sound database, but its settings table lacks the key, kind and
                    // value columns.
                    cmd.CommandText = "CREATE TABLE settings (other TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Taken before the store opens the file, to prove below that the moved copy is unchanged
        // byte for byte.
        byte[] damaged = File.ReadAllBytes(DbPath);
        var log = new Log { ConsoleEnabled = false };

        using (var fresh = new SqliteSettingsStore(DbPath, log))
        {
            Assert.NotNull(fresh.MovedAsidePath);
            Assert.False(fresh.IsMemoryOnly);
            Assert.Equal(damaged, File.ReadAllBytes(fresh.MovedAsidePath!));
            Assert.Contains(".damaged-", fresh.MovedAsidePath);
            Assert.Single(log.Entries, e => e.Message.StartsWith("STORE: ", StringComparison.Ordinal) && e.Message.Contains(fresh.MovedAsidePath!, StringComparison.Ordinal));
            // Nothing is salvaged: the truncated files were made from one holding key1, yet the
            // fresh store starts empty.
            Assert.False(fresh.HasKey("key1"));
            fresh.SetInt("after", 3);
        }
        using var reopened = new SqliteSettingsStore(DbPath, log);
        // The replacement file must itself pass as healthy, or each start would move another one
        // aside and lose the settings.
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(3, reopened.GetInt("after"));
    }

    [Fact]
    public void Unusable_place_falls_back_to_memory_and_says_so()
    {
        // A folder's place taken by a file: neither the store nor a fresh one can be created there.
        File.WriteAllText(_dir.File("blocker"), "x");
        var log = new Log { ConsoleEnabled = false };
        using var store = new SqliteSettingsStore(_dir.File("blocker/settings.db"), log);
        Assert.True(store.IsMemoryOnly);
        store.SetInt("a", 2);
        Assert.Equal(2, store.GetInt("a"));
        Assert.True(log.Contains("STORE: "));
        // The obstructing file must be left alone, not moved aside as a damaged store.
        Assert.Equal("x", File.ReadAllText(_dir.File("blocker")));
    }

    [Fact]
    public void A_store_locked_by_another_instance_is_not_taken_for_damaged()
    {
        using (var store = new SqliteSettingsStore(DbPath))
        {
            store.SetInt("kept", 8);
        }
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (SqliteCommand lockIt = other.CreateCommand())
        {
            // In WAL mode BEGIN EXCLUSIVE alone still admits readers; the exclusive locking mode
            // shuts them out too. The 9 is never committed, so it must not show up later.
            lockIt.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = 9 WHERE key = 'kept';";
            lockIt.ExecuteNonQuery();
        }
        var log = new Log { ConsoleEnabled = false };

        // The lock is held for this whole block, so waiting cannot help; the short timeout keeps
        // the test quick.
        using (var blocked = new SqliteSettingsStore(DbPath, log, busyTimeoutMs: 50))
        {
            Assert.True(blocked.IsMemoryOnly);
            Assert.Null(blocked.MovedAsidePath);
            Assert.True(log.Contains("STORE: "));
        }

        using (SqliteCommand release = other.CreateCommand())
        {
            release.CommandText = "ROLLBACK";
            release.ExecuteNonQuery();
        }
        // Exclusive locking mode keeps the file lock after the transaction ends, so the rollback
        // is not enough: the connection must close before another store can open the file.
        other.Close();
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "*.damaged-*"));
        using var again = new SqliteSettingsStore(DbPath);
        Assert.Equal(8, again.GetInt("kept"));
    }
}
