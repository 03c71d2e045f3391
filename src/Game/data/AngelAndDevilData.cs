using Engine;

namespace AfterlifeRun;

/// <summary>
/// The collectible wing styles: which are owned, which is selected, which is being earned and
/// how full its bar is. Lives inside the game progress model, which loads and saves it.
/// </summary>
public class AngelAndDevilData
{
    public int itemCount = 4;
    public bool[] unlockItems = Array.Empty<bool>();
    public int unlockItemIndex = 1;
    public int selectItemIndex;
    public float progressNumber;
    public int sceneCount;
    public bool isAllUnlock;

    public void Load()
    {
        unlockItems = new bool[itemCount];
        unlockItems[0] = true;
        for (int n = 1; n < itemCount; n++)
            unlockItems[n] = PlayerPrefs.GetInt(PrefKeys.UnlockItem(n), 0) != 0;
        unlockItemIndex = PlayerPrefs.GetInt(PrefKeys.UnlockItems_Index, 1);
        selectItemIndex = PlayerPrefs.GetInt(PrefKeys.SelectItems_Index, 0);
        // An edited store could name an item that does not exist; the first item always does.
        if (selectItemIndex < 0 || selectItemIndex >= itemCount) selectItemIndex = 0;
        progressNumber = PlayerPrefs.GetFloat(PrefKeys.ProgressNumber, 0f);
        sceneCount = PlayerPrefs.GetInt(PrefKeys.UnlockItem_SceneCount, 0);
        FindLockItem(false);
    }

    public void SaveData()
    {
        for (int n = 1; n < unlockItems.Length; n++)
            PlayerPrefs.SetInt(PrefKeys.UnlockItem(n), unlockItems[n] ? 1 : 0);
        PlayerPrefs.SetInt(PrefKeys.UnlockItems_Index, unlockItemIndex);
        PlayerPrefs.SetInt(PrefKeys.SelectItems_Index, selectItemIndex);
        PlayerPrefs.SetFloat(PrefKeys.ProgressNumber, progressNumber);
        PlayerPrefs.SetInt(PrefKeys.UnlockItem_SceneCount, sceneCount);
    }

    /// <summary>Owns item <paramref name="index"/> and selects it; -1 means nothing was earned.</summary>
    public void UnlockItem(int index)
    {
        if (index == -1) return;
        selectItemIndex = index;
        unlockItems[index] = true;
    }

    /// <summary>Moves to the next locked item, first stepping past the current one when <paramref name="value"/>.</summary>
    public void FindLockItem(bool value)
    {
        // -1 means all owned; any other negative can only come from an edited store.
        if (unlockItemIndex < 0) unlockItemIndex = 0;
        if (value)
        {
            unlockItemIndex++;
            sceneCount++;
            if (progressNumber >= 100f) sceneCount = 0;
        }
        while (unlockItemIndex < unlockItems.Length)
        {
            if (!unlockItems[unlockItemIndex]) return;
            unlockItemIndex++;
        }
        isAllUnlock = true;
        unlockItemIndex = 0;
        for (int n = 0; n < unlockItems.Length; n++)
        {
            if (!unlockItems[n])
            {
                isAllUnlock = false;
                unlockItemIndex = n;
                return;
            }
        }
        unlockItemIndex = -1;
    }

    /// <summary>This level's step of the unlock bar: big for the first item, small after.</summary>
    public float GetRandomMoveNumber() => unlockItemIndex == 1 ? Rand.Range(50f, 60f) : Rand.Range(8f, 13f);
}
