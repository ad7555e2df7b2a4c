/*
 * Runs the settings store on a real SQLite file and checks what survives when keys, rows or the
 * file itself are hostile. A typical test writes through one store, disposes it, sometimes alters
 * the file behind its back, and opens a second store on the same path, so that results come from
 * disk and not from memory. A raw connection reads or plants rows without going through the store.
 * MovedAsidePath tells whether an opening had to give up the file it found.
 */
using Microsoft.Data.Sqlite;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;
using Pointfall.Platform.Tests.Storage;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// The settings store against hostile keys, values and files: keys are stored verbatim whatever
/// they hold, values of any size survive a reopen, rows another program wrote with odd contents
/// read as absent, and a file that is not a store is moved aside without touching anything else.
/// </summary>
public sealed class SettingsStoreHostileInputTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new() { ConsoleEnabled = false };

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File("settings.db");

    private SqliteConnection Raw()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // stay open and could hold the file while a store opens it.
        var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        return c;
    }

    private List<string> RawKeys()
    {
        using SqliteConnection c = Raw();
        using SqliteCommand cmd = c.CreateCommand();
        // Row order follows insertion here, which lets a test compare the list with the order of
        // its own writes.
        cmd.CommandText = "SELECT key FROM settings ORDER BY rowid";
        using SqliteDataReader r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read())
        {
            keys.Add(r.GetString(0));
        }
        return keys;
    }

    /// <summary>
    /// Covers quotes that would end an SQL string, wildcards of LIKE and GLOB, names that look like
    /// SQL parameters, NUL characters, empty and blank keys, and text beyond ASCII.
    /// </summary>
    public static TheoryData<string> HostileKeys => new()
    {
        "'; DROP TABLE settings; --",
        "\" OR \"1\"=\"1",
        "key' OR '1'='1",
        "%",
        "_",
        "*",
        "a\0b",
        "\0",
        "",
        " ",
        "$key",
        "?1",
        ":key",
        "@key",
        "settings",
        "Robert'); DELETE FROM settings WHERE ('1'='1",
        "ключ 鍵 🔑",
        "line\nbreak\r\ttab",
        "\\",
        "\uFFFD\uFEFF",
    };

    [Theory]
    [MemberData(nameof(HostileKeys))]
    public void A_hostile_key_is_stored_verbatim_beside_others_and_touches_no_other_row(string key)
    {
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            store.SetInt("plain", 1);
            store.SetString("1", "one");
            store.SetString(key, key + "|value");
            // These keys begin with the hostile key, so a lookup or delete that matched by prefix
            // or pattern would hit them too. For "%", a delete using LIKE would remove every row.
            store.SetInt(key + "#int", 7);
            store.SetFloat(key + "#float", -2.5f);
        }

        using (var again = new SqliteSettingsStore(DbPath, _log))
        {
            Assert.Equal(key + "|value", again.GetString(key));
            Assert.Equal(7, again.GetInt(key + "#int"));
            Assert.Equal(-2.5f, again.GetFloat(key + "#float"));
            Assert.Equal(1, again.GetInt("plain"));
            Assert.Equal("one", again.GetString("1"));
            again.DeleteKey(key);
            Assert.False(again.HasKey(key));
            Assert.True(again.HasKey(key + "#int") && again.HasKey("plain") && again.HasKey("1"));
        }
        // Five rows were written and one deleted, so four remain in the order of writing. Reading
        // them without the store shows the keys lie in the file unchanged, not escaped in a way
        // the store undoes.
        Assert.Equal(["plain", "1", key + "#int", key + "#float"], RawKeys());
        Assert.Null(new SqliteSettingsStore(DbPath, _log).MovedAsidePath);
    }

    [Fact]
    public void Keys_and_values_of_a_megabyte_survive_a_reopen()
    {
        // 1 << 20 is 1,048,576 characters. The key repeats a to z, and the value runs from U+0400
        // to U+04C7, characters that take two bytes each in UTF-8, so characters and bytes cannot
        // be confused unnoticed.
        string bigKey = string.Concat(Enumerable.Range(0, 1 << 20).Select(static i => (char)('a' + i % 26)));
        string bigValue = string.Concat(Enumerable.Range(0, 1 << 20).Select(static i => (char)(0x400 + i % 200)));
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            store.SetString(bigKey, bigValue);
            store.SetInt(bigKey + "!", 3);
            store.SetString("small", bigValue + bigValue);
        }

        using var again = new SqliteSettingsStore(DbPath, _log);

        Assert.Equal(bigValue, again.GetString(bigKey));
        Assert.Equal(3, again.GetInt(bigKey + "!"));
        Assert.Equal(2 << 20, again.GetString("small").Length);
        // The same key without its last character must be unknown, which shows that long keys are
        // neither cut nor matched by prefix.
        Assert.False(again.HasKey(bigKey[..^1]));
    }

    /// <summary>
    /// Kind 1 is paired with an int read, 2 with a float read and 3 with a string read, each with a
    /// value that does not fit. 1L &lt;&lt; 40 is a whole number but too large for an int. The rows
    /// holding 5 have a good value and an unknown kind, so the kind alone must make them absent.
    /// </summary>
    public static TheoryData<string, object?, string> OddRows => new()
    {
        // kind written by another program, value, which read must still give its fallback
        { "1", "not a number", "int" },
        { "1", new byte[] { 1, 2, 3 }, "int" },
        { "1", 1e300, "int" },
        { "1", 1L << 40, "int" },
        { "1", 2.5, "int" },
        { "2", "not a number", "float" },
        { "2", "", "float" },
        { "2", new byte[] { 0xFF }, "float" },
        { "3", new byte[] { 0x41, 0x00 }, "string" },
        { "3", 12L, "string" },
        { "'int'", 5L, "int" },
        { "99", 5L, "int" },
        { "1", null, "int" },
    };

    [Theory]
    [MemberData(nameof(OddRows))]
    public void A_row_with_contents_this_game_never_writes_reads_as_absent_and_can_be_overwritten(string kind, object? value, string readAs)
    {
        // Opening and closing a store first creates the table that the raw insert needs, and the
        // good row shows later that its neighbour did no harm.
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            store.SetInt("good", 9);
        }
        using (SqliteConnection c = Raw())
        {
            using SqliteCommand cmd = c.CreateCommand();
            // The kind is put in as SQL text, so 'int' with its quotes becomes a string and 99 a
            // number. The value is bound as a parameter, which keeps its own type, blobs included.
            cmd.CommandText = $"INSERT INTO settings (key, kind, value) VALUES ('odd', {kind}, $v)";
            cmd.Parameters.AddWithValue("$v", value ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }

        using var again = new SqliteSettingsStore(DbPath, _log);

        // One odd row must not condemn the whole file.
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(9, again.GetInt("good"));
        switch (readAs)
        {
            case "int":
                // The fallback -4 differs both from the default of 0 and from the planted values,
                // so getting it back shows that the row was ignored.
                Assert.Equal(-4, again.GetInt("odd", -4));
                again.SetInt("odd", 12);
                Assert.Equal(12, again.GetInt("odd"));
                break;
            case "float":
                Assert.Equal(-4f, again.GetFloat("odd", -4f));
                again.SetFloat("odd", 0.25f);
                Assert.Equal(0.25f, again.GetFloat("odd"));
                break;
            default:
                Assert.Equal("fallback", again.GetString("odd", "fallback"));
                again.SetString("odd", "fixed");
                Assert.Equal("fixed", again.GetString("odd"));
                break;
        }
    }

    public static TheoryData<string> NotAStore => new()
    {
        "png",
        "text",
        "json",
        "zeros",
        "overwritten-pages",
        "wal-garbage",
    };

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_that_is_not_a_healthy_store_is_set_aside_or_ignored_and_the_game_goes_on(string kind)
    {
        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            // The values alone come to 80,000 characters, so the file is long enough to have a
            // middle part to damage.
            for (int i = 0; i < 400; i++)
            {
                store.SetString("key" + i, new string('v', 200));
            }
        }
        byte[] good = File.ReadAllBytes(DbPath);
        switch (kind)
        {
            case "png":
                File.WriteAllBytes(DbPath, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[3000]]);
                break;
            case "text":
                File.WriteAllText(DbPath, "volume=0.5\nsensitivity=2\n");
                break;
            case "json":
                File.WriteAllText(DbPath, "{\"volume\": 0.5}");
                break;
            case "zeros":
                File.WriteAllBytes(DbPath, new byte[good.Length]);
                break;
            case "overwritten-pages":
                // The header stays; pages in the middle are noise.
                var rng = new Random(4);
                byte[] noisy = (byte[])good.Clone();
                // Leaves the first and last 4096 bytes alone, so the file still begins like a
                // database and the damage is found only further in.
                for (int i = 4096; i < noisy.Length - 4096; i++)
                {
                    noisy[i] = (byte)rng.Next(256);
                }
                File.WriteAllBytes(DbPath, noisy);
                break;
            case "wal-garbage":
                byte[] noise = new byte[64 * 1024];
                new Random(5).NextBytes(noise);
                // SQLite looks for its write-ahead log under this name, next to the database file,
                // which itself stays intact.
                File.WriteAllBytes(DbPath + "-wal", noise);
                break;
        }
        // Taken after the damage and before the store opens, to show that the file set aside is
        // the one found, byte for byte.
        byte[] found = File.ReadAllBytes(DbPath);

        using (var store = new SqliteSettingsStore(DbPath, _log))
        {
            // The store must be working on a file again, not just in memory, or the setting
            // written below could not outlive it.
            Assert.False(store.IsMemoryOnly);
            if (kind == "wal-garbage")
            {
                // A log of frames that fail their checksums is not applied: every setting is still there.
                Assert.Null(store.MovedAsidePath);
                Assert.Equal(new string('v', 200), store.GetString("key399"));
            }
            else
            {
                Assert.NotNull(store.MovedAsidePath);
                Assert.Equal(found, File.ReadAllBytes(store.MovedAsidePath!));
                Assert.True(_log.Contains($"STORE: settings store '{store.Path}' could not be used ("));
                Assert.False(store.HasKey("key1"));
            }
            store.SetInt("after", 1);
        }
        using var reopened = new SqliteSettingsStore(DbPath, _log);
        // The replacement is a healthy store, so a second opening keeps it and finds the new
        // setting.
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(1, reopened.GetInt("after"));
    }
}
