/*
 * Checks the player's lasting progress: level sequence, coin balances, unlocked items and the
 * preference keys they are stored under. Most tests boot a fresh harness and work on the game data
 * model directly. The relaunch tests run one session inside PreviousSession and then boot again on
 * the same data directory, so only what was really stored can come back. Coins are followed as two
 * amounts, the balance held now and the stored balance, and the difference is what the current
 * level has earned.
 */
using AfterlifeRun;
using Engine;
using static Game.Tests.DataTestSupport;

namespace Game.Tests;

public class ProgressTests
{
    [Fact]
    public void FreshInstallStartsAtTheFirstLevelWithHundredCoinsEach()
    {
        using var h = GameHarness.Boot();
        var g = GameData;
        Assert.Equal(1, g.LevelNnmber);
        Assert.Equal("Scene Data Move1", g.GetSceneName);
        Assert.Equal(100, g.AngelCoin);
        Assert.Equal(100, g.DevilCoin);
        Assert.Equal(0, g.TempAngelCoin);
        Assert.Equal(0, g.TempDevilCoin);
        Assert.Equal("Player Game Scene", g.LoadSceneName);
        // The saved balance agrees with what the player holds before anything was saved.
        Assert.Equal(100, g.GetAllCoinCount(true));
        Assert.Equal(100, g.GetAllCoinCount(false));
        // Reading the level, scene and coins above must not write anything: the defaults come from
        // the model, not from a stored key.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.SceneIndex));
    }

    [Fact]
    public void WinningTheLastFileWrapsToTheFirstWhileTheLevelNumberKeepsCounting()
    {
        using var h = GameHarness.Boot();
        var g = GameData;
        var played = new List<string>();
        for (int i = 0; i < 11; i++)
        {
            // The name is noted before advancing, so the list starts with the level a new player
            // gets.
            played.Add(g.GetSceneName);
            g.LoadNextSceneData();
        }
        Assert.Equal(g.sceneNames.Concat(new[] { "Scene Data Move1" }), played);
        // Eleven wins take the level number from 1 to 12. The scene index wraps after ten names,
        // so 11 steps leave it at 1, while the role index does not wrap here and reaches 11.
        Assert.Equal(12, g.LevelNnmber);
        Assert.Equal(1, g.sceneIndex);
        Assert.Equal(11, g.playerRoleModel.roleDatasIndex);

        // The exact case: after level 10 (index 9) comes Move1 again as level 11.
        g.LevelNnmber = 10;
        g.sceneIndex = 9;
        g.LoadNextSceneData();
        // The fallback of -5 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SceneIndex, -5));
        Assert.Equal("Scene Data Move1", g.GetSceneName);
        Assert.Equal(11, g.LevelNnmber);
    }

    /// <summary>
    /// Valid indexes run from 0 to 9, so 10 is the first one past the end and -1 the first one
    /// before the start.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void AStoredIndexOutsideTheSequenceGivesTheFirstFileAndStoresZero(int stored)
    {
        using var h = GameHarness.Boot();
        PlayerPrefs.SetInt(PrefKeys.SceneIndex, stored);
        Assert.Equal("Scene Data Move1", GameData.GetSceneName);
        // Reading the scene name above is what repairs the stored value, so this check must follow
        // it. The fallback of 99 shows that 0 was written and not merely assumed.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SceneIndex, 99));
    }

    [Theory]
    [InlineData(50, 2, 3, 7, 14)]   // angel side: 2 x the 7 angel coins earned
    [InlineData(49, 2, 3, 7, 6)]    // devil side: 2 x the 3 devil coins earned
    [InlineData(100, 5, 0, 10, 50)]
    [InlineData(0, 0, 20, 20, 0)]   // multiplier never set
    public void CoinCountTakesTheScoreSideTimesTheMultiplier(int score, int multiple, int devilEarned, int angelEarned, int expected)
    {
        using var h = GameHarness.Boot();
        var g = GameData;
        g.CoinCountMultiple = multiple;
        // The coins go on top of the starting 100, yet only the earned part may be multiplied: 7
        // angel coins at multiplier 2 give 14, not 214.
        g.AngelCoin += angelEarned;
        g.DevilCoin += devilEarned;
        Assert.Equal(expected, g.GetCoinCount(score));
    }

