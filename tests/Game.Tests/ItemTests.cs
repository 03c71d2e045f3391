/*
 * Covers the unlockable items: which are owned, which locked one is being earned, which is
 * selected, and how that state survives the preference store. The tests share the global GameData
 * object, so each boots a harness first, and LoadWith then writes the stored values before calling
 * Load. The rule behind most cases is that after Load unlockItemIndex names a locked item, or is
 * -1 when none is left.
 */
using AfterlifeRun;
using Engine;
using static Game.Tests.DataTestSupport;

namespace Game.Tests;

public class ItemTests
{
    static AngelAndDevilData LoadWith(Action store)
    {
        // The store must be written first, as Load is what reads the values and repairs bad ones.
        store();
        var items = GameData.angelAndDevilData;
        items.Load();
        return items;
    }

    [Fact]
    public void FreshInstallOwnsItemZeroAndEarnsItemOneWithABigFirstStep()
    {
        using var h = GameHarness.Boot();
        var items = GameData.angelAndDevilData;
        Assert.Equal(new[] { true, false, false, false }, items.unlockItems);
        Assert.Equal(1, items.unlockItemIndex);
        Assert.Equal(0, items.selectItemIndex);
        Assert.Equal(0f, items.progressNumber);
        Assert.False(items.isAllUnlock);
        for (int i = 0; i < 200; i++)
        {
            float step = items.GetRandomMoveNumber();
            Assert.InRange(step, 50f, 60f);
        }
        // The large step belongs to item 1 alone here; with item 2 next, the range drops to 8 to
        // 13.
        items.unlockItemIndex = 2;
        for (int i = 0; i < 200; i++) Assert.InRange(items.GetRandomMoveNumber(), 8f, 13f);
    }

    [Theory]
    // owned items 1..3, stored next item, expected next item, all owned
    [InlineData(new[] { 1, 0, 1 }, 3, 2, false)]   // wraps past the end and settles on 2
    [InlineData(new[] { 1, 1, 1 }, 1, -1, true)]
    [InlineData(new[] { 0, 0, 0 }, 7, 1, false)]   // at or above the count: straight to the wrap-around
    [InlineData(new[] { 1, 0, 0 }, 1, 2, false)]   // the stored item is owned: the next locked one
    [InlineData(new[] { 0, 1, 0 }, -1, 1, false)]
    [InlineData(new[] { 0, 0, 0 }, -4, 1, false)]  // an edited store; read as -1
    public void LoadSettlesOnALockedItem(int[] owned, int storedIndex, int expected, bool allOwned)
    {
        using var h = GameHarness.Boot();
        var items = LoadWith(() =>
        {
            // Items are numbered from 1 in the store while the array starts at 0. Item 0 is left
            // out, since it is owned from the start.
            for (int n = 1; n <= 3; n++) PlayerPrefs.SetInt(PrefKeys.UnlockItem(n), owned[n - 1]);
            PlayerPrefs.SetInt(PrefKeys.UnlockItems_Index, storedIndex);
        });
        Assert.Equal(expected, items.unlockItemIndex);
        Assert.Equal(allOwned, items.isAllUnlock);
    }

    [Fact]
    public void UnlockItemSelectsTheNewItemAndMinusOneChangesNothing()
    {
        using var h = GameHarness.Boot();
        var items = GameData.angelAndDevilData;
        // -1 is the index that stands for nothing left to earn, so passing it on must be harmless.
        items.UnlockItem(-1);
        Assert.Equal(new[] { true, false, false, false }, items.unlockItems);
        Assert.Equal(0, items.selectItemIndex);
        items.UnlockItem(2);
        Assert.True(items.unlockItems[2]);
        Assert.Equal(2, items.selectItemIndex);
    }

    /// <summary>
    /// A bar at 100 resets the count to 0, and anything below adds one: 4 becomes 5 at progress 0,
    /// and 99.9 is still not full.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, 5)]
    [InlineData(100f, 4, 0)]
    [InlineData(99.9f, 0, 1)]
    public void FindLockItemForwardCountsFilledBars(float progress, int count, int expected)
    {
        using var h = GameHarness.Boot();
        var items = GameData.angelAndDevilData;
        items.progressNumber = progress;
        items.sceneCount = count;
        items.FindLockItem(true);
        Assert.Equal(expected, items.sceneCount);
        // The search moves on from 1 to 2 although item 1 is still locked, and does so whether or
        // not the bar was full.
        Assert.Equal(2, items.unlockItemIndex);
    }

    [Fact]
    public void TheLastLockedItemCanBeFoundAgainBeforeItIsOwnedAndLoadRestoresTheInvariant()
    {
        using var h = GameHarness.Boot();
        var items = LoadWith(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.UnlockItem(1), 1);
            PlayerPrefs.SetInt(PrefKeys.UnlockItem(2), 1);
            PlayerPrefs.SetInt(PrefKeys.UnlockItems_Index, 3);
        });
        Assert.Equal(3, items.unlockItemIndex);
        // The win panel: bar full, remember 3, search on, then the item is taken.
        int earned = items.unlockItemIndex;
        items.progressNumber = 0;
        items.FindLockItem(true);
        // Item 3 is not marked as owned yet, so the search goes round and comes back to it instead
        // of reporting that all are owned.
        Assert.Equal(3, items.unlockItemIndex);
        Assert.False(items.isAllUnlock);
        items.UnlockItem(earned);
        items.SaveData();
        // The saved index still names item 3, now owned. Only the next Load turns it into -1 and
        // sets isAllUnlock.
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.UnlockItems_Index, 0));
        items.Load();
        Assert.True(items.isAllUnlock);
        Assert.Equal(-1, items.unlockItemIndex);
        Assert.Equal(3, items.selectItemIndex);
    }

    /// <summary>
    /// Valid indices are 0 to 3, so the two cases lie past either end.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-2)]
    public void ASelectedItemThatDoesNotExistFallsBackToTheFirst(int stored)
    {
        using var h = GameHarness.Boot();
        var items = LoadWith(() => PlayerPrefs.SetInt(PrefKeys.SelectItems_Index, stored));
        Assert.Equal(0, items.selectItemIndex);
    }
}
