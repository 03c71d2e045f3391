using Engine;
using Engine.RaylibBackend;

namespace AfterlifeRun;

/// <summary>
/// What start-up settled before the game boots: the data folder (checked and locked for the life
/// of the process), the window size, and the exit code when the game cannot start.
/// </summary>
public sealed class Startup : IDisposable
{
    public int ExitCode { get; internal set; }
    public string DataPath { get; internal set; } = "";
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    internal DataFolderLock? Lock;
    internal readonly List<string> Notes = new();

    /// <summary>True when the data folder is ours, so its log can take start-up errors.</summary>
    bool FolderUsable => Lock != null;

    /// <summary>Says a start-up error on the console and, when the data folder is ours, in its log.</summary>
    public void Fail(int exitCode, string line)
    {
        ExitCode = exitCode;
        Console.Error.WriteLine(line);
        if (!FolderUsable) return;
        using var log = new Logger { EchoToConsole = false };
        if (log.OpenFile(Path.Combine(DataPath, "game.log"), Logger.KeptSessions)) log.Write(LogLevel.Error, line);
    }

    /// <summary>Logs what start-up adjusted, once the game's own log is open.</summary>
    public void Started()
    {
        foreach (var n in Notes) Log.Warning(n);
    }

    public void Dispose() { Lock?.Dispose(); Lock = null; }
}

/// <summary>Start-up checks of the parsed options: each problem is one plain line and exit code 2, never a stack trace.</summary>
public static class StartupChecks
{
    /// <summary>No screen is larger than this on a side; beyond it --size is a mistake, not a wish.</summary>
    public const int MaxSide = 16384;
    public const int BadOption = 2;

    public static Startup Run(string? dataDir, string? screenshot, int width, int height, bool window)
        => Run(dataDir, screenshot, width, height, window, window ? DisplayServer.ScreenSize() : null);

    /// <summary>The checks with the screen's size given (null when there is no screen to ask).</summary>
    public static Startup Run(string? dataDir, string? screenshot, int width, int height, bool window, (int width, int height)? screen)
    {
        var s = new Startup { Width = width, Height = height };
        // A folder the game cannot write is refused rather than played without saving: an hour of
        // play that silently vanishes is worse than a clear line now.
        var problem = DataFolder.Check(dataDir ?? RuntimeOptions.DefaultDataPath(), out var full);
        s.DataPath = full;
        if (problem != null) { s.Fail(BadOption, problem); return s; }
        s.Lock = DataFolderLock.TryTake(full, out problem);
        if (s.Lock == null) { s.Fail(BadOption, problem!); return s; }
        CleanTemporaries(full);

        if (width > MaxSide || height > MaxSide)
        {
            s.Fail(BadOption, $"--size {width}x{height} is larger than any screen (at most {MaxSide} pixels on a side).");
            return s;
        }
        if (window && screen is (int sw, int sh) && (width > sw || height > sh))
        {
            // Fitted inside the screen, keeping the shape asked for.
            double k = Math.Min(sw / (double)width, sh / (double)height);
            s.Width = Math.Max(64, (int)(width * k));
            s.Height = Math.Max(64, (int)(height * k));
            s.Notes.Add($"--size {width}x{height} is larger than the screen ({sw}x{sh}); the window opens at {s.Width}x{s.Height}.");
        }
        if (window && screenshot != null && CheckScreenshot(screenshot) is { } shotProblem)
        {
            s.Fail(BadOption, shotProblem);
            return s;
        }
        return s;
    }

    /// <summary>Null when a picture can be written at <paramref name="path"/>, else what is wrong.</summary>
    internal static string? CheckScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot needs a file name.";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{path}' is not a valid path ({e.Message}).";
        }
        if (Directory.Exists(full)) return $"--screenshot '{full}' is a folder; give a file name ending in .png.";
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot '{full}' must end in .png.";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return $"--screenshot '{full}' cannot be written: '{dir}' is a file, not a folder.";
            if (Directory.Exists(dir)) break;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full)) { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            else { using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { } File.Delete(full); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot '{full}' cannot be written ({e.Message}).";
        }
        return null;
    }

    /// <summary>Temporary files of writes a kill cut short; with the lock held, nobody else is writing.</summary>
    static void CleanTemporaries(string folder)
    {
        foreach (var dir in new[] { folder, Path.Combine(folder, "ConfigFolder") })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*" + AtomicFile.TempMark + "*"))
                    try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
