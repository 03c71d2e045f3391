/*
 * Picks one mode from the first argument, and each mode ends the process with its own exit code.
 * The named switches are tested first, so an unknown switch, or "--look" or "--moments" with too
 * few arguments, drops through to the usage text. Only then is a first argument taken as a folder
 * to write into. A step printed by "--moments" can be passed as the frame count of "--look" for
 * the same level, side and start. Code 0 means success, 1 a failed playtest or a reported write
 * error, and 2 wrong usage or no folder found.
 */
using AfterlifeRun;
using Engine;
using Engine.RaylibBackend;
using AfterlifeRun.LevelAuthor;

// Regenerates the ten level files: into the game's sources, or into the assets folder given.
// "--play" instead runs every level with a simple angel and devil player from a few start numbers.
// "--look LEVEL angel|devil START FRAMES FILE" plays one level in a window and saves its last frame.
if (args.Length >= 6 && args[0] == "--look")
{
    // Matches the end of the name, ignoring case; the first match in list order wins, and no match
    // throws.
    var level = Levels.All.First(l => l.Name.EndsWith(args[1], StringComparison.OrdinalIgnoreCase));
    var dir = Path.Combine(Path.GetTempPath(), "level-look-" + Guid.NewGuid().ToString("N")[..8]);
    using var rt = GameApp.Boot(new RuntimeOptions { DataPath = dir, Seed = 1 }, "Track Gallery");
    Playtest.Prepare(rt, level, args[2] == "angel", int.Parse(args[3]));
    WindowHost.Run(rt, new WindowOptions { MaxFrames = long.Parse(args[4]), ScreenshotPath = args[5], Unthrottled = true });
    return 0;
}
// "--moments LEVEL angel|devil START" prints the steps of its sights, for "--look".
if (args.Length >= 4 && args[0] == "--moments")
{
    var level = Levels.All.First(l => l.Name.EndsWith(args[1], StringComparison.OrdinalIgnoreCase));
    foreach (var (what, step) in Playtest.Moments(level, args[2] == "angel", int.Parse(args[3])))
        Console.WriteLine($"{what} {step}");
    return 0;
}
if (args.Length > 0 && args[0] == "--play")
{
    var only = args.Length > 1 ? args[1] : null;
    // The default starts lie on both sides of 50, the score that divides angel from devil below.
    int[] starts = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : new[] { 10, 45, 55, 90 };
    int bad = 0;
    foreach (var level in Levels.All)
    {
        if (only != null && !level.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
        foreach (bool angel in new[] { true, false })
            foreach (int start in starts)
            {
                var r = Playtest.Run(level, angel, start);
                // Winning is not enough: the score must end on the player's own side, so a final
                // 50 passes for an angel and fails for a devil.
                bool ok = r.Won && (angel ? r.Score >= 50 : r.Score < 50);
                if (!ok) bad++;
                Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {r.Level} {(angel ? "angel" : "devil")} from {start}: score {r.Score}, {(r.Won ? "won" : r.Lost ? "lost" : "unfinished")} after {r.Seconds:0} s; {r.Note}");
            }
    }
    return bad == 0 ? 0 : 1;
}
if (args.Length > 0 && args[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine(string.Join(Environment.NewLine,
        "usage: LevelAuthor [ASSETS-FOLDER]                       write the ten level files",
        "       LevelAuthor --play [LEVEL] [START,START...]       run levels with a simple angel and devil player",
        "       LevelAuthor --moments LEVEL angel|devil START     the steps of a run's sights",
        "       LevelAuthor --look LEVEL angel|devil START STEP FILE   a picture of that step, in a window"));
    return 2;
}
// A given folder is used without a search; otherwise the working directory is tried before the
// program's own.
string? target = args.Length > 0 ? args[0] : LevelAuthoring.FindAssetsFolder(Directory.GetCurrentDirectory())
    ?? LevelAuthoring.FindAssetsFolder(AppContext.BaseDirectory);
if (target == null)
{
    Console.Error.WriteLine("Run from inside the repository, or give the assets folder to write into (its ConfigFolder receives the files).");
    return 2;
}
try
{
    var written = LevelAuthoring.WriteAll(Path.GetFullPath(target), Console.Out);
    foreach (var path in written) Console.WriteLine("wrote " + path);
    return 0;
}
catch (InvalidOperationException e)
{
    // Track reports broken layout rules with this exception type, so they end as one message;
    // other exceptions pass through.
    Console.Error.WriteLine(e.Message);
    return 1;
}
