using AfterlifeRun;
using static AfterlifeRun.LevelAuthor.Wing;
using static AfterlifeRun.LevelAuthor.Deed;
using static AfterlifeRun.TurningDirection;

namespace AfterlifeRun.LevelAuthor;

/// <summary>
/// The ten levels of the sequence, easiest first. Angel wings ride the left of the lane and
/// devil wings the right unless a level says otherwise, so a soul that keeps to one side keeps
/// to one fate; the gates swap their good door from side to side so they have to be read.
/// </summary>
public static class Levels
{
    public static readonly Level[] All =
    {
        new("Scene Data Move1", Look.Neutral, Move1),
    };

    /// <summary>
    /// The first level: one straight road. Steering between the two rows of wings, one gate of
    /// each deed, one figure of each kind, a split pool, a gift box, a flag, and the fork.
    /// </summary>
    static void Move1(Track t) => t
        .Straight(100, s => s
            .Wings(25, -3, 5, Angel).Wings(25, 3, 5, Devil)
            .Gate(65, Gluttony, goodLeft: true)
            .Wing(92, -3, BigAngel).Wing(92, 3, BigDevil))
        .Straight(120, s => s
            .Figure(15, RoleType.AngelRole, -3).Figure(15, RoleType.DevilRole, 3)
            .Wings(35, -3, 4, Angel).Wings(35, 3, 4, Devil)
            .Gate(75, Greed, goodLeft: false)
            .GiftBox(108, -3.6f, angel: true))
        .Straight(120, s => s
            .Pool(20, PoolType.AllPool)
            .Wings(45, -3, 5, Angel).Wings(45, 3, 5, Devil)
            .Gate(80, Lust, goodLeft: true)
            .Figure(112, RoleType.QuestionRole, 0))
        .Straight(100, s => s
            .Flag(15, -5.5f)
            .Wings(32, -3, 3, Angel).Wings(32, 3, 3, Devil)
            .Gate(60, Sloth, goodLeft: false)
            .Wings(85, -3, 3, Angel).Wings(85, 3, 3, Devil))
        .Straight(60)
        .Finish(FinishKind.Fork);
}
