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
    const double SnapSeconds = 0.0005;
    const double StepSeconds = 1.0 / 60.0;
    readonly bool _fixed;
    double _acc;

    public FrameClock(bool oneStepPerFrame) => _fixed = oneStepPerFrame;

    /// <summary>Steps to run for a frame that took <paramref name="seconds"/> of real time.</summary>
    public int StepsFor(double seconds)
    {
        if (_fixed) return 1;
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        // Displays report frames a little off whole steps; counting those as whole steps avoids
        // a stutter of zero-then-two steps.
        double whole = Math.Round(seconds / StepSeconds);
        if (whole >= 1 && Math.Abs(seconds - whole * StepSeconds) < SnapSeconds) seconds = whole * StepSeconds;
        _acc += Math.Min(seconds, 0.25);
        int n = 0;
        while (_acc >= StepSeconds - 1e-9 && n < MaxStepsPerFrame) { _acc -= StepSeconds; n++; }
        if (n == MaxStepsPerFrame) _acc = 0;
        if (_acc < 0) _acc = 0;
        return n;
    }
}
