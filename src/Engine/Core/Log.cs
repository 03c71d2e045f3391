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
    readonly List<Held> _entries = new();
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

    public void Write(LogLevel level, string message) => Write(level, message, 0, false);

    /// <summary>
    /// A message of a text and a number, e.g. a time stamp: the number is written out only into
    /// the file's and the console's line (and when the in-memory list is read), so a line written
    /// again and again in play makes no garbage.
    /// </summary>
    public void Write(LogLevel level, string text, double value) => Write(level, text, value, true);

    void Write(LogLevel level, string text, double value, bool hasValue)
    {
        int frame = 0;
        try { frame = FrameSource(); } catch { /* logging must never throw */ }
        string? broke = null;
        lock (_gate)
        {
            _entries.Add(new Held(level, text, value, hasValue, frame));
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
            if (_file == null && !EchoToConsole) return;
            // The line is put together in buffers kept for it: "[time] [frame] TAG message".
            var line = Line(level, frame, text, value, hasValue);
            if (_file != null)
            {
                try
                {
                    int need = Utf8.GetMaxByteCount(line.Length + 1);
                    if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
                    int n = Utf8.GetBytes(line, _bytes);
                    _bytes[n++] = (byte)'\n';
                    _file.Write(_bytes, 0, n);
                    if (_writeFailed) { _writeFailed = false; FileProblem = null; }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    // A full disk: said once on the console; the lines stay in memory and on the console.
                    if (!_writeFailed) broke = FileProblem = $"the log file '{FilePath}' cannot be written ({e.Message})";
                    _writeFailed = true;
                }
            }
            try
            {
                if (EchoToConsole)
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(line);
                    else Console.Out.WriteLine(line);
                }
                if (broke != null) Console.Error.WriteLine($"Logging to the console only: {broke}.");
            }
            catch (IOException) { }
        }
    }

    char[] _line = new char[256];
    byte[] _bytes = new byte[512];

    ReadOnlySpan<char> Line(LogLevel level, int frame, string text, double value, bool hasValue)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int need = text.Length + 64;
        if (_line.Length < need) _line = new char[Math.Max(need, _line.Length * 2)];
        var b = _line.AsSpan();
        int at = 0;
        b[at++] = '[';
        DateTime.UtcNow.TryFormat(b[at..], out int n, "HH:mm:ss.fff", inv);
        at += n;
        b[at++] = ']'; b[at++] = ' '; b[at++] = '[';
        frame.TryFormat(b[at..], out n, default, inv);
        // Right-aligned in six places.
        if (n < 6)
        {
            b.Slice(at, n).CopyTo(b[(at + 6 - n)..]);
            b.Slice(at, 6 - n).Fill(' ');
            n = 6;
        }
        at += n;
        b[at++] = ']'; b[at++] = ' ';
        Tag(level).AsSpan().CopyTo(b[at..]);
        at += 5;
        b[at++] = ' ';
        text.AsSpan().CopyTo(b[at..]);
        at += text.Length;
        if (hasValue)
        {
            value.TryFormat(b[at..], out n, default, inv);
            at += n;
        }
        return b[..at];
    }

    /// <summary>An entry as it is kept: a number stays a number until the entry is read.</summary>
    readonly record struct Held(LogLevel Level, string Text, double Value, bool HasValue, int Frame)
    {
        public string Message => HasValue ? Text + Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : Text;

        public bool Has(string fragment)
        {
            if (!HasValue) return Text.Contains(fragment, StringComparison.Ordinal);
            Span<char> b = stackalloc char[Text.Length + 32];
            Text.AsSpan().CopyTo(b);
            Value.TryFormat(b[Text.Length..], out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            return b[..(Text.Length + n)].IndexOf(fragment.AsSpan(), StringComparison.Ordinal) >= 0;
        }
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
        lock (_gate) return _entries.ConvertAll(e => new LogEntry(e.Level, e.Message, e.Frame));
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var e in _entries)
                if ((level == null || e.Level == level) && e.Has(fragment)) return true;
        return false;
    }

    public int Count(string fragment, LogLevel? level = null)
    {
        int n = 0;
        lock (_gate)
            foreach (var e in _entries)
                if ((level == null || e.Level == level) && e.Has(fragment)) n++;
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
    /// <summary>A text followed by a number (written invariantly), without garbage: for lines that come again and again in play.</summary>
    public static void Info(string text, double value) => Current.Write(LogLevel.Info, text, value);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null)
        => Current.Write(LogLevel.Error, (context == null ? "" : context + ": ") + e);
}
