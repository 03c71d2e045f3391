/*
 * Tests the build table's life on disk and the choices made from it. BuildDataModel keeps a
 * private copy of the packaged table next to a state number in the preferences, where 3 means the
 * copy is up to date. The tests arrange a data folder, boot a harness on it and compare the live
 * table, the copy and the stored state, including folders with missing, damaged or older files.
 * The later ones work on small tables made by Step and check the red dots, the panel's choice of
 * spots, and purchases; the last checks the packaged table's own pacing.
 */
using System.Text.Json;
using AfterlifeRun;
using Engine;
using static Game.Tests.DataTestSupport;

namespace Game.Tests;

public class BuildTests
{
    /// <summary>
    /// Parses the package anew on each call, so a test may change the result freely and still
    /// compare against an untouched one.
    /// </summary>
    static BuildSceneData PackagedTable()
    {
        Assert.True(GameJson.TryParse<BuildSceneData>(Packaged("Build Scene Data"), "packaged", out var t, out var e), e);
        return t;
    }

    static BuildSceneData ReadCopy(string path)
    {
        Assert.True(GameJson.TryParse<BuildSceneData>(File.ReadAllText(path), path, out var t, out var e), e);
        return t;
    }

    /// <summary>
    /// Flattens both scenes, heaven first, with each step's spot and index. It hands out the step
    /// objects themselves, so a loop over it can also edit the table.
    /// </summary>
    static IEnumerable<(string scene, int spot, int step, BuildSceneUpgradeData s)> Steps(BuildSceneData t) =>
        t.heavenUpgrades.SelectMany(p => p.Value.Select((s, i) => ("heaven", p.Key, i, s)))
            .Concat(t.hellUpgrades.SelectMany(p => p.Value.Select((s, i) => ("hell", p.Key, i, s))));

    /// <summary>
    /// Turns a table into one string of ids, names, levels, prices and bought flags, in order.
    /// Equal strings mean equal tables, including the order of spots and steps.
    /// </summary>
    static string Sig(BuildSceneData t) => string.Join(";", Steps(t).Select(x =>
        $"{x.scene}{x.spot}.{x.step}:{x.s.upgradeID}:{string.Join(",", x.s.upgradeName)}:{x.s.upgradeLevel}:{x.s.upgradeCost}:{x.s.isUnlock}"));

