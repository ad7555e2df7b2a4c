using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged text; <see cref="Count"/> grows when the same text repeats back to back.</summary>
public sealed class LogEntry(LogLevel level, string message, string? source, long frame, bool isDetail = false)
{
    /// <summary>A detail line: kept in the log (memory, file, inspector) but off the console unless it is verbose.</summary>
    public bool IsDetail { get; } = isDetail;

    public LogLevel Level { get; } = level;
    public string Message { get; } = message;
    public string? Source { get; } = source;
    public long Frame { get; } = frame;
    public int Count { get; internal set; } = 1;

    public override string ToString() => Count > 1 ? $"{Message} (x{Count})" : Message;
}

/// <summary>A line drawn for the editing view (debug rays), kept until it expires.</summary>
public readonly record struct DebugRay(Vector3 Start, Vector3 End, Color Color, float ExpiresAt);

/// <summary>
/// The debug log: a console sink and an in-memory sink. Identical entries (same level, source and
/// text) that follow each other are folded into one entry with a count; errors that repeat with the
/// same text and source anywhere in the log are folded the same way, so a handler failing every frame
/// costs one entry. The console shows the first occurrence and again at 10, 100, 1000... repetitions.
/// Detail lines (<see cref="Detail"/>) are everything a player does not need to read while playing:
/// they reach every sink but the console, which shows them only when <see cref="ConsoleShowsDetail"/> is set.
/// Control characters in messages and sources are escaped (<see cref="LogText"/>).
/// Main thread only, except <see cref="Info"/>, <see cref="Warning"/> and <see cref="Error"/>, which lock.
/// </summary>
public sealed class Log
{
    /// <summary>The in-memory sink keeps this many entries; the oldest go first.</summary>
    public const int MemoryCapacity = 5000;

    private readonly object _gate = new();
    private readonly LinkedList<LogEntry> _entries = new();
    private readonly Dictionary<(LogLevel, string?, string), LogEntry> _errorIndex = new();
    private readonly List<DebugRay> _rays = new();
    private readonly World? _world;

    public Log(World? world = null)
    {
        _world = world;
    }

    /// <summary>Whether entries are echoed to the console (standard error for warnings and errors).</summary>
    public bool ConsoleEnabled { get; set; } = true;

    // The log is where the product's text reaches the terminal; nothing else names the console.
#pragma warning disable RS0030
    /// <summary>Where the console's information lines go; standard output unless replaced.</summary>
    public TextWriter ConsoleOut { get; set; } = Console.Out;

    /// <summary>Where the console's warnings and errors go; standard error unless replaced.</summary>
    public TextWriter ConsoleError { get; set; } = Console.Error;
#pragma warning restore RS0030

    /// <summary>Whether the console also shows detail lines (the program's --verbose).</summary>
    public bool ConsoleShowsDetail { get; set; }

    /// <summary>Raised for every new or repeated entry, on the logging thread.</summary>
    public event Action<LogEntry>? EntryLogged;

    /// <summary>Total exceptions caught from handlers, counting repeats.</summary>
    public long ExceptionCount { get; private set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToList();
            }
        }
    }

    public IReadOnlyList<DebugRay> DebugRays => _rays;

    public void Info(string message, string? source = null) => Write(LogLevel.Info, message, source);

    /// <summary>An information line kept off the console unless it is verbose.</summary>
    public void Detail(string message, string? source = null) => Write(LogLevel.Info, message, source, detail: true);

    public void Warning(string message, string? source = null) => Write(LogLevel.Warning, message, source);

    public void Error(string message, string? source = null) => Write(LogLevel.Error, message, source);

    /// <summary>Logs an exception thrown by a handler, naming the object and the component.</summary>
    public void Exception(Component? component, string handler, Exception ex)
    {
        ExceptionCount++;
        Exception inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
        string where = component is null ? handler : $"{component.SceneObject.Name} ({component.GetType().Name}).{handler}";
        string site = inner.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Write(LogLevel.Error, $"EXCEPTION: {where}: {inner.GetType().Name}: {inner.Message} {site}".TrimEnd(), where);
    }

    /// <summary>True when some entry's text contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            return _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _errorIndex.Clear();
        }
    }

    /// <summary>Records a ray for the editing view, kept for <paramref name="duration"/> seconds (0: one frame).</summary>
    public void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    public void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        float now = _world?.Time.TimeSinceStart ?? 0f;
        if (_rays.Count < 100_000)
        {
            _rays.Add(new DebugRay(start, end, color, now + duration));
        }
    }

    internal void ExpireRays()
    {
        float now = _world?.Time.TimeSinceStart ?? 0f;
        // Compacted in place rather than through a capturing predicate: this runs every frame.
        int kept = 0;
        for (int i = 0; i < _rays.Count; i++)
        {
            if (!(_rays[i].ExpiresAt < now))
            {
                _rays[kept++] = _rays[i];
            }
        }
        _rays.RemoveRange(kept, _rays.Count - kept);
    }

    private void Write(LogLevel level, string message, string? source, bool detail = false)
    {
        // Messages carry names and values from files; nothing reaches the terminal raw.
        message = LogText.Escape(message);
        source = source is null ? null : LogText.Escape(source);
        LogEntry? entry;
        bool echo;
        lock (_gate)
        {
            entry = FindRepeat(level, source, message, detail);
            bool console = ConsoleEnabled && (!detail || ConsoleShowsDetail);
            if (entry is null)
            {
                entry = new LogEntry(level, message, source, _world?.Time.FrameCount ?? 0, detail);
                Append(entry);
                echo = console;
            }
            else
            {
                entry.Count++;
                echo = console && IsPowerOfTen(entry.Count);
            }
        }
        if (echo)
        {
            TextWriter w = level == LogLevel.Info ? ConsoleOut : ConsoleError;
            w.WriteLine(entry.Count > 1 ? $"{entry.Message} (repeated {entry.Count} times)" : entry.Message);
        }
        EntryLogged?.Invoke(entry);
    }

    private LogEntry? FindRepeat(LogLevel level, string? source, string message, bool detail)
    {
        LogEntry? last = _entries.Last?.Value;
        if (last is not null && last.Level == level && last.IsDetail == detail && last.Source == source && last.Message == message)
        {
            return last;
        }
        return level == LogLevel.Error && _errorIndex.TryGetValue((level, source, message), out LogEntry? seen) ? seen : null;
    }

    private void Append(LogEntry entry)
    {
        _entries.AddLast(entry);
        if (entry.Level == LogLevel.Error)
        {
            _errorIndex[(entry.Level, entry.Source, entry.Message)] = entry;
        }
        while (_entries.Count > MemoryCapacity)
        {
            LogEntry old = _entries.First!.Value;
            _entries.RemoveFirst();
            if (old.Level == LogLevel.Error)
            {
                _errorIndex.Remove((old.Level, old.Source, old.Message));
            }
        }
    }

    /// <summary>
    /// Writes a message for the person at the terminal from code that has no log to hand (a store
    /// opened before any world exists). Standard error, one line.
    /// </summary>
#pragma warning disable RS0030
    internal static void WriteWithoutLog(string message) => Console.Error.WriteLine(message);
#pragma warning restore RS0030

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }
        return n == 1;
    }
}