    [Fact]
    public void ABonusIsStoredAtOnceAndIsNotCountedAsEarnedInTheLevel()
    {
        using var dir = new TempDataDir();
        PreviousSession(dir.Path, h =>
        {
            var g = GameData;
            g.AngelCoin += 30;          // earned in the level, not yet saved
            g.X_2Coin(50, true);
            g.X_2Coin(20, false);
            Assert.Equal(180, g.AngelCoin);
            // The bonus raises both the balance and the baseline that earnings are measured from:
            // 100 + 30 + 50 = 180 held, 100 + 50 = 150 baseline, and 180 - 150 = 30 earned.
            Assert.Equal(150, g._tempAngelCoin);
            Assert.Equal(30, g.TempAngelCoin);
            Assert.Equal(120, g.DevilCoin);
            Assert.Equal(0, g.TempDevilCoin);
            // Nothing was saved yet: the bonus goes onto the 100 a new player starts with.
            Assert.Equal(150, g.GetAllCoinCount(true));
            Assert.Equal(120, g.GetAllCoinCount(false));
            g.X_2Coin(5, true);
            // A second bonus adds to the stored 150 instead of starting from 100 again.
            Assert.Equal(155, g.GetAllCoinCount(true));
        });
        // The level is lost (no save): the bonuses survive, the 30 earned coins do not.
        using var again = GameHarness.Boot(dataDir: dir.Path);
        Assert.Equal(155, GameData.AngelCoin);
        Assert.Equal(120, GameData.DevilCoin);
    }

    [Fact]
    public void SavedCoinsItemsAndLevelSurviveARelaunchAndUnsavedCoinsAreDropped()
    {
        using var dir = new TempDataDir();
        PreviousSession(dir.Path, h =>
        {
            var g = GameData;
            g.AngelCoin = 340;
            g.DevilCoin = 25;
            g.angelAndDevilData.UnlockItem(1);
            g.angelAndDevilData.progressNumber = 42.5f;
            g.SaveData();
            // Runs after SaveData and is not followed by another save, so the level, scene and
            // role found after the relaunch were stored by this call itself.
            g.LoadNextSceneData();
            g.AngelCoin += 999; // after the save: lost
        });
        using var h2 = GameHarness.Boot(dataDir: dir.Path);
        var g2 = GameData;
        Assert.Equal(340, g2.AngelCoin);
        Assert.Equal(25, g2.DevilCoin);
        Assert.Equal(2, g2.LevelNnmber);
        Assert.Equal("Scene Data Move1Hell", g2.GetSceneName);
        Assert.True(g2.angelAndDevilData.unlockItems[1]);
        // Unlocking item 1 also selected it, and the next item to unlock moved on to 2, as checked
        // below.
        Assert.Equal(1, g2.angelAndDevilData.selectItemIndex);
        Assert.Equal(42.5f, g2.angelAndDevilData.progressNumber);
        Assert.Equal(2, g2.angelAndDevilData.unlockItemIndex);
        Assert.Equal(1, g2.playerRoleModel.GetRoleDtat.roleModelID);
    }

    [Fact]
    public void EveryStoreKeyTheModelsWriteIsInTheKeyIndex()
    {
        using var h = GameHarness.Boot();
        var g = GameData;
        g.SaveData();
        g.LoadNextSceneData();
        g.X_2Coin(1, true);
        BuildData.isA_Look = true;
        BuildData.isD_Look = false;
        // Collects the values of the constants in PrefKeys by reflection. Each public constant
        // there must be a string, or the cast throws.
        var index = typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        // Walks the keys really present in the store, so the calls above must touch each model
        // that writes. A new key needs a constant in PrefKeys or the unlock prefix to pass.
        foreach (var key in h.Runtime.Prefs.Keys)
            Assert.True(index.Contains(key) || key.StartsWith(PrefKeys.UnlockItemPrefix, StringComparison.Ordinal), $"'{key}' is not in the key index");
    }
}
