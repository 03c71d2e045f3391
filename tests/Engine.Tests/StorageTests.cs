/*
 * Checks what the engine keeps on disk: player preferences in prefs.json, and assets looked up by
 * folder and name. The preference tests open a CoreTestWorld on a temporary folder, change values,
 * step so they are written, dispose the world, then open a second one on the same folder to see
 * what a relaunch reads. PlayerPrefs and Resources are static and take no world argument, so one
 * world is disposed before the next is opened. The asset test builds a bare Runtime instead,
 * because it needs its own AssetsPath.
 */
using Engine;

namespace Engine.Tests;

public class StorageTests
{
    /// <summary>
    /// Builds a path only and creates nothing. The ten GUID characters keep tests from sharing a
    /// folder, and a test that needs files there before the engine starts must create the folder
    /// itself.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "engine-store-" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public void Preferences_survive_a_relaunch_with_their_kinds()
    {
        var dir = TempDir();
        using (var w = new CoreTestWorld(dir))
        {
            PlayerPrefs.SetInt("Coins", 1234);
            PlayerPrefs.SetFloat("Volume", 0.75f);
            PlayerPrefs.SetString("Name", "小天使 & \"quotes\"");
            // Read before any step, so a new value must be visible before it reaches the file.
            Assert.Equal(1234, PlayerPrefs.GetInt("Coins"));
            w.Step(); // flushed at the end of the step
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        using (var w = new CoreTestWorld(dir))
        {
            Assert.Equal(1234, PlayerPrefs.GetInt("Coins"));
            Assert.Equal(0.75f, PlayerPrefs.GetFloat("Volume"));
            Assert.Equal("小天使 & \"quotes\"", PlayerPrefs.GetString("Name"));
            Assert.Equal(5, PlayerPrefs.GetInt("Missing", 5));
            Assert.Equal(9, PlayerPrefs.GetInt("Volume", 9)); // another kind reads as the default
            PlayerPrefs.DeleteKey("Coins");
            Assert.False(PlayerPrefs.HasKey("Coins"));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Cut-off JSON, valid JSON whose root is an array instead of an object, binary junk and an
    /// empty file must all take the same recovery path.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"Coins\": 12 ")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0garbage")]
    [InlineData("")]
    public void A_corrupt_preference_file_is_kept_aside_and_the_game_starts_from_defaults(string content)
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        using (var w = new CoreTestWorld(dir, rethrow: false))
        {
            Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
            Assert.True(w.Rt.Logger.Contains("unreadable", LogLevel.Error));
            // The name ends in a varying suffix, so it is found by pattern. The old content must
            // survive unchanged.
            var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            // Recovery must also leave prefs.json writable: this value has to reach the next
            // world.
            PlayerPrefs.SetInt("Coins", 3);
            w.Step();
        }
        using (var w = new CoreTestWorld(dir))
            Assert.Equal(3, PlayerPrefs.GetInt("Coins"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_write_cut_short_leaves_the_previous_file_whole()
    {
        var dir = TempDir();
        using (var w = new CoreTestWorld(dir))
        {
            PlayerPrefs.SetInt("Level", 4);
            w.Step();
        }
        // A crash between writing the temporary file and the rename leaves both behind.
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp"), "{ \"ints\": { \"Lev");
        // The start must read the complete prefs.json, ignore the partial temporary file and
        // remove it.
        using (var w = new CoreTestWorld(dir))
        {
            Assert.Equal(4, PlayerPrefs.GetInt("Level"));
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Text_assets_load_by_folder_and_name_and_stay_inside_the_assets_folder()
    {
        var dir = TempDir();
        var assets = Path.Combine(dir, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "ConfigFolder"));
        File.WriteAllText(Path.Combine(assets, "ConfigFolder", "Level 1.json"), "{\"a\":1}");
        // Placed beside Assets, not in it, so that "../secret" points at something that exists
        // outside the folder.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "no");
        var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(dir, "data"), AssetsPath = assets, WriteLogFile = false, EchoLogToConsole = false });
        try
        {
            Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("ConfigFolder/Level 1")!.text);
            Assert.Null(Resources.Load<TextAsset>("ConfigFolder/Missing"));
            Assert.Null(Resources.Load<TextAsset>("../secret"));
            int built = 0;
            // The factory counts its runs: two loads must return the same template from a single
            // build.
            rt.Assets.Register("Roles/player1", () => { built++; return GameObject.CreateTemplate("player1"); });
            var a = Resources.Load<GameObject>("Roles/player1");
            var b = Resources.Load<GameObject>("Roles/player1");
            Assert.Same(a, b);
            Assert.Equal(1, built);
            Assert.Null(Resources.Load<TextAsset>("Roles/player1")); // wrong kind
        }
        finally { rt.Dispose(); Directory.Delete(dir, true); }
    }
}
