/*
 * Runs the game as a separate process and checks what it leaves on the disk when it is killed,
 * started twice on one folder or given a full disk. GameProcess starts the headless game; after a
 * kill, GameHarness boots on the same folder inside the test to see whether the next start
 * complains. Each test works in a temporary folder with a random name and deletes it at the end.
 * MountFactAttribute decides whether the full disk test can run on this machine.
 */
using System.Text.Json;
using AfterlifeRun;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The game killed outright while it writes its files, then started again.</summary>
public class KillTests
{
    readonly ITestOutputHelper _out;
    public KillTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Paths relative to the data folder. A change in either file sets the moment of the kill, and
    /// both are parsed afterwards.
    /// </summary>
    static readonly string[] Progress = { "prefs.json", Path.Combine("ConfigFolder", "Build Scene Data.json") };

    [Fact]
    public void A_kill_at_any_moment_of_the_first_starts_leaves_no_torn_file_and_no_false_warning()
    {
        // The fixed seed repeats the same delays in each run, though the moment the game first
        // writes still varies with the machine.
        const int seed = 1313;
        var random = new Random(seed);
        var root = Path.Combine(Path.GetTempPath(), "afterlife-kill-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            for (int round = 0; round < 16; round++)
            {
                // Most rounds are a first start (the build copy and the store written in turn); the
                // others kill a later start of the same folder.
                var dir = Path.Combine(root, round % 3 == 2 ? "again" : "fresh-" + round);
                // The moment: a seeded number of microseconds after a progress file changes on the
                // disk, so the kills land in and around the writes rather than before or after them.
                int delayUs = random.Next(0, 3000);
                string where = $"seed {seed}, round {round}, kill {delayUs} µs after a write, folder {dir}";
                _out.WriteLine(where);
                // Taken before the process starts, otherwise a quick first write would already be
                // part of the baseline and go unseen.
                var before = Progress.Select(f => Stamp(Path.Combine(dir, f))).ToArray();
                using (var g = GameProcess.Start("--headless", "--frames", "100000000", "--data-dir", dir, "--seed", round.ToString()))
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    // Spins without sleeping, because a sleep is far coarser than the delays aimed
                    // at. The loop ends when either stamp differs, when the game exits or after 20
                    // s.
                    while (!g.HasExited && clock.ElapsedMilliseconds < 20_000
                           && Progress.Select((f, i) => Stamp(Path.Combine(dir, f)) == before[i]).All(same => same)) { }
                    var t = clock.Elapsed.TotalMilliseconds;
                    // Dividing by 1000.0 keeps the fraction: 1500 µs is 1.5 ms, where integer
                    // division would give 1.
                    while (clock.Elapsed.TotalMilliseconds < t + delayUs / 1000.0) { }
                    // A game that crashed by itself must not pass for one that was killed.
                    Assert.False(g.HasExited, $"{where}: the game stopped by itself\n{g.StdErr}");
                    g.Kill();
                }
                foreach (var f in Progress)
                {
                    var path = Path.Combine(dir, f);
                    // A missing file is allowed, as the kill may come before the game has made it.
                    // A file that exists must be whole.
                    if (!File.Exists(path)) continue;
                    var text = File.ReadAllText(path);
                    Assert.True(text.Length > 0, $"{where}: {f} is empty");
                    try { using var _ = JsonDocument.Parse(text); }
                    catch (JsonException e) { Assert.Fail($"{where}: {f} is torn ({e.Message})"); }
                }

                // The next start finds everything whole: nothing kept aside, nothing called damaged.
                using (var h = GameHarness.Boot(dataDir: dir))
                {
                    h.Step(3);
                    // Collects entries above Info level that mention the progress files or
                    // unreadable data. The match is case-sensitive.
                    var complaints = h.Log.Snapshot().Where(e => e.Level != LogLevel.Info &&
                        (e.Message.Contains("prefs.json", StringComparison.Ordinal) || e.Message.Contains("Build", StringComparison.Ordinal)
                         || e.Message.Contains("unreadable", StringComparison.Ordinal))).Select(e => e.Message).ToList();
                    Assert.True(complaints.Count == 0, $"{where}: {string.Join("\n", complaints)}");
                }
                Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*", SearchOption.AllDirectories));
                // Looked for after the clean start, so temporary files left by the kill must be
                // gone by then.
                Assert.Empty(Directory.GetFiles(dir, "*" + AtomicFile.TempMark + "*", SearchOption.AllDirectories));
                Assert.True(File.Exists(Path.Combine(dir, Progress[1])), $"{where}: no build copy after a clean start");
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Length and write time together, so a rewrite of equal length still shows by its time. A
    /// missing file gives -1 and an unreadable one -2, so creating a file changes its stamp too.
    /// </summary>
    static (long, DateTime) Stamp(string path)
    {
        try { var fi = new FileInfo(path); return fi.Exists ? (fi.Length, fi.LastWriteTimeUtc) : (-1, default); }
        catch (IOException) { return (-2, default); }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_it_is_in_use_and_leaves_the_first_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-twice-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var first = GameProcess.Start("--headless", "--frames", "100000000", "--data-dir", dir);
            // The first copy must be up before the second starts, or the two would race for the
            // folder.
            Assert.True(first.WaitForBoot(), first.StdErr);
            var (code, _, err) = GameProcess.Run("--headless", "--frames", "10", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("is in use by another copy of the game", err);
            // Lines of a .NET stack trace begin this way: the user should get a plain message, not
            // an exception dump.
            Assert.DoesNotContain("   at ", err);
            Assert.False(first.HasExited);
            Assert.Contains("Afterlife Run starting", File.ReadAllText(Path.Combine(dir, "game.log"))); // its log was not truncated
            // The first copy gets no chance to shut down, so the folder has to become free even
            // after a kill.
            first.Kill();
            // Once the first is gone the folder is free again.
            var (again, _, againErr) = GameProcess.Run("--headless", "--frames", "10", "--data-dir", dir);
            Assert.True(again == 0, againErr);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The script makes a 256 KiB disk and fills 252 KiB of it, leaving the game at most 4 KiB. A
    /// failed mount or fill stops the script before the game starts; after that set +e lets it go
    /// on to print the exit code whatever it is.
    /// </summary>
    [MountFact]
    public void On_a_full_disk_saves_fail_once_in_the_log_and_the_game_still_stops_cleanly()
    {
        var mount = Path.Combine(Path.GetTempPath(), "afterlife-full-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(mount);
        try
        {
            // A private mount of a tiny disk, almost filled before the game starts, gone with the process.
            const string script = """
                set -e
                mount -t tmpfs -o size=256k none "$1"
                head -c $((252*1024)) /dev/zero > "$1/fill"
                set +e
                dotnet "$2" --headless --frames 900 --data-dir "$1/data"
                echo "EXIT=$?"
                ls -a "$1/data" "$1/data/ConfigFolder"
                """;
            var psi = new System.Diagnostics.ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
            // With sh -c the argument after the script becomes $0, so the second "sh" fills that
            // place, the mount folder is $1 and Game.dll is $2.
            foreach (var a in new[] { "-rm", "sh", "-c", script, "sh", mount, Path.Combine(AppContext.BaseDirectory, "Game.dll") }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are read while the process runs; a full pipe would otherwise block the
            // game and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            string output = stdout.Result + stderr.Result;
            _out.WriteLine(output);
            Assert.Contains("EXIT=0", output);
            Assert.Contains("Afterlife Run stopped cleanly", output);
            Assert.Contains("No space left on device", output);
            Assert.True(System.Text.RegularExpressions.Regex.Matches(output, "Preferences could not be saved").Count <= 1, "a failing save was logged more than once");
            // Cut from the exit line on, so that a temporary file name in the game's own messages
            // is not taken for a file left on the disk.
            var listing = stdout.Result[stdout.Result.IndexOf("EXIT=", StringComparison.Ordinal)..];
            Assert.Contains("Logging to the console only", output);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(output, "Logging to the console only"));
            Assert.DoesNotContain(AtomicFile.TempMark, listing);
        }
        finally { try { Directory.Delete(mount, true); } catch (IOException) { } }
    }
}

/// <summary>A fact that needs a private mount namespace (Linux, unshare); skipped with the reason elsewhere.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "A private tiny disk needs Linux mount namespaces."; return; }
        try
        {
            // A trial run with the same options as the real test. Process.Start throws
            // Win32Exception when the program cannot be found, which the catch turns into a skip.
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare", "-rm true") { RedirectStandardError = true });
            // The order matters: ExitCode may be read only after the process has ended, so it
            // comes after the wait.
            if (p == null || !p.WaitForExit(5000) || p.ExitCode != 0) Skip = "unshare -rm is not allowed here: no private mount for a full disk.";
        }
        catch (System.ComponentModel.Win32Exception) { Skip = "unshare is not installed: no private mount for a full disk."; }
    }
}
