using Engine;

namespace Engine.RaylibBackend;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool FullScreen { get; init; }
    public long? MaxFrames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string Title { get; init; } = "Afterlife Run";
    /// <summary>Multisampled edges. Off by default: under software GL it costs the 60 frames a
    /// second, and a camera with a post effect draws into a single-sampled image anyway.</summary>
    public bool Antialias { get; init; }
    /// <summary>Draw as fast as possible instead of at 60 per second (measuring).</summary>
    public bool Unthrottled { get; init; }
    /// <summary>Bring back the window's size, place and full-screen state from the last start, and
    /// keep them at the end. Unset: only for a player's run (no frame limit) at the default size.</summary>
    public bool? RememberPlacement { get; init; }
    /// <summary>When given, every frame's timings and allocations are recorded here.</summary>
    public FrameStats? Stats { get; init; }
    /// <summary>
    /// Building that needs no window (the content and the first scene), run on a worker thread
    /// while the window opens; the first step waits for it. It runs with the runtime current.
    /// </summary>
    public Action? BootWhileOpening { get; init; }
    /// <summary>Leaves the sky out (the benchmarks' baseline for its cost).</summary>
    internal bool NoSky { get; init; }
}

/// <summary>Runs a runtime in a native window at real time and draws it.</summary>
public static partial class WindowHost
{
    /// <summary>True when a display is there to open a window on.</summary>
    public static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
