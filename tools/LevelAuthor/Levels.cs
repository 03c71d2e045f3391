/*
 * Holds the level sequence as data: a table of named entries, each pointing to a method that lays
 * out one track as a single fluent chain. LevelAuthoring.Build creates a Track with the entry's
 * name and look, then runs the method on it, so calls take effect in the order written. Each chain
 * opens with Straight and closes with Finish; Straight takes a length and, optionally, a lambda
 * that places pieces, whose leading number starts again from low values in each section and stays
 * below that length. After Jump, Sky or RisingCloud comes one Straight, then Drop, and Low appears
 * only in those straights, after the upper pieces.
 */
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
    /// <summary>
    /// WriteAll walks this array from first to last, so the order here, not the number in a name,
    /// sets the order of building and reporting: Move0 comes third, after Move1 and Move1Hell. The
    /// name is also the file name, so the first entry is saved as "Scene Data Move1.json" under
    /// ConfigFolder. Names must stay unique, since two equal ones would target the same path, and
    /// renaming an entry writes a new file without removing the old one. The last argument is only
    /// a method reference; no track is laid out until Build invokes it.
    /// </summary>
    public static readonly Level[] All =
    {
        new("Scene Data Move1", Look.Neutral, Move1),
        new("Scene Data Move1Hell", Look.Hell, Move1Hell),
        new("Scene Data Move0", Look.Neutral, Move0),
        new("Scene Data Move2", Look.Neutral, Move2),
        new("Scene Data video4", Look.Neutral, Video4),
        new("Scene Data Move5Hell", Look.Hell, Move5Hell),
        new("Scene Data Heaven1", Look.Heaven, Heaven1),
        new("Scene Data Heaven2", Look.Heaven, Heaven2),
        new("Scene Data Hell3", Look.Hell, Hell3),
        new("Scene Data video5", Look.Neutral, Video5),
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
            .Flag(30)
            .Wings(32, -3, 3, Angel).Wings(32, 3, 3, Devil)
            .Gate(60, Sloth, goodLeft: false)
            .Wings(85, -3, 3, Angel).Wings(85, 3, 3, Devil))
        .Straight(60)
        .Finish(FinishKind.Fork);

    /// <summary>The first hell level: two right corners round to the staircase, and a first jump.</summary>
    static void Move1Hell(Track t) => t
        .Straight(100, s => s
            .Wings(20, -3, 5, Angel).Wings(20, 3, 5, Devil)
            .Gate(60, Gluttony, goodLeft: false, good: 12, evil: -12)
            .Figure(90, RoleType.DevilRole, 3))
        .Straight(80, s => s
            .Pool(15, PoolType.AllPool)
            .Gate(45, Greed, goodLeft: true, good: 12, evil: -12)
            .Wing(70, -3, BigAngel).Wing(70, 3, BigDevil))
        .Corner(Right)
        .Straight(80, s => s
            .Figure(12, RoleType.DevilRole, 3)
            .Wings(20, -3, 4, Angel).Wings(20, 3, 4, Devil)
            .Figure(45, RoleType.AngelRole, -3).Figure(45, RoleType.QuestionRole, 3.5f)
            .Wings(58, 3, 4, Devil))
        .Jump()
        .Straight(60, s => s
            .Wings(20, -3, 4, Angel).Wings(20, 3, 4, Devil)
            .Low.Wings(10, 0, 6, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Lust, goodLeft: false, good: 12, evil: -12))
        .Corner(Right)
        .Straight(100, s => s
            .Wings(20, 3, 5, Angel).Wings(20, -3, 5, Devil)
            .Gate(50, Sloth, goodLeft: true, good: 12, evil: -12)
            .GiftBox(82, 3.6f, angel: false))
        .Straight(40)
        .Finish(FinishKind.Staircase);

    /// <summary>Corners both ways and a first sky stretch: angels walk the clouds, devils fall to the road of the fallen.</summary>
    static void Move0(Track t) => t
        .Straight(100, s => s
            .WingSlalom(20, 8, Angel)
            .Gate(65, Sloth, goodLeft: true)
            .Column(92))
        .Corner(Right)
        .Straight(100, s => s
            .Wings(20, -3, 5, Angel).Wings(20, 3, 5, Devil)
            .Figure(50, RoleType.DevilRole, 3, patrol: true)
            .Gate(72, Gluttony, goodLeft: false))
        .Corner(Left)
        .Straight(80, s => s
            .Flag(30)
            .Figure(25, RoleType.AngelRole, -3).Figure(25, RoleType.QuestionRole, 3.5f)
            .Wings(40, -3, 5, Angel).Wings(40, 3, 5, Devil))
        .Sky()
        .Straight(60, s => s
            .Wings(20, -3, 5, Angel)
            .Low.Wings(15, -3, 5, Devil).Wings(15, 3, 5, Devil))
        .Drop()
        .Straight(80, s => s
            .Gate(30, Greed, goodLeft: true)
            .GiftBox(60, -3.6f, angel: true))
        .Corner(Right)
        .Straight(60, s => s
            .Wings(20, 3, 5, Angel).Wings(20, -3, 5, Devil))
        .Corner(Right)
        .Straight(120, s => s
            .Pool(25, PoolType.AllPool)
            .Gate(60, Lust, goodLeft: true)
            .Wings(85, -3, 4, Angel).Wings(85, 3, 4, Devil))
        .Straight(40)
        .Finish(FinishKind.Staircase);

    /// <summary>A jump, a plank bridge and a rising cloud; five gates and a slot machine.</summary>
    static void Move2(Track t) => t
        .Straight(100, s => s
            .Wings(20, -3, 5, Angel).Wings(20, 3, 5, Devil)
            .Gate(60, Greed, goodLeft: false)
            .Figure(90, RoleType.QuestionRole, 0))
        .Corner(Left)
        .Straight(80, s => s
            .Wings(20, 3, 5, Angel).Wings(20, -3, 5, Devil)
            .Gate(55, Gluttony, goodLeft: true))
        .Jump()
        .Straight(60, s => s
            .Wings(15, -3, 5, Angel).Wings(15, 3, 5, Devil)
            .Low.Wings(10, 0, 6, Devil))
        .Drop()
        .Straight(60, s => s
            .SlotMachine(20)
            .Figure(42, RoleType.AngelRole, -3).Figure(42, RoleType.DevilRole, 3))
        .Corner(Right)
        .Straight(60, s => s
            .Gate(20, Sloth, goodLeft: false))
        .Bridge()
        .Straight(60, s => s
            .Wings(20, -3, 5, Angel).Wings(20, 3, 5, Devil)
            .Wing(46, -3, BigAngel).Wing(46, 3, BigDevil))
        .RisingCloud()
        .Straight(40, s => s
            .Wings(10, 0, 6, Angel, spacing: 5)
            .Low.Wings(10, -3, 5, Devil).Wings(10, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Lust, goodLeft: false))
        .Corner(Right)
        .Straight(40, s => s
            .Wings(12, -3, 4, Angel).Wings(12, 3, 4, Devil)
            .GiftBox(32, 3.6f, angel: false))
        .Corner(Right)
        .Straight(80, s => s
            .Pool(20, PoolType.AllPool)
            .Gate(45, Greed, goodLeft: true, good: 12, evil: -12))
        .Finish(FinishKind.Staircase);

    /// <summary>Patrolling figures, a sky stretch, a plank and a jump, and the fork at the end.</summary>
    static void Video4(Track t) => t
        .Straight(100, s => s
            .WingSlalom(15, 8, Angel).Wings(15, 4, 4, Devil, spacing: 8)
            .Gate(65, Lust, goodLeft: true, good: 12, evil: -12))
        .Corner(Right)
        .Straight(100, s => s
            .Figure(25, RoleType.DevilRole, 3, patrol: true)
            .Figure(45, RoleType.AngelRole, -3, patrol: true)
            .Gate(72, Greed, goodLeft: false, good: 12, evil: -12))
        .Sky()
        .Straight(60, s => s
            .Wings(15, 0, 6, Angel)
            .Low.Wings(15, -3, 5, Devil).Wings(15, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Gluttony, goodLeft: true, good: 12, evil: -12))
        .Corner(Left)
        .Straight(60, s => s
            .SlotMachine(15))
        .Bridge()
        .Straight(60, s => s
            .Wings(20, -3, 4, Angel).Wings(20, 3, 4, Devil)
            .Figure(48, RoleType.QuestionRole, 3.5f))
        .Jump()
        .Straight(40, s => s
            .Wings(12, -3, 4, Angel).Wings(12, 3, 4, Devil)
            .Low.Wings(10, 0, 5, Devil))
        .Drop()
        .Straight(80, s => s
            .Pool(22, PoolType.AllPool)
            .Gate(52, Sloth, goodLeft: false, good: 12, evil: -12)
            .GiftBox(72, -3.6f, angel: true))
        .Straight(40)
        .Finish(FinishKind.Fork);

    /// <summary>Deep hell: a lava pool for everyone, dense wings on both sides, two jumps and a plank.</summary>
    static void Move5Hell(Track t) => t
        .Straight(100, s => s
            .Wings(15, -3, 6, Angel).Wings(15, 3, 6, Devil)
            .Figure(48, RoleType.DevilRole, -3, patrol: true)
            .Gate(72, Gluttony, goodLeft: false, good: 12, evil: -12))
        .Corner(Right)
        .Straight(60, s => s
            .Pool(15, PoolType.DevilPool_1)
            .Gate(35, Lust, goodLeft: true, good: 12, evil: -12))
        .Jump()
        .Straight(60, s => s
            .Wings(12, -3, 5, Angel).Wings(12, 3, 5, Devil)
            .Low.Wings(10, -3, 6, Devil).Wings(10, 3, 6, Devil))
        .Drop()
        .Straight(60, s => s
            .SlotMachine(20)
            .Figure(44, RoleType.AngelRole, -3).Figure(44, RoleType.DevilRole, 3))
        .Corner(Left)
        .Straight(80, s => s
            .Wings(15, 3, 5, Angel).Wings(15, -3, 5, Devil)
            .Gate(45, Greed, goodLeft: false, good: 12, evil: -12))
        .Bridge()
        .Straight(60, s => s
            .WingSlalom(15, 8, Devil).Wings(15, -4, 4, Angel, spacing: 8))
        .Corner(Left)
        .Straight(60, s => s
            .Wings(15, -3, 5, Angel).Wings(15, 3, 5, Devil))
        .Jump()
        .Straight(40, s => s
            .Wing(20, -3, BigAngel).Wing(20, 3, BigDevil)
            .Low.Wings(10, 0, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Sloth, goodLeft: true, good: 12, evil: -12)
            .GiftBox(50, 3.6f, angel: false))
        .Corner(Left)
        .Straight(60, s => s
            .Wings(15, -3, 5, Angel).Wings(15, 3, 5, Devil)
            .Figure(48, RoleType.QuestionRole, -3.5f))
        .Finish(FinishKind.Staircase);

    /// <summary>Heaven: holy water for everyone, two rising clouds, a sky stretch, and the goddess before the staircase.</summary>
    static void Heaven1(Track t) => t
        .Straight(100, s => s
            .Flag(28)
            .Pool(30, PoolType.AngelPool_1)
            .Wings(45, -3, 4, Angel).Wings(45, 3, 4, Devil)
            .Gate(72, Greed, goodLeft: true, good: 12, evil: -12))
        .Corner(Left)
        .Straight(60, s => s
            .Figure(18, RoleType.AngelRole, -3, patrol: true)
            .Wings(32, 3, 5, Devil).Wings(32, -3, 5, Angel))
        .RisingCloud()
        .Straight(60, s => s
            .Wings(12, 0, 8, Angel, spacing: 5)
            .Low.Wings(12, -3, 6, Devil).Wings(12, 3, 6, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Gluttony, goodLeft: false, good: 12, evil: -12)
            .Figure(52, RoleType.AngelRole, -3))
        .Corner(Right)
        .Straight(40, s => s
            .Wings(12, -3, 4, Angel).Wings(12, 3, 4, Devil))
        .Sky()
        .Straight(60, s => s
            .Wings(15, 0, 5, Angel)
            .Low.Wings(15, -3, 5, Devil).Wings(15, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Lust, goodLeft: true, good: 12, evil: -12)
            .Figure(50, RoleType.QuestionRole, 3.5f))
        .Corner(Right)
        .Straight(60, s => s
            .Wings(15, 3, 4, Angel).Wings(15, -3, 4, Devil))
        .RisingCloud()
        .Straight(40, s => s
            .Wings(10, 0, 5, Angel, spacing: 5)
            .Low.Wings(10, -3, 5, Devil).Wings(10, 3, 5, Devil))
        .Drop()
        .Straight(80, s => s
            .Gate(25, Sloth, goodLeft: false, good: 12, evil: -12)
            .Goddess(62))
        .Corner(Right)
        .Straight(60, s => s
            .Figure(20, RoleType.DevilRole, 3)
            .GiftBox(40, -3.6f, angel: true))
        .Finish(FinishKind.Staircase);

    /// <summary>Heaven's long road: a sky stretch, a plank, a rising cloud, a score column and five gates, to the fork.</summary>
    static void Heaven2(Track t) => t
        .Straight(100, s => s
            .Pool(22, PoolType.AngelPool_2)
            .Wings(38, -3, 5, Angel).Wings(38, 3, 5, Devil)
            .Gate(65, Sloth, goodLeft: true, good: 12, evil: -12)
            .Column(90))
        .Sky()
        .Straight(40, s => s
            .Wings(10, 0, 5, Angel)
            .Low.Wings(10, -3, 5, Devil).Wings(10, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Greed, goodLeft: false, good: 12, evil: -12))
        .Corner(Left)
        .Straight(60, s => s
            .SlotMachine(12)
            .Figure(25, RoleType.DevilRole, 3, patrol: true)
            .Figure(35, RoleType.AngelRole, -3, patrol: true))
        .Bridge()
        .Straight(60, s => s
            .Gate(30, Lust, goodLeft: false, good: 12, evil: -12)
            .Figure(50, RoleType.AngelRole, 3))
        .Corner(Right)
        .Straight(60, s => s
            .WingSlalom(12, 8, Angel).Wings(12, 4, 4, Devil, spacing: 8))
        .RisingCloud()
        .Straight(40, s => s
            .Wings(10, 0, 5, Angel, spacing: 5)
            .Low.Wings(10, -3, 5, Devil).Wings(10, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Gluttony, goodLeft: true, good: 12, evil: -12))
        .Corner(Right)
        .Straight(80, s => s
            .Gate(25, Greed, goodLeft: true, good: 12, evil: -12)
            .Figure(55, RoleType.QuestionRole, -3.5f)
            .GiftBox(68, 3.6f, angel: false))
        .Finish(FinishKind.Fork);

    /// <summary>The pit: everything hell has, six gates, and the goddess waiting at the bottom.</summary>
    static void Hell3(Track t) => t
        .Straight(100, s => s
            .Flag(28)
            .Wings(20, 3, 6, Angel).Wings(20, -3, 6, Devil)
            .Gate(62, Lust, goodLeft: false, good: 12, evil: -12)
            .Figure(90, RoleType.DevilRole, 0))
        .Corner(Left)
        .Straight(80, s => s
            .Gate(30, Gluttony, goodLeft: true, good: 12, evil: -12)
            .Figure(58, RoleType.DevilRole, 3, patrol: true))
        .Jump()
        .Straight(60, s => s
            .Wings(12, -3, 5, Angel).Wings(12, 3, 5, Devil)
            .Low.Wings(10, -3, 6, Devil).Wings(10, 3, 6, Devil))
        .Drop()
        .Straight(60, s => s
            .Pool(20, PoolType.AllPool)
            .Figure(45, RoleType.AngelRole, -3))
        .Corner(Right)
        .Straight(80, s => s
            .Gate(30, Greed, goodLeft: false, good: 12, evil: -12))
        .Bridge()
        .Straight(60, s => s
            .Wings(15, -3, 5, Angel).Wings(15, 3, 5, Devil))
        .Sky()
        .Straight(60, s => s
            .Wings(15, 0, 5, Angel)
            .Low.Wings(15, -3, 5, Devil).Wings(15, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Gate(25, Sloth, goodLeft: false, good: 12, evil: -12)
            .Goddess(55))
        .Corner(Right)
        .Straight(40, s => s
            .Wings(12, 3, 4, Angel).Wings(12, -3, 4, Devil)
            .Figure(34, RoleType.QuestionRole, 3.5f))
        .Corner(Right)
        .Straight(60, s => s
            .Gate(20, Gluttony, goodLeft: false, good: 12, evil: -12)
            .GiftBox(46, 3.6f, angel: false))
        .Finish(FinishKind.Staircase);

    /// <summary>The last level: every piece of the track, six gates, the goddess and a slot machine.</summary>
    static void Video5(Track t) => t
        .Straight(80, s => s
            .WingSlalom(12, 8, Angel).Wings(12, 4, 4, Devil, spacing: 8)
            .Gate(52, Greed, goodLeft: true, good: 12, evil: -12)
            .Figure(74, RoleType.QuestionRole, -3.5f))
        .Corner(Right)
        .Straight(40, s => s
            .Figure(12, RoleType.DevilRole, -3, patrol: true)
            .Figure(26, RoleType.AngelRole, 3, patrol: true))
        .Jump()
        .Straight(40, s => s
            .Gate(20, Lust, goodLeft: true, good: 12, evil: -12)
            .Low.Wings(10, 0, 5, Devil))
        .Drop()
        .Straight(40, s => s
            .SlotMachine(12)
            .Wings(20, -3, 4, Angel).Wings(20, 3, 4, Devil))
        .Corner(Left)
        .Straight(60, s => s
            .Gate(25, Gluttony, goodLeft: false, good: 12, evil: -12))
        .Sky()
        .Straight(40, s => s
            .Wings(12, 0, 5, Angel)
            .Low.Wings(12, -3, 5, Devil).Wings(12, 3, 5, Devil))
        .Drop()
        .Straight(60, s => s
            .Pool(20, PoolType.AllPool))
        .Bridge()
        .Straight(60, s => s
            .Gate(25, Sloth, goodLeft: true, good: 12, evil: -12))
        .RisingCloud()
        .Straight(40, s => s
            .Wings(10, 0, 5, Angel, spacing: 5)
            .Low.Wings(10, -3, 5, Devil).Wings(10, 3, 5, Devil))
        .Drop()
        .Straight(40, s => s
            .Gate(20, Greed, goodLeft: false, good: 12, evil: -12))
        .Corner(Right)
        .Straight(40, s => s
            .Wings(12, -3, 5, Angel).Wings(12, 3, 5, Devil))
        .Corner(Right)
        .Straight(60, s => s
            .GiftBox(10, 3.6f, angel: true)
            .Gate(22, Sloth, goodLeft: false, good: 12, evil: -12)
            .Goddess(48))
        .Finish(FinishKind.Staircase);
}
