/*
 * Chooses its wording and coin picture from the active scene on each Show, so one panel serves
 * both build scenes. Both ways out close the panel, and GoGameSceneButton then loads a scene as
 * well.
 */
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>Too few coins for a build step: says how to earn more and offers to go back to playing.</summary>
public sealed class BuildCoinNotPanel : UIBase
{
    public Button goGameSceneButton = null!;
    public Text title = null!;
    public Text wenan = null!;
    public GameObject A_Image = null!;
    public GameObject D_Image = null!;

    public override void Init() => goGameSceneButton.onClick.AddListener(GoGameSceneButton);

    public override void Show()
    {
        base.Show();
        // Any scene other than heaven's gets the devil wording and picture.
        bool heaven = Runtime.Require().Scenes.ActiveSceneName == AfterlifeRun.Content.BuildScenes.HeavenSceneName;
        title.text = heaven ? "ANGEL COIN NOT ENOUGH?" : "DEVIL COIN NOT ENOUGH?";
        wenan.text = heaven ? "Help more good people get angel coins" : "Punish more bad guys to get devil coins";
        A_Image.SetActive(heaven);
        D_Image.SetActive(!heaven);
    }

    public void GoGameSceneButton()
    {
        UIManager.Instance.CloseUI(PanelName.BuildCoinNotPanel);
        // The scene name is read from the model at the tap, so it follows the model's current
        // value.
        SceneLevelManager.Loading(ModelManager.GetModel<GameDataModel>().LoadSceneName);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }

    /// <summary>
    /// Only dismisses the panel; the player stays in the current scene.
    /// </summary>
    public void CloseButton()
    {
        UIManager.Instance.CloseUI(PanelName.BuildCoinNotPanel);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }
}
