using System.Globalization;
using Pointfall.Platform.Core;

namespace Pointfall.Desktop;

/// <summary>
/// Writes every log entry, details included, to <c>pointfall.log</c> in the data folder, so that a
/// quiet console loses nothing. The file starts afresh each run; a line carries the frame and level.
/// A repeated entry is written each time, except an error repeating from a handler every frame,
/// which is written at 10, 100, 1000... as on the console. Safe from any thread (the log's event
/// may come from a worker); a file that cannot be opened leaves the program without one, not stopped.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "pointfall.log";

    private readonly object _gate = new();
    private readonly Log _log;
    private StreamWriter? _writer;

    private LogFile(Log log, StreamWriter writer)
    {
        _log = log;
        _writer = writer;
        _log.EntryLogged += Write;
    }

    public string? Path { get; private init; }

    /// <summary>Opens the file in <paramref name="dataDir"/> and attaches it to <paramref name="log"/>; null (with a console line) when it cannot.</summary>
    public static LogFile? Open(Log log, string dataDir)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return new LogFile(log, writer) { Path = path };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"LOG: cannot write {path}: {ex.Message}");
            return null;
        }
    }

    private void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error && entry.Count > 1 && !IsPowerOfTen(entry.Count))
        {
            return;
        }
        string level = entry.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => entry.IsDetail ? "DETAIL" : "INFO " };
        string repeat = entry.Level == LogLevel.Error && entry.Count > 1 ? $" (repeated {entry.Count} times)" : "";
        string line = string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame,7}] {level} {entry.Message}{repeat}");
        lock (_gate)
        {
            try
            {
                _writer?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk ends the file, not the game.
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }
        return n == 1;
    }

    public void Dispose()
    {
        _log.EntryLogged -= Write;
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
