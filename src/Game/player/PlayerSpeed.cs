namespace AfterlifeRun;

/// <summary>Run speed tuning shared by the runner and the debug panel.</summary>
public class PlayerSpeed
{
    /// <summary>The process-wide record: pools and the debug panel change it, and it carries over between levels.</summary>
    public static PlayerSpeed _this = new();

    /// <summary>Forward run speed, units per second; also the step of several special movements.</summary>
    public float speed = 12f;
    /// <summary>Multiplier of the sideways input.</summary>
    public float mSpeed = 3f;
    /// <summary>Dead zone of the sideways input.</summary>
    public float mSpeed_Min = 0.2f;
    /// <summary>Limit of the sideways input and upper end of the boost band.</summary>
    public float mSpeed_Max = 30f;

    [ResetOnBoot] internal static void ResetForBoot() => _this = new PlayerSpeed();
}

/// <summary>The runner's movement state.</summary>
public enum PlayerMoveState
{
    等待 = 0,
    正常路面移动 = 1,
    跳过悬崖 = 2,
    行走云朵 = 3,
    上升云朵 = 4,
    必然下落 = 5,
    独木桥 = 6,
    上楼 = 7,
    下楼 = 8,
    楼梯踩空 = 9,
}
