using System.Globalization;
using Engine;
using Engine.RaylibBackend;

namespace AfterlifeRun;

public sealed record CommandLine(
    bool Headless, long? Frames, double? Seconds, string? DataDir, int? Seed, string? Screenshot,
    int Width, int Height, bool FullScreen, string? Scene, bool Help)
{
    public const string Usage = """
        Afterlife Run — steer a soul to heaven or hell.

        Usage: dotnet run --project src/Game -- [options]

          --headless          run without a window
          --frames N          stop after N steps (1/60 s each)
          --seconds S         stop after S seconds of game time
          --data-dir DIR      keep progress, settings and logs in DIR
                              (default: the user's data folder, afterlife-run)
          --seed N            seed for the game's random numbers
          --screenshot FILE   save a PNG of the last drawn frame
          --size WxH          window size in pixels (default 540x960)
          --fullscreen        start full screen
          --scene NAME        start in the named scene (development)
          --help              show this text
        """;

    public static CommandLine Parse(string[] args)
    {
        bool headless = false, full = false, help = false;
        long? frames = null; double? seconds = null; int? seed = null;
        string? dataDir = null, shot = null, scene = null;
        int w = 540, h = 960;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--fullscreen": full = true; break;
                case "--help": case "-h": case "-?": help = true; break;
                case "--frames": frames = long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0 ? f : throw new ArgumentException("--frames takes a whole number of steps."); break;
                case "--seconds": seconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 ? s : throw new ArgumentException("--seconds takes a number of seconds."); break;
                case "--seed": seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sd) ? sd : throw new ArgumentException("--seed takes a whole number."); break;
                case "--data-dir": dataDir = Next(); break;
                case "--screenshot": shot = Next(); break;
                case "--scene": scene = Next(); break;
                case "--size":
                {
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w < 64 || h < 64)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 540x960.");
                    break;
                }
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        return new CommandLine(headless, frames, seconds, dataDir, seed, shot, w, h, full, scene, help);
    }

    /// <summary>The step limit from --frames and --seconds (the smaller wins).</summary>
    public long? StepLimit
    {
        get
        {
            long? fromSeconds = Seconds.HasValue ? (long)Math.Ceiling(Seconds.Value * 60 - 1e-9) : null;
            if (Frames.HasValue && fromSeconds.HasValue) return Math.Min(Frames.Value, fromSeconds.Value);
            return Frames ?? fromSeconds;
        }
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

        bool headless = cl.Headless;
        if (!headless && !WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set); running headless. Use xvfb-run to get a virtual display.");
            headless = true;
        }

        using var startup = StartupChecks.Run(cl.DataDir, cl.Screenshot, cl.Width, cl.Height, window: !headless);
        if (startup.ExitCode != 0) return startup.ExitCode;
        Runtime? rt = null;
        try
        {
            rt = GameApp.Boot(new RuntimeOptions
            {
                DataPath = startup.DataPath,
                Seed = cl.Seed ?? Environment.TickCount,
                ScreenWidth = startup.Width,
                ScreenHeight = startup.Height,
            }, cl.Scene);
            startup.Started();

            if (headless)
            {
                if (cl.Screenshot != null) Log.Warning("--screenshot needs a window; no picture is taken in a headless run.");
                HeadlessHost.Run(rt, cl.StepLimit);
            }
            else
            {
                WindowHost.Run(rt, new WindowOptions
                {
                    Width = startup.Width, Height = startup.Height, FullScreen = cl.FullScreen,
                    MaxFrames = cl.StepLimit, ScreenshotPath = cl.Screenshot,
                });
            }
            Log.Info("Afterlife Run stopped cleanly.");
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Log.Error(e.Message + " Try --headless, or xvfb-run on a machine without a screen.");
            return 1;
        }
        catch (Exception e)
        {
            if (rt != null) Log.Exception(e, "Unhandled error");
            else startup.Fail(1, "Unhandled error: " + e);
            return 1;
        }
        finally
        {
            rt?.Dispose();
        }
    }
}
