using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine log: console, an optional file in the data folder, and an in-memory list that
/// tests read. Messages are kept verbatim (UTF-8, Chinese included).
/// </summary>
public sealed class Logger : IDisposable
{
    readonly object _gate = new();
    readonly List<LogEntry> _entries = new();
    StreamWriter? _file;
    public bool EchoToConsole { get; set; } = true;
    public int MaxEntries { get; set; } = 20000;
    public Func<int> FrameSource { get; set; } = () => 0;

    public string? FilePath { get; private set; }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Write(LogLevel level, string message)
    {
        int frame = 0;
        try { frame = FrameSource(); } catch { /* logging must never throw */ }
        var entry = new LogEntry(level, message, frame);
        string line = $"[{DateTime.UtcNow:HH:mm:ss.fff}] [{frame,6}] {Tag(level)} {message}";
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
        if (EchoToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
    }

    static string Tag(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    public List<LogEntry> Snapshot()
    {
        lock (_gate) return new List<LogEntry>(_entries);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var e in _entries)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string fragment, LogLevel? level = null)
    {
        int n = 0;
        lock (_gate)
            foreach (var e in _entries)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>Static log facade; writes to the current runtime's logger.</summary>
public static class Log
{
    static readonly Logger Fallback = new();
    public static Logger Current => Runtime.Current?.Logger ?? Fallback;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null)
        => Current.Write(LogLevel.Error, (context == null ? "" : context + ": ") + e);
}
