using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Moments of the start-up, in milliseconds since the process started, for --stats: where the
/// time before the first frame goes. Marking costs a clock read; marks after the first frame are
/// left out.
/// </summary>
public static class StartupMarks
{
    static readonly (string name, long ticks)[] _marks = new (string, long)[32];
    static int _count;
    static bool _closed;
    // Asked once the first frame is up: asking the system costs a few milliseconds of the start.
    static long _startTicks = -1;
    static long StartTicks => _startTicks >= 0 ? _startTicks : _startTicks = ProcessStartTicks();

    /// <summary>The process's start on the stopwatch's clock (now when the system does not say).</summary>
    static long ProcessStartTicks()
    {
        long now = Stopwatch.GetTimestamp();
        try
        {
            double agoMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (agoMs >= 0) return now - (long)(agoMs * Stopwatch.Frequency / 1000.0);
        }
        catch (InvalidOperationException) { } catch (NotSupportedException) { }
        return now;
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (Stopwatch.GetTimestamp() - StartTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Notes a moment of the start-up; does nothing once the first frame is shown.</summary>
    public static void Mark(string name)
    {
        if (_closed || _count >= _marks.Length) return;
        _marks[_count++] = (name, Stopwatch.GetTimestamp());
    }

    /// <summary>The first frame is up: later marks are left out.</summary>
    public static void Close()
    {
        _closed = true;
        _ = StartTicks;
    }

    /// <summary>"name 123 ms, next 456 ms, …", or empty when nothing was marked.</summary>
    public static string Report()
    {
        var parts = new List<string>(_count);
        long start = StartTicks;
        for (int i = 0; i < _count; i++)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{_marks[i].name} {(_marks[i].ticks - start) * 1000.0 / Stopwatch.Frequency:0}"));
        return string.Join(", ", parts);
    }
}
