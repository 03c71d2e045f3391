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
    FileStream? _file;
    public bool EchoToConsole { get; set; } = true;
    public int MaxEntries { get; set; } = 20000;
    public Func<int> FrameSource { get; set; } = () => 0;

    public string? FilePath { get; private set; }

    /// <summary>Sessions of the log kept before the current one (game.log.1 is the last).</summary>
    public const int KeptSessions = 5;

    /// <summary>Why the log file could not be opened or written, or null while it works.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>
    /// Starts a log file at <paramref name="path"/>, first moving the previous sessions' logs along
    /// (path.1 the newest, at most <paramref name="keep"/> of them). False, with the reason in
    /// <see cref="FileProblem"/>, when the file cannot be opened: the log then goes to the console only.
    /// </summary>
    public bool OpenFile(string path, int keep = 0)
    {
        lock (_gate)
        {
            CloseFile();
            FilePath = path;
            try
            {
                if (Directory.Exists(path)) throw new IOException("it is a folder");
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Where the last session's log cannot be moved along it is continued, never cut.
                var mode = keep > 0 && !Rotate(path, keep) ? FileMode.Append : FileMode.Create;
                // Unbuffered: every line is on the disk when Write returns, and closing has nothing left to fail on.
                _file = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
                FileProblem = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _file = null;
                FileProblem = $"the log file '{path}' cannot be written ({e.Message})";
                return false;
            }
        }
    }

    /// <summary>Moves path.N to path.N+1 and path to path.1; false when path is still there afterwards.</summary>
    static bool Rotate(string path, int keep)
    {
        if (!File.Exists(path)) return true;
        for (int i = keep - 1; i >= 0; i--)
        {
            string from = i == 0 ? path : $"{path}.{i}", to = $"{path}.{i + 1}";
            try { if (File.Exists(from)) File.Move(from, to, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return !File.Exists(path);
    }

    public void Write(LogLevel level, string message)
    {
        int frame = 0;
        try { frame = FrameSource(); } catch { /* logging must never throw */ }
        var entry = new LogEntry(level, message, frame);
        string line = $"[{DateTime.UtcNow:HH:mm:ss.fff}] [{frame,6}] {Tag(level)} {message}";
        string? broke = null;
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
            if (_file != null)
            {
                try
                {
                    _file.Write(Utf8.GetBytes(line + "\n"));
                    if (_writeFailed) { _writeFailed = false; FileProblem = null; }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    // A full disk: said once on the console; the lines stay in memory and on the console.
                    if (!_writeFailed) broke = FileProblem = $"the log file '{FilePath}' cannot be written ({e.Message})";
                    _writeFailed = true;
                }
            }
        }
        try
        {
            if (EchoToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            if (broke != null) Console.Error.WriteLine($"Logging to the console only: {broke}.");
        }
        catch (IOException) { }
    }

    static readonly UTF8Encoding Utf8 = new(false);
    bool _writeFailed;

    void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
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
        lock (_gate) CloseFile();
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
