using System.Globalization;
using Microsoft.Data.Sqlite;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Storage;

/// <summary>
/// The durable settings store: one SQLite file with a row per key holding the value and the kind it
/// was written as. The database runs in write-ahead-log mode with <c>synchronous = FULL</c>, so every
/// write is synced to disk before the call returns and survives a crash or power loss; readers never
/// block the writer. Several processes may share the file: each write is one statement (its own
/// transaction) and a busy timeout waits out the other process's lock. A file that cannot be opened
/// or fails the integrity check is moved aside under a dated name and a fresh store takes its place;
/// the log says so in one "STORE: " line. All statements are parameterised.
/// Main thread only (calls are serialised by a lock all the same).
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindString = 3;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly Action<string> _report;
    private readonly int _busyTimeoutMs;
    private readonly SqliteConnection _connection;
    private SqliteCommand _read = null!;
    private SqliteCommand _write = null!;
    private SqliteCommand _has = null!;
    private SqliteCommand _delete = null!;

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/> (its folder is created). Problems are
    /// reported to <paramref name="log"/> as warnings, or to standard error without a log.
    /// </summary>
    public SqliteSettingsStore(string path, Log? log = null)
        : this(path, log, busyTimeoutMs: 5000)
    {
    }

    /// <summary><paramref name="busyTimeoutMs"/>: how long a statement waits for another process's lock.</summary>
    internal SqliteSettingsStore(string path, Log? log, int busyTimeoutMs)
    {
        _busyTimeoutMs = busyTimeoutMs;
        Path = System.IO.Path.GetFullPath(path);
        _report = log is null ? static m => Log.WriteWithoutLog(m) : m => log.Warning(m);
        _connection = OpenWithRecovery();
        PrepareCommands();
    }

    public string Path { get; }

    /// <summary>Where a damaged file was moved when this store was opened; null if nothing was wrong.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when neither the file nor a fresh one could be opened: values last only as long as the process.</summary>
    public bool IsMemoryOnly { get; private set; }

    // A value in any other form than the one this store writes for its kind (another program's
    // row, an int beyond 32 bits, text under a number) reads as absent, like a kind mismatch.
    public int GetInt(string key, int fallback = 0) =>
        Read(key, KindInt) is long v && v is >= int.MinValue and <= int.MaxValue ? (int)v : fallback;

    public float GetFloat(string key, float fallback = 0f) => Read(key, KindFloat) switch
    {
        "NaN" => float.NaN,
        double v => (float)v,
        _ => fallback,
    };

    public string GetString(string key, string fallback = "") =>
        Read(key, KindString) is string v ? v : fallback;

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    // A float widens to a double exactly and narrows back to the same float. SQLite has no NaN,
    // so that one value is kept as text.
    public void SetFloat(string key, float value) =>
        Write(key, KindFloat, float.IsNaN(value) ? "NaN" : (double)value);

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _has.Parameters["$key"].Value = key;
            return _has.ExecuteScalar() is not null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _read.Dispose();
            _write.Dispose();
            _has.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    private object? Read(string key, int kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _read.Parameters["$key"].Value = key;
            using SqliteDataReader r = _read.ExecuteReader();
            if (!r.Read() || r.IsDBNull(0) || r.GetInt64(0) != kind || r.IsDBNull(1))
            {
                return null;
            }
            return r.GetValue(1);
        }
    }

    private void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // A synced write costs about half a millisecond; a slider that repeats its value costs a read.
            if (Read(key, kind) is { } current && current.Equals(value))
            {
                return;
            }
            _write.Parameters["$key"].Value = key;
            _write.Parameters["$kind"].Value = kind;
            _write.Parameters["$value"].Value = value;
            _write.ExecuteNonQuery();
        }
    }

    private SqliteConnection OpenWithRecovery()
    {
        try
        {
            return OpenChecked(Path);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            string reason = ex.Message.ReplaceLineEndings(" ");
            if (!IsDamage(ex))
            {
                // Busy (another instance holds a long lock), unreadable or unwritable: the file may be
                // perfectly sound, so it is left where it is.
                return MemoryOnly(reason);
            }
            try
            {
                MovedAsidePath = MoveAside();
                SqliteConnection fresh = OpenChecked(Path);
                _report($"STORE: settings store '{Path}' could not be used ({reason}); moved it to '{MovedAsidePath}' and started a fresh store");
                return fresh;
            }
            catch (Exception ex2) when (ex2 is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return MemoryOnly($"{reason}; {ex2.Message.ReplaceLineEndings(" ")}");
            }
        }
    }

    /// <summary>Damage that a fresh file cures: not a database, corrupt pages, a failed check, a foreign table.</summary>
    private static bool IsDamage(Exception ex) =>
        ex is InvalidDataException || ex is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private SqliteConnection MemoryOnly(string reason)
    {
        IsMemoryOnly = true;
        _report($"STORE: settings store '{Path}' could not be used ({reason}); settings are kept in memory only and will be lost at exit");
        SqliteConnection memory = Connect("Data Source=:memory:");
        CreateSchema(memory);
        return memory;
    }

    private SqliteConnection OpenChecked(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose and stop a damaged file being moved aside.
            Pooling = false,
            DefaultTimeout = System.Math.Max(1, _busyTimeoutMs / 1000),
        };
        SqliteConnection c = Connect(csb.ToString());
        try
        {
            Exec(c, $"PRAGMA busy_timeout = {_busyTimeoutMs}");
            // Checks come before anything writes, so a damaged file is moved aside exactly as found.
            using (SqliteCommand check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string? first = check.ExecuteScalar() as string;
                if (first != "ok")
                {
                    throw new InvalidDataException($"integrity check failed: {first}");
                }
                check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'";
                if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                {
                    // A foreign database with a table of the same name but other columns is not ours to use.
                    try
                    {
                        Exec(c, "SELECT key, kind, value FROM settings LIMIT 0");
                    }
                    catch (SqliteException ex) when (ex.SqliteErrorCode == 1)
                    {
                        throw new InvalidDataException($"the settings table has other columns ({ex.Message})", ex);
                    }
                }
            }
            Exec(c, "PRAGMA journal_mode = WAL");
            Exec(c, "PRAGMA synchronous = FULL");
            CreateSchema(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string connectionString)
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static void CreateSchema(SqliteConnection c) =>
        Exec(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value)");

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its journal companions to "settings.db.damaged-yyyyMMdd-HHmmss[-n]".</summary>
    private string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{Path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{Path}.damaged-{stamp}-{n}";
        }
        if (Directory.Exists(Path))
        {
            Directory.Move(Path, target);
        }
        else if (File.Exists(Path))
        {
            File.Move(Path, target);
        }
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(Path + suffix))
            {
                File.Move(Path + suffix, target + suffix, overwrite: true);
            }
        }
        return target;
    }

    private void PrepareCommands()
    {
        _read = Command("SELECT kind, value FROM settings WHERE key = $key", "$key");
        _has = Command("SELECT 1 FROM settings WHERE key = $key", "$key");
        _delete = Command("DELETE FROM settings WHERE key = $key", "$key");
        _write = Command(
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        SqliteCommand cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (string p in parameters)
        {
            cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        }
        return cmd;
    }
}
