using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Plain running tweens take a short path each step; a per-step callback forces the full
/// one. Both must write the same values on the same steps.</summary>
public class TweenStepPathTests
{
    sealed class Box { public float Value; public Vector3 V; }

    [Theory]
    [InlineData(Ease.OutQuad, LoopType.Restart, 1, 0f)]
    [InlineData(Ease.Linear, LoopType.Yoyo, -1, 0f)]
    [InlineData(Ease.InOutBack, LoopType.Yoyo, 4, 0.2f)]
    [InlineData(Ease.OutBounce, LoopType.Incremental, 3, 0f)]
    [InlineData(Ease.InSine, LoopType.Restart, -1, 0.35f)]
    public void The_short_step_writes_what_the_full_step_writes(Ease ease, LoopType loop, int loops, float delay)
    {
        using var w = new TestWorld();
        var fast = new Box { Value = -2f, V = new Vector3(1, 2, 3) };
        var full = new Box { Value = -2f, V = new Vector3(1, 2, 3) };
        int updates = 0;
        Tween.To(fast, static b => b.Value, static (b, v) => b.Value = v, 7.5f, 0.7f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay);
        Tween.To(full, static b => b.Value, static (b, v) => b.Value = v, 7.5f, 0.7f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay).OnUpdate(() => updates++);
        Tween.To(fast, static b => b.V, static (b, v) => b.V = v, new Vector3(-4, 0, 9), 0.45f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay);
        Tween.To(full, static b => b.V, static (b, v) => b.V = v, new Vector3(-4, 0, 9), 0.45f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay).OnUpdate(() => { });
        for (int i = 0; i < 400; i++)
        {
            w.Step();
            Assert.Equal(full.Value, fast.Value);
            Assert.Equal(full.V, fast.V);
        }
        Assert.True(updates > 0);
    }

    [Fact]
    public void A_paused_tween_and_a_time_scale_of_zero_hold_the_value_on_either_path()
    {
        using var w = new TestWorld();
        var b = new Box();
        var t = Tween.To(b, static x => x.Value, static (x, v) => x.Value = v, 1f, 1f).SetEase(Ease.Linear);
        w.Step(10);
        float at = b.Value;
        t.Pause();
        w.Step(10);
        Assert.Equal(at, b.Value);
        t.Play();
        w.Rt.Time.timeScale = 0f;
        w.Step(10);
        Assert.Equal(at, b.Value);
        w.Rt.Time.timeScale = 1f;
        w.Step(50);
        Assert.Equal(1f, b.Value);
        Assert.False(t.IsActive);
    }
}
