/*
 * Gives callers the message keys, a post call and a score property to compile against; posting
 * reaches no listener and the score reads 0.
 */
namespace AfterlifeRun;

// Stand-in for the message bus and the score model's reader so this branch compiles on its own.
public enum MsgManagerType
{
    /// <summary>
    /// Each value is written out, so reordering members changes no number; C# accepts duplicates
    /// silently, so a new member needs an unused one, such as 37.
    /// </summary>
    RefreshFraction = 0,
    RefreshHearSlider = 1,
    ChangeSky = 2,
    StepMove = 3,
    DevilEndDistance = 4,
    AngelEndDistance = 5,
    GameEndReward_Infernal = 6,
    GameEndReward_Lineage = 7,
    CoinCountPlus = 8,
    TriggerTurnACorner = 9,
    TriggerAngelSkyState = 10,
    TriggerJumpState = 11,
    TriggerFallState = 12,
    DoorTriggerEnter = 13,
    DoorTriggerExit = 14,
    TriggerEnterBridge = 15,
    TriggerDownBridge = 16,
    CloudsDissipated = 17,
    DestroyCollider = 18,
    ShowAngelCoin = 19,
    ShowDevilCoin = 20,
    ShowDamageNumber = 21,
    TriggerDevilRole = 22,
    RefreshScore = 23,
    LockRefreshScore = 24,
    ShowGiftBoxPanelType = 25,
    DestroyGiftBox = 26,
    SetPlayerMove = 27,
    RefreshWingsItem = 28,
    BuildLoadButton = 29,
    RefreshBuildScene = 30,
    TriggerAngelRole = 31,
    TriggerQuestionRole = 32,
    FORGIVENESS_PUNISHMENT = 33,
    AllEndObject = 34,
    TriggerGod = 35,
    TextScale = 36,
}

public static class MsgManager
{
    /// <summary>
    /// Both arguments are ignored, so a null or wrongly typed one passes unnoticed.
    /// </summary>
    public static void Invoke(MsgManagerType k, object? o) { }
}

public static class PlayerModelTempShim
{
    extension(PlayerModel m)
    {
        // Never reads the receiver, so even a null model yields 0.
        public int GetFraction => 0;
    }
}
