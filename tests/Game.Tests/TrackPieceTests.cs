/*
 * Checks how jump pieces, corners and bridges answer a mover that passes through them. Each test
 * spawns pieces in a TrackPieceRig, sets their fields, steps once, then walks an untagged stranger
 * or the player along Z and compares the recorded posts. The isTrigger field reads differently by
 * piece: jump pieces and corners start true and turn false once used, while a bridge starts false
 * and turns true once walked.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class TrackPieceTests
{
    /// <summary>
    /// The kind set on the piece picks the message to expect. Ground expects none, yet the piece
    /// must still be spent by the runner, so isTrigger turns false in all four rows.
    /// </summary>
    [Theory]
    [InlineData(MoveState.Jump, MsgManagerType.TriggerJumpState)]
    [InlineData(MoveState.AngelSky, MsgManagerType.TriggerAngelSkyState)]
    [InlineData(MoveState.Fall, MsgManagerType.TriggerFallState)]
    [InlineData(MoveState.Ground, null)]
    public void A_jump_piece_fires_its_kind_once_for_the_runner_only(MoveState kind, MsgManagerType? expected)
    {
        using var rig = new TrackPieceRig();
        var go = rig.Spawn("ElseFolder", "JumpTrigger", new Vector3(0, 0, 10));
        var piece = go.GetComponent<TakeOff>()!;
        piece.moveState = kind;
        rig.H.Step();

        // The stranger goes first, while the piece is still armed; after the runner's pass a
        // silent piece would prove nothing about the tag.
        var stranger = rig.Mover(new Vector3(0, 0.1f, 0), tag: "Untagged");
        rig.Walk(stranger, new Vector3(0, 0.1f, 20));
        Assert.Empty(rig.Posts);
        Assert.True(piece.isTrigger);

        // Two units to the side, so the runner does not bump into the stranger left standing at
        // the end of the lane.
        var player = rig.Mover(new Vector3(2, 0.1f, 0));
        rig.Walk(player, new Vector3(2, 0.1f, 20));
        Assert.False(piece.isTrigger);
        if (expected is { } type)
        {
            var post = Assert.Single(rig.Posts);
            Assert.Equal(type, post.Type);
            Assert.Same(piece, post.Arg);
        }
        else Assert.Empty(rig.Posts);

        // Back through and through again: a spent piece stays quiet.
        rig.Walk(player, new Vector3(2, 0.1f, 0));
        rig.Walk(player, new Vector3(2, 0.1f, 20));
        Assert.Equal(expected == null ? 0 : 1, rig.Posts.Count);
    }

    [Fact]
    public void Only_spent_jump_pieces_go_with_DestroyCollider()
    {
        using var rig = new TrackPieceRig();
        // Thirty units off the runner's path along X = 0, so the walk below spends only the other
        // piece.
        var armed = rig.Spawn("ElseFolder", "JumpTrigger", new Vector3(30, 0, 10)).GetComponent<TakeOff>()!;
        var spent = rig.Spawn("ElseFolder", "JumpTrigger", new Vector3(0, 0, 10)).GetComponent<TakeOff>()!;
        armed.moveState = spent.moveState = MoveState.Jump;
        rig.H.Step();

        // Both pieces are armed here and must ignore the message however often it comes. The step
        // after each call gives a wrong destroy time to take effect before the check.
        for (int i = 0; i < 3; i++) { MsgManager.Invoke(MsgManagerType.DestroyCollider, null); rig.H.Step(); }
        Assert.True(EngineObject.IsAlive(armed.gameObject) && EngineObject.IsAlive(spent.gameObject));

        var player = rig.Mover(new Vector3(0, 0.1f, 0));
        rig.Walk(player, new Vector3(0, 0.1f, 20));
        Assert.False(spent.isTrigger);
        Assert.True(EngineObject.IsAlive(spent.gameObject));

        // The same message as before the walk; only the spent state has changed, so that state
        // decides which piece goes.
        MsgManager.Invoke(MsgManagerType.DestroyCollider, null);
        rig.H.Step();
        Assert.False(EngineObject.IsAlive(spent.gameObject));
        Assert.True(EngineObject.IsAlive(armed.gameObject));

        // The destroyed piece let go of the bus; the armed one still listens until it goes too.
        Assert.True(MsgManager.HasSubscribers(MsgManagerType.DestroyCollider));
        // The armed piece is destroyed directly, without the message, and must drop its
        // subscription that way too.
        EngineObject.Destroy(armed.gameObject);
        rig.H.Step();
        Assert.False(MsgManager.HasSubscribers(MsgManagerType.DestroyCollider));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_corner_posts_the_turn_and_only_the_last_one_then_the_finish(bool isEnd)
    {
        using var rig = new TrackPieceRig();
        var corner = rig.Spawn("ElseFolder", "TurnTrigger", new Vector3(0, 0, 10)).GetComponent<TurnACorner>()!;
        corner.isEndTurnACorner = isEnd;
        corner.turningDirection = TurningDirection.Right;
        rig.H.Step();

        var stranger = rig.Mover(new Vector3(-2, 0.1f, 0), tag: "Untagged");
        rig.Walk(stranger, new Vector3(-2, 0.1f, 20));
        Assert.Empty(rig.Posts);

        var player = rig.Mover(new Vector3(2, 0.1f, 0));
        rig.Walk(player, new Vector3(2, 0.1f, 20));
        // The way back crosses the corner a second time, so the counts below cover two passes and
        // also prove that it fires once.
        rig.Walk(player, new Vector3(2, 0.1f, 0));

        Assert.False(corner.isTrigger);
        Assert.Equal(MsgManagerType.TriggerTurnACorner, rig.Posts[0].Type);
        Assert.Same(corner, rig.Posts[0].Arg);
        // The order matters: the turn is at index 0 and the finish, carrying true, at index 1. An
        // ordinary corner stops after the turn.
        if (isEnd)
        {
            Assert.Equal(2, rig.Posts.Count);
            Assert.Equal(MsgManagerType.AllEndObject, rig.Posts[1].Type);
            Assert.Equal(true, rig.Posts[1].Arg);
        }
        else Assert.Single(rig.Posts);
    }

    [Fact]
    public void Leaving_a_bridge_drops_the_plank_of_every_bridge_walked_and_no_other()
    {
        using var rig = new TrackPieceRig();
        // Two bridges overlapping where they meet, and one off to the side.
        var first = rig.Spawn("ElseFolder", "Bridge", new Vector3(0, 0, 12)).GetComponent<BridgeScript>()!;
        var second = rig.Spawn("ElseFolder", "Bridge", new Vector3(0, 0, 30)).GetComponent<BridgeScript>()!;
        var aside = rig.Spawn("ElseFolder", "Bridge", new Vector3(30, 0, 12)).GetComponent<BridgeScript>()!;
        rig.H.Step();
        // The plank is fetched before anyone walks, so the later checks ask about this very
        // object.
        var asideBox = aside.box!;

        var stranger = rig.Mover(new Vector3(30, 0.1f, -4), tag: "Untagged");
        rig.Walk(stranger, new Vector3(30, 0.1f, 28));
        Assert.Empty(rig.Posts);
        Assert.False(aside.isTrigger);

        var player = rig.Mover(new Vector3(0, 0.1f, -4));
        // With centres at 12 and 30, Z = 21 lies inside both bridges, which gives two enter posts
        // and no leave post.
        rig.Walk(player, new Vector3(0, 0.1f, 21)); // on both
        Assert.Equal(2, rig.Count(MsgManagerType.TriggerEnterBridge));
        Assert.Equal(0, rig.Count(MsgManagerType.TriggerDownBridge));
        Assert.True(first.isTrigger && second.isTrigger);
        Assert.True(EngineObject.IsAlive(first.box) && EngineObject.IsAlive(second.box));

        rig.Walk(player, new Vector3(0, 0.1f, 28)); // off the first only
        Assert.Equal(1, rig.Count(MsgManagerType.TriggerDownBridge));
        // Leaving the first bridge drops the second plank as well, although the runner is still on
        // that bridge: the one message reaches every bridge whose isTrigger is set.
        Assert.False(EngineObject.IsAlive(first.box));
        Assert.False(EngineObject.IsAlive(second.box));
        Assert.True(EngineObject.IsAlive(asideBox));
        Assert.True(EngineObject.IsAlive(first.gameObject) && EngineObject.IsAlive(second.gameObject));

        // A bridge keeps reporting; the runner's own fall report changes nothing for the unwalked one.
        rig.Walk(player, new Vector3(0, 0.1f, 46));
        // Leaving the second bridge still posts, though its plank went with the first message.
        Assert.Equal(2, rig.Count(MsgManagerType.TriggerDownBridge));
        // Sent by hand with no argument, as a report that comes from no bridge; the bridge never
        // walked by the runner must keep its plank.
        MsgManager.Invoke(MsgManagerType.TriggerDownBridge, null);
        rig.H.Step();
        Assert.True(EngineObject.IsAlive(asideBox));
        Assert.True(first.isTrigger && second.isTrigger && !aside.isTrigger);
    }
}
