/*
 * Checks the angel and devil item sheet by clicking through the real menu, and checks the item
 * pictures on their own. Open stores which items are owned and selected, reloads the item data,
 * subscribes to the wing refresh message and then clicks the menu button, so a test starts with
 * the sheet shown and a list of the messages posted since. The tests then click cells by their
 * hierarchy path and compare three places that must agree: the stored preference, the index in
 * memory and the cell colours. Preferences, UI manager and messages are reached through statics,
 * so each test that opens a rig disposes it at its end.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class ItemsPanelTests
{
    const string Sheet = "UI_Canvas/UIManagerCanvas/Pop/AngelAndDevilPanel/";
    static readonly Color Green = new(0, 1, 0, 1);
    static readonly Color White = new(1, 1, 1, 1);

    /// <summary>The play scene with items 0 to 2 owned, 3 locked and <paramref name="selected"/> in use; the sheet opened from the menu.</summary>
    static (MenuRig rig, AngelAndDevilPanel panel, List<object?> posted) Open(int selected = 0)
    {
        var rig = new MenuRig(4, _ =>
        {
            // Items 1 and 2 need a stored key to count as owned. Item 0 is owned without one, and
            // item 3, which has none either, stays locked.
            PlayerPrefs.SetInt("UnlockItem_1", 1);
            PlayerPrefs.SetInt("UnlockItem_2", 1);
            PlayerPrefs.SetInt(PrefKeys.SelectItems_Index, selected);
        });
        // The play scene's start reloads the items from the store.
        rig.Data.angelAndDevilData.Load();
        var posted = new List<object?>();
        // Subscribed before the sheet is opened, so a test that expects an empty list or one post
        // also proves that opening the sheet posts nothing.
        MsgManager.Add(MsgManagerType.RefreshWingsItem, o => posted.Add(o));
        rig.H.StepSeconds(0.1f);
        Assert.True(rig.H.Click(MenuRig.Menu + "SelectA_DButton"));
        // The sheet is still rising after these frames, so tests that tap a cell or the close
        // button first step another 0.3 s, longer than the rise.
        rig.H.Step(4);
        var panel = (AngelAndDevilPanel)UIManager.Instance.Created[PanelName.AngelAndDevilPanel];
        Assert.True(panel.gameObject.activeSelf);
        return (rig, panel, posted);
    }

    /// <summary>
    /// The first cell has no number in its name: Cell(0) ends in "ItemParent/Item" and Cell(2) in
    /// "ItemParent/Item 2".
    /// </summary>
    static string Cell(int n) => Sheet + "BaseImage/Viewport/ItemParent/" + (n == 0 ? "Item" : "Item " + n);

    [Fact]
    public void The_sheet_rises_in_about_0_23_s_with_a_cell_per_item()
    {
        var (rig, panel, _) = Open();
        // A deconstructed variable cannot be declared with using, so a second variable takes over
        // the disposal.
        using var _rig = rig;
        // Shown afresh: 1167 units at 5000 a second.
        UIManager.Instance.CloseUI(PanelName.AngelAndDevilPanel);
        UIManager.Instance.OpenUI(PanelName.AngelAndDevilPanel);
        // The sheet starts half its travel below the centre and ends half above it: -583.5 + 1167
        // = 583.5.
        Assert.Equal(-583.5f, panel.baseImage.anchoredPosition.Y, 2);
        // At 1/60 s a frame, 13 frames cover about 1083 of the 1167 units, so the sheet must still
        // be moving here and arrive within the next two.
        rig.H.Step(13);
        Assert.True(panel.isUpMove);
        Assert.True(panel.baseImage.anchoredPosition.Y < 583.5f);
        Assert.True(rig.H.StepUntil(() => !panel.isUpMove, 2));   // 0.23 to 0.25 s
        Assert.Equal(new Vector2(0, 583.5f), panel.baseImage.anchoredPosition);

        var items = panel.angelAndDevilItems;
        Assert.Equal(4, items.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, items.Select(i => i._ID));
        for (int n = 0; n < 4; n++)
        {
            // Ties list order to hierarchy order: entry n has to be the component on the n-th
            // cell.
            Assert.Same(items[n], rig.H.Find(Cell(n))!.GetComponent<AngelAndDevilItem>());
            Assert.Same(ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Angel_" + n), items[n].angelImage.sprite);
            Assert.Same(ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Devil_" + n), items[n].devilImage.sprite);
            bool owned = n < 3;
            Assert.Equal(owned, items[n].angelImage.gameObject.activeSelf);
            Assert.Equal(owned, items[n].devilImage.gameObject.activeSelf);
            Assert.Equal(!owned, items[n].lockTextObjhect.activeSelf);
            Assert.Equal(n == 0 ? Green : White, items[n].selectImage.color);
        }
        // Each item has pictures of its own.
        Assert.Equal(8, items.SelectMany(i => new[] { i.angelImage.sprite, i.devilImage.sprite }).Distinct().Count());
        // A touch beside the sheet stays on the interface: it neither starts the run nor reports a start.
        rig.H.Tap(new Vector2(270, 900));
        Assert.Equal(0, rig.StartEvents(""));
    }

    [Theory]
    [InlineData(3)]   // locked
    [InlineData(1)]   // already selected
    public void Tapping_a_locked_or_the_selected_item_does_nothing(int tapped)
    {
        var (rig, panel, posted) = Open(selected: 1);
        using var _rig = rig;
        rig.H.StepSeconds(0.3f);
        // With the key gone, any save shows up. Without this, tapping item 1 could write the same
        // 1 again and a comparison of values would not notice.
        rig.H.Runtime.Prefs.DeleteKey(PrefKeys.SelectItems_Index);
        // The counter is static and the clicks before this one may have raised it, so the
        // difference is checked rather than the total.
        int played = HapticsDevice.PlayedCount;
        Assert.True(rig.H.Click(Cell(tapped)));
        Assert.Empty(posted);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.SelectItems_Index));   // nothing saved
        Assert.Equal(1, rig.Data.angelAndDevilData.selectItemIndex);
        Assert.Equal(played + 1, HapticsDevice.PlayedCount);            // the tap's own
        for (int n = 0; n < 4; n++) Assert.Equal(n == 1 ? Green : White, panel.angelAndDevilItems[n].selectImage.color);
    }

    [Fact]
    public void Selecting_item_2_turns_it_green_stores_it_and_has_the_wings_rebuilt()
    {
        var (rig, panel, posted) = Open(selected: 0);
        using var _rig = rig;
        rig.H.StepSeconds(0.3f);
        Assert.True(rig.H.Click(Cell(2)));
        // One post, whose argument is null; a second post would add an element and fail the
        // comparison.
        Assert.Equal(new object?[] { null }, posted);
        // The fallback of -1 keeps a missing key from passing for a stored index.
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.SelectItems_Index, -1));
        Assert.Equal(2, rig.Data.angelAndDevilData.selectItemIndex);
        Assert.Equal(Green, panel.angelAndDevilItems[2].selectImage.color);
        Assert.Equal(White, panel.angelAndDevilItems[0].selectImage.color);
        Assert.True(panel.angelAndDevilItems[2].selectedLabel!.activeSelf);
        Assert.False(panel.angelAndDevilItems[0].selectedLabel!.activeSelf);

        // The choice outlives the scene: the play scene's start reads it back.
        rig.Data.angelAndDevilData.Load();
        Assert.Equal(2, rig.Data.angelAndDevilData.selectItemIndex);
    }

    [Fact]
    public void Closing_slides_the_sheet_down_and_brings_the_menu_back()
    {
        var (rig, panel, _) = Open();
        using var _rig = rig;
        rig.H.StepSeconds(0.3f);
        Assert.True(rig.H.Click(Sheet + "BaseImage/CloseButton"));
        Assert.False(panel._canvasGroup.interactable);
        Assert.True(panel.isClosePanel);
        // Cells take no tap while the sheet leaves.
        rig.H.Click(Cell(2));
        // Item 2 is owned and not selected, so a tap that got through would have changed the index
        // to 2.
        Assert.Equal(0, rig.Data.angelAndDevilData.selectItemIndex);
        Assert.True(rig.H.StepUntil(() => !panel.gameObject.activeSelf, 15));
        Assert.Equal(-583.5f, panel.baseImage.anchoredPosition.Y, 2);
        Assert.True(rig.MenuOpen);
        Assert.True(rig.SceneMenu.isImageMove);
        Assert.Equal(0, rig.StartEvents(""));
    }

    [Fact]
    public void An_item_earned_since_the_last_showing_shows_owned_and_selected()
    {
        var (rig, panel, _) = Open();
        using var _rig = rig;
        rig.H.StepSeconds(0.3f);
        Assert.True(rig.H.Click(Sheet + "BaseImage/CloseButton"));
        rig.H.StepSeconds(0.3f);
        var items = rig.Data.angelAndDevilData;
        // No tap selects item 3 in this test, yet it is expected green and item 0 white: an earned
        // item becomes the selected one.
        items.UnlockItem(3);
        items.SaveData();
        // The same panel object is shown again and checked without a step in between, so the cells
        // must be refreshed during OpenUI itself.
        UIManager.Instance.OpenUI(PanelName.AngelAndDevilPanel);
        Assert.True(panel.angelAndDevilItems[3].angelImage.gameObject.activeSelf);
        Assert.False(panel.angelAndDevilItems[3].lockTextObjhect.activeSelf);
        Assert.Equal(Green, panel.angelAndDevilItems[3].selectImage.color);
        Assert.Equal(White, panel.angelAndDevilItems[0].selectImage.color);
        Assert.Equal(4, panel.angelAndDevilItems.Count);   // the cells are built once
    }

    [Fact]
    public void The_item_pictures_are_drawn_and_differ_from_each_other()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // The order is Angel_0, Devil_0, Angel_1 and so on. The list of mean colours keeps it, so
        // one index names the same picture in both.
        var sprites = Enumerable.Range(0, 4).SelectMany(n => new[]
        {
            ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Angel_" + n)!,
            ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Devil_" + n)!,
        }).ToList();
        foreach (var s in sprites)
        {
            var px = s.texture.pixels;
            // The share of mostly opaque pixels. A picture of 64 x 64 has 4096, of which 615 to
            // 3276 would have to be covered.
            float covered = px.Count(p => p.a > 0.5f) / (float)px.Length;
            Assert.InRange(covered, 0.15f, 0.8f);
            Assert.True(px[0].a < 0.05f, s.name);   // transparent corners
        }
        // Mean colours tell the pictures apart.
        var means = sprites.Select(s =>
        {
            // Transparent pixels are left out so that their colour does not blur the mean. Average
            // throws on an empty list, which the coverage check above has already ruled out.
            var solid = s.texture.pixels.Where(p => p.a > 0.5f).ToList();
            return new Vector3(solid.Average(p => p.r), solid.Average(p => p.g), solid.Average(p => p.b));
        }).ToList();
        // Starting j after i compares each pair once and no picture with itself: 8 pictures give
        // 28 pairs.
        for (int i = 0; i < means.Count; i++)
            for (int j = i + 1; j < means.Count; j++)
                Assert.True(Vector3.Distance(means[i], means[j]) > 0.04f, $"{sprites[i].name} and {sprites[j].name} look alike");
    }
}
