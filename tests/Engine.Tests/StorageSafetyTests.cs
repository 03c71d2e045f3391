/*
 * Tests what the engine does when its files are damaged, blocked, shared or impossible to write.
 * The tests work on real files in a temporary folder: they prepare a bad state, start a runtime or
 * call the storage classes directly, then check both the files and the log. Several start a second
 * world on the same folder, because only a new start shows what was really saved. The common
 * demand is that trouble is reported, the game goes on and the user's old data is not lost.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Engine.Tests;

/// <summary>The preference store, the atomic writes, the log and the data folder under bad files and failing disks.</summary>
public class StorageSafetyTests
{
    /// <summary>
    /// A new random name for each call keeps tests that run side by side out of each other's files.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "engine-safety-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    static string PrefsOf(string dir) => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// A duplicate key keeps its last value, while a second section of the same name is merged into
    /// the first. 4294967297 is 2^32 + 1 and does not fit an int, and 1e39 is above the largest
    /// float, about 3.4e38. In each case only the named entry or section is dropped.
    /// </summary>
    public static TheoryData<string, string, string> PartlyUsableFiles => new()
    {
        // content, what must still be there (key=value, ...), what the log names as dropped
        { """{"ints": {"LEVEL": 3, "LEVEL": 4, "Coins": 9}}""", "LEVEL=4,Coins=9", "set twice" },
        { """{"ints": {"LEVEL": "7", "Coins": 9}}""", "Coins=9", "ints.LEVEL (not a whole number" },
        { """{"ints": {"Coins": 9}, "floats": {"Volume": 1e39, "Speed": 0.5}}""", "Coins=9,Speed=0.5", "floats.Volume (beyond the range" },
        { """{"ints": {"Coins": 9, "Big": 4294967297}}""", "Coins=9", "ints.Big (beyond the range" },
        { """{"ints": {"Coins": 9}, "strings": {"Name": 12}}""", "Coins=9", "strings.Name (not text" },
        { """{"ints": [1, 2], "strings": {"Name": "x"}}""", "Name=x", "\"ints\" is not a set of values" },
        { """{"ints": {"Coins": 9}, "ints": {"LEVEL": 2}}""", "Coins=9,LEVEL=2", "a second \"ints\" section" },
        { """{"ints": {"Coins": 9, "Deep": [[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]}}""", "Coins=9", "ints.Deep" },
        { """{"ints": {"Coins": 9}, "strings": {"Bad": "\uD800"}}""", "Coins=9", "strings.Bad (not valid text" },
    };

    [Theory]
    [MemberData(nameof(PartlyUsableFiles))]
    public void What_a_damaged_preference_file_can_still_give_is_kept_the_rest_logged_and_the_file_copied(string content, string kept, string dropped)
    {
        var dir = TempDir();
        File.WriteAllText(PrefsOf(dir), content);
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            foreach (var pair in kept.Split(','))
            {
                var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
                // The table does not say which type a key has, so the three stores are asked in
                // turn: text, whole number, float. Each default marks "not there"; a key missing
                // from all three ends up as "NaN" and fails the comparison.
                string got = PlayerPrefs.GetString(key, "") is { Length: > 0 } text ? text
                    : PlayerPrefs.GetInt(key, int.MinValue) is var n && n != int.MinValue ? n.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : PlayerPrefs.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(value, got);
            }
            // Counting the keys shows that nothing beyond the expected ones came through, for
            // example a dropped entry kept with a default value.
            Assert.Equal(kept.Split(',').Select(p => p.Split('=')[0]).Distinct().Count(), w.Rt.Prefs.Keys.Count());
            Assert.True(w.Rt.Logger.Contains(dropped, LogLevel.Warning), string.Join("\n", w.Rt.Logger.Snapshot().Select(e => e.Message)));
            // There must be exactly one copy and it must hold the damaged text unchanged, so that
            // a player's data can still be recovered by hand.
            var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Equal(content, File.ReadAllText(copy));
            w.Step();
        }
        // The cleaned file is written back and reads cleanly at the next start.
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            Assert.Null(w.Rt.Prefs.LoadProblem);
            // Still one copy: the second start found a good file and had no reason to set another
            // aside.
            Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// None of these parses as JSON: a bare NaN, a missing closing brace, a lone byte order mark
    /// and a cut-off word. So nothing is salvaged, the file is set aside whole and the store starts
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{\"floats\": {\"Volume\": NaN}}")]
    [InlineData("{\"ints\": {\"A\": 1}")]
    [InlineData("\uFEFF")]
    [InlineData("nul")]
    public void A_preference_file_that_is_not_json_is_kept_aside_and_the_next_start_is_clean(string content)
    {
        var dir = TempDir();
        File.WriteAllText(PrefsOf(dir), content);
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            Assert.NotNull(w.Rt.Prefs.LoadProblem);
            Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            // No step follows, so the value must reach the disk at the latest when the world is
            // disposed.
            PlayerPrefs.SetInt("Coins", 5);
        }
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            Assert.Null(w.Rt.Prefs.LoadProblem);
            Assert.Equal(5, PlayerPrefs.GetInt("Coins"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Invalid_utf8_and_a_folder_in_place_of_the_file_are_kept_aside()
    {
        var dir = TempDir();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid second byte, so the file
        // fails as text before its JSON matters.
        File.WriteAllBytes(PrefsOf(dir), new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' });
        using (var w = new CoreTestWorld(dir, rethrow: false)) Assert.NotNull(w.Rt.Prefs.LoadProblem);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // The file has to go first, since a folder cannot be created under a name that a file
        // holds.
        File.Delete(PrefsOf(dir));
        Directory.CreateDirectory(PrefsOf(dir));
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            Assert.Contains("folder", w.Rt.Prefs.LoadProblem);
            PlayerPrefs.SetInt("Coins", 1);
            w.Step();
        }
        // The folder was moved aside, which freed the name for a real file. The earlier copy is a
        // file, so searching for directories counts only this one.
        Assert.True(File.Exists(PrefsOf(dir)));
        Assert.Single(Directory.GetDirectories(dir, "prefs.json.corrupt-*"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// JSON has no form for NaN or infinity, so one such value could spoil the saving of all the
    /// others. A refused set leaves the old value in place, and a key that had none stays absent.
    /// </summary>
    [Fact]
    public void Non_finite_floats_from_game_code_are_refused_and_the_file_still_saves()
    {
        var dir = TempDir();
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            PlayerPrefs.SetFloat("Speed", 2.5f);
            PlayerPrefs.SetFloat("Speed", float.NaN);
            PlayerPrefs.SetFloat("Speed", float.PositiveInfinity);
            PlayerPrefs.SetFloat("Other", float.NegativeInfinity);
            PlayerPrefs.SetFloat("Speed", float.NaN);
            Assert.Equal(2.5f, PlayerPrefs.GetFloat("Speed"));
            Assert.False(PlayerPrefs.HasKey("Other"));
            // Three bad values were set for Speed, but the error appears once, so game code that
            // does this in each frame cannot flood the log.
            Assert.Equal(1, w.Rt.Logger.Count("'Speed' was set to", LogLevel.Error));
            w.Step();
            Assert.False(w.Rt.Prefs.SaveFailing);
        }
        // Read back in a new world, to show that the good value is in the file and not just in
        // memory.
        using (var w = new CoreTestWorld(dir)) Assert.Equal(2.5f, PlayerPrefs.GetFloat("Speed"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_retried_with_a_back_off_and_logged_once_when_it_works_again()
    {
        var dir = TempDir();
        using var w = new CoreTestWorld(dir, rethrow: false);
        PlayerPrefs.SetInt("Coins", 1);
        // This first save must succeed, so that the trouble below starts from a working store.
        w.Step();
        // Something takes the file's place: every rename onto it fails.
        File.Delete(PrefsOf(dir));
        Directory.CreateDirectory(PrefsOf(dir));
        PlayerPrefs.SetInt("Coins", 2);
        // Twenty seconds at 60 steps per second. The waits between tries double, 1, 2, 4 and 8 s,
        // so the fifth try falls at 15 s and a further one, after 16 s, would come at 31 s.
        w.Step(60 * 20);
        Assert.True(w.Rt.Prefs.SaveFailing);
        Assert.Equal(1, w.Rt.Logger.Count("could not be saved", LogLevel.Error));
        // Back-off: tries at 0, 1, 3, 7 and 15 seconds, not 1,200 times.
        Assert.Equal(5, w.Rt.Prefs.FailedSaves);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.tmp*"));
        Assert.Empty(Directory.GetFiles(dir, "*" + AtomicFile.TempMark + "*"));
        Directory.Delete(PrefsOf(dir));
        // The run now reaches 37 s, past the next try at 31 s. No new set is made here: the store
        // itself must remember that it has something to save.
        w.Step(60 * 17);
        Assert.False(w.Rt.Prefs.SaveFailing);
        Assert.Equal(1, w.Rt.Logger.Count("saved again", LogLevel.Info));
        // The value set while saving was impossible must be the one that arrives.
        Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(PrefsOf(dir))).RootElement.GetProperty("ints").GetProperty("Coins").GetInt32());
        Assert.Empty(Directory.GetFiles(dir, "*" + AtomicFile.TempMark + "*"));
    }

    [Fact]
    public void Writers_of_one_file_never_share_a_temporary_file_and_readers_never_see_a_torn_one()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "shared.json");
        // Different letters and lengths, so a mixed or shortened result cannot equal either text.
        string a = new string('a', 20000), b = new string('b', 30000);
        // Written before the threads start, so the reader finds a complete file from its first
        // try.
        AtomicFile.WriteAllText(path, a);
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        var stop = DateTime.UtcNow.AddSeconds(1.5);
        // Exceptions are collected because one that escapes a thread would end the whole test
        // process. The bag accepts entries from both writers and the reader at once.
        void Writer(string text)
        {
            while (DateTime.UtcNow < stop)
                try { AtomicFile.WriteAllText(path, text); }
                catch (Exception e) { errors.Add("write: " + e.Message); }
        }
        var threads = new[] { new Thread(() => Writer(a)), new Thread(() => Writer(b)) };
        foreach (var t in threads) t.Start();
        int reads = 0;
        while (DateTime.UtcNow < stop)
        {
            string got;
            // A read that cannot open the file at this moment is no torn read; it is skipped and
            // not counted.
            try { got = File.ReadAllText(path); }
            catch (IOException) { continue; }
            reads++;
            if (got != a && got != b) errors.Add($"torn read of {got.Length} characters");
        }
        foreach (var t in threads) t.Join();
        // Without a minimum of successful reads the test could pass having compared nothing.
        Assert.True(reads > 10);
        Assert.Empty(errors);
        Assert.Empty(Directory.GetFiles(dir, "*" + AtomicFile.TempMark + "*"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A rename is only sure to survive a power cut once the folder entry is on disk too. Where
    /// folders cannot be flushed, and for a folder that does not exist, FlushFolder answers false
    /// and does not throw.
    /// </summary>
    [Fact]
    public void A_rename_is_followed_by_a_flush_of_its_folder_where_the_system_allows_it()
    {
        var dir = TempDir();
        // The counter is static and other tests raise it too, so only its growth is checked, not
        // an exact value.
        int before = AtomicFile.FolderFlushes;
        AtomicFile.WriteAllText(Path.Combine(dir, "x.json"), "{}");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            Assert.True(AtomicFile.FolderFlushes > before);
            Assert.True(AtomicFile.FlushFolder(dir));
            Assert.False(AtomicFile.FlushFolder(Path.Combine(dir, "missing")));
        }
        else Assert.False(AtomicFile.FlushFolder(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_log_keeps_the_previous_sessions_and_a_few_before_them()
    {
        var dir = TempDir();
        // Three sessions more than are kept, so the oldest must really fall out. If KeptSessions
        // were 3, six sessions would run: game.log holds 6, game.log.1 holds 5, game.log.3 holds 3
        // and game.log.4 does not exist.
        for (int session = 1; session <= Logger.KeptSessions + 3; session++)
        {
            var rt = new Runtime(new RuntimeOptions { DataPath = dir, EchoLogToConsole = false });
            Log.Info($"session {session}");
            // Disposing closes the log, so that the next runtime can move it along.
            rt.Dispose();
        }
        int last = Logger.KeptSessions + 3;
        Assert.Contains($"session {last}", File.ReadAllText(Path.Combine(dir, "game.log")));
        for (int i = 1; i <= Logger.KeptSessions; i++)
            Assert.Contains($"session {last - i}", File.ReadAllText(Path.Combine(dir, $"game.log.{i}")));
        Assert.False(File.Exists(Path.Combine(dir, $"game.log.{Logger.KeptSessions + 1}")));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// When the old log cannot be moved, starting the file afresh would destroy the last session,
    /// so the new lines are added after the old ones.
    /// </summary>
    [Fact]
    public void A_previous_log_that_cannot_be_moved_along_is_continued_not_cut()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "game.log"), "the last session\n");
        Directory.CreateDirectory(Path.Combine(dir, "game.log.1")); // in the way of the move
        var rt = new Runtime(new RuntimeOptions { DataPath = dir, EchoLogToConsole = false });
        Log.Info("this session");
        rt.Dispose();
        // Read only after the runtime is disposed, when the log is written out and closed.
        var text = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.StartsWith("the last session", text);
        Assert.Contains("this session", text);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_log_that_is_a_folder_leaves_the_game_logging_to_the_console()
    {
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "game.log"));
        var rt = new Runtime(new RuntimeOptions { DataPath = dir, EchoLogToConsole = false });
        try
        {
            // Passes when there is no path or when the path names no file; File.Exists is false
            // for a folder.
            Assert.Null(rt.Logger.FilePath is { } p && File.Exists(p) ? p : null);
            Assert.True(rt.Logger.Contains("Logging to the console only", LogLevel.Warning));
            Assert.Contains("game.log", rt.Logger.FileProblem);
            Log.Info("still logging");
            Assert.True(rt.Logger.Contains("still logging"));
        }
        finally { rt.Dispose(); }
        // The folder in the way belongs to the user and must be left where it is.
        Assert.True(Directory.Exists(Path.Combine(dir, "game.log")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_log_on_a_full_disk_never_throws_and_closes_cleanly()
    {
        if (!File.Exists("/dev/full")) return; // the full device exists on every Linux; other systems have nothing like it
        var log = new Logger { EchoToConsole = false };
        // Opening this device succeeds and only writing fails with "no space left", so the failure
        // comes in the middle of logging and not at the start.
        Assert.True(log.OpenFile("/dev/full"));
        for (int i = 0; i < 100; i++) log.Write(LogLevel.Info, "line " + i);
        Assert.NotNull(log.FileProblem);
        // The lines kept in memory must be complete even though none of them could be stored on
        // disk.
        Assert.Equal(100, log.Count("line "));
        log.Dispose();
    }

    /// <summary>
    /// Covers an empty and a blank path, a file in place of the folder, a folder below a file, and
    /// places where Linux lets no one create files.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("FILE")]
    [InlineData("FILE/sub")]
    [InlineData("/proc/afterlife-run")]
    [InlineData("/proc")]
    public void A_data_folder_the_game_cannot_use_is_named_in_one_sentence(string which)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "FILE"), "x");
        // FILE stands for the file created above and gets the test folder put before it; the other
        // values are passed on as they are.
        string path = which.StartsWith("FILE", StringComparison.Ordinal) ? Path.Combine(dir, which) : which;
        if (which.StartsWith("/proc", StringComparison.Ordinal) && !OperatingSystem.IsLinux()) { Directory.Delete(dir, true); return; }
        var problem = DataFolder.Check(path, out _);
        Assert.NotNull(problem);
        // The text is meant for a player, so it must be one line without a stack trace, whose
        // lines begin with "   at ".
        Assert.DoesNotContain("\n", problem);
        Assert.DoesNotContain("   at ", problem);
        if (!string.IsNullOrWhiteSpace(which)) Assert.Contains(path, problem);
        // The good case: missing parent folders are created as well, and the check leaves no file
        // behind.
        Assert.Null(DataFolder.Check(Path.Combine(dir, "new", "folder"), out var made));
        Assert.True(Directory.Exists(made));
        Assert.Empty(Directory.GetFiles(made));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The lock holds even against a second try from the same process, which lets one test play
    /// both copies. The loser gets null and a message, not an exception.
    /// </summary>
    [Fact]
    public void One_process_holds_the_data_folder_at_a_time()
    {
        var dir = TempDir();
        using (var first = DataFolderLock.TryTake(dir, out var e1))
        {
            Assert.NotNull(first);
            Assert.Null(e1);
            Assert.Null(DataFolderLock.TryTake(dir, out var e2));
            Assert.Contains("in use by another copy", e2);
        }
        // Succeeds only if disposing the first lock released the folder; otherwise a restart of
        // the game would be refused.
        using (var again = DataFolderLock.TryTake(dir, out _)) Assert.NotNull(again);
        Directory.Delete(dir, true);
    }
}
