/*
 * Follows a lost run through the game-over panel: the rig is set up, the panel opened, its reset
 * button clicked, and the game stepped until the scene is loaded again. The checks then separate
 * what was already stored, which survives, from what was held in memory, which must be gone.
 * Opening and clicking take effect over frames, so the tests step after both.
 */
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class LosePanelTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(20)]   // a bonus credited during the run is stored at once and stays
    public void Retrying_reloads_the_scene_without_saving_so_the_levels_coins_are_dropped(int bonus)
    {
        using var rig = new EndPanelRig(level: 7);
        // The stored values must be in place before Load reads them. Scene index 3 is what selects
        // "Scene Data Move2" below.
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, 150);
        PlayerPrefs.SetInt(PrefKeys.SceneIndex, 3);
        rig.Data.Load();
        // Added to the field in memory alone, so nothing has stored it. With the bonus of 20, the
        // store holds 150 + 20 = 170 after the retry, and these 35 are lost.
        rig.Data._angelCoin += 35;                      // earned in the lost run
        if (bonus > 0) rig.Data.X_2Coin(bonus, true);
        rig.Data.angelAndDevilData.progressNumber = 42f;
        // Belongs to the current scene, so its absence later shows that the scene really was
        // replaced and not merely reset.
        new GameObject("Marker");

        UIManager.Instance.OpenUI(PanelName.GameOverPanel);
        rig.H.Step();
        var panel = (GameOverPanel)UIManager.Instance.Created[PanelName.GameOverPanel];
        Assert.True(rig.H.Click(EndPanelRig.Lose + "/ResetSceneButton"));
        rig.H.Step(2);

        Assert.False(panel.gameObject.activeSelf);
        Assert.Null(rig.H.Find("Marker"));                // the scene was built again
        Assert.Equal(AfterlifeRun.Content.DevScene.SceneName, rig.H.ActiveScene);
        Assert.Equal(7, rig.Data.LevelNnmber);
        Assert.Equal("Scene Data Move2", rig.Data.GetSceneName);
        // The default of -1 keeps a missing key from being mistaken for a stored amount.
        Assert.Equal(150 + bonus, PlayerPrefs.GetInt(PrefKeys.AngelCoin, -1));
        // The progress of 42 was set in memory before the click. A missing key shows that retrying
        // wrote no save on its way out.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.ProgressNumber));
        rig.Data.Load();                                   // what the play scene does when it starts
        Assert.Equal(150 + bonus, rig.Data.AngelCoin);
        Assert.Equal(0, rig.Data.TempAngelCoin);

        Assert.True(rig.H.LogContains("INTERSTITIAL Game Over"));
        // The event carries the level number padded to five digits, so level 7 is sent as 00007.
        Assert.True(rig.HasEvent("progression", "fail", "00007"));
        Assert.Empty(rig.Posted);
    }

    [Fact]
    public void The_lose_panel_is_made_once_and_its_button_works_again_after_a_reload()
    {
        using var rig = new EndPanelRig(ads: false, level: 4);
        UIManager.Instance.OpenUI(PanelName.GameOverPanel);
        rig.H.Step();
        Assert.True(rig.H.Click(EndPanelRig.Lose + "/ResetSceneButton"));
        rig.H.Step(2);
        UIManager.Instance.OpenUI(PanelName.GameOverPanel);
        rig.H.Step();
        Assert.True(rig.H.Click(EndPanelRig.Lose + "/ResetSceneButton"));
        rig.H.Step(2);
        // Two clicks must give exactly two events. A handler attached twice by the reload would
        // give more, and one lost with the old scene would give fewer.
        Assert.Equal(2, rig.Events().Count(e => e.GetProperty("name").GetString() == "fail"));
        Assert.Equal(2, rig.H.Log.Count("INTERSTITIAL Game Over"));
        Assert.Equal(4, rig.Data.LevelNnmber);
    }
}
