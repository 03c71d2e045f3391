namespace Engine.RaylibBackend;

/// <summary>
/// Turns real frame times into fixed steps: as many as real time asks, at most
/// <see cref="MaxStepsPerFrame"/>; a longer stall is dropped rather than caught up, so a slow
/// frame never snowballs. With a step limit the run is one step per drawn frame, which makes it
/// the same on every machine.
/// </summary>
public sealed class FrameClock
{
    public const int MaxStepsPerFrame = 4;
    readonly bool _fixed;
    double _acc;

    public FrameClock(bool oneStepPerFrame) => _fixed = oneStepPerFrame;

    /// <summary>Steps to run for a frame that took <paramref name="seconds"/> of real time.</summary>
    public int StepsFor(double seconds)
    {
        if (_fixed) return 1;
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        _acc += Math.Min(seconds, 0.25);
        int n = 0;
        // A hair of tolerance: a 60 Hz display reports frames a little short of 1/60 s.
        while (_acc >= TimeState.Step - 1e-4 && n < MaxStepsPerFrame) { _acc -= TimeState.Step; n++; }
        if (n == MaxStepsPerFrame) _acc = Math.Min(_acc, TimeState.Step);
        if (_acc < 0) _acc = 0;
        return n;
    }
}
