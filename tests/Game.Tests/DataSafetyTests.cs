/*
 * Runs the game through Program.Main, or its checks alone through StartupChecks.Run, and judges
 * them by exit code, console text and the files left in the data folder. Exit code 0 means the run
 * or check went through and 2 that it was refused. The test framework makes a new instance for
 * each case, so each gets its own root folder, removed in Dispose. The last test leaves start-up
 * aside and opens a panel whose first Show throws.
 */
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>Start-up checks, the command line and the panel manager when folders, paths and panels go wrong.</summary>
public class DataSafetyTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "afterlife-safety-" + Guid.NewGuid().ToString("N")[..8]);

    public DataSafetyTests()
    {
        Directory.CreateDirectory(_root);
        // An ordinary file, for the cases that need one where a folder is expected, either as the
        // path itself or as a parent in it.
        File.WriteAllText(Path.Combine(_root, "a-file"), "x");
    }

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passing test into a failure, so these
        // two exceptions are swallowed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Absolute paths such as /proc stay as they are; others land under the test's own root.
    /// </summary>
    string At(string relative) => relative.StartsWith('/') ? relative : Path.Combine(_root, relative);

    /// <summary>Runs <see cref="Program.Main"/>; its exit code, what it wrote to the error stream, and to both.</summary>
    static (int code, string err, string all) RunGame(params string[] args)
    {
        // The console writers belong to the whole process, so they are saved here and put back in
        // the finally block even if Main throws.
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        var err = new StringWriter();
        var all = new StringWriter();
        // Error text goes to both buffers and normal output to only one, so a test can look at
        // errors alone or at the full output.
        Console.SetError(TextWriter.Synchronized(new TeeWriter(err, all)));
        Console.SetOut(TextWriter.Synchronized(all));
        // The tuple is evaluated from left to right. Main has to stay first, or the strings would
        // be read before anything was written.
        try { return (Program.Main(args), err.ToString(), all.ToString()); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
    }

    sealed class TeeWriter(TextWriter a, TextWriter b) : TextWriter
    {
        public override System.Text.Encoding Encoding => a.Encoding;
        /// <summary>
        /// Overriding the single-character Write is enough, because the other overloads of
        /// TextWriter end up here by default.
        /// </summary>
        public override void Write(char value) { a.Write(value); b.Write(value); }
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("a-file", "is a file, not a folder")]
    [InlineData("a-file/data", "is a file, not a folder")]
    [InlineData("/proc/afterlife-run", "cannot be made")]
    [InlineData("/proc", "cannot be written")]
    public void A_data_folder_the_game_cannot_use_is_one_line_and_exit_code_two(string folder, string why)
    {
        // Only Linux has /proc; on other systems these cases return early and count as passed.
        if (folder.StartsWith("/proc", StringComparison.Ordinal) && !OperatingSystem.IsLinux()) return;
        // The empty case bypasses At, which would turn it into the root folder, a perfectly usable
        // one.
        string path = folder.Length == 0 ? "" : At(folder);
        // The frame limit ends the run if the folder is accepted by mistake, so the test fails
        // instead of hanging.
        var (code, err, _) = RunGame("--headless", "--frames", "5", "--data-dir", path);
        Assert.Equal(2, code);
        Assert.Contains(why, err);
        Assert.Single(err.Trim().Split('\n'));
        // Stack trace lines start with this text, so the message must be a plain sentence and not
        // a dumped exception.
        Assert.DoesNotContain("   at ", err);
        Assert.True(File.Exists(At("a-file")));
    }

    [Theory]
    [InlineData("""{"ints": {"LEVEL": 6, "LEVEL": 6}}""")]                         // a key twice
    [InlineData("""{"ints": {"LEVEL": 6}, "floats": {"ProgressNumber": 1e39}}""")]  // beyond the float range
    [InlineData("""{"ints": {"LEVEL": 6, "SceneIndex": "7"}}""")]                   // a value of the wrong type
    public void A_damaged_preference_file_never_stops_a_start_and_what_it_holds_is_kept(string prefs)
    {
        var dir = At("data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        // The first start meets the damaged file and the second meets what the first one left,
        // which must load as well.
        for (int start = 0; start < 2; start++)
        {
            var (code, err, _) = RunGame("--headless", "--frames", "10", "--data-dir", dir);
            Assert.True(code == 0, err);
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal(6, doc.RootElement.GetProperty("ints").GetProperty(PrefKeys.LEVEL).GetInt32());
        // Exactly one copy may exist after both starts, with the damaged text unchanged. A second
        // copy would mean that the repaired file was taken for damaged again.
        Assert.Equal(prefs, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void A_log_that_is_a_folder_still_lets_the_game_start_and_stop_cleanly()
    {
        var dir = At("data");
        // A folder under the log's name makes it impossible to open the log as a file.
        Directory.CreateDirectory(Path.Combine(dir, "game.log"));
        var (code, _, all) = RunGame("--headless", "--frames", "30", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains("Logging to the console only", all);
        Assert.DoesNotContain("   at ", all);
        // The preferences must still be written, so the missing log has not cut the run short.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void A_restart_keeps_the_previous_sessions_log_and_a_start_up_error_goes_to_the_log_too()
    {
        var dir = At("data");
        // The two runs differ in length, so the bracketed numbers 10 and 20 tell which session a
        // log file came from.
        Assert.Equal(0, RunGame("--headless", "--frames", "10", "--data-dir", dir).code);
        Assert.Equal(0, RunGame("--headless", "--frames", "20", "--data-dir", dir).code);
        Assert.Contains("[    20]", File.ReadAllText(Path.Combine(dir, "game.log")));
        Assert.Contains("[    10]", File.ReadAllText(Path.Combine(dir, "game.log.1")));

        // A window run with a screenshot path that cannot be written stops before it starts, and says so in the log.
        var result = StartupChecks.Run(dir, At("a-file/shot.png"), 540, 960, window: true, screen: (1920, 1080));
        result.Dispose();
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("a-file' is a file", File.ReadAllText(Path.Combine(dir, "game.log")));
        // The refused start opened a log of its own, so the 20-frame session has moved on to
        // game.log.1, where the 10-frame one was before.
        Assert.Contains("[    20]", File.ReadAllText(Path.Combine(dir, "game.log.1")));
    }

    [Theory]
    [InlineData("shots", "is a folder")]
    [InlineData("a-file/shot.png", "is a file, not a folder")]
    [InlineData("shot.bmpx", "must end in .png")]
    [InlineData("/proc/shot.png", "cannot be written")]
    [InlineData("new/deeper/shot.png", null)]
    public void The_screenshot_path_is_checked_before_a_window_run(string shot, string? why)
    {
        if (shot.StartsWith("/proc", StringComparison.Ordinal) && !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(At("shots"));
        // This holds the data folder until the method ends, which is why the headless check below
        // uses data2: a second start on the same folder would be refused.
        using var s = StartupChecks.Run(At("data"), At(shot), 540, 960, window: true, screen: (1920, 1080));
        if (why == null)
        {
            Assert.Equal(0, s.ExitCode);
            Assert.False(File.Exists(At(shot)), "the check leaves no empty picture behind");
        }
        else
        {
            Assert.Equal(2, s.ExitCode);
            var log = File.ReadAllText(Path.Combine(At("data"), "game.log"));
            Assert.Contains(why, log);
        }
        // A headless run takes no picture, so its path is not its business.
        using var headless = StartupChecks.Run(At("data2"), At(shot), 540, 960, window: false, screen: null);
        Assert.Equal(0, headless.ExitCode);
    }

    /// <summary>
    /// The third number is the height of a 1280 wide screen, null a window whose screen size is
    /// unknown, and -1 a headless run. For 1080x1920 on 1280x1024 the tighter ratio is 1024/1920,
    /// which gives 576x1024; for 4000x1000 it is 1280/4000, which gives 1280x320. A window that
    /// already fits is not enlarged. The zeros in the refused cases are not compared.
    /// </summary>
    [Theory]
    [InlineData(100000, 100000, null, 2, 0, 0)]
    [InlineData(540, 20000, null, 2, 0, 0)]
    [InlineData(1080, 1920, 1024, 0, 576, 1024)]     // fitted to the screen, shape kept
    [InlineData(4000, 1000, 1024, 0, 1280, 320)]
    [InlineData(540, 960, 1024, 0, 540, 960)]
    [InlineData(8000, 8000, -1, 0, 8000, 8000)]      // headless: no screen to fit, only the sanity bound
    public void The_window_size_is_bounded_by_the_screen(int w, int h, int? screenHeight, int code, int expectW, int expectH)
    {
        bool window = screenHeight != -1;
        (int, int)? screen = screenHeight is > 0 ? (1280, screenHeight.Value) : null;
        using var s = StartupChecks.Run(At("data"), null, w, h, window, screen);
        Assert.Equal(code, s.ExitCode);
        if (code == 0) Assert.Equal((expectW, expectH), (s.Width, s.Height));
        else Assert.Contains("larger than any screen", File.ReadAllText(Path.Combine(At("data"), "game.log")));
    }

    [Fact]
    public void The_command_line_refuses_a_size_no_screen_has()
    {
        var (code, err, _) = RunGame("--headless", "--frames", "5", "--size", "100000x100000", "--data-dir", At("data"));
        Assert.Equal(2, code);
        Assert.Contains("larger than any screen", err);
    }

    [Fact]
    public void A_second_start_on_a_held_folder_is_refused_and_the_first_keeps_it()
    {
        // The holder lives in this same process, so the lock must also refuse a second start from
        // within one process.
        using var first = StartupChecks.Run(At("data"), null, 540, 960, window: false, screen: null);
        Assert.Equal(0, first.ExitCode);
        var (code, err, _) = RunGame("--headless", "--frames", "5", "--data-dir", At("data"));
        Assert.Equal(2, code);
        Assert.Contains("in use by another copy", err);
        // With another folder the second copy plays.
        Assert.Equal(0, RunGame("--headless", "--frames", "5", "--data-dir", At("other")).code);
    }

    [Fact]
    public void Temporary_files_a_kill_left_behind_are_removed_at_the_next_start()
    {
        var dir = At("data");
        Directory.CreateDirectory(Path.Combine(dir, "ConfigFolder"));
        // One file lies in the data folder and one in ConfigFolder, so the clean-up has to look in
        // both.
        var left = new[] { Path.Combine(dir, "prefs.json" + AtomicFile.TempMark + "999-1"), Path.Combine(dir, "ConfigFolder", "Build Scene Data.json" + AtomicFile.TempMark + "999-2") };
        foreach (var f in left) File.WriteAllText(f, "{ half");
        Assert.Equal(0, RunGame("--headless", "--frames", "5", "--data-dir", dir).code);
        foreach (var f in left) Assert.False(File.Exists(f), f);
    }

    sealed class ThrowingPanel : UIBase
    {
        /// <summary>
        /// Shared by the instances because the replacement panel is a new object; a counter per
        /// instance would make it throw as well.
        /// </summary>
        public static int shows;
        /// <summary>
        /// The count goes up before the throw, so the next Show reaches the base class.
        /// </summary>
        public override void Show() { if (shows++ == 0) throw new InvalidOperationException("first show fails"); base.Show(); }
    }

    [Theory]
    [InlineData(PanelType.Pop)]
    [InlineData(PanelType.Normal)]
    public void A_panel_whose_show_throws_is_replaced_and_the_failed_copy_destroyed(PanelType type)
    {
        using var h = GameHarness.Boot(DevScene.SceneName, rethrow: false);
        // The count survives from one theory case to the next, so without this reset the second
        // case would not throw.
        ThrowingPanel.shows = 0;
        // Registered under the path of an existing panel name, so OpenUI builds the test panel
        // through its normal route.
        h.Runtime.Assets.Register("UI/Panel/" + PanelName.GiftBoxPanel, () =>
        {
            var t = GameObject.CreateTemplate(PanelName.GiftBoxPanel.ToString());
            t.AddComponent<RectTransform>();
            t.AddComponent<ThrowingPanel>().panelType = type;
            return t;
        });
        var ui = UIManager.Instance;
        int popBefore = ui.PopStack.Count;
        ui.OpenUI(PanelName.GiftBoxPanel);
        h.Step();
        var live = h.FindComponents<ThrowingPanel>().Where(p => EngineObject.IsAlive(p)).ToList();
        var panel = Assert.Single(live);
        Assert.Same(panel, ui.Created[PanelName.GiftBoxPanel]);
        Assert.True(panel.gameObject.activeInHierarchy);
        // Show ran twice, yet a pop panel may be on the stack only once, and a normal one not at
        // all.
        Assert.Equal(type == PanelType.Pop ? popBefore + 1 : popBefore, ui.PopStack.Count);
        Assert.All(ui.PopStack, p => Assert.True(EngineObject.IsAlive(p)));
        Assert.True(h.LogContains("first show fails", LogLevel.Error));
    }
}
