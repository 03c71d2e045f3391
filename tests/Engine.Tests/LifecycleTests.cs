/*
 * Checks when component hooks run, when destroyed objects really go, how an object tree is copied,
 * how lookups treat inactive objects, and what an exception in a hook does to the rest. Each test
 * builds its own CoreTestWorld, creates objects in it and moves time on with explicit Step calls.
 * Where hook order matters, a Journal component appends its Tag and the hook's name to a list the
 * test holds, so a hook shows up there only if Log was assigned before it ran. The assertions then
 * compare that list, or ask IsAlive, after a chosen number of steps.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_step_order()
    {
        using var w = new CoreTestWorld();
        var log = new List<string>();
        var go = new GameObject("a");
        var j = go.AddComponent<Journal>();
        // Awake and OnEnable already ran inside AddComponent, before the fields were set.
        j.Log = log; j.Tag = "a";
        // Two steps are needed to show that Start runs once: the first logs four entries, the
        // second only three.
        w.Step();
        w.Step();
        Assert.Equal(new[]
        {
            "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, log);
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_creation_Start_before_first_Update()
    {
        // The list is made before the world because the scene callback captures it and has already
        // run when the first assertion is reached, with no step taken.
        var log = new List<string>();
        using var w = new CoreTestWorld(scene: _ =>
        {
            var go = new GameObject("a");
            // Deactivating first holds Awake back, which leaves time to set Log and Tag; on an
            // active object both hooks would run inside AddComponent and go unrecorded.
            go.SetActive(false);
            var j = go.AddComponent<Journal>();
            j.Log = log; j.Tag = "a";
            go.SetActive(true);     // first activation: Awake, then OnEnable
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        w.Step();
        // Index 2 is the first entry after the two creation hooks, so Start must come before any
        // update hook.
        Assert.Equal("a.Start", log[2]);
    }

    [Fact]
    public void Disable_destroy_and_deactivate_hooks()
    {
        using var w = new CoreTestWorld();
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        var j = child.AddComponent<Journal>();
        j.Log = log; j.Tag = "c";
        w.Step();
        // Drops Start and the first step's updates, so the expected list begins at the
        // deactivation.
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        // Adds nothing to the log: the child is still activeSelf, but its inactive parent keeps it
        // out of the update hooks.
        w.Step();
        parent.SetActive(true);
        j.enabled = false;
        j.enabled = true;
        // Destroy only marks the tree here. The next step still runs the three update hooks on the
        // child, then OnDisable and OnDestroy, which is why the expected list ends with those five
        // entries.
        EngineObject.Destroy(parent);
        Assert.True(EngineObject.IsAlive(child)); // destroyed at the end of the step
        w.Step();
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(j));
        Assert.Equal(new[]
        {
            "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnEnable",
            "c.FixedUpdate", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy",
        }, log);
    }

    [Fact]
    public void Destroy_with_delay_and_a_destroyed_object_leaves_updates()
    {
        using var w = new CoreTestWorld();
        var log = new List<string>();
        var go = new GameObject("a");
        var j = go.AddComponent<Journal>();
        j.Log = log; j.Tag = "a";
        w.Step();
        w.Rt.Step();
        EngineObject.Destroy(go, 0.5f);
        // The 0.5 s delay must outlast 29 steps and end within the 30th, which fits a step of 1/60
        // s (30 / 60 = 0.5).
        w.Step(29);
        Assert.True(EngineObject.IsAlive(go));
        w.Step(1);
        Assert.False(EngineObject.IsAlive(go));
        // The count is taken after the object is gone, so five more steps must leave it unchanged.
        int updates = log.Count(l => l == "a.Update");
        w.Step(5);
        Assert.Equal(updates, log.Count(l => l == "a.Update"));
        Assert.False(EngineObject.IsAlive(null));
        EngineObject.Destroy(go); // a second destroy is harmless
    }

    [Fact]
    public void Removing_one_component_keeps_the_object()
    {
        using var w = new CoreTestWorld();
        var go = new GameObject("a");
        var j = go.AddComponent<Journal>();
        EngineObject.Destroy(j);
        w.Step();
        Assert.False(EngineObject.IsAlive(j));
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<Journal>());
    }

    /// <summary>
    /// Carries one field for each kind of value the copy must handle: references into the copied
    /// tree, to itself and to an object outside it, plus a list and an array that must not be
    /// shared with the template.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform? child;
        public Holder? self;
        public GameObject? outside;
        public List<Transform> list = new();
        public int[] numbers = { 1, 2 };
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var w = new CoreTestWorld();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("Child", template.transform);
        child.transform.localPosition = new Vector3(0, 2, 0);
        var h = template.AddComponent<Holder>();
        h.child = child.transform; h.self = h; h.outside = outside; h.list.Add(child.transform);
        Assert.Equal(0, h.awakeCount); // templates never run

        var copy = EngineObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        Assert.Equal("T(Clone)", copy.name);
        Assert.Equal(1, hc.awakeCount);
        Assert.Same(copy.transform.Find("Child"), hc.child);
        Assert.Same(hc, hc.self);
        Assert.Same(outside, hc.outside);
        Assert.NotSame(h.list, hc.list);
        Assert.Same(hc.child, hc.list[0]);
        Assert.NotSame(h.numbers, hc.numbers);
        // The copy has no parent, so the child's world position equals its local offset.
        Assert.Equal(new Vector3(0, 2, 0), hc.child!.position);

        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // Under a parent the local offset is kept and the parent's position is added: (10, 0, 0) +
        // (0, 2, 0) = (10, 2, 0).
        var under = EngineObject.Instantiate(template, parent.transform);
        Assert.Equal(new Vector3(10, 2, 0), under.transform.Find("Child")!.position);
        Assert.Equal(0, h.awakeCount);
    }

    [Fact]
    public void Find_by_name_sees_active_objects_and_paths_reach_inactive_children()
    {
        using var w = new CoreTestWorld();
        var root = new GameObject("UI");
        var panel = new GameObject("Panel", root.transform);
        var leaf = new GameObject("Leaf", panel.transform);
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Leaf"));
        Assert.Same(leaf.transform, root.transform.Find("Panel/Leaf"));
        Assert.Null(GameObject.Find("UI/Panel/Leaf")); // the found object itself is inactive
        panel.SetActive(true);
        Assert.Same(leaf, GameObject.Find("Leaf"));
        Assert.Same(leaf, GameObject.Find("UI/Panel/Leaf"));
        // The upward search starts at the object itself, so it returns the leaf's own transform
        // and not the panel's.
        Assert.Same(leaf.GetComponentInParent<Transform>(), leaf.transform);
        panel.SetActive(false);
        // Null because no Journal exists yet; after the next line it is null because the leaf is
        // inactive through its parent, until includeInactive is passed.
        Assert.Null(root.GetComponentInChildren<Journal>());
        leaf.AddComponent<Journal>();
        Assert.Null(root.GetComponentInChildren<Journal>());
        Assert.NotNull(root.GetComponentInChildren<Journal>(includeInactive: true));
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_rest_still_run()
    {
        // With rethrow off, the exception ends up in the logger, where the last assertion looks
        // for it, instead of failing the test from inside Step.
        using var w = new CoreTestWorld(rethrow: false);
        var log = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        var j = new GameObject("good").AddComponent<Journal>();
        j.Log = log; j.Tag = "g";
        w.Step();
        Assert.Contains("g.Update", log);
        Assert.True(w.Rt.Logger.Contains("boom", LogLevel.Error));
    }
}
