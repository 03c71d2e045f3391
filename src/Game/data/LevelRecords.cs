/*
 * Plain records that GameJson fills from JSON: a level file becomes one GameSceneData, read
 * through GameFiles.ReadLevel, and the finish wing file becomes one EndGameData, read through
 * GameFiles.ReadEndGameData. The public field names are the JSON member names, odd spellings
 * included, so renaming a field makes existing files lose that value without an error.
 * Enumerations are stored as numbers, so existing members must keep theirs. WingData serves both
 * files. The only logic here is the random pick in EndGameData.
 */
using Engine;

namespace AfterlifeRun;

/// <summary>One level file: everything the level builder places along the track.</summary>
public class GameSceneData
{
    /// <summary>
    /// The initializers are the defaults for members a file leaves out, and GameJson turns an
    /// explicit null list into an empty one, so after parsing the lists can be looped over without
    /// null checks.
    /// </summary>
    public List<RoadData> roadDatas = new();
    public List<WingData> wingDatas = new();
    public List<FloorData> floorDatas = new();
    public List<JumpTriggerData> jumpTriggerDatas = new();
    public List<TurnTriggerData> turnTriggerDatas = new();
    public List<MoveCloudData> moveCloudDatas = new();
    public List<UpCloudData> upCloudDatas = new();
    public List<PoolData> poolDatas = new();
    public List<PoolTriggerData> poolTriggerDatas = new();
    public List<DoorBaseData> doorBaseDatas = new();
    public List<TransformData> bridgeDatas = new();
    public TransformData floor = new();
    public TransformData endGameObject = new();
    public List<DevilRoleData> devilRoleDatas = new();
    public List<TransformData> columns = new();
    public List<TransformData> arcadeGames = new();
    public List<GiftBoxData> giftBoxs = new();
    public List<TransformData> flagGames = new();
    /// <summary>The finish template: the staircase, or "End Game Fork" for a level that ends at the fork.</summary>
    public string endGameName = "End Game Object";
}

public class RoadData
{
    public string name = "";
    /// <summary>
    /// A null name in the file is dropped, not kept as a gap, so later entries move up: "a", null,
    /// "b" is read as "a", "b".
    /// </summary>
    public List<string> roatMaterial = new();
    public TransformData transformData = new();
    public bool isAddBoxCollider;
    public ColliderSizeData colliderSize = new();
}

public class WingData
{
    public enum WingType { LittleAngelWings = 0, BigAngelWings = 1, LittleDevilWings = 2, BigDevilWings = 3 }

    public WingType wingType;
    public TransformData transformData = new();
}

public class FloorData
{
    public string name = "";
    public TransformData transformData = new();
}

public enum MoveState { Ground = 0, Jump = 1, AngelSky = 2, Fall = 3 }

public class JumpTriggerData
{
    public MoveState moveState;
    public TransformData transformData = new();
    public TransformData szieTransform = new();
}

public enum TurningDirection { Left = 0, Right = 1 }

public class TurnTriggerData
{
    public TurningDirection turningDirection;
    public TransformData transformData = new();
    public TransformData nextRoadTransformData = new();
    public bool isEndTurnACorner;
}

public class MoveCloudData
{
    public TransformData transformData = new();
    public FXShapeData fXShapeData = new();
}

public class UpCloudData
{
    public TransformData transformData = new();
    public TransformData cloudUpPostiionData = new();
    public FXShapeData fXShapeData = new();
    public ColliderSizeData colliderSizeData = new();
}

/// <summary>The pool kinds; the name is also the template name.</summary>
public enum PoolType { AllPool = 0, AngelPool_1 = 1, AngelPool_2 = 2, DevilPool_1 = 3, DevilPool_2 = 4 }

public class PoolData
{
    public PoolType poolType;
    public TransformData transformData = new();
    public List<TransformData> waterTransformData = new();
}

public enum PoolTriggerType { AngelPoolTrigger = 0, DevilPoolTrigger = 1 }

public class PoolTriggerData
{
    public PoolTriggerType poolTriggerType;
    public TransformData transformData = new();
}

public class DoorBaseData
{
    public string titleText = "";
    public TransformData transformData = new();
    public TransformData doorTransformData = new();
    /// <summary>
    /// GameFiles.ReadLevel refuses the whole level when a gate has fewer than two entries here.
    /// Null doors are removed before that check, so a gate written as one door and one null counts
    /// as one door and is refused.
    /// </summary>
    public List<DoorData> doorDatas = new();
    public List<DoorRewardsData> rewardsDatas = new();
}

/// <summary>The kind of deed written on a door: gluttony, lust, greed, sloth.</summary>
public enum SituationalState { 暴食 = 0, 色欲 = 1, 贪念 = 2, 懒惰 = 3 }

public class DoorData
{
    public string titleText = "";
    public string spriteName = "";
    public int score;
    public SituationalState situationalState;
}

public class DoorRewardsData
{
    public string name = "";
    public TransformData transformData = new();
}

public enum DevilRoleState { Idle = 0, Move = 1 }

/// <summary>The roaming characters; the name is also the template name.</summary>
public enum RoleType { DevilRole = 0, AngelRole = 1, QuestionRole = 2 }

public class DevilRoleData
{
    public DevilRoleState devilRoleState = DevilRoleState.Idle;
    public TransformData transformData = new();
    public RoleType roleType = RoleType.DevilRole;
    /// <summary>
    /// Applies only when the file omits the member; a written 0 stays 0.
    /// </summary>
    public float speed = 3.5f;
}

public enum GiftBoxState { AngleBox = 0, DevilBox = 1 }

public class GiftBoxData
{
    public TransformData transformData = new();
    public GiftBoxState giftBoxState;
}

/// <summary>The finish-area wing layouts, by name; the builder picks one at random.</summary>
public class EndGameData
{
    public class EndData
    {
        public List<WingData> wingDatas = new();
    }

    /// <summary>
    /// Entries whose value is null are removed during parsing, so a key drawn from a parsed file
    /// leads to a layout.
    /// </summary>
    public Dictionary<string, EndData> endDatas = new();

    /// <summary>
    /// Draws one layout name, or returns false with an empty key when there is none; check the
    /// result before looking the key up in endDatas.
    /// </summary>
    public bool GetRandomKey(out string key)
    {
        if (endDatas.Count == 0) { key = ""; return false; }
        int n = Rand.Range(0, endDatas.Count);
        int i = 0;
        foreach (var k in endDatas.Keys)
        {
            // A dictionary has no positional index, so the keys are counted off until the drawn
            // position: with three layouts and n = 1, the first key is passed over and the second
            // returned.
            if (i++ == n) { key = k; return true; }
        }
        key = "";
        return false;
    }
}
