/*
 * Compares animators that may be culled with twins that are animated all the time. Figure builds a
 * rig with two movable parts and an event counter, and Controller supplies its clips. The first
 * test moves both twins out of the camera's range, changes their states there and compares poses
 * step by step after the return. The second checks which conditions allow culling at all.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Animators beyond every camera's reach leave their pose unwritten, and come back, whatever
/// happened meanwhile, with their parts where an animator that was never culled has them.
/// </summary>
public class AnimatorCullingTests
{
    /// <summary>
    /// Counts animation events, which shows that a culled animator's clock still runs although its
    /// pose stands still.
    /// </summary>
    sealed class Beat : Behaviour
    {
        public int Count;
        void Tick() => Count++;
    }

    static AnimatorController Controller(bool withSwitch)
    {
        // With defaults written, "Wave" would send "Part" back to its rest pose, and a "Run" pose
        // missed during culling would go unnoticed.
        var c = new AnimatorController { writeDefaults = false };
        // "Run" moves "Part" with time; "Wave" moves only "Other", so "Part" keeps what "Run" left.
        var run = AnimationClip.Procedural("Run", 1f, true, (p, t) => p.SetLocalPosition("Part", new Vector3(1 + t, 0, 0)));
        // At sixty steps a second the event falls on step 30, well within the 44 steps run before
        // the counts are compared.
        run.AddEvent(0.5f, "Tick");
        c.AddState(run);
        c.AddState(AnimationClip.Procedural("Wave", 1f, true, (p, t) => p.SetLocalPosition("Other", new Vector3(0, 1 + t, 0))));
        if (withSwitch) c.AddState(AnimationClip.Procedural("Blink", 1f, true, (p, t) => p.SetActive("Part", t < 0.5f)));
        return c;
    }

    /// <summary>
    /// The margin of 5 extends the camera's far plane: with a plane at 50, figures at z = 10 or 20
    /// are in reach and one at 300 is not.
    /// </summary>
    static (Animator a, Transform part, Transform other, Beat beat) Figure(string name, AnimatorController c, AnimatorCullingMode mode, float z)
    {
        var (root, part, a) = AnimationTestWorld.Rig(c, name);
        var other = new GameObject("Other", root.transform).transform;
        var beat = root.AddComponent<Beat>();
        a.cullingMode = mode;
        a.cullingMargin = 5f;
        root.transform.position = new Vector3(0, 0, z);
        return (a, part, other, beat);
    }

    /// <summary>
    /// What happens out of sight. A 0.3 s fade takes 18 steps; "fade" has run 11 of them on return,
    /// and the fade back in "fade cut short" has run 10, so both return in mid-blend.
    /// </summary>
    public static TheoryData<string> Changes => new() { "none", "play", "fade", "fade cut short" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_culled_animator_comes_back_as_if_it_had_never_been_culled(string change)
    {
        (Animator a, Transform part, Transform other, Beat beat) culled = default, always = default;
        // The figures are built inside the callback, where the compiler cannot see the assignment;
        // hence their default values above.
        using var w = new AnimationTestWorld(_ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.farClipPlane = 50f;
            culled = Figure("Culled", Controller(false), AnimatorCullingMode.CullUpdateTransforms, 10f);
            always = Figure("Always", Controller(false), AnimatorCullingMode.AlwaysAnimate, 10f);
        });
        w.Step(3);
        Assert.False(culled.a.isCulled);
        Assert.Equal(always.part.localPosition, culled.part.localPosition);

        culled.a.transform.position = always.a.transform.position = new Vector3(0, 0, 300);
        // The reference pose is read after one step at the far place, so a pose still written
        // during that step does not count as a change.
        w.Step();
        var frozen = culled.part.localPosition;
        w.Step(40);
        Assert.True(culled.a.isCulled);
        Assert.False(always.a.isCulled);
        Assert.Equal(frozen, culled.part.localPosition);               // nothing written while unseen
        Assert.NotEqual(frozen, always.part.localPosition);
        Assert.Equal(always.beat.Count, culled.beat.Count);             // events still fire
        Assert.True(culled.beat.Count > 0);

        foreach (var x in new[] { culled.a, always.a })
        {
            if (change == "play") x.Play("Wave");
            if (change is "fade" or "fade cut short") x.CrossFadeInFixedTime("Wave", 0.3f);
        }
        w.Step(change == "fade cut short" ? 5 : 1);
        if (change == "fade cut short")
            foreach (var x in new[] { culled.a, always.a }) x.CrossFadeInFixedTime("Run", 0.3f);
        w.Step(10);
        culled.a.transform.position = always.a.transform.position = new Vector3(0, 0, 20);
        // Thirty steps outlast the remainder of either fade, and comparing inside the loop also
        // catches a wrong pose on the very first step back.
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            Assert.False(culled.a.isCulled);
            Assert.Equal(always.part.localPosition, culled.part.localPosition);
            Assert.Equal(always.other.localPosition, culled.other.localPosition);
        }
    }

    [Fact]
    public void Only_moving_poses_are_culled_and_only_when_asked_and_a_camera_is_far()
    {
        (Animator a, Transform part, Transform other, Beat beat) blink = default, run = default, plain = default;
        Camera cam = null!;
        using var w = new AnimationTestWorld(_ =>
        {
            cam = new GameObject("Camera").AddComponent<Camera>();
            cam.farClipPlane = 50f;
            blink = Figure("Blink", Controller(true), AnimatorCullingMode.CullUpdateTransforms, 300f);
            run = Figure("Run", Controller(false), AnimatorCullingMode.CullUpdateTransforms, 300f);
            plain = Figure("Plain", Controller(false), AnimatorCullingMode.AlwaysAnimate, 300f);
        });
        blink.a.Play("Blink");
        w.Step(3);
        Assert.False(blink.a.isCulled);     // it switches a part on and off: that may matter unseen
        Assert.True(run.a.isCulled);
        Assert.False(plain.a.isCulled);

        // 296 plus the margin of 5 gives 301, just past the figure at 300.
        cam.farClipPlane = 296f;            // the margin reaches it
        w.Step();
        Assert.False(run.a.isCulled);

        // The far plane goes back to 50 first, so the disabled camera is the sole reason left for
        // not culling.
        cam.farClipPlane = 50f;
        cam.enabled = false;                 // no camera: nothing to be out of sight of
        w.Step();
        Assert.False(run.a.isCulled);
    }
}
