using System.Globalization;
using Engine;

namespace AfterlifeRun;

/// <summary>Coins, level number, level sequence and coin multiplier.</summary>
public class GameDataModel : ModelBase
{
    public string[] sceneNames =
    {
        "Scene Data Move1",
        "Scene Data Move1Hell",
        "Scene Data Move0",
        "Scene Data Move2",
        "Scene Data video4",
        "Scene Data Move5Hell",
        "Scene Data Heaven1",
        "Scene Data Heaven2",
        "Scene Data Hell3",
        "Scene Data video5",
    };

    public int _angelCoin;
    public int _tempAngelCoin;
    public int _devilCoin;
    public int _tempDevilCoin;

    /// <summary>Set by the finish area's multiplier doors; keeps its last value.</summary>
    public int CoinCountMultiple;

    public AngelAndDevilData angelAndDevilData = new();
    public PlayerRoleModel playerRoleModel = new();

    public int LevelNnmber
    {
        get => PlayerPrefs.GetInt(PrefKeys.LEVEL, 1);
        set => PlayerPrefs.SetInt(PrefKeys.LEVEL, value);
    }

    public int sceneIndex
    {
        get => PlayerPrefs.GetInt(PrefKeys.SceneIndex, 0);
        set => PlayerPrefs.SetInt(PrefKeys.SceneIndex, value);
    }

    /// <summary>The current level file; a stored index outside the sequence is reset to the first.</summary>
    public string GetSceneName
    {
        get
        {
            if (sceneIndex >= sceneNames.Length) sceneIndex = 0;
            int i = sceneIndex;
            if (i < 0)
            {
                sceneIndex = 0;
                return sceneNames[0];
            }
            return sceneNames[i];
        }
    }

    /// <summary>Every level is played in the one play scene.</summary>
    public string LoadSceneName => "Player Game Scene";

    public int AngelCoin { get => _angelCoin; set => _angelCoin = value; }
    public int DevilCoin { get => _devilCoin; set => _devilCoin = value; }

    /// <summary>Coins earned since the last <see cref="Load"/>.</summary>
    public int TempAngelCoin => _angelCoin - _tempAngelCoin;
    public int TempDevilCoin => _devilCoin - _tempDevilCoin;

    /// <summary>This level's payout before the win panel credits it: the coins of the score's side times the multiplier.</summary>
    public int GetCoinCount() => GetCoinCount(ModelManager.GetModel<PlayerModel>().GetFraction);

    internal int GetCoinCount(int fraction) => fraction < 50
        ? CoinCountMultiple * (_devilCoin - _tempDevilCoin)
        : CoinCountMultiple * (_angelCoin - _tempAngelCoin);

    public void LoadNextSceneData()
    {
        LevelNnmber = LevelNnmber + 1;
        sceneIndex = sceneIndex + 1;
        playerRoleModel.roleDatasIndex = playerRoleModel.roleDatasIndex + 1;
        if (sceneIndex >= sceneNames.Length) sceneIndex = 0;
    }

    /// <summary>The saved balance, straight from the store; before the first save, the 100 every player starts with.</summary>
    public int GetAllCoinCount(bool isAngel) => PlayerPrefs.GetInt(isAngel ? PrefKeys.AngelCoin : PrefKeys.DevilCoin, StartingCoins);

    /// <summary>Coins of each kind a fresh install holds.</summary>
    public const int StartingCoins = 100;

    /// <summary>Credits a bonus at once, in the store too, without counting it as earned in the level.</summary>
    public void X_2Coin(int count, bool isAngel)
    {
        string key = isAngel ? PrefKeys.AngelCoin : PrefKeys.DevilCoin;
        PlayerPrefs.SetInt(key, GetAllCoinCount(isAngel) + count);
        if (isAngel) { _angelCoin += count; _tempAngelCoin += count; }
        else { _devilCoin += count; _tempDevilCoin += count; }
        MsgManager.Invoke(MsgManagerType.ShowDevilCoin,
            (isAngel ? "True" : "False") + "|+ " + count.ToString(CultureInfo.InvariantCulture));
    }

    public override void Load()
    {
        _angelCoin = GetAllCoinCount(true);
        _devilCoin = GetAllCoinCount(false);
        _tempAngelCoin = _angelCoin;
        _tempDevilCoin = _devilCoin;
        angelAndDevilData.Load();
        playerRoleModel.Load();
    }

    public void SaveData()
    {
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, _angelCoin);
        PlayerPrefs.SetInt(PrefKeys.DevilCoin, _devilCoin);
        angelAndDevilData.SaveData();
        playerRoleModel.SaveData();
    }
}
