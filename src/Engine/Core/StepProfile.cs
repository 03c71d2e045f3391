using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where a step's time and bytes go: each behaviour hook by type, and each system of the step.
/// Set <see cref="Runtime.Profile"/> to collect; nothing is measured while it is null.
/// </summary>
public sealed class StepProfile
{
    public struct Entry
    {
        public long Bytes;
        public long Ticks;
        public long Calls;
    }

    public readonly Dictionary<object, Entry> ByKey = new();
    /// <summary>Behaviours of these types are told apart one by one (by their object's name).</summary>
    public readonly HashSet<Type> Singled = new();

    readonly Dictionary<(Type, string), object> _keys = new();

    /// <summary>One boxed key per pair, made once, so marking allocates nothing the stretch would be charged for.</summary>
    public object Key(Type type, string what)
    {
        if (_keys.TryGetValue((type, what), out var k)) return k;
        // Made between marks: its bytes are the profile's own, not the stretch's.
        long b = GC.GetAllocatedBytesForCurrentThread();
        _keys[(type, what)] = k = (type, what);
        ByKey.TryAdd(k, default);
        long own = GC.GetAllocatedBytesForCurrentThread() - b;
        _bytes += own;
        OwnBytes += own;
        return k;
    }

    internal object KeyOf(Behaviour b) => Singled.Count > 0 && Singled.Contains(b.GetType()) ? b : b.GetType();
    long _bytes, _ticks;

    /// <summary>Starts a stretch: what happens before this is nobody's.</summary>
    public void Begin()
    {
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges what happened since the last mark to <paramref name="key"/> (a type or a system's name).</summary>
    public void Mark(object key)
    {
        long t = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(ByKey, key, out _);
        e.Bytes += b - _bytes;
        e.Ticks += t - _ticks;
        e.Calls++;
        // The bookkeeping itself is left out of the next stretch.
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        OwnBytes += _bytes - b;
        _ticks = Stopwatch.GetTimestamp();
    }

    /// <summary>Bytes the profile allocated for itself (its tables growing): a caller measuring a
    /// whole step takes these off.</summary>
    public long OwnBytes { get; private set; }

    public void Clear() => ByKey.Clear();

    public static string NameOf(object key) => key switch { Type t => t.Name, Behaviour b => b.GetType().Name + " on '" + b.name + "'", ValueTuple<Type, string> p => p.Item1.Name + " " + p.Item2, _ => key.ToString() ?? "?" };

    /// <summary>The heaviest entries, by bytes and then by time, one a line; <paramref name="steps"/> divides.</summary>
    public IEnumerable<string> Report(int steps, int top = 20)
    {
        double perUs = 1e6 / Stopwatch.Frequency;
        foreach (var (k, e) in ByKey.Where(p => p.Value.Bytes > 0).OrderByDescending(p => p.Value.Bytes).Take(top))
            yield return $"  {e.Bytes / (double)steps,9:F1} B/step  {NameOf(k)} ({e.Calls} calls, {e.Bytes} B)";
        foreach (var (k, e) in ByKey.OrderByDescending(p => p.Value.Ticks).Take(top))
            yield return $"  {e.Ticks * perUs / steps,9:F2} us/step {NameOf(k)} ({e.Calls / (double)steps:F1} calls/step)";
    }
}
