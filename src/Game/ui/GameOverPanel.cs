using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>The lost-run panel: its one button replays the same level from its start.</summary>
public sealed class GameOverPanel : UIBase
{
    public Button resetSceneButton = null!;
    public GameDataModel gameData = null!;

    public override void Init()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        resetSceneButton.onClick.AddListener(Level_Reset);
    }

    public override void Show()
    {
        base.Show();
        RunLog.RunEnded(won: false);
    }

    public void Level_Reset()
    {
        Log.Info("INTERSTITIAL Game Over");
        AdController.instance?.ShowInterstitial();
        EventAnalytics.Progression(ProgressionStatus.Fail, gameData.LevelNnmber);
        UIManager.Instance.CloseUI(PanelName.GameOverPanel);
        UIManager.Instance.CloseUI(PanelName.SlotMachinePanel);
        // Nothing is saved: the play scene reloads the progress, so the coins of the lost run are gone.
        var scenes = Runtime.Require().Scenes;
        scenes.LoadScene(scenes.ActiveSceneName);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }
}