    /// <summary>
    /// Reads prefs.json itself and not PlayerPrefs, so it proves that the value reached the disk. A
    /// missing key throws.
    /// </summary>
    static int StoredInt(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    [Fact]
    public void AFreshDataFolderAfterOneStartHoldsTheCopyAndStateThree()
    {
        using var dir = new TempDataDir();
        // The braces dispose of the harness before the files are examined, so what is checked is
        // what a closed game leaves behind.
        using (var h = GameHarness.Boot(dataDir: dir.Path)) h.Step();
        Assert.True(File.Exists(dir.BuildCopy));
        Assert.Equal(3, StoredInt(dir.Path, PrefKeys.CreateBuildSceneData));
        string text = File.ReadAllText(dir.BuildCopy);
        Assert.DoesNotContain("\n", text);
        Assert.Equal(Sig(PackagedTable()), Sig(ReadCopy(dir.BuildCopy)));
        Assert.False(File.Exists(dir.BuildCopy + ".tmp"));
    }

    /// <summary>
    /// State 1 makes the next start merge the package into the copy. Prices and levels come from
    /// the package; names, ids and bought flags stay with the copy; missing steps and spots are
    /// added unbought.
    /// </summary>
    [Fact]
    public void AnOldCopyGetsThePackagedPricesAndLevelsAndKeepsItsBoughtSteps()
    {
        using var dir = new TempDataDir();
        var packaged = PackagedTable();
        int firstHeaven = packaged.heavenUpgrades.Keys.First();
        int lastHell = packaged.hellUpgrades.Keys.Last();
        PreviousSession(dir.Path, h =>
        {
            // An old copy: other prices and levels, a few steps bought, one spot and one step missing,
            // and a spot the package no longer has.
            var old = PackagedTable();
            // Each step gets a different price, level and name, so for each field it shows whether
            // the package or the copy won.
            foreach (var (_, _, _, s) in Steps(old)) { s.upgradeCost += 7; s.upgradeLevel += 2; s.upgradeName = new[] { "Old/" + s.upgradeID }; }
            old.heavenUpgrades[firstHeaven][0].isUnlock = true;
            old.heavenUpgrades[firstHeaven][1].isUnlock = true;
            old.hellUpgrades.Values.First()[0].isUnlock = true;
            old.heavenUpgrades[firstHeaven].RemoveAt(old.heavenUpgrades[firstHeaven].Count - 1);
            old.hellUpgrades.Remove(lastHell);
            old.hellUpgrades[99] = new() { new BuildSceneUpgradeData { upgradeID = 500, upgradeName = new[] { "Gone/Level1" }, upgradeLevel = 1, upgradeCost = 10, isUnlock = true } };
            File.WriteAllText(BuildDataModel.CopyPath, GameJson.Serialize(old, indented: false));
            PlayerPrefs.SetInt(PrefKeys.CreateBuildSceneData, 1);
        });

        using var h2 = GameHarness.Boot(dataDir: dir.Path);
        h2.Step();
        // The same checks run on the table in memory and on the file, so a merge that was not
        // saved would fail.
        foreach (var table in new[] { BuildData.buildSceneData, ReadCopy(dir.BuildCopy) })
        {
            foreach (var (scene, spot, step, s) in Steps(packaged))
            {
                var map = scene == "heaven" ? table.heavenUpgrades : table.hellUpgrades;
                var mine = map[spot][step];
                Assert.Equal((s.upgradeCost, s.upgradeLevel), (mine.upgradeCost, mine.upgradeLevel));
                // Just three steps were bought before: the first two of heaven's first spot and
                // the first of hell's first.
                bool wasBought = (scene == "heaven" && spot == firstHeaven && step < 2) || (scene == "hell" && spot == packaged.hellUpgrades.Keys.First() && step == 0);
                Assert.Equal(wasBought, mine.isUnlock);
            }
            // Names and ids of the old steps stay; the added step and spot come from the package, not bought.
            Assert.Equal("Old/" + packaged.heavenUpgrades[firstHeaven][0].upgradeID, table.heavenUpgrades[firstHeaven][0].upgradeName[0]);
            Assert.Equal(packaged.heavenUpgrades[firstHeaven][^1].upgradeName, table.heavenUpgrades[firstHeaven][^1].upgradeName);
            // Sig takes whole tables, so the one spot is wrapped in an otherwise empty one on both
            // sides.
            Assert.Equal(Sig(new BuildSceneData { hellUpgrades = { [lastHell] = packaged.hellUpgrades[lastHell] } }),
                Sig(new BuildSceneData { hellUpgrades = { [lastHell] = table.hellUpgrades[lastHell] } }));
            // Spots keep the packaged order; the one only the copy had stays, last.
            Assert.Equal(packaged.hellUpgrades.Keys.Append(99), table.hellUpgrades.Keys);
            Assert.True(table.hellUpgrades[99][0].isUnlock);
        }
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.CreateBuildSceneData, 0));
        // The added steps are the one cut from heaven's first spot plus all those of the hell spot
        // that was removed.
        Assert.True(h2.LogContains($"added 1 spot and {1 + packaged.hellUpgrades[lastHell].Count} steps from the packaged table", LogLevel.Info));
    }

    [Fact]
    public void AStateThreeCopyIsReadAsItIsAndBoughtStepsSurviveARelaunch()
    {
        using var dir = new TempDataDir();
        PreviousSession(dir.Path, h =>
        {
            var b = BuildData;
            // BuildUnlock works on the scene chosen here, so the choice has to come before the
            // call.
            b.LoadBuildSceneType = LoadBuildSceneType.Heaven;
            b.BuildUnlock(b.LoadBuildSceneData.Keys.First(), 0);
            b.buildSceneData.hellUpgrades.Values.First()[0].upgradeCost = 12345; // no refresh at state 3
            b.SaveData();
        });
        using var h2 = GameHarness.Boot(dataDir: dir.Path);
        var t = BuildData.buildSceneData;
        Assert.True(t.heavenUpgrades.Values.First()[0].isUnlock);
        Assert.False(t.heavenUpgrades.Values.First()[1].isUnlock);
        // The odd price survives because a copy at state 3 is not refreshed; at a lower state the
        // packaged price would replace it.
        Assert.Equal(12345, t.hellUpgrades.Values.First()[0].upgradeCost);
    }

    [Fact]
    public void AMissingCopyIsRebuiltFromThePackagedTable()
    {
        using var dir = new TempDataDir();
        // An empty session is enough to leave a copy and state 3 behind. Deleting only the copy
        // then creates the contradiction that has to be logged as an error.
        PreviousSession(dir.Path, h => { });
        File.Delete(dir.BuildCopy);
        using var h2 = GameHarness.Boot(dataDir: dir.Path);
        Assert.True(h2.LogContains("is missing although a copy was made before", LogLevel.Error));
        Assert.Equal(Sig(PackagedTable()), Sig(BuildData.buildSceneData));
        Assert.True(File.Exists(dir.BuildCopy));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.CreateBuildSceneData, 0));
    }

    /// <summary>
    /// The rows cover text cut off midway, an empty file, a literal null, a spot key that is not a
    /// number, and an array in place of the object. Some of them are valid JSON, so the check
    /// cannot stop at syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"hellUpgrades\":{\"0\":[{\"upgradeID\":1,")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"hellUpgrades\":{\"zero\":[]}}")]
    [InlineData("[]")]
    public void AnUnreadableCopyIsKeptAsideAndRebuilt(string bad)
    {
        using var dir = new TempDataDir();
        PreviousSession(dir.Path, h => { });
        File.WriteAllText(dir.BuildCopy, bad);
        using var h2 = GameHarness.Boot(dataDir: dir.Path);
        var aside = Directory.GetFiles(Path.GetDirectoryName(dir.BuildCopy)!, "Build Scene Data.json.corrupt-*");
        Assert.Single(aside);
        // The damaged text must be kept unchanged, and the log must name the file that holds it,
        // so that it can still be found.
        Assert.Equal(bad, File.ReadAllText(aside[0]));
        Assert.True(h2.LogContains("is unreadable", LogLevel.Error));
        Assert.True(h2.LogContains(Path.GetFileName(aside[0])));
        Assert.Equal(Sig(PackagedTable()), Sig(BuildData.buildSceneData));
        Assert.Equal(Sig(PackagedTable()), Sig(ReadCopy(dir.BuildCopy)));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.CreateBuildSceneData, 0));
    }

    [Theory]
    [InlineData(true)]   // a kill on the first start, before the store's record reached the disk
    [InlineData(false)]  // a preference file lost or kept aside
    public void ACopyTheStoreDoesNotKnowIsKeptWithItsBoughtStepsWhenItReadsCleanly(bool firstStart)
    {
        using var dir = new TempDataDir();
        var copy = PackagedTable();
        if (!firstStart) copy.heavenUpgrades.Values.First()[0].isUnlock = true;
        Directory.CreateDirectory(Path.GetDirectoryName(dir.BuildCopy)!);
        // The copy is written into a folder where the game has never run, so it exists while the
        // store has no state for it.
        File.WriteAllText(dir.BuildCopy, GameJson.Serialize(copy, indented: false));
        using var h = GameHarness.Boot(dataDir: dir.Path);
        h.Step();
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dir.BuildCopy)!, "*.corrupt-*"));
        Assert.False(h.LogContains("unreadable"));
        Assert.Equal(!firstStart, BuildData.buildSceneData.heavenUpgrades.Values.First()[0].isUnlock);
        // The copy must come through unchanged in both cases; only the state is added, as 3.
        Assert.Equal(Sig(copy), Sig(ReadCopy(dir.BuildCopy)));
        Assert.Equal(3, StoredInt(dir.Path, PrefKeys.CreateBuildSceneData));
    }

    [Fact]
    public void AnUnreadablePreferenceFileNeverRetiresAHealthyCopy()
    {
        using var dir = new TempDataDir();
        PreviousSession(dir.Path, h =>
        {
            var b = BuildData;
            b.LoadBuildSceneType = LoadBuildSceneType.Hell;
            b.BuildUnlock(b.LoadBuildSceneData.Keys.First(), 0);
            b.SaveData();
        });
        // A repeated key and a missing end make the preferences unreadable, so the state is lost
        // while the copy stays whole.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"ints\": {\"LEVEL\": 3, \"LEVEL\": 4}, \"floats\": ");
        using var h2 = GameHarness.Boot(dataDir: dir.Path);
        h2.Step();
        Assert.True(BuildData.buildSceneData.hellUpgrades.Values.First()[0].isUnlock);
        // Only the preference file is set aside. The copy keeps its bought step, and the state is
        // written again as 3.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dir.BuildCopy)!, "*.corrupt-*"));
        Assert.Equal(3, StoredInt(dir.Path, PrefKeys.CreateBuildSceneData));
    }

    [Fact]
    public void AnUnusablePackagedTableLeavesTheScenesEmptyAndIsRetriedLater()
    {
        using var h = GameHarness.Boot();
        // Text where a number belongs makes the packaged table fail to parse.
        OverridePackaged(h, GameFiles.BuildTableFile, "{ \"heavenUpgrades\": { \"0\": [ { \"upgradeCost\": \"cheap\" } ] } }");

        // Fresh install with a bad table: nothing written, state stays 0.
        PlayerPrefs.SetInt(PrefKeys.CreateBuildSceneData, 0);
        File.Delete(BuildDataModel.CopyPath);
        // A model made by hand loads under the state just arranged, without another boot.
        var fresh = new BuildDataModel();
        fresh.Load();
        Assert.Empty(fresh.buildSceneData.heavenUpgrades);
        Assert.Empty(fresh.buildSceneData.hellUpgrades);
        Assert.False(File.Exists(BuildDataModel.CopyPath));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.CreateBuildSceneData, -1));
        Assert.True(h.LogContains("'ConfigFolder/Build Scene Data' is unusable", LogLevel.Error));
        Assert.False(fresh.IsShowAngelRedDot);

        // An old copy whose refresh needs the bad table keeps its values and its state.
        var old = PackagedTable();
        File.WriteAllText(BuildDataModel.CopyPath, GameJson.Serialize(old, indented: false));
        PlayerPrefs.SetInt(PrefKeys.CreateBuildSceneData, 2);
        var older = new BuildDataModel();
        older.Load();
        Assert.Equal(Sig(old), Sig(older.buildSceneData));
        // The state stays at 2 so that a later start tries the refresh again; raising it here
        // would leave the old values in place for good.
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CreateBuildSceneData, -1));
    }

    static BuildSceneUpgradeData Step(int level, int cost, bool bought = false) =>
        new() { upgradeName = new[] { "X/L" + level }, upgradeLevel = level, upgradeCost = cost, isUnlock = bought };

    [Theory]
    [InlineData(100, 5, 100, 5, false, true)]
    [InlineData(99, 5, 100, 5, false, false)]
    [InlineData(100, 4, 100, 5, false, false)]
    [InlineData(100, 5, 100, 5, true, false)]
    [InlineData(0, 5, -1, 5, false, true)]   // a video step counts as affordable
    public void TheRedDotShowsWhenAStepCanBeBoughtNow(int coins, int level, int cost, int stepLevel, bool bought, bool expected)
    {
        using var h = GameHarness.Boot();
        var g = GameData;
        var b = BuildData;
        g.LevelNnmber = level;
        g._angelCoin = coins;
        g._devilCoin = coins;
        b.buildSceneData = new BuildSceneData
        {
            heavenUpgrades = { [0] = new() { Step(1, 10, bought: true), Step(stepLevel, cost, bought) } },
            hellUpgrades = { [2] = new() { Step(stepLevel, cost, bought) } },
        };
        Assert.Equal(expected, b.IsShowAngelRedDot);
        Assert.Equal(expected, b.IsShowDevilRedDot);
        // Each scene looks at its own coins only.
        g._devilCoin = -1000;
        Assert.Equal(expected, b.IsShowAngelRedDot);
        // This holds for the video row as well: its price of -1 is covered by a balance of 0 but
        // not by -1000.
        Assert.False(b.IsShowDevilRedDot);
        // Without a table the property must answer false and not throw.
        b.buildSceneData = null!;
        Assert.False(b.IsShowAngelRedDot);
    }

    /// <summary>
    /// The three calls depend on their order: GetOneKey records its spot in buildKey_1, GetTowKey
    /// records another in buildKey_2, and GetLockKey passes over both. Spots are taken in the order
    /// they were added, here 4, 1, 7, 2, and not by number.
    /// </summary>
    [Fact]
    public void ThePanelsThreeButtonsPickDifferentSpots()
    {
        using var h = GameHarness.Boot();
        var b = BuildData;
        b.LoadBuildSceneType = LoadBuildSceneType.Hell;
        b.buildSceneData = new BuildSceneData
        {
            heavenUpgrades = { [0] = new() { Step(1, 10) } },
            hellUpgrades =
            {
                [4] = new() { Step(1, -1), Step(2, 50) },          // next reachable step is a video
                [1] = new() { Step(1, 30, bought: true), Step(3, 60), Step(9, 90) },
                [7] = new() { Step(2, 40), Step(12, 80) },
                [2] = new() { Step(6, 70) },
            },
        };
        // At level 5 spot 4's next step is a video, so the first button skips it and takes spot 1,
        // whose step 0 is bought and whose step 1 opens at level 3.
        b.GetOneKey(out int k1, out int i1, 5);
        Assert.Equal((1, 1, 1), (k1, i1, b.buildKey_1));
        // False here means a video step, as the key of 4 shows; further down false comes with -1,
        // meaning that no spot was found.
        Assert.False(b.GetTowKey(out int k2, out int i2, 5));
        Assert.Equal((4, 0, 4), (k2, i2, b.buildKey_2));
        b.GetLockKey(out int k3, out int i3, 5);
        // Spots 4 and 1 are taken, so the teaser is spot 7. Its step 0 is within reach at level 2,
        // which leaves step 1 at level 12 as the first one above the level.
        Assert.Equal((7, 1), (k3, i3));

        // With the video step bought, the second button is a coin step.
        b.BuildUnlock(4, 0);
        b.GetOneKey(out k1, out i1, 5);
        Assert.Equal((4, 1), (k1, i1));
        Assert.True(b.GetTowKey(out k2, out i2, 5));
        Assert.Equal((1, 1), (k2, i2));
        b.GetLockKey(out k3, out i3, 5);
        Assert.Equal((7, 1), (k3, i3));

        // Every reachable step bought: no buttons, and the teaser takes the first spot with a step above the level.
        foreach (var steps in b.LoadBuildSceneData.Values) foreach (var s in steps) if (s.upgradeLevel <= 5) s.isUnlock = true;
        b.GetOneKey(out k1, out i1, 5);
        Assert.Equal((-1, -1, -1), (k1, i1, b.buildKey_1));
        Assert.False(b.GetTowKey(out k2, out i2, 5));
        Assert.Equal((-1, -1, -1), (k2, i2, b.buildKey_2));
        b.GetLockKey(out k3, out i3, 5);
        // With both buttons empty no spot is passed over. Spot 4 has nothing above level 5, so the
        // teaser is spot 1's step at level 9.
        Assert.Equal((1, 2), (k3, i3));

        // Nothing above the level either.
        b.GetLockKey(out k3, out i3, 50);
        Assert.Equal((-1, -1), (k3, i3));
    }

    [Fact]
    public void BuyingMarksTheStepOfTheSceneShownAndABadStepIsReported()
    {
        using var h = GameHarness.Boot();
        var b = BuildData;
        b.LoadBuildSceneType = LoadBuildSceneType.Heaven;
        int spot = b.LoadBuildSceneData.Keys.Skip(1).First();
        b.BuildUnlock(spot, 1);
        Assert.True(b.buildSceneData.heavenUpgrades[spot][1].isUnlock);
        // Both scenes use the same spot numbers, so a purchase in heaven must not mark the hell
        // step with the same indexes.
        Assert.False(b.buildSceneData.hellUpgrades[spot][1].isUnlock);
        // An unknown spot and an unknown step of a known spot are each logged as an error and do
        // not throw, hence the count of 2.
        b.BuildUnlock(-1, -1);
        b.BuildUnlock(spot, 99);
        Assert.Equal(2, h.Log.Count("There is no build step", LogLevel.Error));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void SceneSeenFlagsAreTrueOnlyForOne(int stored, bool expected)
    {
        using var h = GameHarness.Boot();
        PlayerPrefs.SetInt(PrefKeys.isA_Look, stored);
        PlayerPrefs.SetInt(PrefKeys.isD_Look, stored);
        Assert.Equal(expected, BuildData.isA_Look);
        Assert.Equal(expected, BuildData.isD_Look);
        BuildData.isA_Look = true;
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.isA_Look, 0));
        BuildData.isD_Look = false;
        // The fallback of 5 shows that the setter stored a real 0 and did not just leave the key
        // out.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.isD_Look, 5));
    }

    [Fact]
    public void ThePackagedTableIsPacedForBothScenes()
    {
        using var h = GameHarness.Boot();
        var t = PackagedTable();
        foreach (var scene in new[] { t.heavenUpgrades, t.hellUpgrades })
        {
            Assert.True(scene.Count >= 6);
            // Spot numbers are the children of the scene's root, in order.
            Assert.Equal(Enumerable.Range(0, scene.Count), scene.Keys);
            var all = scene.Values.SelectMany(s => s).ToList();
            foreach (var steps in scene.Values)
            {
                Assert.InRange(steps.Count, 2, 4);
                // Pairs each step with the next: levels must rise strictly within a spot, so that
                // its steps open one after another.
                Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First.upgradeLevel < p.Second.upgradeLevel));
                Assert.All(steps, s => Assert.False(s.isUnlock));
                Assert.All(steps, s => Assert.All(s.upgradeName, n => Assert.Matches("^[A-Za-z]+/[A-Za-z0-9]+$", n)));
            }
            Assert.Equal(1, all.Min(s => s.upgradeLevel));
            Assert.InRange(all.Max(s => s.upgradeLevel), 25, 35);
            Assert.InRange(all.Count(s => s.upgradeCost == -1), 1, 4);
            Assert.All(all.Where(s => s.upgradeCost != -1), s => Assert.InRange(s.upgradeCost, 1, 1000));
            // Holds when no object name occurs twice. Steps with 1, 2 and 1 names give 4 distinct
            // names less 1 extra, which is the 3 steps; a repeated name would give 2.
            Assert.Equal(all.Count, all.SelectMany(s => s.upgradeName).Distinct().Count() - all.Sum(s => s.upgradeName.Length - 1));
            // After level 3 there is already a choice, and something new opens every few levels.
            Assert.True(all.Count(s => s.upgradeLevel <= 4 && s.upgradeCost > 0) >= 3);
            // The windows are levels 1 to 3, 4 to 6 and so on up to 28 to 30, and each must open
            // at least one step.
            for (int level = 1; level <= 30; level += 3)
                Assert.Contains(all, s => s.upgradeLevel >= level && s.upgradeLevel < level + 3);
        }
        Assert.False(h.LogContains("Build Scene Data", LogLevel.Warning));
    }
}
