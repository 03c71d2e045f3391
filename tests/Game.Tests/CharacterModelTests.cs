/*
 * Loads the role models from Resources inside a booted harness and checks the parts of them that
 * the game relies on by name. One test looks at the hidden pieces under each model, one plays
 * every listed animator state and compares two poses of the body, and one flips an animator bool
 * and watches the run change. Each test boots its own harness before loading anything, and
 * animator results are read only after frames have been stepped.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

public class CharacterModelTests
{
    static readonly string[] Pieces =
    {
        CharacterModels.AngelWingUpper, CharacterModels.AngelWingLower, CharacterModels.Halo,
        CharacterModels.DevilWings, CharacterModels.DevilTail, CharacterModels.Horns,
    };

    public static readonly string[] States =
    {
        "A跑", "B跑", "A等待1", "A自由落体", "A跳起", "A飞", "A落地", "A走独木桥", "A男人接吻", "A躺平",
        "hit", "A欢呼", "A旋转", "A转身90", "A飞升", "A害怕", "A开心", "A走", "A女人接吻",
    };

    [Fact]
    public void Every_model_has_the_six_pieces_hidden_as_direct_children_with_flash_materials()
    {
        using var h = GameHarness.Boot();
        foreach (var id in CharacterModels.Looks.Keys)
        {
            var model = Resources.Load<GameObject>("Roles/player" + id);
            Assert.NotNull(model);
            foreach (var piece in Pieces)
            {
                var t = model!.transform.Find(piece);
                Assert.True(t != null, $"player{id} lacks {piece}");
                Assert.Same(model.transform, t!.parent);
                Assert.False(t.gameObject.activeSelf);
                // The pieces are inactive at this point, so the search has to include inactive
                // objects; without that the list would come back empty and the next check would
                // fail.
                var renderers = t.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
                Assert.NotEmpty(renderers);
                Assert.All(renderers, r => Assert.True(r.sharedMaterial!.HasProperty("_Color") && r.sharedMaterial.HasProperty("_Yellow")));
            }
        }
    }

    [Fact]
    public void Every_state_is_there_and_moves_the_body()
    {
        using var h = GameHarness.Boot();
        var model = EngineObject.Instantiate(Resources.Load<GameObject>("Roles/player1")!);
        var animator = model.GetComponent<Animator>()!;
        var ctrl = animator.runtimeAnimatorController!;
        Assert.NotNull(ctrl.FindParameter("Angel"));
        Assert.NotNull(ctrl.FindParameter("Devil"));
        var parts = new[] { "Body", "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/Neck" }.Select(p => model.transform.Find(p)!).ToArray();
        foreach (var state in States)
        {
            Assert.True(ctrl.FindState(state) != null, $"missing state {state}");
            animator.Play(state);
            // Two frames pass before the first sample, so the jump from the previous state's pose
            // is not counted as movement of this one.
            h.Step(2);
            var before = parts.Select(p => (p.localPosition, p.localRotation)).ToArray();
            h.Step(9);
            var after = parts.Select(p => (p.localPosition, p.localRotation)).ToArray();
            // One moving part is enough: a shift above 1e-4 or a turn above 0.5 between the
            // samples, nine frames apart. A state that holds a still pose fails.
            bool moved = before.Zip(after).Any(x => Vector3.Distance(x.First.localPosition, x.Second.localPosition) > 1e-4f
                || Quat.Angle(x.First.localRotation, x.Second.localRotation) > 0.5f);
            Assert.True(moved, $"state {state} does not move");
        }
    }

    [Fact]
    public void At_perfect_scores_the_runs_turn_into_their_extreme_forms()
    {
        using var h = GameHarness.Boot();
        var model = EngineObject.Instantiate(Resources.Load<GameObject>("Roles/player2")!);
        var animator = model.GetComponent<Animator>()!;
        animator.Play("A跑");
        h.Step(2);
        animator.SetBool("Angel", true);
        h.Step(30);
        Assert.Equal("A天使跑", animator.GetCurrentStateName());
        // Clearing the bool must lead back to the plain run, so the change is tested in both
        // directions.
        animator.SetBool("Angel", false);
        h.Step(30);
        Assert.Equal("A跑", animator.GetCurrentStateName());
    }
}
