/*
 * Checks when trigger enter and exit events are sent, to whom and in what order. Listeners on both
 * sides of a contact write into the world's single Events list as "enter hearer<-other", and the
 * tests compare that list after a known number of steps. Contacts are worked out during Step, so
 * moving, disabling or creating something shows up in the list only after the next one. Within a
 * pair the trigger's side is expected before the other side.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class PhysicsTriggerTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Walks a mover along +z at 12 units/s from z = 0, one Move per step.</summary>
    sealed class Runner : Behaviour
    {
        public float Speed = 12f;
        public bool Running = true;
        protected override void Update()
        {
            if (Running) GetComponent<CharacterController>()!.Move(new Vector3(0, 0, Speed * Time.deltaTime));
        }
    }

    /// <summary>
    /// The volumes are 0.5 thick and 4 apart, which leaves gaps of 3.5 for a capsule 1 wide, so it
    /// has left one before it reaches the next. To leave t3 it must get beyond z = 12.25 + 0.5 =
    /// 12.75, and the 120 steps have to cover that distance.
    /// </summary>
    [Fact]
    public void Passing_three_volumes_fires_one_enter_and_one_exit_each_on_both_sides_in_order()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        player.gameObject.AddComponent<Runner>();
        w.Listen(player.gameObject);
        foreach (var (name, z) in new[] { ("t1", 4f), ("t2", 8f), ("t3", 12f) })
            w.Listen(w.Box(name, V(0, 1, z), V(2, 2, 0.5f), trigger: true));
        w.Step(120);

        Assert.Equal(new[]
        {
            "enter t1<-player", "enter player<-t1",
            "exit t1<-player", "exit player<-t1",
            "enter t2<-player", "enter player<-t2",
            "exit t2<-player", "exit player<-t2",
            "enter t3<-player", "enter player<-t3",
            "exit t3<-player", "exit player<-t3",
        }, w.Events);
    }

    [Fact]
    public void Volumes_entered_in_one_step_are_reported_in_creation_order_exits_first()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        w.Listen(player.gameObject);
        w.Listen(w.Box("old", V(0, 1, 0), V(2, 2, 2), trigger: true));
        w.Step();
        // Drops the enter events for "old", so the comparison below starts with the jump.
        w.Events.Clear();
        // Made in this order, but placed so the later one comes first along the path.
        var b = w.Box("b", V(0, 1, 10), V(2, 2, 2), trigger: true);
        // Both boxes span z from 9 to 11 and a is only wider in x, so the player is inside both
        // after the jump and the order of creation decides who is reported first.
        var a = w.Box("a", V(0, 1, 10), V(3, 2, 2), trigger: true);
        w.Listen(b); w.Listen(a);
        player.transform.position = V(0, 0, 10);
        w.Step();
        Assert.Equal(new[]
        {
            "exit old<-player", "exit player<-old",
            "enter b<-player", "enter player<-b",
            "enter a<-player", "enter player<-a",
        }, w.Events);
        w.Events.Clear();
        // Staying inside sends nothing more; events mark changes only.
        w.Step(5);
        Assert.Empty(w.Events);
    }

    /// <summary>
    /// The gate is 0.1 thick at z = 15 and the move goes from 0 to 30, so the capsule touches it
    /// neither at the start nor at the end. The contact has to come from the path. The box to the
    /// side spans x from 8 to 12, away from the path, and must stay silent.
    /// </summary>
    [Fact]
    public void One_large_move_through_a_thin_volume_still_enters_and_exits_it()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        w.Listen(player.gameObject);
        w.Listen(w.Box("gate", V(0, 1, 15), V(4, 3, 0.1f), trigger: true));
        w.Listen(w.Box("aside", V(10, 1, 15), V(4, 3, 0.1f), trigger: true));
        w.Step();
        player.Move(V(0, 0, 30));
        // The full 30 units are travelled, so a trigger does not block the mover.
        Assert.Equal(30f, player.transform.position.Z, 4);
        w.Step();
        Assert.Equal(new[] { "enter gate<-player", "enter player<-gate" }, w.Events);
        // The enter and the exit come in separate steps: the crossing is reported first, and its
        // end in the next step, when the player is no longer there.
        w.Step();
        Assert.Equal(new[] { "enter gate<-player", "enter player<-gate", "exit gate<-player", "exit player<-gate" }, w.Events);
    }

    [Fact]
    public void A_moving_trigger_is_detected_against_a_standing_character()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        w.Listen(player.gameObject);
        var cloud = w.Box("cloud", V(0, -10, 0), V(3, 1, 3), trigger: true);
        w.Listen(cloud);
        w.Step(3);
        Assert.Empty(w.Events);
        // The cloud's top starts at -9.5 and needs 9.5 / 0.25 = 38 steps to reach the feet at y =
        // 0. The limit of 60 ends the loop if no contact is ever reported.
        for (int i = 0; i < 60 && w.Events.Count == 0; i++)
        {
            cloud.transform.position += V(0, 0.25f, 0);
            w.Step();
        }
        Assert.Equal(new[] { "enter cloud<-player", "enter player<-cloud" }, w.Events);
    }

    /// <summary>
    /// The three boxes overlap one another, the body's trigger covering z from 0.3 to 1.3 and the
    /// static one ending at 0.5. Only pairs that include the Rigidbody count: two pairs with two
    /// hearers each make 4 events. The lists are sorted because the order between pairs is not
    /// under test here.
    /// </summary>
    [Fact]
    public void Only_bodies_make_trigger_contacts()
    {
        using var w = new PhysicsTestWorld();
        var wall = w.Box("wall", V(0, 0, 0), V(4, 4, 4));
        w.Listen(wall);
        var staticTrigger = w.Box("static", V(0, 0, 0), V(1, 1, 1), trigger: true);
        w.Listen(staticTrigger);
        var bodyTrigger = w.Box("body", V(0, 0, 0.8f), V(1, 1, 1), trigger: true);
        bodyTrigger.AddComponent<Rigidbody>();
        w.Listen(bodyTrigger);
        w.Step();
        // The static trigger inside the static wall hears nothing; the body's trigger hears both.
        Assert.Equal(new[] { "enter wall<-body", "enter body<-wall", "enter static<-body", "enter body<-static" }.OrderBy(x => x),
            w.Events.OrderBy(x => x));
        Assert.DoesNotContain("enter static<-wall", w.Events);
        Assert.Equal(4, w.Events.Count);
        // The trigger side always hears first within a pair.
        Assert.True(w.Events.IndexOf("enter body<-wall") < w.Events.IndexOf("enter wall<-body"));

        w.Events.Clear();
        // Without its body the trigger is static again: its contacts end.
        EngineObject.Destroy(bodyTrigger.GetComponent<Rigidbody>());
        w.Step(); // destroyed at the end of this step
        // The contacts end only once the Rigidbody is really gone, so a second step is needed
        // before the four exits can be counted.
        w.Step();
        Assert.Equal(4, w.Events.Count);
        Assert.All(w.Events, e => Assert.StartsWith("exit", e));
    }

    /// <summary>
    /// Both volumes are entered in the same step, and the first one's log runs first. Its hook
    /// destroys the player, so neither the player nor the second volume gets an enter. The second,
    /// having heard no enter, hears no exit either.
    /// </summary>
    [Fact]
    public void Destroying_inside_a_handler_stops_further_events_and_the_survivor_hears_the_exit()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        w.Listen(player.gameObject);
        var first = w.Box("first", V(0, 1, 10), V(2, 2, 2), trigger: true);
        var second = w.Box("second", V(0, 1, 10), V(2, 2, 2), trigger: true);
        // The first volume's own handler destroys the player (as a kill zone would).
        w.Listen(first).OnEnter = other => EngineObject.Destroy(other.gameObject);
        w.Listen(second);
        w.Step();
        player.transform.position = V(0, 0, 10);
        w.Step();
        Assert.Equal(new[] { "enter first<-player" }, w.Events);
        Assert.False(EngineObject.IsAlive(player));
        w.Step();
        Assert.Equal(new[] { "enter first<-player", "exit first<-player" }, w.Events);
        w.Step(3);
        Assert.Equal(2, w.Events.Count);
    }

    /// <summary>
    /// The wing's own log runs before the player's, so both enters are recorded before the hook
    /// destroys the wing. The exit then goes to the player alone, and only once.
    /// </summary>
    [Fact]
    public void A_pickup_destroyed_by_the_player_is_left_once()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        w.Listen(player.gameObject).OnEnter = other => { if (other.CompareTag("angel")) EngineObject.Destroy(other.gameObject); };
        var wing = w.Box("wing", V(0, 1, 0), V(1, 1, 1), trigger: true, tag: "angel");
        w.Listen(wing);
        w.Step();
        Assert.Equal(new[] { "enter wing<-player", "enter player<-wing" }, w.Events);
        Assert.False(EngineObject.IsAlive(wing));
        w.Step(3);
        Assert.Equal(new[] { "enter wing<-player", "enter player<-wing", "exit player<-wing" }, w.Events);
    }

    /// <summary>
    /// Disabling just the collider or the mover leaves its object active, so its log still hears
    /// the exit. Deactivating or destroying the whole object silences its log, and only the other
    /// side is told.
    /// </summary>
    [Theory]
    [InlineData("deactivate volume", new[] { "exit player<-zone" })]
    [InlineData("destroy volume", new[] { "exit player<-zone" })]
    [InlineData("disable volume collider", new[] { "exit zone<-player", "exit player<-zone" })]
    [InlineData("deactivate player", new[] { "exit zone<-player" })]
    [InlineData("disable mover", new[] { "exit zone<-player", "exit player<-zone" })]
    public void Leaving_by_deactivation_or_destruction_sends_the_exit_to_whoever_is_still_there(string how, string[] expected)
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        w.Listen(player.gameObject);
        var zone = w.Box("zone", V(0, 1, 0), V(3, 3, 3), trigger: true);
        w.Listen(zone);
        w.Step();
        Assert.Equal(2, w.Events.Count);
        w.Events.Clear();
        switch (how)
        {
            case "deactivate volume": zone.SetActive(false); break;
            case "destroy volume": EngineObject.Destroy(zone); break;
            case "disable volume collider": zone.GetComponent<BoxCollider>()!.enabled = false; break;
            case "deactivate player": player.gameObject.SetActive(false); break;
            case "disable mover": player.enabled = false; break;
        }
        w.Step();
        Assert.Equal(expected, w.Events);
        // Further steps must not repeat the exit, so the ended contact has to be forgotten after
        // it is reported.
        w.Step(3);
        Assert.Equal(expected, w.Events);

        if (how == "deactivate volume")
        {
            zone.SetActive(true);
            w.Step();
            // The list was not cleared, so the earlier exit still leads it. Coming back counts as
            // a new contact with a fresh enter on both sides.
            Assert.Equal(new[] { "exit player<-zone", "enter zone<-player", "enter player<-zone" }, w.Events);
        }
    }

    /// <summary>
    /// The player carries three logs: one that throws, one disabled and one plain. The thrower
    /// records its event before throwing, so the two "enter player" lines come from it and the
    /// plain log, which still runs after the exception.
    /// </summary>
    [Fact]
    public void Disabled_behaviours_hear_nothing_and_a_throwing_handler_does_not_stop_the_others()
    {
        using var w = new PhysicsTestWorld(rethrow: false);
        var player = w.Mover("player", V(0, 0, 0));
        var thrower = w.Listen(player.gameObject);
        thrower.OnEnter = _ => throw new InvalidOperationException("boom");
        var muted = w.Listen(player.gameObject);
        muted.enabled = false;
        w.Listen(player.gameObject);
        w.Listen(w.Box("zone", V(0, 1, 0), V(3, 3, 3), trigger: true));
        w.Step();
        Assert.Equal(new[] { "enter zone<-player", "enter player<-zone", "enter player<-zone" }, w.Events);
        Assert.Contains(w.Rt.Logger.Snapshot(), e => e.Message.Contains("boom") && e.Message.Contains("OnTriggerEnter"));
    }

    [Fact]
    public void Ignored_layer_pairs_make_no_contact()
    {
        using var w = new PhysicsTestWorld();
        var player = w.Mover("player", V(0, 0, 0));
        player.gameObject.layer = 8;
        w.Listen(player.gameObject);
        w.Listen(w.Box("zone", V(0, 1, 0), V(3, 3, 3), trigger: true, layer: 9));
        // Set before the first step, as the player already stands inside the zone and would
        // otherwise be reported.
        Physics.IgnoreLayerCollision(8, 9);
        w.Step(2);
        Assert.Empty(w.Events);
        Physics.IgnoreLayerCollision(8, 9, false);
        // Nothing has moved since, so lifting the rule is enough for the existing overlap to be
        // reported as an enter to both sides.
        w.Step();
        Assert.Equal(2, w.Events.Count);
    }
}
