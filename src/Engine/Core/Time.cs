/*
 * Supplies stepped game time, seeded random numbers and a UTC clock that can be frozen. The state
 * sits in instance classes reached through the runtime, and static classes forward to them, so
 * callers need no reference of their own. Game time moves only when Advance is called, one fixed
 * step per call however long the step really took; the random sequence depends only on the seed
 * and the draws made.
 */
namespace Engine;

/// <summary>Fixed-step game time. One step is 1/60 s; <see cref="timeScale"/> scales game time.</summary>
public sealed class TimeState
{
    public const float Step = 1f / 60f;
    const double StepExact = 1.0 / 60.0;
    internal long _frame;
    double _time;
    double _unscaled;
    public float timeScale = 1f;

    public float deltaTime => Step * timeScale;
    public float unscaledDeltaTime => Step;
    public float fixedDeltaTime => Step * timeScale;
    public float time => (float)_time;
    public double timeAsDouble => _time;
    public float unscaledTime => (float)_unscaled;
    public float realtimeSinceStartup => (float)_unscaled;
    public int frameCount => (int)_frame;

    internal void Advance()
    {
        _frame++;
        // Summed step by step because timeScale may change between steps: 60 steps at 1 and 60 at
        // 0.5 give 1.5 s.
        _time += StepExact * timeScale;
        // Derived from the frame count rather than summed, so rounding does not build up: frame 90
        // gives 1.5 s.
        _unscaled = _frame * StepExact;
    }
}

public static class Time
{
    static TimeState S => Runtime.Require().Time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime => S.fixedDeltaTime;
    public static float time => S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
    /// <summary>
    /// A negative scale becomes 0, which stops game time while frames and unscaled time go on.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0f, value); }
}

/// <summary>Seedable random numbers. Integer ranges exclude the maximum, float ranges include it.</summary>
public sealed class RandomState
{
    System.Random _r;
    public RandomState(int seed) => _r = new System.Random(seed);
    public void Reseed(int seed) => _r = new System.Random(seed);
    /// <summary>
    /// An empty or reversed range gives the minimum without drawing, so the sequence does not move
    /// on.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // NextDouble never returns 1; stretch so both ends are reachable.
        double u = _r.Next(0, 1 << 24) / (double)((1 << 24) - 1);
        // The lowest draw gives u = 0 and the highest 16777215 / 16777215 = 1, so Range(2f, 4f)
        // can return both 2 and 4.
        return (float)(minInclusive + (maxInclusive - minInclusive) * u);
    }
    public float value => Range(0f, 1f);
}

public static class Rand
{
    static RandomState S => Runtime.Require().Random;
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => S.Range(minInclusive, maxInclusive);
    public static float value => S.value;
    public static void InitState(int seed) => S.Reseed(seed);
}

/// <summary>Wall-clock UTC time; tests set it.</summary>
public sealed class ClockState
{
    DateTime? _fixed;
    TimeSpan _offset;
    public DateTime UtcNow => _fixed.HasValue ? _fixed.Value + _offset : DateTime.UtcNow;
    /// <summary>Freezes the clock at <paramref name="utc"/>; it then moves only with <see cref="Advance"/>.</summary>
    public void Set(DateTime utc) { _fixed = DateTime.SpecifyKind(utc, DateTimeKind.Utc); _offset = TimeSpan.Zero; }
    /// <summary>
    /// Advancing a running clock freezes it at the present moment plus the given span; on a frozen
    /// clock the spans add up.
    /// </summary>
    public void Advance(TimeSpan by) { if (_fixed.HasValue) _offset += by; else { _fixed = DateTime.UtcNow; _offset = by; } }
    public bool IsFixed => _fixed.HasValue;
}

public static class Clock
{
    /// <summary>
    /// Falls back to the system clock when there is no runtime, so it can be read before one
    /// exists.
    /// </summary>
    public static DateTime UtcNow => Runtime.Current?.Clock.UtcNow ?? DateTime.UtcNow;
}
