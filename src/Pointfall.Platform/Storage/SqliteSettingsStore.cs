using System.Globalization;
using Microsoft.Data.Sqlite;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Storage;

/// <summary>
/// The durable settings store: one SQLite file with a row per key holding the value and the kind it
/// was written as. The database runs in write-ahead-log mode with <c>synchronous = FULL</c>, so a
/// stored write is synced to disk and survives a crash or power loss; readers never block the
/// writer. Several processes may share the file. Each write (or batch) is one transaction, begun
/// without waiting: when another process holds the write lock the write is queued instead, reads
/// see it at once, and a retry timer stores the queue, in order, as soon as the lock is free, so a
/// frame never waits on another process and no value is dropped (the log says once per busy spell
/// that the store is busy). A file that cannot be opened, fails the integrity check or whose schema
/// is not exactly this store's (other columns or constraints, a view, a trigger, a strict table) is
/// moved aside under a dated name and a fresh store takes its place; the log says so in one
/// "STORE: " line. All statements are parameterised.
/// Main thread only (calls are serialised by a lock, which the retry timer shares).
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    private const int KindInt = SettingsWrite.KindInt;
    private const int KindFloat = SettingsWrite.KindFloat;
    private const int KindString = SettingsWrite.KindString;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The one table this store creates; an existing file must hold exactly this and its key index.</summary>
    private const string SchemaSql = "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value)";

    /// <summary>How long the retry timer waits between attempts to store the queue.</summary>
    private const int RetryMs = 100;

    private readonly object _gate = new();
    private readonly Action<string> _report;
    private readonly int _busyTimeoutMs;
    private readonly SqliteConnection _connection;
    private SqliteCommand _read = null!;
    private SqliteCommand _write = null!;
    private SqliteCommand _has = null!;
    private SqliteCommand _delete = null!;

    // Writes that found the store busy, oldest first, and the newest queued value of each key
    // (with the number of the batch that wrote it) for reads to see until the queue is stored.
    private readonly Queue<(long Seq, SettingsWrite[] Writes)> _queue = new();
    private readonly Dictionary<string, (long Seq, SettingsWrite Write)> _queued = new(StringComparer.Ordinal);
    private long _nextSeq;
    private Timer? _retry;
    private bool _busyReported;
    private bool _disposed;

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

    public void SetInt(string key, int value) => Write(new SettingsWrite(key, KindInt, value));

    public void SetFloat(string key, float value) => Write(new SettingsWrite(key, KindFloat, value));

    public void SetString(string key, string value) => Write(new SettingsWrite(key, KindString, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_queued.TryGetValue(key, out var q))
            {
                return q.Write.Kind != SettingsWrite.KindDeleted;
            }
            _has.Parameters["$key"].Value = key;
            return _has.ExecuteScalar() is not null;
        }
    }

    public void DeleteKey(string key) => Write(new SettingsWrite(key, SettingsWrite.KindDeleted, null));

    public void SetMany(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (batch.Count == 0)
        {
            return;
        }
        var writes = new SettingsWrite[batch.Count];
        for (int i = 0; i < writes.Length; i++)
        {
            writes[i] = batch.Writes[i];
        }
        lock (_gate)
        {
            Store(writes);
        }
    }

    /// <summary>Writes queued because the store was busy and not stored yet.</summary>
    public int QueuedWrites
    {
        get
        {
            lock (_gate)
            {
                return _queue.Sum(static b => b.Writes.Length);
            }
        }
    }

    /// <summary>
    /// Tries to store the queue until it is empty or <paramref name="timeout"/> has passed; true when
    /// nothing is left queued. For shutdown and tests; play never waits.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (true)
            {
                DrainQueue();
                long left = end - Environment.TickCount64;
                if (_queue.Count == 0 || left <= 0)
                {
                    return _queue.Count == 0;
                }
                // Gives the gate up between attempts, as the retry timer does.
                Monitor.Wait(_gate, (int)System.Math.Min(left, 20));
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
        }
        // A queue left by a long busy spell gets a last chance to reach the file.
        if (!Flush(TimeSpan.FromSeconds(2)))
        {
            _report($"STORE: settings store '{Path}' stayed busy; {QueuedWrites} queued writes could not be stored before exit");
        }
        lock (_gate)
        {
            _disposed = true;
            _retry?.Dispose();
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
            if (_queued.TryGetValue(key, out var q))
            {
                return q.Write.Kind == kind ? Encode(q.Write) : null;
            }
            return ReadStored(key, kind);
        }
    }

    private object? ReadStored(string key, int kind)
    {
        _read.Parameters["$key"].Value = key;
        using SqliteDataReader r = _read.ExecuteReader();
        if (!r.Read() || r.IsDBNull(0) || r.GetInt64(0) != kind || r.IsDBNull(1))
        {
            return null;
        }
        return r.GetValue(1);
    }

    /// <summary>
    /// The stored form of a value: ints as 64-bit integers; floats widened to doubles, which is
    /// exact and narrows back to the same float, except NaN, which SQLite lacks and is kept as text.
    /// </summary>
    private static object? Encode(SettingsWrite w) => w.Value switch
    {
        int i => (long)i,
        float f => float.IsNaN(f) ? "NaN" : (double)f,
        _ => w.Value,
    };

    private void Write(SettingsWrite w)
    {
        ArgumentNullException.ThrowIfNull(w.Key);
        lock (_gate)
        {
            // A synced write costs about half a millisecond; a slider that repeats its value costs a read.
            if (w.Kind != SettingsWrite.KindDeleted && Read(w.Key, w.Kind) is { } current && current.Equals(Encode(w)))
            {
                return;
            }
            Store([w]);
        }
    }

    /// <summary>Stores a batch now, or queues it behind earlier queued ones when the store is busy. Under the gate.</summary>
    private void Store(SettingsWrite[] writes)
    {
        if (_queue.Count == 0 && TryCommitReporting(writes))
        {
            return;
        }
        long seq = ++_nextSeq;
        _queue.Enqueue((seq, writes));
        foreach (SettingsWrite w in writes)
        {
            _queued[w.Key] = (seq, w);
        }
        DrainQueue();
        if (_queue.Count > 0)
        {
            _retry ??= new Timer(static s => ((SqliteSettingsStore)s!).RetryTick(), this, Timeout.Infinite, Timeout.Infinite);
            _retry.Change(RetryMs, Timeout.Infinite);
        }
    }

    private void RetryTick()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            try
            {
                DrainQueue();
            }
            catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
            {
                // The connection went away under a racing dispose; the queue is reported there.
                return;
            }
            if (_queue.Count > 0)
            {
                _retry?.Change(RetryMs, Timeout.Infinite);
            }
        }
    }

    /// <summary>Stores queued batches in order until one finds the store busy. Under the gate.</summary>
    private void DrainQueue()
    {
        while (_queue.Count > 0)
        {
            (long seq, SettingsWrite[] writes) = _queue.Peek();
            if (!TryCommitReporting(writes))
            {
                return;
            }
            _queue.Dequeue();
            foreach (SettingsWrite w in writes)
            {
                if (_queued.TryGetValue(w.Key, out var q) && q.Seq == seq)
                {
                    _queued.Remove(w.Key);
                }
            }
        }
        _busyReported = false;
    }

    /// <summary>
    /// <see cref="TryCommit"/>, with a busy store or a failing write reported once per spell; the
    /// caller keeps the batch queued and tries again later.
    /// </summary>
    private bool TryCommitReporting(SettingsWrite[] writes)
    {
        string problem;
        try
        {
            if (TryCommit(writes))
            {
                return true;
            }
            problem = "is busy (another process holds its lock)";
        }
        catch (SqliteException ex)
        {
            problem = $"could not be written ({ex.Message.ReplaceLineEndings(" ")})";
        }
        if (!_busyReported)
        {
            _busyReported = true;
            _report($"STORE: settings store '{Path}' {problem}; writes are queued and stored once it can take them");
        }
        return false;
    }

    /// <summary>
    /// One transaction for the whole batch, begun with the write lock taken at once: false, with
    /// nothing written, when another connection holds it. The begin goes straight to SQLite because
    /// the ADO.NET layer retries a busy statement for at least a second, which a frame cannot wait.
    /// </summary>
    private bool TryCommit(SettingsWrite[] writes)
    {
        SQLitePCL.sqlite3 db = _connection.Handle!;
        int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc is SqliteBusy or SqliteLocked)
        {
            return false;
        }
        if (rc != 0)
        {
            throw new SqliteException($"STORE: could not begin a write to '{Path}': {SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string()}", rc);
        }
        try
        {
            foreach (SettingsWrite w in writes)
            {
                if (w.Kind == SettingsWrite.KindDeleted)
                {
                    _delete.Parameters["$key"].Value = w.Key;
                    _delete.ExecuteNonQuery();
                }
                else
                {
                    _write.Parameters["$key"].Value = w.Key;
                    _write.Parameters["$kind"].Value = w.Kind;
                    _write.Parameters["$value"].Value = Encode(w);
                    _write.ExecuteNonQuery();
                }
            }
            rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
            if (rc != 0)
            {
                throw new SqliteException($"STORE: could not commit a write to '{Path}': {SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string()}", rc);
            }
            return true;
        }
        catch
        {
            SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
            throw;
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
                CheckSchema(check);
            }
            Exec(c, "PRAGMA journal_mode = WAL");
            Exec(c, "PRAGMA synchronous = FULL");
            CreateSchema(c);
            // From here on nothing waits for another process: a busy write is queued instead.
            Exec(c, "PRAGMA busy_timeout = 0");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// An empty file, or exactly this store's table and the index of its key: anything else (other
    /// columns, a missing key constraint, a CHECK, a STRICT or WITHOUT ROWID table, a view or a
    /// trigger, which would make writes fail or change what they do) is a file that is not ours.
    /// </summary>
    private static void CheckSchema(SqliteCommand check)
    {
        check.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_master ORDER BY type, name";
        var found = new List<string>();
        bool table = false, keyIndex = false;
        using (SqliteDataReader r = check.ExecuteReader())
        {
            while (r.Read())
            {
                string type = r.GetString(0), name = r.GetString(1), owner = r.GetString(2);
                string? sql = r.IsDBNull(3) ? null : r.GetString(3);
                if (type == "table" && name == "settings" && sql is not null && SameSql(sql, SchemaSql))
                {
                    table = true;
                }
                else if (type == "index" && name == "sqlite_autoindex_settings_1" && owner == "settings" && sql is null)
                {
                    keyIndex = true;
                }
                else
                {
                    found.Add($"{type} {name}");
                }
            }
        }
        if (found.Count > 0 || table != keyIndex)
        {
            string what = found.Count > 0 ? string.Join(", ", found) : "the settings table without its key";
            throw new InvalidDataException($"its schema is not this store's ({what})");
        }
    }

    /// <summary>Statement texts equal up to case and runs of white space.</summary>
    private static bool SameSql(string a, string b) =>
        string.Equals(string.Join(' ', a.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)),
            string.Join(' ', b.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)), StringComparison.OrdinalIgnoreCase);

    private static SqliteConnection Connect(string connectionString)
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static void CreateSchema(SqliteConnection c) =>
        Exec(c, SchemaSql.Replace("CREATE TABLE", "CREATE TABLE IF NOT EXISTS", StringComparison.Ordinal));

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
