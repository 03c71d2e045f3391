/*
 * Turns the command line into a run of the game and an exit code. Parsing goes through one static
 * root command whose options carry their own value checks; it yields a record, or an exception
 * whose message is ready to print. Main answers a help request or a sound export and returns, or
 * goes on through the startup checks and the runtime to one of two hosts, headless or window. The
 * parsed record is also stored in a static property before the export or the boot, for code that
 * is not handed it.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;
using Engine.RaylibBackend;

namespace AfterlifeRun;

/// <summary>A command line that cannot be run; the message says what to change.</summary>
public sealed class CommandLineException(string message) : ArgumentException(message);

/// <summary>The parsed command line.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null when not given, which is different from 0: null sets no limit here, while 0 is accepted
    /// as a limit of no steps.
    /// </summary>
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Null makes Main seed the runtime from the system tick count, so runs differ unless a seed is
    /// given.
    /// </summary>
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Starts at the default so that a record made without parsing, like the first value of
    /// Current, still has a usable size.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool FullScreen { get; init; }
    public string? Scene { get; init; }
    /// <summary>Level file of the sequence to start on, 1-based.</summary>
    public int? Level { get; init; }
    /// <summary>The built-in player at the controls, if any.</summary>
    public AutoPlayMode? AutoPlay { get; init; }
    public bool Debug { get; init; }
    public bool Stats { get; init; }
    public bool Unthrottled { get; init; }
    public string? ExportSounds { get; init; }
    /// <summary>Whether the window's size was chosen on the command line (a chosen size wins over the one kept from last time).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// Taken from the action the parser chose, not from an option declared here. Main prints the
    /// usage and returns 0 before it looks at the other values.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The command line the game was started with, for the parts that act on it (debug panel, overlay, sounds); defaults in tests.</summary>
    public static CommandLine Current { get; set; } = new();

    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>
    /// Lower limit for both sides of --size, itself allowed: 64x64 passes, 63x64 does not.
    /// </summary>
    public const int MinSize = 64;
    /// <summary>Length of the level sequence (the progress model's list of level files).</summary>
    public const int LevelCount = 10;
    /// <summary>Exit code of a command line that cannot be run.</summary>
    public const int BadUsage = 2;

    /// <summary>The scenes --scene accepts; asked for only when --scene is given (it builds the catalogue).</summary>
    public static Func<IReadOnlyCollection<string>> SceneNames { get; set; } = GameApp.SceneNames;

    /// <summary>The step limit from --frames and --seconds (the smaller wins).</summary>
    public long? StepLimit
    {
        get
        {
            // One second is 60 steps, and a part of a step counts as a whole one: 0.5 s gives 30
            // and 0.01 s (0.6 of a step) gives 1. The 1e-9 taken off first keeps a product that
            // floating point leaves a hair above a whole number from costing an extra step.
            long? fromSeconds = Seconds.HasValue ? (long)Math.Ceiling(Seconds.Value * 60 - 1e-9) : null;
            if (Frames.HasValue && fromSeconds.HasValue) return Math.Min(Frames.Value, fromSeconds.Value);
            // At most one of the two is set here; null means that neither option was given and the
            // run has no step limit.
            return Frames ?? fromSeconds;
        }
    }

    // ---- the options ----

    readonly record struct Size(int W, int H);

    static readonly Option<bool> HeadlessOpt = new("--headless") { Description = "run without a window" };
    static readonly Option<long?> FramesOpt = Number<long>("--frames", "stop after N steps (1/60 s each)", "N",
        long.TryParse, n => n >= 0, "--frames takes a whole number of steps, 0 or more");
    /// <summary>
    /// The range test also turns away NaN, since NaN &gt;= 0 is false; infinity passes that test
    /// and needs the IsFinite check.
    /// </summary>
    static readonly Option<double?> SecondsOpt = Number<double>("--seconds", "stop after S seconds of game time", "S",
        double.TryParse, s => s >= 0 && double.IsFinite(s), "--seconds takes a number of seconds, 0 or more");
    static readonly Option<string?> DataDirOpt = new("--data-dir") { Description = "keep progress, settings and logs in DIR (default: the user's data folder, afterlife-run)", HelpName = "DIR" };
    static readonly Option<int?> SeedOpt = Number<int>("--seed", "seed for the game's random numbers", "N",
        int.TryParse, _ => true, "--seed takes a whole number");
    static readonly Option<string?> ScreenshotOpt = new("--screenshot") { Description = "save a PNG of the last drawn frame", HelpName = "FILE" };
    /// <summary>
    /// The value is a nullable pair, so a size that was not given stays null until Parse puts in
    /// the default.
    /// </summary>
    static readonly Option<Size?> SizeOpt = new("--size") { Description = $"window size in pixels (default {DefaultWidth}x{DefaultHeight})", HelpName = "WxH", CustomParser = ParseSize };
    static readonly Option<bool> FullScreenOpt = new("--fullscreen") { Description = "start full screen" };
    static readonly Option<string?> SceneOpt = new("--scene") { Description = "start in the named scene (development)", HelpName = "NAME" };
    static readonly Option<int?> LevelOpt = Number<int>("--level", $"start the play scene on level N of the sequence (1 to {LevelCount})", "N",
        int.TryParse, n => n >= 1 && n <= LevelCount, $"--level takes a level number from 1 to {LevelCount}");
    static readonly Option<string?> AutoPlayOpt = new("--autoplay") { Description = "let the built-in player play: toward heaven, hell, or the role's destiny", HelpName = "angel|devil|destiny" };
    static readonly Option<bool> DebugOpt = new("--debug") { Description = "show the debug panel's buttons" };
    static readonly Option<bool> StatsOpt = new("--stats") { Description = "print frame times, allocations and where the time went at exit" };
    static readonly Option<bool> UnthrottledOpt = new("--unthrottled") { Description = "draw as fast as the machine can, not at 60 frames per second" };
    static readonly Option<string?> ExportSoundsOpt = new("--export-sounds") { Description = "write every sound as a WAV file into DIR and stop", HelpName = "DIR" };

    /// <summary>
    /// Must stay below the option fields: static initialisers run in the order they are written,
    /// and BuildRoot would find null options if it ran before them.
    /// </summary>
    static readonly RootCommand Root = BuildRoot();

    /// <summary>
    /// Adds the checks that need more than one option's text, then gathers the options under one
    /// root. Errors added by these validators end up in the parse result, where Parse turns them
    /// into an exception.
    /// </summary>
    static RootCommand BuildRoot()
    {
        AutoPlayOpt.AcceptOnlyFromAmong(AutoPlayer.ModeNames);
        // The names are fetched inside the validator, not while the root is built, so a run
        // without --scene does not pay for the catalogue.
        SceneOpt.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>();
            if (name == null) return;
            var known = SceneNames();
            // The message lists the known names in ordinal order, so its text does not depend on
            // the machine's language or the catalogue's own order.
            if (!known.Contains(name))
                r.AddError($"There is no scene '{name}'. The scenes are: {string.Join(", ", known.Order(StringComparer.Ordinal).Select(n => "\"" + n + "\""))}.");
        });
        SceneOpt.CompletionSources.Add(_ => SceneNames().Order(StringComparer.Ordinal));

        var root = new RootCommand("Afterlife Run — steer a soul to heaven or hell.")
        {
            HeadlessOpt, FramesOpt, SecondsOpt, DataDirOpt, SeedOpt, ScreenshotOpt, SizeOpt, FullScreenOpt,
            SceneOpt, LevelOpt, AutoPlayOpt, DebugOpt, StatsOpt, UnthrottledOpt, ExportSoundsOpt,
        };
        // Runs on the whole command, because neither option can see the other. It looks for the
        // presence of the two options, whatever their values, and Main relies on it: when a level
        // is given, the scene name is null.
        root.Validators.Add(r =>
        {
            if (r.GetResult(LevelOpt) != null && r.GetResult(SceneOpt) != null)
                r.AddError("--level starts the play scene; leave out --scene.");
        });
        // The game has no version of its own to show.
        foreach (var o in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(o);
        return root;
    }

    /// <summary>
    /// Has the shape of the TryParse overloads that take styles and a culture, so long.TryParse,
    /// int.TryParse and double.TryParse can be handed to Number directly.
    /// </summary>
    delegate bool TryParse<T>(string text, NumberStyles styles, IFormatProvider provider, out T value);

    /// <summary>A numeric option whose bad values get one plain message.</summary>
    static Option<T?> Number<T>(string name, string description, string helpName, TryParse<T> parse, Func<T, bool> valid, string message)
        where T : struct
    {
        // Float allows a decimal point and an exponent, as in 1.5 or 1e3, but no thousands
        // separators; Integer allows only a sign, digits and surrounding blanks.
        var styles = typeof(T) == typeof(double) ? NumberStyles.Float : NumberStyles.Integer;
        return new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                // With no token the text is empty, which fails to parse and takes the same error
                // path as a bad value.
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes 0.5 mean the same on a machine whose language writes
                // decimals with a comma; 0,5 is refused everywhere.
                if (parse(text, styles, CultureInfo.InvariantCulture, out var v) && valid(v)) return v;
                r.AddError($"{message}; '{text}' is not one.");
                return null;
            },
        };
    }

    /// <summary>
    /// Splits at x or X and needs exactly two whole numbers: 540x960 gives 540 and 960, while 540
    /// alone (one part) and 540x960x2 (three parts) are errors. Negative sizes fail the minimum
    /// check.
    /// </summary>
    static Size? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            && w >= MinSize && h >= MinSize)
            return new Size(w, h);
        r.AddError($"--size takes WIDTHxHEIGHT of at least {MinSize}x{MinSize}, for example 540x960.");
        return null;
    }

    /// <summary>The options, as --help shows them.</summary>
    public static string Usage
    {
        get
        {
            // Runs the parser's own help with its output caught in a string, so the text follows
            // the option declarations above. The end is trimmed because the caller's WriteLine
            // adds a line break.
            var help = Root.Parse(new[] { "--help" });
            var output = new StringWriter();
            help.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return output.ToString().TrimEnd();
        }
    }

    /// <summary>Parses the arguments; a command line that cannot be run throws with what to change (and a suggestion for a misspelt option).</summary>
    public static CommandLine Parse(string[] args)
    {
        var result = Root.Parse(args);
        // Errors are checked before any value is read, so the reads below only see values that
        // passed their parsers and validators.
        if (result.Errors.Count > 0) throw new CommandLineException(ErrorText(result));
        var size = result.GetValue(SizeOpt) ?? new Size(DefaultWidth, DefaultHeight);
        // Null means no built-in player. Any other text has passed the accepted mode names, so
        // ParseMode gets a name from that list.
        var auto = result.GetValue(AutoPlayOpt);
        return new CommandLine
        {
            Headless = result.GetValue(HeadlessOpt),
            Frames = result.GetValue(FramesOpt),
            Seconds = result.GetValue(SecondsOpt),
            DataDir = result.GetValue(DataDirOpt),
            Seed = result.GetValue(SeedOpt),
            Screenshot = result.GetValue(ScreenshotOpt),
            Width = size.W,
            Height = size.H,
            FullScreen = result.GetValue(FullScreenOpt),
            Scene = result.GetValue(SceneOpt),
            Level = result.GetValue(LevelOpt),
            AutoPlay = auto == null ? null : AutoPlayer.ParseMode(auto),
            Debug = result.GetValue(DebugOpt),
            Stats = result.GetValue(StatsOpt),
            Unthrottled = result.GetValue(UnthrottledOpt),
            ExportSounds = result.GetValue(ExportSoundsOpt),
            SizeGiven = result.GetResult(SizeOpt) is { Implicit: false },
            Help = result.Action is HelpAction,
        };
    }

    /// <summary>
    /// Typo corrections are offered for every stray word; only those for a misspelt option
    /// help (a stray value after one is the option's own value, not a typo).
    /// </summary>
    static string DropValueSuggestions(string report)
    {
        // Walks the report by line. A line such as '5' was not matched is dropped together with
        // the suggestion lines after it, which start with a dash; one about '--frmes' starts with
        // a quote and a dash and is kept with its suggestions.
        var lines = report.Split('\n');
        var kept = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith('\'') && !line.StartsWith("'-", StringComparison.Ordinal) && line.Contains("was not matched", StringComparison.Ordinal))
            {
                while (i + 1 < lines.Length && lines[i + 1].StartsWith('-')) i++;
                continue;
            }
            // Splitting at the line feed leaves a carriage return on reports with Windows line
            // ends; it is cut here because the join adds the platform's own line break.
            kept.Add(line.TrimEnd('\r'));
        }
        return string.Join(Environment.NewLine, kept);
    }

    /// <summary>The library's own error report with its typo corrections, without the help text after it.</summary>
    static string ErrorText(ParseResult result)
    {
        // Must be set before Invoke, which writes the report; otherwise the full help text would
        // follow the errors.
        if (result.Action is ParseErrorAction pe) pe.ShowHelp = false;
        var output = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = output, Error = output });
        var text = DropValueSuggestions(output.ToString()).Trim();
        // Dropping stray values can empty the report. The plain error messages then take its
        // place, so the user still learns what was wrong.
        if (text.Length == 0) text = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message));
        return text + Environment.NewLine + "Try --help.";
    }
}

public static class Program
{
    /// <summary>
    /// Returns 0 after help, an export or a clean run, 1 for a missing window or an unhandled
    /// error, and 2 for a bad command line or a failed export. A failed startup check returns the
    /// code it set.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return CommandLine.BadUsage;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        CommandLine.Current = cl;
        if (cl.ExportSounds != null) return ExportSounds(cl.ExportSounds);

        // Kept apart from the parsed value because a missing display switches it on. The code
        // below must test this local, not cl.Headless, which stays false in that case.
        bool headless = cl.Headless;
        if (!headless && !WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set); running headless. Use xvfb-run to get a virtual display.");
            headless = true;
        }

        StartupMarks.Mark("parsed");
        // Declared outside the try block, so it is disposed after the finally below: the runtime
        // goes first, the startup object last.
        using var startup = StartupChecks.Run(cl.DataDir, cl.Screenshot, cl.Width, cl.Height, window: !headless);
        if (startup.ExitCode != 0) return startup.ExitCode;
        StartupMarks.Mark("checked");
        Runtime? rt = null;
        try
        {
            rt = GameApp.CreateRuntime(new RuntimeOptions
            {
                DataPath = startup.DataPath,
                Seed = cl.Seed ?? Environment.TickCount,
                ScreenWidth = startup.Width,
                ScreenHeight = startup.Height,
            });
            // A local that is never null for Boot to capture; rt itself is nullable because the
            // catch and finally blocks must cope with a failed creation.
            var started = rt;
            // Called directly in a headless run and handed to the window host otherwise. The scene
            // starts first; the level and the built-in player are applied on top of it.
            void Boot()
            {
                GameApp.Start(started, cl.Scene);
                startup.Started();
                if (cl.Level is int level) GameApp.StartOnLevel(level);
                if (cl.AutoPlay is AutoPlayMode mode) AutoPlayer.Attach(mode);
                DebugPanelKeys.ShowButtonsAtStart = cl.Debug;
            }

            var stats = cl.Stats ? new FrameStats() : null;
            if (headless)
            {
                Boot();
                // Also reached when the display was missing, so a user who never asked for a
                // headless run learns why there is no picture.
                if (cl.Screenshot != null) Log.Warning("--screenshot needs a window; no picture is taken in a headless run.");
                HeadlessHost.Run(rt, cl.StepLimit, stats);
            }
            else
            {
                WindowHost.Run(rt, new WindowOptions
                {
                    Width = startup.Width, Height = startup.Height, FullScreen = cl.FullScreen,
                    MaxFrames = cl.StepLimit, ScreenshotPath = cl.Screenshot,
                    // A size or full screen asked for on the command line is not overridden by last time's window.
                    RememberPlacement = cl.SizeGiven || cl.FullScreen ? false : null,
                    Stats = stats, Unthrottled = cl.Unthrottled,
                    BootWhileOpening = Boot,
                });
            }
            // Reached only when the host returns normally; an exception skips the report.
            if (stats != null) Console.WriteLine(stats.Report());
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
            // A null runtime means that its creation threw, so the error goes through the startup
            // object instead of the log.
            if (rt != null) Log.Exception(e, "Unhandled error");
            else startup.Fail(1, "Unhandled error: " + e);
            return 1;
        }
        finally
        {
            // Runs after a clean end and after a caught exception alike; there is nothing to
            // dispose if creation failed.
            rt?.Dispose();
        }
    }

    /// <summary>Writes every sound and music loop as a WAV file, for listening to them outside the game.</summary>
    static int ExportSounds(string dir)
    {
        // The listed exceptions are those a bad or unwritable folder can cause, and they become
        // one message and exit code 2. Others pass through, as Main calls this before its own try
        // block.
        try
        {
            int n = SoundBank.ExportSounds(dir);
            Console.WriteLine($"Wrote {n} sounds to '{Path.GetFullPath(dir)}'.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The sounds could not be written to '{dir}': {e.Message}");
            return CommandLine.BadUsage;
        }
    }
}
